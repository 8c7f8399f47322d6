/*
 * Serves reads and writes of player profiles and leaderboard entries at database-style paths.
 * Handle takes a request through method, path, address limit and token in that order, and only
 * then compares the path with the signed-in account. Reads go to the store, with ReadLeaders
 * handling the ordered list, while writes pass through EntryRules, which either returns the
 * compact text to store or throws a RefusedValueException that becomes the error reply. Stored
 * JSON is sent back as text, and an absent value is answered as null.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;
using Quorvia.Server.Accounts;
using Quorvia.Server.Storage;

namespace Quorvia.Server.Data;

/// <summary>
/// The realtime database's REST shape: GET and PUT of "/&lt;path&gt;.json", the token as
/// "Authorization: Bearer" or "?auth=", ordered reads of Leaders with orderBy="Crown" and
/// limitToFirst/limitToLast. The rules: a player reads and writes only User/&lt;own id&gt; and
/// writes only Leaders/&lt;own id&gt;; anyone signed in reads Leaders; nothing else.
/// </summary>
public sealed class DataEndpoints(IServerStore store, ServerSettings settings, RateLimits limits, TokenCache tokens)
{
    public const string USER = "User", LEADERS = "Leaders", ORDER_KEY = "Crown";
    public const string DENIED = "Permission denied";
    /// <summary>
    /// Sent with 401 when no account could be found for the token; DENIED goes with 403, when the
    /// account is known but the path is not allowed.
    /// </summary>
    public const string NO_SIGN_IN = "Permission denied: sign in again";

    public async Task Handle(HttpContext c)
    {
        var method = c.Request.Method;
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsPut(method))
        {
            c.Response.Headers.Allow = "GET, PUT";
            await Replies.Error(c, 405, "Only GET and PUT are supported.");
            return;
        }
        // A null error means the target is not a database path at all, hence 404; a text means it
        // is one but malformed, hence 400.
        if (!TryPath(c, out var segments, out var pathError))
        {
            if (pathError == null) await Replies.Error(c, 404, "Not found.");
            else await Replies.Error(c, 400, pathError);
            return;
        }
        if (limits.Request(Replies.Address(c)) is { } wait) { await Replies.Limited(c, wait); return; }

        var account = await SignedIn(c);
        if (account == null) { await Replies.Error(c, 401, NO_SIGN_IN); return; }

        // Ids are compared exactly, and the account comes from the token, never from the path.
        bool own = segments.Length == 2 && segments[1] == account;
        if (HttpMethods.IsGet(method))
        {
            // Must come before NoQuery, because the whole list is the one read that accepts
            // ordering and limits.
            if (segments is [LEADERS]) { await ReadLeaders(c); return; }
            if (!NoQuery(c, out var qe)) { await Replies.Error(c, 400, qe); return; }
            // Needs no ownership: a signed-in player may read anyone's entry. The profile read
            // below does need it.
            if (segments is [LEADERS, var other]) { await Answer(c, await store.ReadLeaderAsync(other, c.RequestAborted)); return; }
            if (segments is [USER, _] && own) { await Answer(c, await store.ReadProfileAsync(account, c.RequestAborted)); return; }
            await Replies.Error(c, 403, DENIED);
            return;
        }

        bool user = segments is [USER, _] && own, leader = segments is [LEADERS, _] && own;
        if (!user && !leader) { await Replies.Error(c, 403, DENIED); return; }
        if (!NoQuery(c, out var q)) { await Replies.Error(c, 400, q); return; }
        if (!Replies.IsJsonOrNone(c)) { await Replies.Error(c, 415, "The body must be application/json."); return; }
        // Counted per account, and only once the path, query and content type are accepted, so
        // refused requests do not use up the write allowance.
        if (limits.Write(account) is { } w) { await Replies.Limited(c, w); return; }
        var body = await Replies.ReadBody(c, settings.MaxBodyBytes);
        if (body == null) return;
        try
        {
            // A JSON null body parses to a null node, so text stays null, the store is given null
            // for the entry and the reply is null. An empty body is not valid JSON and is refused
            // with 400.
            var node = EntryRules.Parse(body);
            string? text = null;
            if (user)
            {
                if (node != null) text = EntryRules.Profile(node, settings.ProfileMaxBytes);
                await store.WriteProfileAsync(account, text, c.RequestAborted);
            }
            else
            {
                // The crown count is passed separately from the text, since ReadLeaders orders by
                // it without opening the JSON.
                long crown = 0;
                if (node != null) (crown, text) = EntryRules.Leader(node, account, settings.LeaderNameMaxLength);
                await store.WriteLeaderAsync(account, crown, text, c.RequestAborted);
            }
            // Answers the compact text that was stored, which can differ from the body in
            // whitespace and escapes.
            await Replies.Json(c, 200, text ?? "null");
        }
        catch (RefusedValueException e) { await Replies.Error(c, e.Status, e.Message); }
    }

    private static Task Answer(HttpContext c, string? json) => Replies.Json(c, 200, json ?? "null");

    /// <summary>The signed-in account's id, from the header or, for older clients, the query.</summary>
    private async Task<string?> SignedIn(HttpContext c)
    {
        string? token = null;
        // When the header is present it decides alone: a repeated header or another scheme means
        // not signed in, with no fallback to the query.
        var header = c.Request.Headers.Authorization;
        if (header.Count > 0)
        {
            if (header.Count != 1) return null;
            var h = header[0] ?? "";
            if (!h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
            token = h["Bearer ".Length..].Trim();
        }
        else if (c.Request.Query.TryGetValue("auth", out var q))
        {
            if (q.Count != 1) return null;
            token = q[0];
        }
        // Tokens.New makes 43 characters (32 bytes in Base64 without padding), so 256 leaves ample
        // room while keeping oversized input from being hashed and looked up.
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        return await tokens.AccountFor(token, c.RequestAborted);
    }


    private static bool NoQuery(HttpContext c, out string error)
    {
        // Other parameters pass, which auth needs in order to work on every path.
        foreach (var k in c.Request.Query.Keys)
            if (k is "orderBy" or "limitToFirst" or "limitToLast") { error = $"\"{k}\" is only for reading {LEADERS}."; return false; }
        error = "";
        return true;
    }

    private async Task ReadLeaders(HttpContext c)
    {
        var query = c.Request.Query;
        string? orderBy = One(query, "orderBy"), first = One(query, "limitToFirst"), last = One(query, "limitToLast");
        if (orderBy != null)
        {
            string? key = null;
            // The value carries its own quotes: orderBy="Crown" is accepted, while a bare Crown is
            // not valid JSON, leaves key null and gets a 400.
            try { key = JsonSerializer.Deserialize<string>(orderBy); } catch (JsonException) { }
            if (key != ORDER_KEY) { await Replies.Error(c, 400, $"orderBy must be \"{ORDER_KEY}\" (a JSON string)."); return; }
        }
        else if (first != null || last != null) { await Replies.Error(c, 400, "orderBy must be defined when other query parameters are defined"); return; }
        if (first != null && last != null) { await Replies.Error(c, 400, "limitToFirst and limitToLast cannot both be given."); return; }
        // Without a limit, the reply holds the highest crowns, up to the configured maximum.
        int count = settings.MaxLeadersRead;
        bool fromTop = true;
        var limit = first ?? last;
        if (limit != null)
        {
            // NumberStyles.None allows digits only, so "+5", "-1", " 5" and an empty value fail,
            // as does a number too large for an int. "0" parses and is caught by n < 1.
            if (!int.TryParse(limit, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1)
            { await Replies.Error(c, 400, "A limit must be a positive whole number."); return; }
            // A larger limit is lowered, not refused: with a maximum of 100, limitToLast=500 reads
            // 100 rows.
            count = Math.Min(n, settings.MaxLeadersRead);
            // The order is ascending by crowns, so the last entries are the highest ones and
            // limitToFirst asks for the lowest.
            fromTop = last != null;
        }
        var rows = await store.ReadLeadersAsync(count, fromTop, c.RequestAborted);
        if (rows.Count == 0) { await Answer(c, null); return; }
        // Stored texts are compact JSON already: join them without parsing.
        var sb = new StringBuilder(rows.Sum(r => r.Json.Length + r.Id.Length + 4) + 2).Append('{');
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // Serializing the id adds its quotes and any escapes. Two quotes, a colon and a comma
            // are the 4 extra characters per row in the builder's capacity.
            sb.Append(JsonSerializer.Serialize(rows[i].Id)).Append(':').Append(rows[i].Json);
        }
        await Answer(c, sb.Append('}').ToString());
    }

    /// <summary>
    /// A repeated parameter is joined with commas, so limitToFirst=1&amp;limitToFirst=2 becomes
    /// "1,2" and fails the number check.
    /// </summary>
    private static string? One(IQueryCollection q, string key) => q.TryGetValue(key, out StringValues v) ? v.ToString() : null;

    /// <summary>
    /// The path's segments from the raw request target (each unescaped once), without ".json".
    /// False with no error for a path that is not a database path, with an error for a bad one.
    /// </summary>
    public static bool TryPath(HttpContext c, out string[] segments, out string? error)
    {
        segments = [];
        error = null;
        // The raw target still has its escapes, so an encoded slash (%2F) stays inside its segment
        // and cannot add a level to the path.
        var raw = c.Features.Get<IHttpRequestFeature>()?.RawTarget ?? c.Request.Path.Value ?? "";
        int q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        if (!raw.StartsWith('/') || !raw.EndsWith(".json", StringComparison.Ordinal)) return false;
        // Drops the leading slash and the five characters of ".json": "/User/ab12.json" becomes
        // "User/ab12", which splits into two segments.
        raw = raw[1..^5];
        // "/.json" is the root: a valid path with no segments, which matches none of the rules in
        // Handle and so is denied.
        if (raw.Length == 0) return true;
        var parts = raw.Split('/');
        segments = new string[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string s;
            try { s = Uri.UnescapeDataString(parts[i]); }
            catch (UriFormatException) { error = "Invalid path: bad escape."; return false; }
            // Checked after unescaping, so the rules see the same characters that are compared
            // with the account id and given to the store.
            if (!PathRules.IsValidSegment(s, out var reason)) { error = "Invalid path: " + reason + "."; return false; }
            segments[i] = s;
        }
        return true;
    }
}
