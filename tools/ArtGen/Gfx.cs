/*
 * Supplies the colours, paints, shapes and light effects used to draw pictures, and writes
 * finished pictures to disk. Make is the usual way through: it creates a clear surface, runs the
 * caller's drawing code at once, then stores the result under OutRoot as a palette PNG or, through
 * Save, in full colour. Each stored picture is also entered in the shared list Made. OutRoot and
 * PaletteAlpha are static settings read at the time of writing, so they must be set before the
 * first picture is made.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Drawing helpers shared by every generator: colours, glows, paths and PNG output.</summary>
static class Gfx
{
    /// <summary>
    /// Folder that picture names are joined to; names may hold subfolders, which are created when a
    /// picture is written.
    /// </summary>
    public static string OutRoot = "";
    /// <summary>When set, pictures with alpha are also written as palette pictures (soft effects compress far better).</summary>
    public static bool PaletteAlpha;
    /// <summary>
    /// Grows by one entry per written picture, in writing order, with the file size read back from
    /// disk. Making the same name twice adds two entries.
    /// </summary>
    public static readonly List<(string Name, string Group, int W, int H, long Bytes)> Made = new();

    public static SKColor Hex(string hex) => SKColor.Parse(hex);
    /// <summary>
    /// Replaces the alpha of the colour and does not multiply it. The fraction is cut, not rounded:
    /// 0.5 gives 127. Values outside 0 to 1 are clamped.
    /// </summary>
    public static SKColor A(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0, 255));

    /// <summary>
    /// Blends all four channels, alpha included, from a at t = 0 to b at t = 1. Fractions are cut:
    /// halfway from 10 to 21 is 15.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// White is given the colour's own alpha, so only the tint changes and transparency stays as it
    /// was; Dark does the same with black.
    /// </summary>
    public static SKColor Light(this SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Dark(this SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The blur applies to whatever is drawn with the paint, fill or stroke. strokeW only matters
    /// when the style includes a stroke.
    /// </summary>
    public static SKPaint Glow(SKColor c, float sigma, SKPaintStyle style = SKPaintStyle.Fill, float strokeW = 0) => new()
    {
        IsAntialias = true, Color = c, Style = style, StrokeWidth = strokeW,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] cols, float[]? pos = null) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), cols, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// The radius is kept above zero so that a shape shrunk to nothing still gets a valid gradient.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float r, SKColor[] cols, float[]? pos = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), cols, pos, SKShaderTileMode.Clamp);

    public static SKPaint Shaded(SKShader s) => new() { IsAntialias = true, Shader = s, Style = SKPaintStyle.Fill };

    /// <summary>Soft round light: a radial fade from colour to clear.</summary>
    public static void Bloom(SKCanvas c, float x, float y, float r, SKColor col, float strength = 1f)
    {
        // The peak is strength times the colour's own alpha, so callers can set brightness through
        // either. It falls to 35% of the peak at 0.35 of the radius and to nothing at the edge,
        // which hides the rim of the circle.
        using var p = Shaded(Radial(x, y, r, new[] { col.A(strength * col.Alpha / 255f), col.A(strength * 0.35f * col.Alpha / 255f), col.A(0) }, new[] { 0f, 0.35f, 1f }));
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>Draw a path with an outer glow, then crisp.</summary>
    public static void GlowPath(SKCanvas c, SKPath path, SKColor glow, float sigma, SKPaint crisp)
    {
        // The glow copies style and stroke width from the crisp paint so that its shape matches,
        // and goes first so that it lies beneath.
        using (var g = Glow(glow, sigma, crisp.Style, crisp.StrokeWidth)) c.DrawPath(path, g);
        c.DrawPath(path, crisp);
    }

    /// <summary>
    /// Walks points * 2 corners, switching between the outer and inner radius. Five points give a
    /// corner every 36 degrees. As y grows downward, the default turn of -90 puts the first point
    /// at the top.
    /// </summary>
    public static SKPath Star(float cx, float cy, float rOut, float rIn, int points = 5, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? rOut : rIn;
            double a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            var pt = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>Star with rounded points (the path is stroked round on top of its fill).</summary>
    public static void RoundStar(SKCanvas c, float cx, float cy, float r, SKPaint fill, float round = 0.12f)
    {
        // The path is made smaller by as much as the stroke adds. With r = 100 and round = 0.12
        // the points reach 88, and half of the 24 wide stroke brings them back to 100.
        using var path = Star(cx, cy, r * (1 - round), r * (1 - round) * 0.5f);
        c.DrawPath(path, fill);
        // A clone is changed to a stroke so the caller's paint keeps its own style.
        using var s = fill.Clone();
        s.Style = SKPaintStyle.Stroke; s.StrokeWidth = r * round * 2; s.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, s);
    }

    public static SKPath Heart(float cx, float cy, float size)
    {
        // size = full width; the point sits at the bottom
        float s = size / 2;
        var p = new SKPath();
        // Starts at the bottom point, goes up the left side, dips to the notch at 0.55 s above the
        // centre and mirrors the same curves on the right. A change to one half needs the same
        // change with the sign of x turned in the other.
        p.MoveTo(cx, cy + s * 0.95f);
        p.CubicTo(cx - s * 0.35f, cy + s * 0.62f, cx - s * 1.0f, cy + s * 0.15f, cx - s * 1.0f, cy - s * 0.3f);
        p.CubicTo(cx - s * 1.0f, cy - s * 0.78f, cx - s * 0.55f, cy - s * 0.95f, cx - s * 0.5f, cy - s * 0.95f);
        p.CubicTo(cx - s * 0.2f, cy - s * 0.95f, cx - s * 0.02f, cy - s * 0.75f, cx, cy - s * 0.55f);
        p.CubicTo(cx + s * 0.02f, cy - s * 0.75f, cx + s * 0.2f, cy - s * 0.95f, cx + s * 0.5f, cy - s * 0.95f);
        p.CubicTo(cx + s * 0.55f, cy - s * 0.95f, cx + s * 1.0f, cy - s * 0.78f, cx + s * 1.0f, cy - s * 0.3f);
        p.CubicTo(cx + s * 1.0f, cy + s * 0.15f, cx + s * 0.35f, cy + s * 0.62f, cx, cy + s * 0.95f);
        p.Close();
        return p;
    }

    /// <summary>Eighth note: filled head and stem with a flag; (cx, cy) is the head centre.</summary>
    public static SKPath Note(float cx, float cy, float h)
    {
        var p = new SKPath();
        float hw = h * 0.2f, hh = h * 0.14f;
        // The head is built around the origin because the rotation turns about the origin; only
        // then is it moved into place.
        var head = new SKPath();
        head.AddOval(new SKRect(-hw, -hh, hw, hh));
        head.Transform(SKMatrix.CreateRotationDegrees(-22));
        head.Offset(cx, cy);
        p.AddPath(head);
        // sx is the right edge of the stem, set slightly inside the head's half width so that stem
        // and head overlap. The flag below hangs from the same edge.
        float sx = cx + hw * 0.86f, sw = h * 0.07f;
        p.AddRect(new SKRect(sx - sw, cy - h * 0.85f, sx, cy - hh * 0.3f));
        p.MoveTo(sx - sw, cy - h * 0.85f);
        p.CubicTo(sx + h * 0.05f, cy - h * 0.62f, sx + h * 0.42f, cy - h * 0.62f, sx + h * 0.28f, cy - h * 0.22f);
        p.CubicTo(sx + h * 0.3f, cy - h * 0.5f, sx + h * 0.1f, cy - h * 0.56f, sx - sw * 0.2f, cy - h * 0.58f);
        p.Close();
        return p;
    }

    /// <summary>Two beamed eighth notes.</summary>
    public static SKPath Notes2(float cx, float cy, float h)
    {
        var p = new SKPath();
        float hw = h * 0.17f, hh = h * 0.12f, gap = h * 0.55f;
        // The left head sits 0.1 h lower than the right one. Both stems are equally long, so their
        // tops have the same slope, which the beam follows.
        foreach (var (x, y) in new[] { (cx - gap / 2, cy + h * 0.05f), (cx + gap / 2, cy - h * 0.05f) })
        {
            var head = new SKPath();
            head.AddOval(new SKRect(-hw, -hh, hw, hh));
            head.Transform(SKMatrix.CreateRotationDegrees(-22));
            head.Offset(x, y);
            p.AddPath(head);
            float sx = x + hw * 0.84f;
            p.AddRect(new SKRect(sx - h * 0.065f, y - h * 0.78f, sx, y));
        }
        // Outer edges of the two stems. The factors 0.84, 0.065 and 0.78 must match those in the
        // loop, or the beam no longer meets the stems.
        float x0 = cx - gap / 2 + hw * 0.84f - h * 0.065f, x1 = cx + gap / 2 + hw * 0.84f;
        p.MoveTo(x0, cy + h * 0.05f - h * 0.78f);
        p.LineTo(x1, cy - h * 0.05f - h * 0.78f);
        p.LineTo(x1, cy - h * 0.05f - h * 0.62f);
        p.LineTo(x0, cy + h * 0.05f - h * 0.62f);
        p.Close();
        return p;
    }

    public static SKPath Gear(float cx, float cy, float rOut, float rIn, int teeth)
    {
        var p = new SKPath();
        // Each tooth takes four corners: two on the outer radius, then two on the inner one.
        int n = teeth * 4;
        for (int i = 0; i < n; i++)
        {
            float r = (i % 4 == 0 || i % 4 == 1) ? rOut : rIn;
            // Each pair of corners is pulled together by 0.15 of a step at both ends, so the
            // flanks slope. With 8 teeth a step is 11.25 degrees and a tooth tip spans 0.7 of it,
            // about 7.9 degrees.
            double a = (i + (i % 4 == 1 || i % 4 == 3 ? -0.15 : 0.15)) * 2 * Math.PI / n;
            var pt = new SKPoint(cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>Glossy highlight: a white band over the top part of a rounded shape.</summary>
    public static void Gloss(SKCanvas c, SKRect r, float radius, float amount = 0.45f)
    {
        // The band is inset at the sides and ends at half height, where its gradient has reached
        // zero, so no lower edge shows.
        var top = new SKRect(r.Left + r.Width * 0.06f, r.Top + r.Height * 0.04f, r.Right - r.Width * 0.06f, r.Top + r.Height * 0.5f);
        using var p = Shaded(Linear(0, top.Top, 0, top.Bottom, new[] { SKColors.White.A(amount), SKColors.White.A(0) }));
        c.DrawRoundRect(top, radius * 0.8f, radius * 0.8f, p);
    }

    /// <summary>
    /// The canvas belongs to the surface, so the caller disposes the surface and must not use the
    /// canvas afterwards.
    /// </summary>
    public static (SKSurface s, SKCanvas c) New(int w, int h)
    {
        var s = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        s.Canvas.Clear(SKColors.Transparent);
        return (s, s.Canvas);
    }

    /// <summary>Draws a picture and writes it as content/&lt;name&gt;.png.</summary>
    public static void Make(string name, string group, int w, int h, Action<SKCanvas> draw, bool opaque = false)
    {
        // The drawing code runs before Make returns, and the surface is disposed at the end, so
        // the canvas must not be kept by the callback.
        var (s, c) = New(w, h);
        using (s)
        {
            draw(c);
            c.Flush();
            using var img = s.Snapshot();
            // opaque is tested first and takes its branch whatever PaletteAlpha says. The palette
            // encoder is told about alpha only in the second branch.
            if (opaque)
            {
                // big opaque backgrounds are written as palette pictures to keep the download small
                using var bmp = SKBitmap.FromImage(img);
                var path = Path.Combine(OutRoot, name + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, PalettePng.Encode(bmp));
                Made.Add((name, group, w, h, new FileInfo(path).Length));
            }
            else if (PaletteAlpha)
            {
                using var bmp = SKBitmap.FromImage(img);
                var path = Path.Combine(OutRoot, name + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, PalettePng.Encode(bmp, alpha: true));
                Made.Add((name, group, w, h, new FileInfo(path).Length));
            }
            else Save(img, name, group);
        }
    }

    public static void Save(SKImage img, string name, string group)
    {
        var path = Path.Combine(OutRoot, name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // PeekPixels gives null for an image whose pixels are not directly readable in memory;
        // this stops with a clear error in that case.
        using var pix = img.PeekPixels() ?? throw new InvalidOperationException("raster image expected");
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("PNG encoding failed");
        // The braces close the stream before the file size is read on the next line, so the size
        // covers everything written.
        using (var f = File.Create(path)) data.SaveTo(f);
        Made.Add((name, group, img.Width, img.Height, new FileInfo(path).Length));
    }

    /// <summary>Scattered twinkling star dots.</summary>
    public static void Sparkles(SKCanvas c, Random rng, SKRect area, int count, SKColor col, float maxR)
    {
        for (int i = 0; i < count; i++)
        {
            // Each dot takes four numbers from rng in a fixed order: x, y, size, alpha. Adding or
            // moving a draw changes every later picture detail made from the same seed.
            float x = area.Left + (float)rng.NextDouble() * area.Width;
            float y = area.Top + (float)rng.NextDouble() * area.Height;
            // Cubing favours small dots: a draw of 0.5 gives about 0.34 of maxR, and the size
            // stays between 0.25 and 1 times maxR.
            float r = maxR * (0.25f + 0.75f * (float)Math.Pow(rng.NextDouble(), 3));
            float a = 0.35f + 0.65f * (float)rng.NextDouble();
            Bloom(c, x, y, r * 4, col.A(a * 0.5f));
            using var p = Fill(SKColors.White.A(a));
            c.DrawCircle(x, y, r * 0.6f, p);
            if (r > maxR * 0.7f) Twinkle(c, x, y, r * 3.2f, SKColors.White.A(a));
        }
    }

    /// <summary>Four-point sparkle.</summary>
    public static void Twinkle(SKCanvas c, float x, float y, float r, SKColor col)
    {
        var p = new SKPath();
        // The control points lie close to the centre, which pulls the sides inward and leaves four
        // thin spikes.
        float k = r * 0.18f;
        p.MoveTo(x, y - r);
        p.QuadTo(x + k, y - k, x + r, y);
        p.QuadTo(x + k, y + k, x, y + r);
        p.QuadTo(x - k, y + k, x - r, y);
        p.QuadTo(x - k, y - k, x, y - r);
        p.Close();
        using var g = Glow(col.A(col.Alpha / 255f * 0.6f), r * 0.15f);
        c.DrawPath(p, g);
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    /// <summary>Stage light beam from a point at the top spreading down.</summary>
    public static void Beam(SKCanvas c, float x, float y, float angleDeg, float length, float spread, SKColor col, float alpha)
    {
        double a = angleDeg * Math.PI / 180;
        // Zero degrees points straight down and positive angles lean to the right.
        var dir = new SKPoint((float)Math.Sin(a), (float)Math.Cos(a));
        var perp = new SKPoint(dir.Y, -dir.X);
        // spread is the full opening angle, so dividing by 360 instead of 180 gives half of it. A
        // length of 1750 and a spread of 22 give about 340 pixels to each side of the end, while
        // the start is 12 pixels wide.
        float half = length * (float)Math.Tan(spread * Math.PI / 360);
        var end = new SKPoint(x + dir.X * length, y + dir.Y * length);
        using var path = Polygon(new SKPoint(x - perp.X * 6, y - perp.Y * 6), new SKPoint(x + perp.X * 6, y + perp.Y * 6),
            new SKPoint(end.X + perp.X * half, end.Y + perp.Y * half), new SKPoint(end.X - perp.X * half, end.Y - perp.Y * half));
        using var p = Shaded(Linear(x, y, end.X, end.Y, new[] { col.A(alpha), col.A(alpha * 0.35f), col.A(0) }, new[] { 0f, 0.5f, 1f }));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
        c.DrawPath(path, p);
    }

    public static float Rnd(this Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
}
