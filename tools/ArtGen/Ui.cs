using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Glossy interface icons, button and card bases, song-row backgrounds and score digits.</summary>
static class Ui
{
    const int S = 192;
    static readonly SKColor Gold = Hex("#FFC83F"), Pink = Hex("#FF3FA4"), Cyan = Hex("#3FE0FF"),
        DiamondC = Hex("#7FD8FF"), LifeC = Hex("#FF5470"), Deep = Hex("#2A0F4F");

    public static void Make()
    {
        void I(string name, Action<SKCanvas> d, int size = S) => Gfx.Make("UI/" + name, "UI icons", size, size, d);

        I("coin", Coin);
        I("diamond", Diamond);
        I("life", c => Glossy(c, Heart(96, 100, 150), LifeC));
        I("star", c => StarIcon(c, true));
        I("star_empty", c => StarIcon(c, false));
        I("crown", c => Crown(c, true));
        I("crown_empty", c => Crown(c, false));
        I("gift", Gift);
        I("medal_gold", c => Medal(c, Gold, 1));
        I("medal_silver", c => Medal(c, Hex("#D8DEF0"), 2));
        I("medal_bronze", c => Medal(c, Hex("#E0955A"), 3));
        I("wheel_icon", c => { c.Scale(S / 800f); WheelFace(c); Pointer(c, 400, 30, 1.2f); });
        I("play", c => Glyph(c, Polygon(new SKPoint(70, 48), new SKPoint(148, 96), new SKPoint(70, 144)), true));
        I("pause", c => { var p = new SKPath(); p.AddRoundRect(new SKRect(58, 46, 84, 146), 10, 10); p.AddRoundRect(new SKRect(108, 46, 134, 146), 10, 10); Glyph(c, p); });
        I("back", c => { var p = new SKPath(); p.MoveTo(112, 44); p.LineTo(60, 96); p.LineTo(112, 148); StrokeGlyph(c, p, 26); });
        I("close", c => { var p = new SKPath(); p.MoveTo(56, 56); p.LineTo(136, 136); p.MoveTo(136, 56); p.LineTo(56, 136); StrokeGlyph(c, p, 26); });
        I("check", c => { var p = new SKPath(); p.MoveTo(46, 100); p.LineTo(82, 136); p.LineTo(148, 60); StrokeGlyph(c, p, 26); });
        I("settings", c =>
        {
            var g = Gear(96, 96, 78, 60, 8);
            var hole = new SKPath(); hole.AddCircle(96, 96, 26);
            Glyph(c, g.Op(hole, SKPathOp.Difference));
        });
        I("home", c =>
        {
            var p = new SKPath();
            p.MoveTo(96, 34); p.LineTo(166, 96); p.LineTo(146, 96); p.LineTo(146, 156); p.LineTo(112, 156); p.LineTo(112, 118);
            p.LineTo(80, 118); p.LineTo(80, 156); p.LineTo(46, 156); p.LineTo(46, 96); p.LineTo(26, 96); p.Close();
            Glyph(c, p, true);
        });
        I("music_note", c => Glyph(c, Notes2(96, 130, 118)));
        I("quest", Scroll);
        I("leaderboard", Podium);
        I("upload", Upload);
        I("favorite_on", c => Glossy(c, Heart(96, 100, 140), Pink));
        I("favorite_off", c => { using var h = Heart(96, 100, 140); using var s = Stroke(SKColors.White.A(0.9f), 12); using var g = Glow(Hex("#120A2A").A(0.6f), 6, SKPaintStyle.Stroke, 16); c.DrawPath(h, g); c.DrawPath(h, s); });
        I("lock", Lock);
        I("video", Video);
        I("badge", c => { var p = new SKPath(); p.AddCircle(96, 96, 56); Glossy(c, p, Hex("#FF2D55"), 6); });
        I("plus", c => { var p = new SKPath(); p.AddCircle(96, 96, 72); Glossy(c, p, Hex("#3FC86E")); var x = new SKPath(); x.MoveTo(96, 60); x.LineTo(96, 132); x.MoveTo(60, 96); x.LineTo(132, 96); StrokeGlyph(c, x, 20); });
        I("search", c => { var p = new SKPath(); p.AddCircle(84, 84, 42); p.MoveTo(116, 116); p.LineTo(150, 150); StrokeGlyph(c, p, 20); });
        I("sound_on", c => SoundIcon(c, true));
        I("sound_off", c => SoundIcon(c, false));
        I("language", Globe);
        I("level", c => { using var st = Star(96, 100, 88, 56, 8, -90); Glossy(c, RoundedPath(st, 6), Cyan); });
        // The opened daily gift, one a day of the cycle: richer colours and more sparkle as the days go on.
        for (int i = 0; i < 7; i++)
        {
            int k = i;
            I("gift_open_" + i, c => GiftOpen(c, k), 256);
        }
        Gfx.Make("UI/Buttons/bar_bg", "Buttons and cards", 192, 48, c =>
        {
            var r = new SKRect(4, 4, 188, 44);
            using var f = Fill(Hex("#120A2A").A(0.85f)); c.DrawRoundRect(r, 20, 20, f);
            using var e = Stroke(Hex("#C9B8F0").A(0.5f), 3); c.DrawRoundRect(r, 20, 20, e);
        });
        Gfx.Make("UI/Buttons/bar_fill", "Buttons and cards", 192, 48, c =>
        {
            var r = new SKRect(8, 8, 184, 40);
            using (var g = Glow(Pink.A(0.6f), 4)) c.DrawRoundRect(r, 16, 16, g);
            using (var f = Shaded(Linear(r.Left, 0, r.Right, 0, new[] { Pink, Hex("#B45CFF"), Cyan }))) c.DrawRoundRect(r, 16, 16, f);
            using (var h = Shaded(Linear(0, r.Top, 0, r.MidY, new[] { SKColors.White.A(0.5f), SKColors.White.A(0) }))) c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 2, r.Right - 6, r.MidY), 8, 8, h);
        });

        Gfx.Make("UI/hand", "UI icons", 256, 256, Hand);

        Gfx.Make("UI/wheel_face", "Wheel", 800, 800, WheelFace);
        Gfx.Make("UI/wheel_pointer", "Wheel", 160, 200, c => Pointer(c, 80, 10, 1.6f));
        Gfx.Make("UI/wheel_frame", "Wheel", 880, 880, WheelFrame);

        foreach (var (name, col) in new[] { ("pink", Pink), ("cyan", Cyan), ("gold", Gold), ("grey", Hex("#8C82A8")) })
        {
            Gfx.Make("UI/Buttons/btn_" + name, "Buttons and cards", S, S, c => Button(c, col));
            Gfx.Make("UI/Buttons/btn_" + name + "_pressed", "Buttons and cards", S, S, c => Button(c, col, pressed: true));
        }
        Gfx.Make("UI/Buttons/btn_disabled", "Buttons and cards", S, S, c => Button(c, Hex("#4A4262")));

        // effect sprites for results and popups
        Gfx.PaletteAlpha = true;
        Gfx.Make("UI/Fx/rays", "Effect sprites", 768, 768, Rays);
        Gfx.PaletteAlpha = false;
        Gfx.Make("UI/Fx/glow", "Effect sprites", 256, 256, c => Bloom(c, 128, 128, 128, SKColors.White));
        Gfx.Make("UI/Fx/sparkle", "Effect sprites", 128, 128, c => { Bloom(c, 64, 64, 40, SKColors.White.A(0.7f)); Twinkle(c, 64, 64, 60, SKColors.White); });
        var confetti = new[] { Pink, Cyan, Gold, Hex("#B48CFF"), Hex("#7FFFD4"), SKColors.White };
        for (int i = 0; i < confetti.Length; i++)
        {
            int k = i;
            Gfx.Make("UI/Fx/confetti_" + i, "Effect sprites", 48, 48, c => Confetti(c, confetti[k], k));
        }
        Gfx.Make("UI/Buttons/card", "Buttons and cards", S, S, Card);
        Gfx.Make("UI/Buttons/card_popup", "Buttons and cards", S, S, c => Card(c, 0.96f));

        Gfx.Make("UI/SongBG/locked", "Song rows", 1000, 220, c => SongRow(c, -1));
        Gfx.Make("UI/SongBG/unlocked", "Song rows", 1000, 220, c => SongRow(c, -2));
        for (int i = 0; i < 11; i++)
        {
            int k = i;
            Gfx.Make("UI/SongBG/bg_" + i, "Song rows", 1000, 220, c => SongRow(c, k));
        }
        Digits.Make();
    }

    /// <summary>Glossy coloured shape: gradient fill, dark outline, glow behind and a highlight on top.</summary>
    public static void Glossy(SKCanvas c, SKPath path, SKColor col, float outline = 7)
    {
        var b = path.Bounds;
        using (var g = Glow(col.A(0.55f), 10)) c.DrawPath(path, g);
        using (var o = Stroke(col.Dark(0.55f), outline * 2)) c.DrawPath(path, o);
        using (var f = Shaded(Linear(0, b.Top, 0, b.Bottom, new[] { col.Light(0.35f), col, col.Dark(0.25f) }, new[] { 0f, 0.55f, 1f })))
            c.DrawPath(path, f);
        c.Save();
        c.ClipPath(path, antialias: true);
        using (var gl = Shaded(Linear(0, b.Top, 0, b.Top + b.Height * 0.5f, new[] { SKColors.White.A(0.6f), SKColors.White.A(0.05f) })))
            c.DrawOval(new SKRect(b.Left + b.Width * 0.1f, b.Top - b.Height * 0.25f, b.Right - b.Width * 0.1f, b.Top + b.Height * 0.48f), gl);
        c.Restore();
        using (var rim = Stroke(col.Light(0.6f).A(0.7f), 2.5f)) c.DrawPath(path, rim);
    }

    /// <summary>White glyph with a soft violet shade and dark outline, readable on any button.</summary>
    static void Glyph(SKCanvas c, SKPath path, bool roundJoins = false)
    {
        var b = path.Bounds;
        using (var sh = Glow(Hex("#120A2A").A(0.7f), 7)) { c.Save(); c.Translate(0, 5); c.DrawPath(path, sh); c.Restore(); }
        using (var o = Stroke(Hex("#2A0F4F"), roundJoins ? 14 : 10)) c.DrawPath(path, o);
        using (var f = Shaded(Linear(0, b.Top, 0, b.Bottom, new[] { SKColors.White, Hex("#E6DCFF"), Hex("#C9B8F0") })))
        {
            if (roundJoins) { f.Style = SKPaintStyle.StrokeAndFill; f.StrokeWidth = 6; f.StrokeJoin = SKStrokeJoin.Round; }
            c.DrawPath(path, f);
        }
    }

    static void StrokeGlyph(SKCanvas c, SKPath path, float w)
    {
        using (var sh = Glow(Hex("#120A2A").A(0.7f), 7, SKPaintStyle.Stroke, w)) { c.Save(); c.Translate(0, 5); c.DrawPath(path, sh); c.Restore(); }
        using (var o = Stroke(Hex("#2A0F4F"), w + 10)) c.DrawPath(path, o);
        var b = path.Bounds;
        using var f = Shaded(Linear(0, b.Top, 0, b.Bottom, new[] { SKColors.White, Hex("#C9B8F0") }));
        f.Style = SKPaintStyle.Stroke; f.StrokeWidth = w; f.StrokeCap = SKStrokeCap.Round; f.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, f);
    }

    static void Coin(SKCanvas c)
    {
        Bloom(c, 96, 96, 96, Gold.A(0.5f));
        using (var edge = Fill(Hex("#B07414"))) c.DrawCircle(96, 102, 76, edge);
        using (var face = Shaded(Radial(76, 70, 100, new[] { Hex("#FFF0A8"), Gold, Hex("#E09A1E") }, new[] { 0f, 0.5f, 1f })))
            c.DrawCircle(96, 94, 74, face);
        using (var rim = Stroke(Hex("#FFE79A"), 5)) c.DrawCircle(96, 94, 58, rim);
        using (var rim2 = Stroke(Hex("#C27F12"), 3)) c.DrawCircle(96, 94, 64, rim2);
        using (var st = Shaded(Linear(0, 60, 0, 130, new[] { Hex("#FFB52A"), Hex("#D9850F") })))
        { st.Style = SKPaintStyle.StrokeAndFill; st.StrokeWidth = 6; st.StrokeJoin = SKStrokeJoin.Round; using var sp = Star(96, 96, 36, 16); c.DrawPath(sp, st);
          using var sl = Stroke(Hex("#FFF0A8"), 2.5f); c.DrawPath(sp, sl); }
        using (var o = Stroke(Hex("#8A5A0E"), 4)) c.DrawCircle(96, 98, 76, o);
        Twinkle(c, 60, 56, 18, SKColors.White);
    }

    static void Diamond(SKCanvas c)
    {
        Bloom(c, 96, 96, 96, DiamondC.A(0.55f));
        var top = 50f; var mid = 82f; var bot = 160f;
        var outline = Polygon(new SKPoint(60, top), new SKPoint(132, top), new SKPoint(168, mid), new SKPoint(96, bot), new SKPoint(24, mid));
        using (var o = Stroke(Hex("#1E4E8A"), 10)) c.DrawPath(outline, o);
        void Facet(SKColor col, params SKPoint[] p) { using var f = Fill(col); using var pa = Polygon(p); c.DrawPath(pa, f); }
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
        using var p = Star(96, 102, 84, 40);
        if (filled) { Glossy(c, RoundedPath(p, 8), Gold); Twinkle(c, 150, 40, 16, SKColors.White); }
        else Empty(c, RoundedPath(p, 8));
    }

    static SKPath RoundedPath(SKPath p, float r)
    {
        using var eff = SKPathEffect.CreateCorner(r);
        using var paint = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        var dst = new SKPath();
        paint.GetFillPath(p, dst);
        return dst;
    }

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
        path.AddRoundRect(new SKRect(30, 138, 162, 164), 8, 8);
        using var u = path.Simplify() ?? path;
        if (!filled) { Empty(c, u); return; }
        Glossy(c, u, Gold);
        foreach (var (x, y, col) in new[] { (96f, 118f, Pink), (60f, 126f, Cyan), (132f, 126f, Cyan) })
        {
            using var g = Fill(col); c.DrawCircle(x, y, 10, g);
            using var h = Fill(SKColors.White.A(0.8f)); c.DrawCircle(x - 3, y - 3, 3.5f, h);
        }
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
        Glossy(c, box, Pink);
        Glossy(c, lid, Pink.Light(0.1f));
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
        SKColor[] boxes = { Pink, Cyan, Hex("#B45CFF"), Pink, Cyan, Hex("#B45CFF"), Gold };
        var box = boxes[day];
        var ribbon = day == 6 ? Pink : Gold;
        Bloom(c, 128, 128, 96 + day * 4, Gold.A(0.55f + day * 0.05f));
        // light rising out of the open box
        using (var beam = Shaded(Linear(0, 150, 0, 40, new[] { Hex("#FFF3C4").A(0.9f), Hex("#FFF3C4").A(0) })))
        {
            using var b = Polygon(new(80, 150), new(176, 150), new(206, 40), new(50, 40));
            c.DrawPath(b, beam);
        }
        var rng = new Random(4200 + day);
        int sparks = 3 + day;
        for (int i = 0; i < sparks; i++)
            Twinkle(c, rng.Rnd(56, 200), rng.Rnd(30, 120), rng.Rnd(8, 14 + day), i % 3 == 0 ? Gold.Light(0.5f) : SKColors.White);
        var body = new SKPath(); body.AddRoundRect(new SKRect(62, 150, 194, 232), 12, 12);
        Glossy(c, body, box);
        using (var rib = Shaded(Linear(0, 150, 0, 232, new[] { ribbon.Light(0.5f), ribbon })))
            c.DrawRect(115, 150, 26, 82, rib);
        using (var rim = Fill(box.Dark(0.45f))) c.DrawRoundRect(new SKRect(66, 148, 190, 160), 5, 5, rim);
        // the lid, tipped open to the upper left
        c.Save();
        c.RotateDegrees(-24, 86, 110);
        var lid = new SKPath(); lid.AddRoundRect(new SKRect(36, 96, 176, 126), 10, 10);
        Glossy(c, lid, box.Light(0.1f));
        using (var lr = Fill(ribbon)) c.DrawRect(94, 96, 24, 30, lr);
        foreach (int s in new[] { -1, 1 })
        {
            var loop = new SKPath();
            loop.MoveTo(106, 96);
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
        var disc = new SKPath(); disc.AddCircle(96, 124, 58);
        Glossy(c, disc, col);
        using (var inner = Stroke(col.Light(0.5f), 4)) c.DrawCircle(96, 124, 44, inner);
        // place shown as 1-3 small stars
        for (int i = 0; i < place; i++)
        {
            float x = 96 + (i - (place - 1) / 2f) * 30;
            using var st = Star(x, 126, place == 1 ? 26 : 16, place == 1 ? 12 : 7);
            using var f = Fill(col.Dark(0.35f));
            c.DrawPath(st, f);
        }
    }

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
            float start = -90 - 22.5f + i * 45;
            var seg = new SKPath();
            seg.MoveTo(cx, cy);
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
        using (var ring = Stroke(Gold, 16)) c.DrawCircle(cx, cy, ri + 8, ring);
        using (var ring2 = Stroke(Hex("#FFF0A8"), 4)) c.DrawCircle(cx, cy, ri + 2, ring2);
        // bulbs around the rim
        for (int i = 0; i < 24; i++)
        {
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
        using (var ring = Stroke(Hex("#2A0F4F"), 30)) c.DrawCircle(cx, cy, 405, ring);
        using (var g = Glow(Cyan, 8, SKPaintStyle.Stroke, 8)) c.DrawCircle(cx, cy, 418, g);
        using (var s = Stroke(Cyan.Light(0.5f), 4)) c.DrawCircle(cx, cy, 418, s);
        using (var g2 = Glow(Pink, 8, SKPaintStyle.Stroke, 8)) c.DrawCircle(cx, cy, 392, g2);
    }

    /// <summary>Pointer whose tip points down at (x, y + height).</summary>
    static void Pointer(SKCanvas c, float x, float y, float scale)
    {
        c.Save(); c.Translate(x, y); c.Scale(scale);
        var p = new SKPath();
        p.MoveTo(0, 100);
        p.CubicTo(-20, 70, -40, 50, -40, 30);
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
        void Part(SKPath p)
        {
            var b = p.Bounds;
            using (var o = Stroke(outline, 14)) c.DrawPath(p, o);
            using (var f = Shaded(Linear(b.Left, b.Top, b.Right, b.Bottom, glove, new[] { 0f, 0.45f, 1f }))) c.DrawPath(p, f);
            c.Save();
            c.ClipPath(p, antialias: true);
            using (var hl = Shaded(Linear(b.Left, 0, b.Left + b.Width * 0.45f, 0, new[] { SKColors.White.A(0.9f), SKColors.White.A(0) })))
                c.DrawRect(new SKRect(b.Left, b.Top, b.Left + b.Width * 0.45f, b.Bottom), hl);
            c.Restore();
        }
        SKPath Round(float l, float t, float r, float b, float radius) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), radius, radius); return p; }

        c.Save();
        c.Concat(HandPose);
        using (var shadow = Glow(Pink.A(0.55f), 14))
        {
            using var all = Round(94, 18, 144, 150, 25);
            all.AddRoundRect(new SKRect(80, 104, 222, 246), 40, 40);
            c.DrawPath(all, shadow);
        }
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
        Part(Round(96, 20, 142, 146, 23));           // the pointing finger
        using (var nail = Stroke(outline.A(0.35f), 4)) c.DrawLine(106, 96, 132, 96, nail);
        using (var thumb = new SKPath())
        {
            thumb.AddRoundRect(new SKRect(56, 146, 132, 182), 18, 18);
            thumb.Transform(SKMatrix.CreateRotationDegrees(-28, 94, 164));
            Part(thumb);
        }
        c.Restore();
        Twinkle(c, HandTip.X - 30, HandTip.Y + 4, 16, SKColors.White);
    }

    static void Scroll(SKCanvas c)
    {
        var paper = new SKPath(); paper.AddRoundRect(new SKRect(44, 40, 148, 152), 10, 10);
        Glossy(c, paper, Hex("#F3E3C0"), 6);
        foreach (float y in new[] { 36f, 156f })
        {
            var roll = new SKPath(); roll.AddRoundRect(new SKRect(30, y - 14, 162, y + 14), 14, 14);
            Glossy(c, roll, Gold, 5);
        }
        using var l = Stroke(Hex("#B08A5A"), 7);
        for (int i = 0; i < 4; i++) c.DrawLine(64, 70 + i * 22, i == 3 ? 108 : 128, 70 + i * 22, l);
        using var ck = Stroke(Pink, 9);
        c.DrawLine(118, 134, 128, 144, ck); c.DrawLine(128, 144, 146, 120, ck);
    }

    static void Podium(SKCanvas c)
    {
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
        c.DrawArc(new SKRect(36, 40, 156, 80), 0, 180, false, l);
        c.DrawArc(new SKRect(36, 112, 156, 152), 180, 180, false, l);
    }

    static void Rays(SKCanvas c)
    {
        float cx = 384, cy = 384;
        c.Save(); c.Translate(cx, cy);
        for (int i = 0; i < 16; i++)
        {
            c.RotateDegrees(22.5f);
            using var ray = Polygon(new SKPoint(0, 0), new SKPoint(-40, -384), new SKPoint(40, -384));
            using var p = Shaded(Radial(0, 0, 384, new[] { SKColors.White.A(0.55f), SKColors.White.A(0.25f), SKColors.White.A(0) }, new[] { 0f, 0.5f, 1f }));
            c.DrawPath(ray, p);
        }
        c.Restore();
        Bloom(c, cx, cy, 220, SKColors.White.A(0.6f));
    }

    static void Confetti(SKCanvas c, SKColor col, int k)
    {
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
        var r = new SKRect(6, 6, W - 6, H - 10);
        const float rad = 40;
        SKColor a, b;
        if (k == -1) { a = Hex("#4A3E6A"); b = Hex("#241A45"); }
        else if (k == -2) { a = Hex("#5A2A9A"); b = Hex("#2A0F4F"); }
        else { a = Hex(RowPalettes[k].a); b = Hex(RowPalettes[k].b); }
        var rng = new Random(4000 + k);
        using (var sh = Glow(Hex("#0A0618").A(0.55f), 5)) c.DrawRoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 5), rad, rad, sh);
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(r, rad, rad); c.ClipPath(clip, antialias: true); }
        using (var f = Shaded(Linear(r.Left, 0, r.Right, 0, new[] { b.Dark(0.35f), Mix(a, b, 0.55f).Dark(0.15f), b.Dark(0.1f) }, new[] { 0f, 0.6f, 1f })))
            c.DrawRect(r, f);
        if (k >= 0)
        {
            switch (k % 4)
            {
                case 0: // bokeh
                    for (int i = 0; i < 14; i++) Bloom(c, rng.Rnd(300, 1000), rng.Rnd(0, H), rng.Rnd(20, 70), (i % 2 == 0 ? a : SKColors.White).A(0.35f));
                    break;
                case 1: // diagonal light stripes
                    for (int i = 0; i < 6; i++)
                    {
                        float x = 380 + i * 110;
                        using var p = Polygon(new(x, 0), new(x + 40, 0), new(x - 60, H), new(x - 100, H));
                        using var sf = Fill(a.A(0.16f + 0.04f * (i % 2)));
                        c.DrawPath(p, sf);
                    }
                    break;
                case 2: // waves
                    for (int l = 0; l < 3; l++)
                    {
                        var wp = new SKPath(); wp.MoveTo(300, H);
                        for (int x = 300; x <= W; x += 20) wp.LineTo(x, 140 - l * 30 + (float)Math.Sin(x / 70.0 + l) * 14);
                        wp.LineTo(W, H); wp.Close();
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
        using (var e = Shaded(Linear(r.Left, 0, r.Right, 0, new[] { edgeA, edgeB })))
        { e.Style = SKPaintStyle.Stroke; e.StrokeWidth = 4; c.DrawRoundRect(r, rad, rad, e); }
    }
}
