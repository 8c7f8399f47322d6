using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Progression.Achievements;
using Quorvia.UI;
using Quorvia.UI.Home;
using Quorvia.UI.Rewards;

namespace Quorvia.Tests.Progression;

/// <summary>Quest steps reach the saved profile as they happen, and the home badge follows the claims.</summary>
public sealed class QuestProgressKeptTests : BootedProgressTest
{
    private static int Counter(string id) => AchievementHelper.Instance.achievementManager.GetPropertyValue(id);

    private UIAchievementItem QuestRow(string id)
    {
        if (!Open<UIAchievementController>()) { Click("btnQuest"); host.RunFor(1); }
        var screen = UIPopUpManager.Instance.listPopUp.OfType<UIAchievementController>().Single();
        var tab = screen.tabViews.FindIndex(v => v.items.Exists(i => i.model.ID == id));
        if (tab != screen.currentTab) { screen.SelectTab(tab, false); host.RunFor(0.5f); }
        var row = screen.tabViews[tab].items.Single(i => i.model.ID == id);
        screen.tabViews[tab].scroller.ScrollIntoView(row.transform);
        host.Frame();
        return row;
    }

    /// <summary>The game killed now (nothing saved on the way out) and started again on the same data folder.</summary>
    private void KilledAndStartedAgain()
    {
        var next = NewGame(dataFolder);
        BootToHome(next);
    }

    [Fact]
    public void An_advert_watched_for_a_quest_and_a_paid_continue_outlive_a_kill()
    {
        BootQuiet();
        var row = QuestRow(AchievementHelper.ID_WATCH_ADS);
        row.btnClaim.Click(); // not done yet: the button plays a rewarded advert
        Until(() => GameObject.FindObjectsOfType<UIAdsRewarded>().Any(), "the advert");
        var advert = GameObject.FindObjectsOfType<UIAdsRewarded>().Single();
        Until(() => advert.countdownFinished, "the advert's end", 60);
        Click("btnCloseAds");
        host.RunFrames(3);
        Assert.Equal(1, Counter(AchievementHelper.VIEW_ADS));
        string shown = row.txtProgress.text;
        int diamonds = ProfileManager.Instance.Diamond;
        // A continue paid in a run is one step more (the run reports it as the revive starts).
        RunEnvironment.ReportQuest("CONTINUE_GAME");
        host.Frame();

        KilledAndStartedAgain();
        Assert.Equal(diamonds, ProfileManager.Instance.Diamond);
        Assert.Equal(1, Counter(AchievementHelper.VIEW_ADS));
        Assert.Equal(1, Counter(AchievementHelper.CONTINUE_GAME));
        Assert.Equal(shown, AchievementHelper.Instance.GetAchievementProgressString(AchievementHelper.ID_WATCH_ADS));
    }

    [Fact]
    public void A_claimed_quest_is_not_paid_again_after_a_kill()
    {
        BootQuiet();
        RunEnvironment.ReportQuest("CONTINUE_GAME");
        host.Frame();
        var row = QuestRow("dailyContinue");
        int lives = ProfileManager.Instance.Life;
        row.btnClaim.Click();
        host.Frame();

        KilledAndStartedAgain();
        Assert.Equal(lives + 2, ProfileManager.Instance.Life);
        Assert.True(AchievementHelper.Instance.IsAchievementCompletedHasClaimed());
    }

    [Fact]
    public void The_home_badge_goes_off_with_the_last_claim_and_on_when_a_quest_is_done()
    {
        BootQuiet();
        RunEnvironment.ReportQuest("CONTINUE_GAME");
        engine.Scenes.LoadScene(HomeScreen.INDEX);
        host.RunFrames(3);
        CloseHomePopups();
        var home = UIMenuHomeController.Instance!;
        Assert.True(home.objNotifiAchievement.activeSelf);

        QuestRow("dailyContinue").btnClaim.Click();
        host.Frame();
        Assert.False(home.objNotifiAchievement.activeSelf);

        // A quest done while the home screen is shown lights it again at once.
        for (int i = 0; i < 5; i++) RunEnvironment.ReportQuest("PICK_BONUS");
        host.Frame();
        Assert.True(home.objNotifiAchievement.activeSelf);
    }
}
