using Quorvia.Server.Tests.TestSupport;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvia.ServerLoad;

/// <summary>
/// A private PostgreSQL cluster in a temporary folder (initdb + pg_ctl, its own port and socket
/// folder, fsync on), run as "postgres" when the tool runs as root; removed on dispose.
/// </summary>
public sealed class PgCluster : IDisposable
{
    public readonly string folder;
    public readonly int port;
    private readonly string m_bin;
    private readonly bool m_asPostgres;

    public PgCluster(int maxConnections)
    {
        m_bin = PgTools.FindBin();
        m_asPostgres = PgTools.AsPostgres;
        folder = Directory.CreateTempSubdirectory("lk-load-pg-").FullName;
        Directory.CreateDirectory(SocketDir);
        port = PgTools.FreePort();
        if (m_asPostgres) PgTools.Run("chown", "-R", "postgres:postgres", folder);
        Pg("initdb", "-D", DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-locale");
        File.AppendAllText(Path.Combine(DataDir, "postgresql.conf"),
            $"\nlisten_addresses = ''\nport = {port}\nunix_socket_directories = '{SocketDir}'\nfsync = on\n" +
            $"max_connections = {maxConnections}\nshared_buffers = 128MB\n");
        Start();
    }

    public string DataDir => Path.Combine(folder, "data");
    public string SocketDir => Path.Combine(folder, "sock");
    public string ConnectionString => $"Host={SocketDir};Port={port};Username=postgres;Database=postgres";

    public void Start() => Pg("pg_ctl", "-D", DataDir, "-l", Path.Combine(folder, "log.txt"), "-w", "-t", "120", "start");
    public void Restart() => Pg("pg_ctl", "-D", DataDir, "-l", Path.Combine(folder, "log.txt"), "-m", "fast", "-w", "-t", "120", "restart");

    /// <summary>kill -9 of the postmaster; returns once its backends have gone too, so that it can start again.</summary>
    public void KillPostmaster()
    {
        var pid = int.Parse(File.ReadLines(Path.Combine(DataDir, "postmaster.pid")).First().Trim());
        var children = ChildrenOf(pid);
        PgTools.Run("kill", "-9", pid.ToString());
        // Backends notice their postmaster's death and leave; the shared memory is free once they have.
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((Alive(pid) || children.Any(Alive)) && DateTime.UtcNow < until) Thread.Sleep(20);
    }

    /// <summary>Starts the cluster after a crash, retrying while the old shared memory is still held.</summary>
    public void StartAfterCrash()
    {
        for (int attempt = 0; ; attempt++)
        {
            try { Start(); return; }
            catch (InvalidOperationException) when (attempt < 20) { Thread.Sleep(250); }
        }
    }

    private static List<int> ChildrenOf(int pid)
    {
        var list = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var p)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) == pid) list.Add(p);
            }
            catch (IOException) { }
        }
        return list;
    }

    private static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
    }

    private void Pg(string tool, params string[] args) => PgTools.Pg(m_bin, tool, args);

    public void Dispose()
    {
        try { Pg("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "-t", "60", "stop"); } catch (InvalidOperationException) { }
        try { Directory.Delete(folder, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
