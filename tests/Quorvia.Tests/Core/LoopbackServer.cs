/*
 * Serves canned HTTP answers to a client on the same machine. The constructor starts listening,
 * and AcceptLoop hands each connection to its own Serve task, which reads the request head,
 * records the path and runs the handler mapped to it. A path should be mapped before it is
 * requested, as the lookup happens once per request. Routes and requests are shared between the
 * test's thread and the server's tasks, so the class locks each around its use.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvia.Tests.Core;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port. Each request path maps to a handler
/// that writes the raw response; unknown paths get 404. Requests are recorded.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> m_routes = new();
    /// <summary>
    /// Filled under a lock on the list itself; a reader should take the same lock while requests
    /// may still arrive.
    /// </summary>
    public readonly List<string> requests = new();

    public LoopbackServer()
    {
        m_listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The listener asked for port 0, and only once started does LocalEndpoint hold the real port.
    /// </summary>
    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}";

    public void Map(string path, Func<NetworkStream, CancellationToken, Task> handler) { lock (m_routes) m_routes[path] = handler; }

    /// <summary>A 200 answer with Content-Length, sent in pieces so the client sees progress.</summary>
    public void MapFile(string path, byte[] body, int pieces = 8) => Map(path, async (s, ct) =>
    {
        await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", ct);
        // The number of pieces is approximate: 20 bytes give steps of 2 and ten writes. A body
        // shorter than pieces would give step 0 and a loop that never advances, hence the minimum
        // of 1.
        int step = Math.Max(1, body.Length / pieces);
        for (int i = 0; i < body.Length; i += step)
        {
            await s.WriteAsync(body.AsMemory(i, Math.Min(step, body.Length - i)), ct);
            await s.FlushAsync(ct);
        }
    });

    public void MapStatus(string path, int code, string reason, string body) => Map(path, (s, ct) =>
        Write(s, $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}", ct));

    /// <summary>
    /// A 200 answer whose body never ends: with no Content-Length (it would last until the
    /// connection closes), or with the one given. Counts the bytes sent and tells when the
    /// client hung up.
    /// </summary>
    public Endless MapEndless(string path, long? declaredLength = null)
    {
        var e = new Endless();
        Map(path, async (s, ct) =>
        {
            // The declared length is only announced; the loop below sends on regardless of it.
            var length = declaredLength is { } n ? $"Content-Length: {n}\r\n" : "";
            await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n{length}Connection: close\r\n\r\n", ct);
            var chunk = new byte[65536];
            Array.Fill(chunk, (byte)'a');
            try
            {
                // Only an exception ends this loop: a write fails once the client has closed, or
                // is cancelled when the server stops. Either way the finally block completes
                // hungUp.
                while (true)
                {
                    await s.WriteAsync(chunk, ct);
                    Interlocked.Add(ref e.sent, chunk.Length);
                }
            }
            finally { e.hungUp.TrySetResult(); }
        });
        return e;
    }

    public sealed class Endless
    {
        public long sent;
        /// <summary>
        /// Continuations run on their own, so code waiting for the hang-up does not run inside the
        /// server's finally block.
        /// </summary>
        public readonly TaskCompletionSource hungUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Takes the request and never answers.</summary>
    public void MapStall(string path) => Map(path, (_, ct) => Task.Delay(Timeout.Infinite, ct));

    private static async Task Write(NetworkStream s, string text, CancellationToken ct)
    {
        await s.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await s.FlushAsync(ct);
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Stopping the server makes the pending accept throw, which is the normal way out of
            // the loop.
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled or endless answer does not keep other connections waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                // The head is read byte by byte up to the blank line, so nothing beyond it is
                // consumed; a request body is not read.
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await s.ReadAsync(one, m_stop.Token) == 1) head.Append((char)one[0]);
                // "GET /files/a%20b HTTP/1.1" split at spaces gives "/files/a%20b" as its second
                // part, which is unescaped to "/files/a b". Routes must therefore be mapped under
                // the plain form.
                var target = head.ToString().Split(' ').ElementAtOrDefault(1) ?? "";
                var path = Uri.UnescapeDataString(target);
                lock (requests) requests.Add(path);
                Func<NetworkStream, CancellationToken, Task>? handler;
                lock (m_routes) m_routes.TryGetValue(path, out handler);
                if (handler != null) await handler(s, m_stop.Token);
                else await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", m_stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // The token also ends handlers that wait for ever, such as those of MapStall; stopping the
        // listener alone would not reach them.
        m_stop.Cancel();
        m_listener.Stop();
    }
}
