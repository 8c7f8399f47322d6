using Quorvia.Engine;

namespace Quorvia.Ads;

/// <summary>
/// The adapter over the advert kit: interstitials, and rewarded videos whose end the kit
/// reports through <see cref="CompleteMethod"/>.
/// </summary>
public class IAdsController
{
    public readonly SimulatedAdsKit kit;
    protected Action? _showSuccessfully;
    protected Action? _showFail;

    public IAdsController(SimulatedAdsKit kit) { this.kit = kit; }

    public virtual void Initialize() { }

    public virtual bool IsInterstitialAdsLoaded() => kit.IsInterstitialAvailable();

    public virtual void ShowInterstitialAds() => kit.ShowInterstitial();

    /// <summary>Nothing to do: the kit loads interstitials by itself.</summary>
    public virtual void RequestInterstitialAds() { }

    public virtual bool IsRewardedVideoLoaded() => kit.IsRewardedVideoAvailable();

    public virtual void ShowRewardedVideo(Action? showSuccess, Action? showFailed)
    {
        Debug.Log("reward video is called show");
        _showSuccessfully = showSuccess;
        _showFail = showFailed;
        kit.ShowRewardedVideo(CompleteMethod);
    }

    /// <summary>The kit's report at the end of a rewarded video.</summary>
    public void CompleteMethod(bool completed, string advertiser)
    {
        Debug.Log("Closed rewarded from: " + advertiser + " -> Completed " + completed);
        var run = completed && _showSuccessfully != null ? _showSuccessfully : _showFail;
        if (run == null) return; // nothing to run: keep both for the kit's next report
        // Dropped before running, so a callback may start the next video.
        _showSuccessfully = null;
        _showFail = null;
        run();
    }
}
