namespace Quorvia.Upload.Analysis;

/// <summary>
/// Beats, onsets and loudness of a decoded song. The song is mixed to mono and decimated to about
/// 11 kHz a hop at a time, cut into Hann frames (1024 samples, hop 256, centred on the frame time),
/// and turned into a log-compressed spectral flux and a pitch-class profile per block of frames.
/// Onsets are peaks of the flux above its local mean; the tempo is the comb of the flux's
/// autocorrelation with a broad prior around 120 bpm; a slow pick is weighed against twice its
/// tempo by where the chords change, and 3+3+2 kicks are checked for; beats come from dynamic
/// programming over the flux with a local tempo that may drift. Beside the decoded samples only
/// a few spectra and some numbers per frame are held.
/// </summary>
public static class BeatAnalyser
{
    public const int TARGET_RATE = 11025;
    public const int WINDOW = 1024;
    public const int HOP = 256;
    /// <summary>Frames between an attack and the flux peak that marks it: none with centred frames (checked on a shipped song).</summary>
    public const int ONSET_LAG_FRAMES = 0;
    private const float LOG_GAMMA = 100f;

    /// <summary>Frames per block of the pitch-class profile.</summary>
    private const int BLOCK = 4;

    public static SongAnalysis Analyse(DecodedAudio audio, IProgress<float>? progress = null, CancellationToken ct = default)
    {
        int k = Math.Max(1, (int)Math.Round(audio.sampleRate / (double)TARGET_RATE));
        double rate = audio.sampleRate / (double)k;
        int monoLength = audio.samples.Length / Math.Max(1, audio.channels) / k;
        float frameLength = (float)(HOP / rate);

        int frames = Math.Max(1, (monoLength + HOP - 1) / HOP);
        var flux = new float[frames];
        var rms = new float[frames];
        var chroma = new float[(frames + BLOCK - 1) / BLOCK * 12];
        Spectra(audio, k, rate, flux, rms, chroma, progress, ct);

        var result = new SongAnalysis { frameLength = frameLength };
        result.magnitudes = Loudness(rms);

        var env = Normalise(flux);
        foreach (int o in PickOnsets(env, result.magnitudes)) result.onsets.Add(o);
        ct.ThrowIfCancellationRequested();

        var beats = TrackBeats(env, chroma, frameLength, out float period);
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

    /// <summary>Mono at the analysis rate: the mean of <paramref name="k"/> frames of all channels.</summary>
    public static float[] MixDown(DecodedAudio audio, int k)
    {
        int ch = Math.Max(1, audio.channels);
        var mono = new float[audio.samples.Length / ch / k];
        MixDown(audio.samples, ch, k, 0, mono);
        return mono;
    }

    /// <summary>Mono samples from index <paramref name="from"/> into <paramref name="dest"/>; zero past the end.</summary>
    private static void MixDown(float[] s, int ch, int k, int from, Span<float> dest)
    {
        int n = s.Length / ch / k, stride = k * ch;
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
    /// Per frame: the log spectral flux and the RMS level; per block of frames: the pitch-class
    /// profile (100 Hz–2 kHz). The mono signal is made a hop at a time into a window-long buffer,
    /// so nothing the size of the song is held beside the decoded samples.
    /// </summary>
    private static void Spectra(DecodedAudio audio, int k, double rate, float[] flux, float[] rms, float[] chroma,
        IProgress<float>? progress, CancellationToken ct)
    {
        int frames = flux.Length, ch = Math.Max(1, audio.channels);
        var fft = new RealFft(WINDOW);
        var window = new float[WINDOW];
        double wsum2 = 0;
        for (int i = 0; i < WINDOW; i++)
        {
            window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / WINDOW);
            wsum2 += window[i] * window[i];
        }
        float norm = 4f / WINDOW;   // a full-scale sine peaks near 1
        int bins = WINDOW / 2 + 1;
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
            fft.Magnitudes(frame, mag);
            float sum = 0;
            for (int b = 1; b < bins; b++)
            {
                float l = MathF.Log(1 + LOG_GAMMA * norm * mag[b]);
                cur[b] = l;
                float d = l - prev[b];
                if (d > 0) sum += d;
            }
            flux[f] = f == 0 ? 0 : sum;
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

    // ---- tempo ----

    /// <summary>Autocorrelation of the envelope less its mean over the span, so peaks stand out of a flat floor.</summary>
    private static float[] Autocorrelation(float[] env, int from, int to, int maxLag) =>
        Autocorrelation(env, from, to, new float[maxLag + 1], new float[Math.Max(0, to - from)]);

    /// <summary>The same into <paramref name="ac"/> (lags 0..its length − 1), with <paramref name="x"/> as room for the span.</summary>
    private static float[] Autocorrelation(float[] env, int from, int to, float[] ac, float[] x)
    {
        int len = Math.Max(0, to - from);
        double mean = 0;
        for (int i = from; i < to; i++) mean += env[i];
        mean /= Math.Max(1, len);
        for (int i = 0; i < len; i++) x[i] = (float)(env[from + i] - mean);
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
    private static float Comb(float[] ac, double period)
    {
        float s = 0;
        for (int m = 1; m <= 4; m++) s += Near(ac, m * period) / MathF.Sqrt(m);
        return s;
    }

    /// <summary>The envelope's autocorrelation up to four periods of the slowest tempo.</summary>
    private static float[] TempoAutocorrelation(float[] env, float frameLength)
    {
        int acLen = (int)Math.Ceiling(4 * LagOf(MIN_BPM, frameLength)) + 3;
        return Autocorrelation(env, 0, env.Length, Math.Min(acLen, Math.Max(2, env.Length - 1)));
    }

    private const double MIN_BPM = 50, MAX_BPM = 220;
    private static double LagOf(double bpm, float frameLength) => 60.0 / (bpm * frameLength);

    /// <summary>The strongest beat period of the envelope, with a broad preference for tempi near 120 bpm.</summary>
    private static double PickPeriod(float[] ac, float frameLength)
    {
        double minLag = LagOf(MAX_BPM, frameLength), maxLag = LagOf(MIN_BPM, frameLength);
        if (ac.Length < minLag + 2) return LagOf(120, frameLength);
        double best = LagOf(120, frameLength), bestScore = double.MinValue;
        for (double L = minLag; L <= maxLag; L += 0.1)
        {
            double bpm = 60 / (L * frameLength);
            double oct = Math.Log2(bpm / 120) / 1.2;
            double score = Comb(ac, L) * Math.Exp(-0.5 * oct * oct);
            if (score > bestScore) { bestScore = score; best = L; }
        }
        return Refine(ac, best);
    }

    /// <summary>Two-thirds of the period when its fourth multiple is stronger (kicks on 3+3+2 pull the pick slow).</summary>
    private static double TwoThirds(float[] ac, double P, float frameLength)
    {
        double twoThirds = P * 2 / 3;
        if (60 / (twoThirds * frameLength) <= 210 && Near(ac, 4 * twoThirds) > Near(ac, 4 * P)
            && Near(ac, twoThirds) > 0.5f * Near(ac, P)) return Refine(ac, twoThirds);
        return P;
    }

    /// <summary>Sub-frame period from the peaks at four multiples.</summary>
    private static double Refine(float[] ac, double L)
    {
        double best = L, bestScore = double.MinValue;
        for (double x = L * 0.97; x <= L * 1.03; x += 0.02)
        {
            double s = 0;
            for (int m = 1; m <= 4; m++) s += At(ac, m * x);
            if (s > bestScore) { bestScore = s; best = x; }
        }
        return best;
    }

    // ---- beats ----

    /// <summary>
    /// Beat frames, by dynamic programming over the envelope with a local period. A slow pick is
    /// weighed against twice its tempo by where the chords change (see <see cref="FasterLevel"/>).
    /// </summary>
    public static List<int> TrackBeats(float[] env, float[] chroma, float frameLength, out float period)
    {
        var ac = TempoAutocorrelation(env, frameLength);
        double P = PickPeriod(ac, frameLength);
        List<int>? beats = null;
        for (int round = 0; round < 2; round++)
        {
            double bpm = 60 / (P * frameLength);
            if (2 * bpm > MAX_DOUBLED_BPM) break;
            beats = Dp(env, frameLength, P);
            if (!FasterLevel(ac, P, bpm, beats, chroma)) break;
            P = Refine(ac, P / 2);
            beats = null;
        }
        double q = TwoThirds(ac, P, frameLength);
        if (q != P) { P = q; beats = null; }
        beats ??= Dp(env, frameLength, P);
        period = (float)P;
        return beats;
    }

    private const double MAX_DOUBLED_BPM = 215;

    /// <summary>
    /// Whether the beats tracked at a slow pick are really every other beat. Chords change on the
    /// bar, and a bar of pop music holds three or four beats, almost never two: so when the chords
    /// change on beats 1 and 3 of every four of these beats as much as on 1 itself, the bar is two
    /// of them long and the tempo is twice the pick. Faster tempi need a little more of that
    /// evidence. Without chord changes to go by, the envelope's strength at half the period decides
    /// (more readily below 80 bpm, where a bar is most often taken for a beat).
    /// </summary>
    private static bool FasterLevel(float[] ac, double P, double bpm, List<int> beats, float[] chroma)
    {
        double halfRatio = Near(ac, P / 2) / Math.Max(1e-9, Near(ac, P));
        if (ChordChangesByBeat(beats, chroma, out double contrast, out double opposite) && contrast >= 1.1)
        {
            // A strong envelope at half the period adds to what the chords say.
            double evidence = opposite + 0.2 * Math.Max(0, halfRatio - 0.5) - 0.15 * Math.Log2(2 * bpm / 170);
            return evidence >= 0.465;
        }
        return halfRatio >= (bpm < 80 ? 0.3 : 0.5);
    }

    /// <summary>
    /// The change of pitch-class profile from each beat's span to the next's, averaged by the beat's
    /// place in a group of four: <paramref name="contrast"/> is the strongest place over the mean,
    /// <paramref name="opposite"/> the place two beats away as a share of the strongest.
    /// </summary>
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

    private static List<int> Dp(float[] env, float frameLength, double P)
    {
        int n = env.Length;
        var beats = new List<int>();
        if (n < 2 * P) return beats;

        // Local period every second from 6 s windows, within a third of the song's (the same metrical level).
        int step = Math.Max(1, (int)(1 / frameLength)), win = (int)(6 / frameLength);
        int count = n / step + 1;
        var local = new double[count];
        int maxLag = (int)Math.Ceiling(4 * P * 1.38) + 2;
        var ac = new float[maxLag + 1];
        var span = new float[Math.Min(n, win)];
        for (int c = 0; c < count; c++)
        {
            int mid = c * step, from = Math.Clamp(mid - win / 2, 0, Math.Max(0, n - win)), to = Math.Min(n, from + win);
            if (to - from < 2 * maxLag) { local[c] = P; continue; }
            Autocorrelation(env, from, to, ac, span);
            double best = P, bestScore = double.MinValue;
            for (double L = P * 0.72; L <= P * 1.38; L += 0.05)
            {
                double s = 0;
                for (int m = 1; m <= 4; m++) s += At(ac, m * L);
                s *= Math.Exp(-0.5 * Math.Pow(Math.Log(L / P) / 0.25, 2));
                if (s > bestScore) { bestScore = s; best = L; }
            }
            local[c] = best;
        }
        // Smooth the local period (median of three).
        var smooth = new double[count];
        for (int c = 0; c < count; c++)
        {
            double a = local[Math.Max(0, c - 1)], b = local[c], d = local[Math.Min(count - 1, c + 1)];
            smooth[c] = Math.Max(Math.Min(a, b), Math.Min(Math.Max(a, b), d));
        }

        const double tightness = 100;
        var score = new double[n];
        var back = new int[n];
        for (int t = 0; t < n; t++)
        {
            double p = smooth[Math.Min(count - 1, t / step)];
            int lo = t - (int)Math.Round(2 * p), hi = t - (int)Math.Round(p / 2);
            double best = 0; int arg = -1;
            for (int tau = Math.Max(0, lo); tau <= hi; tau++)
            {
                double r = Math.Log((t - tau) / p);
                double s = score[tau] - tightness * r * r;
                if (arg < 0 || s > best) { best = s; arg = tau; }
            }
            score[t] = env[t] + (arg >= 0 ? Math.Max(0, best) : 0);
            back[t] = arg >= 0 && best > 0 ? arg : -1;
        }
        // End on the best score in the last period, then trace back.
        int end = n - 1;
        double endBest = double.MinValue;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(P)); t < n; t++)
            if (score[t] > endBest) { endBest = score[t]; end = t; }
        for (int t = end; t >= 0; t = back[t])
        {
            beats.Add(Math.Max(0, t - ONSET_LAG_FRAMES));
            if (back[t] < 0) break;
        }
        beats.Reverse();
        return beats;
    }
}
