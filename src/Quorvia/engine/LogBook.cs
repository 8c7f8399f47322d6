using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvia.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>
/// One game's log: off at start-up; when on, lines go to the sinks (a file in the data folder,
/// or memory for tests).
/// </summary>
public sealed class LogBook
{
    private readonly object m_lock = new();
    private readonly List<Action<LogLevel, string>> m_sinks = new();
    private StreamWriter? m_file;

    public bool Enabled { get; set; }

    public void AddSink(Action<LogLevel, string> sink) { lock (m_lock) m_sinks.Add(sink); }
    public void RemoveSink(Action<LogLevel, string> sink) { lock (m_lock) m_sinks.Remove(sink); }

    /// <summary>Turns the log on into a file (appended, flushed per line).</summary>
    public void OpenFile(string path)
    {
        lock (m_lock)
        {
            m_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            m_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            Enabled = true;
        }
    }

    public void CloseFile()
    {
        lock (m_lock) { m_file?.Dispose(); m_file = null; }
    }

    public void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        lock (m_lock)
        {
            m_file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(level)} {text}");
            foreach (var s in m_sinks) s(level, text);
        }
    }

    private static string LevelTag(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
}
