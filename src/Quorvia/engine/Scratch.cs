namespace Quorvia.Engine;

/// <summary>
/// Reusable snapshot space for loops that call out to game code which may change the list being
/// walked (and may start another such loop). Each loop pushes its snapshot on top, walks it by
/// index and pops back to where it started, so nested loops never disturb each other and
/// nothing is allocated once the buffer has grown to its working size.
/// </summary>
internal sealed class ScratchStack<T> where T : class
{
    private T?[] m_items = new T?[32];
    private int m_count;

    public int Count => m_count;
    public T this[int i] => m_items[i]!;

    /// <summary>Copies the list on top; returns where the copy starts (it ends at <see cref="Count"/>).</summary>
    public int Push(List<T> source)
    {
        int start = m_count;
        int need = start + source.Count;
        if (need > m_items.Length) Array.Resize(ref m_items, Math.Max(need, m_items.Length * 2));
        source.CopyTo(m_items!, start);
        m_count = need;
        return start;
    }

    /// <summary>Drops everything from <paramref name="start"/> up (and the references with it).</summary>
    public void PopTo(int start)
    {
        if (start >= m_count) return;
        Array.Clear(m_items, start, m_count - start);
        m_count = start;
    }
}
