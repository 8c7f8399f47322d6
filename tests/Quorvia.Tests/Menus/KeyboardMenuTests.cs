/*
 * Boots the real game to the home screen and drives its popups, mostly through key presses. The
 * constructor sets saved flags and hooks before the start, waits for Home and closes whatever
 * opened by itself, so each test begins with no popup open. Panels pairs each opener with its
 * panel and serves two theories: one for Tab and Escape after a mouse click, one for focus moving
 * in and back out. After a key or click the tests run the clock for a while, because panels take
 * time to open and close.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Progression.Achievements;
using Quorvia.Tests.TestSupport;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Tests.Menus;

/// <summary>The home screen's popups and panels with the keyboard alone: Tab reaches their buttons, Escape closes one at a time.</summary>
public class KeyboardMenuTests : EngineTest
{
    public KeyboardMenuTests()
    {
        // Services and hooks are static and may carry state from an earlier test, so they are
        // reset before the boot reads them.
        GameInitializer.ResetServices();
        GameBoot.connectServices = false;
        FlowHooks.InitializeGameManager = static () => GameManager.Instance.Initialize();
        // These flags mark consent as given and the first visit and first play as past, so their
        // first-time steps don't get in the way of Home.
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        // Storing today's date marks the daily reward as already shown, so it doesn't open by
        // itself.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, DateText.Format(DateTime.Now));
        AchievementHelper.ResetHooks();
        AchievementHelper.Instance.Initialize(DateTime.Now); // the quest list has its rows
        GameBoot.Start(host.engine, new GameOptions(dataFolder));
        Assert.True(host.RunUntil(() => engine.Scenes.activeScene.name == "Home", 10), "home");
        host.RunFor(2f);
        // Whatever the start put up (wheel, notices) goes first.
        for (int i = 0; i < 5 && OpenPopups().Count > 0; i++) { host.PressKey(KeyCode.Escape); host.RunFor(0.6f); }
        Assert.Empty(OpenPopups());
    }

    public override void Dispose()
    {
        // These statics outlive the test, so they go back to their defaults before the base class
        // tears down the engine.
        AchievementHelper.ResetHooks();
        GameBoot.connectServices = true;
        GameInitializer.ResetServices();
        RunEnvironment.ResetToDefaults();
        base.Dispose();
    }

    /// <summary>
    /// Asks HasInstance first so that merely looking doesn't touch a manager that isn't there.
    /// Destroyed entries can still be in the list, so IsAlive is tested before gameObject is used.
    /// </summary>
    private List<string> OpenPopups() =>
        UIPopUpManager.HasInstance ? UIPopUpManager.Instance.listPopUp.Where(p => p.IsAlive && p.gameObject.activeInHierarchy).Select(p => p.name).ToList() : new();

    private GameObject Root(string name) => SceneQuery.FindVisible(engine, name)?.node ?? throw new Xunit.Sdk.XunitException(name + " is not shown");

    /// <summary>Tabs round twice and returns the names focused, failing on any widget outside the panel.</summary>
    private HashSet<string> TabAround(GameObject root, int presses)
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < presses; i++)
        {
            // Checked after each press, so the focus leaving the panel even once fails, not just
            // where it ends up.
            host.PressKey(KeyCode.Tab);
            var f = engine.UI.focused;
            Assert.NotNull(f);
            Assert.True(f!.transform.IsChildOf(root.transform), $"Tab left {root.name} for {f.name}");
            Assert.True(engine.UI.focusVisible);
            seen.Add(f.name);
        }
        return seen;
    }

    public static TheoryData<string, string, string[]> Panels => new()
    {
        { "btnSetting", "panelSetting", new[] { "btnCloseSetting", "btnSound", "btnLanguage", "btnRateUs", "btnMoreGame", "btnInviteFriends", "btnMoreSettings" } },
        { "btnQuit", "UIPopupQuitGame", new[] { "btnClosePopUp", "btnCancel", "btnQuitGame" } },
        { "btnQuest", "UI_PopUp_Achievement", new[] { "btnClosePopUp", "btnTab0", "btnTab1", "btnClaim" } },
        { "btnLife", "UI_PopUp_Life", new[] { "btnClosePopUp" } },
        { "btnCoin", "UI_PopUp_CoinBalance", new[] { "btnClosePopUp" } },
        { "btnLeaderboard", "UI_PopUp_Leaderboard", new[] { "btnClosePopUp", "btnTab0", "btnTab1", "btnLeaderboardLogin" } },
        { "btnDailyGift", "UI_PopUp_DailyReward", new[] { "btnClosePopUp", "btnClaim" } },
    };

    /// <summary>
    /// Opened by mouse, so the first Tab has to find its way into the panel without a key having
    /// put the focus there.
    /// </summary>
    [Theory, MemberData(nameof(Panels))]
    public void Tab_reaches_the_buttons_of_the_open_panel_only_and_Escape_closes_it_alone(string opener, string panel, string[] buttons)
    {
        Assert.True(host.Click(opener), opener);
        host.RunFor(0.8f);
        var root = Root(panel);
        // Forty presses go round more than once, which also tests that Tab wraps inside the panel
        // instead of moving on to the home screen.
        var seen = TabAround(root, 40);
        // A subset check: the panel may have more widgets than the row lists.
        Assert.All(buttons, b => Assert.Contains(b, seen));

        host.PressKey(KeyCode.Escape);
        host.RunFor(0.8f);
        Assert.Null(SceneQuery.FindVisible(engine, panel));
        Assert.Empty(OpenPopups()); // one Escape, one panel: no quit question behind it
    }

    private void TabTo(string name)
    {
        // The name is compared before each press, so nothing is pressed if the focus is already
        // there. The limit of 80 leaves a missing widget to the assertion below.
        for (int i = 0; i < 80 && engine.UI.focused?.name != name; i++) host.PressKey(KeyCode.Tab);
        Assert.Equal(name, engine.UI.focused?.name);
    }

    /// <summary>The focus is on a widget of the panel, with its ring showing.</summary>
    private void AssertFocusIn(string panel)
    {
        var root = Root(panel);
        var f = engine.UI.focused;
        Assert.True(f != null && f.transform.IsChildOf(root.transform), $"the focus is on {f?.name ?? "nothing"}, not in {panel}");
        Assert.True(engine.UI.focusVisible);
    }

    [Theory, MemberData(nameof(Panels))]
    public void A_panel_opened_by_a_key_takes_the_focus_and_gives_it_back_to_its_opener_when_it_closes(string opener, string panel, string[] buttons)
    {
        // This theory shares its data with the one above and has no use for the button list; the
        // discard marks that as intended.
        _ = buttons;
        TabTo(opener);
        host.PressKey(KeyCode.Return);
        host.RunFor(0.8f);
        AssertFocusIn(panel);

        host.PressKey(KeyCode.Escape);
        host.RunFor(0.8f);
        Assert.Null(SceneQuery.FindVisible(engine, panel));
        // The opener was focused by Tab, so closing must restore that same widget, with its ring,
        // for the keyboard user to carry on from there.
        Assert.Equal(opener, engine.UI.focused?.name);
        Assert.True(engine.UI.focusVisible);
    }

    /// <summary>
    /// Focus has to be remembered per layer: the language popup returns it to btnLanguage inside
    /// the settings, and the settings then return it to btnSetting. A single remembered widget
    /// would fail one of the two.
    /// </summary>
    [Fact]
    public void A_popup_over_a_panel_takes_the_focus_and_each_close_hands_it_back_a_layer()
    {
        TabTo("btnSetting");
        host.PressKey(KeyCode.Return);
        host.RunFor(0.8f);
        AssertFocusIn("panelSetting");
        TabTo("btnLanguage");
        host.PressKey(KeyCode.Return);
        host.RunFor(0.8f);
        AssertFocusIn("UIPopUpLanguage");

        TabTo("btnLanguage_ko");
        host.PressKey(KeyCode.Return);
        host.RunFor(0.3f);
        // The choice applies while the popup is still open, and the focus must survive that change
        // for the hand-back checked below.
        Assert.Equal("ko", Quorvia.UI.Localisation.Lang.Current.CurrentLanguage);

        host.PressKey(KeyCode.Escape);
        host.RunFor(0.8f);
        Assert.Null(SceneQuery.FindVisible(engine, "UIPopUpLanguage"));
        Assert.Equal("btnLanguage", engine.UI.focused?.name);
        host.PressKey(KeyCode.Escape);
        host.RunFor(0.8f);
        Assert.Null(SceneQuery.FindVisible(engine, "panelSetting"));
        Assert.Equal("btnSetting", engine.UI.focused?.name);
        Assert.True(engine.UI.focusVisible);
    }

    [Fact]
    public void The_quit_question_opened_by_a_key_answers_Enter_without_a_Tab_and_the_ring_leaves_the_covered_button()
    {
        TabTo("btnQuit");
        host.PressKey(KeyCode.Return);
        host.RunFor(0.8f);
        AssertFocusIn("UIPopupQuitGame");
        // If the focus stayed on the covered btnQuit, the next Return would press that button
        // again instead of answering the question.
        Assert.NotEqual("btnQuit", engine.UI.focused!.name);
        // Enter on the question's first button (its close button) closes it; the game goes on.
        host.PressKey(KeyCode.Return);
        host.RunFor(0.8f);
        Assert.Empty(OpenPopups());
        // Tells a dismissed question from an accepted one, as the popup could be gone in both
        // cases.
        Assert.False(engine.App.quitRequested);
        Assert.Equal("btnQuit", engine.UI.focused?.name);
    }

    [Fact]
    public void Escape_steps_back_one_layer_at_a_time_and_asks_to_quit_on_the_bare_home()
    {
        host.Click("btnSetting");
        host.RunFor(0.6f);
        host.Click("btnMoreSettings");
        host.RunFor(0.8f);
        Assert.NotNull(SceneQuery.FindVisible(engine, "UIPopUpDesktopSettings"));

        host.PressKey(KeyCode.Escape);
        host.RunFor(0.8f);
        Assert.Null(SceneQuery.FindVisible(engine, "UIPopUpDesktopSettings"));
        // The settings' close button stands for the whole panel: still visible after the first
        // Escape, gone after the second.
        Assert.NotNull(SceneQuery.FindVisible(engine, "btnCloseSetting"));

        host.PressKey(KeyCode.Escape);
        host.RunFor(0.8f);
        Assert.Null(SceneQuery.FindVisible(engine, "btnCloseSetting"));
        Assert.Empty(OpenPopups());

        host.PressKey(KeyCode.Escape);
        host.RunFor(0.8f);
        // With nothing left to close, the same key opens the quit question, and it must be the
        // sole popup.
        Assert.Equal(new[] { "UIPopupQuitGame" }, OpenPopups());
        // Enter on the focused Cancel keeps the game running.
        var root = Root("UIPopupQuitGame");
        for (int i = 0; i < 6 && engine.UI.focused?.name != "btnCancel"; i++) host.PressKey(KeyCode.Tab);
        Assert.Equal("btnCancel", engine.UI.focused?.name);
        // Makes sure this btnCancel belongs to the quit question and not to another widget with
        // the same name.
        Assert.True(engine.UI.focused!.transform.IsChildOf(root.transform));
        host.PressKey(KeyCode.Return);
        host.RunFor(0.8f);
        Assert.Empty(OpenPopups());
        Assert.False(engine.App.quitRequested);
    }
}
