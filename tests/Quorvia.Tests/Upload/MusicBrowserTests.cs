/*
 * Checks the music scan from files on disk up to the rows a player sees. Some tests call
 * MusicScanner directly on a small tree of fixture clips; the others boot the game, open the
 * browser from the home screen or by a drop, wait for its scan thread and then run frames, since
 * found songs reach the list through the main thread. MusicScanner.Roots,
 * MusicScanner.MinDurationMs and SongUploader.analyser are static and must be set before the
 * browser opens, because the scan starts with it. Files and tags have to be in place by then too.
 */
using Quorvia.Engine;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Tests.Flow;
using Quorvia.UI;
using Quorvia.UI.Upload;
using Quorvia.Upload;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Upload;

/// <summary>The music scan on a folder tree, the tags it reads, and the screens that lead to it.</summary>
// One test here takes over the process console to show nothing is written there.
[Collection(SerialCollection.NAME)]
public class MusicBrowserTests : FlowTest
{
    private readonly string m_root;

    public MusicBrowserTests()
    {
        // A sibling of the data folder, not a child, so the rule that skips the game's own folder
        // does not hide the test's songs.
        m_root = dataFolder + "-music";
        Directory.CreateDirectory(m_root);
    }

    public override void Dispose()
    {
        // A folder that is in use or already gone raises an IOException; dropping it lets the base
        // class still clean up.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
        base.Dispose();
    }

    private static string Fixture(string name) => Path.Combine(Quorvia.Tests.Content.ChartAudioAlignmentTests.RepoRoot(), "tests", "Quorvia.Tests", "Audio", "fixtures", name);

    /// <summary>
    /// Puts a file under the test root and returns its full path for later comparison. The
    /// extension comes from the relative path and the bytes from the fixture, so the two may
    /// disagree; a null fixture writes plain text instead. File.Copy does not overwrite, so a test
    /// can use each path once.
    /// </summary>
    private string Put(string relative, string? copyOf = "click_lame.mp3")
    {
        var path = Path.Combine(m_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (copyOf != null) File.Copy(Fixture(copyOf), path);
        else File.WriteAllText(path, "text");
        return path;
    }

    /// <summary>A tree with audio at several depths, a text file, and a copy of the game's data folder inside it.</summary>
    private (MusicScanner scanner, string[] expected) Tree()
    {
        // Listed in the order the scan must return them. The second holds MP3 data under an
        // upper-case .OGG, so it is found only if extensions are matched without regard to case.
        var expected = new[] { Put("a.mp3"), Put("b/deep/c.OGG", "click_untagged.mp3"), Put("z/d.mp3") };
        Put("notes.txt", null);
        var data = Path.Combine(m_root, "b", "game-data");
        // An audio file by its extension, so only the skipped folder keeps it out of the result.
        Put(Path.Combine("b", "game-data", "Music", "catalogue.mp3"));
        return (new MusicScanner(data), expected);
    }

    [Fact]
    public void The_scan_finds_audio_files_in_order_skips_the_data_folder_and_offers_a_linked_path_once()
    {
        var (scanner, expected) = Tree();
        Assert.Equal(expected, scanner.DirSearch(m_root));
        // Scan applies the length limit and the clips last half a second, so the limit has to go
        // before any of them is offered.
        MusicScanner.MinDurationMs = 0;
        var found = new List<SongUploadDataModel>();
        // c.OGG is reached through both roots yet must be reported once, and the empty root must
        // add nothing.
        scanner.Scan(new[] { m_root, Path.Combine(m_root, "b"), "" }, (s, _) => found.Add(s)); // b is scanned twice
        Assert.Equal(expected, found.Select(s => s.filePath));
        Assert.Equal(new[] { "a", "c", "d" }, found.Select(s => s.songName));
        Assert.Contains(log, l => l.text.StartsWith("Not scanning the game's own folder"));
    }

    [Fact]
    public void Songs_of_a_minute_or_less_are_not_offered()
    {
        var (scanner, _) = Tree();
        var found = new List<SongUploadDataModel>();
        scanner.Scan(new[] { m_root }, (s, _) => found.Add(s)); // the clicks last half a second
        Assert.Empty(found);
        // The limit is in milliseconds, and 499 sits just under the clips. It is read while
        // scanning, not when the scanner is built, so the scanner made above obeys the new value.
        MusicScanner.MinDurationMs = 499;
        scanner.Scan(new[] { m_root }, (s, _) => found.Add(s));
        Assert.Equal(3, found.Count);
    }

    [Fact]
    public void ForceStop_ends_the_scan_at_the_next_file()
    {
        var (scanner, _) = Tree();
        MusicScanner.MinDurationMs = 0;
        var found = new List<string>();
        // The flag is raised from inside the callback for the first song, so two files are still
        // waiting when the scan looks at it again.
        scanner.Scan(new[] { m_root }, (s, _) => { found.Add(s.songName); scanner.forceStop = true; });
        Assert.Equal(new[] { "a" }, found);
    }

    [Fact]
    public void Tags_give_title_artist_and_duration_and_an_untagged_file_falls_back_to_its_name()
    {
        var tagged = Put("tagged.mp3");
        // The tag is written into the copy, so the shared fixture stays as it is. The Korean title
        // also shows that text beyond ASCII survives the round trip.
        var track = new ATL.Track(tagged) { Title = "별빛 Step", Artist = "NEON BLOOM" };
        Assert.True(track.Save());
        var info = MusicScanner.GetSongInformation(tagged);
        Assert.Equal(("별빛 Step", "NEON BLOOM"), (info.title, info.artist));
        // MP3 length comes in whole frames plus encoder padding, so a half-second clip is held to
        // a range and not to exactly 500.
        Assert.InRange(info.durationMs, 400, 700);

        var plain = MusicScanner.GetSongInformation(Put("Plain Name.mp3", "click_untagged.mp3"));
        Assert.Equal(("Plain Name", ""), (plain.title, plain.artist));
        var text = MusicScanner.GetSongInformation(Put("fake.mp3", null)); // never throws
        Assert.Equal(("fake", ""), (text.title, text.artist));
    }

    private void FinishAnalysis()
    {
        // ContinueWith completes however the analysis ends, so a fault or a cancel does not throw
        // out of Wait; only ten seconds without an end fails. An upload must have started, or
        // uploadTask is null.
        Assert.True(SongUploader.Instance.uploadTask!.ContinueWith(_ => { }).Wait(10000), "analysis did not finish");
        // The result comes through the main thread, and a scene change may pass the loading scene.
        host.RunUntil(() => !SongUploader.Instance.IsUploading && ActiveScene != "LoadingScene", 10f);
        host.RunFrames(3);
    }

    private void BootHome()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
    }

    /// <summary>The home screen's Upload: the device's music at once, over the music tab turned to the player's songs.</summary>
    private UIMusicBrowser OpenBrowserFromHome()
    {
        BootHome();
        Click("btnUpload");
        // The popup gets half a second of game time to open before it is looked for.
        host.RunFor(0.5f);
        Assert.True(Visible("UIMusicBrowser"));
        Assert.False(Visible("UISongUploadList"));
        Assert.Equal(UI.SongList.MenuTabMusic.TAB_UPLOAD, UI.SongList.MenuTabMusic.currentTab);
        // Single also fails if the click opened two browsers.
        return UIPopUpManager.Instance.listPopUp.OfType<UIMusicBrowser>().Single();
    }

    /// <summary>
    /// Join ends the scan, but its last songs may still be waiting for the main thread; the frames
    /// after it deliver them. Reading the list or the rows without those frames could miss songs.
    /// </summary>
    private UIMusicBrowser ScannedBrowserFromHome()
    {
        var browser = OpenBrowserFromHome();
        Assert.True(browser.scanThread!.Join(10000));
        host.RunFrames(3);
        return browser;
    }

    [Fact]
    public void Home_upload_button_opens_the_browser_which_lists_songs_on_the_main_thread()
    {
        var (_, expected) = Tree();
        MusicScanner.MinDurationMs = 0;
        MusicScanner.Roots = () => new[] { m_root };
        // Held until the test has seen the upload start, so a quick analysis cannot race past it.
        var analyser = new StandInAnalyser { gate = new TaskCompletionSource() };
        // Has to be in place before a row is clicked, as the click starts the analysis.
        SongUploader.analyser = analyser;
        SongUploader.Instance.Initialize();
        var browser = OpenBrowserFromHome();
        Assert.True(browser.scanThread!.Join(10000));
        host.RunFrames(3);

        // The data folder here is the real one, so the tree's "game-data" copy is offered too: filter to the expected ones.
        Assert.Equal(expected, browser.ListSongInDevice!.Select(s => s.filePath).Where(expected.Contains));
        // The test thread runs the frames and so is the game's main thread. Equal ids show that
        // songs were handed over and not added from the scan thread.
        Assert.Equal(Environment.CurrentManagedThreadId, browser.addedOnThread);
        Assert.True(browser.canClose);
        Assert.True(Visible("btnSongFile_0"));
        Assert.Contains("a", host.renderer.texts); // untagged: the file name

        Click("btnSongFile_0");
        // Picking a song stops the scan and starts the upload in the same click.
        Assert.True(browser.forceStop);
        Assert.True(SongUploader.Instance.IsUploading);
        analyser.gate.SetResult();
        FinishAnalysis();
        Assert.Equal("GamePlay", ActiveScene);
        Assert.Equal(expected[0], Assert.Single(SongUploader.Instance.SongUploadList).filePath);
    }

    [Fact]
    public void The_browser_never_lists_the_games_data_folder()
    {
        var inData = Path.Combine(dataFolder, "Music", "catalogue.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(inData)!);
        File.Copy(Fixture("click_lame.mp3"), inData);
        Put("mine.mp3");
        MusicScanner.MinDurationMs = 0;
        // The data folder is itself named as a root and still yields nothing. The path of m_root
        // begins with the same characters, so a bare text prefix check would wrongly hide mine.mp3
        // as well.
        MusicScanner.Roots = () => new[] { dataFolder, m_root };
        var browser = OpenBrowserFromHome();
        Assert.True(browser.scanThread!.Join(10000));
        host.RunFrames(3);
        Assert.Equal(new[] { Path.Combine(m_root, "mine.mp3") }, browser.ListSongInDevice!.Select(s => s.filePath));
        // Adding a folder by hand obeys the same rule: one inside the data folder is refused with
        // false.
        Assert.False(MusicScanner.AddFolder(Path.Combine(dataFolder, "Music")));
    }

    [Fact]
    public void A_registered_song_row_plays_and_deletes_after_a_yes()
    {
        var path = Put("keep.mp3");
        // With no roots the scan finds nothing, so the row tested below can only come from the
        // registry.
        MusicScanner.Roots = () => Array.Empty<string>();
        SongUploader.Instance.Initialize();
        SongUploader.Instance.SongUploadList.Add(new SongUploadDataModel { versionCode = 1, filePath = path, songName = "keep", author = "Mina" });
        // Named after the song, this is the cache that must disappear together with the entry.
        File.WriteAllText(Path.Combine(dataFolder, "keep.rthm"), "cache");
        // The player's songs are behind the browser, on the music tab.
        ScannedBrowserFromHome();
        Click("btnClosePopUp");
        host.RunFor(0.5f);
        Assert.False(Visible("UIMusicBrowser"));
        // Widgets on the music tab carry this suffix at the end of their names, so every lookup
        // below needs it.
        const string tab = UI.SongList.TabWidgetNames.SUFFIX;
        Assert.True(Visible("btnPlayUpload_0" + tab));
        Assert.Contains("Mina", host.renderer.texts);

        Click("btnDeleteUpload_0" + tab);
        host.RunFor(0.5f);
        // The refusal comes first: the entry must outlive a No before the same button is tried
        // with a Yes.
        Click("btnNo");
        Assert.Single(SongUploader.Instance.SongUploadList);
        Click("btnDeleteUpload_0" + tab);
        host.RunFor(0.5f);
        Click("btnYes");
        host.RunFrames(2);
        Assert.Empty(SongUploader.Instance.SongUploadList);
        Assert.False(File.Exists(Path.Combine(dataFolder, "keep.rthm")));
        // Deleting a song takes the entry and the cache, never the player's audio file.
        Assert.True(File.Exists(path));
        Assert.False(Visible("btnPlayUpload_0" + tab));
        Assert.True(Visible(UISongUploadList.UPLOAD_ROW + tab));
    }

    [Fact]
    public void An_empty_my_songs_list_says_how_to_add_songs_and_where_it_looks_until_a_song_is_in()
    {
        // The folder exists but holds no audio, so the list stays empty while the guide still has
        // a folder to name.
        MusicScanner.Roots = () => new[] { m_root };
        SongUploader.Instance.Initialize();
        ScannedBrowserFromHome();
        Click("btnClosePopUp");
        host.RunFor(0.5f);
        Assert.True(Visible("imgUploadHint"));
        Assert.Contains(host.renderer.texts, t => t.Contains("drop audio files or folders onto this window", StringComparison.Ordinal));
        Assert.Contains(m_root, host.renderer.texts);
        // The guide lies under the upload row, clear of it.
        var row = SceneRenderer.Locate(engine, GameObject.Find(UISongUploadList.UPLOAD_ROW + UI.SongList.TabWidgetNames.SUFFIX)!)!.Value.quad.bounds;
        var hint = SceneRenderer.Locate(engine, GameObject.Find("imgUploadHint")!)!.Value.quad.bounds;
        Assert.True(hint.y >= row.yMax, $"guide {hint} under the upload row {row}");

        // The entry goes straight into the list with no refresh call, so the guide has to notice
        // it by itself within two frames.
        SongUploader.Instance.SongUploadList.Add(new SongUploadDataModel { versionCode = 1, filePath = Put("keep.mp3"), songName = "keep" });
        host.RunFrames(2);
        Assert.False(Visible("imgUploadHint"));
    }

    [Fact]
    public void The_guide_writes_the_home_folder_short_and_counts_folders_past_four()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Six folders: four are written out and the other two become "and 2 more". The third only
        // begins with the same characters as the home folder, so it must not be shortened to "~".
        var roots = new[] { Path.Combine(home, "Music"), "/media/mina/USB", home + "x/Music", "/mnt/a", "/mnt/b", "/mnt/c" };
        Assert.Equal("~/Music\n/media/mina/USB\n" + home + "x/Music\n/mnt/a\nand 2 more", UploadHintCard.FolderLines(roots));
        Assert.Equal("No music folder found yet: add ~/Music, or drop a folder here.", UploadHintCard.FolderLines(Array.Empty<string>()));
    }

    /// <summary>
    /// Writes tags into a test file. It must run before the browser opens, since the scan reads
    /// them, and the assert stops the test here if the tag could not be saved.
    /// </summary>
    private static void Tag(string path, string title, string artist) => Assert.True(new ATL.Track(path) { Title = title, Artist = artist }.Save());

    [Fact]
    public void A_song_has_one_title_in_the_browser_the_registry_the_progress_and_the_run()
    {
        var tagged = Put("Night Walk.mp3");
        Tag(tagged, "Haneul Postcard", "HANEUL");
        Put("plain.mp3");
        MusicScanner.MinDurationMs = 0;
        MusicScanner.Roots = () => new[] { m_root };
        var analyser = new StandInAnalyser { gate = new TaskCompletionSource() };
        SongUploader.analyser = analyser;
        SongUploader.Instance.Initialize();
        // Registered before titles came from the tags: under its file name.
        var old = new SongUploadDataModel { versionCode = 1, filePath = tagged, songName = "Night Walk", author = "HANEUL", bpm = 99, frameLength = 0.02f };
        SongUploader.Instance.SongUploadList.Add(old);
        // Saved under the old title, so the reload further down shows whether the new one reached
        // the disk.
        SongUploader.Instance.SaveSongData();

        var browser = ScannedBrowserFromHome();
        Assert.Equal(new[] { "Haneul Postcard", "plain" }, browser.rows.Select(r => r.txtSongName.text));
        Assert.Equal(new[] { "Haneul Postcard", "plain" }, browser.ListSongInDevice!.Select(s => s.songName));
        Assert.Equal("Haneul Postcard", old.songName); // the registry follows the tags
        // Loading fills the list from the file again, which proves the corrected title was saved
        // and not just changed in memory.
        SongUploader.Instance.LoadSongData();
        Assert.Equal("Haneul Postcard", Assert.Single(SongUploader.Instance.SongUploadList).songName);

        Click("btnSongFile_0");
        host.RunFrames(2);
        // The analyser is still held at its gate, so the progress popup is sure to be open.
        var progress = UIPopUpManager.Instance.listPopUp.OfType<UIPopUpSongProgress>().Single();
        Assert.Equal("Haneul Postcard", progress.txtSongName.text);
        analyser.gate.SetResult();
        FinishAnalysis();
        Assert.Equal("GamePlay", ActiveScene);
        Assert.Equal("Haneul Postcard", RunEnvironment.CurrentSong!.Name);
        Assert.Equal("Haneul Postcard", Quorvia.Gameplay.UIMainGameController.Instance!.txtSongName.text);
        var entry = Assert.Single(SongUploader.Instance.SongUploadList);
        // 99 is the tempo stored beforehand: the pick reused the known entry and did not take over
        // the analyser's figure.
        Assert.Equal(("Haneul Postcard", 99f), (entry.songName, entry.bpm));
    }

    [Fact]
    public void Rows_that_would_read_the_same_show_their_folder_under_the_title()
    {
        // Three untagged files read "intro". Two of them lie in a folder called "a", so one folder
        // name is not enough for those, while "b" is enough for the third.
        string a = Put("a/intro.mp3"), b = Put("b/intro.mp3"), deep = Put("x/a/intro.mp3"), other = Put("c/outro.mp3");
        string x = Put("d/one.mp3"), y = Put("e/two.mp3");
        Tag(x, "Intro", "Mina"); // reads as the untagged intros do, but for its artist
        Tag(y, "Star", "Mina");
        string z = Put("f/three.mp3");
        Tag(z, "STAR", "mina");
        MusicScanner.MinDurationMs = 0;
        MusicScanner.Roots = () => new[] { m_root };
        SongUploader.Instance.Initialize();

        var browser = ScannedBrowserFromHome();
        // Pairs songs with rows by position, which relies on the browser keeping both lists in the
        // same order.
        var second = browser.ListSongInDevice!.Zip(browser.rows).ToDictionary(p => p.First.filePath, p => p.Second.txtAuthor.text);
        var root = Path.GetFileName(m_root);
        Assert.Equal(root + "/a", second[a]);   // another "a" folder further down: one level up tells them apart
        Assert.Equal("b", second[b]);
        Assert.Equal("x/a", second[deep]);
        Assert.Equal("", second[other]);        // nothing reads like it
        Assert.Equal("Mina", second[x]);
        Assert.Equal("Mina · e", second[y]);   // the same words, whatever their case
        Assert.Equal("mina · f", second[z]);

        // The player's songs do the same.
        var list = SongUploader.Instance.SongUploadList;
        // Without x/a/intro.mp3 in this list, "a" alone tells the first song apart, so the parent
        // folder shown in the browser is not needed here.
        list.AddRange(new[] { SongUploadDataModel.FromFile(a), SongUploadDataModel.FromFile(b), SongUploadDataModel.FromFile(other) });
        var mySongs = UISongUploadList.Open();
        host.RunFor(0.5f);
        Assert.Equal(new[] { "a", "b", "" }, mySongs.items.Select(i => i.txtAuthor.text));
        Assert.Equal(new[] { "intro", "intro", "outro" }, mySongs.items.Select(i => i.txtSongName.text));
    }

    [Fact]
    public void An_empty_file_is_offered_by_its_name_with_one_log_line_and_nothing_on_the_console()
    {
        var empty = Path.Combine(m_root, "empty.mp3");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        var console = new StringWriter();
        // Console output belongs to the whole process, so the writers are kept and put back in the
        // finally even if the read throws.
        var (savedOut, savedError) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        SongInformation info;
        try { info = MusicScanner.GetSongInformation(empty); }
        finally { Console.SetOut(savedOut); Console.SetError(savedError); }
        Assert.Equal(("empty", "", 0L), (info.title, info.artist, info.durationMs));
        // Stack trace lines in .NET begin this way, so the check is for a printed exception.
        Assert.DoesNotContain("   at ", console.ToString());
        Assert.Single(log, l => l.text.Contains(empty));
    }

    [Fact]
    public void Dropped_files_are_offered_in_the_browser_and_a_dropped_folder_is_scanned_and_kept()
    {
        var file = Put("dropped.mp3");
        var folder = Path.GetDirectoryName(Put("album/track.mp3"))!;
        MusicScanner.MinDurationMs = 0;
        MusicScanner.Roots = () => Array.Empty<string>();
        BootHome();
        // Three kinds of drop at once: a file to offer, a path that does not exist and must be
        // passed over, and a folder to scan.
        MusicDrop.FilesDropped(new[] { file, Path.Combine(m_root, "notes-missing.txt"), folder });
        host.RunFor(0.5f);
        var browser = UIPopUpManager.Instance.listPopUp.OfType<UIMusicBrowser>().Single();
        // The join is skipped if there is no scan thread; the frames after it bring in what was
        // found.
        browser.scanThread?.Join(10000);
        host.RunFrames(3);
        Assert.True(Visible("UIMusicBrowser"));
        Assert.Equal(new[] { file, Path.Combine(folder, "track.mp3") }, browser.ListSongInDevice!.Select(s => s.filePath));
        // The folder is remembered, not just scanned this once.
        Assert.Contains(folder, MusicScanner.AddedFolders());
    }
}
