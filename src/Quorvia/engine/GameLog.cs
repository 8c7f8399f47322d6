/*
 * Forwards every call to the log of whichever engine is current at that moment, so sinks, the open
 * file and the enabled flag belong to that engine's book.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvia.Engine;

/// <summary>The current game's log; with no game running, lines go nowhere.</summary>
public static class GameLog
{
    private static LogBook? Book => Engine.Current?.Log;

    public static bool Enabled
    {
        // Reads false with no engine; a set is then dropped, not remembered.
        get => Book?.Enabled ?? false;
        set { if (Book is { } b) b.Enabled = value; }
    }

    public static void AddSink(Action<LogLevel, string> sink) => Book?.AddSink(sink);
    public static void RemoveSink(Action<LogLevel, string> sink) => Book?.RemoveSink(sink);
    public static void OpenFile(string path) => Book?.OpenFile(path);
    public static void CloseFile() => Book?.CloseFile();
    public static void Write(LogLevel level, string text) => Book?.Write(level, text);
}
