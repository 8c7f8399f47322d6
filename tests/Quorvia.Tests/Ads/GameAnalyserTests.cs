/*
 * Checks which analytics services each game event reaches, with which parameters and in what
 * order, by reading back the log file that they write to. Most typed calls, such as PlaySong,
 * first send an engine event with a named parameter and then go through the general LogEvent,
 * which adds the cloud, engine and social lines. The cloudReady and socialInitialized hooks on the
 * shared GameAnalyser instance decide whether those two services take part, so a test sets them
 * before its calls. The last test goes in through the static hooks that Initialize fills.
 */
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Upload;
using Quorvia.Boot;

namespace Quorvia.Tests.Ads;

public class GameAnalyserTests : AdsTest
{
    [Fact]
    public void PlaySong_sends_two_engine_events_and_reaches_the_cloud_only_after_its_check_passed()
    {
        var analyser = GameAnalyser.Instance;
        analyser.PlaySong(12);
        Assert.Equal(new[]
        {
            "engine play_song {\"songID\":12}",
            "engine play_song {\"index\":12}",
        }, EventLog());

        GameAnalyser.Instance.cloudReady = () => true;
        analyser.PlaySong(12);
        // The log only grows, so the first two lines are those of the call made before the cloud
        // was ready. In the second call only the "index" event goes to the cloud, ahead of its
        // engine line; the "songID" event stays with the engine.
        Assert.Equal(new[]
        {
            "engine play_song {\"songID\":12}",
            "engine play_song {\"index\":12}",
            "engine play_song {\"songID\":12}",
            "cloud play_song {\"index\":12}",
            "engine play_song {\"index\":12}",
        }, EventLog());
    }

    /// <summary>
    /// Each row holds a label, the call and the exact lines expected. "Spin paid" has one engine
    /// line more than "doubled result", because ViewAdsToSpin sends its own event before the
    /// general one. Events with a parameter get no social line, even though the social kit counts
    /// as started.
    /// </summary>
    public static TheoryData<string, Action<GameAnalyser>, string[]> Calls => new()
    {
        { "consent answer", a => a.LogEvent(AnalyticsEventID.USER_ANSWERS_CONSENT_ADS, "true"), new[]
            {
                "engine user_answers_consent_ads {\"value\":\"true\"}",
                "cloud user_answers_consent_ads {\"index\":\"true\"}",
                "engine user_answers_consent_ads {\"index\":\"true\"}",
            } },
        { "continue bought", a => a.BuyToContinueGame(2), new[]
            {
                "engine buy_to_continue {\"countBuyToContinue\":2}",
                "cloud buy_to_continue {\"index\":2}",
                "engine buy_to_continue {\"index\":2}",
            } },
        // Parameterless events also go to the social app events.
        { "doubled result", a => a.LogEvent(AnalyticsEventID.VIEW_ADS_TO_DOUBLE_GAMEOVER), new[]
            {
                "cloud view_ads_to_double_gameover {}",
                "engine view_ads_to_double_gameover {}",
                "social view_ads_to_double_gameover {}",
            } },
        { "spin paid", a => a.ViewAdsToSpin(), new[]
            {
                "engine view_ads_to_spin {}",
                "cloud view_ads_to_spin {}",
                "engine view_ads_to_spin {}",
                "social view_ads_to_spin {}",
            } },
        { "in-game theme", a => a.OnChangeThemesInGame(4), new[]
            {
                "engine change_themes_in_game {\"themesIngame\":4}",
                "cloud change_themes_in_game {\"index\":4}",
                "engine change_themes_in_game {\"index\":4}",
            } },
        // The generic event's parameter is named by the file's path.
        { "download failed", a => a.DownloadFileFailed("Music/a.mp3", "disk full"), new[]
            {
                "engine download_file_failed {\"name\":\"disk full\"}",
                "cloud download_file_failed {\"Music/a.mp3\":\"disk full\"}",
                "engine download_file_failed {\"Music/a.mp3\":\"disk full\"}",
            } },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_lands_in_the_log_with_its_parameters_in_order(string what, Action<GameAnalyser> call, string[] expected)
    {
        // The label only names the case in the test results.
        _ = what;
        // Both checks are forced to pass, so a service missing from the expected lines was left
        // out by the event's own rules and not because it was not ready.
        GameAnalyser.Instance.cloudReady = () => true;
        GameAnalyser.Instance.socialInitialized = () => true;
        call(GameAnalyser.Instance);
        Assert.Equal(expected, EventLog());
    }

    [Fact]
    public void Without_the_social_kit_a_parameterless_event_reaches_only_the_engine()
    {
        // Neither hook is set here, so the single general event leaves one line and no cloud or
        // social copy.
        GameAnalyser.Instance.LogEvent(AnalyticsEventID.PLAY_ENDLESS_MODE);
        Assert.Equal(new[] { "engine play_endless_mode {}" }, EventLog());
    }

    [Fact]
    public void Initialize_installs_the_service_into_the_song_start_the_loader_the_downloads_and_the_terms_answer()
    {
        GameAnalyser.Instance.Initialize();
        // From here on the events enter through the static hooks that other parts of the game
        // call, not through the analyser itself. Two of the hooks take the event's name as text:
        // "PLAY_SONG_MP3" is logged as play_song_mp3.
        GameManager.analyticsPlaySong(7);
        GameManager.analyticsLogEvent("PLAY_SONG_MP3", "Sparkle Step");
        SongUploader.analyticsDownloadSong("NEON BLOOM - Sparkle Step.mp3");
        StorageManager.downloadFileFailed("Music/x.json", "denied");
        FlowHooks.LogAnalyticsEvent("USER_ANSWERS_CONSENT_ADS", "false");
        Assert.Equal(new[]
        {
            "engine play_song {\"songID\":7}",
            "engine play_song {\"index\":7}",
            "engine play_song_mp3 {\"value\":\"Sparkle Step\"}",
            "engine play_song_mp3 {\"index\":\"Sparkle Step\"}",
            "engine download_song {\"songName\":\"NEON BLOOM - Sparkle Step.mp3\"}",
            "engine download_song {\"index\":\"NEON BLOOM - Sparkle Step.mp3\"}",
            "engine download_file_failed {\"name\":\"denied\"}",
            "engine download_file_failed {\"Music/x.json\":\"denied\"}",
            "engine user_answers_consent_ads {\"value\":\"false\"}",
            "engine user_answers_consent_ads {\"index\":\"false\"}",
        }, EventLog());
        Assert.True(GameAnalyser.Instance.isInit);
    }
}
