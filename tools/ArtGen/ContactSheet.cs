/*
 * Lays PNG files that are already on disk out in labelled groups of square cells and saves them as
 * one picture. Write goes over the groups twice: first to add up the sheet size, then to draw
 * while y moves down by the same amounts, so both passes must use the same spacing. Pictures are
 * read back by name from Gfx.OutRoot, so they have to be written there before the call.
 */
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

/// <summary>Overview pictures of everything drawn, for checking by eye; not shipped.</summary>
static class ContactSheet
{
    public static void Write(string path, IEnumerable<(string Name, string Group, int W, int H, long Bytes)> items, int cell, int cols, bool small = false)
    {
        var groups = items.GroupBy(i => i.Group).ToList();
        const int labelH = 34, pad = 8;
        int height = pad;
        // Rows are rounded up, so a part-filled row still gets full height: 7 pictures in 3
        // columns take 3 rows. The step of y after each group repeats this sum.
        foreach (var g in groups) height += labelH + (int)Math.Ceiling(g.Count() / (double)cols) * (cell + pad);
        int width = cols * (cell + pad) + pad;

        using var surf = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surf.Canvas;
        c.Clear(Hex("#0B0718"));
        using var font = new SKFont(SKTypeface.Default, 22);
        using var text = Fill(Hex("#C9B8F0"));
        using var cellBg = Fill(Hex("#1C1436"));
        using var check = Fill(Hex("#241A45"));
        float y = pad;
        foreach (var g in groups)
        {
            c.DrawText(g.Key, pad, y + 24, font, text);
            y += labelH;
            int i = 0;
            foreach (var it in g)
            {
                float x = pad + (i % cols) * (cell + pad), yy = y + (i / cols) * (cell + pad);
                var r = new SKRect(x, yy, x + cell, yy + cell);
                c.DrawRect(r, cellBg);
                // Alternate rows start 16 pixels in, which gives a checkerboard that shows through
                // wherever a picture is transparent.
                for (int cy = 0; cy < cell; cy += 16)
                    for (int cx = (cy / 16) % 2 * 16; cx < cell; cx += 32)
                        c.DrawRect(x + cx, yy + cy, 16, 16, check);
                using var bmp = SKBitmap.Decode(Path.Combine(OutRoot, it.Name + ".png"));
                // The smaller ratio keeps the whole picture in the cell without distortion:
                // 200x100 in a cell of 100 becomes 100x50, centred.
                float s = Math.Min(cell / (float)bmp.Width, cell / (float)bmp.Height);
                float w = bmp.Width * s, h = bmp.Height * s;
                using var img = SKImage.FromBitmap(bmp);
                c.DrawImage(img, new SKRect(x + (cell - w) / 2, yy + (cell - h) / 2, x + (cell + w) / 2, yy + (cell + h) / 2),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                i++;
            }
            y += (int)Math.Ceiling(g.Count() / (double)cols) * (cell + pad);
        }
        using var snap = surf.Snapshot();
        using var sheet = SKBitmap.FromImage(snap);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // the committed overview is stored as a palette picture (small, some banding); the working sheets exactly
        if (small) File.WriteAllBytes(path, PalettePng.Encode(sheet));
        else
        {
            using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
            using var f = File.Create(path);
            data.SaveTo(f);
        }
    }
}
