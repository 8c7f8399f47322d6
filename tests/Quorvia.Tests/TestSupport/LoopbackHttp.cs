using System.Buffers;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quorvia.Tests.TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port (Kestrel), for the tests and benchmarks that need a
/// real peer. Paths map to handlers or canned <see cref="Reply"/>s; anything else goes to
/// <see cref="Fallback"/> or gets 404. Every request is recorded with its body. Faults are what a
/// test asks for: answers held at a <see cref="Gate"/> the test opens, bodies cut short, longer than
/// declared or endless, connections dropped or answered with bytes that are not HTTP at all.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    public sealed record Request(string Method, string Path, string Target, IReadOnlyDictionary<string, string> Query, string Body);

    private readonly WebApplication m_app;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Dictionary<string, RequestDelegate> m_routes = new(StringComparer.Ordinal);
    private readonly List<Request> m_requests = new();
    private readonly List<(Func<Request, bool> match, TaskCompletionSource<Request> seen)> m_watchers = new();
    private volatile byte[]? m_notHttp;

    /// <summary>Answers requests no path was mapped for (null: 404).</summary>
    public Func<HttpContext, Request, Task>? Fallback { get; set; }

    public LoopbackHttp()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = null;
            k.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => async connection =>
            {
                if (m_notHttp is not { } raw)
                {
                    // Count what the socket takes, so a test can tell what really left for the client.
                    var counted = new CountingWriter(connection.Transport.Output);
                    connection.Items[typeof(CountingWriter)] = counted;
                    connection.Transport = new Duplex(connection.Transport.Input, counted);
                    await next(connection);
                    return;
                }
                // A peer that does not speak HTTP: it takes the request head and answers with these bytes.
                var input = connection.Transport.Input;
                while (true)
                {
                    var read = await input.ReadAsync(m_stop.Token);
                    bool headDone = Encoding.ASCII.GetString(read.Buffer.ToArray()).Contains("\r\n\r\n");
                    input.AdvanceTo(read.Buffer.Start, read.Buffer.End);
                    if (headDone || read.IsCompleted) break;
                }
                await connection.Transport.Output.WriteAsync(raw, m_stop.Token);
                await connection.Transport.Output.CompleteAsync();
            }));
        });
        m_app = builder.Build();
        m_app.Run(Serve);
        m_app.StartAsync().GetAwaiter().GetResult();
        var address = m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:PORT", no slash at the end.</summary>
    public string BaseAddress { get; }

    /// <summary>Cancelled when the server stops: handlers that hold end with it.</summary>
    public CancellationToken Stopping => m_stop.Token;

    public IReadOnlyList<Request> Requests { get { lock (m_requests) return m_requests.ToArray(); } }

    /// <summary>The unescaped paths asked for so far, in order.</summary>
    public IReadOnlyList<string> Paths { get { lock (m_requests) return m_requests.Select(r => r.Path).ToArray(); } }

    /// <summary>Completes with the first request (already seen or still to come) that matches.</summary>
    public Task<Request> WhenRequested(Func<Request, bool> match)
    {
        lock (m_requests)
        {
            foreach (var r in m_requests) if (match(r)) return Task.FromResult(r);
            var seen = new TaskCompletionSource<Request>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_watchers.Add((match, seen));
            return seen.Task;
        }
    }

    public Task<Request> WhenRequested(string path) => WhenRequested(r => r.Path == path);

    public void Map(string path, RequestDelegate handler) { lock (m_routes) m_routes[path] = handler; }

    public void Map(string path, Reply reply) => Map(path, ctx => reply.SendAsync(ctx, m_stop.Token));

    /// <summary>A 200 answer with its length, sent in pieces so the client sees progress.</summary>
    public void MapFile(string path, byte[] body, int pieces = 8) => Map(path, new Reply(200, body) { Pieces = pieces });

    public void MapStatus(string path, int code, string body, string type = "text/plain") => Map(path, Reply.Text(code, body, type));

    /// <summary>Takes the request and never answers.</summary>
    public void MapStall(string path) => Map(path, Reply.Stall);

    /// <summary>
    /// A 200 answer whose body never ends: with no length (chunked, so it lasts until someone hangs
    /// up), or with the one given. Counts the bytes sent and tells when the client hung up.
    /// </summary>
    public Endless MapEndless(string path, long? declaredLength = null)
    {
        var e = new Endless();
        Map(path, ctx => e.SendAsync(ctx, declaredLength, m_stop.Token));
        return e;
    }

    /// <summary>Answers every new connection with these bytes instead of HTTP (null: speak HTTP again).</summary>
    public void AnswerNotHttp(string? bytes) => m_notHttp = bytes == null ? null : Encoding.ASCII.GetBytes(bytes);

    private async Task Serve(HttpContext ctx)
    {
        using var body = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        var text = await body.ReadToEndAsync(ctx.RequestAborted);
        var target = ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()!.RawTarget;
        var query = ctx.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString());
        var request = new Request(ctx.Request.Method, Uri.UnescapeDataString(ctx.Request.Path.Value ?? "/"), target, query, text);
        var ready = new List<TaskCompletionSource<Request>>();
        lock (m_requests)
        {
            m_requests.Add(request);
            for (int i = m_watchers.Count - 1; i >= 0; i--)
                if (m_watchers[i].match(request)) { ready.Add(m_watchers[i].seen); m_watchers.RemoveAt(i); }
        }
        foreach (var r in ready) r.TrySetResult(request);

        RequestDelegate? handler;
        lock (m_routes) m_routes.TryGetValue(request.Path, out handler);
        try
        {
            if (handler != null) await handler(ctx);
            else if (Fallback != null) await Fallback(ctx, request);
            else ctx.Response.StatusCode = 404;
        }
        catch (Exception) when (ctx.RequestAborted.IsCancellationRequested || m_stop.IsCancellationRequested)
        {
            // The client hung up or the server is stopping: nothing more to say.
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { m_app.StopAsync(grace.Token).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        m_app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_stop.Dispose();
    }

    /// <summary>A body that never ends; <see cref="sent"/> counts what went out.</summary>
    public sealed class Endless
    {
        public long sent;
        public readonly TaskCompletionSource hungUp = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task SendAsync(HttpContext ctx, long? declaredLength, CancellationToken stop)
        {
            ctx.Response.ContentType = "application/octet-stream";
            if (declaredLength is { } n) ctx.Response.ContentLength = n;
            var chunk = new byte[65536];
            Array.Fill(chunk, (byte)'a');
            using var ends = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stop);
            try
            {
                var counted = ctx.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionItemsFeature>()?.Items[typeof(CountingWriter)] as CountingWriter;
                while (!ctx.RequestAborted.IsCancellationRequested)
                {
                    await ctx.Response.Body.WriteAsync(chunk, ends.Token);
                    // Once the connection is gone Kestrel drops writes without failing them: count
                    // what the connection took while the client was still there.
                    Interlocked.Exchange(ref sent, counted?.Sent ?? sent + chunk.Length);
                    if (counted is { PeerGone: true }) break;
                }
            }
            catch (Exception)
            {
                // A write fails once the client has gone, whichever way it left.
            }
            finally { hungUp.TrySetResult(); }
            ctx.Abort();
        }
    }
}

/// <summary>Opened by the test; answers held at it go on then.</summary>
public sealed class Gate
{
    private readonly TaskCompletionSource m_open = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_reached = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Open() => m_open.TrySetResult();
    public bool IsOpen => m_open.Task.IsCompleted;

    /// <summary>Completes once an answer is waiting here.</summary>
    public Task Reached => m_reached.Task;

    internal Task Pass(CancellationToken ct)
    {
        m_reached.TrySetResult();
        return m_open.Task.WaitAsync(ct);
    }
}

/// <summary>
/// A canned answer: status, type and body, sent in <see cref="Pieces"/>. A declared
/// <see cref="Length"/> other than the body's (or none, chunked), a <see cref="Hold"/> that stops
/// the body after <see cref="HoldAt"/> bytes until the test opens it, and an ending:
/// <see cref="Hang"/> (say no more, never finish) or <see cref="Drop"/> (the connection goes).
/// </summary>
public sealed record Reply(int Status, byte[] Body, string ContentType = "application/octet-stream")
{
    /// <summary>The length header: the body's by default; null sends the body chunked, with no length.</summary>
    public long? Length { get; init; } = Body.LongLength;
    public int Pieces { get; init; } = 1;
    public Gate? Hold { get; init; }
    public int HoldAt { get; init; }
    /// <summary>No headers at all: the request is taken and nothing comes back.</summary>
    public bool Silent { get; init; }
    public bool Hang { get; init; }
    public bool Drop { get; init; }

    public static Reply Text(int status, string body, string type = "text/plain") => new(status, Encoding.UTF8.GetBytes(body), type);
    public static Reply Json(int status, string body) => Text(status, body, "application/json");
    public static readonly Reply Stall = new(200, Array.Empty<byte>()) { Silent = true };

    public async Task SendAsync(HttpContext ctx, CancellationToken stop)
    {
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stop);
        var ct = ends.Token;
        if (Silent) { await Task.Delay(Timeout.Infinite, ct); return; }
        ctx.Response.StatusCode = Status;
        ctx.Response.ContentType = ContentType;
        ctx.Response.ContentLength = Length;
        await ctx.Response.StartAsync(ct);
        int step = Math.Max(1, Body.Length / Math.Max(1, Pieces)), sent = 0;
        if (Hold != null)
        {
            sent = await WriteAsync(ctx, sent, Math.Clamp(HoldAt, 0, Body.Length), step, ct);
            await Hold.Pass(ct);
        }
        await WriteAsync(ctx, sent, Body.Length, step, ct);
        if (Hang) await Task.Delay(Timeout.Infinite, ct);
        if (Drop || (Length is { } n && n != Body.Length)) ctx.Abort();
    }

    private async Task<int> WriteAsync(HttpContext ctx, int from, int to, int step, CancellationToken ct)
    {
        for (int i = from; i < to; i += step)
        {
            await ctx.Response.Body.WriteAsync(Body.AsMemory(i, Math.Min(step, to - i)), ct);
            await ctx.Response.Body.FlushAsync(ct);
        }
        return to;
    }
}

/// <summary>Passes a connection's output on and counts it, until the peer has gone.</summary>
internal sealed class CountingWriter(System.IO.Pipelines.PipeWriter inner) : System.IO.Pipelines.PipeWriter
{
    private long m_sent;
    private volatile bool m_gone;

    public long Sent => Interlocked.Read(ref m_sent);
    public bool PeerGone => m_gone;

    public override void Advance(int bytes)
    {
        if (!m_gone) Interlocked.Add(ref m_sent, bytes);
        inner.Advance(bytes);
    }

    public override async ValueTask<System.IO.Pipelines.FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        var result = await inner.FlushAsync(cancellationToken);
        if (result.IsCompleted) m_gone = true;
        return result;
    }

    public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);
    public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);
    public override void CancelPendingFlush() => inner.CancelPendingFlush();
    public override void Complete(Exception? exception = null) { m_gone = true; inner.Complete(exception); }
}

internal sealed class Duplex(System.IO.Pipelines.PipeReader input, System.IO.Pipelines.PipeWriter output) : System.IO.Pipelines.IDuplexPipe
{
    public System.IO.Pipelines.PipeReader Input { get; } = input;
    public System.IO.Pipelines.PipeWriter Output { get; } = output;
}
