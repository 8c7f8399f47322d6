/*
 * Checks which source the configuration and the song catalogue come from: the encrypted local
 * copy, the shipped default when that copy is missing or unusable, and then the downloads. A test
 * usually picks a server and stores local entries first, starts the game manager, pumps the
 * downloads, and compares the data in memory, the stored text and the logged errors. The server is
 * a dead address, the bundled storage folder, or a LoopbackHttp with bodies made by the test. A
 * restart is played by a second HeadlessHost over the same data folder. A refused download must
 * leave the last good copy in use and on disk.
 */
using System.Text;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Tests.Core;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Catalogue;

/// <summary>Configuration and catalogue: local copy, shipped default, the downloads and new songs.</summary>
public class GameManagerConfigTests : CatalogueTest
{
    /// <summary>
    /// Each name serves both as the SaveStore entry and as the last part of the download path.
    /// </summary>
    private const string Cfg = "GameConfig.json", Songs = "SongMusic.json";

    /// <summary>
    /// The extra text is spliced in before the closing brace, so it must start with a comma. Row(1,
    /// "Only") gives {"Id":1,"SongName":"Only","Author":"Band","Enable":true}. The name is not
    /// escaped.
    /// </summary>
    private static string Row(int id, string name, string extra = "") =>
        "{\"Id\":" + id + ",\"SongName\":\"" + name + "\",\"Author\":\"Band\",\"Enable\":true" + extra + "}";

    [Fact]
    public void No_save_store_and_no_network_gives_the_shipped_configuration_and_catalogue_and_no_error()
    {
        UseDownloadServer(NoNetwork);
        var gm = StartGameManager();

        // 15 is the shipped value; other tests use 42 for a local copy and 77 for a download, so
        // the number tells which source won.
        Assert.Equal(15, gm.GameConfigData.MaxLife);
        Assert.Equal("bundle://storage", AmazonStorageController.URL_AMAZON);
        Assert.Equal((4f, 5, 100), (RunEnvironment.BonusChance, RunEnvironment.MaxBonusPerGame, RunEnvironment.ScoreToDropBonus));
        // Rows from the last to the first; the shipped songs (kind 3) leave the row list.
        Assert.Equal(Enumerable.Range(1, 25).Reverse(), gm.StoreData.listAllSongs.Select(s => s.ID));
        // Of the 25 songs, 1 to 5 are shipped ones and drop out of the row list, which leaves the
        // 20 rows 6 to 25 in file order.
        Assert.Equal(Enumerable.Range(6, 20), gm.listSongMusicConfig.Select(r => r.Id));
        Assert.Same(gm.listSongMusicConfig, gm.StoreData.listSongMusicConfig);
        // Each song carries its row's chart difficulty for the song rows.
        Assert.Equal("Easy", gm.StoreData.GetSongInformationByStoreID(1)!.Difficulty);
        Assert.Equal(new[] { "Easy", "Hard", "Normal" }, gm.StoreData.listAllSongs.Select(s => s.Difficulty).Distinct().Order());

        PumpDownloads();
        // Falling back to the shipped default does not write it to the store, so after failed
        // downloads there is still no local copy.
        Assert.False(SaveStore.Exists(Cfg));
        Assert.False(SaveStore.Exists(Songs));
        Assert.False(gm.IsHasNewSong);
        Assert.Empty(Errors);
        Assert.True(Logged("DownLoad GameConfig") && Logged("DownLoad list music"));
        Assert.Contains(log, l => l.text.StartsWith("LoadSongDataModel: "));
        Assert.Contains(log, l => l.text.StartsWith("LoadConfigUserLevelItem "));
    }

    [Fact]
    public void The_bundled_server_answers_the_downloads_which_become_the_local_copies_and_add_no_song()
    {
        var gm = StartGameManager(); // the shipped settings name the bundled storage/ folder
        PumpDownloads();

        Assert.True(Logged("Load new config file success"));
        // The stored text must equal the served file exactly, so the download is kept as received
        // and not written out again from parsed data.
        Assert.Equal(File.ReadAllText(Repo("storage", "lanternkeyskpop", Cfg)), SaveStore.Read(Cfg, true));
        Assert.Equal(File.ReadAllText(Repo("storage", "lanternkeyskpop", Songs)), SaveStore.Read(Songs, true));
        // The served catalogue equals the shipped one: its shipped songs are not "new".
        Assert.False(gm.IsHasNewSong);
        Assert.DoesNotContain(log, l => l.text.StartsWith("new song: "));
        Assert.Equal(25, gm.StoreData.listAllSongs.Count);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// 15 and 25 are the shipped values, so they mean the copy was rejected. The rows expecting 42
    /// and 1 are the counter-check: a good copy is used. A null error means that nothing may be
    /// logged at error level.
    /// </summary>
    public static TheoryData<string, string, bool, string?, int> LocalCopies => new()
    {
        // entry, stored text, stored encrypted, error logged, expected MaxLife / song count
        { Cfg, "{ not json", true, "Cant parse file: GameConfig.json", 15 },
        { Cfg, "{\"MaxLife\":\"lots\"}", true, "Cant parse file: GameConfig.json", 15 },
        { Cfg, "[1,2]", true, "Cant parse file: GameConfig.json", 15 },
        { Cfg, "{\"MaxLife\":42}", false, "File corrupted: GameConfig.json", 15 }, // not an encrypted entry
        { Cfg, "", true, null, 15 },
        { Cfg, "{\"MaxLife\":42}", true, null, 42 },
        { Songs, "<html>", true, null, 25 },                                        // logged as a message
        { Songs, "[{\"Id\":\"seven\"}]", true, null, 25 },
        { Songs, "[" + Row(1, "Only") + "]", false, "cant load data: SongMusic.json", 25 },
        { Songs, "[" + Row(1, "Only") + "]", true, null, 1 },
    };

    [Theory, MemberData(nameof(LocalCopies))]
    public void A_local_copy_that_cannot_be_read_or_parsed_falls_back_to_the_shipped_default(string entry, string text, bool encrypted, string? error, int expected)
    {
        UseDownloadServer(NoNetwork);
        // A failed write would look just like a fallback to the default, so the write itself is
        // asserted. It must come before the start, which reads the entry.
        Assert.True(SaveStore.Write(entry, text, encrypted));
        var gm = StartGameManager();

        Assert.Equal(expected, entry == Cfg ? gm.GameConfigData.MaxLife : gm.StoreData.listAllSongs.Count);
        if (error != null) Assert.Equal(new[] { error }, Errors);
        else Assert.Empty(Errors);
        // A catalogue copy that decrypts but does not parse is reported below error level, so it
        // needs its own check. The unencrypted copy is left out because its error was compared
        // above.
        if (entry == Songs && expected == 25 && error == null) Assert.True(Logged("Cant get data SongMusic.json"));
    }

    [Fact]
    public void Loading_takes_rows_last_to_first_with_start_up_prices_and_CheckNewSong_adds_only_unseen_rows()
    {
        UseDownloadServer(NoNetwork);
        SaveStore.Write(Songs, "[" + string.Join(",",
            Row(1, "Coin3", ",\"PriceType\":\"Coin\",\"Price\":3"),
            Row(2, "Dia7", ",\"PriceType\":\"Diamond\",\"Price\":7"),
            Row(3, "Ads", ",\"PriceType\":\"Ads\",\"Price\":5,\"Type\":2"),
            "{\"Id\":4,\"SongName\":\"Off\",\"Enable\":false}",
            Row(5, "NoType"),
            Row(6, "Ship", ",\"Type\":3")) + "]", true);
        var gm = StartGameManager();
        var store = gm.StoreData;

        // The disabled row 4 gives no song, and the others come out last to first.
        Assert.Equal(new[] { 6, 5, 3, 2, 1 }, store.listAllSongs.Select(s => s.ID));
        // The row list keeps file order and the disabled row 4 but loses the shipped row 6. That
        // is why row 4 counts as known further down although it has no song.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, gm.listSongMusicConfig.Select(r => r.Id));
        SongDataModel S(int id) => store.GetSongInformationByStoreID(id)!;
        // At load a coin price of 3 becomes 150, while a diamond price of 7 stays 7 and the Ads
        // row's price of 5 is ignored.
        Assert.Equal((150, 0, "Coin"), (S(1).CoinToUnlock, S(1).DiamondToUnlock, S(1).PriceType));
        Assert.Equal((0, 7), (S(2).CoinToUnlock, S(2).DiamondToUnlock));
        Assert.Equal((0, 0, "Ads"), (S(3).CoinToUnlock, S(3).DiamondToUnlock, S(3).PriceType));
        // A row that names no type loads as type 2 and as music.
        Assert.Equal(2, S(5).Type);
        Assert.True(S(5).IsMusic);
        Assert.Null(store.GetSongInformationByStoreID(4));
        // This call also builds listSongPredium, without the shipped song 6. The check on Skip(4)
        // below depends on these four entries being there.
        Assert.Equal(new[] { 1, 2, 3, 5 }, store.GetListSongPredium().Select(s => s.ID).OrderBy(i => i));

        // A row is known only if both Id and name match, so of these six rows three are new: the
        // remix under Id 1, then 7 and 8.
        gm.CheckNewSong(GameManager.ParseSongMusic("[" + string.Join(",",
            Row(1, "Coin3"),                                                     // known
            "{\"Id\":4,\"SongName\":\"Off\",\"Enable\":false}",                 // known, though it gave no song
            Row(6, "Ship", ",\"Type\":3"),                                      // a shipped song is not new
            Row(1, "Coin3 remix", ",\"PriceType\":\"Coin\",\"Price\":3"),       // same Id, other name: new
            "{\"Id\":7,\"SongName\":\"Fresh\",\"Type\":1,\"PriceType\":\"Ads\"}", // not enabled, still new
            Row(8, "Dia", ",\"PriceType\":\"Diamond\",\"Price\":9")) + "]"));

        // New songs go to the end in file order, not reversed as at load, and ID 1 now appears
        // twice.
        Assert.Equal(new[] { 6, 5, 3, 2, 1, 1, 7, 8 }, store.listAllSongs.Select(s => s.ID));
        // Taken by position because a lookup by ID 1 could not tell the two songs apart.
        var remix = store.listAllSongs[5];
        // On this path the coin price stays as written, 3 and not 150, and PriceType is left
        // empty.
        Assert.Equal(("Coin3 remix", 3, ""), (remix.Name, remix.CoinToUnlock, remix.PriceType));
        // An Ads row added here costs 20 diamonds although it names no price, whereas the Ads row
        // read at load costs none.
        Assert.Equal((20, 1), (S(7).DiamondToUnlock, S(7).Type));
        Assert.Equal(9, S(8).DiamondToUnlock);
        Assert.True(gm.IsHasNewSong);
        // NewSongAdded holds the last new song of the batch.
        Assert.Same(S(8), gm.NewSongAdded);
        // The shop list had been built: every new song is appended, whatever its kind.
        Assert.Equal(new[] { 1, 7, 8 }, store.listSongPredium!.Skip(4).Select(s => s.ID));
        Assert.Equal(new[] { "new song: Coin3 remix", "new song: Fresh", "new song: Dia" }, log.Where(l => l.text.StartsWith("new song: ")).Select(l => l.text));
    }

    [Fact]
    public void A_good_download_takes_effect_at_once_and_is_kept_as_the_local_copy()
    {
        using var server = new LoopbackHttp();
        // An end date three days ahead keeps the event running whenever the test is run.
        var end = DateText.Format(DateTime.Now.AddDays(3));
        var config = "{\"MaxLife\":77,\"URLStorage\":\"bundle://storage\",\"EventName\":\"Spring\",\"EventEndDay\":\"" + end + "\"}";
        // Cuts the closing bracket off the shipped catalogue and adds one row. The shipped rows
        // stay known, so only 99 can be reported as new.
        var rows = File.ReadAllText(Repo("content", "Database", Songs)).TrimEnd().TrimEnd(']') + "," + Row(99, "Brand New", ",\"Type\":1") + "]";
        server.MapFile("/lanternkeyskpop/" + Cfg, Encoding.UTF8.GetBytes(config));
        server.MapFile("/lanternkeyskpop/" + Songs, Encoding.UTF8.GetBytes(rows));
        UseDownloadServer(server.BaseAddress + "/");
        var gm = StartGameManager();
        // No frame has run since the start, so the download cannot have been applied yet and the
        // shipped value still shows.
        Assert.Equal(15, gm.GameConfigData.MaxLife);

        PumpDownloads();
        Assert.Equal(77, gm.GameConfigData.MaxLife);
        Assert.True(GameEventManager.Instance.HasEvent());
        Assert.Equal(config, SaveStore.Read(Cfg, true));
        Assert.Equal(rows, SaveStore.Read(Songs, true));
        Assert.Equal(new[] { "new song: Brand New" }, log.Where(l => l.text.StartsWith("new song: ")).Select(l => l.text));
        Assert.Equal(99, gm.NewSongAdded!.ID);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The brackets balance, so this is well-formed JSON; only its nesting, 5000 levels deep, makes
    /// it hard to parse.
    /// </summary>
    private static readonly string Deep = new string('[', 5000) + new string(']', 5000);

    /// <summary>
    /// Each pair is the configuration body, then the catalogue body: not JSON, a value of the wrong
    /// type, the wrong kind of root, null, a number too large for an int or a word for a flag,
    /// extreme nesting, and nothing at all.
    /// </summary>
    public static TheoryData<string, string> HostileBodies => new()
    {
        { "<html>oops</html>", "<html>oops</html>" },
        { "{\"MaxLife\":\"lots\"}", "[{\"Id\":\"x\"}]" },
        { "[1,2,3]", "{\"rows\":[]}" },
        { "null", "[null]" },
        { "{\"MaxLife\":1e40}", "[{\"Enable\":\"yes\"}]" },
        { Deep, Deep },
        { "", "" },
    };

    [Theory, MemberData(nameof(HostileBodies))]
    public void A_hostile_download_never_crashes_and_keeps_the_last_good_copy(string configBody, string songsBody)
    {
        using var server = new LoopbackHttp();
        server.MapFile("/lanternkeyskpop/" + Cfg, Encoding.UTF8.GetBytes(configBody));
        server.MapFile("/lanternkeyskpop/" + Songs, Encoding.UTF8.GetBytes(songsBody));
        UseDownloadServer(server.BaseAddress + "/");
        // 42 differs from the shipped 15, and one song from the shipped 25, so a wrong fall back
        // to the defaults would show as clearly as a wrongly accepted download.
        const string goodConfig = "{\"MaxLife\":42,\"URLStorage\":\"bundle://storage\"}";
        var goodSongs = "[" + Row(1, "Kept") + "]";
        SaveStore.Write(Cfg, goodConfig, true);
        SaveStore.Write(Songs, goodSongs, true);
        var gm = StartGameManager();

        PumpDownloads();
        Assert.Equal(42, gm.GameConfigData.MaxLife);
        Assert.Equal(goodConfig, SaveStore.Read(Cfg, true));
        Assert.Equal(goodSongs, SaveStore.Read(Songs, true));
        Assert.Equal(new[] { 1 }, gm.StoreData.listAllSongs.Select(s => s.ID));
        Assert.False(gm.IsHasNewSong);
        // For an empty body no particular error is required, only that the good copy stays.
        if (configBody.Length > 0) Assert.Contains("Cant parse file: GameConfig.json", Errors);
        if (songsBody.Length > 0) Assert.Contains("Cant get data SongMusic.json", Errors);

        // The next start still has the last good copies.
        var next = new Quorvia.Engine.Hosting.HeadlessHost(dataFolder);
        // The new engine has to be current first, because the settings and the Instance properties
        // used below act on the current engine.
        next.engine.MakeCurrent();
        // With no server to answer, 42 and "Kept" can only come from the disk.
        UseDownloadServer(NoNetwork);
        next.Frame();
        GameManager.Instance.Initialize();
        Assert.Equal(42, GameManager.Instance.GameConfigData.MaxLife);
        Assert.Equal("Kept", GameManager.Instance.StoreData.listAllSongs.Single().Name);
    }

    [Fact]
    public void Endless_configuration_and_catalogue_downloads_are_refused_and_the_last_good_copies_stay()
    {
        using var server = new LoopbackHttp();
        var config = server.MapEndless("/lanternkeyskpop/" + Cfg);
        var songs = server.MapEndless("/lanternkeyskpop/" + Songs);
        UseDownloadServer(server.BaseAddress + "/");
        const string goodConfig = "{\"MaxLife\":42,\"URLStorage\":\"bundle://storage\"}";
        var goodSongs = "[" + Row(1, "Kept") + "]";
        SaveStore.Write(Cfg, goodConfig, true);
        SaveStore.Write(Songs, goodSongs, true);
        var gm = StartGameManager();

        Pump(() => gm.gameConfigDownloadEnded && gm.songMusicDownloadEnded);
        host.RunFrames(2);
        // The limits are 2 x 1024 x 1024 = 2097152 bytes for the configuration and 8 x 1024 x 1024
        // = 8388608 for the catalogue.
        Assert.Contains("Download refused, GameConfig.json is longer than the 2097152 bytes allowed", Errors);
        Assert.Contains("Download refused, SongMusic.json is longer than the 8388608 bytes allowed", Errors);
        Assert.Equal(42, gm.GameConfigData.MaxLife);
        Assert.Equal(goodConfig, SaveStore.Read(Cfg, true));
        Assert.Equal(goodSongs, SaveStore.Read(Songs, true));
        Assert.False(gm.IsHasNewSong);
        // A refused download leaves no partial file behind; the folder may be empty or never have
        // been created.
        var partials = Path.Combine(dataFolder, "downloads");
        Assert.True(!Directory.Exists(partials) || Directory.GetFiles(partials).Length == 0);
        Pump(() => config.hungUp.Task.IsCompleted && songs.hungUp.Task.IsCompleted); // the game hung up instead of reading on
    }

    /// <summary>
    /// Rows this small keep 10,001 of them at roughly 340 KB, far below the catalogue's byte limit,
    /// so it is the row cap that refuses them.
    /// </summary>
    private static string Rows(int count) => "[" + string.Join(",", Enumerable.Range(1, count).Select(i => "{\"Id\":" + i + ",\"SongName\":\"s" + i + "\"}")) + "]";

    [Fact]
    public void A_catalogue_over_the_row_cap_is_refused_like_a_broken_one_and_the_last_good_copy_stays()
    {
        // The cap is inclusive: 10,000 rows parse, and one more gives null, the same result as a
        // catalogue that cannot be parsed.
        Assert.Equal(10_000, GameManager.ParseSongMusic(Rows(10_000))!.Count);
        Assert.Null(GameManager.ParseSongMusic(Rows(10_001)));

        using var server = new LoopbackHttp();
        server.MapFile("/lanternkeyskpop/" + Songs, Encoding.UTF8.GetBytes(Rows(10_001)));
        UseDownloadServer(server.BaseAddress + "/");
        var goodSongs = "[" + Row(1, "Kept") + "]";
        SaveStore.Write(Songs, goodSongs, true);
        var gm = StartGameManager();
        PumpDownloads();

        // Two errors are expected: the parser names the cap, then the loader reports that it got
        // no data.
        Assert.Contains("Catalogue refused: 10001 rows, more than the 10000 allowed", Errors);
        Assert.Contains("Cant get data SongMusic.json", Errors);
        Assert.Equal(goodSongs, SaveStore.Read(Songs, true));
        Assert.False(gm.IsHasNewSong);

        // A copy over the cap stored by an earlier version: the next start takes the shipped catalogue.
        SaveStore.Write(Songs, Rows(10_001), true);
        var next = new Quorvia.Engine.Hosting.HeadlessHost(dataFolder);
        next.engine.MakeCurrent();
        UseDownloadServer(NoNetwork);
        next.Frame();
        GameManager.Instance.Initialize();
        // The oversized copy replaced "Kept" in the store, so only the shipped 25 songs are left
        // to fall back on.
        Assert.Equal(25, GameManager.Instance.StoreData.listAllSongs.Count);
    }

    [Fact]
    public void Songs_with_hostile_names_from_a_download_join_the_catalogue_but_never_start_or_write_outside_the_music_folder()
    {
        using var server = new LoopbackHttp();
        // Two layers of escaping apply to the last name: four backslashes in C# are two in the
        // JSON and one in the parsed name, C:\x.
        var rows = "[{\"Id\":90,\"SongName\":\"x\",\"Author\":\"../../..\"},{\"Id\":91,\"SongName\":\"../../etc/x\",\"Author\":\"..\"},{\"Id\":92,\"SongName\":\"C:\\\\x\",\"Author\":\"..\"}]";
        server.MapFile("/lanternkeyskpop/" + Songs, Encoding.UTF8.GetBytes(rows));
        UseDownloadServer(server.BaseAddress + "/");
        var gm = StartGameManager();
        PumpDownloads();
        // Skips the 25 shipped songs; the three rows join although they have no Enable value.
        Assert.Equal(new[] { 90, 91, 92 }, gm.StoreData.listAllSongs.Skip(25).Select(s => s.ID));
        Assert.Equal("C:\\x", gm.StoreData.GetSongInformationByStoreID(92)!.Name);

        var loads = new List<Action?>();
        var refused = new List<int>();
        int lives = 0;
        // Replaces the base class's recorder so that the load action itself is kept and can be run
        // below.
        GameManager.LoadSceneHook = (_, action, _) => loads.Add(action);
        GameManager.takeLife = () => lives++;
        GameManager.songCannotBeDownloaded = s => refused.Add(s.ID);
        foreach (var id in new[] { 90, 91, 92 }) gm.PlaySong(id);
        // Names that leave the music folder are refused before a life is taken or a scene opens.
        Assert.Equal(new[] { 90, 91 }, refused);
        Assert.Equal(1, lives);
        var load = Assert.Single(loads);
        // The hook held back the scene load, so its action is run by hand to start the song's
        // download.
        load!();
        Pump(() => failedPosts == 1); // "C:\x" is only a strange name inside the folder; the server has no such song
        host.RunFrames(3);
        Assert.Equal(0, successPosts);
        // Files are named "Author - Name", so song 90 would be "../../.. - x.mp3" under Music. The
        // first two steps climb to the parent of the data folder, which leaves ".. - x.mp3" there,
        // and that is the file looked for.
        var outside = Directory.GetParent(Path.GetFullPath(dataFolder))!.FullName;
        Assert.False(File.Exists(Path.Combine(outside, ".. - x.mp3")));
        Assert.False(File.Exists(Path.Combine(outside, ".. - x.json")));
        Assert.Empty(Directory.GetFiles(Path.Combine(dataFolder, "Music"), "*", SearchOption.AllDirectories));
    }
}
