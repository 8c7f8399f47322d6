using Quorvia.Audio;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// Keeps the board on the song's clock. Tiles of songs with real audio are spaced by their start
/// times, so while the song plays the board's scroll since the first tile was tapped should be
/// K·(song time − that tile's start), K = tile height · scroll factor / seconds-per-tile (see BoardUnits) (speed and pitch rise together,
/// so K holds at every level). Integrating speed × frame time drifts from that over a long song;
/// instead, while the song plays at the board's own pace, each frame moves the board to where the
/// clock says it should be. Everywhere else (big-tile stops, before the audio starts, after it ends,
/// songs without audio) the board moves by speed × frame time as usual, and the lock takes up
/// again from wherever the board then is.
///
/// The clock is the song as heard: the transport's time less the player's audio offset. Tiles
/// are drawn and tapped against that one value, so a late device (positive offset) makes the
/// board wait at a start until the heard song reaches the anchor.
/// </summary>
public sealed class MusicLock
{
    private bool m_anchored;
    private double m_anchorSongTime, m_anchorScroll;
    private bool m_wasLocked;
    /// <summary>Longest the board waits for the heard song (the largest audio offset, seconds).</summary>
    private const double MAX_WAIT = 0.3 + 1e-6;

    /// <summary>Frames the lock moved the board.</summary>
    public int lockedFrames { get; private set; }

    public void Reset()
    {
        m_anchored = false;
        m_wasLocked = false;
        lockedFrames = 0;
    }

    /// <summary>The song time the board follows: what the player hears now.</summary>
    public static double HeardSongTime(ISongTransport transport) => transport.SongTime - RunEnvironment.AudioOffset;

    public static double ScrollPerSongSecond(QuorviaGamePlay run) => run.UnitsPerSongSecond * run.BoardScaleY;

    /// <summary>The song started (or resumed) at <paramref name="songTime"/> with the board where it is now (the board shows that time).</summary>
    public void Anchor(QuorviaGamePlay run, float songTime)
    {
        m_anchored = true;
        m_anchorSongTime = songTime;
        m_anchorScroll = run.totalScroll;
        m_wasLocked = true;
    }

    /// <summary>This frame's scroll: the clock's, when locked, else <paramref name="integrated"/>.</summary>
    public double Step(QuorviaGamePlay run, double integrated, float speed)
    {
        double scroll = integrated;
        var transport = RunEnvironment.Transport;
        var speedCtl = SpeedGameController.Instance;
        bool canLock = m_anchored && RunEnvironment.PlaysRealAudio && transport.IsPlaying
            && run.CurrentGameStage == QuorviaGamePlay.GameStage.Playing && speed > 0
            && (speedCtl == null || (!speedCtl.IsBoardStopped && PaceMatches(speed, speedCtl.baseRunSpeed, transport.Pitch)));
        if (canLock)
        {
            double k = ScrollPerSongSecond(run);
            double clock = HeardSongTime(transport);
            if (!m_wasLocked)
            {
                // Taking up again after a stop: start from where the board and the song are now.
                m_anchorSongTime = clock;
                m_anchorScroll = run.totalScroll;
            }
            double target = m_anchorScroll + k * (clock - m_anchorSongTime);
            double d = target - run.totalScroll;
            // Behind the clock by more than a few frames' worth (a long frame): catch up over several frames.
            double bound = Math.Max(4.0 * integrated, 0.25);
            if (d >= 0)
            {
                scroll = Math.Min(d, bound);
                lockedFrames++;
            }
            else if (clock < m_anchorSongTime && m_anchorSongTime - clock <= MAX_WAIT)
            {
                // The song is not heard yet where the board stands: hold the board until it is.
                scroll = 0;
                lockedFrames++;
            }
            else
            {
                m_anchorSongTime = clock;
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
