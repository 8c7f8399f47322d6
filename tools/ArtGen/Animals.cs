/*
 * Draws six cartoon animals with Skia, as a head alone or as a whole character, with all sizes
 * taken from the head radius so that one set of proportions serves any scale. Nothing is kept
 * between calls; the result is only what lands on the canvas, and later shapes cover earlier ones,
 * so the order of the drawing calls is part of the picture. Character paints the glow, feet, body
 * and arms, calls Head, then lays the microphone and the holding hand over it. Head picks species
 * details through switches, while LookOf supplies the palette and Oval and PathShape give shapes a
 * common shading and outline.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>
/// A new member needs an arm in LookOf, or both Head and Character throw on their first line. The
/// switches in Head have no default, so a member missing there is drawn without ears or muzzle and
/// raises no error.
/// </summary>
enum Animal { Pig, Bear, Dog, Rabbit, Cat, Elephant }

/// <summary>Simple cute vector animals: round head, big eyes, blush, a small body holding a microphone.</summary>
static class Animals
{
    /// <summary>
    /// Some colours do double duty: Shade is darkened for the outlines, Inner also paints the dog's
    /// outer ears and eye patch, and a lightened Muzzle becomes the belly.
    /// </summary>
    record Look(SKColor Face, SKColor Shade, SKColor Inner, SKColor Muzzle);

    static Look LookOf(Animal a) => a switch
    {
        Animal.Pig => new(Hex("#FFB8D2"), Hex("#E47CA8"), Hex("#FF8FBA"), Hex("#FF9CC2")),
        Animal.Bear => new(Hex("#C08A5E"), Hex("#7F5236"), Hex("#F3D3B2"), Hex("#F3D8BC")),
        Animal.Dog => new(Hex("#F3C684"), Hex("#B8753C"), Hex("#9A5E2E"), Hex("#FFF1DC")),
        Animal.Rabbit => new(Hex("#FFFFFF"), Hex("#BBA8E6"), Hex("#FFB3CF"), Hex("#FFF4FA")),
        Animal.Cat => new(Hex("#B9A7EC"), Hex("#6E58B8"), Hex("#FFB3CF"), Hex("#E9E0FF")),
        Animal.Elephant => new(Hex("#9DB6E6"), Hex("#5B74B0"), Hex("#FFB8D2"), Hex("#B5C9EF")),
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    /// <summary>
    /// rx and ry are half-widths, and rot is in degrees, clockwise on screen. A null line leaves
    /// out the outline, and lw then has no effect, which is why such calls pass 0.
    /// </summary>
    static void Oval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor fill, SKColor? line, float lw, float rot = 0)
    {
        // The oval is built around the origin and moved into place, so rotation turns it about its
        // own centre. Restore must follow on the same canvas, or the shift and turn would carry
        // over to later shapes.
        c.Save();
        c.Translate(cx, cy);
        if (rot != 0) c.RotateDegrees(rot);
        var r = new SKRect(-rx, -ry, rx, ry);
        // The gradient starts up and to the left of the centre to suggest light from there. With
        // rx 10 and ry 20 it starts at (-3, -8) with radius 30, so the darkest tone falls near the
        // lower edge. It turns along with rot.
        using (var p = Shaded(Radial(-rx * 0.3f, -ry * 0.4f, Math.Max(rx, ry) * 1.5f, new[] { fill.Light(0.18f), fill, fill.Dark(0.1f) }, new[] { 0f, 0.6f, 1f })))
            c.DrawOval(r, p);
        if (line is { } l)
            using (var s = Stroke(l, lw)) c.DrawOval(r, s);
        c.Restore();
    }

    /// <summary>
    /// Gives a free-form path the same shading as Oval. The path holds final canvas coordinates and
    /// stays the caller's; it is not disposed here.
    /// </summary>
    static void PathShape(SKCanvas c, SKPath path, SKColor fill, SKColor line, float lw)
    {
        // The path has no centre of its own, so the gradient is placed from its bounds. A 100 by
        // 40 box at (0, 0) gives a centre of (30, 12) and a radius of 120.
        var b = path.Bounds;
        using (var p = Shaded(Radial(b.MidX - b.Width * 0.2f, b.Top + b.Height * 0.3f, Math.Max(b.Width, b.Height) * 1.2f, new[] { fill.Light(0.18f), fill, fill.Dark(0.1f) }, new[] { 0f, 0.6f, 1f })))
            c.DrawPath(path, p);
        // The outline comes after the fill because a stroke straddles the edge, and the fill would
        // otherwise hide its inner half.
        using var s = Stroke(line, lw);
        c.DrawPath(path, s);
    }

    /// <summary>Head centred at (cx, cy) with radius r.</summary>
    public static void Head(SKCanvas c, Animal a, float cx, float cy, float r)
    {
        var k = LookOf(a);
        float lw = r * 0.055f;
        var line = k.Shade.Dark(0.35f);

        // soft shadow and rim light behind the head so it reads on a dark stage
        Bloom(c, cx, cy, r * 1.9f, Hex("#FF3FA4").A(0.28f));

        // ears behind the head
        switch (a)
        {
            case Animal.Pig:
                // Here and in the loops below, s is -1 for the left side and 1 for the right.
                // Multiplying x offsets and angles by it mirrors one set of numbers across the
                // face.
                foreach (int s in new[] { -1, 1 })
                {
                    // small floppy ears folding forward
                    var ear = new SKPath();
                    ear.MoveTo(cx + s * r * 0.3f, cy - r * 0.8f);
                    ear.CubicTo(cx + s * r * 0.7f, cy - r * 1.15f, cx + s * r * 1.15f, cy - r * 0.95f, cx + s * r * 1.08f, cy - r * 0.55f);
                    ear.CubicTo(cx + s * r * 0.95f, cy - r * 0.62f, cx + s * r * 0.85f, cy - r * 0.5f, cx + s * r * 0.8f, cy - r * 0.4f);
                    ear.Close();
                    PathShape(c, ear, k.Face, line, lw);
                    var inner = new SKPath();
                    inner.MoveTo(cx + s * r * 0.45f, cy - r * 0.8f);
                    inner.CubicTo(cx + s * r * 0.75f, cy - r * 1.0f, cx + s * r * 1.0f, cy - r * 0.88f, cx + s * r * 0.98f, cy - r * 0.64f);
                    inner.LineTo(cx + s * r * 0.78f, cy - r * 0.55f);
                    inner.Close();
                    using var ip = Fill(k.Inner); c.DrawPath(inner, ip);
                }
                break;
            case Animal.Bear:
                foreach (int s in new[] { -1, 1 })
                {
                    Oval(c, cx + s * r * 0.72f, cy - r * 0.72f, r * 0.33f, r * 0.33f, k.Face, line, lw);
                    Oval(c, cx + s * r * 0.72f, cy - r * 0.72f, r * 0.19f, r * 0.19f, k.Inner, null, 0);
                }
                break;
            case Animal.Rabbit:
                foreach (int s in new[] { -1, 1 })
                {
                    // The ears lean outwards by 10 degrees and reach almost 2r above the head
                    // centre, so a rabbit needs more headroom than the other animals.
                    Oval(c, cx + s * r * 0.42f, cy - r * 1.25f, r * 0.24f, r * 0.72f, k.Face, line, lw, s * 10);
                    Oval(c, cx + s * r * 0.42f, cy - r * 1.2f, r * 0.12f, r * 0.52f, k.Inner, null, 0, s * 10);
                }
                break;
            case Animal.Cat:
                foreach (int s in new[] { -1, 1 })
                {
                    using var ear = Polygon(new SKPoint(cx + s * r * 0.22f, cy - r * 0.85f), new SKPoint(cx + s * r * 0.8f, cy - r * 1.18f), new SKPoint(cx + s * r * 0.92f, cy - r * 0.35f));
                    PathShape(c, ear, k.Face, line, lw);
                    using var inner = Polygon(new SKPoint(cx + s * r * 0.38f, cy - r * 0.8f), new SKPoint(cx + s * r * 0.76f, cy - r * 1.0f), new SKPoint(cx + s * r * 0.82f, cy - r * 0.5f));
                    using var ip = Fill(k.Inner); c.DrawPath(inner, ip);
                }
                break;
            case Animal.Elephant:
                foreach (int s in new[] { -1, 1 })
                {
                    // The ears spread to about 1.6r on either side of the centre, which makes this
                    // the widest head.
                    Oval(c, cx + s * r * 0.98f, cy - r * 0.05f, r * 0.62f, r * 0.78f, k.Face, line, lw, s * -12);
                    Oval(c, cx + s * r * 1.02f, cy - r * 0.02f, r * 0.42f, r * 0.58f, k.Inner, null, 0, s * -12);
                }
                break;
        }

        // head
        if (a == Animal.Dog || a == Animal.Pig) Oval(c, cx, cy, r * 1.02f, r * 0.94f, k.Face, line, lw);
        else Oval(c, cx, cy, r, r * 0.92f, k.Face, line, lw);

        // The dog is absent from the ear switch above because its ears hang in front and must be
        // drawn after the skull. The patch also has to come before the eyes, since one eye sits on
        // it.
        if (a == Animal.Dog)
        {
            // a patch over one eye and floppy ears in front
            Oval(c, cx + r * 0.38f, cy - r * 0.1f, r * 0.26f, r * 0.28f, k.Inner.Light(0.35f), null, 0, 20);
            foreach (int s in new[] { -1, 1 })
            {
                var ear = new SKPath();
                ear.MoveTo(cx + s * r * 0.45f, cy - r * 0.8f);
                ear.CubicTo(cx + s * r * 1.35f, cy - r * 0.9f, cx + s * r * 1.3f, cy + r * 0.3f, cx + s * r * 1.0f, cy + r * 0.35f);
                ear.CubicTo(cx + s * r * 0.75f, cy + r * 0.38f, cx + s * r * 0.7f, cy - r * 0.3f, cx + s * r * 0.45f, cy - r * 0.8f);
                ear.Close();
                PathShape(c, ear, k.Inner, line, lw);
            }
        }

        // muzzle
        switch (a)
        {
            case Animal.Pig:
                Oval(c, cx, cy + r * 0.25f, r * 0.34f, r * 0.24f, k.Muzzle, line, lw * 0.8f);
                foreach (int s in new[] { -1, 1 }) Oval(c, cx + s * r * 0.12f, cy + r * 0.25f, r * 0.055f, r * 0.09f, k.Shade.Dark(0.3f), null, 0);
                break;
            case Animal.Bear:
            case Animal.Dog:
                Oval(c, cx, cy + r * 0.32f, r * 0.36f, r * 0.27f, k.Muzzle, null, 0);
                Oval(c, cx, cy + r * 0.2f, r * 0.13f, r * 0.09f, Hex("#2A1830"), null, 0);
                break;
            case Animal.Rabbit:
            case Animal.Cat:
                Oval(c, cx - r * 0.12f, cy + r * 0.3f, r * 0.15f, r * 0.12f, k.Muzzle, null, 0);
                Oval(c, cx + r * 0.12f, cy + r * 0.3f, r * 0.15f, r * 0.12f, k.Muzzle, null, 0);
                // Stroking as well as filling with round joins softens the triangle's corners and
                // grows it by 0.025r on each side.
                using (var nose = Polygon(new SKPoint(cx - r * 0.08f, cy + r * 0.15f), new SKPoint(cx + r * 0.08f, cy + r * 0.15f), new SKPoint(cx, cy + r * 0.24f)))
                using (var np = Fill(Hex("#FF6FA6"))) { np.StrokeWidth = r * 0.05f; np.StrokeJoin = SKStrokeJoin.Round; np.Style = SKPaintStyle.StrokeAndFill; c.DrawPath(nose, np); }
                break;
        }

        // eyes
        foreach (int s in new[] { -1, 1 })
        {
            float ex = cx + s * r * 0.4f, ey = cy - r * 0.08f;
            Oval(c, ex, ey, r * 0.13f, r * 0.16f, Hex("#1B1030"), null, 0);
            using var w = Fill(SKColors.White);
            // The glints are not multiplied by s, so both eyes catch the light on the same side
            // instead of mirroring each other.
            c.DrawCircle(ex + r * 0.04f, ey - r * 0.06f, r * 0.05f, w);
            c.DrawCircle(ex - r * 0.045f, ey + r * 0.06f, r * 0.022f, w);
            Oval(c, cx + s * r * 0.62f, cy + r * 0.22f, r * 0.14f, r * 0.08f, Hex("#FF6FA6").A(0.55f), null, 0);
        }

        // mouth
        using (var m = Stroke(Hex("#3A1D3A"), r * 0.04f))
        {
            // The mouth sits just under whatever is above it: the pig's snout ends at 0.49r and
            // its mouth starts at 0.52r, while the bear's nose ends at 0.29r and its mouth starts
            // at 0.33r. The elephant's mouth is covered by the trunk later.
            float my = a switch { Animal.Pig => cy + r * 0.52f, Animal.Bear or Animal.Dog => cy + r * 0.33f, _ => cy + r * 0.36f };
            var mp = new SKPath();
            mp.MoveTo(cx - r * 0.12f, my);
            mp.QuadTo(cx - r * 0.06f, my + r * 0.08f, cx, my);
            mp.QuadTo(cx + r * 0.06f, my + r * 0.08f, cx + r * 0.12f, my);
            c.DrawPath(mp, m);
            if (a == Animal.Dog)
            {
                using var t = Fill(Hex("#FF6F8E"));
                c.DrawOval(new SKRect(cx - r * 0.07f, my + r * 0.02f, cx + r * 0.07f, my + r * 0.16f), t);
            }
        }

        // Whiskers fan out because the spacing grows from 0.06r at the inner end to 0.13r at the
        // outer end. With r at 100 the inner ends lie 24, 30 and 36 below the centre, and the
        // outer ends 11, 24 and 37.
        if (a == Animal.Cat)
            using (var wk = Stroke(line.A(0.8f), r * 0.025f))
                foreach (int s in new[] { -1, 1 })
                    for (int i = -1; i <= 1; i++)
                        c.DrawLine(cx + s * r * 0.3f, cy + r * 0.3f + i * r * 0.06f, cx + s * r * 0.82f, cy + r * 0.24f + i * r * 0.13f, wk);

        if (a == Animal.Elephant)
        {
            // trunk curling up at the end, drawn over the face
            var tr = new SKPath();
            // The path runs down the left edge, round the curled tip and back up the right edge;
            // Close then joins the two sides at the root between the eyes.
            tr.MoveTo(cx - r * 0.16f, cy + r * 0.05f);
            tr.CubicTo(cx - r * 0.2f, cy + r * 0.6f, cx - r * 0.1f, cy + r * 1.0f, cx + r * 0.3f, cy + r * 0.98f);
            tr.CubicTo(cx + r * 0.48f, cy + r * 0.96f, cx + r * 0.5f, cy + r * 0.74f, cx + r * 0.36f, cy + r * 0.72f);
            tr.CubicTo(cx + r * 0.28f, cy + r * 0.72f, cx + r * 0.26f, cy + r * 0.8f, cx + r * 0.18f, cy + r * 0.78f);
            tr.CubicTo(cx + r * 0.1f, cy + r * 0.76f, cx + r * 0.14f, cy + r * 0.5f, cx + r * 0.16f, cy + r * 0.05f);
            tr.Close();
            PathShape(c, tr, k.Face, line, lw);
            using var ring = Stroke(k.Shade.A(0.6f), r * 0.025f);
            for (int i = 0; i < 3; i++) c.DrawLine(cx - r * 0.14f, cy + r * (0.3f + i * 0.16f), cx + r * 0.15f, cy + r * (0.3f + i * 0.16f), ring);
        }
    }

    /// <summary>Whole character: body with a microphone and the head on top; (cx, cy) is the head centre.</summary>
    public static void Character(SKCanvas c, Animal a, float cx, float cy, float r, SKColor accent)
    {
        var k = LookOf(a);
        float lw = r * 0.055f;
        var line = k.Shade.Dark(0.35f);
        // The body centre is 1.45r below the head centre, so the body top at 0.59r is tucked under
        // the head and no neck is needed. The feet end about 2.43r below the head centre, which
        // sets the room needed underneath.
        float by = cy + r * 1.45f;

        Bloom(c, cx, by, r * 2.2f, accent.A(0.35f));
        // feet
        foreach (int s in new[] { -1, 1 }) Oval(c, cx + s * r * 0.42f, by + r * 0.78f, r * 0.3f, r * 0.2f, k.Face.Dark(0.05f), line, lw);
        // body
        Oval(c, cx, by, r * 0.78f, r * 0.86f, k.Face, line, lw);
        Oval(c, cx, by + r * 0.12f, r * 0.48f, r * 0.55f, k.Muzzle.Light(0.3f), null, 0);
        // a little star badge on the chest in the accent colour
        using (var sp = Fill(accent)) RoundStar(c, cx, by - r * 0.2f, r * 0.14f, sp);
        // left arm waving; the right hand holds a glowing microphone up to the chin
        Oval(c, cx - r * 0.78f, by - r * 0.25f, r * 0.2f, r * 0.36f, k.Face, line, lw, 40);
        Oval(c, cx + r * 0.66f, by - r * 0.2f, r * 0.2f, r * 0.34f, k.Face, line, lw, -30);
        // The head goes over the body and arms but under the microphone, which would otherwise
        // disappear behind the chin.
        Head(c, a, cx, cy, r);
        float mx = cx + r * 0.62f, my = cy + r * 0.78f;
        // The handle starts almost at the centre of the hand drawn last, so that hand hides its
        // lower end and appears to grip it.
        using (var h = Stroke(Hex("#3A2A5A"), r * 0.13f)) c.DrawLine(mx + r * 0.1f, by - r * 0.3f, mx, my + r * 0.1f, h);
        Bloom(c, mx, my, r * 0.55f, accent.A(0.75f));
        Oval(c, mx, my, r * 0.19f, r * 0.19f, Hex("#E8E0FF"), Hex("#3A2A5A"), lw * 0.8f);
        // The grille lines stop at 0.15r from the middle, which keeps even the outer two inside
        // the ball of radius 0.19r.
        using (var g = Stroke(Hex("#9A8CC8"), r * 0.02f))
            for (int i = -1; i <= 1; i++) c.DrawLine(mx + i * r * 0.08f, my - r * 0.15f, mx + i * r * 0.08f, my + r * 0.15f, g);
        Oval(c, mx + r * 0.12f, by - r * 0.32f, r * 0.16f, r * 0.15f, k.Face, line, lw);
    }
}
