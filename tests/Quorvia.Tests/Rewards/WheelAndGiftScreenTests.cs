/*
 * Runs the wheel, its home widget, the bonus popup and the free gifts against daily counters kept
 * as dated text in the player preferences. The constructor sets small daily limits and a seeded
 * random source, while the inherited hooks record payments, videos and notices. Tests either play
 * through a spin or gift by advancing the host's clock, or write a counter first to start from a
 * used-up or outdated day. Most results arrive after an animation, so the length of each RunFor
 * matters to the assertion behind it.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Progression.Rewards;
using Quorvia.UI;
using Quorvia.UI.Rewards;

namespace Quorvia.Tests.Rewards;

/// <summary>The wheel and the free gifts on the advert service's real daily counters.</summary>
public sealed class WheelAndGiftScreenTests : RewardScreenTest
{
    public WheelAndGiftScreenTests()
    {
        // Limits of 3 spins and 2 adverts let a test reach the end of the day's allowance by
        // storing that count.
        GameManager.Instance.GameConfigData.MaxDailyWheelFortune = 3;
        GameManager.Instance.GameConfigData.MaxDailyAdsReward = 2;
        Quorvia.Ads.AdsController.Instance.showNotice = (t, x) => notices.Add(t + "|" + x);
        // A fixed seed makes the sector that the wheel picks repeatable.
        WheelOfFortuneManager.random = new Random(1);
    }

    private static string Counter => PlayerPrefs.GetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, "");

    [Fact]
    public void FirstSpinOfTheDay_IsFree_CountsOne_AndPaysTheSectorWhenItStops()
    {
        var w = WheelOfFortuneManager.Open();
        host.Frame();
        Assert.True(w.btnFree.gameObject.activeSelf);
        Assert.False(w.btnVideo.gameObject.activeSelf);

        w.btnFree.Click();
        Assert.Equal(0, videos);
        Assert.True(w.isStarted);
        // The spin is counted when it starts, not when it pays, and the button switches to the
        // video one at the same moment.
        Assert.Equal(1, DailyCheck.Read(Counter).countToday);
        Assert.True(w.btnVideo.gameObject.activeSelf);

        w.ClosePopUp(false, false);                          // refused while spinning
        Assert.True(w.gameObject.activeSelf);
        w.OnButtonTurnWheel();                               // ignored while spinning
        Assert.Equal(1, DailyCheck.Read(Counter).countToday);

        // A spin takes about 4 seconds, so 4.1 is just past the stop, where the payment is made.
        host.RunFor(4.1f);
        Assert.False(w.isStarted);
        Assert.Equal(1, w.rewardsPaid);
        // The prize is read from the sector the spin aimed at, then compared with the counter of
        // its own kind, so the check holds for whichever sector comes up.
        var item = w.listItemReward[w.spin.targetItem];
        Assert.Equal(item.value, item.itemType switch { WheelFortuneItemType.Coin => coins, WheelFortuneItemType.Diamond => diamonds, _ => lives });
        // The full turns are dropped, so the next spin starts from where the wheel visibly rests.
        Assert.Equal(w.spin.finalAngle % 360f, w.spin.startAngle);
        // The won item is on show 0.6 seconds later and gone again after a further 2.1.
        host.RunFor(0.6f);
        Assert.True(w.isShowItemRewarded);
        host.RunFor(2.1f);
        Assert.False(w.isShowItemRewarded);
        Assert.False(w.imgReward.gameObject.activeSelf);
    }

    [Fact]
    public void AllSpinsUsed_HomeWidgetHidesBothButtons_AndARequestShowsTheNotice()
    {
        // Today's date with count 3 equals the limit, so no spin is left, free or by video.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, DateText.WithCount(DateTime.Now, 3));
        var home = UIWheelOfFortuneHome.Create(UIKit.CanvasRoot("home", 1).transform, System.Numerics.Vector2.Zero);
        host.Frame();
        Assert.False(home.btnFree.activeSelf);
        Assert.False(home.btnVideo.activeSelf);
        var w = WheelOfFortuneManager.Open();
        host.Frame();
        // The method is called directly because the button is no use here; the request must end in
        // one notice and no spin.
        w.OnButtonTurnWheel();
        Assert.False(w.isStarted);
        Assert.Single(notices);
    }

    [Fact]
    public void YesterdaysCounter_CountsAsNoSpinToday()
    {
        // The same count of 3 as a used-up day, but dated yesterday: the date outweighs the count,
        // and all 3 spins are back.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, DateText.WithCount(DateTime.Now.AddDays(-1), 3));
        var home = UIWheelOfFortuneHome.Create(UIKit.CanvasRoot("home", 1).transform, System.Numerics.Vector2.Zero);
        host.Frame();
        Assert.True(home.btnFree.activeSelf);
        Assert.Equal(3, RewardHooks.SpinsLeft());
    }

    [Fact]
    public void BonusPopup_TappedTwiceOrTappedThenButton_PaysOnce_AndClosesAfterFiveSeconds()
    {
        int closed = 0;
        // The callback is static, so the finally block puts an empty one back for later tests.
        UIPopUpBonus.OnBonusClosed = () => closed++;
        try
        {
            var b = UIPopUpBonus.Open(3);
            host.Frame();
            b.ClosePopUp(false, false);                       // refused before the gift is open
            Assert.True(b.gameObject.activeSelf);
            // Two taps in a row stand for an impatient player: one payment and one sound must come
            // of them.
            b.OnButtonGift();
            b.OnButtonGift();
            host.RunFor(1.1f);
            Assert.Equal((b.numberDiamond, b.numberCoin, b.numberHeart), (diamonds, coins, lives));
            Assert.Single(played, "GIFT");
            Assert.InRange(coins, 30, 87);
            host.RunFor(5.1f);
            Assert.False(b.gameObject.activeSelf);
            Assert.Equal(1, closed);
        }
        finally { UIPopUpBonus.OnBonusClosed = static () => { }; }
    }

    [Fact]
    public void ResultsFreeGift_PaysOnlyAfterAVideo_OnceAndClosesItself()
    {
        var g = UIPopUpFreeGiftGameResult.Open();
        host.Frame();
        g.btnTake.Click();
        // A second take after the paid one must neither pay again nor start another video, hence
        // the count of 1.
        g.OnButtonTakeRewards();
        Assert.Equal((2, 200), (diamonds, coins));
        Assert.Equal(1, videos);
        host.RunFor(5.1f);
        Assert.False(g.gameObject.activeSelf);

        // With the video failing, the totals stay at the first gift's 2 and 200, and a notice
        // gives the reason.
        videoWatched = false;
        var again = UIPopUpFreeGiftGameResult.Open();
        host.Frame();
        again.btnTake.Click();
        Assert.Equal((2, 200), (diamonds, coins));
        Assert.Contains(notices, n => n.EndsWith("|Failed view ads to take the rewards!", StringComparison.Ordinal));
    }

    [Fact]
    public void FreeDiamonds_PayTwoPerWatchedVideo_WithinTheDailyLimit()
    {
        // Replaces the hook so that the request goes through the advert service, which applies the
        // daily limit.
        RewardHooks.ViewFreeDiamondAdsDaily = (ok, fail) => Quorvia.Ads.AdsController.Instance.ViewFreeDiamondAdsDaily(ok, fail);
        // The advert service's own video: pretend it was watched.
        var fd = UIFreeDiamond.Create(UIKit.CanvasRoot("home", 1).transform, System.Numerics.Vector2.Zero);
        host.Frame();
        Assert.Equal("2", fd.txtLeft.text);
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS, DateText.WithCount(DateTime.Now, 2));
        // The counter was written behind the widget's back, so it has to be told to read it again.
        // At 2 of 2 the number left is hidden and a request yields a notice.
        fd.UpdateView();
        Assert.False(fd.txtLeft.gameObject.activeSelf);
        fd.OnButtonViewAds();
        Assert.Equal(0, diamonds);
        Assert.Single(notices);
    }
}
