using System.Collections.Concurrent;
using System.Text.Json;
using NLayer;

namespace Quorvia.Tests.Content;

/// <summary>
/// Every chart event must start where the song's audio has a note onset: the tiles are the lead melody.
/// Charts are read as plain JSON, the MP3 is decoded and its onsets found by spectral flux.
/// </summary>
public class ChartAudioAlignmentTests
{
    /// <summary>
    /// NLayer reads lame's header and drops the encoder delay and padding, but its output still lags the source by
    /// the 529-sample delay of the MP3 synthesis filter bank (12.0 ms at 44.1 kHz): decoded sample i + 529 is source
    /// sample i. Chart times are source times, so audio times are moved back by this much; the song player does the same.
    /// </summary>
    public const int DECODER_DELAY_SAMPLES = 529;

    const double TOLERANCE_SEC = 0.020;
    const int RANDOM_PROBES = 400;

    static readonly string[] CHART_FOLDERS = { "content/music", "storage/Music" };

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx"))) return d.FullName;
        throw new InvalidOperationException("LanternKeys.slnx not found above " + AppContext.BaseDirectory);
    }

    static List<string> AllCharts()
    {
        string root = RepoRoot();
        return CHART_FOLDERS.Select(f => Path.Combine(root, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "*.json")).OrderBy(p => p, StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void Every_event_of_every_chart_starts_on_an_audio_onset()
    {
        var charts = AllCharts();
        Assert.NotEmpty(charts);
        var failures = new ConcurrentBag<string>();
        var offsets = new ConcurrentBag<double>();

        // songs are independent: decode and analyse them side by side to keep the test short
        Parallel.ForEach(charts, chartPath =>
        {
            string name = Path.GetFileNameWithoutExtension(chartPath);
            try
            {
                var chart = Chart.Load(chartPath);
                string mp3 = Path.ChangeExtension(chartPath, ".mp3");
                if (!File.Exists(mp3)) { failures.Add($"{name}: no audio file beside the chart"); return; }
                var onsets = OnsetDetector.Find(Mp3.DecodeMono(mp3), Mp3.SAMPLE_RATE, DECODER_DELAY_SAMPLES);

                var late = new List<string>();
                foreach (var e in chart.Events)
                {
                    double off = OnsetDetector.NearestOffset(onsets, e.StartTime);
                    offsets.Add(off);
                    if (Math.Abs(off) > TOLERANCE_SEC) late.Add($"{e.StartTime:F3}s ({off * 1000:+0;-0} ms)");
                }
                if (late.Count > 0)
                    failures.Add($"{name}: {late.Count}/{chart.Events.Count} events off an onset: {string.Join(", ", late.Take(8))}");

                // The detector must not find onsets everywhere: random times in the song have to miss most of them,
                // so that every event matching says something.
                var rnd = new Random(17);
                double first = chart.Events[0].StartTime, span = chart.Events[^1].StartTime - first;
                int randomHits = Enumerable.Range(0, RANDOM_PROBES)
                    .Count(_ => Math.Abs(OnsetDetector.NearestOffset(onsets, first + rnd.NextDouble() * span)) <= TOLERANCE_SEC);
                if (randomHits > RANDOM_PROBES * 0.4)
                    failures.Add($"{name}: {randomHits}/{RANDOM_PROBES} random times lie on an onset; the detector proves nothing");
            }
            catch (Exception ex) { failures.Add($"{name}: {ex.GetType().Name}: {ex.Message}"); }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));

        // With the decoder delay corrected, events sit on their onsets, not merely within the tolerance.
        var sorted = offsets.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2];
        Assert.InRange(median * 1000, -4.0, 4.0);
    }

    [Fact]
    public void Every_chart_is_well_formed_and_playable()
    {
        foreach (var chartPath in AllCharts())
        {
            string name = Path.GetFileNameWithoutExtension(chartPath);
            var chart = Chart.Load(chartPath);
            Assert.True(name.EndsWith(" - " + chart.SongName, StringComparison.Ordinal), $"{name}: SongName {chart.SongName}");
            Assert.InRange(chart.DurationNote, 0.2, 1.0);
            Assert.NotEmpty(chart.Events);
            double d = chart.DurationNote;
            for (int i = 0; i < chart.Events.Count; i++)
            {
                var e = chart.Events[i];
                Assert.True(e.EndTime > e.StartTime, $"{name}: event {i} ends before it starts");
                if (e.IsBig) Assert.True(e.NoteCount > 0 && e.EndTime - e.StartTime > 2 * d, $"{name}: big event {i} without taps or stop time");
                if (i == 0) continue;
                // tiles are laid out by start time: a tile must clear the previous one (a tile of d seconds is
                // drawn over d / 1.2 seconds of song, a long tile over its length / 1.2)
                var p = chart.Events[i - 1];
                double gap = e.StartTime - p.StartTime;
                double prevSpan = p.IsBig ? 0 : (p.EndTime - p.StartTime <= 2 * d ? d : p.EndTime - p.StartTime) / 1.2;
                Assert.True(gap >= prevSpan - 1e-3, $"{name}: event {i} at {e.StartTime:F3}s overlaps the tile before it");
            }
        }
    }

    [Fact]
    public void Catalogue_rows_name_every_song_file_and_carry_its_chart_speed()
    {
        string root = RepoRoot();
        string shipped = Path.Combine(root, "content", "Database", "SongMusic.json");
        string served = Path.Combine(root, "storage", "lanternkeyskpop", "SongMusic.json");
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(served));

        string[] bands = { "neonbloom", "starlune", "haneul", "velvetnova", "byeolbit", "moonrabbit", "crystalwave" };
        using var doc = JsonDocument.Parse(File.ReadAllBytes(shipped));
        var rows = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(rows.Count, rows.Select(r => r.GetProperty("Id").GetInt32()).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r.GetProperty("SongName").GetString()).Distinct().Count());

        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            string name = r.GetProperty("SongName").GetString()!, author = r.GetProperty("Author").GetString()!;
            int type = r.GetProperty("Type").GetInt32();
            string priceType = r.GetProperty("PriceType").GetString()!;
            // built-in songs are recognised by splitting "Artist - Title" at every '-', so neither part may hold one
            Assert.False(name.Contains('-') || author.Contains('-'), $"{author} - {name}: a '-' in a name");
            Assert.False(name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."), $"{name}: not a plain file name");
            string key = author.Replace(" ", "").ToLowerInvariant();
            Assert.Contains(bands, b => b.Contains(key, StringComparison.Ordinal));
            Assert.True(r.GetProperty("Enable").GetBoolean(), $"{name} is disabled");

            string folder = type == 3 ? Path.Combine(root, "content", "music") : Path.Combine(root, "storage", "Music");
            string chartPath = Path.Combine(folder, $"{author} - {name}.json");
            Assert.True(File.Exists(chartPath) && File.Exists(Path.ChangeExtension(chartPath, ".mp3")), $"{chartPath}: missing");
            Assert.Equal(Chart.Load(chartPath).DurationNote, r.GetProperty("DurationNote").GetDouble(), 6);
            named.Add(Path.GetFullPath(chartPath));

            switch (type)
            {
                case 1: Assert.True(r.GetProperty("LevelRequired").GetInt32() > 1, $"{name}: level song without a level"); break;
                case 2 when priceType is "Diamond" or "Coin": Assert.True(r.GetProperty("Price").GetInt32() > 0, $"{name}: free shop song"); break;
                case 2: Assert.True(r.GetProperty("UnlockByAds").GetBoolean(), $"{name}: advert song not marked"); break;
                case 3: break;
                default: Assert.Fail($"{name}: Type {type}"); break;
            }
        }
        Assert.Equal(5, rows.Count(r => r.GetProperty("Type").GetInt32() == 3));

        // Shipped and level songs are the easy ones; the shop list rises from easy to hard and spans all three.
        string[] levels = { "Easy", "Normal", "Hard" };
        foreach (var r in rows)
        {
            string difficulty = r.GetProperty("Difficulty").GetString()!;
            Assert.Contains(difficulty, levels);
            if (r.GetProperty("Type").GetInt32() != 2) Assert.Equal("Easy", difficulty);
        }
        var shop = rows.Where(r => r.GetProperty("Type").GetInt32() == 2).OrderBy(r => r.GetProperty("FavoriteRate").GetInt32())
            .Select(r => Array.IndexOf(levels, r.GetProperty("Difficulty").GetString())).ToList();
        Assert.Equal(shop.Order(), shop);
        Assert.Equal(new[] { 0, 1, 2 }, shop.Distinct());
        var orphans = AllCharts().Select(Path.GetFullPath).Where(p => !named.Contains(p)).ToList();
        Assert.True(orphans.Count == 0, "charts without a catalogue row: " + string.Join(", ", orphans));
    }

    [Fact]
    public void Detector_places_a_synthetic_onset_within_two_milliseconds()
    {
        // a decaying 440 Hz tone over quiet noise, starting at exactly 1.000 s
        const int sr = Mp3.SAMPLE_RATE;
        var x = new float[sr * 2];
        var rnd = new Random(3);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rnd.NextDouble() - 0.5) * 0.002f;
        for (int i = sr; i < x.Length; i++)
        {
            double t = (i - sr) / (double)sr;
            x[i] += (float)(0.5 * Math.Sin(2 * Math.PI * 440 * t) * Math.Exp(-t / 0.3) + 0.2 * Math.Sin(2 * Math.PI * 1320 * t) * Math.Exp(-t / 0.1));
        }
        var onsets = OnsetDetector.Find(x, sr, 0);
        Assert.InRange(OnsetDetector.NearestOffset(onsets, 1.0) * 1000, -2.0, 2.0);
    }

    // ------------------------------------------------------------------ helpers

    sealed record ChartEvent(double StartTime, double EndTime, bool IsDuet, bool IsBig, int NoteCount);

    sealed record Chart(string SongName, double DurationNote, List<ChartEvent> Events)
    {
        public static Chart Load(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var events = root.GetProperty("eventList").EnumerateArray().Select(e => new ChartEvent(
                e.GetProperty("StartTime").GetDouble(), e.GetProperty("EndTime").GetDouble(),
                e.GetProperty("IsDuet").GetBoolean(), e.GetProperty("IsBig").GetBoolean(),
                e.GetProperty("NoteCount").GetInt32())).ToList();
            return new Chart(root.GetProperty("SongName").GetString()!, root.GetProperty("DurationNote").GetDouble(), events);
        }
    }

    static class Mp3
    {
        public const int SAMPLE_RATE = 44100;

        public static float[] DecodeMono(string path)
        {
            using var file = new MpegFile(path);
            Assert.Equal(SAMPLE_RATE, file.SampleRate);
            file.StereoMode = StereoMode.DownmixToMono;
            var chunks = new List<float[]>();
            var buf = new float[1 << 16];
            int n, total = 0;
            while ((n = file.ReadSamples(buf, 0, buf.Length)) > 0) { chunks.Add(buf[..n]); total += n; }
            var all = new float[total];
            int at = 0;
            foreach (var c in chunks) { c.CopyTo(all, at); at += c.Length; }
            return all;
        }
    }

    /// <summary>Spectral-flux onset detector: log-magnitude rise between short frames, adaptive threshold, peak picking.</summary>
    public static class OnsetDetector
    {
        const int FRAME = 512;
        const int HOP = 128;

        /// <summary>Onset times in seconds of source time (the decoder delay taken off).</summary>
        public static double[] Find(float[] x, int sampleRate, int delaySamples)
        {
            int frames = Math.Max(0, (x.Length - FRAME) / HOP + 1);
            var window = new double[FRAME];
            for (int i = 0; i < FRAME; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FRAME);
            var flux = new double[frames];
            var prev = new double[FRAME / 2];
            var cur = new double[FRAME / 2];
            var re = new double[FRAME];
            var im = new double[FRAME];
            var fft = new Fft(FRAME);
            for (int f = 0; f < frames; f++)
            {
                int s = f * HOP;
                for (int i = 0; i < FRAME; i++) { re[i] = x[s + i] * window[i]; im[i] = 0; }
                fft.Transform(re, im);
                double sum = 0;
                for (int k = 1; k < FRAME / 2; k++)
                {
                    cur[k] = Math.Log(1 + 1000 * Math.Sqrt(re[k] * re[k] + im[k] * im[k]));
                    double rise = cur[k] - prev[k];
                    if (rise > 0 && f > 0) sum += rise;
                }
                flux[f] = sum;
                (prev, cur) = (cur, prev);
            }

            // a peak is the largest flux within +-12 ms that also stands clear of the local mean around it
            int near = (int)Math.Ceiling(0.012 * sampleRate / HOP), wide = (int)(0.1 * sampleRate / HOP);
            var prefix = new double[frames + 1];
            for (int f = 0; f < frames; f++) prefix[f + 1] = prefix[f] + flux[f];
            double globalMean = frames > 0 ? prefix[frames] / frames : 0;
            var onsets = new List<double>();
            for (int f = 1; f < frames - 1; f++)
            {
                bool isMax = true;
                for (int j = Math.Max(0, f - near); j <= Math.Min(frames - 1, f + near) && isMax; j++)
                    if (flux[j] > flux[f] || (flux[j] == flux[f] && j < f)) isMax = false;
                if (!isMax) continue;
                int lo = Math.Max(0, f - wide), hi = Math.Min(frames, f + wide + 1);
                double localMean = (prefix[hi] - prefix[lo]) / (hi - lo);
                if (flux[f] < 1.4 * localMean + 0.05 * globalMean) continue;
                // the rise is measured between frame f-1 and f: the attack lies where the new frame's centre is
                double centre = f * HOP + FRAME / 2.0;
                onsets.Add((centre - delaySamples) / sampleRate);
            }
            return onsets.ToArray();
        }

        /// <summary>Signed distance from a time to the nearest onset (onset minus time); infinity when there is none.</summary>
        public static double NearestOffset(double[] onsets, double t)
        {
            int i = Array.BinarySearch(onsets, t);
            if (i >= 0) return 0;
            i = ~i;
            double best = double.PositiveInfinity;
            if (i < onsets.Length) best = onsets[i] - t;
            if (i > 0 && t - onsets[i - 1] < Math.Abs(best)) best = onsets[i - 1] - t;
            return best;
        }

        /// <summary>In-place radix-2 FFT with precomputed twiddles and bit reversal.</summary>
        sealed class Fft
        {
            readonly int m_n;
            readonly int[] m_rev;
            readonly double[] m_cos, m_sin;

            public Fft(int n)
            {
                m_n = n;
                m_rev = new int[n];
                int bits = (int)Math.Log2(n);
                for (int i = 0; i < n; i++)
                {
                    int r = 0;
                    for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
                    m_rev[i] = r;
                }
                m_cos = new double[n / 2]; m_sin = new double[n / 2];
                for (int k = 0; k < n / 2; k++) { m_cos[k] = Math.Cos(-2 * Math.PI * k / n); m_sin[k] = Math.Sin(-2 * Math.PI * k / n); }
            }

            public void Transform(double[] re, double[] im)
            {
                for (int i = 0; i < m_n; i++)
                {
                    int j = m_rev[i];
                    if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
                }
                for (int len = 2; len <= m_n; len <<= 1)
                {
                    int half = len / 2, step = m_n / len;
                    for (int i = 0; i < m_n; i += len)
                        for (int k = 0; k < half; k++)
                        {
                            double wr = m_cos[k * step], wi = m_sin[k * step];
                            int a = i + k, b = a + half;
                            double vr = re[b] * wr - im[b] * wi, vi = re[b] * wi + im[b] * wr;
                            re[b] = re[a] - vr; im[b] = im[a] - vi;
                            re[a] += vr; im[a] += vi;
                        }
                }
            }
        }
    }
}
