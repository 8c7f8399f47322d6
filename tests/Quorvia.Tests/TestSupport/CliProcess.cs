/*
 * Runs the built command-line tool as a child of the dotnet host and returns its exit code with
 * both output streams. Run hands over to RunWith, which finds the assembly through Dll and waits
 * until the child ends or the hang limit passes.
 */
using System.Diagnostics;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.TestSupport;

/// <summary>Runs the built command-line tool (same configuration as these tests) and collects what it said.</summary>
internal static class CliProcess
{
    public static string Dll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Configuration>/net10.0
            var dll = RepoFiles.PathOf("src", "Quorvia.Cli", "bin", config, "net10.0", "lk.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Build the solution first; the command-line tool is missing", dll);
            return dll;
        }
    }

    public static (int exitCode, string stdout, string stderr) Run(params string[] args) => RunWith(null, args);

    /// <summary>As <see cref="Run"/>, with these environment variables set for the tool.</summary>
    public static (int exitCode, string stdout, string stderr) RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // These entries are added to the environment inherited from the test process, replacing
        // variables of the same name.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs; otherwise a full pipe would block it and
        // the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) also ends the processes the child started.
        if (!p.WaitForExit(Patience.HANG)) { p.Kill(true); throw new TimeoutException("lk did not finish"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
