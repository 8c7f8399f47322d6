namespace Quorvia.Ads;

/// <summary>
/// The banner's room on the 1080-wide canvas. The banner height in pixels follows the screen's
/// height in density-independent units (d = dpi ÷ 160): 90 dp above 720 dp, 50 dp above 400 dp,
/// else 32 dp; the scale turns screen pixels into canvas units. Both are computed on first use
/// and kept for the run; the host tells the screen first (a desktop window counts as 96 dpi).
/// </summary>
public static class BannerAdsSizeCanvas
{
    public const float DESKTOP_DPI = 96f;
    public const float CANVAS_WIDTH = 1080f;

    // The current game's window, and the values worked out from it.
    private sealed class Screen
    {
        public int width = 1080, height = 1920;
        public float dpi = DESKTOP_DPI;
        public float? bannerHeight, bannerScale;
    }
    private static Screen S => Engine.Engine.Current.Service<Screen>();

    /// <summary>The window's size in pixels and its density; forgets values already computed.</summary>
    public static void SetScreen(int widthPixels, int heightPixels, float dpi = DESKTOP_DPI)
    {
        var s = S;
        s.width = Math.Max(1, widthPixels);
        s.height = Math.Max(1, heightPixels);
        s.dpi = dpi > 0 ? dpi : DESKTOP_DPI;
        s.bannerHeight = s.bannerScale = null;
    }

    /// <summary>Banner height in screen pixels.</summary>
    public static float bannerHeight { get { var s = S; return s.bannerHeight ??= ComputeBannerHeight(s.dpi, s.height); } }

    /// <summary>Canvas units per screen pixel.</summary>
    public static float bannerScale { get { var s = S; return s.bannerScale ??= ComputeBannerScale(s.width); } }

    public static float ComputeBannerHeight(float dpi, float screenHeightPixels)
    {
        float d = dpi / 160f;
        float h = screenHeightPixels / d;
        return h > 720 ? d * 90 : h > 400 ? d * 50 : d * 32;
    }

    public static float ComputeBannerScale(float screenWidthPixels) => CANVAS_WIDTH / screenWidthPixels;
}
