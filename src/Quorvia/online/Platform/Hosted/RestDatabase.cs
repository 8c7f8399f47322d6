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
/// signed-in player's token in an "Authorization: Bearer" header (and as "auth" in the query for
/// databases that read it only there), ordered reads as orderBy="key". The server answers
/// ordered reads unordered, so the reference sorts them. The time-out covers each request to
/// the last byte of its answer, and an answer over <see cref="MAX_ANSWER_BYTES"/> is refused
/// unread; a refusal, an unreadable, oversized or late answer faults the Task. Requests go out
/// one at a time, in the order they were made.
/// </summary>
internal sealed class RestDatabase : IRealtimeDatabase, IDatabaseBackend, IDisposable
{
    /// <summary>Largest answer read; the game's own reads (a profile, a leaderboard) are far smaller.</summary>
    public const int MAX_ANSWER_BYTES = 4 << 20;
    /// <summary>Most of an error answer that is read, for its message.</summary>
    private const int MAX_ERROR_BYTES = 16 << 10;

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
        // The time-out is a token of each request instead, so that it covers the body too.
        m_http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        RootReference = new DatabaseReference(this, "");
    }

    public IDatabaseReference RootReference { get; }

    /// <summary>Whether the token also goes into the query as "auth"; our own server reads the header alone.</summary>
    public Func<bool> TokenInQuery { get; init; } = static () => true;
    /// <summary>Told which token a request was refused for with 401 (missing or expired): a sign-in renews it.</summary>
    public Action<string>? TokenRefused { get; init; }
    /// <summary>Lives and goes with the database (the account client beside it).</summary>
    public IDisposable? Companion { get; init; }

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
        using var request = new HttpRequestMessage(method, Url(path, orderBy, TokenInQuery() ? token : null));
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var what = $"{method} /{path}";
        using var deadline = new CancellationTokenSource(m_timeout);
        try
        {
            using var response = await m_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                var error = await ReadText(response.Content, MAX_ERROR_BYTES, cut: true, what, deadline.Token).ConfigureAwait(false);
                if (code == 401 && !string.IsNullOrEmpty(token)) TokenRefused?.Invoke(token);
                throw new CloudDatabaseException($"The database refused {what} ({code}): {Scrub(ErrorText(error), token)}", code);
            }
            return await ReadText(response.Content, MAX_ANSWER_BYTES, cut: false, what, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException($"The database did not answer within {m_timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s ({what}).");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new CloudDatabaseException($"The database could not be reached ({what}): {Scrub(e.Message, token)}");
        }
    }

    /// <summary>
    /// The body as UTF-8 text, read to at most <paramref name="maxBytes"/>: beyond that it is cut
    /// (<paramref name="cut"/>) or refused, and what is left is never read.
    /// </summary>
    private static async Task<string> ReadText(HttpContent content, int maxBytes, bool cut, string what, CancellationToken ct)
    {
        if (!cut && content.Headers.ContentLength > maxBytes) throw TooLarge(what);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[81920];
        using var body = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            int room = maxBytes - (int)body.Length;
            if (n > room)
            {
                if (!cut) throw TooLarge(what);
                body.Write(buffer, 0, room);
                break;
            }
            body.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    private static CloudDatabaseException TooLarge(string what) =>
        new($"The database answer to {what} is larger than the {MAX_ANSWER_BYTES} bytes allowed.");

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

    public void Dispose()
    {
        m_http.Dispose();
        Companion?.Dispose();
    }
}
