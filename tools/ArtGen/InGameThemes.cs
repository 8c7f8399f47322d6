using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>In-game themes: board backgrounds, tile pictures and touch effects.</summary>
static class InGameThemes
{
    public enum Style { Neon, Sakura, Golden, Ocean }

    public record Theme(int ID, int Index, string Folder, string Name, bool IsFree, int Price, Style Style,
        SKColor Main, SKColor Second, SKColor Sky, int EffectHit);

    public static readonly Theme[] All =
    {
        new(1, 0, "NeonStage", "Neon Stage", true, 0, Style.Neon, Hex("#FF3FA4"), Hex("#3FE0FF"), Hex("#2A0F4F"), 3),
        new(2, 1, "SakuraNight", "Sakura Night", true, 0, Style.Sakura, Hex("#FF8FC8"), Hex("#D9B0FF"), Hex("#3A1450"), 2),
        new(3, 2, "GoldenHall", "Golden Hall", false, 500, Style.Golden, Hex("#FFC83F"), Hex("#FF8F3F"), Hex("#2E1438"), 1),
        new(4, 3, "OceanPop", "Ocean Pop", false, 1000, Style.Ocean, Hex("#3FE0FF"), Hex("#7FFFD4"), Hex("#0C2458"), 3),
    };

    static readonly SKColor Body = Hex("#15102A");
    const int TW = 270, TH = 480;

    public static void Make()
    {
        var list = new List<Dictionary<string, object>>();
        Gfx.PaletteAlpha = true;
        foreach (var t in All) list.Add(MakeTheme(t));
        Gfx.PaletteAlpha = false;
        File.WriteAllText(Path.Combine(OutRoot, "ThemesInGame", "themes.json"),
            JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    static Dictionary<string, object> MakeTheme(Theme t)
    {
        string d = "ThemesInGame/" + t.Folder + "/";
        string g = "In-game: " + t.Name;
        var bgs = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            int lvl = i;
            Gfx.Make(d + "BG_" + i, g, 1080, 1920, c => Background(c, t, lvl), opaque: true);
            bgs.Add(d + "BG_" + i);
        }

        string P(string name, int w, int h, Action<SKCanvas> draw) { Gfx.Make(d + name, g, w, h, draw); return d + name; }
        List<string> Frames(string name, int n, int w, int h, Action<SKCanvas, float> draw)
        {
            var names = new List<string>();
            for (int i = 0; i < n; i++)
            {
                float k = i / (float)n; // the last frame is nearly faded, never empty
                names.Add(P($"{name}_{i}", w, h, c => draw(c, k)));
            }
            return names;
        }

        var m = new Dictionary<string, object>
        {
            ["ID"] = t.ID,
            ["Index"] = t.Index,
            ["Name"] = t.Name,
            ["IsFree"] = t.IsFree,
            ["Price"] = t.Price,
            ["SizeTailX"] = 2.7f,
            ["BGInGame"] = bgs,
            ["NoteStart"] = P("NoteStart", TW, TH, c => NoteStart(c, t)),
            ["NoteEndless"] = P("NoteEndless", TW, TH, c => NoteEndless(c, t)),
            ["NoteNormal"] = P("NoteNormal", TW, TH, c => NoteNormal(c, t)),
            ["NoteNormalTapped"] = P("NoteNormalTapped", TW, TH, c => { if (t.EffectHit == 1) Broken(c, t, 0); else Tapped(c, t); }),
            ["NoteLong"] = P("NoteLong", TW, TH, c => NoteLong(c, t)),
            ["NoteLongHold"] = P("NoteLongHold", TW, TH, c => LongHold(c, t)),
            ["NoteLongTapped"] = P("NoteLongTapped", TW, TH, c => LongTapped(c, t)),
            ["Circle"] = P("Circle", 160, 160, c => Circle(c, t)),
            ["HeadLong"] = P("HeadLong", TW, 200, c => HeadLong(c, t)),
            ["TailLong"] = P("TailLong", TW, 240, c => TailLong(c, t)),
            ["Line"] = P("Line", 24, TH, c => Line(c, t)),
            ["HoldAnimation"] = Frames("HoldAnimation", 4, TW, TW, (c, k) => HoldAnim(c, t, k)),
            ["Dot"] = P("Dot", 48, 48, c => Dot(c, t)),
            ["NoteBig"] = P("NoteBig", TW * 2, TH, c => NoteBig(c, t)),
            ["EffectTouchNoteNormal"] = t.EffectHit == 3
                ? Frames("EffectTouchNoteNormal", 6, TW, TW, (c, k) => CircleHit(c, t, k))
                : Frames("EffectTouchNoteNormal", 6, 256, 256, (c, k) => Burst(c, t, k, 256, 11)),
            ["EffectTouchNoteLong"] = Frames("EffectTouchNoteLong", 5, 256, 256, (c, k) => Burst(c, t, k, 256, 23)),
            ["EffectKeepNoteLong"] = Frames("EffectKeepNoteLong", 4, 200, 200, (c, k) => Keep(c, t, k)),
            ["EffectCompletedNoteLong"] = Frames("EffectCompletedNoteLong", 6, 320, 320, (c, k) => StarBurst(c, t, k)),
            ["EffectStartGame"] = Frames("EffectStartGame", 1, 400, 400, (c, k) => StartHalo(c, t)),
            ["EffectCompletedTouch"] = Frames("EffectCompletedTouch", 1, TW, 160, (c, k) => Flash(c, t)),
            ["EffectNoteNormal"] = t.EffectHit,
        };
        // pictures of the tap effect the theme uses (circle hits reuse the touch effect frames)
        m["HitEffects"] = t.EffectHit switch
        {
            1 => new Dictionary<string, object> { ["Broken"] = Frames("Broken", 5, TW, TH, (c, k) => Broken(c, t, k)) },
            2 => new Dictionary<string, object> { ["MusicNote"] = Frames("Effect_Musicnotes", 6, TW, 400, (c, k) => MusicNotes(c, t, k)) },
            3 => new Dictionary<string, object> { ["CircleHit"] = m["EffectTouchNoteNormal"] },
            _ => new Dictionary<string, object>(),
        };
        return m;
    }

    // ---------- board backgrounds ----------

    static void Background(SKCanvas c, Theme t, int lvl)
    {
        const int W = 1080, H = 1920;
        var rng = new Random(2000 + t.Index * 10 + lvl);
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
                    using (var clip = new SKPath()) { clip.AddCircle(cx, cy, r); c.ClipPath(clip, antialias: true); }
                    using (var sun = Shaded(Linear(0, cy - r, 0, cy + r, new[] { Hex("#FFC83F").A(0.9f), t.Main.A(0.85f), t.Main.Dark(0.4f).A(0.6f) })))
                        c.DrawRect(cx - r, cy - r, 2 * r, 2 * r, sun);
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
                    for (int i = -12; i <= 12; i++)
                    {
                        c.DrawLine(W / 2f + i * 20, hy, W / 2f + i * 260, H, gl);
                        c.DrawLine(W / 2f + i * 20, hy, W / 2f + i * 260, H, gc);
                    }
                    for (int i = 0; i < 14; i++)
                    {
                        float y = hy + (float)Math.Pow(i / 13.0, 2.1) * (H - hy);
                        c.DrawLine(0, y, W, y, gl);
                        c.DrawLine(0, y, W, y, gc);
                    }
                    using var hz = Glow(t.Main, 10, SKPaintStyle.Stroke, 6);
                    c.DrawLine(0, hy, W, hy, hz);
                }
                if (lvl >= 1)
                    for (int i = 0; i < 4; i++) Beam(c, 135 + i * 270, 0, (i - 1.5f) * -10, 1300, 18, i % 2 == 0 ? t.Main : t.Second, 0.13f * lvl);
                break;

            case Style.Sakura:
                Sparkles(c, rng, new SKRect(0, 0, W, 1400), 60 + lvl * 20, Hex("#FFE3F1"), 4);
                Bloom(c, 760, 420, 420, Hex("#FFE6F2").A(0.35f * glow));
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
                    float x = 80 + i * (920f / (4 + lvl)), y = 1480 + (float)Math.Sin(i * 1.7) * 30;
                    Bloom(c, x, y, 90, Hex("#FFB070").A(0.55f * glow));
                    using var lp = Fill(Hex("#FF8F6A"));
                    c.DrawOval(new SKRect(x - 26, y - 34, x + 26, y + 34), lp);
                    using var ls = Stroke(Hex("#FFD9A0"), 3);
                    c.DrawLine(x - 24, y, x + 24, y, ls);
                }
                Branch(c, t, rng, left: true, lvl);
                Branch(c, t, rng, left: false, lvl);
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
                        float bx = x + (k - 3) * 30, by = 280 - Math.Abs(k - 3) * 12;
                        Bloom(c, bx, by, 22, Hex("#FFF1C0"));
                    }
                    using var arm = Stroke(t.Main.Dark(0.2f), 5);
                    c.DrawArc(new SKRect(x - 100, 200, x + 100, 300), 20, 140, false, arm);
                }
                Sparkles(c, rng, new SKRect(0, 0, W, H), 90 + lvl * 40, t.Main, 5.5f);
                for (int i = 0; i < 6; i++) Beam(c, W / 2f, -40, -50 + i * 20, 2100, 9, t.Main, 0.06f + 0.05f * lvl);
                break;

            case Style.Ocean:
                for (int i = 0; i < 6; i++) Beam(c, 100 + i * 190, -20, 12 - i * 2, 1700, 10, t.Second, 0.09f * glow);
                Bloom(c, W / 2f, 0, 800, t.Second.A(0.3f * glow));
                // waves near the bottom
                for (int layer = 0; layer < 3; layer++)
                {
                    float y0 = 1450 + layer * 140;
                    var wp = new SKPath(); wp.MoveTo(0, y0);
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
            float x = sx + dir * k * 430 + rng.Rnd(-50, 50), y = sy - k * 60 + rng.Rnd(-80, 90);
            Blossom(c, x, y, rng.Rnd(16, 30), t, rng);
        }
    }

    static void Blossom(SKCanvas c, float x, float y, float r, Theme t, Random rng)
    {
        Bloom(c, x, y, r * 2.2f, t.Main.A(0.3f));
        float rot = rng.Rnd(0, 72);
        using var pf = Fill(Mix(t.Main, t.Second, rng.Rnd(0.2f, 0.8f)));
        for (int i = 0; i < 5; i++)
        {
            c.Save(); c.Translate(x, y); c.RotateDegrees(rot + i * 72);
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
            pp.MoveTo(0, -s); pp.QuadTo(s * 0.9f, -s * 0.2f, 0, s); pp.QuadTo(-s * 0.9f, -s * 0.2f, 0, -s); pp.Close();
            c.DrawPath(pp, p);
            c.Restore();
        }
    }

    // ---------- tiles ----------

    static SKRect TileRect(int w, int h, float inset = 10) => new(inset, inset, w - inset, h - inset);

    /// <summary>Dark tile body with a neon edge in the theme colours.</summary>
    static void DarkTile(SKCanvas c, SKRect r, float rad, SKColor edge, SKColor edge2, float edgeW = 5)
    {
        using (var body = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { Body.Light(0.08f), Body, Body.Dark(0.25f) }, new[] { 0f, 0.5f, 1f })))
            c.DrawRoundRect(r, rad, rad, body);
        // inner glow along the edge
        c.Save();
        using (var clip = new SKPath()) { clip.AddRoundRect(r, rad, rad); c.ClipPath(clip, antialias: true); }
        using (var ig = Glow(edge.A(0.55f), 14, SKPaintStyle.Stroke, 18)) c.DrawRoundRect(r, rad, rad, ig);
        using (var bottom = Shaded(Linear(0, r.Bottom - r.Height * 0.35f, 0, r.Bottom, new[] { edge.A(0), edge.A(0.28f) })))
            c.DrawRect(r.Left, r.Bottom - r.Height * 0.35f, r.Width, r.Height * 0.35f, bottom);
        // glassy diagonal sheen
        using (var sheen = Shaded(Linear(r.Left, r.Top, r.Right, r.Top + r.Width, new[] { SKColors.White.A(0.1f), SKColors.White.A(0) })))
            c.DrawRect(r, sheen);
        c.Restore();
        using (var eg = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { edge2, edge })))
        {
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
        using (var fill = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { t.Main.A(0.08f), t.Main.A(0.3f) })))
            c.DrawRoundRect(r, 24, 24, fill);
        using (var g = Glow(t.Main.Light(0.3f).A(0.55f), 10, SKPaintStyle.Stroke, 8)) c.DrawRoundRect(r, 24, 24, g);
        using (var e = Stroke(t.Main.Light(0.6f).A(0.45f), 3)) c.DrawRoundRect(r, 24, 24, e);
    }

    static void NoteStart(SKCanvas c, Theme t)
    {
        var r = TileRect(TW, TH);
        using (var g = Glow(t.Main.A(0.8f), 9, SKPaintStyle.Stroke, 10)) c.DrawRoundRect(r, 24, 24, g);
        using (var body = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { t.Main.Light(0.25f), t.Main, Mix(t.Main, Body, 0.55f) })))
            c.DrawRoundRect(r, 24, 24, body);
        Gloss(c, r, 24, 0.3f);
        // play emblem
        float cx = r.MidX, cy = r.MidY + 40;
        using (var ring = Stroke(SKColors.White.A(0.85f), 8)) c.DrawCircle(cx, cy, 62, ring);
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
        for (int i = 0; i <= 64; i++)
        {
            double a = i / 64.0 * 2 * Math.PI;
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
        using (var p = Shaded(Linear(0, 0, 0, 240, new[] { t.Main.A(0), t.Main.A(0.45f), t.Second.A(0.85f) }, new[] { 0f, 0.6f, 1f })))
            c.DrawRoundRect(new SKRect(8, 0, TW - 8, 240), 16, 16, p);
        using (var core = Shaded(Linear(0, 0, 0, 240, new[] { SKColors.White.A(0), SKColors.White.A(0.9f) })))
            c.DrawRect(TW / 2f - 5, 0, 10, 240, core);
    }

    static void Line(SKCanvas c, Theme t)
    {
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
            float kk = (k + i * 0.5f) % 1f;
            float r = 30 + kk * 95;
            using var s = Glow(t.Second.Light(0.3f).A(1 - kk), 4, SKPaintStyle.Stroke, 6 - kk * 3);
            c.DrawCircle(cx, cy, r, s);
        }
        using var f = Fill(SKColors.White.A(0.9f));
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
        foreach (var (x, y) in new[] { (r.Left + 50, r.Top + 50), (r.Right - 50, r.Top + 50), (r.Left + 50, r.Bottom - 50), (r.Right - 50, r.Bottom - 50) })
            Twinkle(c, x, y, 16, t.Second.Light(0.5f));
    }

    // ---------- effects (k runs 0..1 over the frames) ----------

    static float EaseOut(float k) => 1 - (1 - k) * (1 - k);

    static void Burst(SKCanvas c, Theme t, float k, int size, int seed)
    {
        float cx = size / 2f, cy = size / 2f, e = EaseOut(k), fade = 1 - k;
        Bloom(c, cx, cy, size * 0.45f * (0.5f + e * 0.5f), t.Main.A(0.8f * fade));
        using (var ring = Glow(t.Second.Light(0.4f).A(fade), 3, SKPaintStyle.Stroke, 10 * fade + 2))
            c.DrawCircle(cx, cy, 20 + e * size * 0.36f, ring);
        var rng = new Random(seed + t.Index);
        for (int i = 0; i < 10; i++)
        {
            double a = i / 10.0 * 2 * Math.PI + rng.NextDouble() * 0.4;
            float d = (0.15f + 0.7f * e) * size * 0.45f * (0.7f + 0.3f * (float)rng.NextDouble());
            float x = cx + (float)Math.Cos(a) * d, y = cy + (float)Math.Sin(a) * d;
            Particle(c, t, x, y, (12 + 8 * (float)rng.NextDouble()) * (1 - k * 0.7f), (i % 2 == 0 ? SKColors.White : t.Second.Light(0.5f)).A(fade), (float)(a * 57.3 + k * 90));
        }
    }

    static void Keep(SKCanvas c, Theme t, float k)
    {
        float cx = 100, cy = 100;
        float pulse = 0.8f + 0.2f * (float)Math.Sin(k * Math.PI * 2);
        Bloom(c, cx, cy, 95 * pulse, t.Main.A(0.9f));
        Bloom(c, cx, cy, 50, SKColors.White.A(0.9f));
        var rng = new Random(31 + t.Index);
        for (int i = 0; i < 6; i++)
        {
            double a = rng.NextDouble() * 2 * Math.PI + k * 2;
            float d = 30 + 50 * (float)((rng.NextDouble() + k) % 1);
            Particle(c, t, cx + (float)Math.Cos(a) * d, cy + (float)Math.Sin(a) * d, 10, SKColors.White.A(0.85f), (float)(a * 57.3));
        }
    }

    /// <summary>The theme's own spark: twinkles on the neon stage, petals, gold stars, bubbles.</summary>
    static void Particle(SKCanvas c, Theme t, float x, float y, float r, SKColor col, float rot)
    {
        switch (t.Style)
        {
            case Style.Sakura:
            {
                c.Save(); c.Translate(x, y); c.RotateDegrees(rot);
                var pp = new SKPath();
                pp.MoveTo(0, -r); pp.QuadTo(r * 0.8f, -r * 0.2f, 0, r * 0.8f); pp.QuadTo(-r * 0.8f, -r * 0.2f, 0, -r); pp.Close();
                using (var g = Glow(t.Main.A(col.Alpha / 255f * 0.6f), r * 0.3f)) c.DrawPath(pp, g);
                using (var f = Fill(Mix(col, t.Main, 0.45f))) c.DrawPath(pp, f);
                c.Restore();
                break;
            }
            case Style.Golden:
            {
                using var st = Star(x, y, r * 0.8f, r * 0.36f, 5, rot - 90);
                using (var g = Glow(t.Main.A(col.Alpha / 255f * 0.7f), r * 0.3f)) c.DrawPath(st, g);
                using (var f = Fill(Mix(col, t.Main, 0.5f))) c.DrawPath(st, f);
                break;
            }
            case Style.Ocean:
            {
                using (var f = Fill(t.Main.A(col.Alpha / 255f * 0.2f))) c.DrawCircle(x, y, r * 0.6f, f);
                using (var s = Stroke(col, Math.Max(1.5f, r * 0.14f))) c.DrawCircle(x, y, r * 0.6f, s);
                using (var h = Fill(col)) c.DrawCircle(x - r * 0.22f, y - r * 0.22f, r * 0.12f, h);
                break;
            }
            default:
                Twinkle(c, x, y, r, col);
                break;
        }
    }

    static void StarBurst(SKCanvas c, Theme t, float k)
    {
        float cx = 160, cy = 160, e = EaseOut(k), fade = 1 - k;
        Bloom(c, cx, cy, 150 * (0.4f + 0.6f * e), t.Main.A(0.85f * fade));
        c.Save(); c.Translate(cx, cy); c.RotateDegrees(k * 40);
        using (var rays = Fill(t.Second.Light(0.5f).A(0.55f * fade)))
            for (int i = 0; i < 12; i++)
            {
                c.RotateDegrees(30);
                using var ray = Polygon(new SKPoint(-6, 0), new SKPoint(6, 0), new SKPoint(0, -40 - 110 * e));
                c.DrawPath(ray, rays);
            }
        c.Restore();
        using (var star = Star(cx, cy, 30 + 40 * e, 14 + 18 * e))
        using (var sf = Fill(SKColors.White.A(fade)))
            c.DrawPath(star, sf);
        using var ring = Glow(SKColors.White.A(fade * 0.8f), 3, SKPaintStyle.Stroke, 5);
        c.DrawCircle(cx, cy, 40 + 110 * e, ring);
    }

    static void StartHalo(SKCanvas c, Theme t)
    {
        c.Scale(400 / 540f);
        float cx = 270, cy = 270;
        Bloom(c, cx, cy, 270, t.Main.A(0.7f));
        for (int i = 0; i < 3; i++)
        {
            using var s = Glow(t.Second.Light(0.3f).A(0.7f - i * 0.2f), 6, SKPaintStyle.Stroke, 8 - i * 2);
            c.DrawCircle(cx, cy, 150 + i * 45, s);
        }
        c.Save(); c.Translate(cx, cy);
        using (var rays = Fill(SKColors.White.A(0.18f)))
            for (int i = 0; i < 16; i++)
            {
                c.RotateDegrees(22.5f);
                using var ray = Polygon(new SKPoint(-10, -120), new SKPoint(10, -120), new SKPoint(0, -265));
                c.DrawPath(ray, rays);
            }
        c.Restore();
    }

    static void Flash(SKCanvas c, Theme t)
    {
        using (var p = Shaded(Radial(TW / 2f, 80, 135, new[] { SKColors.White.A(0.95f), t.Second.A(0.7f), t.Main.A(0) }, new[] { 0f, 0.3f, 1f })))
        {
            c.Save(); c.Scale(1, 0.55f, TW / 2f, 80);
            c.DrawCircle(TW / 2f, 80, 135, p);
            c.Restore();
        }
        using var line = Glow(SKColors.White, 3);
        c.DrawRect(10, 77, TW - 20, 6, line);
    }

    static void CircleHit(SKCanvas c, Theme t, float k)
    {
        float cx = TW / 2f, cy = TW / 2f, e = EaseOut(k), fade = 1 - k;
        using (var fill = Shaded(Radial(cx, cy, 40 + 90 * e, new[] { t.Second.A(0.05f * fade), t.Main.A(0.55f * fade), t.Main.A(0) }, new[] { 0f, 0.85f, 1f })))
            c.DrawCircle(cx, cy, 40 + 90 * e, fill);
        using (var r1 = Glow(SKColors.White.A(fade), 3, SKPaintStyle.Stroke, 8 * fade + 2)) c.DrawCircle(cx, cy, 36 + 88 * e, r1);
        using (var r2 = Stroke(t.Second.Light(0.4f).A(fade * 0.8f), 3)) c.DrawCircle(cx, cy, 20 + 60 * e, r2);
    }

    static void Broken(SKCanvas c, Theme t, float k)
    {
        // the tile shattered from an impact point: spokes to the edge and a ring of cracks;
        // the shards drift outward, tilt and fade
        var r = TileRect(TW, TH);
        var rng = new Random(77 + t.Index);
        float fade = 1 - k * 0.9f, e = EaseOut(k);
        var hit = new SKPoint(r.MidX + rng.Rnd(-20, 20), r.Top + r.Height * 0.62f);
        var edge = new List<SKPoint> { new(r.Left, r.Top), new(r.Right, r.Top), new(r.Right, r.Bottom), new(r.Left, r.Bottom) };
        for (int i = 0; i < 3; i++) { edge.Add(new(rng.Rnd(r.Left + 20, r.Right - 20), r.Top)); edge.Add(new(rng.Rnd(r.Left + 20, r.Right - 20), r.Bottom)); }
        for (int i = 0; i < 3; i++) { edge.Add(new(r.Left, rng.Rnd(r.Top + 30, r.Bottom - 30))); edge.Add(new(r.Right, rng.Rnd(r.Top + 30, r.Bottom - 30))); }
        edge.Sort((a, b) => Math.Atan2(a.Y - hit.Y, a.X - hit.X).CompareTo(Math.Atan2(b.Y - hit.Y, b.X - hit.X)));
        var ring = edge.Select(p => rng.Rnd(0.28f, 0.5f)).ToList();
        SKPoint Lerp(SKPoint a, SKPoint b, float f) => new(a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f);
        var shards = new List<SKPoint[]>();
        for (int i = 0; i < edge.Count; i++)
        {
            int j = (i + 1) % edge.Count;
            var qa = Lerp(hit, edge[i], ring[i]); var qb = Lerp(hit, edge[j], ring[j]);
            shards.Add(new[] { hit, qa, qb });
            // shards that run along the tile edge need its corner between them
            var outer = new List<SKPoint> { qa, edge[i] };
            if (edge[i].X != edge[j].X && edge[i].Y != edge[j].Y)
                outer.Add(new SKPoint(Math.Abs(edge[i].X - r.Left) < 1 || Math.Abs(edge[i].X - r.Right) < 1 ? edge[i].X : edge[j].X,
                                      Math.Abs(edge[i].Y - r.Top) < 1 || Math.Abs(edge[i].Y - r.Bottom) < 1 ? edge[i].Y : edge[j].Y));
            outer.Add(edge[j]); outer.Add(qb);
            shards.Add(outer.ToArray());
        }
        c.Save();
        using (var clip = new SKPath()) { clip.AddRect(new SKRect(0, 0, TW, TH)); c.ClipPath(clip); }
        foreach (var p in shards)
        {
            var mid = new SKPoint(p.Average(q => q.X), p.Average(q => q.Y));
            float dx = (mid.X - hit.X) * 0.35f * e, dy = (mid.Y - hit.Y) * 0.2f * e + 50 * e * e;
            float rot = rng.Rnd(-30, 30) * e;
            c.Save();
            c.Translate(mid.X + dx, mid.Y + dy); c.RotateDegrees(rot); c.Translate(-mid.X, -mid.Y);
            using var path = Polygon(p);
            using var f = Shaded(Linear(0, r.Top, 0, r.Bottom, new[] { t.Second.A(0.22f * fade), t.Main.A(0.42f * fade) }));
            c.DrawPath(path, f);
            using var sh = Shaded(Linear(mid.X - 40, mid.Y - 40, mid.X + 40, mid.Y + 40, new[] { SKColors.White.A(0.25f * fade), SKColors.White.A(0) }));
            c.DrawPath(path, sh);
            using var s = Stroke(t.Main.Light(0.6f).A(0.85f * fade), 2.5f);
            c.DrawPath(path, s);
            c.Restore();
        }
        c.Restore();
        if (k < 0.3f) Bloom(c, hit.X, hit.Y, 90, SKColors.White.A(0.6f * (1 - k / 0.3f)));
    }

    static void MusicNotes(SKCanvas c, Theme t, float k)
    {
        var rng = new Random(55 + t.Index);
        float fade = k < 0.7f ? 1 : 1 - (k - 0.7f) / 0.3f;
        for (int i = 0; i < 5; i++)
        {
            float x0 = 40 + i * 48 + rng.Rnd(-10, 10), y0 = 360 - rng.Rnd(0, 40);
            float rise = (0.2f + 0.8f * EaseOut(k)) * rng.Rnd(180, 300);
            float x = x0 + (float)Math.Sin(k * 5 + i) * 16, y = y0 - rise;
            var col = i % 2 == 0 ? t.Main : t.Second;
            Bloom(c, x, y - 20, 50, col.A(0.6f * fade));
            using var path = i % 3 == 1 ? Notes2(x, y, 60) : Note(x, y, 64);
            using var f = Fill(col.Light(0.45f).A(fade));
            c.DrawPath(path, f);
        }
    }
}
