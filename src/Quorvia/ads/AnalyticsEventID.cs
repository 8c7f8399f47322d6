namespace Quorvia.Ads;

/// <summary>
/// The analytics vocabulary. Names marked "never" belong to the vocabulary but no flow of the
/// game sends them; they keep their values so the dashboards stay comparable.
/// </summary>
public static class AnalyticsEventID
{
    public static string USER_ANSWERS_CONSENT_ADS = "user_answers_consent_ads";
    public static string LOAD_GAME_COMPLETED = "load_game_completed"; // never
    public static string CHANGE_THEMES_HOME = "change_themes_home";
    public static string CHANGE_THEMES_IN_GAME = "change_themes_in_game";
    public static string PLAY_SONG = "play_song";
    public static string PLAY_SONG_MP3 = "play_song_mp3";
    public static string DOWNLOAD_SONG = "download_song";
    public static string PLAY_SONG_UPLOAD = "play_song_upload";
    public static string PLAY_ONLINE = "play_online"; // never
    public static string BUY_TO_CONTINUE = "buy_to_continue";
    public static string VIEW_ADS_REWARDED_VIDEO = "view_ads_rewarded_video";
    public static string VIEW_ADS_TO_CONTINUE = "view_ads_to_continue";
    public static string VIEW_ADS_TO_SPIN = "view_ads_to_spin";
    public static string VIEW_ADS_TO_REWARD = "view_ads_to_reward";
    public static string VIEW_ADS_TO_REWARD_HOME = "view_ads_to_reward_home";
    public static string VIEW_ADS_TO_DOUBLE_GAMEOVER = "view_ads_to_double_gameover";
    public static string VIEW_ADS_TO_TRIAL_SONG = "view_ads_to_trial_song";
    public static string VIEW_ADS_TO_DOUBLE_DAILYREWARD = "view_ads_to_double_dailyreward";
    public static string DOWNLOAD_FILE_FAILED = "download_file_failed";
    public static string PLAY_MINIGAME_2048 = "play_minigame_2048"; // never
    public static string VIEW_ADS_TO_CONTINUE_MINIGAME = "view_ads_to_continue_minigame"; // never
    public static string VIEW_ADS_TO_TAKE_EVENT_GIFT = "view_ads_to_take_event_gift"; // never
    public static string PLAY_ENDLESS_MODE = "play_endless_mode";
    public static string OPEN_HOME_MINIGAME_BANNER = "open_home_minigame_banner"; // never
    public static string MINIGAME_PLAY_GAME_MENU = "minigame_play_game_menu"; // never
    public static string MINIGAME_RESTART_GAME = "minigame_restart_game"; // never
    public static string MINIGAME_REPLAY_GAME = "minigame_replay_game"; // never

    /// <summary>
    /// The event name for a field name ("PLAY_SONG_MP3" → "play_song_mp3"); an event name, or a
    /// name that is neither, comes back as given. Older hooks pass the field's name.
    /// </summary>
    public static string Resolve(string nameOrField)
    {
        var field = typeof(AnalyticsEventID).GetField(nameOrField, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        return field?.GetValue(null) as string ?? nameOrField;
    }
}
