using System.Text;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Catalogue;

/// <summary>
/// Fetches the text of the configuration and catalogue downloads: over HTTP(S), or from a folder
/// for "bundle://" and "file://" addresses (the bundled storage/ serves them offline). The
/// request runs on a worker; the result comes back on the main thread.
/// </summary>
public static class ConfigDownload
{
    private static readonly object s_lock = new();
    private static HttpClient? s_client;
    private static (float connect, float processing) s_clientTimeouts;

    /// <summary>Calls <paramref name="done"/> on the main thread with whether a success status came back, and the body.</summary>
    public static void Get(string link, Action<bool, string> done)
    {
        int generation = Engine.Engine.Current.generation;
        var settings = AppSettings.Current;
        _ = MainThreadDispatcher.Instance; // the result comes back through it
        _ = Task.Run(async () =>
        {
            (bool ok, string body) result;
            try { result = await Fetch(link, settings); }
            catch (Exception e) { result = (false, e.Message); }
            MainThreadDispatcher.Enqueue(() =>
            {
                if (Engine.Engine.Current.generation != generation) return;
                if (!result.ok) Debug.Log("Download failed: " + link + " " + result.body);
                done(result.ok, result.ok ? result.body : "");
            });
        });
    }

    private static async Task<(bool, string)> Fetch(string link, AppSettingsData settings)
    {
        if (LocalFileOf(link, out var refusal) is { } path)
        {
            if (!File.Exists(path)) return (false, "404 Not Found");
            return (true, await File.ReadAllTextAsync(path, Encoding.UTF8));
        }
        if (refusal != null) return (false, refusal);
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (false, "not a download address");
        using var resp = await Client(settings).GetAsync(uri);
        var body = await resp.Content.ReadAsStringAsync();
        return resp.IsSuccessStatusCode ? (true, body) : (false, $"{(int)resp.StatusCode} {resp.ReasonPhrase}");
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

    private static HttpClient Client(AppSettingsData s)
    {
        lock (s_lock)
        {
            var timeouts = (s.HttpConnectTimeout, s.HttpProcessingTimeout);
            if (s_client != null && s_clientTimeouts == timeouts) return s_client;
            var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            if (s.HttpConnectTimeout > 0) handler.ConnectTimeout = TimeSpan.FromSeconds(s.HttpConnectTimeout);
            s_client = new HttpClient(handler)
            {
                Timeout = s.HttpProcessingTimeout > 0 ? TimeSpan.FromSeconds(s.HttpProcessingTimeout) : Timeout.InfiniteTimeSpan,
            };
            s_clientTimeouts = timeouts;
            return s_client;
        }
    }
}
