namespace Quorvia.Audio;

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
