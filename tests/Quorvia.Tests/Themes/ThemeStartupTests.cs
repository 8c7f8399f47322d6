/*
 * Boots the game with the theme services connected and checks that the stored home theme is
 * restored and that a song start reaches the band. The constructor prepares static hooks and
 * preferences before the boot, and Dispose puts the static state back for the tests that follow.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Tests.TestSupport;
using Quorvia.Skins;
using Quorvia.Boot;

namespace Quorvia.Tests.Themes;

/// <summary>The booted game with the theme services in the start-up.</summary>
public class ThemeStartupTests : EngineTest
{
    public ThemeStartupTests()
    {
        // The reset comes first, since it would undo the connection made below if it ran
        // afterwards.
        GameInitializer.ResetServices();
        GameBoot.connectServices = false;
        FlowHooks.InitializeGameManager = static () => GameManager.Instance.Initialize();
        ThemeServices.Connect();
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
    }

    [Fact]
    public void The_start_up_restores_the_home_theme_and_a_song_start_switches_the_band()
    {
        // The preference and the listener have to be in place before GameBoot.Start, because the
        // theme is restored and announced during the start-up.
        PlayerPrefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, 2);
        var posted = new List<int>();
        EventDispatcher.Instance.RegisterListener(EventID.ChangeThemes, p => posted.Add((p as ThemesDataModel)?.index ?? -1));
        GameBoot.Start(host.engine, new GameOptions(dataFolder));
        Assert.True(host.RunUntil(() => host.engine.Scenes.activeScene.name == "Home", 10));

        Assert.Equal(new[] { 2 }, posted);
        Assert.Equal("Themes/Themes_Gau/BG", ThemesManager.Instance.CurrentThemes!.BG);
        Assert.Equal("Themes/Themes_Gau/BG", host.engine.backdropPicture);
        Assert.True(DataMusicBand.Instance.isInit);

        GameManager.changeListBand("Velvet Nova");
        Assert.Equal("velvetnova", DataMusicBand.Instance.CurrentBand);
    }

    /// <summary>
    /// These settings are static and outlive the test, so they are restored here before the base
    /// class cleans up.
    /// </summary>
    public override void Dispose()
    {
        GameBoot.connectServices = true;
        GameInitializer.ResetServices();
        RunEnvironment.ResetToDefaults();
        GameInitializer.keepLogOn = false;
        base.Dispose();
    }
}
