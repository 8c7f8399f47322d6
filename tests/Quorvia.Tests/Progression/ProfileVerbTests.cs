using Quorvia.Tests.TestSupport;
using System.Diagnostics;
using System.Text.Json;
using Quorvia.Progression;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.Progression;

/// <summary>`lk profile` as a process: show, export, and an import that checks the backup and keeps the replaced profile.</summary>
public class ProfileVerbTests : ProgressionTest
{
    private (int exitCode, string stdout, string stderr) Lk(params string[] args) => CliProcess.Run([.. args, "--data-dir", dataFolder]);

    private string File_(string name) => Path.Combine(dataFolder, name);

    [Fact]
    public void Export_then_import_restores_a_backup_and_keeps_the_replaced_profile_aside()
    {
        Assert.Equal(66, Lk("profile", "show").exitCode); // nothing saved yet
        Profile.LoadLocalUserData();
        Profile.Coin = 77;

        var (code, stdout, stderr) = Lk("profile", "show");
        Assert.True(code == 0, stderr);
        Assert.Equal(77, ProfileStore.Parse(stdout, out _)!.coin);

        var backup = File_("backup.json");
        Assert.Equal(0, Lk("profile", "export", backup).exitCode);
        var text = File.ReadAllText(backup); // plain JSON, every key
        Assert.Equal(ProfileStore.ToJson(ProfileManager.UserDataModel), text);

        File.WriteAllText(backup, text.Replace("\"coin\":77", "\"coin\":500"));
        (code, stdout, stderr) = Lk("profile", "import", backup);
        Assert.True(code == 0, stderr);
        Assert.Contains("kept as user_data.replaced-", stdout);
        Assert.Equal(500, Saved()!.coin);
        var aside = Assert.Single(AsideFiles(ProfileStore.REPLACED_SUFFIX));
        Assert.Contains("\"coin\":77", Quorvia.Core.SaveStore.Read(aside, true));
    }

    [Theory]
    [InlineData("{}", "has no ID")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("coins: lots", "not JSON")]
    [InlineData("\"level\":1", "level 0 is below 1")]
    [InlineData("\"coin\":77", "coin -3 is negative")]
    [InlineData("\"listHightScore\":[]", "out of range")]
    [InlineData(null, "cannot read backup")]
    public void Import_refuses_an_invalid_backup_and_changes_nothing(string? change, string reason)
    {
        Profile.LoadLocalUserData();
        Profile.Coin = 77;
        var full = ProfileStore.ToJson(ProfileManager.UserDataModel);
        var text = change switch
        {
            "\"level\":1" => full.Replace(change, "\"level\":0"),
            "\"coin\":77" => full.Replace(change, "\"coin\":-3"),
            "\"listHightScore\":[]" => full.Replace(change, "\"listHightScore\":[{\"itemName\":\"A\",\"highestStar\":7}]"),
            _ => change,
        };
        var backup = File_("bad.json");
        if (text != null) File.WriteAllText(backup, text);
        var before = File.ReadAllBytes(Quorvia.Core.SaveStore.PathOf(ProfileStore.ENTRY)!);

        var (code, stdout, stderr) = Lk("profile", "import", backup);

        Assert.Equal(text == null ? 66 : 65, code);
        Assert.Contains(reason, stderr);
        Assert.Equal("", stdout);
        Assert.Equal(before, File.ReadAllBytes(Quorvia.Core.SaveStore.PathOf(ProfileStore.ENTRY)!));
        Assert.Empty(AsideFiles(ProfileStore.REPLACED_SUFFIX));
    }

    [Fact]
    public void Killing_an_import_while_it_writes_leaves_the_old_or_the_new_profile_readable()
    {
        Profile.LoadLocalUserData();
        Profile.Coin = 77;
        // A large backup, so the write itself lasts long enough to be caught in the middle.
        var big = new UserDataModel { coin = 999 };
        for (int i = 0; i < 1_000_000; i++) big.listSongBought.Add("Song number " + i);
        var backup = File_("big.json");
        File.WriteAllText(backup, ProfileStore.ToJson(big));
        var temp = Quorvia.Core.SaveStore.PathOf(ProfileStore.ENTRY)! + Quorvia.Core.AtomicFile.TEMP_SUFFIX;

        int killedMidWrite = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { CliProcess.Dll, "profile", "import", backup, "--data-dir", dataFolder }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var watch = Stopwatch.StartNew();
            // Killed the moment the new profile is being written beside the old one.
            while (!p.HasExited && !File.Exists(temp) && watch.Elapsed < TimeSpan.FromSeconds(30)) { }
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit();
            if (File.Exists(temp)) killedMidWrite++; // the crash left the half-done write behind

            Restart();
            Profile.LoadLocalUserData();
            Assert.Contains(Model.coin, new[] { 77, 999 });
            Assert.Empty(AsideFiles(ProfileStore.UNREADABLE_SUFFIX));
            Profile.Coin = Model.coin == 77 ? 78 : 77; // a save over whatever the crash left
            Restart();
            Profile.LoadLocalUserData();
            Assert.Contains(Model.coin, new[] { 77, 78 });
            Profile.Coin = 77;
        }
        Assert.True(killedMidWrite > 0, "no import was killed while it wrote");
    }
}
