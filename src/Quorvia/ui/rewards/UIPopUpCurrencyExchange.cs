/*
 * Provides the shared body of the currency popups: a balance above a column of exchange offers. A
 * derived popup calls Build with its currency and offers. OnEnable registers for that currency's
 * change event and OnDisable removes the registration, so changes call UpdateView only between the
 * two.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>
/// The coin and diamond popups of the top bar with their exchange offers; the balance redraws
/// on each change while shown.
/// </summary>
public class UIPopUpCurrencyExchange : UIPopUp
{
    public Text txtBalance = null!;
    public readonly List<UIExchangeItem> offers = new();
    public bool isCoin;
    public int redraws;
    /// <summary>
    /// Kept in a field so that removal passes the same delegate instance that was registered; a new
    /// lambda would not compare equal to it.
    /// </summary>
    private readonly Action<object?> m_onChanged;

    public UIPopUpCurrencyExchange() => m_onChanged = _ => UpdateView();

    protected static T Build<T>(Transform parent, string name, bool coin, (ExchangeItem source, ExchangeItem target)[] offers) where T : UIPopUpCurrencyExchange, new()
    {
        // Each offer adds 170 to the height. Three offers give 930, with the top edge at -465, the
        // balance at -235 and the rows at -85, 85 and 255.
        var (ui, c) = BuildFrame<T>(parent, name, new Vector2(900, 420 + offers.Length * 170), Lang.Get(coin ? "GET_COINS" : "GET_DIAMONDS"), true);
        ui.isCoin = coin;
        UIKit.Picture(c, "imgCurrency", new Vector2(-120, -(210 + offers.Length * 85) + 230), new Vector2(120, 120), coin ? "UI/coin" : "UI/diamond");
        ui.txtBalance = UIKit.Label(c, "txtBalance", new Vector2(80, -(210 + offers.Length * 85) + 230), new Vector2(300, 100), "", 80, coin ? UIKit.Gold : UIKit.Cyan);
        for (int i = 0; i < offers.Length; i++)
            ui.offers.Add(UIExchangeItem.Create(c, "offer" + i, new Vector2(0, -(210 + offers.Length * 85) + 380 + i * 170), offers[i].source, offers[i].target));
        return ui;
    }

    /// <summary>
    /// Follows isCoin, which must not change between enabling and disabling, or the listener would
    /// be removed from the wrong event.
    /// </summary>
    private EventID Changed => isCoin ? EventID.CoinChanged : EventID.DiamondChanged;

    protected override void OnEnable()
    {
        this.RegisterListener(Changed, m_onChanged);
        base.OnEnable();
    }

    protected override void OnDisable() => this.RemoveListener(Changed, m_onChanged);

    public override void UpdateView()
    {
        redraws++;
        var p = ProfileManager.Instance;
        txtBalance.text = (isCoin ? p.Coin : p.Diamond).ToString();
    }
}
