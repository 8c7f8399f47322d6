using Quorvia.Engine;

namespace Quorvia.Ads;

/// <summary>
/// The desktop stand-in for the advert kit: house adverts drawn by the game on its own
/// full-screen canvas. Whether an advert is ready follows the fill rates of
/// <see cref="AdsKitSettings"/>; a ready advert stays ready until it is shown. Nothing here
/// reaches the network.
/// </summary>
public sealed class SimulatedAdsKit
{
    /// <summary>Above every other canvas of the game.</summary>
    public const int CARD_SORTING_ORDER = 1000;
    public const int BANNER_SORTING_ORDER = 999;

    public AdsKitSettings settings = new();
    public bool isInitialized { get; private set; }
    private Random m_random = new();
    private bool m_interstitialReady, m_rewardedReady;
    private UIAdsBanner? m_banner;

    /// <summary>The card on screen, if any.</summary>
    public UIAdsCard? currentCard { get; private set; }

    public void Initialize(AdsKitSettings? withSettings = null)
    {
        settings = withSettings ?? AdsKitSettings.Load();
        m_random = settings.seed is { } s ? new Random(s) : new Random();
        m_interstitialReady = m_rewardedReady = false;
        isInitialized = true;
    }

    private bool Draw(float fill) => fill >= 1f || (fill > 0f && m_random.NextDouble() < fill);

    public bool IsInterstitialAvailable() => m_interstitialReady || (m_interstitialReady = Draw(settings.interstitialFill));

    public bool IsRewardedVideoAvailable() => m_rewardedReady || (m_rewardedReady = Draw(settings.rewardedFill));

    public void ShowInterstitial()
    {
        if ((currentCard != null && currentCard.IsAlive) || !IsInterstitialAvailable()) return;
        m_interstitialReady = false;
        var card = UIAdsInterstitial.Create(HouseAdverts.Pick(m_random), settings.interstitialCloseDelay);
        card.closed = _ => currentCard = null;
        currentCard = card;
    }

    /// <summary>Shows a rewarded video; <paramref name="onComplete"/> gets whether it ran to its end, and the advertiser.</summary>
    public void ShowRewardedVideo(Action<bool, string> onComplete)
    {
        if ((currentCard != null && currentCard.IsAlive) || !IsRewardedVideoAvailable())
        {
            onComplete(false, HouseAdverts.ADVERTISER);
            return;
        }
        m_rewardedReady = false;
        var card = UIAdsRewarded.Create(HouseAdverts.Pick(m_random), settings.rewardedVideoSeconds);
        card.closed = completed =>
        {
            currentCard = null;
            onComplete(completed, HouseAdverts.ADVERTISER);
        };
        currentCard = card;
    }

    /// <summary>Shows the banner strip at the top of the screen (when a banner fills).</summary>
    public void ShowBanner()
    {
        if (IsBannerShowing() || !Draw(settings.bannerFill)) return;
        if (m_banner == null || !m_banner.IsAlive) m_banner = UIAdsBanner.Create(HouseAdverts.Pick(m_random));
        m_banner.gameObject.SetActive(true);
    }

    public void HideBanner()
    {
        if (m_banner != null && m_banner.IsAlive) m_banner.gameObject.SetActive(false);
    }

    public bool IsBannerShowing() => m_banner != null && m_banner.IsAlive && m_banner.gameObject.activeSelf;
}
