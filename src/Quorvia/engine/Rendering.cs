using System.Numerics;

namespace Quorvia.Engine;

/// <summary>A drawing rectangle on the canvas: centre, size in pixels, and clockwise rotation in degrees.</summary>
public readonly record struct Quad(Vector2 center, Vector2 size, float rotation)
{
    public Rect bounds
    {
        get
        {
            if (rotation == 0) return new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
            var m = Matrix3x2.CreateRotation(rotation * Mathf.Deg2Rad);
            var h = size / 2;
            // The four turned corners, without a point list (masks ask for this every frame).
            var p0 = center + Vector2.Transform(new Vector2(-h.X, -h.Y), m);
            var p1 = center + Vector2.Transform(new Vector2(h.X, -h.Y), m);
            var p2 = center + Vector2.Transform(new Vector2(h.X, h.Y), m);
            var p3 = center + Vector2.Transform(new Vector2(-h.X, h.Y), m);
            float x0 = MathF.Min(MathF.Min(MathF.Min(MathF.Min(float.MaxValue, p0.X), p1.X), p2.X), p3.X);
            float y0 = MathF.Min(MathF.Min(MathF.Min(MathF.Min(float.MaxValue, p0.Y), p1.Y), p2.Y), p3.Y);
            float x1 = MathF.Max(MathF.Max(MathF.Max(MathF.Max(float.MinValue, p0.X), p1.X), p2.X), p3.X);
            float y1 = MathF.Max(MathF.Max(MathF.Max(MathF.Max(float.MinValue, p0.Y), p1.Y), p2.Y), p3.Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// What a host draws with. Every call gets its rectangle on the 1080×1920 canvas; the host maps
/// the canvas to its window. Colours already carry the group alpha.
/// </summary>
public interface IRenderer
{
    void Clear(Color color);
    void SetClip(Rect? clip);
    void DrawRect(in Quad q, Color color, float cornerRadius);
    void DrawGradient(in Quad q, Color top, Color bottom, float cornerRadius);
    void DrawTexture(in Quad q, string texture, Color tint, Rect? source);
    /// <summary>A picture stretched by nine-slice: borders of <paramref name="border"/> source pixels keep their size.</summary>
    void DrawTextureSliced(in Quad q, string texture, Color tint, float border);
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);
    void DrawText(in Quad q, string text, float fontSize, Color color, TextAlign align, float outline, Color outlineColor, bool wrap);
}

/// <summary>Measures text in canvas pixels; the desktop host gives its font's real metrics.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A host-free estimate: about half the font size per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        float widest = 0;
        var lines = text.Split('\n');
        foreach (var line in lines)
        {
            float w = 0;
            foreach (var ch in line) w += ch >= 0x1100 ? fontSize * 0.95f : fontSize * 0.52f;
            widest = MathF.Max(widest, w);
        }
        return new Vector2(widest, lines.Length * fontSize * 1.2f);
    }
}

/// <summary>
/// Pictures made by code at run time (avatars, generated art), drawn by name like shipped ones.
/// The host uploads a picture again when its version changes.
/// </summary>
public sealed class TextureRegistry
{
    public sealed record Picture(string name, int width, int height, byte[] rgba, int version);
    private readonly Dictionary<string, Picture> m_pictures = new();
    private readonly object m_lock = new();

    public void Register(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        lock (m_lock)
        {
            int v = m_pictures.TryGetValue(name, out var old) ? old.version + 1 : 1;
            m_pictures[name] = new Picture(name, width, height, rgba, v);
        }
    }

    public Picture? Get(string name) { lock (m_lock) return m_pictures.GetValueOrDefault(name); }

    private readonly Queue<string> m_prefetch = new();

    /// <summary>Asks the host to load these pictures now (during a scene load) rather than on first draw.</summary>
    public void Prefetch(IEnumerable<string> names) { lock (m_lock) foreach (var n in names) if (!string.IsNullOrEmpty(n)) m_prefetch.Enqueue(n); }

    /// <summary>The next picture the host should load ahead, or null.</summary>
    public string? NextPrefetch() { lock (m_lock) return m_prefetch.Count > 0 ? m_prefetch.Dequeue() : null; }
    public bool Contains(string name) { lock (m_lock) return m_pictures.ContainsKey(name); }
}

/// <summary>Puts a root and its children on a canvas layer: pixels, y down, drawn over the board.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}

/// <summary>Children outside this node's rectangle are neither drawn nor hit.</summary>
public sealed class RectMask : Component { }

/// <summary>Base of everything drawn: a colour, an order and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public int sortingOrder;
    public bool raycastTarget;

    /// <param name="scale">Canvas pixels per local unit, for sizes given in local units.</param>
    internal abstract void Draw(IRenderer r, in Quad q, float alpha, float scale);
    public virtual string? DumpText => null;
}

/// <summary>How a picture's colours reach the screen.</summary>
public enum ImageMaterial
{
    Normal = 0,
    /// <summary>The picture in shades of grey (its alpha kept), for things not yet reachable.</summary>
    Greyscale = 1,
}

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

/// <summary>A picture on the board, sized in world units.</summary>
public sealed class SpriteRenderer : Image { }

/// <summary>Text inside the node's rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 44;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public float outline;
    public Color outlineColor = Color.black;
    public bool wrap;

    internal override void Draw(IRenderer r, in Quad q, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color with { a = color.a * alpha };
        if (c.a <= 0.001f) return;
        r.DrawText(q, text, fontSize * scale, c, alignment, outline * scale, outlineColor with { a = outlineColor.a * alpha }, wrap);
    }

    public override string? DumpText => text;
}

/// <summary>Turns RGBA pixels into shades of grey by their brightness, keeping alpha.</summary>
public static class Greyscale
{
    public static void Apply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            // Rec. 601 luma weights, in fixed point.
            int y = (rgba[i] * 77 + rgba[i + 1] * 150 + rgba[i + 2] * 29 + 128) >> 8;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)y;
        }
    }
}
