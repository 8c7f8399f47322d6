using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvia.Audio;
using Quorvia.Desktop;
using Raylib_cs;

namespace Quorvia.Cli;

/// <summary>
/// A song played on the sound server's output, for <c>lk play</c>: the run's frames are paced to
/// the wall clock, so the song's time comes from the device as it does in the game.
/// </summary>
internal sealed class DeviceClock : IDisposable
{
    private readonly AudioRaylib m_backend;
    private readonly Stopwatch m_wall = Stopwatch.StartNew();
    private double m_last, m_due;
    public readonly ClipToSound player;

    private DeviceClock(AudioRaylib backend, ClipToSound player)
    {
        m_backend = backend;
        this.player = player;
    }

    /// <summary>The song on the device; null when no sound server answers (or it cannot play the file).</summary>
    public static DeviceClock? TryOpen(string songPath)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            // The sound library reports every backend it tries and cannot open on the process's
            // error stream; the one line that matters is ours.
            using (QuietNativeErrors()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return null;
        }
        catch (DllNotFoundException) { return null; }
        var backend = new AudioRaylib();
        var player = new ClipToSound(backend);
        if (player.LoadSong(songPath)) return new DeviceClock(backend, player);
        backend.Dispose();
        Raylib.CloseAudioDevice();
        return null;
    }

    [DllImport("libc", EntryPoint = "dup")] private static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] private static extern int Dup2(int fd, int to);
    [DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "open")] private static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    /// <summary>Native writes to the error stream go nowhere until disposed (Linux; elsewhere nothing changes).</summary>
    private static IDisposable? QuietNativeErrors()
    {
        if (!OperatingSystem.IsLinux()) return null;
        Console.Error.Flush();
        int saved = Dup(2), sink = Open("/dev/null", 1);
        if (saved < 0 || sink < 0) { if (saved >= 0) Close(saved); if (sink >= 0) Close(sink); return null; }
        Dup2(sink, 2);
        Close(sink);
        return new Restore(saved);
    }

    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose() { Dup2(saved, 2); Close(saved); }
    }

    /// <summary>Feeds the stream and waits for the frame's turn; returns the real time since the last frame.</summary>
    public float Pace(float step)
    {
        m_backend.Update();
        m_due += step;
        double now = m_wall.Elapsed.TotalSeconds;
        if (now > m_due + 0.1) m_due = now; // far behind (a slow machine): no burst of frames to catch up
        while ((now = m_wall.Elapsed.TotalSeconds) < m_due)
        {
            double left = m_due - now;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(50);
        }
        float dt = (float)(now - m_last);
        m_last = now;
        return dt;
    }

    public void Dispose()
    {
        player.Stop();
        m_backend.Dispose(); // the stream goes before the device
        Raylib.CloseAudioDevice();
    }
}
