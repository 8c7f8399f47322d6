/*
 * Plays short charts on the headless host and checks what ends a run: a tile that scrolls past the
 * pass line untapped, or a tap on empty board at the height of the next tile. Other tests check
 * that taps on later tiles, on dual partners or before the start do not end it, and how play
 * resumes after a continue or a loss of focus. A run ends in two steps: the stage turns to
 * GameOver, and the game-over event follows later, so tests wait for gameOverPosts before they buy
 * a continue. Tests of tap positions freeze the board first, so that the heights they compute
 * still hold.
 */
using Quorvia.Charts;
using Quorvia.Gameplay;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Gameplay;

/// <summary>The two ways a run ends, and the taps that must not end it.</summary>
public class EndingTests : GameRunTest
{
    /// <summary>
    /// 5 * 2 * 0.08 = 0.8 s, the time expected between the GameOver stage and the game-over event.
    /// </summary>
    private const float BlinkSequence = 5 * 2 * 0.08f;

    /// <summary>A column with no live tile at height y.</summary>
    private int EmptyColumnAt(float y)
    {
        // Searches from the left and counts both edges of a tile as covered. If all four columns
        // are covered there is no answer, and the exception stops the test at its set-up.
        for (int c = 0; c < 4; c++)
            if (!run.listNoteActive.Any(t => t.indexColumn == c && t.GetBottomPosition() <= y && y <= t.GetTopPosition())) return c;
        throw new InvalidOperationException("no empty column");
    }

    [Fact]
    public void An_untapped_tile_that_passes_the_pass_line_ends_the_run_after_the_blinks()
    {
        StartPlaying(Taps(12));
        var first = Live(0);

        Assert.True(host.RunUntil(() => run.CurrentGameStage == QuorviaGamePlay.GameStage.GameOver, 10));

        // The pass line: the bottom edge of the view is above the tile's bottom + 2.4 (on the board
        // as it scrolled; the fail then lifts the board container).
        float passed = first.transform.localPosition.Y + 2.4f;
        // The stage is read after the frame that crossed the line, so the tile may lie a little
        // past it: less than 0.5 units below is accepted, nothing above.
        Assert.True(passed < bottomEdge && passed > bottomEdge - 0.5f, $"ended at {passed}");
        Assert.Same(first, QuorviaGamePlay.noteWrong);
        Assert.Equal(0, gameOverPosts);
        double endedAt = host.clock;
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 2));
        Assert.Equal(BlinkSequence, host.clock - endedAt, 0.04);
        // The lift shows the missed tile 2.4 units above the bottom edge.
        Assert.Equal(bottomEdge + 2.4f, first.GetBottomPosition(), 2);
        Assert.Equal(QuorviaGamePlay.GameStage.GameOver, run.CurrentGameStage);
        Assert.True(QuorviaGamePlay.IsEndGame);
        // One more second shows that the event is not posted again.
        host.RunFor(1);
        Assert.Equal(1, gameOverPosts);
    }

    /// <summary>
    /// The long duet runs from 1.5 to 4.5 s and makes two live tiles. The finger holds the second
    /// while the copy is left alone, so the copy scrolls past the line and ends the run.
    /// </summary>
    [Fact]
    public void A_missed_tile_ends_the_run_even_while_the_finger_holds_its_long_partner()
    {
        StartPlaying(Chart(0.5f, Tap(1), new EventNoteData { StartTime = 1.5f, EndTime = 4.5f, IsDuet = true }, Tap(4.5f), Tap(5), Tap(5.5f)));
        TapTile(Live(0));
        var (copy, own) = (Live(1), Live(2));
        Assert.Equal(TileType.LongNote, own.tileData.type);

        // Pressed and not released, so the finger stays down for the rest of the test; dicTouch
        // maps finger 0 to the tile it holds.
        PressBoard(own.transform.position.X, own.GetBottomPosition() + 1);
        Assert.Same(own, run.dicTouch[0]);
        Assert.True(host.RunUntil(() => run.CurrentGameStage == QuorviaGamePlay.GameStage.GameOver, 10));

        Assert.Same(copy, QuorviaGamePlay.noteWrong);
        Assert.True(copy.isClickable);
        var held = (NoteMulti)own;
        Assert.False(held.isMoveComplete);
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 2));

        // The board stands still from here: the held part stops growing and no hold score comes after the end.
        host.RunFrames(2);
        float reached = held.cacheYHeight;
        int final = score;
        // Five seconds is longer than the 3 s tile, so a hold that kept running would show up in
        // the height, the complete flag or the score.
        host.RunFor(5);
        Assert.Equal(reached, held.cacheYHeight);
        Assert.False(held.isMoveComplete);
        Assert.Equal(final, score);
    }

    /// <summary>
    /// Heights are measured from the next tile's bottom edge. The rows close in on both edges, from
    /// -0.3 to 0.05 and from 4.75 to 5.1, which puts the tile's height at about 5 units.
    /// </summary>
    public static TheoryData<string, float, bool> EmptyTaps => new()
    {
        { "well below the next tile", -3f, false },
        { "just below its bottom", -0.3f, false },
        { "just above its bottom", 0.05f, true },
        { "its middle", 2.4f, true },
        { "just below its top", 4.75f, true },
        { "just above its top", 5.1f, false },
        { "a row higher", 7f, false },
    };

    [Theory]
    [MemberData(nameof(EmptyTaps))]
    public void A_tap_on_empty_board_ends_the_run_only_at_the_height_of_the_next_tile(string name, float aboveBottom, bool ends)
    {
        StartPlaying(Taps(12));
        FreezeBoard();
        var next = Live(0);
        float y = next.GetBottomPosition() + aboveBottom;
        // A column that is free at this height makes the tap miss the live tiles, so the height
        // alone decides the outcome.
        int column = EmptyColumnAt(y);

        TapBoard(Column(column), y);

        // Comparing the two booleans lets rows that must end the run and rows that must not share
        // one check; name tells which row failed.
        Assert.True(ends == (run.CurrentGameStage == QuorviaGamePlay.GameStage.GameOver), name);
        Assert.True(next.isClickable);
        Assert.Equal(0, score);
        if (!ends) return;
        // The fail shows a copy of the next tile in the tapped column.
        Assert.NotNull(QuorviaGamePlay.noteWrong);
        // The shown tile is a separate object with the same tileData, so the real next tile is not
        // the one moved to the tapped column.
        Assert.NotSame(next, QuorviaGamePlay.noteWrong);
        Assert.Equal(Column(column), QuorviaGamePlay.noteWrong!.transform.position.X, 3);
        Assert.Same(next.tileData, QuorviaGamePlay.noteWrong.tileData);
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 2));
    }

    /// <summary>
    /// While tile 0 is unplayed, a tap on tile 1, 2 or 5 is ignored: no points, no consumed tile,
    /// and the tapped tile stays clickable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_tap_on_a_later_tile_neither_scores_nor_ends_the_run(int later)
    {
        StartPlaying(Taps(12));
        FreezeBoard();

        TapTile(Live(later));

        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.True(Live(later).isClickable && Live(0).isClickable);
        Assert.Equal(0, score);
        Assert.Equal(0, run.numTileConsumed);
        Assert.Empty(scoreEvents);
        // The next tile is still the one to play.
        TapTile(Live(0));
        Assert.Equal(1, run.numTileConsumed);
    }

    /// <summary>
    /// The number is the live-list index of the pair's first tile. A duet takes two places, so in
    /// the last chart the tap is 0, the first pair 1 and 2, and the tested pair starts at 3.
    /// </summary>
    public static TheoryData<string, SongMusicDataModel, int> DualPairs => new()
    {
        { "the pair opens the song", Chart(0.5f, Duet(1), Tap(1.5f), Tap(2), Tap(2.5f)), 0 },
        { "the pair after a tap", Chart(0.5f, Tap(1), Duet(1.5f), Tap(2), Tap(2.5f)), 1 },
        { "the second of two pairs", Chart(0.5f, Tap(1), Duet(1.5f), Duet(2), Tap(2.5f)), 3 },
    };

    [Theory]
    [MemberData(nameof(DualPairs))]
    public void The_dual_partner_may_be_tapped_before_the_first_tile_of_the_pair(string name, SongMusicDataModel chart, int pairAt)
    {
        StartPlaying(chart);
        FreezeBoard();
        // Playing the earlier tiles in order makes the pair's first tile the next one to play.
        for (int i = 0; i < pairAt; i++) TapTile(Live(i));
        var (first, partner) = (Live(pairAt), Live(pairAt + 1));
        Assert.Same(first, run.FirstClickable());

        TapTile(partner);
        Assert.False(partner.isClickable, name);
        Assert.True(first.isClickable);
        TapTile(first);

        Assert.False(first.isClickable);
        // Both halves count as consumed: with pairAt 3, the three earlier tiles and the pair make
        // 5.
        Assert.Equal(pairAt + 2, run.numTileConsumed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        // The pair's row is done: the tile after it is next, and the tile after that is still ignored.
        TapTile(Live(pairAt + 3));
        Assert.Equal(pairAt + 2, run.numTileConsumed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    /// <summary>
    /// Both charts have a tap at index 0 and a pair at 1 and 2, so index 3 is a plain tap in one
    /// and half of another pair in the other.
    /// </summary>
    public static TheoryData<string, SongMusicDataModel> HalfDonePairs => new()
    {
        { "a tap after the pair", Chart(0.5f, Tap(1), Duet(1.5f), Tap(2), Tap(2.5f), Tap(3)) },
        { "the next pair", Chart(0.5f, Tap(1), Duet(1.5f), Duet(2), Tap(2.5f), Tap(3)) },
    };

    [Theory]
    [MemberData(nameof(HalfDonePairs))]
    public void While_a_dual_pair_is_half_done_the_tile_after_it_is_still_a_later_tile(string name, SongMusicDataModel chart)
    {
        StartPlaying(chart);
        FreezeBoard();
        TapTile(Live(0));
        TapTile(Live(1));
        var (second, after) = (Live(2), Live(3));
        Assert.Same(second, run.FirstClickable());

        TapTile(after);

        Assert.True(after.isClickable, name);
        Assert.Equal(2, run.numTileConsumed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        // Once the second half is played, the tile that was ignored before is accepted: 1 + 2 + 1
        // = 4 tiles consumed.
        TapTile(second);
        TapTile(after);
        Assert.Equal(4, run.numTileConsumed);
    }

    /// <summary>
    /// The rows fit a reach of 0 up to speed 10 that grows in a straight line to about 4.8 at speed
    /// 35. At 22.5 the share is (22.5 - 10) / (35 - 10) = 0.5, so the reach is 2.4: a tap 2.3 above
    /// the top hits and one 2.6 above misses.
    /// </summary>
    public static TheoryData<float, float, bool> TouchAreas => new()
    {
        // speed, height of the tap above the next tile's top, whether the tap reaches the tile
        { 9.6f, 0.2f, false },
        { 10f, 0.2f, false },
        { 10f, 0f, true },
        { 22.5f, 2.3f, true },   // halfway to 35: the area reaches 2.4 below the finger
        { 22.5f, 2.6f, false },
        { 35f, 0.2f, true },
        { 35f, 4.7f, true },
        { 35f, 5.0f, false },
        { 60f, 4.7f, true },     // no further stretch beyond 35
        { 60f, 5.0f, false },
    };

    [Theory]
    [MemberData(nameof(TouchAreas))]
    public void At_high_speed_the_touch_area_reaches_the_next_tile_below_the_finger(float runSpeed, float aboveTop, bool reaches)
    {
        StartPlaying(Taps(12));
        FreezeBoard();
        var next = Live(0);
        PlaceBottomAt(next, -6);
        // Must come after FreezeBoard, which sets the speed to zero; the touch area depends on the
        // speed when the press is judged.
        SpeedGameController.CurrentRunSpeed = runSpeed;

        PressBoard(next.transform.position.X, next.GetTopPosition() + aboveTop);
        // Freezing again keeps the release frame from scrolling the board at the test speed.
        FreezeBoard();
        ReleaseFinger();

        Assert.True(reaches == !next.isClickable, $"speed {runSpeed}, {aboveTop} above the top");
        // A press that falls short is above the next tile's top, outside the heights at which an
        // empty tap ends the run.
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    [Fact]
    public void With_streamed_music_a_miss_pauses_the_song_and_the_continuing_tap_resumes_it_at_that_tile()
    {
        StartPlaying(Taps(12), streamed: true);
        TapTile(Live(0));
        Assert.True(RunEnvironment.Transport.IsPlaying);
        var missed = Live(1);
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 10));
        Assert.Same(missed, QuorviaGamePlay.noteWrong);
        Assert.False(RunEnvironment.Transport.IsPlaying);

        BuyContinue();
        // Buying the continue does not restart anything by itself: for two seconds the stage stays
        // Continue and the song stays paused, until a tap comes.
        host.RunFor(2);
        Assert.Equal(QuorviaGamePlay.GameStage.Continue, run.CurrentGameStage);
        Assert.False(RunEnvironment.Transport.IsPlaying);
        PressBoard(missed.transform.position.X, missed.GetBottomPosition() + 1);

        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.False(missed.isClickable);
        Assert.True(RunEnvironment.Transport.IsPlaying);
        // Live(1) starts at 1 + 0.5 = 1.5 s, so the song must be there after the resuming press.
        // The margin of 0.02 s covers the single frame that has run.
        Assert.Equal(missed.tileData.startTime, RunEnvironment.Transport.SongTime, 0.02);
        Assert.Equal(1, run.numContinue);
        Assert.Equal(2, run.DiamondCostContinue());
    }

    public static TheoryData<bool, float, QuorviaGamePlay.GameStage> Pauses => new()
    {
        // streamed, seconds away, stage on return
        { true, 0f, QuorviaGamePlay.GameStage.Playing },       // a blink of focus does not stop play
        { true, 0.2f, QuorviaGamePlay.GameStage.Continue },
        { false, 0f, QuorviaGamePlay.GameStage.Continue },
        { false, 0.2f, QuorviaGamePlay.GameStage.Continue },
    };

    /// <summary>
    /// Losing focus puts the run in Continue at once and stops the song. On return, a streamed run
    /// that was away for no time goes straight back to Playing; the other rows wait for a tap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pauses))]
    public void Losing_focus_freezes_the_run_until_the_next_tap_and_a_tap_anywhere_resumes_it(bool streamed, float away, QuorviaGamePlay.GameStage back)
    {
        StartPlaying(Taps(12), streamed);
        TapTile(Live(0));

        engine.SetFocus(false);
        Assert.Equal(QuorviaGamePlay.GameStage.Continue, run.CurrentGameStage);
        Assert.False(RunEnvironment.Transport.IsPlaying);
        // With 0 s away no frame runs between losing focus and getting it back.
        if (away > 0) host.RunFor(away);
        engine.SetFocus(true);

        Assert.Equal(back, run.CurrentGameStage);
        Assert.Equal(streamed && back == QuorviaGamePlay.GameStage.Playing, RunEnvironment.Transport.IsPlaying);
        if (back != QuorviaGamePlay.GameStage.Continue) return;
        var next = Live(1);
        // Saved to prove that the board stays exactly still for a second, and reused for the tap.
        // In normal play, an empty tap 1 unit above the next tile's bottom would end the run.
        float y = next.GetBottomPosition();
        host.RunFor(1);
        Assert.Equal(y, next.GetBottomPosition());
        // A tap on empty board at the next tile's height resumes play and is not a wrong press.
        TapBoard(Column(EmptyColumnAt(y + 1)), y + 1);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.Equal(streamed, RunEnvironment.Transport.IsPlaying);
        host.RunFrames(2);
        Assert.True(next.GetBottomPosition() < y);
    }

    /// <summary>
    /// StartRun opens the scene without touching the start tile, unlike StartPlaying, so the stage
    /// is still Initialized. The start tile must stay active after both taps.
    /// </summary>
    [Fact]
    public void Before_the_start_tile_is_tapped_taps_on_tiles_and_empty_board_do_nothing()
    {
        StartRun(Taps(12));
        var first = Live(0);

        TapTile(first);
        TapBoard(Column(3), first.GetBottomPosition() + 1);

        Assert.Equal(QuorviaGamePlay.GameStage.Initialized, run.CurrentGameStage);
        Assert.True(first.isClickable);
        Assert.Equal(0, score);
        Assert.True(run.noteStart!.gameObject.activeSelf);
    }

    [Fact]
    public void With_streamed_music_a_continuing_tap_on_a_gift_resumes_the_song_at_the_next_tile()
    {
        StartPlaying(Taps(12), streamed: true);
        TapTile(Live(0));
        var missed = Live(1);
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 10));
        // A gift beside the missed tile, as a later pass of the song brings them.
        var gift = run.CreateBonusTile(BonusType.Gift)!;
        // Placed two columns from the missed tile, wrapping round the four: column 3 gives (3 + 2)
        // % 4 = 1. Position and tile data are those of the missed tile.
        gift.SetUp(missed.tileData, missed.transform.localPosition, (missed.indexColumn + 2) % 4, missed.height);
        // Gifts are kept in this list, apart from the live tiles; the tap below must take the gift
        // out again.
        run.listNoteBonus.Add(gift);
        BuyContinue();

        TapTile(gift);

        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.Empty(run.listNoteBonus);
        Assert.True(RunEnvironment.Transport.IsPlaying);
        // The gift is tapped, yet the song resumes at the missed tile's start, 1.5 s. The margin
        // is wider than for a bare press because TapTile also runs a release frame: two frames are
        // about 0.033 s.
        Assert.Equal(missed.tileData.startTime, RunEnvironment.Transport.SongTime, 0.05);
    }
}
