using System.Text.Json;
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Skins;

/// <summary>
/// The home-screen theme chosen by the player: stored under "CurrentThemes" and announced with
/// <see cref="EventID.ChangeThemes"/> (the home background and the button tune follow it).
/// </summary>
public sealed class ThemesManager : SingletonMono<ThemesManager>
{
    public const string THEMES_DATA_PATH = "Themes";
    public static readonly string[] THEMES_NAME =
        { "Themes_Macdinh", "Themes_Lon", "Themes_Gau", "Themes_Cho", "Themes_Tho", "Themes_Meo", "Themes_Voi" };

    public ThemesDataModel?[] themesDataModels = new ThemesDataModel?[THEMES_NAME.Length];
    public ThemesDataModel? CurrentThemes;
    public bool isInit, isLoadAllThemes;

    public void Initialize()
    {
        if (isInit) return;
        isInit = true;
        themesDataModels = new ThemesDataModel?[THEMES_NAME.Length];
        int index = PlayerPrefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, GameManager.Instance.GameConfigData.DefaultThemesHome);
        // A stored or configured number outside the seven themes means the first one.
        if (index < 0 || index >= THEMES_NAME.Length) index = 0;
        themesDataModels[index] ??= LoadTheme(THEMES_NAME[index]) ?? (index != 0 ? LoadTheme(THEMES_NAME[0]) : null);
        CurrentThemes = themesDataModels[index];
        Announce(CurrentThemes);
    }

    /// <summary>Announces the current theme again.</summary>
    public void ChangeThemes() => Announce(CurrentThemes);

    /// <summary>Makes a theme current, stores it and announces it; the current theme again does nothing.</summary>
    public void ChangeThemes(ThemesDataModel themes)
    {
        if (themes == null || ReferenceEquals(themes, CurrentThemes) || themes.index == CurrentThemes?.index) return;
        GameAnalyser.Instance.ChangeThemesHome(themes.index);
        CurrentThemes = themes;
        PlayerPrefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, themes.index);
        Announce(themes);
    }

    /// <summary>Theme 1 to 6 by number (0 and other numbers do nothing).</summary>
    public void ChangeThemes(int index)
    {
        if (index < 1 || index > 6) return;
        LoadAllThemes();
        if (index >= themesDataModels.Length || themesDataModels[index] == null) return;
        CurrentThemes = themesDataModels[index];
        PlayerPrefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, index);
        Announce(CurrentThemes);
    }

    private void Announce(ThemesDataModel? theme)
    {
        // The bars beside the canvas in a wide window show the home background too.
        if (theme != null && Resources.Exists(theme.BG, ".png")) m_engine.backdropPicture = theme.BG;
        this.PostEvent(EventID.ChangeThemes, theme);
    }

    /// <summary>Every theme of the "Themes" folder, ordered by number (loaded once).</summary>
    public ThemesDataModel?[] LoadAllThemes()
    {
        if (isLoadAllThemes) return themesDataModels;
        isLoadAllThemes = true;
        var all = new List<ThemesDataModel>();
        foreach (var name in Resources.List(THEMES_DATA_PATH, ".json"))
            if (Parse(Resources.LoadText(name), name) is { } t) all.Add(t);
        themesDataModels = all.OrderBy(t => t.index).ToArray<ThemesDataModel?>();
        return themesDataModels;
    }

    /// <summary>A theme asset by name from the "Themes" folder; null when missing or unreadable.</summary>
    public static ThemesDataModel? LoadTheme(string name) =>
        Parse(Resources.LoadText(THEMES_DATA_PATH + "/" + name), name);

    private static ThemesDataModel? Parse(string? text, string name)
    {
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError("No theme " + name);
            return null;
        }
        try { return JsonData.Parse<ThemesDataModel>(text); }
        catch (JsonException e)
        {
            Debug.LogError("Cant read theme " + name + ": " + e.Message);
            return null;
        }
    }
}
