using System.Diagnostics;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;

namespace Quorvia.Gameplay;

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
