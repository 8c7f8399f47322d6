using Quorvia.Engine;
using System.Diagnostics;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Quorvia.Desktop;

/// <summary>
/// The shipped pictures on the GPU. Files are decoded and shrunk on worker threads, to the size
/// they are drawn at on the largest screen (the art is made for the 1080×1920 canvas), and the
/// main thread uploads what is ready within a small budget each frame, so a scene change never
/// waits on a PNG decoder. Mipmaps are made only for pictures that are drawn well below their size.
/// </summary>
public sealed class TextureStore : IDisposable
{
    private sealed class Entry
    {
        public Texture2D? texture;
        public Task<Image?>? decode;
        public bool mipmaps;
        public string? path;
        public Task<Image?>? mipJob;
        public long bytes;
        public int order;
    }

    private readonly Dictionary<string, Entry> m_entries = new();
    // Decoded pictures waiting for their upload, oldest request first.
    private readonly List<string> m_waiting = new();
    private readonly float m_factor;
    private int m_order;

    /// <summary>How much the pictures are shrunk on load (1 = full size).</summary>
    public float factor => m_factor;
    /// <summary>Pictures a draw asked for that were not ready yet, since the counter was last reset.</summary>
    public int missed;
    /// <summary>Every picture draw waits for its picture (screenshot frames).</summary>
    public bool blocking;

    private readonly NativeHeap m_heap;

    public TextureStore(float largestCanvasScale, NativeHeap heap)
    {
        m_factor = Math.Clamp(largestCanvasScale, 0.25f, 1f);
        m_heap = heap;
    }

    /// <summary>
    /// The largest scale the canvas can be drawn at on any connected monitor (at most 1: the art
    /// is made for the canvas), so pictures can be kept at that size.
    /// </summary>
    public static float LargestCanvasScale()
    {
        float best = 0;
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) best = MathF.Max(best, MathF.Min(w / BoardCamera.CANVAS_WIDTH, h / BoardCamera.CANVAS_HEIGHT));
        }
        return best > 0 ? MathF.Min(1, best) : 1;
    }

    /// <summary>How many pictures are on the GPU, by the folder they come from.</summary>
    public SortedDictionary<string, int> CountByFolder()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, e) in m_entries)
        {
            if (e.texture == null) continue;
            int slash = name.LastIndexOf('/');
            var folder = slash > 0 ? name[..slash] : "";
            counts[folder] = counts.GetValueOrDefault(folder) + 1;
        }
        return counts;
    }

    public long Bytes { get { long b = 0; foreach (var e in m_entries.Values) b += e.bytes; return b; } }
    public int Pending => m_waiting.Count;

    /// <summary>Starts decoding a picture in the background; does nothing when it is known.</summary>
    public void Request(string name)
    {
        if (m_entries.ContainsKey(name)) return;
        var entry = new Entry { order = m_order++ };
        m_entries[name] = entry;
        var path = Resources.PathOf(name, ".png", ".jpg", "");
        if (path == null || !(path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)))
            return; // no such picture: drawn as nothing, asked for once
        entry.path = path;
        entry.decode = DecodeLater(path, m_factor, mipmaps: false);
        m_waiting.Add(name);
    }

    private static Image? Decode(string path, float f, bool mipmaps = false)
    {
        var img = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(img)) return null;
        int w = Math.Max(1, (int)MathF.Round(img.Width * f)), h = Math.Max(1, (int)MathF.Round(img.Height * f));
        if (w < img.Width) Raylib.ImageResize(ref img, w, h);
        // Made here rather than by the GPU driver: a software renderer takes tens of ms a picture.
        if (mipmaps) Raylib.ImageMipmaps(ref img);
        return img;
    }

    /// <summary>The picture if it is on the GPU; otherwise asks for it and answers null (or waits, when blocking).</summary>
    public Texture2D? Get(string name)
    {
        if (m_entries.TryGetValue(name, out var e) && e.decode == null) return e.texture;
        if (e == null) { Request(name); e = m_entries[name]; if (e.decode == null) return null; }
        // Uploads share a per-frame budget; what is left waits for the next frame.
        if (!blocking && (!e.decode!.IsCompleted || m_uploadTicks > m_budgetTicks)) { missed++; return null; }
        Upload(name, e);
        return e.texture;
    }

    /// <summary>
    /// A picture drawn at under half the size it is kept gets mipmaps (so it does not shimmer):
    /// it is decoded again with them in the background and swapped in when ready.
    /// </summary>
    public void NoteDrawnSize(string name, in Texture2D tex, float windowWidth, float windowHeight)
    {
        if (windowWidth * 2 >= tex.Width && windowHeight * 2 >= tex.Height) return;
        if (!m_entries.TryGetValue(name, out var e) || e.mipmaps || e.path == null) return;
        e.mipmaps = true;
        e.mipJob = DecodeLater(e.path, m_factor, mipmaps: true);
        m_mipJobs.Add(name);
    }

    // Its own method: a lambda's captures would otherwise be allocated on every call of the caller.
    private static Task<Image?> DecodeLater(string path, float f, bool mipmaps) =>
        Task.Factory.StartNew(() => Decode(path, f, mipmaps), CancellationToken.None, TaskCreationOptions.DenyChildAttach, s_decoders);

    /// <summary>
    /// Decodes run two at a time: each holds a full-size picture (8 MB for a background) until
    /// it is shrunk, so a scene asking for dozens at once would otherwise add them all up.
    /// </summary>
    private static readonly TaskScheduler s_decoders = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default,
        DECODERS).ConcurrentScheduler;
    private const int DECODERS = 2;

    private readonly List<string> m_mipJobs = new();

    private void SwapInMipmaps()
    {
        for (int i = m_mipJobs.Count - 1; i >= 0 && m_uploadTicks < m_budgetTicks; i--)
        {
            var e = m_entries[m_mipJobs[i]];
            if (e.mipJob is not { IsCompleted: true } job) continue;
            m_mipJobs.RemoveAt(i);
            e.mipJob = null;
            if (job.Result is not { } img) continue;
            long t0 = Stopwatch.GetTimestamp();
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                if (e.texture is { } old) Raylib.UnloadTexture(old);
                e.texture = tex;
                e.bytes = e.bytes * 4 / 3;
            }
            m_uploadTicks += Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>Starts a frame's upload budget and uploads decoded pictures, oldest first, while it lasts.</summary>
    public void Pump(double budgetMs)
    {
        m_uploadTicks = 0;
        m_budgetTicks = (long)(budgetMs * Stopwatch.Frequency / 1000);
        for (int i = 0; i < m_waiting.Count && m_uploadTicks < m_budgetTicks;)
        {
            var name = m_waiting[i];
            var e = m_entries[name];
            if (e.decode is not { IsCompleted: true }) { i++; continue; }
            Upload(name, e);
        }
        if (m_mipJobs.Count > 0) SwapInMipmaps();
    }

    private long m_uploadTicks, m_budgetTicks = long.MaxValue;

    private void Upload(string name, Entry e)
    {
        long t0 = Stopwatch.GetTimestamp();
        try { UploadNow(name, e); }
        finally { m_uploadTicks += Stopwatch.GetTimestamp() - t0;}
    }

    private void UploadNow(string name, Entry e)
    {
        var img = e.decode!.Result;
        e.decode = null;
        m_waiting.Remove(name);
        if (m_waiting.Count == 0) m_heap.TrimSoon(); // the decoders are idle: their scratch goes back
        if (img is not { } image) return;
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id == 0) return;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        e.texture = tex;
        e.bytes = (long)tex.Width * tex.Height * BytesPerPixel(tex.Format);
    }

    private static int BytesPerPixel(PixelFormat f) => f switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        _ => 4,
    };

    /// <summary>Waits for every decode started so far and uploads it.</summary>
    public void Finish()
    {
        foreach (var name in m_waiting.ToArray()) Upload(name, m_entries[name]);
    }

    public void Dispose()
    {
        foreach (var e in m_entries.Values)
        {
            if (e.texture is { } t) Raylib.UnloadTexture(t);
            if (e.decode != null && e.decode.Result is { } img) Raylib.UnloadImage(img);
            if (e.mipJob != null && e.mipJob.Result is { } mip) Raylib.UnloadImage(mip);
        }
        m_entries.Clear();
        m_waiting.Clear();
    }
}
