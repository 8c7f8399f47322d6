namespace Quorvia.Audio;

/// <summary>
/// A song player that makes no sound: its clock runs on real time times the pitch, so runs can
/// be played (and tested) with no audio device and no file.
/// </summary>
public sealed class SilentSongTransport : ISongTransport
{
    private readonly Func<double> m_now;
    private double m_position, m_startedAt;
    public bool IsPlaying { get; private set; }
    public float Pitch { get; private set; } = 1f;
    /// <summary>Length of the song; the clock stops there. Infinite when unknown.</summary>
    public double Length = double.PositiveInfinity;

    /// <param name="now">Real seconds (the host clock); the engine's by default.</param>
    public SilentSongTransport(Func<double>? now = null)
    {
        m_now = now ?? (() => Engine.Engine.Current.Time.realtimeSinceStartup);
    }

    public double SongTime
    {
        get
        {
            if (!IsPlaying) return m_position;
            double t = m_position + (m_now() - m_startedAt) * Pitch;
            if (t >= Length) { m_position = Length; IsPlaying = false; return Length; }
            return t;
        }
    }

    public void Play(float time, bool isPlayMusic) => Resume(time);

    public void Resume(float time)
    {
        m_position = Math.Max(0, time);
        m_startedAt = m_now();
        IsPlaying = m_position < Length;
    }

    public void Pause()
    {
        m_position = SongTime;
        IsPlaying = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        m_position = 0;
    }

    public void ChangeSpeed(float pitch)
    {
        if (IsPlaying) { m_position = SongTime; m_startedAt = m_now(); }
        Pitch = pitch;
    }
}
