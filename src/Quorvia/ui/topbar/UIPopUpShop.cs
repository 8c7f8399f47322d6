/*
 * Shows one balance, coins or diamonds, in a popup shared by both currencies. Each template passes
 * its currency to the same Build, which picks the title, picture and colour and stores the
 * currency on the popup. That stored value then decides which change event is listened to while
 * enabled and which balance UpdateView writes.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.TopBar;

/// <summary>The coin or diamond popup of the top bar, showing the balance (the exchange screens bring the offers).</summary>
public sealed class UIPopUpShop : UIPopUp
{
    public enum Currency { Coin, Diamond }

    public static readonly UIPopUpTemplate CoinTemplate = new("UI_PopUp_CoinBalance", p => Build(p, Currency.Coin));
    public static readonly UIPopUpTemplate DiamondTemplate = new("UI_PopUp_DiamondBalance", p => Build(p, Currency.Diamond));

    public Currency currency;
    public Text txtBalance = null!;
    private readonly Action<object?> m_onChanged;

    /// <summary>
    /// Kept in a field so that OnEnable and OnDisable pass the same delegate. The event's argument
    /// is ignored because UpdateView reads the balance from the profile.
    /// </summary>
    public UIPopUpShop() => m_onChanged = _ => UpdateView();

    private static UIPopUp Build(Transform parent, Currency currency)
    {
        bool coin = currency == Currency.Coin;
        // The name is read back from the static template, so Build must not run before both
        // template fields are set.
        var (ui, c) = BuildFrame<UIPopUpShop>(parent, (coin ? CoinTemplate : DiamondTemplate).name, new Vector2(860, 720),
            Lang.Get(coin ? "GET_COINS" : "GET_DIAMONDS"), true);
        ui.currency = currency;
        UIKit.Picture(c, "imgCurrency", new Vector2(0, -60), new Vector2(150, 150), coin ? "UI/coin" : "UI/diamond");
        ui.txtBalance = UIKit.Label(c, "txtBalance", new Vector2(0, 110), new Vector2(600, 110), "", 90, coin ? UIKit.Gold : UIKit.Cyan);
        return ui;
    }

    /// <summary>
    /// Worked out at each use, so currency must stay the same between OnEnable and OnDisable;
    /// otherwise the removal would name the other event and leave the first listener registered.
    /// </summary>
    private EventID Changed => currency == Currency.Coin ? EventID.CoinChanged : EventID.DiamondChanged;

    protected override void OnEnable()
    {
        this.RegisterListener(Changed, m_onChanged);
        base.OnEnable();
    }

    protected override void OnDisable() => this.RemoveListener(Changed, m_onChanged);

    public override void UpdateView()
    {
        var p = ProfileManager.Instance;
        txtBalance.text = (currency == Currency.Coin ? p.Coin : p.Diamond).ToString();
    }
}
