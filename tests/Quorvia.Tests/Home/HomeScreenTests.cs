/*
 * Drives the home screen through a booted game: clicks, key presses and stepped time go in, and
 * visible nodes, stored preferences and static state are read back. HomeAutoPopupTests covers
 * which popup opens by itself on arriving home; HomeScreenTests covers the tabs, upload, settings,
 * language, profile, themes and keyboard focus. Preferences and static hooks stand in for the
 * player's history, so whatever the start sequence reads must be set before the home scene loads.
 */
using System.Numerics;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.Tests.Flow;
using Quorvia.UI;
using Quorvia.UI.Home;
using Quorvia.UI.Localisation;
using Quorvia.UI.SongList;
using Quorvia.Boot;

namespace Quorvia.Tests.Home;

/// <summary>
/// Each test sets the conditions for a visit, goes home with BootHome the first time and BackHome
/// after that, and compares the popup the screen reports having chosen. Static flags and
/// preferences outlive the scene, which is how "once a process" and "once a day" can be tested.
/// </summary>
public class HomeAutoPopupTests : FlowTest
{
    /// <summary>
    /// The hooks set in the constructor read these two fields on every call, so a test can change
    /// them between visits without installing the hooks again.
    /// </summary>
    private double m_seconds;
    private bool m_rated;

    public HomeAutoPopupTests()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        // With 3 of 3 spins left the wheel is always a candidate, so tests about later popups must
        // mark it as shown first.
        RewardHooks.SpinsLeft = static () => 3;
        RewardHooks.MaxDailySpins = static () => 3;
        UIMenuHomeController.SecondsSinceStart = () => m_seconds;
        UIMenuHomeController.IsRated = () => m_rated;
    }

    /// <summary>
    /// Stores today's date in the game's own text format, which takes the daily reward out of the
    /// running.
    /// </summary>
    private static void DailyShownToday() => PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, DateText.Format(DateTime.Now));

    private HomeAutoPopup BootHome()
    {
        Boot();
        RunUntilScene("Home");
        return Settle();
    }

    /// <summary>
    /// Reloads the home scene without a new boot, so the start sequence runs again while
    /// process-wide flags keep their values.
    /// </summary>
    private HomeAutoPopup BackHome()
    {
        engine.Scenes.LoadScene(HomeScreen.INDEX);
        return Settle();
    }

    /// <summary>
    /// Waits up to 2 s for the start sequence, then half a second more for a popup to finish
    /// appearing. The pattern also fails on a null Instance, so it can be polled while the scene is
    /// still loading.
    /// </summary>
    private HomeAutoPopup Settle()
    {
        Assert.True(host.RunUntil(() => UIMenuHomeController.Instance is { startSequenceDone: true }, 2), "start sequence");
        host.RunFor(0.5f);
        return UIMenuHomeController.Instance!.autoPopup;
    }

    private static SongDataModel NewSong() => new() { ID = 77, Name = "Moonlit Sodapop", Author = "Starlit" };

    private void WithNewSong()
    {
        GameManager.Instance.IsHasNewSong = true;
        GameManager.Instance.NewSongAdded = NewSong();
    }

    /// <summary>
    /// Each row removes the winner of an earlier one, which fixes the order: daily reward, wheel,
    /// new song, rating. The wheel needs its full number of spins, so 2 of 3 lets the new song
    /// through. The rating needs more than 300 seconds, so exactly 300 gives None.
    /// </summary>
    public static TheoryData<bool, bool, int, bool, double, bool, bool, HomeAutoPopup> Priority => new()
    {
        // daily shown, wheel shown, spins left of 3, new song, seconds, rated, rating asked today
        { false, false, 3, true, 400, false, false, HomeAutoPopup.DailyReward },
        { true, false, 3, true, 400, false, false, HomeAutoPopup.WheelOfFortune },
        { true, false, 2, true, 400, false, false, HomeAutoPopup.NewSong },
        { true, true, 3, true, 400, false, false, HomeAutoPopup.NewSong },
        { true, true, 3, false, 400, false, false, HomeAutoPopup.RateUs },
        { true, true, 3, false, 300, false, false, HomeAutoPopup.None },
        { true, true, 3, false, 400, true, false, HomeAutoPopup.None },
        { true, true, 3, false, 400, false, true, HomeAutoPopup.None },
        { true, false, 0, false, 10, false, false, HomeAutoPopup.None },
    };

    /// <summary>
    /// Calls the choice directly with a maximum of 3 spins, so no scene is needed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Priority))]
    public void The_first_popup_that_applies_is_the_only_one(bool daily, bool wheel, int spins, bool newSong, double seconds, bool rated, bool asked, HomeAutoPopup expected)
        => Assert.Equal(expected, UIMenuHomeController.PickAutoPopup(daily, wheel, spins, 3, newSong, seconds, rated, asked));

    [Fact]
    public void The_first_visit_of_the_day_shows_only_the_daily_reward()
    {
        // Together with the new song and the full spins this makes all four popups eligible, so
        // the test shows that one hides the rest.
        m_seconds = 400;
        WithNewSong();
        Assert.Equal(HomeAutoPopup.DailyReward, BootHome());
        Assert.True(Visible("UI_PopUp_DailyReward"));
        Assert.False(Visible("UI_PopUp_WheelFortune"));
        Assert.False(Visible("UIPopupNewSongAdded"));
        Assert.False(Visible("UIPopUpRateUs"));
        // Popups that were passed over must not be marked as shown, or they would be lost for
        // later visits.
        Assert.False(UIMenuHomeController.IsShowedWheelFortune);
        Assert.False(GameManager.Instance.IsShowPopupNewSong);
        Assert.True(Visible("objNotiDailyGift"), "the gift badge");
    }

    [Fact]
    public void The_wheel_opens_by_itself_once_a_process()
    {
        DailyShownToday();
        Assert.Equal(HomeAutoPopup.WheelOfFortune, BootHome());
        Assert.True(Visible("UI_PopUp_WheelFortune"));
        Assert.True(UIMenuHomeController.IsShowedWheelFortune);
        // The daily date, the wheel flag, the missing song and m_seconds at 0 leave nothing to
        // show.
        Assert.Equal(HomeAutoPopup.None, BackHome());
        Assert.False(Visible("UI_PopUp_WheelFortune"));
    }

    [Fact]
    public void A_new_song_is_shown_once_and_can_be_played_from_its_popup()
    {
        CapturePlaySong();
        DailyShownToday();
        // The wheel ranks above the new song and would otherwise open in its place.
        UIMenuHomeController.IsShowedWheelFortune = true;
        WithNewSong();
        Assert.Equal(HomeAutoPopup.NewSong, BootHome());
        Assert.True(Visible("UIPopupNewSongAdded"));
        Assert.Contains("Moonlit Sodapop", host.renderer.texts);
        Click("btnPlayNewSong");
        Assert.Equal(77, Assert.Single(played).ID);
        // The song has had its turn, and m_seconds is still 0, so the rating request cannot take
        // its place.
        Assert.Equal(HomeAutoPopup.None, BackHome());
    }

    [Fact]
    public void The_new_song_popup_without_a_song_closes_itself()
    {
        DailyShownToday();
        UIMenuHomeController.IsShowedWheelFortune = true;
        BootHome();
        // Counted before the popup exists, so the comparison below catches both an entry left
        // behind and one removed too many.
        int before = FlowHooks.BackActionCount();
        UIPopUpManager.Instance.CreatePopUp(UIPopupNewSongAdded.Template, PopUpAppearType.None, 0.4f, Vector2.Zero, false);
        host.RunFrames(3);
        Assert.False(Visible("UIPopupNewSongAdded"));
        Assert.Equal(before, FlowHooks.BackActionCount()); // its own entry went with it, the quit entry stays
    }

    [Fact]
    public void The_rating_request_waits_300_seconds_and_comes_once_a_day_until_rated()
    {
        int marked = 0;
        GameManager.markRated = () => marked++;
        DailyShownToday();
        UIMenuHomeController.IsShowedWheelFortune = true;
        m_seconds = 299;
        Assert.Equal(HomeAutoPopup.None, BootHome());
        m_seconds = 301;
        Assert.Equal(HomeAutoPopup.RateUs, BackHome());
        Assert.True(Visible("UIPopUpRateUs"));
        Assert.True(DailyCheck.Read(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, ""), DateTime.Now).isToday);
        // Refusing for good also calls markRated, but IsRated still answers from m_rated. The None
        // that follows therefore comes from the stored date, not from the rating.
        Click("btnNever");
        Assert.Equal(1, marked);
        host.RunFor(0.5f);
        Assert.False(Visible("UIPopUpRateUs"));
        Assert.Equal(HomeAutoPopup.None, BackHome()); // asked today already

        // With yesterday's date the daily limit no longer applies, so m_rated alone decides the
        // next two visits. The first shows nothing and leaves the date untouched, which lets the
        // second ask again.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, DateText.Format(DateTime.Now.AddDays(-1)));
        m_rated = true;
        Assert.Equal(HomeAutoPopup.None, BackHome());
        m_rated = false;
        Assert.Equal(HomeAutoPopup.RateUs, BackHome());
    }
}

/// <summary>
/// The constructor boots to a settled home screen as a returning player, and xUnit builds a new
/// instance for each test, so every test begins on the home tab with the start sequence over.
/// </summary>
public class HomeScreenTests : FlowTest
{
    public HomeScreenTests()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.RunFor(0.5f);
    }

    /// <summary>
    /// Read from Instance on each use, because reloading the scene replaces the controller and a
    /// kept reference would point to the old one.
    /// </summary>
    private static UIMenuHomeController Home => UIMenuHomeController.Instance!;
    private static MenuTabController Tabs => Home.menuTab;
    private Text TextOf(string name) => SceneQuery.FindVisible(engine, name)!.Value.node.GetComponent<Text>()!;
    /// <summary>
    /// A tab button carries its selected look as a child node, so whether that child is active
    /// tells which tab is highlighted.
    /// </summary>
    private bool On(string tabButton) => Tabs.transform.root.Find(tabButton)!.Find("imgBtnOn")!.gameObject.activeSelf;

    [Fact]
    public void Tabs_slide_in_0_35_s_from_the_side_of_their_id_and_the_selected_tab_does_nothing()
    {
        Assert.Equal(0, Tabs.currentId);
        Assert.True(On("btnTabHome"));
        Click("btnTabOnline");
        // Under half of the 0.35 s slide, so both tabs must be strictly between their end
        // positions, 0 and 1080 either way.
        host.RunFor(0.15f);
        float homeX = Tabs.tabHome.transform.localPosition.X, onlineX = Tabs.tabOnline.transform.localPosition.X;
        Assert.InRange(homeX, -1079, -1); // leaving to the left
        Assert.InRange(onlineX, 1, 1079); // coming from the right
        // Brings the total to 0.4 s, past the end of the slide; the tab that left is then switched
        // off.
        host.RunFor(0.25f);
        Assert.Equal(Vector2.Zero, Tabs.tabOnline.transform.localPosition);
        Assert.Equal(-1080, Tabs.tabHome.transform.localPosition.X);
        Assert.False(Tabs.tabHome.activeSelf);
        Assert.True(On("btnTabOnline"));
        Assert.False(On("btnTabHome"));

        // An unchanged tween count shows that the second click started no slide.
        int tweens = engine.Tweens.Count;
        Click("btnTabOnline");
        Assert.Equal(tweens, engine.Tweens.Count);
        Assert.Equal(2, Tabs.currentId);

        // From id 2 to id 1 the direction turns round: music enters from -1080 and online leaves
        // to 1080.
        Tabs.SelectTab(1);
        Assert.Equal(-1080, Tabs.tabMusic.transform.localPosition.X); // a lower id comes from the left
        host.RunFor(0.4f);
        Assert.Equal(1080, Tabs.tabOnline.transform.localPosition.X);
        Assert.False(Tabs.tabOnline.activeSelf);
        Assert.Equal(Vector2.Zero, Tabs.tabMusic.transform.localPosition);
    }

    [Fact]
    public void A_quick_switch_back_keeps_the_tab_it_returned_to()
    {
        Click("btnTabMusic");
        // The second click lands in the middle of the first slide. A finished slide switches off
        // the tab it moved out, so the interrupted one must not do that to home, which is the
        // current tab again.
        host.RunFor(0.1f);
        Click("btnTabHome");
        host.RunFor(0.5f);
        Assert.True(Tabs.tabHome.activeSelf);
        Assert.Equal(Vector2.Zero, Tabs.tabHome.transform.localPosition);
        Assert.False(Tabs.tabMusic.activeSelf);
    }

    [Fact]
    public void Upload_opens_the_device_music_browser_and_turns_the_music_tab_to_the_uploaded_songs()
    {
        // currentTab is static, so it is reset here to make the change to 2 visible.
        MenuTabMusic.currentTab = 0;
        // No folders to scan, so the result does not depend on the machine running the test.
        Quorvia.Upload.MusicScanner.Roots = static () => Array.Empty<string>();
        Click("btnUpload");
        host.RunFor(0.5f);
        Assert.True(Visible("UIMusicBrowser"));
        Assert.False(Visible("UISongUploadList"));
        Assert.Equal(2, MenuTabMusic.currentTab);
        Assert.Equal(1, Tabs.currentId);
    }

    [Fact]
    public void Upload_without_the_storage_permission_asks_first_then_opens_the_browser()
    {
        var asked = new List<string>();
        Quorvia.Upload.MusicScanner.Roots = static () => Array.Empty<string>();
        // Permission stays refused even after the request, so the browser opening at the end does
        // not depend on the answer.
        UIMenuHomeController.HasPermission = static _ => false;
        UIMenuHomeController.RequestPermission = asked.Add;
        Click("btnUpload");
        host.RunFor(0.5f);
        Assert.True(Visible("UIPopUpNotification"));
        Assert.False(Visible("UIMusicBrowser"));
        Click("btnConfirm");
        host.RunFor(0.5f);
        Assert.Equal(new[] { UIMenuHomeController.STORAGE_PERMISSION }, asked);
        Assert.Contains(log, l => l.text == "Request permission");
        Assert.True(Visible("UIMusicBrowser"));
    }

    [Fact]
    public void Settings_toggle_the_sound_and_the_listen_mode_and_the_back_key_hides_them()
    {
        Click("btnSetting");
        host.RunFor(0.3f);
        Assert.True(Visible("panelSetting"));
        Click("btnSound");
        // The fallback is the opposite of the expected value here and in the reads below, so a
        // preference that was never written fails the check.
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 1));
        Assert.Equal(0f, SoundManager.Volume);
        Assert.Equal(Lang.Get("OFF"), TextOf("txtSoundStatus").text);
        Assert.Equal("UI/sound_off", Home.panelSetting.imgSound.sprite);
        Click("btnSound");
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 0));
        Assert.Equal(0.8f, SoundManager.Volume, 3);
        Assert.Equal(Lang.Get("ON"), TextOf("txtSoundStatus").text);

        Assert.Equal(Lang.Get("AUTO"), TextOf("txtbtnListenMode").text);
        Click("btnListenMode");
        Assert.Equal((ListenMode.Normal, 1), (RunEnvironment.ListenMode, PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE, 0)));
        Assert.Equal(Lang.Get("NORMAL"), TextOf("txtbtnListenMode").text);
        Click("btnListenMode");
        Assert.Equal((ListenMode.Auto, 0), (RunEnvironment.ListenMode, PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE, 1)));

        // The open panel uses up the first back press; the quit question may come only with the
        // second.
        Back();
        Assert.False(Visible("panelSetting"));
        Assert.False(Visible("UIPopupQuitGame"));
        Back();
        Assert.True(Visible("UIPopupQuitGame"));
    }

    [Fact]
    public void Choosing_a_language_moves_the_tick_and_relabels_the_screen_and_later_popups()
    {
        // Opens and cancels the quit question while the language is still English, so the last
        // check shows that an earlier showing does not keep its old texts.
        Click("btnQuit");
        host.RunFor(0.5f);
        Click("btnCancel");
        Click("btnSetting");
        Click("btnLanguage");
        host.Frame();
        Assert.True(Visible("UIPopUpLanguage"));
        Assert.True(Visible("imgTick")); // English, the language in force
        var chooser = GameObject.FindObjectOfType<Quorvia.UI.Settings.UIPopUpLanguage>()!;
        Assert.Equal("en", chooser.languageName[chooser.currentIndex]);

        Click("btnLanguage_ko");
        Assert.Equal("ko", chooser.languageName[chooser.currentIndex]);
        // Compares the whole row of ticks, so a tick left on the previous language fails too.
        Assert.Equal(chooser.languageName.Select(n => n == "ko"), chooser.objTicks.Select(t => t.activeSelf));
        Assert.Equal("ko", PlayerPrefs.GetString(Lang.LANGUAGE_KEY, ""));
        Assert.Equal("홈", TextOf("txtbtnTabHome").text);
        Assert.Equal("설정", Home.panelSetting.card.Find("txtTitle")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(Lang.Get("UPLOAD"), TextOf("txtbtnUpload").text);

        Back(); // the chooser
        Back(); // the settings
        Back(); // the quit question again, built anew in Korean
        host.RunFor(0.5f);
        Assert.True(Visible("UIPopupQuitGame"));
        Assert.Contains("게임 종료", host.renderer.texts);
    }

    [Fact]
    public void The_profile_tab_shows_guest_then_the_signed_in_name_and_closes_on_the_back_key()
    {
        Click("btnTabOnline");
        host.RunFor(0.4f);
        Assert.Equal(Lang.Get("GUEST"), TextOf("txtUserName").text);
        Assert.True(Visible("btnProfileLogin"));
        Assert.Matches(@"^\d+/\d+$", TextOf("txtLevelPercent").text);

        ProfileManager.Instance.Name = "Minji";
        // The event is posted by hand, as no real sign-in takes place; the tab must then show the
        // new name and drop the login button.
        EventDispatcher.Instance.PostEvent(EventID.FacebookSingIn);
        Assert.Equal("Minji", TextOf("txtUserName").text);
        Assert.False(Visible("btnProfileLogin"));

        var panel = GameObject.FindObjectOfType<Quorvia.UI.Settings.UIPropertiesViewController>()!;
        Back();
        Assert.True(panel.isClosing);
        Assert.Equal(Quorvia.UI.Settings.UIPropertiesViewController.CLOSE_ANIMATION, panel.animationState);
        Assert.False(Visible("UIPopupQuitGame")); // the panel took the key
        // The closing animation is still running after 0.25 s and over by 0.35 s, and the tab
        // changes only at its end. The 0.4 s further down covers the slide back to home.
        host.RunFor(0.25f);
        Assert.Equal(2, Tabs.currentId); // still closing
        host.RunFor(0.1f);
        Assert.Equal(0, Tabs.currentId);
        host.RunFor(0.4f);
        Assert.True(Visible("btnSong_1"));
        Back();
        Assert.True(Visible("UIPopupQuitGame"));
    }

    [Fact]
    public void Every_header_button_opens_its_screen()
    {
        (string button, string opens)[] cases =
        {
            ("btnDailyGift", "UI_PopUp_DailyReward"), ("btnWheel", "UI_PopUp_WheelFortune"), ("btnQuest", "UI_PopUp_Achievement"),
            ("btnSetting", "panelSetting"), ("btnQuit", "UIPopupQuitGame"),
        };
        // Each screen is closed again before the next button is clicked, so none is left covering
        // the header.
        foreach (var (button, opens) in cases)
        {
            Click(button);
            host.RunFor(0.5f);
            Assert.True(Visible(opens), button + " opens " + opens);
            Back();
            host.RunFor(0.3f);
            Assert.False(Visible(opens), "back closes " + opens);
        }
    }

    /// <summary>
    /// Private to this test, so the code receiving the event cannot name the type; the property
    /// name BG has to match what it looks for.
    /// </summary>
    private sealed record Theme(string BG);

    [Fact]
    public void A_theme_change_replaces_the_background_at_once_and_the_stored_theme_applies_on_return()
    {
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("Themes/Themes_Gau/BG"));
        Assert.Equal("Themes/Themes_Gau/BG", Home.bg.sprite);
        // A path that is not one of the game's pictures is ignored, and the background set before
        // it stays.
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, new Theme("../../outside"));
        Assert.Equal("Themes/Themes_Gau/BG", Home.bg.sprite); // only shipped pictures

        // The stored number is read when the scene loads, so the new background appears after the
        // reload without an event.
        PlayerPrefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, 6);
        engine.Scenes.LoadScene(HomeScreen.INDEX);
        host.RunFrames(3);
        Assert.Equal("Themes/Themes_Voi/BG", Home.bg.sprite);
        Assert.Single(GameObject.FindObjectsOfType<Quorvia.UI.Settings.UISettingViewController>(true)); // the old scene's panel went with it
    }

    [Fact]
    public void The_keyboard_reaches_the_settings_and_stays_inside_the_panel_while_it_shows()
    {
        var seen = new HashSet<string>();
        // The limit of 40 presses turns a button that cannot be reached into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 40 && engine.UI.focused?.name != "btnSetting"; i++) host.PressKey(KeyCode.Tab);
        Assert.Equal("btnSetting", engine.UI.focused?.name);
        host.PressKey(KeyCode.Return);
        host.RunFor(0.3f);
        Assert.True(Visible("panelSetting"));
        // Collects the names focused over 14 presses. Finding the panel's buttons and none from
        // the screen behind it shows that focus stays inside while the panel is open.
        for (int i = 0; i < 14; i++)
        {
            host.PressKey(KeyCode.Tab);
            seen.Add(engine.UI.focused!.name);
        }
        Assert.Contains("btnSound", seen);
        Assert.Contains("btnLanguage", seen);
        Assert.DoesNotContain("btnTabHome", seen);
        Assert.DoesNotContain("btnDailyGift", seen);
        Back();
        Assert.False(Visible("panelSetting"));
    }
}
