using System.Text;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Catalogue;

/// <summary>
/// Fetches the text of the configuration and catalogue downloads: over HTTP(S), or from a folder
/// for "bundle://" and "file://" addresses (the bundled storage/ serves them offline). The
/// request runs on a worker; the result comes back on the main thread. The body streams to a
/// temporary file under its cap, and the processing time-out covers it to the last byte.
/// </summary>
public static class ConfigDownload
{

    /// <summary>
    /// Calls <paramref name="done"/> on the main thread with whether a success status came back,
    /// and the body; a body over <paramref name="maxBytes"/> is refused (logged as an error) and
    /// ends like any failed download.
    /// </summary>
    public static void Get(string link, long maxBytes, Action<bool, string> done)
    {
        var settings = AppSettings.Current;
        var dataFolder = Application.persistentDataPath;
        _ = MainThreadDispatcher.Instance; // the result comes back through it
        _ = Task.Run(async () =>
        {
            (bool ok, string body) result;
            bool refused = false;
            try { result = await Fetch(link, settings, dataFolder, maxBytes); }
            catch (DownloadTooLargeException e) { result = (false, e.Message); refused = true; }
            catch (Exception e) when (e is OperationCanceledException or TimeoutException) { result = (false, "Processing the request Timed Out!"); }
            catch (Exception e) { result = (false, e.Message); }
            MainThreadDispatcher.Enqueue(() =>
            {
                if (refused) Debug.LogError(result.body);
                else if (!result.ok) Debug.Log("Download failed: " + link + " " + result.body);
                done(result.ok, result.ok ? result.body : "");
            });
        });
    }

    private static async Task<(bool, string)> Fetch(string link, AppSettingsData settings, string dataFolder, long maxBytes)
    {
        var what = Path.GetFileName(link);
        if (LocalFileOf(link, out var refusal) is { } path)
        {
            if (!File.Exists(path)) return (false, "404 Not Found");
            if (DownloadBody.CheckDeclared(what, new FileInfo(path).Length, maxBytes) is { } tooLarge) throw new DownloadTooLargeException(tooLarge);
            return (true, await File.ReadAllTextAsync(path, Encoding.UTF8));
        }
        if (refusal != null) return (false, refusal);
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (false, "not a download address");
        using var processing = new CancellationTokenSource(settings.HttpProcessingTimeout > 0 ? TimeSpan.FromSeconds(settings.HttpProcessingTimeout) : Timeout.InfiniteTimeSpan);
        using var resp = await AmazonStorageController.Client(settings.HttpConnectTimeout).GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, processing.Token);
        if (!resp.IsSuccessStatusCode) return (false, $"{(int)resp.StatusCode} {resp.ReasonPhrase}");
        await using var stream = await resp.Content.ReadAsStreamAsync(processing.Token);
        var temp = await DownloadBody.ToTempFile(stream, dataFolder, what, resp.Content.Headers.ContentLength ?? -1, maxBytes, null, processing.Token);
        try { return (true, await File.ReadAllTextAsync(temp, Encoding.UTF8, processing.Token)); }
        finally { DownloadBody.TryDelete(temp); }
    }

    /// <summary>The file a "bundle://" or "file://" link names, or null (with a reason when it is refused).</summary>
    internal static string? LocalFileOf(string link, out string? refusal)
    {
        refusal = null;
        if (link.StartsWith(AmazonStorageController.BUNDLE_SCHEME, StringComparison.OrdinalIgnoreCase))
        {
            var root = AmazonStorageController.FindBundleRoot();
            if (root == null) { refusal = "no storage folder"; return null; }
            var full = Path.GetFullPath(Path.Combine(root, link[AmazonStorageController.BUNDLE_SCHEME.Length..].TrimStart('/')));
            var rootSlash = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootSlash, StringComparison.Ordinal)) { refusal = "outside the installation"; return null; }
            return full;
        }
        if (link.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(link, UriKind.Absolute, out var u) && u.IsFile) return Path.GetFullPath(u.LocalPath);
            refusal = "not a file address";
        }
        return null;
    }
}
