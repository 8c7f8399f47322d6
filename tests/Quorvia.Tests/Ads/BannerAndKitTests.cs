/*
 * Checks the banner's size and place, the content and layering of the simulated advert cards, and
 * how the kit reads availability from "ads.json". The banner tests set a screen with SetScreen
 * first, because height and scale follow from its pixels and density. The card tests ask for
 * rewarded videos in a loop and close each one with WatchAndClose before asking again. StartAds
 * writes the availability values into the settings file as raw JSON, so they arrive here with
 * their own quotes.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Engine;

namespace Quorvia.Tests.Ads;

public class BannerAndKitTests : AdsTest
{
    // dpi, screen height in pixels, banner height in pixels
    [Theory]
    [InlineData(480f, 1920, 150f)] // d = 3, h = 640 dp
    [InlineData(160f, 721, 90f)]
    [InlineData(160f, 720, 50f)]
    [InlineData(160f, 401, 50f)]
    [InlineData(160f, 400, 32f)]
    [InlineData(96f, 1920, 54f)]   // the desktop default density
    public void Banner_height_follows_the_screen_height_in_density_independent_units(float dpi, int height, float expected) =>
        Assert.Equal(expected, BannerAdsSizeCanvas.ComputeBannerHeight(dpi, height), 3);

    [Fact]
    public void Elements_move_below_the_banner_by_its_height_plus_their_offset()
    {
        // Density 480 is 3 pixels per unit, so 1920 pixels are 640 units and the banner of 50
        // units is 150 pixels high. At a width of 1080 one pixel is one canvas unit, hence the
        // scale of 1.
        BannerAdsSizeCanvas.SetScreen(1080, 1920, 480);
        Assert.Equal((150f, 1f), (BannerAdsSizeCanvas.bannerHeight, BannerAdsSizeCanvas.bannerScale));

        var canvas = new GameObject("Home");
        canvas.AddComponent<Canvas>();
        var topBar = new GameObject("topBar", canvas.transform);
        topBar.transform.size = new Vector2(1000, 100);
        topBar.transform.localPosition = new Vector2(700, 50);
        var fixing = canvas.AddComponent<AdsFixing>();
        fixing.rectsTofix.Add(new RectToFix(topBar.transform, 20));
        host.Frame();

        Assert.Equal(150f + 20f, AdsFixing.TopOf(topBar.transform), 3);
        // Only the vertical place may change; the bar keeps its X.
        Assert.Equal(700f, topBar.transform.localPosition.X);
    }

    [Fact]
    public void The_banner_strip_shows_at_the_top_and_hides_again()
    {
        BannerAdsSizeCanvas.SetScreen(540, 960, 96);
        var ads = StartAds();
        ads.ShowBanner();
        host.Frame();
        Assert.True(ads.IsBannerShowing());
        var strip = Quorvia.Engine.Hosting.SceneQuery.FindVisible(engine, "imgBannerAds")!.Value.rect;
        // Density 96 is 0.6 pixels per unit, so 960 pixels are 1600 units and the banner is 90 ×
        // 0.6 = 54 pixels, or 108 canvas units.
        float expected = BannerAdsSizeCanvas.ComputeBannerHeight(96, 960) * 2f; // 540 pixels wide → 2 canvas units each
        Assert.Equal((0f, expected), (strip.y, strip.height));
        ads.HideBanner();
        host.Frame();
        Assert.False(Visible("imgBannerAds"));
    }

    [Fact]
    public void A_banner_set_to_never_does_not_appear()
    {
        var ads = StartAds(banner: "\"never\"");
        ads.ShowBanner();
        host.Frame();
        Assert.False(ads.IsBannerShowing());
    }

    [Fact]
    public void The_cards_advertise_our_catalogue_songs_and_themes_and_sit_above_everything()
    {
        GameManager.Instance.StoreData.listAllSongs.Add(new SongDataModel { ID = 1, Name = "Sparkle Step", Author = "NEON BLOOM" });
        // A button of the screen underneath, where the card is.
        var screen = new GameObject("Screen");
        // The order of this canvas is raised to 50, so the cards must sort above that to keep
        // clicks from reaching the button.
        screen.AddComponent<Canvas>().sortingOrder = 50;
        var under = new GameObject("btnUnder", screen.transform);
        under.transform.localPosition = new Vector2(960, 120);
        under.transform.size = new Vector2(200, 200);
        under.AddComponent<Image>().raycastTarget = true;
        int underClicks = 0;
        under.AddComponent<Button>().onClick += () => underClicks++;

        var ads = StartAds();
        var seen = new HashSet<HouseAdvertKind>();
        for (int i = 0; i < 12; i++)
        {
            ads.ViewRewardedVideo(null, null, false);
            host.Frame();
            // Read while the card is still up, before WatchAndClose takes it away.
            var card = (UIAdsCard)ads.kit.currentCard!;
            seen.Add(card.advert.kind);
            Assert.True(Resources.Exists(card.advert.picture, ".png"), card.advert.picture);
            if (card.advert.kind == HouseAdvertKind.Song)
                Assert.Equal(("Sparkle Step", "NEON BLOOM", "Band/CD_music-band/neonbloom_icon"), (card.txtAdsTitle.text, card.txtAdsSubtitle.text, card.advert.picture));
            else
                Assert.StartsWith("Themes/Themes_", card.advert.picture);
            // Closed early on purpose: no reward is wanted, only the click, which must land on the
            // card and not on the button below it.
            WatchAndClose(0.2f);
        }
        // A set promises no order, so the kinds are sorted before they are compared.
        Assert.Equal(new[] { HouseAdvertKind.Song, HouseAdvertKind.Theme }, seen.OrderBy(k => k));
        Assert.Equal(0, underClicks);
    }

    /// <summary>
    /// Only an author that is exactly a band's name gets that band's disc; a "feat." addition or an
    /// empty text gives the default.
    /// </summary>
    [Theory]
    [InlineData("NEON BLOOM", "Band/CD_music-band/neonbloom_icon")]
    [InlineData("Velvet Nova", "Band/CD_music-band/velvetnova_icon")]
    [InlineData("NEON BLOOM feat. Haneul", HouseAdverts.DEFAULT_DISC)]
    [InlineData("", HouseAdverts.DEFAULT_DISC)]
    public void A_song_advert_shows_its_band_disc_or_the_fall_back_disc(string author, string disc) =>
        Assert.Equal(disc, HouseAdverts.DiscOf(author));

    [Fact]
    public void A_fill_rate_makes_some_requests_find_no_video()
    {
        var ads = StartAds(rewarded: "0.5");
        Assert.Equal(0.5f, ads.kit.settings.rewardedFill);
        int ready = 0;
        for (int i = 0; i < 40; i++)
            if (ads.HasVideoRewawrded())
            {
                ready++;
                ads.ViewRewardedVideo(null, null, false); // showing uses up the ready video
                host.Frame();
                WatchAndClose(0.1f);
            }
        // The range is wide because the draw is random, about 20 of 40 at a rate of 0.5. It still
        // rules out a rate that is ignored, which would give 0 or 40.
        Assert.InRange(ready, 5, 35);
    }

    /// <summary>
    /// A rate may be a number or a number in quotes, and 3 is cut down to 1.
    /// </summary>
    [Theory]
    [InlineData("\"always\"", 1f)]
    [InlineData("\"never\"", 0f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("\"0.75\"", 0.75f)]
    [InlineData("3", 1f)]
    [InlineData("\"sometimes\"", 1f)] // unreadable: the default
    public void Availability_reads_always_never_or_a_fill_rate(string json, float fill)
    {
        var ads = StartAds(interstitial: json);
        Assert.Equal(fill, ads.kit.settings.interstitialFill);
    }
}
