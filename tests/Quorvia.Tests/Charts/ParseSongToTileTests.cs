/*
 * Tests how LevelLoader turns chart events into tiles, and what loading a level passes on to the
 * run and the song. ParseSongToTile is static: it returns the tiles and, through an out parameter,
 * the chart's DurationNote, called d here. An event gives one tile, or two for a duet, and its
 * kind is big if flagged, long if it lasts more than 2·d, and normal otherwise. The last tests
 * need an open scene, because they use LevelLoader as a component.
 */
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Tests.TestSupport;
using static Quorvia.Tests.Charts.ChartTestData;

namespace Quorvia.Tests.Charts;

public class ParseSongToTileTests : EngineTest
{
    /// <summary>
    /// Compares by position, so the order of the expected rows is part of each check. Times are
    /// compared to five decimals because lengths come from float subtraction, and each score must
    /// start at zero.
    /// </summary>
    private static void AssertTiles(List<TileData> tiles, params (TileType type, TileType sub, float start, float duration, int notes)[] expected)
    {
        Assert.Equal(expected.Length, tiles.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (type, sub, start, duration, notes) = expected[i];
            var t = tiles[i];
            Assert.True(type == t.type && sub == t.subType && notes == t.notes.Count,
                $"tile {i}: expected {type}/{sub}/{notes} notes, got {t.type}/{t.subType}/{t.notes.Count}");
            Assert.Equal(start, t.startTime, 5);
            Assert.Equal(duration, t.duration, 5);
            Assert.Equal(0, t.score);
        }
    }

    [Fact]
    public void The_worked_example_chart_gives_the_golden_tile_list_and_its_seconds_per_tile()
    {
        var chart = SongMusicDataModel.FromJson(File.ReadAllText(FixturePath("worked-example.json")))!;

        var tiles = LevelLoader.ParseSongToTile(chart, out float secondPerTile);

        AssertTiles(tiles,
            (TileType.Normal, TileType.Normal, 2.0f, 0.4f, 0),   // 0.8 long = 2·d: ordinary tile of d
            (TileType.LongNote, TileType.Normal, 3.0f, 1.2f, 0), // longer: held for its whole length
            (TileType.Big, TileType.Normal, 5.0f, 2.0f, 6),
            (TileType.Normal, TileType.Dual, 8.0f, 0.4f, 0),     // the partner first...
            (TileType.Normal, TileType.Dual, 8.0f, 0.4f, 0));    // ...then the event's own tile
        Assert.Equal(0.4f, secondPerTile);
    }

    [Fact]
    public void Parsing_is_pure_the_same_chart_twice_gives_the_same_tiles_and_nothing_else_changes()
    {
        var text = File.ReadAllText(FixturePath("worked-example.json"));
        var chart = SongMusicDataModel.FromJson(text)!;
        var before = System.Text.Json.JsonSerializer.Serialize(chart);
        // The nines are a tripwire: if parsing wrote a pace into the current song, as loading a
        // level does, they would change.
        var song = RunEnvironment.CurrentSong = new SongDataModel { TilePerSecond = new float[] { 9, 9, 9, 9, 9, 9, 9 } };
        int logged = log.Count;

        var first = LevelLoader.ParseSongToTile(chart, out float d1);
        var second = LevelLoader.ParseSongToTile(chart, out float d2);

        Assert.Equal(d1, d2);
        Assert.Equal(first.Select(Row), second.Select(Row));
        // Tile 2 is the big one with six taps; separate lists mean that changing the taps of one
        // parse cannot alter the other.
        Assert.NotSame(first[2].notes, second[2].notes);
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(chart));
        Assert.Same(song, RunEnvironment.CurrentSong);
        Assert.All(song.TilePerSecond, v => Assert.Equal(9f, v));
        Assert.Null(LevelLoader.LevelData);
        Assert.Equal(logged, log.Count);

        // Reduces a tile to a tuple of values, so that the two parses are compared by content and
        // not by object identity.
        static (TileType, TileType, float, float, int, int) Row(TileData t) => (t.type, t.subType, t.startTime, t.duration, t.notes.Count, t.score);
    }

    /// <summary>
    /// The durations assume the d of 0.4 used by the test below, so the limit is 0.8 s. A normal
    /// tile gets d whatever the event's length, even zero or negative, while long and big tiles
    /// keep end minus start: 1.0 to 1.81 gives 0.81, and 1.0 to 1.1 flagged big gives 0.1.
    /// </summary>
    public static TheoryData<string, EventNoteData, TileType, float> SingleEvents => new()
    {
        { "exactly 2·d", Ev(1.0f, 1.8f), TileType.Normal, 0.4f },
        { "a little over 2·d", Ev(1.0f, 1.81f), TileType.LongNote, 0.81f },
        // 1.2f − 0.7f is 0.50000006 in floats: an authored two-tile event must not turn into a held one.
        { "2·d after float rounding", Ev(0.7f, 1.2f), TileType.Normal, 0.4f },
        { "ends before it starts", Ev(3.0f, 2.0f), TileType.Normal, 0.4f },
        { "zero length", Ev(3.0f, 3.0f), TileType.Normal, 0.4f },
        // The big test comes first: a short big event is still big, with its own (even negative) length.
        { "short big event", Ev(1.0f, 1.1f, big: true, notes: 3), TileType.Big, 0.1f },
        { "big event ending early", Ev(2.0f, 1.5f, big: true, notes: 1), TileType.Big, -0.5f },
    };

    [Theory]
    [MemberData(nameof(SingleEvents))]
    public void One_event_gives_one_tile_of_the_expected_kind(string name, EventNoteData ev, TileType type, float duration)
    {
        var tiles = LevelLoader.ParseSongToTile(Chart(0.4f, ev), out _);
        var t = Assert.Single(tiles);
        Assert.True(type == t.type, name);
        Assert.Equal(duration, t.duration, 5);
        Assert.Equal(ev.StartTime, t.startTime);
        Assert.Equal(TileType.Normal, t.subType);
    }

    /// <summary>
    /// A duet puts the partner first and the event's own tile second. Only the latter gets the 4
    /// taps, so the taps are not counted twice; the partner still has its own empty list rather
    /// than sharing one.
    /// </summary>
    [Fact]
    public void A_big_duet_gives_two_big_tiles_and_only_the_second_carries_the_taps()
    {
        var tiles = LevelLoader.ParseSongToTile(Chart(0.5f, Ev(1f, 3f, duet: true, big: true, notes: 4), Ev(3f, 3.5f, big: true)), out _);

        AssertTiles(tiles,
            (TileType.Big, TileType.Dual, 1f, 2f, 0),
            (TileType.Big, TileType.Dual, 1f, 2f, 4),
            (TileType.Big, TileType.Normal, 3f, 0.5f, 0)); // NoteCount 0: no taps
        Assert.NotSame(tiles[0].notes, tiles[1].notes);
    }

    [Fact]
    public void A_negative_note_count_gives_no_taps_and_note_counts_of_other_events_are_ignored()
    {
        // The three events cover each kind of tile: -3 on the big one is treated as no taps, and
        // the 9 on the normal and the long one is not used.
        var tiles = LevelLoader.ParseSongToTile(Chart(0.5f, Ev(0f, 1f, big: true, notes: -3), Ev(1f, 1.5f, notes: 9), Ev(2f, 4f, notes: 9)), out _);

        AssertTiles(tiles,
            (TileType.Big, TileType.Normal, 0f, 1f, 0),
            (TileType.Normal, TileType.Normal, 1f, 0.5f, 0),
            (TileType.LongNote, TileType.Normal, 2f, 2f, 0));
    }

    [Fact]
    public void A_long_duet_keeps_the_event_order_and_both_tiles_are_held()
    {
        // Both events last 1 s, over the 0.5 s limit for d = 0.25, so they are held, and the duet
        // doubles only its own event.
        var tiles = LevelLoader.ParseSongToTile(Chart(0.25f, Ev(5f, 6f), Ev(1f, 2f, duet: true)), out _);

        // Nothing is sorted: the later event stays first.
        AssertTiles(tiles,
            (TileType.LongNote, TileType.Normal, 5f, 1f, 0),
            (TileType.LongNote, TileType.Dual, 1f, 1f, 0),
            (TileType.LongNote, TileType.Dual, 1f, 1f, 0));
    }

    [Fact]
    public void An_empty_chart_gives_no_tiles_but_still_its_seconds_per_tile()
    {
        var tiles = LevelLoader.ParseSongToTile(Chart(0.25f), out float secondPerTile);

        Assert.Empty(tiles);
        // The value comes from the chart and not from the tiles, so it is set even when there is
        // nothing to convert.
        Assert.Equal(0.25f, secondPerTile);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]   // a catalogue entry read with an empty TilePerSecond gets a fresh array
    public void Loading_a_level_hands_the_run_its_seconds_per_tile_and_the_song_its_pace(int tableLength)
    {
        OpenScene("Game", 2);
        var runGo = new GameObject("Run");
        var run = runGo.AddComponent<QuorviaGamePlay>();
        var loader = runGo.AddComponent<LevelLoader>();
        var song = new SongDataModel { TilePerSecond = new float[tableLength] };
        // The first event lasts 1 s, over 0.8, and the second 0.4 s, so the run receives one long
        // and one normal tile.
        RunEnvironment.CurrentChart = Chart(0.4f, Ev(0f, 1f), Ev(1f, 1.4f));

        // LoadLevel returns null for this level, which loads; the results are read from the run
        // component on the same object and from the song.
        Assert.Null(loader.LoadLevel(new LevelDataModel { songInfor = song }));

        Assert.Equal(2, run.listTilesData.Count);
        Assert.Equal(0.4f, run.SECOND_PER_TILE);
        // The pace is the inverse of the seconds per tile, 1 / 0.4 = 2.5, and goes into the first
        // slot. The array has seven slots even when the song arrived with none, and the other six
        // stay zero.
        Assert.Equal(new[] { 2.5f, 0, 0, 0, 0, 0, 0 }, song.TilePerSecond);
        Assert.Contains(log, l => l.level == LogLevel.Message && l.text.Contains("TilePerSecond: 2.5"));
    }

    [Fact]
    public void The_loader_of_the_open_scene_is_the_instance_until_it_is_destroyed()
    {
        OpenScene("Game", 2);
        var go = new GameObject("LevelLoader");
        var loader = go.AddComponent<LevelLoader>();
        Assert.Same(loader, LevelLoader.Instance);

        GameObject.Destroy(go);
        // The instance is checked only after a frame has run, so the test does not require it to
        // be cleared within the Destroy call.
        host.Frame();
        Assert.Null(LevelLoader.Instance);
    }
}
