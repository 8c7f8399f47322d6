namespace Quorvia.Audio;

/// <summary>
/// The audio device as the game sees it: short sounds for effects and one streamed song at a
/// time. Handles are positive numbers; 0 means "not loaded", and every call on 0 does nothing.
/// Music times are on the decoder's own timeline: seconds of decoded audio, with whatever
/// leading delay the decoder leaves in (the song player takes it off).
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when an output device is open and sounds are heard.</summary>
    bool HasDevice { get; }

    int LoadSound(string path);
    void PlaySound(int sound, float volume);
    void StopSound(int sound);
    void UnloadSound(int sound);

    int LoadMusic(string path);
    /// <summary>A song from a file image in memory; <paramref name="fileType"/> is its extension (".wav").</summary>
    int LoadMusic(string fileType, byte[] data);
    /// <summary>Starts from the current position.</summary>
    void PlayMusic(int music);
    void SeekMusic(int music, double milliseconds);
    void PauseMusic(int music);
    void ResumeMusic(int music);
    /// <summary>Stops and goes back to the start.</summary>
    void StopMusic(int music);
    void UnloadMusic(int music);
    /// <summary>Playback rate: tempo and tone change together.</summary>
    void SetMusicPitch(int music, float pitch);
    /// <summary>Loudness of the song, 0..1; a device without the control ignores it.</summary>
    void SetMusicVolume(int music, float volume) { }
    /// <summary>Decoded seconds played so far; moves in steps of one device buffer.</summary>
    double MusicTimePlayed(int music);
    /// <summary>Decoded length in seconds.</summary>
    double MusicLength(int music);
    /// <summary>False once paused, stopped, or run to its end.</summary>
    bool IsMusicPlaying(int music);

    /// <summary>Feeds the streams; called once a frame.</summary>
    void Update();
}
