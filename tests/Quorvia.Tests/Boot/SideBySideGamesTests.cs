/*
 * Runs two complete games at once in one process and checks that neither picks up the other's
 * state. RunGame does the work on each thread: it boots a game, writes its own values, then reads
 * them back into a Seen record, with a two-party Barrier holding the threads together between the
 * stages. The test method starts and joins the threads, then asserts on the two records and on the
 * files in the two data folders. Calls such as PlayerPrefs or ProfileManager.Instance name no
 * game, so the test passes only if they resolve to the game of the calling thread.
 */
using Quorvia.Boot;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Progression;
using Quorvia.Settings;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Boot;

/// <summary>Two whole games in one process, each on its own thread: neither sees the other's data, services or log.</summary>
public class SideBySideGamesTests : EngineTest
{
    /// <summary>
    /// Values are read on the game's own thread and carried out in this record, because the thread
    /// that asserts ran neither game.
    /// </summary>
    private sealed record Seen(string dataFolder, string settingsFile, string? storedSide, float musicVolume,
        int coin, string? name, bool ownStartup, bool ownProfile, bool ownScenes, List<string> logLines);

    /// <summary>Boots a game, waits for the other to boot, writes its own values, waits again, then reads what it sees.</summary>
    private static Seen RunGame(string folder, string side, int coin, float volume, Barrier meet, Action<object> share, Func<object?> otherProfile)
    {
        var game = new HeadlessHost(folder);
        var lines = new List<string>();
        game.engine.Log.Enabled = true;
        // List is not thread-safe, so adds are serialised in case lines are logged from more than
        // one thread.
        game.engine.Log.AddSink((_, text) => { lock (lines) lines.Add(text); });
        // A player who has answered the terms and played before: the start-up opens the home scene.
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        GameInitializer.keepLogOn = true;
        GameBoot.Start(game.engine, new GameOptions(folder));
        Quorvia.Online.Platform.OnlinePlatform.ResetToDefaults(); // offline, as the other booted tests run
        // A failure here throws on the worker thread, where the caller's catch stores it; the last
        // 40 log lines travel in the message.
        Assert.True(game.RunUntil(() => game.engine.Scenes.activeScene.name == "Home", 30), "game " + side + " did not reach home: " + game.engine.Scenes.activeScene.name + "\n" + string.Join("\n", lines.TakeLast(40)));
        // Published before the first meeting, so otherProfile() is set by the time it is read; a
        // null there would let the ReferenceEquals check pass without proving anything.
        share(ProfileManager.Instance);
        meet.SignalAndWait();

        // Writing starts only once both games are up, so a shared store would end up holding one
        // side's values for both.
        PlayerPrefs.SetString("SideBySide", side);
        DesktopSettings.SetMusicVolume(volume);
        ProfileManager.Instance.Coin = coin;
        ProfileManager.Instance.Name = "Player " + side;
        Debug.Log("hello from game " + side);
        game.RunFrames(5);
        // Neither game reads until both have written: with a shared profile, one of them would
        // find the other's coins, 222 instead of 111 or the reverse.
        meet.SignalAndWait();

        // Both games have written; each reads its own again after the other's frames ran.
        game.RunFrames(5);
        var profile = ProfileManager.Instance;
        var seen = new Seen(Application.persistentDataPath, PlayerPrefs.FilePath, PlayerPrefs.GetString("SideBySide", ""),
            DesktopSettings.MusicVolume, profile.Coin, profile.Name,
            GameInitializer.isInit, !ReferenceEquals(profile, otherProfile()), SceneHelper.Instance != null, lines);
        // The last meeting keeps both games running until both have finished reading.
        meet.SignalAndWait();
        return seen;
    }

    [Fact]
    public void Two_games_on_their_own_threads_keep_their_own_data_settings_profile_and_log()
    {
        var folderA = HeadlessHost.NewTempDataFolder();
        var folderB = HeadlessHost.NewTempDataFolder();
        using var meet = new Barrier(2);
        object? profileA = null, profileB = null;
        Seen? a = null, b = null;
        Exception? failA = null, failB = null;

        Thread Start(Action body, Action<Exception> fail) => new(() =>
        {
            // An exception that escaped the thread would end the process, so it is stored. Leaving
            // the barrier lets the other game pass its next meeting instead of waiting for ever.
            try { body(); }
            catch (Exception e) { fail(e); meet.RemoveParticipant(); }
        });
        // The other profile is handed over as a delegate because it is still null here and is
        // filled in later by the other thread.
        var ta = Start(() => a = RunGame(folderA, "A", 111, 0.2f, meet, p => profileA = p, () => profileB), e => failA = e);
        var tb = Start(() => b = RunGame(folderB, "B", 222, 0.7f, meet, p => profileB = p, () => profileA), e => failB = e);
        ta.Start(); tb.Start();
        ta.Join(); tb.Join();
        try
        {
            // Failures come first: after one, a or b is still null, and reading it would hide the
            // real cause.
            Assert.Null(failA);
            Assert.Null(failB);
            foreach (var (seen, folder, side, coin, volume) in new[] { (a!, folderA, "A", 111, 0.2f), (b!, folderB, "B", 222, 0.7f) })
            {
                Assert.Equal(folder, seen.dataFolder);
                Assert.StartsWith(folder, seen.settingsFile);
                Assert.Equal(side, seen.storedSide);
                Assert.Equal(volume, seen.musicVolume);
                Assert.Equal(coin, seen.coin);
                Assert.Equal("Player " + side, seen.name);
                Assert.True(seen.ownStartup);
                Assert.True(seen.ownProfile);
                Assert.True(seen.ownScenes);
                Assert.Contains(seen.logLines, l => l.Contains("hello from game " + side));
                Assert.DoesNotContain(seen.logLines, l => l.Contains("hello from game " + (side == "A" ? "B" : "A")));
            }
            // What each game wrote is on its own disk only.
            Assert.Contains("\"A\"", File.ReadAllText(Path.Combine(folderA, PlayerPrefs.FILE_NAME)));
            // The quotes are part of the search, so only a stored value of exactly B matches, not
            // a B inside a longer word.
            Assert.DoesNotContain("\"B\"", File.ReadAllText(Path.Combine(folderA, PlayerPrefs.FILE_NAME)));
            Assert.Contains("\"B\"", File.ReadAllText(Path.Combine(folderB, PlayerPrefs.FILE_NAME)));
        }
        finally
        {
            // Clean-up is best effort: a file still held open must not replace the test's own
            // result.
            foreach (var f in new[] { folderA, folderB })
                try { Directory.Delete(f, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
