/*
 * Turns a bitmap into the bytes of an indexed PNG in two passes over its pixels. Encode first
 * counts the pixels in coarse colour cells, and MedianCut reduces those cells to a palette. The
 * second pass dithers the pixels and finds their entry through Nearest, remembering the answer per
 * cell. Encode then writes the file through Chunk, which adds the length and CRC that PNG demands.
 * With alpha, entry 0 is kept for clear pixels, and the counting, the palette size and the search
 * all rely on that.
 */
using System.IO.Compression;
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Writes a picture as an 8-bit palette PNG (with a transparency table when it has alpha):
/// median-cut palette of 256 entries and a light ordered dither, so soft glows and big
/// backgrounds stay small without visible banding.
/// </summary>
static class PalettePng
{
    /// <summary>
    /// Inside MedianCut the channels are cell numbers (0..63 or 0..31) and N is a pixel count; in
    /// the finished palette they are 0..255 and N is 0.
    /// </summary>
    record struct Col(int R, int G, int B, int A, int N);

    public static byte[] Encode(SKBitmap src, bool alpha = false)
    {
        int w = src.Width, h = src.Height;
        // Bits kept per channel: 3 * 6 = 18 bits give 262,144 cells without alpha, 4 * 5 = 20 bits
        // give 1,048,576 with it.
        int cb = alpha ? 5 : 6, ab = alpha ? 5 : 0;
        // unpremultiplied 8-bit RGBA
        var bytes = new byte[w * h * 4];
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { src.PeekPixels().ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), pin.AddrOfPinnedObject(), w * 4); }
        finally { pin.Free(); }

        // Packs the top bits as R, G, B, A from high to low. MedianCut unpacks the same layout, so
        // change both together. Opaque (255, 128, 0) gives 63 << 12 | 32 << 6 | 0 = 260096.
        int Key(int r, int g, int b, int a) =>
            ((r >> (8 - cb)) << (2 * cb + ab)) | ((g >> (8 - cb)) << (cb + ab)) | ((b >> (8 - cb)) << ab) | (ab > 0 ? a >> (8 - ab) : 0);

        var hist = new int[1 << (3 * cb + ab)];
        for (int i = 0; i < w * h; i++)
        {
            int a = alpha ? bytes[i * 4 + 3] : 255;
            if (a < 4) continue; // fully clear pixels get their own entry
            hist[Key(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], a)]++;
        }
        // One entry fewer with alpha, since the clear entry inserted at 0 brings the total to at
        // most 256, the limit of a byte index.
        var palette = MedianCut(hist, alpha ? 255 : 256, cb, ab);
        if (alpha) palette.Insert(0, new Col(0, 0, 0, 0, 0));

        // Palette index per cell, -1 until first needed. The first dithered pixel to fall in a
        // cell settles the answer for the whole cell.
        var map = new short[hist.Length];
        Array.Fill(map, (short)-1);
        int[] bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };
        var rows = new byte[h * (w + 1)];
        for (int y = 0; y < h; y++)
        {
            // PNG puts a filter byte before each row, hence the stride of w + 1; 0 means
            // unfiltered.
            rows[y * (w + 1)] = 0;
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                int a0 = alpha ? bytes[i * 4 + 3] : 255;
                byte idx;
                if (a0 < 4) idx = 0;
                else
                {
                    // Integer division turns -7..8 into -3..4 with alpha and -2..2 without.
                    int d = (bayer[(y & 3) * 4 + (x & 3)] - 7) / (alpha ? 2 : 3);
                    int r = Math.Clamp(bytes[i * 4] + d, 0, 255), g = Math.Clamp(bytes[i * 4 + 1] + d, 0, 255), b = Math.Clamp(bytes[i * 4 + 2] + d, 0, 255);
                    // The floor of 4 keeps a faint but visible pixel on the visible side of the
                    // clear threshold after dithering.
                    int a = alpha ? Math.Clamp(a0 + d, 4, 255) : 255;
                    int k = Key(r, g, b, a);
                    if (map[k] < 0) map[k] = (short)Nearest(palette, r, g, b, a, alpha);
                    idx = (byte)map[k];
                }
                rows[y * (w + 1) + 1 + x] = idx;
            }
        }

        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        ihdr[8] = 8; ihdr[9] = 3; // 8-bit indexed
        Chunk(ms, "IHDR", ihdr);
        var plte = new byte[palette.Count * 3];
        for (int i = 0; i < palette.Count; i++) { plte[i * 3] = (byte)palette[i].R; plte[i * 3 + 1] = (byte)palette[i].G; plte[i * 3 + 2] = (byte)palette[i].B; }
        Chunk(ms, "PLTE", plte);
        // PNG wants tRNS after PLTE and before IDAT, with its alpha values in palette order.
        if (alpha) Chunk(ms, "tRNS", palette.Select(p => (byte)p.A).ToArray());
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before z is read, or the end of the stream would be
            // missing.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(rows);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static int Nearest(List<Col> pal, int r, int g, int b, int a, bool alpha)
    {
        int best = 0; long bd = long.MaxValue;
        // Starting at 1 with alpha keeps visible pixels off the clear entry. On a tie the lower
        // index wins.
        for (int i = alpha ? 1 : 0; i < pal.Count; i++)
        {
            var p = pal[i];
            long dr = p.R - r, dg = p.G - g, db = p.B - b, da = p.A - a;
            // colour errors matter less where the pixel is faint
            long d = (dr * dr * 3 + dg * dg * 4 + db * db * 2) * (alpha ? Math.Min(p.A, a) + 16 : 255) + da * da * 9 * 255;
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    static List<Col> MedianCut(int[] hist, int n, int cb, int ab)
    {
        var cols = new List<Col>();
        int cm = (1 << cb) - 1, am = (1 << ab) - 1;
        for (int k = 0; k < hist.Length; k++)
            if (hist[k] > 0)
                cols.Add(new Col(k >> (2 * cb + ab), (k >> (cb + ab)) & cm, (k >> ab) & cm, ab > 0 ? k & am : 0, hist[k]));
        var boxes = new List<List<Col>> { cols };
        // channel ranges in 0..255 units so that colour and alpha compare fairly
        float cs = 255f / cm, asc = ab > 0 ? 255f / am : 0;
        while (boxes.Count < n)
        {
            int bi = -1; double bs = 0; int axis = 0;
            for (int i = 0; i < boxes.Count; i++)
            {
                var bx = boxes[i];
                if (bx.Count < 2) continue;
                int[] lo = { 999, 999, 999, 999 }, hi = { -1, -1, -1, -1 };
                long wsum = 0;
                foreach (var c in bx)
                {
                    int[] v = { c.R, c.G, c.B, c.A };
                    for (int a = 0; a < 4; a++) { lo[a] = Math.Min(lo[a], v[a]); hi[a] = Math.Max(hi[a], v[a]); }
                    wsum += c.N;
                }
                float[] span = { (hi[0] - lo[0]) * cs, (hi[1] - lo[1]) * cs * 1.15f, (hi[2] - lo[2]) * cs * 0.85f, (hi[3] - lo[3]) * asc * 1.2f };
                int ax = 0;
                for (int a = 1; a < 4; a++) if (span[a] > span[ax]) ax = a;
                // The root favours boxes with many pixels without letting a huge flat background
                // take all the splits.
                double score = span[ax] * Math.Sqrt(wsum);
                if (score > bs) { bs = score; bi = i; axis = ax; }
            }
            // No box has two different cells left, so the palette may end up smaller than n.
            if (bi < 0) break;
            var box = boxes[bi];
            box.Sort((x, y) => axis switch { 0 => x.R.CompareTo(y.R), 1 => x.G.CompareTo(y.G), 2 => x.B.CompareTo(y.B), _ => x.A.CompareTo(y.A) });
            long total = box.Sum(c => (long)c.N), acc = 0;
            int cut = 1;
            // Cuts at the weighted median and leaves both halves non-empty: counts 1, 1, 2 reach
            // half of 4 at the second cell, so cut is 2.
            for (int i = 0; i < box.Count - 1; i++) { acc += box[i].N; if (acc * 2 >= total) { cut = i + 1; break; } }
            boxes[bi] = box.GetRange(0, cut);
            boxes.Add(box.GetRange(cut, box.Count - cut));
        }
        var pal = new List<Col>();
        foreach (var bx in boxes)
        {
            double r = 0, g = 0, b = 0, a = 0, t = 0;
            foreach (var c in bx) { r += c.R * c.N; g += c.G * c.N; b += c.B * c.N; a += c.A * c.N; t += c.N; }
            // Happens when the histogram is empty, as for a fully clear picture.
            if (t == 0) continue;
            pal.Add(new Col((int)Math.Round(r / t * cs), (int)Math.Round(g / t * cs), (int)Math.Round(b / t * cs), ab > 0 ? (int)Math.Round(a / t * asc) : 255, 0));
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
        // The CRC covers the type and the data but not the length.
        uint crc = 0xFFFFFFFF;
        foreach (var b in t.Concat(data)) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var cb = new byte[4]; BE(cb, 0, (int)~crc);
        s.Write(cb);
    }
}
