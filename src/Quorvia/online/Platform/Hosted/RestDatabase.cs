using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Online.Platform;

/// <summary>A refusal or an unreadable answer of the database; <see cref="StatusCode"/> is the HTTP status when there was one.</summary>
public sealed class CloudDatabaseException(string message, int? statusCode = null) : Exception(message)
{
    public int? StatusCode { get; } = statusCode;
}

/// <summary>
/// A hosted realtime database over REST: PUT and GET of "&lt;base&gt;/&lt;path&gt;.json", the
/// signed-in player's token as "auth", ordered reads as orderBy="key". The server answers
/// ordered reads unordered, so the reference sorts them. Every request has the time-out; a
/// refusal, an unreadable answer or no answer faults the Task. Requests go out one at a time,
/// in the order they were made.
/// </summary>
internal sealed class RestDatabase : IRealtimeDatabase, IDatabaseBackend, IDisposable
{
    private readonly HttpClient m_http;
    private readonly string m_base;
    private readonly Func<string?> m_token;
    private readonly TimeSpan m_timeout;
    private readonly SerialWorker m_worker = new();

    public RestDatabase(Uri baseUrl, TimeSpan timeout, Func<string?> token, HttpMessageHandler? handler = null)
    {
        m_base = baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');
        m_token = token;
        m_timeout = timeout;
        m_http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = timeout,
        };
        RootReference = new DatabaseReference(this, "");
    }

    public IDatabaseReference RootReference { get; }

    public Task<JsonNode?> ReadAsync(string path, string? orderByChild) => m_worker.RunAsync(async () =>
    {
        var text = await Send(HttpMethod.Get, path, orderByChild, null).ConfigureAwait(false);
        return ParseReply(text, path);
    });

    public Task WriteAsync(string path, string json) => m_worker.RunAsync(async () =>
    {
        var body = JsonTree.ParseForWrite(json)?.ToJsonString() ?? "null";
        var text = await Send(HttpMethod.Put, path, null, body).ConfigureAwait(false);
        if (text.Length > 0) ParseReply(text, path);
        return true;
    });

    private async Task<string> Send(HttpMethod method, string path, string? orderBy, string? body)
    {
        var token = m_token();
        using var request = new HttpRequestMessage(method, Url(path, orderBy, token));
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var what = $"{method} /{path}";
        HttpResponseMessage response;
        try
        {
            response = await m_http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
        }
        catch (TaskCanceledException)
        {
            throw new TimeoutException($"The database did not answer within {m_timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s ({what}).");
        }
        catch (HttpRequestException e)
        {
            throw new CloudDatabaseException($"The database could not be reached ({what}): {Scrub(e.Message, token)}");
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                throw new CloudDatabaseException($"The database refused {what} ({code}): {Scrub(ErrorText(text), token)}", code);
            }
            return text;
        }
    }

    private string Url(string path, string? orderBy, string? token)
    {
        var sb = new StringBuilder(m_base).Append('/');
        sb.AppendJoin('/', DatabasePath.Segments(path).Select(Uri.EscapeDataString)).Append(".json");
        char sep = '?';
        if (orderBy != null) { sb.Append(sep).Append("orderBy=").Append(Uri.EscapeDataString(JsonSerializer.Serialize(orderBy))); sep = '&'; }
        if (!string.IsNullOrEmpty(token)) sb.Append(sep).Append("auth=").Append(Uri.EscapeDataString(token));
        return sb.ToString();
    }

    private static JsonNode? ParseReply(string text, string path)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { throw new CloudDatabaseException($"The database sent an unreadable answer for /{path}."); }
    }

    // The common error shape is {"error": "text"}; anything else is shown cut short.
    private static string ErrorText(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && o["error"] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        }
        catch (JsonException) { }
        body = body.Trim();
        return body.Length == 0 ? "no details" : body.Length > 200 ? body[..200] + "…" : body;
    }

    private static string Scrub(string text, string? token) => string.IsNullOrEmpty(token) ? text : text.Replace(token, "***", StringComparison.Ordinal);

    public void Dispose() => m_http.Dispose();
}
