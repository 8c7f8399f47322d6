using System.Runtime.InteropServices;

namespace Quorvia.Desktop;

/// <summary>
/// The C heap under raylib, the GL driver and the picture decoders. glibc raises its threshold
/// for giving large blocks their own mapping to the largest block freed so far, so once a decoded
/// picture is freed, every later one is carved from a thread's arena and stays resident after it
/// is freed (about 10 MB for each worker that ever decoded). Fixed thresholds hand blocks of a
/// quarter megabyte and over straight back to the system when they are freed.
/// </summary>
public sealed partial class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
    private const int LARGE_BLOCK = 256 * 1024, TRIM_ABOVE = 1024 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private AutoResetEvent? m_trim;

    /// <summary>Made first thing, before the threads that decode start: sets the thresholds and starts the trimming thread.</summary>
    public NativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, LARGE_BLOCK);
            MallOpt(M_TRIM_THRESHOLD, TRIM_ABOVE);
            StartTrimmer();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: its own policy stands
    }

    /// <summary>
    /// Hands the free pages inside every thread's arena back to the system, on a thread of its
    /// own (asking allocates nothing, so a frame may ask): after a burst of small blocks freed on
    /// workers (glyph bitmaps, picture rows) they would stay resident.
    /// </summary>
    public void TrimSoon() => m_trim?.Set();

    private void StartTrimmer()
    {
        var wake = new AutoResetEvent(false);
        var t = new Thread(() =>
        {
            while (wake.WaitOne())
            {
                try { MallocTrim(0); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
            }
        }) { IsBackground = true, Name = "Heap trim", Priority = ThreadPriority.BelowNormal };
        t.Start();
        m_trim = wake;
    }
}
