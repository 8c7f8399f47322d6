using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>
/// Sign-in with an account on the game's own server, standing where the social network's kit and
/// the cloud sign-in stand: signing in asks for a name and password (<see cref="ServerSignIn"/>),
/// the account's id becomes the player's id, and its token signs every database request. The
/// sign-in is remembered in the data folder until sign-out; when the server refuses the token
/// (it has expired) the player is asked for the password again and the token is renewed.
/// </summary>
internal sealed class ServerAccountKit : ISocialSdk, ICloudAuth
{
    private readonly ServerAccountClient m_client;
    private readonly string m_file;
    private readonly object m_lock = new();
    private ServerAccount? m_account;
    private CloudUser? m_cloud;
    private string? m_lastName;
    private string? m_refusedToken;
    private volatile bool m_initialized;

    public ServerAccountKit(ServerAccountClient client, string dataFolder)
    {
        m_client = client;
        m_file = ServerSessionFile.PathIn(dataFolder);
        m_account = ServerSessionFile.Load(m_file, client.BaseAddress);
        // A remembered sign-in holds for the cloud too, as a kit that remembers its sign-in would.
        if (m_account != null)
        {
            m_cloud = new CloudUser(m_account.Id, m_account.Name);
            m_lastName = m_account.Name;
        }
    }

    public bool HasRememberedAccount { get { lock (m_lock) return m_account != null; } }

    /// <summary>The token database requests carry: the account's, while it is signed in to the cloud.</summary>
    public string? RequestToken { get { lock (m_lock) return m_cloud == null ? null : m_account?.Token; } }

    // ---- the social side ----

    public bool IsInitialized => m_initialized;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        m_initialized = true;
        MainThreadDispatcher.Enqueue(onInitComplete);
    }

    public void ActivateApp() { }

    public bool IsLoggedIn { get { lock (m_lock) return m_account != null; } }

    public SocialAccessToken? CurrentAccessToken
    {
        get { lock (m_lock) return m_account == null ? null : new SocialAccessToken(m_account.Id, m_account.Token); }
    }

    public void LogInWithReadPermissions(Action<SocialLoginResult> callback)
    {
        var ask = m_initialized ? ServerSignIn.Ask : null;
        if (ask == null)
        {
            var error = m_initialized ? null : "The sign-in is not initialised.";
            MainThreadDispatcher.Enqueue(() => callback(new SocialLoginResult(error, error == null)));
            return;
        }
        string last;
        lock (m_lock) last = m_lastName ?? "";
        ask(new ServerSignInRequest(m_client, last, renewal: false,
            accept: a => { Adopt(a); return null; },
            done: a => callback(new SocialLoginResult(null, a == null))));
    }

    /// <summary>Keeps the account that signed in, and remembers it.</summary>
    private void Adopt(ServerAccount a)
    {
        lock (m_lock)
        {
            m_account = a;
            m_lastName = a.Name;
            m_refusedToken = null;
            if (m_cloud != null && m_cloud.UserId == a.Id) m_cloud = new CloudUser(a.Id, a.Name);
        }
        ServerSessionFile.Save(m_file, m_client.BaseAddress, a);
    }

    public void LogOut()
    {
        lock (m_lock) m_account = null;
        ServerSessionFile.Delete(m_file);
    }

    /// <summary>
    /// The server refused a request's token (401). For the token in force, once: the player signs
    /// in to the same account again, which renews it. A refusal of an older token is stale.
    /// </summary>
    public void TokenRefused(string token)
    {
        ServerAccount? expired;
        lock (m_lock)
        {
            expired = m_account;
            if (expired == null || expired.Token != token || m_refusedToken == token) return;
            m_refusedToken = token;
        }
        Debug.Log("The server sign-in has expired; asking to sign in again");
        MainThreadDispatcher.Enqueue(() =>
        {
            if (ServerSignIn.Ask is not { } ask) return;
            ask(new ServerSignInRequest(m_client, expired.Name, renewal: true,
                accept: a =>
                {
                    lock (m_lock) if (m_account?.Id != expired.Id) return "The account has changed meanwhile.";
                    Adopt(a);
                    return null;
                },
                done: _ => { }));
        });
    }

    public void GraphGet(string path, Action<GraphResult> callback)
    {
        ServerAccount? me;
        lock (m_lock) me = m_account;
        var parts = (path ?? "").Split('?')[0].Trim('/').Split('/');
        GraphResult result = parts switch
        {
            ["me", ..] when me == null => Error("An active access token is needed to ask about the current user."),
            ["me"] => Json(new JsonObject { ["first_name"] = me!.Name, ["id"] = me.Id }),
            ["me", "picture"] => Picture(me!.Id, me.Name),
            ["me", "friends"] => Json(new JsonObject { ["data"] = new JsonArray() }),
            [var id, "picture"] when id.Length > 0 => Picture(id, null),
            _ => Error("Unsupported request."),
        };
        MainThreadDispatcher.Enqueue(() => callback(result));
    }

    private static GraphResult Picture(string id, string? name) => new(null, "", null, AvatarPainter.Paint(id, name, AvatarPainter.SIZE));
    private static GraphResult Json(JsonObject o) => new(null, o.ToJsonString(), o, null);
    private static GraphResult Error(string message) => new(message, "", null, null);

    public void ShareLink(string contentUrl, string title, string hashtag, Action<string> callback) =>
        MainThreadDispatcher.Enqueue(() => callback("{\"posted\":false,\"reason\":\"sharing needs a social network account\"}"));

    public void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) { }

    // ---- the cloud side ----

    public CloudUser? CurrentUser { get { lock (m_lock) return m_cloud; } }

    /// <summary>Accepts the token of the account signed in here (the server issued it moments ago).</summary>
    public Task<CloudUser> SignInWithCredentialAsync(string socialAccessToken) => Task.Run(() =>
    {
        lock (m_lock)
        {
            if (m_account == null || string.IsNullOrEmpty(socialAccessToken) || m_account.Token != socialAccessToken)
                throw new CloudAuthException("The credential was refused.");
            return m_cloud = new CloudUser(m_account.Id, m_account.Name);
        }
    });

    public void SignOut()
    {
        lock (m_lock) m_cloud = null;
    }
}
