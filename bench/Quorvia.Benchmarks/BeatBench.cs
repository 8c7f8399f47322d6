/*
 * Measures how well and how fast the beat analyser finds beats, with aubiotrack as an optional
 * second opinion. Run collects cases, each a file with its true beats and tempo, from the
 * repository's songs, drum clips and rendered band songs. A flag can then divert it to the memory,
 * speed or sweep benchmark; otherwise it decodes and analyses the cases one by one, prints a row
 * for each and closes with totals. Aubio and MeanBpm are shared with BandSweep, so a change there
 * alters both reports.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvia.Desktop;
using Quorvia.Tests.Analysis;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Benchmarks;

/// <summary>
/// Beat accuracy and speed of our analyser beside aubiotrack on the same files: the game's songs
/// (beats from their tempo: 0.2 s lead-in, then one beat per 60/bpm s) and drum clips rendered here
/// with known beats. F-measure at ±70 ms, tempo error, and time per file.
/// </summary>
public static class BeatBench
{
    /// <summary>
    /// In seconds, the same unit as the beat times.
    /// </summary>
    private const double TOLERANCE = 0.070;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private sealed record Case(string name, string path, double[] beats, double bpm);

    /// <summary>
    /// The cases are built before the flags are looked at, so even a --speed run first writes the
    /// clips and renders missing band songs. When several flags are given, --memory wins over
    /// --speed, and --speed over --sweep.
    /// </summary>
    public static int Run(string[] args)
    {
        string repo = Arg(args, "--repo") ?? FindRepo();
        string work = Arg(args, "--work") ?? Path.Combine(Path.GetTempPath(), "lk-beatbench");
        Directory.CreateDirectory(work);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var decoder = new AudioDecoderRaylib();
        // The external tool is optional: without it, or with --no-aubio, its columns stay blank.
        bool aubio = File.Exists("/usr/bin/aubiotrack") && !args.Contains("--no-aubio");
        string? only = Arg(args, "--only");

        var cases = new List<Case>();
        cases.AddRange(GameSongs(repo));
        cases.AddRange(Synthetic(work));
        cases.AddRange(BandSongs.Make(work).Select(s => new Case(s.name, s.path, s.beats, s.bpm)));
        if (args.Contains("--memory")) { MemoryBench.Run(work); return 0; }
        if (args.Contains("--speed")) { Speed(work, repo, aubio); return 0; }
        if (args.Contains("--sweep"))
        {
            // Two seed bases give two sets of songs at the same tempi, so a result does not hang
            // on one set of compositions.
            foreach (int seeds in new[] { 7000, 123 }) BandSweep.Run(work, aubio, seeds);
            return 0;
        }
        if (only != null) cases = cases.Where(c => c.name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();

        Console.WriteLine($"{"file",-44} {"true",6} | {"ours F",6} {"bpm",6} {"err%",6} {"ms",6} | {"aubio F",7} {"bpm",6} {"err%",6} {"ms",6}");
        var oursF = new List<double>(); var aubF = new List<double>();
        int oursTempoOk = 0, aubTempoOk = 0;
        double oursMs = 0, aubMs = 0, seconds = 0;
        // Warm the JIT once so the first file's time is the work, not the compiler.
        decoder.Decode(cases[0].path, out _);
        foreach (var c in cases)
        {
            // The clock spans decoding and analysis together, and is read before any scoring so
            // that the measuring code is not billed.
            var sw = Stopwatch.StartNew();
            var audio = decoder.Decode(c.path, out var err);
            // A file that cannot be decoded adds nothing to the means or times, but still counts
            // in the cases.Count total printed below.
            if (audio == null) { Console.WriteLine($"{c.name}: {err}"); continue; }
            var a = BeatAnalyser.Analyse(audio);
            double ms = sw.Elapsed.TotalMilliseconds;
            seconds += audio.Seconds;
            oursMs += ms;
            // The keys are frame numbers; multiplied by the frame length they become seconds,
            // comparable with the true beats.
            var ours = a.beats.Keys.Select(k => k * (double)a.frameLength).ToArray();
            // The tempo error is a percentage of the true tempo: 122 found for 120 is 1.7 and
            // counts as right, while 60 found for 120 is 50 and does not.
            double f = FMeasure(c.beats, ours), bpm = a.bpm, e = Math.Abs(bpm - c.bpm) / c.bpm * 100;
            oursF.Add(f); if (e <= 2) oursTempoOk++;

            string aubioCols = "";
            if (aubio)
            {
                // This time includes starting the process and reading its output, unlike the
                // in-process time above.
                sw.Restart();
                var ab = Aubio(c.path);
                double ams = sw.Elapsed.TotalMilliseconds;
                aubMs += ams;
                double af = FMeasure(c.beats, ab), abpm = MeanBpm(ab), ae = Math.Abs(abpm - c.bpm) / c.bpm * 100;
                aubF.Add(af); if (ae <= 2) aubTempoOk++;
                aubioCols = string.Format(Inv, "{0,7:0.000} {1,6:0.0} {2,6:0.0} {3,6:0}", af, abpm, ae, ams);
            }
            Console.WriteLine(string.Format(Inv, "{0,-44} {1,6:0.0} | {2,6:0.000} {3,6:0.0} {4,6:0.0} {5,6:0} | {6}",
                Trim(c.name, 44), c.bpm, f, bpm, e, ms, aubioCols));
        }
        Console.WriteLine(string.Format(Inv, "mean F: ours {0:0.000}, aubio {1:0.000}; tempo within 2 %: ours {2}/{4}, aubio {3}/{4}",
            oursF.Average(), aubF.Count > 0 ? aubF.Average() : double.NaN, oursTempoOk, aubTempoOk, cases.Count));
        // Speed is audio time over work time: 600 s of audio in 3000 ms is 200x.
        Console.WriteLine(string.Format(Inv, "time: ours {0:0} ms for {1:0} s of audio ({2:0}x real time, decoding included), aubiotrack {3:0} ms ({4:0}x, process included)",
            oursMs, seconds, seconds * 1000 / oursMs, aubMs, aubMs > 0 ? seconds * 1000 / aubMs : double.NaN));

        // A run narrowed by --only stops at the table, which keeps it short while working on one
        // song.
        if (only == null) Speed(work, repo, aubio);
        if (only == null || args.Contains("--memory")) MemoryBench.Run(work);
        return 0;
    }

    /// <summary>A three-minute MP3: decode + analyse (best of three), aubiotrack on it, and a cached pick.</summary>
    private static void Speed(string work, string repo, bool aubio)
    {
        string mp3 = Path.Combine(work, "three-minutes.mp3");
        // The MP3 is kept in the work folder and reused by later runs; delete it after changing
        // the clip, or the old one is measured.
        if (!File.Exists(mp3))
        {
            string wav = Path.Combine(work, "three-minutes.wav");
            var clip = Clip.Rock(120, 180, swing: 0);
            Wav.Write(wav, clip.samples, 44100, 2);
            var p = Process.Start(new ProcessStartInfo("lame", $"--silent -b 128 \"{wav}\" \"{mp3}\"") { UseShellExecute = false });
            p!.WaitForExit();
            File.Delete(wav);
        }
        var decoder = new AudioDecoderRaylib();
        // Enough calls for the JIT to finish optimising, as after the table.
        var warm = new DecodedAudio(Clip.Rock(120, 12, 0).samples, 1, Clip.RATE);
        for (int i = 0; i < 40; i++) BeatAnalyser.Analyse(warm);
        double best = double.MaxValue, bestDecode = 0;
        long alloc = 0;
        // The fastest total of three is kept along with the decode time of that same run, so that
        // subtracting the two gives a true analysis time.
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            var audio = decoder.Decode(mp3, out _)!;
            double dec = sw.Elapsed.TotalMilliseconds;
            // Taken after decoding, so the decoded samples are not counted. The counter covers
            // this thread only, and the figure printed is that of the last run.
            long before = GC.GetAllocatedBytesForCurrentThread();
            BeatAnalyser.Analyse(audio);
            alloc = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = sw.Elapsed.TotalMilliseconds;
            if (ms < best) { best = ms; bestDecode = dec; }
        }
        // Samples are 4-byte floats, hence the factor 4 before dividing by 1048576 to get MB.
        Console.WriteLine(string.Format(Inv, "3-minute MP3: decode + analyse {0:0} ms (decode {1:0} ms, analyse {2:0} ms); the analysis allocates {3:0.00} MB (decoded samples {4:0.0} MB)",
            best, bestDecode, best - bestDecode, alloc / 1048576.0, decoder.Decode(mp3, out _)!.samples.Length * 4 / 1048576.0));
        if (aubio)
        {
            var sw = Stopwatch.StartNew();
            Aubio(mp3);
            Console.WriteLine(string.Format(Inv, "3-minute MP3: aubiotrack {0:0} ms", sw.Elapsed.TotalMilliseconds));
        }
        string cache = Path.Combine(work, "cache");
        // An old cache would turn the first call into a hit. Starting empty, the first Analyse
        // does the full work and the second, timed one can be served from the cache; the printed
        // flag shows whether it was.
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        var analyser = new SongAnalyser(decoder);
        analyser.Analyse(mp3, cache, null, default);
        var t = Stopwatch.StartNew();
        var hit = analyser.Analyse(mp3, cache, null, default);
        Console.WriteLine(string.Format(Inv, "3-minute MP3: cached pick {0:0.0} ms (from cache: {1})", t.Elapsed.TotalMilliseconds, analyser.LastFromCache && hit != null));
    }

    // ---- ground truth ----

    private static IEnumerable<Case> GameSongs(string repo)
    {
        string readme = File.ReadAllText(Path.Combine(repo, "tools/SongSynth/README.md"));
        // The song list is read from the README's table. Rows must start with a number, so the
        // heading and divider lines do not match; a change to the table's columns needs a change
        // here too.
        var row = new Regex(@"^\| \d+ \| (?<artist>[^|]+?) \| (?<title>[^|]+?) \| (?<where>[^|]+?) \| \d+ \| (?<bpm>\d+) \| (?<len>\d+:\d+) \|", RegexOptions.Multiline);
        foreach (Match m in row.Matches(readme))
        {
            string path = Path.Combine(repo, m.Groups["where"].Value, $"{m.Groups["artist"].Value} - {m.Groups["title"].Value}.mp3");
            // Listed songs whose file is absent are skipped silently.
            if (!File.Exists(path)) continue;
            double bpm = double.Parse(m.Groups["bpm"].Value, Inv);
            var info = Quorvia.Audio.Mp3Info.Read(path);
            double len = info?.SongSeconds ?? 0;
            var beats = new List<double>();
            // For 60 bpm and a length of 3 s the beats are 0.2, 1.2 and 2.2, as the last must fall
            // before 2.7. If the length cannot be read it counts as 0 and the case has no beats.
            for (double t = 0.2; t < len - 0.3; t += 60 / bpm) beats.Add(t);
            yield return new Case(m.Groups["title"].Value, path, beats.ToArray(), bpm);
        }
    }

    private static IEnumerable<Case> Synthetic(string work)
    {
        var clips = new List<(string name, Clip clip)>();
        foreach (int bpm in new[] { 90, 120, 150, 180, 190, 200 }) clips.Add(($"rock {bpm}", Clip.Rock(bpm, 60, 0)));
        clips.Add(("four on the floor 128", Clip.Floor(128, 60)));
        clips.Add(("four on the floor 192", Clip.Floor(192, 60)));
        clips.Add(("swing 110", Clip.Rock(110, 60, swing: 0.66)));
        clips.Add(("swing 140", Clip.Rock(140, 60, swing: 0.66)));
        clips.Add(("swing 184", Clip.Rock(184, 60, swing: 0.62)));
        clips.Add(("waltz 3/4 150", Clip.Waltz(150, 60)));
        clips.Add(("3+3+2 kicks 110", Clip.Tresillo(110, 60)));
        clips.Add(("3+3+2 kicks 96", Clip.Tresillo(96, 60)));
        clips.Add(("ramp 100-140", Clip.Ramp(100, 140, 64)));
        clips.Add(("quiet intro 120", Clip.QuietIntro(120, 60)));
        foreach (var (name, clip) in clips)
        {
            // Spaces and slashes would break the name or the path: "waltz 3/4 150" becomes
            // waltz-3-4-150.wav. These files are rewritten on every run, so changes to the clips
            // take effect at once.
            string path = Path.Combine(work, name.Replace(' ', '-').Replace('/', '-') + ".wav");
            Wav.Write(path, clip.samples, 44100, 1);
            yield return new Case(name + " (synth)", path, clip.beats, clip.meanBpm);
        }
    }

    // ---- measures ----

    private static double FMeasure(double[] truth, double[] est) => BeatScore.FMeasure(truth, est, TOLERANCE);

    /// <summary>
    /// Counts intervals, not beats: five beats from 0 s to 2 s make 60 * 4 / 2 = 120 bpm. Fewer
    /// than two beats have no interval and give 0, which shows up as a 100 % tempo error.
    /// </summary>
    internal static double MeanBpm(double[] beats)
    {
        if (beats.Length < 2) return 0;
        // The average over the whole run, as ours reports it.
        return 60 * (beats.Length - 1) / (beats[^1] - beats[0]);
    }

    /// <summary>
    /// Runs aubiotrack on one file and returns the beat times it prints, one per line, in seconds.
    /// Lines that are not finite numbers are dropped.
    /// </summary>
    internal static double[] Aubio(string path)
    {
        var psi = new ProcessStartInfo("aubiotrack", $"-i \"{path}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // The error stream is read in the background and thrown away; left unread, it could fill
        // its pipe and stall the child while this side waits on standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => double.TryParse(s, NumberStyles.Float, Inv, out var v) ? v : double.NaN).Where(double.IsFinite).ToArray();
    }

    /// <summary>
    /// Returns the word after the flag, or null when the flag is absent or comes last, so callers
    /// can fall back with ??.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Climbs from the program's folder until it meets the solution file, so the benchmark can be
    /// started from anywhere; failing that, the current directory is used.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// A longer name is cut to n - 1 characters plus the ellipsis, exactly n in all, which keeps
    /// the table's columns aligned.
    /// </summary>
    private static string Trim(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";
}
