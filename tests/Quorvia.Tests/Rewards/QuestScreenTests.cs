/*
 * Opens the quest screen over the real AchievementHelper and checks its tabs, rows, scrolling,
 * claim buttons and advert button. The constructor initialises the helper before a screen is
 * opened, because the rows are made from its quest lists. Sounds, payouts, notices and adverts are
 * read from fields inherited from RewardScreenTest. A test that needs a finished quest reports its
 * progress before opening the screen, and host.Frame lets the screen update before its texts and
 * rows are read.
 */
using Achievement;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Rewards;

namespace Quorvia.Tests.Rewards;

public sealed class QuestScreenTests : RewardScreenTest
{
    private static readonly DateTime Day = new(2026, 4, 2, 9, 0, 0);

    public QuestScreenTests()
    {
        AchievementHelper.ResetHooks();
        AchievementHelper.Instance.Initialize(Day);
        // A watched advert reports its quest step, as the advert service does.
        RewardHooks.ShowRewardedVideo = (ok, fail) =>
        {
            // Counted before the outcome is known, so an advert that is broken off counts too.
            videos++;
            if (!videoWatched) { fail?.Invoke(); return; }
            // The reward callback runs before the quest step is reported, so a row can't rely on
            // the new count while it pays. An advert that isn't watched returns above and moves no
            // quest.
            ok?.Invoke();
            AchievementHelper.Instance.LogAchievement("VIEW_ADS", 1, false);
        };
    }

    public override void Dispose() { AchievementHelper.ResetHooks(); base.Dispose(); }

    private UIAchievementController OpenScreen()
    {
        var s = UIAchievementController.Open();
        host.Frame();
        return s;
    }

    [Fact]
    public void Opens_OnTheDailyTab_WithOneItemPerQuest_AndSwitchesTabsWithSound()
    {
        var s = OpenScreen();
        var daily = AchievementHelper.Instance.GetListAchievements(AchievementType.RepeatDaily);
        Assert.Equal(0, s.currentTab);
        Assert.Equal(daily.Count, s.tabViews[0].items.Count);
        // Each row takes 312 units and the list has 150 to spare, so six rows would make 6 * 312 +
        // 150 = 2022.
        Assert.Equal(daily.Count * 312 + 150, s.tabViews[0].contentHeight);
        // Showing the first tab on opening must not sound like a press.
        Assert.DoesNotContain("button", played);
        var item = s.tabViews[0].items[0];
        Assert.Equal("UI/star", item.imgIcon.sprite);
        Assert.Equal(UIAchievementItem.LOCKED, item.btnClaim.GetComponent<Quorvia.Engine.Image>()!.color);
        Assert.Equal("0/3", item.txtProgress.text);

        s.OnTab(1);
        Assert.Single(played, "button");
        Assert.True(s.tabViews[1].gameObject.activeSelf);
        Assert.False(s.tabViews[0].gameObject.activeSelf);
        // Pressing the tab already shown does nothing, so the sound count stays at one.
        s.OnTab(1);
        Assert.Single(played, "button");
    }

    [Fact]
    public void Descriptions_ShowTheirTargets_WithNoPlaceholderLeft()
    {
        var s = OpenScreen();
        s.OnTab(1);
        var texts = s.tabViews.SelectMany(v => v.items).Select(i => i.txtDescription.text).ToList();
        Assert.NotEmpty(texts);
        // A brace left in the text would mean that a target was not filled in.
        Assert.All(texts, t => Assert.DoesNotContain("{", t));
        Assert.Equal("Get 3 stars on 3 songs today", s.tabViews[0].items[0].txtDescription.text);
        Assert.Contains("Get 3 stars on 25 songs and 3 crowns on 5 songs", texts);
    }

    [Fact]
    public void TheRows_StartInsideTheirView_AndTheLastOneScrollsIntoIt()
    {
        var s = OpenScreen();
        var list = s.tabViews[0];
        Assert.NotNull(list.GetComponent<Quorvia.Engine.RectMask>());
        float viewTop = -list.scroller.viewHeight / 2, viewBottom = list.scroller.viewHeight / 2;
        // A row's place in the view is its own position less the scroll, and 145 is half its
        // height. Y grows downwards and the view is centred on 0, so its top is the negative half.
        float RowTop(UIAchievementItem i) => i.transform.localPosition.Y - list.scroller.scroll - 145;
        float RowBottom(UIAchievementItem i) => i.transform.localPosition.Y - list.scroller.scroll + 145;
        // The checks on the last row only mean something when the list is longer than its view.
        Assert.True(list.items.Count >= 6);
        Assert.InRange(RowTop(list.items[0]), viewTop, viewBottom);
        var last = list.items[^1];
        Assert.True(RowBottom(last) > viewBottom, "the list is longer than its view");
        Assert.False(last.gameObject.activeSelf);

        // The scroller has to limit this to the end of its content, since otherwise the last row
        // would leave the view through the top.
        list.scroller.ScrollTo(float.MaxValue);
        host.Frame();
        Assert.True(last.gameObject.activeSelf);
        Assert.InRange(RowBottom(last), viewTop, viewBottom);
    }

    [Fact]
    public void ClaimingAnUnlockedQuest_PaysOnce_AndHidesTheButton()
    {
        // Three reports' worth at once meets the target, and doing it before opening makes the row
        // claimable when it is first built.
        AchievementHelper.Instance.LogAchievement("song3StarDaily", 3, false);
        var s = OpenScreen();
        var item = s.tabViews[0].items.Single(i => i.model.ID == "dailyStar");
        Assert.Equal(UIAchievementItem.CLAIMABLE, item.btnClaim.GetComponent<Quorvia.Engine.Image>()!.color);
        Assert.True(UIAchievementController.HasRewardWaiting());
        item.btnClaim.Click();
        // Calls the handler directly, because the click has already hidden the button. The coins
        // must stay at 150.
        item.OnButtonClaim();
        Assert.Equal(150, coins);
        Assert.False(item.btnClaim.gameObject.activeSelf);
        Assert.False(UIAchievementController.HasRewardWaiting());
    }

    [Fact]
    public void WatchAdsButton_PlaysAnAdvert_GivesADiamond_AndAdvancesTheQuest()
    {
        var s = OpenScreen();
        var item = s.tabViews[0].items.Single(i => i.model.ID == "watchAds");
        s.tabViews[0].scroller.ScrollIntoView(item.transform); // rows out of view are off
        item.btnClaim.Click();
        Assert.Equal(1, diamonds);
        Assert.Equal(1, AchievementHelper.Instance.achievementManager.GetPropertyValue("viewAds"));
        // The counter has already moved to 1, and the frame gives the row its chance to show it.
        host.Frame();
        Assert.Equal("1/3", item.txtProgress.text);
        videoWatched = false;
        item.btnClaim.Click();
        Assert.Equal(1, diamonds);

        // A locked quest other than watchAds answers a press with a notice instead of an advert.
        var other = s.tabViews[0].items.Single(i => i.model.ID == "dailyCrown");
        s.tabViews[0].scroller.ScrollIntoView(other.transform);
        other.btnClaim.Click();
        Assert.Single(notices);
    }
}
