using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;
using Quorvia.Server.Accounts;
using Quorvia.Server.Data;
using Quorvia.Server.Storage;

namespace Quorvia.Server;

/// <summary>Builds the server: settings, the store, accounts, the database's REST shape, the song folder, health.</summary>
public static class ServerApp
{
    private static readonly Dictionary<string, string> s_switches = new()
    {
        ["--database"] = "Server:Database",
        ["--data-dir"] = "Server:DataDir",
        ["--storage"] = "Server:Storage",
        ["--port"] = "Server:Port",
    };

    /// <summary>
    /// The server, built but not started. <paramref name="configure"/> lets a host (tests)
    /// add services or logging before the app is built.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, s_switches);
        var settings = builder.Configuration.GetSection(ServerSettings.SECTION).Get<ServerSettings>() ?? new ServerSettings();
        settings.Validate();
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls($"http://0.0.0.0:{settings.Port}");

        // The host's own request lines carry the query, where older clients put their token:
        // they stay off whatever the configured levels say; our request log writes the path only.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(15));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IServerStore>(_ => OpenStore(settings));
        builder.Services.AddSingleton<RateLimits>();
        builder.Services.AddSingleton<PasswordWork>();
        builder.Services.AddSingleton<AccountEndpoints>();
        builder.Services.AddSingleton<TokenCache>();
        builder.Services.AddSingleton<DataEndpoints>();
        if (settings.TrustedProxies.Length > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                foreach (var p in settings.TrustedProxies) o.KnownProxies.Add(IPAddress.Parse(p));
            });
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvia.Server");
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvia.Server.Requests");
        var store = app.Services.GetRequiredService<IServerStore>();

        if (settings.PasswordIterations < ServerSettings.RECOMMENDED_PASSWORD_ITERATIONS)
            log.LogWarning("Password hashing uses {Iterations} PBKDF2 iterations, fewer than the recommended {Recommended}", settings.PasswordIterations, ServerSettings.RECOMMENDED_PASSWORD_ITERATIONS);
        app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("Serving on {Urls} with {Engine}", string.Join(", ", Addresses(app)), store.Engine));

        if (settings.TrustedProxies.Length > 0) app.UseForwardedHeaders();
        app.Use((c, next) => Guard(c, next, log, requestLog));
        app.Use((c, next) =>
        {
            // A body this server will not read to its end cannot be skipped on the connection
            // when it is over the limit or of unknown length: say the connection ends with the answer.
            if (c.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true)
                c.Response.OnStarting(() =>
                {
                    if (!Replies.BodyWasRead(c) && (c.Request.ContentLength is null || c.Request.ContentLength > settings.MaxBodyBytes))
                        c.Response.Headers.Connection = "close";
                    return Task.CompletedTask;
                });
            return next(c);
        });

        var storage = settings.ResolveStorage();
        if (storage != null && Directory.Exists(storage))
        {
            var files = new PhysicalFileProvider(storage);
            app.Map("/storage", branch =>
            {
                branch.UseStaticFiles(new StaticFileOptions { FileProvider = files, ServeUnknownFileTypes = false });
                branch.Run(c => Replies.Error(c, 404, "Not found."));
            });
            log.LogInformation("Songs served from {Folder}", storage);
        }

        // Routing comes after the song folder, so that the database's catch-all never shadows a file.
        app.UseRouting();
        app.MapGet("/health", async c =>
        {
            await store.PingAsync(c.RequestAborted);
            await Replies.Json(c, 200, $"{{\"status\":\"ok\",\"database\":\"{store.Engine}\"}}");
        });
        app.Services.GetRequiredService<AccountEndpoints>().Map(app);
        var data = app.Services.GetRequiredService<DataEndpoints>();
        app.Map("/{**path}", data.Handle);
        return app;
    }

    /// <summary>Builds, migrates and starts the server; the addresses it listens on are then known.</summary>
    public static async Task<WebApplication> StartAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var app = Build(args, configure);
        await app.Services.GetRequiredService<IServerStore>().MigrateAsync();
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Creates or upgrades the schema, waiting for the database while it cannot be reached (a
    /// server and its database are often started together).
    /// </summary>
    public static async Task MigrateWhenReachableAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IServerStore>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvia.Server");
        for (var wait = TimeSpan.FromSeconds(1); ; wait = TimeSpan.FromSeconds(Math.Min(wait.TotalSeconds * 2, 30)))
        {
            try { await store.MigrateAsync(ct); return; }
            catch (StoreUnavailableException e)
            {
                log.LogWarning("{Reason}; trying again in {Seconds} s", e.Message, wait.TotalSeconds);
                await Task.Delay(wait, ct);
            }
        }
    }

    public static IEnumerable<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];

    public static IServerStore OpenStore(ServerSettings s)
    {
        var db = s.Database.Trim();
        if (db.Length == 0) return SqliteStore.ForFile(Path.Combine(s.ResolveDataDir(), SqliteStore.DEFAULT_FILE));
        if (db.Contains('='))
        {
            var keys = db.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[0].Trim().ToLowerInvariant());
            return keys.Any(k => k is "host" or "server") ? new PostgresStore(db) : new SqliteStore(db);
        }
        return SqliteStore.ForFile(db);
    }

    /// <summary>
    /// The request log (method, path and status only: a query can carry a token) and the
    /// answers for failures: 503 while the database is out of reach, 413 for an oversized body.
    /// </summary>
    private static async Task Guard(HttpContext c, Func<Task> next, ILogger log, ILogger requestLog)
    {
        var started = Stopwatch.GetTimestamp();
        try { await next(); }
        catch (StoreUnavailableException e)
        {
            log.LogWarning("{Method} {Path}: {Reason}", c.Request.Method, c.Request.Path.Value, e.Message);
            if (!c.Response.HasStarted)
            {
                c.Response.Clear();
                c.Response.Headers.RetryAfter = "2";
                await Replies.Error(c, 503, "The database is unavailable; try again shortly.");
            }
        }
        catch (BadHttpRequestException e)
        {
            if (!c.Response.HasStarted)
            {
                c.Response.Clear();
                await Replies.Error(c, e.StatusCode, e.StatusCode == 413 ? "The request body is too large." : "Bad request.");
            }
        }
        catch (OperationCanceledException) when (c.RequestAborted.IsCancellationRequested) { }
        catch (Exception e)
        {
            log.LogError("{Method} {Path} failed: {Error}", c.Request.Method, c.Request.Path.Value, e.GetType().Name + ": " + e.Message);
            if (!c.Response.HasStarted)
            {
                c.Response.Clear();
                await Replies.Error(c, 500, "Internal error.");
            }
        }
        if (requestLog.IsEnabled(LogLevel.Information))
            requestLog.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms", c.Request.Method, c.Request.Path.Value, c.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
