/*
 * Paints the game board backgrounds, full size at 1080 by 1920, in one of four styles picked by
 * the theme. Background lays down a gradient, draws the scene of the style, then dims the whole
 * picture and adds lane guides, so those last steps are common to all styles. The level lvl raises
 * glow strength and the number of details. Branch, Blossom and Petals serve the Sakura scene and
 * draw from the generator they are handed, so the order of their calls shapes the result.
 */
using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

static partial class InGameThemes
{
    // ---------- board backgrounds ----------

    static void Background(SKCanvas c, Theme t, int lvl)
    {
        const int W = 1080, H = 1920;
        // Theme and level together form the seed, so each level has its own scatter that repeats
        // on every run. Seeds stay distinct between themes as long as lvl is from 0 to 9.
        var rng = new Random(2000 + t.Index * 10 + lvl);
        // Multiplies most light alphas below: 0.7 at level 0, 0.95 at level 1 and 1.2 at level 2.
        float glow = 0.7f + lvl * 0.25f;
        using (var p = Shaded(Linear(0, 0, 0, H, new[] { Hex("#0E0822"), t.Sky, Mix(t.Sky, t.Main, 0.12f + 0.08f * lvl) }, new[] { 0f, 0.6f, 1f })))
            c.DrawRect(0, 0, W, H, p);

        switch (t.Style)
        {
            case Style.Neon:
                Bloom(c, W / 2f, 1150, 900, t.Main.A(0.3f * glow));
                Sparkles(c, rng, new SKRect(0, 0, W, 1050), 50 + lvl * 30, Hex("#C9B8F0"), 4);
                // horizon sun with stripes
                {
                    float cx = W / 2f, cy = 1060, r = 260;
                    Bloom(c, cx, cy, r * 2.2f, t.Main.A(0.45f * glow));
                    c.Save();
                    // The gradient and the stripes are plain rectangles; this clip gives them the
                    // round edge and must be undone before the floor is drawn.
                    using (var clip = new SKPath()) { clip.AddCircle(cx, cy, r); c.ClipPath(clip, antialias: true); }
                    using (var sun = Shaded(Linear(0, cy - r, 0, cy + r, new[] { Hex("#FFC83F").A(0.9f), t.Main.A(0.85f), t.Main.Dark(0.4f).A(0.6f) })))
                        c.DrawRect(cx - r, cy - r, 2 * r, 2 * r, sun);
                    // Stripes in the sky colour look like gaps in the sun. They start 38 apart and
                    // thicken downward from 6 to 24. The floor, drawn later from 1130 down, covers
                    // the sun's lower part and all stripes after the third.
                    using (var cut = Fill(t.Sky))
                        for (int i = 0; i < 7; i++) c.DrawRect(cx - r, cy + i * 38 - 20, 2 * r, 6 + i * 3, cut);
                    c.Restore();
                }
                // perspective grid floor
                {
                    float hy = 1130;
                    using (var floor = Shaded(Linear(0, hy, 0, H, new[] { Hex("#12082A"), Hex("#1B0C3C") }))) c.DrawRect(0, hy, W, H - hy, floor);
                    using var gl = Glow(t.Second.A(0.55f * glow), 3, SKPaintStyle.Stroke, 3);
                    using var gc = Stroke(t.Second.Light(0.3f).A(0.6f * glow), 2);
                    // Lines are 20 apart at the horizon and 260 apart at the bottom edge, so they
                    // seem to run toward one far point. The outer ones leave the picture at the
                    // sides.
                    for (int i = -12; i <= 12; i++)
                    {
                        c.DrawLine(W / 2f + i * 20, hy, W / 2f + i * 260, H, gl);
                        c.DrawLine(W / 2f + i * 20, hy, W / 2f + i * 260, H, gc);
                    }
                    for (int i = 0; i < 14; i++)
                    {
                        // The power crowds the cross lines near the horizon. They run from 1130 at
                        // i = 0 to 1920 at i = 13; i = 6 lands near 1286, well above the midpoint.
                        float y = hy + (float)Math.Pow(i / 13.0, 2.1) * (H - hy);
                        c.DrawLine(0, y, W, y, gl);
                        c.DrawLine(0, y, W, y, gc);
                    }
                    using var hz = Glow(t.Main, 10, SKPaintStyle.Stroke, 6);
                    c.DrawLine(0, hy, W, hy, hz);
                }
                // The four beams lean inward, from +15 degrees on the left to -15 on the right,
                // and double in strength from level 1 to level 2.
                if (lvl >= 1)
                    for (int i = 0; i < 4; i++) Beam(c, 135 + i * 270, 0, (i - 1.5f) * -10, 1300, 18, i % 2 == 0 ? t.Main : t.Second, 0.13f * lvl);
                break;

            case Style.Sakura:
                Sparkles(c, rng, new SKRect(0, 0, W, 1400), 60 + lvl * 20, Hex("#FFE3F1"), 4);
                Bloom(c, 760, 420, 420, Hex("#FFE6F2").A(0.35f * glow));
                // The gradient's centre is up and left of the disc's centre, which shades the moon
                // toward the lower right.
                using (var moon = Shaded(Radial(730, 390, 170, new[] { Hex("#FFF6FB"), Hex("#FFD9EC") }))) c.DrawCircle(760, 420, 150, moon);
                using (var crater = Fill(Hex("#F5C6DD").A(0.5f)))
                {
                    c.DrawCircle(720, 380, 26, crater); c.DrawCircle(800, 460, 18, crater); c.DrawCircle(790, 370, 12, crater);
                }
                // distant hills
                using (var hill = Fill(Mix(t.Sky, Hex("#000000"), 0.35f)))
                {
                    var hp = new SKPath(); hp.MoveTo(0, 1500);
                    hp.CubicTo(260, 1380, 420, 1460, 560, 1420); hp.CubicTo(740, 1370, 900, 1450, 1080, 1400);
                    hp.LineTo(1080, 1920); hp.LineTo(0, 1920); hp.Close(); c.DrawPath(hp, hill);
                }
                // lanterns on a string
                for (int i = 0; i < 5 + lvl; i++)
                {
                    // The spacing shrinks as lanterns are added, so the first stays at 80 and the
                    // last at 1000. Level 1 has six lanterns 184 apart.
                    float x = 80 + i * (920f / (4 + lvl)), y = 1480 + (float)Math.Sin(i * 1.7) * 30;
                    Bloom(c, x, y, 90, Hex("#FFB070").A(0.55f * glow));
                    using var lp = Fill(Hex("#FF8F6A"));
                    c.DrawOval(new SKRect(x - 26, y - 34, x + 26, y + 34), lp);
                    using var ls = Stroke(Hex("#FFD9A0"), 3);
                    c.DrawLine(x - 24, y, x + 24, y, ls);
                }
                Branch(c, t, rng, left: true, lvl);
                Branch(c, t, rng, left: false, lvl);
                // Petals come after both branches so that they fall in front of the wood and
                // blossoms.
                Petals(c, t, rng, 40 + lvl * 35);
                break;

            case Style.Golden:
                Bloom(c, W / 2f, 300, 900, t.Main.A(0.32f * glow));
                Bloom(c, W / 2f, H + 100, 900, t.Second.A(0.3f * glow));
                // arches of the hall
                for (int i = 0; i < 3; i++)
                {
                    float x0 = 60 + i * 340, x1 = x0 + 280;
                    var ap = new SKPath();
                    // The half circle joins the two posts at height 700. The path stays open at
                    // the bottom: filling closes it by itself, while the stroked edges get no line
                    // along the floor.
                    ap.MoveTo(x0, 1920); ap.LineTo(x0, 700); ap.ArcTo(new SKRect(x0, 560, x1, 840), 180, 180, false); ap.LineTo(x1, 1920);
                    using (var fill = Shaded(Linear(0, 560, 0, 1920, new[] { Hex("#4A2450").A(0.75f), Hex("#1E0E2C").A(0.85f) }))) c.DrawPath(ap, fill);
                    using var edge = Glow(t.Main.A(0.6f * glow), 6, SKPaintStyle.Stroke, 4);
                    c.DrawPath(ap, edge);
                    using var ec = Stroke(t.Main.Light(0.4f).A(0.8f), 2);
                    c.DrawPath(ap, ec);
                }
                // chandeliers
                foreach (float x in new[] { 190f, 540f, 890f })
                {
                    using var chain = Stroke(t.Main.A(0.6f), 3);
                    c.DrawLine(x, 0, x, 230, chain);
                    Bloom(c, x, 280, 210, t.Main.A(0.45f * glow));
                    for (int k = 0; k < 7; k++)
                    {
                        // The middle light is lowest at 280 and the outer ones rise by 12 per step
                        // to 244, which forms a shallow bowl.
                        float bx = x + (k - 3) * 30, by = 280 - Math.Abs(k - 3) * 12;
                        Bloom(c, bx, by, 22, Hex("#FFF1C0"));
                    }
                    using var arm = Stroke(t.Main.Dark(0.2f), 5);
                    // Angles run clockwise from the right, so 20 to 160 degrees is the lower part
                    // of the oval.
                    c.DrawArc(new SKRect(x - 100, 200, x + 100, 300), 20, 140, false, arm);
                }
                Sparkles(c, rng, new SKRect(0, 0, W, H), 90 + lvl * 40, t.Main, 5.5f);
                // Six beams fan out from one point above the top edge, from -50 to +50 degrees in
                // steps of 20.
                for (int i = 0; i < 6; i++) Beam(c, W / 2f, -40, -50 + i * 20, 2100, 9, t.Main, 0.06f + 0.05f * lvl);
                break;

            case Style.Ocean:
                for (int i = 0; i < 6; i++) Beam(c, 100 + i * 190, -20, 12 - i * 2, 1700, 10, t.Second, 0.09f * glow);
                Bloom(c, W / 2f, 0, 800, t.Second.A(0.3f * glow));
                // waves near the bottom
                for (int layer = 0; layer < 3; layer++)
                {
                    // Each layer starts 140 lower and is painted over the one before, with its
                    // wave shifted so the crests don't line up.
                    float y0 = 1450 + layer * 140;
                    var wp = new SKPath(); wp.MoveTo(0, y0);
                    // Steps of 20 divide 1080 exactly, so the last point falls on the right edge
                    // before the outline turns down to the corners.
                    for (int x = 0; x <= W; x += 20) wp.LineTo(x, y0 + (float)Math.Sin(x / 140.0 + layer * 1.3) * 26);
                    wp.LineTo(W, H); wp.LineTo(0, H); wp.Close();
                    using var wf = Fill(Mix(t.Sky, t.Main, 0.12f + layer * 0.08f).Dark(0.2f).A(0.85f));
                    c.DrawPath(wp, wf);
                    using var ws = Glow(t.Main.A(0.5f * glow), 4, SKPaintStyle.Stroke, 3);
                    c.DrawPath(wp, ws);
                }
                // bubbles
                for (int i = 0; i < 45 + lvl * 25; i++)
                {
                    float x = rng.Rnd(0, W), y = rng.Rnd(100, 1850), r = rng.Rnd(6, 34);
                    // The bright centre is moved up and left by 0.3 of the radius, and the
                    // gradient is made larger to match, which makes the disc look like a ball.
                    using var bf = Shaded(Radial(x - r * 0.3f, y - r * 0.3f, r * 1.3f, new[] { SKColors.White.A(0.35f), t.Main.A(0.12f), t.Main.A(0.05f) }));
                    c.DrawCircle(x, y, r, bf);
                    using var bs = Stroke(t.Main.Light(0.4f).A(0.5f), 2);
                    c.DrawCircle(x, y, r, bs);
                }
                Sparkles(c, rng, new SKRect(0, 0, W, 1400), 30 + lvl * 20, t.Second, 3.5f);
                break;
        }

        if (lvl == 2) Bloom(c, W / 2f, H, 900, t.Second.A(0.25f));

        // darken the board so that dark tiles with neon edges read well, then faint lane guides
        using (var dim = Fill(Hex("#0A0618").A(0.28f))) c.DrawRect(0, 0, W, H, dim);
        // Three guides at 270, 540 and 810 split the width into four lanes. They come after the
        // dimming, so they keep their full strength.
        for (int i = 1; i < 4; i++)
        {
            using var lg = Glow(t.Main.A(0.16f), 4, SKPaintStyle.Stroke, 3);
            c.DrawLine(i * 270, 0, i * 270, H, lg);
            using var lc = Stroke(SKColors.White.A(0.1f), 2);
            c.DrawLine(i * 270, 0, i * 270, H, lc);
        }
    }

    static void Branch(SKCanvas c, Theme t, Random rng, bool left, int lvl)
    {
        // Both branches start 20 pixels outside the picture so the cut end is hidden. dir mirrors
        // each x offset, letting one set of numbers serve both sides.
        float sx = left ? -20 : 1100, sy = left ? 260 : 820, dir = left ? 1 : -1;
        using var wood = Stroke(Hex("#1A0A20"), 26);
        var bp = new SKPath(); bp.MoveTo(sx, sy);
        bp.CubicTo(sx + dir * 180, sy + 20, sx + dir * 260, sy - 90, sx + dir * 430, sy - 60);
        c.DrawPath(bp, wood);
        using var twig = Stroke(Hex("#1A0A20"), 12);
        c.DrawLine(sx + dir * 200, sy + 5, sx + dir * 300, sy + 110, twig);
        c.DrawLine(sx + dir * 320, sy - 70, sx + dir * 380, sy - 170, twig);
        for (int i = 0; i < 16 + lvl * 6; i++)
        {
            float k = rng.Rnd(0.1f, 1f);
            // Blossoms follow a straight line from the start to the tip of the branch, with random
            // offsets that hide the difference from the real curve. On the left, k = 0.5 gives x =
            // 195 and y = 230 before the offsets.
            float x = sx + dir * k * 430 + rng.Rnd(-50, 50), y = sy - k * 60 + rng.Rnd(-80, 90);
            Blossom(c, x, y, rng.Rnd(16, 30), t, rng);
        }
    }

    static void Blossom(SKCanvas c, float x, float y, float r, Theme t, Random rng)
    {
        Bloom(c, x, y, r * 2.2f, t.Main.A(0.3f));
        // Five petals repeat every 72 degrees, so a turn within that range covers every position
        // the flower can take.
        float rot = rng.Rnd(0, 72);
        using var pf = Fill(Mix(t.Main, t.Second, rng.Rnd(0.2f, 0.8f)));
        for (int i = 0; i < 5; i++)
        {
            c.Save(); c.Translate(x, y); c.RotateDegrees(rot + i * 72);
            // The petal is drawn pointing up from the flower's centre, which Translate has moved
            // to the origin; the rotation then turns it into its place.
            c.DrawOval(new SKRect(-r * 0.32f, -r, r * 0.32f, -r * 0.15f), pf);
            c.Restore();
        }
        using var cf = Fill(Hex("#FFE08A"));
        c.DrawCircle(x, y, r * 0.18f, cf);
    }

    static void Petals(SKCanvas c, Theme t, Random rng, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float x = rng.Rnd(0, 1080), y = rng.Rnd(0, 1920), s = rng.Rnd(8, 18);
            c.Save(); c.Translate(x, y); c.RotateDegrees(rng.Rnd(0, 360));
            using var p = Fill(Mix(t.Main, t.Second, rng.Rnd(0, 1)).A(rng.Rnd(0.4f, 0.85f)));
            var pp = new SKPath();
            // Two mirrored curves share the ends at -s and s. Their control points sit above the
            // middle, so the petal is widest in its upper half and narrows toward the bottom.
            pp.MoveTo(0, -s); pp.QuadTo(s * 0.9f, -s * 0.2f, 0, s); pp.QuadTo(-s * 0.9f, -s * 0.2f, 0, -s); pp.Close();
            c.DrawPath(pp, p);
            c.Restore();
        }
    }
}
