/*
 * Boots the game twice on one data folder with a hand-moved clock, checking that lives earned
 * while it was closed are credited and that a song start saves the life it takes. Hooks, services
 * and the clock are static, so the constructor sets them before any boot and Dispose puts them
 * back for other tests.
 */
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Quorvia.Boot;

namespace Quorvia.Tests.Progression;

/// <summary>The booted game with the profile and the lives in the start-up: loaded, regenerated, spent and saved.</summary>
public class StartupWiringTests : EngineTest
{
    private readonly ManualClock m_clock = new(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));

    public StartupWiringTests()
    {
        FlowHooks.ResetToDefaults();
        GameInitializer.ResetServices();
        GameManager.ResetHooks();
        ProfileManager.ResetHooks();
        RunEnvironment.ResetToDefaults();
        ProgressionClock.Current = m_clock;
        // Only the game manager and the progression services: the others keep their stand-ins.
        GameBoot.connectServices = false;
        // Set after the resets above, which would otherwise undo it.
        FlowHooks.InitializeGameManager = static () => GameManager.Instance.Initialize();
        ProgressionServices.Connect();
        PlayerPrefs.SetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS, 1);
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
    }

    private void BootToHome(HeadlessHost h)
    {
        GameBoot.Start(h.engine, new GameOptions(dataFolder));
        Assert.True(h.RunUntil(() => h.engine.Scenes.activeScene.name == "Home", 10));
    }

    [Fact]
    public void The_start_up_loads_the_profile_then_credits_lives_and_a_song_start_takes_one()
    {
        BootToHome(host);
        Assert.True(ProfileStore.Parse(SaveStore.Read(ProfileStore.ENTRY, true), out _)!.IsNewUser);
        Assert.Same(ProfileManager.Instance, HighScoreManager.Source);
        // Five differs from a new profile's 15, so a second start that lost the save could not
        // pass by reaching 7.
        ProfileManager.Instance.Life = 5;
        FlowHooks.SaveLocalUserData();

        var secondsPerLife = GameManager.Instance.GameConfigData.SecondsPerLife;
        // Two full periods give 5 + 2 = 7 lives. The extra 30 seconds count towards the next life,
        // leaving secondsPerLife - 30 to wait.
        m_clock.Advance(2 * secondsPerLife + 30);
        var next = NewGame(dataFolder);
        ProgressionClock.Current = m_clock; // the same wall clock for the game started again
        GameInitializer.ResetServices();
        ProgressionServices.Connect();
        BootToHome(next);
        Assert.Equal(7, ProfileManager.Instance.Life);
        Assert.Equal(secondsPerLife - 30, LifeManager.Instance.secondRemaining);

        GameManager.takeLife();
        // Read from disk with no frame run since takeLife, so the save must happen within that
        // call.
        Assert.Equal(6, ProfileStore.Parse(SaveStore.Read(ProfileStore.ENTRY, true), out _)!.life);
    }

    public override void Dispose()
    {
        // Left false, this static switch would carry over into later tests that boot the game.
        GameBoot.connectServices = true;
        FlowHooks.ResetToDefaults();
        GameInitializer.ResetServices();
        GameManager.ResetHooks();
        ProfileManager.ResetHooks();
        RunEnvironment.ResetToDefaults();
        HighScoreManager.UseInMemory();
        ProgressionClock.Current = SystemClock.Instance;
        GameInitializer.keepLogOn = false;
        base.Dispose();
    }
}
