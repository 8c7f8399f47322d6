/*
 * Tests beat analysis at three depths. Rendered clips go straight into `BeatAnalyser.Analyse`, and
 * `BeatScore.FMeasure` compares the beats found with the clip's own. A shipped MP3 first passes
 * through `AnalysisServices.Decoder`, which brings in the decoder's timing. `SongAnalyser` is then
 * run on whole files to check refusals, caching, threading and cancellation. The files made for
 * this go under the inherited `m_dir`, through `Write` and `WriteWav`.
 */
using Quorvia.Audio;
using Quorvia.Charts;
using Quorvia.Desktop;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Analysis;

/// <summary>
/// The analyser on clips with known beats, through the song player's decoder, on bad files, and
/// its cache. Clips are rendered here; the game's own songs give the decoder's timing.
/// </summary>
public class AnalyserTests : RealDecoderTest
{

    public AnalyserTests() : base("lk-analyser-tests-") { }

    /// <summary>
    /// Beats are keyed by frame index, so the key times the frame length gives seconds.
    /// </summary>
    private static double[] BeatTimes(SongAnalysis a) => a.beats.Keys.Select(k => k * (double)a.frameLength).ToArray();

    /// <summary>
    /// Each row holds a function rather than a clip, so building the table renders no audio. A
    /// swing of 0 means straight eighths, as `Clip.Rock` then uses 0.5.
    /// </summary>
    public static TheoryData<string, Func<Clip>> Clips => new()
    {
        { "straight 120", () => Clip.Rock(120, 30, 0) },
        { "four on the floor 128 (not half tempo)", () => Clip.Floor(128, 30) },
        { "swing 110 (beats not pulled early)", () => Clip.Rock(110, 30, 0.66) },
        { "3/4 at 150", () => Clip.Waltz(150, 30) },
        { "rock at 92 (not double tempo)", () => Clip.Rock(92, 30, 0) },
        { "rock at 186 (not half tempo)", () => Clip.Rock(186, 30, 0) },
        { "four on the floor at 192 (not half tempo)", () => Clip.Floor(192, 30) },
        { "swing at 180", () => Clip.Rock(180, 30, 0.62) },
        { "3+3+2 kicks at 110 (not two-thirds tempo)", () => Clip.Tresillo(110, 30) },
        { "quiet intro", () => Clip.QuietIntro(120, 30) },
        { "kick on 1 and 3 at 188, a chord a bar (not half tempo)", () => Clip.KickOnOneAndThree(188, 30) },
        { "kick on 1 and 3 at 94, a chord a bar (not double tempo)", () => Clip.KickOnOneAndThree(94, 30) },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Beats_of_rendered_clips_are_found(string _, Func<Clip> make)
    {
        var clip = make();
        var a = BeatAnalyser.Analyse(new DecodedAudio(clip.samples, 1, Clip.RATE));
        // A found beat counts when it lies within 70 ms of an unused true one. Half tempo on the
        // straight 120 clip would hit about 30 of its 59 beats: precision 1, recall near 0.5, F
        // near 0.67, well under the bar.
        double f = BeatScore.FMeasure(clip.beats, BeatTimes(a));
        Assert.True(f >= 0.9, $"F = {f:0.000}, bpm {a.bpm:0.0} for {clip.meanBpm}");
        // The reported tempo is a separate field from the beats, so it gets its own check of two
        // percent either way.
        Assert.InRange(a.bpm, clip.meanBpm * 0.98, clip.meanBpm * 1.02);
        // Every beat carries its frame, its length to the next beat and the tempo there.
        var beats = a.beats.Values.ToArray();
        // Stops before the last beat, which has no successor to measure its length against. The
        // comparison needs the beats to come out in ascending frame order.
        for (int i = 0; i + 1 < beats.Length; i++)
        {
            Assert.Equal(beats[i + 1].index - beats[i].index, beats[i].length);
            Assert.Equal(60 / (beats[i].length * a.frameLength), beats[i].bpm, 3);
        }
        // One magnitude for each hop of the signal at a quarter of the clip's rate; a partial hop
        // at the end counts as a whole one, hence the ceiling.
        Assert.Equal(a.magnitudes.Length, (int)Math.Ceiling(clip.samples.Length / 4.0 / BeatAnalyser.HOP));
    }

    /// <summary>The analysis holds no copy of the song: what it allocates is a small share of the samples.</summary>
    /// <summary>A hostile file once left the tracker a single beat, and moving it by a share of its gap threw.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Moving_the_beats_by_a_share_of_a_gap_takes_none_or_one_beat(int count)
    {
        // Gives an empty list or the single beat 10. Neither has a gap between beats, so both must
        // come back unchanged.
        var beats = Enumerable.Range(0, count).Select(i => 10 + i).ToList();
        var env = new float[64];
        foreach (var share in new[] { 0.5, 1 / 3.0 })
            Assert.Equal(beats, BeatAnalyser.Shifted(beats, env, share, env.Length - 1));
    }

    [Fact]
    public void The_analysis_allocates_far_less_than_the_song()
    {
        var clip = Clip.Rock(120, 60, 0);
        var stereo = new float[clip.samples.Length * 2];
        // Interleaves the channels: sample i goes to 2i for the left and 2i + 1 for the right.
        for (int i = 0; i < clip.samples.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = clip.samples[i];
        var audio = new DecodedAudio(stereo, 2, Clip.RATE);
        // A first run on two seconds (four times the rate, over two channels) gets one-time
        // allocations out of the way before the count starts.
        BeatAnalyser.Analyse(new DecodedAudio(stereo[..(Clip.RATE * 4)], 2, Clip.RATE));
        // This counter covers the current thread only, so it measures work that the analyser does
        // on the caller's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = BeatAnalyser.Analyse(audio);
        // Sixty seconds of stereo are 5,292,000 floats or 21,168,000 bytes, so the limit of a
        // twentieth is 1,058,400 bytes.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A mono copy at the analysis rate alone would be an eighth of the samples.
        Assert.True(allocated < stereo.Length * 4L / 20, $"{allocated} bytes for {stereo.Length * 4L} bytes of samples");
        Assert.InRange(a.bpm, 118, 122);
    }

    [Fact]
    public void A_tempo_ramp_is_followed()
    {
        var clip = Clip.Ramp(100, 140, 40);
        var a = BeatAnalyser.Analyse(new DecodedAudio(clip.samples, 1, Clip.RATE));
        double f = BeatScore.FMeasure(clip.beats, BeatTimes(a));
        Assert.True(f >= 0.85, $"F = {f:0.000}");
        var beats = a.beats.Values.Select(b => b.bpm).ToArray();
        // With an even count this takes the upper of the two middle values. A median keeps a few
        // misplaced beats from moving the result.
        float Median(IEnumerable<float> v) { var s = v.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
        // On a ramp from 100 to 140 bpm the first quarter of the beats centres near 105 and the
        // last near 135, a ratio of about 1.28. A tracker holding one tempo would give about 1 and
        // fail the 1.2 below.
        float early = Median(beats.Take(beats.Length / 4)), late = Median(beats.Skip(3 * beats.Length / 4));
        Assert.True(late > early * 1.2, $"tempo {early:0} then {late:0}");
    }

    /// <summary>Sections at 100, 64 and 105 bpm are each followed at their own tempo, not held near one.</summary>
    [Fact]
    public void Tempo_sections_are_followed()
    {
        var clip = Clip.Sections((100, 24), (64, 24), (105, 24));
        var a = BeatAnalyser.Analyse(new DecodedAudio(clip.samples, 1, Clip.RATE));
        double f = BeatScore.FMeasure(clip.beats, BeatTimes(a));
        Assert.True(f >= 0.9, $"F = {f:0.000}");
        float MedianBpm(double from, double to)
        {
            // The window is half open, and beats are chosen by their time in seconds rather than
            // by their position in the list.
            var v = a.beats.Values.Where(b => b.index * a.frameLength >= from && b.index * a.frameLength < to).Select(b => b.bpm).OrderBy(x => x).ToArray();
            return v[v.Length / 2];
        }
        // The tempo changes at 24 s and 48 s. Each window starts 6 s into its section and ends 4 s
        // before the section does, so beats around a change do not count.
        Assert.InRange(MedianBpm(6, 20), 97, 103);
        Assert.InRange(MedianBpm(30, 44), 62, 66);
        Assert.InRange(MedianBpm(54, 68), 102, 108);
    }

    /// <summary>
    /// Beats fall on the sound, not a frame early: on a plain kick track the matched beats sit within
    /// half a frame of the kicks, and none is placed in the silence after the music.
    /// </summary>
    [Fact]
    public void Beats_are_on_time_and_only_where_the_music_sounds()
    {
        var kicks = Clip.Kicks(120, 30);
        var a = BeatAnalyser.Analyse(new DecodedAudio(kicks.samples, 1, Clip.RATE));
        // Signed distance to the nearest kick, positive when the beat is late. Beats 70 ms or more
        // away are left out as unmatched, and sorting puts the median in the middle.
        var offsets = BeatTimes(a).Select(t => t - kicks.beats.MinBy(x => Math.Abs(x - t))).Where(d => Math.Abs(d) < 0.07).OrderBy(d => d).ToArray();
        // Requires matches for over 90% of the kicks, so that the median below cannot rest on a
        // handful of beats.
        Assert.True(offsets.Length > kicks.beats.Length * 0.9, $"{offsets.Length} of {kicks.beats.Length} kicks matched");
        Assert.InRange(offsets[offsets.Length / 2], -a.frameLength / 2, a.frameLength / 2);

        var tail = Clip.ThenSilence(120, 30, 10);
        var b = BeatAnalyser.Analyse(new DecodedAudio(tail.samples, 1, Clip.RATE));
        // The last true beat is at 29.5 s, so nothing may be found from 30.0 s on, although the
        // samples run to 40 s.
        Assert.True(BeatTimes(b).Max() < tail.beats[^1] + 0.5, $"last beat at {BeatTimes(b).Max():0.00} s, the music ends at {tail.beats[^1] + 0.3:0.00} s");
    }

    /// <summary>Swung eighths louder than the beats they follow are not taken for the beats (two thirds late).</summary>
    [Fact]
    public void Accented_swung_eighths_are_not_taken_for_the_beat()
    {
        var clip = Clip.AccentedSwing(110, 30);
        var a = BeatAnalyser.Analyse(new DecodedAudio(clip.samples, 1, Clip.RATE));
        double f = BeatScore.FMeasure(clip.beats, BeatTimes(a));
        // Position of each found beat within the true beat, from 0 to 1, counted from the clip's
        // first beat at 0.5 s. Adding 1 before the second remainder lifts negative values: a beat
        // at 0.4 s gives -0.18, then 0.82. A median near 0.67 in the failure message means that
        // the accented eighths were followed.
        var phases = BeatTimes(a).Select(t => ((t - 0.5) / (60 / 110.0) % 1 + 1) % 1).OrderBy(x => x).ToArray();
        Assert.True(f >= 0.9, $"F = {f:0.000}, bpm {a.bpm:0.0}, beats at {phases[phases.Length / 2]:0.00} of a beat");
    }

    [Fact]
    public void Silence_is_quiet_and_music_is_loud()
    {
        var clip = Clip.QuietIntro(120, 20);
        var a = BeatAnalyser.Analyse(new DecodedAudio(clip.samples, 1, Clip.RATE));
        // The clip keeps only the beats from 8 s on, so its first beat marks where the drums
        // enter. The five extra frames skipped below step past that edge.
        int drumsFrom = (int)(clip.beats[0] / a.frameLength);
        Assert.True(a.magnitudes.Skip(drumsFrom + 5).Take(200).Average() > 1.5f);
        var silent = BeatAnalyser.Analyse(new DecodedAudio(new float[Clip.RATE * 5], 1, Clip.RATE));
        Assert.All(silent.magnitudes, m => Assert.True(m < 1f));
    }

    /// <summary>The game's first song: beats every 0.6 s after a 0.2 s lead-in, in the song's own time.</summary>
    [Fact]
    public void A_shipped_mp3_decodes_with_its_leading_delay_removed()
    {
        // A real encoded file is needed here, since rendered samples carry no decoder delay.
        string mp3 = Path.Combine(RepoRoot(), "content", "music", "NEON BLOOM - Sparkle Step.mp3");
        var audio = AnalysisServices.Decoder!.Decode(mp3, out var error);
        Assert.True(audio != null, error);
        // The decoder hands over what the analyser reads: mono at the analysis rate, no stereo copy.
        Assert.Equal(1, audio!.channels);
        // 0.5 is a tolerance in hertz, not a number of decimals.
        Assert.Equal(BeatAnalyser.TARGET_RATE, audio.sampleRate, 0.5);
        var info = Mp3Info.Read(mp3)!;
        // The upper bound is the decoded length less the leading part, so a decoder that kept the
        // lead would come out too long. Padding at the end may remain.
        Assert.InRange(audio!.Seconds, info.SongSeconds - 0.03, info.DecodedSeconds - info.LeadingSeconds + 0.001);
        var a = BeatAnalyser.Analyse(audio);
        // The true beats are 0.2, 0.8, 1.4 s and so on, cut off one second before the end. A
        // thousand of them reach 600 s.
        var truth = Enumerable.Range(0, 1000).Select(k => 0.2 + k * 0.6).Where(t => t < audio.Seconds - 1).ToArray();
        Assert.True(BeatScore.FMeasure(truth, BeatTimes(a)) >= 0.9);
        // Beats land on the music, not one decoder delay (51 ms) late.
        var offsets = BeatTimes(a).Select(t => t - truth.MinBy(x => Math.Abs(x - t))).Where(d => Math.Abs(d) < 0.07).ToArray();
        // The F-measure alone would miss a constant delay, as beats 51 ms late still fall inside
        // its 70 ms tolerance. The mean of the signed offsets shows it.
        Assert.True(Math.Abs(offsets.Average()) < 0.02, $"mean offset {offsets.Average():0.000} s");
    }

    private string Write(string name, byte[] bytes)
    {
        string p = Path.Combine(m_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// The name may contain folders, as in "a/intro.wav"; they are created first. Returns the full
    /// path, like `Write`.
    /// </summary>
    private string WriteWav(string name, float[] mono, int rate)
    {
        string p = Path.Combine(m_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        Wav.Write(p, mono, rate, 1);
        return p;
    }

    private static byte[] Shipped() => File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "music", "NEON BLOOM - Sparkle Step.mp3"));

    /// <summary>File name, and a piece of the message (null: the song must be playable).</summary>
    public static TheoryData<string, string?> BadFiles => new()
    {
        { "empty.mp3", "empty" },
        { "random.mp3", "not an MP3" },
        { "text.mp3", "text" },
        { "wave-inside.mp3", "WAV" },
        { "truncated.mp3", null },
        { "one-second.wav", "too short" },
        { "silence.wav", "silent" },
        { "eight-khz-mono.wav", null },
        { "song.flac", "cannot be played" },
        { "broken-header.wav", "WAV" },
        { "thirty-one-minutes.wav", "longer than 30 minutes" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_end_in_a_clear_message_or_a_playable_song(string name, string? message)
    {
        // A fixed seed makes the random bytes the same on each run.
        var rng = new Random(3);
        // Only the arm for the given name runs, so each case makes just its own files.
        // "wave-inside.mp3" is a valid WAV copied under another extension. "broken-header.wav"
        // keeps 30 bytes, which ends inside the format chunk, before any sample data. A name added
        // to `BadFiles` without an arm here throws.
        string path = name switch
        {
            "empty.mp3" => Write(name, Array.Empty<byte>()),
            "random.mp3" => Write(name, Enumerable.Range(0, 200_000).Select(_ => (byte)rng.Next(256)).ToArray()),
            "text.mp3" => Write(name, System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a song at all\n", 500)))),
            "wave-inside.mp3" => File.Exists(WriteWav("w.wav", Clip.Rock(120, 5, 0).samples, 44100))
                ? Write(name, File.ReadAllBytes(Path.Combine(m_dir, "w.wav"))) : "",
            "truncated.mp3" => Write(name, Shipped()[..(Shipped().Length / 3)]),
            "one-second.wav" => WriteWav(name, Clip.Rock(120, 1, 0).samples, 44100),
            "silence.wav" => WriteWav(name, new float[22050 * 600], 22050),
            "eight-khz-mono.wav" => WriteWav(name, Downsample(Clip.Rock(120, 20, 0).samples, 44100 / 8000.0), 8000),
            "song.flac" => Write(name, "fLaC"u8.ToArray().Concat(new byte[5000]).ToArray()),
            "broken-header.wav" => Write(name, File.ReadAllBytes(WriteWav("h.wav", new float[100], 44100))[..30]),
            "thirty-one-minutes.wav" => WriteWav(name, new float[8000 * 60 * 31], 8000),
            _ => throw new ArgumentException(name),
        };
        var analyser = new SongAnalyser();
        var result = analyser.Analyse(path, Path.Combine(m_dir, "cache"), null, default);
        if (message == null)
        {
            Assert.True(result != null, analyser.LastError);
            // Playable means more than a non-null analysis: at least one tile must come out of it.
            Assert.NotEmpty(LevelLoader.ParseSongToTile(result!, out _));
        }
        else
        {
            Assert.Null(result);
            Assert.Contains(message, analyser.LastError);
            // A refused file must leave nothing in the cache.
            Assert.False(File.Exists(AnalysisCache.PathFor(path, Path.Combine(m_dir, "cache"))));
        }
    }

    private static float[] Downsample(float[] x, double ratio)
    {
        var y = new float[(int)(x.Length / ratio)];
        // Takes the sample at or just before each new position. From 44100 to 8000 Hz the ratio is
        // 5.5125, so the outputs come from inputs 0, 5, 11, 16 and so on.
        for (int i = 0; i < y.Length; i++) y[i] = x[(int)(i * ratio)];
        return y;
    }

    [Fact]
    public async Task The_cache_is_used_only_for_the_same_file()
    {
        string cache = Path.Combine(m_dir, "cache");
        string song = WriteWav("a/intro.wav", Clip.Rock(120, 12, 0).samples, 44100);
        // One analyser serves the whole test. `LastFromCache` describes its latest call, so it has
        // to be read before the next one.
        var analyser = new SongAnalyser();
        var progress = new List<float>();

        var first = await analyser.AnalyseAsync(song, cache, new SyncProgress(progress), default);
        Assert.NotNull(first);
        Assert.False(analyser.LastFromCache);
        Assert.Equal(1f, progress[^1]);
        Assert.True(File.Exists(AnalysisCache.PathFor(song, cache)));

        // Hit: the same beats, onsets and loudness from the cache.
        var second = analyser.Analyse(song, cache, null, default)!;
        Assert.True(analyser.LastFromCache);
        Assert.Equal(first!.beats.Keys, second.beats.Keys);
        Assert.Equal(first.onsets, second.onsets);
        Assert.Equal(first.frameLength, second.frameLength);
        Assert.Equal(first.magnitudes.Length, second.magnitudes.Length);

        // Foreign: another intro.wav in another folder has an analysis of its own.
        string other = WriteWav("b/intro.wav", Clip.Rock(90, 12, 0).samples, 44100);
        var foreign = analyser.Analyse(other, cache, null, default)!;
        Assert.False(analyser.LastFromCache);
        // The file name is the same but the folder and tempo differ. Had the entry of the 120 bpm
        // song been served, the tempo would fall outside this range.
        Assert.InRange(foreign.bpm, 88, 92);
        analyser.Analyse(other, cache, null, default);
        Assert.True(analyser.LastFromCache);

        // Stale: the file changed under the same path.
        WriteWav("b/intro.wav", Clip.Rock(150, 12, 0).samples, 44100);
        // The path is unchanged, so only a check on the file itself can tell that the 90 bpm entry
        // no longer applies.
        var stale = analyser.Analyse(other, cache, null, default)!;
        Assert.False(analyser.LastFromCache);
        Assert.InRange(stale.bpm, 147, 153);

        // Corrupt and old caches are ignored and rewritten.
        string cacheFile = AnalysisCache.PathFor(other, cache);
        // The array is built before the loop starts, so the cache file is read while still valid.
        // The second text is that content with the version lowered by one. The replacement relies
        // on the JSON having no space after the colon; without a match the text would stay a valid
        // cache and the loop would fail.
        foreach (string bad in new[] { "{ not json", File.ReadAllText(cacheFile).Replace($"\"version\":{AnalysisCache.VERSION}", $"\"version\":{AnalysisCache.VERSION - 1}"), "" })
        {
            File.WriteAllText(cacheFile, bad);
            Assert.NotNull(analyser.Analyse(other, cache, null, default));
            Assert.False(analyser.LastFromCache);
            // The second call proves that the first one wrote a good cache over the bad text.
            analyser.Analyse(other, cache, null, default);
            Assert.True(analyser.LastFromCache);
        }
    }

    [Fact]
    public async Task Analysis_runs_off_the_calling_thread_and_can_be_cancelled()
    {
        string song = WriteWav("c.wav", Clip.Rock(120, 20, 0).samples, 44100);
        using var cts = new CancellationTokenSource();
        // Cancelled before the start, so the outcome does not depend on how fast the analysis
        // runs. `ThrowsAnyAsync` also accepts derived types such as `TaskCanceledException`.
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => new SongAnalyser().AnalyseAsync(song, m_dir, null, cts.Token));
        int caller = Environment.CurrentManagedThreadId, worker = -1;
        // `SyncProgress` runs the callback on the thread that reports, so `worker` ends up as the
        // id of a thread doing the analysis.
        var p = new SyncProgress(new List<float>(), () => worker = Environment.CurrentManagedThreadId);
        Assert.NotNull(await new SongAnalyser().AnalyseAsync(song, Path.Combine(m_dir, "cache2"), p, default));
        Assert.NotEqual(caller, worker);
    }

    /// <summary>Records reports on the reporting thread (Progress&lt;T&gt; would post them elsewhere).</summary>
    private sealed class SyncProgress(List<float> values, Action? onReport = null) : IProgress<float>
    {
        /// <summary>
        /// The list is locked because reports arrive from a thread other than the test's. The
        /// callback runs after the lock is released.
        /// </summary>
        public void Report(float value) { lock (values) values.Add(value); onReport?.Invoke(); }
    }

    private static string RepoRoot()
    {
        // Walks up from the folder of the test binaries to the first one that holds the solution
        // file, so the tests do not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "LanternKeys.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
