using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvia.Engine;

public enum LogLevel { Message, Warning, Error }

/// <summary>
/// The game's log: messages, warnings and errors. Off at start-up; when on, lines go to the
/// sinks (a file in the data folder, or memory for tests).
/// </summary>
public static class GameLog
{
    private static readonly object s_lock = new();
    private static readonly List<Action<LogLevel, string>> s_sinks = new();
    private static StreamWriter? s_file;

    public static bool Enabled { get; set; }

    public static void AddSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Remove(sink); }

    /// <summary>Turns the log on into a file (appended, flushed per line).</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            Enabled = true;
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; }
    }

    public static void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        lock (s_lock)
        {
            s_file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LevelTag(level)} {text}");
            foreach (var s in s_sinks) s(level, text);
        }
    }

    private static string LevelTag(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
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
