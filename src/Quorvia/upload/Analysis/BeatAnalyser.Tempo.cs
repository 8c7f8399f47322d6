namespace Quorvia.Upload.Analysis;

/// <summary>The analyser's tempo: the beat period of the whole song and the tempo path over time.</summary>
public static partial class BeatAnalyser
{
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
}
