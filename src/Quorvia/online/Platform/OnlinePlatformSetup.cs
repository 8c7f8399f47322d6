using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Online.Platform;

/// <summary>The cloud settings, from the installation's application settings.</summary>
public sealed record CloudSettings(string Backend, string DatabaseUrl, double TimeoutSeconds)
{
    public const string KEY_BACKEND = "CloudBackend";
    public const string KEY_DATABASE_URL = "DatabaseURL";
    public const string KEY_TIMEOUT = "CloudTimeoutSeconds";
    public const string EMBEDDED = "embedded", HOSTED = "hosted", OFFLINE = "offline";
    public const double DEFAULT_TIMEOUT_SECONDS = 10;

    public TimeSpan Timeout => TimeSpan.FromSeconds(TimeoutSeconds);

    /// <summary>
    /// Reads the three keys from the shipped "Database/AppSettings" with "appsettings.json" of the
    /// data folder laid over it (the same two layers as the other application settings).
    /// Missing keys take the defaults: embedded, no address, 10 seconds.
    /// </summary>
    public static CloudSettings Read(string dataFolder)
    {
        string backend = EMBEDDED, url = "";
        double timeout = DEFAULT_TIMEOUT_SECONDS;
        string? shipped = null;
        try { shipped = Resources.LoadText(AppSettings.RESOURCE); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NullReferenceException) { }
        var overridePath = Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE);
        string? local = null;
        try { if (File.Exists(overridePath)) local = File.ReadAllText(overridePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (var text in new[] { shipped, local })
        {
            if (Parse(text) is not { } o) continue;
            if (o[KEY_BACKEND] is JsonValue b && b.TryGetValue<string>(out var bs)) backend = bs.Trim().ToLowerInvariant();
            if (o[KEY_DATABASE_URL] is JsonValue u && u.TryGetValue<string>(out var us)) url = us.Trim();
            if (o[KEY_TIMEOUT] is JsonValue t && t.GetValueKind() == JsonValueKind.Number && t.GetValue<double>() is > 0 and var ts) timeout = ts;
        }
        return new CloudSettings(backend, url, timeout);
    }

    private static JsonObject? Parse(string? text)
    {
        if (text == null) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
        }
        catch (JsonException) { return null; } // the application settings report broken files themselves
    }
}

public static partial class OnlinePlatform
{
    /// <summary>
    /// Installs the backend the settings name: "embedded" (the default), "hosted" (needs an
    /// http(s) "DatabaseURL" with no query and no user name; without one the game stays offline)
    /// or "offline".
    /// </summary>
    public static void InstallFromSettings(string dataFolder)
    {
        var s = CloudSettings.Read(dataFolder);
        switch (s.Backend)
        {
            case CloudSettings.OFFLINE:
                ClearPorts();
                Debug.Log("Cloud backend: offline");
                break;
            case CloudSettings.HOSTED:
                if (!Uri.TryCreate(s.DatabaseUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https") || url.Query.Length > 0 || url.Fragment.Length > 0)
                {
                    Debug.LogError("Cloud backend \"hosted\" needs an http or https " + CloudSettings.KEY_DATABASE_URL + " without a query; the game stays offline");
                    ClearPorts();
                    break;
                }
                if (url.UserInfo.Length > 0)
                {
                    // A password in the address would end up in logs and in the app's configuration.
                    Debug.LogError(CloudSettings.KEY_DATABASE_URL + " must not carry a user name or password; the game stays offline");
                    ClearPorts();
                    break;
                }
                InstallHosted(dataFolder, url, s.Timeout);
                Debug.Log($"Cloud backend: hosted at {url.GetLeftPart(UriPartial.Path)}");
                break;
            default:
                if (s.Backend != CloudSettings.EMBEDDED) Debug.LogWarning($"Unknown cloud backend \"{s.Backend}\"; using the embedded one");
                InstallEmbedded(dataFolder, s.Timeout);
                break;
        }
    }

    /// <summary>The embedded backend on "cloud.db" of the data folder.</summary>
    public static void InstallEmbedded(string dataFolder, TimeSpan timeout)
    {
        var store = new CloudStore(dataFolder, timeout);
        var auth = new LocalCloudAuth(store);
        Install(new LocalCloudApp(store, auth, new Uri(store.FilePath).AbsoluteUri), new AlwaysReachable(), new EmbeddedDatabase(store),
            auth, new FileRemoteConfig(dataFolder), new LocalSocialSdk(store));
    }

    /// <summary>
    /// The hosted REST database. Sign-in uses an account on the server when it offers accounts,
    /// else local accounts; remote configuration stays local.
    /// </summary>
    public static void InstallHosted(string dataFolder, Uri baseUrl, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        var store = new CloudStore(dataFolder, timeout);
        var auth = new LocalCloudAuth(store);
        var accounts = new ServerAccountClient(baseUrl, timeout, handler);
        var signIn = new HostedSignIn(new LocalSocialSdk(store), auth, new ServerAccountKit(accounts, dataFolder), accounts);
        // Requests carry the signed-in player's token; the server's rules decide what it may do.
        var database = new RestDatabase(baseUrl, timeout, () => signIn.RequestToken, handler)
        {
            TokenInQuery = () => !signIn.UsesServerAccounts,
            TokenRefused = signIn.TokenRefused,
            Companion = accounts,
        };
        Install(new LocalCloudApp(store, auth, baseUrl.AbsoluteUri), new HostReachability(baseUrl), database, signIn, new FileRemoteConfig(dataFolder), signIn);
    }
}
