using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quorvia.Engine;
using Raylib_cs;

namespace Quorvia.Desktop;

/// <summary>
/// The game's text faces: a Latin face (with Vietnamese letters) and a Hangul face, both found on
/// the system at run time. Only the glyphs the texts need are loaded; a Hangul syllable seen for
/// the first time is added at the end of the frame.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    private const int LOAD_SIZE = 72, PADDING = 4;
    private string? m_latinPath, m_hangulPath;
    private Font m_latin, m_hangul;
    private bool m_hasLatin, m_hasHangul;
    private readonly SortedSet<int> m_hangulGlyphs = new();
    private readonly HashSet<int> m_pending = new();
    // Finding and rasterising the faces runs beside the window's and the game's start; the atlases
    // go to the GPU on the main thread the first time text is measured or drawn.
    private Task<(Raster? latin, Raster? hangul)>? m_loading;

    public string Describe()
    {
        EnsureLoaded();
        return $"latin={(m_hasLatin ? m_latinPath : "built-in")} ({m_latin.GlyphCount} glyphs), hangul={(m_hasHangul ? m_hangulPath : "none")} ({(m_hasHangul ? m_hangul.GlyphCount : 0)} glyphs)";
    }

    /// <summary>Starts finding and rasterising the faces on worker threads; needs no window yet.</summary>
    public FontSet(IEnumerable<string> knownTexts, NativeHeap heap)
    {
        m_loading = Task.Run(() =>
        {
            // The font look-ups run side by side: each starts a process.
            var vi = Task.Run(() => FindFont("sans:lang=vi"));
            var sans = Task.Run(() => FindFont("sans"));
            var ko = Task.Run(() => FindFont("sans:lang=ko"));
            m_hangulGlyphs.Add(' ');
            foreach (var t in knownTexts) foreach (var cp in Codepoints(t)) if (IsHangul(cp)) m_hangulGlyphs.Add(cp);
            m_hangulPath = ko.Result;
            var hangul = m_hangulPath != null ? Task.Run(() => Raster.Make(m_hangulPath, m_hangulGlyphs.ToArray())) : null;
            m_latinPath = vi.Result ?? sans.Result;
            var latin = m_latinPath != null ? Raster.Make(m_latinPath, LatinSet().ToArray()) : null;
            var faces = (latin, hangul?.Result);
            heap.TrimSoon();
            return faces;
        });
    }

    /// <summary>Waits for the faces and puts them on the GPU; main thread only.</summary>
    private void EnsureLoaded()
    {
        if (m_loading == null) return;
        var (latin, hangul) = m_loading.Result;
        m_loading = null;
        m_hasLatin = latin != null && latin.count > 100 && latin.TryUpload(out m_latin);
        if (!m_hasLatin) { latin?.Free(); m_latin = Raylib.GetFontDefault(); }
        m_hasHangul = hangul != null && hangul.count >= m_hangulGlyphs.Count - 1 && hangul.TryUpload(out m_hangul);
        if (!m_hasHangul) hangul?.Free();
    }

    /// <summary>
    /// A face's glyphs rasterised into an atlas on the CPU, with mipmaps: text is drawn well below
    /// the atlas's size (a software GL driver takes a large part of a second to make them).
    /// </summary>
    private sealed unsafe class Raster
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int count;

        public static Raster? Make(string path, int[] codepoints)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (data.Length == 0 || codepoints.Length == 0) return null;
            GlyphInfo* glyphs;
            fixed (byte* d = data) fixed (int* c = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, LOAD_SIZE, c, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LOAD_SIZE, PADDING, 0);
            // Each glyph's own bitmap is only for drawing text into images on the CPU; the atlas has them all.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var r = new Raster { glyphs = glyphs, recs = recs, atlas = atlas, count = codepoints.Length };
            if (!Raylib.IsImageValid(atlas)) { r.Free(); return null; }
            Raylib.ImageMipmaps(ref r.atlas);
            return r;
        }

        /// <summary>The face with its atlas on the GPU (it then owns the glyphs); false leaves them here.</summary>
        public bool TryUpload(out Font font)
        {
            font = default;
            var tex = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            if (tex.Id == 0) return false;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font = new Font { BaseSize = LOAD_SIZE, GlyphCount = count, GlyphPadding = PADDING, Texture = tex, Recs = recs, Glyphs = glyphs };
            glyphs = null; recs = null;
            return true;
        }

        public void Free()
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            atlas = default; glyphs = null; recs = null;
        }
    }

    private static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern }) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            // Collections (.ttc) fail silently in the loader: only plain TrueType/OpenType files.
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception) { }
        return null;
    }

    private static IEnumerable<int> LatinSet()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 0xA0; c <= 0x24F; c++) yield return c;   // Latin-1 and Extended-A/B
        for (int c = 0x300; c <= 0x323; c++) yield return c;  // combining marks
        for (int c = 0x1EA0; c <= 0x1EF9; c++) yield return c; // Vietnamese
        for (int c = 0x2010; c <= 0x203A; c++) yield return c; // dashes, quotes, bullets, ellipsis
        foreach (var c in new[] { 0x20A9, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x265B, 0x2665, 0x2661, 0x266A, 0x266B, 0x25B6, 0x2713, 0x2715, 0x00D7 })
            yield return c;
    }

    private void LoadHangul()
    {
        if (m_hasHangul) Raylib.UnloadFont(m_hangul);
        m_hasHangul = false;
        if (m_hangulPath == null || m_hangulGlyphs.Count == 0) return;
        var r = Raster.Make(m_hangulPath, m_hangulGlyphs.ToArray());
        m_hasHangul = r != null && r.TryUpload(out m_hangul);
        if (!m_hasHangul) r?.Free();
    }

    /// <summary>Adds Hangul syllables seen this frame; called between frames.</summary>
    public void FlushPending()
    {
        if (m_loading != null || m_pending.Count == 0) return;
        foreach (var c in m_pending) m_hangulGlyphs.Add(c);
        m_pending.Clear();
        LoadHangul();
        m_shaped.Clear(); // widths change with the new glyphs
        Version++;
    }

    public static bool IsHangul(int cp) => cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7A3
        or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFFEF;

    private static IEnumerable<int> Codepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { yield return char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            else yield return s[i];
        }
    }

    /// <summary>Splits a line into runs that one face draws.</summary>
    private IEnumerable<(string run, bool hangul)> Runs(string line)
    {
        var sb = new StringBuilder();
        bool? cur = null;
        foreach (var cp in Codepoints(line))
        {
            bool h = IsHangul(cp) || (cur == true && cp == ' ');
            if (IsHangul(cp) && !m_hangulGlyphs.Contains(cp)) m_pending.Add(cp);
            if (cur != null && cur != h) { yield return (sb.ToString(), cur.Value); sb.Clear(); }
            cur = h;
            sb.Append(char.ConvertFromUtf32(cp));
        }
        if (sb.Length > 0 && cur != null) yield return (sb.ToString(), cur.Value);
    }

    private Font FaceFor(bool hangul) => hangul && m_hasHangul ? m_hangul : m_latin;
    private static float Spacing(float size) => size * 0.01f;

    /// <summary>A line split into runs of one face, with each run's offset and the line's width.</summary>
    private sealed record Shaped((string run, bool hangul, float x)[] runs, float width);

    // Texts rarely change between frames: shaping them once keeps the draw loop free of garbage.
    private readonly Dictionary<string, Shaped> m_shaped = new();
    /// <summary>Changes whenever the faces are reloaded (measurements made before are stale).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A line's runs, measured once at the load size: widths grow in proportion to the size
    /// (advances and spacing both scale), so a line whose size is animated is shaped once.
    /// </summary>
    private Shaped Shape(string line)
    {
        if (m_shaped.TryGetValue(line, out var shaped)) return shaped;
        if (m_shaped.Count > 2048) m_shaped.Clear();
        var runs = new List<(string, bool, float)>();
        float x = 0;
        foreach (var (run, h) in Runs(line))
        {
            runs.Add((run, h, x));
            x += Raylib.MeasureTextEx(FaceFor(h), run, LOAD_SIZE, Spacing(LOAD_SIZE)).X;
        }
        shaped = new Shaped(runs.ToArray(), x);
        m_shaped[line] = shaped;
        return shaped;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        EnsureLoaded();
        return new(Shape(text).width * (fontSize / LOAD_SIZE), fontSize * 1.18f);
    }

    /// <summary>Draws a line whose top-left sits at <paramref name="local"/> in the frame of a quad centred at <paramref name="center"/>.</summary>
    public void Draw(string line, Vector2 center, Vector2 local, float rotation, float fontSize, Raylib_cs.Color color)
    {
        EnsureLoaded();
        float k = fontSize / LOAD_SIZE;
        foreach (var (run, h, x) in Shape(line).runs)
            Raylib.DrawTextPro(FaceFor(h), run, center, -(local + new Vector2(x * k, 0)), rotation, fontSize, Spacing(fontSize), color);
    }

    public void Dispose()
    {
        EnsureLoaded();
        if (m_hasLatin) Raylib.UnloadFont(m_latin);
        if (m_hasHangul) Raylib.UnloadFont(m_hangul);
        m_hasLatin = m_hasHangul = false;
    }
}
