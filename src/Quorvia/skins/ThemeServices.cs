using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Boot;

namespace Quorvia.Skins;

/// <summary>Puts the home theme and the band skin into the start-up sequence and the song start.</summary>
public static class ThemeServices
{
    public static void Connect()
    {
        GameInitializer.SetService("ThemesManager", static () => ThemesManager.Instance.Initialize());
        GameInitializer.SetService("DataMusicBand", static () => DataMusicBand.Instance.Initialize());
        GameManager.changeListBand = static author => DataMusicBand.Instance.ChangeListBand(author);
        Quorvia.UI.Home.UIMenuHomeController.CurrentTheme = static () => ThemesManager.Instance.CurrentThemes;
    }
}
