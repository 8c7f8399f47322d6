/*
 * Runs the server with small limits, a temporary song folder or verbose logging, and checks what a
 * client gets back and what the server writes down. Requests go through the TestServer's HTTP
 * client, except the path escape checks, which use Raw to write the request bytes to a socket. The
 * limit tests depend on the exact number and order of requests, so a call added in the middle
 * shifts the later results. The path segment test needs no server and compares two rules directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Quorvia.Server.Data;
using Quorvia.Server.Tests.TestSupport;

namespace Quorvia.Server.Tests;

/// <summary>Rate limits, the song folder, health, and what reaches the log.</summary>
public class ServingTests
{
    [Fact]
    public async Task Sign_in_attempts_and_writes_are_limited_with_Retry_After()
    {
        await using var s = await TestServer.Start(TestServer.SQLITE, "SignInPerAddressPerMinute=6", "SignInPerNamePerMinute=2", "WritesPerAccountPerMinute=3");
        // Count of attempts against the limit of 6: register 1, right password 2, two wrong ones 3
        // and 4, the locked sign-in 5, the unknown name 6, and the second register is the seventh.
        var a = await s.Register();
        // Failures count against the name: the owner is kept out for the window, a right password does not count.
        Assert.Equal(HttpStatusCode.OK, (await s.Account("signin", a.Name, "correct horse")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Account("signin", a.Name, "wrong one")).StatusCode);
        // Still 401, not 429: had the right password above counted towards the limit of 2, this
        // would already be refused as the third.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Account("signin", a.Name, "wrong two")).StatusCode);
        using (var locked = await s.Account("signin", a.Name, "correct horse"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
            // Comparing a null Delta gives false, so a missing header fails here, as does one that
            // names a date instead of seconds.
            Assert.True(locked.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
        // Six attempts from this address in all (the register counted): the seventh is refused, whatever the name.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Account("signin", "somebody", "whatever1")).StatusCode);
        using (var limited = await s.Account("register", TestServer.UniqueName(), "whatever1"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
            Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }

        var path = $"User/{a.Id}.json";
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await s.Put(path, a.Token, $"{{\"n\":{i}}}")).status);
        // The fourth write is over the limit of 3; the read after it shows n still 2, the last
        // accepted value, so 9 was not stored.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Put(path, a.Token, "{\"n\":9}")).status);
        Assert.Equal("{\"n\":2}", (await s.Get(path, a.Token)).body); // reads are not writes
    }

    [Fact]
    public async Task Data_requests_are_limited_per_address()
    {
        await using var s = await TestServer.Start(TestServer.SQLITE, "RequestsPerAddressPerMinute=3");
        var a = await s.Register();
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await s.Get("Leaders.json", a.Token)).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Get("Leaders.json", a.Token)).status);
    }

    [Fact]
    public async Task The_song_folder_is_served_with_ETags_and_ranges_and_never_outside_itself()
    {
        var storage = Directory.CreateTempSubdirectory("lk-storage-").FullName;
        Directory.CreateDirectory(Path.Combine(storage, "Music"));
        Directory.CreateDirectory(Path.Combine(storage, "lanternkeyskpop"));
        var song = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(storage, "Music", "Star Lune - Comet Diary.mp3"), song);
        File.WriteAllText(Path.Combine(storage, "lanternkeyskpop", "GameConfig.json"), "{\"GameVersion\":1}");
        // Bait in the parent of the storage folder, one step up from what is served. The folder's
        // random name is part of the file name, so parallel runs don't share it.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(storage)!, "lk-secret-" + Path.GetFileName(storage) + ".json"), "secret");
        try
        {
            await using var s = await TestServer.Start(TestServer.SQLITE, "Storage=" + storage);
            using var whole = await s.http.GetAsync("storage/Music/Star%20Lune%20-%20Comet%20Diary.mp3");
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(song, await whole.Content.ReadAsByteArrayAsync());
            var etag = whole.Headers.ETag!;

            using var again = new HttpRequestMessage(HttpMethod.Get, "storage/Music/Star%20Lune%20-%20Comet%20Diary.mp3");
            again.Headers.IfNoneMatch.Add(etag);
            Assert.Equal(HttpStatusCode.NotModified, (await s.http.SendAsync(again)).StatusCode);

            using var part = new HttpRequestMessage(HttpMethod.Get, "storage/Music/Star%20Lune%20-%20Comet%20Diary.mp3");
            // An HTTP range includes its last byte and a C# range does not, so 1000 to 1999 is the
            // 1000 bytes of song[1000..2000].
            part.Headers.Range = new RangeHeaderValue(1000, 1999);
            using var partial = await s.http.SendAsync(part);
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(song[1000..2000], await partial.Content.ReadAsByteArrayAsync());

            Assert.Equal("{\"GameVersion\":1}", await s.http.GetStringAsync("storage/lanternkeyskpop/GameConfig.json"));

            // Raw request lines, so that no client tidies the path first.
            var secret = "lk-secret-" + Path.GetFileName(storage) + ".json";
            foreach (var target in new[] { $"/storage/../{secret}", $"/storage/%2e%2e/{secret}", $"/storage/..%2f{secret}", $"/storage/%2e%2e%2f{secret}",
                         $"/storage/Music/..%5c..%5c{secret}", "/storage//etc/passwd", "/storage/%2fetc%2fpasswd", "/storage/Music/../../../../etc/passwd" })
            {
                var (status, body) = await Raw(s.baseUrl, $"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
                Assert.True(status is 400 or 404, $"{target}: {status}");
                // The word is both the file's content and part of its name, so an answer that
                // echoes the requested path fails too.
                Assert.DoesNotContain("secret", body);
                Assert.DoesNotContain("root:", body);
            }
        }
        finally
        {
            // The server is disposed when the try block ends, before this runs, so it no longer
            // uses the folder. The bait lies outside the folder and needs its own delete.
            Directory.Delete(storage, true);
            File.Delete(Path.Combine(Path.GetDirectoryName(storage)!, "lk-secret-" + Path.GetFileName(storage) + ".json"));
        }
    }

    /// <summary>One request written as raw bytes; the answer's status and body.</summary>
    public static async Task<(int status, string body)> Raw(Uri baseUrl, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseUrl.Host, baseUrl.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Reads until the server closes the connection, so the request has to carry Connection:
        // close; otherwise this waits for as long as the server keeps it open.
        var text = await reader.ReadToEndAsync();
        var first = text.Split("\r\n", 2)[0].Split(' ');
        int body = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // In "HTTP/1.1 404 Not Found" the second piece is the status. The blank line ending the
        // headers is 4 characters, hence the + 4; without one the body is empty.
        return (int.Parse(first[1]), body < 0 ? "" : text[(body + 4)..]);
    }

    [Fact]
    public async Task Tokens_and_passwords_never_reach_the_log()
    {
        // Verbose as an operator might set it, the host's own request lines included.
        await using var s = await TestServer.Start(TestServer.SQLITE, "TokenLifetimeHours=1",
            "--Logging:LogLevel:Default=Debug", "--Logging:LogLevel:Quorvia.Server.Requests=Information", "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information");
        var p = await s.Register(password: "very secret words");
        // The token travels in the query and in the header, for the player's own record, for
        // another path and, once the clock has moved, past its one-hour lifetime, so the log
        // covers accepted and refused requests.
        await s.http.GetAsync($"User/{p.Id}.json?auth={Uri.EscapeDataString(p.Token)}");
        await s.Get($"User/{p.Id}.json", p.Token);
        await s.http.GetAsync($"User/nobody.json?auth={Uri.EscapeDataString(p.Token)}");
        await s.Account("signin", p.Name, "very secret words");
        // Both passwords end in "secret words", so the one check at the end covers the right and
        // the wrong one.
        await s.Account("signin", p.Name, "wrong secret words");
        s.clock.Advance(TimeSpan.FromHours(2));
        await s.http.GetAsync($"Leaders.json?auth={Uri.EscapeDataString(p.Token)}");

        var log = string.Join("\n", s.logs.lines);
        Assert.Contains($"/User/{p.Id}.json", log); // the request log is on, and writes the path
        Assert.DoesNotContain(p.Token, log);
        Assert.DoesNotContain(Uri.EscapeDataString(p.Token), log);
        Assert.DoesNotContain("secret words", log);
    }

    [Fact]
    public async Task Health_reports_the_database()
    {
        await using var s = await TestServer.Start(TestServer.SQLITE);
        Assert.Equal("{\"status\":\"ok\",\"database\":\"sqlite\"}", await s.http.GetStringAsync("health"));
    }

    /// <summary>
    /// No expected result is listed: the test only requires that the server's rule and the game
    /// client's agree on each segment, so a change to one has to be made in both.
    /// </summary>
    public static readonly TheoryData<string> Segments = new()
    {
        "Leaders", "abc-DEF_123", "미나", "a b", "", "a.b", "a/b", "a#b", "a$b", "a[b", "a]b", "a\u0001b", "a\u007fb", "..", "%2e", "a\\b", "~", "a:b",
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Path_segments_follow_the_game_clients_rule(string segment) =>
        Assert.Equal(Quorvia.Online.Platform.DatabasePath.IsValidSegment(segment, out _), PathRules.IsValidSegment(segment, out _));
}
