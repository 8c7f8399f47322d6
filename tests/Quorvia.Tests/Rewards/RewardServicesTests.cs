/*
 * Checks that the reward services reach the real profile: quest reports and song unlocks end up in
 * achievement counters, and the coin popup trades against the stored balances and redraws when
 * they change. The first class connects the services, initialises the achievement service and then
 * reports through the same entry points as a run. The second opens the popup through the popup
 * manager and compares ProfileManager's balances before and after.
 */
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.Tests.Progression;
using Quorvia.Boot;

namespace Quorvia.Tests.Rewards;

public sealed class RewardServicesTests : ProgressionTest
{
    public override void Dispose()
    {
        // Services and achievement hooks are static, so both are reset before the base class tears
        // down the host.
        GameInitializer.ResetServices();
        AchievementHelper.ResetHooks();
        base.Dispose();
    }

    [Fact]
    public void Connect_FeedsRunReportsAndSongUnlocksIntoTheCounters()
    {
        RewardServices.Connect();
        // Connect has to come first: it is what makes the service findable by name here, and
        // Single fails if the name is missing or registered twice.
        GameInitializer.services.Single(s => s.name == "AchievementHelper").Initialize();
        RunEnvironment.ReportQuest("PLAY_SONG");
        RunEnvironment.ReportQuest("PICK_BONUS");
        ProfileManager.LogAchievementProperty(ProfileManager.ACHIEVEMENT_UNLOCK_SONG, 1, true);
        var m = AchievementHelper.Instance.achievementManager;
        Assert.Equal(1, m.GetPropertyValue(AchievementHelper.PLAY_SONG));
        Assert.Equal(1, m.GetPropertyValue(AchievementHelper.PICK_BONUS));
        Assert.Equal(1, m.GetPropertyValue(AchievementHelper.UNLOCK_SONG));
        // The counter must also show in the profile's own text, not just in the manager's memory.
        Assert.Contains("\"unlockSong\",\"initValue\":0,\"currentValue\":1", ProfileManager.Instance.AchievementPropertiesValue);
    }
}

public sealed class ExchangePopupTests : ProgressionTest
{
    [Fact]
    public void TenDiamondsForFiveHundredCoins_OnTheRealBalances()
    {
        var p = ProfileManager.Instance;
        // One diamond short of the price of 10, so the first click must leave both balances as
        // they are. With exactly 10 the trade goes through and leaves 0.
        p.Diamond = 9;
        int coins = p.Coin;
        var popup = (Quorvia.UI.Rewards.UIPopUpCoin)Quorvia.UI.UIPopUpManager.Instance.CreatePopUp(Quorvia.UI.Rewards.UIPopUpCoin.Template, false);
        host.Frame();
        var offer = popup.offers[0];
        Assert.Equal("X 10", offer.txtSource.text);
        Assert.Equal("x 500", offer.txtTarget.text);
        offer.btnTake.Click();
        Assert.Equal((9, coins), (p.Diamond, p.Coin));
        p.Diamond = 10;
        offer.btnTake.Click();
        Assert.Equal((0, coins + 500), (p.Diamond, p.Coin));
        Assert.Equal((p.Coin).ToString(), popup.txtBalance.text);
    }

    [Fact]
    public void BalancePopup_RedrawsOncePerChange_OnlyWhileShown()
    {
        var mgr = Quorvia.UI.UIPopUpManager.Instance;
        Quorvia.UI.Rewards.UIPopUpCoin popup = null!;
        // Three rounds of opening and closing would expose a listener left behind by a closed
        // popup: the change at 182 would redraw it, and the last change would redraw more than
        // once.
        for (int i = 0; i < 3; i++)
        {
            popup = (Quorvia.UI.Rewards.UIPopUpCoin)mgr.CreatePopUp(Quorvia.UI.Rewards.UIPopUpCoin.Template, false);
            host.Frame();
            popup.ClosePopUp(false, false);
            host.Frame();
        }
        int before = popup.redraws;
        ProfileManager.Instance.Coin += 5;
        Assert.Equal(before, popup.redraws);
        popup = (Quorvia.UI.Rewards.UIPopUpCoin)mgr.CreatePopUp(Quorvia.UI.Rewards.UIPopUpCoin.Template, false);
        host.Frame();
        int shown = popup.redraws;
        ProfileManager.Instance.Coin += 5;
        // Exactly one more redraw, measured from the count after opening, since opening may draw
        // as well.
        Assert.Equal(shown + 1, popup.redraws);
    }
}
