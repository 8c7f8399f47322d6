/*
 * Defines the coin popup's offers, such as 10 diamonds for 500 coins, and a template whose builder
 * passes them to the inherited Build, with true selecting the coin balance and title.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

public sealed class UIPopUpCoin : UIPopUpCurrencyExchange
{
    public static readonly (ExchangeItem, ExchangeItem)[] Offers =
    {
        (new(ExchangeEnum.Diamond, 10), new(ExchangeEnum.Coin, 500)),
        (new(ExchangeEnum.Diamond, 25), new(ExchangeEnum.Coin, 1500)),
        (new(ExchangeEnum.Ads, 1), new(ExchangeEnum.Coin, 100)),
    };

    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Coin", p => Build<UIPopUpCoin>(p, "UI_PopUp_Coin", true, Offers));
}
