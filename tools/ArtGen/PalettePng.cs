using System.IO.Compression;
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Writes an opaque picture as an 8-bit palette PNG: median-cut palette of 256 colours and a light
/// ordered dither, so the big soft backgrounds stay small without visible banding.
/// </summary>
static class PalettePng
{
    const int Bits = 6, Levels = 1 << Bits;

    public static byte[] Encode(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = bmp.GetPixel(x, y);
                px[y * w + x] = (uint)(c.Red << 16 | c.Green << 8 | c.Blue);
            }

        var hist = new int[Levels * Levels * Levels];
        foreach (var p in px) hist[Key(p)]++;
        var palette = MedianCut(hist, 256);

        // nearest palette entry for every key, filled on demand
        var map = new short[hist.Length];
        Array.Fill(map, (short)-1);

        int[] bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };
        var rows = new byte[h * (w + 1)];
        for (int y = 0; y < h; y++)
        {
            rows[y * (w + 1)] = 0;
            for (int x = 0; x < w; x++)
            {
                uint p = px[y * w + x];
                int d = (bayer[(y & 3) * 4 + (x & 3)] - 7) / 3; // about ±2.5 levels
                int r = Math.Clamp((int)(p >> 16 & 255) + d, 0, 255), g = Math.Clamp((int)(p >> 8 & 255) + d, 0, 255), b = Math.Clamp((int)(p & 255) + d, 0, 255);
                int k = (r >> (8 - Bits)) << (2 * Bits) | (g >> (8 - Bits)) << Bits | (b >> (8 - Bits));
                if (map[k] < 0) map[k] = (short)Nearest(palette, r, g, b);
                rows[y * (w + 1) + 1 + x] = (byte)map[k];
            }
        }

        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        ihdr[8] = 8; ihdr[9] = 3; // 8-bit indexed
        Chunk(ms, "IHDR", ihdr);
        var plte = new byte[palette.Count * 3];
        for (int i = 0; i < palette.Count; i++) { plte[i * 3] = palette[i].r; plte[i * 3 + 1] = palette[i].g; plte[i * 3 + 2] = palette[i].b; }
        Chunk(ms, "PLTE", plte);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(rows);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static int Key(uint p) => (int)((p >> (16 + 8 - Bits)) & (Levels - 1)) << (2 * Bits) | (int)((p >> (8 + 8 - Bits)) & (Levels - 1)) << Bits | (int)((p >> (8 - Bits)) & (Levels - 1));

    static int Nearest(List<(byte r, byte g, byte b)> pal, int r, int g, int b)
    {
        int best = 0, bd = int.MaxValue;
        for (int i = 0; i < pal.Count; i++)
        {
            int dr = pal[i].r - r, dg = pal[i].g - g, db = pal[i].b - b;
            int d = dr * dr * 3 + dg * dg * 4 + db * db * 2;
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    static List<(byte r, byte g, byte b)> MedianCut(int[] hist, int n)
    {
        var cols = new List<(int r, int g, int b, int n)>();
        for (int k = 0; k < hist.Length; k++)
            if (hist[k] > 0) cols.Add((k >> (2 * Bits), (k >> Bits) & (Levels - 1), k & (Levels - 1), hist[k]));
        var boxes = new List<List<(int r, int g, int b, int n)>> { cols };
        while (boxes.Count < n)
        {
            // split the box with the largest weighted spread
            int bi = -1; long bs = 0; int axis = 0;
            for (int i = 0; i < boxes.Count; i++)
            {
                var bx = boxes[i];
                if (bx.Count < 2) continue;
                int[] lo = { 99, 99, 99 }, hi = { -1, -1, -1 };
                long wsum = 0;
                foreach (var c in bx)
                {
                    lo[0] = Math.Min(lo[0], c.r); hi[0] = Math.Max(hi[0], c.r);
                    lo[1] = Math.Min(lo[1], c.g); hi[1] = Math.Max(hi[1], c.g);
                    lo[2] = Math.Min(lo[2], c.b); hi[2] = Math.Max(hi[2], c.b);
                    wsum += c.n;
                }
                int ax = 0;
                for (int a = 1; a < 3; a++) if (hi[a] - lo[a] > hi[ax] - lo[ax]) ax = a;
                long score = (hi[ax] - lo[ax]) * (long)Math.Sqrt(wsum);
                if (score > bs) { bs = score; bi = i; axis = ax; }
            }
            if (bi < 0) break;
            var box = boxes[bi];
            box.Sort((x, y) => axis == 0 ? x.r.CompareTo(y.r) : axis == 1 ? x.g.CompareTo(y.g) : x.b.CompareTo(y.b));
            long total = box.Sum(c => (long)c.n), acc = 0;
            int cut = 1;
            for (int i = 0; i < box.Count - 1; i++) { acc += box[i].n; if (acc * 2 >= total) { cut = i + 1; break; } }
            boxes[bi] = box.GetRange(0, cut);
            boxes.Add(box.GetRange(cut, box.Count - cut));
        }
        var pal = new List<(byte, byte, byte)>();
        float step = 255f / (Levels - 1);
        foreach (var bx in boxes)
        {
            double r = 0, g = 0, b = 0, t = 0;
            foreach (var c in bx) { r += c.r * c.n; g += c.g * c.n; b += c.b * c.n; t += c.n; }
            pal.Add(((byte)Math.Round(r / t * step), (byte)Math.Round(g / t * step), (byte)Math.Round(b / t * step)));
        }
        return pal;
    }

    static void BE(byte[] a, int o, int v) { a[o] = (byte)(v >> 24); a[o + 1] = (byte)(v >> 16); a[o + 2] = (byte)(v >> 8); a[o + 3] = (byte)v; }

    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t); s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in t.Concat(data)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var cb = new byte[4]; BE(cb, 0, (int)~crc);
        s.Write(cb);
    }
}
