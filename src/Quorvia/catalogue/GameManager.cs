using Quorvia.Core;
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Upload;

namespace Quorvia.Catalogue;

/// <summary>
/// The game-wide state: the song about to be played and how, and the start of a run; it holds
/// the configuration and catalogue (<see cref="CatalogueLoader"/>), the level table and the
/// back-button stack, and schedules the reminder notification.
/// </summary>
public sealed class GameManager : SingletonMono<GameManager>
{
    public const string DEFAULT_CONFIG_RESOURCE = CatalogueLoader.DEFAULT_CONFIG_RESOURCE;
    public const string DEFAULT_SONGMUSIC_RESOURCE = CatalogueLoader.DEFAULT_SONGMUSIC_RESOURCE;
    public const string CONFIG_USER_LEVEL_RESOURCE = LevelTable.RESOURCE;
    public const string NOTIFICATION_CHANNEL_ID = "channel_id";
    public const string NOTIFICATION_TEXT = "Play and become the best Pianist!";
    public const string APPLICATION_NAME = "Lantern Keys";
    public const float DOWNLOAD_DELAY = CatalogueLoader.DOWNLOAD_DELAY;
    /// <summary>Most rows a catalogue may have; a longer one is refused like a broken one.</summary>
    public const int MAX_CATALOGUE_ROWS = CatalogueLoader.MAX_CATALOGUE_ROWS;

    // ---- hooks into services that come later; each has a safe default ----

    // Each game has its own set, starting from the defaults.
    private sealed class Hooks
    {
        public Action<int, Action?, bool> LoadSceneHook = DefaultLoadScene;
        public Action takeLife = DefaultTakeLife;
        public Func<bool> canPlaySong = static () => true;
        public Action<string> changeListBand = DefaultChangeListBand;
        public Action<int> analyticsPlaySong = DefaultAnalyticsPlaySong;
        public Action<string, string> analyticsLogEvent = DefaultAnalyticsLogEvent;
        public Action<string> openUrl = DefaultOpenUrl;
        public Action markRated = DefaultMarkRated;
        public Action reinitAchievements = DefaultReinitAchievements;
        public Func<bool> isSocialLoggedIn = static () => false;
        public Action recordSignInAchievement = static () => { };
        public Action showNoLifeLeft = DefaultShowNoLifeLeft;
        public Action<SongDataModel> songCannotBeDownloaded = DefaultSongCannotBeDownloaded;
        public Func<string, bool> remoteBool = static _ => false;
        public Func<string, string> remoteString = static _ => "";
        public Action<string, string, string, TimeSpan> scheduleReminder = DefaultScheduleReminder;
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>Opens a scene (scene number, loading action, open directly). The scene helper installs itself here.</summary>
    public static Action<int, Action?, bool> LoadSceneHook { get => H.LoadSceneHook; set => H.LoadSceneHook = value; }
    /// <summary>Takes one life from the profile.</summary>
    public static Action takeLife { get => H.takeLife; set => H.takeLife = value; }
    /// <summary>Whether a life is left to start a run (the lives service installs its check).</summary>
    public static Func<bool> canPlaySong { get => H.canPlaySong; set => H.canPlaySong = value; }
    /// <summary>Switches the band skin to an artist.</summary>
    public static Action<string> changeListBand { get => H.changeListBand; set => H.changeListBand = value; }
    /// <summary>Reports a song start to analytics, by song identifier.</summary>
    public static Action<int> analyticsPlaySong { get => H.analyticsPlaySong; set => H.analyticsPlaySong = value; }
    /// <summary>Logs a named analytics event with one text value.</summary>
    public static Action<string, string> analyticsLogEvent { get => H.analyticsLogEvent; set => H.analyticsLogEvent = value; }
    /// <summary>Opens a web address (the desktop opens the browser).</summary>
    public static Action<string> openUrl { get => H.openUrl; set => H.openUrl = value; }
    /// <summary>Marks the profile as having rated the game.</summary>
    public static Action markRated { get => H.markRated; set => H.markRated = value; }
    /// <summary>Re-initialises the quests and achievements after the profile was replaced.</summary>
    public static Action reinitAchievements { get => H.reinitAchievements; set => H.reinitAchievements = value; }
    /// <summary>Whether the social sign-in is active.</summary>
    public static Func<bool> isSocialLoggedIn { get => H.isSocialLoggedIn; set => H.isSocialLoggedIn = value; }
    /// <summary>Records the sign-in achievement.</summary>
    public static Action recordSignInAchievement { get => H.recordSignInAchievement; set => H.recordSignInAchievement = value; }
    /// <summary>Tells the player that no life is left (the lives popup).</summary>
    public static Action showNoLifeLeft { get => H.showNoLifeLeft; set => H.showNoLifeLeft = value; }
    /// <summary>Tells the player a song cannot be downloaded (its file name would leave the music folder).</summary>
    public static Action<SongDataModel> songCannotBeDownloaded { get => H.songCannotBeDownloaded; set => H.songCannotBeDownloaded = value; }
    /// <summary>Remote settings: a boolean and a text by key.</summary>
    public static Func<string, bool> remoteBool { get => H.remoteBool; set => H.remoteBool = value; }
    public static Func<string, string> remoteString { get => H.remoteString; set => H.remoteString = value; }
    /// <summary>Cancels the game's reminders and schedules one (channel, title, text, delay).</summary>
    public static Action<string, string, string, TimeSpan> scheduleReminder { get => H.scheduleReminder; set => H.scheduleReminder = value; }

    /// <summary>Puts the current game's hooks back to their defaults (tests that replace a profile mid-test).</summary>
    public static void ResetHooks() => Engine.Engine.Current.SetService<Hooks>(null);

    private static void DefaultLoadScene(int index, Action? loadingAction, bool notLoadAsync)
    {
        loadingAction?.Invoke();
        Engine.Engine.Current.Scenes.LoadScene(index);
    }
    private static void DefaultTakeLife() => Debug.Log("Life - 1 (no profile yet)");
    private static void DefaultShowNoLifeLeft() => Debug.Log("No life left");
    private static void DefaultSongCannotBeDownloaded(SongDataModel song) { }
    private static void DefaultChangeListBand(string author) => Debug.Log("ChangeListBand " + author);
    private static void DefaultAnalyticsPlaySong(int id) => Debug.Log("GameAnalyser.PlaySong " + id);
    private static void DefaultAnalyticsLogEvent(string name, string value) => Debug.Log("Analytics " + name + " " + value);
    private static void DefaultOpenUrl(string url) => Debug.Log("Open URL: " + url);
    private static void DefaultMarkRated() => Debug.Log("IsRated (no profile yet)");
    private static void DefaultReinitAchievements() => Debug.Log("AchievementHelper.Initialize (not built yet)");
    private static void DefaultScheduleReminder(string channel, string title, string text, TimeSpan delay) =>
        Debug.Log("notification scheduled in " + delay.TotalHours.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " h on " + channel + ": " + title + " - " + text);

    // ---- state ----

    private CatalogueLoader? m_catalogue;
    private readonly LevelTable m_levels = new();
    private readonly BackButtonStack m_backStack = new();
    public List<int> listLevelUp = new();
    public bool IsShowPopupNewSong;
    public string URL_NEW_GAME = "";

    private bool m_initialized;
    private Engine.Engine? m_sceneEventsOf;

    /// <summary>The configuration and the catalogue.</summary>
    public CatalogueLoader Catalogue => m_catalogue ??= new CatalogueLoader(this);
    /// <summary>The level table.</summary>
    public LevelTable Levels => m_levels;
    /// <summary>The back-button stack.</summary>
    public BackButtonStack BackStack => m_backStack;

    public StoreDataModel StoreData => Catalogue.StoreData;
    public List<SongMusicConfig> listSongMusicConfig { get => Catalogue.Rows; set => Catalogue.Rows = value; }
    public List<ConfigUserLevelItem> configUserLevelItems { get => m_levels.Items; set => m_levels.Items = value; }
    public bool IsHasNewSong { get => Catalogue.IsHasNewSong; set => Catalogue.IsHasNewSong = value; }
    public SongDataModel? NewSongAdded { get => Catalogue.NewSongAdded; set => Catalogue.NewSongAdded = value; }
    /// <summary>The start's configuration and catalogue downloads have ended (whatever came of them).</summary>
    public bool gameConfigDownloadEnded => Catalogue.gameConfigDownloadEnded;
    public bool songMusicDownloadEnded => Catalogue.songMusicDownloadEnded;

    /// <summary>The back-button stack's entries; the first element is the top.</summary>
    public List<Action> _executionQueue => m_backStack.Entries;

    // The run reads these through RunEnvironment; they are kept there so both always agree.
    public PlayMode PlayMode { get => RunEnvironment.PlayMode; set => RunEnvironment.PlayMode = value; }
    public bool IsPlayMusic { get => RunEnvironment.IsPlayMusic; set => RunEnvironment.IsPlayMusic = value; }
    public ListenMode ListenMode { get => RunEnvironment.ListenMode; set => RunEnvironment.ListenMode = value; }

    /// <summary>The catalogue song of the next or current run.</summary>
    public SongDataModel? CurrentSong
    {
        get => RunEnvironment.CurrentSong;
        set { if (!ReferenceEquals(RunEnvironment.CurrentSong, value)) RunEnvironment.CurrentSong = value; }
    }

    /// <summary>The chart of the current song, set by the song loader.</summary>
    public SongMusicDataModel? m_currentSongMusicData
    {
        get => RunEnvironment.CurrentChart;
        set => RunEnvironment.CurrentChart = value;
    }

    public List<int> ListLevelUp { get => listLevelUp; set => listLevelUp = value ?? new(); }

    /// <summary>The configuration in force; the shipped default until another has been read.</summary>
    public GameConfigDataModel GameConfigData => Catalogue.GameConfigData;

    // ---- start-up ----

    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        // No vsync and 100 frames per second are the host's business on the desktop.
        GameEventManager.configProvider = () => GameConfigData;
        RunEnvironment.ClearBackActions = ClearButtonBackAction;

        Debug.Log("LoadSongDataModel: " + Now());

        Catalogue.Start();
        Debug.Log("LoadSongRequirement " + Now());

        m_levels.Load();
        Debug.Log("LoadConfigUserLevelItem " + Now());

        ListenMode = PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE, 0) == 1 ? ListenMode.Normal : ListenMode.Auto;

        if (!string.IsNullOrEmpty(GameConfigData.EventName)) GameEventManager.Instance.Initialize();

        ApplyRemoteSettings();
        ScheduleNotification();

        m_sceneEventsOf = Engine.Engine.Current;
        m_sceneEventsOf.Scenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (m_sceneEventsOf != null) m_sceneEventsOf.Scenes.sceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    private void OnSceneLoaded(Scene _) => ClearButtonBackAction();

    /// <summary>Applies the remote "update_new_game" flag; the remote-settings service calls it again on every update.</summary>
    public void ApplyRemoteSettings()
    {
        if (!remoteBool("update_new_game")) return;
        URL_NEW_GAME = remoteString("link_new_game") ?? "";
        Debug.Log("URL NEW Game: " + URL_NEW_GAME);
    }

    private static void ScheduleNotification() =>
        scheduleReminder(NOTIFICATION_CHANNEL_ID, APPLICATION_NAME, NOTIFICATION_TEXT, TimeSpan.FromHours(24));

    private static string Now() => Engine.Engine.Current.Time.realtimeSinceStartup.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The configuration in a text, or null when it is not one.</summary>
    public static GameConfigDataModel? ParseConfig(string? text) => CatalogueLoader.ParseConfig(text);

    /// <summary>The catalogue rows in a text, or null when it is not a list of rows or is too long.</summary>
    public static List<SongMusicConfig>? ParseSongMusic(string? text) => CatalogueLoader.ParseSongMusic(text);

    /// <summary>The songs of the enabled rows (last row first), the rows that stay in the row list, and the shipped rows.</summary>
    public static (List<SongDataModel> songs, List<SongMusicConfig> rows, List<SongMusicConfig> shipped) BuildCatalogue(List<SongMusicConfig> rows) =>
        CatalogueLoader.BuildCatalogue(rows);

    /// <summary>Adds the rows of a downloaded catalogue that the loaded one does not have.</summary>
    public void CheckNewSong(List<SongMusicConfig>? newList) => Catalogue.CheckNewSong(newList);

    // ---- look-ups ----

    /// <summary>The level-table row of a level; levels below 2 read as 1.</summary>
    public ConfigUserLevelItem? GetConfigUserByLevel(int level) => m_levels.ByLevel(level);

    // ---- starting a song ----

    /// <summary>
    /// Takes the life a run costs; with none left, shows the lives popup and answers false. Every
    /// start of a run comes through here, so no button can start one at 0 lives.
    /// </summary>
    public static bool TryTakeLife()
    {
        if (!HasLifeToPlay()) return false;
        takeLife();
        return true;
    }

    /// <summary>Whether a life is left for a run; with none, the player is told (the lives popup).</summary>
    private static bool HasLifeToPlay()
    {
        if (canPlaySong()) return true;
        showNoLifeLeft();
        return false;
    }

    public void PlaySong(SongDataModel song)
    {
        if (!HasLifeToPlay()) return;
        Debug.Log("Play song is Music " + song.IsMusic + " isType " + song.Type + " isMidi " + song.IsMidi);
        // A name from the catalogue that leads out of the music folder can never load: say so
        // instead of a connection failure, and start nothing (no life, no loading scene).
        if (song.IsMusic && !SongUploader.HasLoadableFileNames(song))
        {
            Debug.LogError("Song name leads outside the music folder: " + song.Author + " - " + song.Name);
            songCannotBeDownloaded(song);
            return;
        }
        analyticsPlaySong(song.ID);
        if (song.IsMusic) analyticsLogEvent("PLAY_SONG_MP3", song.Name);
        if (song.Type == 1) PlayerPrefs.SetInt(PlayerPrefDefine.LAST_SONG_NORMAL_PLAYED, song.ID);
        takeLife();
        PlayMode = PlayMode.Normal;
        CurrentSong = song;
        changeListBand(song.Author);
        if (song.IsMusic)
        {
            IsPlayMusic = true;
            LoadSceneHook(GameScene.INDEX, SongUploader.Instance.LoadSongStreaming, false);
        }
        else
        {
            IsPlayMusic = false;
            LoadSceneHook(GameScene.INDEX, null, false);
        }
    }

    public void PlaySong(int songID)
    {
        var song = StoreData.GetSongInformationByStoreID(songID);
        if (song != null) PlaySong(song);
    }

    /// <summary>After a cloud sync replaced the profile: quests again, then home through the loading scene.</summary>
    public void ReloadGame()
    {
        Debug.Log("Reload Game!!!");
        reinitAchievements();
        if (isSocialLoggedIn())
        {
            Debug.Log("FacebookLogged: " + true);
            recordSignInAchievement();
        }
        LoadSceneHook(1, null, false);
    }

    public void OpenRate()
    {
        markRated();
        openUrl(GameConfigData.GameURL);
    }

    public void OpenMoregame() => openUrl(GameConfigData.MoreGameURL);

    // ---- back-button stack ----

    public void AddButtonBackAction(Action action) => m_backStack.Add(action);

    /// <summary>Removes the topmost occurrence of the action, or the top entry when none is given.</summary>
    public void RemoveButtonBackAction(Action? action = null) => m_backStack.Remove(action);

    public void ClearButtonBackAction() => m_backStack.Clear();

    /// <summary>Takes the top action off the stack and runs it; an empty stack does nothing.</summary>
    public void ExcuteButtonBackAction() => m_backStack.ExecuteTop();

    protected internal override void Update()
    {
        if (Input.backPressed) ExcuteButtonBackAction();
    }
}
