/*
 * Adds a stopwatch's running time to the process age measured once at type initialisation, so
 * later wall-clock changes do not move the result.
 */
using System.Diagnostics;

namespace Quorvia.Core;

/// <summary>Seconds since the process started, on a steady clock.</summary>
public static class ProcessClock
{
    /// <summary>
    /// Static fields initialise in textual order: were the watch started first, the time spent
    /// measuring this offset would count twice.
    /// </summary>
    private static readonly double s_startOffset = InitialOffset();
    private static readonly Stopwatch s_watch = Stopwatch.StartNew();

    private static double InitialOffset()
    {
        try { return Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    public static double Seconds() => s_startOffset + s_watch.Elapsed.TotalSeconds;
}
