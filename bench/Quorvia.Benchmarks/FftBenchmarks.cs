using BenchmarkDotNet.Attributes;

namespace Quorvia.Benchmarks;

/// <summary>
/// One magnitude spectrum of an analysis frame (1024 samples): NWaves' real FFT beside the
/// radix-2 transform the analyser used to carry. The analyser takes about 43 of these a second
/// of audio, so a 3-minute song is some 7,750 of them.
/// </summary>
public class FftBenchmarks
{
    private const int SIZE = 1024;
    private readonly float[] m_frame = new float[SIZE];
    private readonly float[] m_mag = new float[SIZE / 2 + 1];
    private NWaves.Transforms.RealFft m_nwaves = null!;
    private OwnRadix2 m_own = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        for (int i = 0; i < SIZE; i++) m_frame[i] = (float)(rng.NextDouble() * 2 - 1) * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / SIZE));
        m_nwaves = new NWaves.Transforms.RealFft(SIZE);
        m_own = new OwnRadix2(SIZE);
    }

    [Benchmark(Baseline = true)]
    public float NWavesMagnitude()
    {
        m_nwaves.MagnitudeSpectrum(m_frame, m_mag);
        return m_mag[7];
    }

    [Benchmark]
    public float OwnRadix2Magnitude()
    {
        m_own.Magnitudes(m_frame, m_mag);
        return m_mag[7];
    }
}
