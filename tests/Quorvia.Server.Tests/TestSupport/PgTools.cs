using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvia.Server.Tests.TestSupport;

/// <summary>
/// The PostgreSQL programs a private cluster runs with (the newest installed), run as the
/// postgres user when we are root, since the server refuses to run as root. Shared by the test
/// fixture and the load benchmark.
/// </summary>
internal static class PgTools
{
    public static string FindBin()
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderByDescending(b => b).FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException("PostgreSQL is not installed (/usr/lib/postgresql/*/bin); run .ci/install-deps.");
    }

    public static bool AsPostgres => Environment.UserName == "root";

    /// <summary>Runs one of the cluster's programs.</summary>
    public static void Pg(string bin, string tool, params string[] args)
    {
        var exe = Path.Combine(bin, tool);
        if (AsPostgres) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    public static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{output}");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
