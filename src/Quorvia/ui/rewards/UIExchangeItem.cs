/*
 * Draws one exchange offer as a row and carries it out when its button is pressed. Create stores
 * the two sides, builds the row, wires the button to OnExchange and fills the amounts through
 * SetLabels. OnExchange hands Take to Exchange.Give as the success action, so the target is
 * granted through that callback and not directly by the press.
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
    /// Indexed by the integer value of ExchangeEnum, so the order must match the enum. A type with
    /// a value past the end makes Create throw.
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
        // A coin source puts its price on the button, an advert the WATCH_VIDEO text, and other
        // sources, such as 10 diamonds, the EXCHANGE text.
        string label = source.Type == ExchangeEnum.Coin ? source.Value.ToString() : source.Type == ExchangeEnum.Ads ? Lang.Get("WATCH_VIDEO") : Lang.Get("EXCHANGE");
        item.btnTake = UIKit.TextButton(root.transform, "btnTake", new Vector2(270, 0), new Vector2(200, 100), label, UIKit.Pink, item.OnExchange, 36);
        // The label is looked up by name, "txt" plus the button's name; if it isn't found, the
        // fitting is skipped.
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
        var source = Exchange.SourceLabel(sourceItem);
        // A null source label means there is no amount to show, so the text is hidden and emptied.
        txtSource.gameObject.SetActive(source != null);
        txtSource.text = source ?? "";
        txtTarget.text = Exchange.TargetLabel(targetItem);
    }

    public void OnExchange() => Give(Take, null);
    public void Give(Action OnSuccess, Action? OnFailure) => Exchange.Give(sourceItem, OnSuccess, OnFailure);
    public void Take() => Exchange.Take(targetItem);
}
