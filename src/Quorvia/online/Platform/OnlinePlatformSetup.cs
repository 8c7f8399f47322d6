using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Online.Platform;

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
