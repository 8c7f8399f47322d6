using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvia.Server;
using Quorvia.Server.Storage;

namespace Quorvia.Tests.Online.Server;

/// <summary>The server's clock, moved on by a test (a token that expires).</summary>
internal sealed class ServerClock : TimeProvider
{
    private long m_aheadTicks;
    public void Advance(TimeSpan by) => Interlocked.Add(ref m_aheadTicks, by.Ticks);
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref m_aheadTicks));
}

/// <summary>
/// The game's real server in this process on 127.0.0.1 (Kestrel), over SQLite in a temporary
/// folder. Password hashing is lowered for speed and the rate limits are off unless a test sets
/// them, through the server's own settings.
/// </summary>
internal sealed class GameServer : IDisposable
{
    public readonly Uri baseUrl;
    public readonly ServerClock clock = new();
    private readonly WebApplication m_app;
    private readonly string m_dir = Directory.CreateTempSubdirectory("lk-game-server-").FullName;
    private readonly HttpClient m_http;
    private bool m_stopped;

    public GameServer(params string[] settings)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", m_dir,
            "--Server:PasswordIterations=1000",
            "--Server:SignInPerAddressPerMinute=0", "--Server:SignInPerNamePerMinute=0",
            "--Server:RequestsPerAddressPerMinute=0", "--Server:WritesPerAccountPerMinute=0",
        };
        args.AddRange(settings.Select(s => "--Server:" + s));
        m_app = ServerApp.StartAsync(args.ToArray(), b =>
        {
            b.Services.AddSingleton<TimeProvider>(clock);
            b.Logging.ClearProviders();
        }).GetAwaiter().GetResult();
        baseUrl = new Uri(ServerApp.Addresses(m_app).First() + "/");
        m_http = new HttpClient { BaseAddress = baseUrl };
    }

    private IServerStore Store => m_app.Services.GetRequiredService<IServerStore>();

    public JsonObject? Profile(string id) => Parse(Store.ReadProfileAsync(id).GetAwaiter().GetResult());
    public JsonObject? Leader(string id) => Parse(Store.ReadLeaderAsync(id).GetAwaiter().GetResult());

    private static JsonObject? Parse(string? json) => json == null ? null : JsonNode.Parse(json) as JsonObject;

    /// <summary>Registers an account over HTTP, as another player would; its id.</summary>
    public string Register(string name, string password)
    {
        var body = new JsonObject { ["name"] = name, ["password"] = password }.ToJsonString();
        using var r = m_http.PostAsync("accounts/register", new StringContent(body, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (string)JsonNode.Parse(r.Content.ReadAsStringAsync().GetAwaiter().GetResult())!["id"]!;
    }

    /// <summary>Points a game's data folder at this server.</summary>
    public void WriteGameSettings(string dataFolder) =>
        File.WriteAllText(Path.Combine(dataFolder, "appsettings.json"),
            new JsonObject { ["CloudBackend"] = "hosted", ["DatabaseURL"] = baseUrl.AbsoluteUri }.ToJsonString());

    /// <summary>The server goes away (its address then refuses connections).</summary>
    public void Stop()
    {
        if (m_stopped) return;
        m_stopped = true;
        m_app.StopAsync().GetAwaiter().GetResult();
        m_app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        m_http.Dispose();
        Stop();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}
