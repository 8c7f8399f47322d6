/*
 * Drives the daily reward popup through its buttons on a headless host and checks what it pays.
 * The abstract base class points the static reward hooks at counters and lists, so a payment,
 * sound, advert or notice becomes a number or a text a test can compare, and its Dispose resets
 * the hooks. The popup tests pass a fixed time, store an earlier claim in the preferences where
 * they need one, and run a frame before reading the items. Claim records the day and reveals the
 * gift; the payment follows from Receive or Double.
 */
using Quorvia.Core;
using Quorvia.Progression.Rewards;
using Quorvia.Tests.Progression;
using Quorvia.UI;
using Quorvia.UI.Rewards;

namespace Quorvia.Tests.Rewards;

/// <summary>The reward popups on the headless host, with the currency verbs and adverts counted.</summary>
public abstract class RewardScreenTest : ProgressionTest
{
    protected int diamonds, coins, lives;
    protected bool videoWatched = true;
    protected int videos;
    protected readonly List<string> analytics = new(), played = new(), notices = new();

    protected RewardScreenTest()
    {
        RewardHooks.AddDiamond = v => diamonds += v;
        RewardHooks.AddCoin = v => coins += v;
        RewardHooks.AddLife = v => lives += v;
        RewardHooks.PlaySound = s => played.Add(s);
        RewardHooks.PlayButtonSound = () => played.Add("button");
        RewardHooks.LogAnalytics = e => analytics.Add(e);
        RewardNotices.Show = (t, x) => notices.Add(t + "|" + x);
        // Answers within the call itself, so a test sees the payment or the failure right after
        // the click. The advert is counted in both cases; videoWatched picks the callback.
        RewardHooks.ShowRewardedVideo = (ok, fail) => { videos++; if (videoWatched) ok?.Invoke(); else fail?.Invoke(); };
    }

    /// <summary>
    /// The hooks are static and would otherwise carry this instance's counters into the next test.
    /// </summary>
    public override void Dispose() { RewardHooks.ResetHooks(); base.Dispose(); }
}

public sealed class DailyRewardPopupTests : RewardScreenTest
{
    private static readonly DateTime Now = new(2026, 5, 20, 10, 0, 0);

    [Fact]
    public void FirstOpening_ClaimThenReceive_PaysDayOneOnce()
    {
        var p = UIPopUpDailyReward.ShowDailyReward(Now);
        host.Frame();
        Assert.Equal(DailyRewardType.Claimable, p.items[0].state);
        Assert.All(p.items.Skip(1), i => Assert.Equal(DailyRewardType.Unclaimable, i.state));
        Assert.True(p.items[1].imgLock.gameObject.activeSelf);
        int raised = 0;
        void OnRaised() => raised++;
        UIPopUpDailyReward.OnClaimRewardDaily += OnRaised;
        // OnClaimRewardDaily is static, so the handler has to come off even when an assertion
        // fails.
        try
        {
            p.btnClaim.Click();
            Assert.True(p.canTakeGift);
            Assert.Equal(0, DailyReward.IndexOf(p.indexAndDay));
            Assert.True(DailyReward.IsTodayTakeDailyReward(Now));      // Claim already records today
            Assert.Contains("GIFT", played);
            // Day 1 is 0 diamonds, 100 coins, 1 life: two markers.
            Assert.False(p.markers[0].gameObject.activeSelf);
            Assert.Equal("x100", p.markers[1].text);
            Assert.Equal("x1", p.markers[2].text);
            // The rays are compared with the angle read here, because frames may already have
            // turned them: 30 frames add 10 degrees.
            float r = p.imgRays1.transform.localRotation;
            host.RunFrames(30);
            Assert.Equal(r + 10f, p.imgRays1.transform.localRotation, 2);

            p.btnReceive.Click();
            // Called directly, past whatever state the buttons are in: after the first Receive,
            // neither a second one nor Double may pay or start a video.
            p.OnButtonReceive();
            p.OnButtonDouble();
            Assert.Equal((0, 100, 1), (diamonds, coins, lives));
            Assert.Equal(1, raised);
            Assert.Equal(0, videos);
        }
        finally { UIPopUpDailyReward.OnClaimRewardDaily -= OnRaised; }
    }

    [Fact]
    public void FiveDiamondGift_ShowsOneMarker_AndDoubleAfterAVideoAddsTen()
    {
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD, DateText.WithCount(Now.AddDays(-1), 5)); // day 7 next: 5 diamonds
        var p = UIPopUpDailyReward.ShowDailyReward(Now);
        host.Frame();
        // A one-row table set up again at index 0 makes the 5-diamond gift the one that Claim
        // takes.
        p.table = new() { new(5, 0, 0) };
        p.SetUp(DateText.WithCount(Now, 0), false);
        p.btnClaim.Click();
        Assert.Equal(new[] { "x5" }, p.markers.Where(m => m.gameObject.activeSelf).Select(m => m.text));
        host.RunFor(0.7f);
        Assert.Equal(new System.Numerics.Vector2(0, -370), p.markers[0].transform.localPosition);

        // A failed video pays nothing and keeps the gift open. The next one pays 5 x 2 = 10, and
        // the extra click must not raise that to 20.
        videoWatched = false;
        p.btnDouble.Click();
        Assert.Equal(0, diamonds);
        Assert.True(p.canTakeGift);                          // Receive stays available
        videoWatched = true;
        p.btnDouble.Click();
        p.btnDouble.Click();
        Assert.Equal(10, diamonds);
        Assert.Equal("x10", p.markers[0].text);
        Assert.Contains(Quorvia.Ads.AnalyticsEventID.VIEW_ADS_TO_DOUBLE_DAILYREWARD, analytics);
    }

    [Fact]
    public void SecondOpeningTheSameDay_ShowsTodayClaimed_AndClaimDoesNothing()
    {
        // The stored count is the zero-based index of the last item taken: 2 with today's date
        // means items[2] is claimed and nothing is current.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD, DateText.WithCount(Now.AddHours(-2), 2));
        var p = UIPopUpDailyReward.ShowDailyReward(Now);
        host.Frame();
        Assert.True(p.isTakeToday);
        Assert.Equal(DailyRewardType.Claimed, p.items[2].state);
        Assert.Null(p.currentItem);
        p.OnButtonClaim();
        Assert.False(p.canTakeGift);
        Assert.Equal((0, 0, 0), (diamonds, coins, lives));
    }
}
