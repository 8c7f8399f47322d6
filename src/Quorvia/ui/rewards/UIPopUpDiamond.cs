/*
 * Defines a currency exchange popup purely as data: three pairs of currency and amount, which the
 * template's factory passes to the inherited Build together with the popup's name whenever one is
 * made.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

public sealed class UIPopUpDiamond : UIPopUpCurrencyExchange
{
    public static readonly (ExchangeItem, ExchangeItem)[] Offers =
    {
        (new(ExchangeEnum.Coin, 1000), new(ExchangeEnum.Diamond, 10)),
        (new(ExchangeEnum.Diamond, 5), new(ExchangeEnum.Life, 5)),
        (new(ExchangeEnum.Ads, 1), new(ExchangeEnum.Diamond, 2)),
    };

    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Diamond", p => Build<UIPopUpDiamond>(p, "UI_PopUp_Diamond", false, Offers));
}
