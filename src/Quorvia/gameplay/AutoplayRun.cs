using System.Diagnostics;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;

namespace Quorvia.Gameplay;

/// <summary>
/// Plays a chart start to finish on the headless host with the auto-player, and measures it:
/// score, stars, drift of the board against the song clock, allocations and update time per frame.
/// </summary>
public sealed class AutoplayRun
{
    /// <param name="pace">Given a frame's nominal step, returns the step to take (a real-time run waits for the wall clock in it).</param>
    public sealed record Options(int passes = 1, float fps = 60, float jitterMs = 0, int seed = 1, bool streamed = true, float maxSeconds = 3600,
        Func<float, float>? pace = null);

    public sealed record Result(int score, int star, int crown, int gift, int tilesConsumed, int tilesGenerated, string stage,
        double maxDriftMs, double allocatedBytesPerFrame, double updateMicrosPerFrame, int frames, int driftSamples, string? refused);

    /// <summary>LK_ALLOC_TRACE=1 prints every frame that allocated (for hunting garbage in the frame step).</summary>
    private static readonly bool s_traceAllocations = Environment.GetEnvironmentVariable("LK_ALLOC_TRACE") == "1";
    private readonly HeadlessHost m_host;
    private readonly Options m_options;

    public AutoplayRun(HeadlessHost host, Options options)
    {
        m_host = host;
        m_options = options;
    }

    private static bool AnyHoldRunning(QuorviaGamePlay run)
    {
        foreach (var t in run.listNoteActive) if (t is NoteMulti m && m.GetFinish() && !m.isMoveComplete && run.dicTouch.ContainsValue(m)) return true;
        return false;
    }

    public Result Play(SongMusicDataModel chart, string name) => Run(() => SongStart.PlayChart(chart, name, m_options.streamed));

    /// <summary>A run of a song file's analysis, as the player's own songs play.</summary>
    public Result PlayAnalysed(Upload.SongAnalysis analysis, string name) => Run(() => SongStart.PlayAnalysis(analysis, name));

    private Result Run(Action start)
    {
        var engine = m_host.engine;
        engine.MakeCurrent();
        m_host.renderer.recordDetails = false;
        RandomExtension.Seed(m_options.seed);
        if (!engine.Scenes.IsRegistered(GameScene.NAME)) GameScene.Register(engine.Scenes);
        _ = EventDispatcher.Instance;
        start();
        // The scene opens at the end of a frame and loads its song at its first step.
        m_host.RunFrames(2, 1f / m_options.fps);
        var run = QuorviaGamePlay.Instance;
        var refusal = MainGameSceneManager.Instance?.refusal;
        if (run == null || refusal != null)
            return new Result(0, 0, 0, 0, 0, 0, run?.CurrentGameStage.ToString() ?? "None", 0, 0, 0, 0, 0, refusal ?? "no run");
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();

        var rng = new Random(m_options.seed);
        var probe = new DriftProbe();
        int n = run.listTilesData.Count;
        // Big tiles are not counted as consumed, so a pass consumes the song's other tiles.
        int perPass = run.listTilesData.Count(t => t.type != TileType.Big);
        int target = m_options.passes * perPass;
        int frames = 0, measured = 0;
        long allocated = 0;
        double updateMicros = 0;
        const int warmup = 300;
        double limit = m_host.clock + m_options.maxSeconds;
        while (m_host.clock < limit)
        {
            float dt = 1f / m_options.fps;
            if (m_options.jitterMs > 0) dt = MathF.Max(0.001f, dt + (float)((rng.NextDouble() * 2 - 1) * m_options.jitterMs / 1000.0));
            if (m_options.pace != null) dt = m_options.pace(dt);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            m_host.Frame(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            frames++;
            if (frames > warmup && run.CurrentGameStage == QuorviaGamePlay.GameStage.Playing)
            {
                measured++;
                allocated += a1 - a0;
                if (a1 - a0 > 0 && s_traceAllocations)
                    Console.Error.WriteLine($"frame {frames}: {a1 - a0} bytes, consumed {run.numTileConsumed}, generated {run.numTileGenerated}, stars {run.currentNumStar}");
                updateMicros += Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
            }
            probe.Observe(run);
            if (run.CurrentGameStage == QuorviaGamePlay.GameStage.GameOver) { m_host.RunFor(1f); break; }
            // Done once the passes are played and every hold of the last one has paid.
            if (run.numTileConsumed >= target && run.dicTouch.Count == 0 && !AnyHoldRunning(run)) { m_host.RunFrames(3, 1f / m_options.fps); break; }
        }
        return new Result(CounterGame.GetValue(KeyCounter.Score), CounterGame.GetValue(KeyCounter.Star), CounterGame.GetValue(KeyCounter.Crown),
            CounterGame.GetValue(KeyCounter.Gift), run.numTileConsumed, run.numTileGenerated, run.CurrentGameStage.ToString(),
            probe.maxDriftMs, measured > 0 ? allocated / (double)measured : 0, measured > 0 ? updateMicros / measured : 0, frames,
            probe.samples, null);
    }
}
