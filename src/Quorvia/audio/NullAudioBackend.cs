/*
 * Keeps two tables, one of sounds and one of songs, keyed by the handles that the load methods
 * give out. A load adds an entry, the control methods look it up and rewrite it, and an unload
 * removes it, after which the handle is ignored like 0. Song state changes go through one helper,
 * which also writes the call log. Song lengths are worked out once, at load, from the MP3 frame
 * data or the WAV chunks.
 */
namespace Quorvia.Audio;

/// <summary>
/// An audio device that makes no sound: files load when they exist, song lengths come from the
/// file itself, and the music clock never moves (the song player then runs on real time).
/// Every call is recorded, for tests.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, string> m_sounds = new();
    private readonly Dictionary<int, (string name, double length, bool playing, double position)> m_music = new();
    /// <summary>
    /// Shared by sounds and songs, so a handle is in at most one table. It starts at 1 because 0
    /// means "not loaded".
    /// </summary>
    private int m_next = 1;

    private readonly bool m_record;

    /// <summary>Every call made, as "Name arg arg".</summary>
    public readonly List<string> calls = new();
    /// <summary>Effect sounds played, by file, with their volume.</summary>
    public readonly List<(string path, float volume)> played = new();

    /// <param name="record">Keep the calls (tests); the game without a device keeps none.</param>
    public NullAudioBackend(bool record = true) { m_record = record; }

    private void Record(string call) { if (m_record) calls.Add(call); }

    public bool HasDevice => false;

    public int LoadSound(string path)
    {
        // Logged before the file check, so a failed load shows up in the calls too.
        Record("LoadSound " + path);
        if (!File.Exists(path)) return 0;
        m_sounds[m_next] = path;
        return m_next++;
    }

    public void PlaySound(int sound, float volume)
    {
        if (!m_sounds.TryGetValue(sound, out var path)) return;
        if (!m_record) return;
        calls.Add($"PlaySound {path} {volume:0.###}");
        played.Add((path, volume));
    }

    public void StopSound(int sound) { if (m_sounds.TryGetValue(sound, out var p)) Record("StopSound " + p); }
    public void UnloadSound(int sound) { if (m_sounds.Remove(sound, out var p)) Record("UnloadSound " + p); }

    public int LoadMusic(string path)
    {
        Record("LoadMusic " + path);
        if (!File.Exists(path)) return 0;
        double length = 0;
        try
        {
            // The decoded length, leading silence included, keeps to the decoder timeline that the
            // interface asks for. Other extensions leave 0, and so does a file that cannot be
            // parsed, yet the song still gets a handle.
            if (path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)) length = Mp3Info.Read(path)?.DecodedSeconds ?? 0;
            else if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) length = WavLength(File.ReadAllBytes(path));
        }
        catch (IOException) { }
        m_music[m_next] = (path, length, false, 0);
        return m_next++;
    }

    public int LoadMusic(string fileType, byte[] data)
    {
        if (m_record) calls.Add($"LoadMusic {fileType} {data.Length} bytes");
        if (data.Length == 0) return 0;
        // The type must be exactly ".wav" to get a length; ".WAV" or ".mp3" gives 0.
        m_music[m_next] = ("memory" + fileType, fileType == ".wav" ? WavLength(data) : 0, false, 0);
        return m_next++;
    }

    /// <summary>
    /// The entries are value tuples, so the changed copy has to be stored back. An unknown handle
    /// returns before the log, leaving no trace in the calls.
    /// </summary>
    private void Change(int music, string call, Func<(string name, double length, bool playing, double position), (string, double, bool, double)> f)
    {
        if (!m_music.TryGetValue(music, out var m)) return;
        Record(call);
        m_music[music] = f(m);
    }

    public void PlayMusic(int music) => Change(music, "PlayMusic", m => (m.name, m.length, true, m.position));
    public void SeekMusic(int music, double milliseconds) =>
        Change(music, $"SeekMusic {milliseconds:0.###}", m => (m.name, m.length, m.playing, milliseconds / 1000.0));
    public void PauseMusic(int music) => Change(music, "PauseMusic", m => (m.name, m.length, false, m.position));
    public void ResumeMusic(int music) => Change(music, "ResumeMusic", m => (m.name, m.length, true, m.position));
    public void StopMusic(int music) => Change(music, "StopMusic", m => (m.name, m.length, false, 0));
    public void UnloadMusic(int music) { if (m_music.Remove(music)) Record("UnloadMusic"); }
    public void SetMusicPitch(int music, float pitch) => Change(music, $"SetMusicPitch {pitch:0.###}", m => m);
    public void SetMusicVolume(int music, float volume) => Change(music, $"SetMusicVolume {volume:0.###}", m => m);

    /// <summary>The position last sought: no device plays it on.</summary>
    public double MusicTimePlayed(int music) => m_music.TryGetValue(music, out var m) ? m.position : 0;
    public double MusicLength(int music) => m_music.TryGetValue(music, out var m) ? m.length : 0;
    /// <summary>
    /// Follows only play, resume, pause and stop; a song does not end by itself here, even when
    /// sought past its length.
    /// </summary>
    public bool IsMusicPlaying(int music) => m_music.TryGetValue(music, out var m) && m.playing;

    public void Update() { }

    /// <summary>Seconds of a RIFF WAVE image, 0 when it is not one.</summary>
    internal static double WavLength(byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W') return 0;
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, pos + 4);
            if (size < 0) return 0;
            // The byte rate sits 16 bytes into the chunk: 8 of header, 2 of format, 2 of channels,
            // 4 of sample rate. For 16-bit stereo at 44100 Hz it is 176400, so 352800 data bytes
            // last 2 s. The format chunk must come before the data, or the result is 0.
            if (b[pos] == 'f' && b[pos + 1] == 'm' && b[pos + 2] == 't' && pos + 20 <= b.Length) byteRate = BitConverter.ToInt32(b, pos + 16);
            else if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
                return byteRate > 0 ? Math.Min(size, b.Length - pos - 8) / (double)byteRate : 0;
            // Chunks are padded to an even size: one of 5 bytes moves on by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        return 0;
    }
}
