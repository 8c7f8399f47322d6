using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Xunit.Abstractions;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Gameplay;

/// <summary>Whole charts played by the auto-player at different frame rates judge and score the same.</summary>
public class FrameRateTests : GameRunTest
{
    private readonly ITestOutputHelper m_out;
    private readonly List<string> m_folders = new();
    public FrameRateTests(ITestOutputHelper output) { m_out = output; }

    /// <summary>Another game on its own engine, for the run to compare with.</summary>
    private HeadlessHost SecondHost()
    {
        var folder = HeadlessHost.NewTempDataFolder();
        m_folders.Add(folder);
        return NewGame(folder);
    }

    public override void Dispose()
    {
        engine.MakeCurrent();
        base.Dispose();
        foreach (var f in m_folders) try { Directory.Delete(f, true); } catch (IOException) { }
    }

    /// <summary>48 beats at 120 BPM: taps, long tiles and dual pairs, no big tile (its stop leaves the song clock by design).</summary>
    private static SongMusicDataModel SongWithoutBigTiles()
    {
        var events = new List<EventNoteData>();
        float t = 1;
        for (int i = 0; i < 48; i++)
        {
            switch (i % 12)
            {
                case 5: events.Add(Long(t, 1.5f)); t += 1.5f; break;
                case 8: events.Add(Duet(t)); t += 0.5f; break;
                case 10: events.Add(Long(t, 1.25f)); t += 1.25f; break;
                default: events.Add(Tap(t)); t += 0.5f; break;
            }
        }
        return Chart(0.5f, events.ToArray());
    }

    private (AutoplayRun.Result result, List<object?> points) Play(HeadlessHost on, bool streamed, float fps, float jitterMs)
    {
        on.engine.MakeCurrent();
        RunEnvironment.ResetToDefaults();
        var points = new List<object?>();
        EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, p => points.Add(p));
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, _ => gameOverPosts++);
        var result = new AutoplayRun(on, new AutoplayRun.Options(passes: 2, fps: fps, jitterMs: jitterMs, seed: 3, streamed: streamed))
            .Play(SongWithoutBigTiles(), "Frame rates");
        return (result, points);
    }

    public static TheoryData<bool, float, float> Rates => new()
    {
        { true, 30, 0 }, { true, 100, 0 }, { true, 240, 0 }, { true, 1000 / 37.3f, 0 }, { true, 60, 6 }, { true, 30, 12 },
        { false, 30, 0 }, { false, 240, 0 }, { false, 1000 / 37.3f, 0 }, { false, 60, 6 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Every_frame_rate_gives_the_judgements_and_score_of_60_fps(bool streamed, float fps, float jitterMs)
    {
        var (baseline, basePoints) = Play(SecondHost(), streamed, 60, 0);
        var (result, points) = Play(host, streamed, fps, jitterMs);
        m_out.WriteLine($"60 fps: {baseline}");
        m_out.WriteLine($"{fps} fps ±{jitterMs} ms: {result}");

        Assert.Null(result.refused);
        Assert.Equal("Playing", baseline.stage);
        Assert.Equal("Playing", result.stage);
        Assert.Equal(0, gameOverPosts);
        Assert.Equal(2 * 52, baseline.tilesConsumed);   // 48 events, 4 of them dual pairs
        Assert.Equal(baseline.tilesConsumed, result.tilesConsumed);
        Assert.Equal(basePoints, points);
        Assert.Equal(baseline.score, result.score);
        Assert.Equal((baseline.star, baseline.crown), (result.star, result.crown));
        if (!streamed) return;
        Assert.True(result.driftSamples > 50, $"{result.driftSamples} drift samples");
        Assert.True(result.maxDriftMs < 1, $"drift {result.maxDriftMs} ms");
        Assert.True(baseline.maxDriftMs < 1, $"drift at 60 fps {baseline.maxDriftMs} ms");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(100)]
    [InlineData(240)]
    public void Ten_minutes_of_song_leave_the_board_within_a_millisecond_of_the_clock(float fps)
    {
        // Taps, long tiles, dual pairs and a big tile every 48 beats, for 10 minutes and more.
        var chart = SongStart.DemoChart(beats: 1050, beat: 0.5f);
        Assert.True(chart.eventList[^1].EndTime > 600);
        RunEnvironment.ResetToDefaults();
        var result = new AutoplayRun(host, new AutoplayRun.Options(passes: 1, fps: fps, seed: 5, streamed: true)).Play(chart, "Ten minutes");
        m_out.WriteLine($"{fps} fps: {result}");

        Assert.Equal("Playing", result.stage);
        // Every tile that reached the line counts, those after each big tile too.
        Assert.True(result.driftSamples >= result.tilesConsumed - 10, $"{result.driftSamples} drift samples of {result.tilesConsumed} tiles");
        Assert.True(result.maxDriftMs < 1, $"drift {result.maxDriftMs} ms");
    }

    /// <summary>A streamed run with the auto-player at 60 frames a second; after 5 s, the next <paramref name="hitch"/> seconds pass in one frame or at 60 frames a second.</summary>
    private (double scroll, int score, QuorviaGamePlay.GameStage stage) PlayWithHitch(HeadlessHost on, float hitch, bool oneFrame)
    {
        on.engine.MakeCurrent();
        RunEnvironment.ResetToDefaults();
        RandomExtension.Seed(3);
        if (!on.engine.Scenes.IsRegistered(GameScene.NAME)) GameScene.Register(on.engine.Scenes);
        _ = EventDispatcher.Instance;
        Quorvia.Core.PlayerPrefs.SetInt(Quorvia.Core.PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        SongStart.PlayChart(SongWithoutBigTiles(), "Hitch", streamed: true);
        on.RunFrames(2);
        new Quorvia.Engine.GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        on.RunFor(5);
        if (oneFrame) on.Frame(hitch); else on.RunFor(hitch);
        on.RunFor(3);
        var r = QuorviaGamePlay.Instance!;
        return (r.totalScroll, CounterGame.GetValue(KeyCounter.Score), r.CurrentGameStage);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void After_a_long_frame_the_board_catches_up_with_the_song(float hitch)
    {
        var smooth = PlayWithHitch(SecondHost(), hitch, oneFrame: false);
        var hitched = PlayWithHitch(host, hitch, oneFrame: true);

        Assert.Equal(QuorviaGamePlay.GameStage.Playing, smooth.stage);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, hitched.stage);
        // The board is where the song clock puts it (1 ms of song is 0.01 units).
        Assert.True(Math.Abs(smooth.scroll - hitched.scroll) < 0.1, $"board at {hitched.scroll}, song at {smooth.scroll}");
    }
}
