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
    public static Func<bool> CanPlaySong = null!;
    public static Action<SongDataModel> PlaySong = null!;
    /// <summary>The top bar's popups: 1 lives, 2 coin shop, 3 diamond shop.</summary>
    public static Action<int> ShowPopUp = null!;
    public static Action<string> PlaySound = null!;
    public static Action PlayButtonSound = null!;
    public static Func<bool> HasRewardedVideo = null!;
    /// <summary>A rewarded video: success only when watched to the end.</summary>
    public static Action<Action?, Action?> ShowRewardedVideo = null!;
    public static Action<string, string> LogAnalytics = null!;
    /// <summary>The disc picture of an artist.</summary>
    public static Func<string, string> LoadCD = null!;
    /// <summary>The home screen's table of song text colours, or null when there is no home screen.</summary>
    public static Func<IReadOnlyList<Color>?> HomeTextColors = null!;
    /// <summary>The home screen's upload button with its sound (the special row offers it).</summary>
    public static Action UploadSong = null!;

    static SongListHooks() => ResetHooks();

    /// <summary>The home scene's name (scene 1).</summary>
    public const string HOME_SCENE = "Home";

    /// <summary>The row colours while the home scene is shown.</summary>
    private static IReadOnlyList<Color>? HomeScreenColors() =>
        Engine.Engine.Current.Scenes.activeScene.name == HOME_SCENE ? SongRowLook.TextColors : null;

    public static void ResetHooks()
    {
        CanPlaySong = static () => LifeManager.Instance.CanPlaySong();
        PlaySong = static s => FlowHooks.PlaySong(s);
        ShowPopUp = static i =>
        {
            if (TopBar.UIUserDisplay.Instance is { } bar) bar.ShowPopUp(i);
            else Debug.LogWarning("No top bar to open popup " + i);
        };
        PlaySound = static name => SoundManager.Instance.PlayEffect(name);
        PlayButtonSound = static () => FlowHooks.PlayButtonSound();
        HasRewardedVideo = static () => AdsController.Instance.HasVideoRewawrded();
        ShowRewardedVideo = static (ok, fail) => AdsController.Instance.ViewRewardedVideo(ok, fail, true);
        LogAnalytics = static (name, value) => GameAnalyser.Instance.LogEvent(name, value);
        LoadCD = static author => Quorvia.Skins.DataMusicBand.LoadCD(author);
        HomeTextColors = HomeScreenColors;
        UploadSong = static () =>
        {
            if (Home.UIMenuHomeController.Instance is { } home) home.OnButtonUploadSong(false);
            else
            {
                FlowHooks.PlayButtonSound();
                Upload.UIMusicBrowser.Open();
            }
        };
        MenuTabMusic.currentTab = 0;
        MenuTabMusic.Instance = null;
    }
}
