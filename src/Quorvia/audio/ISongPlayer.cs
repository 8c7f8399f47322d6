namespace Quorvia.Audio;

/// <summary>
/// The song player: a song file loaded and played through the run's transport. The desktop
/// installs one on its audio device; without a device a silent player keeps real time.
/// </summary>
public interface ISongPlayer : ISongTransport
{
    /// <summary>Loads a song file (replacing the one loaded); false when it cannot be decoded.</summary>
    bool LoadSong(string path);
    /// <summary>Releases the loaded song.</summary>
    void ReleaseSong();
    /// <summary>Length of the loaded song in seconds, 0 when none.</summary>
    double Length { get; }
}

/// <summary>Where the game finds its audio: the song player the catalogue loads songs into.</summary>
public static class AudioServices
{
    public static ISongPlayer SongPlayer = new SilentSongPlayer();
}

/// <summary>A song player with no device: it accepts any existing file and runs its clock in real time.</summary>
public sealed class SilentSongPlayer : ISongPlayer
{
    private readonly SilentSongTransport m_clock = new();
    private string? m_path;

    public bool LoadSong(string path)
    {
        if (!File.Exists(path)) return false;
        m_path = path;
        m_clock.Stop();
        return true;
    }

    public void ReleaseSong() { m_path = null; m_clock.Stop(); }
    public double Length => m_path == null ? 0 : m_clock.Length;
    public void Play(float time, bool isPlayMusic) => m_clock.Play(time, isPlayMusic);
    public void Resume(float time) => m_clock.Resume(time);
    public void Pause() => m_clock.Pause();
    public void Stop() => m_clock.Stop();
    public void ChangeSpeed(float pitch) => m_clock.ChangeSpeed(pitch);
    public bool IsPlaying => m_clock.IsPlaying;
    public double SongTime => m_clock.SongTime;
    public float Pitch => m_clock.Pitch;
}
