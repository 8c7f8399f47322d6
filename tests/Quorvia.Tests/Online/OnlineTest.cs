using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Tests.Online;

/// <summary>
/// The whole game booted to the home scene on the headless host, with the online ports
/// replaced by in-memory fakes. Worker-thread answers are waited for by running frames.
/// </summary>
public abstract class OnlineTest : EngineTest
{
    protected readonly FakePorts ports = new();
    protected double now;
    /// <summary>Keep the backend the boot installs from the settings (the embedded one by default).</summary>
    protected bool useSettingsBackend;

    protected OnlineTest()
    {
        FlowHooks.ResetToDefaults();
        GameInitializer.ResetServices();
        RunEnvironment.ResetToDefaults();
        GameInitializer.Clock = () => now;
        GameInitializer.keepLogOn = true;
        LoadingSceneController.minimumLoadingTime = 0;
        GameBoot.connectServices = true;
        FakeSocial.LastName = null;
        // A returning player: terms answered, the first song played.
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
    }

    protected void BootToHome(HeadlessHost? h = null)
    {
        h ??= host;
        GameBoot.Start(h.engine, new GameOptions(h.engine.App.persistentDataPath));
        // The boot installs the backend of the settings; these tests use the fakes, or none (offline).
        if (ports.installed) ports.InstallNow();
        else if (!useSettingsBackend) OnlinePlatform.ResetToDefaults();
        Assert.True(h.RunUntil(() => h.engine.Scenes.activeScene.name == "Home", 20), "no home scene: " + h.engine.Scenes.activeScene.name);
        h.RunFrames(3);
    }

    protected string ActiveScene => engine.Scenes.activeScene.name;

    /// <summary>
    /// Runs frames until the condition holds: at least <paramref name="seconds"/> of game time, and
    /// on a slow machine on until a real-time guard of 60 s. Answers come from worker threads (and a
    /// loopback server), so each frame also gives them a millisecond of real time; a loaded machine
    /// can need far more than the game time's worth of those.
    /// </summary>
    protected void Until(Func<bool> condition, string what, float seconds = 15)
    {
        int frames = (int)(seconds / host.defaultStep);
        var guard = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition() && (i < frames || guard.Elapsed < Patience.HANG); i++)
        {
            host.Frame();
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>Puts away what the home screen opens by itself (daily gift, wheel...), which would cover the buttons.</summary>
    protected void CloseHomePopups()
    {
        // The home screen opens its popup a moment after it starts: wait for that first.
        Until(() => Quorvia.UI.Home.UIMenuHomeController.Instance is not { } home || home.startSequenceDone, "the home start sequence");
        var mgr = UIPopUpManager.Instance;
        foreach (var p in mgr.listPopUp.ToArray())
            if (p.IsAlive && p.gameObject.activeSelf && p is not Quorvia.UI.Online.UIPopUpAccountSync) mgr.DisablePopUp(p);
        host.Frame();
    }

    protected bool Visible(string name) => SceneQuery.FindVisible(engine, name) != null;

    protected void Click(string name) => Assert.True(host.Click(name), $"no visible {name}");

    protected static UserDataModel Model => ProfileManager.UserDataModel;

    protected bool Logged(string text) => log.ToArray().Any(l => l.text == text);
    protected bool LoggedStart(string text) => log.ToArray().Any(l => l.text.StartsWith(text, StringComparison.Ordinal));

    /// <summary>Signs in through the kit and waits until the cloud has the account and the record read has ended.</summary>
    protected void SignInAndSettle()
    {
        FacebookController.Instance.SignIn();
        Until(() => ports.auth.user != null, "cloud sign-in");
        Until(() => ports.db.Count("get User/") > 0, "record read");
    }

    /// <summary>A remembered sign-in: the kit, the stored id and the cloud account all say signed in.</summary>
    protected void SignedInAs(string socialId, string name = "Mina")
    {
        ports.social.IsLoggedIn = true;
        ports.social.CurrentAccessToken = new Quorvia.Online.Platform.SocialAccessToken(socialId, ports.auth.acceptedToken);
        ports.auth.user = new CloudUser("cloud-" + socialId, name);
        PlayerPrefs.SetString(FacebookController.FB_USER_ID, socialId);
    }

    /// <summary>A leaderboard entry stored in the fake database.</summary>
    protected void Leader(string id, int crown, int star = 1, int level = 1, string? name = null) =>
        ports.db.Put("Leaders/" + id, $"{{\"Id\":\"{id}\",\"Name\":\"{name ?? id}\",\"Crown\":{crown},\"Star\":{star},\"Level\":{level}}}");

    public override void Dispose()
    {
        FlowHooks.ResetToDefaults();
        GameInitializer.ResetServices();
        GameInitializer.Clock = ProcessClock.Seconds;
        GameInitializer.keepLogOn = false;
        RunEnvironment.ResetToDefaults();
        GameManager.ResetHooks();
        ProfileManager.ResetHooks();
        HighScoreManager.UseInMemory();
        SceneHelper.handlesBackKey = true;
        base.Dispose();
    }
}
