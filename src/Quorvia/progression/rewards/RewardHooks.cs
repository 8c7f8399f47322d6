using Quorvia.Ads;
using Quorvia.Audio;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.Progression.Rewards;

/// <summary>
/// What the rewards need from the rest of the game: the profile's currency verbs, sounds,
/// rewarded videos and the advert service's counters. Each game starts from working defaults;
/// tests replace them.
/// </summary>
public static class RewardHooks
{
    private sealed class Hooks
    {
        public Action<int> AddDiamond = static v => ProfileManager.Instance.AddDiamond(v);
        public Action<int> AddCoin = static v => ProfileManager.Instance.AddCoin(v);
        public Action<int> AddLife = static v => ProfileManager.Instance.AddLife(v);
        public Action<string> PlaySound = static name => SoundManager.Instance.PlayEffect(name);
        public Action PlayButtonSound = static () => FlowHooks.PlayButtonSound();
        public Action<Action?, Action?> ShowRewardedVideo = static (ok, fail) => AdsController.Instance.ViewRewardedVideo(ok, fail, true);
        public Action<string> LogAnalytics = static name =>
        {
            if (name == AnalyticsEventID.VIEW_ADS_TO_REWARD) GameAnalyser.Instance.ViewAdsToReward();
            else GameAnalyser.Instance.LogEvent(name);
        };
        public Action StartSocialSignIn = static () => Debug.Log("Social sign-in is not available");
        public Func<int> SpinsLeft = static () => AdsController.Instance.AvailableAdsWheelFortune();
        public Func<int> FreeAdsLeft = static () => AdsController.Instance.AvailableFreeAds();
        public Func<int> MaxDailySpins = static () => Catalogue.GameManager.Instance.GameConfigData.MaxDailyWheelFortune;
        public Action<Action?, Action?, bool> ViewAdsWheelOfFortune = static (ok, fail, free) => AdsController.Instance.ViewAdsWheelOfFortune(ok, fail, free);
        public Action<Action?, Action?> ViewFreeDiamondAdsDaily = static (ok, fail) => AdsController.Instance.ViewFreeDiamondAdsDaily(ok, fail);
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    public static Action<int> AddDiamond { get => H.AddDiamond; set => H.AddDiamond = value; }
    public static Action<int> AddCoin { get => H.AddCoin; set => H.AddCoin = value; }
    public static Action<int> AddLife { get => H.AddLife; set => H.AddLife = value; }
    public static Action<string> PlaySound { get => H.PlaySound; set => H.PlaySound = value; }
    public static Action PlayButtonSound { get => H.PlayButtonSound; set => H.PlayButtonSound = value; }
    /// <summary>A rewarded video: success only when watched to the end.</summary>
    public static Action<Action?, Action?> ShowRewardedVideo { get => H.ShowRewardedVideo; set => H.ShowRewardedVideo = value; }
    public static Action<string> LogAnalytics { get => H.LogAnalytics; set => H.LogAnalytics = value; }
    /// <summary>The loading screen and the social sign-in (the online services install theirs).</summary>
    public static Action StartSocialSignIn { get => H.StartSocialSignIn; set => H.StartSocialSignIn = value; }
    /// <summary>The advert service's daily counters: spins and free-diamond videos left, and one counted use each.</summary>
    public static Func<int> SpinsLeft { get => H.SpinsLeft; set => H.SpinsLeft = value; }
    public static Func<int> FreeAdsLeft { get => H.FreeAdsLeft; set => H.FreeAdsLeft = value; }
    public static Func<int> MaxDailySpins { get => H.MaxDailySpins; set => H.MaxDailySpins = value; }
    public static Action<Action?, Action?, bool> ViewAdsWheelOfFortune { get => H.ViewAdsWheelOfFortune; set => H.ViewAdsWheelOfFortune = value; }
    public static Action<Action?, Action?> ViewFreeDiamondAdsDaily { get => H.ViewFreeDiamondAdsDaily; set => H.ViewFreeDiamondAdsDaily = value; }

    /// <summary>The current game's hooks back to their defaults.</summary>
    public static void ResetHooks() => Engine.Engine.Current.SetService<Hooks>(null);
}
