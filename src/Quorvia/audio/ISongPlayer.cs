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

/// <summary>A game's song player and music volume (see <see cref="AudioServices"/>).</summary>
public sealed class GameAudio
{
    private ISongPlayer? m_songPlayer;
    // Made on first use: a new player reads the game's music volume.
    public ISongPlayer SongPlayer { get => m_songPlayer ??= new SilentSongPlayer(); set => m_songPlayer = value; }
    public float MusicVolume = 1f;
}

/// <summary>Where the current game finds its audio: the song player the catalogue loads songs into.</summary>
public static class AudioServices
{
    /// <summary>The current game's audio; a component that reads it every frame keeps it.</summary>
    public static GameAudio Current => Engine.Engine.Current.Service<GameAudio>();

    public static ISongPlayer SongPlayer { get => Current.SongPlayer; set => Current.SongPlayer = value; }

    /// <summary>The player's music volume, 0..1; a player installed later starts at it.</summary>
    public static float MusicVolume => Current.MusicVolume;

    public static void SetMusicVolume(float volume)
    {
        var audio = Current;
        audio.MusicVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        audio.SongPlayer.SetVolume(audio.MusicVolume);
    }
}

/// <summary>
/// A song player with no device: it accepts any existing file, takes the song's length from the
/// file, and runs its clock in real time times the pitch.
/// </summary>
public sealed class SilentSongPlayer : ISongPlayer
{
    private readonly ClipToSound m_player;

    /// <param name="now">Real seconds; the engine's frame time by default.</param>
    public SilentSongPlayer(Func<double>? now = null) { m_player = new ClipToSound(new NullAudioBackend(record: false), now); }

    public bool LoadSong(string path) => m_player.LoadSong(path);
    public void ReleaseSong() => m_player.ReleaseSong();
    public double Length => m_player.Length;
    public void Play(float time, bool isPlayMusic) => m_player.Play(time, isPlayMusic);
    public void Resume(float time) => m_player.Resume(time);
    public void Pause() => m_player.Pause();
    public void Stop() => m_player.Stop();
    public void ChangeSpeed(float pitch) => m_player.ChangeSpeed(pitch);
    public bool IsPlaying => m_player.IsPlaying;
    public double SongTime => m_player.SongTime;
    public float Pitch => m_player.Pitch;
}
