namespace Quorvia.Upload.Analysis;

/// <summary>The analyser's beat tracking: the dynamic programme over the envelope, and each beat on time.</summary>
public static partial class BeatAnalyser
{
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
