using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.UI;

/// <summary>How a popup comes onto the screen.</summary>
public enum PopUpAppearType
{
    None = 0,
    MoveDownToUp = 1,
    ScaleSmallToBig = 2,
    ScaleFromButton = 3,
}
