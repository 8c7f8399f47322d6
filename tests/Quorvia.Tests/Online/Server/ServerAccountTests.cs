using Quorvia.Boot;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.Home;
using Quorvia.UI.Localisation;
using Quorvia.UI.Online;

namespace Quorvia.Tests.Online.Server;

/// <summary>
/// The game on the headless host signing in to accounts on the real server (in this process, on
/// loopback, over SQLite): the form, its refusals, the profile and crown on the server, an
/// expired token renewed, and a second data folder getting the profile back.
/// </summary>
public sealed class ServerAccountTests : OnlineTest
{
    private const string PASSWORD = "lantern-keys-8";
    private readonly List<GameServer> m_servers = new();
    private int m_homeLoads;

    public ServerAccountTests() => useSettingsBackend = true;

    public override void Dispose()
    {
        foreach (var s in m_servers) s.Dispose();
        base.Dispose();
    }

    private GameServer Server(params string[] settings)
    {
        var s = new GameServer(settings);
        m_servers.Add(s);
        return s;
    }

    private static string NewName(string stem) => stem + "_" + Guid.NewGuid().ToString("N")[..8];

    // ---- one game, on any host ----

    private void UntilOn(HeadlessHost h, Func<bool> condition, string what)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition() && (i < 900 || guard.Elapsed.TotalSeconds < 60); i++)
        {
            h.Frame();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    private static bool VisibleOn(HeadlessHost h, string name) => SceneQuery.FindVisible(h.engine, name) != null;

    private static UIPopUpServerSignIn Form() => GameObject.FindObjectsOfType<UIPopUpServerSignIn>().Single();

    /// <summary>Boots a game whose settings point at the server, to its home screen with the kits started.</summary>
    private void Boot(HeadlessHost h, GameServer server)
    {
        h.engine.MakeCurrent();
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        server.WriteGameSettings(h.engine.App.persistentDataPath);
        GameBoot.Start(h.engine, new GameOptions(h.engine.App.persistentDataPath));
        h.engine.Scenes.sceneLoaded += s => { if (s.name == "Home") m_homeLoads++; };
        Assert.True(h.RunUntil(() => h.engine.Scenes.activeScene.name == "Home", 20));
        UntilOn(h, () => FirebaseController.Instance.isInit && FacebookController.Instance.IsInitialized, "the cloud and the sign-in kit");
        UntilOn(h, () => UIMenuHomeController.Instance is not { } home || home.startSequenceDone, "the home start sequence");
        CloseOpenPopups(h);
    }

    private static void CloseOpenPopups(HeadlessHost h)
    {
        foreach (var p in UIPopUpManager.Instance.listPopUp.ToArray())
            if (p.IsAlive && p.gameObject.activeSelf && p is not UIPopUpAccountSync) UIPopUpManager.Instance.DisablePopUp(p);
        h.Frame();
    }

    /// <summary>Opens the form from the profile tab's sign-in button and fills it in with the keyboard; the home loads so far.</summary>
    private int OpenAndFill(HeadlessHost h, string name, string password)
    {
        Assert.True(h.Click("btnTabOnline"));
        h.RunFor(1);
        Assert.True(h.Click("btnProfileLogin"));
        UntilOn(h, () => VisibleOn(h, UIPopUpServerSignIn.NAME), "the sign-in form");
        h.RunFor(0.5f);
        Assert.True(Form().inputAccountName.isFocused);
        h.engine.Input.TextInput(name);
        h.Frame();
        h.PressKey(KeyCode.Tab);
        Assert.True(Form().inputPassword.isFocused);
        h.engine.Input.TextInput(password);
        h.Frame();
        return m_homeLoads;
    }

    private void WaitForReload(HeadlessHost h, int after)
    {
        UntilOn(h, () => m_homeLoads > after, "the reload");
        h.RunFrames(30);
        UntilOn(h, () => UIMenuHomeController.Instance is not { } home || home.startSequenceDone, "the home start sequence");
        CloseOpenPopups(h);
    }

    [Fact]
    public void A_new_account_is_the_players_id_and_the_profile_and_crown_go_to_the_server()
    {
        var server = Server();
        Boot(host, server);
        ProfileManager.UserDataModel.listHightScore.Add(new SongItemModel { itemName = "Candy Neon Wish", highestCrown = 3, highestStar = 4 });
        ProfileManager.Instance.Coin = 250;
        var name = NewName("minji");

        int loads = OpenAndFill(host, name, PASSWORD);
        Assert.True(host.Click("btnCreateAccount"));
        WaitForReload(host, loads);

        // The server's account id names the records; the first sign-in wrote this device's profile.
        var id = FacebookController.Instance.UserID;
        var session = File.ReadAllText(Path.Combine(dataFolder, ServerSessionFile.FILE_NAME));
        Assert.Contains($"\"id\":\"{id}\"", session);
        Until(() => server.Profile(id) is { } p && (int?)p["coin"] == 250, "the profile on the server");
        Assert.Equal(name, (string?)server.Profile(id)!["name"]);
        Assert.Equal(name, FirebaseController.Instance.CurrentUser?.DisplayName);
        Assert.False(Visible(UIPopUpServerSignIn.NAME));

        // Each change reaches the server; the crown board gets the entry and ranks it.
        ProfileManager.Instance.Coin = 260;
        Until(() => (int?)server.Profile(id)?["coin"] == 260, "the change on the server");
        UILeaderboardController.Open();
        Until(() => (int?)server.Leader(id)?["Crown"] == 3, "the crown on the server");
        Assert.Equal(name, (string?)server.Leader(id)!["Name"]);
        var board = UIPopUpManager.Instance.listPopUp.OfType<UILeaderboardController>().Single().leaderboardTotal;
        Until(() => board.userScoreTop.Any(s => s.Id == id), "the player's row");

        // The password is kept nowhere; the remembered token is the player's alone and never logged.
        Assert.DoesNotContain(PASSWORD, session);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataFolder, ServerSessionFile.FILE_NAME)));
        var token = OnlinePlatform.Social!.CurrentAccessToken!.TokenString;
        Assert.DoesNotContain(log.ToArray(), l => l.text.Contains(token, StringComparison.Ordinal) || l.text.Contains(PASSWORD, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_refusal_says_why_and_leaves_the_form_open_until_escape_gives_up()
    {
        var server = Server("SignInPerNamePerMinute=1");
        var taken = NewName("rose");
        server.Register(taken, PASSWORD);
        Boot(host, server);

        OpenAndFill(host, taken, "another-pass");
        var form = Form();
        string Message() => form.txtSignInMessage.text;
        void Answered(string before) => Until(() => Message() != before && Message() != Lang.Get("SIGNING_IN"), "the answer");

        host.Click("btnCreateAccount");
        Answered("");
        Assert.Equal(Lang.Get("ACCOUNT_NAME_TAKEN"), Message());

        form.inputAccountName.text = "ab";
        host.Click("btnCreateAccount");
        Assert.Equal(Lang.Get("ACCOUNT_BAD_NAME"), Message()); // said before asking the server

        // Enter in the password field signs in; a wrong password is cleared for the next try.
        form.inputAccountName.text = taken;
        form.inputPassword.Focus();
        form.inputPassword.text = "wrong-pass-1";
        host.PressKey(KeyCode.Return);
        Answered(Lang.Get("ACCOUNT_BAD_NAME"));
        Assert.Equal((Lang.Get("ACCOUNT_WRONG_PASSWORD"), ""), (Message(), form.inputPassword.text));
        // One failure a minute for this name: the next attempt, right or wrong, waits.
        form.inputPassword.text = PASSWORD;
        host.Click("btnSignIn");
        Answered(Lang.Get("ACCOUNT_WRONG_PASSWORD"));
        Assert.Equal(Lang.Format("ACCOUNT_TOO_MANY", "60"), Message());

        server.Stop();
        host.Click("btnSignIn");
        Answered(Lang.Format("ACCOUNT_TOO_MANY", "60"));
        Assert.Equal(Lang.Get("ACCOUNT_SERVER_DOWN"), Message());
        Assert.True(Visible(UIPopUpServerSignIn.NAME));

        // Escape in a field closes the form: the sign-in is cancelled and the device stays a guest.
        form.inputPassword.Focus();
        host.PressKey(KeyCode.Escape);
        host.RunFrames(5);
        Assert.False(Visible(UIPopUpServerSignIn.NAME));
        Until(() => !LoadingScreen.Instance.isLoading, "the loading screen to go");
        Assert.Equal("", FacebookController.Instance.UserID);
        Assert.False(FacebookController.Instance.IsLogged);
        Assert.True(Logged("User cancelled login"));
        Assert.False(File.Exists(Path.Combine(dataFolder, ServerSessionFile.FILE_NAME)));
    }

    [Fact]
    public void An_expired_token_asks_for_the_password_again_and_the_renewed_one_carries_the_next_change()
    {
        var server = Server();
        Boot(host, server);
        var name = NewName("lisa");
        int loads = OpenAndFill(host, name, PASSWORD);
        host.Click("btnCreateAccount");
        WaitForReload(host, loads);
        var id = FacebookController.Instance.UserID;
        Until(() => server.Profile(id) != null, "the record");

        server.clock.Advance(TimeSpan.FromHours(25));
        ProfileManager.Instance.Coin = 70;
        Until(() => Visible(UIPopUpServerSignIn.NAME), "the form asking again");
        var form = Form();
        Assert.Equal((name, false, false), (form.inputAccountName.text, form.inputAccountName.interactable, Visible("btnCreateAccount")));
        Assert.True(form.inputPassword.isFocused);
        engine.Input.TextInput(PASSWORD);
        host.Frame();
        host.PressKey(KeyCode.Return);
        Until(() => !Visible(UIPopUpServerSignIn.NAME), "the renewed sign-in");

        // Same player, same id; the next change goes through with the new token.
        Assert.Equal(id, FacebookController.Instance.UserID);
        ProfileManager.Instance.Coin = 71;
        Until(() => (int?)server.Profile(id)?["coin"] == 71, "the change after the renewal");
    }

    [Fact]
    public void Signing_in_on_a_second_data_folder_brings_the_profile_back()
    {
        var server = Server();
        Boot(host, server);
        var name = NewName("jisoo");
        ProfileManager.Instance.Coin = 777;
        int loads = OpenAndFill(host, name, PASSWORD);
        host.Click("btnCreateAccount");
        WaitForReload(host, loads);
        var id = FacebookController.Instance.UserID;
        Until(() => (int?)server.Profile(id)?["coin"] == 777, "the record");

        // Another computer: a fresh device profile, then the same account.
        var second = NewGame(HeadlessHost.NewTempDataFolder());
        Boot(second, server);
        Assert.Equal(0, ProfileManager.UserDataModel.coin);
        loads = OpenAndFill(second, name, PASSWORD);
        Assert.True(second.Click("btnSignIn"));
        UntilOn(second, () => VisibleOn(second, UIPopUpAccountSync.Template.name), "the choice");
        var sync = UIPopUpManager.Instance.listPopUp.OfType<UIPopUpAccountSync>().Single();
        Assert.Equal(("0", "777"), (sync.txtCurrentCoin.text, sync.txtNewCoin.text));
        Assert.True(second.Click("btnTakeCloud"));
        WaitForReload(second, loads);
        Assert.Equal((id, 777, name), (FacebookController.Instance.UserID, ProfileManager.UserDataModel.coin, ProfileManager.UserDataModel.name));
    }
}
