/*
 * Boots the whole game without a window, fills the upload list with made-up songs and times the
 * music tab. Run calls Measure once silently as a warm-up and then once per song count. Each
 * Measure starts a fresh host on its own temporary data folder, waits for the home screen, times
 * the folder lines, the tab openings and the idle frames in that order, and prints one line. Some
 * of the settings it touches are static, so they carry over between calls, and the measurements
 * must not run side by side.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.UI.Home;
using Quorvia.UI.SongList;
using Quorvia.Upload;
using Quorvia.Boot;

namespace Quorvia.Benchmarks;

/// <summary>
/// My Songs with many uploaded songs, on the headless host: the time from the music tab being
/// asked for (turned to the player's songs) to its first frame drawn, and the work of an idle
/// frame with the list showing (update, draw walk, end of frame).
/// </summary>
public static class ListBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        // Arguments are song counts; with none given, 500 and 5000 are measured.
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, Inv)).ToArray() : new[] { 500, 5000 };
        Measure(200, quiet: true); // JIT
        foreach (var n in counts) Measure(n, quiet: false);
        return 0;
    }

    /// <summary>
    /// Counts every transform in the loaded scenes, roots included: a root with three childless
    /// children gives 4.
    /// </summary>
    private static int CountObjects(Engine.Engine engine)
    {
        static int Count(Transform t) { int n = 1; foreach (var c in t.children) n += Count(c); return n; }
        return engine.Scenes.loadedScenes.Sum(s => s.roots.Sum(r => Count(r.transform)));
    }

    private static void Measure(int songs, bool quiet)
    {
        var data = HeadlessHost.NewTempDataFolder();
        try
        {
            var host = new HeadlessHost(data);
            // The game's own setting: set once the game exists.
            GameBoot.connectServices = false;
            host.renderer.recordDetails = false;
            // These marks are written before GameBoot.Start so that they are already in place when
            // the game boots and opens the home screen.
            PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, DateText.Format(DateTime.Now));
            UIMenuHomeController.IsShowedWheelFortune = true;
            GameBoot.Start(host.engine, new GameOptions(data));
            // Gives up with an exception rather than timing some other screen.
            if (!host.RunUntil(() => host.engine.Scenes.activeScene.name == "Home" && UIMenuHomeController.Instance != null, 60))
                throw new InvalidOperationException("the home screen did not open");
            host.RunFor(1);
            var registry = SongUploader.Instance.SongUploadList;
            // Emptied first so that the list holds exactly the requested number of songs.
            registry.Clear();
            for (int i = 0; i < songs; i++)
            {
                // Every tenth title repeats in another folder, so the folder line has work to do.
                string title = i % 10 == 0 ? "Intro" : "Song " + i;
                // Twelve songs share a folder: song 25 is "Song 25" in album2, while songs 20 and
                // 30 are both "Intro", in album1 and album2.
                registry.Add(new SongUploadDataModel
                {
                    versionCode = 1, filePath = $"/music/album{i / 12}/track{i}.mp3", songName = title, author = "Artist " + i % 37,
                });
            }
            var home = UIMenuHomeController.Instance!;
            var lineTimes = new List<double>();
            for (int k = 0; k < 5; k++)
            {
                var lines = Stopwatch.StartNew();
                Quorvia.UI.Upload.SongRowNames.SecondLines(registry);
                lineTimes.Add(lines.Elapsed.TotalMilliseconds);
            }
            // The middle of five sorted times, so one slow run does not shift the result.
            double linesMs = lineTimes.Order().ElementAt(2);

            var opens = new List<double>();
            for (int k = 0; k < 6; k++)
            {
                // Set before the tab is selected on each pass, so that it opens on the player's
                // songs.
                MenuTabMusic.currentTab = MenuTabMusic.TAB_UPLOAD;
                var sw = Stopwatch.StartNew();
                home.menuTab.SelectTab(1);
                // The first drawn frame belongs to the measured time; the second of settling below
                // does not.
                host.Frame();
                opens.Add(sw.Elapsed.TotalMilliseconds);
                host.RunFor(1);
                // The last pass stays on the music tab, because the idle measurement needs the
                // list showing.
                if (k < 5) { home.menuTab.SelectTab(0); host.RunFor(1); }
            }
            // Idle: the list showing, nothing touched.
            host.RunFrames(120);
            const int FRAMES = 600;
            var idle = Stopwatch.StartNew();
            host.RunFrames(FRAMES);
            double frameMs = idle.Elapsed.TotalMilliseconds / FRAMES;
            // Leaving here still runs the finally block, so the warm-up cleans up too.
            if (quiet) return;
            // The first opening is reported alone, and the other five are sorted for their median
            // at index 2.
            var reopen = opens.Skip(1).OrderBy(x => x).ToList();
            Console.WriteLine(string.Format(Inv,
                "my songs {0}: open {1:0.00} ms (first), {2:0.00} ms (median of {3} reopens); idle frame {4:0.000} ms; {5} objects in the scenes, {6} behaviours walked a frame; folder lines {7:0.00} ms (median of 5)",
                songs, opens[0], reopen[reopen.Count / 2], reopen.Count, frameMs, CountObjects(host.engine), host.engine.behavioursWalked, linesMs));
        }
        finally
        {
            // Restores the static switch and removes the data folder even when the boot throws.
            GameBoot.connectServices = true;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
