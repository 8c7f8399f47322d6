using System.Text;
using CsCheck;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Xunit.Abstractions;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// The saved profile fed hostile texts (well encrypted) and hostile files (a good save edited or
/// cut short): the profile loads or is kept aside byte for byte, the game goes on with a usable
/// profile, and its next save reads back. A backup offered for restoring is taken only whole and sound.
/// </summary>
public class ProfileFuzzTests : FuzzTest
{
    private static readonly UserDataModel Rich = new()
    {
        ID = "p-1", name = "Mina", level = 7, currentEXP = 40, life = 3, coin = 1200, diamond = 15, countWin = 9, countLose = 2,
        MaxTilePerSecond = 4.5f, listSongBought = { "Sparkle Step" }, listSongFavorite = { "Haneul Postcard" }, listThemesBought = { 0, 2 },
        lastLifeCountdownUnixTimeStamp = "2026-06-01T11:50:00.0000000Z", achievementPropertiesValue = "1;2;3", isRated = true,
        HighScoreMiniGame = { [1] = 300 }, IdCurrentBand = 3,
        listHightScore = { new SongItemModel { itemName = "Sparkle Step", highestScore = 410, highestStar = 3, highestCrown = 1 } },
    };

    public ProfileFuzzTests(ITestOutputHelper output) : base(output)
    {
        GameManager.ResetHooks();
        ProfileManager.ResetHooks();
        RunEnvironment.ResetToDefaults();
        HighScoreManager.UseInMemory();
        ProgressionClock.Current = new Progression.ManualClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        OpenScene("Home");
        EventDispatcher.Instance.Initialize();
    }

    public override void Dispose()
    {
        ProgressionClock.Current = SystemClock.Instance;
        ProfileManager.ResetHooks();
        GameManager.ResetHooks();
        base.Dispose();
    }

    private string Entry => SaveStore.PathOf(ProfileStore.ENTRY)!;

    /// <summary>Loads what is on disk and checks the profile is usable, the unreadable one kept, and a save reads back.</summary>
    private void LoadAndCheck(byte[] onDisk)
    {
        var profile = ProfileManager.Instance;
        profile.LoadLocalUserData();
        var m = ProfileManager.UserDataModel;
        Assert.NotNull(m);
        Assert.True(m.listHightScore != null && m.listSongBought != null && m.listSongFavorite != null && m.listThemesBought != null && m.HighScoreMiniGame != null);
        Assert.DoesNotContain(m.listHightScore, s => s == null || s.itemName == null);
        // The bytes on disk are never lost: in place, or kept aside under another name.
        var files = Directory.GetFiles(SaveStore.Folder, ProfileStore.ENTRY + "*");
        Assert.Contains(files, f => File.ReadAllBytes(f).AsSpan().SequenceEqual(onDisk));
        // The player goes on: the next change is saved and reads back.
        profile.Coin = 77;
        profile.SaveLocalUserData();
        Assert.True(SaveStore.TryRead(ProfileStore.ENTRY, true, out var text, out var error), error);
        Assert.Equal(77, ProfileStore.Parse(text, out _)!.coin);
    }

    [Fact]
    public void A_hostile_profile_text_loads_or_is_kept_aside_and_the_game_goes_on_saving()
    {
        var samples = new[] { ProfileStore.ToJson(Rich), ProfileStore.ToJson(new UserDataModel()) };
        Fuzz.Run("profile text", Hostile.Text(samples), text =>
        {
            ClearDataFolder();
            Assert.True(SaveStore.Write(ProfileStore.ENTRY, text, true, out var e), e);
            LoadAndCheck(File.ReadAllBytes(Entry));
        }, FuzzBudget.Cases(1000), Hostile.Show, Report);
    }

    [Fact]
    public void A_damaged_profile_file_loads_or_is_kept_aside_and_the_game_goes_on_saving()
    {
        ClearDataFolder();
        SaveStore.Write(ProfileStore.ENTRY, ProfileStore.ToJson(Rich), true);
        var good = File.ReadAllBytes(Entry);
        Fuzz.Run("profile file", Hostile.Bytes(new[] { good }, 44), bytes =>
        {
            ClearDataFolder();
            Directory.CreateDirectory(SaveStore.Folder);
            File.WriteAllBytes(Entry, bytes);
            LoadAndCheck(bytes);
        }, FuzzBudget.Cases(700), Hostile.Show, Report);
    }

    [Fact]
    public void A_backup_is_restored_only_when_whole_and_sound_and_then_reads_back_the_same()
    {
        var samples = new[] { ProfileStore.ToJson(Rich), ProfileStore.ToJson(new UserDataModel { name = "서울" }) };
        Fuzz.Run("profile backup", Hostile.Text(samples), text =>
        {
            var m = ProfileStore.ParseBackup(text, out var error);
            if (m == null) { Assert.False(string.IsNullOrEmpty(error)); return; }
            Assert.Null(ProfileStore.Validate(m));
            var again = ProfileStore.Parse(ProfileStore.ToJson(m), out var e);
            Assert.True(again != null, e);
            Assert.Equal(ProfileStore.ToJson(m), ProfileStore.ToJson(again!));
        }, FuzzBudget.Cases(1500), Hostile.Show, Report);
    }
}
