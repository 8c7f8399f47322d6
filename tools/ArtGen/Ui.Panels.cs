/*
 * Draws the larger interface pieces: light rays, confetti, button and card bases, and song rows.
 * The methods are independent and paint from shadow to edge line on a canvas given by the caller.
 * Colour, pressed state or index arguments choose the variant, and the song rows take their
 * colours from a shared table and their random details from a seed tied to the index. Clips and
 * rotations are undone before a method returns, so the canvas comes back with its earlier state.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

static partial class Ui
{
    static void Rays(SKCanvas c)
    {
        float cx = 384, cy = 384;
        c.Save(); c.Translate(cx, cy);
        for (int i = 0; i < 16; i++)
        {
            // The turns add up, so 16 steps of 22.5 degrees close the circle. A ray is about 12
            // degrees wide, which leaves a gap of nearly the same size.
            c.RotateDegrees(22.5f);
            using var ray = Polygon(new SKPoint(0, 0), new SKPoint(-40, -384), new SKPoint(40, -384));
            // Fades to nothing at radius 384, so the flat outer end of the triangle does not show.
            using var p = Shaded(Radial(0, 0, 384, new[] { SKColors.White.A(0.55f), SKColors.White.A(0.25f), SKColors.White.A(0) }, new[] { 0f, 0.5f, 1f }));
            c.DrawPath(ray, p);
        }
        c.Restore();
        Bloom(c, cx, cy, 220, SKColors.White.A(0.6f));
    }

    static void Confetti(SKCanvas c, SKColor col, int k)
    {
        // k sets both the turn and the shape: k = 4 gives 148 degrees and, as 4 % 3 is 1, the
        // rectangle. The gradient turns with the piece.
        c.Save(); c.RotateDegrees(k * 37, 24, 24);
        using var f = Shaded(Linear(0, 10, 0, 38, new[] { col.Light(0.3f), col.Dark(0.15f) }));
        if (k % 3 == 0) c.DrawCircle(24, 24, 12, f);
        else if (k % 3 == 1) c.DrawRoundRect(new SKRect(8, 16, 40, 32), 3, 3, f);
        else { using var st = Star(24, 24, 18, 8); c.DrawPath(st, f); }
        c.Restore();
    }

    static void Button(SKCanvas c, SKColor col, bool pressed = false)
    {
        // 9-slice base: corners of 64 px stay, the middle stretches; pressed sinks onto its lip
        float sink = pressed ? 5 : 0;
        if (pressed) col = col.Dark(0.12f);
        var r = new SKRect(10, 8 + sink, S - 10, S - 14 + sink);
        // The lip shrinks from 6 to 1 as the face sinks by 5, so the base ends at S - 8 in both
        // states and the button does not jump when pressed.
        float lip = 6 - sink;
        using (var sh = Glow(Hex("#0A0618").A(0.6f), 6)) c.DrawRoundRect(new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom + lip), 44, 44, sh);
        using (var baseP = Fill(col.Dark(0.45f))) c.DrawRoundRect(new SKRect(r.Left, r.Top + lip, r.Right, r.Bottom + lip), 44, 44, baseP);
        using (var f = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { col.Light(0.3f), col, col.Dark(0.15f) }, new[] { 0f, 0.5f, 1f })))
            c.DrawRoundRect(r, 44, 44, f);
        var gl = new SKRect(r.Left + 12, r.Top + 8, r.Right - 12, r.Top + 70);
        using (var g = Shaded(Linear(0, gl.Top, 0, gl.Bottom, new[] { SKColors.White.A(0.55f), SKColors.White.A(0.05f) })))
            c.DrawRoundRect(gl, 32, 32, g);
        using (var e = Stroke(col.Light(0.6f), 3)) c.DrawRoundRect(r, 44, 44, e);
    }

    static void Card(SKCanvas c) => Card(c, 0.88f);

    /// <summary>
    /// alpha changes the body fill alone; the gloss and the coloured edge keep their own strength.
    /// </summary>
    static void Card(SKCanvas c, float alpha)
    {
        var r = new SKRect(8, 8, S - 8, S - 8);
        using (var f = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { Hex("#3A2070").A(alpha), Hex("#1E1040").A(alpha) })))
            c.DrawRoundRect(r, 44, 44, f);
        using (var g = Shaded(Linear(0, r.Top, 0, r.Top + 60, new[] { SKColors.White.A(0.14f), SKColors.White.A(0) })))
            c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 4, r.Right - 6, r.Top + 60), 38, 38, g);
        using (var e = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { Pink.A(0.9f), Cyan.A(0.7f) })))
        { e.Style = SKPaintStyle.Stroke; e.StrokeWidth = 4; c.DrawRoundRect(r, 44, 44, e); }
    }

    /// <summary>
    /// Indexed by k in SongRow: a is the bright accent, b the colour that dominates the background.
    /// The 11 pairs set the range 0..10, so a further background needs a further pair.
    /// </summary>
    static readonly (string a, string b)[] RowPalettes =
    {
        ("#FF3FA4", "#7A1FD0"), ("#3FE0FF", "#3A2AB0"), ("#FFC83F", "#D0407A"), ("#9B4DFF", "#2A5ADF"),
        ("#FF7A59", "#9B2A8A"), ("#7FFFD4", "#1F7AB0"), ("#FF8FC8", "#8A5AFF"), ("#5E8BFF", "#1A1060"),
        ("#FFD06A", "#FF5470"), ("#B48CFF", "#FF3FA4"), ("#3FFFB0", "#2A3AA0"),
    };

    /// <summary>Song row background; k = -1 locked, -2 owned, 0..10 the song backgrounds.</summary>
    static void SongRow(SKCanvas c, int k)
    {
        const int W = 1000, H = 220;
        // The wider margin at the bottom leaves room for the shadow, which is drawn 5 px lower and
        // ends at y 215 of 220.
        var r = new SKRect(6, 6, W - 6, H - 10);
        const float rad = 40;
        SKColor a, b;
        if (k == -1) { a = Hex("#4A3E6A"); b = Hex("#241A45"); }
        else if (k == -2) { a = Hex("#5A2A9A"); b = Hex("#2A0F4F"); }
        else { a = Hex(RowPalettes[k].a); b = Hex(RowPalettes[k].b); }
        // A fixed seed per row makes the picture repeatable. The sparkles share this generator
        // with the pattern, so changing the pattern's draws can move them.
        var rng = new Random(4000 + k);
        using (var sh = Glow(Hex("#0A0618").A(0.55f), 5)) c.DrawRoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 5), rad, rad, sh);
        c.Save();
        // Keeps the background, pattern and gloss inside the rounded corners until Restore.
        using (var clip = new SKPath()) { clip.AddRoundRect(r, rad, rad); c.ClipPath(clip, antialias: true); }
        using (var f = Shaded(Linear(r.Left, 0, r.Right, 0, new[] { b.Dark(0.35f), Mix(a, b, 0.55f).Dark(0.15f), b.Dark(0.1f) }, new[] { 0f, 0.6f, 1f })))
            c.DrawRect(r, f);
        // Locked and owned rows stay plain, without pattern, glow or sparkles.
        if (k >= 0)
        {
            // Four patterns serve all song backgrounds: k = 2, 6 and 10 all get waves and differ
            // by their colours. The patterns start around x 300, leaving the left part calmer.
            switch (k % 4)
            {
                case 0: // bokeh
                    for (int i = 0; i < 14; i++) Bloom(c, rng.Rnd(300, 1000), rng.Rnd(0, H), rng.Rnd(20, 70), (i % 2 == 0 ? a : SKColors.White).A(0.35f));
                    break;
                case 1: // diagonal light stripes
                    for (int i = 0; i < 6; i++)
                    {
                        float x = 380 + i * 110;
                        // The bottom lies 100 px left of the top, so the first stripe runs from x
                        // 380..420 down to 280..320.
                        using var p = Polygon(new(x, 0), new(x + 40, 0), new(x - 60, H), new(x - 100, H));
                        using var sf = Fill(a.A(0.16f + 0.04f * (i % 2)));
                        c.DrawPath(p, sf);
                    }
                    break;
                case 2: // waves
                    for (int l = 0; l < 3; l++)
                    {
                        var wp = new SKPath(); wp.MoveTo(300, H);
                        // Each layer sits 30 px higher than the last (140, 110, 80), and l also
                        // shifts the sine so that the crests do not line up.
                        for (int x = 300; x <= W; x += 20) wp.LineTo(x, 140 - l * 30 + (float)Math.Sin(x / 70.0 + l) * 14);
                        wp.LineTo(W, H); wp.Close();
                        // Fades in from x 300, so the straight left side of the shape stays
                        // invisible.
                        using var wf = Shaded(Linear(300, 0, 750, 0, new[] { a.A(0), a.A(0.16f) }));
                        c.DrawPath(wp, wf);
                    }
                    break;
                case 3: // stars
                    for (int i = 0; i < 10; i++) Twinkle(c, rng.Rnd(330, 990), rng.Rnd(20, H - 20), rng.Rnd(8, 20), SKColors.White.A(0.6f));
                    break;
            }
            Bloom(c, W - 120, 40, 260, a.A(0.45f));
            Sparkles(c, rng, new SKRect(240, 0, W, H), 14, a.Light(0.5f), 3);
        }
        // glossy top highlight
        using (var gl = Shaded(Linear(0, r.Top, 0, r.Top + 80, new[] { SKColors.White.A(0.16f), SKColors.White.A(0) })))
            c.DrawRect(r.Left, r.Top, r.Width, 80, gl);
        c.Restore();
        var edgeA = k == -1 ? Hex("#8C82A8") : k == -2 ? Pink : a;
        var edgeB = k == -1 ? Hex("#5A4E7A") : k == -2 ? Cyan : b.Light(0.4f);
        // Drawn after Restore, as the clip would cut off the outer half of the 4 px line.
        using (var e = Shaded(Linear(r.Left, 0, r.Right, 0, new[] { edgeA, edgeB })))
        { e.Style = SKPaintStyle.Stroke; e.StrokeWidth = 4; c.DrawRoundRect(r, rad, rad, e); }
    }
}
