/*
 * Runs the quest screen, with one scrolling list for daily quests and one for achievements. Build
 * makes both tabs up front with their lists hidden, and Start then selects the first. SelectTab is
 * the single place that changes the tab: it hides the old list, shows the new one and refreshes
 * it. Each list holds this controller as its owner; CreateItem builds an empty row, which
 * UIAchievementItem.Bind later fills from a model, asking IconFor for the picture.
 */
using System.Numerics;
using Achievement;
using Quorvia.Engine;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>The quest screen: daily quests and achievements in tabs.</summary>
public sealed class UIAchievementController : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Achievement", Build);
    public static readonly Color TAB_ACTIVE = UIKit.Pink, TAB_NORMAL = UIKit.Violet;

    /// <summary>The screen's icon set; the first is the fallback.</summary>
    public static readonly (string name, string sprite)[] IconSet =
    {
        ("quest", "UI/quest"), ("quest_star", "UI/star"), ("quest_crown", "UI/crown"), ("quest_gift", "UI/gift"),
        ("quest_continue", "UI/play"), ("quest_ads", "UI/video"), ("quest_facebook", "UI/leaderboard"),
        ("quest_champion", "UI/medal_gold"), ("ach_play", "UI/music_note"), ("ach_tile", "UI/music_note"),
        ("ach_star", "UI/star"), ("ach_crown", "UI/crown"), ("ach_superstar", "UI/medal_gold"),
        ("ach_unlock", "UI/lock"), ("ach_miss", "UI/life"),
    };

    /// <summary>
    /// tabViews and tabImages share one index, the tab's number, so Build must add to both in the
    /// same order.
    /// </summary>
    public readonly List<UIAchievementListItem> tabViews = new();
    public readonly List<Image> tabImages = new();
    /// <summary>
    /// -1 means no tab is chosen yet; SelectTab then has nothing to hide, and choosing tab 0 counts
    /// as a change.
    /// </summary>
    public int currentTab = -1;
    private bool m_tabsReady;

    public static UIAchievementController Open() =>
        (UIAchievementController)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);

    /// <summary>
    /// The first matching name wins: "quest_ads" gives "UI/video". A null, empty or unknown name
    /// gives the first entry, "UI/quest".
    /// </summary>
    public string IconFor(string? icon)
    {
        if (!string.IsNullOrEmpty(icon)) foreach (var (n, s) in IconSet) if (n == icon) return s;
        return IconSet[0].sprite;
    }

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIAchievementController>(parent, Template.name, new Vector2(1000, 1600), Lang.Get("QUESTS"), true);
        ui.btnClosePopUp!.onClick += () => ui.ClosePopUp(false, false);
        var tabs = new[] { (AchievementType.RepeatDaily, "DAILY_QUESTS"), (AchievementType.Once, "ACHIEVEMENTS") };
        for (int i = 0; i < tabs.Length; i++)
        {
            // The click handler needs its own copy: a lambda capturing i would see its final
            // value, 2, and both tabs would ask for a list that does not exist.
            int index = i;
            var tab = UIKit.TextButton(c, "btnTab" + i, new Vector2(-230 + 460 * i, -600), new Vector2(440, 100), Lang.Get(tabs[i].Item2), TAB_NORMAL, () => ui.OnTab(index), 44);
            ui.tabImages.Add(tab.GetComponent<Image>()!);
            var scroller = Quorvia.UI.Upload.RowScroller.Build(c, "view" + i, new Vector2(0, 105), new Vector2(960, 1230), UIAchievementListItem.ITEM_HEIGHT);
            var view = scroller.gameObject;
            var list = view.AddComponent<UIAchievementListItem>();
            // The type decides which achievements the list belongs to; the owner and scroller are
            // handed over here, before SelectTab first refreshes the list.
            list.type = tabs[i].Item1;
            list.owner = ui;
            list.scroller = scroller;
            list.content = scroller.content;
            view.SetActive(false);
            ui.tabViews.Add(list);
        }
        return ui;
    }

    public UIAchievementItem CreateItem(Transform content, int index)
    {
        // Rows are spaced by the same ITEM_HEIGHT that Build gives the scroller; the panel is 290
        // high, so a smaller step than that would make rows overlap.
        var go = UIKit.Node(content, "item" + index, new Vector2(0, -560 + index * UIAchievementListItem.ITEM_HEIGHT), new Vector2(920, 290));
        var item = go.AddComponent<UIAchievementItem>();
        item.owner = this;
        UIKit.Panel(go.transform, "imgBack", Vector2.Zero, new Vector2(920, 290), UIKit.Violet, 30);
        item.imgIcon = UIKit.Picture(go.transform, "imgIcon", new Vector2(-370, 0), new Vector2(130, 130), IconSet[0].sprite);
        item.txtTitle = UIKit.Label(go.transform, "txtTitle", new Vector2(-60, -95), new Vector2(440, 60), "", 42, Color.white, TextAlign.MiddleLeft);
        item.txtDescription = UIKit.Label(go.transform, "txtDescription", new Vector2(-20, -26), new Vector2(520, 76), "", 32, UIKit.Text2, TextAlign.MiddleLeft, wrap: true);
        var bar = new Vector2(item.progressWidth, 48);
        item.progressBar = UIKit.Node(go.transform, "progressBar", new Vector2(-40, 60), bar);
        var track = UIKit.Picture(item.progressBar.transform, "imgBar", Vector2.Zero, bar, "UI/Buttons/bar_bg");
        track.slice = 24;
        // The fill is a child of this mask yet keeps the full bar width, so SetProgress widens the
        // mask and shifts the fill the other way. At half of 420 the mask is 210 wide at x -105
        // and the fill sits at +105 inside it, which leaves it centred on the track. It starts at
        // width 0, showing no progress until Bind.
        item.progressMask = UIKit.Node(item.progressBar.transform, "progressMask", Vector2.Zero, new Vector2(0, bar.Y));
        item.progressMask.AddComponent<RectMask>();
        item.imgProgress = UIKit.Picture(item.progressMask.transform, "imgFill", Vector2.Zero, bar, "UI/Buttons/bar_fill");
        item.imgProgress.slice = 24;
        // The numbers sit over the fill and the track alike, outlined to read on both.
        item.txtProgress = UIKit.Label(item.progressBar.transform, "txtProgress", Vector2.Zero, bar, "", 30, Color.white);
        item.txtProgress.outline = 3; item.txtProgress.outlineColor = UIKit.BackTop;
        item.imgReward = UIKit.Picture(go.transform, "imgReward", new Vector2(270, -70), new Vector2(70, 70), "UI/coin");
        item.txtReward = UIKit.Label(go.transform, "txtReward", new Vector2(360, -70), new Vector2(120, 60), "", 40, UIKit.Gold);
        // Starts in the locked colour; Bind recolours it or hides it according to the model's
        // state.
        item.btnClaim = UIKit.TextButton(go.transform, "btnClaim", new Vector2(310, 60), new Vector2(220, 90), Lang.Get("CLAIM"), UIAchievementItem.LOCKED, item.OnButtonClaim, 38);
        // On the button, left of its text, so the button never hides it.
        item.imgLock = UIKit.Picture(go.transform, "imgLock", new Vector2(228, 60), new Vector2(40, 40), "UI/lock");
        item.btnClaim.playSound = false; // the item plays it itself
        return item;
    }

    protected override void Start()
    {
        base.Start();
        // Set before the first selection. Until then UpdateView returns early, so a redraw
        // requested before Start does not touch the lists.
        m_tabsReady = true;
        SelectTab(0, false);
    }

    public override void UpdateView()
    {
        if (!m_tabsReady) return;
        // Refreshes the hidden list too, not just the one on show.
        foreach (var v in tabViews) v.Refresh();
    }

    public void OnTab(int index) => SelectTab(index, true);

    public void SelectTab(int index, bool sound)
    {
        // Tapping the open tab ends here, before the sound, so it is silent and redraws nothing.
        if (index == currentTab) return;
        if (sound) RewardHooks.PlayButtonSound();
        if (currentTab >= 0)
        {
            tabViews[currentTab].gameObject.SetActive(false);
            tabImages[currentTab].color = TAB_NORMAL;
        }
        // Changed only after the old tab is hidden, since the block above finds that tab through
        // currentTab.
        currentTab = index;
        tabViews[index].gameObject.SetActive(true);
        tabViews[index].transform.localScale = Vector2.One;
        tabImages[index].color = TAB_ACTIVE;
        tabViews[index].Refresh();
    }

    /// <summary>The home badge: a reward is waiting.</summary>
    public static bool HasRewardWaiting() => AchievementHelper.HasInstance && !AchievementHelper.Instance.IsAchievementCompletedHasClaimed();
}
