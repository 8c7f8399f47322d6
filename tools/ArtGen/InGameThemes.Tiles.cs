/*
 * Draws the tile pictures of a theme, the parts of long notes and the frames of the hold
 * animation, on canvases whose sizes MakeTheme chooses. The tile methods take their rectangle from
 * TileRect and paint from back to front, since later layers cover earlier ones. DarkTile is the
 * shared body of the untouched normal, long and big tiles, while the tapped and held states use
 * translucent fills instead. The smaller pictures rely on fixed coordinates that fit the sizes in
 * MakeTheme, so the two must change together.
 */
using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

static partial class InGameThemes
{
    // ---------- tiles ----------

    static SKRect TileRect(int w, int h, float inset = 10) => new(inset, inset, w - inset, h - inset);

    /// <summary>Dark tile body with a neon edge in the theme colours.</summary>
    static void DarkTile(SKCanvas c, SKRect r, float rad, SKColor edge, SKColor edge2, float edgeW = 5)
    {
        using (var body = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { Body.Light(0.08f), Body, Body.Dark(0.25f) }, new[] { 0f, 0.5f, 1f })))
            c.DrawRoundRect(r, rad, rad, body);
        // inner glow along the edge
        c.Save();
        // The clip holds the wide blurred stroke and the two square-cornered rectangles inside the
        // rounded tile. It has to be lifted before the outline is drawn, because the outer half of
        // that stroke lies beyond r.
        using (var clip = new SKPath()) { clip.AddRoundRect(r, rad, rad); c.ClipPath(clip, antialias: true); }
        using (var ig = Glow(edge.A(0.55f), 14, SKPaintStyle.Stroke, 18)) c.DrawRoundRect(r, rad, rad, ig);
        // The gradient begins at the same height as the rectangle, 35 percent up from the bottom,
        // so the tint fades in without a visible seam.
        using (var bottom = Shaded(Linear(0, r.Bottom - r.Height * 0.35f, 0, r.Bottom, new[] { edge.A(0), edge.A(0.28f) })))
            c.DrawRect(r.Left, r.Bottom - r.Height * 0.35f, r.Width, r.Height * 0.35f, bottom);
        // glassy diagonal sheen
        using (var sheen = Shaded(Linear(r.Left, r.Top, r.Right, r.Top + r.Width, new[] { SKColors.White.A(0.1f), SKColors.White.A(0) })))
            c.DrawRect(r, sheen);
        c.Restore();
        using (var eg = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { edge2, edge })))
        {
            // Turning the gradient paint into a stroke makes the outline shift from edge2 at the
            // top to edge at the bottom. With edgeW 5 this glow is 11 wide and the sharp line over
            // it 3.5.
            eg.Style = SKPaintStyle.Stroke; eg.StrokeWidth = edgeW * 2.2f; eg.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            c.DrawRoundRect(r, rad, rad, eg);
        }
        using (var ec = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { edge2.Light(0.5f), edge.Light(0.45f) })))
        {
            ec.Style = SKPaintStyle.Stroke; ec.StrokeWidth = edgeW * 0.7f;
            c.DrawRoundRect(r, rad, rad, ec);
        }
    }

    static void NoteNormal(SKCanvas c, Theme t)
    {
        var r = TileRect(TW, TH);
        DarkTile(c, r, 24, t.Main, t.Second);
        // a small glowing bar low on the tile marks where it wants to be tapped
        using var bar = Glow(t.Main.Light(0.3f).A(0.8f), 6);
        c.DrawRoundRect(new SKRect(r.MidX - 45, r.Bottom - 44, r.MidX + 45, r.Bottom - 34), 5, 5, bar);
    }

    static void Tapped(SKCanvas c, Theme t)
    {
        var r = TileRect(TW, TH);
        // No opaque body goes underneath, so whatever is behind the tile shows through and it
        // reads as spent.
        using (var fill = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { t.Main.A(0.08f), t.Main.A(0.3f) })))
            c.DrawRoundRect(r, 24, 24, fill);
        using (var g = Glow(t.Main.Light(0.3f).A(0.55f), 10, SKPaintStyle.Stroke, 8)) c.DrawRoundRect(r, 24, 24, g);
        using (var e = Stroke(t.Main.Light(0.6f).A(0.45f), 3)) c.DrawRoundRect(r, 24, 24, e);
    }

    static void NoteStart(SKCanvas c, Theme t)
    {
        var r = TileRect(TW, TH);
        // Painted before the body, which covers the inner half of this glow and leaves just the
        // rim outside the tile.
        using (var g = Glow(t.Main.A(0.8f), 9, SKPaintStyle.Stroke, 10)) c.DrawRoundRect(r, 24, 24, g);
        using (var body = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { t.Main.Light(0.25f), t.Main, Mix(t.Main, Body, 0.55f) })))
            c.DrawRoundRect(r, 24, 24, body);
        Gloss(c, r, 24, 0.3f);
        // play emblem
        float cx = r.MidX, cy = r.MidY + 40;
        using (var ring = Stroke(SKColors.White.A(0.85f), 8)) c.DrawCircle(cx, cy, 62, ring);
        // The points reach 20 left and 34 right of cx, so their average is cx - 2 and the triangle
        // looks centred in the ring. The round-joined stroke of 8 softens its corners and adds 4
        // on each side.
        using (var tri = Polygon(new SKPoint(cx - 20, cy - 32), new SKPoint(cx + 34, cy), new SKPoint(cx - 20, cy + 32)))
        using (var tf = Fill(SKColors.White)) { tf.Style = SKPaintStyle.StrokeAndFill; tf.StrokeWidth = 8; tf.StrokeJoin = SKStrokeJoin.Round; c.DrawPath(tri, tf); }
        using (var e = Stroke(SKColors.White.A(0.9f), 4)) c.DrawRoundRect(r, 24, 24, e);
    }

    static void NoteEndless(SKCanvas c, Theme t)
    {
        var r = TileRect(TW, TH);
        using (var g = Glow(t.Second.A(0.8f), 9, SKPaintStyle.Stroke, 10)) c.DrawRoundRect(r, 24, 24, g);
        using (var body = Shaded(Linear(0, r.Top, r.Width, r.Bottom, new[] { t.Second.Light(0.2f), Mix(t.Second, t.Main, 0.5f), Mix(t.Main, Body, 0.5f) })))
            c.DrawRoundRect(r, 24, 24, body);
        Gloss(c, r, 24, 0.3f);
        // infinity loop
        float cx = r.MidX, cy = r.MidY + 40;
        var p = new SKPath();
        // Traces a lemniscate, a lying figure eight, in 64 straight steps. Angle 0 gives the right
        // end at cx + 78, a quarter turn the crossing at the centre and a half turn the left end
        // at cx - 78. Step 64 is included because it returns to the start and closes the loop.
        for (int i = 0; i <= 64; i++)
        {
            double a = i / 64.0 * 2 * Math.PI;
            // Stays between 1 and 2, so the divisions below can't hit zero.
            double den = 1 + Math.Sin(a) * Math.Sin(a);
            var pt = new SKPoint(cx + (float)(78 * Math.Cos(a) / den), cy + (float)(78 * Math.Sin(a) * Math.Cos(a) / den));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        using (var gl = Glow(SKColors.White.A(0.6f), 6, SKPaintStyle.Stroke, 14)) c.DrawPath(p, gl);
        using (var s = Stroke(SKColors.White, 11)) c.DrawPath(p, s);
        using (var e = Stroke(SKColors.White.A(0.9f), 4)) c.DrawRoundRect(r, 24, 24, e);
    }

    static void NoteLong(SKCanvas c, Theme t)
    {
        // stretches vertically: keep the structure uniform along the height, with small corners
        var r = TileRect(TW, TH, 8);
        DarkTile(c, r, 16, t.Main, t.Second, 5);
        using (var core = Glow(t.Second.A(0.35f), 10)) c.DrawRect(r.MidX - 10, r.Top + 30, 20, r.Height - 60, core);
    }

    static void LongHold(SKCanvas c, Theme t)
    {
        var r = TileRect(TW, TH, 8);
        using (var fill = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { t.Second.A(0.75f), t.Main.A(0.7f), t.Main.Dark(0.2f).A(0.75f) })))
            c.DrawRoundRect(r, 16, 16, fill);
        // The four stops leave the middle half untouched and brighten just the outer quarter on
        // each side, like light on a tube.
        using (var side = Shaded(Linear(r.Left, 0, r.Right, 0, new[] { SKColors.White.A(0.22f), SKColors.White.A(0), SKColors.White.A(0), SKColors.White.A(0.22f) }, new[] { 0f, 0.25f, 0.75f, 1f })))
            c.DrawRoundRect(r, 16, 16, side);
        using (var e = Stroke(t.Second.Light(0.6f).A(0.8f), 4)) c.DrawRoundRect(r, 16, 16, e);
    }

    static void LongTapped(SKCanvas c, Theme t)
    {
        var r = TileRect(TW, TH, 8);
        using (var fill = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { t.Second.A(0.12f), t.Main.A(0.32f) })))
            c.DrawRoundRect(r, 16, 16, fill);
        using (var g = Glow(t.Main.Light(0.3f).A(0.5f), 8, SKPaintStyle.Stroke, 6)) c.DrawRoundRect(r, 16, 16, g);
        using (var core = Glow(SKColors.White.A(0.35f), 5)) c.DrawRect(r.MidX - 4, r.Top + 20, 8, r.Height - 40, core);
    }

    static void Circle(SKCanvas c, Theme t)
    {
        // The picture is 160 square, so 80 is its centre and a bloom of radius 78 ends just inside
        // it.
        Bloom(c, 80, 80, 78, t.Main.A(0.6f));
        using (var g = Glow(t.Second, 6, SKPaintStyle.Stroke, 10)) c.DrawCircle(80, 80, 48, g);
        using (var s = Stroke(SKColors.White, 6)) c.DrawCircle(80, 80, 48, s);
        using var f = Fill(SKColors.White.A(0.9f));
        c.DrawCircle(80, 80, 18, f);
    }

    static void HeadLong(SKCanvas c, Theme t)
    {
        // the glow is squashed so that it fades out inside the picture
        c.Save(); c.Scale(1, 0.7f, TW / 2f, 100);
        Bloom(c, TW / 2f, 100, 134, t.Main.A(0.85f));
        c.Restore();
        using (var o = Shaded(Radial(TW / 2f, 100, 110, new[] { SKColors.White, t.Second.Light(0.3f), t.Second.A(0) }, new[] { 0f, 0.35f, 1f })))
            c.DrawOval(new SKRect(TW / 2f - 120, 50, TW / 2f + 120, 150), o);
        using var core = Fill(SKColors.White);
        c.DrawOval(new SKRect(TW / 2f - 70, 88, TW / 2f + 70, 112), core);
        Twinkle(c, TW / 2f, 100, 60, SKColors.White);
    }

    static void TailLong(SKCanvas c, Theme t)
    {
        // The body starts clear at the top and is strongest at the bottom. Its side margins of 8
        // equal the inset of the long tiles, so their widths agree.
        using (var p = Shaded(Linear(0, 0, 0, 240, new[] { t.Main.A(0), t.Main.A(0.45f), t.Second.A(0.85f) }, new[] { 0f, 0.6f, 1f })))
            c.DrawRoundRect(new SKRect(8, 0, TW - 8, 240), 16, 16, p);
        using (var core = Shaded(Linear(0, 0, 0, 240, new[] { SKColors.White.A(0), SKColors.White.A(0.9f) })))
            c.DrawRect(TW / 2f - 5, 0, 10, 240, core);
    }

    static void Line(SKCanvas c, Theme t)
    {
        // Both bars are centred on x 12, the middle of the 24 wide picture.
        using (var g = Glow(t.Second.A(0.9f), 4)) c.DrawRect(5, 0, 14, TH, g);
        using var core = Fill(SKColors.White);
        c.DrawRect(9, 0, 6, TH, core);
    }

    static void HoldAnim(SKCanvas c, Theme t, float k)
    {
        float cx = TW / 2f, cy = TW / 2f;
        Bloom(c, cx, cy, 120, t.Main.A(0.45f + 0.2f * (float)Math.Sin(k * Math.PI)));
        for (int i = 0; i < 2; i++)
        {
            // The two rings run half a cycle apart: at k 0.75 they have kk 0.75 and 0.25, so radii
            // of about 101 and 54. A ring fades out as kk nears 1, which hides its jump back to
            // radius 30.
            float kk = (k + i * 0.5f) % 1f;
            float r = 30 + kk * 95;
            using var s = Glow(t.Second.Light(0.3f).A(1 - kk), 4, SKPaintStyle.Stroke, 6 - kk * 3);
            c.DrawCircle(cx, cy, r, s);
        }
        using var f = Fill(SKColors.White.A(0.9f));
        // Half a sine, so the core grows from 14 to 18 at k 0.5 and shrinks again.
        c.DrawCircle(cx, cy, 14 + 4 * (float)Math.Sin(k * Math.PI), f);
    }

    static void Dot(SKCanvas c, Theme t)
    {
        Bloom(c, 24, 24, 24, t.Second);
        using var f = Fill(SKColors.White);
        c.DrawCircle(24, 24, 7, f);
    }

    static void NoteBig(SKCanvas c, Theme t)
    {
        // Twice the usual width at the same height, so r runs from 10 to 530 across.
        var r = TileRect(TW * 2, TH);
        DarkTile(c, r, 32, t.Main, t.Second, 6);
        // double outline and a star behind the tap counter
        var inner = new SKRect(r.Left + 22, r.Top + 22, r.Right - 22, r.Bottom - 22);
        using (var s = Stroke(t.Second.A(0.45f), 3)) c.DrawRoundRect(inner, 20, 20, s);
        using (var star = Star(r.MidX, r.MidY, 150, 66))
        {
            using var sf = Fill(t.Main.A(0.14f));
            c.DrawPath(star, sf);
            using var sg = Glow(t.Main.A(0.7f), 5, SKPaintStyle.Stroke, 5);
            c.DrawPath(star, sg);
        }
        // The sparkles sit 50 in from each corner, which keeps their centres within the inner
        // outline at 22.
        foreach (var (x, y) in new[] { (r.Left + 50, r.Top + 50), (r.Right - 50, r.Top + 50), (r.Left + 50, r.Bottom - 50), (r.Right - 50, r.Bottom - 50) })
            Twinkle(c, x, y, 16, t.Second.Light(0.5f));
    }
}
