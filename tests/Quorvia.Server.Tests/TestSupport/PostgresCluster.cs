using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvia.Server.Tests.TestSupport;

/// <summary>
/// A private PostgreSQL cluster in a temporary folder (initdb + pg_ctl, its own port and socket
/// folder, fsync on, unix socket only), run as "postgres" when the tests run as root. One is
/// shared by the test run (<see cref="Shared"/>) and stopped when the process ends; each test
/// takes a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> s_shared = new(() =>
    {
        var c = new PostgresCluster();
        c.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Dispose();
        return c;
    });
    private static int s_databases;

    public static PostgresCluster Shared => s_shared.Value;

    public readonly string folder;
    public readonly int port;
    private readonly string m_bin;
    private readonly bool m_asPostgres;
    private bool m_disposed;

    public PostgresCluster()
    {
        m_bin = PgTools.FindBin();
        m_asPostgres = PgTools.AsPostgres;
        RemoveStale();
        folder = Directory.CreateTempSubdirectory("lk-pg-").FullName;
        File.WriteAllText(Path.Combine(folder, "owner.pid"), Environment.ProcessId.ToString());
        Directory.CreateDirectory(Path.Combine(folder, "sock"));
        port = PgTools.FreePort();
        if (m_asPostgres) PgTools.Run("chown", "-R", "postgres:postgres", folder);
        Pg("initdb", "-D", DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-locale");
        File.AppendAllText(Path.Combine(DataDir, "postgresql.conf"),
            $"\nlisten_addresses = ''\nport = {port}\nunix_socket_directories = '{SocketDir}'\nfsync = on\nmax_connections = 300\nshared_buffers = 32MB\n");
    }

    public string DataDir => Path.Combine(folder, "data");
    public string SocketDir => Path.Combine(folder, "sock");

    public void Start() => Pg("pg_ctl", "-D", DataDir, "-l", Path.Combine(folder, "log.txt"), "-w", "-t", "120", "start");
    public void Stop() => Pg("pg_ctl", "-D", DataDir, "-m", "fast", "-w", "-t", "120", "stop");
    /// <summary>Stops at once, as a crash would: no checkpoint, clients cut off.</summary>
    public void Crash() => Pg("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "-t", "120", "stop");

    public string ConnectionString(string database) => $"Host={SocketDir};Port={port};Username=postgres;Database={database};Pooling=true";

    /// <summary>A fresh, empty database in this cluster.</summary>
    public string NewDatabase()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref s_databases)}";
        Pg("psql", "-h", SocketDir, "-p", port.ToString(), "-U", "postgres", "-d", "postgres", "-v", "ON_ERROR_STOP=1", "-q", "-c", $"CREATE DATABASE {name}");
        return ConnectionString(name);
    }

    // Clusters left by a test run that was killed: their owner process is gone.
    private void RemoveStale()
    {
        foreach (var d in Directory.GetDirectories(Path.GetTempPath(), "lk-pg-*"))
        {
            try
            {
                var owner = Path.Combine(d, "owner.pid");
                if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner), out var pid)) continue;
                if (pid == Environment.ProcessId || ProcessAlive(pid)) continue;
                if (File.Exists(Path.Combine(d, "data", "postmaster.pid")))
                    try { Pg("pg_ctl", "-D", Path.Combine(d, "data"), "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
                Directory.Delete(d, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool ProcessAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    private void Pg(string tool, params string[] args) => PgTools.Pg(m_bin, tool, args);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        // The data is thrown away: stop at once, with no shutdown checkpoint, then remove the
        // folder. One shell of its own does both, so that they finish even when the test host
        // ends this process first (a later run removes anything still left, see RemoveStale).
        var stop = $"'{Path.Combine(m_bin, "pg_ctl")}' -D '{DataDir}' -m immediate -w -t 60 stop";
        if (m_asPostgres) stop = "runuser -u postgres -- " + stop;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("sh", ["-c", $"{stop} >/dev/null 2>&1; rm -rf '{folder}'"]) { WorkingDirectory = "/" });
            p?.WaitForExit(TimeSpan.FromSeconds(60));
        }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
