/*
 * Keeps the sign-in and sign-out buttons in step with the login state and turns the arrival of a
 * cloud profile into a choice popup. Attach wires the buttons; while the component is enabled,
 * sign-in events lead to RefreshButtons and a profile event leads to OnGetUserDatabase. That
 * handler drops repeats, then queues OpenAccountSync, which parses the JSON, waits briefly and
 * fills the popup. An area without buttons still listens for profiles, which is how the
 * leaderboard list uses it.
 */
using System.Collections;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online;
using Quorvia.Progression;

namespace Quorvia.UI.Online;

/// <summary>
/// The account area of a panel: shows the sign-in buttons or the sign-out button and opens the
/// account-sync choice when a cloud profile arrives after a sign-in.
/// </summary>
public sealed class UIFacebook : MonoBehaviour
{
    public const float SYNC_DELAY = 0.2f;

    public readonly List<Button> btnLogin = new();
    public Button? btnLogOut;
    public UIPopUpTemplate accountSync = UIPopUpAccountSync.Template;

    /// <summary>
    /// Held in fields so that OnDisable and OnDestroy remove the very delegates that OnEnable
    /// registered; a lambda written again at the removal would be a different delegate and would
    /// stay subscribed.
    /// </summary>
    private readonly Action<object?> m_refreshOnEvent, m_onCloudProfile;
    private readonly Action m_refresh;
    private static readonly WaitForSecondsRealtime s_syncDelay = new(SYNC_DELAY);
    // Several account areas may be shown at once; one arrival opens one choice in each game.
    private sealed class LastArrival { public object? value; }

    public UIFacebook()
    {
        m_refreshOnEvent = _ => RefreshButtons();
        m_onCloudProfile = OnGetUserDatabase;
        m_refresh = RefreshButtons;
    }

    /// <summary>Puts the account logic on <paramref name="area"/> with its buttons (made by the panel).</summary>
    public static UIFacebook Attach(GameObject area, IEnumerable<Button> loginButtons, Button? logoutButton)
    {
        var ui = area.AddComponent<UIFacebook>();
        ui.btnLogin.AddRange(loginButtons);
        ui.btnLogOut = logoutButton;
        foreach (var b in ui.btnLogin) b.onClick += ui.OnClickSignIn;
        if (logoutButton != null) logoutButton.onClick += ui.OnClickSignOut;
        ui.RefreshButtons();
        return ui;
    }

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.FirebaseSignIn, m_refreshOnEvent);
        this.RegisterListener(EventID.FirebaseSignOut, m_refreshOnEvent);
        this.RegisterListener(EventID.GetUserDatabaseInFirebase, m_onCloudProfile);
        // The sign-in list is static and outlives this component, so the check keeps a repeated
        // enable from adding a second entry.
        if (!FacebookController.On_FB_SignIn.Contains(m_refresh)) FacebookController.On_FB_SignIn.Add(m_refresh);
    }

    protected override void OnDisable()
    {
        // Comes before the dispatcher check, because this list must be cleaned even when the
        // dispatcher is already gone.
        FacebookController.On_FB_SignIn.Remove(m_refresh);
        if (!EventDispatcher.HasInstance) return;
        this.RemoveListener(EventID.FirebaseSignIn, m_refreshOnEvent);
        this.RemoveListener(EventID.FirebaseSignOut, m_refreshOnEvent);
        this.RemoveListener(EventID.GetUserDatabaseInFirebase, m_onCloudProfile);
    }

    protected override void OnDestroy() => FacebookController.On_FB_SignIn.Remove(m_refresh);

    protected override void Start() => RefreshButtons();

    public void RefreshButtons()
    {
        bool signedIn = FacebookController.Instance.IsLogged;
        Debug.Log("Check FB login: " + signedIn);
        foreach (var b in btnLogin) if (b.IsAlive) b.gameObject.SetActive(!signedIn);
        if (btnLogOut != null && btnLogOut.IsAlive) btnLogOut.gameObject.SetActive(signedIn);
    }

    public void OnClickSignIn()
    {
        LoadingScreen.Instance.OnLoadingScreen(false);
        FacebookController.Instance.SignIn();
    }

    public void OnClickSignOut()
    {
        LoadingScreen.Instance.OnLoadingScreen(false);
        Debug.Log("Touch sign out FB");
        FacebookController.Instance.SignOut();
    }

    private void OnGetUserDatabase(object? param)
    {
        var last = m_engine.Service<LastArrival>();
        // Compares the object and not its text: two areas handed the same string by one event open
        // one popup, while a later download with equal text is a new object and opens the choice
        // again.
        if (param != null && ReferenceEquals(param, last.value)) return;
        last.value = param;
        var json = param as string ?? "";
        MainThreadDispatcher.Enqueue(OpenAccountSync(json));
    }

    private IEnumerator OpenAccountSync(string json)
    {
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        var cloud = ProfileStore.Parse(json, out var error);
        // An unreadable profile ends here, after the loading screen is taken down, so the player
        // is not left waiting and the local profile stays untouched.
        if (cloud == null)
        {
            Debug.LogError("The cloud profile is not a profile: " + error);
            yield break;
        }
        yield return s_syncDelay;
        var popup = (UIPopUpAccountSync)UIPopUpManager.Instance.CreatePopUp(accountSync, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        // Both models must be assigned before SetUp, which copies their values into the labels
        // once and does not follow later changes.
        popup.newUserData = cloud;
        popup.currentUserData = ProfileManager.UserDataModel;
        popup.SetUp();
    }
}
