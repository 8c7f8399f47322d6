namespace Quorvia.Audio;

/// <summary>
/// The song audio of a run: start, pause, resume, stop and pitch, and the clock the board
/// follows. <see cref="SongTime"/> is the position in song seconds, smoothed so it never runs
/// backwards while playing.
/// </summary>
public interface ISongTransport
{
    void Play(float time, bool isPlayMusic);
    void Resume(float time);
    void Pause();
    void Stop();
    void ChangeSpeed(float pitch);
    bool IsPlaying { get; }
    double SongTime { get; }
    float Pitch { get; }
}
