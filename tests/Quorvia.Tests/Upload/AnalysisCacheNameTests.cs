/*
 * Checks how analysis caches are named, found again and replaced. The tests write short songs of
 * known tempo into a private folder, analyse them with SongAnalyser, and use LastFromCache and the
 * tempo to tell a cache hit from a new analysis and one song from the other. AnalysisCache.PathFor
 * gives the expected names, which are compared with the files in the cache folder. The last test
 * works on the cache format directly, without analysing audio.
 */
using Quorvia.Audio;
using Quorvia.Desktop;
using Quorvia.Tests.Analysis;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Upload;

/// <summary>
/// Each song file has a cache of its own, named by the file's identity: two songs with one file
/// name keep an analysis each, and caches named the old way (by the file name) are still read.
/// </summary>
public class AnalysisCacheNameTests : RealDecoderTest
{
    /// <summary>
    /// Lies inside the private folder, so it is removed with it. It does not exist until a test or
    /// the analyser creates it.
    /// </summary>
    private string Cache => Path.Combine(m_dir, "cache");

    public AnalysisCacheNameTests() : base("lk-cache-names-") { }

    /// <summary>
    /// The name may include a folder, which lets two songs share a file name. Writing the same name
    /// again replaces the song.
    /// </summary>
    private string Song(string name, double bpm)
    {
        string p = Path.Combine(m_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        Wav.Write(p, Clip.Rock(bpm, 12, 0).samples, 44100, 1);
        return p;
    }

    /// <summary>
    /// A missing folder counts as no caches. The order is fixed because the file system promises
    /// none, and the expected paths are sorted likewise.
    /// </summary>
    private string[] CacheFiles() => Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*" + AnalysisCache.EXTENSION).Order().ToArray() : Array.Empty<string>();

    [Fact]
    public void Two_songs_with_one_file_name_keep_an_analysis_each()
    {
        // The tempos are far enough apart that a mixed-up cache would fall outside the ranges
        // below: 90 is not within 118 to 122.
        string a = Song("a/intro.wav", 120), b = Song("b/intro.wav", 90);
        var analyser = new SongAnalyser();
        Assert.NotNull(analyser.Analyse(a, Cache, null, default));
        Assert.NotNull(analyser.Analyse(b, Cache, null, default));

        // Picking each again reads its own cache: neither overwrote the other's.
        var againA = analyser.Analyse(a, Cache, null, default)!;
        Assert.True(analyser.LastFromCache);
        Assert.InRange(againA.bpm, 118, 122);
        var againB = analyser.Analyse(b, Cache, null, default)!;
        Assert.True(analyser.LastFromCache);
        Assert.InRange(againB.bpm, 88, 92);

        Assert.Equal(new[] { AnalysisCache.PathFor(a, Cache), AnalysisCache.PathFor(b, Cache) }.Order(), CacheFiles());
        Assert.DoesNotContain(CacheFiles(), f => Path.GetFileName(f) == "intro.rthm");
    }

    [Fact]
    public void The_cache_name_follows_the_full_path_the_size_and_the_modification_time()
    {
        string a = Song("a/intro.wav", 120);
        string name = AnalysisCache.PathFor(a, Cache);
        Assert.Equal(name, AnalysisCache.PathFor(Path.Combine(m_dir, "a", ".", "intro.wav"), Cache)); // one file, one name
        Assert.Equal(Cache, Path.GetDirectoryName(name));
        Assert.NotEqual(name, AnalysisCache.PathFor(Song("b/intro.wav", 120), Cache));

        // Only the modification time changes here, so the new name is due to that alone.
        File.SetLastWriteTimeUtc(a, File.GetLastWriteTimeUtc(a).AddSeconds(-30));
        string touched = AnalysisCache.PathFor(a, Cache);
        Assert.NotEqual(name, touched);
        // Appending makes the file one byte longer and renews its modification time, which is then
        // set back 30 seconds.
        File.AppendAllText(a, "x");
        File.SetLastWriteTimeUtc(a, File.GetLastWriteTimeUtc(a).AddSeconds(-30));
        Assert.NotEqual(touched, AnalysisCache.PathFor(a, Cache));
    }

    [Fact]
    public void A_cache_written_under_the_file_name_is_still_read_and_takes_the_new_name()
    {
        string a = Song("a/intro.wav", 120), b = Song("b/intro.wav", 90);
        var analyser = new SongAnalyser();
        analyser.Analyse(b, Cache, null, default);
        // The way caches were named before: the song's file name.
        string legacy = Path.Combine(Cache, "intro.rthm");
        // Song b's cache now has a name that would fit either song, so only its content can tell
        // whose it is.
        File.Move(AnalysisCache.PathFor(b, Cache), legacy);

        // Another song of that file name does not take it, nor disturb it.
        Assert.NotNull(analyser.Analyse(a, Cache, null, default));
        // Song a has to be analysed afresh, and the old file has to remain for song b.
        Assert.False(analyser.LastFromCache);
        Assert.True(File.Exists(legacy));

        // Its own song reads it, and from then on finds it under its own name.
        var read = analyser.Analyse(b, Cache, null, default)!;
        Assert.True(analyser.LastFromCache);
        Assert.InRange(read.bpm, 88, 92);
        // The old file is gone and the new name exists, so the next analysis finds the cache by
        // name.
        Assert.False(File.Exists(legacy));
        Assert.True(File.Exists(AnalysisCache.PathFor(b, Cache)));
        analyser.Analyse(b, Cache, null, default);
        Assert.True(analyser.LastFromCache);
    }

    [Fact]
    public void A_song_that_changed_is_analysed_again_and_leaves_one_cache_behind()
    {
        string a = Song("a/intro.wav", 120), b = Song("b/intro.wav", 90);
        var analyser = new SongAnalyser();
        analyser.Analyse(a, Cache, null, default);
        analyser.Analyse(b, Cache, null, default);
        // Taken before the song is rewritten, because PathFor depends on the file's present size
        // and time and would give the new name afterwards.
        string before = AnalysisCache.PathFor(a, Cache);

        Wav.Write(a, Clip.Rock(150, 12, 0).samples, 44100, 1);
        // Moves the time on explicitly, so the song counts as changed even if the rewrite left the
        // size and the clock reading the same.
        File.SetLastWriteTimeUtc(a, File.GetLastWriteTimeUtc(a).AddSeconds(5));
        var fresh = analyser.Analyse(a, Cache, null, default)!;
        Assert.False(analyser.LastFromCache);
        Assert.InRange(fresh.bpm, 147, 153);
        // The cache of the earlier state is removed, while song b's, with the same file name, is
        // kept.
        Assert.False(File.Exists(before));
        Assert.Equal(new[] { AnalysisCache.PathFor(a, Cache), AnalysisCache.PathFor(b, Cache) }.Order(), CacheFiles());
    }

    [Fact]
    public void A_caches_source_is_read_from_its_head_whatever_the_length_of_the_path()
    {
        Directory.CreateDirectory(Cache);
        var analysis = new SongAnalysis { frameLength = 0.0232f, bpm = 120, magnitudes = new float[20000] };
        analysis.beats[0] = new BeatInfo { index = 0, length = 22, bpm = 120 };
        // The second path has over 2000 characters, mostly outside ASCII, so it takes up more
        // bytes than characters and makes the head much longer.
        foreach (var path in new[] { "/home/p/Music/intro.mp3", "/home/p/" + new string('노', 2000) + "/intro.mp3" })
        {
            string file = Path.Combine(Cache, "c.rthm");
            AnalysisCache.Write(file, new AnalysisCache.Identity(path, 10, "AB"), analysis);
            Assert.Equal(path, AnalysisCache.SourcePath(file));
            var text = File.ReadAllText(file);
            // The quoted key is 6 characters long, so cutting 12 after its start leaves 6 more:
            // the punctuation and the first few characters of the path. An unfinished path has to
            // give null, not a shortened one.
            File.WriteAllText(file, text[..(text.IndexOf("\"path\"", StringComparison.Ordinal) + 12)]); // cut inside the path
            Assert.Null(AnalysisCache.SourcePath(file));
            // Starts again from the complete text, so the changed format name is the only reason
            // for the null.
            File.WriteAllText(file, text.Replace(AnalysisCache.FORMAT, "another-format"));
            Assert.Null(AnalysisCache.SourcePath(file));
        }
    }
}
