using Quorvia.Core;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload;

namespace Quorvia.Tests.Upload;

/// <summary>The registry "song_upload": its stored form, a damaged text, and deleting an entry with its cache.</summary>
public class SongRegistryTests : EngineTest
{
    public SongRegistryTests() { OpenScene("Home"); }

    private static SongUploader U => SongUploader.Instance;
    private string RegistryFile => Path.Combine(dataFolder, SaveStore.FOLDER, SongUploader.SONG_DATA_PATH);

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
        U.SongUploadList.Add(Entry("/home/p/Music/서울 밤.mp3", 0));
        U.SaveSongData();

        var text = File.ReadAllText(RegistryFile);
        Assert.StartsWith("[{\"versionCode\":1,\"filePath\":\"/home/p/Music/intro.mp3\",\"songName\":\"intro\",\"author\":\"Mina\",\"bpm\":128.5,\"frameLength\":", text);
        U.SongUploadList.Clear();
        U.LoadSongData();
        Assert.Equal(2, U.SongUploadList.Count);
        var b = U.SongUploadList[1];
        Assert.Equal((0, "/home/p/Music/서울 밤.mp3", "서울 밤", "Mina", 128.5f, 0.0116f), (b.versionCode, b.filePath, b.songName, b.author, b.bpm, b.frameLength));
    }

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
        var bytes = new byte[] { 0xFF, 0xFE, 0x00, 0xC3 };
        File.WriteAllBytes(RegistryFile, bytes);
        U.Initialize();
        Assert.Empty(U.SongUploadList);
        Assert.Contains(log, l => l.text.StartsWith("Song registry unreadable"));
        Assert.False(File.Exists(RegistryFile));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(RegistryFile)!, SongUploader.SONG_DATA_PATH + ".corrupt-*"))));
    }

    [Fact]
    public void Entries_without_a_file_or_a_name_are_dropped_on_load()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RegistryFile)!);
        File.WriteAllText(RegistryFile, "[null,{\"versionCode\":1,\"filePath\":\"\",\"songName\":\"x\"},{\"versionCode\":1,\"filePath\":\"/m/b.mp3\",\"songName\":\"b\",\"author\":null}]");
        U.Initialize();
        var e = Assert.Single(U.SongUploadList);
        Assert.Equal(("/m/b.mp3", ""), (e.filePath, e.author));
    }

    [Fact]
    public void Removing_a_song_deletes_its_cache_and_entry_but_not_the_audio_file_and_shares_the_cache_of_a_namesake()
    {
        U.Initialize();
        var audio = Path.Combine(dataFolder, "..", Path.GetFileName(dataFolder) + "-music", "intro.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(audio)!);
        File.WriteAllText(audio, "mp3");
        var a = Entry(audio);
        var b = Entry("/other/folder/intro.mp3");
        U.SongUploadList.AddRange(new[] { a, b });
        U.SaveSongData();
        var cache = Path.Combine(dataFolder, "intro.rthm");
        File.WriteAllText(cache, "cache");

        U.RemoveSong(new SongUploadDataModel { filePath = audio, songName = "intro" }); // equal fields, not the entry
        Assert.Equal(2, U.SongUploadList.Count);
        Assert.True(File.Exists(cache));

        U.RemoveSong(a);
        Assert.False(File.Exists(cache));
        Assert.True(File.Exists(audio));
        Assert.Same(b, Assert.Single(U.SongUploadList));
        U.LoadSongData();
        Assert.Equal("/other/folder/intro.mp3", Assert.Single(U.SongUploadList).filePath);
        Directory.Delete(Path.GetDirectoryName(audio)!, true);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("save/../../outside")]
    [InlineData("/tmp/outside")]
    public void A_song_name_from_the_registry_never_deletes_outside_the_data_folder(string songName)
    {
        U.Initialize();
        var outside = Path.GetFullPath(Path.Combine(dataFolder, "..", "outside.rthm"));
        var made = !File.Exists(outside);
        if (made) File.WriteAllText(outside, "not ours");
        try
        {
            Assert.Null(SongUploader.CachePath(songName));
            var e = Entry("/m/x.mp3", 1, songName);
            U.SongUploadList.Add(e);
            U.RemoveSong(e);
            Assert.Empty(U.SongUploadList);
            Assert.True(File.Exists(outside));
        }
        finally { if (made) File.Delete(outside); }
    }
}
