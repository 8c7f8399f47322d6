/*
 * Draws two home screen buttons, the wheel and the free diamonds, and two reward popups, the bonus
 * gift and the free gift of the results. Counts, adverts and payments go through RewardHooks, so
 * no balance is kept here. The home widgets are built inactive and redraw themselves in OnEnable.
 * The popups are opened with their static Open, which creates them and then calls SetUp to reset
 * their state. From there a tap leads to a single payment, after which Update counts the seconds
 * to an automatic close.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>The home screen's wheel button: free, video (with the spins left) or spent for today.</summary>
public sealed class UIWheelOfFortuneHome : MonoBehaviour
{
    public GameObject btnFree = null!, btnVideo = null!, counter = null!;
    public Text txtCounter = null!;

    /// <summary>The widget at a position of the home screen's canvas.</summary>
    public static UIWheelOfFortuneHome Create(Transform parent, Vector2 pos)
    {
        var root = UIKit.Node(parent, "UIWheelOfFortuneHome", pos, new Vector2(200, 200));
        // Kept inactive while the children are made, because OnEnable calls CheckFree, which needs
        // both buttons and the counter. Activating the node at the end triggers the first redraw
        // with the fields filled.
        root.SetActive(false);
        var w = root.AddComponent<UIWheelOfFortuneHome>();
        w.btnFree = UIKit.IconButton(root.transform, "btnFree", Vector2.Zero, 170, "UI/wheel_icon", UIKit.Pink, w.OnButtonSpin).gameObject;
        w.btnVideo = UIKit.IconButton(root.transform, "btnVideo", Vector2.Zero, 170, "UI/wheel_icon", UIKit.Violet, w.OnButtonSpin).gameObject;
        // A spin from here now costs an advert.
        UIKit.Picture(w.btnVideo.transform, "imgVideo", new Vector2(-56, 56), new Vector2(64, 64), "UI/video");
        w.counter = UIKit.Panel(root.transform, "counter", new Vector2(60, -60), new Vector2(64, 64), UIKit.Pink, 32).gameObject;
        w.txtCounter = UIKit.Label(w.counter.transform, "txtCounter", Vector2.Zero, new Vector2(64, 64), "", 38, Color.white);
        root.SetActive(true);
        return w;
    }

    protected override void OnEnable()
    {
        // There is one slot for this callback, so the widget enabled last is the one refreshed.
        WheelOfFortuneManager.RefreshHomeWidget = CheckFree;
        CheckFree();
    }

    protected override void OnDisable()
    {
        // Delegates compare by target and method, so a widget clears only its own callback and
        // leaves one set since by another widget.
        if (WheelOfFortuneManager.RefreshHomeWidget == CheckFree) WheelOfFortuneManager.RefreshHomeWidget = null;
    }

    public void CheckFree()
    {
        counter.SetActive(false);
        int left = RewardHooks.SpinsLeft();
        // An untouched allowance means the free spin is still there. With a maximum of 5, 5 left
        // shows the free button, 3 left shows the video button with "3" on the counter, and 0 left
        // hides both buttons and the counter.
        if (left >= RewardHooks.MaxDailySpins())
        {
            btnFree.SetActive(true);
            btnVideo.SetActive(false);
            return;
        }
        btnFree.SetActive(false);
        btnVideo.SetActive(left > 0);
        if (left > 0)
        {
            counter.SetActive(true);
            txtCounter.text = left.ToString();
        }
    }

    public void OnButtonSpin()
    {
        var wheel = WheelOfFortuneManager.Open(PopUpAppearType.ScaleFromButton);
        // One tap both opens the wheel and asks for a turn; the counts are then read again for the
        // button behind it.
        wheel.OnButtonTurnWheel();
        CheckFree();
    }
}

/// <summary>Free diamonds on the home screen for a watched video, a few times a day.</summary>
public sealed class UIFreeDiamond : MonoBehaviour
{
    public const int DIAMOND_VIEW_ADS = 2;
    public Text txtLeft = null!;

    public static UIFreeDiamond Create(Transform parent, Vector2 pos)
    {
        var root = UIKit.Node(parent, "UIFreeDiamond", pos, new Vector2(200, 200));
        // Inactive until txtLeft exists, since OnEnable writes to it through UpdateView.
        root.SetActive(false);
        var w = root.AddComponent<UIFreeDiamond>();
        UIKit.IconButton(root.transform, "btnViewAds", Vector2.Zero, 170, "UI/diamond", UIKit.Cyan, w.OnButtonViewAds);
        w.txtLeft = UIKit.Label(root.transform, "txtLeft", new Vector2(0, 110), new Vector2(200, 50), "", 36, Color.white);
        root.SetActive(true);
        return w;
    }

    protected override void OnEnable() => UpdateView();

    public void UpdateView()
    {
        int left = RewardHooks.FreeAdsLeft();
        // With nothing left only the number disappears; the button stays visible and still calls
        // the advert hook.
        txtLeft.gameObject.SetActive(left > 0);
        txtLeft.text = left.ToString();
    }

    public void OnButtonViewAds() => RewardHooks.ViewFreeDiamondAdsDaily(() =>
    {
        RewardHooks.LogAnalytics(AnalyticsEventID.VIEW_ADS_TO_REWARD_HOME);
        RewardHooks.AddDiamond(DIAMOND_VIEW_ADS);
        // The number is read again 0.2 s after the payment, not inside the callback, so the old
        // count stays on screen until then.
        Tween.Delay(0.2f, UpdateView, this);
    }, null);
}

/// <summary>The gift opened after a run with gift tiles: pays once, then closes by a tap or after 5 s.</summary>
public sealed class UIPopUpBonus : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Bonus", Build);
    public const float OPEN_SECONDS = 1f, AUTO_CLOSE_SECONDS = 5f;

    /// <summary>
    /// Held as a service of the current engine instead of in static fields, so a value set through
    /// the properties below belongs to that engine. The empty default lets ClosePopUp call
    /// onBonusClosed without a null check.
    /// </summary>
    private sealed class Shared
    {
        public Random random = new();
        public Action onBonusClosed = static () => { };
    }

    private static Shared S => Engine.Engine.Current.Service<Shared>();

    /// <summary>Rolls the gift's contents; tests fix it.</summary>
    public static Random random { get => S.random; set => S.random = value; }
    /// <summary>Tells the results screen the bonus is no longer showing.</summary>
    public static Action OnBonusClosed { get => S.onBonusClosed; set => S.onBonusClosed = value; }

    public int numberGift, numberHeart, numberCoin, numberDiamond;
    /// <summary>
    /// These mark the stages of one opening: takeReward once the gift has been tapped,
    /// m_hasTakeBonus once it is paid, and canClosePopUp from the payment until the close begins.
    /// </summary>
    public bool takeReward, canClosePopUp, m_hasTakeBonus;
    public float durationGift;
    public Text txtGift = null!, txtHeart = null!, txtCoin = null!, txtDiamond = null!;
    public Image imgGift = null!;

    public static UIPopUpBonus Open(int gifts)
    {
        var p = (UIPopUpBonus)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        p.SetUp(gifts);
        return p;
    }

    private static UIPopUp Build(Transform parent)
    {
        // The frame has no close button; the way out is the full-screen tap area below or the
        // timer in Update.
        var (ui, c) = BuildFrame<UIPopUpBonus>(parent, Template.name, new Vector2(900, 1100), Lang.Get("BONUS_GIFT"), false);
        var tap = UIKit.Node(ui.transform, "tapAnywhere", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<BackdropButton>();
        tap.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        tap.onClick += ui.OnTap;
        ui.imgGift = UIKit.Picture(c, "imgGift", new Vector2(0, -150), new Vector2(280, 280), "UI/gift");
        UIKit.IconButton(c, "btnGift", new Vector2(0, -150), 300, "UI/gift", UIKit.Pink, ui.OnButtonGift);
        ui.txtGift = UIKit.Label(c, "txtGift", new Vector2(0, 60), new Vector2(800, 70), "", 44, Color.white);
        ui.txtHeart = UIKit.Label(c, "txtHeart", new Vector2(-260, 220), new Vector2(220, 70), "", 48, UIKit.Gold);
        ui.txtCoin = UIKit.Label(c, "txtCoin", new Vector2(0, 220), new Vector2(220, 70), "", 48, UIKit.Gold);
        ui.txtDiamond = UIKit.Label(c, "txtDiamond", new Vector2(260, 220), new Vector2(220, 70), "", 48, UIKit.Gold);
        return ui;
    }

    public void SetUp(int gifts)
    {
        // The contents are rolled at opening, so the amounts written in the texts are the ones
        // PayOnce later adds.
        var b = BonusGift.Roll(gifts, random);
        (numberGift, numberHeart, numberCoin, numberDiamond) = (b.numberGift, b.numberHeart, b.numberCoin, b.numberDiamond);
        takeReward = canClosePopUp = m_hasTakeBonus = false;
        durationGift = 0;
        txtGift.text = Lang.Format("BONUS_GIFT_TEXT", numberGift);
        txtHeart.text = "+" + numberHeart;
        txtCoin.text = "+" + numberCoin;
        txtDiamond.text = "+" + numberDiamond;
    }

    private void OnTap()
    {
        // The same tap opens the gift before the payment and closes the popup after it. During the
        // second in between it does nothing, because OnButtonGift returns once takeReward is set.
        if (canClosePopUp) { ClosePopUp(false, false); return; }
        OnButtonGift();
    }

    /// <summary>Only the first request opens the gift.</summary>
    public void OnButtonGift()
    {
        if (takeReward) return;
        takeReward = true;
        RewardHooks.PlaySound("GIFT");
        // Two yoyo loops of 0.25 s grow the picture to 1.2 and bring it back in 0.5 s, before the
        // payment at 1 s.
        Tween.Scale(imgGift.transform, 1.2f, 0.25f).SetLoops(2, LoopType.Yoyo);
        Tween.Delay(OPEN_SECONDS, PayOnce, this);
    }

    private void PayOnce()
    {
        if (m_hasTakeBonus) return;
        m_hasTakeBonus = true;
        RewardHooks.AddDiamond(numberDiamond);
        RewardHooks.AddCoin(numberCoin);
        RewardHooks.AddLife(numberHeart);
        // Set only after the three payments, so the popup cannot close with the gift unpaid.
        canClosePopUp = true;
        durationGift = 0;
    }

    protected internal override void Update()
    {
        if (!canClosePopUp) return;
        // Time counts from the payment, not from the tap: the popup closes itself about 6 s after
        // the gift is tapped, 1 s to open and 5 s to wait.
        durationGift += Time.deltaTime;
        if (durationGift >= AUTO_CLOSE_SECONDS) ClosePopUp(false, false);
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        // Refuses a close from whatever source until the gift is paid. Clearing the flag before
        // the base call also makes a second request do nothing, so OnBonusClosed runs once per
        // opening and Update stops counting.
        if (!canClosePopUp) return;
        canClosePopUp = false;
        base.ClosePopUp(hasSound, closeByButtonBack);
        OnBonusClosed();
    }
}

/// <summary>The results screen's free gift: 2 diamonds and 200 coins for a watched video.</summary>
public sealed class UIPopUpFreeGiftGameResult : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_FreeGiftGameResult", Build);
    public const float CLOSE_AFTER_SECONDS = 5f;
    public int m_freeDiamond = 2, m_freeCoin = 200;
    public bool m_isTaked;
    public float m_timeCountClose;
    public Button btnTake = null!, btnTakeVideo = null!;
    public GameObject takenView = null!;
    public Image imgDiamond = null!, imgCoin = null!;
    /// <summary>
    /// Set when the timer closes the popup, so Update does not ask for the close again on the
    /// following frames.
    /// </summary>
    private bool m_closed;

    public static UIPopUpFreeGiftGameResult Open()
    {
        var p = (UIPopUpFreeGiftGameResult)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        p.SetUp();
        return p;
    }

    /// <summary>A popup the manager opens again starts untaken.</summary>
    public void SetUp()
    {
        m_isTaked = m_closed = false;
        m_timeCountClose = 0;
        btnTake.gameObject.SetActive(true);
        btnTakeVideo.gameObject.SetActive(true);
        takenView.SetActive(false);
        // OnWatched moves both pictures away, so a reused popup has to put them back where Build
        // placed them.
        imgDiamond.transform.localPosition = new Vector2(-150, -60);
        imgCoin.transform.localPosition = new Vector2(150, -60);
    }

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpFreeGiftGameResult>(parent, Template.name, new Vector2(900, 1000), Lang.Get("FREE_GIFT"), true);
        ui.btnClosePopUp!.onClick += () => ui.ClosePopUp(false, false);
        UIKit.Label(c, "txtText", new Vector2(0, -220), new Vector2(800, 80), Lang.Get("FREE_GIFT_TEXT"), 42, Color.white);
        ui.imgDiamond = UIKit.Picture(c, "imgDiamond", new Vector2(-150, -60), new Vector2(120, 120), "UI/diamond");
        ui.imgCoin = UIKit.Picture(c, "imgCoin", new Vector2(150, -60), new Vector2(120, 120), "UI/coin");
        ui.btnTake = UIKit.TextButton(c, "btnTake", new Vector2(0, 200), new Vector2(440, 130), Lang.Get("WATCH_VIDEO"), UIKit.Pink, ui.OnButtonTakeRewards);
        ui.btnTakeVideo = UIKit.IconButton(c, "btnTakeVideo", new Vector2(300, 200), 110, "UI/video", UIKit.Cyan, ui.OnButtonTakeRewards);
        ui.takenView = UIKit.Label(c, "txtTaken", new Vector2(0, 200), new Vector2(600, 80), Lang.Get("ADS_REWARD_EARNED"), 46, UIKit.Gold).gameObject;
        ui.takenView.SetActive(false);
        return ui;
    }

    public void OnButtonTakeRewards()
    {
        if (m_isTaked) return;
        // m_isTaked changes only when a video succeeds, so a second tap can still ask for another
        // one meanwhile. On failure nothing is paid: the popup closes first, then the notice
        // appears.
        RewardHooks.ShowRewardedVideo(OnWatched, () =>
        {
            ClosePopUp(false, false);
            RewardNotices.Show(Lang.Get("FAILED"), "Failed view ads to take the rewards!");
        });
    }

    private void OnWatched()
    {
        // Checked again here because two requests could both succeed; only the first pays.
        if (m_isTaked) return;
        btnTake.gameObject.SetActive(false);
        btnTakeVideo.gameObject.SetActive(false);
        RewardHooks.LogAnalytics(AnalyticsEventID.VIEW_ADS_TO_DOUBLE_GAMEOVER);
        m_isTaked = true;
        takenView.SetActive(true);
        Tween.MoveLocal(imgDiamond.transform, new Vector2(-330, -420), 0.5f);
        Tween.MoveLocal(imgCoin.transform, new Vector2(130, -420), 0.5f);
        // The balances change at once; the half-second flight of the pictures is only for show and
        // nothing waits for it.
        RewardHooks.AddCoin(m_freeCoin);
        RewardHooks.AddDiamond(m_freeDiamond);
    }

    protected internal override void Update()
    {
        // The countdown starts with the reward. An offer not taken stays open until the player
        // closes it or a video fails.
        if (!m_isTaked || m_closed) return;
        m_timeCountClose += Time.deltaTime;
        if (m_timeCountClose >= CLOSE_AFTER_SECONDS) { m_closed = true; ClosePopUp(false, false); }
    }
}
