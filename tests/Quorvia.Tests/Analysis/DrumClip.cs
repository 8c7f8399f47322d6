namespace Quorvia.Tests.Analysis;

/// <summary>
/// Drum clips with known beats, rendered at 44.1 kHz mono: kick, snare and hat voices, a soft pad
/// changing chord every bar, at fixed tempos, with swing, in 3/4, on 3+3+2 kicks, on a tempo ramp
/// and after a quiet intro. Shared by the analyser's tests and the beat benchmark.
/// </summary>
public sealed class Clip
{
    public const int RATE = 44100;
    public float[] samples = Array.Empty<float>();
    public double[] beats = Array.Empty<double>();
    public double meanBpm;

    private readonly Random m_rng = new(7);

    private Clip(double seconds) { samples = new float[(int)(seconds * RATE)]; }

    private void Kick(double t, float amp = 0.8f)
    {
        int s0 = (int)(t * RATE), n = (int)(0.25 * RATE);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < samples.Length; i++)
        {
            double x = i / (double)RATE;
            phase += 2 * Math.PI * (50 + 90 * Math.Exp(-x * 30)) / RATE;
            samples[s0 + i] += (float)(amp * Math.Sin(phase) * Math.Exp(-x * 12));
        }
    }

    private void Noise(double t, float amp, double decay, bool bright)
    {
        int s0 = (int)(t * RATE), n = (int)(5 / decay * RATE);
        float prev = 0;
        for (int i = 0; i < n && s0 + i < samples.Length; i++)
        {
            float w = (float)(m_rng.NextDouble() * 2 - 1);
            float v = bright ? w - prev : w;
            prev = w;
            samples[s0 + i] += (float)(amp * v * Math.Exp(-i / (double)RATE * decay));
        }
    }

    private void Snare(double t, float amp = 0.45f) { Noise(t, amp, 25, false); Tone(t, 190, amp * 0.6f, 30); }
    private void Hat(double t, float amp = 0.18f) => Noise(t, amp, 70, true);

    private void Tone(double t, double hz, float amp, double decay, double length = 0.5)
    {
        int s0 = (int)(t * RATE), n = (int)(length * RATE);
        for (int i = 0; i < n && s0 + i < samples.Length; i++)
        {
            double x = i / (double)RATE;
            samples[s0 + i] += (float)(amp * Math.Sin(2 * Math.PI * hz * x) * Math.Exp(-x * decay));
        }
    }

    /// <summary>A soft chord for one bar (its attack is slow, so it adds no onset of its own).</summary>
    private void Pad(double t, double length, int bar, float amp = 0.05f)
    {
        double[] roots = { 220, 174.6, 261.6, 196 };
        double r = roots[bar % 4];
        int s0 = (int)(t * RATE), n = (int)(length * RATE);
        for (int i = 0; i < n && s0 + i < samples.Length; i++)
        {
            double x = i / (double)RATE, env = Math.Min(1, x / 0.15) * Math.Min(1, (length - x) / 0.05);
            double v = Math.Sin(2 * Math.PI * r * x) + Math.Sin(2 * Math.PI * r * 1.26 * x) + Math.Sin(2 * Math.PI * r * 1.5 * x);
            samples[s0 + i] += (float)(amp * env * v);
        }
    }

    private static double[] Grid(double start, double bpm, double seconds)
    {
        var b = new List<double>();
        for (double t = start; t < seconds - 0.3; t += 60 / bpm) b.Add(t);
        return b.ToArray();
    }

    /// <summary>Kick on 1 and 3, snare on 2 and 4, hats on eighths (the off-beat one delayed by swing, 0.5 = straight).</summary>
    public static Clip Rock(double bpm, double seconds, double swing) => Pattern(Grid(0.5, bpm, seconds), seconds, 4, (c, i, t, p) =>
    {
        if (i % 2 == 0) c.Kick(t); else c.Snare(t);
        c.Hat(t);
        c.Hat(t + p * (swing > 0 ? swing : 0.5), 0.12f);
    }, bpm);

    public static Clip Floor(double bpm, double seconds) => Pattern(Grid(0.5, bpm, seconds), seconds, 4, (c, i, t, p) =>
    {
        c.Kick(t);
        if (i % 2 == 1) c.Snare(t, 0.3f);
        c.Hat(t + p / 2);
    }, bpm);

    public static Clip Waltz(double bpm, double seconds) => Pattern(Grid(0.5, bpm, seconds), seconds, 3, (c, i, t, p) =>
    {
        if (i % 3 == 0) c.Kick(t); else c.Snare(t, 0.25f);
        c.Hat(t + p / 2, 0.08f);
    }, bpm);

    /// <summary>Kicks on eighths 1, 4 and 7 of the bar (3+3+2), a snare on 3, hats on the beats.</summary>
    public static Clip Tresillo(double bpm, double seconds) => Pattern(Grid(0.5, bpm, seconds), seconds, 4, (c, i, t, p) =>
    {
        int beat = i % 4;
        if (beat == 0) c.Kick(t);
        if (beat == 1) c.Kick(t + p / 2);
        if (beat == 3) c.Kick(t);
        if (beat == 2) c.Snare(t);
        c.Hat(t, 0.1f);
    }, bpm);

    /// <summary>
    /// Kick on 1 and 3, a soft snare on 4, hats on eighths, a chord a bar: at a fast tempo the drums
    /// alone read as well at half the tempo (a kick a beat, a snare between beats); only the chord
    /// changes, once a bar, tell the levels apart.
    /// </summary>
    public static Clip KickOnOneAndThree(double bpm, double seconds) => Pattern(Grid(0.5, bpm, seconds), seconds, 4, (c, i, t, p) =>
    {
        int beat = i % 4;
        if (beat is 0 or 2) c.Kick(t);
        if (beat == 3) c.Snare(t, 0.2f);
        c.Hat(t, 0.1f);
        c.Hat(t + p / 2, 0.08f);
    }, bpm);

    /// <summary>The rock pattern with the tempo moving linearly from one bpm to another over the clip.</summary>
    public static Clip Ramp(double from, double to, double seconds)
    {
        var b = new List<double>();
        for (double t = 0.5; t < seconds - 0.3;)
        {
            b.Add(t);
            t += 60 / (from + (to - from) * t / seconds);
        }
        var clip = Pattern(b.ToArray(), seconds, 4, (c, i, t, p) =>
        {
            if (i % 2 == 0) c.Kick(t); else c.Snare(t);
            c.Hat(t); c.Hat(t + p / 2, 0.12f);
        }, 0);
        clip.meanBpm = 60 * (b.Count - 1) / (b[^1] - b[0]);
        return clip;
    }

    /// <summary>Eight seconds of a quiet pad (about −40 dBFS), then the rock pattern.</summary>
    public static Clip QuietIntro(double bpm, double seconds)
    {
        var clip = Rock(bpm, seconds, 0);
        var keep = clip.beats.Where(t => t >= 8).ToArray();
        // Silence the drums of the intro and put a faint pad there.
        int cut = (int)(keep[0] * Clip.RATE) - 200;
        Array.Clear(clip.samples, 0, cut);
        for (int bar = 0; bar * 4 * 60 / bpm < keep[0] - 0.01; bar++) clip.Pad(0.5 + bar * 240 / bpm, Math.Min(240 / bpm, keep[0] - 0.5 - bar * 240 / bpm), bar, 0.004f);
        clip.beats = keep;
        return clip;
    }

    /// <summary>The rock pattern through sections at their own tempi, one after the other.</summary>
    public static Clip Sections(params (double bpm, double seconds)[] sections)
    {
        var b = new List<double>();
        double t = 0.5, end = 0;
        foreach (var (bpm, seconds) in sections)
        {
            end += seconds;
            for (; t < end; t += 60 / bpm) b.Add(t);
        }
        var clip = Pattern(b.ToArray(), end + 0.5, 4, (c, i, t, p) =>
        {
            if (i % 2 == 0) c.Kick(t); else c.Snare(t);
            c.Hat(t); c.Hat(t + p / 2, 0.12f);
        }, 0);
        clip.meanBpm = 60 * (b.Count - 1) / (b[^1] - b[0]);
        return clip;
    }

    /// <summary>A kick on every beat and nothing else: the plainest timing check.</summary>
    public static Clip Kicks(double bpm, double seconds) => Pattern(Grid(0.5, bpm, seconds), seconds, 4, (c, i, t, p) => c.Kick(t), bpm);

    /// <summary>
    /// Swung eighths that carry more than the beats: a soft kick and hat on each beat, a louder
    /// kick and hat on the eighth two thirds on.
    /// </summary>
    public static Clip AccentedSwing(double bpm, double seconds) => Pattern(Grid(0.5, bpm, seconds), seconds, 4, (c, i, t, p) =>
    {
        c.Kick(t, 0.6f); c.Hat(t, 0.12f);
        c.Kick(t + p * 2 / 3, 0.8f); c.Hat(t + p * 2 / 3);
    }, bpm);

    /// <summary>The rock pattern, then <paramref name="silence"/> seconds of nothing.</summary>
    public static Clip ThenSilence(double bpm, double seconds, double silence)
    {
        var clip = Rock(bpm, seconds, 0);
        Array.Resize(ref clip.samples, clip.samples.Length + (int)(silence * RATE));
        return clip;
    }

    private static Clip Pattern(double[] beats, double seconds, int meter, Action<Clip, int, double, double> beat, double bpm)
    {
        var c = new Clip(seconds) { beats = beats, meanBpm = bpm };
        for (int i = 0; i < beats.Length; i++)
        {
            double p = i + 1 < beats.Length ? beats[i + 1] - beats[i] : beats[i] - beats[Math.Max(0, i - 1)];
            beat(c, i, beats[i], p);
            if (i % meter == 0)
            {
                int end = Math.Min(beats.Length - 1, i + meter);
                c.Pad(beats[i], end > i ? beats[end] - beats[i] : p * meter, i / meter);
            }
        }
        return c;
    }
}

/// <summary>Beat F-measure: each found beat matched to at most one true beat within the tolerance.</summary>
public static class BeatScore
{
    public static double FMeasure(double[] truth, double[] est, double tolerance = 0.070)
    {
        if (truth.Length == 0 || est.Length == 0) return 0;
        var used = new bool[truth.Length];
        int hits = 0;
        foreach (double e in est)
        {
            int best = -1; double bestD = tolerance;
            for (int i = 0; i < truth.Length; i++)
            {
                double d = Math.Abs(truth[i] - e);
                if (!used[i] && d <= bestD) { bestD = d; best = i; }
            }
            if (best >= 0) { used[best] = true; hits++; }
        }
        double p = hits / (double)est.Length, r = hits / (double)truth.Length;
        return p + r == 0 ? 0 : 2 * p * r / (p + r);
    }
}

/// <summary>16-bit PCM WAV writing (mono samples, duplicated for stereo).</summary>
public static class Wav
{
    public static void Write(string path, float[] mono, int rate, int channels)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = mono.Length * 2 * channels;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (float s in mono)
        {
            short v = (short)Math.Clamp((int)Math.Round(s * 32767), -32768, 32767);
            for (int c = 0; c < channels; c++) w.Write(v);
        }
    }
}
