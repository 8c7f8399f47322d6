/*
 * Puts a button on screen that pays diamonds for a watched advert, with the number of views left
 * below it. A press goes through RewardHooks.ViewFreeDiamondAdsDaily, whose success callback logs
 * the view, adds the diamonds and schedules a redraw of the count.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>Free diamonds on the home screen for a watched video, a few times a day.</summary>
public sealed class UIFreeDiamond : MonoBehaviour
{
    public const int DIAMOND_VIEW_ADS = 2;
    public Text txtLeft = null!;

    public static UIFreeDiamond Create(Transform parent, Vector2 pos)
    {
        var root = UIKit.Node(parent, "UIFreeDiamond", pos, new Vector2(200, 200));
        // Kept inactive while it is built, so that OnEnable, which writes to txtLeft through
        // UpdateView, runs only once the label exists.
        root.SetActive(false);
        var w = root.AddComponent<UIFreeDiamond>();
        UIKit.IconButton(root.transform, "btnViewAds", Vector2.Zero, 170, "UI/diamond", UIKit.Cyan, w.OnButtonViewAds);
        w.txtLeft = UIKit.Label(root.transform, "txtLeft", new Vector2(0, 110), new Vector2(200, 50), "", 36, Color.white);
        root.SetActive(true);
        return w;
    }

    protected override void OnEnable() => UpdateView();

    public void UpdateView()
    {
        int left = RewardHooks.FreeAdsLeft();
        // At 0 views left only the number disappears; the button stays.
        txtLeft.gameObject.SetActive(left > 0);
        txtLeft.text = left.ToString();
    }

    public void OnButtonViewAds() => RewardHooks.ViewFreeDiamondAdsDaily(() =>
    {
        RewardHooks.LogAnalytics(AnalyticsEventID.VIEW_ADS_TO_REWARD_HOME);
        RewardHooks.AddDiamond(DIAMOND_VIEW_ADS);
        Tween.Delay(0.2f, UpdateView, this);
    }, null);
}
