/*
 * Builds the settings panel once, hidden, then shows and hides that same object. Sound and listen
 * mode live in PlayerPrefs rather than in fields: the button handlers write them there, and the
 * bound labels read them back whenever they are refreshed. The first Show triggers Start, which
 * applies the stored sound setting. Show registers Hide as the back action and Hide removes it, so
 * the two must stay paired.
 */
using System.Numerics;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Online;
using Quorvia.UI.Localisation;
using Quorvia.UI.Online;
using Quorvia.Boot;

namespace Quorvia.UI.Settings;

/// <summary>
/// The settings panel of the home screen: sound, listen mode, language, store links, invite, the
/// sign-in area and the desktop options. The gear shows and hides it; the back key hides it too.
/// </summary>
public sealed class UISettingViewController : MonoBehaviour
{
    public const int SORTING_ORDER = 50;
    public const float OPEN_SECONDS = 0.25f;

    public Image imgSound = null!;
    /// <summary>
    /// Indexed by the stored sound value, so the order matters: 0 is off, 1 is on.
    /// </summary>
    public readonly string[] sprSound = { "UI/sound_off", "UI/sound_on" };
    public Text txtSoundStatus = null!, txtListenMode = null!, txtLanguageName = null!;
    public UIPopUpTemplate languagePopUp = UIPopUpLanguage.Template;
    public Transform card = null!;
    public Button btnLoginFB = null!, btnLogoutFB = null!;
    /// <summary>
    /// Created by the first Show and reused afterwards; null means no back action was ever
    /// registered.
    /// </summary>
    private Action? m_back;

    /// <summary>Builds the panel, hidden, on its own canvas above the home screen and below the popups.</summary>
    public static UISettingViewController Create()
    {
        var root = UIKit.CanvasRoot("panelSetting", SORTING_ORDER);
        // Deactivated before the component is added, so Start cannot run while imgSound and the
        // labels are still null.
        root.SetActive(false);
        var ui = root.AddComponent<UISettingViewController>();
        var r = root.transform;
        // Children of the root use canvas coordinates, with (540, 960) the middle of 1080 × 1920,
        // so the shade covers the whole canvas and a click beside the card hides the panel.
        // Children of the card are placed from the card's own centre instead.
        var shade = UIKit.Panel(r, "imgShade", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.02f, 0f, 0.06f, 0.72f));
        var backdrop = shade.gameObject.AddComponent<BackdropButton>();
        backdrop.onClick += ui.Hide;

        var size = new Vector2(920, 1560);
        UIKit.Panel(r, "imgCardEdge", new Vector2(540, 980), size + new Vector2(10, 10), UIKit.Pink, 54, UIKit.Cyan);
        var cardImg = UIKit.Panel(r, "imgCard", new Vector2(540, 980), size, UIKit.CardTop, 48, UIKit.CardBottom);
        // Lets the card take clicks itself; otherwise one landing between its buttons could fall
        // through to the shade and close the panel.
        cardImg.raycastTarget = true;
        var c = ui.card = cardImg.transform;
        LocalizedText.Label(c, "txtTitle", new Vector2(0, -680), new Vector2(600, 100), "SETTINGS", 64, Color.white);
        UIKit.IconButton(c, "btnCloseSetting", new Vector2(380, -700), 110, "UI/close", UIKit.Violet, ui.Hide);

        // Sound: the icon and "On"/"Off".
        Row(c, "rowSound", -520, "SOUND");
        var sound = UIKit.Node(c, "btnSound", new Vector2(240, -520), new Vector2(300, 120));
        var soundBg = sound.AddComponent<Image>(); soundBg.color = UIKit.Violet; soundBg.cornerRadius = 60;
        sound.AddComponent<Button>().onClick += ui.OnButtonSound;
        ui.imgSound = UIKit.Picture(sound.transform, "imgSound", new Vector2(-90, 0), new Vector2(80), "UI/sound_on");
        // The label is bound to a function that reads the preference, so a language switch
        // rewrites "On" or "Off" for the value stored at that moment.
        ui.txtSoundStatus = LocalizedText.Bind(UIKit.Label(sound.transform, "txtSoundStatus", new Vector2(40, 0), new Vector2(180, 90), "", 44, Color.white),
            static () => Lang.Get(StoredSound() == 1 ? "ON" : "OFF"));

        // Listen mode: "Auto"/"Normal".
        Row(c, "rowListenMode", -370, "LISTEN_MODE");
        var listen = UIKit.TextButton(c, "btnListenMode", new Vector2(240, -370), new Vector2(300, 120), "", UIKit.Violet, ui.OnButtonListenMode, 44);
        // The button's label is found by name, "txt" plus the button's name, so renaming the
        // button means changing this lookup too. A stored 1 reads as Normal, anything else as
        // Auto.
        ui.txtListenMode = LocalizedText.Bind(listen.transform.Find("txtbtnListenMode")!.gameObject.GetComponent<Text>()!,
            static () => Lang.Get(StoredListenMode() == 1 ? "NORMAL" : "AUTO"));

        // Language: the name of the language in force.
        Row(c, "rowLanguage", -220, "LANGUAGE");
        var lang = UIKit.TextButton(c, "btnLanguage", new Vector2(240, -220), new Vector2(300, 120), "", UIKit.Violet, ui.OnButtonLanguage, 40);
        // Bound to a term that the language itself supplies, so picking a language in the chooser
        // updates this label without a callback to the panel.
        ui.txtLanguageName = LocalizedText.Bind(lang.transform.Find("txtbtnLanguage")!.gameObject.GetComponent<Text>()!, static () => Lang.Get(Localization.LANGUAGE_NAME));

        LocalizedText.TextButton(c, "btnRateUs", new Vector2(-205, -50), new Vector2(390, 120), "RATE_US", UIKit.Pink, ui.OnButtonRateUs, 42);
        LocalizedText.TextButton(c, "btnMoreGame", new Vector2(205, -50), new Vector2(390, 120), "MORE_GAMES", UIKit.Violet, ui.OnButtonMoreGame, 42);
        LocalizedText.TextButton(c, "btnInviteFriends", new Vector2(0, 100), new Vector2(800, 120), "INVITE_FRIENDS", UIKit.Violet, ui.OnButtonInviteFriends, 42);

        // The sign-in area: its buttons are wired by the account logic.
        var area = UIKit.Node(c, "areaLogin", new Vector2(0, 250), new Vector2(800, 130));
        // The two buttons share one position and size, so only one should show at a time.
        ui.btnLoginFB = LocalizedText.TextButton(area.transform, "btnLoginFB", Vector2.Zero, new Vector2(800, 120), "LOGIN_FACEBOOK", Color.FromHex("#3B5BDB"), static () => { }, 42);
        ui.btnLogoutFB = LocalizedText.TextButton(area.transform, "btnLogoutFB", Vector2.Zero, new Vector2(800, 120), "LOGOUT", UIKit.Violet, static () => { }, 42);
        UIFacebook.Attach(area, new[] { ui.btnLoginFB }, ui.btnLogoutFB);

        LocalizedText.TextButton(c, "btnMoreSettings", new Vector2(0, 420), new Vector2(800, 120), "MORE_SETTINGS", UIKit.Violet, static () => UIPopUpDesktopSettings.Open(), 42);
        UIKit.Label(c, "txtVersion", new Vector2(0, 690), new Vector2(800, 50), "Lantern Keys", 30, UIKit.Text2);
        return ui;
    }

    /// <summary>
    /// Draws a row's background and caption. Both are children of the card, so the row's control
    /// must be placed at the same y by the caller, after this call. The caption spans x from -375
    /// to 45 and a control 300 wide at 240 spans 90 to 390, so they do not overlap.
    /// </summary>
    private static void Row(Transform c, string name, float y, string term)
    {
        UIKit.Panel(c, name, new Vector2(0, y), new Vector2(820, 136), UIKit.Violet.WithAlpha(0.45f), 40);
        LocalizedText.Label(c, "txt" + name, new Vector2(-165, y), new Vector2(420, 90), term, 46, Color.white, TextAlign.MiddleLeft);
    }

    private static int StoredSound() => PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, PlayerPrefDefine.DEFAULT_SOUND);
    /// <summary>
    /// With nothing stored the mode is 0, shown as Auto.
    /// </summary>
    private static int StoredListenMode() => PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE, 0);

    /// <summary>
    /// Runs at the first Show, because the panel is built inactive. Passing the stored value
    /// through SetUpSoundStatus sets the icon and the text and applies the sound, and also writes
    /// the value back as 0 or 1.
    /// </summary>
    protected override void Start()
    {
        SetUpSoundStatus(StoredSound());
        txtListenMode.text = Lang.Get(StoredListenMode() == 1 ? "NORMAL" : "AUTO");
    }

    /// <summary>Shows the panel with a short pop; the back key then hides it.</summary>
    public void Show()
    {
        // A second call while visible would register the back action again and restart the pop.
        if (gameObject.activeSelf) return;
        gameObject.SetActive(true);
        // Stops a pop cut short by a quick hide before the scale is reset to 0.9; OutBack then
        // overshoots 1 slightly and settles there.
        Tween.Kill(card.gameObject);
        card.localScale = new Vector2(0.9f);
        Tween.Scale(card, 1f, OPEN_SECONDS).SetEase(Ease.OutBack);
        m_back ??= Hide;
        FlowHooks.AddButtonBackAction(m_back);
    }

    public void Hide()
    {
        // The shade, the close button and the back key all end here. Other code should hide the
        // panel through this method too: there is no OnDisable, so deactivating the object
        // directly would leave the back action registered.
        if (!gameObject.activeSelf) return;
        if (m_back != null) FlowHooks.RemoveButtonBackAction(m_back);
        gameObject.SetActive(false);
    }

    public void SetUpSoundStatus(int status)
    {
        // Anything other than 1 counts as off, which keeps the index into sprSound within its two
        // entries.
        status = status == 1 ? 1 : 0;
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, status);
        imgSound.sprite = sprSound[status];
        txtSoundStatus.text = Lang.Get(status == 1 ? "ON" : "OFF");
        // Called without a value, so the new setting has to be stored before this line.
        SoundManager.ApplySoundSetting(); // effects at 0.8 × the setting
    }

    /// <summary>
    /// A stored 1 becomes 0, and any other value becomes 1.
    /// </summary>
    public void OnButtonSound() => SetUpSoundStatus(StoredSound() != 1 ? 1 : 0);

    public void OnButtonListenMode()
    {
        // Flips between 0 and 1 and relies on the stored value being one of them. From 0, the
        // running mode and the preference become 1 and the label reads Normal; from 1, they become
        // 0 and it reads Auto. The label is chosen from the old value, hence the reversed order
        // compared with Start.
        int a = StoredListenMode();
        RunEnvironment.ListenMode = (ListenMode)(1 - a);
        txtListenMode.text = Lang.Get(a == 1 ? "AUTO" : "NORMAL");
        PlayerPrefs.SetInt(PlayerPrefDefine.LISTEN_MODE, 1 - a);
    }

    public void OnButtonLanguage() =>
        UIPopUpManager.Instance.CreatePopUp(languagePopUp, PopUpAppearType.None, 0.4f, Vector2.Zero, true);

    public void OnButtonMoreGame() => GameManager.Instance.OpenMoregame();
    public void OnButtonRateUs() => GameManager.Instance.OpenRate();
    /// <summary>No friend picker on the desktop: the notice gives the store address to pass on.</summary>
    public void OnButtonInviteFriends()
    {
        FacebookController.Instance.InviteFriends();
        // The invite call above is made in any case; the notice with the game's address needs a
        // popup manager and is skipped when there is none.
        if (UIPopUpManager.HasInstance)
            UIPopUpManager.Instance.CreateNotificationPopUp(GameText.Get("INVITE_FRIENDS"), GameText.Format("INVITE_SHARE", GameManager.Instance.GameConfigData.GameURL), null, plainText: true);
    }
    public void OnButtonLoginFB() => FacebookController.Instance.SignIn();
    public void OnButtonLogoutFB() => FacebookController.Instance.SignOut();
}
