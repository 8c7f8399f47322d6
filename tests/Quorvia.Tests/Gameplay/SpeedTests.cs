/*
 * Checks how a run derives its speeds from the song, when stars and crowns are granted, and how
 * the speed then ramps. The table tests prepare a run and read the values the speed controller
 * computed. The others start play, then either freeze the board and tap tiles by hand, or add an
 * AutoPlayer and step the host until a tile count or state is reached. CurrentRunSpeed is static
 * and shared with the game code, so a test may overwrite it to fix its starting point.
 */
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Gameplay;

/// <summary>The speed tables of a prepared run, the star thresholds and when stars are reached.</summary>
public class SpeedTests : GameRunTest
{
    /// <summary>
    /// Base speed is 4.8 / DurationNote, so 0.5 s gives 9.6 and 0.1 s gives 48, which becomes 25
    /// unless the music is streamed. The maximum is 48 / DurationNote and ignores that cap: 480
    /// even where the start is 25. Level factors are 1, 1.05, 1.1, 1.2, 1.25, 1.35 and 1.5, as in
    /// 9.6 × 1.05 = 10.08; streamed music uses 1, 1, 1, 1.2, 1.2, 1.35 and 1.5.
    /// </summary>
    public static TheoryData<string, float, bool, float?, float, float, float[]> Tables => new()
    {
        // name, DurationNote, streamed, TilePerSecond[1..6] (all the same), start speed, maximum, level speeds 0..6
        { "levels of 2 tiles a second stay at the base", 0.5f, false, 2f, 9.6f, 96f, new[] { 9.6f, 9.6f, 9.6f, 9.6f, 9.6f, 9.6f, 9.6f } },
        { "no level speeds: base times the level factor", 0.5f, false, 0f, 9.6f, 96f, new[] { 9.6f, 10.08f, 10.56f, 11.52f, 12f, 12.96f, 14.4f } },
        { "fast levels are capped by the factor", 0.5f, false, 10f, 9.6f, 96f, new[] { 9.6f, 10.08f, 10.56f, 11.52f, 12f, 12.96f, 14.4f } },
        { "a fast song starts at 25", 0.1f, false, 0f, 25f, 480f, new[] { 25f, 26.25f, 27.5f, 30f, 31.25f, 33.75f, 37.5f } },
        { "streamed music is never capped", 0.1f, true, 0f, 48f, 480f, new[] { 48f, 48f, 48f, 57.6f, 57.6f, 64.8f, 72f } },
        { "streamed music at 0.5 s", 0.5f, true, 0f, 9.6f, 96f, new[] { 9.6f, 9.6f, 9.6f, 11.52f, 11.52f, 12.96f, 14.4f } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_prepared_run_has_its_base_speed_maximum_and_level_speeds(string name, float d, bool streamed, float? levels, float start, float max, float[] speeds)
    {
        // Slots 1 to 6 are filled before the load because the level speeds are worked out from
        // them; slot 0 is left for the run, which must set it to 1 / d.
        StartRun(Chart(d, Enumerable.Range(0, 12).Select(i => Tap(1 + i * d, d)).ToArray()), streamed,
            beforeLoad: () => { for (int i = 1; i < 7; i++) RunEnvironment.CurrentSong!.TilePerSecond[i] = levels ?? 0; });

        Assert.Equal(1 / d, RunEnvironment.CurrentSong!.TilePerSecond[0], 4);
        Assert.True(MathF.Abs(start - SpeedGameController.CurrentRunSpeed) < 1e-3f, $"{name}: starts at {SpeedGameController.CurrentRunSpeed}");
        Assert.Equal(start, speed.baseRunSpeed, 3);
        Assert.Equal(max, speed.maxRunSpeed, 2);
        for (int i = 0; i < 7; i++)
            Assert.True(MathF.Abs(speeds[i] - speed.speedNotesStar[i]) < 1e-3f, $"{name}: level {i} is {speed.speedNotesStar[i]}, not {speeds[i]}");
        // The speed cap writes a log line, matched here by its exact spelling, so an uncapped run
        // must not contain it.
        Assert.Equal(start == 25f && !streamed, log.Any(l => l.text.StartsWith("BaseSpeed to hight")));
    }

    /// <summary>
    /// The rows fit n/3, 2(n/3), n, 4(n/3), 2n, 3n and 100,000n with whole-number division: 8 tiles
    /// give 8/3 = 2, hence 2, 4, 8, 8, 16, 24.
    /// </summary>
    public static TheoryData<int, int[]> Thresholds => new()
    {
        { 10, new[] { 3, 6, 10, 12, 20, 30, 1_000_000 } },
        { 8, new[] { 2, 4, 8, 8, 16, 24, 800_000 } },
        { 2, new[] { 0, 0, 2, 0, 4, 6, 200_000 } },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Star_thresholds_come_from_the_number_of_tiles(int n, int[] thresholds)
    {
        StartRun(Taps(n));
        Assert.Equal(thresholds, speed.starRecords);
    }

    public static TheoryData<int, int, int[]> StarsReached => new()
    {
        // tiles in the song, passes played, tiles consumed at each new level
        { 10, 3, new[] { 3, 6, 10, 12, 20, 30 } },   // the third star with the song's last tile
        { 8, 3, new[] { 2, 4 } },                    // 8 ≤ consumed < 8 is empty: two stars for good
        { 2, 6, new int[0] },                        // 0 ≤ consumed < 0 is empty: never a star
    };

    [Theory]
    [MemberData(nameof(StarsReached))]
    public void Stars_and_crowns_come_in_order_at_their_thresholds(int n, int passes, int[] consumedAtLevel)
    {
        StartPlaying(Taps(n));
        var reached = new List<int>();
        // Records the tile count at the moment of the event, so a level granted one tile early or
        // late changes the list.
        speed.OnLevelReached += (level, _) => reached.Add(run.numTileConsumed);
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();

        Assert.True(host.RunUntil(() => run.numTileConsumed >= n * passes, 600));

        Assert.Equal(consumedAtLevel, reached);
        // The first three levels count as stars and the rest as crowns: six levels make 3 and 3,
        // two make 2 and 0. currentNumStar counts both kinds together.
        Assert.Equal(Math.Min(3, consumedAtLevel.Length), CounterGame.GetValue(KeyCounter.Star));
        Assert.Equal(Math.Max(0, consumedAtLevel.Length - 3), CounterGame.GetValue(KeyCounter.Crown));
        Assert.Equal(consumedAtLevel.Length, run.currentNumStar);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    [Fact]
    public void A_new_star_ramps_the_speed_to_the_level_speed_in_two_seconds()
    {
        StartPlaying(Taps(9));
        FreezeBoard();
        // Nine tiles put the first star at 9/3 = 3 taps. The speed is set after the freeze so that
        // the ramp starts from a known 9.6.
        SpeedGameController.CurrentRunSpeed = speed.baseRunSpeed;
        for (int i = 0; i < 3; i++) TapTile(Live(i), 0.5f);
        Assert.Equal(1, CounterGame.GetValue(KeyCounter.Star));
        Assert.True(speed.isIncreasingSpeed);

        host.RunFor(1);
        Assert.InRange(SpeedGameController.CurrentRunSpeed, 9.6f, 10.08f);
        Assert.True(host.RunUntil(() => !speed.isIncreasingSpeed, 1.2f));
        Assert.Equal(10.08f, SpeedGameController.CurrentRunSpeed, 3);
    }

    [Fact]
    public void At_the_maximum_speed_no_star_is_granted()
    {
        StartPlaying(Taps(9));
        FreezeBoard();
        SpeedGameController.CurrentRunSpeed = speed.maxRunSpeed;
        // Four taps pass the first threshold of 3, so the speed is what holds the star back.
        for (int i = 0; i < 4; i++) TapTile(Live(i), 0.5f);

        Assert.Equal(0, CounterGame.GetValue(KeyCounter.Star));
        Assert.Equal(0, run.currentNumStar);
        Assert.False(speed.isIncreasingSpeed);
    }

    [Fact]
    public void With_streamed_music_a_new_level_waits_for_the_end_of_the_pass_then_ramps_in_half_a_second()
    {
        StartPlaying(Taps(9), streamed: true);
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Assert.True(host.RunUntil(() => CounterGame.GetValue(KeyCounter.Star) == 3, 30));
        // The third star comes with tile 9, the last of the pass. That tile is already played but
        // still on the board, which is the waiting period examined below.
        var last = run.listNoteActive.First(t => t.isLastNote);
        Assert.False(last.isClickable);

        Assert.True(host.RunUntil(() =>
        {
            // Recycled (back to the pool, or already out again as a new tile): the change may start in that frame.
            if (!run.listNoteActive.Contains(last) || last.isClickable) return true;
            Assert.Equal(9.6f, SpeedGameController.CurrentRunSpeed);
            Assert.Equal(1f, RunEnvironment.Transport.Pitch);
            return false;
        }, 10));
        // Steps back one 60 fps frame, since the ramp may have begun in the frame that ended the
        // wait.
        double passEnded = host.clock - 1 / 60.0;
        // The flag is also false before the ramp begins, so the speed must have risen as well.
        Assert.True(host.RunUntil(() => !speed.isIncreasingSpeed && SpeedGameController.CurrentRunSpeed > 9.6f, 1));

        Assert.Equal(0.5, host.clock - passEnded, 0.05);
        Assert.Equal(11.52f, SpeedGameController.CurrentRunSpeed, 3);   // three stars: 1.2 times the base
        host.RunFrames(2);
        Assert.Equal(1.2f, RunEnvironment.Transport.Pitch, 3);
    }

    [Fact]
    public void With_three_crowns_each_pass_speeds_up_by_a_tenth_one_tile_before_its_end()
    {
        // Six tiles give thresholds 2, 4, 6, 8, 12 and 18, so the third crown falls on the end of
        // the third pass.
        StartPlaying(Taps(6));
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Assert.True(host.RunUntil(() => run.currentNumStar == 6 && !speed.isIncreasingSpeed, 120));
        Assert.Equal(3 * 6, run.numTileConsumed);
        float crowned = SpeedGameController.CurrentRunSpeed;
        Assert.Equal(9.6f * 1.5f, crowned, 3);

        // The crown loop fires when consumed mod 6 is 5.
        Assert.True(host.RunUntil(() => run.numTileConsumed == 4 * 6 - 1, 60));
        Assert.True(speed.isIncreasingSpeed);
        Assert.True(host.RunUntil(() => !speed.isIncreasingSpeed, 1));
        // 14.4 × 1.1 = 15.84.
        Assert.Equal(crowned * 1.1f, SpeedGameController.CurrentRunSpeed, 3);
    }
}
