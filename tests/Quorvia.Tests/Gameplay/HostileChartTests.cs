/*
 * Feeds the game hand-built charts with impossible or odd event times and checks which are refused
 * and which are played. Both theories start a run through the base class and then read the live
 * game objects: a refused chart must leave the board without tiles and the stage out of play,
 * while an accepted one must fill the board and be consumed by an auto-player. Random touches
 * follow in both cases, and the captured log must then hold no error beyond the refusal's own
 * line. The last test follows one backward event through to its tile's type, duration and height.
 */
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Gameplay;

/// <summary>Charts no author meant: the scene refuses what cannot be played and plays the rest without crashing or hanging.</summary>
public class HostileChartTests : GameRunTest
{
    private static EventNoteData Ev(float start, float end) => new() { StartTime = start, EndTime = end };

    /// <summary>Errors other than the refusal itself (an exception in a frame step is logged as an error).</summary>
    private List<string> Errors() => log.Where(l => l.level == LogLevel.Error && !l.text.StartsWith("Chart refused")).Select(l => l.text).ToList();

    /// <summary>Frames with touches all over the board, as a confused player would give.</summary>
    private void PokeAround(float seconds)
    {
        // The fixed seed gives the same taps and pauses on each run, so a failure can be repeated.
        var rng = new Random(5);
        double end = host.clock + seconds;
        while (host.clock < end)
        {
            host.Tap(new System.Numerics.Vector2(rng.Next(0, 1080), rng.Next(300, 1900)));
            // The draw is 0 to 19 frames. On 0 no frame separates this tap from the next and the
            // clock stands still; the loop ends because other draws move the clock on.
            host.RunFrames(rng.Next(0, 20));
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the chart, and a fragment the refusal text
    /// must contain. Where a valid tap stands beside the bad event, the row shows that one bad
    /// event refuses the whole chart.
    /// </summary>
    public static TheoryData<string, SongMusicDataModel, string> Unplayable => new()
    {
        { "no events", Chart(0.5f), "no notes" },
        { "DurationNote 0", Chart(0f, Tap(1), Tap(2)), "DurationNote is 0" },
        { "negative DurationNote", Chart(-0.5f, Tap(1)), "DurationNote is -0.5" },
        { "negative start", Chart(0.5f, Ev(-3, -2.5f), Tap(1)), "negative" },
        { "huge end", Chart(0.5f, Tap(1), Ev(2, 1e30f)), "beyond" },
        { "NaN start", Chart(0.5f, Tap(1), Ev(float.NaN, 2)), "not a finite number" },
        { "NoteCount 10000", Chart(0.5f, Tap(1), Big(2, 2, 10_000)), "not 10000" },
        { "a null event", Chart(0.5f, Tap(1), null!), "empty" },
        { "a null event list", new SongMusicDataModel { DurationNote = 0.5f, eventList = null! }, "no notes" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_chart_is_refused_with_its_reason_and_no_tile_spawns(string name, SongMusicDataModel chart, string reason)
    {
        StartRun(chart);

        var refusal = MainGameSceneManager.Instance!.refusal;
        Assert.True(refusal != null && refusal.Contains(reason), $"{name}: {refusal}");
        Assert.Empty(run.listNoteActive);
        Assert.Empty(run.listTilesData);
        Assert.NotEqual(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.True(UIMainGameController.Instance!.panelMessage.activeSelf);
        // Input after the refusal must not bring the run to life: three seconds of taps still
        // spawn no tile and post no game over.
        PokeAround(3);
        Assert.Empty(run.listNoteActive);
        Assert.Equal(0, gameOverPosts);
        Assert.Empty(Errors());
    }

    public static TheoryData<string, SongMusicDataModel> Playable => new()
    {
        { "one event", Chart(0.5f, Tap(1)) },
        { "events ending before they start", Chart(0.5f, Ev(2, 1), Ev(3, 0), Ev(4, 3.9f)) },
        { "zero-length events", Chart(0.5f, Ev(1, 1), Ev(1, 1), Ev(1, 1)) },
        { "start times going backwards", Chart(0.5f, Tap(9), Tap(5), Tap(1), Tap(0)) },
        { "times near four hours", Chart(0.5f, Tap(14_000), Long(14_001, 3), Tap(14_390)) },
        { "a big tile with no taps", Chart(0.5f, Big(1, 2, 0), Tap(3), Big(3.5f, 0.2f, 0)) },
        { "a big tile ending before it starts", Chart(0.5f, Tap(1), Big(3, 2, 4), Tap(4)) },
        { "a very short DurationNote", Chart(0.01f, Tap(1, 0.01f), Tap(1.01f, 0.01f), Long(1.02f, 0.5f)) },
        { "only dual pairs", Chart(0.5f, Duet(1), Duet(1.5f)) },
    };

    [Theory]
    [MemberData(nameof(Playable))]
    public void A_strange_but_playable_chart_spawns_ten_tiles_and_plays_on(string name, SongMusicDataModel chart)
    {
        // Tile spacing follows a different rule with streamed music, so each odd set of times is
        // laid out both ways.
        foreach (bool streamed in new[] { false, true })
        {
            StartRun(chart, streamed);
            Assert.True(MainGameSceneManager.Instance!.refusal == null, name);
            // Ten holds even for the chart with one event, because spawning starts the tile list
            // over when it runs out.
            Assert.Equal(10, run.listNoteActive.Count);
            Assert.All(run.listNoteActive, t => Assert.True(float.IsFinite(t.GetBottomPosition()) && t.heightInUnit > 0));

            new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            host.RunFor(20);
            Assert.True(run.numTileConsumed > 0, $"{name}: nothing played");
            // Random taps may end the run, so after them only the log is checked.
            PokeAround(2);
            Assert.Empty(Errors());
        }
    }

    [Fact]
    public void An_event_that_ends_before_it_starts_plays_as_an_ordinary_tap_tile()
    {
        // The second event lasts 2 − 3 = −1 s, yet its tile takes DurationNote, 0.5 s, as its
        // duration and so the 4.8 height of a plain tap tile.
        StartPlaying(Chart(0.5f, Tap(1), Ev(3, 2), Tap(3.5f)));
        var tile = Live(1);
        Assert.IsType<NoteSimple>(tile);
        Assert.Equal(TileType.Normal, tile.tileData.type);
        Assert.Equal(0.5f, tile.tileData.duration);
        Assert.Equal(4.8f, tile.heightInUnit, 4);
        FreezeBoard();

        TapTile(Live(0));
        TapTile(tile);

        Assert.Equal(2, run.numTileConsumed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }
}
