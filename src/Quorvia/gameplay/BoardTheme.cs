using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// How the board looks: colours of the tiles, edges and glows, and the tap effect. Themes with
/// pictures replace the drawn shapes; until then every theme is drawn from these colours.
/// </summary>
public sealed class BoardTheme
{
    public string name = "Neon Stage";
    public EffectHit effectHit = EffectHit.CircleHit;
    public Color accent = Color.FromHex("#3FE0FF");
    public Color accent2 = Color.FromHex("#FF3FA4");
    public Color body = Color.FromHex("#15102A");
    public Color bodyBottom = Color.FromHex("#241A48");
    public Color longAccent = Color.FromHex("#FF3FA4");
    public Color bigAccent = Color.FromHex("#FFC83F");
    public Color backgroundTop = Color.FromHex("#120A2A");
    public Color backgroundBottom = Color.FromHex("#2A0F4F");
    public Color lane = Color.FromHex("#6A4FB0");
    /// <summary>The three board backgrounds the run steps through as stars come (top colours).</summary>
    public Color[] backgrounds = { Color.FromHex("#120A2A"), Color.FromHex("#1A0B3A"), Color.FromHex("#2A0B3F") };

    public static BoardTheme Current = new();
}
