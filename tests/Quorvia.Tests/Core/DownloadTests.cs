/*
 * Runs downloads through StorageManager and its AmazonStorageController against a loopback HTTP
 * server, a file address and the bundle address. Each test maps an answer on the server, starts a
 * download with Download, and steps the engine with Pump until a callback arrives. It then checks
 * the callback counts, the log texts and the file in the data folder. The manager's static
 * callbacks and the settings override file are shared state, so they must be set before the
 * download starts, and the callbacks put back afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class DownloadTests : EngineTest
{
    /// <summary>
    /// The spaces in the name have to be escaped in a web address, so the tests also cover that
    /// step.
    /// </summary>
    private const string Song = "Music/NEON BLOOM - Sparkle Step.mp3";
    private readonly LoopbackHttp m_server = new();
    /// <summary>
    /// Taken while the test object is built, on the thread that later steps the engine, to compare
    /// with the threads the callbacks run on.
    /// </summary>
    private readonly int m_mainThread = Environment.CurrentManagedThreadId;
    private int m_lastSceneCalls;

    public DownloadTests()
    {
        // The scene is opened before the manager is used, and the base address is set last. Tests
        // that need another source call SetUp again before they download.
        OpenScene("Test");
        StorageManager.Instance.Initialize();
        StorageManager.loadLastScene = () => m_lastSceneCalls++;
        Controller.SetUp(m_server.BaseAddress + "/files");
    }

    public override void Dispose()
    {
        // The callback is static and would outlive this test, still counting into a finished test
        // object, so an empty one is put back.
        StorageManager.loadLastScene = static () => { };
        m_server.Dispose();
        base.Dispose();
    }

    private static AmazonStorageController Controller => (AmazonStorageController)StorageManager.Instance.storageController;

    /// <summary>
    /// Holds counts instead of flags, so that a callback made twice, or success and failure both
    /// arriving, shows up as a wrong pair such as (1, 1).
    /// </summary>
    private sealed class Calls
    {
        public int success, failed;
        public readonly List<float> progress = new();
        public readonly HashSet<int> threads = new();
        public bool done => success + failed > 0;
    }

    private Calls Download(string fileName, bool encrypted = false, bool withProgress = true)
    {
        var c = new Calls();
        // The callbacks only record what happened and on which thread; nothing is asserted here,
        // because they run later, while Pump steps the engine.
        StorageManager.Instance.DownloadFile(fileName, encrypted,
            () => { c.success++; c.threads.Add(Environment.CurrentManagedThreadId); },
            () => { c.failed++; c.threads.Add(Environment.CurrentManagedThreadId); },
            withProgress ? p => { c.progress.Add(p); c.threads.Add(Environment.CurrentManagedThreadId); } : null);
        return c;
    }

    /// <summary>Steps the engine until the condition holds, waiting on the network as long as it needs (a guard against a hang only).</summary>
    private void Pump(Func<bool> condition, double? realSeconds = null)
    {
        var sw = Stopwatch.StartNew();
        // The engine can use up its steps before the network has answered, since the network runs
        // in real time. Each round that ends without the condition is therefore followed by a look
        // at the real clock and a short sleep.
        while (!host.RunUntil(condition, 0.25f))
        {
            Assert.True(sw.Elapsed.TotalSeconds < (realSeconds ?? Patience.HANG.TotalSeconds), "timed out waiting for the download");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The name given to the download is also the relative path below the data folder, so Song
    /// lands in its Music subfolder.
    /// </summary>
    private string Dest(string fileName) => Path.Combine(dataFolder, fileName);

    /// <summary>
    /// Level and whole text must both match, so a changed log wording fails the tests that name it.
    /// </summary>
    private bool Logged(LogLevel level, string text) => log.Any(l => l.level == level && l.text == text);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_200_answer_reports_progress_on_the_main_thread_and_saves_the_file(bool encrypted)
    {
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        // An encrypted entry must be text, so the random bytes are replaced by a long JSON text in
        // this case. The fixed seed keeps the other case the same on each run.
        if (encrypted) body = System.Text.Encoding.UTF8.GetBytes("{\"notes\":\"" + new string('n', 200_000) + "\"}");
        m_server.MapFile("/files/" + Song, body);

        var c = Download(Song, encrypted);
        Pump(() => c.done);

        Assert.Equal((1, 0), (c.success, c.failed));
        // The threads form a set, so equality with this one id means that success and every
        // progress call ran on the main thread.
        Assert.Equal(new[] { m_mainThread }, c.threads);
        Assert.NotEmpty(c.progress);
        // Sorting must change nothing: progress may repeat a value but never fall.
        Assert.Equal(c.progress.OrderBy(p => p), c.progress);
        Assert.Equal(1f, c.progress[^1]);
        Assert.Contains("/files/" + Song, m_server.Paths);
        // An encrypted file differs on disk from what was sent, so it is read back through
        // SaveStore; a plain one must match byte for byte.
        if (encrypted) Assert.Equal(System.Text.Encoding.UTF8.GetString(body), SaveStore.Read(Dest(Song), true));
        else Assert.Equal(body, File.ReadAllBytes(Dest(Song)));
        Assert.True(Logged(LogLevel.Message, "Url download: " + m_server.BaseAddress + "/files/" + Song));
        Assert.True(Logged(LogLevel.Message, "State Finished success True"));
    }

    [Fact]
    public void A_404_logs_the_status_and_body_calls_only_failed_and_keeps_the_earlier_file()
    {
        m_server.MapStatus("/files/" + Song, 404, "no such song");
        // The earlier copy is put in place first, so the last assertion can show that a failed
        // download does not overwrite it.
        Directory.CreateDirectory(Path.GetDirectoryName(Dest(Song))!);
        File.WriteAllText(Dest(Song), "earlier copy");

        var c = Download(Song);
        Pump(() => c.done);
        // A few more frames give a late second callback the chance to arrive before the counts are
        // checked.
        host.RunFrames(3);

        Assert.Equal((0, 1), (c.success, c.failed));
        Assert.True(Logged(LogLevel.Message, "State Finished success False"));
        Assert.True(Logged(LogLevel.Warning, "Request finished Successfully, but the server sent an error. Status Code: 404-Not Found Message: no such song"));
        Assert.Equal("earlier copy", File.ReadAllText(Dest(Song)));
    }

    [Fact]
    public void A_cancel_before_the_first_report_aborts_at_once_and_returns_to_the_last_scene()
    {
        m_server.MapFile("/files/" + Song, new byte[200_000]);
        var c = Download(Song);
        // No engine frame has run since the download began, so the cancel comes before any
        // progress could be reported. The return to the last scene happens inside this call, which
        // is why it is checked before Pump.
        StorageManager.Instance.CancelDownloadFile();
        Assert.Equal(1, m_lastSceneCalls);
        Pump(() => c.done);
        host.RunFrames(3);

        Assert.Equal((0, 1), (c.success, c.failed));
        Assert.Empty(c.progress); // nothing more is reported once cancelled
        Assert.Equal(1, m_lastSceneCalls);
        // The flag must be down again, or it would carry over into the next download.
        Assert.False(Controller.isCancelDownload);
        var texts = log.Select(l => l.text).ToList();
        Assert.True(texts.IndexOf("Cancel download file") < texts.IndexOf("Request Aborted!"));
        Assert.True(Logged(LogLevel.Warning, "Request Aborted!"));
        Assert.False(File.Exists(Dest(Song)));
    }

    [Fact]
    public void A_cancel_stops_a_stalled_download_at_once()
    {
        // The server takes the request and never writes a byte, so no progress report ever comes.
        m_server.MapStall("/files/" + Song);
        var c = Download(Song);
        // Waits until the server has the request, so that the cancel meets a connection already in
        // use and not one still to be opened.
        Pump(() => m_server.Requests.Count > 0);

        StorageManager.Instance.CancelDownloadFile();
        Assert.Equal(1, m_lastSceneCalls);
        Assert.True(Logged(LogLevel.Message, "Cancel download file"));
        // Already clear right after the cancel, without another engine step; the failed callback
        // arrives later, through Pump.
        Assert.False(Controller.isCancelDownload);

        Pump(() => c.done);
        Assert.Equal((0, 1), (c.success, c.failed));
        Assert.True(Logged(LogLevel.Warning, "Request Aborted!"));
        Assert.False(File.Exists(Dest(Song)));
        Assert.Empty(PartialFiles());
    }

    private string[] PartialFiles()
    {
        // The folder may not exist yet, which counts as no partial files.
        var folder = DownloadBody.FolderOf(dataFolder);
        return Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>();
    }

    private void Caps(long song, long chart)
    {
        // Reload must follow the write, since it is what makes the new caps take effect. The
        // doubled braces stand for single ones in the interpolated text.
        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), $"{{\"MaxSongFileBytes\": {song}, \"MaxChartBytes\": {chart}}}");
        AppSettings.Reload();
    }

    public static TheoryData<string, bool, long?, string> Oversized => new()
    {
        // what the server does, encrypted (a chart), the length it declares, the refusal logged
        { "a song file that never ends", false, null, "Download refused, " + Song + " is longer than the 1000000 bytes allowed" },
        { "a chart that never ends", true, null, "Download refused, " + Song + " is longer than the 300000 bytes allowed" },
        { "a song file that declares 10 GB", false, 10_000_000_000, "Download refused, " + Song + " declares 10000000000 bytes, more than the 1000000 allowed" },
    };

    [Theory, MemberData(nameof(Oversized))]
    public void A_body_over_its_cap_is_refused_and_leaves_no_partial_file(string name, bool encrypted, long? declared, string refusal)
    {
        // The encrypted flag selects the cap: 300000 bytes for a chart, 1000000 for a song.
        // Without a declared length the refusal comes once the body grows too long; with one, the
        // declared number is enough.
        Caps(song: 1_000_000, chart: 300_000);
        var endless = m_server.MapEndless("/files/" + Song, declared);
        Directory.CreateDirectory(Path.GetDirectoryName(Dest(Song))!);
        File.WriteAllText(Dest(Song), "earlier copy");

        var c = Download(Song, encrypted);
        Pump(() => c.done);

        // The case name is passed as the failure message, which is why the pair is compared inside
        // Assert.True.
        Assert.True((0, 1) == (c.success, c.failed), name);
        Assert.True(Logged(LogLevel.Error, refusal), name + ": " + string.Join("\n", log.Select(l => l.text)));
        Assert.Equal("earlier copy", File.ReadAllText(Dest(Song)));
        Assert.Empty(PartialFiles());
        // The client hung up instead of reading on.
        Pump(() => endless.hungUp.Task.IsCompleted);
        // The limit is 67108864 bytes, far above the caps, because the server can fill network
        // buffers before it notices that the client has gone. The counter is written on another
        // thread, hence the Interlocked read.
        Assert.InRange(Interlocked.Read(ref endless.sent), 0, 64L << 20);
    }

    [Fact]
    public void The_song_cap_leaves_room_for_every_song_on_the_storage_server()
    {
        // Measures the real song files in the bundle: if the largest had 5000000 bytes, the
        // default cap would have to exceed 80000000. A larger song added there can make this test
        // fail.
        var largest = Directory.GetFiles(Path.Combine(AmazonStorageController.FindBundleRoot()!, "storage", "Music")).Max(f => new FileInfo(f).Length);
        Assert.True(new AppSettingsData().MaxSongFileBytes > 16 * largest);
    }

    [Fact]
    public void Partial_files_left_by_a_killed_download_are_removed_at_the_start()
    {
        var folder = DownloadBody.FolderOf(dataFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "left" + DownloadBody.PART_SUFFIX), "half a song");
        // The constructor has already initialized the manager once; this second call plays the
        // part of a new start that finds the leftover file.
        StorageManager.Instance.Initialize();
        Assert.Empty(PartialFiles());
    }

    [Fact]
    public void A_file_that_cannot_be_saved_fails_and_is_reported()
    {
        m_server.MapFile("/files/" + Song, new byte[] { 0xFF, 0xFE, 0x00 });
        // Keeps each report, so that Assert.Single below also fails if the same error is reported
        // twice.
        var reported = new List<(string path, string error)>();
        StorageManager.downloadFileFailed = (p, e) => reported.Add((p, e));
        try
        {
            // Not text, so it cannot become an encrypted entry.
            var c = Download(Song, encrypted: true);
            Pump(() => c.done);
            Assert.Equal((0, 1), (c.success, c.failed));
            Assert.True(Logged(LogLevel.Error, AmazonStorageController.SAVE_FILE_FAILED));
            Assert.Equal(Dest(Song), Assert.Single(reported).path);
            Assert.False(File.Exists(Dest(Song)));
        }
        finally { StorageManager.downloadFileFailed = static (_, _) => { }; }
    }

    [Fact]
    public void A_download_without_progress_cannot_be_cancelled()
    {
        m_server.MapFile("/files/" + Song, new byte[1000]);
        var c = Download(Song, withProgress: false);
        // With a null progress callback the cancel has no effect: the file still arrives and the
        // last scene is not loaded.
        StorageManager.Instance.CancelDownloadFile();
        Pump(() => c.done);
        Assert.Equal((1, 0), (c.success, c.failed));
        Assert.Equal(0, m_lastSceneCalls);
    }

    [Fact]
    public void A_server_that_stalls_runs_into_the_processing_time_out()
    {
        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), "{\"HttpProcessingTimeout\": 0.3}");
        AppSettings.Reload();
        // The connection itself succeeds and only the answer is missing, so the processing limit
        // applies and not the connect limit.
        m_server.MapStall("/files/" + Song);
        var sw = Stopwatch.StartNew();

        var c = Download(Song);
        Pump(() => c.done);

        Assert.Equal((0, 1), (c.success, c.failed));
        Assert.True(Logged(LogLevel.Message, "Processing the request Timed Out!"));
        Assert.True(Logged(LogLevel.Message, "State TimedOut success False"));
        // At least the 0.3 s set, and far below the 60 s default, however loaded the machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 30);
    }

    [Fact]
    public void A_server_that_never_takes_the_connection_runs_into_the_connect_time_out()
    {
        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), "{\"HttpConnectTimeout\": 0.3}");
        AppSettings.Reload();
        if (!OperatingSystem.IsLinux()) return; // elsewhere a full queue refuses at once instead of staying silent
        // A listener that never accepts, with its queue filled: the next connection attempt gets no answer.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var fillers = new List<Socket>();
        try
        {
            // A queue of length 0 can still hold a connection or so, so several attempts are made
            // to be sure it is full.
            for (int i = 0; i < 8; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                // A non-blocking Connect throws at once while the connection is still pending;
                // that is expected here. The sockets stay in the list, because closing them could
                // free a place in the queue.
                try { f.Connect(full.LocalEndPoint!); } catch (SocketException) { }
                fillers.Add(f);
            }
            // Set only after the queue is full, so the download's own attempt is the one left
            // without an answer.
            Controller.SetUp($"http://127.0.0.1:{((IPEndPoint)full.LocalEndPoint!).Port}");

            var c = Download(Song);
            Pump(() => c.done);

            Assert.Equal((0, 1), (c.success, c.failed));
            Assert.True(Logged(LogLevel.Message, "Connection Timed Out!"), string.Join("\n", log.Select(l => l.text)));
            Assert.True(Logged(LogLevel.Message, "State ConnectionTimedOut success False"));
        }
        finally { foreach (var f in fillers) f.Dispose(); }
    }

    [Fact]
    public void A_refused_connection_finishes_with_error()
    {
        // Port 0 makes the system pick a free port. Stopping the listener leaves a port number
        // where nothing listens, so a connection to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Controller.SetUp($"http://127.0.0.1:{port}");

        var c = Download(Song);
        Pump(() => c.done);

        Assert.Equal((0, 1), (c.success, c.failed));
        // The error text after the prefix comes from the platform and can vary, so only the start
        // and the presence of a line break are checked.
        Assert.Contains(log, l => l.level == LogLevel.Message && l.text.StartsWith("Request Finished with Error! ") && l.text.Contains('\n'));
    }

    [Fact]
    public void File_base_addresses_serve_a_folder_with_progress()
    {
        // A sibling of the data folder, so that source and destination stay apart; taking its name
        // from the data folder ties it to this test.
        var server = Path.Combine(dataFolder, "..", Path.GetFileName(dataFolder) + "-srv");
        Directory.CreateDirectory(Path.Combine(server, "Music"));
        try
        {
            var body = new byte[250_000];
            new Random(2).NextBytes(body);
            File.WriteAllBytes(Path.Combine(server, Song), body);
            // GetFullPath removes the ".." and gives the absolute path that Uri needs to form a
            // file address.
            Controller.SetUp(new Uri(Path.GetFullPath(server)).AbsoluteUri);

            var c = Download(Song);
            Pump(() => c.done);
            Assert.Equal((1, 0), (c.success, c.failed));
            Assert.Equal(1f, c.progress[^1]);
            Assert.Equal(body, File.ReadAllBytes(Dest(Song)));

            // A missing file is reported like a 404 from a web server, but with no body, so the
            // logged message ends right after "Message: ".
            var missing = Download("Music/none.json");
            Pump(() => missing.done);
            Assert.Equal((0, 1), (missing.success, missing.failed));
            Assert.True(Logged(LogLevel.Warning, "Request finished Successfully, but the server sent an error. Status Code: 404-Not Found Message: "));
        }
        finally { Directory.Delete(server, true); }
    }

    [Fact]
    public void Bundle_base_addresses_serve_the_installed_storage_folder()
    {
        var root = AmazonStorageController.FindBundleRoot();
        // The test needs the storage folder to be found on disk; it compares the download with the
        // real file there.
        Assert.NotNull(root);
        Controller.SetUp("bundle://storage");
        const string name = "lanternkeyskpop/GameConfig.json";

        var c = Download(name, encrypted: true);
        Pump(() => c.done);

        Assert.Equal((1, 0), (c.success, c.failed));
        Assert.NotEmpty(c.progress);
        Assert.Equal(File.ReadAllText(Path.Combine(root!, "storage", name)), SaveStore.Read(Dest(name), true));
        Assert.True(Logged(LogLevel.Message, "Url download: bundle://storage/" + name));
    }

    [Theory]
    [InlineData("../escape.mp3")]
    [InlineData("Music/../../escape.mp3")]
    [InlineData("Music\\..\\..\\escape.mp3")]
    [InlineData("/tmp/escape.mp3")]
    [InlineData("C:/escape.mp3")]
    [InlineData("")]
    public void Names_that_leave_the_data_folder_are_refused(string fileName)
    {
        // The same names are tried on a web address and on the bundle address, since the refusal
        // must not depend on where the file comes from.
        foreach (var baseAddress in new[] { m_server.BaseAddress + "/files", "bundle://storage" })
        {
            Controller.SetUp(baseAddress);
            // Without this, the refusal logged in the first round would also satisfy the check in
            // the second.
            log.Clear();
            var c = Download(fileName);
            Pump(() => c.done);
            Assert.Equal((0, 1), (c.success, c.failed));
            Assert.Contains(log, l => l.level == LogLevel.Error && l.text.StartsWith("Download refused") && l.text.EndsWith(fileName));
        }
        // The refusal comes before any request is sent, so the server has seen no path at all.
        Assert.Empty(m_server.Paths);
        // This is where "../escape.mp3" would land if it were joined to the data folder unchecked.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(dataFolder, "..", "escape.mp3"))));
    }
}
