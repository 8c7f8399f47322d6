using Stopwatch = System.Diagnostics.Stopwatch;
using Quorvia.Engine;

namespace Quorvia.Audio;

/// <summary>
/// The song of a run on the audio device: one song at a time, started at a position, paused,
/// resumed, stopped, and sped up by pitch (tempo and tone together).
///
/// <see cref="SongTime"/> is the song's true time: the device's clock less the decoder's
/// leading delay (so a chart written against the source lines up with what is heard), made
/// smooth. The device clock moves in steps of one buffer (about 19 ms); between steps the time
/// runs on the real clock times the pitch, is pulled into the device's step when it drifts out,
/// never runs backwards while playing, and jumps to the device only when it is more than
/// <see cref="SNAP_BOUND"/> off. Until the device clock first moves (it may stand still for up to
/// 2 s after the device opens, and with no device it never moves) the real clock alone runs the
/// song; a device that starts late is then moved forward to where the song should be.
/// </summary>
public sealed class ClipToSound : ISongPlayer
{
    /// <summary>Further than this from the device's clock is a jump, not jitter (seconds).</summary>
    public const double SNAP_BOUND = 0.1;
    /// <summary>Share of the excess taken off at each device step when running ahead of it.</summary>
    private const double PULL = 0.25;
    private const double DEFAULT_STEP = 0.0187;

    private readonly IAudioBackend m_backend;
    private readonly Func<double> m_now;
    private int m_music;
    private double m_rawLength, m_tail;

    private bool m_paused;
    private double m_position;             // the time while not playing
    private double m_base, m_baseWall;     // the time was m_base at real time m_baseWall
    private double m_lastOut, m_lastNow = double.NaN;
    private double m_devLast;              // the device clock as last read (decoded seconds)
    private bool m_devMoved;               // it has moved since the song was last started
    private double m_step = DEFAULT_STEP;  // size of one device step, in song seconds
    // The game's music volume; full outside a game (the command-line clock, tests of the player).
    private float m_volume = Engine.Engine.Current != null ? AudioServices.MusicVolume : 1f;

    public ClipToSound(IAudioBackend backend, Func<double>? now = null)
    {
        m_backend = backend;
        m_now = now ?? DefaultNow();
    }

    /// <summary>The engine's frame time, so every read in a frame agrees; a stopwatch outside an engine.</summary>
    private static Func<double> DefaultNow()
    {
        var sw = Stopwatch.StartNew();
        return () => Engine.Engine.Current != null ? Engine.Engine.Current.Time.realtimeSinceStartup : sw.Elapsed.TotalSeconds;
    }

    public IAudioBackend Backend => m_backend;
    public bool HasSong => m_music != 0;
    /// <summary>Seconds of decoded audio before the song's first sample.</summary>
    public double DecoderDelay { get; private set; }
    public float Pitch { get; private set; } = 1f;
    public bool IsPlaying { get; private set; }
    public bool IsPaused => m_paused;
    /// <summary>True length of the loaded song; 0 when none or unknown.</summary>
    public double Length => m_music == 0 ? 0 : Math.Max(0, m_rawLength - DecoderDelay - m_tail);

    // ---- loading ----

    public bool LoadSong(string path) => LoadSound(path);

    /// <summary>Replaces the song with the one in the file; false when it cannot be loaded.</summary>
    public bool LoadSound(string clipPath)
    {
        Release();
        m_music = m_backend.LoadMusic(clipPath);
        if (m_music == 0) { Debug.LogWarning($"Song could not be loaded: {clipPath}"); return false; }
        DecoderDelay = 0; m_tail = 0;
        if (clipPath.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            var info = Mp3Info.Read(clipPath);
            DecoderDelay = info?.LeadingSeconds ?? (Mp3Info.DEFAULT_ENCODER_DELAY + Mp3Info.DECODER_DELAY) / 44100.0;
            m_tail = info?.TrailingSeconds ?? 0;
        }
        m_rawLength = m_backend.MusicLength(m_music);
        if (m_volume != 1f) m_backend.SetMusicVolume(m_music, m_volume);
        Debug.Log("Creat success");
        Debug.Log($"Song {clipPath}: decoder delay {Math.Round(DecoderDelay * 1000, 1)} ms, length {Math.Round(Length, 3)} s");
        return true;
    }

    /// <summary>Replaces the song with decoded samples: 32-bit floats, channels interleaved.</summary>
    public bool LoadSound(float[] samples, int channels, int sampleRate, string name)
    {
        Release();
        Debug.Log("Create sound from clip " + name);
        if (channels < 1 || sampleRate < 1 || samples.Length < channels) return false;
        m_music = m_backend.LoadMusic(".wav", FloatWave(samples, channels, sampleRate));
        if (m_music == 0) return false;
        DecoderDelay = 0; m_tail = 0;
        m_rawLength = m_backend.MusicLength(m_music);
        if (m_volume != 1f) m_backend.SetMusicVolume(m_music, m_volume);
        Debug.Log("LoadSound success");
        return true;
    }

    public void ReleaseSong() => Release();

    public float Volume => m_volume;

    public void SetVolume(float volume)
    {
        m_volume = Math.Clamp(volume, 0f, 1f);
        if (m_music != 0) m_backend.SetMusicVolume(m_music, m_volume);
    }

    /// <summary>Stops and lets go of the song.</summary>
    public void Release()
    {
        Stop();
        if (m_music != 0) m_backend.UnloadMusic(m_music);
        m_music = 0;
        m_rawLength = 0; DecoderDelay = 0; m_tail = 0;
    }

    // ---- transport ----

    /// <summary>Starts the song at <paramref name="sample"/> milliseconds.</summary>
    public void PlaySound(uint sample)
    {
        Debug.Log($"Play Soud at sample {sample}");
        StartAt(sample / 1000.0);
    }

    /// <summary>Moves to <paramref name="sample"/> milliseconds and plays on.</summary>
    public void Resume(uint sample) => StartAt(sample / 1000.0);

    public void Play(float time, bool isPlayMusic)
    {
        Debug.Log($"Play Soud at sample {(uint)Math.Max(0, time * 1000)}");
        StartAt(time);
    }

    public void Resume(float time) => StartAt(time);

    public void SetPaused(bool paused)
    {
        if (paused) Pause();
        else if (m_paused)
        {
            m_paused = false;
            IsPlaying = true;
            if (m_music != 0)
            {
                m_backend.ResumeMusic(m_music);
                m_devLast = m_backend.MusicTimePlayed(m_music);
            }
            m_devMoved = false;
            Rebase(m_position, m_now());
        }
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        m_position = SongTime;
        if (!IsPlaying) return; // it had just run out
        IsPlaying = false;
        m_paused = true;
        if (m_music != 0) m_backend.PauseMusic(m_music);
    }

    public void Stop()
    {
        if (m_music != 0) m_backend.StopMusic(m_music);
        IsPlaying = false;
        m_paused = false;
        m_position = 0;
    }

    /// <summary>Plays faster (or slower) by <paramref name="factor"/>, higher (or lower) in tone with it.</summary>
    public void ChangeSpeed(float factor)
    {
        Debug.Log($"Change pitch: {factor}");
        if (!(factor > 0)) return;
        if (IsPlaying) Rebase(SongTime, m_now());
        m_step *= factor / Pitch;
        Pitch = factor;
        if (m_music != 0) m_backend.SetMusicPitch(m_music, factor);
    }

    private void StartAt(double time)
    {
        time = double.IsFinite(time) ? Math.Max(0, time) : 0;
        double length = Length;
        m_paused = false;
        if (length > 0 && time >= length)
        {
            if (m_music != 0) m_backend.StopMusic(m_music);
            IsPlaying = false;
            m_position = length;
            return;
        }
        if (m_music != 0) Restart(time);
        IsPlaying = true;
        m_devMoved = false;
        m_step = DEFAULT_STEP * Pitch;
        double now = m_now();
        Rebase(time, now);
        m_lastOut = time;
        m_lastNow = now;
    }

    /// <summary>Stop, seek and play: a seek while playing would first play out what is already buffered.</summary>
    private void Restart(double time)
    {
        m_backend.StopMusic(m_music);
        m_backend.SeekMusic(m_music, (time + DecoderDelay) * 1000.0);
        m_backend.PlayMusic(m_music);
        m_devLast = m_backend.MusicTimePlayed(m_music);
    }

    private void Rebase(double time, double now) { m_base = time; m_baseWall = now; }

    // ---- the clock ----

    public double SongTime
    {
        get
        {
            if (!IsPlaying) return m_position;
            double now = m_now();
            if (now == m_lastNow) return m_lastOut;
            double t = m_base + (now - m_baseWall) * Pitch;
            bool snapped = false;
            if (m_music != 0)
            {
                if (!m_backend.IsMusicPlaying(m_music)) return Finish(Length > 0 ? Length : t);
                double raw = m_backend.MusicTimePlayed(m_music);
                if (raw != m_devLast) Follow(raw, now, ref t, ref snapped);
            }
            if (!snapped && t < m_lastOut) t = m_lastOut;
            double length = Length;
            if (length > 0 && t >= length) return Finish(length);
            m_lastOut = t;
            m_lastNow = now;
            return t;
        }
    }

    /// <summary>The device clock has moved to <paramref name="raw"/>: keep the time within its step.</summary>
    private void Follow(double raw, double now, ref double t, ref bool snapped)
    {
        double jump = raw - m_devLast;
        m_devLast = raw;
        double device = raw - DecoderDelay;
        if (!m_devMoved)
        {
            m_devMoved = true;
            if (t - device > SNAP_BOUND)
            {
                // The device only now began to play: move the song to where the clock has got to.
                Debug.Log($"Audio device started {Math.Round(t - device, 3)} s late; song moved to {Math.Round(t, 3)}");
                Restart(t);
                m_devMoved = false;
                Rebase(t, now);
                return;
            }
        }
        else if (jump > 0 && jump < 4 * m_step) m_step += (jump - m_step) * 0.2;

        double err = device - t;
        if (Math.Abs(err) > SNAP_BOUND)
        {
            t = device;
            snapped = true;
        }
        else if (err > 0) t = device;                                   // behind the step's start
        else if (-err > m_step) t = Math.Max(m_lastOut, t + (err + m_step) * PULL); // past the step's end
        else return;
        Rebase(t, now);
    }

    private double Finish(double at)
    {
        IsPlaying = false;
        m_position = at;
        return at;
    }

    /// <summary>A WAVE file image of 32-bit float samples.</summary>
    internal static byte[] FloatWave(float[] samples, int channels, int sampleRate)
    {
        int frames = samples.Length / channels, bytes = frames * channels * 4;
        var b = new byte[44 + bytes];
        void Str(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at), v);
        Str(0, "RIFF"); I32(4, 36 + bytes); Str(8, "WAVE");
        Str(12, "fmt "); I32(16, 16); I16(20, 3); I16(22, (short)channels); I32(24, sampleRate);
        I32(28, sampleRate * channels * 4); I16(32, (short)(channels * 4)); I16(34, 32);
        Str(36, "data"); I32(40, bytes);
        Buffer.BlockCopy(samples, 0, b, 44, bytes);
        return b;
    }
}
