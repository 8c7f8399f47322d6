/*
 * Keeps both ways of closing, the button and the back key, shut until the countdown ends; Create
 * sets the starting state and the base class's Update triggers the change through
 * OnCountdownFinished.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.Ads;

/// <summary>The interstitial: the close button appears once a short countdown has run.</summary>
public sealed class UIAdsInterstitial : UIAdsCard
{
    public static UIAdsInterstitial Create(HouseAdvert advert, float closeDelay)
    {
        var card = Build<UIAdsInterstitial>(nameof(UIAdsInterstitial), advert, closeDelay);
        card.PrepareCountdown("ADS_CLOSE_IN");
        // A delay of 0 is finished at once and gets no finish call from Update, so the button is
        // shown here.
        card.btnCloseAds.SetActive(card.countdownFinished);
        if (card.countdownFinished) card.txtAdsCountdown.text = "";
        return card;
    }

    protected override bool closesOnBack => countdownFinished;

    protected override void OnCountdownFinished()
    {
        btnCloseAds.SetActive(true);
        txtAdsCountdown.text = "";
    }
}
