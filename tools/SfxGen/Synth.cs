/*
 * Holds one mono sound while it is built and saves it as a WAV file. Bell, Tone, Noise and Sparkle
 * add their samples onto whatever is already in the buffer, so voices overlap freely. LowPass and
 * Reverb rework the whole buffer in place, and so affect just what was laid down before them.
 * Write comes last: it works out a gain, trims the tail and saves without changing the samples.
 */
namespace SfxGen;

/// <summary>A mono float buffer with the few synthesis tools the effects need.</summary>
sealed class Buf
{
    /// <summary>
    /// Samples per second, used for timing, filters and the WAV header. Reverb's delay lengths are
    /// plain sample counts, so another rate would also change the size of its room.
    /// </summary>
    public const int Rate = 44100;
    public readonly float[] S;
    /// <summary>
    /// The length is fixed here: 2.0 s gives 88200 samples. Voices and reverb tails running past
    /// the end are cut, so leave room for them.
    /// </summary>
    public Buf(double seconds) => S = new float[(int)(seconds * Rate)];
    public int Length => S.Length;

    public static double Hz(string note)
    {
        // "C5", "F#4", "Bb3"
        string[] names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        // Flats are respelled as sharps to match the table. The name must then be in that table,
        // as IndexOf gives -1 for anything else, and the octave must be a single final digit.
        string n = note[..^1].Replace("Db", "C#").Replace("Eb", "D#").Replace("Gb", "F#").Replace("Ab", "G#").Replace("Bb", "A#");
        int oct = note[^1] - '0';
        int idx = Array.IndexOf(names, n);
        // MIDI numbering, where A4 is 12 * 5 + 9 = 69 and so exactly 440 Hz; C5 is 72, three
        // semitones up, about 523.25 Hz.
        int midi = 12 * (oct + 1) + idx;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>FM bell/e-piano voice: carrier with a decaying modulator; ratio 1 = warm, 3.5 = glassy.</summary>
    public void Bell(double at, double freq, double dur, double amp, double ratio = 3.5, double index = 2.5, double decay = 6)
    {
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        for (int i = 0; i < n && start + i < S.Length; i++)
        {
            double t = i / (double)Rate;
            // A 3 ms rise, an exponential decay and a linear fade over the last 20 ms; the ramps
            // start and end the note at zero so it does not click.
            double env = Math.Min(1, t / 0.003) * Math.Exp(-decay * t) * Math.Min(1, (dur - t) / 0.02);
            // The modulation dies 1.5 times as fast as the volume, so the note starts bright and
            // mellows towards a plain sine.
            double mod = index * Math.Exp(-decay * 1.5 * t) * Math.Sin(2 * Math.PI * freq * ratio * t);
            S[start + i] += (float)(amp * env * Math.Sin(2 * Math.PI * freq * t + mod));
        }
    }

    /// <summary>Soft tone: a few odd/even harmonics, attack and release, optional vibrato and pitch glide.</summary>
    public void Tone(double at, double f0, double f1, double dur, double amp, double[] harmonics, double attack = 0.01, double release = 0.08, double vib = 0)
    {
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < S.Length; i++)
        {
            double t = i / (double)Rate, k = t / dur;
            // The glide is exponential, covering equal musical intervals in equal times; f0 equal
            // to f1 holds the pitch. vib is a fraction: 0.006 sways it by 0.6 %, 5.5 times a
            // second.
            double f = f0 * Math.Pow(f1 / f0, k) * (1 + vib * Math.Sin(2 * Math.PI * 5.5 * t));
            // Phase is accumulated because the frequency moves; computing it as f * t would bend
            // the pitch wrongly during a glide or vibrato.
            phase += 2 * Math.PI * f / Rate;
            double env = Math.Min(1, t / attack) * Math.Min(1, (dur - t) / release);
            double v = 0;
            // Entry h sets the level of harmonic h + 1, so entry 0 is the fundamental.
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(phase * (h + 1));
            S[start + i] += (float)(amp * env * v);
        }
    }

    /// <summary>Band-passed noise burst with a resonant state-variable filter swept from fLo to fHi.</summary>
    public void Noise(double at, double dur, double amp, double fLo, double fHi, double q, Random rng, double attack = 0.002, double decay = 0, bool rise = false)
    {
        int start = (int)(at * Rate), n = (int)(dur * Rate);
        double low = 0, band = 0;
        for (int i = 0; i < n && start + i < S.Length; i++)
        {
            double t = i / (double)Rate, k = t / dur;
            double fc = fLo * Math.Pow(fHi / fLo, k);
            // The cutoff is held at Rate / 6 = 7350 Hz, where f reaches 2 * sin(pi / 6) = 1, to
            // keep the filter stable. A sweep to 9000 Hz therefore levels off at 7350.
            double f = 2 * Math.Sin(Math.PI * Math.Min(fc, Rate / 6.0) / Rate);
            double x = rng.NextDouble() * 2 - 1;
            double high = x - low - band / q;
            band += f * high;
            low += f * band;
            // Without a decay the burst follows a half-sine hump over its whole length.
            double env = Math.Min(1, t / attack) * (decay > 0 ? Math.Exp(-decay * t) : Math.Sin(Math.PI * Math.Min(1, k)));
            // Replaces the envelope above, so attack and decay have no effect: the level climbs
            // until 85 % of the duration, then drops to zero.
            if (rise) env = Math.Pow(k, 1.5) * Math.Min(1, (1 - k) / 0.15);
            S[start + i] += (float)(amp * env * band);
        }
    }

    /// <summary>Scattered tiny high bell pings: the sparkle on rewards.</summary>
    public void Sparkle(double at, double dur, int count, double amp, Random rng, double fLo = 2500, double fHi = 6000)
    {
        for (int i = 0; i < count; i++)
        {
            double t = at + rng.NextDouble() * dur;
            // Random in the exponent spreads the pings evenly by pitch, not crowded into the top
            // octave. Each ping takes three draws from rng, so changing their order changes the
            // sound for a given seed.
            double f = fLo * Math.Pow(fHi / fLo, rng.NextDouble());
            Bell(t, f, 0.25, amp * (0.5 + 0.5 * rng.NextDouble()), 2.0, 1.0, 14);
        }
    }

    public void LowPass(double cutoff)
    {
        // One-pole smoothing factor; 10000 Hz gives about 0.76. One pass is a gentle slope, so
        // callers repeat it for a steeper one.
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < S.Length; i++) { y += a * (S[i] - y); S[i] = (float)y; }
    }

    /// <summary>Small room: four feedback combs and two all-passes mixed in.</summary>
    public void Reverb(double wet, double room = 0.78)
    {
        // Delays in samples, roughly 32 to 35 ms, all different so that the echoes do not pile up
        // on the same instants.
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] alls = { 225, 556 };
        var outp = new float[S.Length];
        foreach (var d in combs)
        {
            var line = new float[d]; int p = 0; double filt = 0;
            for (int i = 0; i < S.Length; i++)
            {
                float y = line[p];
                filt = y * 0.8 + filt * 0.2;
                // The smoothed echo is fed back, so each repeat is duller than the last; room must
                // stay below 1 for the tail to die away.
                line[p] = (float)(S[i] + filt * room);
                p = (p + 1) % d;
                outp[i] += y / combs.Length;
            }
        }
        foreach (var d in alls)
        {
            var line = new float[d]; int p = 0;
            for (int i = 0; i < outp.Length; i++)
            {
                float b = line[p];
                float y = -outp[i] + b;
                line[p] = outp[i] + b * 0.5f;
                p = (p + 1) % d;
                outp[i] = y;
            }
        }
        // Added only now because the combs read S as their dry input.
        for (int i = 0; i < S.Length; i++) S[i] += (float)(wet * outp[i]);
    }

    /// <summary>Scale to the given loudness and peak limit, fade the last 30 ms, and write 16-bit mono PCM.</summary>
    public long Write(string path, double peak, double rms)
    {
        // level by loudness (RMS over the sounding part), never above the peak limit
        float max = S.Max(v => Math.Abs(v));
        // Leaves out the tail below 1 % of the peak, so a long fade does not drag down the
        // measured loudness.
        int last = S.Length; while (last > 1 && Math.Abs(S[last - 1]) < max * 0.01f) last--;
        double sum = 0; for (int i = 0; i < last; i++) sum += S[i] * (double)S[i];
        double r = Math.Sqrt(sum / Math.Max(1, last));
        // The smaller gain wins. With a peak of 0.5 and RMS of 0.1, limits of 0.8 and 0.13 allow
        // 1.6 and 1.3, so 1.3 is used. A silent buffer gets 0, avoiding a division by zero.
        float g = max > 0 ? (float)Math.Min(peak / max, rms / r) : 0;
        int fade = Rate * 30 / 1000;
        // trim trailing near-silence to keep files small
        int end = S.Length;
        while (end > Rate / 10 && Math.Abs(S[end - 1] * g) < 0.0015f) end--;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        int dataLen = end * 2;
        // The u8 literals go out as raw bytes; a string would get a length prefix and spoil the
        // header. The RIFF size is the file length less 8, hence 36 + dataLen.
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        for (int i = 0; i < end; i++)
        {
            float v = S[i] * g;
            // Counted back from the trimmed end, so the cut itself is faded: the last 1323 samples
            // ramp down to almost nothing.
            if (i > end - fade) v *= (end - i) / (float)fade;
            if (i < 64) v *= i / 64f;
            w.Write((short)Math.Clamp(Math.Round(v * 32767), -32768, 32767));
        }
        // Header plus data; Program.cs subtracts the 44 again to work out the duration.
        return 44 + dataLen;
    }
}
