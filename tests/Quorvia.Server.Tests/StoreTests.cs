/*
 * Starts servers on SQLite folders and on PostgreSQL databases and checks that data and schema
 * version survive restarts, simultaneous starts and outages. StartWith takes the data folder and
 * the database option, so two calls with the same pair open the same data. The outage test drives
 * a cluster of its own through Start, Stop and Crash, while the test of simultaneous starts takes
 * a new database in the shared one.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Quorvia.Server.Storage;
using Quorvia.Server.Tests.TestSupport;

namespace Quorvia.Server.Tests;

/// <summary>The schema at start-up, and the server while its database comes and goes.</summary>
public class StoreTests
{
    [Fact]
    public async Task The_schema_is_made_once_and_kept_across_restarts_on_SQLite()
    {
        var dir = Directory.CreateTempSubdirectory("lk-server-").FullName;
        Player p;
        await using (var first = await TestServer.StartWith(dir, ""))
        {
            p = await first.Register();
            Assert.Equal(HttpStatusCode.OK, (await first.Put($"User/{p.Id}.json", p.Token, "{\"coin\":3}")).status);
            Assert.Equal(1, await first.Store.SchemaVersionAsync());
        }
        // Not an await using: this server has to be disposed before the folder is deleted on the
        // last line. It starts only after the block above has closed the first one.
        var second = await TestServer.StartWith(dir, "");
        Assert.Equal(1, await second.Store.SchemaVersionAsync());
        Assert.Equal("{\"coin\":3}", (await second.Get($"User/{p.Id}.json", p.Token)).body);
        Assert.Equal(HttpStatusCode.OK, (await second.Account("signin", p.Name, "correct horse")).StatusCode);

        // A database from a newer server is left alone.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "server.db")};Pooling=false"))
        {
            // With pooling off, disposing closes the file, so this connection no longer holds it
            // when the folder is deleted.
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_version (version) VALUES (99)";
            cmd.ExecuteNonQuery();
        }
        // 99 is above the version 1 this server makes, so migrating must throw.
        await Assert.ThrowsAsync<InvalidOperationException>(() => second.Store.MigrateAsync());
        await second.DisposeAsync();
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("", "sqlite")]
    [InlineData("Host=db.example;Username=lk;Database=lk", "postgresql")]
    [InlineData("Server=db.example;Database=lk", "postgresql")]
    [InlineData(" host = /run/postgresql ; Database=lk", "postgresql")]
    [InlineData("Data Source=@/other.db", "sqlite")]
    [InlineData("@/plain-file.db", "sqlite")]
    public async Task The_database_option_chooses_the_engine(string database, string engine)
    {
        var dir = Directory.CreateTempSubdirectory("lk-server-").FullName;
        try
        {
            await using var store = ServerApp.OpenStore(new ServerSettings { DataDir = dir, Database = database.Replace("@", dir) });
            Assert.Equal(engine, store.Engine);
            // Opening the store is enough to see the engine. Only the SQLite rows go on to
            // migrate, after which exactly one database file must be in the folder; the PostgreSQL
            // rows name hosts the test does not run.
            if (engine == "sqlite")
            {
                await store.MigrateAsync();
                Assert.Single(Directory.GetFiles(dir, "*.db"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task Servers_starting_together_on_one_PostgreSQL_database_migrate_it_once()
    {
        var db = PostgresCluster.Shared.NewDatabase();
        // The database is new and the three start at once, so they compete to create the schema.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestServer.StartWith(Path.GetTempPath(), db)));
        try
        {
            Assert.All(await Task.WhenAll(servers.Select(s => s.Store.SchemaVersionAsync())), v => Assert.Equal(1, v));
            // One database behind them all: a write through one is read through another.
            var p = await servers[0].Register();
            // The token was issued by the first server and has to work on the second and third.
            Assert.Equal(HttpStatusCode.OK, (await servers[1].Put($"Leaders/{p.Id}.json", p.Token, TestServer.Entry(p, 5))).status);
            Assert.Contains(p.Id, (await servers[2].Get("Leaders.json?orderBy=%22Crown%22&limitToLast=5", p.Token)).body);
        }
        finally { foreach (var s in servers) await s.DisposeAsync(); }
    }

    [Fact]
    public async Task While_PostgreSQL_is_down_requests_get_503_and_the_server_recovers_when_it_is_back()
    {
        // A cluster of its own, since stopping the shared one would fail other tests using it.
        using var cluster = new PostgresCluster();
        cluster.Start();
        var db = cluster.NewDatabase();
        await using var s = await TestServer.StartWith(Path.GetTempPath(), db);
        var p = await s.Register();
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"User/{p.Id}.json", p.Token, "{\"coin\":1}")).status);

        // Each call registers a new unique name, because a fixed one would already be taken if a
        // later round ran after a successful one.
        async Task<HttpStatusCode[]> Everything() =>
        [
            (await s.Get($"User/{p.Id}.json", p.Token)).status,
            (await s.Put($"User/{p.Id}.json", p.Token, "{\"coin\":2}")).status,
            (await s.Get("Leaders.json?orderBy=%22Crown%22&limitToLast=50", p.Token)).status,
            (await s.Account("signin", p.Name, "correct horse")).StatusCode,
            (await s.Account("register", TestServer.UniqueName(), "correct horse")).StatusCode,
            (await s.http.GetAsync("health")).StatusCode,
        ];

        cluster.Stop();
        Assert.All(await Everything(), st => Assert.Equal(HttpStatusCode.ServiceUnavailable, st));
        using (var r = await s.http.GetAsync($"User/{p.Id}.json?auth={Uri.EscapeDataString(p.Token)}"))
            Assert.True(r.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        cluster.Start();
        Assert.All(await Everything(), st => Assert.Equal(HttpStatusCode.OK, st));

        // A crash leaves broken connections in the pool: at most one request pays for them.
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"User/{p.Id}.json", p.Token, "{\"coin\":3}")).status);
        cluster.Crash();
        // Start waits until the server accepts connections, so recovery from the crash is over
        // before the reads begin.
        cluster.Start();
        var after = new List<HttpStatusCode>();
        // The earlier reads may meet a broken connection and get 503, which is allowed; the third
        // must succeed.
        for (int i = 0; i < 3; i++) after.Add((await s.Get($"User/{p.Id}.json", p.Token)).status);
        Assert.All(after, st => Assert.True(st is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, st.ToString()));
        Assert.Equal(HttpStatusCode.OK, after[^1]);
        // The write acknowledged before the crash is there.
        Assert.Equal("{\"coin\":3}", (await s.Get($"User/{p.Id}.json", p.Token)).body);
    }
}
