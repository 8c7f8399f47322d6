using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.ServerLoad;

/// <summary>One simulated player: its account, the server it talks to, and what it sent and had acknowledged.</summary>
public sealed class SimPlayer(int index, string name, HttpClient http, int home)
{
    public readonly int index = index;
    public readonly string name = name;
    public readonly HttpClient http = http;
    public readonly int crownBase = index * 7 % 10_000;
    public int home = home;
    public string id = "", token = "";
    public int seq;
    // Highest sequence sent, and the last one acknowledged, for the profile and for the crown.
    public int sentProfile, ackedProfile, sentCrown, ackedCrown;
    public string? ackedProfileJson;
}

/// <summary>
/// The simulated players against the servers: a sign-in phase (each registers, then signs in),
/// then an open-loop steady phase where every player's profile write, crown write and top-50
/// read fall due once a period.
/// </summary>
public sealed class Load(Options o, IReadOnlyList<Uri> servers)
{
    private const string PASSWORD = "lantern keys load";
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    public readonly Stats signIn = new(), steady = new();
    /// <summary>The steady phase's answered requests by kind, for the log.</summary>
    /// <summary>How late the players' ticks began: the tool's own share of the latency (a busy machine, a pause of ours).</summary>
    public readonly Stats lag = new();
    public readonly Dictionary<string, Stats> kinds = new() { ["profile"] = new(), ["crown"] = new(), ["top50"] = new() };
    public readonly List<SimPlayer> players = [];
    public double signInSeconds, steadySeconds;
    private readonly List<HttpClient> m_clients = [];

    private long NowUs => (long)(m_clock.Elapsed.TotalMilliseconds * 1000);

    /// <summary>
    /// Clients spread over <see cref="Options.addresses"/> loopback source addresses, as players
    /// from many homes: the server's per-address limits stay in force at their defaults.
    /// </summary>
    public void MakePlayers(string runTag)
    {
        for (int g = 0; g < Math.Max(1, o.addresses); g++)
        {
            var local = o.addresses <= 0 ? IPAddress.Loopback : new IPAddress([127, 0, (byte)(g / 200 + 1), (byte)(g % 200 + 10)]);
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 4096,
                PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
                ConnectTimeout = TimeSpan.FromSeconds(5),
                ConnectCallback = async (ctx, ct) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        s.Bind(new IPEndPoint(local, 0));
                        await s.ConnectAsync(IPAddress.Parse(ctx.DnsEndPoint.Host), ctx.DnsEndPoint.Port, ct);
                        return new NetworkStream(s, ownsSocket: true);
                    }
                    catch { s.Dispose(); throw; }
                },
            };
            m_clients.Add(new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan });
        }
        for (int i = 0; i < o.players; i++)
            players.Add(new SimPlayer(i, $"lk{runTag}p{i}", m_clients[i % m_clients.Count], i % servers.Count));
    }

    public async Task SignInAll()
    {
        long start = NowUs;
        await Task.WhenAll(players.Select(p => SignIn(p, start + (long)(o.rampSeconds * 1e6 * p.index / Math.Max(1, o.players)))));
        signInSeconds = (NowUs - start) / 1e6;
    }

    private async Task SignIn(SimPlayer p, long dueUs)
    {
        await Until(dueUs);
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = p.name, ["password"] = PASSWORD });
        var (status, answer) = await Send(p, signIn, dueUs, () => new HttpRequestMessage(HttpMethod.Post, "accounts/register") { Content = Json(body) }, allow409: true);
        if (status is not (200 or 409)) return;
        long signInDue = NowUs;
        (status, answer) = await Send(p, signIn, signInDue, () => new HttpRequestMessage(HttpMethod.Post, "accounts/signin") { Content = Json(body) });
        if (status != 200) return;
        var a = JsonNode.Parse(answer!)!;
        p.id = (string)a["id"]!;
        p.token = (string)a["token"]!;
    }

    public async Task RunSteady(Func<long, Task>? fault)
    {
        long start = NowUs, end = start + (long)(o.seconds * 1e6), period = (long)(o.periodSeconds * 1e6);
        var faultTask = fault == null ? Task.CompletedTask : Task.Run(async () => { await Until(start + (long)(o.faultAt * 1e6)); await fault(start); });
        await Task.WhenAll(players.Where(p => p.token.Length > 0).Select(p => Play(p, start, end, period)));
        steadySeconds = (NowUs - start) / 1e6;
        await faultTask;
    }

    private async Task Play(SimPlayer p, long start, long end, long period)
    {
        long phase = period * p.index / Math.Max(1, o.players);
        for (long k = 0; ; k++)
        {
            long due = start + phase + k * period;
            if (due >= end) return;
            await Until(due);
            lag.Answered(Math.Max(0, NowUs - due), false);
            int seq = ++p.seq;
            await Task.WhenAll(PutProfile(p, seq, due), PutCrown(p, seq, due), ReadTop(p, due));
        }
    }

    /// <summary>A profile of the size the game keeps, carrying the write's sequence number.</summary>
    public static string ProfileJson(SimPlayer p, int seq)
    {
        var songs = new JsonObject();
        for (int s = 0; s < 8; s++) songs[$"song{s}"] = new JsonObject { ["Best"] = (seq * 31 + s * 977) % 100_000, ["Stars"] = (seq + s) % 4, ["Plays"] = seq };
        return new JsonObject
        {
            ["Seq"] = seq, ["Name"] = p.name, ["Crown"] = p.crownBase + seq, ["Star"] = seq % 4, ["Level"] = 1 + seq / 10,
            ["Lives"] = 5, ["Songs"] = songs,
        }.ToJsonString();
    }

    public static string LeaderJson(SimPlayer p, int seq) =>
        new JsonObject { ["Id"] = p.id, ["Name"] = p.name, ["Crown"] = p.crownBase + seq, ["Star"] = seq % 4, ["Level"] = 1 + seq / 10 }.ToJsonString();

    private async Task PutProfile(SimPlayer p, int seq, long due)
    {
        var json = ProfileJson(p, seq);
        p.sentProfile = seq;
        var (status, _) = await Send(p, steady, due, () => Authorized(p, HttpMethod.Put, $"User/{p.id}.json", json), kind: "profile");
        if (status == 200) { p.ackedProfile = seq; p.ackedProfileJson = json; }
    }

    private async Task PutCrown(SimPlayer p, int seq, long due)
    {
        var json = LeaderJson(p, seq);
        p.sentCrown = seq;
        var (status, _) = await Send(p, steady, due, () => Authorized(p, HttpMethod.Put, $"Leaders/{p.id}.json", json), kind: "crown");
        if (status == 200) p.ackedCrown = seq;
    }

    private async Task ReadTop(SimPlayer p, long due)
    {
        var (status, body) = await Send(p, steady, due, () => Authorized(p, HttpMethod.Get, "Leaders.json?orderBy=%22Crown%22&limitToLast=50", null), kind: "top50");
        if (status == 200 && body is not ['{', ..] && body != "null") steady.FailedAttempt("bad top-50 body", NowUs / 1000);
    }

    private static HttpRequestMessage Authorized(SimPlayer p, HttpMethod method, string path, string? json)
    {
        var r = new HttpRequestMessage(method, path);
        r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.token);
        if (json != null) r.Content = Json(json);
        return r;
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Sends until answered: a refused connection or a reset moves the player to the next server,
    /// a 503 or a time-out is tried again after a short pause, for up to the retry window. The
    /// latency counts from <paramref name="dueUs"/>, retries included.
    /// </summary>
    private async Task<(int status, string? body)> Send(SimPlayer p, Stats stats, long dueUs, Func<HttpRequestMessage> make, bool allow409 = false, string? kind = null)
    {
        bool retried = false;
        for (int attempt = 0; ; attempt++)
        {
            string failure;
            int status = 0;
            string? body = null;
            try
            {
                using var request = make();
                request.RequestUri = new Uri(servers[p.home], request.RequestUri!);
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(stats == signIn ? o.signInTimeoutSeconds : o.requestTimeoutSeconds));
                using var r = await p.http.SendAsync(request, cts.Token);
                body = await r.Content.ReadAsStringAsync(cts.Token);
                status = (int)r.StatusCode;
                failure = status.ToString();
            }
            catch (HttpRequestException e) { failure = e.HttpRequestError == HttpRequestError.ConnectionError ? "refused" : "conn " + e.HttpRequestError; }
            catch (OperationCanceledException) { failure = "timeout"; }

            if (status == 200 || (status == 409 && allow409 && retried))
            {
                stats.Answered(NowUs - dueUs, retried);
                if (kind != null) kinds[kind].Answered(NowUs - dueUs, false);
                return (status, body);
            }
            stats.FailedAttempt(failure, NowUs / 1000);
            bool again = status is (0 or 503) && NowUs - dueUs < RetryWindowUs(stats);
            if (!again)
            {
                Interlocked.Increment(ref stats.failed);
                return (status, body);
            }
            if (!retried) { retried = true; Interlocked.Increment(ref stats.retried); }
            if (status == 0 && servers.Count > 1) p.home = (p.home + 1) % servers.Count;
            await Task.Delay(Math.Min(50 << Math.Min(attempt, 4), 1000));
        }
    }

    // A write or read is retried for 15 s, a sign-in for as long as it may wait.
    private long RetryWindowUs(Stats stats) => (long)((stats == signIn ? o.signInTimeoutSeconds : 15) * 1e6);

    private async Task Until(long us)
    {
        long wait = us - NowUs;
        if (wait > 1000) await Task.Delay(TimeSpan.FromMicroseconds(wait));
    }

    public long ElapsedMs => NowUs / 1000;

    public void Dispose() { foreach (var c in m_clients) c.Dispose(); }
}
