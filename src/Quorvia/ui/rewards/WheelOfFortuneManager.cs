/*
 * Runs the wheel popup from the button press to the payout. OnButtonTurnWheel asks RewardHooks for
 * a spin, Spin starts the WheelSpin, and Update steps it each frame, copying its angle to the
 * wheel until it reports the stop. PayReward then credits the sector at spin.targetItem and
 * animates its picture, and HideReward ends that display after a tap or a set time. Layout, the
 * arms and listItemReward share one index, so the sector drawn is the sector paid.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>
/// The wheel of fortune: the first spin of the day is free, later ones cost a watched video,
/// all within the daily limit; the wheel cannot be closed while it turns.
/// </summary>
public sealed class WheelOfFortuneManager : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_WheelFortune", Build);
    public const float REWARD_SHOW_SECONDS = 2f;

    /// <summary>The sectors of the layout, in order (type, amount).</summary>
    public static readonly (WheelFortuneItemType type, int value)[] Layout =
    {
        (WheelFortuneItemType.Coin, 100), (WheelFortuneItemType.Diamond, 1), (WheelFortuneItemType.Coin, 200), (WheelFortuneItemType.Life, 1),
        (WheelFortuneItemType.Coin, 50), (WheelFortuneItemType.Diamond, 3), (WheelFortuneItemType.Coin, 300), (WheelFortuneItemType.Life, 2),
    };

    private sealed class Shared
    {
        public Random random = new();
        public Action? refreshHomeWidget;
    }

    /// <summary>
    /// Looked up at each access, so the random source and the widget callback belong to the current
    /// engine and are not shared by the whole process.
    /// </summary>
    private static Shared S => Engine.Engine.Current.Service<Shared>();

    /// <summary>Chooses the sector and the turns; tests fix it.</summary>
    public static Random random { get => S.random; set => S.random = value; }
    /// <summary>The home screen's wheel widget redraws itself through this.</summary>
    public static Action? RefreshHomeWidget { get => S.refreshHomeWidget; set => S.refreshHomeWidget = value; }

    public WheelSpin spin = null!;
    public readonly List<UIWheelFortuneItem> listItemReward = new();
    public Transform wheel = null!;
    public Button btnFree = null!, btnVideo = null!;
    public Text txtSpinsLeft = null!;
    public Image imgReward = null!, imgRays1 = null!, imgRays2 = null!, imgPointer = null!;
    /// <summary>
    /// y grows downwards here. The 800-unit wheel face centred at -60 has its top at -460; the
    /// pointer, 150 tall and centred at -483, reaches down to -408 and so overlaps the face by 52.
    /// </summary>
    public static readonly Vector2 WHEEL_AT = new(0, -60), POINTER_SIZE = new(120, 150);
    public bool isShowItemRewarded;
    public float countTimeShowItem;
    public int rewardsPaid;

    public bool isStarted => spin.isStarted;

    public static WheelOfFortuneManager Open(PopUpAppearType appear = PopUpAppearType.ScaleSmallToBig) =>
        (WheelOfFortuneManager)UIPopUpManager.Instance.CreatePopUp(Template, appear, 0.4f, Vector2.Zero, false);

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<WheelOfFortuneManager>(parent, Template.name, new Vector2(1000, 1500), Lang.Get("WHEEL_OF_FORTUNE"), true);
        ui.btnClosePopUp!.onClick += () => ui.ClosePopUp(false, false);
        UIKit.Picture(c, "imgFrame", WHEEL_AT, new Vector2(860, 860), "UI/wheel_frame");
        ui.wheel = UIKit.Picture(c, "imgWheel", WHEEL_AT, new Vector2(800, 800), "UI/wheel_face").transform;
        ui.spin = new WheelSpin(Layout.Length);
        // Indexed by the numeric value of the item type, so the order here has to follow that
        // enum.
        string[] pictures = { "UI/coin", "UI/diamond", "UI/life" };
        for (int i = 0; i < Layout.Length; i++)
        {
            // Each sector sits on its own arm, turned so that its label faces outwards.
            var arm = UIKit.Node(ui.wheel, "arm" + i, Vector2.Zero, Vector2.Zero);
            arm.transform.localRotation = ui.spin.SectorTurn(i);
            var go = UIKit.Node(arm.transform, "item" + i, new Vector2(0, -280), new Vector2(140, 180));
            var item = go.AddComponent<UIWheelFortuneItem>();
            item.itemType = Layout[i].type;
            item.value = Layout[i].value;
            item.imgItem = UIKit.Picture(go.transform, "imgItem", new Vector2(0, 40), new Vector2(80, 80), pictures[(int)item.itemType]);
            item.txtValue = UIKit.Label(go.transform, "txtValue", new Vector2(0, -30), new Vector2(140, 60), "", 44, Color.white);
            ui.listItemReward.Add(item);
        }
        // The pointer stands over the top of the wheel, its tip on the rim: the sector under it is the one paid.
        ui.imgPointer = UIKit.Picture(c, "imgWheelPointer", WHEEL_AT + new Vector2(0, -400 - POINTER_SIZE.Y / 2 + 52), POINTER_SIZE, "UI/wheel_pointer");
        ui.btnFree = LocalizedText.TextButton(c, "btnFree", new Vector2(0, 500), new Vector2(440, 130), "SPIN_FREE", UIKit.Pink, ui.OnButtonTurnWheel);
        ui.btnVideo = LocalizedText.TextButton(c, "btnVideo", new Vector2(0, 500), new Vector2(440, 130), "SPIN", UIKit.Pink, ui.OnButtonTurnWheel);
        // Later spins cost an advert: the button says so.
        UIKit.WithIcon(ui.btnVideo, "UI/video", 84);
        ui.txtSpinsLeft = UIKit.Label(c, "txtSpinsLeft", new Vector2(0, 620), new Vector2(700, 60), "", 40, UIKit.Text2);
        ui.imgRays1 = UIKit.Picture(c, "imgRays1", new Vector2(0, -420), new Vector2(600, 600), "UI/Fx/rays");
        ui.imgRays2 = UIKit.Picture(c, "imgRays2", new Vector2(0, -420), new Vector2(500, 500), "UI/Fx/rays");
        ui.imgReward = UIKit.Picture(c, "imgReward", new Vector2(0, -420), new Vector2(200, 200), "UI/coin");
        // A transparent area over the popup that takes a press anywhere while a reward is shown.
        // PayReward switches it on and HideReward off.
        var tap = UIKit.Node(ui.transform, "tapToHide", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<BackdropButton>();
        tap.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        tap.onClick += ui.HideReward;
        tap.gameObject.SetActive(false);
        // Assigned before the HideReward call below, which already uses it.
        ui.m_tap = tap.gameObject;
        ui.HideReward();
        return ui;
    }

    private GameObject m_tap = null!;

    private bool NoSpinUsedToday => RewardHooks.SpinsLeft() >= RewardHooks.MaxDailySpins();

    public override void UpdateView()
    {
        bool free = NoSpinUsedToday;
        btnFree.gameObject.SetActive(free);
        btnVideo.gameObject.SetActive(!free);
        UpdateSpinsLeft();
    }

    private void UpdateSpinsLeft() => txtSpinsLeft.text = Lang.Format("SPINS_LEFT", RewardHooks.SpinsLeft());

    public void OnButtonTurnWheel()
    {
        // A turning wheel ignores the press here, before any video is requested.
        if (spin.isStarted) return;
        RewardHooks.ViewAdsWheelOfFortune(Spin,
            () => RewardNotices.Show(Lang.Get("FAILED"), Lang.Get("NO_ADS_AVAILABLE")), NoSpinUsedToday);
    }

    private void Spin()
    {
        // Checked again because the hook may call back after another request has already set the
        // wheel turning.
        if (spin.isStarted) return;
        // The free spin is used up by now, so the buttons are switched directly, without asking
        // for the count.
        btnFree.gameObject.SetActive(false);
        btnVideo.gameObject.SetActive(true);
        spin.Start(random);
        // RefreshHomeWidget is null while no home widget is enabled, hence the conditional call.
        Tween.Delay(0.2f, () => { RefreshHomeWidget?.Invoke(); UpdateSpinsLeft(); }, this);
    }

    protected internal override void Update()
    {
        if (spin.isStarted)
        {
            bool stopped = spin.Step(Time.deltaTime);
            // The last angle is applied before the payout, so the wheel already stands at its
            // final position when the reward appears.
            wheel.localRotation = spin.angle;
            if (stopped) PayReward();
        }
        if (isShowItemRewarded)
        {
            float dt = Time.deltaTime;
            // The two rays turn against each other: over the two seconds shown, the first by +100
            // and the second by -60.
            imgRays1.transform.localRotation += 50f * dt;
            imgRays2.transform.localRotation -= 30f * dt;
            countTimeShowItem += dt;
            if (countTimeShowItem >= REWARD_SHOW_SECONDS) HideReward();
        }
    }

    private void PayReward()
    {
        // The target indexes the list that Build filled in Layout order; a target of 5, for
        // example, pays three diamonds.
        var item = listItemReward[spin.targetItem];
        Debug.Log("reward item" + item.itemType);
        rewardsPaid++;
        // Credited before the animation begins, so hiding or closing the display early does not
        // cost the player the reward.
        switch (item.itemType)
        {
            case WheelFortuneItemType.Coin: RewardHooks.AddCoin(item.value); break;
            case WheelFortuneItemType.Diamond: RewardHooks.AddDiamond(item.value); break;
            case WheelFortuneItemType.Life: RewardHooks.AddLife(item.value); break;
        }
        imgReward.sprite = item.imgItem.sprite;
        imgReward.gameObject.SetActive(true);
        // The previous payout left the picture moved up to -300 and enlarged to 1.5, so both are
        // reset before the tweens start.
        imgReward.transform.localPosition = new Vector2(0, -420);
        imgReward.transform.localScale = Vector2.One;
        Tween.MoveLocal(imgReward.transform, new Vector2(0, -300), 0.5f);
        // The rays, the timer and the tap area wait for the scaling to end. The picture is
        // therefore visible for about 2.45 seconds if nobody taps: 0.45 of growing and 2 of
        // showing.
        Tween.Scale(imgReward.transform, 1.5f, 0.45f).OnComplete(() =>
        {
            imgRays1.gameObject.SetActive(true);
            imgRays2.gameObject.SetActive(true);
            // Read at each payout, so a changed flashing setting applies from the next reward on.
            imgRays1.transform.alpha = imgRays2.transform.alpha = Quorvia.Settings.DesktopSettings.FlashAlpha;
            isShowItemRewarded = true;
            countTimeShowItem = 0;
            m_tap.SetActive(true);
        });
    }

    /// <summary>
    /// Serves as the initial state too: Build calls it once so that a new popup starts with no
    /// reward on view.
    /// </summary>
    public void HideReward()
    {
        isShowItemRewarded = false;
        imgReward.gameObject.SetActive(false);
        imgRays1.gameObject.SetActive(false);
        imgRays2.gameObject.SetActive(false);
        m_tap.SetActive(false);
    }

    /// <summary>Refused while the wheel turns.</summary>
    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        if (spin.isStarted) return;
        base.ClosePopUp(hasSound, closeByButtonBack);
    }
}
