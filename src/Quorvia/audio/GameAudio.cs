namespace Quorvia.Audio;

/// <summary>A game's song player and music volume (see <see cref="AudioServices"/>).</summary>
public sealed class GameAudio
{
    private ISongPlayer? m_songPlayer;
    // Made on first use: a new player reads the game's music volume.
    public ISongPlayer SongPlayer { get => m_songPlayer ??= new SilentSongPlayer(); set => m_songPlayer = value; }
    public float MusicVolume = 1f;
}
