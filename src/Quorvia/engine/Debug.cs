/*
 * Sends log calls to GameLog at one of three levels. The LogLine overloads build their text only
 * while GameLog.Enabled is true, whereas the object overloads convert first and call Write
 * regardless, and the format variants go through those.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvia.Engine;

/// <summary>The log calls the game's code makes.</summary>
public static class Debug
{
    public static void Log(ref LogLine line) { if (GameLog.Enabled) GameLog.Write(LogLevel.Message, line.ToString()); }
    public static void LogWarning(ref LogLine line) { if (GameLog.Enabled) GameLog.Write(LogLevel.Warning, line.ToString()); }
    public static void LogError(ref LogLine line) { if (GameLog.Enabled) GameLog.Write(LogLevel.Error, line.ToString()); }

    /// <summary>
    /// A null message, or one whose ToString returns null, is logged as "Null".
    /// </summary>
    public static void Log(object? message) => GameLog.Write(LogLevel.Message, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => GameLog.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => GameLog.Write(LogLevel.Error, message?.ToString() ?? "Null");
    /// <summary>
    /// Formatting happens before Write, so a placeholder without an argument, such as {1} with one
    /// value, throws FormatException to the caller.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));
}
