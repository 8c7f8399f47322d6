using System.Text;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Online.Platform;

/// <summary>
/// The social sign-in stand-in: the player types a display name, which names a local account
/// (a stable numeric id, made on first use) kept in "cloud.db". The sign-in is remembered across
/// launches by account id; each launch and each sign-in issues a fresh access token, held only
/// in memory (the database keeps its hash). Callbacks arrive on the main thread.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    internal const string STATE_USER = "social_user";
    internal const string STATE_LAST_NAME = "social_last_name";
    public const string DEFAULT_NAME = "Player";

    /// <summary>
    /// Asks the player for a display name and answers through the callback (null = cancelled).
    /// The default answers at once with the last name used on this device, or "Player".
    /// </summary>
    public static Action<Action<string?>> AskDisplayName { get => H.askDisplayName; set => H.askDisplayName = value; }

    // Per game: the question and the last name used, which the default question offers.
    private sealed class Hooks
    {
        public Action<Action<string?>> askDisplayName;
        public volatile string? lastName;
        public Hooks() => askDisplayName = answer => answer(lastName ?? DEFAULT_NAME);
    }
    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Back to the default question and no remembered name (the current game).</summary>
    public static void ResetHooks() => Engine.Engine.Current.SetService<Hooks>(null);

    private readonly CloudStore m_store;
    private readonly object m_lock = new();
    private LocalAccount? m_account;
    private SocialAccessToken? m_token;
    private volatile bool m_initialized;

    // The game that made this kit: its replies arrive on worker threads.
    private readonly Engine.Engine m_engine = Engine.Engine.Current;
    private Hooks m_hooks => m_engine.Service<Hooks>();

    internal LocalSocialSdk(CloudStore store) => m_store = store;

    public bool IsInitialized => m_initialized;

    public bool IsLoggedIn { get { lock (m_lock) return m_token != null; } }

    public SocialAccessToken? CurrentAccessToken { get { lock (m_lock) return m_token; } }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // The stand-in has no screens of its own, so it never hides the game.
        m_store.Run(c =>
        {
            m_hooks.lastName = CloudStore.GetState(c, STATE_LAST_NAME) ?? m_hooks.lastName;
            var id = CloudStore.GetState(c, STATE_USER);
            var account = id == null ? null : CloudStore.AccountById(c, id);
            return (account, token: account == null ? null : CloudStore.IssueToken(c, account.UserId));
        }).ContinueWith(t =>
        {
            if (t.IsFaulted) Debug.LogError($"Local sign-in store could not be read: {t.Exception!.GetBaseException().Message}");
            else
            {
                lock (m_lock)
                {
                    m_account = t.Result.account;
                    m_token = t.Result.account == null ? null : new SocialAccessToken(t.Result.account.UserId, t.Result.token!);
                }
                m_initialized = true;
            }
            MainThreadDispatcher.Enqueue(onInitComplete);
        }, TaskScheduler.Default);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(Action<SocialLoginResult> callback)
    {
        if (!m_initialized)
        {
            MainThreadDispatcher.Enqueue(() => callback(new SocialLoginResult("The sign-in is not initialised.", false)));
            return;
        }
        int answered = 0;
        m_hooks.askDisplayName(answer =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            var name = CleanName(answer);
            if (name == null)
            {
                MainThreadDispatcher.Enqueue(() => callback(new SocialLoginResult(null, true)));
                return;
            }
            m_store.Run(c =>
            {
                var account = CloudStore.FindOrCreateAccount(c, name);
                var token = CloudStore.IssueToken(c, account.UserId);
                CloudStore.SetState(c, STATE_USER, account.UserId);
                CloudStore.SetState(c, STATE_LAST_NAME, account.Name);
                return (account, token);
            }).ContinueWith(t =>
            {
                SocialLoginResult result;
                if (t.IsFaulted) result = new SocialLoginResult($"The sign-in could not be stored: {t.Exception!.GetBaseException().Message}", false);
                else
                {
                    lock (m_lock)
                    {
                        m_account = t.Result.account;
                        m_token = new SocialAccessToken(t.Result.account.UserId, t.Result.token);
                    }
                    m_hooks.lastName = t.Result.account.Name;
                    result = new SocialLoginResult(null, false);
                }
                MainThreadDispatcher.Enqueue(() => callback(result));
            }, TaskScheduler.Default);
        });
    }

    /// <summary>A typed name without control characters and outer blanks; null when nothing is left.</summary>
    internal static string? CleanName(string? typed)
    {
        if (typed == null) return null;
        var sb = new StringBuilder(typed.Length);
        foreach (var ch in typed) if (!char.IsControl(ch)) sb.Append(ch);
        var name = sb.ToString().Trim();
        return name.Length == 0 ? null : name;
    }

    public void LogOut()
    {
        LocalAccount? account;
        lock (m_lock)
        {
            account = m_account;
            m_account = null;
            m_token = null;
        }
        m_store.Run(c =>
        {
            CloudStore.SetState(c, STATE_USER, null);
            if (account != null) CloudStore.RevokeTokens(c, account.UserId);
        }).ContinueWith(t => Debug.LogError($"Local sign-out could not be stored: {t.Exception!.GetBaseException().Message}"), TaskContinuationOptions.OnlyOnFaulted);
    }

    public void GraphGet(string path, Action<GraphResult> callback)
    {
        LocalAccount? me;
        lock (m_lock) me = m_token == null ? null : m_account;
        var route = (path ?? "").Split('?')[0].TrimEnd('/');
        m_store.Run(c => Answer(c, route, me)).ContinueWith(t =>
        {
            var result = t.IsFaulted ? Error($"The request failed: {t.Exception!.GetBaseException().Message}") : t.Result;
            MainThreadDispatcher.Enqueue(() => callback(result));
        }, TaskScheduler.Default);
    }

    private static GraphResult Answer(Microsoft.Data.Sqlite.SqliteConnection c, string route, LocalAccount? me)
    {
        var parts = route.TrimStart('/').Split('/');
        if (parts.Length == 0 || parts[0].Length == 0) return Error("Unsupported request.");
        if (parts[0] == "me")
        {
            if (me == null) return Error("An active access token is needed to ask about the current user.");
            if (parts.Length == 1) return Json(new JsonObject { ["first_name"] = me.Name, ["id"] = me.UserId });
            if (parts.Length == 2 && parts[1] == "picture") return Picture(me.UserId, me.Name);
            if (parts.Length == 2 && parts[1] == "friends") return Json(new JsonObject { ["data"] = new JsonArray() });
            return Error("Unsupported request.");
        }
        if (parts.Length == 2 && parts[1] == "picture")
            return Picture(parts[0], CloudStore.AccountById(c, parts[0])?.Name);
        return Error("Unsupported request.");
    }

    private static GraphResult Picture(string id, string? name) =>
        new(null, "", null, AvatarPainter.Paint(id, name, AvatarPainter.SIZE));

    private static GraphResult Json(JsonObject o) => new(null, o.ToJsonString(), o, null);

    private static GraphResult Error(string message) => new(message, "", null, null);

    public void ShareLink(string contentUrl, string title, string hashtag, Action<string> callback) =>
        MainThreadDispatcher.Enqueue(() => callback("{\"posted\":false,\"reason\":\"sharing needs a social network account\"}"));

    public void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) { }
}
