using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;

namespace Quorvia.Tests.Progression;

/// <summary>Loading and saving the profile: first start, unreadable profiles kept aside, crashes mid-save, failed writes, the periodic save.</summary>
public class ProfileSaveTests : ProgressionTest
{
    [Fact]
    public void A_first_start_makes_a_new_profile_and_saves_it_at_once()
    {
        Profile.LoadLocalUserData();
        Assert.True(Logged("Create new user data!"));
        Assert.Equal((1, 15, 0, 0, true), (Model.level, Model.life, Model.coin, Model.diamond, Model.IsNewUser));
        var saved = Saved();
        Assert.NotNull(saved);
        Assert.True(saved!.IsNewUser);
        // On disk it is encrypted: no key of the record shows.
        Assert.DoesNotContain("coin", File.ReadAllText(SaveStore.PathOf(ProfileStore.ENTRY)!));
    }

    public static TheoryData<string, bool> Unreadable => new()
    {
        { "null", false },        // decrypts, but is no record
        { "", false },            // decrypts to nothing
        { "{\"coin\":", false },  // cut-off JSON
        { "garbage", true },      // not an encrypted entry at all
        { "torn", true },         // an encrypted entry cut short
        { "password", true },     // written with another password
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_profile_is_kept_aside_and_a_new_unsaved_one_takes_its_place(string kind, bool readFails)
    {
        var path = SaveStore.PathOf(ProfileStore.ENTRY)!;
        switch (kind)
        {
            case "garbage": Directory.CreateDirectory(SaveStore.Folder); File.WriteAllText(path, "{\"coin\":999}"); break;
            case "torn": SaveStore.Write(ProfileStore.ENTRY, ProfileStore.ToJson(new UserDataModel { coin = 999 }), true); File.WriteAllBytes(path, File.ReadAllBytes(path)[..60]); break;
            case "password":
                File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), "{\"SaveStorePassword\":\"an older password\"}");
                AppSettings.Reload();
                SaveStore.Write(ProfileStore.ENTRY, ProfileStore.ToJson(new UserDataModel { coin = 999 }), true);
                File.Delete(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE));
                AppSettings.Reload();
                break;
            default: SaveStore.Write(ProfileStore.ENTRY, kind, true); break;
        }
        var original = File.ReadAllBytes(path);

        Profile.LoadLocalUserData();

        Assert.True(Model.IsNewUser);
        Assert.Equal((1, 15, 0), (Model.level, Model.life, Model.coin));
        Assert.Equal(readFails, Logged("User's data corrupted!"));
        Assert.Contains(log, l => l.text.Contains("kept aside as user_data.unreadable-"));
        // The new profile is not saved until it changes; the bad one is renamed, byte for byte.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(AsideFiles(ProfileStore.UNREADABLE_SUFFIX));
        Assert.Equal(original, File.ReadAllBytes(aside));

        Profile.Coin = 5;
        Assert.Equal(5, Saved()!.coin);
        AssertNoSecretLogged();
    }

    [Theory]
    [InlineData(false, false)] // crash after the new bytes were written, before the rename
    [InlineData(true, false)]  // crash while the new bytes were being written
    [InlineData(false, true)]  // crash just after the rename
    public void A_crash_between_write_and_rename_leaves_the_old_or_the_new_profile_readable(bool torn, bool renamed)
    {
        Profile.LoadLocalUserData();
        Profile.Coin = 100;
        var entry = SaveStore.PathOf(ProfileStore.ENTRY)!;
        var temp = entry + AtomicFile.TEMP_SUFFIX;

        // The save store writes the whole entry beside the old one, then renames it over: leave that seam half done.
        var newer = ProfileStore.ToJson(new UserDataModel { coin = 200 });
        Assert.True(SaveStore.Write(Path.GetFileName(temp), newer, true));
        if (torn) File.WriteAllBytes(temp, File.ReadAllBytes(temp)[..(File.ReadAllBytes(temp).Length / 2)]);
        if (renamed) File.Move(temp, entry, overwrite: true);

        Restart();
        Profile.LoadLocalUserData();
        Assert.Equal(renamed ? 200 : 100, Model.coin);
        Assert.Empty(AsideFiles(ProfileStore.UNREADABLE_SUFFIX));

        // The next save goes through over the leftover and leaves no temp file behind.
        Profile.Coin = 300;
        Restart();
        Profile.LoadLocalUserData();
        Assert.Equal(300, Model.coin);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void A_write_that_fails_twice_keeps_the_saved_profile_and_the_periodic_save_writes_it_later()
    {
        Profile.LoadLocalUserData();
        Profile.Coin = 100;
        GameManagerConfig().TimeSyncData = 2;
        Profile.Initialize();
        // Something in the way of the temp file makes every write fail.
        var blocker = SaveStore.PathOf(ProfileStore.ENTRY)! + AtomicFile.TEMP_SUFFIX;
        Directory.CreateDirectory(blocker);

        Profile.Coin = 150;
        Assert.Single(log, l => l.level == LogLevel.Error && l.text == "Cant save user_data!!!");
        Assert.Contains(log, l => l.level == LogLevel.Error && l.text.StartsWith("The profile is still not saved"));
        Assert.Equal(100, Saved()!.coin); // never deleted before a good write
        Assert.True(Profile.IsUserDataChanged);

        Directory.Delete(blocker);
        host.RunFor(2.1f);
        Assert.Equal(150, Saved()!.coin);
        Assert.False(Profile.IsUserDataChanged);
        AssertNoSecretLogged();
    }

    [Fact]
    public void The_periodic_save_waits_for_its_ticks_and_for_the_player_to_leave_a_run()
    {
        GameManagerConfig().TimeSyncData = 3;
        Profile.Initialize();
        Profile.Coin = 10;
        var entry = SaveStore.PathOf(ProfileStore.ENTRY)!;
        File.Delete(entry); // only the periodic save can bring it back now

        OpenScene("Game", Quorvia.Gameplay.GameScene.INDEX);
        host.RunFor(5.05f);
        Assert.False(File.Exists(entry));
        Assert.True(Profile.CountDownSyncData >= 5);

        OpenScene("Menu", 1);
        host.RunFor(1.05f);
        Assert.Equal(10, Saved()!.coin);
        Assert.Equal(0, Profile.CountDownSyncData);
        Assert.False(Profile.IsUserDataChanged);
    }

    [Fact]
    public void Going_to_the_background_coming_back_and_quitting_each_save()
    {
        Profile.Initialize();
        Profile.Coin = 10;
        var entry = SaveStore.PathOf(ProfileStore.ENTRY)!;
        foreach (var step in new Action[] { () => engine.SetFocus(false), () => engine.SetFocus(true), engine.NotifyQuit })
        {
            File.Delete(entry);
            step();
            Assert.Equal(10, Saved()!.coin);
        }
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 99, 9999)]
    public void Large_test_balances_come_only_with_the_developer_switch(bool cheats, int level, int coins)
    {
        ProfileManager.DeveloperCheats = cheats;
        Profile.LoadLocalUserData();
        Assert.Equal((level, coins), (Model.level, Model.coin));
    }

    private static Quorvia.Catalogue.GameConfigDataModel GameManagerConfig() => Quorvia.Catalogue.GameManager.Instance.GameConfigData;

    private bool Logged(string text) => log.Any(l => l.text.Contains(text));
}
