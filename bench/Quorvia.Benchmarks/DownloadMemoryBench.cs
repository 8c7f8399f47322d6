using System.Diagnostics;
using System.Globalization;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Benchmarks;

/// <summary>
/// What a download holds in memory when the server never stops sending: a loopback server
/// answers every request with a body that never ends, and each kind of download (song audio,
/// chart, both at once as a song load does, configuration, catalogue) runs against it with the
/// shipped caps. Prints, per case, the bytes the server got out, how the download ended, and the
/// peak working set and managed heap above what the process held before it.
/// </summary>
public static class DownloadMemoryBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double MB = 1048576.0;

    public static int Run()
    {
        // Every request is answered with 200, no length, and a body that lasts until the client hangs up.
        using var server = new LoopbackHttp();
        var endless = new LoopbackHttp.Endless();
        server.Fallback = (ctx, _) => endless.SendAsync(ctx, null, server.Stopping);
        var host = new HeadlessHost(HeadlessHost.NewTempDataFolder());
        host.renderer.recordDetails = false;
        host.engine.MakeCurrent();
        host.engine.Scenes.Register(1, "Bench", _ => { });
        host.engine.Scenes.LoadScene("Bench");
        host.Frame();
        StorageManager.Instance.Initialize();
        StorageManager.Instance.storageController.SetUp(server.BaseAddress);
        var settings = AppSettings.Current;
        Console.WriteLine(string.Format(Inv, "caps: song file {0:0} MB, chart {1:0} MB, configuration {2:0} MB, catalogue {3:0} MB",
            settings.MaxSongFileBytes / MB, settings.MaxChartBytes / MB, settings.MaxConfigBytes / MB, settings.MaxCatalogueBytes / MB));

        (string name, Func<Func<string?>> start)[] cases =
        {
            ("song audio", () => Song("Music/a.mp3", false)),
            ("chart", () => Song("Music/a.json", true)),
            ("audio and chart at once", () =>
            {
                var a = Song("Music/b.mp3", false);
                var c = Song("Music/b.json", true);
                return () => a() is { } x && c() is { } y ? x + " / " + y : null;
            }),
            ("configuration", () => Config(server.BaseAddress + "/lanternkeyskpop/GameConfig.json", settings.MaxConfigBytes)),
            ("catalogue", () => Config(server.BaseAddress + "/lanternkeyskpop/SongMusic.json", settings.MaxCatalogueBytes)),
        };

        Measure(host, endless, "warm-up", cases[0].start, print: false);
        foreach (var (name, start) in cases) Measure(host, endless, name, start, print: true);
        try { Directory.Delete(host.engine.App.persistentDataPath, true); } catch (IOException) { }
        return 0;
    }

    private static Func<string?> Song(string file, bool encrypted)
    {
        string? outcome = null;
        StorageManager.Instance.DownloadFile(file, encrypted, () => outcome = "saved", () => outcome = "failed", encrypted ? null : _ => { });
        return () => outcome;
    }

    private static Func<string?> Config(string link, long maxBytes)
    {
        string? outcome = null;
        ConfigDownload.Get(link, maxBytes, (ok, _) => outcome = ok ? "saved" : "failed");
        return () => outcome;
    }

    private static void Measure(HeadlessHost host, LoopbackHttp.Endless server, string name, Func<Func<string?>> start, bool print)
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long baseSet = Environment.WorkingSet, baseHeap = GC.GetTotalMemory(true);
        long peakSet = baseSet, peakHeap = baseHeap;
        long sentBefore = Interlocked.Read(ref server.sent);
        bool done = false;
        var sampler = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                long s = Environment.WorkingSet, h = GC.GetTotalMemory(false);
                if (s > Interlocked.Read(ref peakSet)) Interlocked.Exchange(ref peakSet, s);
                if (h > Interlocked.Read(ref peakHeap)) Interlocked.Exchange(ref peakHeap, h);
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        sampler.Start();
        var sw = Stopwatch.StartNew();
        var outcome = start();
        string? result;
        while ((result = outcome()) == null)
        {
            host.Frame();
            Thread.Sleep(1);
        }
        sw.Stop();
        Volatile.Write(ref done, true);
        sampler.Join();
        if (!print) return;
        Console.WriteLine(string.Format(Inv,
            "{0,-24} {1}: server sent {2,6:0.0} MB in {3,5:0} ms; peak working set +{4,5:0.0} MB, peak managed heap +{5,5:0.0} MB",
            name, result, (Interlocked.Read(ref server.sent) - sentBefore) / MB, sw.Elapsed.TotalMilliseconds,
            (peakSet - baseSet) / MB, (peakHeap - baseHeap) / MB));
    }
}
