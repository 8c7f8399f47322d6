using System.Globalization;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.UI.Localisation;

namespace Quorvia.Ads;

/// <summary>
/// When adverts are shown: the interstitial after a run (a first-ever request, a first one 30 s
/// into each launch, then one every <c>TimeShowInterstitial</c> seconds of real time), rewarded
/// videos for the reward buttons, the two daily limits (free diamonds, wheel spins) and the
/// home screen's banner. Rewards and daily counters are written only when a video was watched
/// to its end.
/// </summary>
public sealed class AdsController : SingletonMono<AdsController>
{
    /// <summary>Seconds into a launch before its first interstitial.</summary>
    public const float FIRST_SHOW_SECONDS = 30f;
    public const string VIEW_ADS_ACHIEVEMENT = "VIEW_ADS";

    // ---- hooks into services built elsewhere; each has a safe default ----

    /// <summary>Shows a notification popup (title, text), already localised: the popup manager's notice.</summary>
    public Action<string, string> showNotice = DefaultShowNotice;
    /// <summary>Records one step of a quest counter ("VIEW_ADS").</summary>
    public Action<string> reportQuest = DefaultReportQuest;

    /// <summary>The hooks back to their defaults.</summary>
    public void ResetHooks()
    {
        showNotice = DefaultShowNotice;
        reportQuest = DefaultReportQuest;
    }

    private static void DefaultShowNotice(string title, string text) =>
        UIPopUpManager.Instance.CreateNotificationPopUp(title, text, null, false);
    private static void DefaultReportQuest(string counter) => Debug.Log("Quest step " + counter + " (no quests yet)");

    // ---- state ----

    private bool m_isInit;
    /// <summary>Real time since start at which the last interstitial was shown.</summary>
    public float countTimeInterstitialAds;
    private bool m_isFirstTimeShowAds;
    public readonly SimulatedAdsKit kit = new();

    // The adapter in use, made by Initialize.
    private IAdsController? m_adapter;

    public bool isInit => m_isInit;
    public bool isFirstTimeShowAds => m_isFirstTimeShowAds;

    /// <summary>Real time since the application started (not game time).</summary>
    private static float Now => Time.realtimeSinceStartup;

    private static GameConfigDataModel Config => GameManager.Instance.GameConfigData;

    /// <summary>Seconds between interstitials: the remote value when it is 0 or more, else the configuration's.</summary>
    public static float TimeShowInterstitial => GameConfig.ADS_SHOWTIME >= 0 ? GameConfig.ADS_SHOWTIME : Config.TimeShowInterstitial;

    private IAdsController Adapter
    {
        get
        {
            if (m_adapter == null) Initialize();
            return m_adapter!;
        }
    }

    /// <summary>Once per run: starts the advert kit and makes the adapter.</summary>
    public void Initialize()
    {
        if (m_isInit) return;
        m_isInit = true;
        kit.Initialize();
        if (m_adapter == null)
        {
            m_adapter = new IAdsController(kit);
            m_adapter.Initialize();
        }
    }

    /// <summary>Asked when the remote configuration names another network; the desktop kit has only one.</summary>
    public void ChangeAdsSDK() => Debug.Log("ChangeAdsSDK: one advert kit only, nothing changes");

    // ---- interstitial ----

    /// <summary>Called each time the results screen opens after a run.</summary>
    public void ShowInterstitialAds()
    {
        var adapter = Adapter;
        float now = Now;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOINGAME_SHOW_ADS, 0) == 0)
        {
            // The first request ever on this device goes straight to the interval rule.
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOINGAME_SHOW_ADS, 1);
        }
        else if (!m_isFirstTimeShowAds && now - countTimeInterstitialAds >= FIRST_SHOW_SECONDS && adapter.IsInterstitialAdsLoaded())
        {
            Debug.Log("Show first time ads!");
            adapter.ShowInterstitialAds();
            countTimeInterstitialAds = now;
            m_isFirstTimeShowAds = true;
            return;
        }

        float since = now - countTimeInterstitialAds;
        float interval = TimeShowInterstitial;
        Debug.Log("Time since last interstitial: " + since.ToString("0.0", CultureInfo.InvariantCulture) +
                  " s, TimeShowInterstitial: " + interval.ToString("0.0", CultureInfo.InvariantCulture));
        if (since < interval) return;
        Debug.Log("Request show ads");
        if (adapter.IsInterstitialAdsLoaded())
        {
            Debug.Log("Show ads success");
            adapter.ShowInterstitialAds();
            countTimeInterstitialAds = now;
        }
        else
        {
            Debug.Log("Try get new intertitials");
            adapter.RequestInterstitialAds();
        }
    }

    // ---- rewarded videos ----

    public bool HasVideoRewawrded() => Adapter.IsRewardedVideoLoaded();

    /// <summary>
    /// Shows a rewarded video: <paramref name="OnViewAdsSuccess"/> runs only when it was watched
    /// to its end, <paramref name="OnViewAdsFailure"/> when it was closed early. With no video
    /// ready neither runs; the notice shows when <paramref name="showAdsNotAvailable"/>.
    /// </summary>
    public void ViewRewardedVideo(Action? OnViewAdsSuccess, Action? OnViewAdsFailure, bool showAdsNotAvailable)
    {
        var analyser = GameAnalyser.Instance;
        Debug.Log("View reward video");
        analyser.LogEvent(AnalyticsEventID.VIEW_ADS_REWARDED_VIDEO, "user_request");
        void Success()
        {
            OnViewAdsSuccess?.Invoke();
            GameAnalyser.Instance.LogEvent(AnalyticsEventID.VIEW_ADS_REWARDED_VIDEO, "success");
            reportQuest(VIEW_ADS_ACHIEVEMENT);
        }
        var adapter = Adapter;
        if (adapter.IsRewardedVideoLoaded())
        {
            Debug.Log("reward video is loaded");
            adapter.ShowRewardedVideo(Success, OnViewAdsFailure);
            return;
        }
        Debug.Log("reward video not available");
        analyser.LogEvent(AnalyticsEventID.VIEW_ADS_REWARDED_VIDEO, "failed_not_ready");
        if (showAdsNotAvailable) ShowNoAdsNotice();
    }

    private void ShowNoAdsNotice() => showNotice(Lang.Get("FAILED"), Lang.Get("NO_ADS_AVAILABLE"));

    // ---- daily counters ----

    /// <summary>Free-diamond videos left today.</summary>
    public int AvailableFreeAds() => Config.MaxDailyAdsReward - CountToday(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS);

    /// <summary>Wheel spins left today, free and paid together.</summary>
    public int AvailableAdsWheelFortune() => Config.MaxDailyWheelFortune - CountToday(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE);

    /// <summary>Today's count under a daily key; an empty key is written with today and 0.</summary>
    public static int CountToday(string key)
    {
        var check = DailyCheck.ReadKey(key);
        if (check.isEmpty)
        {
            DailyCheck.Stamp(key, 0);
            return 0;
        }
        return check.countToday;
    }

    /// <summary>The count after one more use today: the stored one plus 1 on the same day, else 1.</summary>
    public static int NextCount(string key) => DailyCheck.ReadKey(key).countToday + 1;

    /// <summary>Writes today with one more use; only ever called once the reward was granted.</summary>
    private static void RecordUse(string key) => DailyCheck.Stamp(key, NextCount(key));

    public void ViewFreeDiamondAdsDaily(Action? OnViewAdsSuccess, Action? OnViewAdsFailure)
    {
        if (AvailableFreeAds() <= 0)
        {
            ShowNoAdsNotice();
            return;
        }
        ViewRewardedVideo(() =>
        {
            OnViewAdsSuccess?.Invoke();
            RecordUse(PlayerPrefDefine.DAILY_FREE_DIAMOND_ADS);
        }, null, true);
    }

    /// <summary>A wheel spin: free (no video, same daily limit) or paid by a watched video.</summary>
    public void ViewAdsWheelOfFortune(Action? OnViewAdsSuccess, Action? OnViewAdsFailue, bool viewFree)
    {
        if (AvailableAdsWheelFortune() <= 0)
        {
            ShowNoAdsNotice();
            return;
        }
        void Granted()
        {
            OnViewAdsSuccess?.Invoke();
            RecordUse(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE);
        }
        if (viewFree)
        {
            Granted();
            return;
        }
        ViewRewardedVideo(() =>
        {
            Granted();
            GameAnalyser.Instance.ViewAdsToSpin();
        }, OnViewAdsFailue, true);
    }

    // ---- banner (the home screen shows it while active) ----

    public void ShowBanner()
    {
        if (!m_isInit) Initialize();
        kit.ShowBanner();
    }

    public void HideBanner()
    {
        if (kit.IsBannerShowing()) kit.HideBanner();
    }

    public bool IsBannerShowing() => kit.IsBannerShowing();
}
