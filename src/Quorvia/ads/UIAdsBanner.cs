/*
 * Builds the banner strip once, in a single static method, and leaves showing and hiding it to
 * SimulatedAdsKit, which toggles the game object. The advert and the height are read at creation,
 * so a banner that is hidden and shown again keeps both. Positions are centres, with y growing
 * downwards on a 1080-wide layout; the icon and label are placed relative to the middle of the
 * strip.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.Ads;

/// <summary>
/// The banner strip across the top of the screen, as tall as the banner room that
/// <see cref="BannerAdsSizeCanvas"/> gives (canvas units), advertising one of our songs or themes.
/// </summary>
public sealed class UIAdsBanner : MonoBehaviour
{
    public HouseAdvert advert = null!;
    public Image imgBannerAds = null!, imgBannerIcon = null!;
    public Text txtBannerAds = null!;

    public static UIAdsBanner Create(HouseAdvert advert)
    {
        var root = new GameObject(nameof(UIAdsBanner));
        // Sorting order 999 puts the strip one step under the cards' 1000, so an open card covers
        // it.
        root.AddComponent<Canvas>().sortingOrder = SimulatedAdsKit.BANNER_SORTING_ORDER;
        GameObject.DontDestroyOnLoad(root);
        var banner = root.AddComponent<UIAdsBanner>();
        banner.advert = advert;
        float height = BannerAdsSizeCanvas.bannerHeight * BannerAdsSizeCanvas.bannerScale;

        var strip = new GameObject("imgBannerAds", root.transform);
        strip.transform.localPosition = new Vector2(540, height / 2);
        strip.transform.size = new Vector2(1080, height);
        banner.imgBannerAds = strip.AddComponent<Image>();
        banner.imgBannerAds.color = UIAdsCard.DeepBottom;
        banner.imgBannerAds.gradientBottom = UIAdsCard.DeepTop;
        banner.imgBannerAds.raycastTarget = true; // a banner takes the taps on it

        var icon = new GameObject("imgBannerIcon", strip.transform);
        // Puts the icon's left edge 48 units inside the strip: at height 150 it is 120 wide,
        // centred at -432, and spans -492 to -372.
        icon.transform.localPosition = new Vector2(-540 + 48 + height * 0.4f, 0);
        icon.transform.size = new Vector2(height * 0.8f, height * 0.8f);
        banner.imgBannerIcon = icon.AddComponent<Image>();
        banner.imgBannerIcon.sprite = advert.picture;
        banner.imgBannerIcon.preserveAspect = true;

        var label = new GameObject("txtBannerAds", strip.transform);
        label.transform.localPosition = new Vector2(height * 0.4f, 0);
        // Leaves a gap of a tenth of the height after the icon: at height 150 the label is 834
        // wide and spans -357 to 477.
        label.transform.size = new Vector2(1080 - 96 - height, height);
        banner.txtBannerAds = label.AddComponent<Text>();
        // Kept within 20 to 44: height 80 gives 36, while height 150 would give 67.5 and is cut to
        // 44.
        banner.txtBannerAds.fontSize = MathF.Max(20, MathF.Min(44, height * 0.45f));
        banner.txtBannerAds.color = Color.white;
        banner.txtBannerAds.alignment = TextAlign.MiddleLeft;
        // Passed as a function, so each run reads the title and the term in the language then in
        // force; an empty subtitle, as themes have, drops the dot as well.
        LocalizedText.Bind(banner.txtBannerAds, () =>
            (advert.subtitle.Length > 0 ? advert.Title + " · " + advert.subtitle : advert.Title) + " — " + Lang.Get("ADS_BANNER_PLAY"));
        return banner;
    }
}
