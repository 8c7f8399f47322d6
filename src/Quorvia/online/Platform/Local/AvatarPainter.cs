/*
 * Draws the picture that the local social sign-in returns for a picture request, using only
 * arithmetic and a small glyph table, with no image file or font. Paint is the entry point: it
 * takes a fill colour from ColourOf and a bitmap chosen by Initial and GlyphOf, then works out
 * each pixel on its own. The glyph table is only read once built and every call fills its own
 * buffer, so calls do not affect each other.
 */
using System.Globalization;
using System.Text;

namespace Quorvia.Online.Platform;

/// <summary>
/// The local accounts' pictures: a disc in a colour picked from the id with the name's initial
/// in white ("?" when the name is unknown or its initial has no glyph here). Same id and name,
/// same picture.
/// </summary>
public static class AvatarPainter
{
    public const int SIZE = 128;

    public static GraphPicture Paint(string id, string? name, int size)
    {
        var rgba = new byte[size * size * 4];
        var (r, g, b) = ColourOf(id);
        var glyph = GlyphOf(Initial(name));
        float centre = size / 2f, radius = size / 2f - 1;
        // The glyph is 5 × 7 cells, drawn half the picture high.
        float cell = size * 0.5f / 7f;
        // Puts the middle of the glyph on the middle of the disc. At size 128 a cell is about 9.14
        // pixels, so the glyph spans x from about 41.1 to 86.9 and y from 32 to 96.
        float gx = centre - cell * 2.5f, gy = centre - cell * 3.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                // Gives the rim a one-pixel soft edge from the distance between pixel centre and
                // disc centre. With radius 63, cover is 1 up to distance 62.5, 0.5 at 63 and 0
                // from 63.5.
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                // Skipped pixels keep the new array's zeros, which makes the corners fully
                // transparent.
                if (cover <= 0) continue;
                int i = (y * size + x) * 4;
                // Floor matters left of and above the glyph: at size 128, x = 40 gives about
                // -0.07, which floors to -1 and is rejected below, while a bare cast would give 0
                // and widen the first column.
                int col = (int)MathF.Floor((x + 0.5f - gx) / cell), row = (int)MathF.Floor((y + 0.5f - gy) / cell);
                bool ink = col is >= 0 and < 5 && row is >= 0 and < 7 && glyph[row][col] == '#';
                rgba[i] = ink ? (byte)255 : r;
                rgba[i + 1] = ink ? (byte)255 : g;
                rgba[i + 2] = ink ? (byte)255 : b;
                // Only alpha carries the soft edge; the colour bytes stay at full strength, not
                // multiplied by alpha.
                rgba[i + 3] = (byte)MathF.Round(cover * 255);
            }
        return new GraphPicture(size, size, rgba);
    }

    /// <summary>The first letter or digit of the name, upper case and without accents; '?' without one.</summary>
    public static char Initial(string? name)
    {
        if (string.IsNullOrEmpty(name)) return '?';
        // FormD splits an accented letter into its base letter and combining marks, so "Émile"
        // yields E.
        foreach (var ch in name.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark) continue;
            if (!char.IsLetterOrDigit(ch)) continue;
            // The letter đ has no decomposition into d plus a mark, so it is mapped by hand.
            var up = char.ToUpperInvariant(ch == 'đ' || ch == 'Đ' ? 'D' : ch);
            // The first letter or digit settles the answer: when it has no glyph the result is
            // '?', and later characters are not tried.
            return Glyphs.ContainsKey(up) ? up : '?';
        }
        return '?';
    }

    private static string[] GlyphOf(char c) => Glyphs.TryGetValue(c, out var g) ? g : Glyphs['?'];

    // FNV-1a over the id picks a hue; saturation and brightness stay fixed so the initial reads well.
    private static (byte, byte, byte) ColourOf(string id)
    {
        uint h = 2166136261;
        // The multiplication is meant to wrap at 32 bits. Each step mixes in a whole UTF-16 unit,
        // and changing any of this would recolour existing accounts.
        foreach (var ch in id ?? "") { h ^= ch; h *= 16777619; }
        float hue = h % 360, s = 0.55f, v = 0.78f;
        // Usual HSV to RGB conversion: c is the spread between the strongest and weakest channel,
        // xx the middle one, and m lifts all three. Hue 90 gives xx = 0.2145 and m = 0.351, which
        // ends as (144, 198, 89).
        float c = v * s, xx = c * (1 - MathF.Abs(hue / 60f % 2 - 1)), m = v - c;
        var (r, g, b) = (hue / 60) switch
        {
            < 1 => (c, xx, 0f),
            < 2 => (xx, c, 0f),
            < 3 => (0f, c, xx),
            < 4 => (0f, xx, c),
            < 5 => (xx, 0f, c),
            _ => (c, 0f, xx),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>
    /// Paint indexes these without checking their size, so each entry needs seven rows of five
    /// characters. Keys must be upper case or digits to be found by Initial, and '?' must stay
    /// because GlyphOf falls back to it.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['?'] = [".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.."],
    };
}
