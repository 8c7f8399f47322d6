using System.Net.Sockets;
using System.Text;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Downloads from the storage server over HTTP(S), or from a folder for "file://" and
/// "bundle://" base addresses ("bundle://storage" is the storage/ folder of the installation).
/// The request runs on a worker; progress and the outcome are handled on the main thread, in the
/// order they happened. The body streams to a temporary file under a cap for its kind (song
/// audio in the clear, charts as encrypted entries); the destination is written only after a
/// whole, successful download, and atomically, so a failure leaves an earlier file untouched.
/// A cancellation aborts the download in progress at once, whatever the server is doing.
/// </summary>
public sealed class AmazonStorageController : IStorageController
{
    public const string SAVE_FILE_FAILED = "Save file failed!";
    public const string BUNDLE_SCHEME = "bundle://";
    private const int BufferSize = 81920;
    /// <summary>Most of an error answer's body that is read for the log.</summary>
    private const int ERROR_BODY_CHARS = 16384;

    // The server address is one per game.
    private sealed class Server { public string m_url = ""; }

    /// <summary>Base address of the storage server, shared by the game's controllers; empty until <see cref="SetUp"/>.</summary>
    public static string URL_AMAZON
    {
        get => Engine.Engine.Current.Service<Server>().m_url;
        private set => Engine.Engine.Current.Service<Server>().m_url = value;
    }

    public bool isCancelDownload;

    /// <summary>The latest download with a progress callback: the one a cancellation stops.</summary>
    private Download? m_cancellable;

    public void SetUp(string url) => URL_AMAZON = url ?? "";

    /// <summary>
    /// Stops the download in progress now, not at its next progress report: a stalled server
    /// never sends one. Downloads without a progress callback are not cancelled.
    /// </summary>
    public void CancelDownloadFile()
    {
        isCancelDownload = true;
        if (m_cancellable is { completed: false, aborted: false } op) CarryOutCancel(op);
    }

    private void CarryOutCancel(Download op)
    {
        Debug.Log("Cancel download file");
        isCancelDownload = false;
        op.aborted = true;
        op.abort.Cancel();
        try { StorageManager.loadLastScene(); }
        catch (Exception e) { Debug.LogError("Returning to the last scene failed: " + e); }
    }

    public void DownloadFile(string fileName, string fileDestination, bool isEncryption, Action? downloadSuccess, Action? downloadFailed, Action<float>? downloadProgress)
    {
        isCancelDownload = false;
        fileName ??= "";
        var address = URL_AMAZON.TrimEnd('/') + "/" + fileName;
        Debug.Log("Url download: " + address);
        var settings = AppSettings.Current;
        var op = new Download(this, downloadSuccess, downloadFailed, downloadProgress, fileDestination, isEncryption,
            fileName, Application.persistentDataPath, isEncryption ? settings.MaxChartBytes : settings.MaxSongFileBytes);

        // The name comes from the catalogue (a download): it must not lead out of its folder.
        string? source = null;
        string? refusal = !IsSafeName(fileName) || SaveStore.PathOf(fileDestination) == null
            ? "Download refused, the file name leads outside the data folder: " + fileName
            : null;
        Uri? uri = null;
        Exception? unusable = null;
        if (refusal == null)
        {
            if (address.StartsWith(BUNDLE_SCHEME, StringComparison.OrdinalIgnoreCase) || address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                var folder = LocalBaseFolder(URL_AMAZON);
                if (folder != null)
                {
                    source = Path.GetFullPath(Path.Combine(folder, fileName));
                    if (!SaveStore.IsInside(source, folder)) refusal = "Download refused, the file name leads outside the storage folder: " + fileName;
                }
                else unusable = new DirectoryNotFoundException("No storage folder for " + URL_AMAZON);
            }
            else if (Uri.TryCreate(URL_AMAZON.TrimEnd('/') + "/" + string.Join("/", fileName.Split('/').Select(Uri.EscapeDataString)), UriKind.Absolute, out var u)
                     && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                uri = u;
        }
        if (refusal != null)
        {
            Debug.LogError(refusal);
            Post(op, () => Invoke(downloadFailed, "downloadFailed"));
            return;
        }

        if (downloadProgress != null) m_cancellable = op;
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = source != null ? await FetchFile(op, source, settings)
                    : uri != null ? await FetchHttp(op, uri, settings)
                    : Outcome.Failed(unusable ?? new ArgumentException("Not a download address: " + address));
            }
            catch (Exception e) { outcome = Outcome.Failed(e); }
            // Back on the game that asked (its own queue).
            MainThreadDispatcher.Enqueue(() => Complete(op, outcome));
        });
    }

    /// <summary>Saves downloaded bytes: in the clear, or as an encrypted save-store entry of their UTF-8 text.</summary>
    public bool SaveFile(string fileName, byte[] bytes, bool isEncryption)
    {
        string error;
        try
        {
            if (SaveStore.PathOf(fileName) is not { } path) error = "outside the data folder";
            else if (!isEncryption) { AtomicFile.WriteAllBytes(path, bytes); return true; }
            else
            {
                string text;
                try { text = new UTF8Encoding(false, true).GetString(bytes); }
                catch (DecoderFallbackException) { text = null!; }
                if (text == null) error = "not UTF-8 text";
                else if (SaveStore.Write(path, text, true, out error)) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        Debug.LogError(SAVE_FILE_FAILED);
        StorageManager.downloadFileFailed(fileName, error);
        return false;
    }

    /// <summary>A relative name of non-empty segments, none of them "." or "..", with no drive or scheme in front.</summary>
    public static bool IsSafeName(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOf('\0') >= 0 || Path.IsPathRooted(fileName)) return false;
        var segments = fileName.Split('/', '\\');
        if (segments[0].Contains(':')) return false; // "C:", "C:x", "http:"
        return segments.All(s => s.Length > 0 && s != "." && s != "..");
    }

    /// <summary>The folder a "file://" or "bundle://" base address stands for, or null.</summary>
    public static string? LocalBaseFolder(string baseAddress)
    {
        if (baseAddress.StartsWith(BUNDLE_SCHEME, StringComparison.OrdinalIgnoreCase))
        {
            var root = FindBundleRoot();
            if (root == null) return null;
            var rest = baseAddress[BUNDLE_SCHEME.Length..].Trim('/');
            var folder = Path.GetFullPath(Path.Combine(root, rest));
            return folder == root || SaveStore.IsInside(folder, root) ? folder : null;
        }
        return Uri.TryCreate(baseAddress.TrimEnd('/') + "/", UriKind.Absolute, out var u) && u.IsFile ? Path.GetFullPath(u.LocalPath) : null;
    }

    /// <summary>The installation folder that holds storage/: beside the executable or found upwards from it.</summary>
    public static string? FindBundleRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "storage"))) return Path.TrimEndingDirectorySeparator(d.FullName);
        return null;
    }

    // ---- main thread ----

    private void Report(Download op)
    {
        if (op.completed || op.aborted) return; // an aborted request reports nothing more
        Interlocked.Exchange(ref op.reportPending, 0);
        long got = Interlocked.Read(ref op.received), expected = Interlocked.Read(ref op.expected);
        float fraction = expected > 0 ? (float)Math.Min(1.0, (double)got / expected) : op.bodyDone ? 1f : 0f;
        try { op.progress?.Invoke(fraction); }
        catch (Exception e) { Debug.LogError("downloadProgress failed: " + e); }
        if (isCancelDownload && !op.aborted) CarryOutCancel(op);
    }

    private void Complete(Download op, Outcome o)
    {
        op.completed = true;
        if (ReferenceEquals(m_cancellable, op)) m_cancellable = null;
        op.abort.Dispose();
        // A cancellation wins over whatever the worker saw after it.
        var state = op.aborted ? DownloadState.Aborted : o.state;
        if (state != DownloadState.Finished || o.status is < 200 or >= 300) DownloadBody.TryDelete(o.tempFile);
        if (state == DownloadState.Finished && o.status == 0)
        {
            Debug.LogError("resp null");
            Invoke(op.failed, "downloadFailed");
            return;
        }
        bool responseOk = state == DownloadState.Finished && o.status is >= 200 and < 300;
        Debug.Log("State " + state + " success " + (responseOk ? "True" : "False"));
        switch (state)
        {
            case DownloadState.Finished when responseOk:
                if (SaveDownloaded(o.tempFile!, op.destination, op.isEncryption)) Invoke(op.success, "downloadSuccess");
                else Invoke(op.failed, "downloadFailed");
                break;
            case DownloadState.Finished:
                Debug.LogWarning(string.Format("Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}", o.status, o.reason, o.body));
                Invoke(op.failed, "downloadFailed");
                break;
            case DownloadState.Error:
                Debug.Log("Request Finished with Error! " + (o.error != null ? o.error.Message + "\n" + o.error.StackTrace : "No Exception"));
                Invoke(op.failed, "downloadFailed");
                break;
            case DownloadState.Aborted:
                Debug.LogWarning("Request Aborted!");
                Invoke(op.failed, "downloadFailed");
                break;
            case DownloadState.ConnectionTimedOut:
                Debug.Log("Connection Timed Out!");
                Invoke(op.failed, "downloadFailed");
                break;
            case DownloadState.TimedOut:
                Debug.Log("Processing the request Timed Out!");
                Invoke(op.failed, "downloadFailed");
                break;
            case DownloadState.TooLarge:
                Debug.LogError(o.error!.Message);
                Invoke(op.failed, "downloadFailed");
                break;
        }
    }

    /// <summary>Puts a whole downloaded body in place: moved over the destination, or read back into an encrypted entry.</summary>
    private bool SaveDownloaded(string temp, string destination, bool isEncryption)
    {
        string error;
        try
        {
            if (isEncryption) return SaveFile(destination, File.ReadAllBytes(temp), true);
            if (SaveStore.PathOf(destination) is { } path)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.Move(temp, path, overwrite: true);
                return true;
            }
            error = "outside the data folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        finally { DownloadBody.TryDelete(temp); }
        Debug.LogError(SAVE_FILE_FAILED);
        StorageManager.downloadFileFailed(destination, error);
        return false;
    }

    private static void Invoke(Action? callback, string what)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { Debug.LogError(what + " failed: " + e); }
    }

    /// <summary>Runs on the main thread of the game that asked.</summary>
    private static void Post(Download op, Action action) => MainThreadDispatcher.Enqueue(action);

    // ---- worker ----

    private static async Task<Outcome> FetchHttp(Download op, Uri uri, AppSettingsData s)
    {
        using var processing = new CancellationTokenSource(Seconds(s.HttpProcessingTimeout));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(processing.Token, op.abort.Token);
        try
        {
            using var resp = await Client(s.HttpConnectTimeout).GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token);
            if (!resp.IsSuccessStatusCode)
            {
                var body = await ErrorBody(resp, linked.Token);
                return new Outcome(DownloadState.Finished, (int)resp.StatusCode, resp.ReasonPhrase ?? resp.StatusCode.ToString(), body, null, null);
            }
            Interlocked.Exchange(ref op.expected, resp.Content.Headers.ContentLength ?? -1);
            await using var stream = await resp.Content.ReadAsStreamAsync(linked.Token);
            var temp = await ReadAll(op, stream, linked.Token);
            return new Outcome(DownloadState.Finished, (int)resp.StatusCode, resp.ReasonPhrase ?? "", "", temp, null);
        }
        catch (Exception e) { return Classify(op, e, processing); }
    }

    private static async Task<Outcome> FetchFile(Download op, string path, AppSettingsData s)
    {
        using var processing = new CancellationTokenSource(Seconds(s.HttpProcessingTimeout));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(processing.Token, op.abort.Token);
        try
        {
            // A missing file answers as a web server would.
            if (!File.Exists(path)) return new Outcome(DownloadState.Finished, 404, "Not Found", "", null, null);
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
            Interlocked.Exchange(ref op.expected, fs.Length);
            var temp = await ReadAll(op, fs, linked.Token);
            return new Outcome(DownloadState.Finished, 200, "OK", "", temp, null);
        }
        catch (Exception e) { return Classify(op, e, processing); }
    }

    /// <summary>The body into a temporary file of the data folder; its path.</summary>
    private static async Task<string> ReadAll(Download op, Stream stream, CancellationToken ct)
    {
        var temp = await DownloadBody.ToTempFile(stream, op.dataFolder, op.fileName, Interlocked.Read(ref op.expected), op.maxBytes, n =>
        {
            Interlocked.Add(ref op.received, n);
            op.owner.ScheduleReport(op);
        }, ct);
        op.bodyDone = true;
        op.owner.ScheduleReport(op);
        return temp;
    }

    /// <summary>The start of an error answer's body as text; the rest is never read.</summary>
    private static async Task<string> ErrorBody(HttpResponseMessage resp, CancellationToken ct)
    {
        await using var stream = await resp.Content.ReadAsStreamAsync(ct);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var chars = new char[ERROR_BODY_CHARS];
        int total = 0, n;
        while (total < chars.Length && (n = await reader.ReadAsync(chars.AsMemory(total), ct)) > 0) total += n;
        return new string(chars, 0, total);
    }

    private void ScheduleReport(Download op)
    {
        if (op.progress == null) return;
        if (Interlocked.Exchange(ref op.reportPending, 1) == 0) Post(op, () => Report(op));
    }

    private static Outcome Classify(Download op, Exception e, CancellationTokenSource processing)
    {
        if (op.aborted || op.abort.IsCancellationRequested) return new Outcome(DownloadState.Aborted, 0, "", "", null, e);
        if (e is DownloadTooLargeException) return new Outcome(DownloadState.TooLarge, 0, "", "", null, e);
        for (var x = e; x != null; x = x.InnerException)
            if (x is ConnectTimeoutException) return new Outcome(DownloadState.ConnectionTimedOut, 0, "", "", null, e);
        if (processing.IsCancellationRequested) return new Outcome(DownloadState.TimedOut, 0, "", "", null, e);
        return Outcome.Failed(e);
    }

    private static TimeSpan Seconds(float s) => s > 0 ? TimeSpan.FromSeconds(s) : Timeout.InfiniteTimeSpan;

    private static readonly object s_clientLock = new();
    private static readonly Dictionary<float, HttpClient> s_clients = new();

    /// <summary>
    /// One client per connect time-out, shared by every download (the configuration's too); the
    /// connect step is timed on its own so its expiry is told apart.
    /// </summary>
    internal static HttpClient Client(float connectTimeout)
    {
        lock (s_clientLock)
        {
            if (s_clients.TryGetValue(connectTimeout, out var c)) return c;
            var handler = new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                ConnectCallback = async (ctx, ct) =>
                {
                    using var connect = CancellationTokenSource.CreateLinkedTokenSource(ct);
                    connect.CancelAfter(Seconds(connectTimeout));
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        await socket.ConnectAsync(ctx.DnsEndPoint, connect.Token);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                    {
                        socket.Dispose();
                        throw new ConnectTimeoutException();
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                },
            };
            c = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            s_clients[connectTimeout] = c;
            return c;
        }
    }

    private sealed class ConnectTimeoutException() : TimeoutException("The connection could not be opened in time.");

    private enum DownloadState { Finished, Error, Aborted, ConnectionTimedOut, TimedOut, TooLarge }

    /// <summary>How a request ended; <c>tempFile</c> holds the body of a whole download until it is put in place.</summary>
    private sealed record Outcome(DownloadState state, int status, string reason, string body, string? tempFile, Exception? error)
    {
        public static Outcome Failed(Exception e) => new(DownloadState.Error, 0, "", "", null, e);
    }

    private sealed class Download(AmazonStorageController owner, Action? success, Action? failed, Action<float>? progress, string destination, bool isEncryption,
        string fileName, string dataFolder, long maxBytes)
    {
        public readonly string fileName = fileName, dataFolder = dataFolder;
        public readonly long maxBytes = maxBytes;
        public readonly AmazonStorageController owner = owner;
        public readonly Action? success = success, failed = failed;
        public readonly Action<float>? progress = progress;
        public readonly string destination = destination;
        public readonly bool isEncryption = isEncryption;
        public readonly CancellationTokenSource abort = new();
        public long received, expected = -1;
        public int reportPending;
        public volatile bool bodyDone, aborted, completed;
    }
}
