/*
 * Runs the server DLL under dotnet as a child process and controls its life from start to kill.
 * The constructor returns before the server listens, so callers await WaitReady before sending
 * requests. Instances given the same work directory share its data folder, while the index keeps
 * their log files apart. Dispose kills whatever still runs, so a graceful end needs Stop first.
 */
using Quorvia.Server.Tests.TestSupport;
using System.Diagnostics;

namespace Quorvia.ServerLoad;

/// <summary>One server as a process of its own on 127.0.0.1:&lt;port&gt;, its output kept in a log file.</summary>
public sealed class ServerProcess : IDisposable
{
    public readonly Uri baseUrl;
    public readonly string logFile;
    private readonly Process m_process;
    private readonly StreamWriter m_log;

    public ServerProcess(string serverDll, string workDir, int index, string database, int iterations)
    {
        int port = PgTools.FreePort();
        baseUrl = new Uri($"http://127.0.0.1:{port}/");
        logFile = Path.Combine(workDir, $"server{index}.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a path or connection string with
        // spaces needs no quoting.
        foreach (var a in new[]
        {
            serverDll, "--urls", baseUrl.ToString().TrimEnd('/'),
            "--Server:DataDir=" + Path.Combine(workDir, "data"),
            "--Server:Database=" + database,
            "--Server:PasswordIterations=" + iterations,
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
        }) psi.ArgumentList.Add(a);
        m_log = new StreamWriter(logFile) { AutoFlush = true };
        m_process = Process.Start(psi)!;
        // The two output streams can deliver lines at the same time, hence the lock; null data
        // marks the end of a stream.
        m_process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_log) m_log.WriteLine(e.Data); };
        m_process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_log) m_log.WriteLine(e.Data); };
        // The redirected pipes must be drained, or the server would block once one filled up.
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public int Pid => m_process.Id;
    public bool Running => !m_process.HasExited;

    /// <summary>Waits until /health answers 200 (the store reached).</summary>
    public async Task WaitReady(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            // Checked on each round so that a crash at startup is reported at once instead of
            // after the whole limit.
            if (m_process.HasExited) throw new InvalidOperationException($"The server exited ({m_process.ExitCode}); see {logFile}.");
            try
            {
                using var r = await http.GetAsync(new Uri(baseUrl, "health"));
                if (r.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            // Tested only after a failed attempt, so there is at least one try, and a hanging
            // request can overrun the limit by about its 5 s timeout.
            if (DateTime.UtcNow > until) throw new TimeoutException($"The server on {baseUrl} did not become ready; see {logFile}.");
            await Task.Delay(100);
        }
    }

    /// <summary>A graceful stop (SIGTERM), kill -9 when it takes too long.</summary>
    public void Stop()
    {
        if (m_process.HasExited) return;
        // Process.Kill would send SIGKILL on Unix, so the kill command delivers the gentler
        // signal.
        using (var term = Process.Start("kill", ["-TERM", m_process.Id.ToString()])) term.WaitForExit();
        if (!m_process.WaitForExit(TimeSpan.FromSeconds(30))) Kill();
    }

    /// <summary>kill -9.</summary>
    public void Kill()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: false);
        // Without a time limit this also waits for the redirected output to end, which lets
        // Dispose close the log afterwards.
        m_process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        m_process.Dispose();
        lock (m_log) m_log.Dispose();
    }
}
