using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>
/// The sign-in on the hosted backend: a server account when the server offers accounts, else
/// the local accounts. A remembered server sign-in decides at once; otherwise the kit start-up
/// asks the server ("GET accounts"). Only a server that answers without accounts gets the local
/// kit: one that does not answer is asked again at the next sign-in, and meanwhile the server
/// form stands ready, so the player hears that the server is down.
/// </summary>
internal sealed class HostedSignIn : ISocialSdk, ICloudAuth
{
    private const int PENDING = 0, LOCAL = 1, SERVER = 2, SERVER_UNCONFIRMED = 3;

    private readonly LocalSocialSdk m_local;
    private readonly LocalCloudAuth m_localAuth;
    private readonly ServerAccountKit m_server;
    private readonly ServerAccountClient m_client;
    private volatile int m_mode;

    public HostedSignIn(LocalSocialSdk local, LocalCloudAuth localAuth, ServerAccountKit server, ServerAccountClient client)
    {
        m_local = local;
        m_localAuth = localAuth;
        m_server = server;
        m_client = client;
        m_mode = server.HasRememberedAccount ? SERVER : PENDING;
    }

    /// <summary>Whether sign-in goes to server accounts (decided, or assumed while the server is silent).</summary>
    public bool UsesServerAccounts => m_mode is SERVER or SERVER_UNCONFIRMED;

    private ISocialSdk Kit => UsesServerAccounts ? m_server : m_local;
    private ICloudAuth AuthKit => UsesServerAccounts ? m_server : m_localAuth;

    /// <summary>The token a database request carries, for the kit in force.</summary>
    public string? RequestToken => UsesServerAccounts
        ? m_server.RequestToken
        : m_localAuth.CurrentUser == null ? null : m_local.CurrentAccessToken?.TokenString;

    public void TokenRefused(string token)
    {
        if (UsesServerAccounts) m_server.TokenRefused(token);
    }

    private void Decide(AccountsOffer offer)
    {
        m_mode = offer switch { AccountsOffer.Yes => SERVER, AccountsOffer.No => LOCAL, _ => SERVER_UNCONFIRMED };
        Debug.Log(offer switch
        {
            AccountsOffer.Yes => "The server offers accounts: sign-in uses a server account",
            AccountsOffer.No => "The server offers no accounts: sign-in uses a local account",
            _ => "The server did not answer; it is asked about accounts again at sign-in",
        });
    }

    // ---- the social side ----

    public bool IsInitialized => m_mode != PENDING && Kit.IsInitialized;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        if (m_mode != PENDING)
        {
            Kit.Init(onInitComplete, onHideGame);
            return;
        }
        m_client.ProbeAsync().ContinueWith(t =>
        {
            Decide(t.IsCompletedSuccessfully ? t.Result : AccountsOffer.NoAnswer);
            Kit.Init(onInitComplete, onHideGame);
        }, TaskScheduler.Default);
    }

    public void ActivateApp() => Kit.ActivateApp();
    public bool IsLoggedIn => Kit.IsLoggedIn;
    public SocialAccessToken? CurrentAccessToken => Kit.CurrentAccessToken;

    public void LogInWithReadPermissions(Action<SocialLoginResult> callback)
    {
        if (m_mode != SERVER_UNCONFIRMED)
        {
            Kit.LogInWithReadPermissions(callback);
            return;
        }
        m_client.ProbeAsync().ContinueWith(t =>
        {
            var offer = t.IsCompletedSuccessfully ? t.Result : AccountsOffer.NoAnswer;
            if (offer != AccountsOffer.NoAnswer) Decide(offer);
            MainThreadDispatcher.Enqueue(() =>
            {
                if (UsesServerAccounts || m_local.IsInitialized) Kit.LogInWithReadPermissions(callback);
                else m_local.Init(() => m_local.LogInWithReadPermissions(callback), _ => { });
            });
        }, TaskScheduler.Default);
    }

    public void LogOut() => Kit.LogOut();
    public void GraphGet(string path, Action<GraphResult> callback) => Kit.GraphGet(path, callback);
    public void ShareLink(string contentUrl, string title, string hashtag, Action<string> callback) => Kit.ShareLink(contentUrl, title, hashtag, callback);
    public void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) => Kit.LogAppEvent(name, parameters);

    // ---- the cloud side ----

    public CloudUser? CurrentUser => AuthKit.CurrentUser;
    public Task<CloudUser> SignInWithCredentialAsync(string socialAccessToken) => AuthKit.SignInWithCredentialAsync(socialAccessToken);
    public void SignOut() => AuthKit.SignOut();
}
