/*
 * Builds the popup that trades a watched video for diamonds and shows how many such videos are
 * left today. Build lays out the card with two empty texts, so SetUp must follow it: it fills them
 * and keeps the amount and the results screen. OnButtonWatch reads both kept values only when the
 * advert reports success, then pays and closes.
 */
using System.Globalization;
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Results;

/// <summary>The free-diamond offer of the results: a watched video for a few diamonds, within today's limit.</summary>
public sealed class UIPopUpFreeDiamond : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpFreeDiamond", Build);

    public Text txtText = null!, txtAvailable = null!;
    public Button btnWatch = null!;
    public int diamonds = 2;
    private GameResultController? m_results;

    public static UIPopUp Build(Transform parent)
    {
        var (p, card) = BuildFrame<UIPopUpFreeDiamond>(parent, "UIPopUpFreeDiamond", new Vector2(860, 760), Lang.Get("FREE_DIAMONDS"), closeButton: true);
        UIKit.Picture(card, "imgDiamond", new Vector2(0, -120), new Vector2(160), "UI/diamond");
        p.txtText = UIKit.Label(card, "txtText", new Vector2(0, 40), new Vector2(760, 120), "", 44, Color.white, TextAlign.MiddleCenter, wrap: true);
        p.txtAvailable = UIKit.Label(card, "txtAvailable", new Vector2(0, 130), new Vector2(760, 60), "", 36, UIKit.Text2);
        p.btnWatch = UIKit.TextButton(card, "btnWatchVideo", new Vector2(0, 260), new Vector2(480, 130), Lang.Get("WATCH_VIDEO"), UIKit.Pink, p.OnButtonWatch, 50);
        return p;
    }

    public void SetUp(int diamondCount, GameResultController? results)
    {
        diamonds = diamondCount;
        m_results = results;
        txtText.text = Lang.Format("FREE_DIAMONDS_TEXT", diamondCount);
        int left = AdsController.Instance.AvailableFreeAds();
        // Clamped for display only: 3 left of a limit of 5 reads "3 / 5", and a negative count
        // reads as 0.
        txtAvailable.text = Math.Max(0, left).ToString(CultureInfo.InvariantCulture) + " / " +
            Catalogue.GameManager.Instance.GameConfigData.MaxDailyAdsReward.ToString(CultureInfo.InvariantCulture);
    }

    public void OnButtonWatch()
    {
        AdsController.Instance.ViewFreeDiamondAdsDaily(() =>
        {
            // Checked when the video ends, not at the tap, because the results screen may be gone
            // by then. Without a live top bar the diamonds go straight to the profile.
            var bar = m_results != null && m_results.IsAlive ? m_results.topBar : null;
            if (bar != null && bar.IsAlive) bar.AnimationDiamondAdd(diamonds, btnWatch.transform.position);
            else Progression.ProfileManager.Instance.AddDiamond(diamonds);
            // The popup may already have been closed while the video ran.
            if (IsAlive && gameObject.activeSelf) ClosePopUp(false, false);
        }, null);
    }
}
