/*
 * Gives the catalogue tests a common starting state, and a song player that writes down the
 * requests it gets. The constructor resets the static hooks, opens a scene, starts the event bus,
 * counts the song-load posts and turns scene loads into lines in calls. A test then picks a server
 * with UseDownloadServer, calls StartGameManager, and steps the engine with Pump or PumpDownloads
 * until the background work has ended.
 */
using System.Diagnostics;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload;

namespace Quorvia.Tests.Catalogue;

/// <summary>A fresh engine with the bus and the download service, and the catalogue's hooks reset.</summary>
public abstract class CatalogueTest : EngineTest
{
    /// <summary>
    /// Hooks append here in the order they run, so comparing the whole list checks order as well as
    /// content.
    /// </summary>
    protected readonly List<string> calls = new();
    protected int successPosts, failedPosts;

    protected CatalogueTest()
    {
        // The reset comes before LoadSceneHook is set below; the other way round it would drop the
        // recorder.
        GameManager.ResetHooks();
        RunEnvironment.ResetToDefaults();
        SongUploader.showDownloadPercent = null;
        AudioServices.SongPlayer = new SilentSongPlayer();
        OpenScene("Test");
        EventDispatcher.Instance.Initialize();
        EventDispatcher.Instance.RegisterListener(EventID.LoadSongSucess, _ => successPosts++);
        EventDispatcher.Instance.RegisterListener(EventID.LoadSongFailed, _ => failedPosts++);
        // Scene changes are recorded, not carried out.
        GameManager.LoadSceneHook = (index, action, direct) => calls.Add($"scene {index} {(action == null ? "none" : action.Method.Name)} {direct}");
    }

    public override void Dispose()
    {
        // Repeats the constructor's resets so that hooks a test installed do not last into the
        // next one.
        GameManager.ResetHooks();
        RunEnvironment.ResetToDefaults();
        SongUploader.showDownloadPercent = null;
        AudioServices.SongPlayer = new SilentSongPlayer();
        base.Dispose();
    }

    /// <summary>Points the download server somewhere else for this engine.</summary>
    protected void UseDownloadServer(string address)
    {
        // The address goes into the JSON unescaped, so it must hold no quotes or backslashes. Call
        // this before StartGameManager, which starts the downloads.
        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), "{\"DownloadServer\": \"" + address + "\"}");
        AppSettings.Reload();
    }

    /// <summary>An address where nothing answers.</summary>
    protected const string NoNetwork = "http://127.0.0.1:9/";

    /// <summary>
    /// Returns while the downloads may still be running; pump before asserting on their outcome.
    /// </summary>
    protected GameManager StartGameManager()
    {
        StorageManager.Instance.Initialize();
        GameManager.Instance.Initialize();
        return GameManager.Instance;
    }

    /// <summary>Steps the engine until the condition holds, giving workers real time to answer (bounded).</summary>
    protected void Pump(Func<bool> condition, double? realSeconds = null)
    {
        // The limit is wall-clock time because workers and sockets do not follow the engine's
        // stepped time. The short sleep lets them run, and a condition that never holds fails the
        // test instead of hanging it.
        var sw = Stopwatch.StartNew();
        while (!host.RunUntil(condition, 0.25f))
        {
            Assert.True(sw.Elapsed.TotalSeconds < (realSeconds ?? Patience.HANG.TotalSeconds), "timed out waiting");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Matches the whole text; for a prefix, search log directly.
    /// </summary>
    protected bool Logged(string text) => log.Any(l => l.text == text);
    protected bool Logged(LogLevel level, string text) => log.Any(l => l.level == level && l.text == text);
    protected IEnumerable<string> Errors => log.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    /// <summary>Both configuration downloads have ended, however they ended.</summary>
    protected void PumpDownloads()
    {
        // The flags say ended, not succeeded, so this also returns when the server is unreachable.
        Pump(() => GameManager.Instance.gameConfigDownloadEnded && GameManager.Instance.songMusicDownloadEnded);
        host.RunFrames(2);
    }

    protected static string Repo(params string[] parts)
    {
        var root = AmazonStorageController.FindBundleRoot() ?? throw new InvalidOperationException("no repository root");
        return Path.Combine(new[] { root }.Concat(parts).ToArray());
    }
}

/// <summary>A song player that records what it was asked.</summary>
public sealed class RecordingSongPlayer : ISongPlayer
{
    public readonly List<string> calls = new();
    /// <summary>
    /// By default a load succeeds only if the file exists; a test can swap in its own rule.
    /// </summary>
    public Func<string, bool> accept = File.Exists;
    public bool LoadSong(string path) { calls.Add("load " + path); return accept(path); }
    public void ReleaseSong() => calls.Add("release");
    /// <summary>
    /// The state properties are fixed: IsPlaying stays false after Play, and Pitch stays 1 after
    /// ChangeSpeed.
    /// </summary>
    public double Length => 0;
    /// <summary>
    /// Invariant culture keeps the text the same under any locale, so 1.5 is recorded as "play
    /// 1.5". The isPlayMusic argument is not recorded.
    /// </summary>
    public void Play(float time, bool isPlayMusic) => calls.Add("play " + time.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Resume(float time) => calls.Add("resume " + time.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Pause() => calls.Add("pause");
    public void Stop() => calls.Add("stop");
    public void ChangeSpeed(float pitch) => calls.Add("speed " + pitch.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public bool IsPlaying => false;
    public double SongTime => 0;
    public float Pitch => 1;
}
