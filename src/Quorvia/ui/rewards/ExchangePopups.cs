/*
 * Shows the coin and diamond popups, each a balance above a column of exchange offers. UIPopUpCoin
 * and UIPopUpDiamond supply only a table of offers and a template; the shared Build sizes the
 * frame to the table and makes one UIExchangeItem per row. A tap on an item goes through
 * Exchange.Give for the source and, on success, Exchange.Take for the target. The popup is not
 * called back by the item: it listens for the currency's change event and redraws the balance from
 * the profile.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>One offer: give the source, get the target.</summary>
public sealed class UIExchangeItem : MonoBehaviour
{
    public ExchangeItem sourceItem = new(), targetItem = new();
    public Button btnTake = null!;
    public Text txtSource = null!, txtTarget = null!;

    /// <summary>
    /// Indexed by the numeric value of ExchangeEnum, so the order has to follow that enum, and a
    /// new kind of item needs an entry here or Create fails with an index out of range.
    /// </summary>
    public static readonly string[] Pictures = { "", "UI/video", "UI/diamond", "UI/coin", "UI/life" };

    public static UIExchangeItem Create(Transform parent, string name, Vector2 pos, ExchangeItem source, ExchangeItem target)
    {
        var root = UIKit.Node(parent, name, pos, new Vector2(760, 150));
        var item = root.AddComponent<UIExchangeItem>();
        item.sourceItem = source;
        item.targetItem = target;
        UIKit.Panel(root.transform, "imgBack", Vector2.Zero, new Vector2(760, 150), UIKit.Violet, 30);
        UIKit.Picture(root.transform, "imgSource", new Vector2(-310, 0), new Vector2(90, 90), Pictures[(int)source.Type]);
        item.txtSource = UIKit.Label(root.transform, "txtSource", new Vector2(-190, 0), new Vector2(140, 70), "", 44, Color.white);
        UIKit.Picture(root.transform, "imgTarget", new Vector2(-20, 0), new Vector2(90, 90), Pictures[(int)target.Type]);
        item.txtTarget = UIKit.Label(root.transform, "txtTarget", new Vector2(92, 0), new Vector2(140, 70), "", 44, UIKit.Gold);
        // A coin offer carries its price on the button, so 1000 coins reads "1000"; an advert says
        // to watch the video, and other sources, such as diamonds, get the general exchange text.
        string label = source.Type == ExchangeEnum.Coin ? source.Value.ToString() : source.Type == ExchangeEnum.Ads ? Lang.Get("WATCH_VIDEO") : Lang.Get("EXCHANGE");
        item.btnTake = UIKit.TextButton(root.transform, "btnTake", new Vector2(270, 0), new Vector2(200, 100), label, UIKit.Pink, item.OnExchange, 36);
        // The label is looked up by the name "txt" plus the button's name. If either name changes,
        // the lookup finds nothing and the text silently keeps its unfitted size.
        if (item.btnTake.transform.Find("txtbtnTake")?.gameObject.GetComponent<Text>() is { } take)
        {
            take.transform.size = new Vector2(176, take.transform.size.Y);
            SongList.TextFit.Set(take, label, 36, 24); // "Watch video" and its translations stay inside the button
        }
        item.SetLabels();
        return item;
    }

    public void SetLabels()
    {
        // A null label means the source has no amount to show, so its text is hidden as well as
        // emptied.
        var source = Exchange.SourceLabel(sourceItem);
        txtSource.gameObject.SetActive(source != null);
        txtSource.text = source ?? "";
        txtTarget.text = Exchange.TargetLabel(targetItem);
    }

    /// <summary>
    /// Take is passed as the success callback, so the target is granted only once Give reports that
    /// the source was given. A failure gets no handling here, as the second argument is null.
    /// </summary>
    public void OnExchange() => Give(Take, null);
    public void Give(Action OnSuccess, Action? OnFailure) => Exchange.Give(sourceItem, OnSuccess, OnFailure);
    public void Take() => Exchange.Take(targetItem);
}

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
    /// Kept in a field so that OnEnable and OnDisable pass the same delegate; a new lambda in each
    /// would not compare equal, and the listener would stay registered.
    /// </summary>
    private readonly Action<object?> m_onChanged;

    public UIPopUpCurrencyExchange() => m_onChanged = _ => UpdateView();

    protected static T Build<T>(Transform parent, string name, bool coin, (ExchangeItem source, ExchangeItem target)[] offers) where T : UIPopUpCurrencyExchange, new()
    {
        // Each offer adds 170 to the height: three offers give 930. The positions below start from
        // minus half of that, -(210 + 3 * 85) = -465, which puts the balance at -235 and the
        // offers at -85, 85 and 255. Change the 420 or the 170 and the 210 and 85 must follow as
        // their halves.
        var (ui, c) = BuildFrame<T>(parent, name, new Vector2(900, 420 + offers.Length * 170), Lang.Get(coin ? "GET_COINS" : "GET_DIAMONDS"), true);
        ui.isCoin = coin;
        UIKit.Picture(c, "imgCurrency", new Vector2(-120, -(210 + offers.Length * 85) + 230), new Vector2(120, 120), coin ? "UI/coin" : "UI/diamond");
        ui.txtBalance = UIKit.Label(c, "txtBalance", new Vector2(80, -(210 + offers.Length * 85) + 230), new Vector2(300, 100), "", 80, coin ? UIKit.Gold : UIKit.Cyan);
        for (int i = 0; i < offers.Length; i++)
            ui.offers.Add(UIExchangeItem.Create(c, "offer" + i, new Vector2(0, -(210 + offers.Length * 85) + 380 + i * 170), offers[i].source, offers[i].target));
        return ui;
    }

    /// <summary>
    /// Read both when registering and when removing, so isCoin must not change while the popup is
    /// enabled.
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

public sealed class UIPopUpCoin : UIPopUpCurrencyExchange
{
    /// <summary>
    /// Each pair is what the player gives, then what the player gets. The larger diamond offer pays
    /// better: 1500 / 25 = 60 coins a diamond against 500 / 10 = 50.
    /// </summary>
    public static readonly (ExchangeItem, ExchangeItem)[] Offers =
    {
        (new(ExchangeEnum.Diamond, 10), new(ExchangeEnum.Coin, 500)),
        (new(ExchangeEnum.Diamond, 25), new(ExchangeEnum.Coin, 1500)),
        (new(ExchangeEnum.Ads, 1), new(ExchangeEnum.Coin, 100)),
    };

    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Coin", p => Build<UIPopUpCoin>(p, "UI_PopUp_Coin", true, Offers));
}

public sealed class UIPopUpDiamond : UIPopUpCurrencyExchange
{
    /// <summary>
    /// A diamond costs 100 coins here and brings at most 60 in the coin popup, so 1000 coins turned
    /// into 10 diamonds and back return 500. Keep that gap when changing either table, or going
    /// round in circles would earn coins.
    /// </summary>
    public static readonly (ExchangeItem, ExchangeItem)[] Offers =
    {
        (new(ExchangeEnum.Coin, 1000), new(ExchangeEnum.Diamond, 10)),
        (new(ExchangeEnum.Diamond, 5), new(ExchangeEnum.Life, 5)),
        (new(ExchangeEnum.Ads, 1), new(ExchangeEnum.Diamond, 2)),
    };

    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Diamond", p => Build<UIPopUpDiamond>(p, "UI_PopUp_Diamond", false, Offers));
}
