/*
 * Produces the artwork for the music bands: Make walks the All table and hands Gfx.Make an output
 * path, a size and a drawing callback for an avatar, a disc and a top panel per band, then adds
 * one default disc. The callbacks paint back to front with fixed coordinates, so the sizes given
 * in Make and the numbers in the drawing methods must change together. Symbol draws the emblem for
 * all three kinds of picture, and Members draws the silhouettes for the avatar and the panel. Disc
 * takes loose colours and a symbol instead of a Band, which lets the default picture reuse it.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Band pictures: avatar emblem, disc and top-panel strip for each of the seven groups.</summary>
static class Bands
{
    /// <summary>
    /// Note belongs to no band in All and serves the default disc. A new value needs a case in
    /// Symbol, which otherwise draws nothing and reports nothing.
    /// </summary>
    public enum Sym { Bloom, MoonStar, Cloud, Nova, Bolt, RabbitMoon, Wave, Note }

    /// <summary>
    /// Key becomes part of the output file names, so changing it changes where the pictures are
    /// written. LongHair picks which group of hair styles Members cycles through.
    /// </summary>
    public record Band(string Key, SKColor Main, SKColor Second, Sym Symbol, int Members, bool LongHair);

    /// <summary>
    /// The position in this table seeds the sparkles in TopPanel. Inserting or reordering entries
    /// changes the panels of the bands that move, while appending leaves the existing ones as they
    /// are.
    /// </summary>
    public static readonly Band[] All =
    {
        new("neonbloom", Hex("#FF3FA4"), Hex("#FFB8DC"), Sym.Bloom, 5, true),
        new("starlune", Hex("#9FB8FF"), Hex("#E8EEFF"), Sym.MoonStar, 4, true),
        new("haneul", Hex("#5EC4FF"), Hex("#E6F7FF"), Sym.Cloud, 4, false),
        new("velvetnova", Hex("#9B4DFF"), Hex("#E2B8FF"), Sym.Nova, 4, true),
        new("byeolbit", Hex("#FFC83F"), Hex("#FF8F3F"), Sym.Bolt, 5, false),
        new("moonrabbit", Hex("#FFD0E6"), Hex("#FF8FC8"), Sym.RabbitMoon, 4, true),
        new("crystalwave", Hex("#3FE0FF"), Hex("#7FFFD4"), Sym.Wave, 5, false),
    };

    public static void Make()
    {
        foreach (var b in All)
        {
            Gfx.Make("Band/Avatar_music-band/" + b.Key + "_ava", "Bands", 256, 256, c => Avatar(c, b));
            Gfx.Make("Band/CD_music-band/" + b.Key + "_icon", "Bands", 256, 256, c => Disc(c, b.Main, b.Second, b.Symbol));
            // The panel paints its whole rectangle before anything else, which fits the opaque
            // flag; the avatar and disc leave their corners outside the circle.
            Gfx.Make("Band/TopPanel_music-band/" + b.Key + "_top_panel", "Bands", 1080, 300, c => TopPanel(c, b), opaque: true);
        }
        Gfx.Make("Band/CD_music-band/default_icon", "Bands", 256, 256, c => Disc(c, Hex("#8A7CC8"), Hex("#C9B8F0"), Sym.Note));
    }

    /// <summary>
    /// size is the full extent and r half of it, with (cx, cy) as the centre. col paints the main
    /// shape and col2 the accents, except for Wave, where the gem takes col2 and the wave col.
    /// </summary>
    public static void Symbol(SKCanvas c, Sym s, float cx, float cy, float size, SKColor col, SKColor col2)
    {
        float r = size / 2;
        using var f = Fill(col);
        using var f2 = Fill(col2);
        switch (s)
        {
            case Sym.Bloom:
                for (int i = 0; i < 6; i++)
                {
                    // Each petal is the same upright oval above the origin, turned in steps of 60
                    // degrees around the centre. Save and Restore keep the turns from adding up,
                    // and the parity of i gives three petals of each colour.
                    c.Save(); c.Translate(cx, cy); c.RotateDegrees(i * 60);
                    c.DrawOval(new SKRect(-r * 0.3f, -r, r * 0.3f, -r * 0.1f), i % 2 == 0 ? f : f2);
                    c.Restore();
                }
                using (var core = Fill(Hex("#FFE08A"))) c.DrawCircle(cx, cy, r * 0.22f, core);
                break;
            case Sym.MoonStar:
                {
                    var moon = new SKPath(); moon.AddCircle(cx - r * 0.1f, cy, r * 0.8f);
                    // The second circle is cut out of the first. Its centre is about 0.4r away and
                    // its radius 0.66r, so it reaches past the moon's edge at 0.8r and leaves an
                    // open crescent instead of a hole.
                    var bite = new SKPath(); bite.AddCircle(cx + r * 0.25f, cy - r * 0.2f, r * 0.66f);
                    using var cres = moon.Op(bite, SKPathOp.Difference);
                    c.DrawPath(cres, f);
                    using var st = Star(cx + r * 0.45f, cy - r * 0.1f, r * 0.35f, r * 0.15f);
                    c.DrawPath(st, f2);
                }
                break;
            case Sym.Cloud:
                {
                    var p = new SKPath();
                    p.AddCircle(cx - r * 0.45f, cy + r * 0.1f, r * 0.38f);
                    p.AddCircle(cx, cy - r * 0.15f, r * 0.52f);
                    p.AddCircle(cx + r * 0.48f, cy + r * 0.1f, r * 0.36f);
                    p.AddRoundRect(new SKRect(cx - r * 0.82f, cy, cx + r * 0.84f, cy + r * 0.48f), r * 0.24f, r * 0.24f);
                    // Merges the overlapping circles and the base into one outline; if Simplify
                    // returns null, the unmerged path is drawn instead.
                    using var u = p.Simplify();
                    c.DrawPath(u ?? p, f);
                    using var sp = Stroke(col2.Dark(0.1f), r * 0.08f);
                    // Skia measures arcs in degrees clockwise from the right, so 200 plus a sweep
                    // of 80 runs from the left side to just past the top, as a highlight.
                    c.DrawArc(new SKRect(cx - r * 0.3f, cy - r * 0.5f, cx + r * 0.3f, cy + r * 0.1f), 200, 80, false, sp);
                }
                break;
            case Sym.Nova:
                {
                    using var big = Star(cx, cy, r, r * 0.28f, 4);
                    c.DrawPath(big, f);
                    using var small = Star(cx, cy, r * 0.62f, r * 0.2f, 4, -45);
                    c.DrawPath(small, f2);
                }
                break;
            case Sym.Bolt:
                {
                    using var st = Star(cx, cy, r, r * 0.5f);
                    c.DrawPath(st, f);
                    using var bolt = Polygon(new SKPoint(cx + r * 0.1f, cy - r * 0.55f), new SKPoint(cx - r * 0.28f, cy + r * 0.08f), new SKPoint(cx - r * 0.02f, cy + r * 0.08f),
                        new SKPoint(cx - r * 0.12f, cy + r * 0.55f), new SKPoint(cx + r * 0.3f, cy - r * 0.1f), new SKPoint(cx + r * 0.02f, cy - r * 0.1f));
                    using var bf = Fill(Hex("#FFFFFF"));
                    c.DrawPath(bolt, bf);
                }
                break;
            case Sym.RabbitMoon:
                c.DrawCircle(cx, cy + r * 0.15f, r * 0.72f, f);
                foreach (int sgn in new[] { -1, 1 })
                {
                    // The ears tilt away from each other around a point near their base. They are
                    // drawn after the moon, and their lower ends overlap it so that no gap shows.
                    c.Save(); c.Translate(cx + sgn * r * 0.25f, cy - r * 0.45f); c.RotateDegrees(sgn * 12);
                    c.DrawOval(new SKRect(-r * 0.14f, -r * 0.5f, r * 0.14f, r * 0.2f), f2);
                    c.Restore();
                }
                using (var cr = Fill(col2.A(0.45f)))
                {
                    c.DrawCircle(cx - r * 0.25f, cy + r * 0.25f, r * 0.12f, cr);
                    c.DrawCircle(cx + r * 0.25f, cy + r * 0.3f, r * 0.08f, cr);
                }
                break;
            case Sym.Wave:
                {
                    using var gem = Polygon(new SKPoint(cx, cy - r), new SKPoint(cx + r * 0.5f, cy - r * 0.3f), new SKPoint(cx, cy + r * 0.3f), new SKPoint(cx - r * 0.5f, cy - r * 0.3f));
                    c.DrawPath(gem, f2);
                    var w = new SKPath();
                    w.MoveTo(cx - r, cy + r * 0.45f);
                    w.CubicTo(cx - r * 0.5f, cy + r * 0.05f, cx - r * 0.25f, cy + r * 0.85f, cx + r * 0.1f, cy + r * 0.45f);
                    // The first control point continues the direction in which the previous curve
                    // arrives, (0.35r, -0.4r), so the two halves join without a kink.
                    w.CubicTo(cx + r * 0.45f, cy + r * 0.05f, cx + r * 0.6f, cy + r * 0.85f, cx + r, cy + r * 0.45f);
                    using var ws = Stroke(col, r * 0.18f);
                    c.DrawPath(w, ws);
                }
                break;
            case Sym.Note:
                using (var n = Notes2(cx - r * 0.05f, cy + r * 0.35f, r * 1.2f)) c.DrawPath(n, f);
                break;
        }
    }

    /// <summary>A row of member silhouettes, rim-lit in the band colour; (cx, by) is the bottom centre.</summary>
    static void Members(SKCanvas c, Band b, float cx, float by, float unit)
    {
        // The torso extends half a scaled unit below by, and the bare head reaches 1.55 above it,
        // with hair going higher. Callers place by with that overhang in mind.
        int n = b.Members;
        var dark = Hex("#160C30");
        // The first pass draws the back members and the second the front ones, so the front
        // overlaps its neighbours on both sides whatever the order of i.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                // the middle member stands in front and a little taller
                float off = i - (n - 1) / 2f;
                // With five members only the offset 0 counts as front. With four the offsets are
                // -1.5, -0.5, 0.5 and 1.5, so the two middle members both stand in front.
                bool front = Math.Abs(off) < 0.6f;
                if ((pass == 1) != front) continue;
                // Members shrink slightly towards the ends: the front scale is 1.12, and offsets
                // of 1 and 2 give 0.96 and 0.92.
                float s = unit * (front ? 1.12f : 1f - Math.Abs(off) * 0.04f);
                float x = cx + off * unit * 1.45f, y = by;
                var p = new SKPath();
                // torso with sloped shoulders
                p.MoveTo(x - s * 0.72f, y + s * 0.5f);
                p.CubicTo(x - s * 0.72f, y - s * 0.3f, x - s * 0.6f, y - s * 0.62f, x - s * 0.18f, y - s * 0.7f);
                p.LineTo(x + s * 0.18f, y - s * 0.7f);
                p.CubicTo(x + s * 0.6f, y - s * 0.62f, x + s * 0.72f, y - s * 0.3f, x + s * 0.72f, y + s * 0.5f);
                p.Close();
                // neck and head
                p.AddRect(new SKRect(x - s * 0.11f, y - s * 0.95f, x + s * 0.11f, y - s * 0.6f));
                p.AddOval(new SKRect(x - s * 0.28f, y - s * 1.55f, x + s * 0.28f, y - s * 0.86f));
                // Long-haired bands cycle through styles 0 to 2, so five members get 0, 1, 2, 0,
                // 1. The others alternate between 3 and 4. The choice depends on i alone, so a
                // picture comes out the same on every run.
                int style = b.LongHair ? i % 3 : 3 + i % 2;
                var hair = new SKPath();
                switch (style)
                {
                    case 0: // long hair falling past the shoulders
                        hair.MoveTo(x - s * 0.3f, y - s * 1.22f);
                        hair.CubicTo(x - s * 0.34f, y - s * 1.72f, x + s * 0.34f, y - s * 1.72f, x + s * 0.3f, y - s * 1.22f);
                        hair.CubicTo(x + s * 0.32f, y - s * 0.9f, x + s * 0.44f, y - s * 0.62f, x + s * 0.5f, y - s * 0.42f);
                        hair.LineTo(x + s * 0.22f, y - s * 0.62f);
                        hair.LineTo(x - s * 0.22f, y - s * 0.62f);
                        hair.LineTo(x - s * 0.5f, y - s * 0.42f);
                        hair.CubicTo(x - s * 0.44f, y - s * 0.62f, x - s * 0.32f, y - s * 0.9f, x - s * 0.3f, y - s * 1.22f);
                        hair.Close();
                        break;
                    case 1: // chin-length bob
                        hair.MoveTo(x - s * 0.34f, y - s * 0.98f);
                        hair.CubicTo(x - s * 0.46f, y - s * 1.78f, x + s * 0.46f, y - s * 1.78f, x + s * 0.34f, y - s * 0.98f);
                        hair.LineTo(x + s * 0.2f, y - s * 1.02f);
                        hair.LineTo(x - s * 0.2f, y - s * 1.02f);
                        hair.Close();
                        break;
                    case 2: // high ponytail
                        hair.AddOval(new SKRect(x - s * 0.31f, y - s * 1.62f, x + s * 0.31f, y - s * 1.1f));
                        hair.AddCircle(x + s * 0.12f, y - s * 1.7f, s * 0.17f);
                        hair.MoveTo(x + s * 0.2f, y - s * 1.72f);
                        hair.CubicTo(x + s * 0.6f, y - s * 1.7f, x + s * 0.55f, y - s * 1.2f, x + s * 0.42f, y - s * 1.0f);
                        hair.CubicTo(x + s * 0.42f, y - s * 1.3f, x + s * 0.38f, y - s * 1.5f, x + s * 0.2f, y - s * 1.6f);
                        hair.Close();
                        break;
                    case 3: // short hair with a swept fringe
                        hair.MoveTo(x - s * 0.3f, y - s * 1.15f);
                        hair.CubicTo(x - s * 0.36f, y - s * 1.7f, x + s * 0.3f, y - s * 1.78f, x + s * 0.32f, y - s * 1.3f);
                        hair.CubicTo(x + s * 0.1f, y - s * 1.42f, x - s * 0.1f, y - s * 1.36f, x - s * 0.3f, y - s * 1.15f);
                        hair.Close();
                        break;
                    default: // spiky up-do
                        hair.MoveTo(x - s * 0.3f, y - s * 1.2f);
                        hair.LineTo(x - s * 0.3f, y - s * 1.55f);
                        hair.LineTo(x - s * 0.12f, y - s * 1.66f);
                        hair.LineTo(x - s * 0.02f, y - s * 1.82f);
                        hair.LineTo(x + s * 0.12f, y - s * 1.68f);
                        hair.LineTo(x + s * 0.3f, y - s * 1.74f);
                        hair.LineTo(x + s * 0.3f, y - s * 1.2f);
                        hair.Close();
                        break;
                }
                p.AddPath(hair);
                // Joining torso, neck, head and hair into one shape lets the rim and edge strokes
                // follow the outer silhouette; otherwise they would also trace the seams inside
                // it.
                using var u = p.Simplify() ?? p;
                // The glow comes first so that the dark fill covers its inner half and leaves
                // light only around the figure. The thin edge line is drawn last to stay crisp.
                using (var rim = Glow(b.Main.A(0.9f), s * 0.08f, SKPaintStyle.Stroke, s * 0.1f)) c.DrawPath(u, rim);
                using (var fill = Shaded(Linear(0, y - s * 1.6f, 0, y + s * 0.4f, new[] { Mix(dark, b.Main, 0.25f), dark })))
                    c.DrawPath(u, fill);
                using (var edge = Stroke(b.Second.A(0.6f), s * 0.03f)) c.DrawPath(u, edge);
            }
    }

    static void Avatar(SKCanvas c, Band b)
    {
        float cx = 128, cy = 128, r = 118;
        Bloom(c, cx, cy, 128, b.Main.A(0.5f));
        using (var bg = Shaded(Radial(cx, cy - 40, r * 1.3f, new[] { Mix(Hex("#2A0F4F"), b.Main, 0.45f), Hex("#2A0F4F"), Hex("#120A2A") }, new[] { 0f, 0.6f, 1f })))
            c.DrawCircle(cx, cy, r, bg);
        c.Save();
        // The clip holds the beams, emblem and silhouettes inside the badge; the outer members and
        // lower torsos would otherwise stick out. Restore lifts it before the ring, whose band
        // from radius 112 to 120 hides the clip edge at 115.
        using (var clip = new SKPath()) { clip.AddCircle(cx, cy, r - 3); c.ClipPath(clip, antialias: true); }
        Beam(c, cx, cy - r, -18, 260, 26, b.Main, 0.35f);
        Beam(c, cx, cy - r, 18, 260, 26, b.Second, 0.3f);
        Bloom(c, cx, 82, 60, b.Second.A(0.6f));
        Symbol(c, b.Symbol, cx, 78, 70, b.Main.Light(0.25f), b.Second);
        Members(c, b, cx, 226, 34);
        c.Restore();
        // A sweep gradient meets itself at the starting angle, so the first and last colours must
        // match or a hard seam would show in the ring.
        using (var ring = Shaded(SKShader.CreateSweepGradient(new SKPoint(cx, cy), new[] { b.Main, b.Second, b.Main.Light(0.5f), b.Second, b.Main })))
        {
            ring.Style = SKPaintStyle.Stroke; ring.StrokeWidth = 8;
            c.DrawCircle(cx, cy, r - 2, ring);
        }
        using (var hl = Stroke(SKColors.White.A(0.35f), 3)) c.DrawArc(new SKRect(cx - r + 10, cy - r + 10, cx + r - 10, cy + r - 10), 200, 70, false, hl);
    }

    public static void Disc(SKCanvas c, SKColor main, SKColor second, Sym sym)
    {
        float cx = 128, cy = 128, r = 120;
        Bloom(c, cx, cy, 128, main.A(0.35f));
        using (var vinyl = Shaded(Radial(cx, cy, r, new[] { Hex("#2A2040"), Hex("#120C22"), Hex("#1C1432") }, new[] { 0f, 0.8f, 1f })))
            c.DrawCircle(cx, cy, r, vinyl);
        // Grooves start just outside the label of radius 48 and stop short of the rim: 15 circles,
        // from radius 50 to 113.
        using (var groove = Stroke(SKColors.White.A(0.06f), 1.2f))
            for (float gr = 50; gr < r - 4; gr += 4.5f) c.DrawCircle(cx, cy, gr, groove);
        // colour sheen across the grooves
        using (var sheen = Shaded(SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                   new[] { main.A(0), main.A(0.45f), main.A(0), second.A(0.35f), main.A(0), main.A(0.45f), main.A(0), second.A(0.35f), main.A(0) })))
            c.DrawCircle(cx, cy, r, sheen);
        // Half the stroke width is taken off the radius, so the 3 pixel line ends exactly at the
        // disc's edge.
        using (var edge = Stroke(main.Light(0.3f).A(0.8f), 3)) c.DrawCircle(cx, cy, r - 1.5f, edge);
        // label
        using (var label = Shaded(Radial(cx - 14, cy - 14, 60, new[] { main.Light(0.35f), main, main.Dark(0.35f) })))
            c.DrawCircle(cx, cy, 48, label);
        // light labels get a coloured emblem, dark ones a white one
        bool light = main.Red + main.Green + main.Blue > 600;
        // The threshold compares the plain sum of the channels. For moonrabbit 255 + 208 + 230 is
        // 693, so its emblem uses the second colour; starlune reaches 598 and still gets the white
        // one.
        Symbol(c, sym, cx, cy, 50, light ? second : SKColors.White.A(0.95f), light ? second.Dark(0.3f) : second.Light(0.6f));
        // The hole is painted in a dark colour over the middle of the emblem, not cut through to
        // transparency, so it has to follow Symbol.
        using (var hole = Fill(Hex("#120A2A"))) c.DrawCircle(cx, cy, 7, hole);
        using (var hr = Stroke(SKColors.White.A(0.5f), 2)) c.DrawCircle(cx, cy, 7, hr);
        using (var hl = Stroke(SKColors.White.A(0.25f), 4)) c.DrawArc(new SKRect(cx - 100, cy - 100, cx + 100, cy + 100), 200, 50, false, hl);
    }

    static void TopPanel(SKCanvas c, Band b)
    {
        const int W = 1080, H = 300;
        // A seed fixed per band keeps the sparkles the same from run to run while giving each band
        // its own pattern. A band that is not in All would get index -1 and so seed 2999.
        var rng = new Random(3000 + Array.IndexOf(All, b));
        using (var bg = Shaded(Linear(0, 0, W, H, new[] { Hex("#120A2A"), Mix(Hex("#2A0F4F"), b.Main, 0.22f), Hex("#1A0B38") }, new[] { 0f, 0.55f, 1f })))
            c.DrawRect(0, 0, W, H, bg);
        Bloom(c, 820, 150, 380, b.Main.A(0.45f));
        Bloom(c, 200, 300, 300, b.Second.A(0.3f));
        // Five beams start at x 120, 330, 540, 750 and 960, with angles 28, 14, 0, -14 and -28, so
        // the set is symmetrical about the middle of the panel.
        for (int i = 0; i < 5; i++) Beam(c, 120 + i * 210, -10, (i - 2) * -14, 400, 20, i % 2 == 0 ? b.Main : b.Second, 0.22f);
        Sparkles(c, rng, new SKRect(0, 0, W, H), 40, b.Second, 4);
        Bloom(c, 880, 140, 150, b.Second.A(0.5f));
        Symbol(c, b.Symbol, 880, 140, 190, b.Main.Light(0.3f), b.Second);
        // Five members at this unit have centres from about 154 to 526, clear of the emblem, whose
        // left side begins at 785. Their torsos run down to roughly the bottom of the canvas,
        // where the stage line drawn next covers the lower ends.
        Members(c, b, 340, 268, 64);
        // a glowing stage line at the bottom
        using (var line = Glow(b.Main, 6)) c.DrawRect(0, H - 8, W, 6, line);
        // This brighter strip, from y 294 to 296, lies in the middle of the glowing bar from 292
        // to 298 and must be drawn after it.
        using (var core = Fill(b.Second.Light(0.5f))) c.DrawRect(0, H - 6, W, 2, core);
    }
}
