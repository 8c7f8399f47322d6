/*
 * Follows a picked file through SongUploader: analysis on a background task, loading into the song
 * player, registration, then the game scene or a notice. The constructor boots to the home screen
 * and puts in an analyser and a player the tests control, plus a hook that records each analysis
 * handed over. A test calls OnSongSelected and then FinishAnalysis, because the result is taken
 * only while frames run. The gate and waitForCancel hold the analyser where a test needs to look
 * at the state in between.
 */
using Quorvia.Audio;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Tests.Catalogue;
using Quorvia.Tests.Flow;
using Quorvia.UI;
using Quorvia.UI.Upload;
using Quorvia.Upload;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Upload;

/// <summary>From a picked file to the game scene, with an analyser standing in for the real one.</summary>
public class UploadFlowTests : FlowTest
{
    private readonly StandInAnalyser m_analyser = new();
    private readonly RecordingSongPlayer m_player = new();
    private readonly List<SongAnalysis?> m_handedOver = new();
    private readonly string m_music;

    public UploadFlowTests()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
        AudioServices.SongPlayer = m_player;
        SongUploader.analyser = m_analyser;
        // Takes the place of the real hand-over, so a test can see exactly what the run would have
        // received.
        SongUploader.handOverAnalysis = a => m_handedOver.Add(a);
        U.Initialize();
        m_music = Path.Combine(dataFolder + "-music");
        Directory.CreateDirectory(m_music);
    }

    public override void Dispose()
    {
        try { Directory.Delete(m_music, true); } catch (IOException) { }
        base.Dispose();
    }

    private static SongUploader U => SongUploader.Instance;

    /// <summary>
    /// The content is no real audio, which is enough for an analyser and a player that answer as
    /// told. The file must exist, though, as a missing one ends in a notice before any analysis.
    /// </summary>
    private SongUploadDataModel Song(string name)
    {
        var path = Path.Combine(m_music, name);
        File.WriteAllText(path, "audio");
        return SongUploadDataModel.FromFile(path, "Mina");
    }

    /// <summary>Lets the analysis finish, then the frames that take its result.</summary>
    private void FinishAnalysis()
    {
        // The continuation hides a fault or a cancel from Wait, so failing runs can use this
        // helper too.
        Assert.True(U.uploadTask!.ContinueWith(_ => { }).Wait(10000), "analysis did not finish");
        // The result comes through the main thread, and a scene change may pass the loading scene.
        host.RunUntil(() => !U.IsUploading && ActiveScene != "LoadingScene", 10f);
        host.RunFrames(3);
    }

    /// <summary>
    /// Popups that are listed but switched off do not count; null means no notice is showing.
    /// </summary>
    private UIPopUpNotificationBase? Notice => UIPopUpManager.Instance.listPopUp.OfType<UIPopUpNotificationBase>().FirstOrDefault(p => p.gameObject.activeSelf);

    [Fact]
    public void A_new_song_is_analysed_with_progress_shown_registered_and_played_in_upload_mode()
    {
        var song = Song("Night Drive.mp3");
        // Held shut so that the progress popup can be checked before the result arrives.
        m_analyser.gate = new TaskCompletionSource();
        U.OnSongSelected(song);
        host.RunFrames(2);
        Assert.True(U.IsUploading);
        Assert.True(Visible("UIPopUpSongProgress"));
        Assert.True(Visible("btnCancelUpload"));
        Assert.Equal("Home", ActiveScene);
        m_analyser.gate.SetResult();
        FinishAnalysis();

        Assert.Equal("GamePlay", ActiveScene);
        Assert.Equal(PlayMode.SongUpload, RunEnvironment.PlayMode);
        Assert.False(RunEnvironment.IsPlayMusic);
        Assert.Same(U.Transport, RunEnvironment.Transport);
        Assert.Equal("Night Drive", RunEnvironment.CurrentSong!.Name);
        Assert.Equal("load " + song.filePath, m_player.calls[0]); // then the run sets its pitch
        Assert.Equal(120f, Assert.Single(m_handedOver)!.bpm);
        var entry = Assert.Single(U.SongUploadList);
        // The picked object itself becomes the entry, and the analysis fills in its version, tempo
        // and frame length.
        Assert.Same(song, entry);
        Assert.Equal((1, 120f, 512f / 44100f), (entry.versionCode, entry.bpm, entry.frameLength));
        U.LoadSongData();
        Assert.Equal(song.filePath, Assert.Single(U.SongUploadList).filePath); // saved
    }

    [Fact]
    public void The_progress_popup_shows_the_analysers_progress_until_it_finishes()
    {
        m_analyser.waitForCancel = true;
        U.OnSongSelected(Song("slow.mp3"));
        // Progress is set from the analysis thread, so it is polled here without frames; the two
        // frames after it draw the 40%.
        Assert.True(SpinWait.SpinUntil(() => U.UploadProgressValue > 0, Patience.HANG));
        host.RunFrames(2);
        Assert.Contains("40%", host.renderer.texts);
        Click("btnCancelUpload");
        FinishAnalysis();
        Assert.False(U.IsUploading);
        Assert.Equal("Home", ActiveScene);
        Assert.Empty(U.SongUploadList);
        Assert.Null(Notice); // a cancel is no failure
        Assert.False(Visible("UIPopUpSongProgress"));
    }

    [Fact]
    public void A_registered_song_of_this_version_is_reused_and_nothing_is_added()
    {
        var first = Song("a.mp3");
        // Its tempo and author differ from what the analyser (120) and the picked song (Mina)
        // would give, so the checks below can tell whose values were used.
        var known = new SongUploadDataModel { versionCode = 1, filePath = first.filePath, songName = "a", author = "Stored", bpm = 99, frameLength = 0.02f };
        var other = new SongUploadDataModel { versionCode = 1, filePath = "/m/b.mp3", songName = "b" };
        U.SongUploadList.AddRange(new[] { known, other });
        U.SaveSongData();

        U.OnSongSelected(first);
        FinishAnalysis();
        Assert.Equal(new[] { known, other }, U.SongUploadList);
        // The stored entry becomes the current song, not the object that was picked.
        Assert.Same(known, U.currentSong);
        Assert.Equal((99f, "Stored"), (known.bpm, RunEnvironment.CurrentSong!.Author));
        Assert.Equal("GamePlay", ActiveScene);
    }

    [Fact]
    public void An_out_of_date_entry_goes_with_its_cache_before_the_analysis_and_comes_back_at_the_end()
    {
        var song = Song("old.mp3");
        // Version 0 is behind the current 1, which makes the entry stale.
        var stale = new SongUploadDataModel { versionCode = 0, filePath = song.filePath, songName = "old", bpm = 60 };
        var other = new SongUploadDataModel { versionCode = 1, filePath = "/m/b.mp3", songName = "b" };
        U.SongUploadList.AddRange(new[] { stale, other });
        File.WriteAllText(Path.Combine(dataFolder, "old.rthm"), "old cache");          // named the old way
        File.WriteAllText(Quorvia.Upload.Analysis.AnalysisCache.PathFor(song.filePath, dataFolder), "old cache");

        U.OnSongSelected(song);
        FinishAnalysis();
        // One element means one analysis, and false means both caches were gone when it began.
        Assert.Equal(new[] { false }, m_analyser.cacheExisted); // the analyser started afresh
        Assert.Equal(2, U.SongUploadList.Count);
        // The stale entry left its place at the front, so the other song moves up and the new
        // entry is added behind it.
        Assert.Same(other, U.SongUploadList[0]);
        Assert.Equal((song.filePath, 1, 120f), (U.SongUploadList[1].filePath, U.SongUploadList[1].versionCode, U.SongUploadList[1].bpm));
    }

    /// <summary>
    /// Pairs the reason with whether the analyser throws. An empty reason must still give the
    /// general notice, and an exception must end the same way as a null result.
    /// </summary>
    public static readonly TheoryData<string, bool> Failures = new()
    {
        { "not an MP3 stream (no frame found)", false },
        { "", false },
        { "frame header broken", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_file_that_does_not_decode_ends_in_a_notice_and_leaves_no_entry(string reason, bool throws)
    {
        m_analyser.answer = _ => null;
        m_analyser.LastError = reason;
        m_analyser.throws = throws;
        U.OnSongSelected(Song("broken.mp3"));
        FinishAnalysis();

        var notice = Notice;
        Assert.NotNull(notice);
        Assert.Equal(Quorvia.UI.Localisation.Lang.Get("UPLOAD_FAILED"), notice!.txtTitle.text);
        Assert.StartsWith(Quorvia.UI.Localisation.Lang.Get("UPLOAD_NOT_AUDIO"), notice.txtDescription.text);
        if (reason != "") Assert.Contains(reason, notice.txtDescription.text);
        Assert.False(Visible("UIPopUpSongProgress"));
        Assert.Empty(U.SongUploadList);
        // Checks the saved text as well as the list in memory.
        Assert.False(SaveStoreHasRegistryWithEntries());
        Assert.Equal("Home", ActiveScene);
        // The player is not asked to load a song whose analysis failed.
        Assert.Empty(m_player.calls);
        Assert.False(U.IsUploading);

        // The notice is closed first, then a sound file must go all the way: a failure may not
        // block the uploader.
        Click("btnConfirm");
        m_analyser.answer = _ => StandInAnalyser.Analysis(100);
        m_analyser.throws = false;
        U.OnSongSelected(Song("good.mp3")); // the next pick works
        FinishAnalysis();
        Assert.Equal("GamePlay", ActiveScene);
    }

    [Fact]
    public void A_song_the_player_cannot_load_or_a_missing_file_ends_in_a_notice()
    {
        var song = Song("gone.mp3");
        File.Delete(song.filePath);
        U.OnSongSelected(song);
        // No frames are needed: a missing file is refused inside the call, before a task is
        // started.
        Assert.NotNull(Notice);
        Assert.Null(U.uploadTask);
        Click("btnConfirm");

        // Here the analysis succeeds and the player refuses, so a good analysis alone must not
        // leave an entry behind.
        m_player.accept = _ => false;
        U.OnSongSelected(Song("mute.mp3"));
        FinishAnalysis();
        Assert.Equal(Quorvia.UI.Localisation.Lang.Get("UPLOAD_NOT_PLAYABLE"), Notice!.txtDescription.text);
        Assert.Empty(U.SongUploadList);
    }

    /// <summary>
    /// True only if the stored text names a file path; a missing registry and an empty list both
    /// give false.
    /// </summary>
    private bool SaveStoreHasRegistryWithEntries() =>
        Quorvia.Core.SaveStore.Read(SongUploader.SONG_DATA_PATH, false) is { } t && t.Contains("filePath");
}
