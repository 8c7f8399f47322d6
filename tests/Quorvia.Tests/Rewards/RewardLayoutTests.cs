/*
 * Opens the daily gift popup, the fortune wheel and the quest screen, lets the host run until
 * their movements are over, then finds nodes by scene name and compares their rectangles. At
 * fetches a rectangle, Shown asks only whether a node is visible, and Apart fails when two
 * rectangles overlap. Positions hold only after enough simulated time, so each RunFor has to stay
 * between the action and the lookups. The daily gift tests fix the day through Now and, where
 * needed, a stored record.
 */
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;
using Quorvia.UI.Rewards;

namespace Quorvia.Tests.Rewards;

/// <summary>
/// How the reward popups sit on the canvas once their entrance is over: nothing drawn over
/// anything else, the wheel's pointer over the sector it pays, grey pictures for what is locked.
/// </summary>
public sealed class RewardLayoutTests : RewardScreenTest
{
    private static readonly DateTime Now = new(2026, 5, 20, 10, 0, 0);

    /// <summary>
    /// Throws with the node's name when it isn't visible. An empty rectangle in its place could let
    /// an overlap check pass for something that was never drawn.
    /// </summary>
    private Rect At(string name) =>
        SceneQuery.FindVisible(engine, name)?.rect ?? throw new Xunit.Sdk.XunitException(name + " is not visible");

    private bool Shown(string name) => SceneQuery.FindVisible(engine, name) != null;

    private static void Apart(Rect a, Rect b, string what) =>
        Assert.False(a.Overlaps(b), $"{what}: {a} overlaps {b}");

    [Fact]
    public void DailyGift_LockedDaysAreGrey_AndEveryDayShowsWhatItGives()
    {
        var p = UIPopUpDailyReward.ShowDailyReward(Now);
        host.RunFor(0.5f);
        Assert.Equal(ImageMaterial.Normal, p.items[0].imgGiftClose.material);
        Assert.All(p.items.Skip(1), i => Assert.Equal(ImageMaterial.Greyscale, i.imgGiftClose.material));
        // The grey copy is what reaches the renderer, not the coloured picture made darker.
        Assert.Contains(Image.GreyscaleOf("UI/gift"), host.renderer.textures);
        Assert.Equal(Color.white, p.items[1].imgGiftClose.color);
        // Day 7 gives 5 diamonds, 500 coins and 5 lives: three lines under its gift.
        var last = p.items[^1];
        // A card can hold more lines than its day needs, so the inactive ones are left out before
        // comparing. The icons need no such filter here, since day 7 uses all three.
        Assert.Equal(new[] { "x5", "x500", "x5" }, last.amountTexts.Where(t => t.gameObject.activeSelf).Select(t => t.text));
        Assert.Equal(new[] { "UI/diamond", "UI/coin", "UI/life" }, last.amountIcons.Select(i => i.sprite));
        // Day 1 (100 coins, 1 life) has two.
        Assert.Equal(new[] { "x100", "x1" }, p.items[0].amountTexts.Where(t => t.gameObject.activeSelf).Select(t => t.text));
        // The cards stay apart and inside the popup's card.
        var card = At("UI_PopUp_DailyReward/imgCard");
        for (int k = 0; k < p.items.Count; k++)
        {
            var r = At("item" + k + "/imgBack");
            Assert.True(r.x >= card.x && r.xMax <= card.xMax, "day " + (k + 1) + " leaves the card");
            // Starting at k + 1 checks each pair of days once and never a card against itself.
            for (int j = k + 1; j < p.items.Count; j++) Apart(r, At("item" + j + "/imgBack"), $"days {k + 1} and {j + 1}");
            Apart(r, At("imgBigGift"), "the big gift and day " + (k + 1));
        }
    }

    [Fact]
    public void DailyGift_ClaimedView_PutsTheRewardsBelowTheGift_SideBySide()
    {
        var p = UIPopUpDailyReward.ShowDailyReward(Now);
        host.RunFor(0.5f);
        p.btnClaim.Click();
        // For two rewards MarkerMove gives the later marker a 0.2 delay and a 0.4 move, 0.6 in
        // all, so a full second lets both arrive before their places are read.
        host.RunFor(1f);
        var gift = At("imgBigGiftOpen");
        // Markers are indexed in the order diamond, coin, life. Day 1 gives no diamond, so the two
        // to look at are 1 and 2.
        var coin = At("txtMarker1");
        var life = At("txtMarker2");
        var coinIcon = At("txtMarker1/img");
        var lifeIcon = At("txtMarker2/img");
        var next = At("nextPanel");
        var receive = At("btnReceive");
        var take = At("btnDouble");
        Rect[] all = { gift, coin, life, next, receive };
        string[] names = { "gift", "coin", "life", "tomorrow", "receive" };
        for (int i = 0; i < all.Length; i++)
            for (int j = i + 1; j < all.Length; j++) Apart(all[i], all[j], names[i] + " and " + names[j]);
        Apart(coinIcon, gift, "coin icon and gift");
        Apart(lifeIcon, gift, "heart icon and gift");
        Apart(take, next, "double and tomorrow");
        // Two rewards sit level, mirrored about the card's middle (icon and number as one group).
        Assert.Equal(coin.center.Y, life.center.Y, 1);
        float middle = At("UI_PopUp_DailyReward/imgCard").center.X;
        // The group runs from the icon's left edge to the right edge of the drawn digits, found
        // from the measured text and not from the marker's rectangle. With an icon at 100, a
        // marker centred on 200 and text 60 wide, the centre is (100 + 230) / 2 = 165.
        float GroupCentre(Rect icon, Rect marker, Text text) =>
            (icon.x + marker.center.X + engine.TextMeasurer.Measure(text.text, text.fontSize).X / 2) / 2;
        Assert.Equal(middle - GroupCentre(coinIcon, coin, p.markers[1]), GroupCentre(lifeIcon, life, p.markers[2]) - middle, 8);
        // Tomorrow's gift is day 2: 1 diamond and 150 coins.
        Assert.Equal(Lang.Format("TOMORROW_DAY_N", 2), p.txtNextDay.text);
        Assert.True(Shown("btnDouble/imgIcon"));
        Assert.Equal("UI/video", SceneQuery.FindVisible(engine, "btnDouble/imgIcon")!.Value.node.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void DailyGift_SecondVisitTheSameDay_ShowsTheOpenedGift_AndWhenToComeBack()
    {
        // Two hours earlier is still the same day, so index 2, the third gift, counts as taken.
        // The popup then shows gift picture 2 and names day 4 as the next one.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD, DateText.WithCount(Now.AddHours(-2), 2));
        var p = UIPopUpDailyReward.ShowDailyReward(Now);
        host.RunFor(0.5f);
        Assert.True(Shown("imgBigGiftOpen"));
        Assert.Equal("UI/gift_open_2", p.imgBigGiftOpen.sprite);
        Assert.False(Shown("btnClaim"));
        Assert.Equal(Lang.Format("COME_BACK_TOMORROW", 4), p.txtComeBack.text);
        // Only the shape of the countdown is checked, not the time it shows.
        Assert.Matches(@"\d\d:\d\d:\d\d", p.txtNextIn.text);
        Apart(At("txtComeBack"), At("item6/imgBack"), "the note and the last day");
    }

    [Fact]
    public void Wheel_DrawsItsPointerOverTheTop_AndTheSectorPaidStopsUnderIt()
    {
        // Set before the wheel opens. A limit of 3 leaves spins after the free one, which the
        // advert button at the end depends on.
        GameManagerLimits();
        // A fixed seed makes the drawn sector the same on each run. The checks still read it from
        // targetItem, so they hold for any sector.
        WheelOfFortuneManager.random = new Random(7);
        var w = WheelOfFortuneManager.Open();
        host.RunFor(0.5f);
        Assert.Contains("UI/wheel_pointer", host.renderer.textures);
        var pointer = At("imgWheelPointer");
        Apart(pointer, At("UI_PopUp_WheelFortune/imgCard/txtTitle"), "pointer and title");
        var wheel = At("imgWheel");
        // Its tip reaches onto the rim at the top.
        Assert.InRange(pointer.yMax, wheel.y, wheel.y + 60);
        Assert.Equal(wheel.center.X, pointer.center.X, 1);
        // Coin sectors show their coin like the others show theirs.
        Assert.All(w.listItemReward, i => Assert.True(i.imgItem.gameObject.activeSelf));

        w.btnFree.Click();
        // Long enough for the spin to end and pay, since both the payment and the resting place
        // are read next.
        host.RunFor(4.1f);
        Assert.Equal(1, w.rewardsPaid);
        var paid = At("item" + w.spin.targetItem + "/txtValue");
        Assert.Equal(pointer.center.X, paid.center.X, 2);
        // Y grows downwards, so this places the paid sector in the upper half. The check on X
        // alone would also pass for a sector resting at the very bottom.
        Assert.True(paid.center.Y < wheel.center.Y);
        // The next spin costs an advert, and its button shows the video icon.
        Assert.True(Shown("btnVideo/imgIcon"));
    }

    private static void GameManagerLimits() =>
        Quorvia.Catalogue.GameManager.Instance.GameConfigData.MaxDailyWheelFortune = 3;

    /// <summary>
    /// The small fractions matter because a fill that kept a minimum width, or grew from its
    /// middle, would show there first.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void QuestFill_GrowsFromTheTracksLeftEdge_InProportion(float progress)
    {
        AchievementHelper.Instance.Initialize(Now);
        var s = UIAchievementController.Open();
        host.RunFor(0.5f);
        var item = s.tabViews[0].items[0];
        // Sets the bar directly, so the fraction doesn't have to be reachable through the quest's
        // own counter.
        item.SetProgress(progress);
        host.Frame();
        var track = At("item0/progressBar/imgBar");
        var fill = SceneQuery.FindVisible(engine, "item0/progressBar/progressMask/imgFill")?.rect;
        // At zero the fill must not be drawn at all, so there is no rectangle to measure.
        if (progress == 0) { Assert.Null(fill); return; }
        Assert.NotNull(fill);
        Assert.Equal(track.x, fill!.Value.x, 1);
        // The width follows the fraction exactly: on a track 400 wide, 0.5 gives 200 and 0.02
        // gives 8.
        Assert.Equal(track.width * progress, fill.Value.width, 1);
        Assert.Equal(track.height, fill.Value.height, 1);
        // The numbers span the whole track, over the fill.
        Assert.Equal(track.width, At("item0/progressBar/txtProgress").width, 1);
        AchievementHelper.ResetHooks();
    }

    [Fact]
    public void QuestRow_ShowsTheLockOnlyUntilTheRewardIsEarned()
    {
        AchievementHelper.Instance.Initialize(Now);
        var s = UIAchievementController.Open();
        host.RunFor(0.5f);
        var item = s.tabViews[0].items[0];
        Assert.False(item.model.isUnlocked);
        Assert.True(item.imgLock.gameObject.activeSelf);
        item.model.isUnlocked = true;
        // The flag was changed on the model behind the row's back, so the row is bound again to
        // redraw its lock and button colour from it.
        item.Bind(item.model);
        Assert.False(item.imgLock.gameObject.activeSelf);
        Assert.Equal(UIAchievementItem.CLAIMABLE, item.btnClaim.GetComponent<Image>()!.color);
        AchievementHelper.ResetHooks();
    }
}
