using System.Diagnostics;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.EndToEnd;

/// <summary>Starts the real desktop executable (under Xvfb when asked) and collects what it said.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>The built game, from the same configuration as these tests.</summary>
    public static string GameDll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Configuration>/net10.0
            var dll = RepoFiles.PathOf("src", "Quorvia.Desktop", "bin", config, "net10.0", "LanternKeys.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Build the solution first; the game is missing", dll);
            return dll;
        }
    }

    public static string XvfbRun =>
        File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run"
        : throw new InvalidOperationException("xvfb-run is missing: run `bash .ci/install-deps` as root.");

    /// <summary>
    /// A private sound server whose only output is a null sink, so the game plays its songs on a
    /// real audio clock with no sound card. Each test gets its own, so the streams it counts are
    /// its game's; it leaves when disposed (or by itself after a quarter of an hour idle, should the
    /// test process die first; a shorter idle time lets it go while a slow test is still setting up).
    /// </summary>
    public sealed class SoundServer : IDisposable
    {
        private readonly string m_dir;
        public string Address { get; }

        internal SoundServer(string dir, string address) { m_dir = dir; Address = address; }

        public void Dispose()
        {
            Pactl(Address, "exit");
            try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static SoundServer StartNullSinkServer()
    {
        if (!File.Exists("/usr/bin/pulseaudio")) throw new InvalidOperationException("pulseaudio is missing: run `bash .ci/install-deps` as root.");
        // Short: a unix socket path has a length limit.
        var dir = Path.Combine(Path.GetTempPath(), "lk-pa-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        string socket = Path.Combine(dir, "native"), server = "unix:" + socket;
        var psi = new ProcessStartInfo("/usr/bin/pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-D", "-n", "--system=false", "--exit-idle-time=900", "--log-target=file:" + Path.Combine(dir, "log.txt"),
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1", "--load=module-null-sink sink_name=lk_null" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        using (var p = Process.Start(psi)!)
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(120))) throw new TimeoutException("pulseaudio did not start");
            if (p.ExitCode != 0) throw new InvalidOperationException("pulseaudio did not start: " + p.StandardError.ReadToEnd());
        }
        // -D returns once the daemon is up; on a busy machine its socket may still be a moment away.
        for (int i = 0; i < 300 && Pactl(server, "info").exitCode != 0; i++) Thread.Sleep(100);
        return new SoundServer(dir, server);
    }

    // Displays handed out to the Xvfb runs of this process; each run takes one nobody holds.
    private static readonly object s_displayLock = new();
    private static readonly HashSet<int> s_displaysInUse = new();

    private static int TakeDisplay()
    {
        lock (s_displayLock)
        {
            for (int n = 120 + Environment.ProcessId % 200 * 4; ; n++)
            {
                if (s_displaysInUse.Contains(n) || File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                s_displaysInUse.Add(n);
                return n;
            }
        }
    }

    private static void GiveBackDisplay(int n) { lock (s_displayLock) s_displaysInUse.Remove(n); }

    // Software-rendered games are heavy: two at a time beside the rest of the suite; a run that
    // measures its own frames takes both slots, so no other game runs beside it.
    private const int GAME_SLOTS = 2;
    private static readonly SemaphoreSlim s_gameSlots = new(GAME_SLOTS);
    private static readonly object s_takingAll = new();

    private static int TakeSlots(bool alone)
    {
        if (!alone) { s_gameSlots.Wait(); return 1; }
        lock (s_takingAll) for (int i = 0; i < GAME_SLOTS; i++) s_gameSlots.Wait();
        return GAME_SLOTS;
    }

    /// <summary>Runs pactl against a sound server.</summary>
    public static (int exitCode, string stdout) Pactl(string server, params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PULSE_SERVER"] = server;
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(10))) { p.Kill(true); return (-1, ""); }
            return (p.ExitCode, output.Result);
        }
        catch (System.ComponentModel.Win32Exception) { return (-1, ""); }
    }

    public static Result Run(IEnumerable<string> gameArgs, bool underXvfb, TimeSpan timeout, Action<ProcessStartInfo>? tweak = null, bool alone = false)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? authFile = null;
        int display = -1;
        if (underXvfb)
        {
            // Our own authority file: without one xvfb-run makes a temporary folder and exits 5,
            // hiding the game's exit code, when removing it fails on a busy machine.
            authFile = Path.Combine(Path.GetTempPath(), $"lk-xauth-{Guid.NewGuid():N}");
            File.WriteAllBytes(authFile, Array.Empty<byte>());
            psi.FileName = XvfbRun;
            // A display of our own, not xvfb-run's -a pick, which two runs starting together can share.
            display = TakeDisplay();
            foreach (var a in new[] { "-n", display.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", authFile, "-s", "-screen 0 1280x1024x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(GameDll);
        }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        // Software GL; no sound card is needed.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        tweak?.Invoke(psi);
        int slots = TakeSlots(alone);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s.\n{stderr.Result}");
            }
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            s_gameSlots.Release(slots);
            if (display >= 0) GiveBackDisplay(display);
            if (authFile != null) try { File.Delete(authFile); } catch (IOException) { }
        }
    }
}
