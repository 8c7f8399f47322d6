namespace Quorvia.Upload.Analysis;

/// <summary>The analyser's phase and meter checks: accents, backbeat, chord changes and the half- or third-beat moves.</summary>
public static partial class BeatAnalyser
{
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
}
