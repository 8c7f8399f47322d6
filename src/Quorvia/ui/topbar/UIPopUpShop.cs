using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using static Quorvia.UI.TopBar.TopBarUi;

namespace Quorvia.UI.TopBar;

/// <summary>The coin or diamond popup of the top bar, showing the balance (the exchange screens bring the offers).</summary>
public sealed class UIPopUpShop : TopBarPopUp
{
    public enum Currency { Coin, Diamond }

    public Currency currency;
    public Text txtBalance = null!;
    private readonly Action<object?> m_onChanged;

    public UIPopUpShop() => m_onChanged = _ => Redraw();

    public static UIPopUpShop Create(Currency currency)
    {
        bool coin = currency == Currency.Coin;
        var (root, card) = PopupFrame(coin ? "UIPopUpCoinBalance" : "UIPopUpDiamondBalance", new Vector2(860, 720));
        root.SetActive(false);
        var ui = root.AddComponent<UIPopUpShop>();
        ui.card = card;
        ui.currency = currency;
        var c = card.transform;
        Label(c, "txtTitle", new Vector2(0, -260), new Vector2(760, 100), 72, coin ? Gold : Cyan, Lang.Get(coin ? "GET_COINS" : "GET_DIAMONDS"));
        Picture(c, "imgCurrency", new Vector2(0, -110), new Vector2(150, 150), coin ? "UI/coin" : "UI/diamond");
        ui.txtBalance = Label(c, "txtBalance", new Vector2(0, 30), new Vector2(600, 110), 90, Color.white);
        TextButton(c, "btnClosePopUp", new Vector2(0, 250), "UI/Buttons/btn_cyan", Lang.Get("CLOSE"), () => ui.RequestClose());
        return ui;
    }

    private EventID Changed => currency == Currency.Coin ? EventID.CoinChanged : EventID.DiamondChanged;

    protected override void OnEnable()
    {
        this.RegisterListener(Changed, m_onChanged);
        Redraw();
    }

    protected override void OnDisable() => this.RemoveListener(Changed, m_onChanged);

    public void Redraw()
    {
        var p = ProfileManager.Instance;
        txtBalance.text = (currency == Currency.Coin ? p.Coin : p.Diamond).ToString();
    }
}
