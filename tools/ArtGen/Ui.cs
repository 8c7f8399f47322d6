/*
 * Draws the game's interface sprites with SkiaSharp and hands them to Gfx.Make under a name, a
 * group label and a pixel size, together with a painter that fills the canvas. Make is the entry
 * point: it walks through icons, bars, wheel parts, buttons, effects and song rows in turn, then
 * calls Digits.Make. Painters that need a common look share three helpers: Glossy for coloured
 * shapes, Glyph for filled white symbols and StrokeGlyph for symbols made of open lines. The calls
 * are independent of each other except around the shared Gfx.PaletteAlpha flag.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Glossy interface icons, button and card bases, song-row backgrounds and score digits.</summary>
static partial class Ui
{
    /// <summary>
    /// Side of the square icon canvas. The icon paths in Make use literal coordinates around the
    /// centre (96, 96), so changing this number alone would resize the canvas but not those
    /// drawings.
    /// </summary>
    const int S = 192;
    static readonly SKColor Gold = Hex("#FFC83F"), Pink = Hex("#FF3FA4"), Cyan = Hex("#3FE0FF"),
        DiamondC = Hex("#7FD8FF"), LifeC = Hex("#FF5470"), Deep = Hex("#2A0F4F");

    public static void Make()
    {
        // Prefixes the name with UI/ and makes a square sprite, S pixels a side unless the caller
        // passes a size, as gift_open does with 256.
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
        // The wheel is laid out for an 800-pixel canvas, so the scale is 192 / 800 = 0.24 and the
        // pointer's x of 400 lands on 96, the middle of the icon.
        I("wheel_icon", c => { c.Scale(S / 800f); WheelFace(c); Pointer(c, 400, 30, 1.2f); });
        // The corners average to (96, 96): (70 + 148 + 70) / 3 = 96. The triangle therefore
        // balances on the centre although its box sits right of it.
        I("play", c => Glyph(c, Polygon(new SKPoint(70, 48), new SKPoint(148, 96), new SKPoint(70, 144)), true));
        I("pause", c => { var p = new SKPath(); p.AddRoundRect(new SKRect(58, 46, 84, 146), 10, 10); p.AddRoundRect(new SKRect(108, 46, 134, 146), 10, 10); Glyph(c, p); });
        I("back", c => { var p = new SKPath(); p.MoveTo(112, 44); p.LineTo(60, 96); p.LineTo(112, 148); StrokeGlyph(c, p, 26); });
        I("close", c => { var p = new SKPath(); p.MoveTo(56, 56); p.LineTo(136, 136); p.MoveTo(136, 56); p.LineTo(56, 136); StrokeGlyph(c, p, 26); });
        I("check", c => { var p = new SKPath(); p.MoveTo(46, 100); p.LineTo(82, 136); p.LineTo(148, 60); StrokeGlyph(c, p, 26); });
        I("settings", c =>
        {
            var g = Gear(96, 96, 78, 60, 8);
            var hole = new SKPath(); hole.AddCircle(96, 96, 26);
            // Cutting the hole out of the path, not painting over it, lets Glyph outline and shade
            // the inner rim too and keeps the middle transparent.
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
        // Uses the same heart geometry as favorite_on, so toggling does not shift the icon. The
        // dark glow has to be drawn first or it would dull the white line.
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
            // A for loop has one variable shared by its lambdas. The copy gives each painter its
            // own number, whenever Gfx.Make runs it.
            int k = i;
            I("gift_open_" + i, c => GiftOpen(c, k), 256);
        }
        Gfx.Make("UI/Buttons/bar_bg", "Buttons and cards", 192, 48, c =>
        {
            // The 4-pixel inset leaves room for the edge: a 3-pixel stroke reaches 1.5 pixels past
            // the rectangle, still 2.5 short of the border.
            var r = new SKRect(4, 4, 188, 44);
            using var f = Fill(Hex("#120A2A").A(0.85f)); c.DrawRoundRect(r, 20, 20, f);
            using var e = Stroke(Hex("#C9B8F0").A(0.5f), 3); c.DrawRoundRect(r, 20, 20, e);
        });
        Gfx.Make("UI/Buttons/bar_fill", "Buttons and cards", 192, 48, c =>
        {
            // Same canvas as bar_bg but inset 4 pixels further, with the radius down from 20 to
            // 16, so the corners stay concentric when the fill lies over the background.
            var r = new SKRect(8, 8, 184, 40);
            using (var g = Glow(Pink.A(0.6f), 4)) c.DrawRoundRect(r, 16, 16, g);
            using (var f = Shaded(Linear(r.Left, 0, r.Right, 0, new[] { Pink, Hex("#B45CFF"), Cyan }))) c.DrawRoundRect(r, 16, 16, f);
            // The highlight covers just the upper half, y 10 to 24, and its gradient reaches zero
            // alpha at MidY, so no hard edge shows across the bar.
            using (var h = Shaded(Linear(0, r.Top, 0, r.MidY, new[] { SKColors.White.A(0.5f), SKColors.White.A(0) }))) c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 2, r.Right - 6, r.MidY), 8, 8, h);
        });

        Gfx.Make("UI/hand", "UI icons", 256, 256, Hand);

        Gfx.Make("UI/wheel_face", "Wheel", 800, 800, WheelFace);
        Gfx.Make("UI/wheel_pointer", "Wheel", 160, 200, c => Pointer(c, 80, 10, 1.6f));
        Gfx.Make("UI/wheel_frame", "Wheel", 880, 880, WheelFrame);

        // A foreach variable is fresh on each pass, so these lambdas can capture col without a
        // copy.
        foreach (var (name, col) in new[] { ("pink", Pink), ("cyan", Cyan), ("gold", Gold), ("grey", Hex("#8C82A8")) })
        {
            Gfx.Make("UI/Buttons/btn_" + name, "Buttons and cards", S, S, c => Button(c, col));
            Gfx.Make("UI/Buttons/btn_" + name + "_pressed", "Buttons and cards", S, S, c => Button(c, col, pressed: true));
        }
        Gfx.Make("UI/Buttons/btn_disabled", "Buttons and cards", S, S, c => Button(c, Hex("#4A4262")));

        // effect sprites for results and popups
        Gfx.PaletteAlpha = true;
        // PaletteAlpha is static state on Gfx, raised for this sprite and lowered right after. A
        // sprite added between the two assignments would be made with it on as well.
        Gfx.Make("UI/Fx/rays", "Effect sprites", 768, 768, Rays);
        Gfx.PaletteAlpha = false;
        Gfx.Make("UI/Fx/glow", "Effect sprites", 256, 256, c => Bloom(c, 128, 128, 128, SKColors.White));
        Gfx.Make("UI/Fx/sparkle", "Effect sprites", 128, 128, c => { Bloom(c, 64, 64, 40, SKColors.White.A(0.7f)); Twinkle(c, 64, 64, 60, SKColors.White); });
        var confetti = new[] { Pink, Cyan, Gold, Hex("#B48CFF"), Hex("#7FFFD4"), SKColors.White };
        // The array position sets both the file number and the value passed to Confetti, so
        // reordering the colours changes what each confetti_N looks like.
        for (int i = 0; i < confetti.Length; i++)
        {
            int k = i;
            Gfx.Make("UI/Fx/confetti_" + i, "Effect sprites", 48, 48, c => Confetti(c, confetti[k], k));
        }
        Gfx.Make("UI/Buttons/card", "Buttons and cards", S, S, Card);
        Gfx.Make("UI/Buttons/card_popup", "Buttons and cards", S, S, c => Card(c, 0.96f));

        // Negative numbers select the two state rows, -1 locked and -2 unlocked; zero and up are
        // the numbered backgrounds below.
        Gfx.Make("UI/SongBG/locked", "Song rows", 1000, 220, c => SongRow(c, -1));
        Gfx.Make("UI/SongBG/unlocked", "Song rows", 1000, 220, c => SongRow(c, -2));
        // Gives bg_0 to bg_10, the same range as the i % 11 that Catalogue writes as BackgroundID;
        // keep the two counts in step.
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
        // The gradients below span the path's own bounds, so a shape of any size or position gets
        // the full run from light to dark.
        var b = path.Bounds;
        using (var g = Glow(col.A(0.55f), 10)) c.DrawPath(path, g);
        // A stroke is centred on the path and the fill then covers its inner half. Doubling the
        // width leaves the requested outline visible: 7 gives a 14-pixel stroke with 7 showing.
        using (var o = Stroke(col.Dark(0.55f), outline * 2)) c.DrawPath(path, o);
        using (var f = Shaded(Linear(0, b.Top, 0, b.Bottom, new[] { col.Light(0.35f), col, col.Dark(0.25f) }, new[] { 0f, 0.55f, 1f })))
            c.DrawPath(path, f);
        c.Save();
        // The highlight oval starts a quarter of the height above the shape, so without this clip
        // it would spill over the outline and glow.
        c.ClipPath(path, antialias: true);
        using (var gl = Shaded(Linear(0, b.Top, 0, b.Top + b.Height * 0.5f, new[] { SKColors.White.A(0.6f), SKColors.White.A(0.05f) })))
            c.DrawOval(new SKRect(b.Left + b.Width * 0.1f, b.Top - b.Height * 0.25f, b.Right - b.Width * 0.1f, b.Top + b.Height * 0.48f), gl);
        // Drops the clip before the rim is drawn; otherwise the outer half of that line would be
        // cut off.
        c.Restore();
        using (var rim = Stroke(col.Light(0.6f).A(0.7f), 2.5f)) c.DrawPath(path, rim);
    }

    /// <summary>White glyph with a soft violet shade and dark outline, readable on any button.</summary>
    static void Glyph(SKCanvas c, SKPath path, bool roundJoins = false)
    {
        var b = path.Bounds;
        // Save and Restore confine the 5-pixel downward shift to the shadow, so the outline and
        // fill stay in place.
        using (var sh = Glow(Hex("#120A2A").A(0.7f), 7)) { c.Save(); c.Translate(0, 5); c.DrawPath(path, sh); c.Restore(); }
        // Round joins grow the fill by 3 pixels a side, so the outline is widened to match: 14 / 2
        // - 3 leaves 4 pixels visible, against 10 / 2 = 5 without them.
        using (var o = Stroke(Hex("#2A0F4F"), roundJoins ? 14 : 10)) c.DrawPath(path, o);
        using (var f = Shaded(Linear(0, b.Top, 0, b.Bottom, new[] { SKColors.White, Hex("#E6DCFF"), Hex("#C9B8F0") })))
        {
            // Stroking along with the fill, using a round join, is what softens the sharp corners
            // of the polygon.
            if (roundJoins) { f.Style = SKPaintStyle.StrokeAndFill; f.StrokeWidth = 6; f.StrokeJoin = SKStrokeJoin.Round; }
            c.DrawPath(path, f);
        }
    }

    /// <summary>
    /// Takes open centre lines, which have no area to fill, and gives them body by stroking at
    /// width w.
    /// </summary>
    static void StrokeGlyph(SKCanvas c, SKPath path, float w)
    {
        using (var sh = Glow(Hex("#120A2A").A(0.7f), 7, SKPaintStyle.Stroke, w)) { c.Save(); c.Translate(0, 5); c.DrawPath(path, sh); c.Restore(); }
        // Ten pixels wider than the white line on top, so 5 show on each side; w = 26 gives a
        // 36-pixel outline.
        using (var o = Stroke(Hex("#2A0F4F"), w + 10)) c.DrawPath(path, o);
        var b = path.Bounds;
        using var f = Shaded(Linear(0, b.Top, 0, b.Bottom, new[] { SKColors.White, Hex("#C9B8F0") }));
        f.Style = SKPaintStyle.Stroke; f.StrokeWidth = w; f.StrokeCap = SKStrokeCap.Round; f.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, f);
    }
}
