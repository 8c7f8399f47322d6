/*
 * Gives loaders broken input and checks that each either refuses it or returns something the
 * following stage can work with. A test starts from valid samples, lets Hostile derive variants,
 * and hands Fuzz.Run a callback that is executed per case; an early return there means the loader
 * refused the input, which counts as a pass. The cases of a test share one data folder and one
 * engine, so callbacks that write files clear or overwrite what the previous case left. Tests that
 * replace process-wide state, such as the settings or the current engine, put it back after their
 * last case.
 */
using System.Diagnostics;
using System.Text;
using CsCheck;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression.Rewards;
using Quorvia.Upload;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload.Analysis;
using Xunit.Abstractions;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// The game's text loaders fed generated hostile inputs: edited real charts, configurations,
/// catalogues, registries, caches and tables, and random text. None may throw, hang or let a
/// value through that the next step cannot use.
/// </summary>
public class TextLoaderFuzzTests(ITestOutputHelper output) : FuzzTest(output)
{
    /// <summary>
    /// The worked example is appended by name, so the array has an entry even if both folders yield
    /// none; the index generator below needs that for its upper bound of Length - 1.
    /// </summary>
    private static readonly string[] Charts = Samples("content/music", "*.json")
        .Concat(Samples("storage/Music", "*.json").Take(4)).Append(Sample("tests", "Quorvia.Tests", "Charts", "fixtures", "worked-example.json")).ToArray();

    /// <summary>
    /// Follows the path of a real song: parse, validate, convert to tiles, and for a fraction of
    /// the accepted charts an actual run. The counters live outside the callback because they span
    /// the cases.
    /// </summary>
    [Fact]
    public void Charts_are_read_checked_and_turned_into_tiles_and_some_are_played()
    {
        int playable = 0, played = 0;
        // Playing costs far more than parsing, so only every 20th accepted chart is played, or
        // every 5th on the full budget: 100 playable charts give 5 or 20 runs.
        int playEvery = FuzzBudget.Full ? 5 : 20;
        if (!engine.Scenes.IsRegistered(GameScene.NAME)) GameScene.Register(engine.Scenes);
        // The weights 3 and 1 below make about one case in four a nudged chart, chosen by index
        // and changed from a seed.
        var nudged = Gen.Select(Gen.Int[0, Charts.Length - 1], Gen.Int, Gen.Int[1, 12], (i, seed, n) => Hostile.Nudge(Charts[i], seed, n));
        Fuzz.Run("charts", Gen.Frequency((3, Hostile.Text(Charts)), (1, nudged)), text =>
        {
            var chart = SongMusicDataModel.FromJson(text);
            var (ok, message) = ChartValidator.Validate(chart);
            // A refusal is a valid outcome only if it carries a message. Past this line the chart
            // is relied on to be non-null.
            if (!ok) { Assert.False(string.IsNullOrEmpty(message)); return; }
            var tiles = LevelLoader.ParseSongToTile(chart!, out _);
            // IsFinite rejects NaN as well as both infinities; a NaN would slip through ordinary
            // range comparisons, since they come out false.
            Assert.All(tiles, t => Assert.True(float.IsFinite(t.startTime) && float.IsFinite(t.duration), $"tile {t.startTime} {t.duration}"));
            if (++playable % playEvery != 0) return;
            played++;
            PlayBriefly(chart!);
        }, FuzzBudget.Cases(2500), Hostile.Show, Report);
        Report($"{playable} playable charts, {played} played for 3 s");
    }

    /// <summary>Opens the game scene on the chart and lets the auto-player tap for three seconds.</summary>
    private void PlayBriefly(SongMusicDataModel chart)
    {
        // Clearing the log and resetting the environment, first-play flag and random seed gives
        // each played chart the same start, so a failure does not depend on the cases before it.
        log.Clear();
        RunEnvironment.ResetToDefaults();
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        RandomExtension.Seed(1);
        _ = EventDispatcher.Instance;
        SongStart.PlayChart(chart, "Fuzz", false);
        host.RunFrames(2);
        // A chart the scene refuses gets no auto-player, but the check for thrown errors below
        // still applies to it.
        if (MainGameSceneManager.Instance?.refusal == null && QuorviaGamePlay.Instance != null)
        {
            new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            host.RunFor(3);
        }
        var thrown = ThrownErrors();
        Assert.True(thrown.Count == 0, "the run threw: " + string.Join("\n", thrown.Take(2)));
    }

    /// <summary>
    /// Covers two parsers with the same contract: null means refused, while a non-null result must
    /// have its required strings set. Accepted catalogue rows also go on through path building and
    /// the store's queries.
    /// </summary>
    [Fact]
    public void The_game_configuration_and_the_catalogue_parse_or_are_refused_and_their_names_stay_in_the_music_folder()
    {
        var configs = new[] { Sample("content", "Database", "GameConfig.json"), Sample("storage", "lanternkeyskpop", "GameConfig.json") };
        Fuzz.Run("configuration", Hostile.Text(configs), text =>
        {
            var config = GameManager.ParseConfig(text);
            if (config == null) return;
            Assert.NotNull(config.URLStorage);
            Assert.NotNull(config.EventName);
        }, FuzzBudget.Cases(1500), Hostile.Show, Report);

        var catalogues = new[] { Sample("content", "Database", "SongMusic.json"), Sample("storage", "lanternkeyskpop", "SongMusic.json") };
        // The trailing separator makes the prefix test exact: a sibling such as "Music2/a.mp3"
        // would otherwise pass as being inside "Music".
        var music = Path.GetFullPath(Path.Combine(dataFolder, "Music")) + Path.DirectorySeparatorChar;
        Fuzz.Run("catalogue", Hostile.Text(catalogues), text =>
        {
            var rows = GameManager.ParseSongMusic(text);
            if (rows == null) return;
            var store = new StoreDataModel();
            foreach (var r in rows)
            {
                Assert.True(r.SongName != null && r.Author != null && r.PriceType != null);
                store.listAllSongs.Add(new SongDataModel { ID = r.Id, Name = r.SongName, Author = r.Author, Type = r.Type, FavoriteRate = r.FavoriteRate });
                // The song's files are named from the row: they must stay in the music folder.
                foreach (var ext in new[] { ".mp3", ".json" })
                    if (SongUploader.MusicPath(r.Author + " - " + r.SongName + ext) is { } p) Assert.StartsWith(music, p);
            }
            // The results are ignored on purpose; these queries only have to get through whatever
            // rows the parser let in, repeated names included.
            store.GetListSongPredium();
            store.GetListSongAuthors();
            store.GetSongInformationByListName(rows.Select(r => r.SongName).ToList());
        }, FuzzBudget.Cases(1500), Hostile.Show, Report);
    }

    /// <summary>
    /// One text plays three roles here: the CSV table, the stored claim record and a date. None of
    /// the readers may throw on it.
    /// </summary>
    [Fact]
    public void The_daily_reward_table_and_the_claim_record_read_without_throwing_and_in_linear_time()
    {
        var table = Sample("content", "Database", "dailyreward.csv");
        // Repeats one token 10 to 4000 times after a valid header. With the three-character token
        // "," the body reaches 12,000 characters, long enough for a parser that rescans its input
        // to show in the time limit.
        var csvTokens = Gen.Select(Gen.Int[1, 400], Gen.OneOf(Gen.Const("\""), Gen.Const(","), Gen.Const("\",\""), Gen.Const("\\\""), Gen.Const("1")),
            (n, t) => "Day,Diamond,Coin,Life\n" + string.Concat(Enumerable.Repeat(t, n * 10)));
        var gen = Gen.Frequency((6, Hostile.Text(new[] { table })), (1, csvTokens));
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        Fuzz.Run("daily reward table", gen, text =>
        {
            List<DailyRewardRow> rows = null!;
            // Measures processor time rather than elapsed time, so that waiting for a busy machine
            // does not count against the parser.
            var cpu = ThreadCpu.Of(() => rows = DailyReward.ToRows(CSVParser.Parse(text), "fuzz"));
            Assert.True(cpu < TimeSpan.FromSeconds(1), $"{text.Length} characters took {cpu.TotalMilliseconds:0} ms of processor time");
            int n = rows.Count;
            if (n > 0)
                for (int k = 0; k < n; k++) DailyReward.StateOf(k, DailyReward.IndexOf(text), n, false);
            // The claim record is a stored setting: any text reads as some day.
            DailyCheck.Read(text, now);
            DateText.Split(text);
        }, FuzzBudget.Cases(1500), Hostile.Show, Report);
    }

    /// <summary>
    /// Each case loads a registry, checks that its bytes survive, then saves, reloads and removes
    /// entries, so the list is tested after parsing and after a round trip.
    /// </summary>
    [Fact]
    public void The_uploaded_song_registry_loads_or_is_kept_aside_and_removing_its_entries_deletes_nothing_outside()
    {
        OpenScene("Home");
        var sample = "[{\"versionCode\":1,\"filePath\":\"/home/p/Music/intro.mp3\",\"songName\":\"intro\",\"author\":\"Mina\",\"bpm\":128.5,\"frameLength\":0.0116},"
                   + "{\"versionCode\":0,\"filePath\":\"/home/p/Music/서울 밤.mp3\",\"songName\":\"서울 밤\",\"author\":\"\",\"bpm\":90,\"frameLength\":0.0232}]";
        var registry = Path.Combine(dataFolder, SaveStore.FOLDER, SongUploader.SONG_DATA_PATH);
        var u = SongUploader.Instance;
        Fuzz.Run("song registry", Hostile.Text(new[] { sample }), text =>
        {
            // Without this, a registry or set-aside copy from an earlier case could satisfy the
            // byte comparison below. It is also why the folder is created again.
            ClearDataFolder();
            Directory.CreateDirectory(Path.GetDirectoryName(registry)!);
            var bytes = Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(registry, bytes);
            u.LoadSongData();
            // The wildcard finds the registry under its own name and any copy kept with a suffix
            // added to it.
            var kept = Directory.GetFiles(Path.GetDirectoryName(registry)!, SongUploader.SONG_DATA_PATH + "*");
            // Whatever could not be read is still on disk, byte for byte.
            Assert.Contains(kept, f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
            foreach (var s in u.SongUploadList)
            {
                // The author may be empty, as in the second sample entry, but not null; path and
                // name must both have content.
                Assert.False(string.IsNullOrEmpty(s.filePath) || string.IsNullOrEmpty(s.songName) || s.author == null);
            }
            int count = u.SongUploadList.Count;
            u.SaveSongData();
            u.LoadSongData();
            // ToArray copies the chosen entries first, because removing from the list while
            // enumerating it would throw.
            Assert.Equal(count, u.SongUploadList.Count);
            // Removing saves the registry each time: a few entries are enough.
            foreach (var s in u.SongUploadList.Take(5).ToArray()) u.RemoveSong(s);
            Assert.Equal(Math.Max(0, count - 5), u.SongUploadList.Count);
        }, FuzzBudget.Cases(1000), Hostile.Show, Report);
    }

    /// <summary>
    /// The identity is taken once from an audio file that stays the same, so only the cache text
    /// varies between cases. A null result reads as no cache; anything else must convert to usable
    /// tiles.
    /// </summary>
    [Fact]
    public void An_analysis_cache_reads_as_absent_or_as_an_analysis_whose_tiles_are_finite()
    {
        // A real cache of a real file, the generators' starting point.
        var audio = Path.Combine(dataFolder, "beat.wav");
        File.Copy(Content.RepoFiles.PathOf("tests", "Quorvia.Tests", "Robustness", "fixtures", "beat.wav"), audio);
        var id = AnalysisCache.Identify(audio);
        var cache = Path.Combine(dataFolder, "beat" + AnalysisCache.EXTENSION);
        AnalysisCache.Write(cache, id, SampleAnalysis());
        var samples = new[] { File.ReadAllText(cache) };
        Fuzz.Run("analysis cache", Hostile.Text(samples), text =>
        {
            File.WriteAllText(cache, text);
            var a = AnalysisCache.TryRead(cache, id);
            if (a == null) return;
            Assert.True(a.frameLength > 0 && float.IsFinite(a.frameLength));
            var tiles = LevelLoader.ParseSongToTile(a, out var minDuration);
            Assert.True(float.IsFinite(minDuration) && minDuration > 0, $"minDuration {minDuration}");
            Assert.All(tiles, t => Assert.True(float.IsFinite(t.startTime) && float.IsFinite(t.duration) && t.duration >= 0, $"tile {t.startTime} {t.duration}"));
        }, FuzzBudget.Cases(1500), Hostile.Show, Report);
    }

    /// <summary>
    /// Builds a small analysis of 200 frames. Beats start at 0, 43, 86, 129 and 172; 43 frames of
    /// 0.0116 s are 0.499 s, close to one beat at 120 bpm. The extra beat at 190 is shorter,
    /// overlaps the one before it and ends at 210, beyond the magnitudes. Onsets 21 and 50 fall
    /// between beat starts, the others on them.
    /// </summary>
    private static SongAnalysis SampleAnalysis()
    {
        var a = new SongAnalysis { frameLength = 0.0116f, bpm = 120, magnitudes = new float[200] };
        for (int i = 0; i < a.magnitudes.Length; i++) a.magnitudes[i] = i % 7 == 0 ? 0.5f : 3.25f;
        for (int k = 0; k < 200; k += 43) a.beats[k] = new BeatInfo { index = k, length = 43, bpm = 120 };
        a.beats[190] = new BeatInfo { index = 190, length = 20, bpm = 240 };
        foreach (var o in new[] { 0, 21, 43, 50, 129, 190 }) a.onsets.Add(o);
        return a;
    }

    [Fact]
    public void A_hostile_settings_override_reads_as_the_shipped_settings_where_it_does_not_parse()
    {
        // The comment and the trailing comma are deliberate: they seed the variants with syntax
        // that strict JSON does not allow.
        var sample = "{\n  \"DownloadServer\": \"bundle://storage/\",\n  // comment\n  \"HttpConnectTimeout\": 20,\n  \"SaveStorePassword\": \"local\",\n}";
        var file = Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE);
        var shipped = AppSettings.Current;
        Fuzz.Run("settings override", Hostile.Text(new[] { sample, Sample("content", "Database", "AppSettings.json") }), text =>
        {
            File.WriteAllText(file, text);
            AppSettings.Reload();
            var now = AppSettings.Current;
            Assert.NotNull(now);
            Assert.NotNull(now.DownloadServer);
            // Where the text sets no password, the shipped one stays: the saves stay readable.
            if (!text.Contains("SaveStorePassword")) Assert.Equal(shipped.SaveStorePassword, now.SaveStorePassword);
        }, FuzzBudget.Cases(1000), Hostile.Show, Report);
        // Delete before reloading, or the reload would pick up the last fuzzed text again and keep
        // it for whatever runs next.
        File.Delete(file);
        AppSettings.Reload();
    }

    [Fact]
    public void A_settings_file_loads_or_is_kept_aside_byte_for_byte_and_the_next_change_is_saved()
    {
        var sample = "{\n  \"first_time_play_game\": 1,\n  \"date_index\": \"2026-06-01_2\",\n  \"music\": 0,\n  \"name\": \"서울\"\n}";
        var file = Path.Combine(dataFolder, PlayerPrefs.FILE_NAME);
        // Works on raw bytes instead of text, so sequences that are not valid UTF-8 reach the
        // reader too.
        Fuzz.Run("settings", Hostile.Bytes(new[] { Encoding.UTF8.GetBytes(sample) }, 16), bytes =>
        {
            ClearDataFolder();
            File.WriteAllBytes(file, bytes);
            new Quorvia.Engine.Hosting.HeadlessHost(dataFolder).engine.MakeCurrent(); // a new start reads the file again
            // The values do not matter; the reads must cope with a missing key, a wrong type or an
            // unreadable file.
            PlayerPrefs.GetInt("music");
            PlayerPrefs.GetString("date_index");
            // Either the copy set aside holds the exact input, or there is no copy and the file
            // itself must be untouched by the reads.
            if (File.Exists(file + PlayerPrefs.CORRUPT_SUFFIX)) Assert.Equal(bytes, File.ReadAllBytes(file + PlayerPrefs.CORRUPT_SUFFIX));
            else Assert.Equal(bytes, File.ReadAllBytes(file));
            PlayerPrefs.SetInt("fuzz", 7);
            // A second fresh host has to find the 7 on disk, which shows that saving still works
            // after a damaged file.
            new Quorvia.Engine.Hosting.HeadlessHost(dataFolder).engine.MakeCurrent();
            Assert.Equal(7, PlayerPrefs.GetInt("fuzz"));
        }, FuzzBudget.Cases(1000), Hostile.Show, Report);
        // The last case left a temporary host's engine current; the test's own must be back before
        // clean-up.
        host.engine.MakeCurrent();
    }
}
