/*
 * Adds a progress bar to the shared card and keeps it in step with the countdown. Build calls
 * OnBuilt to make the bar, the base Update moves the time on, and the end swaps the countdown for
 * the reward text. The button and the back key work throughout, so an early close reports false.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.Ads;

/// <summary>
/// The rewarded video: a progress bar fills over its length; closing before the end reports
/// "not watched", closing after it "watched to the end".
/// </summary>
public sealed class UIAdsRewarded : UIAdsCard
{
    public Image imgAdsProgress = null!;

    public static UIAdsRewarded Create(HouseAdvert advert, float seconds)
    {
        var card = Build<UIAdsRewarded>(nameof(UIAdsRewarded), advert, seconds);
        card.PrepareCountdown("ADS_REWARD_IN");
        // Update makes no finish call for a length of 0, so the end state is set here; the bar
        // already exists by then.
        if (card.countdownFinished) card.OnCountdownFinished();
        return card;
    }

    protected override void OnBuilt(Transform root)
    {
        var track = Panel(root, "imgAdsProgressTrack", new Vector2(540, 1700), new Vector2(840, 28), Color.white.WithAlpha(0.15f), 14);
        track.GetComponent<Image>()!.raycastTarget = false;
        imgAdsProgress = Picture(track.transform, "imgAdsProgress", Vector2.Zero, new Vector2(840, 28), "");
        imgAdsProgress.sprite = null;
        imgAdsProgress.color = Pink;
        imgAdsProgress.cornerRadius = 14;
        imgAdsProgress.filled = true;
        imgAdsProgress.fillMethod = FillMethod.Horizontal;
        imgAdsProgress.fillAmount = 0;
    }

    protected internal override void Update()
    {
        base.Update();
        // Uses the time the base call has just advanced: 7.5 of 30 seconds fills 0.25. A length of
        // 0 counts as full, which avoids dividing 0 by 0.
        imgAdsProgress.fillAmount = duration <= 0 ? 1f : elapsed / duration;
    }

    protected override void OnCountdownFinished()
    {
        txtAdsCountdown.text = Lang.Get("ADS_REWARD_EARNED");
        imgAdsProgress.fillAmount = 1f;
    }
}
