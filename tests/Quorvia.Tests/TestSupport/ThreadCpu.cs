using System.Runtime.InteropServices;

namespace Quorvia.Tests.TestSupport;

/// <summary>
/// The processor time the calling thread has used: the work a piece of code did, which other
/// processes on a loaded machine do not inflate the way they inflate elapsed time.
/// </summary>
internal static partial class ThreadCpu
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long sec; public long nsec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    private static partial int ClockGetTime(int clock, out Timespec time);

    /// <summary>The calling thread's processor time so far.</summary>
    public static TimeSpan Now
    {
        get
        {
            if (ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) throw new InvalidOperationException($"clock_gettime failed: errno {Marshal.GetLastPInvokeError()}");
            return TimeSpan.FromTicks(t.sec * TimeSpan.TicksPerSecond + t.nsec / 100);
        }
    }

    /// <summary>The processor time <paramref name="work"/> took on this thread.</summary>
    public static TimeSpan Of(Action work)
    {
        var start = Now;
        work();
        return Now - start;
    }
}
