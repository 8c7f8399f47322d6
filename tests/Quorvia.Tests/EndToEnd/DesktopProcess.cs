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

    private static readonly object s_sinkLock = new();
    private static readonly string s_sinkDir = Path.Combine(Path.GetTempPath(), $"lk-e2e-pulse-{Environment.ProcessId}");

    /// <summary>
    /// The address of a private sound server whose only output is a null sink, so the game plays
    /// its songs on a real audio clock with no sound card. Started on first use; it leaves by
    /// itself once no game has used it for a while.
    /// </summary>
    public static string NullSinkServer()
    {
        lock (s_sinkLock)
        {
            string socket = Path.Combine(s_sinkDir, "native"), server = "unix:" + socket;
            if (File.Exists(socket) && Pactl(server, "info").exitCode == 0) return server;
            if (!File.Exists("/usr/bin/pulseaudio")) throw new InvalidOperationException("pulseaudio is missing: run `bash .ci/install-deps` as root.");
            Directory.CreateDirectory(s_sinkDir);
            var psi = new ProcessStartInfo("/usr/bin/pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-D", "-n", "--system=false", "--exit-idle-time=20", "--log-target=file:" + Path.Combine(s_sinkDir, "log.txt"),
                         $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1", "--load=module-null-sink sink_name=lk_null" })
                psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = s_sinkDir;
            psi.Environment["XDG_RUNTIME_DIR"] = s_sinkDir;
            using (var p = Process.Start(psi)!)
            {
                if (!p.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException("pulseaudio did not start");
                if (p.ExitCode != 0) throw new InvalidOperationException("pulseaudio did not start: " + p.StandardError.ReadToEnd());
            }
            for (int i = 0; i < 50 && Pactl(server, "info").exitCode != 0; i++) Thread.Sleep(100);
            return server;
        }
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

    public static Result Run(IEnumerable<string> gameArgs, bool underXvfb, TimeSpan timeout, Action<ProcessStartInfo>? tweak = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? authFile = null;
        if (underXvfb)
        {
            // Our own authority file: without one xvfb-run makes a temporary folder and exits 5,
            // hiding the game's exit code, when removing it fails on a busy machine.
            authFile = Path.Combine(Path.GetTempPath(), $"lk-xauth-{Guid.NewGuid():N}");
            File.WriteAllBytes(authFile, Array.Empty<byte>());
            psi.FileName = XvfbRun;
            foreach (var a in new[] { "-a", "-f", authFile, "-s", "-screen 0 1280x1024x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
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
            if (authFile != null) try { File.Delete(authFile); } catch (IOException) { }
        }
    }
}
