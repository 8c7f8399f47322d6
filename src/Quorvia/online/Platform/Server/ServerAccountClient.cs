using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Online.Platform;

/// <summary>A signed-in server account: its id (the player's id in every database path), name and token.</summary>
public sealed record ServerAccount(string Id, string Name, string Token, DateTimeOffset ExpiresAt);

/// <summary>The end of an account request: the account when it went through, else the reason.</summary>
public sealed record AccountAnswer(AccountOutcome Outcome, ServerAccount? Account = null, string Message = "", TimeSpan? RetryAfter = null)
{
    public bool Ok => Outcome == AccountOutcome.SignedIn && Account != null;
}

/// <summary>Whether the server at the database address offers player accounts.</summary>
public enum AccountsOffer { Yes, No, NoAnswer }

/// <summary>
/// The account endpoints of the game's own server: "GET accounts", "POST accounts/register" and
/// "POST accounts/signin", beside the database at its base address. The password goes only into
/// the request body; neither it nor a token reaches a message.
/// </summary>
public sealed class ServerAccountClient : IDisposable
{
    private readonly HttpClient m_http;
    private readonly string m_base;
    private readonly TimeSpan m_timeout;

    public ServerAccountClient(Uri baseUrl, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        m_base = baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/";
        m_timeout = timeout;
        // A handler that is handed in belongs to the caller (the database shares it).
        m_http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) }, disposeHandler: handler == null)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The address the accounts belong to (the database's base address).</summary>
    public string BaseAddress => m_base;

    /// <summary>Asks "GET accounts": yes only for {"accounts":true}; a server that is down gives no answer.</summary>
    public async Task<AccountsOffer> ProbeAsync()
    {
        using var deadline = new CancellationTokenSource(m_timeout);
        try
        {
            using var r = await m_http.GetAsync(m_base + "accounts", deadline.Token).ConfigureAwait(false);
            if ((int)r.StatusCode >= 500) return AccountsOffer.NoAnswer;
            if (r.StatusCode != HttpStatusCode.OK) return AccountsOffer.No;
            var text = await r.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            try
            {
                return JsonNode.Parse(text) is JsonObject o && o["accounts"] is JsonValue v && v.TryGetValue<bool>(out var on) && on
                    ? AccountsOffer.Yes : AccountsOffer.No;
            }
            catch (JsonException) { return AccountsOffer.No; }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException) { return AccountsOffer.NoAnswer; }
    }

    public Task<AccountAnswer> SignInAsync(string name, string password) => Post("accounts/signin", name, password);

    public Task<AccountAnswer> RegisterAsync(string name, string password) => Post("accounts/register", name, password);

    private async Task<AccountAnswer> Post(string route, string name, string password)
    {
        var body = new JsonObject { ["name"] = name, ["password"] = password }.ToJsonString();
        using var deadline = new CancellationTokenSource(m_timeout);
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var r = await m_http.PostAsync(m_base + route, content, deadline.Token).ConfigureAwait(false);
            var text = await r.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            int code = (int)r.StatusCode;
            return code switch
            {
                200 => Parse(text),
                409 => new AccountAnswer(AccountOutcome.NameTaken, Message: ErrorText(text)),
                401 => new AccountAnswer(AccountOutcome.WrongPassword, Message: ErrorText(text)),
                400 => new AccountAnswer(AccountOutcome.Invalid, Message: ErrorText(text)),
                429 => new AccountAnswer(AccountOutcome.TooMany, Message: ErrorText(text), RetryAfter: RetryAfter(r)),
                >= 500 => new AccountAnswer(AccountOutcome.ServerDown, Message: ErrorText(text)),
                _ => new AccountAnswer(AccountOutcome.Failed, Message: $"{code}: {ErrorText(text)}"),
            };
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return new AccountAnswer(AccountOutcome.ServerDown, Message: e is OperationCanceledException ? "no answer in time" : e.Message);
        }
    }

    private static AccountAnswer Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject o
                && Str(o, "id") is { Length: > 0 } id && Str(o, "name") is { Length: > 0 } name && Str(o, "token") is { Length: > 0 } token
                && DateTimeOffset.TryParse(Str(o, "expiresAt"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires))
                return new AccountAnswer(AccountOutcome.SignedIn, new ServerAccount(id, name, token, expires));
        }
        catch (JsonException) { }
        return new AccountAnswer(AccountOutcome.Failed, Message: "the server sent an unreadable answer");
    }

    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static TimeSpan? RetryAfter(HttpResponseMessage r) =>
        r.Headers.RetryAfter?.Delta ?? (r.Headers.RetryAfter?.Date is { } at ? at - DateTimeOffset.UtcNow : null);

    private static string ErrorText(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && o["error"] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        }
        catch (JsonException) { }
        body = body.Trim();
        return body.Length > 200 ? body[..200] + "…" : body;
    }

    public void Dispose() => m_http.Dispose();
}
