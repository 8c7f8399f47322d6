/*
 * Offers one theme for sale at a time. Build makes the card and its widgets with empty texts, and
 * SetUp then fills them for a given controller and theme. The buy button depends on SetUp having
 * run, because a click is passed to the controller stored there. When the pop-up is disabled, it
 * tells that same controller that it is no longer showing.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Gameplay.BoardSkins;

/// <summary>The offer of a paid in-game theme: its preview and price, and a buy button.</summary>
public sealed class UIPopUpBuyThemesInGame : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_BuyThemesInGame", Build);

    public Text txtPrice = null!, txtName = null!, txtQuestion = null!, txtCoins = null!;
    public Button btnBuy = null!;
    public Transform previewSlot = null!;
    private ThemesInGameController? m_controller;
    private ThemesInGameDataModel? m_shown;

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopUpBuyThemesInGame>(parent, Template.name, new Vector2(880, 1180), Lang.Get("THEME_UNLOCK"), closeButton: true);
        popup.previewSlot = UIKit.Node(card, "previewSlot", new Vector2(0, -150), new Vector2(270, 480)).transform;
        popup.txtName = UIKit.Label(card, "txtName", new Vector2(0, 140), new Vector2(760, 70), "", 54, Color.white);
        popup.txtQuestion = UIKit.Label(card, "txtQuestion", new Vector2(0, 220), new Vector2(760, 70), "", 40, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        popup.txtCoins = UIKit.Label(card, "txtCoins", new Vector2(0, 290), new Vector2(760, 56), "", 34, UIKit.Text2);
        var buy = UIKit.Node(card, "btnBuy", new Vector2(0, 440), new Vector2(420, 140));
        var img = buy.AddComponent<Image>();
        img.color = UIKit.Pink;
        img.cornerRadius = 70;
        img.gradientBottom = Color.FromHex("#C02A80");
        popup.btnBuy = buy.AddComponent<Button>();
        popup.btnBuy.playSound = false; // closing plays it
        popup.btnBuy.onClick += popup.OnButtonBuy;
        UIKit.Picture(buy.transform, "imgCoin", new Vector2(-130, 0), new Vector2(90, 90), "UI/coin");
        popup.txtPrice = UIKit.Label(buy.transform, "txtPrice", new Vector2(40, 0), new Vector2(260, 120), "", 64, Color.white);
        popup.txtPrice.outline = 3; popup.txtPrice.outlineColor = Color.FromHex("#7A1050");
        return popup;
    }

    /// <summary>
    /// May be called again on the same pop-up: the texts and the coin colour are redone on each
    /// call, as the balance can have changed, while the preview is rebuilt only for another theme
    /// object.
    /// </summary>
    public void SetUp(ThemesInGameController controller, ThemesInGameDataModel theme)
    {
        m_controller = controller;
        txtPrice.text = theme.Price.ToString();
        txtName.text = theme.DisplayName;
        txtQuestion.text = Lang.Format("THEME_BUY_TEXT", theme.Price);
        txtCoins.text = Lang.Format("THEME_YOUR_COINS", ProfileManager.UserDataModel.coin);
        // A balance equal to the price is enough: at a price of 500, 500 coins keep the normal
        // colour and 499 turn it red.
        txtCoins.color = ProfileManager.UserDataModel.coin >= theme.Price ? UIKit.Text2 : Color.FromHex("#FF5470");
        if (!ReferenceEquals(m_shown, theme))
        {
            // Counting down keeps the indexes still to visit valid even if a destroyed child
            // leaves the list at once.
            for (int i = previewSlot.childCount - 1; i >= 0; i--) GameObject.Destroy(previewSlot.GetChild(i).gameObject);
            UIThemeInGameItem.BuildPreview(previewSlot, theme, Vector2.Zero, previewSlot.size);
            m_shown = theme;
        }
    }

    /// <summary>
    /// Before SetUp there is no controller, so a click only closes the pop-up.
    /// </summary>
    public void OnButtonBuy()
    {
        m_controller?.OnBoughtThemes();
        ClosePopUp(true, false);
    }

    /// <summary>
    /// Clearing the flag here covers however the pop-up gets disabled, not just a purchase.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_controller != null) m_controller.isShowBuyThemesPopUp = false;
    }
}
