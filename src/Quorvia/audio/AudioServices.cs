namespace Quorvia.Audio;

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
