/*
 * Renders synthetic songs in memory, runs the beat analyser on them and counts how many results
 * are close enough to the score's own beats. Run first lists a job per style and tempo, then works
 * through the jobs in parallel, storing each result by job index. Only after the parallel loop
 * ends does it print a summary for the slow and the fast group and name the songs the analyser
 * missed. BeatBench calls it once per seed base and lends it the aubiotrack runner.
 */
using System.Globalization;
using SongSynth;
using Quorvia.Tests.Analysis;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Benchmarks;

/// <summary>
/// A wider check of the metrical level than the table: every band style at fifteen tempi, eight
/// between 80 and 106 bpm (where twice the tempo is still plausible) and seven between 162 and 210,
/// each composed with its own seed and difficulty, ours and aubiotrack on the same WAV files.
/// Passing is F ≥ 0.9 and tempo within 2 %.
/// </summary>
public static class BandSweep
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly double[] TEMPI = { 80, 84, 88, 92, 96, 100, 104, 106, 162, 170, 178, 186, 194, 202, 210 };

    public static void Run(string work, bool aubio, int seedBase)
    {
        string dir = Path.Combine(work, "sweep");
        Directory.CreateDirectory(dir);
        var jobs = new List<(int band, double bpm, ulong seed)>();
        for (int band = 0; band < Songs.STYLES.Length; band++)
            foreach (double bpm in TEMPI) jobs.Add((band, bpm, (ulong)(seedBase + band * 17 + (int)bpm)));
        var rows = new (string name, double bpm, bool fast, double f, double est, double af, double aest)[jobs.Count];
        // One core is left free, but at least one worker runs. Jobs write only to their own
        // rows[i], so no lock is needed and the output order stays fixed.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            var (band, bpm, seed) = jobs[i];
            // The seed sets the rest of the song: 7000 + 17 + 84 = 7101 gives 7101 / 5 % 9 = 7,
            // key 7101 % 12 = 9, and true for the flag because 7101 divides by 3.
            var def = new SongDef(band, "sweep", (int)(seed / 5 % 9), bpm, (int)(seed % 12), new[] { 0, 4, 5, 3 }, new[] { 5, 3, 0, 4 },
                seed % 3 == 0, false, seed, false);
            var score = new Composer(def).Compose();
            var mix = Renderer.Render(def, score);
            var mono = new float[mix.Length];
            for (int j = 0; j < mono.Length; j++) mono[j] = 0.5f * (mix.L[j] + mix.R[j]);
            var truth = new double[(int)score.TotalBeats];
            for (int b = 0; b < truth.Length; b++) truth[b] = score.SampleAt(b) / (double)StereoBuffer.SR;
            var a = BeatAnalyser.Analyse(new DecodedAudio(mono, 1, StereoBuffer.SR));
            double f = BeatScore.FMeasure(truth, a.beats.Keys.Select(k => k * (double)a.frameLength).ToArray());
            // Without aubiotrack these stay NaN, which fails both comparisons in Pass, so its
            // count prints as 0 and its mean as NaN.
            double af = double.NaN, aest = double.NaN;
            if (aubio)
            {
                // The job index in the name keeps parallel jobs from overwriting each other's
                // file.
                string wav = Path.Combine(dir, $"sweep-{i}.wav");
                Wav.Write(wav, mono, StereoBuffer.SR, 1);
                var ab = BeatBench.Aubio(wav);
                File.Delete(wav);
                af = BeatScore.FMeasure(truth, ab);
                aest = BeatBench.MeanBpm(ab);
            }
            rows[i] = ($"{Songs.STYLES[band].Author} style {bpm:0}", bpm, bpm > 150, f, a.bpm, af, aest);
        });
        // At 80 bpm the estimate may be off by 1.6 bpm, so an answer at half or double tempo
        // fails.
        static bool Pass(double f, double est, double bpm) => f >= 0.9 && Math.Abs(est - bpm) / bpm <= 0.02;
        foreach (bool fast in new[] { false, true })
        {
            var set = rows.Where(r => r.fast == fast).ToArray();
            Console.WriteLine(string.Format(Inv, "sweep (seeds from {0}), {1}: ours pass {2}/{3} (mean F {4:0.000}), aubio pass {5}/{3} (mean F {6:0.000})",
                seedBase, fast ? "162-210 bpm" : "80-106 bpm", set.Count(r => Pass(r.f, r.est, r.bpm)), set.Length, set.Average(r => r.f),
                set.Count(r => Pass(r.af, r.aest, r.bpm)), set.Average(r => r.af)));
        }
        foreach (var r in rows.Where(r => !Pass(r.f, r.est, r.bpm)))
            Console.WriteLine(string.Format(Inv, "  ours misses {0}: F {1:0.000}, {2:0.0} bpm", r.name, r.f, r.est));
    }
}
