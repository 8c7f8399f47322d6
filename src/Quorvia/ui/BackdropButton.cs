using Quorvia.Engine;

namespace Quorvia.UI;

/// <summary>A full-screen tap target: clicks like a button but neither tints nor shrinks when pressed.</summary>
public sealed class BackdropButton : Button
{
    protected internal override void LateUpdate() { }
}
