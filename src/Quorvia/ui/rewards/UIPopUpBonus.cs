/*
 * Shows the bonus gift of a run, pays its contents and then closes. Open creates the popup and
 * SetUp rolls the amounts and clears the flags. A tap or the gift button sets giftOpened and
 * starts a delay; PayOnce then sets bonusPaid, pays and sets canClosePopUp. From then on a tap, or
 * the timer in Update, closes the popup and calls OnBonusClosed.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>The gift opened after a run with gift tiles: pays once, then closes by a tap or after 5 s.</summary>
public sealed class UIPopUpBonus : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Bonus", Build);
    public const float OPEN_SECONDS = 1f, AUTO_CLOSE_SECONDS = 5f;

    /// <summary>
    /// Held as a service of the current engine, so the random source and the callback belong to
    /// that engine instead of being shared by the whole process.
    /// </summary>
    private sealed class Shared
    {
        public Random random = new();
        /// <summary>
        /// Starts as an empty action so that ClosePopUp can call it without a null check.
        /// </summary>
        public Action onBonusClosed = static () => { };
    }

    private static Shared S => Engine.Engine.Current.Service<Shared>();

    /// <summary>Rolls the gift's contents; tests fix it.</summary>
    public static Random random { get => S.random; set => S.random = value; }
    /// <summary>Tells the results screen the bonus is no longer showing.</summary>
    public static Action OnBonusClosed { get => S.onBonusClosed; set => S.onBonusClosed = value; }

    public int numberGift, numberHeart, numberCoin, numberDiamond;
    public bool giftOpened, canClosePopUp, bonusPaid;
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
        var (ui, c) = BuildFrame<UIPopUpBonus>(parent, Template.name, new Vector2(900, 1100), Lang.Get("BONUS_GIFT"), false);
        var tap = UIKit.Node(ui.transform, "tapAnywhere", Vector2.Zero, new Vector2(1080, 1920)).AddComponent<BackdropButton>();
        // Fully transparent, so the 1080 by 1920 tap area adds nothing to the picture.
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
        // The roll happens once, here; the labels and PayOnce read the same stored numbers, so
        // what is shown is what is paid.
        var b = BonusGift.Roll(gifts, random);
        (numberGift, numberHeart, numberCoin, numberDiamond) = (b.numberGift, b.numberHeart, b.numberCoin, b.numberDiamond);
        giftOpened = canClosePopUp = bonusPaid = false;
        durationGift = 0;
        txtGift.text = Lang.Format("BONUS_GIFT_TEXT", numberGift);
        txtHeart.text = "+" + numberHeart;
        txtCoin.text = "+" + numberCoin;
        txtDiamond.text = "+" + numberDiamond;
    }

    /// <summary>
    /// The first tap opens the gift. Taps during the following second reach OnButtonGift, which
    /// ignores them, and a tap after payment closes the popup.
    /// </summary>
    private void OnTap()
    {
        if (canClosePopUp) { ClosePopUp(false, false); return; }
        OnButtonGift();
    }

    /// <summary>Only the first request opens the gift.</summary>
    public void OnButtonGift()
    {
        if (giftOpened) return;
        giftOpened = true;
        RewardHooks.PlaySound("GIFT");
        // Two yoyo loops make one pulse: up to 1.2 and back, 0.25 s each way.
        Tween.Scale(imgGift.transform, 1.2f, 0.25f).SetLoops(2, LoopType.Yoyo);
        Tween.Delay(OPEN_SECONDS, PayOnce, this);
    }

    /// <summary>
    /// Sets bonusPaid before adding anything, so a repeated call pays nothing. Closing is allowed
    /// only after the amounts have been added.
    /// </summary>
    private void PayOnce()
    {
        if (bonusPaid) return;
        bonusPaid = true;
        RewardHooks.AddDiamond(numberDiamond);
        RewardHooks.AddCoin(numberCoin);
        RewardHooks.AddLife(numberHeart);
        canClosePopUp = true;
        // The 5 s count from the payment, not from the moment the gift was pressed.
        durationGift = 0;
    }

    protected internal override void Update()
    {
        if (!canClosePopUp) return;
        durationGift += Time.deltaTime;
        if (durationGift >= AUTO_CLOSE_SECONDS) ClosePopUp(false, false);
    }

    /// <summary>
    /// Refuses to close before payment, so the popup can't go away with the gift unpaid. Clearing
    /// canClosePopUp first stops Update's timer and makes a second call return early, so
    /// OnBonusClosed is called once per gift.
    /// </summary>
    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        if (!canClosePopUp) return;
        canClosePopUp = false;
        base.ClosePopUp(hasSound, closeByButtonBack);
        OnBonusClosed();
    }
}
