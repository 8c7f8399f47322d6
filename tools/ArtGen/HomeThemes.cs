/*
 * Produces a background, an icon, a particle sprite and a JSON description for each entry in All.
 * Make hands the drawing methods to Gfx.Make as callbacks, then writes JSON that points at those
 * pictures by name. A theme's colours and optional animal decide what is drawn; the theme without
 * an animal gets neon signs and a microphone stand instead of a character. Random details in the
 * background come from a seed based on the theme's index, so repeated runs place them alike.
 */
using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>The seven home-screen themes: a night-stage background and an icon each.</summary>
static class HomeThemes
{
    /// <summary>
    /// A null Animal selects the separate drawing for the theme without a character in Background,
    /// Icon and Particle. Index is written to the JSON, seeds the random details and picks the
    /// button sound.
    /// </summary>
    public record Theme(int Index, string Asset, Animal? Animal, SKColor Tint, SKColor Accent, SKColor Accent2);

    /// <summary>
    /// Asset names both the picture folder and the JSON file, so it has to be unique; a repeated
    /// one would overwrite the earlier theme's output.
    /// </summary>
    public static readonly Theme[] All =
    {
        new(0, "Themes_Macdinh", null, Hex("#2A0F4F"), Hex("#FF3FA4"), Hex("#3FE0FF")),
        new(1, "Themes_Lon", Animal.Pig, Hex("#4A1450"), Hex("#FF6FB5"), Hex("#FFC83F")),
        new(2, "Themes_Gau", Animal.Bear, Hex("#3A1840"), Hex("#FFB347"), Hex("#FF3FA4")),
        new(3, "Themes_Cho", Animal.Dog, Hex("#20184F"), Hex("#FFC83F"), Hex("#3FE0FF")),
        new(4, "Themes_Tho", Animal.Rabbit, Hex("#3A1F6A"), Hex("#FFB3E0"), Hex("#C9B8F0")),
        new(5, "Themes_Meo", Animal.Cat, Hex("#1E1460"), Hex("#B48CFF"), Hex("#3FE0FF")),
        new(6, "Themes_Voi", Animal.Elephant, Hex("#102A5A"), Hex("#3FE0FF"), Hex("#FF3FA4")),
    };

    public static void Make()
    {
        foreach (var t in All)
        {
            var dir = "Themes/" + t.Asset;
            Gfx.Make(dir + "/BG", "Home themes", 1080, 1920, c => Background(c, t), opaque: true);
            Gfx.Make(dir + "/IconBG", "Home themes", 256, 256, c => Icon(c, t));
            Gfx.Make(dir + "/Particle", "Home themes", 96, 96, c => Particle(c, t));
            // The property names become the JSON keys exactly as spelled, so renaming one changes
            // the file format. The sound repeats after three themes: index 4 gives ButtonTune1.
            var model = new
            {
                index = t.Index,
                BG = dir + "/BG",
                IconBG = dir + "/IconBG",
                songButtonSound = "Sounds/ButtonTune" + (t.Index % 3),
                effectMenuHome = dir + "/Particle",
            };
            // The Themes folder exists by now because Gfx.Make created it for the pictures.
            // Writing the JSON first would fail on an empty output folder.
            File.WriteAllText(Path.Combine(OutRoot, "Themes", t.Asset + ".json"),
                JsonSerializer.Serialize(model, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
    }

    static void NightSky(SKCanvas c, int w, int h, SKColor tint)
    {
        // The tint weighs most in the middle stop, at 0.7 of the height, and less at the top and
        // bottom, so themes differ in colour but share the dark edges.
        using (var p = Shaded(Linear(0, 0, 0, h, new[] { Mix(Hex("#120A2A"), tint, 0.15f), Mix(Hex("#2A0F4F"), tint, 0.45f), Mix(Hex("#1A0B38"), tint, 0.2f) }, new[] { 0f, 0.7f, 1f })))
            c.DrawRect(0, 0, w, h, p);
    }

    static void Background(SKCanvas c, Theme t)
    {
        // One generator feeds bokeh, sparkles, beam angles and confetti in turn. An extra draw in
        // an earlier step moves everything random that follows.
        var rng = new Random(1000 + t.Index);
        const int W = 1080, H = 1920;
        NightSky(c, W, H, t.Tint);

        // Two of the three lights have their centres outside the picture, so only their soft inner
        // halves colour the sides.
        Bloom(c, W / 2f, 260, 900, t.Accent.A(0.28f));
        Bloom(c, -100, 1300, 700, t.Accent2.A(0.22f));
        Bloom(c, W + 100, 900, 700, t.Accent.A(0.18f));

        // bokeh discs far away
        for (int i = 0; i < 26; i++)
        {
            var col = i % 2 == 0 ? t.Accent : t.Accent2;
            float x = rng.Rnd(0, W), y = rng.Rnd(80, 1250), r = rng.Rnd(18, 70);
            // The disc stays almost even up to 0.8 of its radius and then fades, which looks like
            // an out-of-focus lamp, unlike the steadily falling Bloom.
            using var p = Shaded(Radial(x, y, r, new[] { col.A(0.16f), col.A(0.1f), col.A(0) }, new[] { 0f, 0.8f, 1f }));
            c.DrawCircle(x, y, r, p);
        }
        Sparkles(c, rng, new SKRect(0, 0, W, 1200), 90, Hex("#C9B8F0"), 5);

        // stage lights along a truss at the top
        using (var truss = Fill(Hex("#0C0620").A(0.9f))) c.DrawRect(0, 0, W, 70, truss);
        float[] xs = { 120, 330, 540, 750, 960 };
        for (int i = 0; i < xs.Length; i++)
        {
            var col = i % 2 == 0 ? t.Accent : t.Accent2;
            // The outer lamps lean inward: the first gets +18 degrees, the middle one 0 and the
            // last -18, each with up to 4 degrees of random change.
            float ang = (i - 2) * -9f + rng.Rnd(-4, 4);
            Beam(c, xs[i], 70, ang, 1750, 22, col, 0.2f);
        }
        // Lamps get a loop of their own after all beams, so no beam is painted across a housing.
        for (int i = 0; i < xs.Length; i++)
        {
            var col = i % 2 == 0 ? t.Accent : t.Accent2;
            using var body = Fill(Hex("#241A45"));
            c.DrawRoundRect(new SKRect(xs[i] - 34, 30, xs[i] + 34, 96), 14, 14, body);
            Bloom(c, xs[i], 92, 70, col.A(0.9f));
            using var lens = Fill(col.Light(0.6f));
            c.DrawOval(new SKRect(xs[i] - 22, 82, xs[i] + 22, 100), lens);
        }

        if (t.Animal is null) NeonSigns(c, t, rng);

        // stage floor
        float sy = 1640;
        // The ellipse is wider than the picture and reaches below it, so only its upper curve
        // shows as the stage edge.
        using (var floor = Shaded(Linear(0, sy - 60, 0, H, new[] { Hex("#2A1458"), Hex("#120A2A") })))
            c.DrawOval(new SKRect(-200, sy - 90, W + 200, sy + 420), floor);
        using (var rim = Glow(t.Accent.A(0.9f), 14, SKPaintStyle.Stroke, 10)) c.DrawOval(new SKRect(-120, sy - 70, W + 120, sy + 300), rim);
        using (var rimC = Stroke(t.Accent.Light(0.5f), 4)) c.DrawOval(new SKRect(-120, sy - 70, W + 120, sy + 300), rimC);
        Bloom(c, W / 2f, sy, 520, t.Accent2.A(0.3f));
        // floor light dots
        for (int i = 0; i < 14; i++)
        {
            // The angle runs from 9 to 171 degrees, where the sine is positive, so the dots follow
            // the front half of the rim from left to right. Their radii, 630 and 170, are a little
            // smaller than the rim's 660 and 185 around the same centre.
            double a = Math.PI * (0.05 + 0.9 * i / 13.0);
            float x = W / 2f - (float)Math.Cos(a) * (W / 2f + 90), y = sy + 115 + (float)Math.Sin(a) * 170;
            Bloom(c, x, y, 26, (i % 2 == 0 ? t.Accent2 : Hex("#FFC83F")).A(0.9f));
        }

        // Drawn after the floor and its lights, so that the singer stands in front of them.
        if (t.Animal is { } an)
            Animals.Character(c, an, W / 2f, 1200, 172, t.Accent);
        else
        {
            // an empty microphone stand lit by the spot, waiting for the singer
            Bloom(c, W / 2f, 1500, 300, Hex("#FFFFFF").A(0.18f));
            using var st = Stroke(Hex("#3A2A5A"), 14);
            c.DrawLine(W / 2f, 1280, W / 2f, 1640, st);
            c.DrawLine(W / 2f - 90, 1650, W / 2f + 90, 1650, st);
            Bloom(c, W / 2f, 1250, 120, t.Accent.A(0.8f));
            using var mic = Fill(Hex("#E8E0FF"));
            c.DrawOval(new SKRect(W / 2f - 38, 1212, W / 2f + 38, 1290), mic);
        }

        // confetti
        for (int i = 0; i < 60; i++)
        {
            var col = (i % 4) switch { 0 => t.Accent, 1 => t.Accent2, 2 => Hex("#FFC83F"), _ => Hex("#FFFFFF") };
            float x = rng.Rnd(0, W), y = rng.Rnd(150, 1850);
            // A piece at (500, 1000) is dropped, being 40 from the middle. The jump comes before
            // Save, which keeps Save and Restore paired. It also skips the later random draws, so
            // resizing this zone shifts the pieces after it.
            if (t.Animal != null && Math.Abs(x - W / 2f) < 280 && y > 900 && y < 1700) continue; // keep the singer clean
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(rng.Rnd(0, 360));
            using var p = Fill(col.A(rng.Rnd(0.35f, 0.8f)));
            // Every third piece is a circle; the others are small bars, on which the random
            // rotation shows.
            if (i % 3 == 0) c.DrawCircle(0, 0, rng.Rnd(4, 7), p);
            else c.DrawRoundRect(new SKRect(-9, -4, 9, 4), 2, 2, p);
            c.Restore();
        }

        // darken the very bottom for the tab bar
        using (var vg = Shaded(Linear(0, H - 300, 0, H, new[] { SKColors.Black.A(0), SKColors.Black.A(0.45f) })))
            c.DrawRect(0, H - 300, W, 300, vg);
    }

    static void NeonSigns(SKCanvas c, Theme t, Random rng)
    {
        // neon heart, note and star outlines hanging behind the stage
        using (var heart = Heart(250, 760, 230)) NeonStroke(c, heart, t.Accent, 9);
        using (var note = Notes2(820, 720, 240)) NeonStroke(c, note, t.Accent2, 8);
        using (var star = Star(540, 520, 120, 52)) NeonStroke(c, star, Hex("#FFC83F"), 9);
        // a neon equaliser
        for (int i = 0; i < 9; i++)
        {
            // Bar heights come from a sine, not from rng, and stay between 60 and 280. The first
            // is about 146 high. The bars share the base line at 1120 and grow upward.
            float hgt = 60 + (float)Math.Abs(Math.Sin(i * 1.3 + 0.4)) * 220;
            var r = new SKRect(300 + i * 54, 1120 - hgt, 336 + i * 54, 1120);
            using var path = new SKPath();
            path.AddRoundRect(r, 12, 12);
            NeonStroke(c, path, i % 2 == 0 ? t.Accent : t.Accent2, 5);
        }
    }

    public static void NeonStroke(SKCanvas c, SKPath path, SKColor col, float w)
    {
        // Three strokes on one path, from wide and faint to thin and pale. For w = 9 they are 27,
        // 12.6 and about 5 wide; drawing the core last keeps it sharp over the glow.
        using (var g1 = Glow(col.A(0.55f), w * 3.5f, SKPaintStyle.Stroke, w * 3)) c.DrawPath(path, g1);
        using (var g2 = Glow(col, w * 0.8f, SKPaintStyle.Stroke, w * 1.4f)) c.DrawPath(path, g2);
        using (var core = Stroke(col.Light(0.65f), w * 0.55f)) c.DrawPath(path, core);
    }

    /// <summary>A small sprite the home screen can float upward as decoration, one per theme.</summary>
    static void Particle(SKCanvas c, Theme t)
    {
        // Coordinates up to 192 land on the 96 pixel picture: the centre (96, 96) becomes (48,
        // 48).
        c.Scale(0.5f); // drawn on a 192 grid
        switch (t.Animal)
        {
            case null:
                { var n = Notes2(92, 132, 120); Ui.Glossy(c, n, t.Accent, 5); break; }
            case Animal.Pig:
                Ui.Glossy(c, Heart(96, 100, 140), t.Accent);
                break;
            case Animal.Bear:
                { using var st = Star(96, 100, 80, 38); Ui.Glossy(c, st, Hex("#FFC83F")); break; }
            case Animal.Dog:
                {
                    var b = new SKPath();
                    b.AddRoundRect(new SKRect(52, 84, 140, 108), 10, 10);
                    foreach (var (x, y) in new[] { (50f, 82f), (50f, 110f), (142f, 82f), (142f, 110f) }) b.AddCircle(x, y, 20);
                    // Merges the bar and the four circles into one outline, so strokes don't run
                    // through the inside of the bone. If the merge yields null, the unmerged path
                    // is used.
                    using var u = b.Simplify() ?? b;
                    c.Save(); c.RotateDegrees(-30, 96, 96);
                    Ui.Glossy(c, u, Hex("#FFF1DC"));
                    c.Restore();
                    break;
                }
            case Animal.Rabbit:
                {
                    var carrot = Polygon(new SKPoint(58, 72), new SKPoint(134, 72), new SKPoint(96, 176));
                    Ui.Glossy(c, carrot, Hex("#FF9A3F"));
                    // Three leaves turn about (96, 70), the foot of the upright leaf at the top of
                    // the carrot, so they spread like a fan from one point.
                    foreach (float a in new[] { -25f, 0f, 25f })
                    {
                        c.Save(); c.RotateDegrees(a, 96, 70);
                        var leaf = new SKPath(); leaf.AddOval(new SKRect(88, 22, 104, 70));
                        Ui.Glossy(c, leaf, Hex("#5FD46E"), 4);
                        c.Restore();
                    }
                    break;
                }
            case Animal.Cat:
                {
                    var paw = new SKPath();
                    paw.AddOval(new SKRect(58, 88, 134, 152));
                    foreach (var (x, y) in new[] { (52f, 70f), (80f, 48f), (112f, 48f), (140f, 70f) }) paw.AddOval(new SKRect(x - 15, y - 18, x + 15, y + 18));
                    Ui.Glossy(c, paw, t.Accent);
                    break;
                }
            case Animal.Elephant:
                {
                    var drop = new SKPath();
                    drop.MoveTo(96, 24);
                    drop.CubicTo(120, 70, 150, 96, 150, 126);
                    // The curve before ends at (150, 126), exactly where this arc starts. It
                    // sweeps through the bottom to (42, 126), where the next curve begins, so the
                    // outline has no gap.
                    drop.ArcTo(new SKRect(42, 72, 150, 180), 0, 180, false);
                    drop.CubicTo(42, 96, 72, 70, 96, 24);
                    drop.Close();
                    Ui.Glossy(c, drop, t.Accent);
                    break;
                }
        }
    }

    static void Icon(SKCanvas c, Theme t)
    {
        var r = new SKRect(8, 8, 248, 248);
        using (var p = Shaded(Linear(0, 8, 0, 248, new[] { Mix(Hex("#2A0F4F"), t.Tint, 0.4f).Light(0.08f), Hex("#120A2A") })))
            c.DrawRoundRect(r, 48, 48, p);
        c.Save();
        // Light, beams and head are cut to the rounded tile. The clip is lifted by Restore before
        // the rim is drawn, as half of the rim's stroke lies outside the tile.
        using (var clip = new SKPath()) { clip.AddRoundRect(r, 48, 48); c.ClipPath(clip, antialias: true); }
        Bloom(c, 128, 120, 170, t.Accent.A(0.45f));
        // The left beam leans left and the right one right, so they open away from the middle.
        Beam(c, 60, 0, -15, 300, 25, t.Accent2, 0.25f);
        Beam(c, 196, 0, 15, 300, 25, t.Accent, 0.25f);
        if (t.Animal is { } an) Animals.Head(c, an, 128, an == Animal.Rabbit ? 150 : 138, an == Animal.Elephant ? 62 : 72);
        else
        {
            using var star = Star(128, 128, 70, 30);
            NeonStroke(c, star, Hex("#FFC83F"), 6);
            using var n = Notes2(128, 150, 60);
            using var f = Fill(t.Accent2.Light(0.5f));
            Bloom(c, 128, 130, 60, t.Accent2.A(0.5f));
            c.DrawPath(n, f);
        }
        c.Restore();
        using (var rim = Stroke(t.Accent.A(0.9f), 5)) c.DrawRoundRect(r, 48, 48, rim);
        Gloss(c, r, 48, 0.18f);
    }
}
