using Quorvia.Ads;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Upload;
using Quorvia.Gameplay;
using Quorvia.UI;
using Quorvia.Core;
using Quorvia.Settings;

namespace Quorvia.Boot;

/// <summary>Options every host passes to the game.</summary>
public sealed record GameOptions(string dataFolder, bool log = false);

/// <summary>
/// Registers the game's scenes on an engine, connects the scene flow to the services, and opens
/// the start-up scene. Hosts call it once after creating the engine.
/// </summary>
public static class GameBoot
{
    // Per game: a test of the flow switches it off for its own game only.
    private sealed class BootChoices { public bool connectServices = true; }

    /// <summary>Whether the boot puts the real services into the current game's flow hooks (tests of the flow keep the stand-ins).</summary>
    public static bool connectServices
    {
        get => Engine.Engine.Current.Service<BootChoices>().connectServices;
        set => Engine.Engine.Current.Service<BootChoices>().connectServices = value;
    }

    public static void Start(Engine.Engine engine, GameOptions options)
    {
        engine.MakeCurrent();
        if (options.log) GameLog.OpenFile(Path.Combine(engine.App.persistentDataPath, "log.txt"));
        GameInitializer.keepLogOn |= options.log;
        DesktopSettings.ApplyAll();

        GameInitializer.Register(engine.Scenes);
        HomeScreen.Register(engine.Scenes);
        GameScene.Register(engine.Scenes);
        Quorvia.UI.Results.GameResultController.Register(engine.Scenes);
        Quorvia.UI.Results.GameResultController.ResetSession();
        LoadingSceneController.Register(engine.Scenes);

        RunEnvironment.ReturnHome = static () => SceneHelper.Instance.LoadScene(HomeScreen.INDEX, null, true);
        RunEnvironment.ClearBackActions = static () => FlowHooks.ClearButtonBackAction();
        RunEnvironment.IsNoticeOpen = static () => UIPopUpManager.IsNoticeShown;
        // The run asks the player's records (the endless question needs the song's best stars).
        RunEnvironment.BestStarOfSong = static song => UIStarDisplay.ValueFor(song);
        RunEnvironment.BestScoreOfSong = static song => song == null ? 0 : HighScoreManager.GetHighScore(song.Name, ScoreType.Score);
        StorageManager.loadLastScene = static () => SceneHelper.Instance.LoadLastScene();
        if (engine.Service<BootChoices>().connectServices) ConnectServices();
        FlowHooks.InstallLoadSceneHook(static (index, action, direct) => SceneHelper.Instance.LoadScene(index, action, direct));

        // The bus and the work queue exist before anything else registers.
        EventDispatcher.Instance.Initialize();
        _ = MainThreadDispatcher.Instance;
        var scenes = SceneHelper.Instance;
        scenes.ThroughLoadingScene = static (target, action) =>
        {
            LoadingSceneController.SceneTarget = target;
            LoadingSceneController.LoadingAction = action;
        };
        scenes.BackKeyAction = static () => FlowHooks.ExcuteButtonBackAction();
        LoadingScreen.Instance.Initialize();
        engine.Scenes.LoadScene(GameInitializer.INDEX);
    }

    /// <summary>
    /// Puts the game's services into the flow: the game manager, the song loader and the sound
    /// service. Until they are all in the game, the flow runs on its stand-ins.
    /// </summary>
    private static void ConnectServices()
    {
        FlowHooks.InitializeGameManager = static () => GameManager.Instance.Initialize();
        FlowHooks.PlaySong = static s => GameManager.Instance.PlaySong(s);
        FlowHooks.ListAllSongs = static () => GameManager.Instance.StoreData.listAllSongs;
        FlowHooks.AddButtonBackAction = static a => GameManager.Instance.AddButtonBackAction(a);
        FlowHooks.RemoveButtonBackAction = static a => GameManager.Instance.RemoveButtonBackAction(a);
        FlowHooks.ClearButtonBackAction = static () => GameManager.Instance.ClearButtonBackAction();
        FlowHooks.ExcuteButtonBackAction = static () => GameManager.Instance.ExcuteButtonBackAction();
        FlowHooks.BackActionCount = static () => GameManager.Instance._executionQueue.Count;
        FlowHooks.InstallLoadSceneHook = static h => GameManager.LoadSceneHook = h;
        FlowHooks.SongDownloadProgress = static () => SongUploader.Instance.downloadProcess / 100f; // the loader counts 0–100
        SongUploader.showDownloadPercent = static () => LoadingSceneController.Instance?.ShowDownloadPercent();
        FlowHooks.OpenUrl = UrlOpener.Open;
        GameManager.openUrl = UrlOpener.Open;
        GameManager.songCannotBeDownloaded = static _ =>
        {
            if (UIPopUpManager.HasInstance)
                UIPopUpManager.Instance.CreateNotificationPopUp(GameText.Get("CANT_PLAY_SONG"), GameText.Get("SONG_CANNOT_DOWNLOAD"), null, plainText: true);
        };
        GameManager.showNoLifeLeft = static () => Quorvia.UI.TopBar.UIUserDisplay.OpenPopUp(1);
        GameInitializer.SetService("SongUploader", static () => SongUploader.Instance.Initialize());
        GameInitializer.SetService("SoundManager", static () => SoundManager.Instance.Initialize());
        FlowHooks.EnsureSoundManager = static () => _ = SoundManager.Instance;
        FlowHooks.SoundIsInitialized = static () => SoundManager.IsInitialize;
        FlowHooks.PlayButtonSound = static () => SoundManager.Instance.PlayButtonSound();
        GameInitializer.SetService("GameAnalyser", static () => GameAnalyser.Instance.Initialize());
        GameInitializer.SetService("AdsController", static () => AdsController.Instance.Initialize());
        AdsController.Instance.reportQuest = static c => RunEnvironment.ReportQuest(c);
        Quorvia.Online.Platform.OnlinePlatform.InstallFromSettings(Application.persistentDataPath);
        Quorvia.Progression.ProgressionServices.Connect();
        Quorvia.Progression.Rewards.RewardServices.Connect();
        Quorvia.Online.OnlineServices.Connect();
        Quorvia.Skins.ThemeServices.Connect();
        UI.Results.GameResultController.saveQuests = static () => Quorvia.Progression.Achievements.AchievementHelper.Instance.SaveAchievementData();
        // The game manager reads the back key itself.
        SceneHelper.handlesBackKey = false;
    }
}
