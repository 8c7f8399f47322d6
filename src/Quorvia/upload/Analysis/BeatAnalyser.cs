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
public static class BeatAnalyser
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

    /// <summary>
    /// Per frame: the log spectral flux of the whole band and of the bass band, and the RMS level;
    /// per block of frames: the pitch-class profile (100 Hz–2 kHz). The mono signal is made a hop
    /// at a time into a window-long buffer, so nothing the size of the song is held beside it.
    /// </summary>
    private static void Spectra(DecodedAudio audio, int k, double rate, float[] flux, float[] bass, float[] midBand, float[] rms, float[] chroma,
        IProgress<float>? progress, CancellationToken ct)
    {
        int frames = flux.Length, ch = Math.Max(1, audio.channels);
        var fft = new NWaves.Transforms.RealFft(WINDOW);
        var window = new float[WINDOW];
        double wsum2 = 0;
        for (int i = 0; i < WINDOW; i++)
        {
            window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / WINDOW);
            wsum2 += window[i] * window[i];
        }
        float norm = 4f / WINDOW;   // a full-scale sine peaks near 1
        int bins = WINDOW / 2 + 1;
        int bassTo = Math.Max(1, (int)(BASS_HZ * WINDOW / rate));
        int midFrom = (int)(1500 * WINDOW / rate), midTo = Math.Min(bins - 1, (int)(5000 * WINDOW / rate));
        var pitchClass = new int[bins];
        int pcFrom = bins, pcTo = 0;
        for (int b = 1; b < bins; b++)
        {
            double hz = b * rate / WINDOW;
            pitchClass[b] = -1;
            if (hz < 100 || hz > 2000) continue;
            pitchClass[b] = ((int)Math.Round(12 * Math.Log2(hz / 440)) % 12 + 12) % 12;
            pcFrom = Math.Min(pcFrom, b); pcTo = Math.Max(pcTo, b);
        }
        var buf = new float[WINDOW];       // mono samples of the current frame, oldest first
        var frame = new float[WINDOW];
        var mag = new float[bins];
        var prev = new float[bins];
        var cur = new float[bins];
        MixDown(audio.samples, ch, k, -WINDOW / 2, buf);
        int reportEvery = Math.Max(1, frames / 50);
        for (int f = 0; f < frames; f++)
        {
            if (f % reportEvery == 0)
            {
                ct.ThrowIfCancellationRequested();
                progress?.Report(0.9f * f / frames);
            }
            if (f > 0)
            {
                Array.Copy(buf, HOP, buf, 0, WINDOW - HOP);
                MixDown(audio.samples, ch, k, f * HOP + WINDOW / 2 - HOP, buf.AsSpan(WINDOW - HOP));
            }
            double energy = 0;
            for (int i = 0; i < WINDOW; i++)
            {
                float x = buf[i] * window[i];
                frame[i] = x;
                energy += x * x;
            }
            rms[f] = (float)Math.Sqrt(energy / wsum2);
            fft.MagnitudeSpectrum(frame, mag);
            float sum = 0, low = 0, mb = 0;
            for (int b = 1; b < bins; b++)
            {
                float l = MathF.Log(1 + LOG_GAMMA * norm * mag[b]);
                cur[b] = l;
                float d = l - prev[b];
                if (d > 0)
                {
                    sum += d;
                    if (b <= bassTo) low += d;
                    else if (b >= midFrom && b <= midTo) mb += d;
                }
            }
            flux[f] = f == 0 ? 0 : sum;
            bass[f] = f == 0 ? 0 : low;
            midBand[f] = f == 0 ? 0 : mb;
            int c0 = f / BLOCK * 12;
            for (int b = pcFrom; b <= pcTo; b++) chroma[c0 + pitchClass[b]] += mag[b];
            (prev, cur) = (cur, prev);
        }
    }

    /// <summary>
    /// Frame loudness where 1.0 is the line between quiet and music: 30 dB under the song's median
    /// level, but never above −45 dBFS, so a loud master keeps its soft passages.
    /// </summary>
    public static float[] Loudness(float[] rms)
    {
        var sorted = (float[])rms.Clone();
        Array.Sort(sorted);
        double median = sorted.Length > 0 ? sorted[sorted.Length / 2] : 0;
        double medianDb = 20 * Math.Log10(Math.Max(median, 1e-9));
        double refDb = Math.Min(-45, medianDb - 30);
        float scale = (float)Math.Pow(10, -refDb / 20);
        var m = new float[rms.Length];
        for (int i = 0; i < m.Length; i++) m[i] = rms[i] * scale;
        return m;
    }

    /// <summary>The flux less its local mean, clipped at zero and scaled to unit deviation.</summary>
    private static float[] Normalise(float[] flux)
    {
        int n = flux.Length, half = 16;
        var env = new float[n];
        double run = 0;
        int lo = 0, hi = -1;
        for (int i = 0; i < n; i++)
        {
            while (hi < Math.Min(n - 1, i + half)) run += flux[++hi];
            while (lo < i - half) run -= flux[lo++];
            float mean = (float)(run / (hi - lo + 1));
            env[i] = Math.Max(0, flux[i] - mean);
        }
        double s = 0, s2 = 0;
        foreach (var v in env) { s += v; s2 += v * v; }
        double sd = n > 1 ? Math.Sqrt(Math.Max(0, s2 / n - (s / n) * (s / n))) : 0;
        if (sd > 1e-9) for (int i = 0; i < n; i++) env[i] = (float)(env[i] / sd);
        return env;
    }

    /// <summary>Local maxima (±3 frames) that stand above the mean of the last 0.4 s by a margin, at least 3 frames apart.</summary>
    private static List<int> PickOnsets(float[] env, float[] loudness)
    {
        var onsets = new List<int>();
        int last = -100;
        for (int i = 1; i < env.Length - 1; i++)
        {
            float v = env[i];
            if (v < 0.5f || loudness[i] < 1f) continue;
            bool peak = true;
            for (int j = Math.Max(0, i - 3); j <= Math.Min(env.Length - 1, i + 3) && peak; j++)
                if (env[j] > v || env[j] == v && j < i) peak = false;
            if (!peak) continue;
            float mean = 0; int c = 0;
            for (int j = Math.Max(0, i - 16); j <= Math.Min(env.Length - 1, i + 4); j++) { mean += env[j]; c++; }
            mean /= c;
            if (v < mean + 0.4f || i - last < 3) continue;
            onsets.Add(i);
            last = i;
        }
        return onsets;
    }

    // ---- the sounding span ----

    /// <summary>
    /// First and last frame of the music: the loudness frames above the quiet line, ignoring
    /// isolated clicks (a run of at least a quarter second counts). Empty (to &lt; from) in silence.
    /// </summary>
    private static (int from, int to) SoundingSpan(float[] loudness, float frameLength)
    {
        int run = Math.Max(1, (int)(0.25 / frameLength));
        int from = -1, to = -2, streak = 0;
        for (int i = 0; i < loudness.Length; i++)
        {
            streak = loudness[i] >= 1f ? streak + 1 : 0;
            if (streak == run) { from = i - run + 1; break; }
        }
        if (from < 0) return (0, -1);
        streak = 0;
        for (int i = loudness.Length - 1; i >= 0; i--)
        {
            streak = loudness[i] >= 1f ? streak + 1 : 0;
            if (streak == run) { to = i + run - 1; break; }
        }
        return (from, to);
    }

    // ---- tempo over time ----

    private const double MIN_BPM = 40;
    /// <summary>The preferred tempo and how broadly (octaves): the middle of the game music it was measured on.</summary>
    private const double PRIOR_BPM = 150, PRIOR_OCTAVES = 1.0;
    /// <summary>The tempo path may wander this far (a factor either way) from the song's pick.</summary>
    private const double PATH_SPAN = 1.7;
    /// <summary>Weight of a tempogram row, cost of a move by s states (MOVE·s²) and of a jump anywhere.</summary>
    private const double OBS = 2, MOVE = 0.08, JUMP = 12;
    /// <summary>Penalty on a beat gap's squared log distance from the local period.</summary>
    private const double TIGHTNESS = 400;
    /// <summary>No level is taken faster than this.</summary>
    private const double MAX_BPM = 218;
    /// <summary>A level this fast is checked for being twice the beat.</summary>
    private const double HALVE_FROM_BPM = 140;
    /// <summary>
    /// Chord changes recurring every two beats this much more clearly than every four mean the
    /// beats are half notes (<see cref="CHORDS_MIN"/>: and they recur clearly at all); below
    /// <see cref="CHORDS_VETO"/> the changes hold to four beats and the drums alone do not double.
    /// </summary>
    private const double CHORDS_DOUBLE = 1.1, CHORDS_MIN = 1.8, CHORDS_VETO = 0.8;
    /// <summary>
    /// Halving needs the chord changes to recur every eight beats this much more clearly than every
    /// four; at <see cref="CHORDS_HALVE_CLEAR"/> the drums need show a weaker stress.
    /// </summary>
    private const double CHORDS_HALVE = 1.1, CHORDS_HALVE_CLEAR = 1.4;
    /// <summary>
    /// Kick and snare alternating this clearly half a beat on, with less than
    /// <see cref="BACKBEAT_NONE"/> of stress at the beats, move the beats there.
    /// </summary>
    private const double BACKBEAT_MIN = 0.28, BACKBEAT_NONE = 0.3;

    private static double LagOf(double bpm, float frameLength) => 60.0 / (bpm * frameLength);

    /// <summary>Log-spaced beat periods (frames) of the state space, 1.5 % apart.</summary>
    private static double[] PeriodStates(double fromBpm, double toBpm, float frameLength)
    {
        var list = new List<double>();
        for (double bpm = toBpm; bpm >= fromBpm; bpm /= 1.015) list.Add(LagOf(bpm, frameLength));
        return list.ToArray();
    }

    /// <summary>The envelope's autocorrelation less its mean, up to four periods of 50 bpm.</summary>
    private static float[] GlobalAutocorrelation(float[] env, float frameLength)
    {
        int len = env.Length;
        int maxLag = Math.Min((int)Math.Ceiling(4 * LagOf(50, frameLength)) + 3, Math.Max(2, len - 1));
        var ac = new float[maxLag + 1];
        double mean = 0;
        for (int i = 0; i < len; i++) mean += env[i];
        mean /= Math.Max(1, len);
        var x = new float[len];
        for (int i = 0; i < len; i++) x[i] = (float)(env[i] - mean);
        for (int lag = 0; lag < ac.Length; lag++)
        {
            double s = 0;
            for (int i = lag; i < len; i++) s += x[i] * x[i - lag];
            ac[lag] = (float)Math.Max(0, s);
        }
        return ac;
    }

    private static float At(float[] ac, double lag)
    {
        if (lag < 0 || lag >= ac.Length - 1) return 0;
        int i = (int)lag;
        double t = lag - i;
        return (float)(ac[i] * (1 - t) + ac[i + 1] * t);
    }

    /// <summary>Autocorrelation near a lag, the best of ±1 frame.</summary>
    private static float Near(float[] ac, double lag) => Math.Max(At(ac, lag), Math.Max(At(ac, lag - 1), At(ac, lag + 1)));

    /// <summary>Strength of a beat period: the autocorrelation at its first four multiples.</summary>
    private static double Comb(float[] ac, double L)
    {
        double c = 0;
        for (int m = 1; m <= 4; m++) c += Near(ac, m * L) / Math.Sqrt(m);
        return c;
    }

    /// <summary>The strongest beat period (50–220 bpm) of the whole song, with the tempo preference.</summary>
    private static double PickPeriod(float[] ac, float frameLength)
    {
        double minLag = LagOf(220, frameLength), maxLag = LagOf(50, frameLength);
        if (ac.Length < minLag + 2) return LagOf(120, frameLength);
        double best = LagOf(120, frameLength), bestScore = double.MinValue;
        for (double L = minLag; L <= maxLag; L += 0.1)
        {
            double oct = Math.Log2(60 / (L * frameLength) / PRIOR_BPM) / PRIOR_OCTAVES;
            double score = Comb(ac, L) * Math.Exp(-0.5 * oct * oct);
            if (score > bestScore) { bestScore = score; best = L; }
        }
        return best;
    }

    /// <summary>
    /// The tempogram: for windows of <paramref name="win"/> frames every <paramref name="hop"/>,
    /// the envelope's autocorrelation (less the window's mean) combed at each period state over
    /// four multiples. Each row is scaled to its best state, so loud and quiet passages weigh alike.
    /// </summary>
    private static float[][] Tempogram(float[] env, double[] periods, int win, int hop, out int rows)
    {
        int n = env.Length;
        int maxLag = (int)Math.Ceiling(4 * periods[^1]) + 2;
        rows = Math.Max(1, (n + hop - 1) / hop);
        var tg = new float[rows][];
        var ac = new float[maxLag + 1];
        var x = new float[win];
        for (int r = 0; r < rows; r++)
        {
            int mid = r * hop, from = Math.Clamp(mid - win / 2, 0, Math.Max(0, n - win)), to = Math.Min(n, from + win);
            int len = to - from;
            double mean = 0;
            for (int i = from; i < to; i++) mean += env[i];
            mean /= Math.Max(1, len);
            for (int i = 0; i < len; i++) x[i] = (float)(env[from + i] - mean);
            for (int lag = 0; lag <= maxLag; lag++)
            {
                double s = 0;
                for (int i = lag; i < len; i++) s += x[i] * x[i - lag];
                ac[lag] = (float)Math.Max(0, s / Math.Max(1, len - lag));
            }
            var row = new float[periods.Length];
            float best = 0;
            for (int j = 0; j < periods.Length; j++)
            {
                float s = 0;
                for (int m = 1; m <= 4; m++)
                {
                    double l = m * periods[j];
                    s += Math.Max(At(ac, l), Math.Max(At(ac, l - 0.5), At(ac, l + 0.5)));
                }
                row[j] = s;
                best = Math.Max(best, s);
            }
            if (best > 0) for (int j = 0; j < row.Length; j++) row[j] /= best;
            tg[r] = row;
        }
        return tg;
    }

    /// <summary>
    /// The best path of period states through the tempogram (Viterbi): each row scores the log of
    /// its comb, with a preference for the middle of the range (the song's pick); a move between
    /// neighbouring states costs in proportion to its square, a jump to any state a fixed price.
    /// </summary>
    private static int[] TempoPath(float[][] tg, double[] periods)
    {
        int rows = tg.Length, S = periods.Length;
        var prior = new double[S];
        for (int j = 0; j < S; j++)
        {
            double oct = Math.Log2(periods[j] / periods[S / 2]);
            prior[j] = -0.5 * oct * oct;
        }
        var score = new double[S];
        var next = new double[S];
        var back = new int[rows, S];
        for (int j = 0; j < S; j++) score[j] = OBS * Math.Log(tg[0][j] + 0.05) + prior[j];
        for (int r = 1; r < rows; r++)
        {
            int bestJ = 0;
            for (int j = 1; j < S; j++) if (score[j] > score[bestJ]) bestJ = j;
            for (int j = 0; j < S; j++)
            {
                double best = score[bestJ] - JUMP; int arg = bestJ;
                for (int d = -6; d <= 6; d++)
                {
                    int i = j + d;
                    if (i < 0 || i >= S) continue;
                    double s = score[i] - MOVE * d * d;
                    if (s > best) { best = s; arg = i; }
                }
                next[j] = best + OBS * Math.Log(tg[r][j] + 0.05) + prior[j];
                back[r, j] = arg;
            }
            (score, next) = (next, score);
        }
        var path = new int[rows];
        int e = 0;
        for (int j = 1; j < S; j++) if (score[j] > score[e]) e = j;
        for (int r = rows - 1; r >= 0; r--) { path[r] = e; e = back[r, e]; }
        return path;
    }

    // ---- beats ----

    /// <summary>
    /// Beat frames within the sounding span: the tempo path, the metrical level and the phase, as
    /// the class summary describes.
    /// </summary>
    private static List<int> TrackBeats(float[] env, float[] low, float[] snare, float[] chroma, float[] loudness, float frameLength, out float period)
    {
        int n = env.Length;
        var (from, to) = SoundingSpan(loudness, frameLength);
        var ac = GlobalAutocorrelation(env, frameLength);
        double pick = PickPeriod(ac, frameLength), pickBpm = 60 / (pick * frameLength);

        var periods = PeriodStates(pickBpm / PATH_SPAN, pickBpm * PATH_SPAN, frameLength);
        int hop = Math.Max(1, (int)Math.Round(0.5 / frameLength)), win = (int)(8 / frameLength);
        var tg = Tempogram(env, periods, Math.Min(win, n), hop, out int rows);
        var path = TempoPath(tg, periods);
        var local = new double[n];
        for (int t = 0; t < n; t++)
        {
            double pos = t / (double)hop;
            int r0 = Math.Min(rows - 1, (int)pos), r1 = Math.Min(rows - 1, r0 + 1);
            double w = pos - r0;
            local[t] = Math.Exp((1 - w) * Math.Log(periods[path[r0]]) + w * Math.Log(periods[path[r1]]));
        }
        period = (float)Median(local);
        if (to - from < 2 * period) return new List<int>();

        double Bpm() => 60 / (Median(local) * frameLength);
        void Scale(double f) { for (int t = 0; t < n; t++) local[t] *= f; }

        // Three-unit groups: when the autocorrelation is as strong at two or four thirds of the
        // period as at the period (3+3+2 grooves, dotted figures), the beat is two or four of the
        // units the pick locked on, whichever is stronger (not below 70 bpm).
        {
            double P = Median(local), best = 1, bestScore = 0;
            foreach (double r in new[] { 2 / 3.0, 4 / 3.0 })
            {
                double Q = P * r, bpm = 60 / (Q * frameLength);
                double comb = Comb(ac, Q) / Math.Max(1e-9, Comb(ac, P)), one = Near(ac, Q) / Math.Max(1e-9, Near(ac, P));
                if (comb >= 0.85 && one >= 0.6 && bpm >= 70 && bpm <= MAX_BPM && comb > bestScore) { best = r; bestScore = comb; }
            }
            if (best != 1) Scale(best);
        }
        var beats = Dp(env, local, from, to);

        // Twice as fast, on evidence at that level: kick and snare alternating on its beats, or a
        // kick on every one of them with the snare on every second (four on the floor), unless the
        // chords change every four beats here; or the chords changing every two beats here.
        if (Bpm() * 2 <= MAX_BPM)
        {
            var half = local.Select(v => v / 2).ToArray();
            var fast = Dp(env, half, from, to);
            double kicks = Accent(fast, low, out int kickOn), snares = Accent(fast, snare, out int snareOn);
            bool kickSnare = kickOn != snareOn && kicks + snares >= 0.5;
            bool floor = kicks <= 0.1 && snares >= 0.25;
            var changes = BeatNovelty(beats, chroma);
            double c2 = ChangeContrast(changes, 2), chords = c2 / Math.Max(1e-6, ChangeContrast(changes, 4));
            if (chords >= CHORDS_DOUBLE && c2 >= CHORDS_MIN || (kickSnare || floor) && chords > CHORDS_VETO) { local = half; beats = fast; }
        }
        // Half as fast, on evidence at this level: at a fast tempo, every second beat accented in
        // the bass and the snare band alike (the weak ones are off-beat eighths), and the chords
        // changing every eight beats rather than four (the drums may show less when the chords show
        // it clearly). The beats kept are the stressed ones: the off-beat eighths are the weak half.
        else if (Bpm() >= HALVE_FROM_BPM)
        {
            double kicks = Accent(beats, low, out int kickOn), snares = Accent(beats, snare, out int snareOn);
            var changes = BeatNovelty(beats, chroma);
            double bars = ChangeContrast(changes, 8) / Math.Max(1e-6, ChangeContrast(changes, 4));
            bool drums = kicks >= 0.2 && snares >= 0.2 && kicks + snares >= 0.62 && bars >= CHORDS_HALVE
                || kicks >= 0.15 && snares >= 0.3 && kicks + snares >= 0.5 && bars >= CHORDS_HALVE_CLEAR;
            if (kickOn == snareOn && drums)
            {
                Scale(2);
                beats = beats.Where((_, i) => i % 2 == kickOn).ToList();
            }
        }

        // Phase. Beats on the off-beat for the whole piece, with the bass notes or the chord
        // changes between them, move by half a beat. Under swing a beat is followed by its swung
        // eighth two thirds on: onsets a third on and none at two thirds mean the beats sit on the
        // swung eighths, and move a third on.
        {
            double e0 = AtShift(beats, env, 0), eHalf = AtShift(beats, env, 0.5);
            double l0 = AtShift(beats, low, 0), lHalf = AtShift(beats, low, 0.5);
            double n0 = Novelty(beats, chroma, 0), nHalf = Novelty(beats, chroma, 0.5);
            double evidence = Math.Log((lHalf + 1e-3) / (l0 + 1e-3)) + 2 * Math.Log((nHalf + 1e-4) / (n0 + 1e-4));
            double eThird = AtShift(beats, env, 1 / 3.0), eTwoThirds = AtShift(beats, env, 2 / 3.0);
            double lThird = AtShift(beats, low, 1 / 3.0);
            // Backbeat: kick and snare alternating on the beats half a beat on, and neither stressing
            // every second beat here, puts the beats on the off-beat whatever the bass and chords say.
            var halfway = Shifted(beats, env, 0.5, to);
            Backbeat(beats, low, snare, out double stressHere);
            bool backbeat = stressHere < BACKBEAT_NONE && Backbeat(halfway, low, snare, out _) >= BACKBEAT_MIN;
            if (eHalf >= 0.6 * e0 && (evidence > 0.3 || backbeat))
                beats = halfway;
            else if (eThird >= 0.6 * e0 && eTwoThirds < 0.3 * eThird && lThird >= 0.5 * l0)
                beats = Shifted(beats, env, 1 / 3.0, to);
        }
        period = (float)Median(local);
        return OnTime(beats, env, n);
    }

    /// <summary>Frames an envelope peak comes before the attack that makes it (see <see cref="OnTime"/>).</summary>
    private const double ONSET_LEAD = 0.4;

    /// <summary>
    /// Each beat at the time of its attack. A log-compressed flux rises as soon as an attack enters
    /// the leading edge of the window, so its peak comes before the attack (by 15 ms, two thirds
    /// of a frame, on a plain kick; less under softer attacks). The peak is placed between frames
    /// by a parabola through its neighbours, moved on by <see cref="ONSET_LEAD"/> and rounded.
    /// </summary>
    private static List<int> OnTime(List<int> beats, float[] env, int n)
    {
        var o = new List<int>(beats.Count);
        foreach (int b in beats)
        {
            double off = 0;
            if (b > 0 && b + 1 < env.Length)
            {
                double y0 = env[b - 1], y1 = env[b], y2 = env[b + 1], d = y0 - 2 * y1 + y2;
                if (d < 0) off = Math.Clamp(0.5 * (y0 - y2) / d, -0.5, 0.5);
            }
            int t = Math.Min(n - 1, (int)Math.Round(b + off + ONSET_LEAD));
            if (o.Count == 0 || t > o[^1]) o.Add(t);
        }
        return o;
    }

    /// <summary>
    /// How clearly every second beat is stressed in an envelope: 1 − (the weaker half's mean over
    /// the stronger's), 0 when both halves are alike; <paramref name="strong"/> is the stressed half.
    /// </summary>
    private static double Accent(List<int> beats, float[] e, out int strong)
    {
        Span<double> sum = stackalloc double[2];
        sum.Clear();
        for (int i = 0; i < beats.Count; i++) sum[i % 2] += Peak(e, beats[i]);
        strong = sum[1] > sum[0] ? 1 : 0;
        return sum[strong] > 0 ? 1 - sum[1 - strong] / sum[strong] : 0;
    }

    /// <summary>The envelope's highest value within a frame of <paramref name="at"/>.</summary>
    private static float Peak(float[] e, int at)
    {
        float best = 0;
        for (int d = -1; d <= 1; d++) { int j = at + d; if (j >= 0 && j < e.Length) best = Math.Max(best, e[j]); }
        return best;
    }

    /// <summary>
    /// How clearly kick and snare alternate on the beats: the weaker of the two stresses when they
    /// fall on opposite halves, else 0; <paramref name="drums"/> is the two stresses together.
    /// </summary>
    private static double Backbeat(List<int> beats, float[] low, float[] snare, out double drums)
    {
        double k = Accent(beats, low, out int kickOn), s = Accent(beats, snare, out int snareOn);
        drums = k + s;
        return kickOn != snareOn ? Math.Min(k, s) : 0;
    }

    /// <summary>Mean envelope at the beats moved on by a share of the gap to the next.</summary>
    private static double AtShift(List<int> beats, float[] e, double share)
    {
        double s = 0;
        for (int i = 0; i + 1 < beats.Count; i++) s += Peak(e, (int)Math.Round(beats[i] + share * (beats[i + 1] - beats[i])));
        return s / Math.Max(1, beats.Count - 1);
    }

    /// <summary>
    /// Mean change of pitch-class profile across the beats moved on by a share of the gap: the
    /// profile of the half gap before against the half gap after.
    /// </summary>
    private static double Novelty(List<int> beats, float[] chroma, double share)
    {
        int blocks = chroma.Length / 12;
        double total = 0; int n = 0;
        Span<double> a = stackalloc double[12], b = stackalloc double[12];
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            double gap = beats[i + 1] - beats[i];
            int at = (int)Math.Round((beats[i] + share * gap) / BLOCK), w = Math.Max(1, (int)Math.Round(gap / 2 / BLOCK));
            if (at - w < 0 || at + w > blocks) continue;
            a.Clear(); b.Clear();
            for (int j = at - w; j < at; j++) for (int q = 0; q < 12; q++) a[q] += chroma[j * 12 + q];
            for (int j = at; j < at + w; j++) for (int q = 0; q < 12; q++) b[q] += chroma[j * 12 + q];
            double dot = 0, na = 0, nb = 0;
            for (int q = 0; q < 12; q++) { dot += a[q] * b[q]; na += a[q] * a[q]; nb += b[q] * b[q]; }
            if (na > 0 && nb > 0) { total += 1 - dot / Math.Sqrt(na * nb); n++; }
        }
        return n > 0 ? total / n : 0;
    }

    /// <summary>
    /// Chord change at each beat: the pitch-class profile of the gap before against the gap after.
    /// </summary>
    private static double[] BeatNovelty(List<int> beats, float[] chroma)
    {
        int blocks = chroma.Length / 12;
        var nov = new double[beats.Count];
        Span<double> a = stackalloc double[12], b = stackalloc double[12];
        for (int i = 1; i + 1 < beats.Count; i++)
        {
            int p = beats[i - 1] / BLOCK, at = beats[i] / BLOCK, q = beats[i + 1] / BLOCK;
            if (q > blocks || at - p < 1 || q - at < 1) continue;
            a.Clear(); b.Clear();
            for (int j = p; j < at; j++) for (int c = 0; c < 12; c++) a[c] += chroma[j * 12 + c];
            for (int j = at; j < q; j++) for (int c = 0; c < 12; c++) b[c] += chroma[j * 12 + c];
            double dot = 0, na = 0, nb = 0;
            for (int c = 0; c < 12; c++) { dot += a[c] * b[c]; na += a[c] * a[c]; nb += b[c] * b[c]; }
            if (na > 0 && nb > 0) nov[i] = 1 - dot / Math.Sqrt(na * nb);
        }
        return nov;
    }

    /// <summary>
    /// How strongly the chord changes recur every <paramref name="p"/> beats: at the best phase,
    /// the mean change on those beats over the mean change on all the others.
    /// </summary>
    private static double ChangeContrast(double[] nov, int p)
    {
        double best = 0;
        for (int ph = 0; ph < p; ph++)
        {
            double on = 0, off = 0; int nOn = 0, nOff = 0;
            for (int i = 1; i + 1 < nov.Length; i++)
                if (i % p == ph) { on += nov[i]; nOn++; } else { off += nov[i]; nOff++; }
            if (nOn == 0 || nOff == 0) continue;
            best = Math.Max(best, (on / nOn) / Math.Max(1e-6, off / nOff));
        }
        return best;
    }

    /// <summary>The beats moved on by a share of each gap, each settled on the envelope's peak within a frame; none past <paramref name="last"/>.</summary>
    internal static List<int> Shifted(List<int> beats, float[] env, double share, int last)
    {
        // One beat has no gap to move by (a hostile or nearly silent file can leave just one).
        if (beats.Count < 2) return new List<int>(beats);
        var o = new List<int>(beats.Count);
        for (int i = 0; i < beats.Count; i++)
        {
            double gap = i + 1 < beats.Count ? beats[i + 1] - beats[i] : beats[i] - beats[i - 1];
            int at = Math.Min(env.Length - 1, (int)Math.Round(beats[i] + share * gap)), best = at;
            for (int d = -1; d <= 1; d++)
            {
                int j = at + d;
                if (j >= 0 && j < env.Length && env[j] > env[best]) best = j;
            }
            if (best <= last && (o.Count == 0 || best > o[^1])) o.Add(best);
        }
        return o;
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length > 0 ? s[s.Length / 2] : 0;
    }

    /// <summary>
    /// Beats by dynamic programming over the envelope within the sounding span: each frame's score
    /// is its envelope plus the best score one local period back (0.5–2 periods, penalised by the
    /// squared log of how far the gap is from the period); the beats are the path back from the
    /// best score in the last period.
    /// </summary>
    private static List<int> Dp(float[] env, double[] local, int from, int to)
    {
        var beats = new List<int>();
        int n = to - from + 1;
        if (n < 2) return beats;
        var score = new double[n];
        var back = new int[n];
        for (int t = 0; t < n; t++)
        {
            double p = local[from + t];
            int lo = t - (int)Math.Round(2 * p), hi = t - (int)Math.Round(p / 2);
            double best = 0; int arg = -1;
            for (int tau = Math.Max(0, lo); tau <= hi; tau++)
            {
                double r = Math.Log((t - tau) / p);
                double s = score[tau] - TIGHTNESS * r * r;
                if (arg < 0 || s > best) { best = s; arg = tau; }
            }
            score[t] = env[from + t] + (arg >= 0 ? Math.Max(0, best) : 0);
            back[t] = arg >= 0 && best > 0 ? arg : -1;
        }
        int end = n - 1;
        double endBest = double.MinValue;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(local[to])); t < n; t++)
            if (score[t] > endBest) { endBest = score[t]; end = t; }
        for (int t = end; t >= 0; t = back[t])
        {
            beats.Add(from + t);
            if (back[t] < 0) break;
        }
        beats.Reverse();
        return beats;
    }
}
