/*
 * Covers reading the Leaders collection: its order, limits and refusals over HTTP, its empty
 * state, and the query plans beneath it. The HTTP tests compare the order of properties in the
 * JSON answer, which Board turns into a list. The two plan tests start a server so that its tables
 * and index exist, then open their own connection and inspect what EXPLAIN reports for a top-50
 * query.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvia.Server.Tests.TestSupport;

namespace Quorvia.Server.Tests;

public class LeaderboardTests
{
    /// <summary>
    /// Keeps the properties in the order they appear in the body, so comparing the result also
    /// checks the server's ordering. An empty board arrives as the text null and becomes an empty
    /// list.
    /// </summary>
    private static List<(string id, int crown)> Board(string body) =>
        body == "null" ? [] : JsonNode.Parse(body)!.AsObject().Select(kv => (kv.Key, (int)kv.Value!["Crown"]!)).ToList();

    [Theory]
    [MemberData(nameof(TestServer.Engines), MemberType = typeof(TestServer))]
    public async Task Ordered_reads_give_the_top_or_the_bottom_by_crowns(string engine)
    {
        // A cap of 4 with six players makes it visible when an answer has been cut.
        await using var s = await TestServer.Start(engine, "MaxLeadersRead=4");
        var players = new List<Player>();
        foreach (var crown in new[] { 5, 9, 7, 0, 9, 3 })
        {
            var p = await s.Register();
            players.Add(p);
            Assert.Equal(HttpStatusCode.OK, (await s.Put($"Leaders/{p.Id}.json", p.Token, TestServer.Entry(p, crown))).status);
        }
        var me = players[0];
        // Ties go by id, as the game's own ordering does.
        var expected = players.Zip(new[] { 5, 9, 7, 0, 9, 3 }, (p, c) => (id: p.Id, crown: c)).OrderBy(e => e.crown).ThenBy(e => e.id, StringComparer.Ordinal).ToList();

        var top3 = await s.Get("Leaders.json?orderBy=%22Crown%22&limitToLast=3", me.Token);
        Assert.Equal(expected.TakeLast(3), Board(top3.body));
        var bottom2 = await s.Get("Leaders.json?orderBy=%22Crown%22&limitToFirst=2", me.Token);
        Assert.Equal(expected.Take(2), Board(bottom2.body));
        // No limit: the best MaxLeadersRead entries; a limit above it is held to it.
        Assert.Equal(expected.TakeLast(4), Board((await s.Get("Leaders.json?orderBy=%22Crown%22", me.Token)).body));
        Assert.Equal(expected.TakeLast(4), Board((await s.Get("Leaders.json?orderBy=%22Crown%22&limitToLast=100", me.Token)).body));
        Assert.Equal(expected.TakeLast(4), Board((await s.Get("Leaders.json", me.Token)).body));

        // A player moving up is seen at once.
        Assert.Equal(HttpStatusCode.OK, (await s.Put($"Leaders/{me.Id}.json", me.Token, TestServer.Entry(me, 100))).status);
        Assert.Equal([(me.Id, 100)], Board((await s.Get("Leaders.json?orderBy=%22Crown%22&limitToLast=1", me.Token)).body));

        // In turn: another field, a missing pair of quotes, a limit without an order, zero, a
        // negative, a non-number, and both limits at once. Each must give 400 instead of falling
        // back to a default.
        foreach (var bad in new[] { "orderBy=%22Star%22", "orderBy=Crown", "limitToLast=3", "orderBy=%22Crown%22&limitToLast=0",
                     "orderBy=%22Crown%22&limitToLast=-1", "orderBy=%22Crown%22&limitToLast=x", "orderBy=%22Crown%22&limitToFirst=1&limitToLast=1" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Get("Leaders.json?" + bad, me.Token)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Get($"User/{me.Id}.json?orderBy=%22Crown%22", me.Token)).status);
    }

    [Fact]
    public async Task An_empty_board_reads_as_null()
    {
        await using var s = await TestServer.Start(TestServer.SQLITE);
        var me = await s.Register();
        // Having no entries is a 200 with the literal body null, not a 404 or an empty object.
        Assert.Equal((HttpStatusCode.OK, "null"), await s.Get("Leaders.json?orderBy=%22Crown%22&limitToLast=50", me.Token));
    }

    [Fact]
    public async Task The_top_of_the_board_is_read_through_the_crown_index_on_SQLite()
    {
        await using var s = await TestServer.Start(TestServer.SQLITE);
        using var c = new SqliteConnection($"Data Source={Path.Combine(s.dataDir, "server.db")}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "EXPLAIN QUERY PLAN SELECT id, json FROM leaders ORDER BY crown DESC, id DESC LIMIT 50";
        var plan = new List<string>();
        // Column 3 of SQLite's query plan holds the readable description of each step.
        using (var r = cmd.ExecuteReader()) while (r.Read()) plan.Add(r.GetString(3));
        Assert.Contains(plan, line => line.Contains("USING INDEX leaders_crown"));
        // SQLite reports a separate sorting step as a temporary B-tree, so its absence shows that
        // the index alone supplies the order.
        Assert.DoesNotContain(plan, line => line.Contains("TEMP B-TREE"));
    }

    [Fact]
    public async Task The_top_of_the_board_is_read_through_the_crown_index_on_PostgreSQL()
    {
        var db = PostgresCluster.Shared.NewDatabase();
        // Started and disposed at once, only so that the server creates its tables and index in
        // this database.
        await using (var s = await TestServer.StartWith(Path.GetTempPath(), db)) { }
        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        // With scans priced out, a plan without a usable index would still scan and sort.
        await using var off = new NpgsqlCommand("SET enable_seqscan = off", c);
        // The setting belongs to this session, so the EXPLAIN below must use the same connection.
        await off.ExecuteNonQueryAsync();
        await using var cmd = new NpgsqlCommand("EXPLAIN SELECT id, json FROM leaders ORDER BY crown DESC, id DESC LIMIT 50", c);
        var plan = new List<string>();
        await using (var r = await cmd.ExecuteReaderAsync()) while (await r.ReadAsync()) plan.Add(r.GetString(0));
        // Backward is expected because the query sorts both columns descending: an ascending index
        // read from its end gives that order without a sort.
        Assert.Contains(plan, line => line.Contains("Index Scan Backward using leaders_crown"));
        Assert.DoesNotContain(plan, line => line.Contains("Sort"));
    }
}
