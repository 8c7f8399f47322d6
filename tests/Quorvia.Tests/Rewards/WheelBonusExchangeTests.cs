/*
 * Tests the reward rules without any popup: the wheel's angle arithmetic and easing, the ranges of
 * a bonus roll, and the exchange of one currency for another. The wheel tests step the spin by
 * hand and the random ones use fixed seeds, so runs repeat. The exchange tests replace the static
 * balance readers and payment hooks with fields of the test class, so a trade reads and changes
 * the same numbers the assertions look at.
 */
using Quorvia.Progression.Rewards;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Rewards;

public sealed class WheelSpinTests
{
    /// <summary>
    /// Eight sectors are 45 degrees apart, so sector 3 sits at -135. Five turns make 5 x 360 - 135
    /// = 1665, and 1665 less four full turns leaves 225 as the next start.
    /// </summary>
    [Fact]
    public void EightSectors_Target3_FiveTurns_EndsAt1665_AndTheNextStartsAt225()
    {
        var w = new WheelSpin(8);
        Assert.Equal(-135f, w.sectorsAngles[3]);
        Assert.Equal(135f, w.SectorTurn(3));
        w.Start(3, 5);
        Assert.Equal(1665f, w.finalAngle);
        int frames = 0;
        while (!w.Step(1f / 60f)) frames++;
        // The loop does not count the step that reports the stop, and adding up 1/60 in floats may
        // shift the end by a frame, hence a range around 240.
        Assert.InRange(frames, 238, 241);                  // about 4 s at 60 frames a second
        Assert.Equal(1665f, w.angle, 3);
        Assert.Equal(225f, w.startAngle);
        Assert.False(w.Step(1f / 60f));                    // stopped: frames change nothing

        w.Start(0, 4);
        // A tiny step shows the angle at the very start of the spin, before easing has moved it
        // noticeably.
        w.Step(0.001f);
        Assert.Equal(225f, w.angle, 1);                    // starts where the last one stopped
    }

    [Fact]
    public void Ease_StartsAndEndsAtRest()
    {
        Assert.Equal(0f, WheelSpin.Ease(0));
        Assert.Equal(1f, WheelSpin.Ease(1), 5);
        Assert.Equal(0.5f, WheelSpin.Ease(0.5f), 5);
        // Dividing by a small h gives the average slope next to each end; near zero means the
        // wheel neither jerks off nor stops dead.
        const float h = 1e-3f;
        Assert.True(WheelSpin.Ease(h) / h < 0.01f);
        Assert.True((1 - WheelSpin.Ease(1 - h)) / h < 0.01f);
    }

    [Fact]
    public void RandomSpins_UseEverySectorAlike_AndFourToSixTurns()
    {
        var w = new WheelSpin(8);
        var random = new Random(7);
        var hits = new int[8];
        for (int i = 0; i < 8000; i++)
        {
            w.Start(random);
            hits[w.targetItem]++;
            // Taking the sector's own angle away leaves whole turns: for sector 3, (1665 + 135) /
            // 360 = 5.
            float turns = (w.finalAngle - w.sectorsAngles[w.targetItem]) / 360f;
            Assert.InRange(turns, 4, 6);
            Assert.Equal(Math.Round(turns), turns, 3);
        }
        // 8000 spins over 8 sectors average 1000 hits each; the range allows 12 percent either
        // way.
        Assert.All(hits, h => Assert.InRange(h, 880, 1120));
    }
}

public sealed class BonusGiftTests
{
    [Fact]
    public void ThreeGifts_StayInTheirRanges_TwoNeverGiveDiamonds()
    {
        var random = new Random(3);
        // The minimums start at the largest int and the maximums at 0, so the first roll replaces
        // them. With 20000 rolls the observed ends must match the limits exactly, which catches a
        // range that is too narrow as well as one too wide.
        int minH = int.MaxValue, maxH = 0, minC = int.MaxValue, maxC = 0, maxD = 0;
        for (int i = 0; i < 20000; i++)
        {
            var b = BonusGift.Roll(3, random);
            minH = Math.Min(minH, b.numberHeart); maxH = Math.Max(maxH, b.numberHeart);
            minC = Math.Min(minC, b.numberCoin); maxC = Math.Max(maxC, b.numberCoin);
            maxD = Math.Max(maxD, b.numberDiamond);
            Assert.InRange(b.numberDiamond, 0, 2);
            Assert.Equal(0, BonusGift.Roll(2, random).numberDiamond);
        }
        Assert.Equal((0, 6, 30, 87, 2), (minH, maxH, minC, maxC, maxD));
    }
}

public sealed class ExchangeTests : EngineTest
{
    private int m_diamonds, m_coins, m_lives;
    private bool m_videoWatched;
    private readonly List<string> m_events = new();

    public ExchangeTests()
    {
        RewardHooks.AddDiamond = v => m_diamonds += v;
        RewardHooks.AddCoin = v => m_coins += v;
        RewardHooks.AddLife = v => m_lives += v;
        RewardHooks.LogAnalytics = e => m_events.Add(e);
        RewardHooks.ShowRewardedVideo = (ok, fail) => { if (m_videoWatched) ok?.Invoke(); else fail?.Invoke(); };
        // The balance readers return the fields that the payment hooks change, so a price taken is
        // visible to the next trade.
        Exchange.Diamonds = () => m_diamonds;
        Exchange.Coins = () => m_coins;
    }

    /// <summary>
    /// Payment hooks and balance readers are two separate sets of static state, and each needs its
    /// own reset.
    /// </summary>
    public override void Dispose() { RewardHooks.ResetHooks(); Exchange.ResetHooks(); base.Dispose(); }

    [Fact]
    public void TenDiamondsForFiveHundredCoins_NeedsAllTen()
    {
        var source = new ExchangeItem(ExchangeEnum.Diamond, 10);
        var target = new ExchangeItem(ExchangeEnum.Coin, 500);
        // One short of the price: nothing may be taken and nothing paid. At exactly 10 both sides
        // move.
        m_diamonds = 9;
        Exchange.OnExchange(source, target);
        Assert.Equal((9, 0), (m_diamonds, m_coins));
        m_diamonds = 10;
        Exchange.OnExchange(source, target);
        Assert.Equal((0, 500), (m_diamonds, m_coins));
    }

    [Fact]
    public void AdvertOffers_PayOnlyAfterAWatchedVideo()
    {
        var source = new ExchangeItem(ExchangeEnum.Ads, 1);
        var target = new ExchangeItem(ExchangeEnum.Life, 2);
        Exchange.OnExchange(source, target);
        Assert.Equal(0, m_lives);
        m_videoWatched = true;
        Exchange.OnExchange(source, target);
        Assert.Equal(2, m_lives);
        // A single event after two attempts: the failed video logs nothing.
        Assert.Equal(new[] { Quorvia.Ads.AnalyticsEventID.VIEW_ADS_TO_REWARD }, m_events);
        // Lives and None are not accepted as a price, even though 2 lives are in hand, so the
        // coins stay at 0.
        Exchange.OnExchange(new ExchangeItem(ExchangeEnum.Life, 1), new ExchangeItem(ExchangeEnum.Coin, 5));
        Exchange.OnExchange(new ExchangeItem(ExchangeEnum.None, 0), new ExchangeItem(ExchangeEnum.Coin, 5));
        Assert.Equal(0, m_coins);
    }

    /// <summary>
    /// A null means no label: a coin price gets none, nor does a diamond price of 0, while an
    /// advert is labelled like a diamond price.
    /// </summary>
    public static TheoryData<ExchangeEnum, int, string?> SourceLabels => new()
    {
        { ExchangeEnum.Diamond, 10, "X 10" }, { ExchangeEnum.Coin, 500, null }, { ExchangeEnum.Diamond, 0, null }, { ExchangeEnum.Ads, 1, "X 1" },
    };

    [Theory, MemberData(nameof(SourceLabels))]
    public void Labels_CapitalXForTheSource_SmallXForTheTarget(ExchangeEnum type, int value, string? expected)
    {
        Assert.Equal(expected, Exchange.SourceLabel(new ExchangeItem(type, value)));
        Assert.Equal("x 500", Exchange.TargetLabel(new ExchangeItem(ExchangeEnum.Coin, 500)));
    }
}
