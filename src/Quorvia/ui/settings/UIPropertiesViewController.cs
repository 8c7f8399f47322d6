/*
 * Shows the player's identity, level and totals, and manages its own closing. Create builds the
 * widgets with empty values; OnEnable fills them from the signed-in user, the profile and the high
 * scores, then registers the sign-in listener, the back action and the tab handler that OnDisable
 * takes away. The back key starts OnBackKey's animation, which ends in ClosePopup: that selects
 * tab 0, or hides the object when there are no tabs. The panel's own tab has id 2, and leaving it
 * gives up the back key.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Online;
using Quorvia.Progression;
using Quorvia.UI.Home;
using Quorvia.UI.Localisation;
using Quorvia.UI.Online;
using Quorvia.UI.Appearance;
using Quorvia.Boot;

namespace Quorvia.UI.Settings;

/// <summary>
/// The profile panel (the home screen's online tab): the player's name or "Guest", the level
/// progress, the totals of stars and crowns, the sign-in area, the leaderboard and the themes.
/// The back key closes it with a 0.35 s animation.
/// </summary>
public sealed class UIPropertiesViewController : MonoBehaviour
{
    public const float CLOSE_SECONDS = 0.35f;
    /// <summary>
    /// Only recorded in animationState; the visible motion comes from the tweens in OnBackKey.
    /// </summary>
    public const string CLOSE_ANIMATION = "PopupProperties_Open";

    public Button btnLoginFB = null!, btnLogoutFB = null!;
    public Text txtUserName = null!, txtLevel = null!, txtLevelPercent = null!, txtStar = null!, txtCrown = null!;
    public Image sliderLevelProcess = null!;
    public Transform body = null!;
    /// <summary>
    /// Set by the first back press so that later presses during the animation do nothing; OnEnable
    /// clears it.
    /// </summary>
    public bool isClosing;
    /// <summary>The tabs holding the panel: closing goes back to the home tab.</summary>
    public MenuTabController? tabs;
    /// <summary>The animation state last played (the close plays <see cref="CLOSE_ANIMATION"/>).</summary>
    public string? animationState;

    /// <summary>
    /// The delegates are kept so that what was registered is what gets removed. They stay null
    /// until OnEnable has run with a finished body, and the teardown code skips null ones.
    /// </summary>
    private Action? m_back;
    private Action<object?>? m_onSignIn;
    private Action<int>? m_onTab;

    /// <summary>Puts the panel's content into a tab (or any node) of the given size.</summary>
    public static UIPropertiesViewController Create(Transform parent, Vector2 size, MenuTabController? tabs)
    {
        var go = UIKit.Node(parent, "UIPropertiesView", Vector2.Zero, size);
        var ui = go.AddComponent<UIPropertiesViewController>();
        ui.tabs = tabs;
        var b = ui.body = UIKit.Node(go.transform, "body", Vector2.Zero, size).transform;
        // The body's origin is its centre and y grows downwards, so rows are placed from the top
        // edge: with a height of 1600, top is -800 and the name card is centred at -630.
        float top = -size.Y / 2;

        // Name card.
        UIKit.Panel(b, "imgNameCard", new Vector2(0, top + 170), new Vector2(960, 300), UIKit.CardTop.WithAlpha(0.92f), 48, UIKit.CardBottom.WithAlpha(0.92f));
        var avatar = UIKit.Panel(b, "imgAvatar", new Vector2(-330, top + 170), new Vector2(200), UIKit.Violet, 100);
        var ring = UIKit.Panel(avatar.transform, "imgAvatarRing", Vector2.Zero, new Vector2(200), UIKit.Pink);
        ring.filled = true; ring.fillMethod = FillMethod.Radial360; ring.ringThickness = 8;
        UIKit.Picture(avatar.transform, "imgAvatarIcon", Vector2.Zero, new Vector2(120), "UI/crown");
        LocalizedText.Label(b, "txtProfileTitle", new Vector2(100, top + 100), new Vector2(620, 60), "PROFILE", 36, UIKit.Text2, TextAlign.MiddleLeft);
        ui.txtUserName = UIKit.Label(b, "txtUserName", new Vector2(100, top + 170), new Vector2(620, 90), "", 64, Color.white, TextAlign.MiddleLeft);
        ui.txtLevel = UIKit.Label(b, "txtLevel", new Vector2(100, top + 245), new Vector2(620, 60), "", 38, UIKit.Gold, TextAlign.MiddleLeft);

        // Level progress.
        UIKit.Panel(b, "imgLevelCard", new Vector2(0, top + 420), new Vector2(960, 160), UIKit.CardTop.WithAlpha(0.92f), 40);
        LocalizedText.Label(b, "txtLevelTitle", new Vector2(-300, top + 380), new Vector2(320, 60), "EXP", 38, UIKit.Text2, TextAlign.MiddleLeft);
        ui.txtLevelPercent = UIKit.Label(b, "txtLevelPercent", new Vector2(260, top + 380), new Vector2(360, 60), "", 38, Color.white, TextAlign.MiddleRight);
        UIKit.Panel(b, "imgLevelTrack", new Vector2(0, top + 450), new Vector2(880, 40), UIKit.Violet, 20);
        ui.sliderLevelProcess = UIKit.Panel(b, "sliderLevelProcess", new Vector2(0, top + 450), new Vector2(880, 40), UIKit.Cyan, 20);
        ui.sliderLevelProcess.filled = true; ui.sliderLevelProcess.fillMethod = FillMethod.Horizontal; ui.sliderLevelProcess.fillAmount = 0;

        // Totals.
        ui.txtStar = Total(b, "Star", new Vector2(-245, top + 632), "UI/star", "TOTAL_STARS");
        ui.txtCrown = Total(b, "Crown", new Vector2(245, top + 632), "UI/crown", "TOTAL_CROWNS");

        // Sign-in area, then the leaderboard and the themes.
        var area = UIKit.Node(b, "areaProfileLogin", new Vector2(0, top + 814), new Vector2(960, 130));
        // Both buttons fill the same spot, so only one should show at a time. Their own click
        // handlers are empty; the pair is handed to UIFacebook.Attach.
        ui.btnLoginFB = LocalizedText.TextButton(area.transform, "btnProfileLogin", Vector2.Zero, new Vector2(900, 120), "LOGIN_FACEBOOK", Color.FromHex("#3B5BDB"), static () => { }, 44);
        ui.btnLogoutFB = LocalizedText.TextButton(area.transform, "btnProfileLogout", Vector2.Zero, new Vector2(900, 120), "LOGOUT", UIKit.Violet, static () => { }, 44);
        UIFacebook.Attach(area, new[] { ui.btnLoginFB }, ui.btnLogoutFB);
        LocalizedText.TextButton(b, "btnProfileLeaderboard", new Vector2(-230, top + 970), new Vector2(440, 130), "LEADERBOARD", UIKit.Pink, static () => UILeaderboardController.Open(), 44);
        LocalizedText.TextButton(b, "btnThemes", new Vector2(230, top + 970), new Vector2(440, 130), "THEMES", UIKit.Violet, static () => UIPopUpThemes.Open(), 44);
        return ui;
    }

    /// <summary>
    /// Builds one total card around pos and returns its number label, which reads "0" until
    /// OnEnable writes the real total. The widget names derive from name, for example "imgStarCard"
    /// and "txtStar".
    /// </summary>
    private static Text Total(Transform b, string name, Vector2 pos, string icon, string term)
    {
        UIKit.Panel(b, "img" + name + "Card", pos, new Vector2(470, 204), UIKit.CardTop.WithAlpha(0.92f), 40, UIKit.CardBottom.WithAlpha(0.92f));
        UIKit.Picture(b, "img" + name, pos + new Vector2(-150, 10), new Vector2(110), icon);
        LocalizedText.Label(b, "txt" + name + "Title", pos + new Vector2(60, -50), new Vector2(300, 56), term, 32, UIKit.Text2);
        return UIKit.Label(b, "txt" + name, pos + new Vector2(60, 25), new Vector2(300, 100), "0", 72, UIKit.Gold);
    }

    protected override void OnEnable()
    {
        // AddComponent in Create can trigger this before body is assigned. Returning here
        // registers nothing, so the values and listeners wait for the next enable.
        if (body == null) return; // still being built
        // The sign-in state is read afresh at each enable, so a change made while the panel was
        // hidden shows up here.
        var user = FirebaseController.Instance.CurrentUser;
        if (user != null)
        {
            btnLoginFB.gameObject.SetActive(false);
            txtUserName.text = user.DisplayName;
            LocalizedText.Bind(txtUserName, () => user.DisplayName);
        }
        else
        {
            LocalizedText.Bind(txtUserName, "GUEST");
            btnLoginFB.gameObject.SetActive(true);
        }
        ShowLevel();
        txtStar.text = HighScoreManager.GetTotalStar().ToString();
        txtCrown.text = HighScoreManager.GetTotalCrown().ToString();

        isClosing = false;
        // An earlier close leaves the body shrunk to 0.92 and transparent. Its tweens are stopped
        // first, since one still running would overwrite the restored scale and alpha.
        Tween.Kill(body.gameObject);
        body.localScale = Vector2.One;
        body.alpha = 1;
        m_onSignIn ??= OnFacebookSignIn;
        this.RegisterListener(EventID.FacebookSingIn, m_onSignIn);
        // While it shows, the back key is the panel's (one press never also reaches what lies below).
        m_back ??= OnBackKey;
        FlowHooks.AddButtonBackAction(m_back);
        // Removing before adding keeps a single subscription even if this runs twice without a
        // disable between; removing a handler that is not there does nothing.
        if (tabs != null) { m_onTab ??= OnTabSelected; tabs.TabSelected -= m_onTab; tabs.TabSelected += m_onTab; }
    }

    protected override void OnDisable()
    {
        if (m_onSignIn != null && EventDispatcher.HasInstance) this.RemoveListener(EventID.FacebookSingIn, m_onSignIn);
        DropBackEntry();
        if (tabs != null && m_onTab != null) tabs.TabSelected -= m_onTab;
    }

    /// <summary>
    /// Fills the level label, the experience text and the bar. With 30 experience and 120 needed,
    /// the text is "30/120" and the bar 0.25. If the level has no row, or needs 0, the bar is full
    /// and no division takes place.
    /// </summary>
    private void ShowLevel()
    {
        var profile = ProfileManager.Instance;
        txtLevel.text = Lang.Format("LEVEL_SHORT", profile.Level);
        // The binding reads the level again whenever it runs, so a language switch relabels it
        // with the current number.
        LocalizedText.Bind(txtLevel, () => Lang.Format("LEVEL_SHORT", ProfileManager.Instance.Level));
        var row = GameManager.Instance.GetConfigUserByLevel(profile.Level);
        int e = profile.Exp, n = row?.ExpNeedtoNextLevel ?? 0;
        txtLevelPercent.text = e + "/" + n;
        // The cast matters: as integers, 30 / 120 would give 0. The clamp keeps surplus experience
        // from overfilling the bar.
        sliderLevelProcess.fillAmount = n > 0 ? Mathf.Clamp01((float)e / n) : 1f;
    }

    /// <summary>A sign-in completed while the panel shows: the profile's name replaces "Guest".</summary>
    public void OnFacebookSignIn(object? _)
    {
        btnLoginFB.gameObject.SetActive(false);
        // The name is captured now, so the binding repeats this value until the label is bound
        // again; a missing name shows as empty text.
        var name = ProfileManager.Instance.Name ?? "";
        LocalizedText.Bind(txtUserName, () => name);
    }

    public void OnButtonLoginFB() => FacebookController.Instance.SignIn();

    private void OnBackKey()
    {
        if (isClosing) return;
        isClosing = true;
        animationState = CLOSE_ANIMATION;
        Tween.Kill(body.gameObject);
        Tween.Scale(body, 0.92f, CLOSE_SECONDS).SetEase(Ease.InQuad);
        Tween.Fade(body.gameObject, 0f, CLOSE_SECONDS).SetEase(Ease.InQuad);
        // The delay equals the length of both tweens, so the panel goes away only once the body
        // has faded out.
        Tween.Delay(CLOSE_SECONDS, ClosePopup, this);
    }

    /// <summary>Hides the panel: inside the home tabs, that is going back to the home tab.</summary>
    public void ClosePopup()
    {
        DropBackEntry();
        // The player may have switched tabs during the 0.35 s animation; the id check keeps the
        // delayed call from pulling them off the new tab. Without tabs, deactivating the object
        // leads to OnDisable, which does the remaining cleanup.
        if (tabs != null && tabs.currentId == 2) tabs.SelectTab(0);
        else if (tabs == null) gameObject.SetActive(false);
    }

    /// <summary>
    /// Releases the back key as soon as another tab is chosen, without waiting for a disable. Only
    /// OnEnable registers it again.
    /// </summary>
    private void OnTabSelected(int id)
    {
        if (id != 2) DropBackEntry();
    }

    /// <summary>
    /// One close can reach this several times, through ClosePopup, OnTabSelected and OnDisable, so
    /// removing an action that is already gone has to be harmless.
    /// </summary>
    private void DropBackEntry()
    {
        if (m_back != null) FlowHooks.RemoveButtonBackAction(m_back);
    }
}
