/*
 * Trades the social network's access token for a cloud session. OnFacebookSignIn starts the
 * request, and its continuation hands success to the main thread, which posts the event and logs
 * the achievement step. OnFacebookSignOut ends the cloud session and posts its own event. A helper
 * belongs to the engine that was current when it was made.
 */
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.Progression.Achievements;

namespace Quorvia.Online;

/// <summary>Signs in to the cloud with the social network's access token, and out again.</summary>
public sealed class FirebaseAuthHelper
{
    public readonly ICloudAuth auth;

    /// <summary>Records the social sign-in achievement step (name, amount).</summary>
    public static Action<string, int> logAchievement { get => H.logAchievement; set => H.logAchievement = value; }

    // Each game's hook, starting from the achievement service.
    private sealed class Hooks { public Action<string, int> logAchievement = DefaultLogAchievement; }
    /// <summary>
    /// The hook is kept per engine, so replacing logAchievement in one game leaves the others
    /// alone.
    /// </summary>
    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    private static void DefaultLogAchievement(string name, int amount) => AchievementHelper.Instance.LogAchievement(name, amount, true);

    /// <summary>
    /// Remembered at construction so that a late reply can be told apart from one for the running
    /// engine.
    /// </summary>
    private readonly Engine.Engine m_engine = Engine.Engine.Current;

    public FirebaseAuthHelper(ICloudAuth auth) => this.auth = auth;

    public CloudUser? CurrentUser => auth.CurrentUser;

    public void OnFacebookSignIn()
    {
        // An existing cloud session ends the call here, with no event and no achievement step.
        if (auth.CurrentUser != null)
        {
            Debug.Log(" User is signed in");
            return;
        }
        Debug.Log(" User is signed out");
        var token = OnlinePlatform.Social?.CurrentAccessToken;
        if (token == null || string.IsNullOrEmpty(token.TokenString))
        {
            Debug.LogError("SignInWithCredentialAsync encountered an error: no access token");
            return;
        }
        Task<CloudUser> signIn;
        // Catches what is thrown before a task exists; later failures arrive through the task and
        // are handled in the continuation.
        try { signIn = auth.SignInWithCredentialAsync(token.TokenString); }
        catch (Exception e)
        {
            Debug.LogError("SignInWithCredentialAsync encountered an error: " + Scrub(e.Message, token.TokenString));
            return;
        }
        string secret = token.TokenString;
        // The default scheduler runs this off the main thread, so game work waits for the
        // dispatcher. Cancelled and faulted are tested first because t.Result would throw for
        // either.
        signIn.ContinueWith(t =>
        {
            if (t.IsCanceled) { Debug.LogError("SignInWithCredentialAsync was canceled."); return; }
            if (t.IsFaulted)
            {
                // The service may echo what it was sent; the token never reaches the log.
                Debug.LogError("SignInWithCredentialAsync encountered an error: " + Scrub(t.Exception?.GetBaseException().Message, secret));
                return;
            }
            var user = t.Result;
            Debug.Log(string.Format("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
            var engine = m_engine;
            MainThreadDispatcher.Enqueue(() =>
            {
                if (Engine.Engine.Current != engine) return; // a reply for a game that has gone
                EventDispatcher.Instance.PostEvent(EventID.FirebaseSignIn);
                logAchievement(AchievementHelper.LOGIN_FACEBOOK, 1);
            });
        }, TaskScheduler.Default);
    }

    public void OnFacebookSignOut()
    {
        auth.SignOut();
        EventDispatcher.Instance.PostEvent(EventID.FirebaseSignOut);
    }

    internal static string Scrub(string? text, string secret)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Replace throws on an empty search text, hence the check. With the secret "abc", "bad
        // token abc" becomes "bad token ***".
        return string.IsNullOrEmpty(secret) ? text : text.Replace(secret, "***", StringComparison.Ordinal);
    }
}
