/*
 * Holds the signal tools for rendering a song: a seeded random source, stereo buffers, filters and
 * oscillators, reverb, dynamics and WAV input and output. Mono or stereo voices are summed into a
 * StereoBuffer, whose SR constant sets the time scale of the filters, oscillators, dynamics and
 * written files. Rng, Svf, OnePole and the oscillator phase carry state from sample to sample, so
 * each signal needs its own instance or phase variable, fed in time order. Reverb and Dynamics
 * instead take whole buffers and keep nothing between calls; the reverb adds to its output bus,
 * while Compress, Gain and Limit overwrite their buffer.
 */
namespace SongSynth;

/// <summary>Small deterministic random source (xorshift), so a song renders the same on every run.</summary>
public sealed class Rng
{
    ulong m_state;
    /// <summary>
    /// Zero is the one state xorshift can't leave, so it is replaced by 1. Two draws are discarded
    /// to mix the seed before first use.
    /// </summary>
    public Rng(ulong seed) { m_state = seed * 0x9E3779B97F4A7C15UL + 0x1234567UL; if (m_state == 0) m_state = 1; Next(); Next(); }
    public ulong Next() { m_state ^= m_state << 13; m_state ^= m_state >> 7; m_state ^= m_state << 17; return m_state; }
    /// <summary>
    /// The top 53 bits fill a double's precision exactly, giving a value from 0 up to but not
    /// including 1; Range relies on this to stay below hiExclusive.
    /// </summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
    public int Range(int lo, int hiExclusive) => lo + (int)(NextDouble() * (hiExclusive - lo));
    public bool Chance(double p) => NextDouble() < p;
    public float Noise() => (float)(NextDouble() * 2 - 1);
    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
    /// <summary>
    /// Walks the weights, subtracting each from a draw in [0, sum): weights 1 and 3 with r = 2.5
    /// leave 1.5, then -1.5, so index 1 wins. The last index also catches rounding leftovers and
    /// all-zero weights; an empty list gives -1.
    /// </summary>
    public int Weighted(IReadOnlyList<double> weights)
    {
        double sum = 0; foreach (var w in weights) sum += w;
        double r = NextDouble() * sum;
        for (int i = 0; i < weights.Count; i++) { r -= weights[i]; if (r < 0) return i; }
        return weights.Count - 1;
    }
}

/// <summary>Stereo float buffer at the song rate.</summary>
public sealed class StereoBuffer
{
    public const int SR = 44100;
    public readonly float[] L, R;
    public int Length => L.Length;
    public StereoBuffer(int length) { L = new float[length]; R = new float[length]; }

    /// <summary>
    /// Sums into the buffer and drops what falls outside it: at = -100 skips the first 100 samples,
    /// and a note running past the end is cut. Centre pan gives each side 0.707 of the gain, so the
    /// power stays the same across the pan range.
    /// </summary>
    public void Add(int at, float[] mono, float gain, float pan)
    {
        // equal-power pan, pan in [-1, 1]
        double a = (pan + 1) * Math.PI / 4;
        float gl = (float)(Math.Cos(a) * gain), gr = (float)(Math.Sin(a) * gain);
        int n = Math.Min(mono.Length, Length - at);
        for (int i = Math.Max(0, -at); i < n; i++) { L[at + i] += mono[i] * gl; R[at + i] += mono[i] * gr; }
    }

    /// <summary>
    /// Clips like Add, but takes the length from l alone, so r must be at least as long.
    /// </summary>
    public void AddStereo(int at, float[] l, float[] r, float gain)
    {
        int n = Math.Min(l.Length, Length - at);
        for (int i = Math.Max(0, -at); i < n; i++) { L[at + i] += l[i] * gain; R[at + i] += r[i] * gain; }
    }

    /// <summary>
    /// Runs over this buffer's length, so other must not be shorter.
    /// </summary>
    public void Mix(StereoBuffer other, float gain)
    {
        for (int i = 0; i < Length; i++) { L[i] += other.L[i] * gain; R[i] += other.R[i] * gain; }
    }
}

/// <summary>Chamberlin state-variable filter (low/band/high outputs).</summary>
public struct Svf
{
    /// <summary>
    /// The two integrators hold the filter's memory. As this is a mutable struct, call Process on
    /// the same variable throughout; a copy would advance separately.
    /// </summary>
    double m_low, m_band;
    public double Low, Band, High;
    public void Process(double x, double cutoffHz, double q)
    {
        // The cutoff is capped near 6785 Hz, which holds f to about 0.93, because this filter form
        // turns unstable as f grows. Callers may therefore ask for higher cutoffs.
        double f = 2 * Math.Sin(Math.PI * Math.Min(cutoffHz, StereoBuffer.SR / 6.5) / StereoBuffer.SR);
        double damp = 1.0 / q;
        m_low += f * m_band;
        double high = x - m_low - damp * m_band;
        m_band += f * high;
        Low = m_low; Band = m_band; High = high;
    }
}

/// <summary>
/// One-pole filter with unity gain at DC. Highpass subtracts the lowpass result and so advances the
/// same m_z; a chain of both needs two instances.
/// </summary>
public struct OnePole
{
    double m_z;
    public double Lowpass(double x, double cutoffHz)
    {
        double a = Math.Exp(-2 * Math.PI * cutoffHz / StereoBuffer.SR);
        m_z = x * (1 - a) + m_z * a;
        return m_z;
    }
    public double Highpass(double x, double cutoffHz) => x - Lowpass(x, cutoffHz);
}

public static class Osc
{
    /// <summary>Band-limited sawtooth step correction.</summary>
    public static double PolyBlep(double t, double dt)
    {
        // With t as phase in [0, 1) and dt as its step, the correction runs from -1 to 0 just
        // after the wrap and from 0 to 1 just before it. Subtracted in Saw, it brings both sides
        // of the jump to 0 rather than leaping from 1 to -1.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>
    /// The caller owns phase, which must start in [0, 1). One subtraction is enough to wrap it
    /// while freq stays below the sample rate.
    /// </summary>
    public static double Saw(ref double phase, double freq)
    {
        double dt = freq / StereoBuffer.SR;
        double v = 2 * phase - 1 - PolyBlep(phase, dt);
        phase += dt; if (phase >= 1) phase -= 1;
        return v;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>Freeverb-style stereo reverb: parallel combs into series allpasses, offset tunings per side.</summary>
public sealed class Reverb
{
    /// <summary>
    /// Delay line of n samples with a lowpass in its feedback path, so high frequencies fade faster
    /// on each round. The old sample is read before its slot is overwritten, which makes the delay
    /// exactly n.
    /// </summary>
    sealed class Comb
    {
        readonly float[] m_buf; int m_i; float m_store;
        public Comb(int n) { m_buf = new float[n]; }
        public float Process(float x, float feedback, float damp)
        {
            float y = m_buf[m_i];
            m_store = y * (1 - damp) + m_store * damp;
            m_buf[m_i] = x + m_store * feedback;
            if (++m_i >= m_buf.Length) m_i = 0;
            return y;
        }
    }
    /// <summary>
    /// Spreads an impulse of 1 into -1 at once, then 1, 0.5, 0.25 at intervals of n samples.
    /// </summary>
    sealed class Allpass
    {
        readonly float[] m_buf; int m_i;
        public Allpass(int n) { m_buf = new float[n]; }
        public float Process(float x)
        {
            float b = m_buf[m_i];
            m_buf[m_i] = x + b * 0.5f;
            if (++m_i >= m_buf.Length) m_i = 0;
            return b - x;
        }
    }

    static readonly int[] COMBS = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] ALLPASSES = { 556, 441, 341, 225 };
    /// <summary>
    /// Extra samples in each right-hand delay line, so the two sides receive the same mono input
    /// but ring differently.
    /// </summary>
    const int SPREAD = 23;

    /// <summary>
    /// The output stops at send.Length, so a tail needs silence at the end of send, and outBus must
    /// be at least as long. Use separate buffers: with a pre-delay, a shared one would feed the wet
    /// signal back into the input.
    /// </summary>
    public static void Process(StereoBuffer send, StereoBuffer outBus, float roomSize, float damp, float wet, int preDelaySamples)
    {
        var cl = COMBS.Select(n => new Comb(n)).ToArray();
        var cr = COMBS.Select(n => new Comb(n + SPREAD)).ToArray();
        var al = ALLPASSES.Select(n => new Allpass(n)).ToArray();
        var ar = ALLPASSES.Select(n => new Allpass(n + SPREAD)).ToArray();
        // input diffusers smear the first comb arrivals, which would otherwise sound (and measure) like echoes
        var diffusers = new[] { 142, 107, 379, 277 }.Select(n => new Allpass(n)).ToArray();
        // Room size 0 gives 0.7 and 1 gives 0.98. Feedback has to stay below 1 or the combs never
        // decay.
        float feedback = 0.7f + 0.28f * roomSize;
        for (int i = 0; i < send.Length; i++)
        {
            int j = i - preDelaySamples;
            float input = j >= 0 ? (send.L[j] + send.R[j]) * 0.015f : 0f;
            foreach (var d in diffusers) input = d.Process(input);
            float l = 0, r = 0;
            for (int k = 0; k < cl.Length; k++) { l += cl[k].Process(input, feedback, damp); r += cr[k].Process(input, feedback, damp); }
            foreach (var a in al) l = a.Process(l);
            foreach (var a in ar) r = a.Process(r);
            outBus.L[i] += l * wet;
            outBus.R[i] += r * wet;
        }
    }
}

public static class Dynamics
{
    /// <summary>Gentle RMS bus compressor (feed-forward, stereo-linked).</summary>
    public static void Compress(StereoBuffer b, double thresholdDb, double ratio, double attackMs, double releaseMs)
    {
        double aA = Math.Exp(-1.0 / (attackMs * 0.001 * StereoBuffer.SR));
        double aR = Math.Exp(-1.0 / (releaseMs * 0.001 * StereoBuffer.SR));
        double env = 0, rmsA = Math.Exp(-1.0 / (0.010 * StereoBuffer.SR)), ms = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // Taking the louder channel gives both sides one gain, so the stereo image doesn't
            // shift.
            double x = Math.Max(b.L[i] * b.L[i], b.R[i] * b.R[i]);
            ms = rmsA * ms + (1 - rmsA) * x;
            // The small offset keeps silence at -120 dB instead of the logarithm of zero.
            double db = 10 * Math.Log10(ms + 1e-12);
            double over = db - thresholdDb;
            // Reduction in dB: 6 dB over at ratio 4 gives 4.5 dB, leaving 1.5 dB over the
            // threshold.
            double gr = over > 0 ? over * (1 - 1 / ratio) : 0;
            // Smoothing is done on the dB reduction, with the attack time while it grows and the
            // release time while it recovers.
            env = gr > env ? aA * env + (1 - aA) * gr : aR * env + (1 - aR) * gr;
            float g = (float)Math.Pow(10, -env / 20);
            b.L[i] *= g; b.R[i] *= g;
        }
    }

    public static double Rms(StereoBuffer b)
    {
        // loudness of the sounding part: mean square over 50 ms blocks above -50 dBFS
        int blk = StereoBuffer.SR / 20; double sum = 0; int count = 0;
        // Only full blocks of 2205 samples count; a shorter remainder is ignored, and a buffer
        // with no block above the gate returns 0.
        for (int s = 0; s + blk <= b.Length; s += blk)
        {
            double e = 0;
            for (int i = s; i < s + blk; i++) e += (b.L[i] * b.L[i] + b.R[i] * b.R[i]) * 0.5;
            e /= blk;
            if (e > 1e-5) { sum += e; count++; }
        }
        return count == 0 ? 0 : Math.Sqrt(sum / count);
    }

    public static void Gain(StereoBuffer b, float g) { for (int i = 0; i < b.Length; i++) { b.L[i] *= g; b.R[i] *= g; } }

    /// <summary>Look-ahead brick-wall limiter: a min-filtered gain curve, box-smoothed, never above the needed gain.</summary>
    public static void Limit(StereoBuffer b, float ceiling, int lookahead)
    {
        int n = b.Length;
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = Math.Max(Math.Abs(b.L[i]), Math.Abs(b.R[i]));
            need[i] = p > ceiling ? ceiling / p : 1f;
        }
        var minf = SlidingMin(need, lookahead);
        // box average of radius lookahead/2 stays below need[] because the min filter reaches further
        int h = lookahead / 2;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + minf[i];
        var g = new float[n];
        for (int i = 0; i < n; i++)
        {
            int lo = i - h, hi = i + h;
            int clo = Math.Max(lo, 0), chi = Math.Min(hi, n - 1);
            double sum = prefix[chi + 1] - prefix[clo] + (clo - lo) + (hi - chi); // outside the song the gain is 1
            g[i] = (float)(sum / (2 * h + 1));
        }
        // Near the ends the average includes gains of 1 from outside the song and can exceed
        // need[i]; the minimum restores the ceiling there.
        for (int i = 0; i < n; i++) { float gi = Math.Min(g[i], need[i]); b.L[i] *= gi; b.R[i] *= gi; }
    }

    /// <summary>
    /// Keeps a queue of indices whose values rise from head to tail, so the head is the window's
    /// minimum. Each index enters once, which makes the whole pass linear in n whatever the radius.
    /// </summary>
    static float[] SlidingMin(float[] x, int radius)
    {
        int n = x.Length; var res = new float[n];
        var dq = new int[n + 2 * radius + 2]; int head = 0, tail = 0;
        // window [i - radius, i + radius]
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            int hi = Math.Min(n - 1, i + radius);
            while (next <= hi)
            {
                while (tail > head && x[dq[tail - 1]] >= x[next]) tail--;
                dq[tail++] = next++;
            }
            while (dq[head] < i - radius) head++;
            res[i] = x[dq[head]];
        }
        return res;
    }

    public static float Peak(StereoBuffer b)
    {
        float p = 0;
        for (int i = 0; i < b.Length; i++) p = Math.Max(p, Math.Max(Math.Abs(b.L[i]), Math.Abs(b.R[i])));
        return p;
    }
}

public static class WavWriter
{
    public static void Write(string path, StereoBuffer b)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int n = b.Length;
        // A frame is 4 bytes, two channels of 16 bits; 36 is the header size after the RIFF length
        // field.
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(StereoBuffer.SR);
        w.Write(StereoBuffer.SR * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        // TPDF dither to 16 bit
        var rng = new Rng(7);
        for (int i = 0; i < n; i++)
        {
            w.Write(ToPcm(b.L[i], rng)); w.Write(ToPcm(b.R[i], rng));
        }
    }

    static short ToPcm(float x, Rng rng)
    {
        double d = (rng.NextDouble() - rng.NextDouble()) / 32768.0;
        // Clamping after the dither keeps the rounded value within -32767..32767, so the cast to
        // short can't wrap.
        double v = Math.Clamp(x + d, -1, 1) * 32767;
        return (short)Math.Round(v);
    }
}

public static class WavReader
{
    /// <summary>A 16-bit PCM WAV file as mono floats (channels averaged).</summary>
    public static float[] ReadMono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 12, channels = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            // Offsets count from the chunk start: 8 bytes of id and size, then the field. The fmt
            // chunk must come before data, else bits is still 0 and the data branch throws.
            if (id == "fmt ") { channels = BitConverter.ToInt16(bytes, pos + 10); bits = BitConverter.ToInt16(bytes, pos + 22); }
            else if (id == "data")
            {
                if (bits != 16 || channels < 1) throw new InvalidDataException($"{path}: {bits}-bit, {channels} channels");
                // A declared size larger than the file is cut to the bytes present, so a truncated
                // file still yields its complete frames.
                size = Math.Min(size, bytes.Length - pos - 8);
                int frames = size / (2 * channels);
                var x = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, pos + 8 + 2 * (f * channels + c));
                    x[f] = sum / (32768f * channels);
                }
                return x;
            }
            // RIFF chunks are padded to even length, so an odd size has one more byte to skip.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
