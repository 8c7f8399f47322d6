/*
 * Checks over HTTP who may read and write which record, and which bodies a write may carry. Each
 * test starts its own server, registers players through it and sends requests with their tokens.
 * Reads of the stored records follow the refusals, so a request that is answered with an error but
 * still changes data fails the test too. The access and size rules run once per engine in
 * TestServer.Engines; entry validation runs on SQLite with the rows of BadEntries.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quorvia.Server.Tests.TestSupport;

namespace Quorvia.Server.Tests;

public class RulesTests
{
    [Theory]
    [MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task A_player_reaches_only_their_own_records_and_the_board(string engine)
    {
        await using var s = await TestServer.Start(engine);
        var me = await s.Register();
        var other = await s.Register();
        // The other player's records exist before the refusals are tried, so a 403 below can't be
        // mistaken for a missing record, and their values 5 and 7 are what the closing reads
        // compare against.
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"User/{other.Id}.json", other.Token, "{\"name\":\"theirs\",\"coin\":5}")).status);
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"Leaders/{other.Id}.json", other.Token, TestServer.Entry(other, 7))).status);

        // Own records: written, read back as written, and the write's answer is the stored value.
        var put = await s.Put($"User/{me.Id}.json", me.Token, "{\"name\":\"미나\",\"coin\":12,\"list\":[1,2]}");
        Assert.Equal((HttpStatusCode.OK, "{\"name\":\"미나\",\"coin\":12,\"list\":[1,2]}"), put);
        Assert.Equal(put, await s.Get($"User/{me.Id}.json", me.Token));
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"Leaders/{me.Id}.json", me.Token, TestServer.Entry(me, 3))).status);
        Assert.Equal(HttpStatusCode.OK, (await s.Get($"Leaders/{other.Id}.json", me.Token)).status);

        // The table separates the reasons: 403 for a path outside what the player may reach, 405
        // for a method not offered even on their own record, 400 for a segment holding an escaped
        // slash or hash, and 404 for a path without the .json ending.
        var refused = new (HttpMethod method, string path, string? body, HttpStatusCode status)[]
        {
            (HttpMethod.Get, $"User/{other.Id}.json", null, HttpStatusCode.Forbidden),
            (HttpMethod.Put, $"User/{other.Id}.json", "{\"coin\":999999}", HttpStatusCode.Forbidden),
            (HttpMethod.Put, $"Leaders/{other.Id}.json", TestServer.Entry(other, 999), HttpStatusCode.Forbidden),
            (HttpMethod.Put, $"Leaders/{other.Id}.json", "null", HttpStatusCode.Forbidden),
            (HttpMethod.Get, "User.json", null, HttpStatusCode.Forbidden),
            (HttpMethod.Get, ".json", null, HttpStatusCode.Forbidden),
            (HttpMethod.Put, ".json", "{}", HttpStatusCode.Forbidden),
            (HttpMethod.Put, "Leaders.json", "{}", HttpStatusCode.Forbidden),
            (HttpMethod.Put, $"User/{me.Id}/coin.json", "5", HttpStatusCode.Forbidden),
            (HttpMethod.Get, $"Other/{me.Id}.json", null, HttpStatusCode.Forbidden),
            (HttpMethod.Delete, $"User/{me.Id}.json", null, HttpStatusCode.MethodNotAllowed),
            (HttpMethod.Post, $"User/{me.Id}.json", "{}", HttpStatusCode.MethodNotAllowed),
            (HttpMethod.Get, $"User/{me.Id}/..%2F{other.Id}.json", null, HttpStatusCode.BadRequest),
            // The client's URI rules fold "%2e%2e" away before sending, so this one arrives as User/<other>.
            (HttpMethod.Get, $"User/%2e%2e/User/{other.Id}.json", null, HttpStatusCode.Forbidden),
            (HttpMethod.Get, $"User/{other.Id}%2F.json", null, HttpStatusCode.BadRequest),
            (HttpMethod.Get, "User/a%23b.json", null, HttpStatusCode.BadRequest),
            (HttpMethod.Get, $"User/{me.Id}", null, HttpStatusCode.NotFound),
        };
        foreach (var (method, path, body, status) in refused)
        {
            var (got, text) = await s.Send(method, path, me.Token, body);
            // The rows share one test, so the message carries method, path and answer to tell
            // which one failed.
            Assert.True(status == got, $"{method} {path}: {got} {text}");
            Assert.True(text.Contains("\"error\""), $"{method} {path}: {text}");
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Get("User/a%00b.json", me.Token)).status); // Kestrel refuses it first

        // Without a token nothing is reached, not even the board.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Get("Leaders.json", null)).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Put($"User/{me.Id}.json", null, "{}")).status);

        // None of the refused writes may have taken effect: coin is still 5 rather than 999999,
        // and Crown still 7 rather than 999 or removed.
        Assert.Equal("{\"name\":\"theirs\",\"coin\":5}", (await s.Get($"User/{other.Id}.json", other.Token)).body);
        Assert.Equal(7, (int)JsonNode.Parse((await s.Get($"Leaders/{other.Id}.json", other.Token)).body)!["Crown"]!);

        // A write of null removes the player's own record.
        Assert.Equal((HttpStatusCode.OK, "null"), await s.Put($"User/{me.Id}.json", me.Token, "null"));
        // A missing record reads as 200 with the text null, not as 404.
        Assert.Equal((HttpStatusCode.OK, "null"), await s.Get($"User/{me.Id}.json", me.Token));
    }

    /// <summary>
    /// An "@" stands for the player's id, known only once the test has registered one. The Crown
    /// rows probe the number's type and range: 2147483648 is one above the largest 32-bit signed
    /// integer, and 1e100 is whole but far beyond it.
    /// </summary>
    public static readonly TheoryData<string, HttpStatusCode> BadEntries = new()
    {
        { "{\"Id\":\"@\",\"Name\":\"a\",\"Crown\":-1,\"Star\":0,\"Level\":0}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Name\":\"a\",\"Crown\":1.5}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Name\":\"a\",\"Crown\":\"5\"}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Name\":\"a\",\"Crown\":2147483648}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Name\":\"a\",\"Crown\":1e100}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Name\":\"a\"}", HttpStatusCode.BadRequest },                          // no Crown
        { "{\"Id\":\"@\",\"Name\":\"a\",\"Crown\":1,\"Star\":-2}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Name\":5,\"Crown\":1}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Name\":\"" + new string('n', 65) + "\",\"Crown\":1}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"someone-else\",\"Name\":\"a\",\"Crown\":1}", HttpStatusCode.BadRequest },
        { "{\"Id\":\"@\",\"Crown\":1,\"Admin\":true}", HttpStatusCode.BadRequest },            // unknown key
        { "{\"Id\":\"@\",\"Crown\":1,\"Crown\":2}", HttpStatusCode.BadRequest },               // key twice
        { "[1,2]", HttpStatusCode.BadRequest },
        { "7", HttpStatusCode.BadRequest },
        { "{\"Crown\":", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public async Task Leaderboard_entries_are_validated(string entry, HttpStatusCode status)
    {
        await using var s = await TestServer.Start(TestServer.SQLITE);
        var me = await s.Register();
        // The quotes are part of the search, so only a whole "@" string is swapped: with id abc,
        // "Id":"@" becomes "Id":"abc", while "someone-else" stays and must be refused as a foreign
        // id.
        var (got, body) = await s.Put($"Leaders/{me.Id}.json", me.Token, entry.Replace("\"@\"", $"\"{me.Id}\""));
        Assert.True(got == status, body);
        Assert.Equal("null", (await s.Get($"Leaders/{me.Id}.json", me.Token)).body);
    }

    [Theory]
    [MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Profiles_and_bodies_have_size_limits_and_keys_follow_the_path_rules(string engine)
    {
        // Small limits keep the cases apart: 1001 and 3000 bytes break only the profile limit,
        // 50,000 breaks the body limit as well.
        await using var s = await TestServer.Start(engine, "ProfileMaxBytes=1000", "MaxBodyBytes=4000");
        var me = await s.Register();
        var path = $"User/{me.Id}.json";
        // The wrapper takes 8 bytes, six before the letters and two after, so Sized(1000) holds
        // 992 letters and sits exactly on the limit, which is still accepted.
        string Sized(int bytes) => "{\"x\":\"" + new string('a', bytes - 8) + "\"}";
        Assert.Equal(HttpStatusCode.OK, (await s.Put(path, me.Token, Sized(1000))).status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Put(path, me.Token, Sized(1001))).status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Put(path, me.Token, Sized(3000))).status);
        // A body past the request limit is answered 413 unread; the server may close the
        // connection while the client is still sending, which the client sees as a reset.
        try { Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Put(path, me.Token, Sized(50_000))).status); }
        catch (HttpRequestException) { }
        // These bodies are far below 1000 bytes, so the 400 comes from their content: forbidden
        // characters in a key at the top, in a nested object or inside a list, an empty key, a
        // bare string instead of an object, and 40 nested arrays.
        foreach (var bad in new[] { "{\"a.b\":1}", "{\"ok\":{\"a/b\":1}}", "{\"list\":[{\"$x\":1}]}", "{\"\":1}", "\"text\"", "{\"deep\":" + new string('[', 40) + new string(']', 40) + "}" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Put(path, me.Token, bad)).status);
        using var wrongType = new HttpRequestMessage(HttpMethod.Put, path) { Content = new StringContent("{}", System.Text.Encoding.UTF8, "text/plain") };
        wrongType.Headers.Authorization = new("Bearer", me.Token);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await s.http.SendAsync(wrongType)).StatusCode);
        // Still the first, 1000-byte record: none of the refused writes replaced it. Length counts
        // characters, which equals bytes here as the text is ASCII.
        Assert.Equal(1000, (await s.Get(path, me.Token)).body.Length);
    }
}
