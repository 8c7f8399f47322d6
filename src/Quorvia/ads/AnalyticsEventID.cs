namespace Quorvia.Ads;

/// <summary>
/// The analytics vocabulary. Names marked "never" belong to the vocabulary but no flow of the
/// game sends them; they keep their values so the dashboards stay comparable.
/// </summary>
public static class AnalyticsEventID
{
    public const string USER_ANSWERS_CONSENT_ADS = "user_answers_consent_ads";
    public const string LOAD_GAME_COMPLETED = "load_game_completed"; // never
    public const string CHANGE_THEMES_HOME = "change_themes_home";
    public const string CHANGE_THEMES_IN_GAME = "change_themes_in_game";
    public const string PLAY_SONG = "play_song";
    public const string PLAY_SONG_MP3 = "play_song_mp3";
    public const string DOWNLOAD_SONG = "download_song";
    public const string PLAY_SONG_UPLOAD = "play_song_upload";
    public const string PLAY_ONLINE = "play_online"; // never
    public const string BUY_TO_CONTINUE = "buy_to_continue";
    public const string VIEW_ADS_REWARDED_VIDEO = "view_ads_rewarded_video";
    public const string VIEW_ADS_TO_CONTINUE = "view_ads_to_continue";
    public const string VIEW_ADS_TO_SPIN = "view_ads_to_spin";
    public const string VIEW_ADS_TO_REWARD = "view_ads_to_reward";
    public const string VIEW_ADS_TO_REWARD_HOME = "view_ads_to_reward_home";
    public const string VIEW_ADS_TO_DOUBLE_GAMEOVER = "view_ads_to_double_gameover";
    public const string VIEW_ADS_TO_TRIAL_SONG = "view_ads_to_trial_song";
    public const string VIEW_ADS_TO_DOUBLE_DAILYREWARD = "view_ads_to_double_dailyreward";
    public const string DOWNLOAD_FILE_FAILED = "download_file_failed";
    public const string PLAY_MINIGAME_2048 = "play_minigame_2048"; // never
    public const string VIEW_ADS_TO_CONTINUE_MINIGAME = "view_ads_to_continue_minigame"; // never
    public const string VIEW_ADS_TO_TAKE_EVENT_GIFT = "view_ads_to_take_event_gift"; // never
    public const string PLAY_ENDLESS_MODE = "play_endless_mode";
    public const string OPEN_HOME_MINIGAME_BANNER = "open_home_minigame_banner"; // never
    public const string MINIGAME_PLAY_GAME_MENU = "minigame_play_game_menu"; // never
    public const string MINIGAME_RESTART_GAME = "minigame_restart_game"; // never
    public const string MINIGAME_REPLAY_GAME = "minigame_replay_game"; // never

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
