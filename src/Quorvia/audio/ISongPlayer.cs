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
    /// <summary>Loudness of songs, 0..1, from now on; a player without sound ignores it.</summary>
    void SetVolume(float volume) { }
}
