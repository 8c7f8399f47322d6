using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>One day of the daily gift: a closed or opened gift, a lock when not yet reachable.</summary>
public sealed class UIDailyRewardItem : MonoBehaviour
{
    public int diamondReward, lifeReward, coinReward, day;
    public DailyRewardType state;
    public Image imgGiftClose = null!, imgGiftOpen = null!, imgLock = null!;
    public Text txtDay = null!;

    public void SetUp(int dayNumber, DailyRewardType type, DailyRewardRow row)
    {
        day = dayNumber;
        state = type;
        diamondReward = row.diamond; lifeReward = row.life; coinReward = row.coin;
        // The language decides where the number goes ("Day 3", "3일차").
        LocalizedText.Bind(txtDay, () => Lang.Format("DAY_N", dayNumber));
        imgGiftOpen.gameObject.SetActive(type == DailyRewardType.Claimed);
        imgGiftClose.gameObject.SetActive(type != DailyRewardType.Claimed);
        // Not yet reachable: drawn grey, with a lock.
        imgGiftClose.color = type == DailyRewardType.Unclaimable ? new Color(0.5f, 0.5f, 0.5f, 1f) : Color.white;
        imgLock.gameObject.SetActive(type == DailyRewardType.Unclaimable);
    }

    public void ShowOpened()
    {
        imgGiftOpen.gameObject.SetActive(true);
        imgGiftClose.gameObject.SetActive(false);
    }
}

/// <summary>
/// The daily gift: Claim opens today's gift (today then counts as taken), Receive takes it,
/// Double takes twice as much after a watched video, Close leaves.
/// </summary>
public sealed class UIPopUpDailyReward : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_DailyReward", Build);
    /// <summary>Raised when the reward has been taken.</summary>
    public static event Action? OnClaimRewardDaily;

    public string indexAndDay = "";
    public bool isTakeToday, canTakeGift;
    public List<DailyRewardRow>? table;
    public UIDailyRewardItem? currentItem;
    public readonly List<UIDailyRewardItem> items = new();
    public GameObject giftBoard = null!, takePanel = null!;
    public Image imgBigGift = null!, imgRays1 = null!, imgRays2 = null!;
    public Button btnClaim = null!, btnReceive = null!, btnDouble = null!;
    public readonly Text[] markers = new Text[3];
    private bool m_laidOut;

    public static void ShowDailyReward() => ShowDailyReward(DateTime.Now);

    public static UIPopUpDailyReward ShowDailyReward(DateTime now)
    {
        var (rec, taken) = DailyReward.Open(now);
        var popup = (UIPopUpDailyReward)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        popup.SetUp(rec, taken);
        return popup;
    }

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpDailyReward>(parent, Template.name, new Vector2(980, 1500), Lang.Get("DAILY_REWARD"), true);
        ui.btnClosePopUp!.onClick += () => ui.ClosePopUp(false, false);
        ui.imgRays1 = UIKit.Picture(c, "imgRays1", new Vector2(0, -370), new Vector2(700, 700), "UI/Fx/rays");
        ui.imgRays2 = UIKit.Picture(c, "imgRays2", new Vector2(0, -370), new Vector2(600, 600), "UI/Fx/rays");
        ui.imgBigGift = UIKit.Picture(c, "imgBigGift", new Vector2(0, -370), new Vector2(260, 260), "UI/gift");
        ui.giftBoard = UIKit.Node(c, "giftBoard", Vector2.Zero, Vector2.Zero);
        var rows = DailyReward.ReadTable();
        ui.table = rows;
        for (int k = 0; k < rows.Count; k++)
        {
            var go = UIKit.Node(ui.giftBoard.transform, "item" + k, new Vector2(-300 + (k % 4) * 200, -60 + (k / 4) * 260), new Vector2(180, 240));
            var item = go.AddComponent<UIDailyRewardItem>();
            UIKit.Panel(go.transform, "imgBack", Vector2.Zero, new Vector2(180, 240), UIKit.Violet, 24);
            item.imgGiftClose = UIKit.Picture(go.transform, "imgGiftClose", new Vector2(0, -10), new Vector2(120, 120), "UI/gift");
            item.imgGiftOpen = UIKit.Picture(go.transform, "imgGiftOpen", new Vector2(0, -10), new Vector2(120, 120), "UI/check");
            item.imgLock = UIKit.Picture(go.transform, "imgLock", new Vector2(50, -70), new Vector2(60, 60), "UI/lock");
            item.txtDay = UIKit.Label(go.transform, "txtDay", new Vector2(0, 85), new Vector2(170, 50), "", 34, Color.white);
            ui.items.Add(item);
        }
        ui.btnClaim = UIKit.TextButton(ui.giftBoard.transform, "btnClaim", new Vector2(0, 560), new Vector2(420, 130), Lang.Get("CLAIM"), UIKit.Pink, ui.OnButtonClaim);
        string[] icons = { "UI/diamond", "UI/coin", "UI/life" };
        for (int i = 0; i < 3; i++)
        {
            var m = UIKit.Label(c, "txtMarker" + i, new Vector2(0, -370), new Vector2(240, 80), "", 52, UIKit.Gold);
            UIKit.Picture(m.transform, "img", new Vector2(-80, 0), new Vector2(70, 70), icons[i]);
            m.gameObject.SetActive(false);
            ui.markers[i] = m;
        }
        ui.takePanel = UIKit.Node(c, "takePanel", Vector2.Zero, Vector2.Zero);
        ui.btnReceive = UIKit.TextButton(ui.takePanel.transform, "btnReceive", new Vector2(-220, 500), new Vector2(380, 130), Lang.Get("RECEIVE"), UIKit.Violet, ui.OnButtonReceive);
        ui.btnDouble = UIKit.TextButton(ui.takePanel.transform, "btnDouble", new Vector2(220, 500), new Vector2(380, 130), Lang.Get("DOUBLE_REWARD"), UIKit.Pink, ui.OnButtonDouble);
        ui.takePanel.SetActive(false);
        return ui;
    }

    public void SetUp(string record, bool takenToday)
    {
        indexAndDay = record;
        isTakeToday = takenToday;
        canTakeGift = false;
        // The manager opens the same popup again: start from the closed gift.
        takePanel.SetActive(false);
        foreach (var m in markers) { m.gameObject.SetActive(false); m.transform.localPosition = new Vector2(0, -370); }
        LayOut();
        UpdateView();
    }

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
        m_laidOut = true;
    }

    public override void UpdateView()
    {
        if (!m_laidOut) return;
        giftBoard.SetActive(true);
        imgBigGift.gameObject.SetActive(currentItem != null && !isTakeToday);
        SetRays(canTakeGift);
        btnReceive.GetComponent<Image>()!.color = DailyReward.isHaveDailyReward(DateTime.Now) ? UIKit.Violet : new Color(0.5f, 0.5f, 0.5f, 1f);
        btnClaim.interactable = !isTakeToday && currentItem != null;
    }

    private void SetRays(bool on)
    {
        imgRays1.gameObject.SetActive(on);
        imgRays2.gameObject.SetActive(on);
        imgRays1.transform.alpha = imgRays2.transform.alpha = Quorvia.Core.DesktopSettings.FlashAlpha;
    }

    public void OnButtonClaim()
    {
        if (isTakeToday || currentItem == null || canTakeGift) return;
        currentItem.ShowOpened();
        // From here on today counts as taken, whatever follows.
        Quorvia.Core.PlayerPrefs.SetString(Quorvia.Core.PlayerPrefDefine.DAILY_REWARD, indexAndDay);
        ShowMarkers(1);
        RewardHooks.PlaySound("GIFT");
        giftBoard.SetActive(false);
        takePanel.SetActive(true);
        canTakeGift = true;
        DailyReward.IsTakeDailyReward = true;
        SetRays(true);
    }

    /// <summary>The markers with an amount above 0, in the order diamonds, coins, lives.</summary>
    public List<Text> ShowMarkers(int factor)
    {
        var item = currentItem!;
        int[] amounts = { item.diamondReward * factor, item.coinReward * factor, item.lifeReward * factor };
        var shown = new List<Text>();
        for (int i = 0; i < 3; i++)
        {
            markers[i].gameObject.SetActive(amounts[i] > 0);
            if (amounts[i] > 0) { markers[i].text = "x" + amounts[i]; shown.Add(markers[i]); }
        }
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
        RewardHooks.ShowRewardedVideo(() =>
        {
            if (!canTakeGift) return;
            RewardHooks.LogAnalytics(AnalyticsEventID.VIEW_ADS_TO_DOUBLE_DAILYREWARD);
            ShowMarkers(2);
            Take(2);
        }, null);
    }

    private void Take(int factor)
    {
        takePanel.SetActive(false);
        isTakeToday = true;
        canTakeGift = false;
        var item = currentItem!;
        RewardHooks.AddDiamond(item.diamondReward * factor);
        RewardHooks.AddLife(item.lifeReward * factor);
        RewardHooks.AddCoin(item.coinReward * factor);
        OnClaimRewardDaily?.Invoke();
        ClosePopUp(false, false);
    }

    protected internal override void Update()
    {
        if (!canTakeGift) return;
        float dt = Time.deltaTime;
        imgRays1.transform.localRotation += 20f * dt;
        imgRays2.transform.localRotation -= 10f * dt;
    }
}
