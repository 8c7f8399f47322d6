using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvia.Tests.Online.Platform;

/// <summary>
/// A small realtime-database REST server on 127.0.0.1: PUT and GET of "/db/&lt;path&gt;.json"
/// on a JSON tree, ordered reads answered in reverse order (a real server gives no order
/// either), an optional required "auth" token, and a hook to answer any request otherwise
/// (refusals, garbage, silence). One request per connection.
/// </summary>
public sealed class FakeRealtimeServer : IDisposable
{
    public sealed record Request(string Method, string Target, string[] Segments, Dictionary<string, string> Query, string Body);

    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly object m_lock = new();
    private JsonNode? m_root;
    public readonly List<Request> requests = new();
    /// <summary>When set, requests without this "auth" get 401.</summary>
    public string? requiredToken;
    /// <summary>
    /// Answers a request with raw bytes, or returns null to let the tree answer. Return
    /// <see cref="Stall"/> to say nothing, or end the answer with it to stop writing there.
    /// </summary>
    public Func<Request, string?>? answer;
    public const string Stall = "\u0000stall";

    public FakeRealtimeServer()
    {
        m_listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Uri BaseUrl => new($"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/db/");

    public JsonNode? Tree { get { lock (m_lock) return m_root?.DeepClone(); } set { lock (m_lock) m_root = value?.DeepClone(); } }

    public static string Http(int code, string reason, string body, string type = "application/json") =>
        $"HTTP/1.1 {code} {reason}\r\nContent-Type: {type}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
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
                var request = await ReadRequest(s);
                lock (requests) requests.Add(request);
                var reply = answer?.Invoke(request) ?? Answer(request);
                bool stall = reply.EndsWith(Stall, StringComparison.Ordinal);
                if (stall) reply = reply[..^Stall.Length];
                await s.WriteAsync(Encoding.UTF8.GetBytes(reply), m_stop.Token);
                await s.FlushAsync(m_stop.Token);
                if (stall) await Task.Delay(Timeout.Infinite, m_stop.Token);
            }
            catch (Exception) { }
        }
    }

    private async Task<Request> ReadRequest(NetworkStream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n") && await s.ReadAsync(one, m_stop.Token) == 1) head.Append((char)one[0]);
        var lines = head.ToString().Split("\r\n");
        var first = lines[0].Split(' ');
        int length = 0;
        foreach (var l in lines.Skip(1))
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
        var body = new byte[length];
        for (int got = 0; got < length;) got += await s.ReadAsync(body.AsMemory(got), m_stop.Token);

        var target = first[1];
        var q = target.IndexOf('?');
        var pathPart = q < 0 ? target : target[..q];
        var query = new Dictionary<string, string>();
        if (q >= 0)
            foreach (var kv in target[(q + 1)..].Split('&'))
            {
                var eq = kv.IndexOf('=');
                query[Uri.UnescapeDataString(kv[..eq])] = Uri.UnescapeDataString(kv[(eq + 1)..]);
            }
        var rel = pathPart.StartsWith("/db/") ? pathPart[4..] : pathPart;
        rel = rel.EndsWith(".json") ? rel[..^5] : rel;
        var segments = rel.Length == 0 ? Array.Empty<string>() : rel.Split('/').Select(Uri.UnescapeDataString).ToArray();
        return new Request(first[0], target, segments, query, Encoding.UTF8.GetString(body));
    }

    private string Answer(Request r)
    {
        if (requiredToken != null && (!r.Query.TryGetValue("auth", out var t) || t != requiredToken))
            return Http(401, "Unauthorized", "{\"error\" : \"Permission denied\"}");
        lock (m_lock)
        {
            if (r.Method == "PUT")
            {
                var value = JsonNode.Parse(r.Body);
                Set(r.Segments, value);
                return Http(200, "OK", value?.ToJsonString() ?? "null");
            }
            var node = Get(r.Segments);
            if (r.Query.ContainsKey("orderBy") && node is JsonObject o)
            {
                var reversed = new JsonObject();
                foreach (var (k, v) in o.Reverse()) reversed[k] = v?.DeepClone();
                node = reversed;
            }
            return Http(200, "OK", node?.ToJsonString() ?? "null");
        }
    }

    private JsonNode? Get(string[] path)
    {
        var n = m_root;
        foreach (var s in path) n = n is JsonObject o && o.TryGetPropertyValue(s, out var c) ? c : null;
        return n;
    }

    private void Set(string[] path, JsonNode? value)
    {
        if (path.Length == 0) { m_root = value; return; }
        if (m_root is not JsonObject) m_root = new JsonObject();
        var o = (JsonObject)m_root;
        foreach (var s in path[..^1])
        {
            if (o[s] is not JsonObject next) o[s] = next = new JsonObject();
            o = next;
        }
        if (value == null) o.Remove(path[^1]); else o[path[^1]] = value;
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }
}
