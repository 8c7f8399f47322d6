using System.Numerics;

namespace Quorvia.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture, a flat or gradient fill, optionally rounded or partly filled.</summary>
public class Image : Graphic
{
    /// <summary>Suffix of the texture name under which a host draws a picture's grey copy.</summary>
    public const string GREYSCALE_SUFFIX = "#grey";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_greyNames = new(StringComparer.Ordinal);

    /// <summary>The grey copy's texture name of a picture (made once per picture, so drawing allocates nothing).</summary>
    public static string GreyscaleOf(string sprite) => s_greyNames.GetOrAdd(sprite, static n => n + GREYSCALE_SUFFIX);

    public ImageMaterial material;

    /// <summary>Texture name (shipped resource or registered picture); null draws a fill.</summary>
    public string? sprite;
    public Color? gradientBottom;
    public float cornerRadius;
    public bool filled;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>Ring thickness in pixels for radial fills; 0 fills the whole disc.</summary>
    public float ringThickness;
    public bool preserveAspect;
    /// <summary>Nine-slice border in source pixels (0: the picture simply stretches).</summary>
    public float slice;

    internal override void Draw(IRenderer r, in Quad q, float alpha, float scale)
    {
        var c = color with { a = color.a * alpha };
        if (c.a <= 0.001f) return;
        if (filled && fillMethod == FillMethod.Radial360)
        {
            float radius = MathF.Min(q.size.X, q.size.Y) / 2;
            float inner = ringThickness > 0 ? MathF.Max(0, radius - ringThickness * scale) : 0;
            r.DrawRing(q.center, inner * 1, radius, -90, -90 + 360 * Mathf.Clamp01(fillAmount), c);
            return;
        }
        var quad = q;
        Rect? source = null;
        if (filled)
        {
            float f = Mathf.Clamp01(fillAmount);
            if (f <= 0) return;
            // Shrink from the right (or the top) in the quad's own frame.
            var rot = Matrix3x2.CreateRotation(q.rotation * Mathf.Deg2Rad);
            if (fillMethod == FillMethod.Horizontal)
            {
                var shift = Vector2.Transform(new Vector2(-(1 - f) * q.size.X / 2, 0), rot);
                quad = new Quad(q.center + shift, new Vector2(q.size.X * f, q.size.Y), q.rotation);
                source = new Rect(0, 0, f, 1);
            }
            else
            {
                var shift = Vector2.Transform(new Vector2(0, (1 - f) * q.size.Y / 2), rot);
                quad = new Quad(q.center + shift, new Vector2(q.size.X, q.size.Y * f), q.rotation);
                source = new Rect(0, 1 - f, 1, f);
            }
        }
        if (sprite != null)
        {
            var texture = material == ImageMaterial.Greyscale ? GreyscaleOf(sprite) : sprite;
            if (slice > 0 && source == null) r.DrawTextureSliced(quad, texture, c, slice);
            else r.DrawTexture(quad, texture, c, source);
        }
        else if (gradientBottom is { } bottom) r.DrawGradient(quad, c, bottom with { a = bottom.a * alpha }, cornerRadius * scale);
        else r.DrawRect(quad, c, cornerRadius * scale);
    }
}
