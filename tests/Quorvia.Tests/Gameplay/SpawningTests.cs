/*
 * Checks where tiles spawn, in which column and how far apart, and what happens when the song runs
 * out and starts again. Most tests look at the board right after a run starts, when ten tiles
 * exist and Live(n) is the n-th one spawned; tiles beyond the song's length reuse its list from
 * the start. The column test spawns many more by hand, without running frames. The last tests on
 * streamed music and recycling let an auto-player consume tiles, so there the live list shifts
 * while the run goes on.
 */
using Quorvia.Charts;
using Quorvia.Gameplay;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Gameplay;

public class SpawningTests : GameRunTest
{
    /// <summary>
    /// Each row gives a label, a chart and the expected bottom. The 1.2 s long tile starts at 5.76,
    /// although at 0.5 s per tile its own height would be 11.52.
    /// </summary>
    public static TheoryData<string, SongMusicDataModel, float> FirstTiles => new()
    {
        // The bottom sits at duration·4.8 above the origin, not at the tile's own height.
        { "tap tile, 0.4 s per tile", Chart(0.4f, Tap(1, 0.4f), Tap(1.4f, 0.4f)), 0.4f * 4.8f },
        { "tap tile, 0.5 s per tile", Taps(4), 0.5f * 4.8f },
        { "long tile of 1.2 s", Chart(0.5f, Long(1, 1.2f), Tap(2.2f)), 1.2f * 4.8f },
        { "big tile of 2 s", Chart(0.5f, Big(1, 2, 3), Tap(3)), 2 * 4.8f },
    };

    [Theory]
    [MemberData(nameof(FirstTiles))]
    public void The_first_tile_spawns_in_column_0_with_its_bottom_at_its_duration_times_4_8(string name, SongMusicDataModel chart, float bottom)
    {
        StartRun(chart);

        Assert.Equal(QuorviaGamePlay.GameStage.Initialized, run.CurrentGameStage);
        Assert.Equal(10, run.listNoteActive.Count);
        var first = Live(0);
        Assert.True(first.indexColumn == 0, name);
        Assert.Equal(bottom, first.GetBottomPosition(), 4);
        Assert.True(first.isFirstNote);
        // The tile must hold the very entry of the run's list, not an equal copy.
        Assert.Same(run.listTilesData[0], first.tileData);
    }

    /// <summary>Taps, long tiles, single dual pairs, two pairs in a row, and a pair that ends the song.</summary>
    private static SongMusicDataModel MixedChart() => Chart(0.5f,
        Tap(1), Tap(1.5f), Duet(2), Tap(2.5f), Long(3, 1.5f), Duet(4.5f), Duet(5), Tap(5.5f), Tap(6),
        Duet(6.5f), Tap(7), Tap(7.5f), Duet(8));

    /// <summary>
    /// Columns are drawn at random, so several seeds are tried; the seed appears in the failure
    /// messages so that a bad layout can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(1234)]
    public void Columns_never_repeat_except_the_dual_partner_two_columns_away_in_the_same_row(int seed)
    {
        StartRun(MixedChart(), seed: seed);
        var tiles = run.listTilesData;
        // Which list entries are the second tile of their pair: the copy comes first, the event's own tile right after.
        var second = new HashSet<int>();
        // A pair is two neighbouring dual entries with the same start time. The extra step of i
        // jumps past the partner, so in back-to-back pairs a partner is never taken as the start
        // of another pair.
        for (int i = 0; i + 1 < tiles.Count; i++)
            if (tiles[i].subType == TileType.Dual && tiles[i + 1].subType == TileType.Dual && tiles[i].startTime == tiles[i + 1].startTime) second.Add(++i);
        // The 13 events hold five duets and so give 18 list entries, five of them partners.
        Assert.Equal(5, second.Count);

        // Spawn several passes of the song beyond the first ten.
        for (int i = 0; i < 6 * tiles.Count; i++) run.GenerateNextTile();

        // No frame runs while the extra tiles are spawned, so none is recycled and position n in
        // this list is still the n-th tile spawned. That is what lets n modulo the song's length
        // find its list entry.
        var live = run.listNoteActive;
        int pairs = 0, afterPair = 0;
        for (int n = 1; n < live.Count; n++)
        {
            var (prev, cur) = (live[n - 1], live[n]);
            int index = n % tiles.Count;
            // The remainder keeps the sign of its left side in C#, so 4 is added before the second
            // one. From column 3 to column 0 the difference is −3, which becomes 1: one step
            // right, wrapping round.
            int step = ((cur.indexColumn - prev.indexColumn) % 4 + 4) % 4;
            if (second.Contains(index))
            {
                pairs++;
                Assert.True(step == 2, $"seed {seed}, tile {n}: the partner is two columns away, not {step}");
                Assert.Equal(prev.GetBottomPosition(), cur.GetBottomPosition(), 4);
            }
            else
            {
                Assert.True(step != 0, $"seed {seed}, tile {n}: same column as the tile before");
                Assert.True(cur.GetBottomPosition() > prev.GetBottomPosition(), $"seed {seed}, tile {n}: not above the tile before");
                // The step is limited on both sides of a pair: when leaving its second tile and
                // when entering its first. Between two plain tiles a step of two is also allowed.
                if (second.Contains((n - 1) % tiles.Count) || cur.tileData.subType == TileType.Dual || prev.tileData.subType == TileType.Dual)
                {
                    afterPair++;
                    Assert.True(step is 1 or 3, $"seed {seed}, tile {n}: next to a dual tile the step is one or three columns, not {step}");
                }
            }
        }
        // Ten tiles plus six times 18 make 118, which covers six full passes of five pairs, so at
        // least 30 must have been met. This keeps the loop from passing without testing the pair
        // rule.
        Assert.True(pairs >= 6 * 5, $"only {pairs} pairs");
        Assert.True(afterPair > 0);
    }

    /// <summary>
    /// Without streaming, the gap is the height of the tile before. With streaming, it is the
    /// difference in start times · 4.8 · 1.2 / DurationNote: 1 s at 0.5 gives 11.52, and 0.25 s
    /// gives 2.88, less than one tile. When that difference is zero or negative the height is used
    /// again, and after a big tile the gap is 9.6 whatever the times.
    /// </summary>
    public static TheoryData<string, bool, SongMusicDataModel, float> Spacing => new()
    {
        { "end to end", false, Chart(0.5f, Tap(1), Tap(3)), 4.8f },
        { "end to end after a long tile", false, Chart(0.5f, Long(1, 1.5f), Tap(10)), 14.4f },
        { "end to end after a big tile", false, Chart(0.5f, Big(1, 2, 3), Tap(10)), 9.6f },
        { "by start time", true, Chart(0.5f, Tap(1), Tap(2)), 1 * 4.8f * 1.2f / 0.5f },
        { "by start time, closer than a tile", true, Chart(0.5f, Tap(1), Tap(1.25f)), 0.25f * 4.8f * 1.2f / 0.5f },
        { "by start time at 0.4 s per tile", true, Chart(0.4f, Tap(1, 0.4f), Tap(1.6f, 0.4f)), 0.6f * 4.8f * 1.2f / 0.4f },
        { "same start: the last tile's height", true, Chart(0.5f, Long(2, 1.5f), Tap(2)), 14.4f },
        { "start going back: the last tile's height", true, Chart(0.5f, Tap(3), Tap(2.5f)), 4.8f },
        { "after a big tile: two tiles, whatever the times", true, Chart(0.5f, Big(1, 2, 3), Tap(20)), 9.6f },
        { "after a big tile starting later", true, Chart(0.5f, Big(5, 2, 3), Tap(1)), 9.6f },
    };

    [Theory]
    [MemberData(nameof(Spacing))]
    public void The_second_tile_sits_above_the_first_by_the_spacing_rule(string name, bool streamed, SongMusicDataModel chart, float gap)
    {
        StartRun(chart, streamed);

        float actual = Live(1).GetBottomPosition() - Live(0).GetBottomPosition();
        Assert.True(MathF.Abs(gap - actual) < 1e-3f, $"{name}: expected {gap}, got {actual}");
    }

    [Fact]
    public void After_the_last_tile_the_song_starts_again_60_units_higher_with_its_first_tile()
    {
        StartRun(Taps(4));

        // With four tiles a pass, the ten live tiles already contain two wraps: from index 3 to 4
        // and from 7 to 8.
        for (int pass = 1; pass <= 2; pass++)
        {
            var last = Live(4 * pass - 1);
            var wrapped = Live(4 * pass);
            Assert.True(last.isLastNote && !last.isFirstNote);
            Assert.Same(run.listTilesData[0], wrapped.tileData);
            Assert.True(wrapped.isFirstNote && !wrapped.isLastNote);
            // The gap runs from bottom to bottom, so it includes the last tile's own height of
            // 4.8: 64.8 in all.
            Assert.Equal(4.8f + 60, wrapped.GetBottomPosition() - last.GetBottomPosition(), 3);
        }
        Assert.All(new[] { 1, 2, 5, 6 }, i => Assert.False(Live(i).isFirstNote || Live(i).isLastNote));
    }

    [Fact]
    public void With_streamed_music_tapping_the_wrapped_first_tile_restarts_the_song()
    {
        StartPlaying(Taps(4), streamed: true);
        new Quorvia.Engine.GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // The tile is kept by reference, since its index changes as the auto-player consumes the
        // ones before it.
        var wrapped = Live(4);
        Assert.True(host.RunUntil(() => !wrapped.isClickable, 30));

        Assert.True(RunEnvironment.Transport.IsPlaying);
        // The transport must be back at the first event's start time, within 0.05 s, and not still
        // counting on from the first pass.
        Assert.Equal(run.listTilesData[0].startTime, RunEnvironment.Transport.SongTime, 0.05);
    }

    [Fact]
    public void A_one_tile_song_is_first_and_never_last_and_wraps_every_tile()
    {
        StartRun(Chart(0.5f, Tap(1)));

        // In a song of one tile the entry is both first and last. The first flag wins, and each
        // later tile still gets the full wrap gap.
        for (int i = 1; i < 10; i++)
        {
            Assert.True(Live(i).isFirstNote && !Live(i).isLastNote);
            Assert.Equal(4.8f + 60, Live(i).GetBottomPosition() - Live(i - 1).GetBottomPosition(), 3);
        }
    }

    [Fact]
    public void Exactly_ten_tiles_stay_alive_over_many_recycles_and_gifts_come_only_after_the_first_pass()
    {
        // Certain chance and a zero score threshold leave the first-pass rule as the only thing
        // that can delay a gift, and the limit of three as the only thing that stops them.
        StartPlaying(Taps(8), setup: () =>
        {
            RunEnvironment.BonusChance = 100;
            RunEnvironment.MaxBonusPerGame = 3;
            RunEnvironment.ScoreToDropBonus = 0;
        });
        new Quorvia.Engine.GameObject("AutoPlayer").AddComponent<AutoPlayer>();

        int bonusSeenAt = -1;
        // The checks sit inside the condition, so they are repeated as the run advances and would
        // catch a tile count that is wrong only for a moment.
        bool ok = host.RunUntil(() =>
        {
            Assert.Equal(10, run.listNoteActive.Count);
            Assert.NotEqual(QuorviaGamePlay.GameStage.GameOver, run.CurrentGameStage);
            // Records how many tiles had been spawned when the first gift was seen. With eight
            // tiles in the song the earliest allowed n is 9, which is the tenth tile.
            if (bonusSeenAt < 0 && run.bonusDropped > 0) bonusSeenAt = run.numTileGenerated;
            return run.numTileGenerated >= 60;
        }, 120);

        Assert.True(ok);
        // A gift comes with a tile only once n (the tiles spawned before it) exceeds the song's 8 tiles.
        Assert.True(bonusSeenAt >= 10, $"first gift with tile {bonusSeenAt}");
        Assert.Equal(3, run.bonusDropped);
        // Every gift taken is counted once its icon has reached the panel.
        Assert.True(host.RunUntil(() => CounterGame.GetValue(KeyCounter.Gift) == 3, 5));
        // With three gifts dropped and three counted, none may be left behind on the board.
        Assert.Empty(run.listNoteBonus);
    }
}
