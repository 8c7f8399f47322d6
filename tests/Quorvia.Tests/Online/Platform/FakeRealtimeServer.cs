using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Online.Platform;

/// <summary>
/// A small realtime-database REST server on the loopback HTTP server: PUT and GET of
/// "/db/&lt;path&gt;.json" on a JSON tree, ordered reads answered in reverse order (a real server
/// gives no order either), an optional required "auth" token, and a hook to answer any request
/// otherwise (refusals, garbage, silence).
/// </summary>
public sealed class FakeRealtimeServer : IDisposable
{
    public sealed record Request(string Method, string Target, string[] Segments, IReadOnlyDictionary<string, string> Query, string Body);

    private readonly LoopbackHttp m_http = new();
    private readonly object m_lock = new();
    private JsonNode? m_root;
    public readonly List<Request> requests = new();
    /// <summary>When set, requests without this "auth" get 401.</summary>
    public string? requiredToken;
    /// <summary>Answers a request otherwise, or returns null to let the tree answer.</summary>
    public Func<Request, Reply?>? answer;
    /// <summary>Takes the request and says nothing.</summary>
    public static readonly Reply Stall = Reply.Stall;

    public FakeRealtimeServer() => m_http.Fallback = Serve;

    public Uri BaseUrl => new(m_http.BaseAddress + "/db/");

    /// <summary>Answers every connection with bytes that are not HTTP (null: speak HTTP again).</summary>
    public void AnswerNotHttp(string? bytes) => m_http.AnswerNotHttp(bytes);

    public JsonNode? Tree { get { lock (m_lock) return m_root?.DeepClone(); } set { lock (m_lock) m_root = value?.DeepClone(); } }

    public static Reply Http(int code, string body, string type = "application/json") => Reply.Text(code, body, type);

    private Task Serve(HttpContext ctx, LoopbackHttp.Request r)
    {
        var rel = r.Path.StartsWith("/db/", StringComparison.Ordinal) ? r.Path[4..] : r.Path;
        rel = rel.EndsWith(".json", StringComparison.Ordinal) ? rel[..^5] : rel;
        // Segments split on the escaped path, so an escaped slash inside a key stays in its segment.
        var raw = r.Target.Split('?')[0];
        raw = raw.StartsWith("/db/", StringComparison.Ordinal) ? raw[4..] : raw;
        raw = raw.EndsWith(".json", StringComparison.Ordinal) ? raw[..^5] : raw;
        var segments = raw.Length == 0 ? Array.Empty<string>() : raw.Split('/').Select(Uri.UnescapeDataString).ToArray();
        var request = new Request(r.Method, r.Target, segments, r.Query, r.Body);
        lock (requests) requests.Add(request);
        var reply = answer?.Invoke(request) ?? Answer(request);
        return reply.SendAsync(ctx, m_http.Stopping);
    }

    private Reply Answer(Request r)
    {
        if (requiredToken != null && (!r.Query.TryGetValue("auth", out var t) || t != requiredToken))
            return Http(401, "{\"error\" : \"Permission denied\"}");
        lock (m_lock)
        {
            if (r.Method == "PUT")
            {
                var value = JsonNode.Parse(r.Body);
                Set(r.Segments, value);
                return Http(200, value?.ToJsonString() ?? "null");
            }
            var node = Get(r.Segments);
            if (r.Query.ContainsKey("orderBy") && node is JsonObject o)
            {
                var reversed = new JsonObject();
                foreach (var (k, v) in o.Reverse()) reversed[k] = v?.DeepClone();
                node = reversed;
            }
            return Http(200, node?.ToJsonString() ?? "null");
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

    public void Dispose() => m_http.Dispose();
}
