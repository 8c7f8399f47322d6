using Quorvia.Ads;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Boot;

namespace Quorvia.UI.SongList;

/// <summary>
/// What the song rows need from the rest of the game: lives, the song start, the profile, the
/// top bar's popups, sounds, rewarded videos and analytics. Each has a working default; tests
/// replace them.
/// </summary>
public static class SongListHooks
{
    // Each game has its own set, starting from the defaults.
    private sealed class Hooks
    {
        public Func<bool> CanPlaySong = static () => LifeManager.Instance.CanPlaySong();
        public Action<SongDataModel> PlaySong = static s => FlowHooks.PlaySong(s);
        public Action<int> ShowPopUp = static i =>
        {
            if (TopBar.UIUserDisplay.Instance is { } bar) bar.ShowPopUp(i);
            else Debug.LogWarning("No top bar to open popup " + i);
        };
        public Action<string> PlaySound = static name => SoundManager.Instance.PlayEffect(name);
        public Action PlayButtonSound = static () => FlowHooks.PlayButtonSound();
        public Func<bool> HasRewardedVideo = static () => AdsController.Instance.HasVideoRewawrded();
        public Action<Action?, Action?> ShowRewardedVideo = static (ok, fail) => AdsController.Instance.ViewRewardedVideo(ok, fail, true);
        public Action<string, string> LogAnalytics = static (name, value) => GameAnalyser.Instance.LogEvent(name, value);
        public Func<string, string> LoadCD = static author => Quorvia.Skins.DataMusicBand.LoadCD(author);
        public Func<IReadOnlyList<Color>?> HomeTextColors = HomeScreenColors;
        public Action UploadSong = static () =>
        {
            if (Home.UIMenuHomeController.Instance is { } home) home.OnButtonUploadSong(false);
            else
            {
                FlowHooks.PlayButtonSound();
                Upload.UIMusicBrowser.Open();
            }
        };
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    public static Func<bool> CanPlaySong { get => H.CanPlaySong; set => H.CanPlaySong = value; }
    public static Action<SongDataModel> PlaySong { get => H.PlaySong; set => H.PlaySong = value; }
    /// <summary>The top bar's popups: 1 lives, 2 coin shop, 3 diamond shop.</summary>
    public static Action<int> ShowPopUp { get => H.ShowPopUp; set => H.ShowPopUp = value; }
    public static Action<string> PlaySound { get => H.PlaySound; set => H.PlaySound = value; }
    public static Action PlayButtonSound { get => H.PlayButtonSound; set => H.PlayButtonSound = value; }
    public static Func<bool> HasRewardedVideo { get => H.HasRewardedVideo; set => H.HasRewardedVideo = value; }
    /// <summary>A rewarded video: success only when watched to the end.</summary>
    public static Action<Action?, Action?> ShowRewardedVideo { get => H.ShowRewardedVideo; set => H.ShowRewardedVideo = value; }
    public static Action<string, string> LogAnalytics { get => H.LogAnalytics; set => H.LogAnalytics = value; }
    /// <summary>The disc picture of an artist.</summary>
    public static Func<string, string> LoadCD { get => H.LoadCD; set => H.LoadCD = value; }
    /// <summary>The home screen's table of song text colours, or null when there is no home screen.</summary>
    public static Func<IReadOnlyList<Color>?> HomeTextColors { get => H.HomeTextColors; set => H.HomeTextColors = value; }
    /// <summary>The home screen's upload button with its sound (the special row offers it).</summary>
    public static Action UploadSong { get => H.UploadSong; set => H.UploadSong = value; }

    /// <summary>The home scene's name (scene 1).</summary>
    public const string HOME_SCENE = "Home";

    /// <summary>The row colours while the home scene is shown.</summary>
    private static IReadOnlyList<Color>? HomeScreenColors() =>
        Engine.Engine.Current.Scenes.activeScene.name == HOME_SCENE ? SongRowLook.TextColors : null;
}
