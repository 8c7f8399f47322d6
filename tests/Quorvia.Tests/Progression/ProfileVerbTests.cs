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
    public void Killing_an_import_while_it_writes_leaves_the_old_profile_readable()
    {
        Profile.LoadLocalUserData();
        Profile.Coin = 77;
        // A backup far larger than a pipe holds, so its write cannot finish while nobody reads.
        var big = new UserDataModel { coin = 999 };
        for (int i = 0; i < 1_000_000; i++) big.listSongBought.Add("Song number " + i);
        var backup = File_("big.json");
        File.WriteAllText(backup, ProfileStore.ToJson(big));
        var temp = Quorvia.Core.SaveStore.PathOf(ProfileStore.ENTRY)! + Quorvia.Core.AtomicFile.TEMP_SUFFIX;

        for (int attempt = 0; attempt < 3; attempt++)
        {
            // The import's temp file is a named pipe: the child's write blocks inside once the
            // pipe is full, so the kill lands mid-write every time, however loaded the machine.
            Fifo.Create(temp);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { CliProcess.Dll, "profile", "import", backup, "--data-dir", dataFolder }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            byte[] written;
            using (var pipe = Fifo.WaitForWriter(temp, p))
            {
                written = pipe.Received;
                Assert.False(p.HasExited, $"the import ended (exit {(p.HasExited ? p.ExitCode : 0)}) before it was killed");
                Assert.NotEmpty(written); // the child is inside the write, blocked on the full pipe
                p.Kill(true);
                p.WaitForExit();
            }
            // What a crash in the middle leaves on disk: the temp file with the part written so far.
            File.Delete(temp);
            File.WriteAllBytes(temp, written);

            Restart();
            Profile.LoadLocalUserData();
            Assert.Equal(77, Model.coin); // the write never finished, so the old profile stands
            Assert.Empty(AsideFiles(ProfileStore.UNREADABLE_SUFFIX));
            Profile.Coin = 78; // a save over whatever the crash left
            Restart();
            Profile.LoadLocalUserData();
            Assert.Equal(78, Model.coin);
            Assert.False(File.Exists(temp), "the next save left the crash's temp file behind");
            Profile.Coin = 77;
        }
    }
}
