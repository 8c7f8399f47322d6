/*
 * Checks when adverts may appear and what they pay out, by running the real AdsController on a
 * headless engine whose clock the tests move. A typical test stores preferences, calls StartAds,
 * sets the limits in Config, asks for an advert and runs a frame so that the card is up before it
 * is looked at. Results are read from the visible scene, the preferences, the event log file and
 * the notices and quests lists that AdsTest hooks in. The groups cover interstitial timing,
 * rewarded videos, daily counters, and last the remote interval and the callback adapter.
 */
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;

namespace Quorvia.Tests.Ads;

public class AdsControllerTests : AdsTest
{
    private bool InterstitialShown => Visible(nameof(UIAdsInterstitial));

    /// <summary>
    /// The button can be clicked only after the configured delay, so the clock first runs 0.1 s
    /// past it. This also moves the time that later interval checks see.
    /// </summary>
    private void CloseInterstitial()
    {
        host.RunFor(AdsController.Instance.kit.settings.interstitialCloseDelay + 0.1f);
        Assert.True(host.Click("btnCloseAds"));
        host.Frame();
        Assert.False(InterstitialShown);
    }

    /// <summary>Runs the manual clock to that many seconds since start (big steps: only real time matters).</summary>
    private void RunTo(float seconds) => host.RunFor(seconds - (float)host.clock, 0.5f);

    // first ever on the device, TimeShowInterstitial, seconds since start, shown, through the first-show rule
    public static TheoryData<bool, float, float, bool, bool> InterstitialCases => new()
    {
        { true, 90, 31, false, false },  // first ever: only the interval counts
        { true, 20, 31, true, false },
        { false, 90, 31, true, true },   // later launch: first one after 30 s, whatever the interval
        { false, 90, 20, false, false }, // before 30 s: the interval rule
        { false, 15, 20, true, false },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void The_first_interstitial_of_a_launch(bool firstEver, float interval, float at, bool shown, bool byFirstRule)
    {
        // A missing key stands for the first launch on the device, 1 for a later one. The key is
        // expected to be 1 at the end of each case, even where nothing was shown, so the mark does
        // not depend on an advert appearing.
        if (!firstEver) PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOINGAME_SHOW_ADS, 1);
        var ads = StartAds();
        Config.TimeShowInterstitial = interval;
        RunTo(at);
        ads.ShowInterstitialAds();
        host.Frame();
        Assert.Equal(shown, InterstitialShown);
        Assert.Equal(byFirstRule, ads.isFirstTimeShowAds);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOINGAME_SHOW_ADS));
        // The two rules log different texts: a later launch at 31 s logs "Show first time ads!", a
        // first launch with a 20 s interval logs "Show ads success". For the cases that show
        // nothing, the second text must be absent.
        Assert.Equal(shown, log.Any(l => l.text == (byFirstRule ? "Show first time ads!" : "Show ads success")));
    }

    [Fact]
    public void After_the_first_interstitial_the_next_waits_TimeShowInterstitial_seconds_of_real_time()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOINGAME_SHOW_ADS, 1);
        var ads = StartAds();
        Config.TimeShowInterstitial = 60;
        // 31 s is past the 30 s first-show rule, so this advert appears although the 60 s interval
        // has not gone by.
        RunTo(31);
        ads.ShowInterstitialAds();
        host.Frame();
        Assert.True(InterstitialShown);
        // Despite its name this is a moment, not a count: the seconds since start at which the
        // advert was shown. The tolerance of 0.6 leaves room for the half-second steps of RunTo.
        float shownAt = ads.countTimeInterstitialAds;
        Assert.Equal(31f, shownAt, 0.6f);
        CloseInterstitial();

        Time.timeScale = 0; // game time stands still; the rule reads real time
        // Measured from the showing, not from the closing, so the time spent in CloseInterstitial
        // counts towards the 60 seconds. 59 and then 60.5 sit on either side of the limit.
        RunTo(shownAt + 59);
        ads.ShowInterstitialAds();
        host.Frame();
        Assert.False(InterstitialShown);

        RunTo(shownAt + 60.5f);
        ads.ShowInterstitialAds();
        host.Frame();
        Assert.True(InterstitialShown);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1;
    }

    [Fact]
    public void A_due_interstitial_with_none_available_shows_nothing_and_keeps_the_timer()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOINGAME_SHOW_ADS, 1);
        var ads = StartAds(interstitial: "\"never\"");
        Config.TimeShowInterstitial = 10;
        // 40 s satisfies both the 30 s rule and the 10 s interval, so only the missing advert can
        // keep the card away.
        RunTo(40);
        ads.ShowInterstitialAds();
        host.Frame();
        Assert.False(InterstitialShown);
        // Zero means that no showing was recorded, so a failed attempt does not start a new
        // waiting time.
        Assert.Equal(0f, ads.countTimeInterstitialAds);
        Assert.Contains(log, l => l.text == "Try get new intertitials");
    }

    [Fact]
    public void The_interstitial_close_button_appears_only_after_its_countdown()
    {
        var ads = StartAds();
        // With an interval of 0 an advert is due at once, so the test needs no waiting before the
        // request.
        Config.TimeShowInterstitial = 0;
        ads.ShowInterstitialAds();
        host.Frame();
        Assert.True(InterstitialShown);
        Assert.False(Visible("btnCloseAds"));
        host.RunFor(ads.kit.settings.interstitialCloseDelay + 0.1f);
        Assert.True(Visible("btnCloseAds"));
    }

    // ---- rewarded videos ----

    [Fact]
    public void A_watched_video_grants_its_reward_then_logs_success_and_a_quest_step()
    {
        var ads = StartAds();
        int granted = 0, failed = 0;
        ads.ViewRewardedVideo(() => granted++, () => failed++, true);
        host.Frame();
        // 5.1 s takes the card past its end; the 4 s used in the next test does not.
        WatchAndClose(5.1f);
        Assert.Equal((1, 0), (granted, failed));
        Assert.Equal(new[] { "VIEW_ADS" }, quests);
        // Each report is written twice, once with the event's own parameter and once with "index".
        // The request pair is logged when the video is asked for, the success pair only after it
        // was watched.
        Assert.Equal(new[]
        {
            "engine view_ads_rewarded_video {\"value\":\"user_request\"}",
            "engine view_ads_rewarded_video {\"index\":\"user_request\"}",
            "engine view_ads_rewarded_video {\"value\":\"success\"}",
            "engine view_ads_rewarded_video {\"index\":\"success\"}",
        }, EventLog());
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing_and_writes_no_counter()
    {
        var ads = StartAds();
        Config.MaxDailyAdsReward = 5;
        // Day and count are stored as one text, so comparing the whole string later proves that
        // neither part changed. 3 of 5 leaves two videos, so the limit does not stop this one.
        var today3 = DateText.WithCount(DateTime.Now, 3);
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS, today3);
        int granted = 0;
        ads.ViewFreeDiamondAdsDaily(() => granted++, null);
        host.Frame();
        WatchAndClose(4f);
        Assert.Equal(0, granted);
        Assert.Equal(today3, PlayerPrefs.GetString(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS));
        Assert.Empty(quests);
        Assert.DoesNotContain(EventLog(), e => e.Contains("success"));

        // The caller's own failure runs for a video closed early.
        int failed = 0;
        ads.ViewRewardedVideo(() => granted++, () => failed++, true);
        host.Frame();
        WatchAndClose(1f);
        Assert.Equal((0, 1), (granted, failed));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void No_video_ready_runs_no_callback_and_shows_the_notice_only_when_asked(bool showAdsNotAvailable, int expectedNotices)
    {
        var ads = StartAds(rewarded: "\"never\"");
        int calls = 0;
        // Both callbacks raise the same counter, so a single zero proves that neither the reward
        // nor the failure ran. A missing video is thus told apart from one closed early, which
        // does run the failure.
        ads.ViewRewardedVideo(() => calls++, () => calls++, showAdsNotAvailable);
        host.Frame();
        Assert.False(Visible(nameof(UIAdsRewarded)));
        Assert.Equal(0, calls);
        Assert.Equal(expectedNotices, notices.Count);
        if (expectedNotices > 0) Assert.Equal(("Failed", "No video is available right now. Please try again later."), notices[0]);
        Assert.Contains("engine view_ads_rewarded_video {\"value\":\"failed_not_ready\"}", EventLog());
        Assert.False(ads.HasVideoRewawrded());
    }

    [Fact]
    public void The_back_key_closes_a_video_as_not_watched_and_an_interstitial_only_once_it_may_close()
    {
        var ads = StartAds();
        Config.TimeShowInterstitial = 0;
        int granted = 0, failed = 0;
        ads.ViewRewardedVideo(() => granted++, () => failed++, true);
        host.Frame();
        // Two seconds is short of the end, so the back key counts as an early close and runs the
        // failure callback.
        host.RunFor(2f);
        host.PressKey(KeyCode.Escape);
        Assert.False(Visible(nameof(UIAdsRewarded)));
        Assert.Equal((0, 1), (granted, failed));

        ads.ShowInterstitialAds();
        host.Frame();
        // The close delay has not passed yet, so the key must leave the card standing.
        host.PressKey(KeyCode.Escape);
        Assert.True(InterstitialShown);
        host.RunFor(ads.kit.settings.interstitialCloseDelay);
        host.PressKey(KeyCode.Escape);
        Assert.False(InterstitialShown);
        // No callback may be left queued to run in a later frame.
        Assert.Empty(GameManager.Instance._executionQueue);
    }

    [Fact]
    public void The_no_video_notice_is_the_popup_managers_notification()
    {
        // The AdsTest constructor put a recorder in place of the notice. Resetting the hooks
        // brings back the default one, so the real popup opens.
        AdsController.Instance.ResetHooks();
        var ads = StartAds(rewarded: "\"never\"");
        ads.ViewRewardedVideo(null, null, true);
        host.RunFor(0.5f);
        Assert.True(UIPopUpManager.IsNoticeShown);
        Assert.True(Visible("UIPopUpNotification"));
    }

    // ---- daily counters ----

    // stored (days from today, count; null = empty key), allowance left of 5, count stored after a watched video
    public static TheoryData<int?, int, int, int> CounterCases => new()
    {
        { 0, 3, 2, 4 },     // today with 3
        { -1, 3, 5, 1 },    // yesterday's counter
        { null, 0, 5, 1 },  // empty key
        { 1, 3, 5, 1 },     // a day after today (clock set back)
    };

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void The_free_diamond_counter(int? storedDay, int storedCount, int left, int countAfterWatching)
    {
        var ads = StartAds();
        Config.MaxDailyAdsReward = 5;
        const string key = PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS;
        if (storedDay is { } d) PlayerPrefs.SetString(key, DateText.WithCount(DateTime.Now.AddDays(d), storedCount));

        // Only a count stored for today is subtracted: 5 - 3 = 2. A count from another day,
        // earlier or later, is ignored and leaves the full 5. The call is no pure read, as it also
        // fills an empty key.
        Assert.Equal(left, ads.AvailableFreeAds());
        if (storedDay == null)
        {
            // The first check writes the empty key with today and 0.
            var written = DailyCheck.ReadKey(key);
            Assert.True(written.isReadable && written.isToday);
            Assert.EndsWith("_0", PlayerPrefs.GetString(key));
        }

        int granted = 0;
        ads.ViewFreeDiamondAdsDaily(() => granted++, null);
        host.Frame();
        WatchAndClose(5.1f);
        Assert.Equal(1, granted);
        // A watched video writes today's date as well as the count, so a key from yesterday or
        // tomorrow restarts at 1, while today's 3 becomes 4.
        var after = DailyCheck.ReadKey(key);
        Assert.Equal(DayOrder.Same, after.order);
        Assert.Equal(countAfterWatching, after.storedCount);
        Assert.Equal(5 - countAfterWatching, ads.AvailableFreeAds());
    }

    [Fact]
    public void A_reached_daily_limit_offers_no_video_and_shows_the_notice()
    {
        var ads = StartAds();
        Config.MaxDailyAdsReward = 5;
        Config.MaxDailyWheelFortune = 3;
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS, DateText.WithCount(DateTime.Now, 5));
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, DateText.WithCount(DateTime.Now, 3));
        int granted = 0;
        ads.ViewFreeDiamondAdsDaily(() => granted++, null);
        ads.ViewAdsWheelOfFortune(() => granted++, null, viewFree: true);
        host.Frame();
        Assert.False(Visible(nameof(UIAdsRewarded)));
        Assert.Equal(0, granted);
        Assert.Equal(2, notices.Count);
        // The limit is checked before a video is requested, so not even the "user_request" event
        // is written.
        Assert.Empty(EventLog());
    }

    [Fact]
    public void A_free_wheel_spin_writes_the_counter_without_a_video_or_its_event()
    {
        var ads = StartAds();
        Config.MaxDailyWheelFortune = 3;
        int granted = 0;
        // A free spin pays out at once and is counted without a card: one of 3 is used, 2 are
        // left.
        ads.ViewAdsWheelOfFortune(() => granted++, null, viewFree: true);
        host.Frame();
        Assert.Equal(1, granted);
        Assert.False(Visible(nameof(UIAdsRewarded)));
        Assert.Equal(1, DailyCheck.ReadKey(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE).countToday);
        Assert.Equal(2, ads.AvailableAdsWheelFortune());
        Assert.Empty(EventLog());
    }

    [Fact]
    public void A_paid_wheel_spin_counts_after_the_watched_video_and_logs_the_spin()
    {
        var ads = StartAds();
        Config.MaxDailyWheelFortune = 3;
        int granted = 0;
        ads.ViewAdsWheelOfFortune(() => granted++, null, viewFree: false);
        host.Frame();
        // Still 3 while the card is open: a paid spin is counted only once the video has been
        // watched.
        Assert.Equal(3, ads.AvailableAdsWheelFortune());
        WatchAndClose(5.1f);
        Assert.Equal(1, granted);
        Assert.Equal(2, ads.AvailableAdsWheelFortune());
        // This local hides the inherited log of engine messages; here it holds the lines of the
        // event file.
        var log = EventLog();
        int spin = log.IndexOf("engine view_ads_to_spin {}");
        // IndexOf gives -1 for a missing line, which would pass the order check below, so presence
        // is asserted first.
        Assert.True(spin >= 0);
        Assert.True(spin < log.IndexOf("engine view_ads_rewarded_video {\"value\":\"success\"}"));
    }

    // ---- the remote interval and the adapter ----

    [Theory]
    [InlineData(-1f, 90f)]
    [InlineData(0f, 0f)]
    [InlineData(45f, 45f)]
    public void The_remote_interval_replaces_the_configured_one_when_zero_or_more(float remote, float expected)
    {
        Config.TimeShowInterstitial = 90;
        // A negative remote value means that none was given, and the configured 90 stays. Zero is
        // a real value and removes the wait, so it must not be treated as missing.
        GameConfig.ADS_SHOWTIME = remote;
        Assert.Equal(expected, AdsController.TimeShowInterstitial);
    }

    [Fact]
    public void The_adapter_holds_its_callbacks_when_there_is_nothing_to_run()
    {
        // This kit is separate from the one StartAds sets up. The test plays the kit's part itself
        // by calling CompleteMethod, which runs the held reward once and then has nothing left to
        // run.
        var adapter = new IAdsController(new SimulatedAdsKit());
        int granted = 0;
        adapter.ShowRewardedVideo(() => granted++, null);
        // The kit had no card to show: not completed, no failure held, so both are kept.
        adapter.CompleteMethod(true, "test");
        Assert.Equal(1, granted);
        adapter.CompleteMethod(true, "test");
        Assert.Equal(1, granted); // dropped after running
    }
}
