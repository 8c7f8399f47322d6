using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// How the board looks: the in-game theme's pictures when it has them, and the colours the tiles
/// are drawn with when it does not (and that tint effects and labels either way).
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
    /// <summary>The theme's pictures; null draws everything from the colours.</summary>
    public ThemesInGameDataModel? pictures;

    /// <summary>The current game's board look (the game scene sets it from the settings).</summary>
    public static BoardTheme Current { get => Engine.Engine.Current.Service<BoardTheme>(); set => Engine.Engine.Current.SetService(value); }

    /// <summary>Pools of the theme's own effects, once the game scene made them; null uses the shared pool.</summary>
    public string? poolTouchNormal, poolTouchLong, poolCompletedLong, poolCompletedTouch;

    /// <summary>The pool an effect is taken from: the theme's own when it has one.</summary>
    public string PoolFor(string effect) => effect switch
    {
        TileEffects.CIRCLE_HIT or TileEffects.BROKEN or NoteSimple.EFFECT_MUSICNOTES => poolTouchNormal ?? effect,
        TileEffects.LONG_TAP => poolTouchLong ?? effect,
        TileEffects.COMPLETED_LONG => poolCompletedLong ?? effect,
        TileEffects.COMPLETED_TOUCH => poolCompletedTouch ?? effect,
        _ => effect,
    };

    public bool HasPictures => pictures != null;
    /// <summary>Frames of the tap effect, worked out once (the per-tap path allocates nothing).</summary>
    private IReadOnlyList<string> m_hitFrames = Array.Empty<string>();

    /// <summary>Frames of an effect by its pool name, from the theme; empty when it has none.</summary>
    public IReadOnlyList<string> FramesOf(string effect)
    {
        if (pictures == null) return Array.Empty<string>();
        return effect switch
        {
            TileEffects.CIRCLE_HIT or TileEffects.BROKEN or NoteSimple.EFFECT_MUSICNOTES or TileEffects.BIG_TAP => m_hitFrames,
            TileEffects.LONG_TAP => pictures.EffectTouchNoteLong,
            TileEffects.COMPLETED_LONG => pictures.EffectCompletedNoteLong,
            TileEffects.COMPLETED_TOUCH => pictures.EffectCompletedTouch,
            _ => Array.Empty<string>(),
        };
    }

    private static readonly (string accent, string accent2)[] s_colours =
    {
        ("#3FE0FF", "#FF3FA4"), ("#FF8AC8", "#FFD1E8"), ("#FFC83F", "#FF8A3F"), ("#3FE0FF", "#7FD8FF"),
    };

    /// <summary>The theme of a picker index from the shipped table (the first one when out of range).</summary>
    public static BoardTheme FromTable(IReadOnlyList<ThemesInGameDataModel> themes, int index)
    {
        var theme = new BoardTheme();
        if (themes.Count == 0) return theme;
        if (index < 0 || index >= themes.Count) index = 0;
        var t = themes[index];
        bool pictures = !string.IsNullOrEmpty(t.NoteNormal) && Resources.Exists(t.NoteNormal, ".png");
        theme.name = t.Name;
        theme.effectHit = t.EffectNoteNormal;
        var (a, b) = s_colours[Math.Min(index, s_colours.Length - 1)];
        theme.accent = Color.FromHex(a);
        theme.accent2 = Color.FromHex(b);
        theme.longAccent = Color.FromHex(b);
        theme.pictures = pictures ? t : null;
        if (pictures)
            theme.m_hitFrames = t.HitEffects.Values.FirstOrDefault(f => f.Count > 0) is { } hit ? hit : t.EffectTouchNoteNormal;
        return theme;
    }

    /// <summary>The stored in-game theme if it may be played (free or bought), else the first one.</summary>
    public static BoardTheme FromSettings()
    {
        var themes = ThemesInGameDataModel.LoadAll();
        return FromTable(themes, BoardSkins.ThemesInGameController.SceneStartIndex(themes));
    }
}
