/*
 * Covers the song registry on disk: what a save writes, how a load copes with a damaged file, and
 * what removing a song takes with it. Tests go through the shared SongUploader instance and call
 * Initialize first, which reads the registry file, so damaged content has to be written before
 * that call. Removal works on two things at once, the entry in the list and the .rthm cache files
 * in the data folder, and those tests check that neither a namesake's cache nor a file outside the
 * folder is touched.
 */
using Quorvia.Core;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Tests.Upload;

/// <summary>The registry "song_upload": its stored form, a damaged text, and deleting an entry with its caches.</summary>
public class SongRegistryTests : EngineTest
{
    public SongRegistryTests() { OpenScene("Home"); }

    private static SongUploader U => SongUploader.Instance;
    /// <summary>
    /// The folder need not exist before the first save, so tests that plant a file here create it
    /// first.
    /// </summary>
    private string RegistryFile => Path.Combine(dataFolder, SaveStore.FOLDER, SongUploader.SONG_DATA_PATH);

    /// <summary>
    /// The audio file need not exist, as only the fields are stored. Without a name the entry takes
    /// the file name minus its extension.
    /// </summary>
    private static SongUploadDataModel Entry(string path, int version = 1, string? name = null) => new()
    {
        versionCode = version, filePath = path, songName = name ?? Path.GetFileNameWithoutExtension(path), author = "Mina", bpm = 128.5f, frameLength = 0.0116f,
    };

    [Fact]
    public void The_registry_is_plain_json_with_the_six_fields_in_order_and_reads_back_the_same()
    {
        U.Initialize();
        Assert.Empty(U.SongUploadList); // no key: an empty registry
        U.SongUploadList.Add(Entry("/home/p/Music/intro.mp3"));
        // Version 0 marks an older entry; loading must keep it, version and all.
        U.SongUploadList.Add(Entry("/home/p/Music/서울 밤.mp3", 0));
        U.SaveSongData();

        var text = File.ReadAllText(RegistryFile);
        // The comparison stops at the frameLength key, so the written form of that fraction is
        // left open; its value is checked after the reload.
        Assert.StartsWith("[{\"versionCode\":1,\"filePath\":\"/home/p/Music/intro.mp3\",\"songName\":\"intro\",\"author\":\"Mina\",\"bpm\":128.5,\"frameLength\":", text);
        // Emptied first, so what is read back can only come from the file.
        U.SongUploadList.Clear();
        U.LoadSongData();
        Assert.Equal(2, U.SongUploadList.Count);
        var b = U.SongUploadList[1];
        Assert.Equal((0, "/home/p/Music/서울 밤.mp3", "서울 밤", "Mina", 128.5f, 0.0116f), (b.versionCode, b.filePath, b.songName, b.author, b.bpm, b.frameLength));
    }

    /// <summary>
    /// All four can be read as text and so get as far as the parser; bytes that are not text take a
    /// different path with its own log line.
    /// </summary>
    public static readonly TheoryData<string> DamagedTexts = new()
    {
        "[{\"versionCode\":1,\"filePath\":\"/x.mp3\"", // cut short
        "{\"versionCode\":1}",                         // not a list
        "[{\"versionCode\":\"one\"}]",                  // wrong kind of value
        "\u0000\u0001 binary",
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_registry_that_does_not_parse_starts_empty_and_is_kept_aside_with_a_log_line(string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RegistryFile)!);
        File.WriteAllText(RegistryFile, damaged);
        U.Initialize();
        Assert.Empty(U.SongUploadList);
        Assert.Contains(log, l => l.text.StartsWith("Song registry does not parse"));
        // The copy's name carries a varying ending, hence the pattern; Single also rules out a
        // second copy.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(RegistryFile)!, SongUploader.SONG_DATA_PATH + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        // The next song registered starts a sound registry.
        U.SongUploadList.Add(Entry("/m/a.mp3"));
        U.SaveSongData();
        U.LoadSongData();
        Assert.Single(U.SongUploadList);
    }

    [Fact]
    public void A_registry_that_is_not_text_is_moved_aside_whole()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RegistryFile)!);
        // The byte 0xFF cannot occur in UTF-8, so reading fails before any parsing starts.
        var bytes = new byte[] { 0xFF, 0xFE, 0x00, 0xC3 };
        File.WriteAllBytes(RegistryFile, bytes);
        U.Initialize();
        Assert.Empty(U.SongUploadList);
        Assert.Contains(log, l => l.text.StartsWith("Song registry unreadable"));
        Assert.False(File.Exists(RegistryFile));
        // Compared as bytes, since a pass through text would have altered them.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(RegistryFile)!, SongUploader.SONG_DATA_PATH + ".corrupt-*"))));
    }

    [Fact]
    public void Entries_without_a_file_or_a_name_are_dropped_on_load()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RegistryFile)!);
        // The null item and the one with an empty path go. The third stays, and its null author is
        // read as an empty string.
        File.WriteAllText(RegistryFile, "[null,{\"versionCode\":1,\"filePath\":\"\",\"songName\":\"x\"},{\"versionCode\":1,\"filePath\":\"/m/b.mp3\",\"songName\":\"b\",\"author\":null}]");
        U.Initialize();
        var e = Assert.Single(U.SongUploadList);
        Assert.Equal(("/m/b.mp3", ""), (e.filePath, e.author));
    }

    private static SongAnalysis Analysed(float bpm)
    {
        // The numbers agree with the 120 bpm the caller passes: a beat lasts 60 / 120 = 0.5
        // seconds, and 43 frames of 0.0116 seconds come to about 0.499.
        var a = new SongAnalysis { frameLength = 0.0116f, bpm = bpm, magnitudes = new float[100] };
        a.beats[0] = new BeatInfo { index = 0, length = 43, bpm = bpm };
        a.beats[43] = new BeatInfo { index = 43, length = 43, bpm = bpm };
        return a;
    }

    /// <summary>A cache of the song as the analyser writes it: under its own name, or under another (the old naming, an earlier state of the file).</summary>
    private string CacheOf(string audio, string? name = null)
    {
        var path = name == null ? AnalysisCache.PathFor(audio, dataFolder) : Path.Combine(dataFolder, name);
        // The identity of the audio is written into the cache itself, so its owner can be told
        // whatever the cache file is called. The audio has to exist at this point.
        AnalysisCache.Write(path, AnalysisCache.Identify(audio), Analysed(120));
        return path;
    }

    [Fact]
    public void Removing_a_song_deletes_its_own_caches_and_entry_but_not_the_audio_file_nor_a_namesakes_cache()
    {
        U.Initialize();
        // Kept beside the data folder, so the audio files do not mix with the caches counted
        // there.
        var music = Path.Combine(dataFolder, "..", Path.GetFileName(dataFolder) + "-music");
        string a = Path.Combine(music, "a", "intro.mp3"), b = Path.Combine(music, "b", "intro.mp3");
        // Each file contains its own path, so the two songs differ in content although both are
        // called intro.mp3.
        foreach (var f in new[] { a, b }) { Directory.CreateDirectory(Path.GetDirectoryName(f)!); File.WriteAllText(f, "mp3 of " + f); }
        try
        {
            var ea = Entry(a);
            var eb = Entry(b);
            U.SongUploadList.AddRange(new[] { ea, eb });
            U.SaveSongData();
            string cacheA = CacheOf(a), cacheB = CacheOf(b);
            // Going by name this could belong to either song; only the identity inside says it is
            // b's, so removing a must leave it.
            string legacyB = CacheOf(b, "intro.rthm");                 // b's cache named the old way
            string earlierA = CacheOf(a, "0123456789abcdef0123456789abcdef.rthm"); // a before it last changed

            // Entries are matched by reference, so a look-alike removes neither an entry nor a
            // cache.
            U.RemoveSong(new SongUploadDataModel { filePath = a, songName = "intro" }); // equal fields, not the entry
            Assert.Equal(2, U.SongUploadList.Count);
            Assert.True(File.Exists(cacheA));

            U.RemoveSong(ea);
            Assert.False(File.Exists(cacheA));
            Assert.False(File.Exists(earlierA));
            Assert.True(File.Exists(cacheB));
            Assert.True(File.Exists(legacyB));
            Assert.True(File.Exists(a));
            Assert.Same(eb, Assert.Single(U.SongUploadList));
            // The reload shows that RemoveSong saved the registry as well.
            U.LoadSongData();
            Assert.Equal(b, Assert.Single(U.SongUploadList).filePath);

            // A song whose file is gone still takes its caches along.
            File.Delete(b);
            // The reload built new objects, so eb is no longer in the list and the entry has to be
            // taken from it. Both of b's caches must go although the audio can no longer be read.
            U.RemoveSong(U.SongUploadList[0]);
            Assert.Empty(Directory.GetFiles(dataFolder, "*.rthm"));
        }
        finally { Directory.Delete(music, true); }
    }

    [Fact]
    public void A_damaged_cache_under_the_old_name_goes_with_a_song_of_that_file_name()
    {
        U.Initialize();
        var e = Entry("/gone/keep.mp3");
        U.SongUploadList.Add(e);
        // No identity can be read from this text, so only the file name links it to keep.mp3;
        // other.rthm matches nothing and stays.
        File.WriteAllText(Path.Combine(dataFolder, "keep.rthm"), "not a cache");
        File.WriteAllText(Path.Combine(dataFolder, "other.rthm"), "not a cache either");
        U.RemoveSong(e);
        Assert.False(File.Exists(Path.Combine(dataFolder, "keep.rthm")));
        Assert.True(File.Exists(Path.Combine(dataFolder, "other.rthm")));
    }

    /// <summary>
    /// Each name, joined to the data folder with .rthm added, would lead out of it: two climb with
    /// "..", and the rooted one makes Path.Combine drop the folder altogether. The paths try the
    /// same through the file name.
    /// </summary>
    [Theory]
    [InlineData("../outside", "/m/x.mp3")]
    [InlineData("save/../../outside", "/m/../../outside.mp3")]
    [InlineData("/tmp/outside", "../outside.mp3")]
    public void A_song_name_or_path_from_the_registry_never_deletes_outside_the_data_folder(string songName, string filePath)
    {
        U.Initialize();
        var outside = Path.GetFullPath(Path.Combine(dataFolder, "..", "outside.rthm"));
        // A file that was already there is neither overwritten nor deleted at the end.
        var made = !File.Exists(outside);
        if (made) File.WriteAllText(outside, "not ours");
        try
        {
            var e = Entry(filePath, 1, songName);
            U.SongUploadList.Add(e);
            U.RemoveSong(e);
            Assert.Empty(U.SongUploadList);
            Assert.True(File.Exists(outside));
        }
        finally { if (made) File.Delete(outside); }
    }
}
