/*
 * Runs the lk tiles command through CliProcess.Run and judges it by exit code, stdout and stderr
 * alone. Two tests feed it the worked-example fixture, once with --json and once for the text
 * table, and a theory feeds it charts it must turn down. xUnit builds a new instance for each test
 * case, so each case gets its own temporary folder from the constructor and drops it in Dispose.
 */
using Quorvia.Tests.TestSupport;
using System.Diagnostics;
using System.Text.Json;
using Quorvia.Tests.Content;
using static Quorvia.Tests.Charts.ChartTestData;

namespace Quorvia.Tests.Charts;

/// <summary>`lk tiles` as a process: output, keys and exit codes.</summary>
public class TilesVerbTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "lk-tiles-" + Guid.NewGuid().ToString("N")[..10]);

    public TilesVerbTests() => Directory.CreateDirectory(m_dir);
    /// <summary>
    /// Only IOException is swallowed, so a file still held open can't fail a test that passed;
    /// other types, such as UnauthorizedAccessException, still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_dir, true); } catch (IOException) { } }

    private static (int exitCode, string stdout, string stderr) Lk(params string[] args) => CliProcess.Run(args);

    [Fact]
    public void Tiles_json_prints_the_timing_and_one_entry_per_tile()
    {
        var (code, stdout, stderr) = Lk("tiles", FixturePath("worked-example.json"), "--json");
        Assert.True(code == 0, stderr);

        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        // Comparing sequences pins the order of the keys as well as their names, so an added,
        // dropped or moved key fails here.
        Assert.Equal(["secondPerTile", "tilePerSecond", "tiles"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0.4, root.GetProperty("secondPerTile").GetDouble(), 5);
        Assert.Equal(2.5, root.GetProperty("tilePerSecond").GetDouble(), 5);
        var tiles = root.GetProperty("tiles").EnumerateArray().ToList();
        Assert.All(tiles, t => Assert.Equal(["type", "subType", "startTime", "duration", "notes"], t.EnumerateObject().Select(p => p.Name)));
        Assert.Equal(["Normal", "LongNote", "Big", "Normal", "Normal"], tiles.Select(t => t.GetProperty("type").GetString()));
        Assert.Equal(["Normal", "Normal", "Normal", "Dual", "Dual"], tiles.Select(t => t.GetProperty("subType").GetString()));
        Assert.Equal([0, 0, 6, 0, 0], tiles.Select(t => t.GetProperty("notes").GetInt32()));
        Assert.Equal(1.2, tiles[1].GetProperty("duration").GetDouble(), 5);
        Assert.Equal(8.0, tiles[3].GetProperty("startTime").GetDouble(), 5);
    }

    [Fact]
    public void Tiles_without_json_prints_a_table()
    {
        var (code, stdout, _) = Lk("tiles", FixturePath("worked-example.json"));
        Assert.Equal(0, code);
        Assert.Contains("5 tiles from 4 events, 0.4 s per tile, 2.5 tiles per second", stdout);
        Assert.Contains("LongNote", stdout);
        Assert.Equal(7, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length); // heading, column names, 5 tiles
    }

    /// <summary>
    /// The 1e50 start time fits a double but exceeds the float maximum of about 3.4e38, hence
    /// Infinity in the expected message. A null text writes no file, giving 66 for a missing chart
    /// against 65 for one that is present but refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "DurationNote": 0.4, "eventList": [] }""", 65, "no notes")]
    [InlineData("""{ "DurationNote": 0.4, "eventList": [ { "StartTime": 1, "EndTime": 3, "IsBig": true, "NoteCount": 10000 } ] }""", 65, "not 10000")]
    [InlineData("""{ "DurationNote": 0.4, "eventList": [ { "StartTime": 1e50 } ] }""", 65, "StartTime Infinity is not a finite number")]
    [InlineData("""{ "DurationNote": 0.4, "eventList": [ """, 65, "not a chart")]
    [InlineData(null, 66, "no such chart")]
    public void A_chart_that_is_refused_or_missing_exits_with_the_reason_on_stderr(string? text, int expected, string reason)
    {
        var path = Path.Combine(m_dir, "chart.json");
        if (text != null) File.WriteAllText(path, text);

        var (code, stdout, stderr) = Lk("tiles", path, "--json");

        Assert.Equal(expected, code);
        Assert.Contains(reason, stderr);
        Assert.Equal("", stdout);
    }
}
