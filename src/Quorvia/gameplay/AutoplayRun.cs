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

/// <summary>
/// Measures the board against the song clock. When the song starts (or resumes) the tile whose
/// time it starts at marks the line: every later tile should cross that line when the clock
/// reads its start time. Two things move tiles off their times by design and are allowed for:
/// the board standing still while the song plays (a big tile's stop, a wait for the heard song)
/// delays every later tile by the song time that passed; and a tile not spaced by time from the
/// tile before it (the one after a big tile, one whose time does not rise, a dual partner in the
/// same row) shifts it and every tile after it by the gap it got less the gap its time asks for.
/// Every other tile is spaced by time, so any difference between its crossing and its time is drift.
/// </summary>
public sealed class DriftProbe
{
    private sealed class Seen
    {
        public TileData data = null!;
        /// <summary>Song seconds this tile is shifted by spacing that is not by time (summed down the spawn order).</summary>
        public double shift;
        public float y;
        public double song;
        public bool hasPrev, crossed;
    }

    private readonly Dictionary<NoteSimple, Seen> m_seen = new();
    private readonly HashSet<NoteSimple> m_live = new();
    private readonly List<NoteSimple> m_gone = new();
    private double m_lastSongTime = double.NegativeInfinity;
    private bool m_wasPlaying, m_hasRef;
    private float m_refY;
    private Seen? m_ref;
    private double m_refSong, m_refStart, m_refShift, m_lag, m_lastScroll;
    public double maxDriftMs { get; private set; }
    public int samples { get; private set; }

    public void Observe(QuorviaGamePlay run)
    {
        var transport = RunEnvironment.Transport;
        double now = transport.SongTime;
        bool playing = transport.IsPlaying;
        double perSecond = MusicLock.ScrollPerSongSecond(run) * run.BoardScaleY;
        NoteTiles(run, perSecond);

        bool restarted = playing && (!m_wasPlaying || now < m_lastSongTime - 1e-6);
        if (restarted) TakeReference(run, now);
        else if (m_hasRef && playing && run.totalScroll == m_lastScroll) m_lag += now - m_lastSongTime; // the board stood still

        bool judging = m_hasRef && playing && run.CurrentGameStage == QuorviaGamePlay.GameStage.Playing;
        foreach (var t in run.listNoteActive)
        {
            var s = m_seen[t];
            float y = t.GetBottomPosition();
            if (judging && !restarted && s.hasPrev && !s.crossed && s != m_ref && s.y > m_refY && y <= m_refY)
            {
                double k = (s.y - m_refY) / Math.Max(1e-9, s.y - (double)y);
                double crossing = s.song + (now - s.song) * k;
                double expected = m_refSong + (t.tileData.startTime - m_refStart) + (s.shift - m_refShift) + m_lag;
                maxDriftMs = Math.Max(maxDriftMs, Math.Abs(crossing - expected) * 1000);
                samples++;
                s.crossed = true;
            }
            s.y = y;
            s.song = now;
            s.hasPrev = judging;
        }
        m_wasPlaying = playing;
        m_lastSongTime = now;
        m_lastScroll = run.totalScroll;
    }

    /// <summary>Records tiles spawned since the last frame, in spawn order, with their shift from the tile before.</summary>
    private void NoteTiles(QuorviaGamePlay run, double perSecond)
    {
        m_live.Clear();
        Seen? before = null;
        NoteSimple? beforeTile = null;
        foreach (var t in run.listNoteActive)
        {
            m_live.Add(t);
            float y = t.GetBottomPosition();
            // Tiles only move down: a pooled object back higher up (or with another record) is a new tile.
            if (!m_seen.TryGetValue(t, out var s) || s.data != t.tileData || y > s.y + 0.5f)
            {
                s = new Seen { data = t.tileData, y = y };
                if (before != null && beforeTile != null)
                {
                    double gap = (y - beforeTile.GetBottomPosition()) / perSecond;
                    double byTime = (double)t.tileData.startTime - before.data.startTime;
                    bool spacedByTime = before.data.type != TileType.Big && byTime > 0 && Math.Abs(gap) > 1e-4;
                    s.shift = before.shift + (spacedByTime ? 0 : gap - byTime);
                }
                m_seen[t] = s;
            }
            before = s;
            beforeTile = t;
        }
        m_gone.Clear();
        foreach (var t in m_seen.Keys) if (!m_live.Contains(t)) m_gone.Add(t);
        foreach (var t in m_gone) m_seen.Remove(t);
    }

    /// <summary>The song (re)started at <paramref name="now"/>: the tile it starts at marks the line.</summary>
    private void TakeReference(QuorviaGamePlay run, double now)
    {
        m_hasRef = false;
        m_ref = null;
        NoteSimple? refTile = null;
        foreach (var t in run.listNoteActive)
        {
            if (Math.Abs(t.tileData.startTime - now) > 0.002) continue;
            if (refTile == null || (t.isFirstNote && !refTile.isFirstNote)) refTile = t;
        }
        m_lag = 0;
        foreach (var t in run.listNoteActive) { var s = m_seen[t]; s.hasPrev = false; s.crossed = false; }
        if (refTile == null) return;
        m_ref = m_seen[refTile];
        m_hasRef = true;
        m_refY = refTile.GetBottomPosition();
        m_refSong = now;
        m_refStart = refTile.tileData.startTime;
        m_refShift = m_ref.shift;
        // Tiles already at or past the line crossed it before the song started.
        foreach (var t in run.listNoteActive) if (t.GetBottomPosition() <= m_refY) m_seen[t].crossed = true;
    }
}
