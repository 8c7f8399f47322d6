using System.Collections;
using Quorvia.Engine;

namespace Quorvia.Tests.TestSupport;

/// <summary>
/// The log lines a test has seen. Worker threads add to it while the test reads it, so every read
/// is of a snapshot taken under the lock.
/// </summary>
public sealed class LogLines : IReadOnlyList<(LogLevel level, string text)>
{
    private readonly List<(LogLevel level, string text)> m_lines = new();

    public void Add((LogLevel level, string text) line) { lock (m_lines) m_lines.Add(line); }
    public void Clear() { lock (m_lines) m_lines.Clear(); }
    public int Count { get { lock (m_lines) return m_lines.Count; } }
    public (LogLevel level, string text) this[int index] { get { lock (m_lines) return m_lines[index]; } }
    public int IndexOf((LogLevel level, string text) line) { lock (m_lines) return m_lines.IndexOf(line); }

    public IEnumerator<(LogLevel level, string text)> GetEnumerator()
    {
        (LogLevel level, string text)[] snapshot;
        lock (m_lines) snapshot = m_lines.ToArray();
        return ((IEnumerable<(LogLevel level, string text)>)snapshot).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
