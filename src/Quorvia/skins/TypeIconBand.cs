using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;

namespace Quorvia.Skins;

/// <summary>Which band picture a display shows.</summary>
public enum TypeIconBand
{
    AVATAR = 0,
    CD_MUSIC = 1,
    PANEL = 2,
}
