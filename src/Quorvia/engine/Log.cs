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

/// <summary>The current game's log; with no game running, lines go nowhere.</summary>
public static class GameLog
{
    private static LogBook? Book => Engine.Current?.Log;

    public static bool Enabled
    {
        get => Book?.Enabled ?? false;
        set { if (Book is { } b) b.Enabled = value; }
    }

    public static void AddSink(Action<LogLevel, string> sink) => Book?.AddSink(sink);
    public static void RemoveSink(Action<LogLevel, string> sink) => Book?.RemoveSink(sink);
    public static void OpenFile(string path) => Book?.OpenFile(path);
    public static void CloseFile() => Book?.CloseFile();
    public static void Write(LogLevel level, string text) => Book?.Write(level, text);
}

/// <summary>
/// Builds an interpolated log line only when the log is on, so log calls in the frame step cost
/// nothing (and allocate nothing) while it is off.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private StringBuilder? m_builder;

    public LogLine(int literalLength, int formattedCount, out bool isEnabled)
    {
        isEnabled = GameLog.Enabled;
        m_builder = isEnabled ? new StringBuilder(literalLength + formattedCount * 8) : null;
    }

    public void AppendLiteral(string s) => m_builder?.Append(s);
    public void AppendFormatted<T>(T value) => m_builder?.Append(value);
    public override string ToString() => m_builder?.ToString() ?? "";
}

/// <summary>The log calls the game's code makes.</summary>
public static class Debug
{
    public static void Log(ref LogLine line) { if (GameLog.Enabled) GameLog.Write(LogLevel.Message, line.ToString()); }
    public static void LogWarning(ref LogLine line) { if (GameLog.Enabled) GameLog.Write(LogLevel.Warning, line.ToString()); }
    public static void LogError(ref LogLine line) { if (GameLog.Enabled) GameLog.Write(LogLevel.Error, line.ToString()); }

    public static void Log(object? message) => GameLog.Write(LogLevel.Message, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => GameLog.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => GameLog.Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));
}
