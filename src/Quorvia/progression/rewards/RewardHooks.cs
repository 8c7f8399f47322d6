using Quorvia.Ads;
using Quorvia.Audio;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Progression.Rewards;

/// <summary>
/// What the reward screens need from the rest of the game: the profile's currency verbs,
/// sounds, rewarded videos and notices. Each has a working default; tests replace them.
/// </summary>
public static class RewardHooks
{
    public static Action<int> AddDiamond = null!, AddCoin = null!, AddLife = null!;
    public static Action<string> PlaySound = null!;
    public static Action PlayButtonSound = null!;
    /// <summary>A rewarded video: success only when watched to the end.</summary>
    public static Action<Action?, Action?> ShowRewardedVideo = null!;
    public static Action<string, string> ShowNotice = null!;
    public static Action<string> LogAnalytics = null!;
    /// <summary>The loading screen and the social sign-in (the online services install theirs).</summary>
    public static Action StartSocialSignIn = null!;
    /// <summary>The advert service's daily counters: spins and free-diamond videos left, and one counted use each.</summary>
    public static Func<int> SpinsLeft = null!, FreeAdsLeft = null!, MaxDailySpins = null!;
    public static Action<Action?, Action?, bool> ViewAdsWheelOfFortune = null!;
    public static Action<Action?, Action?> ViewFreeDiamondAdsDaily = null!;

    static RewardHooks() => ResetHooks();

    public static void ResetHooks()
    {
        AddDiamond = static v => ProfileManager.Instance.AddDiamond(v);
        AddCoin = static v => ProfileManager.Instance.AddCoin(v);
        AddLife = static v => ProfileManager.Instance.AddLife(v);
        PlaySound = static name => SoundManager.Instance.PlayEffect(name);
        PlayButtonSound = static () => FlowHooks.PlayButtonSound();
        ShowRewardedVideo = static (ok, fail) => AdsController.Instance.ViewRewardedVideo(ok, fail, true);
        ShowNotice = static (title, text) => UIPopUpManager.Instance.CreateNotificationPopUp(title, text, null, false);
        LogAnalytics = static name =>
        {
            if (name == AnalyticsEventID.VIEW_ADS_TO_REWARD) GameAnalyser.Instance.ViewAdsToReward();
            else GameAnalyser.Instance.LogEvent(name);
        };
        StartSocialSignIn = static () => Debug.Log("Social sign-in is not available");
        SpinsLeft = static () => AdsController.Instance.AvailableAdsWheelFortune();
        FreeAdsLeft = static () => AdsController.Instance.AvailableFreeAds();
        MaxDailySpins = static () => Catalogue.GameManager.Instance.GameConfigData.MaxDailyWheelFortune;
        ViewAdsWheelOfFortune = static (ok, fail, free) => AdsController.Instance.ViewAdsWheelOfFortune(ok, fail, free);
        ViewFreeDiamondAdsDaily = static (ok, fail) => AdsController.Instance.ViewFreeDiamondAdsDaily(ok, fail);
    }
}
