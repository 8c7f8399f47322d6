using System.Text.Json;
using Quorvia.Ads;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Gameplay.BoardSkins;
using Quorvia.Online;
using Quorvia.Tests.Online;
using Quorvia.Boot;

namespace Quorvia.Tests.Ads;

/// <summary>
/// Events that only the booted game can send: the whole start-up with the embedded backend, and
/// what lands in "analytics.jsonl".
/// </summary>
public sealed class AnalyticsWiringTests : OnlineTest
{
    public AnalyticsWiringTests() => useSettingsBackend = true;

    private string EventLogPath => Path.Combine(dataFolder, JsonLinesAnalyticsSink.FILE_NAME);

    /// <summary>The log's lines of one event as "service name {parameters}", without the cloud's (it may not have started yet).</summary>
    private List<string> Events(string name) => !File.Exists(EventLogPath) ? new() : File.ReadAllLines(EventLogPath).Select(line =>
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        return r.GetProperty("service").GetString() + " " + r.GetProperty("name").GetString() + " " + r.GetProperty("parameters").GetRawText();
    }).Where(l => l.Split(' ')[1] == name && !l.StartsWith("cloud ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Choosing_START_sends_change_themes_in_game_with_the_id_of_the_theme_in_force()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 1); // the second theme, whose id is 2
        BootToHome();
        CloseHomePopups();
        FlowHooks.PlaySong(Quorvia.Catalogue.GameManager.Instance.StoreData.listAllSongs[0]);
        Until(() => ActiveScene == GameScene.NAME && Visible(QuorviaGamePlay.START), "the start tile", 30);
        var theme = ThemesInGameController.CurrentThemes!;
        Assert.Equal((1, 2), (theme.Index, theme.ID));

        // Trying on other themes sends nothing; the one the run starts with is what counts.
        ThemesInGameController.Instance!.ChangeThemesEvent(0);
        ThemesInGameController.Instance.ChangeThemesEvent(1);
        Assert.Empty(Events(AnalyticsEventID.CHANGE_THEMES_IN_GAME));

        Click(QuorviaGamePlay.START);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, QuorviaGamePlay.Instance!.CurrentGameStage);
        Assert.Equal(new[]
        {
            "engine change_themes_in_game {\"themesIngame\":2}",
            "engine change_themes_in_game {\"index\":2}",
        }, Events(AnalyticsEventID.CHANGE_THEMES_IN_GAME));
    }

    [Fact]
    public void Once_the_social_kit_has_started_parameterless_events_also_go_to_its_app_events()
    {
        BootToHome();
        Until(() => FacebookController.Instance.IsInitialized, "the social kit");
        GameAnalyser.Instance.ViewAdsToSpin();
        Assert.Equal(new[]
        {
            "engine view_ads_to_spin {}",
            "engine view_ads_to_spin {}",
            "social view_ads_to_spin {}",
        }, Events(AnalyticsEventID.VIEW_ADS_TO_SPIN));
    }
}
