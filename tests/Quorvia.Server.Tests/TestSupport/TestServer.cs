/*
 * Runs the server inside the test process and talks to it over HTTP. Start makes a temporary
 * folder and, for PostgreSQL, a new database, then hands both to StartWith, which builds the
 * command line, registers the test's clock and log capture, and wraps the running app. Requests
 * then go through Account or Send to one HttpClient bound to the address the server really got.
 * DisposeAsync ends the client, then the app, and removes the folder only when Start made it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvia.Server.Storage;

namespace Quorvia.Server.Tests.TestSupport;

/// <summary>A signed-up player: id, name and token.</summary>
public sealed record Player(string Id, string Name, string Token);

/// <summary>
/// The real server on 127.0.0.1:0 (Kestrel), over SQLite in a temporary folder or a fresh
/// database of the shared private PostgreSQL cluster. Password hashing is lowered for speed,
/// through its setting; rate limits are off unless a test sets them.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string SQLITE = "sqlite", POSTGRES = "postgresql";
    public static readonly TheoryData<string> Engines = new() { SQLITE, POSTGRES };

    public readonly WebApplication app;
    public readonly HttpClient http;
    public readonly Uri baseUrl;
    public readonly string dataDir;
    public readonly ManualClock clock;
    public readonly LogCapture logs;
    /// <summary>
    /// Shared by all tests of the process, so UniqueName raises it atomically and two parallel
    /// tests never draw the same number.
    /// </summary>
    private static int s_names;

    private TestServer(WebApplication app, string dataDir, ManualClock clock, LogCapture logs)
    {
        this.app = app;
        this.dataDir = dataDir;
        this.clock = clock;
        this.logs = logs;
        baseUrl = new Uri(ServerApp.Addresses(app).First().Replace("0.0.0.0", "127.0.0.1") + "/");
        http = new HttpClient { BaseAddress = baseUrl };
    }

    public IServerStore Store => app.Services.GetRequiredService<IServerStore>();

    /// <summary>Starts a server; <paramref name="settings"/> are extra "Key=value" server settings, or whole "--Section:Key=value" ones.</summary>
    public static async Task<TestServer> Start(string engine, params string[] settings)
    {
        var dir = Directory.CreateTempSubdirectory("lk-server-").FullName;
        // An empty string means that StartWith passes no database setting at all.
        var database = engine == POSTGRES ? PostgresCluster.Shared.NewDatabase() : "";
        var server = await StartWith(dir, database, settings);
        server.m_ownsDataDir = true;
        return server;
    }

    private bool m_ownsDataDir;

    /// <summary>A server on a data folder the caller keeps (and removes).</summary>
    public static async Task<TestServer> StartWith(string dataDir, string database, params string[] settings)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
            "--Server:PasswordIterations=1000",
            "--Server:SignInPerAddressPerMinute=0", "--Server:SignInPerNamePerMinute=0",
            "--Server:RequestsPerAddressPerMinute=0", "--Server:WritesPerAccountPerMinute=0",
            "--Logging:LogLevel:Default=Warning",
        };
        if (database.Length > 0) args.Add("--Server:Database=" + database);
        // Test settings come after the defaults, so on a command line where the last value wins
        // they replace them. "PasswordIterations=5" becomes "--Server:PasswordIterations=5";
        // "--Logging:LogLevel:Default=Debug" passes unchanged.
        args.AddRange(settings.Select(s => s.StartsWith("--", StringComparison.Ordinal) ? s : "--Server:" + s));
        var clock = new ManualClock();
        var logs = new LogCapture();
        var app = await ServerApp.StartAsync(args.ToArray(), b =>
        {
            b.Services.AddSingleton<TimeProvider>(clock);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(logs);
            // Lets the server's own Information records reach the capture although the default
            // level above is Warning.
            b.Logging.AddFilter("Quorvia.Server", LogLevel.Information);
        });
        return new TestServer(app, dataDir, clock, logs);
    }

    /// <summary>
    /// Count 7 in process 12345 gives "p7x345". The x keeps the two numbers apart, so 1 with 23 and
    /// 12 with 3 differ.
    /// </summary>
    public static string UniqueName(string stem = "p") => $"{stem}{Interlocked.Increment(ref s_names)}x{Environment.ProcessId % 1000}";

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// The status is not checked here, so a test can also assert a refusal; the caller disposes the
    /// response.
    /// </summary>
    public async Task<HttpResponseMessage> Account(string verb, string name, string password) =>
        await http.PostAsync("accounts/" + verb, Json(new JsonObject { ["name"] = name, ["password"] = password }.ToJsonString()));

    public async Task<Player> Register(string? name = null, string password = "correct horse")
    {
        name ??= UniqueName();
        using var r = await Account("register", name, password);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        return new Player((string)o["id"]!, (string)o["name"]!, (string)o["token"]!);
    }

    /// <summary>A request with the token in the Authorization header (null: none).</summary>
    public async Task<(HttpStatusCode status, string body)> Send(HttpMethod method, string path, string? token, string? json = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = Json(json);
        using var r = await http.SendAsync(request);
        // The body is read before the response is disposed, so the caller gets plain values and
        // judges the status itself.
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode status, string body)> Get(string path, string? token) => Send(HttpMethod.Get, path, token);
    public Task<(HttpStatusCode status, string body)> Put(string path, string? token, string json) => Send(HttpMethod.Put, path, token, json);

    public static string Entry(Player p, int crown, int star = 1, int level = 1) =>
        new JsonObject { ["Id"] = p.Id, ["Name"] = p.Name, ["Crown"] = crown, ["Star"] = star, ["Level"] = level }.ToJsonString();

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // The folder goes last, once the app has let go of its files. An IOException is swallowed
        // so that a leftover folder does not fail a test.
        if (m_ownsDataDir) try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
