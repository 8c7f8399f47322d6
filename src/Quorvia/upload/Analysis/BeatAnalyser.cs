namespace Quorvia.Upload.Analysis;

/// <summary>
/// Beats, onsets and loudness of a decoded song.
///
/// The method, stage by stage, and why each stage is there:
/// <list type="number">
/// <item><b>Mono at about 11 kHz.</b> Beats live below a few kHz, and a quarter of the samples is
/// a quarter of the work. The song player's decoder already hands over this mix, so no second
/// full-size copy of a song is ever held; other callers' audio is mixed a hop at a time.</item>
/// <item><b>Spectra</b> (NWaves' real FFT, 1024-sample Hann frames, hop 256, each frame centred on
/// its own time). From each: the RMS
/// level, the log-compressed spectral flux of the whole band, of the bass (below 200 Hz: kick
/// drums and bass notes) and of the snare band (1.5–5 kHz), and a pitch-class profile per block
/// of frames for chord changes.</item>
/// <item><b>Onset envelopes</b>: each flux less its local mean, clipped at zero, at unit deviation.</item>
/// <item><b>The sounding span</b> from the loudness frames: no beat before the music starts or
/// after it has died away.</item>
/// <item><b>Tempo over time.</b> The whole song's autocorrelation gives a first pick (the comb of
/// four multiples, with a broad preference for 150 bpm, the middle of the game music it was
/// measured on). Around it, a tempogram (the same comb in 8 s windows every half second) over a
/// log-spaced state space of beat periods, and the best path through it by a Viterbi search:
/// small tempo moves are cheap and a jump between sections costs a fixed price, so sections at
/// different tempi are followed instead of being held near one global tempo.</item>
/// <item><b>Three-unit groups.</b> A 3+3+2 groove or dotted figures can lock the pick on a unit of
/// three: when two or four thirds of the period is as strong a period, that is the beat.</item>
/// <item><b>Beats along the path</b> by dynamic programming over the envelope: each beat is the
/// best-scoring frame about one local period after the last.</item>
/// <item><b>Metrical level, on evidence at the other level.</b> A threshold on one level alone
/// doubles slow songs and halves fast ones, so a level is changed only when the other level shows
/// it. The drums: the beats are taken twice as fast when, tracked there, the kick and the snare
/// alternate on them (or a kick sits on every one and the snare on every second); half as fast
/// when a track above 140 bpm has every second beat stressed in the bass and the snare band alike.
/// The drums look much the same at a slow song's eighths and a fast song's beats, so the chord
/// changes weigh in as the bar: chords mostly change once a bar of three or four beats, so
/// changes recurring every two beats (more clearly than every four) take the beats twice as fast
/// on their own, changes held to four beats stop the drums from doubling, and halving needs them
/// recurring every eight beats more clearly than every four (when they do so plainly, a weaker
/// drum stress will do). A halving keeps the stressed beats: the weak half is the off-beats.</item>
/// <item><b>Phase.</b> The programme follows the strongest onsets, which are not always the beat:
/// beats move half a beat when the bass notes and the chord changes fall between them, or when kick
/// and snare alternate half a beat on (a backbeat) and stress nothing where the beats are, and a
/// third of a beat when they sit on swung eighths (onsets a third on, none at two thirds).</item>
/// <item><b>On time.</b> An envelope peak comes before its attack (the window's leading edge
/// hears it first), so each beat is placed between frames and moved on by that lead: beats land
/// on the sound, not a frame early.</item>
/// </list>
/// Beside the audio only a few spectra and some numbers per frame are held.
/// </summary>
public static partial class BeatAnalyser
{
    public const int TARGET_RATE = 11025;
    public const int WINDOW = 1024;
    public const int HOP = 256;
    private const float LOG_GAMMA = 100f;

    /// <summary>Frames per block of the pitch-class profile.</summary>
    private const int BLOCK = 4;
    /// <summary>Upper edge of the bass band (Hz).</summary>
    private const double BASS_HZ = 200;

    /// <summary>Frames of the source rate averaged into one analysis sample.</summary>
    public static int DecimationFor(double sampleRate) => Math.Max(1, (int)Math.Round(sampleRate / TARGET_RATE));

    public static SongAnalysis Analyse(DecodedAudio audio, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        int k = DecimationFor(audio.sampleRate);
        double rate = audio.sampleRate / k;
        int monoLength = audio.samples.Length / Math.Max(1, audio.channels) / k;
        float frameLength = (float)(HOP / rate);

        int frames = Math.Max(1, (monoLength + HOP - 1) / HOP);
        var flux = new float[frames];
        var bass = new float[frames];
        var mid = new float[frames];
        var rms = new float[frames];
        var chroma = new float[(frames + BLOCK - 1) / BLOCK * 12];
        Spectra(audio, k, rate, flux, bass, mid, rms, chroma, progress, ct);

        var result = new SongAnalysis { frameLength = frameLength };
        result.magnitudes = Loudness(rms);

        var env = Normalise(flux);
        foreach (int o in PickOnsets(env, result.magnitudes)) result.onsets.Add(o);
        ct.ThrowIfCancellationRequested();

        var beats = TrackBeats(env, Normalise(bass), Normalise(mid), chroma, result.magnitudes, frameLength, out float period);
        for (int i = 0; i < beats.Count; i++)
        {
            float len = i + 1 < beats.Count ? beats[i + 1] - beats[i]
                : beats.Count > 1 ? (beats[^1] - beats[0]) / (float)(beats.Count - 1) : period;
            result.beats[beats[i]] = new BeatInfo { index = beats[i], length = len, bpm = 60f / (len * frameLength) };
        }
        result.bpm = beats.Count > 1
            ? 60f * (beats.Count - 1) / ((beats[^1] - beats[0]) * frameLength)
            : 60f / (period * frameLength);
        progress?.Report(1f);
        return result;
    }

    /// <summary>
    /// Interleaved samples of <paramref name="channels"/> channels to mono at 1/<paramref name="k"/>
    /// of their rate: each output sample is the mean of <paramref name="k"/> frames of all channels.
    /// </summary>
    public static void MixDown(ReadOnlySpan<float> interleaved, int channels, int k, Span<float> dest)
    {
        int ch = Math.Max(1, channels), stride = k * ch;
        int n = Math.Min(dest.Length, interleaved.Length / stride);
        float scale = 1f / stride;
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            var s = interleaved.Slice(i * stride, stride);
            for (int j = 0; j < s.Length; j++) sum += s[j];
            dest[i] = sum * scale;
        }
        dest[n..].Clear();
    }

    /// <summary>Mono samples from index <paramref name="from"/> into <paramref name="dest"/>; zero outside the song.</summary>
    private static void MixDown(float[] s, int ch, int k, int from, Span<float> dest)
    {
        int n = s.Length / ch / k;
        if (ch == 1 && k == 1)
        {
            for (int i = 0; i < dest.Length; i++)
            {
                int m = from + i;
                dest[i] = m >= 0 && m < n ? s[m] : 0;
            }
            return;
        }
        int stride = k * ch;
        float scale = 1f / stride;
        for (int i = 0; i < dest.Length; i++)
        {
            int m = from + i;
            if (m < 0 || m >= n) { dest[i] = 0; continue; }
            float sum = 0;
            for (int j = 0, p = m * stride; j < stride; j++) sum += s[p + j];
            dest[i] = sum * scale;
        }
    }
}
