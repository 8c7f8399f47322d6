using Quorvia.Engine;

namespace Quorvia.Ads;

/// <summary>
/// When its screen first starts, moves each listed element down so its top edge sits
/// <c>offetToBanner</c> below the banner (banner height × banner scale, on the 1080-wide canvas);
/// the horizontal place is kept.
/// </summary>
public sealed class AdsFixing : MonoBehaviour
{
    public List<RectToFix> rectsTofix = new();

    protected override void Start() => Fix();

    public void Fix()
    {
        float banner = BannerAdsSizeCanvas.bannerHeight * BannerAdsSizeCanvas.bannerScale;
        foreach (var r in rectsTofix)
        {
            if (r.Transform == null) continue;
            var t = r.Transform;
            // Canvas y grows downwards; the parent's top edge is its rectangle's minimum (0 for a canvas root).
            float parentTop = t.parent != null && t.parent.parent != null ? t.parent.localRect.min.Y : 0f;
            float top = parentTop + r.offetToBanner + banner;
            t.localPosition = new System.Numerics.Vector2(t.localPosition.X, top + t.pivot.Y * t.size.Y);
        }
    }

    /// <summary>The top edge of an element in its parent's space.</summary>
    public static float TopOf(Transform t) => t.localPosition.Y - t.pivot.Y * t.size.Y;
}
