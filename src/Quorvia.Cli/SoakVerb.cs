/*
 * Boots one headless game and plays many runs in it, to show whether anything piles up from run to
 * run. Run parses the options and prints; Soak does the work and calls PlayOne for each run, which
 * heads back home at its end so that samples are taken in the same place. Soak takes one Sample
 * per run, treats the first runs as warm-up and measures growth after them. The game is reached
 * through process-wide instances such as GameManager.Instance and QuorviaGamePlay.Instance, so
 * runs go one after another and share state.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Cli;

/// <summary>
/// <c>lk soak --runs N [--fail-every K] [--json]</c>: the booted game plays N runs in one process,
/// home → song → results → home, the shipped songs in turn; every K-th run the player taps the
/// start tile and nothing more, so the run is lost. After each run, back home, it measures what
/// must not grow: callbacks on the event bus, objects alive, coroutines, tweens, the tile pools
/// (measured at the end of the run) and the managed heap after a full collection.
/// </summary>
internal static class SoakVerb
{
    /// <summary>
    /// run counts from 1. The counts and the heap are read after the return from the run, but
    /// poolObjects is the highest total seen during it, and 0 for a run that did not start.
    /// </summary>
    public sealed record Sample(int run, bool failed, string outcome, int listeners, int objects, int coroutines, int tweens, int poolObjects, long heapBytes);

    /// <summary>
    /// The property names become the keys of the --json output, so renaming one changes that
    /// output. The maxima cover the runs after the warm-up, or all runs when none come after it.
    /// </summary>
    public sealed record Report(int runs, int warmup, Sample first, Sample last, int maxListenersAfterWarmup, int maxObjectsAfterWarmup,
        int maxPoolObjectsAfterWarmup, int maxCoroutinesAfterWarmup, int maxTweensAfterWarmup, long heapAfterWarmup, long heapLast, double heapSlopeBytesPerRun,
        Dictionary<string, int> outcomes, double seconds, string[] leakedEvents, int errors, string? firstError, Sample[] samples);

    private static readonly string[] PoolNames =
    {
        QuorviaGamePlay.NOTE_NORMAL, QuorviaGamePlay.NOTE_LONG, QuorviaGamePlay.NOTE_BIG, QuorviaGamePlay.NOTE_BONUS,
        Gameplay.TileEffects.CIRCLE_HIT, Gameplay.TileEffects.BROKEN, Gameplay.TileEffects.LONG_TAP, Gameplay.TileEffects.COMPLETED_LONG,
        Gameplay.TileEffects.COMPLETED_TOUCH, Gameplay.TileEffects.BIG_TAP, NoteSimple.EFFECT_MUSICNOTES,
    };

    public static int Run(List<string> args, bool json, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        // A failEvery of 0 means no run is lost on purpose, and an every of 0 means no progress
        // lines.
        int runs = 100, failEvery = 3, every = 0;
        for (int i = 0; i < args.Count; i++)
        {
            // The switch picks its arm by the option name before ++i moves on to the value, so the
            // loop's own i++ then lands on the next option. A missing value, a non-number or an
            // unknown option gives false; --runs must be at least 1, while the other two accept 0.
            bool ok = args[i] switch
            {
                "--runs" => i + 1 < args.Count && int.TryParse(args[++i], out runs) && runs > 0,
                "--fail-every" => i + 1 < args.Count && int.TryParse(args[++i], out failEvery) && failEvery >= 0,
                "--print-every" => i + 1 < args.Count && int.TryParse(args[++i], out every) && every >= 0,
                _ => false,
            };
            if (!ok) { stderr.WriteLine("usage: lk soak --runs N [--fail-every K] [--print-every M] [--json] [--data-dir DIR]"); return 64; }
        }
        // Progress lines are left out with --json, so that standard output holds a single JSON
        // document. The test for every > 0 also keeps the modulo from dividing by zero.
        var report = Soak(dataDir, runs, failEvery, every > 0 && !json ? s => { if (s.run % every == 0) stdout.WriteLine(Line(s)); } : null, out var error);
        if (report == null) { stderr.WriteLine("lk soak: " + error); return 70; }
        if (json) stdout.WriteLine(JsonSerializer.Serialize(report));
        else
        {
            stdout.WriteLine($"{report.runs} runs in {report.seconds:0.0} s: " + string.Join(", ", report.outcomes.Select(kv => $"{kv.Value} {kv.Key}")));
            // Line starts with "run ", and [4..] cuts those four characters, so "run 1: results"
            // prints as "after run  1: results".
            stdout.WriteLine("after run  " + Line(report.first)[4..]);
            stdout.WriteLine($"warm-up {report.warmup}: heap {report.heapAfterWarmup / 1024.0:0} KB; after it, at most {report.maxListenersAfterWarmup} callbacks, {report.maxObjectsAfterWarmup} objects, {report.maxPoolObjectsAfterWarmup} pooled, {report.maxCoroutinesAfterWarmup} coroutines, {report.maxTweensAfterWarmup} tweens");
            stdout.WriteLine("last run   " + Line(report.last)[4..]);
            stdout.WriteLine($"heap trend after the warm-up: {report.heapSlopeBytesPerRun:0.0} bytes per run");
            stdout.WriteLine($"errors caught by the engine: {report.errors}{(report.firstError != null ? " — first: " + report.firstError.Split('\n')[0] : "")}");
            if (report.leakedEvents.Length > 0) stdout.WriteLine("events whose callbacks grew: " + string.Join(", ", report.leakedEvents));
        }
        // 0 says that the soak was carried out, not that nothing grew; a caller has to read
        // leakedEvents, errors and the heap trend for that.
        return 0;
        static string Line(Sample s) =>
            $"run {s.run}{(s.failed ? " (lost)" : "")}: {s.outcome}; {s.listeners} callbacks, {s.objects} objects, {s.coroutines} coroutines, {s.tweens} tweens, {s.poolObjects} pooled, heap {s.heapBytes / 1024.0:0} KB";
    }

    /// <summary>
    /// Returns null with error set when the game does not reach home or has no songs to play. A run
    /// that goes wrong later does not stop the soak; it is counted under its own outcome. progress
    /// is called after each run, before the next one starts.
    /// </summary>
    public static Report? Soak(string dataDir, int runs, int failEvery, Action<Sample>? progress, out string error)
    {
        error = "";
        var started = System.Diagnostics.Stopwatch.StartNew();
        var host = new HeadlessHost(dataDir);
        host.renderer.recordDetails = false;
        // As the game runs with no sound device: the default silent backend records every call, for tests.
        Audio.SoundManager.Backend = new Audio.NullAudioBackend(record: false);
        var engine = host.engine;
        // A returning player: no terms, no first-play tips.
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        // Errors the engine caught (a step or a coroutine that threw) are counted; the rest of the log is dropped.
        int errors = 0;
        string? firstError = null;
        GameInitializer.keepLogOn = true;
        GameLog.Enabled = true;
        GameLog.AddSink((level, text) =>
        {
            // An error counts only if its text names an exception type, as in
            // "NullReferenceException: ...", or holds a stack trace line. Other messages at error
            // level are passed over.
            if (level != LogLevel.Error || !System.Text.RegularExpressions.Regex.IsMatch(text, @"\b[A-Z]\w*Exception\b(:|\s)|\n\s+at ")) return;
            errors++;
            firstError ??= text;
        });
        GameBoot.Start(engine, new GameOptions(dataDir));
        if (!host.RunUntil(() => engine.Scenes.activeScene.name == HomeScreen.NAME, 120)) { error = "the game did not reach home; it is in " + engine.Scenes.activeScene.name; return null; }
        var songs = GameManager.Instance.StoreData.listAllSongs.Where(s => s.Type == 3).ToList();
        if (songs.Count == 0) { error = "no shipped songs"; return null; }

        var samples = new List<Sample>(runs);
        var outcomes = new Dictionary<string, int>();
        var perEventAfterWarmup = new Dictionary<EventID, int>();
        var grown = new HashSet<string>();
        // Two rounds of all songs, at least 2 runs, but no more than half the runs and never less
        // than 1. With 5 songs, 100 runs give min(10, 50) = 10 and 6 runs give min(10, 3) = 3.
        int warmup = Math.Min(Math.Max(2, songs.Count * 2), Math.Max(1, runs / 2));
        for (int r = 1; r <= runs; r++)
        {
            bool fail = failEvery > 0 && r % failEvery == 0;
            var song = songs[(r - 1) % songs.Count];
            var (outcome, pooled) = PlayOne(host, song, fail);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            host.RunFrames(30);
            // GetTotalMemory(true) collects garbage before it answers, so the figure is close to
            // what is still referenced. Without that, garbage waiting for collection would blur
            // the trend.
            var s = new Sample(r, fail, outcome, EventDispatcher.Instance.ListenerCount, CountObjects(engine), engine.Coroutines.Count, engine.Tweens.Count,
                pooled, GC.GetTotalMemory(true));
            samples.Add(s);
            progress?.Invoke(s);
            // The warm-up run sets the baseline for each event; an event first listened to later
            // has a baseline of 0. The text holds the count, so an event going from 2 to 3 and
            // then to 4 leaves two entries.
            foreach (var id in EventDispatcher.Instance.ListenedEvents)
            {
                int n = EventDispatcher.Instance.ListenerCountOf(id);
                if (r == warmup) perEventAfterWarmup[id] = n;
                else if (r > warmup && n > perEventAfterWarmup.GetValueOrDefault(id)) grown.Add($"{id} ({perEventAfterWarmup.GetValueOrDefault(id)} → {n})");
            }
        }
        var after = samples.Skip(warmup).ToList();
        if (after.Count == 0) after = samples.ToList();
        // The maxima and the slope use every run after the warm-up, but the list of samples is
        // thinned above 200 runs: 1000 runs keep every tenth, starting with run 1, which makes
        // 100.
        return new Report(runs, warmup, samples[0], samples[^1],
            after.Max(x => x.listeners), after.Max(x => x.objects), after.Max(x => x.poolObjects), after.Max(x => x.coroutines), after.Max(x => x.tweens),
            samples[Math.Min(warmup, samples.Count) - 1].heapBytes, samples[^1].heapBytes, Slope(after.Select(x => (double)x.heapBytes).ToArray()),
            outcomes, started.Elapsed.TotalSeconds, grown.ToArray(), errors, firstError, runs <= 200 ? samples.ToArray() : samples.Where((x, i) => i % (runs / 100) == 0).ToArray());
    }

    /// <summary>One run from home; the outcome and the pooled objects at its end. Ends back home.</summary>
    private static (string outcome, int pooled) PlayOne(HeadlessHost host, SongDataModel song, bool fail)
    {
        var engine = host.engine;
        ProfileManager.Instance.Life = 15; // every run costs a life
        GameManager.Instance.PlaySong(song);
        // Both the start tile and the Initialized stage are needed before any input, since the
        // code below taps that tile and reads the tile list.
        if (!host.RunUntil(() => QuorviaGamePlay.Instance is { } g && g.noteStart != null && g.CurrentGameStage == QuorviaGamePlay.GameStage.Initialized
                                 && MainGameSceneManager.Instance != null, 60))
        {
            GoHome(host);
            return ("did not start", 0);
        }
        var run = QuorviaGamePlay.Instance!;
        AutoPlayer? player = fail ? null : new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // The song repeats until the player misses: after one pass the auto-player stops and the run is lost too.
        int perPass = run.listTilesData.Count(t => t.type != TileType.Big);
        // frame spaces out the input: adverts are clicked on frames 15, 30, 45 and the start tile
        // is tapped on 7, 22, 37, so the two never share a frame.
        int pooled = 0, frame = 0;
        string outcome = "timed out";
        // The limit is on the host's clock, which is game time, not the time the soak really
        // takes.
        double limit = host.clock + 600;
        while (host.clock < limit)
        {
            host.Frame();
            // Adverts between runs: the player closes them.
            if (++frame % 15 == 0 && SceneQuery.IsVisible(engine, "btnCloseAds")) host.Click("btnCloseAds");
            // A lost run: the start tile, then nothing, so the first tile falls off the board.
            else if (fail && frame % 15 == 7 && QuorviaGamePlay.Instance is { CurrentGameStage: QuorviaGamePlay.GameStage.Initialized, noteStart: { } s })
                host.Tap(engine.Camera.WorldToScreenPoint(s.transform.position + new Vector2(0, s.heightInUnit / 2)));
            // Waits for dicTouch to be empty, so the player is not removed in the middle of a
            // touch. Setting player to null makes this happen once.
            if (player != null && QuorviaGamePlay.Instance is { } g && g.numTileConsumed >= perPass && g.dicTouch.Count == 0)
            {
                GameObject.Destroy(player.gameObject);
                player = null;
            }
            if (engine.Scenes.activeScene.name == ResultScreen.NAME) { outcome = fail ? "lost, results" : "results"; break; }
            if (engine.Scenes.activeScene.name == HomeScreen.NAME) { outcome = "home"; break; }
            // Keeps the peak, because the breaks above leave the loop as soon as the scene has
            // changed.
            if (QuorviaGamePlay.Instance != null) pooled = Math.Max(pooled, PoolObjects(engine));
        }
        // The stage goes into the outcome, so runs stuck in different stages are tallied apart.
        if (outcome == "timed out" && QuorviaGamePlay.Instance is { } stuck) { outcome = "timed out in " + stuck.CurrentGameStage; }
        GoHome(host);
        return (outcome, pooled);
    }

    private static void GoHome(HeadlessHost host)
    {
        var engine = host.engine;
        if (engine.Scenes.activeScene.name != HomeScreen.NAME) RunEnvironment.ReturnHome();
        host.RunUntil(() => engine.Scenes.activeScene.name == HomeScreen.NAME, 30);
    }

    /// <summary>
    /// A pool that does not exist adds nothing.
    /// </summary>
    private static int PoolObjects(Engine.Engine engine)
    {
        int n = 0;
        foreach (var name in PoolNames) if (engine.Pools.GetPool(name) is { } p) n += p.TotalCount;
        return n;
    }

    private static int CountObjects(Engine.Engine engine)
    {
        int n = 0;
        foreach (var scene in engine.Scenes.loadedScenes)
            foreach (var root in scene.roots) n += Count(root.transform);
        return n;
        // Counts the node itself and everything below it: a root with two children, one of which
        // has a child, gives 4.
        static int Count(Transform t)
        {
            int c = 1;
            for (int i = 0; i < t.childCount; i++) c += Count(t.GetChild(i));
            return c;
        }
    }

    /// <summary>Least-squares slope of the values against their index.</summary>
    private static double Slope(double[] y)
    {
        int n = y.Length;
        // With one value sxx would be 0 and the division would give NaN.
        if (n < 2) return 0;
        double mx = (n - 1) / 2.0, my = y.Average(), sxy = 0, sxx = 0;
        // For 100, 110, 120 the means are 1 and 110, sxy is 10 + 0 + 10 = 20 and sxx is 2, so the
        // slope is 10 per run.
        for (int i = 0; i < n; i++) { sxy += (i - mx) * (y[i] - my); sxx += (i - mx) * (i - mx); }
        return sxy / sxx;
    }
}
