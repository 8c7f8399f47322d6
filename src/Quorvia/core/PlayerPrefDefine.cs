namespace Quorvia.Core;

/// <summary>The keys of the stored settings. Every access goes through these fields.</summary>
public static class PlayerPrefDefine
{
    public const string SOUND = "Sound";
    public const string LISTEN_MODE = "ListenMode";
    public const string FIRST_TIME_JOIN_GAME = "first_time_join_game";
    public const string FIRST_TIME_PLAY_GAME = "first_time_play_game";
    public const string FIRST_TIME_JOINGAME_SHOW_ADS = "first_time_joingame_show_ads";
    public const string LAST_SONG_NORMAL_PLAYED = "LastSongNormalPLayed";
    public const string CHECK_USER_CONSENT_ADS = "CheckUserConsentAds";
    public const string CONFIG_USER_ADS = "ConfigUserAds";
    public const string CURRENT_THEMES = "CurrentThemes";
    public const string CURENT_THEMES_INGAME = "CurentThemesInGame";
    public const string DAILY_ACHIEVEMENTS = "DailyAchievment";
    public const string DAILY_REWARD = "DailyReward";
    public const string DAILY_REWARD_IS_SHOW = "DailyRewardIsShow";
    public const string DAILY_SHOW_RATE_US = "DailyRateUs";
    public const string DAILY_FREE_DIAMOND_ADS = "DailyFreeDiamondAds";
    public const string DAILY_FREE_WHEEL_FORTUNE = "DailyFreeWheelFortune";
    public const string FIRST_TIME_BACK_MENU = "FirstTimeBackMenu";

    /// <summary>The defaults readers assume when a key is absent (sound on; everything else 0).</summary>
    public const int DEFAULT_SOUND = 1;
}
