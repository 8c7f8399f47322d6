using Quorvia.Engine;

namespace Quorvia.Ads;

/// <summary>One element to keep clear of the banner, and how far below the banner its top edge sits.</summary>
[Serializable]
public sealed class RectToFix
{
    public Transform Transform = null!;
    public float offetToBanner;

    public RectToFix() { }
    public RectToFix(Transform transform, float offsetToBanner) { Transform = transform; offetToBanner = offsetToBanner; }
}
