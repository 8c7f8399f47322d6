using System.Text.Json.Nodes;
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.UI;

namespace Quorvia.Online;

/// <summary>
/// The cloud database and the profile sync: starts the cloud services, relays the social
/// sign-in, reads and writes the player's record and the crown leaderboard, and applies the
/// remote advert settings. Cloud replies arrive on worker threads; they only decide and log
/// there and hand everything else to the main thread.
/// </summary>
public sealed class FirebaseController : SingletonMono<FirebaseController>
{
    public const string KEY_ADS_NETWORK = "ads_network", KEY_ADS_SHOW_TIME = "ads_show_time", KEY_FORCE_ADS = "force_ads_continue";

    // Per game; the cloud's replies set these from worker threads started by that game.
    private sealed class Started
    {
        public volatile bool safeUseFirebase;
        public volatile FirebaseAuthHelper? auth;
        public volatile FirebaseDatabaseHelper? database;
    }
    private static Started S => Engine.Engine.Current.Service<Started>();

    /// <summary>The cloud services passed their start-up check (analytics sends only then).</summary>
    public static bool SafeUseFirebase { get => S.safeUseFirebase; set => S.safeUseFirebase = value; }
    /// <summary>The cloud sign-in; null until the services have started.</summary>
    public static FirebaseAuthHelper? firebaseAuth { get => S.auth; set => S.auth = value; }
    /// <summary>The database; null until the services have started.</summary>
    public static FirebaseDatabaseHelper? firebaseDB { get => S.database; set => S.database = value; }

    public bool isInit, isIniting;
    public Action? InitSuccessAction, InitFailedAction;
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private readonly Action<object?> m_onSignIn, m_onFriends;
    private readonly Action m_relaySignIn, m_relaySignOut;
    private bool m_listening;

    public FirebaseController()
    {
        m_onSignIn = OnSignIn;
        m_onFriends = GetFriendsList;
        m_relaySignIn = OnFacebookSignIn;
        m_relaySignOut = OnFacebookSignOut;
    }

    /// <summary>The signed-in cloud account, or null (also before the services have started).</summary>
    public CloudUser? CurrentUser => firebaseAuth?.CurrentUser;

    // Subscribed as the object comes into being, so a sign-in reported in the same frame is not missed.
    protected override void Awake()
    {
        if (!RegisterInstance()) return;
        FacebookController.On_FB_SignIn.Add(m_relaySignIn);
        FacebookController.On_FB_SignOut.Add(m_relaySignOut);
    }

    protected override void OnDestroy()
    {
        FacebookController.On_FB_SignIn.Remove(m_relaySignIn);
        FacebookController.On_FB_SignOut.Remove(m_relaySignOut);
        if (m_listening && EventDispatcher.HasInstance)
        {
            this.RemoveListener(EventID.FirebaseSignIn, m_onSignIn);
            this.RemoveListener(EventID.GetFriendsList, m_onFriends);
        }
    }

    /// <summary>Runs on the main thread, unless the game this controller belongs to has gone meanwhile.</summary>
    private void OnMain(Action action)
    {
        var engine = m_engine;
        MainThreadDispatcher.Enqueue(() => { if (Engine.Engine.Current == engine) action(); });
    }

    // ---- start-up ----

    public void Initialize() => Init(null, null);

    public void Init(Action? initSuccess, Action? initFailure)
    {
        InitSuccessAction += initSuccess;
        InitFailedAction += initFailure;
        Debug.Log("Firebase init");
        if (isInit) return;
        if (OnlinePlatform.Network.IsReachable)
        {
            if (isIniting) return;
            isIniting = true;
            Task<DependencyStatus> check;
            try { check = OnlinePlatform.App.CheckAndFixDependenciesAsync(); }
            catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
            check.ContinueWith(OnDependencyChecked, TaskScheduler.Default);
            return;
        }
        Debug.Log("No network connected");
        RunFailed();
    }

    /// <summary>Drops the start-up callbacks still waiting.</summary>
    public void ClearInitCallbacks()
    {
        InitSuccessAction = null;
        InitFailedAction = null;
    }

    private void RunFailed()
    {
        var failed = InitFailedAction;
        if (failed == null) return;
        ClearInitCallbacks();
        failed();
    }

    // Worker thread.
    private void OnDependencyChecked(Task<DependencyStatus> t)
    {
        var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
        isIniting = false;
        dependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            SafeUseFirebase = true;
            OnMain(CompleteStartUp);
            return;
        }
        OnMain(RunFailed);
        Debug.LogError("Could not resolve all Firebase dependencies: " + status);
    }

    private void CompleteStartUp()
    {
        var database = OnlinePlatform.Database;
        var auth = OnlinePlatform.Auth;
        if (database == null || auth == null)
        {
            Debug.LogError("Cloud services have no database or sign-in service");
            RunFailed();
            return;
        }
        if (!m_listening)
        {
            this.RegisterListener(EventID.FirebaseSignIn, m_onSignIn);
            this.RegisterListener(EventID.GetFriendsList, m_onFriends);
            m_listening = true;
        }
        firebaseAuth = new FirebaseAuthHelper(auth);
        firebaseDB = new FirebaseDatabaseHelper(OnlinePlatform.App.DatabaseUrl, database.RootReference);
        isInit = true;
        Debug.Log("init success");
        // Only now does the cloud know who is signed in: the profile's start-up push happens here.
        if (ProfileManager.HasInstance) ProfileManager.Instance.PushWhenSignedIn();
        var success = InitSuccessAction;
        if (success != null)
        {
            Debug.Log("Post event init success: " + success.GetInvocationList().Length);
            ClearInitCallbacks();
            success();
        }
        StartRemoteConfig();
    }

    // ---- remote configuration ----

    private static bool IsNewUser => ProfileManager.UserDataModel.IsNewUser;

    private void StartRemoteConfig()
    {
        var rc = OnlinePlatform.RemoteConfig;
        if (rc == null) return;
        var defaults = new Dictionary<string, object> { [KEY_ADS_NETWORK] = -1L, [KEY_ADS_SHOW_TIME] = -1.0 };
        if (IsNewUser) defaults[KEY_FORCE_ADS] = 0L;
        rc.SetDefaults(defaults);
        Debug.Log("RemoteConfig configured and ready!");
        Debug.Log("Fetching data...");
        Task fetch;
        try { fetch = rc.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        fetch.ContinueWith(t => OnMain(() => OnFetched(rc, t)), TaskScheduler.Default);
    }

    private static void OnFetched(IRemoteConfig rc, Task fetch)
    {
        Debug.Log(fetch.IsFaulted || fetch.IsCanceled ? "Fetch failed." : "Fetch completed successfully!");
        try { rc.ActivateFetched(); }
        catch (Exception e) { Debug.LogError("Remote settings could not be activated: " + e.Message); }
        GameConfig.ADS_NETWORK = unchecked((int)rc.GetLong(KEY_ADS_NETWORK));
        GameConfig.ADS_SHOWTIME = (float)rc.GetDouble(KEY_ADS_SHOW_TIME);
        if (IsNewUser)
        {
            GameConfig.FORCE_SHOW_ADS_TO_CONTINUE = unchecked((int)rc.GetLong(KEY_FORCE_ADS));
            Debug.Log("force_ads_continue: " + GameConfig.FORCE_SHOW_ADS_TO_CONTINUE);
        }
        Debug.Log("ads_network: " + GameConfig.ADS_NETWORK);
        Debug.Log("ads_show_time: " + GameConfig.ADS_SHOWTIME);
        if (GameConfig.ADS_SHOWTIME >= 0)
        {
            Debug.Log("Change time ads show time to: " + GameConfig.ADS_SHOWTIME);
            GameManager.Instance.GameConfigData.TimeShowInterstitial = GameConfig.ADS_SHOWTIME;
        }
        if (GameConfig.ADS_NETWORK != -1)
        {
            Debug.Log("Try change ads network");
            AdsController.Instance.ChangeAdsSDK();
        }
    }

    // ---- sign-in relay ----

    private void OnFacebookSignIn()
    {
        if (FacebookController.Instance.IsLogged && firebaseAuth != null) firebaseAuth.OnFacebookSignIn();
    }

    private void OnFacebookSignOut() => firebaseAuth?.OnFacebookSignOut();

    // ---- the player's record ----

    private static string SocialId => PlayerPrefs.GetString(FacebookController.FB_USER_ID, "");

    /// <summary>The cloud sign-in went through: read the player's record.</summary>
    public void OnSignIn(object? sender)
    {
        var db = firebaseDB;
        if (db == null) return;
        Debug.Log("firbases controller: OnSignIn ");
        MainThreadDispatcher.Enqueue(() =>
        {
            LoadingScreen.Instance.OnLoadingScreen(true);
            var read = db.GetUserData(SocialId);
            if (read == null)
            {
                PostReadFailure();
                return;
            }
            read.ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) { PostReadFailure(); return; }
                var snapshot = t.Result;
                if (!snapshot.Exists)
                {
                    Debug.Log("Data not exist, create new data");
                    OnMain(CreateUserRecord);
                    return;
                }
                var json = snapshot.GetRawJsonValue() ?? "";
                Debug.Log("User Databse in Firebase: " + json);
                OnMain(() => EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseInFirebase, json));
            }, TaskScheduler.Default);
        });
    }

    private void PostReadFailure()
    {
        Debug.Log("FirebaseDatabase: Can't get user database");
        OnMain(static () => EventDispatcher.Instance.PostEvent(EventID.GetUserDatabaseFailure));
    }

    /// <summary>First sign-in of this account anywhere: the device profile becomes its record.</summary>
    private void CreateUserRecord()
    {
        var db = firebaseDB;
        if (db == null) return;
        var model = ProfileManager.UserDataModel;
        var user = CurrentUser;
        if (user != null) model.name = user.DisplayName;
        var tokenId = OnlinePlatform.Social?.CurrentAccessToken?.UserId;
        if (!string.IsNullOrEmpty(tokenId)) model.ID = tokenId;
        var node = JsonNode.Parse(ProfileStore.ToJson(model)) as JsonObject;
        // The first record leaves the map out; later writes carry it.
        node?.Remove(nameof(UserDataModel.HighScoreMiniGame));
        FirebaseDatabaseHelper.LogOutcome(db.SetUserData(SocialId, node?.ToJsonString() ?? ProfileStore.ToJson(model)), "Create user data");
        // The read's long wait would outlive the reload and hold the new home screen for 30 s.
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        ProfileManager.Instance.SyncData(model);
    }

    /// <summary>Writes the profile's JSON text as the player's cloud record; the write, or null when nothing was sent.</summary>
    public Task? SaveUserData(string data)
    {
        var db = firebaseDB;
        if (db == null) return null;
        var write = db.SetUserData(SocialId, data);
        FirebaseDatabaseHelper.LogOutcome(write, "Save user data");
        return write;
    }

    // ---- leaderboard ----

    /// <summary>Refreshes the player's entry and reads the crown ranking; answers with GetLeaderboardTotal.</summary>
    public void GetLeaderboard()
    {
        FacebookController.Instance.GetFriendsPlayingThisGame();
        var db = firebaseDB;
        if (db == null)
        {
            MainThreadDispatcher.Enqueue(static () =>
            {
                LoadingScreen.Instance.OffLoadingScreen(false, false);
                EventDispatcher.Instance.PostEvent(EventID.GetLeaderboardTotal, null);
            });
            return;
        }
        var id = SocialId;
        if (CurrentUser != null && id.Length > 0)
            FirebaseDatabaseHelper.LogOutcome(db.SetLeaderEntry(id, ProfileManager.Instance.GetUserScore()), "Leaderboard entry");
        Task<DataSnapshot> read;
        try { read = db.GetLeaders(); }
        catch (Exception e) { read = Task.FromException<DataSnapshot>(e); }
        read.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) { Debug.LogError("Get faulted"); return; }
            var result = t.Result;
            if (result.ChildrenCount == 0) return;
            Debug.Log("leaderboard number: " + result.ChildrenCount);
            OnMain(() => EventDispatcher.Instance.PostEvent(EventID.GetLeaderboardTotal, result));
        }, TaskScheduler.Default);
    }

    /// <summary>The friends who play, passed on to the leaderboard.</summary>
    public void GetFriendsList(object? sender) => this.PostEvent(EventID.GetLeaderboardFriends, sender);
}
