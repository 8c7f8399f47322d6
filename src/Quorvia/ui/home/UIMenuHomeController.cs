using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;
using Quorvia.UI.Online;
using Quorvia.UI.Rewards;
using Quorvia.UI.Settings;
using Quorvia.UI.SongList;
using Quorvia.UI.Upload;
using Quorvia.Boot;

namespace Quorvia.UI.Home;

/// <summary>The popup the home screen opens by itself when it starts, if any.</summary>
public enum HomeAutoPopup { None, DailyReward, WheelOfFortune, NewSong, RateUs }

/// <summary>
/// The home scene: the theme background, the top bar, the header buttons with their badges, the
/// three tabs and the settings panel; when it starts it opens at most one popup by itself.
/// </summary>
public sealed class UIMenuHomeController : MonoBehaviour
{
    public const float RATE_US_AFTER_SECONDS = 300f;
    public const float POPUP_SECONDS = 0.4f;
    public const float BADGE_DELAY = 0.2f;
    public const string STORAGE_PERMISSION = "android.permission.READ_EXTERNAL_STORAGE";
    public const float TAB_AREA_TOP = 640, TAB_AREA_BOTTOM = 1700;
    /// <summary>The banner height the layout leaves room for; a taller one pushes the tabs down.</summary>
    public const float BANNER_ROOM = 110;

    // What each game keeps about its home screen: the live screen, this run's answers, and where
    // the screen meets the clock, the device and the profile (tests replace those).
    private sealed class State
    {
        public UIMenuHomeController? instance;
        public bool IsTakeDailyReward, IsShowedWheelFortune, reported;
        public Func<DateTime> Now = static () => DateTime.Now;
        public Func<double> SecondsSinceStart = static () => GameInitializer.Clock();
        public Func<string, bool> HasPermission = static _ => true;
        public Action<string> RequestPermission = static p => Debug.Log("Request " + p);
        public Func<bool> IsRated = static () => ProfileManager.Instance.IsRated;
        public Func<object?> CurrentTheme = StoredTheme;
    }

    private static State S => Engine.Engine.Current.Service<State>();

    public static UIMenuHomeController? Instance => Engine.Engine.Current.FindService<State>()?.instance is { IsAlive: true } home ? home : null;

    /// <summary>Today's daily gift has been opened already (worked out when the screen starts).</summary>
    public static bool IsTakeDailyReward { get => S.IsTakeDailyReward; set => S.IsTakeDailyReward = value; }
    /// <summary>The wheel has opened by itself in this run of the game.</summary>
    public static bool IsShowedWheelFortune { get => S.IsShowedWheelFortune; set => S.IsShowedWheelFortune = value; }

    public static Func<DateTime> Now { get => S.Now; set => S.Now = value; }
    public static Func<double> SecondsSinceStart { get => S.SecondsSinceStart; set => S.SecondsSinceStart = value; }
    public static Func<string, bool> HasPermission { get => S.HasPermission; set => S.HasPermission = value; }
    public static Action<string> RequestPermission { get => S.RequestPermission; set => S.RequestPermission = value; }
    public static Func<bool> IsRated { get => S.IsRated; set => S.IsRated = value; }
    /// <summary>The home theme in force (an object with a "BG" picture name, or the name itself), or null.</summary>
    public static Func<object?> CurrentTheme { get => S.CurrentTheme; set => S.CurrentTheme = value; }

    public readonly Color[] colorTextSongMusic = { Color.white, UIKit.Gold, UIKit.Cyan, UIKit.Pink };
    public readonly string textPermission = "We need <b><color=\"black\">Storage </color></b> permission to find and upload your song! After close this pop-up.We will request<b><color=\"black\">Storage</color></b> permission!";

    public Image bg = null!;
    public GameObject objNotifiAchievement = null!, objNotiDailyGift = null!;
    public Button btnUploadSong = null!;
    public UISettingViewController panelSetting = null!;
    public MenuTabController menuTab = null!;
    public MenuTabHome tabHome = null!;
    public Transform tabArea = null!;
    public UIPopUpTemplate m_uiPopupNewSong = UIPopupNewSongAdded.Template, popupRateUs = UIPopUpRateUs.Template;
    /// <summary>What the start sequence opened (tests and the log read it).</summary>
    public HomeAutoPopup autoPopup { get; private set; }
    public bool startSequenceDone { get; private set; }

    private Action<object?>? m_onTheme;
    private Action? m_onDailyClaim, m_refreshQuestBadge;
    private Action<string>? m_onLanguage;
    private Localization? m_languageSource;

    // ---- building ----

    public static void Build(Scene scene)
    {
        var canvas = UIKit.CanvasRoot("Canvas", 0);
        canvas.SetActive(false);
        var c = canvas.transform;
        var home = canvas.AddComponent<UIMenuHomeController>();
        UIKit.Background(c, HomeScreen.BACKGROUND);
        home.bg = c.Find("imgBackground")!.gameObject.GetComponent<Image>()!;
        UIKit.Panel(c, "imgTopShade", new Vector2(540, 330), new Vector2(1080, 660), UIKit.BackTop.WithAlpha(0.8f), 0, UIKit.BackTop.WithAlpha(0f));
        UIKit.Panel(c, "imgBottomShade", new Vector2(540, 1690), new Vector2(1080, 120), UIKit.BackBottom.WithAlpha(0f), 0, UIKit.BackTop.WithAlpha(0.9f));

        var fix = canvas.AddComponent<AdsFixing>();
        // The top bar (level, lives, coins, diamonds) sits just under the advert banner, the header under it.
        var topBar = TopBar.UIUserDisplay.Create(c);
        if (topBar.transform.Find("bar") is { } bar) fix.rectsTofix.Add(new RectToFix(bar, 0));
        var header = UIKit.Node(c, "header", new Vector2(540, 360), new Vector2(1080, 400));
        fix.rectsTofix.Add(new RectToFix(header.transform, 160));
        home.BuildHeader(header.transform);

        var area = UIKit.Node(c, "TabArea", new Vector2(540, (TAB_AREA_TOP + TAB_AREA_BOTTOM) / 2), new Vector2(1080, TAB_AREA_BOTTOM - TAB_AREA_TOP));
        area.AddComponent<RectMask>();
        home.tabArea = area.transform;
        home.menuTab = home.BuildTabs(c, area.transform);

        home.panelSetting = UISettingViewController.Create();
        canvas.SetActive(true);
    }

    private void BuildHeader(Transform h)
    {
        var title = UIKit.Label(h, "txtTitle", new Vector2(-170, -130), new Vector2(640, 110), "Lantern Keys", 84, Color.white, TextAlign.MiddleLeft);
        title.outline = 4; title.outlineColor = UIKit.Pink;
        UIKit.IconButton(h, "btnSetting", new Vector2(300, -130), 120, "UI/settings", UIKit.Violet, OnBtnSettingClick);
        UIKit.IconButton(h, "btnQuit", new Vector2(440, -130), 120, "UI/close", UIKit.Violet, OnButtonQuit);

        // Six actions in a row, each with a caption under it.
        var gift = HeaderButton(h, "btnDailyGift", 0, "UI/gift", "GIFT", UIKit.Pink, static () => UIPopUpDailyReward.ShowDailyReward(Now()));
        objNotiDailyGift = Badge(gift.transform, "objNotiDailyGift");
        HeaderButton(h, "btnWheel", 1, "UI/wheel_icon", "WHEEL", UIKit.Violet, OnButtonWheelForturn);
        var quest = HeaderButton(h, "btnQuest", 2, "UI/quest", "QUESTS", UIKit.Violet, static () => UIAchievementController.Open());
        objNotifiAchievement = Badge(quest.transform, "objNotifiAchievement");
        HeaderButton(h, "btnLeaderboard", 3, "UI/leaderboard", "RANKING", UIKit.Violet, OnButtonLeaderboardClick);
        btnUploadSong = HeaderButton(h, "btnUpload", 4, "UI/upload", "UPLOAD", UIKit.Cyan, () => OnButtonUploadSong(false));
        btnUploadSong.playSound = false; // the handler plays it, unless asked not to
        // Free diamonds for a video: the reward widget, sized to the row, its count of videos left as a badge.
        var free = UIFreeDiamond.Create(h, new Vector2(SlotX(5), 30));
        free.transform.localScale = new Vector2(136f / 170f);
        var left = free.txtLeft.transform;
        left.localPosition = new Vector2(62, -62);
        left.size = new Vector2(56, 56);
        free.txtLeft.fontSize = 40;
        free.txtLeft.outline = 5; free.txtLeft.outlineColor = UIKit.Pink;
        Caption(h, "txtbtnViewAds", SlotX(5), "FREE");
    }

    private static float SlotX(int slot) => -410 + slot * 164;

    private static Button HeaderButton(Transform h, string name, int slot, string icon, string caption, Color color, Action onClick)
    {
        float x = SlotX(slot);
        var b = UIKit.IconButton(h, name, new Vector2(x, 30), 136, icon, color, onClick);
        // A thin neon ring around the face.
        var ring = UIKit.Panel(b.transform, "imgRing", Vector2.Zero, new Vector2(146), UIKit.Cyan.WithAlpha(0.8f));
        ring.filled = true; ring.fillMethod = FillMethod.Radial360; ring.ringThickness = 5;
        Caption(h, "txt" + name, x, caption);
        return b;
    }

    private static void Caption(Transform h, string name, float x, string term)
    {
        var label = LocalizedText.Label(h, name, new Vector2(x, 130), new Vector2(164, 50), term, 30, Color.white);
        label.outline = 3; label.outlineColor = UIKit.BackTop;
    }

    private static GameObject Badge(Transform button, string name)
    {
        var dot = UIKit.Panel(button, name, new Vector2(50, -50), new Vector2(46, 46), Color.FromHex("#FF2D55"), 23);
        UIKit.Label(dot.transform, "txtBadge", Vector2.Zero, new Vector2(46, 46), "!", 34, Color.white);
        dot.gameObject.SetActive(false);
        return dot.gameObject;
    }

    private MenuTabController BuildTabs(Transform c, Transform area)
    {
        var size = area.size;
        var tabs = area.gameObject.AddComponent<MenuTabController>();
        tabs.tabHome = UIKit.Node(area, "tabHome", Vector2.Zero, size);
        tabHome = tabs.tabHome.AddComponent<MenuTabHome>();
        tabHome.songList = UISongList.Create(tabs.tabHome.transform, "SongListHome", Vector2.Zero, size, SongListType.Normal);
        tabs.tabMusic = UIKit.Node(area, "tabMusic", Vector2.Zero, size);
        MenuTabMusic.Create(tabs.tabMusic.transform, Vector2.Zero, size);
        tabs.tabOnline = UIKit.Node(area, "tabOnline", Vector2.Zero, size);
        UIPropertiesViewController.Create(tabs.tabOnline.transform, size, tabs);
        tabs.tabMusic.SetActive(false);
        tabs.tabOnline.SetActive(false);

        var barY = (TAB_AREA_BOTTOM + 1920) / 2 - 14;
        UIKit.Panel(c, "imgTabBar", new Vector2(540, barY), new Vector2(1080, 200), UIKit.CardTop.WithAlpha(0.92f), 0, UIKit.BackTop);
        UIKit.Panel(c, "imgTabBarLine", new Vector2(540, barY - 100), new Vector2(1080, 4), UIKit.Pink.WithAlpha(0.7f));
        tabs.btnHome = TabButton(c, "btnTabHome", new Vector2(200, barY), "UI/home", "TAB_HOME");
        tabs.btnMusic = TabButton(c, "btnTabMusic", new Vector2(540, barY), "UI/music_note", "TAB_MUSIC");
        tabs.btnOnline = TabButton(c, "btnTabOnline", new Vector2(880, barY), "UI/crown", "TAB_ONLINE");
        return tabs;
    }

    private static Button TabButton(Transform c, string name, Vector2 pos, string icon, string term)
    {
        var size = new Vector2(310, 156);
        var go = UIKit.Node(c, name, pos, size);
        var img = go.AddComponent<Image>();
        img.color = UIKit.Violet.WithAlpha(0.55f);
        img.cornerRadius = 48;
        var b = go.AddComponent<Button>();
        var on = UIKit.Panel(go.transform, "imgBtnOn", Vector2.Zero, size, UIKit.Pink, 48, UIKit.Violet);
        on.gameObject.SetActive(false);
        UIKit.Picture(go.transform, "img" + name, new Vector2(0, -26), new Vector2(74), icon);
        LocalizedText.Label(go.transform, "txt" + name, new Vector2(0, 46), new Vector2(290, 50), term, 34, Color.white);
        return b;
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        m_engine.Service<State>().instance = this;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_BACK_MENU, 0) == 0) PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_BACK_MENU, 1);
    }

    protected override void OnEnable()
    {
        if (bg == null) return; // still being built
        AdsController.Instance.ShowBanner();
        m_onTheme ??= ChangeThemes;
        this.RegisterListener(EventID.ChangeThemes, m_onTheme);
        m_onDailyClaim ??= HideDailyGiftBadge;
        UIPopUpDailyReward.OnClaimRewardDaily += m_onDailyClaim;
        m_refreshQuestBadge ??= RefreshQuestBadge;
        AchievementHelper.RefreshHomeBadge = m_refreshQuestBadge;
        m_onLanguage ??= _ => OnLanguageChanged();
        m_languageSource = Lang.Current;
        m_languageSource.LanguageChanged += m_onLanguage;
        btnUploadSong.gameObject.SetActive(!GameConfig.IsIOS); // no uploads on that platform
    }

    protected override void OnDisable()
    {
        if (AdsController.HasInstance && AdsController.Instance.IsBannerShowing()) AdsController.Instance.HideBanner();
        if (m_onTheme != null && EventDispatcher.HasInstance) this.RemoveListener(EventID.ChangeThemes, m_onTheme);
        if (m_onDailyClaim != null) UIPopUpDailyReward.OnClaimRewardDaily -= m_onDailyClaim;
        if (AchievementHelper.RefreshHomeBadge == m_refreshQuestBadge) AchievementHelper.RefreshHomeBadge = static () => { };
        if (m_languageSource != null && m_onLanguage != null) m_languageSource.LanguageChanged -= m_onLanguage;
        m_languageSource = null;
    }

    protected override void OnDestroy()
    {
        var state = m_engine.Service<State>();
        if (state.instance == this) state.instance = null;
    }

    protected override void Start()
    {
        var state = m_engine.Service<State>();
        if (!state.reported)
        {
            state.reported = true;
            Debug.Log("Home ready " + ProcessClock.Seconds().ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s after the process started");
        }
        if (CurrentTheme() is { } theme) ChangeThemes(theme);
        float banner = BannerAdsSizeCanvas.bannerHeight * BannerAdsSizeCanvas.bannerScale;
        if (banner > BANNER_ROOM) tabArea.localPosition += new Vector2(0, banner - BANNER_ROOM);
        // With nothing else open, the back key asks whether to quit.
        FlowHooks.AddButtonBackAction(AskToQuit);
        var now = Now();
        IsTakeDailyReward = DailyReward.IsTodayTakeDailyReward(now);
        DailyReward.IsTakeDailyReward = IsTakeDailyReward;
        RefreshQuestBadge();
        Invoke(AfterBadgeDelay, BADGE_DELAY);
    }

    private void AfterBadgeDelay()
    {
        var now = Now();
        objNotiDailyGift.SetActive(DailyReward.isHaveDailyReward(now));
        autoPopup = OpenAutoPopup(now);
        startSequenceDone = true;
    }

    /// <summary>
    /// The one popup to open by itself, in order of priority: the daily gift (once a day), the
    /// wheel (once a process, with all of today's spins left), a new song (once a process), the
    /// rating request (after the first 300 s, once a day, until the player has rated).
    /// </summary>
    public static HomeAutoPopup PickAutoPopup(bool dailyShownToday, bool wheelShown, int spinsLeft, int maxSpins,
        bool newSongWaiting, double secondsSinceStart, bool rated, bool rateAskedToday)
    {
        if (!dailyShownToday) return HomeAutoPopup.DailyReward;
        if (!wheelShown && spinsLeft == maxSpins) return HomeAutoPopup.WheelOfFortune;
        if (newSongWaiting) return HomeAutoPopup.NewSong;
        if (secondsSinceStart > RATE_US_AFTER_SECONDS && !rated && !rateAskedToday) return HomeAutoPopup.RateUs;
        return HomeAutoPopup.None;
    }

    private HomeAutoPopup OpenAutoPopup(DateTime now)
    {
        bool newSong = GameManager.HasInstance && GameManager.Instance.IsHasNewSong && !GameManager.Instance.IsShowPopupNewSong;
        bool rateToday = DailyCheck.Read(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, ""), now).isToday;
        var pick = PickAutoPopup(DailyReward.IsTodayShowDailyRewardAuto(now), IsShowedWheelFortune, RewardHooks.SpinsLeft(),
            RewardHooks.MaxDailySpins(), newSong, SecondsSinceStart(), IsRated(), rateToday);
        switch (pick)
        {
            case HomeAutoPopup.DailyReward:
                UIPopUpDailyReward.ShowDailyReward(now);
                break;
            case HomeAutoPopup.WheelOfFortune:
                IsShowedWheelFortune = true;
                WheelOfFortuneManager.Open(PopUpAppearType.ScaleSmallToBig);
                break;
            case HomeAutoPopup.NewSong:
                GameManager.Instance.IsShowPopupNewSong = true;
                UIPopUpManager.Instance.CreatePopUp(m_uiPopupNewSong, PopUpAppearType.None, POPUP_SECONDS, Vector2.Zero, false);
                break;
            case HomeAutoPopup.RateUs:
                PlayerPrefs.SetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, DateText.Format(now));
                UIPopUpManager.Instance.CreatePopUp(popupRateUs, PopUpAppearType.ScaleSmallToBig, POPUP_SECONDS, Vector2.Zero, false);
                break;
        }
        if (pick != HomeAutoPopup.None) Debug.Log("Home opens " + pick);
        return pick;
    }

    // ---- theme ----

    public void ChangeThemes(object? theme)
    {
        var picture = BackgroundOf(theme);
        if (picture == null || !Resources.Exists(picture, ".png")) return;
        bg.sprite = picture;
        bg.color = Color.white;
        bg.gradientBottom = null;
    }

    /// <summary>The theme's "BG" picture name: the theme may be the name itself or any object carrying it.</summary>
    public static string? BackgroundOf(object? theme)
    {
        if (theme is string s) return s;
        if (theme == null) return null;
        const BindingFlags PUBLIC = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        var t = theme.GetType();
        return (t.GetField("BG", PUBLIC)?.GetValue(theme) ?? t.GetProperty("BG", PUBLIC)?.GetValue(theme)) as string;
    }

    /// <summary>The stored home theme's background, read from the shipped theme descriptions.</summary>
    private static object? StoredTheme()
    {
        int index = PlayerPrefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, 0);
        foreach (var name in Resources.List("Themes", ".json"))
        {
            var text = Resources.LoadText(name);
            if (text == null) continue;
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.TryGetProperty("index", out var i) && i.TryGetInt32(out var n) && n == index
                    && root.TryGetProperty("BG", out var b) && b.ValueKind == JsonValueKind.String)
                    return b.GetString();
            }
            catch (JsonException) { Debug.LogWarning("Theme description unreadable: " + name); }
        }
        return null;
    }

    // ---- buttons ----

    public void OnButtonWheelForturn() => WheelOfFortuneManager.Open(PopUpAppearType.ScaleFromButton);

    public void OnButtonUploadSong(bool muteSound)
    {
        if (!muteSound) FlowHooks.PlayButtonSound();
        if (HasPermission(STORAGE_PERMISSION))
        {
            OpenUploadSongs();
            return;
        }
        UIPopUpManager.Instance.CreateNotificationPopUp(Lang.Get("PERMISSION_NEEDED"), Lang.Get("PERMISSION_STORAGE"), () =>
        {
            Debug.Log("Request permission");
            RequestPermission(STORAGE_PERMISSION);
            OpenUploadSongs();
        }, false);
    }

    /// <summary>The device's music browser over the screen, with the music tab behind it turned to the player's songs.</summary>
    private void OpenUploadSongs()
    {
        UIMusicBrowser.Open(PopUpAppearType.None, POPUP_SECONDS, true);
        MenuTabMusic.currentTab = MenuTabMusic.TAB_UPLOAD;
        menuTab.SelectTab(1);
    }

    /// <summary>The device's app settings (where a refused permission is given); confirming opens the music browser.</summary>
    public void CreateAppSettingPopUp() =>
        UIPopUpManager.Instance.CreateNotificationPopUp(Lang.Get("PERMISSION_NEEDED"), Lang.Get("PERMISSION_STORAGE"), OpenUploadSongs, false);

    public void OnButtonLeaderboardClick() => UILeaderboardController.Open();

    public void OnBtnSettingClick()
    {
        if (panelSetting.gameObject.activeSelf) panelSetting.Hide();
        else panelSetting.Show();
    }

    /// <summary>The screen's own sign-in button only sounds; signing in is done from the settings and profile panels.</summary>
    public void OnButtonLoginFB() => FlowHooks.PlayButtonSound();

    public void OnButtonQuit() => UIPopUpManager.Instance.CreatePopupQuitGame();

    private static void AskToQuit() => UIPopUpManager.Instance.CreatePopupQuitGame();

    private void HideDailyGiftBadge() => objNotiDailyGift.SetActive(false);

    /// <summary>The quests badge: on exactly while a reward waits (each claim and each finished quest redraws it).</summary>
    private void RefreshQuestBadge() => objNotifiAchievement.SetActive(UIAchievementController.HasRewardWaiting());

    /// <summary>
    /// Labels follow the language by themselves; the song lists are drawn again, and popups made
    /// earlier but not showing are dropped so that they are built again in the new language.
    /// </summary>
    private void OnLanguageChanged()
    {
        tabHome.RefreshUI();
        MenuTabMusic.Instance?.RefreshUI();
        if (!UIPopUpManager.HasInstance) return;
        var mgr = UIPopUpManager.Instance;
        for (int i = mgr.listPopUp.Count - 1; i >= 0; i--)
        {
            var p = mgr.listPopUp[i];
            if (p.IsAlive && p.gameObject.activeSelf) continue;
            mgr.listPopUp.RemoveAt(i);
            if (p.IsAlive) GameObject.Destroy(p.gameObject);
        }
    }
}
