using Quorvia.Audio;
using Quorvia.Gameplay;

namespace Quorvia.Upload;

/// <summary>
/// The run's song transport: catalogue songs with streamed audio play through the song player,
/// uploaded songs through the audio source once there is one (until then the song player too).
/// </summary>
public sealed class RunTransport : ISongTransport
{
    // The game's audio, kept: the run reads the song time every frame.
    private readonly GameAudio m_audio = AudioServices.Current;

    /// <summary>Where uploaded songs play (the analyser's audio source); until it exists they use the song player too.</summary>
    public ISongTransport? audioSource;

    private ISongPlayer Player => m_audio.SongPlayer;

    private ISongTransport Output => RunEnvironment.IsPlayMusic || audioSource == null ? Player : audioSource;

    public void Play(float time, bool isPlayMusic)
    {
        if (RunEnvironment.IsPlayMusic || audioSource == null)
        {
            uint ms = time > 0 ? (uint)(time * 1000) : 0u;
            Player.Play(ms / 1000f, true);
        }
        else
        {
            audioSource.Stop();
            audioSource.Resume(time);
        }
    }

    public void Resume(float time)
    {
        if (RunEnvironment.IsPlayMusic || audioSource == null) Player.Resume(time);
        else
        {
            audioSource.Stop();
            audioSource.Resume(time);
        }
    }

    public void Pause() => Output.Pause();
    public void Stop() => Output.Stop();
    public void ChangeSpeed(float pitch) => Output.ChangeSpeed(pitch);
    public bool IsPlaying => Output.IsPlaying;
    public double SongTime => Output.SongTime;
    public float Pitch => Output.Pitch;
}
