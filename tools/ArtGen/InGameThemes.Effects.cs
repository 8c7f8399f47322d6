/*
 * Draws the touch, hold, hit and start effects of a theme, one still picture per call. MakeTheme
 * calls an animated method once per frame with a rising k, and the method works out the whole
 * picture from the theme and k, keeping nothing between calls. Where pieces are scattered, a new
 * Random with a fixed seed plus the theme index repeats the same numbers in each frame, so the
 * pieces move instead of jumping about. Burst and Keep pass their sparks to Particle, which picks
 * the shape by theme style. Fixed coordinates here match the picture sizes set in MakeTheme.
 */
using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

static partial class InGameThemes
{
    // ---------- effects (k runs 0..1 over the frames) ----------

    static float EaseOut(float k) => 1 - (1 - k) * (1 - k);

    static void Burst(SKCanvas c, Theme t, float k, int size, int seed)
    {
        // e runs ahead of k, so growth is quick at first and then slows: k 0.5 gives e 0.75, and k
        // 5/6, the last of six frames, gives about 0.97. fade drops evenly.
        float cx = size / 2f, cy = size / 2f, e = EaseOut(k), fade = 1 - k;
        Bloom(c, cx, cy, size * 0.45f * (0.5f + e * 0.5f), t.Main.A(0.8f * fade));
        using (var ring = Glow(t.Second.Light(0.4f).A(fade), 3, SKPaintStyle.Stroke, 10 * fade + 2))
            c.DrawCircle(cx, cy, 20 + e * size * 0.36f, ring);
        // Each spark takes three numbers in a fixed order: angle, distance, size. A draw that
        // depended on k would shuffle the sparks from frame to frame.
        var rng = new Random(seed + t.Index);
        for (int i = 0; i < 10; i++)
        {
            double a = i / 10.0 * 2 * Math.PI + rng.NextDouble() * 0.4;
            float d = (0.15f + 0.7f * e) * size * 0.45f * (0.7f + 0.3f * (float)rng.NextDouble());
            float x = cx + (float)Math.Cos(a) * d, y = cy + (float)Math.Sin(a) * d;
            // 57.3 turns radians into degrees, so a spark is turned to match its direction and
            // then spins on by up to 90 degrees.
            Particle(c, t, x, y, (12 + 8 * (float)rng.NextDouble()) * (1 - k * 0.7f), (i % 2 == 0 ? SKColors.White : t.Second.Light(0.5f)).A(fade), (float)(a * 57.3 + k * 90));
        }
    }

    static void Keep(SKCanvas c, Theme t, float k)
    {
        float cx = 100, cy = 100;
        // One full sine over k: the four frames at 0, 0.25, 0.5 and 0.75 scale the bloom radius by
        // 0.8, 1.0, 0.8 and 0.6.
        float pulse = 0.8f + 0.2f * (float)Math.Sin(k * Math.PI * 2);
        Bloom(c, cx, cy, 95 * pulse, t.Main.A(0.9f));
        Bloom(c, cx, cy, 50, SKColors.White.A(0.9f));
        var rng = new Random(31 + t.Index);
        for (int i = 0; i < 6; i++)
        {
            double a = rng.NextDouble() * 2 * Math.PI + k * 2;
            // The remainder wraps a spark from the outer end back to the inner one, so the
            // distance stays between 30 and 80. A random 0.6 gives 60 at k 0, and at k 0.75 the
            // sum 1.35 wraps to 0.35 and gives 47.5.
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
                // The petal path is built around the origin, so the canvas is moved and turned to
                // place it. Without the Restore, the next spark would inherit the shift.
                c.Save(); c.Translate(x, y); c.RotateDegrees(rot);
                var pp = new SKPath();
                pp.MoveTo(0, -r); pp.QuadTo(r * 0.8f, -r * 0.2f, 0, r * 0.8f); pp.QuadTo(-r * 0.8f, -r * 0.2f, 0, -r); pp.Close();
                // Alpha is a byte, so dividing by 255 gives a fraction, and the glow weakens
                // together with the spark it surrounds.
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
                // The turns add up, and twelve steps of 30 degrees make a full circle. A ray tip
                // lies 40 + 110 * e from the centre, the same radius as the ring below; at k 5/6
                // that is about 147 of the 160 available.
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
        // The numbers below are laid out for a 540 square and shrink to the 400 picture, so the
        // centre 270 lands on 200. The scale is set before Save and therefore stays on the canvas
        // after the return.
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
            // Squashing about y 80 leaves the disc 135 * 0.55, about 74, above and below the line,
            // which fits the 160 high picture. Unscaled, it would be cut off.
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

    /// <summary>
    /// Builds 32 shards: 16 points on the tile edge make 16 wedges around the impact, each split
    /// into an inner triangle and an outer piece. At k 0 no shard has moved, so MakeTheme also uses
    /// that state as the tapped tile for themes with EffectHit 1.
    /// </summary>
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
        // Sorting by angle around the impact makes list neighbours neighbours on the rim too; in
        // any other order the wedges would overlap. This needs the impact point to lie inside the
        // tile.
        edge.Sort((a, b) => Math.Atan2(a.Y - hit.Y, a.X - hit.X).CompareTo(Math.Atan2(b.Y - hit.Y, b.X - hit.X)));
        // One stored fraction per edge point, so the two wedges that share a spoke place their
        // crack at the same spot and leave no gap.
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
            // Shards move off in proportion to their distance from the impact, and the squared
            // term adds a fall: at k 0.8, e is 0.96 and the fall about 46 pixels.
            float dx = (mid.X - hit.X) * 0.35f * e, dy = (mid.Y - hit.Y) * 0.2f * e + 50 * e * e;
            float rot = rng.Rnd(-30, 30) * e;
            c.Save();
            // The last call applies first: the shard's middle goes to the origin, is turned there,
            // then is carried out to its drifted place. Each shard thus tilts about its own
            // middle.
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
        // Of the five frames only the first two get the flash, with strength 0.6 at k 0 and 0.2 at
        // k 0.2.
        if (k < 0.3f) Bloom(c, hit.X, hit.Y, 90, SKColors.White.A(0.6f * (1 - k / 0.3f)));
    }

    static void MusicNotes(SKCanvas c, Theme t, float k)
    {
        var rng = new Random(55 + t.Index);
        // Full strength up to k 0.7, then a straight drop; the last of six frames, at k 5/6, still
        // has about 0.56.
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
