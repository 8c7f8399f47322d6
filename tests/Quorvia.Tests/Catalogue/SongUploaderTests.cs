/*
 * Exercises a song load from end to end: the song is put in GameManager's CurrentSong,
 * SongUploader finds or downloads its audio and chart, and the result is one success or failure
 * post plus a chart and transport in RunEnvironment. Posts are counted by the base class, while a
 * recording player notes what reaches the audio side. Loads served from disk finish inside Load,
 * whereas downloads need frames pumped until a post arrives. The counters run on through a test,
 * so a second load is judged by their totals.
 */
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Upload;

namespace Quorvia.Tests.Catalogue;

/// <summary>Loading a catalogue song's audio and chart, with downloads from the bundled storage, and the run's transport.</summary>
public class SongUploaderTests : CatalogueTest
{
    private readonly RecordingSongPlayer m_player = new();
    private int m_percentShown;

    /// <summary>
    /// The server is replaced before the game manager starts, so that start-up requests already
    /// meet NoNetwork. The recording player and the percent hook are in place before Initialize and
    /// so before any load.
    /// </summary>
    public SongUploaderTests()
    {
        UseDownloadServer(NoNetwork); // the configuration downloads stay out of the way
        StartGameManager();
        AudioServices.SongPlayer = m_player;
        SongUploader.showDownloadPercent = () => m_percentShown++;
        SongUploader.Instance.Initialize();
    }

    /// <summary>
    /// An empty file name gives the music folder itself, which the tests use to create or list it.
    /// </summary>
    private string Music(string file) => Path.Combine(dataFolder, "Music", file);
    private static string Stored(string file) => Repo("storage", "Music", file);

    /// <summary>
    /// LoadSongStreaming takes no argument, so CurrentSong has to be set first. The uploader is
    /// returned for checks made before any frame has run.
    /// </summary>
    private SongUploader Load(SongDataModel song)
    {
        GameManager.Instance.CurrentSong = song;
        SongUploader.Instance.LoadSongStreaming();
        return SongUploader.Instance;
    }

    /// <summary>
    /// Waits for the first post of either kind, then runs three more frames so that a wrong second
    /// post would show up in the counts. It suits only the first load of a test: once a post has
    /// been counted the condition is already true.
    /// </summary>
    private void PumpLoad() { Pump(() => successPosts + failedPosts > 0); host.RunFrames(3); }

    private static SongDataModel Catalogue(string author, string name) => new() { ID = 50, Author = author, Name = name, Type = 2, IsMusic = true };

    /// <summary>
    /// The cases are no copy, a good copy and a copy with a torn chart. With the torn one the audio
    /// still comes from the data folder, while the event count must match the packaged chart, so
    /// audio and chart fall back separately.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_shipped_song_loads_from_the_data_folder_copy_or_else_the_package(bool copied, bool copyDamaged)
    {
        const string baseName = "NEON BLOOM - Sparkle Step";
        if (copied)
        {
            Directory.CreateDirectory(Music(""));
            File.Copy(Repo("content", "music", baseName + ".mp3"), Music(baseName + ".mp3"));
            File.WriteAllText(Music(baseName + ".json"), copyDamaged ? "{ torn" : File.ReadAllText(Repo("content", "music", baseName + ".json")));
        }
        var song = GameManager.Instance.StoreData.GetSongInformationByStoreID(1)!;
        Assert.Equal(3, song.Type);
        Load(song);

        // No frame is pumped between Load and this check, so a shipped song has to report its
        // success within the call itself.
        Assert.Equal(1, successPosts);
        Assert.Equal(0, failedPosts);
        Assert.Equal(new[] { "load " + (copied ? Music(baseName + ".mp3") : Path.Combine(Quorvia.Engine.Application.contentRoot, "music", baseName + ".mp3")) }, m_player.calls);
        var expected = SongMusicDataModel.FromJson(File.ReadAllText(Repo("content", "music", baseName + ".json")))!;
        Assert.Equal(expected.eventList.Count, GameManager.Instance.m_currentSongMusicData!.eventList.Count);
        // The run must get the very chart object that GameManager holds, not an equal one, so both
        // sides see the same data.
        Assert.Same(GameManager.Instance.m_currentSongMusicData, RunEnvironment.CurrentChart);
        Assert.Same(SongUploader.Instance.Transport, RunEnvironment.Transport);
        // The percent hook belongs to downloads, so a load from local files must leave its count
        // at zero.
        Assert.Equal(0, m_percentShown);
        if (copied) Assert.True(File.Exists(Music(baseName + ".json"))); // a shipped copy is never deleted
    }

    [Fact]
    public void The_first_start_default_song_plays_from_the_shipped_copies_in_the_data_folder()
    {
        // The default song is made as a shop song (kind 2) from the shipped list; the start-up copied its files in the clear.
        const string baseName = "NEON BLOOM - Candy Neon Wish";
        Directory.CreateDirectory(Music(""));
        foreach (var ext in new[] { ".mp3", ".json" }) File.Copy(Repo("content", "music", baseName + ext), Music(baseName + ext));
        // With Type 2 this song takes the shop route, unlike the Type 3 song above. Both files are
        // already in the music folder and the chart is plain text, so the load must succeed
        // without a frame and without reporting a missing file.
        Load(new SongDataModel { ID = 0, Author = "NEON BLOOM", Name = "Candy Neon Wish", Type = 2, IsMusic = true, LvToUnlock = 1, FavoriteRate = 1, DurationNote = 1 });
        Assert.Equal((1, 0), (successPosts, failedPosts));
        Assert.DoesNotContain(log, l => l.text.StartsWith("File not exist"));
        Assert.Equal(new[] { "load " + Music(baseName + ".mp3") }, m_player.calls);
    }

    [Fact]
    public void A_catalogue_song_is_downloaded_from_the_bundled_storage_audio_plain_and_chart_encrypted()
    {
        var song = GameManager.Instance.StoreData.GetSongInformationByStoreID(6)!; // Crystal Wave - Pado Sunset
        const string baseName = "Crystal Wave - Pado Sunset";
        var uploader = Load(song);
        // Both missing-file messages are checked before any pumping, which shows that the audio
        // and the chart are each looked for on disk before the downloads complete.
        Assert.True(Logged("File not exist: " + SongUploader.SONG_MP3_PATH + "/" + baseName + ".mp3"));
        Assert.True(Logged("File not exists Music/" + baseName + ".json"));
        PumpLoad();

        Assert.Equal((1, 0), (successPosts, failedPosts));
        Assert.Equal(File.ReadAllBytes(Stored(baseName + ".mp3")), File.ReadAllBytes(Music(baseName + ".mp3")));
        // The stored chart must begin with the four-byte LKS1 mark instead of JSON text, and the
        // next check reads it back through SaveStore to the same text as the storage copy. The
        // audio, in contrast, is compared byte for byte.
        Assert.Equal("LKS1", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Music(baseName + ".json")), 0, 4));
        Assert.Equal(File.ReadAllText(Stored(baseName + ".json")), SaveStore.Read(Music(baseName + ".json"), true));
        Assert.Equal(100, uploader.downloadProcess);
        // Two files are downloaded, yet the percent display is asked for once per load.
        Assert.Equal(1, m_percentShown);
        Assert.Equal(SongMusicDataModel.FromJson(File.ReadAllText(Stored(baseName + ".json")))!.eventList.Count, RunEnvironment.CurrentChart!.eventList.Count);
        Assert.Equal("load " + Music(baseName + ".mp3"), m_player.calls.Last());
        Assert.True(Logged("Analytics DownloadSong " + baseName + ".mp3"));

        // The second time both files are there: no download, and the result comes at once.
        log.Clear();
        // Clearing the log matters here, because the missing-file lines of the first load would
        // fail the check below. The success total goes from 1 to 2 with no frame pumped.
        Load(song);
        Assert.Equal(2, successPosts);
        Assert.DoesNotContain(log, l => l.text.StartsWith("File not exist"));
        Assert.Contains(log, l => l.text.StartsWith("value "));
    }

    [Fact]
    public void A_song_missing_from_the_server_fails_once_and_leaves_no_file()
    {
        var song = Catalogue("Nobody", "Not On Server");
        Load(song);
        PumpLoad();
        // Two files are refused but only one failure may be posted; the extra frames in PumpLoad
        // give a second one time to appear.
        Assert.Equal((0, 1), (successPosts, failedPosts));
        // The song and its chart download side by side: whichever refusal lands first is the one logged.
        var failed = SongUploader.SONG_MP3_PATH + "/Nobody - Not On Server";
        Assert.True(Logged("Download file failed: " + failed + ".mp3") || Logged("Download file failed: " + failed + ".json"),
            string.Join("\n", log.Select(l => l.text)));
        // GetFiles throws when the folder is absent, so this also requires that the music folder
        // exists after the failed load, with no partial file left in it.
        Assert.Empty(Directory.GetFiles(Music("")));
    }

    /// <summary>
    /// PLAIN is a marker that the test swaps for the real chart text from storage. The other two
    /// rows fail at different stages: the first cannot be parsed, the second parses but has an
    /// empty event list.
    /// </summary>
    public static TheoryData<string, bool> StoredCharts => new()
    {
        { "{ this is not json", false },
        { "{\"SongName\":\"x\",\"DurationNote\":0.5,\"eventList\":[]}", false }, // not playable
        { "PLAIN", true },                                                        // a chart written in the clear loads
    };

    [Theory, MemberData(nameof(StoredCharts))]
    public void A_corrupt_stored_chart_is_deleted_and_the_retry_downloads_it_afresh(string chart, bool loads)
    {
        const string baseName = "Crystal Wave - Pado Sunset";
        Directory.CreateDirectory(Music(""));
        // The audio is put in place intact, so the outcome of the first load depends on the chart
        // alone.
        File.Copy(Stored(baseName + ".mp3"), Music(baseName + ".mp3"));
        File.WriteAllText(Music(baseName + ".json"), chart == "PLAIN" ? File.ReadAllText(Stored(baseName + ".json")) : chart);
        var song = GameManager.Instance.StoreData.GetSongInformationByStoreID(6)!;

        Load(song);
        host.RunFrames(2);
        if (loads)
        {
            Assert.Equal((1, 0), (successPosts, failedPosts));
            return;
        }
        Assert.Equal((0, 1), (successPosts, failedPosts));
        Assert.True(Logged("File corrupted! Delete file!"));
        // Deleting the bad chart is what makes the retry work: the next load finds no file and
        // downloads it. Shipped songs differ, as their damaged copies stay on disk.
        Assert.False(File.Exists(Music(baseName + ".json")));
        Assert.False(SongUploader.Instance.loadSongDataSuccess);

        Load(song); // the loading scene's reload
        // The first failure is still counted, so the wait is for a total above 1; PumpLoad would
        // stop waiting at once.
        Pump(() => successPosts + failedPosts > 1);
        Assert.Equal((1, 1), (successPosts, failedPosts));
        Assert.Equal(File.ReadAllText(Stored(baseName + ".json")), SaveStore.Read(Music(baseName + ".json"), true));
    }

    [Fact]
    public void A_chart_that_is_ready_before_the_audio_gives_one_success_when_the_audio_arrives()
    {
        const string baseName = "Crystal Wave - Pado Sunset";
        Directory.CreateDirectory(Music(""));
        // The chart is written encrypted, the form a finished download leaves, while the audio is
        // left out so that only it has to be fetched.
        SaveStore.Write(Music(baseName + ".json"), File.ReadAllText(Stored(baseName + ".json")), true);
        var uploader = Load(GameManager.Instance.StoreData.GetSongInformationByStoreID(6)!);
        // The chart half is ready straight after Load, but success is held back until the audio
        // half is there too; posting on the chart alone would make the next count 1.
        Assert.True(uploader.loadSongDataSuccess);
        Assert.Equal(0, successPosts);
        PumpLoad();
        Assert.Equal((1, 0), (successPosts, failedPosts));
    }

    /// <summary>
    /// Covers a player switching songs during a download. The shipped song succeeds at once, and
    /// the first song's files still reach the disk later, but their arrival must neither post again
    /// nor replace the current chart.
    /// </summary>
    [Fact]
    public void A_load_replaced_by_another_before_its_download_ends_reports_nothing_more()
    {
        Load(GameManager.Instance.StoreData.GetSongInformationByStoreID(6)!); // downloads
        var shipped = GameManager.Instance.StoreData.GetSongInformationByStoreID(2)!;
        Load(shipped);                                                          // at once
        Assert.Equal(1, successPosts);
        var chart = RunEnvironment.CurrentChart;
        // Waiting for the files themselves is needed because the abandoned load posts nothing to
        // wait for. The five extra frames give late callbacks their chance to run before the
        // counts are checked.
        Pump(() => File.Exists(Music("Crystal Wave - Pado Sunset.json")) && File.Exists(Music("Crystal Wave - Pado Sunset.mp3")));
        host.RunFrames(5);
        Assert.Equal((1, 0), (successPosts, failedPosts));
        Assert.Same(chart, RunEnvironment.CurrentChart);
    }

    /// <summary>
    /// The rows put parent steps, both kinds of separator, a drive letter, a rooted path and a null
    /// character into the author or the name, since both become part of the file name.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "Band", "../../etc/x" },
        { "../../..", "x" },
        { "..", "../../x" },
        { "Band", "..\\..\\x" },
        { "Band", "C:\\x" },
        { "C:", "x" },
        { "/etc", "passwd" },
        { "Band", "x\0y" },
    };

    [Theory, MemberData(nameof(HostileNames))]
    public void A_hostile_song_name_never_leaves_the_music_folder(string author, string name)
    {
        Load(Catalogue(author, name));
        PumpLoad();

        Assert.Equal((0, 1), (successPosts, failedPosts));
        var music = Path.GetFullPath(Music(""));
        // Works out where a plain path join would have put each file. Author "../../.." with name
        // "x" resolves to ".. - x.mp3" two folders above the music folder, so that path must not
        // exist. Names that resolve inside the folder are left to the sweep below.
        foreach (var ext in new[] { ".mp3", ".json" })
        {
            string escaped;
            // GetFullPath throws ArgumentException for the null character, so that row has no
            // joined path to look for.
            try { escaped = Path.GetFullPath(Path.Combine(music, author + " - " + name + ext)); }
            catch (ArgumentException) { continue; }
            if (!escaped.StartsWith(music, StringComparison.Ordinal)) Assert.False(File.Exists(escaped), escaped);
        }
        // Nothing new anywhere in the data folder but the settings files.
        Assert.All(Directory.GetFiles(dataFolder, "*", SearchOption.AllDirectories),
            f => Assert.Contains(Path.GetFileName(f), new[] { "settings.json", "appsettings.json" }));
    }

    /// <summary>
    /// IsPlayMusic chooses the receiver: true sends calls to the song player, false to the
    /// audioSource. A negative start is raised to zero, so Play(-1) is recorded as "play 0". On the
    /// audio source, Play and Resume both become a stop followed by a resume at the given time.
    /// </summary>
    [Fact]
    public void The_transport_forwards_to_the_song_player_for_streamed_songs_and_to_the_audio_source_otherwise()
    {
        var transport = SongUploader.Instance.Transport;
        RunEnvironment.IsPlayMusic = true;
        transport.Play(2.5f, false);
        transport.Play(-1f, true);
        transport.Resume(1.25f);
        transport.Pause();
        transport.ChangeSpeed(1.5f);
        transport.Stop();
        Assert.Equal(new[] { "play 2.5", "play 0", "resume 1.25", "pause", "speed 1.5", "stop" }, m_player.calls);

        var source = new RecordingSongPlayer();
        transport.audioSource = source;
        RunEnvironment.IsPlayMusic = false;
        transport.Play(2.5f, true);
        transport.Resume(3f);
        transport.Pause();
        transport.ChangeSpeed(1.2f);
        Assert.Equal(new[] { "stop", "resume 2.5", "stop", "resume 3", "pause", "speed 1.2" }, source.calls);
        // The total is still the six calls of the streamed half, so nothing leaked to the song
        // player after the switch.
        Assert.Equal(6, m_player.calls.Count);
    }
}
