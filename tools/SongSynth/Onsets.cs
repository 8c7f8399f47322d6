namespace SongSynth;

/// <summary>
/// Spectral-flux onset detector (log-magnitude rise between short frames, adaptive threshold, peak picking) run on
/// the rendered mix: the chart keeps only events that are heard as a new attack. It is a little stricter than the
/// detectors that check the encoded songs, so a kept event stays audible after MP3 encoding.
/// </summary>
public static class Onsets
{
    const int FRAME = 512;
    const int HOP = 128;
    const double THRESHOLD = 1.6;   // times the local mean of the flux

    /// <summary>
    /// The attacks of a song (mono), found with the analysis frames at three offsets (0, the 529-sample lag of an MP3
    /// decoder, and half a hop past it): a peak that the frame grid alone decides is not kept.
    /// </summary>
    public static double[][] Find(float[] mono)
    {
        var grids = new[] { 0, 529, 529 + HOP / 2 };
        return grids.Select(lag =>
        {
            var x = new float[mono.Length + lag];
            Array.Copy(mono, 0, x, lag, mono.Length);
            return Find(x, StereoBuffer.SR).Select(t => t - lag / (double)StereoBuffer.SR).ToArray();
        }).ToArray();
    }

    /// <summary>Whether every grid heard an attack within <paramref name="tolerance"/> seconds of <paramref name="t"/>.</summary>
    public static bool Heard(double[][] grids, double t, double tolerance) => grids.All(g => Distance(g, t) <= tolerance);

    public static double[] Find(float[] x, int sampleRate)
    {
        int frames = Math.Max(0, (x.Length - FRAME) / HOP + 1);
        var window = new double[FRAME];
        for (int i = 0; i < FRAME; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FRAME);
        var flux = new double[frames];
        var prev = new double[FRAME / 2];
        var cur = new double[FRAME / 2];
        var re = new double[FRAME];
        var im = new double[FRAME];
        var fft = new Fft(FRAME);
        for (int f = 0; f < frames; f++)
        {
            int s = f * HOP;
            for (int i = 0; i < FRAME; i++) { re[i] = x[s + i] * window[i]; im[i] = 0; }
            fft.Transform(re, im);
            double sum = 0;
            for (int k = 1; k < FRAME / 2; k++)
            {
                cur[k] = Math.Log(1 + 1000 * Math.Sqrt(re[k] * re[k] + im[k] * im[k]));
                double rise = cur[k] - prev[k];
                if (rise > 0 && f > 0) sum += rise;
            }
            flux[f] = sum;
            (prev, cur) = (cur, prev);
        }

        // a peak is the largest flux within +-12 ms that also stands clear of the local mean around it
        int near = (int)Math.Ceiling(0.012 * sampleRate / HOP), wide = (int)(0.1 * sampleRate / HOP);
        var prefix = new double[frames + 1];
        for (int f = 0; f < frames; f++) prefix[f + 1] = prefix[f] + flux[f];
        double globalMean = frames > 0 ? prefix[frames] / frames : 0;
        var onsets = new List<double>();
        for (int f = 1; f < frames - 1; f++)
        {
            bool isMax = true;
            for (int j = Math.Max(0, f - near); j <= Math.Min(frames - 1, f + near) && isMax; j++)
                if (flux[j] > flux[f] || (flux[j] == flux[f] && j < f)) isMax = false;
            if (!isMax) continue;
            int lo = Math.Max(0, f - wide), hi = Math.Min(frames, f + wide + 1);
            double localMean = (prefix[hi] - prefix[lo]) / (hi - lo);
            if (flux[f] < THRESHOLD * localMean + 0.05 * globalMean) continue;
            onsets.Add((f * HOP + FRAME / 2.0) / sampleRate);
        }
        return onsets.ToArray();
    }

    /// <summary>Distance from a time to the nearest onset; infinity when there is none.</summary>
    public static double Distance(double[] onsets, double t)
    {
        int i = Array.BinarySearch(onsets, t);
        if (i >= 0) return 0;
        i = ~i;
        double best = double.PositiveInfinity;
        if (i < onsets.Length) best = onsets[i] - t;
        if (i > 0 && t - onsets[i - 1] < best) best = t - onsets[i - 1];
        return best;
    }

    sealed class Fft
    {
        readonly int m_n;
        readonly int[] m_rev;
        readonly double[] m_cos, m_sin;

        public Fft(int n)
        {
            m_n = n;
            m_rev = new int[n];
            int bits = (int)Math.Log2(n);
            for (int i = 0; i < n; i++)
            {
                int r = 0;
                for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
                m_rev[i] = r;
            }
            m_cos = new double[n / 2]; m_sin = new double[n / 2];
            for (int k = 0; k < n / 2; k++) { m_cos[k] = Math.Cos(-2 * Math.PI * k / n); m_sin[k] = Math.Sin(-2 * Math.PI * k / n); }
        }

        public void Transform(double[] re, double[] im)
        {
            for (int i = 0; i < m_n; i++)
            {
                int j = m_rev[i];
                if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
            }
            for (int len = 2; len <= m_n; len <<= 1)
            {
                int half = len / 2, step = m_n / len;
                for (int i = 0; i < m_n; i += len)
                    for (int k = 0; k < half; k++)
                    {
                        double wr = m_cos[k * step], wi = m_sin[k * step];
                        int a = i + k, b = a + half;
                        double vr = re[b] * wr - im[b] * wi, vi = re[b] * wi + im[b] * wr;
                        re[b] = re[a] - vr; im[b] = im[a] - vi;
                        re[a] += vr; im[a] += vi;
                    }
            }
        }
    }
}
