using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Tests.TestSupport;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Tests.Flow;

/// <summary>The booted game on the headless host, with the service hooks reset and a clock the test moves.</summary>
public abstract class FlowTest : EngineTest
{
    protected double now;
    protected readonly List<SongDataModel> played = new();
    protected readonly List<(string name, string value)> analytics = new();
    protected readonly List<string> scenesLoaded = new();

    protected FlowTest()
    {
        ResetStatics();
        GameBoot.connectServices = false; // these tests drive the stand-ins
        GameInitializer.Clock = () => now;
        GameInitializer.keepLogOn = true;
        FlowHooks.LogAnalyticsEvent = (n, v) => analytics.Add((n, v));
    }

    private static void ResetStatics()
    {
        FlowHooks.ResetToDefaults();
        GameInitializer.ResetServices();
        GameInitializer.Clock = ProcessClock.Seconds;
        GameInitializer.keepLogOn = false;
        RunEnvironment.ResetToDefaults();
        LoadingSceneController.minimumLoadingTime = 0;
        SceneHelper.handlesBackKey = true;
    }


    /// <summary>Records the songs started instead of starting them.</summary>
    protected void CapturePlaySong() => FlowHooks.PlaySong = s => played.Add(s);

    protected void Boot()
    {
        GameBoot.Start(engine, new GameOptions(dataFolder));
        engine.Scenes.sceneLoaded += s => scenesLoaded.Add(s.name);
    }

    protected string ActiveScene => engine.Scenes.activeScene.name;

    protected bool Visible(string name) => SceneQuery.FindVisible(engine, name) != null;

    protected void Click(string name) => Assert.True(host.Click(name), $"no visible {name}");

    protected void Back() => host.PressKey(KeyCode.Escape);

    /// <summary>Runs until the scene is active; fails after the time.</summary>
    protected void RunUntilScene(string name, float seconds = 10)
        => Assert.True(host.RunUntil(() => ActiveScene == name, seconds), $"still in {ActiveScene}, wanted {name}");

    /// <summary>Opens a scene directly and lets it start.</summary>
    protected void Open(int index)
    {
        engine.Scenes.LoadScene(index);
        host.RunFrames(2);
    }

    /// <summary>Marks the installation as past its first start (terms answered, first song played).</summary>
    protected static void AsReturningPlayer()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
        QuietHome();
    }

    /// <summary>The home screen opens nothing by itself: today's gift was shown, the wheel too.</summary>
    protected static void QuietHome()
    {
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_IS_SHOW, DateText.Format(DateTime.Now));
        Quorvia.UI.Home.UIMenuHomeController.IsShowedWheelFortune = true;
    }

    public override void Dispose()
    {
        ResetStatics();
        GameBoot.connectServices = true;
        base.Dispose();
    }
}
