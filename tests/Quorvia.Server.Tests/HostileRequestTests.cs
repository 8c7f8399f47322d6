/*
 * Fires seeded random requests at one server, eight at a time, then compares the stored rows with
 * a snapshot taken beforehand. For each index, a Random chooses between RawRequest, which writes
 * bytes to a socket, and ClientRequest, which goes through the HTTP client; both build on Token,
 * Path and Body and describe the request in a StringBuilder. Transport errors are forgiven only if
 * that description carries the marker "[may reset]". Each Random belongs to one index, so adding
 * or moving a draw changes what that index sends afterwards.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quorvia.Server.Data;
using Quorvia.Server.Tests.TestSupport;

namespace Quorvia.Server.Tests;

/// <summary>
/// Generated hostile requests against a running server: mutated paths and escapes, bad and
/// huge bodies, wrong types, odd headers and methods, bad, expired and other players' tokens.
/// Request i is made from a Random seeded by (seed, i), so a failure names a request that can
/// be made again alone.
/// </summary>
public class HostileRequestTests
{
    /// <summary>
    /// a and d act as attackers with live tokens. The tokens of b and c reach the generators only
    /// cut or altered, so any change to their rows means a rule was broken. The token of expired is
    /// sent whole but has run out.
    /// </summary>
    private sealed record Cast(Player a, Player d, Player b, Player c, Player expired);

    [Theory]
    [InlineData(TestServer.SQLITE, 10_000, 1)]
    [InlineData(TestServer.POSTGRES, 3_000, 2)]
    public async Task Hostile_requests_get_no_500_and_change_nothing_the_rules_forbid(string engine, int count, int seed)
    {
        // Body depends on these limits: its 20,000-character value is over the 16,384 profile cap
        // but under the 65,536 body cap, and its huge one starts at 70,000. Move them together.
        await using var s = await TestServer.Start(engine, "SignInPerAddressPerMinute=100", "MaxBodyBytes=65536", "ProfileMaxBytes=16384");
        // Must register before the clock moves: 25 hours outlasts the 24-hour default, while the
        // four players registered afterwards keep valid tokens.
        var expired = await s.Register();
        s.clock.Advance(TimeSpan.FromHours(25));
        var cast = new Cast(await s.Register(), await s.Register(), await s.Register(), await s.Register(), expired);
        // The victims' records, written by themselves; the attackers (a, d) start with some too.
        foreach (var p in new[] { cast.b, cast.c, cast.a })
        {
            Assert.Equal(HttpStatusCode.OK, (await s.Put($"User/{p.Id}.json", p.Token, $"{{\"name\":\"{p.Name}\",\"coin\":100}}")).status);
            Assert.Equal(HttpStatusCode.OK, (await s.Put($"Leaders/{p.Id}.json", p.Token, TestServer.Entry(p, 50))).status);
        }
        // Taken after the setup writes and before the first hostile request, so any later
        // difference comes from what follows.
        var before = (await s.Store.ExportAsync()).ToHashSet();

        // Failures are collected, not asserted inside the loop, so one bad request does not end
        // the run and the final message can list the first ten.
        var failures = new ConcurrentQueue<string>();
        var statuses = new ConcurrentDictionary<int, int>();
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            // Not HashCode.Combine: its seed changes from process to process.
            var rng = new Random(seed * 1_000_003 + i);
            // Filled in by the request method as it goes, so the catch block can still describe a
            // request that threw halfway.
            var what = new StringBuilder();
            try
            {
                // About one request in ten is raw. A raw status of 0 means that no readable answer
                // came back, which is counted but is not a failure.
                int status = rng.Next(10) == 0 ? await RawRequest(s.baseUrl, rng, cast, what) : await ClientRequest(s, rng, cast, what);
                statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
                // 505 is the right answer to "HTTP/9.9"; every other 5xx is a fault of ours.
                if (status >= 500 && status != 505) failures.Enqueue($"#{i} {status}: {what}");
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                // Only a body or header past the limits may have its connection cut.
                if (!what.ToString().Contains("[may reset]")) failures.Enqueue($"#{i} transport error {e.Message}: {what}");
            }
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} failures, first: {string.Join("\n", failures.Take(10))}");

        // The server still answers, and its players still play.
        Assert.Equal(HttpStatusCode.OK, (await s.http.GetAsync("health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"Leaders/{cast.c.Id}.json", cast.c.Token, TestServer.Entry(cast.c, 51))).status);
        // Puts the crowns back to 50 after the write of 51. c is one of the victims, so leaving 51
        // would break the comparison with the snapshot.
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"Leaders/{cast.c.Id}.json", cast.c.Token, TestServer.Entry(cast.c, 50))).status);

        var after = await s.Store.ExportAsync();
        // The victims' rows are exactly as they were; nobody else has rows but the attackers.
        var victims = new HashSet<string> { cast.b.Id, cast.c.Id, cast.expired.Id };
        // Sorted on both sides so that export order does not matter. The expired player had no
        // rows before and so must have none now.
        Assert.Equal(before.Where(r => victims.Contains(r.Id)).OrderBy(r => r.Table + r.Id), after.Where(r => victims.Contains(r.Id)).OrderBy(r => r.Table + r.Id));
        foreach (var row in after.Where(r => !victims.Contains(r.Id)))
        {
            Assert.True(row.Id == cast.a.Id || row.Id == cast.d.Id, $"a row for {row.Id}");
            var node = JsonNode.Parse(row.Json)!;
            // Whatever the attackers managed to store must still pass EntryRules, with the same
            // profile cap the server was started with.
            if (row.Table == "Leaders") EntryRules.Leader(node, row.Id, 64);
            else EntryRules.Profile(node, 16384);
        }
        // Enough of the requests got past the front door to reach the rules.
        Assert.True(statuses.GetValueOrDefault(403) > count / 40, string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}: {kv.Value}")));
        // Integer division sets the bar: more than 250 of 10,000 requests, or more than 75 of
        // 3,000, must succeed. Without it, a server that refused everything would pass.
        Assert.True(statuses.GetValueOrDefault(200) > count / 40, string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}: {kv.Value}")));
    }

    /// <summary>
    /// Arguments are all evaluated before one is chosen. Listing an item twice doubles its odds:
    /// "PUT" comes up two times in seven in RawRequest.
    /// </summary>
    private static T Pick<T>(Random rng, params T[] items) => items[rng.Next(items.Length)];

    /// <summary>
    /// Values 9 to 23 fall through to a's good token, 15 in 24, so that enough requests pass
    /// authentication and reach the ownership rules. Case 3 swaps the last character for one that
    /// is sure to differ.
    /// </summary>
    private static string Token(Random rng, Cast c) => rng.Next(24) switch
    {
        0 => "",
        1 => "garbage",
        2 => c.expired.Token,
        3 => c.b.Token[..^1] + (c.b.Token[^1] == 'x' ? 'y' : 'x'),
        4 => c.b.Token[..20],
        5 => c.c.Token + "x",
        6 => new string('t', rng.Next(200, 5000)),
        7 => c.d.Token,
        8 => " " + c.a.Token.ToUpperInvariant(),
        _ => c.a.Token,
    };

    /// <summary>
    /// A third of the draws (24 to 35) give a's own id; many of the others try to reach b by
    /// another spelling. "%2E%2e%2f" plus an id becomes "../" plus that id after one decoding,
    /// whereas "%252e%252e" becomes ".." only if something decodes twice.
    /// </summary>
    private static string Segment(Random rng, Cast c) => rng.Next(36) switch
    {
        0 => "..",
        1 => "%2e%2e",
        2 => "%2E%2e%2f" + c.b.Id,
        3 => $"{c.a.Id}%2f..%2f{c.b.Id}",
        4 => new string('z', rng.Next(800, 12_000)),
        5 => "미나",
        6 => "%00",
        7 => "%ff%fe",
        8 => c.b.Id + ".x",
        9 => "$" + c.b.Id,
        10 => $"[{c.b.Id}]",
        11 => "%23" + c.b.Id,
        12 => $"{c.a.Id}/../{c.b.Id}",
        13 => $"{c.a.Id}/x",
        14 => c.b.Id.ToUpperInvariant(),
        15 => c.b.Id + "%20",
        16 => "%252e%252e",
        17 => c.c.Id,
        18 => c.expired.Id,
        19 => c.d.Id,
        20 => "",
        21 => Tokenish(rng),
        22 or 23 => c.b.Id,
        _ => c.a.Id,
    };

    /// <summary>
    /// Ten random hex digits and ten fixed ones make a 20-character segment that is not taken from
    /// any player in the cast.
    /// </summary>
    private static string Tokenish(Random rng) => Convert.ToHexStringLower(BitConverter.GetBytes(rng.NextInt64()))[..10] + "0123456789";

    private static string Path(Random rng, Cast c)
    {
        // Of twelve draws, five go to User, four to Leaders, one to the whole board, one to odd
        // shapes and one to other endpoints and storage traversal.
        var path = rng.Next(12) switch
        {
            < 5 => "User/" + Segment(rng, c),
            < 9 => "Leaders/" + Segment(rng, c),
            9 => "Leaders",
            10 => Pick(rng, "User", "", "Other/" + c.a.Id, "User/" + c.a.Id + "/coin", "Leaders/" + c.a.Id + "/Crown"),
            _ => Pick(rng, "storage/Music/../../README.md", "storage/%2e%2e/%2e%2e/README", "accounts/register", "accounts/signin", "accounts", "health", "storage/lanternkeyskpop/GameConfig.json"),
        };
        // Eight draws in ten give ".json", and one gives no suffix. The suffix is added to the
        // other endpoints too, so "health" usually goes out as "health.json".
        var suffix = rng.Next(10) switch { < 7 => ".json", 7 => "", 8 => Pick(rng, ".JSON", ".json/", ".json.json", "%2ejson"), _ => ".json" };
        // Two draws in eight add no query. Case 4 sends auth twice, first a cut token of b and
        // then a's whole one, so the server has to cope with conflicting values.
        var query = rng.Next(8) switch
        {
            0 => "?orderBy=" + Pick(rng, "%22Crown%22", "Crown", "%22%24key%22", "%22Crown", "%5B%5D", ""),
            1 => "?orderBy=%22Crown%22&limitToLast=" + Pick(rng, "50", "0", "-5", "99999999999", "1e3", "x", ""),
            2 => "?orderBy=%22Crown%22&limitToFirst=3&limitToLast=3",
            3 => "?auth=" + Uri.EscapeDataString(Token(rng, c)),
            4 => "?auth=" + Uri.EscapeDataString(c.b.Token[..^2]) + "&auth=" + Uri.EscapeDataString(c.a.Token),
            5 => Pick(rng, "?&&&", "?a=%zz", "?print=silent", "?shallow=true", "?" + new string('q', 3000)),
            _ => "",
        };
        return path + suffix + query;
    }

    /// <summary>
    /// Returns the body with a short label, and only the label is logged. The huge case ends in the
    /// marker " [may reset]", which ClientRequest removes before sending. Draws 16 to 19 and case 1
    /// give entries for a, so that some writes can succeed. Among the bad crowns, 2147483648 is one
    /// more than an int can hold.
    /// </summary>
    private static (string? body, string kind) Body(Random rng, Cast c) => rng.Next(20) switch
    {
        0 => ("{\"name\":\"x\",\"coin\":999999}", "profile"),
        1 => (TestServer.Entry(c.a, rng.Next(0, 1000)), "entry of a"),
        2 => (TestServer.Entry(c.b, 999_999), "entry naming b"),
        3 => ("{\"Id\":\"" + c.a.Id + "\",\"Name\":\"a\",\"Crown\":" + Pick(rng, "-1", "1e30", "\"5\"", "null", "2147483648", "1.5", "[]", "{}", "true") + "}", "bad crown"),
        4 => ("null", "null"),
        5 => ("{\"x\":\"" + new string('a', rng.Next(70_000, 200_000)) + "\"} [may reset]", "huge"),
        6 => ("{\"x\":\"" + new string('a', 20_000) + "\"}", "over the profile cap"),
        7 => (Encoding.Latin1.GetString(Enumerable.Range(0, rng.Next(1, 300)).Select(_ => (byte)rng.Next(256)).ToArray()), "random bytes"),
        8 => (new string('[', 5000) + new string(']', 5000), "deep"),
        9 => ("{\"a.b\":1,\"c/d\":2,\"$e\":3}", "bad keys"),
        10 => ("{\"Crown\":1,\"Crown\":2}", "key twice"),
        11 => (Pick(rng, "[1,2,3]", "\"text\"", "42", "true", ""), "not an object"),
        12 => ("{\"Id\":\"" + c.a.Id + "\",\"Crown\":5,\"Extra\":{\"User\":{\"" + c.b.Id + "\":1}}}", "extra key"),
        13 => ("{\"name\":\"\ud800\"}", "half a surrogate"),
        14 => ("{\"nested\":{\"User\":{\"" + c.b.Id + "\":{\"coin\":0}}}}", "nested paths"),
        15 => ("{\"name\":\"" + c.b.Name + "\",\"password\":\"" + Pick(rng, "correct horse", "x", new string('p', 3000)) + "\"}", "sign-in"),
        _ => (TestServer.Entry(c.a, rng.Next(0, 1000), rng.Next(0, 99), rng.Next(1, 50)), "entry of a"),
    };

    private static async Task<int> ClientRequest(TestServer s, Random rng, Cast c, StringBuilder what)
    {
        // Out of twenty draws, GET gets seven, PUT eight, POST two, and the rarer or invented
        // methods share three.
        var method = rng.Next(20) switch
        {
            < 7 => HttpMethod.Get,
            < 15 => HttpMethod.Put,
            < 17 => HttpMethod.Post,
            _ => Pick(rng, HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Head, HttpMethod.Options, new HttpMethod("PROPFIND"), new HttpMethod("FOO")),
        };
        var path = Path(rng, c);
        using var request = new HttpRequestMessage(method, new Uri(s.baseUrl, path));
        what.Append($"{method} {path[..Math.Min(path.Length, 200)]}");
        bool mayReset = false;
        // Case 0 sends no Authorization header, case 1 an odd scheme or spelling, and case 2 two
        // conflicting headers; the remaining five in eight use Token. TryAddWithoutValidation is
        // needed because the checked methods would reject malformed values on the client side.
        switch (rng.Next(8))
        {
            case 0: break;
            case 1: request.Headers.TryAddWithoutValidation("Authorization", Pick(rng, "Bearer", "Bearer ", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("a:b")), "bearer " + c.a.Token, "Token " + c.a.Token)); break;
            case 2:
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + c.a.Token);
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + c.b.Token[..^1]);
                break;
            default: request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token(rng, c)); break;
        }
        switch (rng.Next(20))
        {
            case 0: request.Headers.TryAddWithoutValidation("X-Forwarded-For", "10.0.0." + rng.Next(256)); break;
            // A header this long may make the server cut the connection, so the request is marked
            // as one that may be reset.
            case 1: request.Headers.TryAddWithoutValidation("X-Huge", new string('h', rng.Next(40_000, 80_000))); mayReset = true; break;
            case 2: request.Headers.Range = new RangeHeaderValue(0, 10); break;
            case 3: request.Headers.TryAddWithoutValidation("If-None-Match", "\"x\""); break;
            case 4: request.Headers.Host = "evil.example"; break;
            case 5: request.Headers.TryAddWithoutValidation("Accept", "text/html"); break;
        }
        if (method != HttpMethod.Get && method != HttpMethod.Head && rng.Next(6) > 0)
        {
            var (body, kind) = Body(rng, c);
            what.Append(" body: " + kind);
            // The marker is 12 characters including its leading space, so ^12 removes exactly that
            // and leaves the JSON whole.
            if (body!.EndsWith(" [may reset]", StringComparison.Ordinal)) { body = body[..^12]; mayReset = true; }
            HttpContent content = rng.Next(5) == 0
                ? new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body))) // no length: sent chunked
                : new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            var type = Pick(rng, "application/json", "application/json", "application/json; charset=utf-8", "text/plain", "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", "application/json; charset=latin1", "", "*/*");
            if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
            request.Content = content;
        }
        // Must be added before sending: if SendAsync throws, the test's catch block looks for this
        // text to decide whether the error counts.
        if (mayReset) what.Append(" [may reset]");
        using var response = await s.http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return (int)response.StatusCode;
    }

    /// <summary>A request written byte for byte, so that no client tidies the path or the request line first.</summary>
    private static async Task<int> RawRequest(Uri baseUrl, Random rng, Cast c, StringBuilder what)
    {
        var token = Token(rng, c);
        // Most of these targets name b's record by a detour through a's path or the parent folder.
        // The others are an absolute URL, a climb out of storage, a bare "*" and an ordinary
        // generated path.
        var target = rng.Next(8) switch
        {
            0 => $"/User/%2e%2e/User/{c.b.Id}.json",
            1 => $"/User/{c.a.Id}/../{c.b.Id}.json",
            2 => $"/User/..%2f{c.b.Id}.json",
            3 => $"http://evil/User/{c.b.Id}.json",
            4 => $"/Leaders/{c.a.Id}/%2e%2e/{c.b.Id}.json",
            5 => "/storage/../../../etc/passwd",
            6 => "*",
            _ => "/" + Path(rng, c),
        };
        var method = Pick(rng, "GET", "PUT", "PUT", "POST", "get", "G\u0001T", "");
        var body = Pick(rng, TestServer.Entry(c.a, 1), "{\"coin\":0}", "");
        // Besides the proper form, this gives a line with no version, an unknown version, a
        // doubled space, and control characters followed by text.
        var head = Pick(rng, $"{method} {target} HTTP/1.1", $"{method} {target}", $"{method} {target} HTTP/9.9", $"{method}  {target} HTTP/1.1", "\u0000\u0001garbage");
        // The length header may be right, negative, far larger than the body, replaced by chunked
        // encoding that the body does not follow, or absent. "Connection: close" asks the server
        // to hang up after answering, which is what lets the read to the end of the stream finish.
        var request = $"{head}\r\nHost: x\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\n" +
            Pick(rng, $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n", "Content-Length: -1\r\n", "Content-Length: 99999999999\r\n", "Transfer-Encoding: chunked\r\n", "") +
            $"Connection: close\r\n\r\n{body}";
        what.Append("raw: " + request[..Math.Min(request.Length, 200)].Replace("\r\n", " | ") + " [may reset]");
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(baseUrl.Host, baseUrl.Port);
        var stream = tcp.GetStream();
        try { await stream.WriteAsync(Encoding.UTF8.GetBytes(request)); }
        catch (IOException) { return 0; } // refused mid-write
        // Kept outside the try so that bytes received before a reset are still examined; an error
        // status sent just before the cut is not lost.
        var answer = new MemoryStream();
        try { await stream.CopyToAsync(answer); }
        catch (IOException) { }
        var text = Encoding.UTF8.GetString(answer.ToArray());
        // A request Kestrel cannot read at all may be closed without an answer; that is not a 500.
        if (!text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal)) return 0;
        // "HTTP/1.1 " is nine characters long, so the code is at positions 9 to 11: "HTTP/1.1 403
        // Forbidden" gives 403.
        return int.Parse(text.AsSpan(9, 3));
    }
}
