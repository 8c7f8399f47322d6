using System.Diagnostics;
using Debug = Quorvia.Engine.Debug;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Core;

namespace Quorvia.Boot;

/// <summary>
/// Where the start-up and scene flow meet services built elsewhere: the game manager (song
/// start, catalogue, back-button stack), the song loader, the sound service, and the services
/// of later work (profile, analytics). Each hook has a small working default so the flow runs
/// on its own; the real services replace them when they are installed.
/// </summary>
public static class FlowHooks
{
    // Each game has its own set, starting from the stand-ins.
    private sealed class Hooks
    {
        public Action InitializeGameManager = static () => { };
        public Action<SongDataModel> PlaySong = StandInSongStart.PlaySong;
        public Func<IReadOnlyList<SongDataModel>> ListAllSongs = StandInSongStart.ShippedCatalogue;
        public Action<Action> AddButtonBackAction = a => StandInBackStack.Current.Add(a);
        public Action<Action?> RemoveButtonBackAction = a => StandInBackStack.Current.Remove(a);
        public Action ClearButtonBackAction = () => StandInBackStack.Current.Clear();
        public Action ExcuteButtonBackAction = () => StandInBackStack.Current.ExecuteTop();
        public Func<int> BackActionCount = () => StandInBackStack.Current.Count;
        public Func<float> SongDownloadProgress = static () => 0f;
        public Action EnsureSoundManager = static () => { };
        public Func<bool> SoundIsInitialized = static () => true;
        public Action PlayButtonSound = static () => { };
        public Action SaveLocalUserData = static () => Debug.Log("Save profile (no profile service yet)");
        public Action<string> OpenUrl = UrlOpener.Open;
        public Action<Action<int, Action?, bool>> InstallLoadSceneHook = static _ => { };
        public Action<string, string> LogAnalyticsEvent = static (name, value) => Debug.Log("Analytics " + name + " " + value);
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Loads the configuration and the catalogue (the game manager's Initialize).</summary>
    public static Action InitializeGameManager { get => H.InitializeGameManager; set => H.InitializeGameManager = value; }
    /// <summary>Starts a run of a catalogue song.</summary>
    public static Action<SongDataModel> PlaySong { get => H.PlaySong; set => H.PlaySong = value; }
    /// <summary>The catalogue, in the order the home list shows it.</summary>
    public static Func<IReadOnlyList<SongDataModel>> ListAllSongs { get => H.ListAllSongs; set => H.ListAllSongs = value; }
    /// <summary>The back-button stack.</summary>
    public static Action<Action> AddButtonBackAction { get => H.AddButtonBackAction; set => H.AddButtonBackAction = value; }
    public static Action<Action?> RemoveButtonBackAction { get => H.RemoveButtonBackAction; set => H.RemoveButtonBackAction = value; }
    public static Action ClearButtonBackAction { get => H.ClearButtonBackAction; set => H.ClearButtonBackAction = value; }
    public static Action ExcuteButtonBackAction { get => H.ExcuteButtonBackAction; set => H.ExcuteButtonBackAction = value; }
    /// <summary>How many entries the stack holds (tests and the quit question read it).</summary>
    public static Func<int> BackActionCount { get => H.BackActionCount; set => H.BackActionCount = value; }
    /// <summary>Scene changes for the game manager; set by the boot to the scene helper.</summary>
    public static Action<Action<int, Action?, bool>> InstallLoadSceneHook { get => H.InstallLoadSceneHook; set => H.InstallLoadSceneHook = value; }

    // --- song loader ---

    /// <summary>The song download's progress, 0 to 1, shown by the loading scene.</summary>
    public static Func<float> SongDownloadProgress { get => H.SongDownloadProgress; set => H.SongDownloadProgress = value; }
    /// <summary>Makes sure the sound service exists.</summary>
    public static Action EnsureSoundManager { get => H.EnsureSoundManager; set => H.EnsureSoundManager = value; }
    /// <summary>True once the sound service has started.</summary>
    public static Func<bool> SoundIsInitialized { get => H.SoundIsInitialized; set => H.SoundIsInitialized = value; }
    /// <summary>Plays the button sound (popups closing with sound).</summary>
    public static Action PlayButtonSound { get => H.PlayButtonSound; set => H.PlayButtonSound = value; }
    /// <summary>Saves the profile before the game quits.</summary>
    public static Action SaveLocalUserData { get => H.SaveLocalUserData; set => H.SaveLocalUserData = value; }
    /// <summary>An analytics event with one text parameter.</summary>
    public static Action<string, string> LogAnalyticsEvent { get => H.LogAnalyticsEvent; set => H.LogAnalyticsEvent = value; }

    /// <summary>Opens a web page (privacy policy, terms).</summary>
    public static Action<string> OpenUrl { get => H.OpenUrl; set => H.OpenUrl = value; }

    /// <summary>Back to the stand-ins for the current game.</summary>
    public static void ResetToDefaults() => Engine.Engine.Current.SetService<Hooks>(null);
}
