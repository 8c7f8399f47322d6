using System.Text;
using CsCheck;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Progression;
using Quorvia.Upload;
using ORV;
using Xunit.Abstractions;
using Quorvia.Boot;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// The whole game started on a data folder whose saved configuration, catalogue, profile, song
/// registry and settings are hostile, with a download server that serves hostile files too. The
/// game reaches a screen without an exception, and neither a bad download nor the start replaces
/// or loses what was saved.
/// </summary>
public class HostileStartTests : FuzzTest
{
    // The start turns the log off unless told otherwise; the check reads the log.
    public HostileStartTests(ITestOutputHelper output) : base(output) { GameInitializer.keepLogOn = true; }

    public override void Dispose()
    {
        GameInitializer.keepLogOn = false;
        base.Dispose();
    }

    private sealed record Folder(string? config, string? catalogue, string? profile, string? registry, byte[]? settings, string? served, string? servedCatalogue);

    [Fact]
    public void The_game_starts_on_a_hostile_data_folder_and_keeps_what_was_saved()
    {
        var config = Sample("content", "Database", "GameConfig.json");
        var catalogue = Sample("storage", "lanternkeyskpop", "SongMusic.json");
        var profile = ProfileStore.ToJson(new UserDataModel { name = "Mina", coin = 40, level = 3, listSongBought = { "Sparkle Step" } });
        var registry = "[{\"versionCode\":1,\"filePath\":\"/home/p/Music/intro.mp3\",\"songName\":\"intro\",\"author\":\"Mina\",\"bpm\":128.5,\"frameLength\":0.0116}]";
        var settings = Encoding.UTF8.GetBytes("{\"CheckUserConsentAds\":1,\"first_time_join_game\":1,\"first_time_play_game\":1}");

        // Each file is absent, as shipped, or hostile.
        Gen<string?> Maybe(string s) => Gen.Frequency((1, Gen.Int[0, 0].Select(_ => (string?)null)), (1, Gen.Int[0, 0].Select(_ => (string?)s)), (3, Hostile.Text(new[] { s }).Select(t => (string?)t)));
        var gen = Gen.Select(Maybe(config), Maybe(catalogue), Maybe(profile), Maybe(registry),
            Gen.Frequency((2, Gen.Int[0, 0].Select(_ => (byte[]?)settings)), (1, Hostile.Bytes(new[] { settings }, 16).Select(b => (byte[]?)b))),
            Maybe(config), Maybe(catalogue),
            (a, b, c, d, e, f, g) => new Folder(a, b, c, d, e, f, g));

        int cases = FuzzBudget.Cases(24), atHome = 0, downloads = 0;
        Fuzz.Run("start-up", gen, folder =>
        {
            ClearDataFolder();
            var planted = Plant(folder);
            var game = NewGame(dataFolder);
            game.renderer.recordDetails = false;
            log.Clear();
            GameBoot.Start(game.engine, new GameOptions(dataFolder));
            game.RunFor(12);
            var thrown = ThrownErrors();
            Assert.True(thrown.Count == 0, "the start threw: " + string.Join("\n", thrown.Take(2)));
            if (game.engine.Scenes.activeScene.name == Quorvia.UI.HomeScreen.NAME) atHome++;
            if (log.Any(l => l.text.StartsWith("Load new config file success") || l.text.StartsWith("Cant parse file: GameConfig"))) downloads++;

            // What was saved is still there: in place, replaced only by a download that parsed, or kept aside.
            var save = Path.Combine(dataFolder, SaveStore.FOLDER);
            foreach (var (entry, bytes) in planted)
            {
                var now = Directory.GetFiles(save, entry + "*").Select(File.ReadAllBytes).ToList();
                bool replacedByGoodDownload = entry switch
                {
                    StaticsString.NAME_FILE_GAMECONFIG => GameManager.ParseConfig(folder.served) != null,
                    StaticsString.NAME_FILE_CONFIG_SONGMUSIC => GameManager.ParseSongMusic(folder.servedCatalogue) != null,
                    // A profile or a registry that reads is saved again as the game has it.
                    ProfileStore.ENTRY => ProfileStore.Parse(folder.profile, out _) != null,
                    _ => false, // the registry is only read at the start
                };
                Assert.True(replacedByGoodDownload || now.Any(b => b.AsSpan().SequenceEqual(bytes)), $"{entry} was lost");
            }
            host.engine.MakeCurrent();
        }, cases, f => $"config {Show(f.config)}, catalogue {Show(f.catalogue)}, profile {Show(f.profile)}, registry {Show(f.registry)}, settings {(f.settings == null ? "none" : Hostile.Show(f.settings))}, served {Show(f.served)} / {Show(f.servedCatalogue)}", Report);
        Report($"{atHome} of {cases} starts reached home within 12 s; {downloads} read a served configuration");

        static string Show(string? s) => s == null ? "none" : Hostile.Show(s);
    }

    /// <summary>Writes the folder's files; the saved entries and their bytes.</summary>
    private List<(string entry, byte[] bytes)> Plant(Folder f)
    {
        var planted = new List<(string, byte[])>();
        void Entry(string name, string? text, bool encrypted)
        {
            if (text == null) return;
            Assert.True(SaveStore.Write(name, text, encrypted, out var e), e);
            planted.Add((name, File.ReadAllBytes(SaveStore.PathOf(name)!)));
        }
        Entry(StaticsString.NAME_FILE_GAMECONFIG, f.config, true);
        Entry(StaticsString.NAME_FILE_CONFIG_SONGMUSIC, f.catalogue, true);
        Entry(ProfileStore.ENTRY, f.profile, true);
        Entry(SongUploader.SONG_DATA_PATH, f.registry, false);
        if (f.settings != null) File.WriteAllBytes(Path.Combine(dataFolder, PlayerPrefs.FILE_NAME), f.settings);
        // The download server is a folder in the data folder.
        var server = Path.Combine(dataFolder, "server", "lanternkeyskpop");
        Directory.CreateDirectory(server);
        if (f.served != null) File.WriteAllText(Path.Combine(server, StaticsString.NAME_FILE_GAMECONFIG), f.served);
        if (f.servedCatalogue != null) File.WriteAllText(Path.Combine(server, StaticsString.NAME_FILE_CONFIG_SONGMUSIC), f.servedCatalogue);
        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE),
            System.Text.Json.JsonSerializer.Serialize(new { DownloadServer = new Uri(Path.Combine(dataFolder, "server") + "/").AbsoluteUri }));
        AppSettings.Reload();
        return planted;
    }
}
