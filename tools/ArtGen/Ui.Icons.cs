/*
 * Draws icons and wheel parts onto a canvas supplied by the caller, using fixed pixel coordinates,
 * so the canvas must suit the layout: many icons are centred near (96, 96), while the opened gift,
 * the hand and the wheel use larger ones. The methods paint back to front, and later shapes hide
 * the inner edges of earlier ones, so the order of calls is part of the picture. Shapes are built
 * as paths and passed to shared helpers for gloss, glow and glyphs. Nothing is kept between calls
 * except constant colours and the hand's pose, and random details use fixed seeds.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

static partial class Ui
{
    static void Coin(SKCanvas c)
    {
        Bloom(c, 96, 96, 96, Gold.A(0.5f));
        // The edge sits 8 px lower than the face, so a crescent shows below it (down to y 178
        // against 168) and reads as the coin's thickness.
        using (var edge = Fill(Hex("#B07414"))) c.DrawCircle(96, 102, 76, edge);
        using (var face = Shaded(Radial(76, 70, 100, new[] { Hex("#FFF0A8"), Gold, Hex("#E09A1E") }, new[] { 0f, 0.5f, 1f })))
            c.DrawCircle(96, 94, 74, face);
        using (var rim = Stroke(Hex("#FFE79A"), 5)) c.DrawCircle(96, 94, 58, rim);
        using (var rim2 = Stroke(Hex("#C27F12"), 3)) c.DrawCircle(96, 94, 64, rim2);
        // Filling and stroking with round joins softens the star's points; the thin light line
        // then follows the same path.
        using (var st = Shaded(Linear(0, 60, 0, 130, new[] { Hex("#FFB52A"), Hex("#D9850F") })))
        { st.Style = SKPaintStyle.StrokeAndFill; st.StrokeWidth = 6; st.StrokeJoin = SKStrokeJoin.Round; using var sp = Star(96, 96, 36, 16); c.DrawPath(sp, st);
          using var sl = Stroke(Hex("#FFF0A8"), 2.5f); c.DrawPath(sp, sl); }
        using (var o = Stroke(Hex("#8A5A0E"), 4)) c.DrawCircle(96, 98, 76, o);
        Twinkle(c, 60, 56, 18, SKColors.White);
    }

    static void Diamond(SKCanvas c)
    {
        Bloom(c, 96, 96, 96, DiamondC.A(0.55f));
        // The three heights shared by the facets: the flat top, the widest line and the bottom
        // tip.
        var top = 50f; var mid = 82f; var bot = 160f;
        var outline = Polygon(new SKPoint(60, top), new SKPoint(132, top), new SKPoint(168, mid), new SKPoint(96, bot), new SKPoint(24, mid));
        // Drawn before the facets, which cover its inner half, so about 5 px of the 10 px line
        // stays visible outside.
        using (var o = Stroke(Hex("#1E4E8A"), 10)) c.DrawPath(outline, o);
        void Facet(SKColor col, params SKPoint[] p) { using var f = Fill(col); using var pa = Polygon(p); c.DrawPath(pa, f); }
        // Five triangles fill the part above mid and three the part below. Neighbours share their
        // corner points, so moving one corner means moving it in each facet that uses it, or a gap
        // opens.
        Facet(Hex("#BFEFFF"), new(60, top), new(96, top), new(78, mid));
        Facet(Hex("#E6FAFF"), new(96, top), new(132, top), new(114, mid));
        Facet(Hex("#9FE3FF"), new(96, top), new(114, mid), new(78, mid));
        Facet(Hex("#7FD8FF"), new(24, mid), new(60, top), new(78, mid));
        Facet(Hex("#A8E6FF"), new(132, top), new(168, mid), new(114, mid));
        Facet(Hex("#4FB2F0"), new(24, mid), new(78, mid), new(96, bot));
        Facet(Hex("#7FD8FF"), new(78, mid), new(114, mid), new(96, bot));
        Facet(Hex("#3A8EDC"), new(114, mid), new(168, mid), new(96, bot));
        using (var l = Stroke(SKColors.White.A(0.5f), 2)) c.DrawPath(outline, l);
        Twinkle(c, 128, 52, 22, SKColors.White);
    }

    static void StarIcon(SKCanvas c, bool filled)
    {
        // Both states use the same star and corner radius, so a filled star covers an empty one
        // exactly.
        using var p = Star(96, 102, 84, 40);
        if (filled) { Glossy(c, RoundedPath(p, 8), Gold); Twinkle(c, 150, 40, 16, SKColors.White); }
        else Empty(c, RoundedPath(p, 8));
    }

    /// <summary>
    /// Bakes the corner effect into real geometry, so that fills, strokes and bounds all see the
    /// rounded shape. The input path is left as it was, and the caller owns the new path returned.
    /// </summary>
    static SKPath RoundedPath(SKPath p, float r)
    {
        using var eff = SKPathEffect.CreateCorner(r);
        using var paint = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        var dst = new SKPath();
        paint.GetFillPath(p, dst);
        return dst;
    }

    /// <summary>
    /// The unearned look shared by the star and the crown. The dark 14 px line goes first and the
    /// fill hides its inner half, leaving a 7 px border; the gradient follows the path's bounds, so
    /// it fits a shape of any height.
    /// </summary>
    static void Empty(SKCanvas c, SKPath path)
    {
        var b = path.Bounds;
        using (var o = Stroke(Hex("#120A2A").A(0.8f), 14)) c.DrawPath(path, o);
        using (var f = Shaded(Linear(0, b.Top, 0, b.Bottom, new[] { Hex("#4A3A78"), Hex("#2E2252") }))) c.DrawPath(path, f);
        using (var r = Stroke(Hex("#7E6AB8").A(0.8f), 3)) c.DrawPath(path, r);
    }

    static void Crown(SKCanvas c, bool filled)
    {
        var p = new SKPath();
        p.MoveTo(30, 150); p.LineTo(22, 62); p.LineTo(64, 100); p.LineTo(96, 42); p.LineTo(128, 100); p.LineTo(170, 62); p.LineTo(162, 150); p.Close();
        var path = RoundedPath(p, 10);
        // The band overlaps the rounded crown. Simplify merges the two into one outline, as
        // otherwise the strokes would also run along the hidden inner edges; if it returns null,
        // the unmerged path is used.
        path.AddRoundRect(new SKRect(30, 138, 162, 164), 8, 8);
        using var u = path.Simplify() ?? path;
        // The empty crown stops here, without gems or the balls on its points.
        if (!filled) { Empty(c, u); return; }
        Glossy(c, u, Gold);
        foreach (var (x, y, col) in new[] { (96f, 118f, Pink), (60f, 126f, Cyan), (132f, 126f, Cyan) })
        {
            using var g = Fill(col); c.DrawCircle(x, y, 10, g);
            using var h = Fill(SKColors.White.A(0.8f)); c.DrawCircle(x - 3, y - 3, 3.5f, h);
        }
        // The balls sit 4 px above the crown's corner points, for example y 38 over the middle one
        // at 42.
        foreach (var (x, y) in new[] { (22f, 58f), (96f, 38f), (170f, 58f) })
        { using var b = Fill(Hex("#FFF0A8")); c.DrawCircle(x, y, 9, b); }
    }

    static void Gift(SKCanvas c)
    {
        var lid = new SKPath(); lid.AddRoundRect(new SKRect(26, 70, 166, 100), 10, 10);
        var box = new SKPath(); box.AddRoundRect(new SKRect(36, 96, 156, 170), 10, 10);
        // bow
        foreach (int s in new[] { -1, 1 })
        {
            var loop = new SKPath();
            loop.MoveTo(96, 70);
            loop.CubicTo(96 + s * 20, 20, 96 + s * 70, 30, 96 + s * 46, 70);
            loop.Close();
            Glossy(c, loop, Gold, 5);
        }
        // The box goes before the lid, which overlaps it by 4 px (96 to 100) and so hides its
        // upper edge. The bow is already behind both.
        Glossy(c, box, Pink);
        Glossy(c, lid, Pink.Light(0.1f));
        // Drawn after box and lid so that one ribbon runs over both; the knot then covers its top
        // and the foot of the bow.
        using (var rib = Shaded(Linear(0, 70, 0, 170, new[] { Hex("#FFF0A8"), Gold })))
        {
            c.DrawRect(84, 70, 24, 100, rib);
        }
        using (var knot = Fill(Hex("#FFE08A"))) c.DrawCircle(96, 70, 12, knot);
        Twinkle(c, 158, 44, 16, SKColors.White);
    }

    /// <summary>An opened gift on a 256 canvas: the lid tipped up, light and sparkles rising from the box.</summary>
    static void GiftOpen(SKCanvas c, int day)
    {
        // day must be 0..6, as it indexes this table directly. The last day has the one gold box,
        // and its ribbon turns pink to stand out from it.
        SKColor[] boxes = { Pink, Cyan, Hex("#B45CFF"), Pink, Cyan, Hex("#B45CFF"), Gold };
        var box = boxes[day];
        var ribbon = day == 6 ? Pink : Gold;
        // The glow grows with the day: radius 96 and alpha 0.55 on day 0, radius 120 and alpha
        // 0.85 on day 6.
        Bloom(c, 128, 128, 96 + day * 4, Gold.A(0.55f + day * 0.05f));
        // light rising out of the open box
        using (var beam = Shaded(Linear(0, 150, 0, 40, new[] { Hex("#FFF3C4").A(0.9f), Hex("#FFF3C4").A(0) })))
        {
            using var b = Polygon(new(80, 150), new(176, 150), new(206, 40), new(50, 40));
            c.DrawPath(b, beam);
        }
        // The seed depends on the day alone, so a new run places the sparkles the same way. Adding
        // or reordering draws from rng moves all the later ones.
        var rng = new Random(4200 + day);
        // From 3 sparkles on day 0 to 9 on day 6.
        int sparks = 3 + day;
        for (int i = 0; i < sparks; i++)
            Twinkle(c, rng.Rnd(56, 200), rng.Rnd(30, 120), rng.Rnd(8, 14 + day), i % 3 == 0 ? Gold.Light(0.5f) : SKColors.White);
        var body = new SKPath(); body.AddRoundRect(new SKRect(62, 150, 194, 232), 12, 12);
        Glossy(c, body, box);
        using (var rib = Shaded(Linear(0, 150, 0, 232, new[] { ribbon.Light(0.5f), ribbon })))
            c.DrawRect(115, 150, 26, 82, rib);
        // A dark strip over the top of the body and ribbon, read as the opening of the box.
        using (var rim = Fill(box.Dark(0.45f))) c.DrawRoundRect(new SKRect(66, 148, 190, 160), 5, 5, rim);
        // the lid, tipped open to the upper left
        c.Save();
        // Lid, ribbon piece and bow are drawn level and turned together about (86, 110); the
        // matching Restore ends the tilt.
        c.RotateDegrees(-24, 86, 110);
        var lid = new SKPath(); lid.AddRoundRect(new SKRect(36, 96, 176, 126), 10, 10);
        Glossy(c, lid, box.Light(0.1f));
        using (var lr = Fill(ribbon)) c.DrawRect(94, 96, 24, 30, lr);
        foreach (int s in new[] { -1, 1 })
        {
            var loop = new SKPath();
            loop.MoveTo(106, 96);
            // s mirrors the loop about x = 106: its foot ends at 146 for s = 1 and at 66 for s =
            // -1.
            loop.CubicTo(106 + s * 18, 52, 106 + s * 62, 62, 106 + s * 40, 96);
            loop.Close();
            Glossy(c, loop, ribbon, 4);
        }
        c.Restore();
    }

    static void Medal(SKCanvas c, SKColor col, int place)
    {
        // ribbon
        using (var r1 = Fill(Pink)) { using var p = Polygon(new(56, 10), new(90, 10), new(112, 96), new(80, 104)); c.DrawPath(p, r1); }
        using (var r2 = Fill(Cyan)) { using var p = Polygon(new(136, 10), new(102, 10), new(80, 96), new(112, 104)); c.DrawPath(p, r2); }
        // The disc comes after the crossed ribbons and hides their lower ends.
        var disc = new SKPath(); disc.AddCircle(96, 124, 58);
        Glossy(c, disc, col);
        using (var inner = Stroke(col.Light(0.5f), 4)) c.DrawCircle(96, 124, 44, inner);
        // place shown as 1-3 small stars
        for (int i = 0; i < place; i++)
        {
            // Centres the row on x = 96: place 3 gives 66, 96, 126 and place 2 gives 81, 111. The
            // 2f matters, as whole-number division would push two stars to 96 and 126.
            float x = 96 + (i - (place - 1) / 2f) * 30;
            using var st = Star(x, 126, place == 1 ? 26 : 16, place == 1 ? 12 : 7);
            using var f = Fill(col.Dark(0.35f));
            c.DrawPath(st, f);
        }
    }

    /// <summary>
    /// The index is the segment number, clockwise from the top. WheelFace reads entries 0 to 7, so
    /// the order here decides which colour lands where.
    /// </summary>
    static readonly SKColor[] WheelColours =
        { Hex("#FF3FA4"), Hex("#3FE0FF"), Hex("#FFC83F"), Hex("#9B4DFF"), Hex("#FF7A59"), Hex("#7FFFD4"), Hex("#FF8FC8"), Hex("#5E8BFF") };

    /// <summary>Wheel face with 8 segments; segment 0 is centred at the top, the others follow clockwise.</summary>
    public static void WheelFace(SKCanvas c)
    {
        float cx = 400, cy = 400, r = 380;
        using (var rim = Shaded(Radial(cx, cy, r, new[] { Hex("#3A1C6A"), Hex("#2A0F4F"), Hex("#120A2A") }, new[] { 0f, 0.9f, 1f })))
            c.DrawCircle(cx, cy, r, rim);
        float ri = 340;
        for (int i = 0; i < 8; i++)
        {
            // Angles start at the right and grow clockwise, so -90 is the top. Segment 0 runs from
            // -112.5 to -67.5, and segment 2 is centred on 0, at the right.
            float start = -90 - 22.5f + i * 45;
            var seg = new SKPath();
            seg.MoveTo(cx, cy);
            // With false the arc joins on to the current point, which draws the straight side from
            // the centre; Close adds the other side.
            seg.ArcTo(new SKRect(cx - ri, cy - ri, cx + ri, cy + ri), start, 45, false);
            seg.Close();
            var col = WheelColours[i];
            using var f = Shaded(Radial(cx, cy, ri, new[] { col.Light(0.45f), col, col.Dark(0.2f) }, new[] { 0.15f, 0.7f, 1f }));
            c.DrawPath(seg, f);
            using var s = Stroke(Hex("#FFF6E0"), 6);
            c.DrawPath(seg, s);
        }
        // gloss over the upper half
        using (var gl = Shaded(Linear(0, cy - ri, 0, cy, new[] { SKColors.White.A(0.28f), SKColors.White.A(0) })))
            c.DrawCircle(cx, cy, ri, gl);
        // With its 16 px width this ring spans radius 340 to 356, covering the outer ends of the
        // segment lines and stopping where the bulbs begin.
        using (var ring = Stroke(Gold, 16)) c.DrawCircle(cx, cy, ri + 8, ring);
        using (var ring2 = Stroke(Hex("#FFF0A8"), 4)) c.DrawCircle(cx, cy, ri + 2, ring2);
        // bulbs around the rim
        for (int i = 0; i < 24; i++)
        {
            // Bulbs stand 15 degrees apart at radius 362. An even count lets the two glow colours
            // alternate without a clash where the circle closes.
            double a = i * Math.PI * 2 / 24;
            float x = cx + (float)Math.Cos(a) * 362, y = cy + (float)Math.Sin(a) * 362;
            Bloom(c, x, y, 22, (i % 2 == 0 ? Hex("#FFF0A8") : Pink).A(0.9f));
            using var b = Fill(SKColors.White);
            c.DrawCircle(x, y, 6, b);
        }
        // hub
        var hub = new SKPath(); hub.AddCircle(cx, cy, 62);
        Glossy(c, hub, Gold, 6);
        using (var st = Star(cx, cy, 34, 15)) using (var sf = Fill(Hex("#FFF6C8"))) c.DrawPath(st, sf);
    }

    static void WheelFrame(SKCanvas c)
    {
        float cx = 440, cy = 440;
        Bloom(c, cx, cy, 440, Pink.A(0.45f));
        // The band covers radius 390 to 420. The cyan line at 418 and the pink one at 392 light
        // its outer and inner edges.
        using (var ring = Stroke(Hex("#2A0F4F"), 30)) c.DrawCircle(cx, cy, 405, ring);
        using (var g = Glow(Cyan, 8, SKPaintStyle.Stroke, 8)) c.DrawCircle(cx, cy, 418, g);
        using (var s = Stroke(Cyan.Light(0.5f), 4)) c.DrawCircle(cx, cy, 418, s);
        using (var g2 = Glow(Pink, 8, SKPaintStyle.Stroke, 8)) c.DrawCircle(cx, cy, 392, g2);
    }

    /// <summary>Pointer whose tip points down at (x, y + height).</summary>
    static void Pointer(SKCanvas c, float x, float y, float scale)
    {
        // The shape below is in local units with its tip at (0, 100), so the tip lands at (x, y +
        // 100 * scale): scale 0.5 puts it 50 px below y.
        c.Save(); c.Translate(x, y); c.Scale(scale);
        var p = new SKPath();
        p.MoveTo(0, 100);
        p.CubicTo(-20, 70, -40, 50, -40, 30);
        // The half circle starts at (-40, 30), where the first curve ends, passes over the top and
        // finishes at (40, 30), where the second begins.
        p.ArcTo(new SKRect(-40, -10, 40, 70), 180, 180, false);
        p.CubicTo(40, 50, 20, 70, 0, 100);
        p.Close();
        Glossy(c, p, Pink, 5);
        var dot = new SKPath(); dot.AddCircle(0, 30, 14);
        using (var f = Fill(Hex("#FFF0A8"))) c.DrawPath(dot, f);
        c.Restore();
    }

    // The hand is drawn upright, then turned 20° to the left about (150, 150) and moved up-left.
    static readonly SKMatrix HandPose = SKMatrix.Concat(SKMatrix.CreateTranslation(-8, -4), SKMatrix.CreateRotationDegrees(-20, 150, 150));
    /// <summary>The tip of the index finger in the 256×256 picture, (70, 40): the game aims this point.</summary>
    public static SKPoint HandTip => HandPose.MapPoint(119, 26);

    /// <summary>
    /// A white cartoon glove pointing up and to the left, with a pink cuff: the first-play tip's
    /// pointer. Drawn back to front so each finger keeps its own outline.
    /// </summary>
    static void Hand(SKCanvas c)
    {
        var outline = Hex("#2A0F4F");
        var glove = new[] { SKColors.White, Hex("#F1EBFF"), Hex("#CDBDF2") };
        // Draws one piece of the glove with its own outline, shading and a highlight on the left
        // 45 percent. A later piece covers the outline of an earlier one where they overlap, which
        // is what separates the fingers.
        void Part(SKPath p)
        {
            var b = p.Bounds;
            using (var o = Stroke(outline, 14)) c.DrawPath(p, o);
            using (var f = Shaded(Linear(b.Left, b.Top, b.Right, b.Bottom, glove, new[] { 0f, 0.45f, 1f }))) c.DrawPath(p, f);
            // The clip keeps the highlight inside the piece; without Save and Restore it would
            // also cut off the pieces that follow.
            c.Save();
            c.ClipPath(p, antialias: true);
            using (var hl = Shaded(Linear(b.Left, 0, b.Left + b.Width * 0.45f, 0, new[] { SKColors.White.A(0.9f), SKColors.White.A(0) })))
                c.DrawRect(new SKRect(b.Left, b.Top, b.Left + b.Width * 0.45f, b.Bottom), hl);
            c.Restore();
        }
        SKPath Round(float l, float t, float r, float b, float radius) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), radius, radius); return p; }

        c.Save();
        // The turn is applied before the move: the fingertip (119, 26) goes to about (78.5, 44.1),
        // then to (70.5, 40.1).
        c.Concat(HandPose);
        // Finger and hand share one path, so the glow is painted in a single pass for both.
        using (var shadow = Glow(Pink.A(0.55f), 14))
        {
            using var all = Round(94, 18, 144, 150, 25);
            all.AddRoundRect(new SKRect(80, 104, 222, 246), 40, 40);
            c.DrawPath(all, shadow);
        }
        // Drawn before the hand, whose lower edge at 214 overlaps the cuff's top at 204 and hides
        // the join.
        using (var cuff = Round(92, 204, 206, 246, 16))
        {
            using (var o = Stroke(outline, 14)) c.DrawPath(cuff, o);
            using (var f = Shaded(Linear(0, 204, 0, 246, new[] { Pink.Light(0.35f), Pink, Pink.Dark(0.25f) }))) c.DrawPath(cuff, f);
            using var stripe = Stroke(SKColors.White.A(0.75f), 5);
            c.DrawLine(104, 220, 194, 220, stripe);
        }
        Part(Round(84, 106, 204, 214, 44));          // the back of the hand
        Part(Round(190, 128, 222, 180, 16));         // little finger, curled
        Part(Round(164, 114, 200, 170, 17));         // ring finger
        Part(Round(138, 104, 174, 162, 17));         // middle finger
        // HandTip is measured from this finger: x 119 is its middle and y 26 lies 6 px below its
        // top. Move the finger and that point must move too.
        Part(Round(96, 20, 142, 146, 23));           // the pointing finger
        using (var nail = Stroke(outline.A(0.35f), 4)) c.DrawLine(106, 96, 132, 96, nail);
        using (var thumb = new SKPath())
        {
            thumb.AddRoundRect(new SKRect(56, 146, 132, 182), 18, 18);
            // Turned about its own centre (94, 164) before Part is called, so the shading is
            // measured from the bounds of the tilted thumb.
            thumb.Transform(SKMatrix.CreateRotationDegrees(-28, 94, 164));
            Part(thumb);
        }
        c.Restore();
        // HandTip is already in picture coordinates, so this comes after Restore; inside the pose
        // it would be turned and moved twice.
        Twinkle(c, HandTip.X - 30, HandTip.Y + 4, 16, SKColors.White);
    }

    static void Scroll(SKCanvas c)
    {
        var paper = new SKPath(); paper.AddRoundRect(new SKRect(44, 40, 148, 152), 10, 10);
        Glossy(c, paper, Hex("#F3E3C0"), 6);
        // The rolls cover y 22 to 50 and 142 to 170, hiding the paper's ends at 40 and 152.
        foreach (float y in new[] { 36f, 156f })
        {
            var roll = new SKPath(); roll.AddRoundRect(new SKRect(30, y - 14, 162, y + 14), 14, 14);
            Glossy(c, roll, Gold, 5);
        }
        using var l = Stroke(Hex("#B08A5A"), 7);
        // Text lines at y 70, 92, 114 and 136. The last stops at x 108 to leave room for the tick,
        // which starts at 118.
        for (int i = 0; i < 4; i++) c.DrawLine(64, 70 + i * 22, i == 3 ? 108 : 128, 70 + i * 22, l);
        using var ck = Stroke(Pink, 9);
        c.DrawLine(118, 134, 128, 144, ck); c.DrawLine(128, 144, 146, 120, ck);
    }

    static void Podium(SKCanvas c)
    {
        // Colour, left edge and top of each block. All end at y 168, so a smaller top means a
        // taller step; the blocks are 52 wide but 46 apart, so each overlaps the one before by 6
        // px.
        var cols = new[] { (Hex("#D8DEF0"), 24f, 100f), (Gold, 70f, 70f), (Hex("#E0955A"), 116f, 120f) };
        foreach (var (col, x, top) in cols)
        {
            var p = new SKPath(); p.AddRoundRect(new SKRect(x, top, x + 52, 168), 8, 8);
            Glossy(c, p, col, 5);
        }
        using var st = Star(96, 40, 26, 11);
        Glossy(c, RoundedPath(st, 3), Gold, 4);
    }

    static void Upload(SKCanvas c)
    {
        var cloud = new SKPath();
        cloud.AddCircle(64, 104, 32); cloud.AddCircle(104, 84, 42); cloud.AddCircle(140, 110, 28);
        cloud.AddRoundRect(new SKRect(32, 104, 168, 140), 18, 18);
        // Merges circles and base into one outline, so no strokes cross the inside of the cloud;
        // falls back to the raw path if Simplify returns null.
        using var u = cloud.Simplify() ?? cloud;
        Glossy(c, u, Cyan, 6);
        var arrow = Polygon(new(96, 70), new(128, 104), new(108, 104), new(108, 160), new(84, 160), new(84, 104), new(64, 104));
        Glyph(c, arrow, true);
    }

    static void Lock(SKCanvas c)
    {
        var sh = new SKPath();
        sh.AddRoundRect(new SKRect(54, 28, 138, 120), 42, 42);
        var hole = new SKPath(); hole.AddRoundRect(new SKRect(72, 46, 120, 120), 24, 24);
        // Cutting the inner shape out leaves an 18 px thick bow. Its lower ends reach y 120 and
        // disappear behind the body, which starts at 84 and is drawn later.
        using var shackle = sh.Op(hole, SKPathOp.Difference);
        Glossy(c, shackle, Hex("#C9B8F0"), 5);
        var body = new SKPath(); body.AddRoundRect(new SKRect(36, 84, 156, 170), 20, 20);
        Glossy(c, body, Gold);
        using var kh = Fill(Hex("#6A4210"));
        c.DrawCircle(96, 118, 12, kh);
        c.DrawRoundRect(new SKRect(91, 120, 101, 146), 4, 4, kh);
    }

    static void Video(SKCanvas c)
    {
        var screen = new SKPath(); screen.AddRoundRect(new SKRect(22, 46, 170, 146), 22, 22);
        Glossy(c, screen, Hex("#3FC86E"));
        // The triangle reaches further right than left, but its centre of mass is at x 95.3, so it
        // looks centred on 96.
        Glyph(c, Polygon(new(80, 70), new(126, 96), new(80, 122)), true);
    }

    static void SoundIcon(SKCanvas c, bool on)
    {
        var p = new SKPath();
        p.MoveTo(30, 74); p.LineTo(62, 74); p.LineTo(100, 40); p.LineTo(100, 152); p.LineTo(62, 118); p.LineTo(30, 118); p.Close();
        Glyph(c, p, true);
        var w = new SKPath();
        if (on)
        {
            // Both waves open to the right, sweeping from -50 to 50 degrees around y 96.
            w.AddArc(new SKRect(92, 66, 132, 126), -50, 100);
            w.AddArc(new SKRect(92, 46, 162, 146), -50, 100);
        }
        else { w.MoveTo(122, 76); w.LineTo(162, 116); w.MoveTo(162, 76); w.LineTo(122, 116); }
        StrokeGlyph(c, w, 12);
    }

    static void Globe(SKCanvas c)
    {
        var g = new SKPath(); g.AddCircle(96, 96, 70);
        Glossy(c, g, Cyan);
        using var l = Stroke(SKColors.White.A(0.9f), 6);
        c.DrawOval(new SKRect(66, 26, 126, 166), l);
        c.DrawLine(96, 26, 96, 166, l);
        c.DrawLine(26, 96, 166, 96, l);
        // Lower half of the upper oval, then upper half of the lower one, so both parallels bend
        // towards the equator. Their ends, such as (36, 60), lie almost on the circle of radius
        // 70.
        c.DrawArc(new SKRect(36, 40, 156, 80), 0, 180, false, l);
        c.DrawArc(new SKRect(36, 112, 156, 152), 180, 180, false, l);
    }
}
