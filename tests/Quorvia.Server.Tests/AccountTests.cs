/*
 * Checks registration, sign-in, token lifetime and password storage, mostly over HTTP against a
 * server that each test starts for itself through TestServer. Theories fed by TestServer.Engines
 * run once for each engine listed there; the other tests name SQLite or need no server at all.
 * Expiry is tested by advancing the server's clock instead of waiting. The storage test goes
 * behind the HTTP interface and reads the database file, and the last test drives PasswordWork
 * directly.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quorvia.Server.Accounts;
using Quorvia.Server.Tests.TestSupport;

namespace Quorvia.Server.Tests;

public class AccountTests
{
    [Theory]
    [MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Register_then_sign_in_gives_the_same_account_and_one_answer_for_every_wrong_attempt(string engine)
    {
        await using var s = await TestServer.Start(engine);
        var name = TestServer.UniqueName("Mina");
        using var reg = await s.Account("register", name, "pa55word!");
        Assert.Equal(HttpStatusCode.OK, reg.StatusCode);
        var a = JsonNode.Parse(await reg.Content.ReadAsStringAsync())!.AsObject();
        // A sequence comparison, so the answer must hold exactly these four properties in this
        // order.
        Assert.Equal(["id", "name", "token", "expiresAt"], a.Select(kv => kv.Key));
        Assert.Equal(name, (string)a["name"]!);
        // Exact equality works because nothing advances the clock after registration; 24 hours is
        // the lifetime when no TokenLifetimeHours setting is passed.
        Assert.Equal(s.clock.GetUtcNow().AddHours(24).UtcDateTime, DateTime.Parse((string)a["expiresAt"]!).ToUniversalTime());

        // Names are one account whatever their case.
        using (var taken = await s.Account("register", name.ToUpperInvariant(), "other password")) Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);

        using var again = await s.Account("signin", name.ToLowerInvariant(), "pa55word!");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var b = JsonNode.Parse(await again.Content.ReadAsStringAsync())!;
        Assert.Equal((string)a["id"]!, (string)b["id"]!);
        Assert.NotEqual((string)a["token"]!, (string)b["token"]!);
        // Both tokens work.
        Assert.Equal(HttpStatusCode.OK, (await s.Get($"User/{a["id"]}.json", (string)a["token"]!)).status);
        Assert.Equal(HttpStatusCode.OK, (await s.Get($"User/{a["id"]}.json", (string)b["token"]!)).status);

        var wrong = new List<string>();
        // In turn: a wrong password, an unknown name with a password that is right for someone
        // else, a pair too short to register, and an empty password. Sign-in must answer 401 to
        // the last two as well, not 400, or the reply would tell the cases apart.
        foreach (var (n, p) in new[] { (name, "pa55word?"), ("nobody" + name, "pa55word!"), ("x", "y"), (name, "") })
        {
            using var r = await s.Account("signin", n, p);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            wrong.Add(await r.Content.ReadAsStringAsync());
        }
        // One distinct body among the four means the text does not reveal whether the name exists.
        Assert.Single(wrong.Distinct());
    }

    /// <summary>
    /// Each row varies one value and keeps the other at "mina" or "long enough", so a failing row
    /// points to a single rule. The long values sit at 25 and 1025 characters.
    /// </summary>
    public static readonly TheoryData<string, string> BadSignUps = new()
    {
        { "ab", "long enough" },                     // name too short
        { new string('a', 25), "long enough" },     // name too long
        { "mina kim", "long enough" },               // space
        { "mina/../x", "long enough" },              // path characters
        { "미나짱", "long enough" },                  // letters outside ASCII
        { "mina", "short" },                         // password too short
        { "mina", new string('p', 1025) },           // password too long
    };

    [Theory]
    [MemberData(nameof(BadSignUps))]
    public async Task Register_refuses_names_and_passwords_outside_the_rules(string name, string password)
    {
        await using var s = await TestServer.Start(TestServer.SQLITE);
        using var r = await s.Account("register", name, password);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("\"error\"", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Malformed_account_requests_are_refused_not_failed()
    {
        await using var s = await TestServer.Start(TestServer.SQLITE);
        // Covers an empty body, cut-off JSON, a wrong root type, numbers where text belongs, a
        // missing password and a JSON null. They are posted through s.http because s.Account takes
        // only a name and a password.
        foreach (var body in new[] { "", "{", "[]", "{\"name\":1,\"password\":2}", "{\"name\":\"mina\"}", "null" })
        {
            using var r = await s.http.PostAsync("accounts/register", TestServer.Json(body));
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        // The declared type is a form, so the expected refusal is 415 for the media type, not 400
        // for the content.
        using var form = await s.http.PostAsync("accounts/signin", new StringContent("name=a&password=b", Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, form.StatusCode);
        using var offer = await s.http.GetAsync("accounts");
        Assert.Equal("{\"accounts\":true}", await offer.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task A_token_works_in_the_header_and_the_query_until_it_expires(string engine)
    {
        await using var s = await TestServer.Start(engine, "TokenLifetimeHours=2");
        var p = await s.Register();
        var path = $"User/{p.Id}.json";
        Assert.Equal(HttpStatusCode.OK, (await s.Get(path, p.Token)).status);
        Assert.Equal(HttpStatusCode.OK, (await s.http.GetAsync(path + "?auth=" + Uri.EscapeDataString(p.Token))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Get(path, null)).status);
        // Replaces the last character with 'A', or with 'B' if it already was 'A', so the forged
        // token always differs from the real one while keeping its length.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Get(path, p.Token[..^1] + (p.Token[^1] == 'A' ? 'B' : 'A'))).status);

        // Pins the boundary: at 1:59:59 the token still works, and at exactly 2:00:00 it is
        // refused, so the expiry instant itself is already too late.
        s.clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await s.Get(path, p.Token)).status);
        s.clock.Advance(TimeSpan.FromSeconds(1));
        var (status, body) = await s.Get(path, p.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("Permission denied", body);
    }

    [Fact]
    public async Task Passwords_and_tokens_are_stored_only_as_salted_hashes()
    {
        await using var s = await TestServer.Start(TestServer.SQLITE);
        var a = await s.Register(TestServer.UniqueName(), "same password");
        var b = await s.Register(TestServer.UniqueName(), "same password");
        // Stopped first so that the server is not writing while its files are read directly.
        await s.app.StopAsync();
        using var c = new SqliteConnection($"Data Source={Path.Combine(s.dataDir, "server.db")}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT salt, hash, iterations FROM accounts ORDER BY created_at";
        using var r = cmd.ExecuteReader();
        var rows = new List<(byte[] salt, byte[] hash, int it)>();
        while (r.Read()) rows.Add(((byte[])r[0], (byte[])r[1], r.GetInt32(2)));
        Assert.Equal(2, rows.Count);
        // Both accounts use the same password, so only the differing salts can make the hashes
        // differ.
        Assert.NotEqual(rows[0].salt, rows[1].salt);
        Assert.NotEqual(rows[0].hash, rows[1].hash);
        // The iteration count is stored with each row and handed back to Verify, so it need not
        // equal the 600,000 that ServerSettings starts with.
        Assert.All(rows, row => Assert.Equal(1000, row.it));
        Assert.True(Passwords.Verify("same password", rows[0].salt, rows[0].hash, 1000));

        using var t = c.CreateCommand();
        t.CommandText = "SELECT hash FROM tokens";
        var stored = new List<byte[]>();
        using (var tr = t.ExecuteReader()) while (tr.Read()) stored.Add((byte[])tr[0]);
        // Tokens are kept as the bare SHA-256 of their UTF-8 bytes, without a salt, which is why
        // the stored value can be recomputed here from the token alone.
        Assert.Contains(SHA256.HashData(Encoding.UTF8.GetBytes(a.Token)), stored);
        // Latin-1 maps each byte to one character, so binary files can be searched for ASCII text.
        // The pattern also takes in files SQLite keeps beside the database, such as a write-ahead
        // log.
        var files = string.Concat(Directory.GetFiles(s.dataDir, "server.db*").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(a.Token, files);
        Assert.DoesNotContain(b.Token, files);
        Assert.DoesNotContain("same password", files);
    }

    [Fact]
    public void Password_hashing_defaults_to_600000_iterations() =>
        Assert.Equal(600_000, new ServerSettings().PasswordIterations);

    [Fact]
    public async Task Password_hashes_run_a_few_at_a_time_and_one_whose_caller_left_is_never_computed()
    {
        using var work = new PasswordWork(width: 1);
        using var release = new ManualResetEventSlim();
        // Occupies the only slot until release is set. Task.Run keeps the blocking delegate off
        // the test's own thread.
        var holding = Task.Run(() => work.Run(() => { release.Wait(); return 1; }, CancellationToken.None));

        while (!work.Busy) await Task.Yield();
        // Busy is true by now, so the slot is taken and both calls below have to queue.
        using var gone = new CancellationTokenSource();
        int computed = 0;
        var waiting = work.Run(() => Interlocked.Increment(ref computed), gone.Token);
        var queued = work.Run(() => 3, CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        // Cancelled while the slot is still held, so the wait itself must end; releasing first
        // would let the work run.
        gone.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);

        release.Set();
        Assert.Equal(1, await holding);
        Assert.Equal(3, await queued);
        // Checked last, after the slot has been handed on and queued has returned 3, when the
        // cancelled work would have had its chance to run.
        Assert.Equal(0, computed);
    }
}
