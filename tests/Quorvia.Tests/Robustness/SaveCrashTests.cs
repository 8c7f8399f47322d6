using System.Diagnostics;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Xunit.Abstractions;

namespace Quorvia.Tests.Robustness;

/// <summary>
/// The game's save path killed mid-save: a child process saves the profile and the settings in a
/// loop and is killed (SIGKILL) at a random moment, again and again on the same data folder.
/// After every kill both load, each at the version last reported saved or the one after it.
/// CI kills 50 times; <c>LK_FUZZ=full</c> 1 000 times (<c>LK_KILLS=N</c> sets any number).
/// </summary>
public class SaveCrashTests(ITestOutputHelper output) : IDisposable
{
    private readonly string m_data = HeadlessHost.NewTempDataFolder();

    public void Dispose()
    {
        try { Directory.Delete(m_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private const string STORM_KEY = "savestorm"; // the save loop's setting

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("LK_KILLS"), out var n) && n > 0 ? n : FuzzBudget.Full ? 1000 : 50;

    [Fact]
    public void Killed_at_random_moments_the_profile_and_the_settings_are_always_the_old_or_the_new_version()
    {
        var rng = new Random(FuzzBudget.Seed is { } s ? s.GetHashCode() : 14);
        int kills = Kills, midWrite = 0, last = 0;
        long rounds = 0;
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            var (ready, acknowledged) = SaveAndKill(rng.Next(0, 80), k == 0);
            Assert.True(ready == last, $"kill {k}: the saves restarted from {ready}, the last one reported was {last}");
            rounds += acknowledged - ready;
            if (Directory.GetFiles(m_data, "*" + AtomicFile.TEMP_SUFFIX, SearchOption.AllDirectories).Length > 0) midWrite++;
            last = Check(k, acknowledged);
        }
        output.WriteLine($"{kills} kills in {sw.Elapsed.TotalSeconds:0.0} s, {rounds} saves reported, {midWrite} kills left a temp file behind (killed mid-write)");
    }

    /// <summary>Starts the save loop, kills it <paramref name="delayMs"/> after it is ready; the number it loaded and the last it reported saved.</summary>
    private (int ready, int acknowledged) SaveAndKill(int delayMs, bool first)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { CliProcess.Dll, "profile", "savestorm", "--data-dir", m_data, "--pad", "2000" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var readyLine = p.StandardOutput.ReadLine();
        if (readyLine == null || !readyLine.StartsWith("ready ")) { p.Kill(); Assert.Fail($"the save loop did not start: {p.StandardError.ReadToEnd()}"); }
        int ready = int.Parse(readyLine!["ready ".Length..]);
        int acknowledged = ready;
        var reader = Task.Run(() =>
        {
            // Every complete line is a round on disk; a cut line is not counted.
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (int.TryParse(line, out var n)) Volatile.Write(ref acknowledged, n);
        });
        Thread.Sleep(delayMs); // a wall-clock moment is the point: the kill must land anywhere in a save
        p.Kill(); // SIGKILL
        p.WaitForExit();
        reader.Wait(TimeSpan.FromSeconds(10));
        return (ready, Volatile.Read(ref acknowledged));
    }

    /// <summary>Loads both as the game would on its next start; returns the profile's number.</summary>
    private int Check(int kill, int acknowledged)
    {
        var host = new HeadlessHost(m_data);
        host.engine.Scenes.Register(1, "Home", _ => { });
        host.engine.Scenes.LoadScene("Home");
        host.Frame();
        Assert.True(SaveStore.TryRead(ProfileStore.ENTRY, true, out var text, out var error), $"kill {kill}: {error}");
        var model = ProfileStore.Parse(text, out error);
        Assert.True(model != null, $"kill {kill}: {error}");
        Assert.InRange(model!.coin, acknowledged, acknowledged + 1);
        Assert.Equal(2000, model.listSongBought.Count);
        // No setting yet is the old version only before the first round was reported.
        Assert.True(PlayerPrefs.HasKey(STORM_KEY) || acknowledged == 0, $"kill {kill}: the settings lost the key");
        int setting = PlayerPrefs.GetInt(STORM_KEY, 0);
        Assert.False(File.Exists(PlayerPrefs.FilePath + PlayerPrefs.CORRUPT_SUFFIX), $"kill {kill}: the settings were unreadable");
        // The settings are saved after the profile in each round.
        Assert.InRange(setting, model.coin - 1, model.coin);
        Assert.InRange(setting, acknowledged, acknowledged + 1);
        // The game's own load finds the same profile, not a new one.
        ProfileManager.Instance.LoadLocalUserData();
        Assert.Equal(model.coin, ProfileManager.UserDataModel.coin);
        Assert.Empty(Directory.GetFiles(SaveStore.Folder, ProfileStore.ENTRY + ProfileStore.UNREADABLE_SUFFIX + "*"));
        // The next run continues from the larger of the two.
        if (setting != model.coin) { PlayerPrefs.SetInt(STORM_KEY, model.coin); }
        return model.coin;
    }
}
