/*
 * Checks how the cloud start-up ends when it is offline, when its dependency check fails and when
 * it succeeds, and how fetched remote settings reach the game's configuration. Fake ports must be
 * configured and installed before BootToHome, because booting starts the check and the fetch;
 * without Install the game runs on the offline ports. The work finishes on other threads, so tests
 * wait with Until for a log line or flag before asserting.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Progression;

namespace Quorvia.Tests.Online;

public sealed class CloudStartupTests : OnlineTest
{
    [Fact]
    public void Without_a_connection_the_failure_callback_runs_once_and_the_leaderboard_answers_empty()
    {
        BootToHome(); // the offline ports
        Assert.True(Logged("No network connected"));
        var fc = FirebaseController.Instance;
        int failed = 0, succeeded = 0;
        fc.Init(() => succeeded++, () => failed++);
        // A call without callbacks must be accepted, and must not run the earlier pair again: the
        // failure count below stays at 1.
        fc.Init(null, null);
        Assert.Equal((0, 1), (succeeded, failed));
        Assert.Null(fc.InitSuccessAction);
        Assert.Null(fc.InitFailedAction);

        var answers = new List<object?>();
        EventDispatcher.Instance.RegisterListener(EventID.GetLeaderboardTotal, p => answers.Add(p));
        fc.GetLeaderboard();
        Until(() => answers.Count > 0, "GetLeaderboardTotal");
        // Offline, the request still posts its event, once and with a null payload, so a waiting
        // listener is not left hanging.
        Assert.Equal(new object?[] { null }, answers);
        Assert.False(FirebaseController.SafeUseFirebase);
        Assert.Null(fc.CurrentUser);
    }

    [Fact]
    public void A_failed_dependency_check_leaves_analytics_off_and_nobody_listening_for_cloud_sign_in()
    {
        // The check reads this status during boot, so it has to be set first.
        ports.app.status = DependencyStatus.UnavailableUpdateRequired;
        ports.Install();
        Leader("x", 1);
        BootToHome();
        Until(() => LoggedStart("Could not resolve all Firebase dependencies: "), "the check");
        host.RunFrames(5);
        Assert.True(Logged("Could not resolve all Firebase dependencies: UnavailableUpdateRequired"));
        Assert.False(FirebaseController.SafeUseFirebase);
        Assert.False(Quorvia.Ads.GameAnalyser.Instance.SafeUseFirebase);
        Assert.Null(FirebaseController.firebaseDB);
        // Posting the sign-in event by hand shows that nothing reacts to it after a failed check:
        // the database records no call at all.
        EventDispatcher.Instance.PostEvent(EventID.FirebaseSignIn);
        host.RunFrames(5);
        Assert.Empty(ports.db.calls);
    }

    [Fact]
    public void A_second_start_while_the_check_runs_asks_once()
    {
        ports.Install();
        BootToHome();
        Until(() => FirebaseController.Instance.isInit, "start-up");
        FirebaseController.Instance.Init(null, null);
        // The fake counts each dependency check, so 1 means the extra Init started no second one.
        Assert.Equal(1, ports.app.checks);
        Assert.True(FirebaseController.SafeUseFirebase);
        Assert.True(Quorvia.Ads.GameAnalyser.Instance.SafeUseFirebase);
        Assert.True(Logged("init success"));
    }

    /// <summary>
    /// In the first row a show time of -1 leaves the interval alone, while 0 in the second is a
    /// valid interval and is applied. The fourth row is a returning player: the remote value 1 is
    /// ignored and the earlier 7 survives. In the last row the fetch fails, so neither 30 seconds
    /// nor network 2 may appear.
    /// </summary>
    public static TheoryData<long, double, bool, long, bool, bool, bool, int> RemoteCases => new()
    {
        // ads_network, ads_show_time, new player, force_ads_continue, fetch fails → interval changed, network switch asked, force value
        { -1, -1.0, true, 0, false, false, false, 0 },
        { -1, 0.0, true, 0, false, true, false, 0 },
        { 2, 45.5, true, 1, false, true, true, 1 },
        { 3, 12.0, false, 1, false, true, true, 7 },
        { 2, 30.0, true, 1, true, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(RemoteCases))]
    public void Remote_settings_apply_the_interval_the_advert_network_and_the_continue_rule(
        long network, double showTime, bool newPlayer, long force, bool fetchFails, bool intervalSet, bool switchAsked, int forceAfter)
    {
        // The profile must be in the save before boot, since start-up decides from it whether the
        // player is new.
        if (!newPlayer) SaveStore.Write(ProfileStore.ENTRY, ProfileStore.ToJson(new UserDataModel { IsNewUser = false }), true);
        // Neither the defaults nor the remote rows use 7, so finding it afterwards proves that the
        // setting was not touched.
        GameConfig.FORCE_SHOW_ADS_TO_CONTINUE = 7;
        ports.config.remote["ads_network"] = network;
        ports.config.remote["ads_show_time"] = showTime;
        ports.config.remote["force_ads_continue"] = force;
        ports.config.fail = fetchFails;
        ports.Install();
        BootToHome();
        Until(() => Logged("Fetch failed.") || Logged("Fetch completed successfully!"), "the fetch");
        host.RunFrames(2);

        // Only a new player gets a default for this key, which is how the rule is limited to new
        // players.
        Assert.Equal(newPlayer, ports.config.defaults.ContainsKey("force_ads_continue"));
        var interval = GameManager.Instance.GameConfigData.TimeShowInterstitial;
        if (intervalSet) Assert.Equal((float)showTime, interval);
        else Assert.True(interval != (float)showTime && interval >= 0, "interval " + interval);
        Assert.Equal(switchAsked ? 1 : 0, log.Count(l => l.text == "Try change ads network"));
        Assert.Equal(forceAfter, GameConfig.FORCE_SHOW_ADS_TO_CONTINUE);
        Assert.Equal(fetchFails ? -1 : (int)network, GameConfig.ADS_NETWORK);
    }
}
