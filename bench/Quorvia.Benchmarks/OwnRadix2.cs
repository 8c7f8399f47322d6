/*
 * Turns a real frame whose length is a power of two into the magnitudes of its spectrum, unscaled
 * and without a window. The constructor works out the bit-reversal order and both sine tables
 * once; each Magnitudes call then packs the frame into half as many complex numbers, transforms
 * them in place and splits the result. The work buffers belong to the instance and are overwritten
 * by each call, so two threads must not share one.
 */
namespace Quorvia.Benchmarks;

/// <summary>The analyser's former FFT, kept here to be measured against NWaves. Magnitude spectrum of a real frame: a radix-2 complex FFT of half the size, then the split step.</summary>
public sealed class OwnRadix2
{
    public readonly int size;
    private readonly int m_half;
    private readonly int[] m_rev;
    private readonly float[] m_cos, m_sin;      // twiddles of the half-size transform
    private readonly float[] m_splitCos, m_splitSin;
    private readonly float[] m_re, m_im;

    public OwnRadix2(int size)
    {
        // A power of two has one bit set: 12 & 11 leaves 8 and is refused. Zero would pass that
        // test, so the lower bound catches it.
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentException("size must be a power of two", nameof(size));
        this.size = size;
        m_half = size / 2;
        m_rev = new int[m_half];
        int bits = 0;
        while ((1 << bits) < m_half) bits++;
        for (int i = 0; i < m_half; i++)
        {
            int r = 0;
            // Mirrors the lowest bits of i: with m_half 8, index 3 (011) becomes 6 (110).
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            m_rev[i] = r;
        }
        // Half a turn is enough, as t stays below h / 2 in every pass.
        m_cos = new float[m_half / 2];
        m_sin = new float[m_half / 2];
        for (int i = 0; i < m_half / 2; i++)
        {
            m_cos[i] = (float)Math.Cos(2 * Math.PI * i / m_half);
            m_sin[i] = (float)-Math.Sin(2 * Math.PI * i / m_half);
        }
        m_splitCos = new float[m_half];
        m_splitSin = new float[m_half];
        for (int k = 0; k < m_half; k++)
        {
            m_splitCos[k] = (float)Math.Cos(2 * Math.PI * k / size);
            m_splitSin[k] = (float)-Math.Sin(2 * Math.PI * k / size);
        }
        m_re = new float[m_half];
        m_im = new float[m_half];
    }

    /// <summary>Writes |X[k]| for k = 0..size/2 into <paramref name="magnitude"/> (length size/2 + 1).</summary>
    public void Magnitudes(ReadOnlySpan<float> frame, Span<float> magnitude)
    {
        int h = m_half;
        var re = m_re; var im = m_im;
        // Even samples become real parts and odd ones imaginary, stored in bit-reversed places so
        // that the passes below end in natural order.
        for (int i = 0; i < h; i++)
        {
            int r = m_rev[i];
            re[r] = frame[2 * i];
            im[r] = frame[2 * i + 1];
        }
        for (int len = 2; len <= h; len <<= 1)
        {
            // One table serves all passes by striding: with h 8 and len 4, step is 2 and entries 0
            // and 2 are used.
            int halfLen = len >> 1, step = h / len;
            for (int start = 0; start < h; start += len)
            {
                for (int j = 0, t = 0; j < halfLen; j++, t += step)
                {
                    int a = start + j, b = a + halfLen;
                    float wr = m_cos[t], wi = m_sin[t];
                    float xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // b is written before a, because both results need the old a.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
            }
        }
        // Bin 0 holds the sums of the even and odd samples, which give the first and last
        // magnitudes directly. The loop below can't do this, since h - k would lie outside the
        // buffers at k = 0.
        magnitude[0] = Math.Abs(re[0] + im[0]);
        magnitude[h] = Math.Abs(re[0] - im[0]);
        for (int k = 1; k < h; k++)
        {
            // The mirrored bin, conjugated; at k = h / 2 a bin is paired with itself.
            float zr = re[k], zi = im[k], cr = re[h - k], ci = -im[h - k];
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);   // even part
            float dr = 0.5f * (zr - cr), di = 0.5f * (zi - ci);   // odd part times i
            // X = E + W·(D / i) = E + W·(di − i·dr)
            float or_ = di, oi = -dr;
            float wr = m_splitCos[k], wi = m_splitSin[k];
            float xr = er + or_ * wr - oi * wi, xi = ei + or_ * wi + oi * wr;
            magnitude[k] = MathF.Sqrt(xr * xr + xi * xi);
        }
    }
}
