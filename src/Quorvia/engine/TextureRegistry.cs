using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// Pictures made by code at run time (avatars, generated art), drawn by name like shipped ones.
/// The host uploads a picture again when its version changes.
/// </summary>
public sealed class TextureRegistry
{
    public sealed record Picture(string name, int width, int height, byte[] rgba, int version);
    private readonly Dictionary<string, Picture> m_pictures = new();
    private readonly object m_lock = new();

    public void Register(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        lock (m_lock)
        {
            int v = m_pictures.TryGetValue(name, out var old) ? old.version + 1 : 1;
            m_pictures[name] = new Picture(name, width, height, rgba, v);
        }
    }

    public Picture? Get(string name) { lock (m_lock) return m_pictures.GetValueOrDefault(name); }

    private readonly Queue<string> m_prefetch = new();

    /// <summary>Asks the host to load these pictures now (during a scene load) rather than on first draw.</summary>
    public void Prefetch(IEnumerable<string> names) { lock (m_lock) foreach (var n in names) if (!string.IsNullOrEmpty(n)) m_prefetch.Enqueue(n); }

    /// <summary>The next picture the host should load ahead, or null.</summary>
    public string? NextPrefetch() { lock (m_lock) return m_prefetch.Count > 0 ? m_prefetch.Dequeue() : null; }
    public bool Contains(string name) { lock (m_lock) return m_pictures.ContainsKey(name); }
}
