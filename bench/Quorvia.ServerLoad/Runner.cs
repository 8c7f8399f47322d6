/*
 * Benchmarks one server configuration and writes one Markdown table row to output, with progress
 * going to log. The stages depend on each other: the database cluster comes up before the servers,
 * the servers answer before players sign in, the steady load runs next with an optional fault
 * inside it, and the servers stop before the stored data is checked. The exit code is 0 when that
 * check is sound and 1 when it is not. The cluster variable and the server list are shared with
 * CleanUp, which the signal handlers and the finally block both call.
 */
using System.Diagnostics;

namespace Quorvia.ServerLoad;

public static class Report
{
    /// <summary>
    /// Thirteen columns, which must stay in step with both row layouts at the end of Run; the
    /// sign-in-only row fills its unused cells with dashes to keep the count.
    /// </summary>
    public const string HEADER =
        "| run | database × servers | PBKDF2 | sign-ins: p50 / p99 (phase) | requests/s | p50 | p99 | max | failed attempts (status×count) | retried → recovered / failed | fault | read back | load avg |\n" +
        "|---|---|---|---|---|---|---|---|---|---|---|---|---|";
}

/// <summary>One configuration from start to clean-up: cluster, servers, players, fault, read-back, the row.</summary>
public static class Runner
{
    public static async Task<int> Run(Options o, TextWriter output, TextWriter log)
    {
        if (!File.Exists(o.serverDll)) throw new FileNotFoundException($"The server is not built: {o.serverDll} (dotnet build -c Release src/Quorvia.Server).");
        // The pool adds threads only slowly above its minimum, and that delay would show up as
        // server latency. With 8 processors the minimum is 64 workers, with 32 it is 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        var work = Directory.CreateTempSubdirectory("lk-load-").FullName;
        PgCluster? cluster = null;
        var servers = new List<ServerProcess>();
        // Can run on a signal thread as well as from the finally block; emptying the list and
        // clearing cluster under the lock makes a second call do nothing. Servers go before the
        // database they use.
        void CleanUp()
        {
            lock (servers)
            {
            foreach (var s in servers) s.Dispose();
            servers.Clear();
            cluster?.Dispose();
            cluster = null;
            }
        }
        // Interrupted, the servers and the cluster go too; nothing is left running.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => CleanUp());
        // Neither handler cancels the signal, so the process still ends once CleanUp returns.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, _ => CleanUp());
        bool keepWork = false;
        try
        {
            // For any engine other than postgresql, the read-back opens server.db in the data
            // directory that ServerProcess hands to the servers, so the two paths must change
            // together.
            string database = "", readConnection;
            if (o.engine == "postgresql")
            {
                // Each server's pool (100 by default) fits, with room for the read-back.
                cluster = new PgCluster(maxConnections: 100 * o.instances + 20);
                database = cluster.ConnectionString;
                readConnection = cluster.ConnectionString;
            }
            else readConnection = $"Data Source={Path.Combine(work, "data", "server.db")}";

            // The constructor returns without waiting, so all servers start up side by side; each
            // then gets its own two-minute limit when its turn to be awaited comes.
            for (int i = 0; i < o.instances; i++) servers.Add(new ServerProcess(o.serverDll, work, i, database, o.iterations));
            foreach (var s in servers) await s.WaitReady(TimeSpan.FromMinutes(2));
            log.WriteLine($"[{o.label}] {o.instances} server(s) ready on {o.engine}; {o.players} players signing in");

            var load = new Load(o, servers.Select(s => s.baseUrl).ToList());
            load.MakePlayers(Environment.ProcessId.ToString());
            await load.SignInAll();
            int signedIn = load.players.Count(p => p.token.Length > 0);
            log.WriteLine($"[{o.label}] {signedIn}/{o.players} signed in in {load.signInSeconds:0.0} s; steady phase {o.seconds} s");

            string faultNote = "—";
            long steadyStartMs = 0;
            // The database faults need the postgresql engine, since cluster is null otherwise. A
            // name not listed here means a run without a fault.
            Func<long, Task>? fault = o.fault switch
            {
                "kill-server" => _ => { servers[0].Kill(); return Task.CompletedTask; },
                "restart-db" => _ => Task.Run(cluster!.Restart),
                "crash-db" => async _ => { cluster!.KillPostmaster(); await Task.Delay(TimeSpan.FromSeconds(o.downSeconds)); cluster.StartAfterCrash(); },
                _ => null,
            };
            double faultTook = 0;
            // Wraps the fault to note when the steady phase began, converted from microseconds to
            // milliseconds to match the error times in Stats, and how long the fault itself took.
            var timedFault = fault == null ? null : (Func<long, Task>)(async startUs =>
            {
                steadyStartMs = startUs / 1000;
                var sw = Stopwatch.StartNew();
                await fault(startUs);
                faultTook = sw.Elapsed.TotalSeconds;
            });
            var loadBefore = LoadAverage();
            if (o.seconds > 0) await load.RunSteady(timedFault);
            var loadAfter = LoadAverage();
            foreach (var (kind, ks) in load.kinds)
            {
                var (k50, k99, kmax) = ks.Percentiles();
                log.WriteLine($"[{o.label}] {kind}: {ks.Count} answered, p50 {k50:0.0} ms, p99 {k99:0.0} ms, max {kmax:0} ms");
            }

            if (fault != null)
            {
                // The servers left must answer again without having been restarted.
                var healthy = 0;
                // A killed server is no longer Running and is left out of both numbers: with one
                // of three killed, a good result reads 2/2.
                foreach (var s in servers.Where(s => s.Running))
                {
                    try { await s.WaitReady(TimeSpan.FromSeconds(30)); healthy++; } catch (TimeoutException) { }
                }
                var st = load.steady;
                // Error times are turned into offsets from the steady start: a start of 2500 with
                // errors from 4000 to 6300 gives +1.5 to +3.8 s. A negative firstErrorMs means
                // none was recorded.
                var window = st.firstErrorMs < 0 ? "no failed attempt" : $"failed attempts +{(st.firstErrorMs - steadyStartMs) / 1000.0:0.0}…+{(st.lastErrorMs - steadyStartMs) / 1000.0:0.0} s";
                faultNote = $"{o.fault} at +{o.faultAt:0} s (took {faultTook:0.0} s); {window}; {healthy}/{servers.Count(s => s.Running)} servers healthy after, none restarted";
            }

            // Stopped first so that no server is still writing while the data is read; the cluster
            // stays up because the read-back connects to it.
            foreach (var s in servers) s.Stop();
            var check = await ReadBack.Check(load.players, o.engine, readConnection);

            var (sp50, sp99, _) = load.signIn.Percentiles();
            var (p50, p99, max) = load.steady.Percentiles();
            var (_, lag99, _) = load.lag.Percentiles();
            // Counts answered requests only: 12000 in 30 s gives 400. Without a steady phase the
            // division is skipped.
            double rps = o.seconds > 0 ? load.steady.Count / load.steadySeconds : 0;
            var st2 = load.steady;
            var signInErrors = load.signIn.failedAttempts.IsEmpty ? "" : $"; sign-in failed attempts {load.signIn.Errors()}";
            var signInCell = $"{signedIn}/{o.players} in {load.signInSeconds:0.0} s: {sp50:0} / {sp99:0} ms{signInErrors}";
            // With no steady phase the row reports sign-in hashing instead, counting two hashes
            // per signed-in player: 200 players in 8 s make 50 hashes/s.
            output.WriteLine(o.seconds > 0
                ? $"| {o.label} | {o.engine} × {o.instances} | {o.iterations:#,0} | {signInCell} " +
                  $"| {rps:0} | {p50:0.0} ms | {p99:0.0} ms (tool's lag {lag99:0.0}) | {max:0} ms | {st2.Errors()} | {st2.retried} → {st2.recovered} / {st2.failed} " +
                  $"| {faultNote} | {check} | {loadBefore} → {loadAfter} |"
                : $"| {o.label} | {o.engine} × {o.instances} | {o.iterations:#,0} | {signInCell}; {2 * signedIn / load.signInSeconds:0} hashes/s | — | — | — | — | — | — | — | — | {loadBefore} |");
            load.Dispose();
            keepWork = !check.Sound;
            if (!check.Sound) log.WriteLine($"[{o.label}] the read-back found lost or doubled writes; server logs in {work}");
            return check.Sound ? 0 : 1;
        }
        finally
        {
            CleanUp();
            // Comes after CleanUp, as running servers would still be using the directory. A failed
            // delete is ignored so that it does not replace the run's result.
            if (!keepWork) try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        // Takes the first field, the one-minute average; a system without this file gives "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; }
    }
}
