namespace Quorvia.Upload.Analysis;

/// <summary>The analyser's onset strength: spectra, loudness, the normalised flux, the onsets and the sounding span.</summary>
public static partial class BeatAnalyser
{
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
}
