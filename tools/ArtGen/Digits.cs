/*
 * Draws the ten digits as stroked centre lines, one PNG each, through Gfx.Make. Shape builds the
 * line in small unit coordinates and scales it to pixels; Draw then strokes that same path several
 * times, from the widest and darkest pass to the thin highlight, so the order of the passes makes
 * the outline.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Score digits 0-9 drawn as thick rounded strokes: dark outline, gold body, a shine.</summary>
static class Digits
{
    /// <summary>
    /// Pixels per unit, and the margin that leaves room for the thick strokes. An x of 0.88 becomes
    /// 0.88 * 100 + 20 = 108 in a picture 140 wide.
    /// </summary>
    const float U = 100, Off = 20;
    public const int W = 140, H = 190;

    static SKPath Shape(int d)
    {
        var p = new SKPath();
        SKRect R(float l, float t, float r, float b) => new(l, t, r, b);
        switch (d)
        {
            case 0: p.AddRoundRect(R(0.12f, 0.1f, 0.88f, 1.4f), 0.38f, 0.38f); break;
            case 1: p.MoveTo(0.22f, 0.36f); p.LineTo(0.55f, 0.1f); p.LineTo(0.55f, 1.4f); break;
            case 2: p.ArcTo(R(0.12f, 0.1f, 0.88f, 0.86f), 180, 205, true); p.LineTo(0.12f, 1.4f); p.LineTo(0.9f, 1.4f); break;
            case 3: p.ArcTo(R(0.14f, 0.1f, 0.86f, 0.75f), 200, 250, true); p.ArcTo(R(0.1f, 0.75f, 0.9f, 1.4f), 270, 250, false); break;
            case 4: p.MoveTo(0.7f, 1.4f); p.LineTo(0.7f, 0.1f); p.LineTo(0.08f, 1.0f); p.LineTo(0.94f, 1.0f); break;
            case 5: p.MoveTo(0.85f, 0.1f); p.LineTo(0.22f, 0.1f); p.LineTo(0.16f, 0.72f); p.ArcTo(R(0.1f, 0.58f, 0.9f, 1.4f), 215, 290, false); break;
            case 6: p.MoveTo(0.8f, 0.14f); p.CubicTo(0.35f, 0.14f, 0.12f, 0.55f, 0.12f, 0.99f); p.AddOval(R(0.12f, 0.6f, 0.88f, 1.4f)); break;
            case 7: p.MoveTo(0.1f, 0.1f); p.LineTo(0.9f, 0.1f); p.LineTo(0.42f, 1.4f); break;
            case 8: p.AddOval(R(0.18f, 0.1f, 0.82f, 0.72f)); p.AddOval(R(0.1f, 0.72f, 0.9f, 1.4f)); break;
            case 9: p.AddOval(R(0.12f, 0.1f, 0.88f, 0.9f)); p.MoveTo(0.88f, 0.5f); p.CubicTo(0.88f, 0.95f, 0.65f, 1.36f, 0.2f, 1.36f); break;
        }
        p.Transform(SKMatrix.CreateScaleTranslation(U, U, Off, Off));
        return p;
    }

    public static void Make()
    {
        for (int d = 0; d < 10; d++)
        {
            // A for variable is shared by all rounds of the loop, so the lambda gets its own copy.
            int k = d;
            Gfx.Make("UI/Digits/" + d, "Digits", W, H, c => Draw(c, k));
        }
    }

    static void Draw(SKCanvas c, int d)
    {
        using var p = Shape(d);
        // The body is 21 pixels wide. The passes below are 39 (blurred), 35, 26 and 21 wide, so
        // each later one leaves a rim of the one before.
        float sw = 0.21f * U;
        using (var glow = Glow(Hex("#FFC83F").A(0.45f), 8, SKPaintStyle.Stroke, sw + 18)) c.DrawPath(p, glow);
        using (var o = Stroke(Hex("#2A0F4F"), sw + 14)) c.DrawPath(p, o);
        using (var o2 = Stroke(Hex("#8A4A0E"), sw + 5)) c.DrawPath(p, o2);
        using (var g = Shaded(Linear(0, Off, 0, Off + 1.5f * U, new[] { Hex("#FFF4B8"), Hex("#FFC83F"), Hex("#F0A020"), Hex("#FFD76A") }, new[] { 0f, 0.45f, 0.8f, 1f })))
        {
            g.Style = SKPaintStyle.Stroke; g.StrokeWidth = sw; g.StrokeCap = SKStrokeCap.Round; g.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(p, g);
        }
        // The thin white line is moved up and left so the shine sits off centre; Restore undoes
        // the shift.
        c.Save(); c.Translate(-2.5f, -3.5f);
        using (var hl = Stroke(SKColors.White.A(0.55f), 4)) c.DrawPath(p, hl);
        c.Restore();
    }
}
