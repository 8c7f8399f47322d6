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

    public static Result Run(IEnumerable<string> gameArgs, bool underXvfb, TimeSpan timeout, Action<ProcessStartInfo>? tweak = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (underXvfb)
        {
            psi.FileName = XvfbRun;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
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
}
