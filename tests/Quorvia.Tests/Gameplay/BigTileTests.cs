/*
 * Checks how a big tile halts the scrolling board: for how long, when it does not, and what a
 * continue does to the halt. The tests open a run with StartPlaying, bring the tile into reach,
 * tap it through simulated touches and frames, and let StandsStillFor time the halt on the host
 * clock. Expected lengths come from the chart: the tile's duration less two tiles of 0.5 s, scaled
 * after a continue by the share of taps left. Board speed is process-wide state, so tests that
 * compare it save it before the halt sets it to zero.
 */
using Quorvia.Charts;
using Quorvia.Gameplay;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Gameplay;

/// <summary>The board stop of big tiles, its shorter stop after a continue, and big tiles without taps.</summary>
public class BigTileTests : GameRunTest
{
    /// <summary>Steps frames until the tile moves; returns how long it stood still (it must not move before).</summary>
    private double StandsStillFor(NoteSimple tile, double atMost = 5)
    {
        // Timing starts after the caller's press and release frames, so the result misses the time
        // they used and includes the frame in which the tile moves. The margins of 2.5 and 3.5
        // frames in the callers absorb this.
        double from = host.clock;
        float y = tile.GetBottomPosition();
        while (host.clock - from < atMost)
        {
            host.Frame();
            // Exact comparison is enough, because a stopped board leaves the height untouched and
            // the first scrolled frame changes it.
            if (tile.GetBottomPosition() != y) return host.clock - from;
        }
        // Infinity fails the upper bounds in the callers, so a board that does not restart within
        // atMost cannot pass as a long stop.
        return double.PositiveInfinity;
    }

    /// <summary>
    /// The big tile lasts 2 s and an ordinary tile 0.5 s, so the stop is 2 - 2 * 0.5 = 1 s;
    /// timeNoteBig holds this before the tap.
    /// </summary>
    [Fact]
    public void A_big_first_tile_stops_the_board_for_its_duration_less_two_tiles_after_the_first_tap()
    {
        StartPlaying(Chart(0.5f, Big(1, 2, 6), Tap(3), Tap(3.5f), Tap(4), Tap(4.5f)));
        var big = (NoteBig)Live(0);
        Assert.Equal(1f, big.timeNoteBig, 4);
        float speedBefore = SpeedGameController.CurrentRunSpeed;
        Assert.True(speedBefore > 0);
        // The board scrolls until the first tap.
        float y0 = big.GetBottomPosition();
        host.RunFrames(3);
        Assert.True(big.GetBottomPosition() < y0);

        // x = 0 is the middle of the board, which the big tile covers. The press frame alone must
        // bring the speed to zero.
        PressBoard(0, big.GetBottomPosition() + 2);
        Assert.Equal(0, SpeedGameController.CurrentRunSpeed);
        ReleaseFinger();

        double still = StandsStillFor(big);
        Assert.True(Math.Abs(still - 1) <= 2.5 / 60, $"stood still for {still} s");
        Assert.Equal(speedBefore, SpeedGameController.CurrentRunSpeed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    [Fact]
    public void With_streamed_music_a_later_big_tile_stops_the_board_too()
    {
        StartPlaying(Chart(0.5f, Tap(1), Big(2, 2, 4), Tap(4.5f), Tap(5), Tap(5.5f), Tap(6)), streamed: true);
        TapTile(Live(0));
        var big = (NoteBig)Live(1);
        Assert.True(host.RunUntil(() => big.GetBottomPosition() < 0, 5));

        TapTile(big, 2);

        double still = StandsStillFor(big);
        Assert.True(Math.Abs(still - 1) <= 3.5 / 60, $"stood still for {still} s");
    }

    /// <summary>
    /// Chart and taps are those of the streamed case, so the streamed flag alone decides that the
    /// board keeps moving.
    /// </summary>
    [Fact]
    public void Without_streamed_music_a_big_tile_after_the_first_does_not_stop_the_board()
    {
        StartPlaying(Chart(0.5f, Tap(1), Big(2, 2, 4), Tap(4.5f), Tap(5), Tap(5.5f), Tap(6)));
        TapTile(Live(0));
        var big = (NoteBig)Live(1);
        Assert.True(host.RunUntil(() => big.GetBottomPosition() < 0, 5));

        TapTile(big, 2);

        // A moving board is noticed after one frame, about 1/60 s, so a limit of two frames leaves
        // no room for a stop.
        Assert.True(StandsStillFor(big) < 2.0 / 60);
    }

    [Fact]
    public void After_a_continue_with_3_of_6_taps_done_the_new_stop_is_half_as_long()
    {
        StartPlaying(Chart(0.5f, Big(1, 2, 6), Tap(3), Tap(3.5f), Tap(4), Tap(4.5f)));
        var big = (NoteBig)Live(0);
        // A tap takes a press frame and a release frame, so three taps use about 0.1 s and fall
        // inside the 1 s stop.
        for (int i = 0; i < 3; i++) TapTile(big, 2);
        // The stop ends with taps still to do; the tile scrolls on and passes the pass line.
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 10));
        Assert.Same(big, QuorviaGamePlay.noteWrong);

        BuyContinue();
        Assert.Equal(QuorviaGamePlay.GameStage.Continue, run.CurrentGameStage);
        // Three of the six taps remain, so the stop becomes 1 * 3 / 6 = 0.5 s.
        Assert.Equal(0.5f, big.timeNoteBig, 4);
        Assert.Equal(0, SpeedGameController.CurrentRunSpeed);
        // Waiting longer than the new stop shows that it does not run down before the resuming
        // tap; the full 0.5 s is still measured below.
        host.RunFor(1);
        // The tap that resumes play is judged: it is the fourth tap of the tile.
        PressBoard(0, big.GetBottomPosition() + 2);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.Equal(4, big.countClick);
        ReleaseFinger();

        double still = StandsStillFor(big);
        Assert.True(Math.Abs(still - 0.5) <= 2.5 / 60, $"stood still for {still} s");
        // Three taps before the continue, the one that resumed play and these two make six, at one
        // point apiece.
        for (int i = 0; i < 2; i++) TapTile(big, 2);
        Assert.True(big.GetFinish());
        Assert.Equal(6, score);
        Assert.Equal(1, run.numContinue);
    }

    [Fact]
    public void A_continue_after_a_wrong_tap_during_the_stop_gives_the_board_its_speed_back_after_the_shorter_stop()
    {
        StartPlaying(Chart(0.5f, Big(1, 2, 6), Tap(3), Tap(3.5f), Tap(4), Tap(4.5f)));
        var big = (NoteBig)Live(0);
        // Read before the first tap, because the stop sets the speed to zero. The wrong tap falls
        // in that stop, so taking the speed of that moment as the one to restore would leave the
        // board standing.
        float speedBefore = SpeedGameController.CurrentRunSpeed;
        for (int i = 0; i < 3; i++) TapTile(big, 2);
        // A tap beside the big tile, at its height, while the board stands still.
        TapBoard(Column(0), big.GetBottomPosition() + 2);
        Assert.Equal(QuorviaGamePlay.GameStage.GameOver, run.CurrentGameStage);
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 2));

        BuyContinue();
        PressBoard(0, big.GetBottomPosition() + 2);
        ReleaseFinger();

        double still = StandsStillFor(big);
        Assert.True(Math.Abs(still - 0.5) <= 2.5 / 60, $"stood still for {still} s");
        Assert.Equal(speedBefore, SpeedGameController.CurrentRunSpeed);
    }

    /// <summary>
    /// None of the four taps is done at the continue, so the stop keeps its full length of 1 s.
    /// </summary>
    [Fact]
    public void A_continue_before_the_big_tile_was_first_tapped_stops_the_board_once()
    {
        StartPlaying(Chart(0.5f, Tap(1), Big(2, 2, 4), Tap(4.5f), Tap(5), Tap(5.5f), Tap(6)), streamed: true);
        TapTile(Live(0));
        var big = (NoteBig)Live(1);
        Assert.True(host.RunUntil(() => big.GetBottomPosition() < 0, 5));
        float speedBefore = SpeedGameController.CurrentRunSpeed;
        TapBoard(Column(0), big.GetBottomPosition() + 2);
        Assert.True(host.RunUntil(() => gameOverPosts > 0, 2));

        BuyContinue();
        Assert.Equal(0, SpeedGameController.CurrentRunSpeed);
        PressBoard(0, big.GetBottomPosition() + 2);
        ReleaseFinger();

        double still = StandsStillFor(big);
        Assert.True(Math.Abs(still - 1) <= 3.5 / 60, $"stood still for {still} s");
        Assert.Equal(speedBefore, SpeedGameController.CurrentRunSpeed);
    }

    [Fact]
    public void A_big_dual_pair_stops_the_board_once_and_lets_it_go_again()
    {
        // A big duet event puts two live tiles on the board: the copy at index 1 and the tile that
        // owns the three taps at index 2.
        StartPlaying(Chart(0.5f, Tap(1), new EventNoteData { StartTime = 2, EndTime = 4, IsBig = true, IsDuet = true, NoteCount = 3 },
            Tap(4.5f), Tap(5), Tap(5.5f), Tap(6)), streamed: true);
        TapTile(Live(0));
        var (copy, own) = ((NoteBig)Live(1), (NoteBig)Live(2));
        Assert.True(host.RunUntil(() => own.GetBottomPosition() < 0, 5));
        float speedBefore = SpeedGameController.CurrentRunSpeed;

        // Both lie across the middle columns: the copy (no taps of its own) takes the first tap, the tile the next three.
        for (int i = 0; i < 4; i++) TapTile(own, 2);
        Assert.True(copy.GetFinish() && own.GetFinish());

        double still = StandsStillFor(own);
        // One stop lasts 2 - 1 = 1 s, part of it already used by the four taps; a second full stop
        // after it would exceed 1.2 s.
        Assert.True(still < 1.2, $"stood still for {still} s");
        host.RunFor(1);
        Assert.Equal(speedBefore, SpeedGameController.CurrentRunSpeed);
    }

    /// <summary>
    /// With NoteCount 0 there are no notes to count down, yet one tap must still finish the tile
    /// and score one point. Both music modes are run because they differ in whether a later big
    /// tile stops the board.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_big_tile_with_no_notes_is_finished_by_its_first_tap(bool streamed)
    {
        StartPlaying(Chart(0.5f, Tap(1), Big(1.5f, 2, 0), Tap(4), Tap(4.5f), Tap(5)), streamed);
        TapTile(Live(0));
        var big = (NoteBig)Live(1);
        Assert.Empty(big.tileData.notes);
        Assert.True(host.RunUntil(() => big.GetBottomPosition() < 0, 5));

        int before = score;
        TapTile(big, 2);

        Assert.True(big.GetFinish());
        Assert.False(big.isClickable);
        Assert.Equal(before + 1, score);
        // The finished tile keeps its place in the live list, so the next tile to play is at index
        // 2.
        Assert.Same(Live(2), run.FirstClickable());
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }
}
