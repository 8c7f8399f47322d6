using System.Numerics;

namespace Quorvia.Gameplay;

/// <summary>The last known state of one finger.</summary>
public sealed class TouchCover
{
    public Engine.TouchPhase phase = Engine.TouchPhase.Canceled;
    /// <summary>Canvas position of the finger.</summary>
    public Vector2 position;
    public int fingerId;
}
