using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Tests.Gameplay;
using static Quorvia.Tests.Gameplay.TestCharts;
using Quorvia.Settings;

namespace Quorvia.Tests.Settings;

/// <summary>The audio offset in the run's song clock, and reduced flashing in the fail blink.</summary>
public class OffsetAndFlashingTests : GameRunTest
{
    public override void Dispose()
    {
        DesktopSettings.ResetHooks();
        base.Dispose();
    }

    public static TheoryData<int> Offsets => new() { -150, 0, 120, 300 };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_tile_of_a_beat_reaches_the_tap_line_at_beat_plus_offset_and_a_tap_there_is_perfect(int offsetMs)
    {
        StartPlaying(Taps(12), streamed: true, setup: () => DesktopSettings.SetAudioOffsetMs(offsetMs));
        host.defaultStep = 1 / 100f;
        var first = Live(0);
        Assert.True(host.RunUntil(() => first.GetBottomPosition() <= bottomEdge + 3, 10));
        // The first tile starts the song where it is tapped: that is where every beat's tile is perfect.
        float line = first.GetBottomPosition(); // the press is judged before the frame scrolls
        PressBoard(first.transform.position.X, line + 1);
        double songStart = host.clock;
        Assert.True(RunEnvironment.Transport.IsPlaying);
        ReleaseFinger();

        var (second, third) = (Live(1), Live(2));
        double beat = second.tileData.startTime - first.tileData.startTime;
        float perFrame = (float)(MusicLock.ScrollPerSongSecond(run) * host.defaultStep);
        float k = (float)MusicLock.ScrollPerSongSecond(run);
        double heardBeat = songStart + beat + offsetMs / 1000.0;
        // Before the beat is heard the tile has not reached the line; at the beat of the song clock
        // it is off the line by offset × speed (above it when the sound comes late).
        double earlier = Math.Min(songStart + beat, heardBeat);
        while (host.clock < earlier - 1e-6) host.Frame();
        float expectedEarlier = offsetMs >= 0 ? line + offsetMs / 1000f * k : line;
        Assert.Equal(expectedEarlier, second.GetBottomPosition(), perFrame * 1.5f);
        while (host.clock < songStart + beat - 1e-6) host.Frame();
        Assert.Equal(line + offsetMs / 1000f * k, second.GetBottomPosition(), perFrame * 1.5f);
        // Back to the heard beat: the perfect moment.
        if (offsetMs < 0)
        {
            // The board cannot run backwards: this tile is played now, the next one at its own heard beat.
            TapTile(second);
            second = third;
            heardBeat = songStart + (second.tileData.startTime - first.tileData.startTime) + offsetMs / 1000.0;
        }
        while (host.clock < heardBeat - 1e-6) host.Frame();
        Assert.Equal(line, second.GetBottomPosition(), perFrame * 1.5f);

        scoreEvents.Clear();
        TapTile(second);
        Assert.Equal(new object?[] { 3 }, scoreEvents);
        Assert.Equal(0, gameOverPosts);
    }

    public static TheoryData<bool> Flashing => new() { false, true };

    [Theory]
    [MemberData(nameof(Flashing))]
    public void Reduced_flashing_dims_the_fail_blink_instead_of_hiding_the_tile_in_the_same_time(bool reduced)
    {
        StartPlaying(Taps(12), setup: () => DesktopSettings.SetReducedFlashing(reduced));
        FreezeBoard();
        var next = Live(0);
        int empty = (next.indexColumn + 2) % 4;
        PressBoard(Column(empty), next.GetBottomPosition() + 1);
        var ghost = QuorviaGamePlay.noteWrong!;
        Assert.NotNull(ghost);

        double from = host.clock;
        float lowest = 1, highest = 0;
        while (gameOverPosts == 0 && host.clock - from < 2)
        {
            float seen = ghost.IsAlive && ghost.gameObject.activeSelf ? ghost.transform.alpha : 0;
            lowest = MathF.Min(lowest, seen);
            highest = MathF.Max(highest, seen);
            host.Frame();
        }
        Assert.Equal(1, gameOverPosts);
        Assert.Equal(QuorviaGamePlay.FAIL_BLINK_SECONDS, host.clock - from, 0.05);
        Assert.Equal(1f, highest);
        if (reduced) Assert.InRange(lowest, 1 - DesktopSettings.REDUCED_FLASH_ALPHA - 0.01f, 0.75f);
        else Assert.Equal(0f, lowest);
    }
}
