/*
 * Runs the daily gift from the row of cards to the payment. ShowDailyReward gets the day's record
 * from DailyReward.Open, and SetUp lays out the cards and draws the view. Claim saves the record
 * and sets canTakeGift, which replaces the cards with the take panel. Receive and Double both end
 * in Take, which pays, raises OnClaimRewardDaily and closes. Between them isTakeToday and
 * canTakeGift decide what is visible, and currentItem is the card whose amounts are shown and
 * paid.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>
/// The daily gift: Claim opens today's gift (today then counts as taken), Receive takes it,
/// Double takes twice as much after a watched video, Close leaves. Opened again the same day,
/// it shows today's gift taken and when the next one comes.
/// </summary>
public sealed class UIPopUpDailyReward : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_DailyReward", Build);
    /// <summary>
    /// One instance per engine, fetched as a service, so subscribers of one engine are not called
    /// by another.
    /// </summary>
    private sealed class Listeners { public Action? claimed; }

    /// <summary>Raised when the reward has been taken (the current game's listeners).</summary>
    public static event Action? OnClaimRewardDaily
    {
        add => Engine.Engine.Current.Service<Listeners>().claimed += value;
        remove => Engine.Engine.Current.Service<Listeners>().claimed -= value;
    }

    public static readonly Vector2 CARD = new(980, 1500);
    /// <summary>Where the big gift sits on the card.</summary>
    public static readonly Vector2 GIFT_AT = new(0, -420);
    /// <summary>
    /// The point the reward markers' places are measured from (upwards), below the big gift; a
    /// marker's icon sits left of its number, so the group is shifted right to stay centred.
    /// </summary>
    public static readonly Vector2 MARKERS_AT = new(52, 190);

    /// <summary>
    /// The record DailyReward.Open returned. DailyReward.IndexOf reads the day's index from it, and
    /// Claim saves it unchanged.
    /// </summary>
    public string indexAndDay = "";
    /// <summary>
    /// Not both true: Claim refuses once isTakeToday is set, and Take clears canTakeGift as it sets
    /// isTakeToday.
    /// </summary>
    public bool isTakeToday, canTakeGift;
    public List<DailyRewardRow>? table;
    /// <summary>
    /// Null when no card is claimable, which hides Claim and makes OnButtonClaim return.
    /// </summary>
    public UIDailyRewardItem? currentItem;
    public readonly List<UIDailyRewardItem> items = new();
    public GameObject giftBoard = null!, takePanel = null!, nextPanel = null!, comeBack = null!;
    public Image imgBigGift = null!, imgBigGiftOpen = null!, imgRays1 = null!, imgRays2 = null!;
    public Button btnClaim = null!, btnReceive = null!, btnDouble = null!;
    public Text txtNextDay = null!, txtComeBack = null!, txtNextIn = null!;
    public readonly Text[] markers = new Text[3];
    public readonly Image[] markerIcons = new Image[3];
    private readonly Image[] m_nextIcons = new Image[3];
    private readonly Text[] m_nextTexts = new Text[3];
    private Transform m_markerGroup = null!;
    /// <summary>
    /// Keeps UpdateView from drawing before LayOut has set the cards and currentItem.
    /// </summary>
    private bool m_laidOut;
    /// <summary>
    /// The whole second last written to the countdown; -1 matches no remaining time, so it forces
    /// the next write.
    /// </summary>
    private int m_countdownSecond = -1;

    public static void ShowDailyReward() => ShowDailyReward(DateTime.Now);

    public static UIPopUpDailyReward ShowDailyReward(DateTime now)
    {
        var (rec, taken) = DailyReward.Open(now);
        // SetUp has to follow each CreatePopUp, since the manager can return a popup that still
        // shows its last state.
        var popup = (UIPopUpDailyReward)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        popup.SetUp(rec, taken);
        return popup;
    }

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpDailyReward>(parent, Template.name, CARD, Lang.Get("DAILY_REWARD"), true);
        ui.btnClosePopUp!.onClick += () => ui.ClosePopUp(false, false);
        ui.imgRays1 = UIKit.Picture(c, "imgRays1", GIFT_AT, new Vector2(700, 700), "UI/Fx/rays");
        ui.imgRays2 = UIKit.Picture(c, "imgRays2", GIFT_AT, new Vector2(600, 600), "UI/Fx/rays");
        ui.imgBigGift = UIKit.Picture(c, "imgBigGift", GIFT_AT, new Vector2(260, 260), "UI/gift");
        ui.imgBigGiftOpen = UIKit.Picture(c, "imgBigGiftOpen", GIFT_AT + new Vector2(0, -10), new Vector2(300, 300), "UI/gift_open_0");
        ui.giftBoard = UIKit.Node(c, "giftBoard", Vector2.Zero, Vector2.Zero);
        // The cards are built from this table and LayOut uses the same one, so card k and row k
        // belong together.
        var rows = DailyReward.ReadTable();
        ui.table = rows;
        for (int k = 0; k < rows.Count; k++)
        {
            // Four days a row; a shorter last row is centred.
            int row = k / 4, col = k % 4, inRow = Math.Min(4, rows.Count - row * 4);
            // With seven days the first row has four cards, at x from -337.5 to 337.5, and the
            // second has three, at -225, 0 and 225.
            var pos = new Vector2((col - (inRow - 1) / 2f) * 225, -115 + row * 310);
            ui.items.Add(UIDailyRewardItem.Build(ui.giftBoard.transform, k, pos));
        }
        ui.btnClaim = LocalizedText.TextButton(ui.giftBoard.transform, "btnClaim", new Vector2(0, 560), new Vector2(420, 130), "CLAIM", UIKit.Pink, ui.OnButtonClaim);
        // Opened again the same day: today's gift is gone, the next comes tomorrow.
        ui.comeBack = UIKit.Node(ui.giftBoard.transform, "comeBack", new Vector2(0, 540), new Vector2(860, 170));
        ui.txtComeBack = UIKit.Label(ui.comeBack.transform, "txtComeBack", new Vector2(0, -36), new Vector2(860, 64), "", 46, Color.white);
        ui.txtNextIn = UIKit.Label(ui.comeBack.transform, "txtNextIn", new Vector2(0, 36), new Vector2(860, 52), "", 38, UIKit.Text2);
        ui.comeBack.SetActive(false);

        ui.m_markerGroup = UIKit.Node(c, "rewardMarkers", MARKERS_AT, Vector2.Zero).transform;
        for (int i = 0; i < 3; i++)
        {
            // Subtracting the group's own position puts each marker on the big gift, where its
            // move begins.
            var m = UIKit.Label(ui.m_markerGroup, "txtMarker" + i, GIFT_AT - MARKERS_AT, new Vector2(200, 100), "", 64, UIKit.Gold);
            m.outline = 4; m.outlineColor = UIKit.BackTop;
            ui.markerIcons[i] = UIKit.Picture(m.transform, "img", new Vector2(-96, 0), new Vector2(96, 96), UIDailyRewardItem.AmountIcons[i]);
            m.gameObject.SetActive(false);
            ui.markers[i] = m;
        }
        // What tomorrow brings, under today's rewards.
        ui.nextPanel = UIKit.Panel(c, "nextPanel", new Vector2(0, 280), new Vector2(700, 170), UIKit.Violet, 36).gameObject;
        ui.txtNextDay = UIKit.Label(ui.nextPanel.transform, "txtNextDay", new Vector2(0, -40), new Vector2(660, 56), "", 40, UIKit.Text2);
        for (int i = 0; i < 3; i++)
        {
            BuildNextAmount(ui, i);
        }
        ui.nextPanel.SetActive(false);

        ui.takePanel = UIKit.Node(c, "takePanel", Vector2.Zero, Vector2.Zero);
        ui.btnReceive = LocalizedText.TextButton(ui.takePanel.transform, "btnReceive", new Vector2(-250, 520), new Vector2(340, 130), "RECEIVE", UIKit.Violet, ui.OnButtonReceive, 48);
        ui.btnDouble = LocalizedText.TextButton(ui.takePanel.transform, "btnDouble", new Vector2(185, 520), new Vector2(480, 130), "DOUBLE_REWARD", UIKit.Pink, ui.OnButtonDouble, 44);
        // Double plays an advert: it says so.
        UIKit.WithIcon(ui.btnDouble, "UI/video", 76);
        // Must come after the button is built, because the label is found by its name.
        FitLabel(ui.btnDouble, 44, 32);
        ui.takePanel.SetActive(false);
        return ui;
    }

    private static void BuildNextAmount(UIPopUpDailyReward ui, int i)
    {
        var t = ui.nextPanel.transform;
        ui.m_nextIcons[i] = UIKit.Picture(t, "imgNext" + i, new Vector2(-200 + i * 200 - 50, 30), new Vector2(60, 60), UIDailyRewardItem.AmountIcons[i]);
        ui.m_nextTexts[i] = UIKit.Label(t, "txtNext" + i, new Vector2(-200 + i * 200 + 40, 30), new Vector2(110, 56), "", 40, UIKit.Gold, TextAlign.MiddleLeft);
    }

    /// <summary>
    /// Looks for the label named "txt" plus the button's name and gives its LocalizedText a size
    /// range, then refreshes it so the range applies at once. Without such a label or
    /// LocalizedText, nothing changes.
    /// </summary>
    private static void FitLabel(Button b, float size, float min)
    {
        if (b.transform.Find("txt" + b.gameObject.name)?.gameObject.GetComponent<Text>() is { } label)
        {
            var l = label.GetComponent<LocalizedText>();
            if (l != null) { l.fitSize = size; l.fitMinSize = min; l.Refresh(); }
        }
    }

    /// <summary>
    /// Resets what an earlier claim left behind before drawing. LayOut must run before UpdateView,
    /// which reads the currentItem it picks.
    /// </summary>
    public void SetUp(string record, bool takenToday)
    {
        indexAndDay = record;
        isTakeToday = takenToday;
        canTakeGift = false;
        // The manager opens the same popup again: start from the closed gift.
        takePanel.SetActive(false);
        nextPanel.SetActive(false);
        // An earlier claim may have moved the markers away, so they go back to the gift as well as
        // being hidden.
        foreach (var m in markers) { m.gameObject.SetActive(false); m.transform.localPosition = GIFT_AT - MARKERS_AT; }
        LayOut();
        UpdateView();
    }

    /// <summary>
    /// Asks DailyReward.StateOf for the state of each card and remembers the claimable one. The
    /// loop stops at the shorter of the table and the cards, and the day shown is k + 1.
    /// </summary>
    private void LayOut()
    {
        table ??= DailyReward.ReadTable();
        int a = DailyReward.IndexOf(indexAndDay), n = table.Count;
        currentItem = null;
        for (int k = 0; k < n && k < items.Count; k++)
        {
            var state = DailyReward.StateOf(k, a, n, isTakeToday);
            items[k].SetUp(k + 1, state, table[k]);
            if (state == DailyRewardType.Claimable) currentItem = items[k];
        }
        // Uses the same limit of 6 as the small cards, so the big opened gift matches today's
        // card.
        imgBigGiftOpen.sprite = "UI/gift_open_" + Math.Min(a, 6);
        m_laidOut = true;
    }

    /// <summary>The day of the cycle (from 1) the next visit offers: the last day repeats past the end.</summary>
    public int NextDayNumber()
    {
        int n = table?.Count ?? 0;
        // At most one of the two flags adds 1, so the index moves on by a single day whether
        // today's gift is just claimed or already taken.
        int next = DailyReward.IndexOf(indexAndDay) + (isTakeToday ? 1 : 0) + (canTakeGift ? 1 : 0);
        // In a table of seven, index 2 with today taken gives day 4, and index 6 gives min(7, 6) +
        // 1 = 7 again. An empty table would give 0, which the outer Max raises to 1.
        return Math.Max(1, Math.Min(next, n - 1) + 1);
    }

    /// <summary>
    /// Derives the visible parts from the two flags and currentItem, so it can be called again at
    /// any time after LayOut.
    /// </summary>
    public override void UpdateView()
    {
        if (!m_laidOut) return;
        giftBoard.SetActive(!canTakeGift);
        // Stays true between claiming and taking; in that time Claim is hidden through its parent,
        // giftBoard.
        bool waiting = currentItem != null && !isTakeToday;
        imgBigGift.gameObject.SetActive(waiting && !canTakeGift);
        // Taken today: the opened gift on top, and when to come back in place of Claim.
        imgBigGiftOpen.gameObject.SetActive(isTakeToday || canTakeGift);
        btnClaim.gameObject.SetActive(waiting);
        comeBack.SetActive(isTakeToday && !canTakeGift);
        if (comeBack.activeSelf)
        {
            int next = NextDayNumber();
            LocalizedText.BindFitted(txtComeBack, () => Lang.Format("COME_BACK_TOMORROW", next), 34);
            // Makes the countdown text be written again even if the second hasn't changed since
            // the last write.
            m_countdownSecond = -1;
            UpdateCountdown();
        }
        SetRays(canTakeGift);
        // Only a colour; whether a press on Receive does anything depends on canTakeGift.
        btnReceive.GetComponent<Image>()!.color = DailyReward.isHaveDailyReward(DateTime.Now) ? UIKit.Violet : new Color(0.5f, 0.5f, 0.5f, 1f);
        btnClaim.interactable = waiting;
    }

    /// <summary>
    /// Counts down to the next local midnight: at 21:30:15 it shows 02:29:45. Update calls it every
    /// frame while the panel is visible, and the check on the whole second limits text changes to
    /// one a second.
    /// </summary>
    private void UpdateCountdown()
    {
        var now = ProgressionClock.UtcNow.ToLocalTime();
        var left = now.Date.AddDays(1) - now;
        int second = (int)left.TotalSeconds;
        if (second == m_countdownSecond) return;
        m_countdownSecond = second;
        // Total hours are used because exactly at midnight a full day remains, which shows as
        // 24:00:00 where the Hours part alone would be 0.
        txtNextIn.text = Lang.Format("NEXT_GIFT_IN", $"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }

    private void SetRays(bool on)
    {
        imgRays1.gameObject.SetActive(on);
        imgRays2.gameObject.SetActive(on);
        // Read from the settings on each call, so a changed flash setting takes effect the next
        // time the rays are set.
        imgRays1.transform.alpha = imgRays2.transform.alpha = Quorvia.Settings.DesktopSettings.FlashAlpha;
    }

    public void OnButtonClaim()
    {
        // Lets a claim through once: a second press finds canTakeGift set, and a day without a
        // claimable card has no currentItem to show.
        if (isTakeToday || currentItem == null || canTakeGift) return;
        currentItem.ShowOpened();
        // From here on today counts as taken, whatever follows.
        Quorvia.Core.PlayerPrefs.SetString(Quorvia.Core.PlayerPrefDefine.DAILY_REWARD, indexAndDay);
        ShowMarkers(1);
        RewardHooks.PlaySound("GIFT");
        // Set before ShowNextDay, because NextDayNumber adds this flag; otherwise the panel would
        // announce today's gift as tomorrow's.
        canTakeGift = true;
        DailyReward.IsTakeDailyReward = true;
        giftBoard.SetActive(false);
        imgBigGift.gameObject.SetActive(false);
        imgBigGiftOpen.gameObject.SetActive(true);
        // Starts at 0.6 of full size so that the tween makes the opened gift pop out.
        imgBigGiftOpen.transform.localScale = new Vector2(0.6f);
        Tween.Scale(imgBigGiftOpen.transform, 1f, 0.3f);
        takePanel.SetActive(true);
        ShowNextDay();
        SetRays(true);
    }

    private void ShowNextDay()
    {
        int day = NextDayNumber();
        // Day numbers start at 1 and rows at 0. An empty table gives day 1, and 0 >= 0 hides the
        // panel.
        if (table == null || day - 1 >= table.Count) { nextPanel.SetActive(false); return; }
        nextPanel.SetActive(true);
        LocalizedText.BindFitted(txtNextDay, () => Lang.Format("TOMORROW_DAY_N", day), 30);
        var row = table[day - 1];
        int[] amounts = { row.diamond, row.coin, row.life };
        // Holds indexes, not amounts, so each position can find both its icon and its number. For
        // 0 diamonds, 200 coins and 1 life it is {1, 2}, placed at x = -100 and 100.
        var shown = Enumerable.Range(0, 3).Where(i => amounts[i] > 0).ToList();
        for (int i = 0; i < 3; i++)
        {
            bool on = i < shown.Count;
            m_nextIcons[i].gameObject.SetActive(on);
            m_nextTexts[i].gameObject.SetActive(on);
            if (!on) continue;
            // The shown amounts are centred as a group, 200 apart.
            float x = (i - (shown.Count - 1) / 2f) * 200;
            m_nextIcons[i].sprite = UIDailyRewardItem.AmountIcons[shown[i]];
            m_nextIcons[i].transform.localPosition = new Vector2(x - 50, 30);
            m_nextTexts[i].transform.localPosition = new Vector2(x + 40, 30);
            m_nextTexts[i].text = "x" + amounts[shown[i]];
        }
    }

    /// <summary>The markers with an amount above 0, in the order diamonds, coins, lives.</summary>
    public List<Text> ShowMarkers(int factor)
    {
        // Needs a claimable card; both callers get here only after OnButtonClaim's null check.
        var item = currentItem!;
        int[] amounts = { item.diamondReward * factor, item.coinReward * factor, item.lifeReward * factor };
        var shown = new List<Text>();
        for (int i = 0; i < 3; i++)
        {
            markers[i].gameObject.SetActive(amounts[i] > 0);
            if (amounts[i] > 0) { markers[i].text = "x" + amounts[i]; shown.Add(markers[i]); }
        }
        // The icon sits just left of the number, whatever its width.
        for (int i = 0; i < 3; i++)
        {
            // The width is capped at the label's own, 200. The 56 below is half of the 96 wide
            // icon plus a gap of 8, so a number 80 wide puts the icon's centre at -96.
            float w = MathF.Min(markers[i].transform.size.X, Engine.Engine.Current.TextMeasurer.Measure(markers[i].text, markers[i].fontSize).X);
            markerIcons[i].transform.localPosition = new Vector2(-w / 2 - 56, 0);
        }
        // Only the claim, with factor 1, sends the markers out from the gift. Doubling changes the
        // numbers where they already stand.
        if (factor == 1)
            for (int i = 0; i < shown.Count; i++)
            {
                var (to, duration, delay) = DailyReward.MarkerMove(i, shown.Count);
                // Layout offsets count upwards; the screen's y grows downwards.
                Tween.MoveLocal(shown[i].transform, new Vector2(to.X, -to.Y), duration).SetDelay(delay);
            }
        return shown;
    }

    public void OnButtonReceive()
    {
        if (!canTakeGift) return;
        Take(1);
    }

    public void OnButtonDouble()
    {
        if (!canTakeGift) return;
        // The doubled reward is paid only from the success callback; with no failure action, the
        // take panel simply stays open and Receive still works.
        RewardHooks.ShowRewardedVideo(() =>
        {
            // Checked again because the callback runs later, and the gift may have been received
            // or the popup set up anew in the meantime.
            if (!canTakeGift) return;
            RewardHooks.LogAnalytics(AnalyticsEventID.VIEW_ADS_TO_DOUBLE_DAILYREWARD);
            ShowMarkers(2);
            Take(2);
        }, null);
    }

    /// <summary>
    /// Pays the claimed card's amounts times the factor: 10 diamonds with factor 2 add 20. The
    /// flags change before anything is added, so a later press or video callback is turned away by
    /// its canTakeGift check.
    /// </summary>
    private void Take(int factor)
    {
        takePanel.SetActive(false);
        isTakeToday = true;
        canTakeGift = false;
        var item = currentItem!;
        RewardHooks.AddDiamond(item.diamondReward * factor);
        RewardHooks.AddLife(item.lifeReward * factor);
        RewardHooks.AddCoin(item.coinReward * factor);
        // Raised after the amounts are added and before closing, so listeners already see the new
        // balances.
        Engine.Engine.Current.Service<Listeners>().claimed?.Invoke();
        ClosePopUp(false, false);
    }

    protected internal override void Update()
    {
        // Checks the whole hierarchy, because comeBack can be active itself while its parent
        // giftBoard is hidden.
        if (comeBack.activeInHierarchy) UpdateCountdown();
        if (!canTakeGift) return;
        float dt = Time.deltaTime;
        // The two ray pictures turn in opposite directions, one twice as fast, and the frame time
        // keeps the speed independent of the frame rate.
        imgRays1.transform.localRotation += 20f * dt;
        imgRays2.transform.localRotation -= 10f * dt;
    }
}
