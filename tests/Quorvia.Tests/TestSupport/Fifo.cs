using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvia.Tests.TestSupport;

/// <summary>
/// A named pipe put where a child process will write a file, so a test can hold the child inside
/// that write: the write blocks once the pipe's buffer is full, for as long as the read end stays
/// open and unread. No clock is involved, so it holds on a loaded machine too.
/// </summary>
internal sealed partial class Fifo : IDisposable
{
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);

    // The raw calls, because a FileStream takes a lock that the writer's exclusive open refuses.
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    private const int O_RDONLY = 0, O_WRONLY = 1, O_NONBLOCK = 0x800;

    private readonly int m_fd;

    /// <summary>The first bytes the writer wrote.</summary>
    public byte[] Received { get; }

    private Fifo(int fd, byte[] received) { m_fd = fd; Received = received; }

    public static void Create(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (MkFifo(path, 0x180 /* 0600 */) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Waits for <paramref name="writer"/> to open the pipe and write its first bytes, then keeps
    /// the read end open without reading further, so a write larger than the pipe holds stays
    /// blocked until the writer is killed. Dispose after the kill.
    /// </summary>
    public static Fifo WaitForWriter(string path, Process writer)
    {
        // Opening the read end blocks until a writer opens the other end; the writer may die first.
        var open = Task.Run(() => Open(path, O_RDONLY));
        var guard = Stopwatch.StartNew(); // against a hang only
        while (!open.Wait(100))
        {
            if (writer.HasExited) { Unblock(path, open); throw new InvalidOperationException($"the child exited ({writer.ExitCode}) before it opened {path}"); }
            if (guard.Elapsed > TimeSpan.FromSeconds(120)) { Unblock(path, open); throw new TimeoutException($"the child did not open {path} within 120 s"); }
        }
        int fd = open.Result;
        if (fd < 0) throw new IOException($"open {path} failed: errno {Marshal.GetLastPInvokeError()}");
        var buffer = new byte[16 * 1024];
        nint n;
        unsafe { fixed (byte* b = buffer) n = Read(fd, b, buffer.Length); } // returns once the writer is inside its write (0 if it closed)
        if (n < 0) { Close(fd); throw new IOException($"read {path} failed: errno {Marshal.GetLastPInvokeError()}"); }
        return new Fifo(fd, buffer[..(int)n]);
    }

    /// <summary>Lets a pending open of the read end return, so its task does not hang.</summary>
    private static void Unblock(string path, Task<int> open)
    {
        int w = Open(path, O_WRONLY | O_NONBLOCK); // succeeds only while the reader's open waits
        if (open.Wait(TimeSpan.FromSeconds(10)) && open.Result >= 0) Close(open.Result);
        if (w >= 0) Close(w);
    }

    public void Dispose() => Close(m_fd);
}
