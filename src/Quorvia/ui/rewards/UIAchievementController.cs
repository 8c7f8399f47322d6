using System.Numerics;
using Achievement;
using Quorvia.Engine;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>One quest or achievement row: icon, texts, first reward, progress and the claim button.</summary>
public sealed class UIAchievementItem : MonoBehaviour
{
    public static readonly Color CLAIMABLE = new(28 / 255f, 150 / 255f, 1f, 1f), LOCKED = Color.FromHex("#5B5080");
    public static readonly string[] RewardPictures = { "UI/diamond", "UI/coin", "UI/life" };

    public AchievementModel model = null!;
    public UIAchievementController owner = null!;
    public Image imgIcon = null!, imgReward = null!, imgProgress = null!, imgLock = null!;
    public GameObject progressBar = null!, progressMask = null!;
    public Text txtTitle = null!, txtDescription = null!, txtReward = null!, txtProgress = null!;
    public Button btnClaim = null!;
    public float progressWidth = 420;

    public void Bind(AchievementModel m)
    {
        model = m;
        var helper = AchievementHelper.Instance;
        imgIcon.sprite = owner.IconFor(m.icon);
        Quorvia.UI.SongList.TextFit.Set(txtTitle, Lang.Get(m.title), 42, 30);
        // A long description takes a second line rather than losing its end.
        string description = Describe(m);
        txtDescription.text = description;
        txtDescription.fontSize = Engine.Engine.Current.TextMeasurer.Measure(description, 32).X <= txtDescription.transform.size.X ? 32 : 26;
        var first = m.listReward is { Count: > 0 } ? m.listReward[0] : null;
        imgReward.gameObject.SetActive(first != null);
        if (first != null)
        {
            int pic = first.type == "diamond" ? 0 : first.type == "coin" ? 1 : first.type == "life" ? 2 : -1;
            imgReward.gameObject.SetActive(pic >= 0);
            if (pic >= 0) imgReward.sprite = RewardPictures[pic];
            txtReward.text = first.value.ToString();
        }
        else txtReward.text = "";
        SetProgress(helper.GetAchievementProgress(m.ID));
        txtProgress.text = helper.GetAchievementProgressString(m.ID) ?? "";
        btnClaim.gameObject.SetActive(true);
        progressBar.SetActive(true);
        // The lock marks a reward not yet earned; a claimable one shows none.
        imgLock.gameObject.SetActive(!m.isUnlocked);
        if (m.isUnlocked && m.isClaimed)
        {
            btnClaim.gameObject.SetActive(false);
            progressBar.SetActive(false);
            imgLock.gameObject.SetActive(false);
        }
        else btnClaim.GetComponent<Image>()!.color = m.isUnlocked ? CLAIMABLE : LOCKED;
    }

    /// <summary>
    /// Shows a share of the way done: the fill is the track's own shape, uncovered from the left
    /// by a mask as wide as the share, so a small share is a thin strip at the start of the track.
    /// </summary>
    public void SetProgress(float progress)
    {
        float p = float.IsNaN(progress) ? 0 : Math.Clamp(progress, 0f, 1f);
        float w = progressWidth * p;
        var mask = progressMask.transform;
        progressMask.SetActive(w > 0);
        mask.size = new Vector2(w, mask.size.Y);
        mask.localPosition = new Vector2(-progressWidth / 2 + w / 2, 0);
        // The fill stays put under the moving mask edge.
        imgProgress.transform.localPosition = new Vector2(progressWidth / 2 - w / 2, 0);
    }

    /// <summary>The description with its numbers: "{0}", "{1}" are the targets of the conditions in order.</summary>
    public static string Describe(AchievementModel m)
    {
        var conditions = m.listConditions;
        if (conditions == null || conditions.Count == 0) return Lang.Get(m.description);
        var targets = new object?[conditions.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = conditions[i]?.targetValue ?? 0;
        return Lang.Format(m.description, targets);
    }

    public void OnButtonClaim()
    {
        RewardHooks.PlayButtonSound();
        var helper = AchievementHelper.Instance;
        if (!model.isUnlocked)
        {
            if (model.ID == AchievementHelper.ID_WATCH_ADS)
                // The advert counts its quest step after this handler: redraw a frame later.
                RewardHooks.ShowRewardedVideo(() => { RewardHooks.AddDiamond(1); Tween.Delay(0f, () => Bind(model), this); }, null);
            else if (model.ID == AchievementHelper.ID_FACEBOOK)
                RewardHooks.StartSocialSignIn();
            else
                RewardNotices.Show(Lang.Get("ACHIEVEMENT"), Lang.Get("NOTI_ACHIEVEMENT"));
            return;
        }
        if (model.isClaimed) return;
        helper.ClaimAchievement(model);
        Bind(model);
        helper.SaveAchievementData();
    }
}

/// <summary>One tab's list: items made on the first refresh, rebound by position after.</summary>
public sealed class UIAchievementListItem : MonoBehaviour
{
    public const float ITEM_HEIGHT = 312, EXTRA_HEIGHT = 150;
    public AchievementType type;
    public UIAchievementController owner = null!;
    public Transform content = null!;
    /// <summary>The masked view that scrolls the rows (wheel, drag, keyboard focus).</summary>
    public Quorvia.UI.Upload.RowScroller scroller = null!;
    public readonly List<UIAchievementItem> items = new();
    public float contentHeight;

    public void Refresh()
    {
        var list = AchievementHelper.Instance.GetListAchievements(type);
        if (items.Count == 0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var item = owner.CreateItem(content, i);
                item.transform.localPosition = new Vector2(0, scroller.RowY(i));
                scroller.rows.Add(item.gameObject);
                items.Add(item);
            }
            contentHeight = list.Count * ITEM_HEIGHT + EXTRA_HEIGHT;
            content.size = new Vector2(content.size.X, contentHeight);
            scroller.ScrollTo(0);
        }
        for (int i = 0; i < items.Count && i < list.Count; i++) items[i].Bind(list[i]);
        scroller.ScrollTo(scroller.scroll);
    }
}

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

    public readonly List<UIAchievementListItem> tabViews = new();
    public readonly List<Image> tabImages = new();
    public int currentTab = -1;
    private bool m_tabsReady;

    public static UIAchievementController Open() =>
        (UIAchievementController)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);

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
            int index = i;
            var tab = UIKit.TextButton(c, "btnTab" + i, new Vector2(-230 + 460 * i, -600), new Vector2(440, 100), Lang.Get(tabs[i].Item2), TAB_NORMAL, () => ui.OnTab(index), 44);
            ui.tabImages.Add(tab.GetComponent<Image>()!);
            var scroller = Quorvia.UI.Upload.RowScroller.Build(c, "view" + i, new Vector2(0, 105), new Vector2(960, 1230), UIAchievementListItem.ITEM_HEIGHT);
            var view = scroller.gameObject;
            var list = view.AddComponent<UIAchievementListItem>();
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
        item.progressMask = UIKit.Node(item.progressBar.transform, "progressMask", Vector2.Zero, new Vector2(0, bar.Y));
        item.progressMask.AddComponent<RectMask>();
        item.imgProgress = UIKit.Picture(item.progressMask.transform, "imgFill", Vector2.Zero, bar, "UI/Buttons/bar_fill");
        item.imgProgress.slice = 24;
        // The numbers sit over the fill and the track alike, outlined to read on both.
        item.txtProgress = UIKit.Label(item.progressBar.transform, "txtProgress", Vector2.Zero, bar, "", 30, Color.white);
        item.txtProgress.outline = 3; item.txtProgress.outlineColor = UIKit.BackTop;
        item.imgReward = UIKit.Picture(go.transform, "imgReward", new Vector2(270, -70), new Vector2(70, 70), "UI/coin");
        item.txtReward = UIKit.Label(go.transform, "txtReward", new Vector2(360, -70), new Vector2(120, 60), "", 40, UIKit.Gold);
        item.btnClaim = UIKit.TextButton(go.transform, "btnClaim", new Vector2(310, 60), new Vector2(220, 90), Lang.Get("CLAIM"), UIAchievementItem.LOCKED, item.OnButtonClaim, 38);
        // On the button, left of its text, so the button never hides it.
        item.imgLock = UIKit.Picture(go.transform, "imgLock", new Vector2(228, 60), new Vector2(40, 40), "UI/lock");
        item.btnClaim.playSound = false; // the item plays it itself
        return item;
    }

    protected override void Start()
    {
        base.Start();
        m_tabsReady = true;
        SelectTab(0, false);
    }

    public override void UpdateView()
    {
        if (!m_tabsReady) return;
        foreach (var v in tabViews) v.Refresh();
    }

    public void OnTab(int index) => SelectTab(index, true);

    public void SelectTab(int index, bool sound)
    {
        if (index == currentTab) return;
        if (sound) RewardHooks.PlayButtonSound();
        if (currentTab >= 0)
        {
            tabViews[currentTab].gameObject.SetActive(false);
            tabImages[currentTab].color = TAB_NORMAL;
        }
        currentTab = index;
        tabViews[index].gameObject.SetActive(true);
        tabViews[index].transform.localScale = Vector2.One;
        tabImages[index].color = TAB_ACTIVE;
        tabViews[index].Refresh();
    }

    /// <summary>The home badge: a reward is waiting.</summary>
    public static bool HasRewardWaiting() => AchievementHelper.HasInstance && !AchievementHelper.Instance.IsAchievementCompletedHasClaimed();
}
