/*
 * Runs the player's social session from start-up to sign-out. Initialize starts the kit, and
 * SignIn opens the login, whose AuthCallback stores the id, requests name and picture and runs the
 * sign-in callbacks. A picture that arrives is registered as a texture and saved, so that the next
 * start can load it from the device. The callback lists and the picture's name belong to the
 * current engine, not to this object. SignOut ends the session after a last upload, while
 * OnGetDataFailure ends it when the cloud profile could not be read.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Online;

/// <summary>
/// The social sign-in: starts the social network's kit, signs in and out, keeps the player's id
/// ("FB_USER_ID"), first name and picture (with a copy in "avatar.png"), and asks for the friends
/// who play. The kit's callbacks arrive on the main thread.
/// </summary>
public sealed class FacebookController : SingletonMono<FacebookController>
{
    public const string FB_USER_ID = "FB_USER_ID";
    public const string AVATAR_FILE = "avatar.png";
    /// <summary>Texture name of the player's own picture.</summary>
    public const string AVATAR_TEXTURE = "online/user_avatar";
    /// <summary>
    /// Equals the width and height requested in PATH_PICTURE; change them together, as
    /// DisplayProfilePic cuts off whatever is larger.
    /// </summary>
    public const int AVATAR_SIZE = 128;
    public const string PATH_NAME = "/me?fields=first_name";
    public const string PATH_PICTURE = "/me/picture?type=square&height=128&width=128";
    public const string PATH_FRIENDS = "/me/friends?fields=id";

    // Per game, apart from the controller: the screens subscribe before it starts.
    private sealed class Shared
    {
        public readonly List<Action> signIn = new(), signOut = new();
        public string? userAvatar;
    }
    /// <summary>
    /// Looked up on each access, so the lists and the picture name follow the current engine.
    /// </summary>
    private static Shared S => Engine.Engine.Current.Service<Shared>();

    /// <summary>Run when a sign-in completes, and once when the kit has started.</summary>
    public static List<Action> On_FB_SignIn => S.signIn;
    /// <summary>Run when a sign-out completes.</summary>
    public static List<Action> On_FB_SignOut => S.signOut;

    /// <summary>Name of the player's picture in the texture registry, or null.</summary>
    public static string? UserAvatar { get => S.userAvatar; set => S.userAvatar = value; }

    private static readonly WaitForSecondsRealtime s_signOutWait = new(1f);
    /// <summary>
    /// Kept in a field so that OnDestroy removes the very delegate that Initialize registered.
    /// </summary>
    private readonly Action<object?> m_onGetDataFailure;
    private bool m_listening;

    public FacebookController() => m_onGetDataFailure = OnGetDataFailure;

    private static ISocialSdk? Sdk => OnlinePlatform.Social;

    public string UserID => PlayerPrefs.GetString(FB_USER_ID, "");
    /// <summary>
    /// With no kit on the platform this reads false, as does IsInitialized, so callers need no null
    /// check of their own.
    /// </summary>
    public bool IsLogged => Sdk?.IsLoggedIn ?? false;
    public bool IsInitialized => Sdk?.IsInitialized ?? false;

    public static string AvatarPath => Path.Combine(Application.persistentDataPath, AVATAR_FILE);

    protected override void OnDestroy()
    {
        // Skipped when nothing was registered or the dispatcher has already gone, as can happen
        // while the game shuts down.
        if (m_listening && EventDispatcher.HasInstance) this.RemoveListener(EventID.GetUserDatabaseFailure, m_onGetDataFailure);
    }

    // ---- start-up ----

    public void Initialize()
    {
        // Repeated calls register the listener once, but still go through InitSdk. If the kit is
        // already running, that runs the sign-in callbacks again, so subscribers must bear being
        // called more than once.
        if (!m_listening)
        {
            this.RegisterListener(EventID.GetUserDatabaseFailure, m_onGetDataFailure);
            m_listening = true;
        }
        InitSdk();
    }

    private void InitSdk()
    {
        var sdk = Sdk;
        if (sdk == null)
        {
            Debug.Log("Failed to Initialize the Facebook SDK");
            return;
        }
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            OnInitDone();
            return;
        }
        Debug.Log("Facebook Initialize");
        sdk.Init(InitCallback, OnHideGame);
    }

    private void InitCallback()
    {
        var sdk = Sdk;
        // The callback alone does not mean success, so the kit's own state is checked before it is
        // used.
        if (sdk == null || !sdk.IsInitialized)
        {
            Debug.Log("Failed to Initialize the Facebook SDK");
            return;
        }
        sdk.ActivateApp();
        OnInitDone();
    }

    // The kit's own screens cover the game: game time stands still under them.
    private static void OnHideGame(bool hidden) => Time.timeScale = hidden ? 0 : 1;

    private void OnInitDone()
    {
        Debug.Log("FB.IsLoggednIn " + IsLogged);
        // Runs whether or not the player is logged in, so a subscriber has to check IsLogged
        // before it treats this as a sign-in.
        RunSignIn();
        if (IsLogged) LoadImage(AvatarPath);
        else UserAvatar = null;
    }

    private static void RunSignIn()
    {
        // The copy lets a callback subscribe or unsubscribe without breaking the loop; such a
        // change counts from the next run.
        foreach (var a in On_FB_SignIn.ToArray()) a();
    }

    private void LoadImage(string path)
    {
        bool exists = File.Exists(path);
        Debug.Log("path: " + exists);
        if (!exists)
        {
            // With no saved copy the picture is downloaded, and DisplayProfilePic then saves it
            // for the next start.
            if (IsLogged) Sdk?.GraphGet(PATH_PICTURE, DisplayProfilePic);
            return;
        }
        (int width, int height, byte[] rgba)? picture = null;
        try { picture = AvatarPng.Decode(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("The saved picture could not be read: " + e.Message); }
        // Decode returns null for a file it refuses, and a failed read leaves null as well, so
        // only a complete picture is registered.
        if (picture is { } p)
        {
            Engine.Engine.Current.Textures.Register(AVATAR_TEXTURE, p.width, p.height, p.rgba);
            UserAvatar = AVATAR_TEXTURE;
        }
        Debug.Log("avatar exits: " + (picture != null));
    }

    // ---- sign-in ----

    public void SignIn()
    {
        var sdk = Sdk;
        if (sdk != null && sdk.IsInitialized)
        {
            // An open session is ended first, so that the login starts afresh.
            if (sdk.IsLoggedIn) sdk.LogOut();
            sdk.LogInWithReadPermissions(AuthCallback);
            return;
        }
        Debug.Log("FB not Initialized");
        // No login can follow here, so the loading screen is taken down and the failure shown. The
        // InitSdk call after it tries to start the kit again, so a later attempt can succeed.
        MainThreadDispatcher.Enqueue(static () =>
        {
            LoadingScreen.Instance.OffLoadingScreen(false, false);
            ShowLoginFailed();
        });
        InitSdk();
    }

    private static void ShowLoginFailed() =>
        UIPopUpManager.Instance.CreateNotificationPopUp(Lang.Get("LOGIN_FAILED"), Lang.Get("NOTICE_LOGIN_FAILED"), null, false);

    private void AuthCallback(SocialLoginResult result)
    {
        Debug.Log("Check result: " + result.Error);
        var sdk = Sdk;
        var token = sdk?.CurrentAccessToken;
        // The outcome is judged by the kit's state; result only feeds the log. No kit, no session
        // and no token are all handled as a cancelled login.
        if (sdk == null || !sdk.IsLoggedIn || token == null)
        {
            Debug.Log("User cancelled login");
            MainThreadDispatcher.Enqueue(static () => LoadingScreen.Instance.OffLoadingScreen(false, false));
            return;
        }
        Debug.Log("FB UserID: " + token.UserId);
        // Stored before the event and the callbacks, which can therefore read UserID. Name and
        // picture are only requested here, so subscribers must not count on having them yet.
        PlayerPrefs.SetString(FB_USER_ID, token.UserId);
        sdk.GraphGet(PATH_NAME, OnNameResult);
        sdk.GraphGet(PATH_PICTURE, DisplayProfilePic);
        this.PostEvent(EventID.FacebookSingIn);
        RunSignIn();
    }

    private static void OnNameResult(GraphResult result)
    {
        if (result.Error != null)
        {
            Debug.Log(result.Error);
            return;
        }
        // A missing or non-text first_name gives null, and the profile keeps the name it had.
        var name = result.ResultDictionary?["first_name"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (name != null) ProfileManager.Instance.Name = name;
    }

    /// <summary>The player's picture arrived: keep its 128 × 128 area and a copy on the device.</summary>
    private static void DisplayProfilePic(GraphResult result)
    {
        var pic = result.Picture;
        if (result.Error != null || pic == null) return;
        // Larger pictures are cropped from the top left, not scaled: 200 × 100 becomes 128 × 100.
        int w = Math.Min(AVATAR_SIZE, pic.Width), h = Math.Min(AVATAR_SIZE, pic.Height);
        // The pixel buffer must hold the full size the picture claims, or the row copy below would
        // run past its end.
        if (w <= 0 || h <= 0 || pic.Rgba.Length < pic.Width * pic.Height * 4) return;
        var rgba = new byte[w * h * 4];
        // Copied row by row because the row lengths differ: at a source width of 200, the second
        // row starts at byte 800 there and at byte 512 here.
        for (int y = 0; y < h; y++) Array.Copy(pic.Rgba, y * pic.Width * 4, rgba, y * w * 4, w * 4);
        Engine.Engine.Current.Textures.Register(AVATAR_TEXTURE, w, h, rgba);
        UserAvatar = AVATAR_TEXTURE;
        // The texture is already registered, so a failed save costs only the copy on the device,
        // not the picture on screen.
        try { AtomicFile.WriteAllBytes(AvatarPath, AvatarPng.Encode(w, h, rgba)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("The picture could not be saved: " + e.Message); }
    }

    // ---- sign-out ----

    public void SignOut() => StartCoroutine(SignOutRoutine());

    private IEnumerator SignOutRoutine()
    {
        LoadingScreen.Instance.OnLoadingScreen(false);
        // The upload starts while the session and the stored id still exist. The wait then gives
        // it a second before both are removed, in real time, so a stopped game clock cannot hold
        // it up.
        ProfileManager.Instance.PushUserDataToSever();
        yield return s_signOutWait;
        Sdk?.LogOut();
        PlayerPrefs.DeleteKey(FB_USER_ID);
        ForgetAvatar();
        // Subscribers run last, when id and picture are already gone; the copy again lets them
        // change the list.
        foreach (var a in On_FB_SignOut.ToArray()) a();
    }

    private static void ForgetAvatar()
    {
        UserAvatar = null;
        // A file left behind would be loaded by OnInitDone at the next start with a logged-in
        // player, even a different one.
        try { if (File.Exists(AvatarPath)) File.Delete(AvatarPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("The saved picture could not be deleted: " + e.Message); }
    }

    /// <summary>Reading the cloud profile failed: undo the sign-in on the device and tell the player.</summary>
    public void OnGetDataFailure(object? sender)
    {
        // The session ends before the buttons are refreshed, so that they are redrawn after the
        // log-out.
        Sdk?.LogOut();
        foreach (var ui in GameObject.FindObjectsOfType<Quorvia.UI.Online.UIFacebook>()) ui.RefreshButtons();
        ForgetAvatar();
        MainThreadDispatcher.Enqueue(static () =>
        {
            LoadingScreen.Instance.OffLoadingScreen(false, false);
            ShowLoginFailed();
        });
    }

    // ---- friends and sharing ----

    public void GetFriendsPlayingThisGame()
    {
        var sdk = Sdk;
        if (sdk == null || !sdk.IsLoggedIn)
        {
            // Null answers the listeners at once, without a request; a player with no friends in
            // the game gets the same null below.
            this.PostEvent(EventID.GetFriendsList, null);
            Debug.Log("User didn't loggin");
            return;
        }
        sdk.GraphGet(PATH_FRIENDS, result =>
        {
            if (result.Error != null)
            {
                Debug.Log("Get friends error: " + result.Error);
                return;
            }
            Debug.Log("Get friends success: " + result.RawResult);
            var ids = new List<string>();
            JsonNode? parsed = null;
            try { parsed = JsonNode.Parse(result.RawResult); }
            catch (System.Text.Json.JsonException e) { Debug.Log("Get friends error: " + e.Message); return; }
            if (parsed?["data"] is JsonArray data)
                foreach (var item in data)
                {
                    // The id is accepted as text or as a number: "123" and 123 both give 123.
                    // Entries without one are skipped.
                    var id = item?["id"] is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null;
                    if (id == null) continue;
                    Debug.Log("Friends:" + id);
                    ids.Add(id);
                }
            // An empty result is sent as null, so a list that arrives here holds at least one id.
            this.PostEvent(EventID.GetFriendsList, ids.Count > 0 ? ids : null);
        });
    }

    public void InviteFriends()
    {
        if (!IsInitialized) Debug.LogError("FB isn't initialized");
    }

    public void ShareLink()
    {
        var sdk = Sdk;
        // Sharing needs a started kit but no signed-in player.
        if (sdk == null || !sdk.IsInitialized)
        {
            Debug.LogError("FB isn't initialized");
            return;
        }
        sdk.ShareLink("", "Come and Play!", "#Brevalune", static r => Debug.Log("Share result: " + r));
    }
}
