using System.Net;
using System.Net.Sockets;
using Quorvia.Core;
using Quorvia.Online.Platform;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Online.Platform;

public class HostedDatabaseTests : EngineTest
{
    private readonly FakeRealtimeServer m_server = new();

    private IRealtimeDatabase Open(double timeoutSeconds = 5, Uri? url = null)
    {
        OnlinePlatform.InstallHosted(dataFolder, url ?? m_server.BaseUrl, TimeSpan.FromSeconds(timeoutSeconds));
        return OnlinePlatform.Database!;
    }

    public override void Dispose()
    {
        OnlinePlatform.ResetToDefaults();
        m_server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Writes_and_reads_go_to_the_path_urls()
    {
        var db = Open();
        db.At("User/1001").SetRawJsonValueAsync("{\"name\":\"Minji\",\"level\":3}").Await();
        Assert.Equal("{\"User\":{\"1001\":{\"name\":\"Minji\",\"level\":3}}}", m_server.Tree!.ToJsonString());
        Assert.Equal("Minji", db.At("User/1001/name").GetValueAsync().Await().ValueText);
        var whole = db.RootReference.GetValueAsync().Await();
        Assert.Equal("User", whole.Children.Single().Key);
        Assert.False(db.At("User/none").GetValueAsync().Await().Exists);
        Assert.Equal(new[] { "/db/User/1001.json", "/db/User/1001/name.json", "/db/.json", "/db/User/none.json" },
            m_server.requests.Select(r => r.Target));
        Assert.Equal("PUT", m_server.requests[0].Method);
    }

    [Fact]
    public void A_segment_with_url_characters_stays_one_segment()
    {
        var db = Open();
        db.RootReference.Child("a b?auth=x&orderBy=%2F").SetRawJsonValueAsync("1").Await();
        var r = m_server.requests.Single();
        Assert.Equal(new[] { "a b?auth=x&orderBy=%2F" }, r.Segments);
        Assert.Empty(r.Query);
    }

    [Fact]
    public void An_ordered_read_asks_by_the_quoted_key_and_sorts_the_unordered_answer()
    {
        var db = Open();
        db.At("Leaders").SetRawJsonValueAsync("{\"a\":{\"Crown\":5},\"b\":{\"Crown\":9},\"c\":{\"Crown\":7},\"d\":{\"Star\":1}}").Await();
        var snap = db.At("Leaders").OrderByChild("Crown").GetValueAsync().Await();
        Assert.Equal(new[] { "d", "a", "c", "b" }, snap.Children.Select(c => c.Key));
        Assert.Equal("\"Crown\"", m_server.requests.Last().Query["orderBy"]);
    }

    [Fact]
    public void The_signed_in_players_token_goes_as_auth_and_a_refusal_faults()
    {
        OpenScene("Test");
        _ = MainThreadDispatcher.Instance;
        var db = Open();
        m_server.requiredToken = "not-yet-known";
        var refused = Assert.IsType<CloudDatabaseException>(db.At("User/x").GetValueAsync().Fault());
        Assert.Equal(401, refused.StatusCode);
        Assert.Contains("Permission denied", refused.Message);
        Assert.False(m_server.requests[0].Query.ContainsKey("auth"));

        // Sign in through the local social sign-in, then the cloud.
        OnlinePlatform.App.CheckAndFixDependenciesAsync().Await();
        bool ready = false, signedIn = false;
        var sdk = OnlinePlatform.Social!;
        sdk.Init(() => ready = true, _ => { });
        Assert.True(SpinWait.SpinUntil(() => { host.Frame(); return ready; }, CloudTestSupport.Wait));
        sdk.LogInWithReadPermissions(_ => signedIn = true);
        Assert.True(SpinWait.SpinUntil(() => { host.Frame(); return signedIn; }, CloudTestSupport.Wait));
        var token = sdk.CurrentAccessToken!.TokenString;
        // Signed in to the social network only: still no token on the wire.
        db.At("User/x").GetValueAsync().Fault();
        Assert.False(m_server.requests.Last().Query.ContainsKey("auth"));

        OnlinePlatform.Auth!.SignInWithCredentialAsync(token).Await();
        m_server.requiredToken = token;
        db.At("User/x").SetRawJsonValueAsync("{\"ok\":true}").Await();
        Assert.Equal(token, m_server.requests.Last().Query["auth"]);

        m_server.requiredToken = "rotated";
        var e = db.At("User/x").GetValueAsync().Fault();
        Assert.DoesNotContain(token, e.Message);
        Assert.DoesNotContain(log, l => l.text.Contains(token));
    }

    // Status 0: the peer does not speak HTTP at all.
    public static TheoryData<string, int, string, string, int?> FailureCases => new()
    {
        { "server error with the error shape", 500, "{\"error\":\"boom\"}", "application/json", 500 },
        { "server error page", 503, "<html>down</html>", "text/html", 503 },
        { "bad request", 400, "{\"error\":\"Index not defined, add \\\".indexOn\\\"\"}", "application/json", 400 },
        { "garbage body", 200, "<html>captive portal</html>", "text/html", null },
        { "cut-off body", 200, "{\"a\":", "application/json", null },
        { "not HTTP at all", 0, "hello there\r\n\r\n", "", null },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_bad_answer_faults_reads_ordered_reads_and_writes(string name, int code, string body, string type, int? status)
    {
        var db = Open();
        if (code == 0) m_server.AnswerNotHttp(body);
        else m_server.answer = _ => FakeRealtimeServer.Http(code, body, type);
        foreach (var task in new Task[] { db.At("User/x").GetValueAsync(), db.At("Leaders").OrderByChild("Crown").GetValueAsync(), db.At("User/x").SetRawJsonValueAsync("{\"a\":1}") })
        {
            var e = task.Fault();
            Assert.True(e.GetType() == typeof(CloudDatabaseException), $"{name}: {e.GetType().Name} {e.Message}");
            Assert.Equal(status, ((CloudDatabaseException)e).StatusCode);
        }
    }

    [Fact]
    public void A_silent_server_times_out_without_holding_the_caller_and_later_requests_still_go()
    {
        // Long enough for the request after the stalled one to be answered on a busy machine.
        var db = Open(timeoutSeconds: 5);
        m_server.answer = r => r.Segments.Contains("slow") ? FakeRealtimeServer.Stall : null;
        var slow = db.At("slow").SetRawJsonValueAsync("1");
        Assert.False(slow.IsCompleted);
        var after = db.At("fast").SetRawJsonValueAsync("2");
        Assert.IsType<TimeoutException>(slow.Fault());
        after.Await();
        Assert.Equal("2", db.At("fast").GetValueAsync().Await().ValueText);
    }

    [Fact]
    public void The_time_out_covers_an_answer_whose_body_stalls_after_the_headers()
    {
        var db = Open(timeoutSeconds: 0.5);
        m_server.answer = _ => FakeRealtimeServer.Http(200, "{\"a\":\"") with { Length = 100000, Hang = true };
        Assert.IsType<TimeoutException>(db.At("User/x").GetValueAsync().Fault());
    }

    public static TheoryData<string, bool> LargeAnswers => new() { { "declared", true }, { "until the connection closes", false } };

    [Theory, MemberData(nameof(LargeAnswers))]
    public void An_answer_over_the_cap_is_refused(string name, bool declared)
    {
        var db = Open();
        var body = "{\"big\":\"" + new string('x', 5 << 20) + "\"}";
        // Undeclared, the body comes chunked: its end is known only once it has all come.
        var reply = FakeRealtimeServer.Http(200, body);
        m_server.answer = _ => declared ? reply : reply with { Length = null };
        var e = Assert.IsType<CloudDatabaseException>(db.At("User/x").GetValueAsync().Fault());
        Assert.True(e.Message.Contains("larger than the 4194304 bytes allowed"), name + ": " + e.Message);

        // A large answer within the cap still reads.
        var fits = "{\"big\":\"" + new string('x', 3 << 20) + "\"}";
        m_server.answer = _ => FakeRealtimeServer.Http(200, fits);
        Assert.Equal(3 << 20, db.At("User/x").GetValueAsync().Await().Child("big").ValueText!.Length);
    }

    [Fact]
    public void No_server_faults()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var db = Open(url: new Uri($"http://127.0.0.1:{port}/"));
        Assert.IsType<CloudDatabaseException>(db.At("User/x").GetValueAsync().Fault());
        Assert.True(OnlinePlatform.Network.IsReachable);
    }

    [Fact]
    public void Bad_segments_and_keys_never_reach_the_server()
    {
        var db = Open();
        Assert.Throws<ArgumentException>(() => db.RootReference.Child("User/abc"));
        Assert.Throws<ArgumentException>(() => db.RootReference.Child(".."));
        Assert.IsType<ArgumentException>(db.At("User").SetRawJsonValueAsync("{\"../x\":1}").Fault());
        Assert.Empty(m_server.requests);
    }
}
