using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// Keeps the board on the song's clock. Tiles of songs with real audio are spaced by their start
/// times, so while the song plays the board's scroll since the first tile was tapped should be
/// K·(song time − that tile's start), K = 4.8·1.2 / seconds-per-tile (speed and pitch rise together,
/// so K holds at every level). Integrating speed × frame time drifts from that over a long song;
/// instead, while the song plays at the board's own pace, each frame moves the board to where the
/// clock says it should be. Everywhere else (big-tile stops, before the audio starts, after it ends,
/// songs without audio) the board moves by speed × frame time as usual, and the lock takes up
/// again from wherever the board then is.
/// </summary>
public sealed class MusicLock
{
    private bool m_anchored;
    private double m_anchorSongTime, m_anchorScroll;
    private bool m_wasLocked;

    /// <summary>Frames the lock moved the board.</summary>
    public int lockedFrames { get; private set; }

    public void Reset()
    {
        m_anchored = false;
        m_wasLocked = false;
        lockedFrames = 0;
    }

    public static float ScrollPerSongSecond(QuorviaGamePlay run) =>
        QuorviaGamePlay.DEFAULT_SIZE_TILE_Y * 1.2f / QuorviaGamePlay.SECOND_PER_TILE * run.BoardScaleY;

    /// <summary>The song started (or resumed) at <paramref name="songTime"/> with the board where it is now.</summary>
    public void Anchor(QuorviaGamePlay run, float songTime)
    {
        m_anchored = true;
        m_anchorSongTime = songTime;
        m_anchorScroll = run.totalScroll;
        m_wasLocked = true;
    }

    /// <summary>This frame's scroll: the clock's, when locked, else <paramref name="integrated"/>.</summary>
    public float Step(QuorviaGamePlay run, float integrated, float speed)
    {
        float scroll = integrated;
        var transport = RunEnvironment.Transport;
        var speedCtl = SpeedGameController.Instance;
        bool canLock = m_anchored && RunEnvironment.PlaysRealAudio && transport.IsPlaying
            && run.CurrentGameStage == QuorviaGamePlay.GameStage.Playing && speed > 0
            && (speedCtl == null || (!speedCtl.IsBoardStopped && PaceMatches(speed, speedCtl.baseRunSpeed, transport.Pitch)));
        if (canLock)
        {
            double k = ScrollPerSongSecond(run);
            if (!m_wasLocked)
            {
                // Taking up again after a stop: start from where the board and the song are now.
                m_anchorSongTime = transport.SongTime;
                m_anchorScroll = run.totalScroll;
            }
            double target = m_anchorScroll + k * (transport.SongTime - m_anchorSongTime);
            double d = target - run.totalScroll;
            // Behind the clock by more than a few frames' worth (a long frame): catch up over several frames.
            double bound = Math.Max(4.0 * integrated, 0.25);
            if (d >= 0)
            {
                scroll = (float)Math.Min(d, bound);
                lockedFrames++;
            }
            else
            {
                m_anchorSongTime = transport.SongTime;
                m_anchorScroll = run.totalScroll + integrated;
            }
        }
        m_wasLocked = canLock;
        run.totalScroll += scroll;
        return scroll;
    }

    /// <summary>The board runs at the song's pace when its speed is the base speed times the pitch.</summary>
    private static bool PaceMatches(float speed, float baseSpeed, float pitch) =>
        baseSpeed > 0 && Math.Abs(speed - baseSpeed * pitch) <= 0.02f * baseSpeed * pitch;
}
