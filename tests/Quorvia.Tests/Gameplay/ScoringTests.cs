/*
 * Checks how taps, holds and big tiles turn into points, score events and consumed-tile counts.
 * Most tests start a run on a small chart, move the next tile to a known height, touch the board
 * there and compare the totals kept by the base class and the run. Long tiles pay in two steps, at
 * the press and on completing the hold, so those tests let frames pass in between. The last test
 * uses listening mode, where tiles are consumed but neither points nor gifts may appear.
 */
using Quorvia.Charts;
using Quorvia.Gameplay;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Gameplay;

/// <summary>Points by tap height, hold scores, long-tile holds, and listen-only play.</summary>
public class ScoringTests : GameRunTest
{
    /// <summary>
    /// The rows straddle both limits: −2.45 is 7.15 above the bottom edge and still pays 3, while
    /// −2.35 is 7.25 above and pays 2.
    /// </summary>
    public static TheoryData<float, int> TapHeights => new()
    {
        // board height of the tap (the bottom edge is at -9.6), points
        { -9.0f, 3 },
        { -2.45f, 3 },   // 7.2 above the bottom edge is the last of the 3 points
        { -2.35f, 2 },
        { 2.35f, 2 },    // 12 above
        { 2.45f, 1 },
        { 8.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(TapHeights))]
    public void A_tap_scores_by_its_height_above_the_bottom_edge(float y, int points)
    {
        StartPlaying(Taps(12));
        FreezeBoard();
        var next = Live(0);
        // The tile's bottom goes half a unit below the tap, so the touch lands inside the tile at
        // each tested height and only the height decides the points.
        PlaceBottomAt(next, y - 0.5f);

        TapBoard(next.transform.position.X, y);

        Assert.False(next.isClickable);
        Assert.Equal(points, score);
        Assert.Equal(new object?[] { points }, scoreEvents);
        Assert.Equal(1, run.numTileConsumed);
    }

    /// <summary>
    /// The hold score is twice the duration in seconds, rounded to the nearest whole number with
    /// halves going to the even one; 3.1 s gives 6.2 and so 6.
    /// </summary>
    public static TheoryData<float, int> HoldScores => new()
    {
        { 1.2f, 2 },    // 2.4 rounds to 2
        { 1.25f, 2 },   // 2.5: the half goes to the even 2
        { 1.5f, 3 },
        { 1.75f, 4 },   // 3.5: the half goes to the even 4
        { 3.1f, 6 },
    };

    [Theory]
    [MemberData(nameof(HoldScores))]
    public void A_long_tile_pressed_low_and_held_to_its_top_pays_3_then_its_hold_score(float duration, int hold)
    {
        // The taps that follow start only once the long tile has ended, so nothing overlaps the
        // hold.
        StartPlaying(Chart(0.5f, Long(1, duration), Tap(1 + duration), Tap(2 + duration), Tap(3 + duration)));
        var tile = (NoteMulti)Live(0);
        // Height grows with duration at 4.8 units per 0.5 s: a 1.5 s tile is 14.4 high.
        Assert.Equal(4.8f * duration / 0.5f, tile.heightInUnit, 3);
        // With the bottom at −8.5, the press at −8 is 1.6 above the board's edge, well within the
        // 3-point band.
        PlaceBottomAt(tile, -8.5f);

        PressBoard(tile.transform.position.X, -8);
        Assert.True(host.RunUntil(() => tile.isMoveComplete, 5));
        host.Frame();
        Assert.Empty(run.dicTouch);   // the finger is let go once the hold is complete
        ReleaseFinger();

        Assert.Equal(hold, tile.tileData.score);
        // The press posts its 3 points; the completed hold posts a null payload, although it adds
        // its own points to the score.
        Assert.Equal(new object?[] { 3, null }, scoreEvents);
        Assert.Equal(3 + hold, score);
        Assert.Equal(1, run.numTileConsumed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    public static TheoryData<int, EffectHit, float> HoldStarts => new()
    {
        // in-game theme, its tap effect, how far above the finger the held part starts
        { 0, EffectHit.CircleHit, 1.5f },   // the first theme, the one a new player has
        { 1, EffectHit.MusicNote, 2f },
    };

    [Theory]
    [MemberData(nameof(HoldStarts))]
    public void A_hold_pressed_3_above_the_bottom_completes_after_the_rest_of_the_tile_has_scrolled(int theme, EffectHit effect, float k)
    {
        // The theme is stored in the setup callback so that the run starts with it; the next check
        // confirms that it took effect.
        StartPlaying(Chart(0.5f, Long(1, 2f), Tap(3), Tap(3.5f), Tap(4)),
            setup: () => Quorvia.Core.PlayerPrefs.SetInt(Quorvia.Core.PlayerPrefDefine.CURENT_THEMES_INGAME, theme));
        Assert.Equal(effect, BoardTheme.Current.effectHit);
        var tile = (NoteMulti)Live(0);
        PlaceBottomAt(tile, -6);
        // This is the distance the board scrolls in one frame at 60 frames a second, used below as
        // the unit of tolerance.
        float perFrame = SpeedGameController.CurrentRunSpeed * 1.2f / 60;

        PressBoard(tile.transform.position.X, tile.GetBottomPosition() + 3);
        Assert.Equal(3 + k, tile.cacheYHeight, 3);
        float pressedAt = tile.GetBottomPosition();
        // The tile is 4.8 · 2 / 0.5 = 19.2 high and its hold completes 0.9 short of the top, at
        // 18.3. The held part already starts at 3 + k, so with k = 1.5 there are 13.8 units left
        // to scroll, and with k = 2 there are 13.3.
        float due = tile.heightInUnit - 0.9f - (3 + k);
        // Waiting also stops three frames past the due distance, so a hold that never completes
        // fails with the distance it reached and not by running out of time.
        Assert.True(host.RunUntil(() => tile.isMoveComplete || pressedAt - tile.GetBottomPosition() > due + 3 * perFrame, 5));

        float scrolled = pressedAt - tile.GetBottomPosition();
        Assert.True(tile.isMoveComplete, $"not complete after {scrolled}");
        Assert.True(MathF.Abs(scrolled - due) <= 2 * perFrame, $"completed after {scrolled}, due after {due}");
        Assert.Equal(tile.heightInUnit - 0.9f, tile.cacheYHeight, 3);
    }

    [Fact]
    public void Releasing_a_long_tile_early_keeps_the_run_and_loses_only_the_hold_score()
    {
        StartPlaying(Chart(0.5f, Long(1, 2f), Tap(3), Tap(3.5f), Tap(4), Tap(4.5f)));
        var tile = (NoteMulti)Live(0);
        PlaceBottomAt(tile, -8.5f);

        PressBoard(tile.transform.position.X, -8);
        host.RunFrames(10);
        ReleaseFinger();
        // The pause after the early release gives a wrongly ended run time to show itself before
        // the stage is checked.
        host.RunFor(1.5f);

        Assert.False(tile.isMoveComplete);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.Equal(3, score);
        // The run goes on with the next tile.
        TapTile(Live(1), 0.5f);
        // The count of 2 includes the long tile let go early: its press alone made it consumed.
        Assert.Equal(2, run.numTileConsumed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    [Fact]
    public void A_big_tile_pays_one_point_a_tap_and_is_no_consumed_tile()
    {
        StartPlaying(Chart(0.5f, Big(1, 2, 6), Tap(3), Tap(3.5f), Tap(4)));
        var big = (NoteBig)Live(0);

        for (int i = 0; i < 6; i++) TapTile(big, 2);
        TapTile(big, 2);   // a seventh tap on the finished tile does nothing

        Assert.True(big.GetFinish());
        Assert.Equal(6, score);
        Assert.Equal(6, scoreEvents.Count);
        // Big-tile taps post null, unlike a tap tile's event, which carries its points.
        Assert.All(scoreEvents, Assert.Null);
        Assert.Equal(0, run.numTileConsumed);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }

    [Fact]
    public void In_listening_mode_the_tiles_play_themselves_and_nothing_scores_or_ends_the_run()
    {
        // Gifts are set to certain with room for five, so the zero checked at the end comes from
        // listening mode and not from chance.
        StartRun(Chart(0.5f, Tap(1), Long(1.5f, 1.5f), Duet(3), Tap(3.5f), Big(4, 2, 3), Tap(6), Tap(6.5f)), setup: () =>
        {
            RunEnvironment.BonusChance = 100;
            RunEnvironment.MaxBonusPerGame = 5;
        });
        Assert.True(host.Click("btnListen"));
        Assert.Equal(QuorviaGamePlay.GameStage.Listening, run.CurrentGameStage);

        for (int second = 0; second < 40; second++)
        {
            host.RunFor(1);
            // Taps on empty board at the next tile's height change nothing either.
            if (run.FirstClickable() is { } next && next is not NoteBig)
            {
                float y = next.GetBottomPosition() + 1;
                // Picks the first of the four columns that is not the next tile's and has no tile
                // spanning height y, so that the tap surely hits empty board.
                int c = Enumerable.Range(0, 4).First(c => c != next.indexColumn && !run.listNoteActive.Any(t => t.indexColumn == c && t.GetBottomPosition() <= y && y <= t.GetTopPosition()));
                TapBoard(Column(c), y);
            }
        }

        Assert.Equal(QuorviaGamePlay.GameStage.Listening, run.CurrentGameStage);
        // The seven events make eight tiles, as the dual pair counts twice. More than 24 consumed
        // means that the song has wrapped and kept playing itself.
        Assert.True(run.numTileConsumed > 3 * 8, $"{run.numTileConsumed} tiles played");
        Assert.Equal(0, score);
        Assert.Equal(0, CounterGame.GetValue(KeyCounter.Star) + CounterGame.GetValue(KeyCounter.Crown));
        Assert.Equal(0, run.currentNumStar);
        Assert.Equal(0, run.bonusDropped);
        Assert.Empty(scoreEvents);
        Assert.Equal(0, gameOverPosts);
        Assert.Equal(10, run.listNoteActive.Count);
    }
}
