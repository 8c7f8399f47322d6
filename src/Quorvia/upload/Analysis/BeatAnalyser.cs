namespace Quorvia.Upload.Analysis;

/// <summary>
/// Beats, onsets and loudness of a decoded song.
///
/// The method, stage by stage, and why each stage is there:
/// <list type="number">
/// <item><b>Mono at about 11 kHz.</b> Beats live below a few kHz; a quarter of the samples is a
/// quarter of the work. The song player's decoder already hands over this mix, so no second
/// full-size copy of the song is ever held; other callers' audio is mixed a hop at a time.</item>
/// <item><b>Spectra</b> (NWaves' real FFT, 1024-sample Hann frames, hop 256, each frame centred on
/// its time). From each: the RMS level, the log-compressed spectral flux over the whole band and
/// over the bass band alone (below 200 Hz: kick drums and bass notes, which mark the beat more
/// than anything above), and a pitch-class profile per block of frames.</item>
/// <item><b>Onset envelopes.</b> Each flux less its local mean, clipped at zero, at unit deviation.
/// A flux difference belongs between two frame centres, so the envelope is moved half a hop
/// later; without it every beat lands early.</item>
/// <item><b>The sounding span</b> from the loudness frames: no beat before the music starts or
/// after it has died away (a fade's tail is not music to tap to).</item>
/// <item><b>Tempo over time.</b> A tempogram (the comb of the envelope's autocorrelation in 8 s
/// windows every half second) scored over a log-spaced state space of beat periods, and the best
/// path through it by a Viterbi search: small tempo moves are cheap, jumps between sections cost
/// a fixed price. So a piece with sections at different tempi is followed section by section
/// instead of held near one global tempo.</item>
/// <item><b>Beats along the path</b> by dynamic programming over the beat salience (the whole-band
/// envelope plus the bass envelope): each beat is the best-scoring frame about one local period
/// after the last. Phase is whatever the salience says, so it may sit at any fraction of the
/// period (thirds under swing as much as halves).</item>
/// <item><b>Metrical level.</b> The path is tracked at the fastest plausible level first, and a
/// slower level is taken only on evidence from that other level: when every second (or third)
/// tracked beat is clearly weaker than the ones between, the beat is twice (or three times) as
/// long, with its phase on the strong ones. The comparison counts the bass envelope double, as
/// beats carry the kick and bass notes and the off-beats the chords and hats. A 3+3+2 groove is
/// checked for at the end.</item>
/// <item><b>Phase check.</b> Beats are shifted by a third, a half and two thirds of a period and
/// kept where the bass and whole-band onsets are strongest; a section that slid onto the off-beat
/// comes back, section by section.</item>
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

        var low = Normalise(bass);
        var beats = TrackBeats(env, low, Normalise(mid), chroma, result.magnitudes, frameLength, out float period);
        for (int i = 0; i < beats.Count; i++)
        {
            float len = i + 1 < beats.Count ? beats[i + 1] - beats[i]
                : beats.Count > 1 ? (beats[^1] - beats[0]) / (float)(beats.Count - 1) : period;
            result.beats[beats[i]] = new BeatInfo { index = beats[i], length = len, bpm = 60f / (len * frameLength) };
        }
        result.bpm = beats.Count > 1
            ? 60f * (beats.Count - 1) / ((beats[^1] - beats[0]) * frameLength)
            : 60f / (period * frameLength);
        GC.KeepAlive(chroma);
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

    /// <summary>
    /// The envelope half a frame later. The flux of frame f is the change from the frame centred
    /// half a hop earlier, and log compression lets an attack show while it is still at the
    /// window's edge: both put the peak before the attack. Frame f takes the mean of f − 1 and f.
    /// </summary>
    private static float[] HalfHopLater(float[] env)
    {
        var o = new float[env.Length];
        for (int i = 0; i < env.Length; i++) o[i] = 0.5f * (env[i] + (i > 0 ? env[i - 1] : 0));
        return o;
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

    private const double MIN_BPM = 40, MAX_BPM = 250;
    private static readonly double PRIOR_BPM = Env("LK_PB", 150), PRIOR_OCTAVES = Env("LK_PO", 1.0), OBS = Env("LK_OBS", 2), MOVE = Env("LK_MOVE", 0.08), JUMP = Env("LK_JUMP", 12);
    private static double Env(string n, double d) => double.TryParse(Environment.GetEnvironmentVariable(n), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : d;
    /// <summary>The fastest level the tracker starts from, and the slowest it may slow to.</summary>
    private const double FAST_MIN_BPM = 100, FAST_MAX_BPM = 240;
    private static double LagOf(double bpm, float frameLength) => 60.0 / (bpm * frameLength);

    /// <summary>Log-spaced beat periods (frames) of the state space, 1.5 % apart.</summary>
    private static double[] PeriodStates(double fromBpm, double toBpm, float frameLength)
    {
        var list = new List<double>();
        for (double bpm = toBpm; bpm >= fromBpm; bpm /= 1.015) list.Add(LagOf(bpm, frameLength));
        return list.ToArray();
    }

    private static readonly double SPAN = Env("LK_SPAN", 1.7), PICK_OCTAVES = Env("LK_PKO", 1.0);
    private static readonly float LOW_W = (float)Env("LK_LOW", 0);

    /// <summary>The envelope's autocorrelation less its mean, up to four periods of the slowest tempo.</summary>
    private static float[] GlobalAutocorrelation(float[] env, float frameLength)
    {
        int maxLag = Math.Min((int)Math.Ceiling(4 * LagOf(50, frameLength)) + 3, Math.Max(2, env.Length - 1));
        var ac = new float[maxLag + 1];
        int len = env.Length;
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

    private static readonly double TIGHT = Env("LK_TIGHT", 400);
    private static readonly double TRI_MIN_BPM = Env("LK_TRIMIN", 70);
    private static readonly double TRI_COMB = Env("LK_TRIC", 0.85), TRI_ONE = Env("LK_TRIO", 0.6);

    private static double Comb4(float[] ac, double L)
    {
        double c = 0;
        for (int m = 1; m <= 4; m++) c += Near(ac, m * L) / Math.Sqrt(m);
        return c;
    }

    /// <summary>Autocorrelation near a lag, the best of ±1 frame.</summary>
    private static float Near(float[] ac, double lag) => Math.Max(At(ac, lag), Math.Max(At(ac, lag - 1), At(ac, lag + 1)));

    /// <summary>The strongest beat period (50–220 bpm) by the comb of four multiples, with a broad preference for 120 bpm.</summary>
    private static double PickPeriod(float[] ac, float frameLength)
    {
        double minLag = LagOf(220, frameLength), maxLag = LagOf(50, frameLength);
        if (ac.Length < minLag + 2) return LagOf(120, frameLength);
        double best = LagOf(120, frameLength), bestScore = double.MinValue;
        for (double L = minLag; L <= maxLag; L += 0.1)
        {
            double bpm = 60 / (L * frameLength);
            double oct = Math.Log2(bpm / PRIOR_BPM) / PICK_OCTAVES;
            float c = 0;
            for (int m = 1; m <= 4; m++) c += Near(ac, m * L) / MathF.Sqrt(m);
            double score = c * Math.Exp(-0.5 * oct * oct);
            if (score > bestScore) { bestScore = score; best = L; }
        }
        return best;
    }

    private static float At(float[] ac, double lag)
    {
        if (lag < 0 || lag >= ac.Length - 1) return 0;
        int i = (int)lag;
        double t = lag - i;
        return (float)(ac[i] * (1 - t) + ac[i + 1] * t);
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
                double P = periods[j];
                float s = 0;
                for (int m = 1; m <= 4; m++)
                {
                    double l = m * P;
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
    /// The best path of period states through the tempogram: each row's score is the log of its
    /// comb (with a broad preference for the middle of the range), a move between neighbouring
    /// states costs in proportion to its square, and a jump to any state costs a fixed price.
    /// </summary>
    private static int[] TempoPath(float[][] tg, double[] periods)
    {
        int rows = tg.Length, S = periods.Length;
        var prior = new double[S];
        for (int j = 0; j < S; j++)
        {
            double oct = Math.Log2(periods[j] / periods[periods.Length / 2]) / PRIOR_OCTAVES;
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
    /// Beat frames: the tempo path at the fastest plausible level, beats along it, then the
    /// metrical level and the phase from the beats' own evidence.
    /// </summary>
    private static List<int> TrackBeats(float[] env, float[] low, float[] midEnv, float[] chroma, float[] loudness, float frameLength, out float period)
    {
        int n = env.Length;
        var (from, to) = SoundingSpan(loudness, frameLength);
        var sal = new float[n];
        for (int i = 0; i < n; i++) sal[i] = env[i] + LOW_W * low[i];

        // The level: the strongest comb of the whole song's autocorrelation, with a broad
        // preference for tempi near 120 bpm.
        double P0 = PickPeriod(GlobalAutocorrelation(env, frameLength), frameLength);
        double bpm0 = 60 / (P0 * frameLength);
        var periods = PeriodStates(bpm0 / SPAN, bpm0 * SPAN, frameLength);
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

        // A beat of two or four of the three-unit groups the pick locked on: when the whole song's
        // autocorrelation is as strong at two thirds or four thirds of the period as at the period
        // itself (a 3+3+2 groove, dotted rhythms), the one nearer the preferred tempo is the beat.
        {
            var gac = GlobalAutocorrelation(env, frameLength);
            double P = Median(local), best = 1, bestScore = 0;
            foreach (double r in new[] { 2 / 3.0, 4 / 3.0 })
            {
                double Q = P * r, comb = Comb4(gac, Q) / Math.Max(1e-9, Comb4(gac, P)), one = Near(gac, Q) / Math.Max(1e-9, Near(gac, P));
                double bpmQ = 60 / (Q * frameLength);
                if (comb >= TRI_COMB && one >= TRI_ONE && bpmQ >= TRI_MIN_BPM && bpmQ <= MAX_DOUBLED_BPM && comb > bestScore) { best = r; bestScore = comb; }
            }
            if (best != 1) for (int t = 0; t < n; t++) local[t] *= best;
        }
        var beats = Dp(sal, local, from, to);
        if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null)
        {
            foreach (double f in new[] { 0.5, 1, 2 })
            {
                var l2 = local.Select(v => v * f).ToArray();
                var b2 = Dp(sal, l2, from, to);
                double bpm2 = 60 / (Median(l2) * frameLength);
                ChordChangesByBeat(b2, chroma, out double contrast, out double opposite);
                Console.Error.Write($"| x{f} bpm {bpm2:0.0} low {AltP(b2, low, out int pl):0.00}/{pl} mid {AltP(b2, midEnv, out int pm):0.00}/{pm} ");
            }
        }
        // A faster level, on evidence at that level: kick and snare alternating on its beats.
        {
            var half = local.Select(v => v / 2).ToArray();
            double fastBpm = 60 / (Median(half) * frameLength);
            if (fastBpm <= MAX_DOUBLED_BPM)
            {
                var fast = Dp(sal, half, from, to);
                double ap = KickSnare(fast, low, midEnv);
                double rl = AltP(fast, low, out _), rm = AltP(fast, midEnv, out _);
                if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null) Console.Error.Write($" AP {ap:0.00} rl {rl:0.00} rm {rm:0.00}");
                // Or a kick on every one of them with the snare on every second (four on the floor).
                if (ap >= AP_MIN || rl >= FF_LOW && rm <= FF_MID) { local = half; beats = fast; }
            }
        }
        // A slower level, on evidence at this one: at a fast tempo, every second beat accented in
        // the bass and the snare band alike (the weak ones are the off-beat eighths).
        {
            double bpm = 60 / (Median(local) * frameLength);
            double sp = SameAccent(beats, low, midEnv);
            if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null) Console.Error.Write($" SP {sp:0.00} at {bpm:0.0}");
            if (bpm >= SLOW_FROM_BPM && sp >= SP_MIN)
            {
                local = local.Select(v => v * 2).ToArray();
                var even = beats.Where((_, i) => i % 2 == 0).ToList();
                var odd = beats.Where((_, i) => i % 2 == 1).ToList();
                if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null) Console.Error.Write($" NOVPAR {Novelty(even, chroma, 0):0.000} {Novelty(odd, chroma, 0):0.000} low {AtShift(even, low, 0):0.00} {AtShift(odd, low, 0):0.00}");
                beats = Novelty(even, chroma, 0) >= Novelty(odd, chroma, 0) ? even : odd;
            }
        }
        if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null)
        {
            foreach (double sh in new[] { 0.0, 1 / 3.0, 0.5, 2 / 3.0 })
                Console.Error.Write($" sh{sh:0.00} nov {Novelty(beats, chroma, sh):0.000} env {AtShift(beats, env, sh):0.00} low {AtShift(beats, low, sh):0.00}");
        }
        if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null)
        {
            var gac = GlobalAutocorrelation(env, frameLength);
            double P = Median(local);
            Console.Error.Write($" RATIOS P {60 / (P * frameLength):0.0}");
            foreach (double r in new[] { 4 / 3.0, 2 / 3.0, 3 / 2.0, 3 / 4.0 })
            {
                double Q = P * r;
                Console.Error.Write($" r{r:0.00} one {Near(gac, Q) / Near(gac, P):0.00} four {Near(gac, 4 * Q) / Near(gac, 4 * P):0.00} comb {Comb4(gac, Q) / Comb4(gac, P):0.00}");
            }
        }
        // Phase: beats that sit on the off-beat for the whole piece, where the bass notes or the
        // chord changes fall between them, move by half a beat.
        {
            double e0 = AtShift(beats, env, 0), eh = AtShift(beats, env, 0.5);
            double l0 = AtShift(beats, low, 0), lh = AtShift(beats, low, 0.5);
            double n0 = Novelty(beats, chroma, 0), nh = Novelty(beats, chroma, 0.5);
            double evidence = Math.Log((lh + 1e-3) / (l0 + 1e-3)) + 2 * Math.Log((nh + 1e-4) / (n0 + 1e-4));
            if (eh >= PH_ENV * e0 && evidence > PH_MIN)
                beats = Shifted(beats, env, 0.5, to);
            else
            {
                // Swing: a beat is followed by its swung eighth two thirds on. Onsets a third on
                // and none at two thirds mean the beats sit on the swung eighths.
                double e1 = AtShift(beats, env, 1 / 3.0), e2 = AtShift(beats, env, 2 / 3.0);
                double l1 = AtShift(beats, low, 1 / 3.0);
                if (e1 >= 0.6 * e0 && e2 < 0.3 * e1 && l1 >= 0.5 * l0)
                    beats = Shifted(beats, env, 1 / 3.0, to);
            }
        }
        if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null)
        {
            int first = from;
            while (first < to && env[first] < 1) first++;
            int k = beats.FindIndex(b => b >= first - 2);
            double ph = k >= 1 ? (first - beats[k - 1]) / (double)(beats[k] - beats[k - 1]) : k == 0 && beats.Count > 1 ? 1 - (beats[0] - first) / (double)(beats[1] - beats[0]) : -1;
            var slow = Dp(sal, local.Select(v => v * 2).ToArray(), from, to);
            Console.Error.Write($" APSLOW {KickSnare(slow, low, midEnv):0.00} APHERE {KickSnare(beats, low, midEnv):0.00} bpm {60 / (Median(local) * frameLength):0.0}");
            Console.Error.Write($" FIRST from {from} first {first} beat {(k >= 0 ? beats[k] : -1)} phase {ph:0.00}");
        }
        period = (float)Median(local);
        return beats;
    }

    /// <summary>
    /// Whether the beats are really every second or third beat's subdivision: the salience of the
    /// beats by their place in groups of two (and three), where the bass counts double. Returns the
    /// factor (1, 2 or 3) and the place of the strong beats.
    /// </summary>
    private static int SlowerLevel(List<int> beats, float[] env, float[] low, double bpm, out int phase)
    {
        phase = 0;
        if (beats.Count < 16) return 1;
        double Sal(int b)
        {
            float best = 0;
            for (int d = -1; d <= 1; d++)
            {
                int i = b + d;
                if (i >= 0 && i < env.Length) best = Math.Max(best, env[i] + low[i]);
            }
            return best;
        }
        var s = beats.Select(Sal).ToArray();
        double Ratio(int group, out int strong)
        {
            var sum = new double[group];
            var count = new int[group];
            for (int i = 0; i < s.Length; i++) { sum[i % group] += s[i]; count[i % group]++; }
            strong = 0;
            for (int g = 0; g < group; g++) { sum[g] /= Math.Max(1, count[g]); if (sum[g] > sum[strong]) strong = g; }
            double rest = 0;
            for (int g = 0; g < group; g++) if (g != strong) rest += sum[g];
            rest /= group - 1;
            return sum[strong] > 0 ? rest / sum[strong] : 1;
        }
        double r2 = Ratio(2, out int p2), r3 = Ratio(3, out int p3);
        if (Environment.GetEnvironmentVariable("LK_BEAT_DEBUG") != null) Console.Error.WriteLine($"level bpm {bpm:0.0} r2 {r2:0.000} r3 {r3:0.000}");
        bool two = bpm / 2 >= MIN_BPM && r2 < 0.62, three = bpm / 3 >= MIN_BPM && r3 < 0.5 && r3 < r2;
        if (three) { phase = p3; return 3; }
        if (two) { phase = p2; return 2; }
        return 1;
    }

    /// <summary>Mean of the weaker places over the strongest, for beats in groups of <paramref name="group"/>.</summary>
    private static double Alt(List<int> beats, float[] e, int group)
    {
        var sum = new double[group];
        var count = new int[group];
        for (int i = 0; i < beats.Count; i++)
        {
            float best = 0;
            for (int d = -1; d <= 1; d++) { int j = beats[i] + d; if (j >= 0 && j < e.Length) best = Math.Max(best, e[j]); }
            sum[i % group] += best; count[i % group]++;
        }
        int strong = 0;
        for (int g = 0; g < group; g++) { sum[g] /= Math.Max(1, count[g]); if (sum[g] > sum[strong]) strong = g; }
        double rest = 0;
        for (int g = 0; g < group; g++) if (g != strong) rest += sum[g];
        rest /= group - 1;
        return sum[strong] > 0 ? rest / sum[strong] : 1;
    }

    private static readonly double MAX_DOUBLED_BPM = Env("LK_MAXD", 218), FF_LOW = Env("LK_FFL", 0.9), FF_MID = Env("LK_FFM", 0.75), AP_MIN = Env("LK_AP", 0.5);

    /// <summary>
    /// How clearly the beats alternate kick and snare: the bass onsets strong on one half of the
    /// beats, the snare band's on the other. 0 when both are strong on the same beats.
    /// </summary>
    private static double KickSnare(List<int> beats, float[] low, float[] mid)
    {
        double rl = AltP(beats, low, out int pl), rm = AltP(beats, mid, out int pm);
        return pl == pm ? 0 : (1 - rl) + (1 - rm);
    }

    /// <summary>Mean envelope at the beats moved on by a share of the gap to the next.</summary>
    private static double AtShift(List<int> beats, float[] e, double share)
    {
        double s = 0;
        for (int i = 0; i + 1 < beats.Count; i++) s += Peak(e, (int)Math.Round(beats[i] + share * (beats[i + 1] - beats[i])));
        return s / Math.Max(1, beats.Count - 1);
    }

    /// <summary>Mean change of pitch-class profile across the beats moved on by a share of the gap.</summary>
    private static double Novelty(List<int> beats, float[] chroma, double share)
    {
        int blocks = chroma.Length / 12;
        double total = 0; int n = 0;
        Span<double> a = stackalloc double[12], b = stackalloc double[12];
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            double gap = beats[i + 1] - beats[i];
            double x = beats[i] + share * gap;
            int at = (int)Math.Round(x / BLOCK), w = Math.Max(1, (int)Math.Round(gap / 2 / BLOCK));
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

    private static readonly double PH_ENV = Env("LK_PHE", 0.6), PH_MIN = Env("LK_PHM", 0.3);

    /// <summary>The beats moved on by a share of each gap, each settled on the envelope's peak within a frame.</summary>
    private static List<int> Shifted(List<int> beats, float[] env, double share, int last)
    {
        var o = new List<int>(beats.Count);
        for (int i = 0; i < beats.Count; i++)
        {
            double gap = i + 1 < beats.Count ? beats[i + 1] - beats[i] : beats[i] - beats[i - 1];
            int at = (int)Math.Round(beats[i] + share * gap), best = at;
            for (int d = -1; d <= 1; d++)
            {
                int j = at + d;
                if (j >= 0 && j < env.Length && env[j] > env[best < env.Length ? best : 0]) best = j;
            }
            if (best <= last && (o.Count == 0 || best > o[^1])) o.Add(best);
        }
        return o;
    }

    private static readonly bool PHASE_BY_MID = Env("LK_PMID", 0) > 0;
    private static readonly double SLOW_FROM_BPM = Env("LK_SLOWB", 170), SP_MIN = Env("LK_SP", 0.62);

    /// <summary>How clearly every second beat is accented in both the bass and the snare band; 0 when they disagree.</summary>
    private static double SameAccent(List<int> beats, float[] low, float[] mid)
    {
        double rl = AltP(beats, low, out int pl), rm = AltP(beats, mid, out int pm);
        return pl != pm || rl > 0.8 || rm > 0.8 ? 0 : (1 - rl) + (1 - rm);
    }

    private static double AltP(List<int> beats, float[] e, out int strong)
    {
        var sum = new double[2];
        for (int i = 0; i < beats.Count; i++) sum[i % 2] += Peak(e, beats[i]);
        strong = sum[1] > sum[0] ? 1 : 0;
        return sum[strong] > 0 ? sum[1 - strong] / sum[strong] : 1;
    }

    /// <summary>Mean envelope on the beats over its mean at the midpoints between them.</summary>
    private static double OnRatio(List<int> beats, float[] e, double[] local)
    {
        double on = 0, mid = 0;
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            on += Peak(e, beats[i]);
            mid += Peak(e, (beats[i] + beats[i + 1]) / 2);
        }
        return mid > 0 ? on / mid : 10;
    }

    private static float Peak(float[] e, int at)
    {
        float best = 0;
        for (int d = -1; d <= 1; d++) { int j = at + d; if (j >= 0 && j < e.Length) best = Math.Max(best, e[j]); }
        return best;
    }

    private static bool ChordChangesByBeat(List<int> beats, float[] chroma, out double contrast, out double opposite)
    {
        contrast = 0; opposite = 0;
        if (beats.Count < 18) return false;
        Span<double> sum = stackalloc double[4];
        Span<int> count = stackalloc int[4];
        Span<double> prev = stackalloc double[12], cur = stackalloc double[12];
        sum.Clear(); count.Clear();
        int blocks = chroma.Length / 12;
        double all = 0; int n = 0;
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            cur.Clear();
            int from = Math.Min(blocks, beats[i] / BLOCK), to = Math.Min(blocks, Math.Max(from + 1, beats[i + 1] / BLOCK));
            for (int j = from; j < to; j++) for (int q = 0; q < 12; q++) cur[q] += chroma[j * 12 + q];
            if (i > 0)
            {
                double dot = 0, na = 0, nb = 0;
                for (int q = 0; q < 12; q++) { dot += prev[q] * cur[q]; na += prev[q] * prev[q]; nb += cur[q] * cur[q]; }
                double d = na > 0 && nb > 0 ? 1 - dot / Math.Sqrt(na * nb) : 0;
                sum[i % 4] += d; count[i % 4]++;
                all += d; n++;
            }
            cur.CopyTo(prev);
        }
        int top = 0;
        for (int r = 0; r < 4; r++) { sum[r] /= Math.Max(1, count[r]); if (sum[r] > sum[top]) top = r; }
        if (sum[top] <= 0 || all <= 0) return false;
        contrast = sum[top] / (all / n);
        opposite = sum[(top + 2) % 4] / sum[top];
        return true;
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length > 0 ? s[s.Length / 2] : 0;
    }

    /// <summary>
    /// Beats by dynamic programming over the salience within the sounding span: each frame's score
    /// is its salience plus the best score one local period back (0.5–2 periods, penalised by the
    /// squared log of how far the gap is from the period); the beats are the path back from the
    /// best score in the last period.
    /// </summary>
    private static List<int> Dp(float[] sal, double[] local, int from, int to)
    {
        var beats = new List<int>();
        int n = to - from + 1;
        if (n < 2) return beats;
        double tightness = TIGHT;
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
                double s = score[tau] - tightness * r * r;
                if (arg < 0 || s > best) { best = s; arg = tau; }
            }
            score[t] = sal[from + t] + (arg >= 0 ? Math.Max(0, best) : 0);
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
