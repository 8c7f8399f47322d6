/*
 * Checks the chart files on disk against density and timing rules. Run measures the songs in
 * parallel, prints the tables in list order and turns the collected failures into an exit code.
 * Measure recomposes each song to learn its bar and section times, counts the chart's events
 * within them, and compares the event times with the onsets that the external aubioonset program
 * hears in the MP3.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace SongSynth;

/// <summary>
/// Measures every chart on disk: density over the song, per bar and per section; how many events sit on an onset
/// that aubio (<c>aubioonset</c>, default method) finds in the song's own MP3; and the rules the charts must keep.
/// Prints Markdown tables and returns 1 when a rule fails.
/// </summary>
public static class ChartCheck
{
    /// <summary>
    /// Times here are in seconds and densities in events per second; Row keeps its median offset in
    /// milliseconds.
    /// </summary>
    const double ONSET_TOLERANCE = 0.020;
    const double MIN_ONSET_SHARE = 0.95;
    const double MAX_MEDIAN_OFFSET = 0.005;
    const double MIN_SONG_DENSITY = 2.0;
    const double MIN_NORMAL_CHORUS = 3.0;
    const double MIN_HARD_PEAK = 4.0;
    const int PEAK_BARS = 4;

    sealed record Row(SongDef Song, int Events, double Seconds, double Mean, double MedianBar, double Peak, double ChorusMin,
        double OnsetShare, double MedianOffsetMs, int Onsets, List<(string Name, double Density)> Sections, List<string> Failures);

    public static int Run(string repo)
    {
        var rows = new Row[Songs.ALL.Length];
        // Each task writes only its own slot, so no lock is needed and the rows stay in song order
        // whichever finishes first.
        Parallel.For(0, rows.Length, i => rows[i] = Measure(repo, Songs.ALL[i]));

        Console.WriteLine("| # | Song | Difficulty | BPM | DurationNote | Events | Events/s | Median bar | Busiest 4 bars | Choruses (min) | On an aubio onset | Median offset | |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "| {0} | {1} | {2} | {3:0} | {4:0.000} | {5} | {6:0.00} | {7:0.00} | {8:0.00} | {9:0.00} | {10:0.0} % | {11:+0.0;-0.0;0.0} ms | {12} |",
                i + 1, r.Song.FileName, r.Song.Difficulty.ToString().ToLowerInvariant(), r.Song.Bpm, Composer.DurationNoteFor(r.Song),
                r.Events, r.Mean, r.MedianBar, r.Peak, r.ChorusMin, 100 * r.OnsetShare, r.MedianOffsetMs, r.Failures.Count == 0 ? "ok" : "FAIL"));
        }
        Console.WriteLine();
        Console.WriteLine("| # | Song | Events a second per section |");
        Console.WriteLine("|---|---|---|");
        for (int i = 0; i < rows.Length; i++)
            Console.WriteLine($"| {i + 1} | {rows[i].Song.Title} | {string.Join(" · ", rows[i].Sections.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Name} {s.Density:0.0}")))} |");

        // Broken rules are gathered from all the songs before returning, so one run reports them
        // all.
        var all = rows.SelectMany(r => r.Failures.Select(f => $"{r.Song.FileName}: {f}")).ToList();
        Console.WriteLine();
        var counts = rows.GroupBy(r => r.Song.Difficulty).OrderBy(g => g.Key).Select(g => $"{g.Key.ToString().ToLowerInvariant()} {g.Count()}");
        Console.WriteLine($"difficulties: {string.Join(", ", counts)}; median of the songs' median bar densities {Median(rows.Select(r => r.MedianBar).ToList()):0.00} events/s");
        foreach (var f in all) Console.WriteLine("FAIL " + f);
        Console.WriteLine(all.Count == 0 ? "all charts keep the rules" : $"{all.Count} rule(s) broken");
        return all.Count == 0 ? 0 : 1;
    }

    static Row Measure(string repo, SongDef song)
    {
        string dir = Path.Combine(repo, song.Shipped ? "content/music" : "storage/Music");
        string chartPath = Path.Combine(dir, song.FileName + ".json"), mp3 = Path.Combine(dir, song.FileName + ".mp3");
        // Supplies only the time map and sections; the events come from the file. A chart older
        // than the song's definition is thus measured against the new bars.
        var score = new Composer(song).Compose();
        var failures = new List<string>();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(chartPath));
        var starts = doc.RootElement.GetProperty("eventList").EnumerateArray().Select(e => e.GetProperty("StartTime").GetDouble()).ToList();

        // Half-open window moved 1 microsecond early: an event on a border, or a rounding error
        // before it, counts in the later window, and neighbouring windows never share one.
        int Count(double from, double to) => starts.Count(t => t >= from - 1e-6 && t < to - 1e-6);
        double songStart = score.SecondsAt(0), songEnd = score.SecondsAt(score.TotalBeats);
        double mean = starts.Count / (songEnd - songStart);

        // Bars are four beats long and an incomplete last bar is dropped: 18 beats give 4 bars.
        int bars = (int)(score.TotalBeats / 4);
        var barDensity = new List<double>();
        for (int b = 0; b < bars; b++)
        {
            double a = score.SecondsAt(4 * b), z = score.SecondsAt(4 * b + 4);
            // Divides by the bar's own duration, so the figure stays right if the tempo changes.
            barDensity.Add(Count(a, z) / (z - a));
        }
        double peak = 0;
        // The window slides one bar at a time, so a busy stretch is found wherever it starts. A
        // song shorter than PEAK_BARS keeps a peak of 0.
        for (int b = 0; b + PEAK_BARS <= bars; b++)
        {
            double a = score.SecondsAt(4 * b), z = score.SecondsAt(4 * (b + PEAK_BARS));
            peak = Math.Max(peak, Count(a, z) / (z - a));
        }
        var sections = score.Sections.Select(s =>
        {
            double a = score.SecondsAt(s.StartBeat), z = score.SecondsAt(s.EndBeat);
            return (s.Name, Kind: s.Kind, Density: Count(a, z) / (z - a));
        }).ToList();
        var choruses = sections.Where(s => s.Kind is 'C' or 'F').Select(s => s.Density).ToList();
        // With no section of kind C or F this is 0, which fails the chorus rule for a song of
        // Normal difficulty.
        double chorusMin = choruses.Count > 0 ? choruses.Min() : 0;

        var onsets = Aubio(mp3);
        var offsets = starts.Select(t => Nearest(onsets, t)).ToList();
        // The floor of 1 avoids dividing by zero, so a chart without events scores a share of 0
        // and fails.
        double share = offsets.Count(o => Math.Abs(o) <= ONSET_TOLERANCE) / (double)Math.Max(1, offsets.Count);
        // The sign is kept so that a constant shift shows up: positive means the onsets come after
        // the events, and early and late ones balance out.
        double medianOffset = Median(offsets);

        double medianBar = Median(barDensity);
        if (medianBar < MIN_SONG_DENSITY) failures.Add($"median bar density {medianBar:0.00} < {MIN_SONG_DENSITY}");
        if (mean < MIN_SONG_DENSITY) failures.Add($"density over the song {mean:0.00} < {MIN_SONG_DENSITY}");
        // The chorus rule applies to Normal songs and the peak rule to Hard ones; the other rules
        // cover every song.
        if (song.Difficulty == Difficulty.Normal && chorusMin < MIN_NORMAL_CHORUS) failures.Add($"a chorus at {chorusMin:0.00} < {MIN_NORMAL_CHORUS}");
        if (song.Difficulty == Difficulty.Hard && peak < MIN_HARD_PEAK) failures.Add($"busiest {PEAK_BARS} bars at {peak:0.00} < {MIN_HARD_PEAK}");
        if (share < MIN_ONSET_SHARE) failures.Add($"{100 * share:0.0} % of events on an onset < {100 * MIN_ONSET_SHARE} %");
        if (Math.Abs(medianOffset) > MAX_MEDIAN_OFFSET) failures.Add($"median offset {medianOffset * 1000:0.0} ms");
        return new Row(song, starts.Count, songEnd - songStart, mean, medianBar, peak, chorusMin, share, medianOffset * 1000, onsets.Length,
            sections.Select(s => (s.Name, s.Density)).ToList(), failures);
    }

    /// <summary>Onset times in seconds from <c>aubioonset -i FILE</c> (default method, threshold and silence gate).</summary>
    static double[] Aubio(string mp3)
    {
        var psi = new ProcessStartInfo("aubioonset") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes the path as a single argument, so spaces in a file name need no
        // quoting.
        psi.ArgumentList.Add("-i"); psi.ArgumentList.Add(mp3);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("aubioonset did not start (apt-get install aubio-tools)");
        // Error output is drained in the background while standard output is read; otherwise a
        // full error pipe would stall aubioonset and leave both processes waiting.
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"aubioonset failed on {mp3}: {err.Result}");
        // Expects one time per line. The sort is required because Nearest does a binary search.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).OrderBy(x => x).ToArray();
    }

    /// <summary>Signed distance from a time to the nearest onset (onset minus time).</summary>
    static double Nearest(double[] onsets, double t)
    {
        int i = Array.BinarySearch(onsets, t);
        if (i >= 0) return 0;
        // A failed search returns the complement of the index of the first later onset. With
        // onsets 1.00 and 1.05, time 1.04 gives index 1 and a result of +0.01, while 1.01 gives
        // -0.01.
        i = ~i;
        double best = double.PositiveInfinity;
        if (i < onsets.Length) best = onsets[i] - t;
        // Strictly less, so a tie goes to the later onset. With no onsets at all the result stays
        // infinite, which no tolerance accepts.
        if (i > 0 && t - onsets[i - 1] < Math.Abs(best)) best = onsets[i - 1] - t;
        return best;
    }

    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        // An even count averages the middle pair, so 1, 3, 4, 8 gives 3.5. Sorting a copy leaves
        // the caller's list in its own order.
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
