using System.Collections;
using Quorvia.Core;
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Upload;

namespace Quorvia.Catalogue;

/// <summary>
/// The game-wide state: the configuration and the catalogue (local copy, shipped default and
/// the fresh download of every start), the song about to be played and how, the level table,
/// the back-button stack and the reminder notification.
/// </summary>
public sealed class GameManager : SingletonMono<GameManager>
{
    public const string DEFAULT_CONFIG_RESOURCE = "Database/GameConfig";
    public const string DEFAULT_SONGMUSIC_RESOURCE = "Database/SongMusic";
    public const string CONFIG_USER_LEVEL_RESOURCE = "Database/config_user_level";
    public const string NOTIFICATION_CHANNEL_ID = "channel_id";
    public const string NOTIFICATION_TEXT = "Play and become the best Pianist!";
    public const string APPLICATION_NAME = "Lantern Keys";
    public const float DOWNLOAD_DELAY = 1f;
    /// <summary>Most rows a catalogue may have; a longer one is refused like a broken one.</summary>
    public const int MAX_CATALOGUE_ROWS = 10_000;

    // ---- hooks into services that come later; each has a safe default ----

    /// <summary>Opens a scene (scene number, loading action, open directly). The scene helper installs itself here.</summary>
    public static Action<int, Action?, bool> LoadSceneHook = DefaultLoadScene;
    /// <summary>Takes one life from the profile.</summary>
    public static Action takeLife = DefaultTakeLife;
    /// <summary>Whether a life is left to start a run (the lives service installs its check).</summary>
    public static Func<bool> canPlaySong = static () => true;
    /// <summary>Switches the band skin to an artist.</summary>
    public static Action<string> changeListBand = DefaultChangeListBand;
    /// <summary>Reports a song start to analytics, by song identifier.</summary>
    public static Action<int> analyticsPlaySong = DefaultAnalyticsPlaySong;
    /// <summary>Logs a named analytics event with one text value.</summary>
    public static Action<string, string> analyticsLogEvent = DefaultAnalyticsLogEvent;
    /// <summary>Opens a web address (the desktop opens the browser).</summary>
    public static Action<string> openUrl = DefaultOpenUrl;
    /// <summary>Marks the profile as having rated the game.</summary>
    public static Action markRated = DefaultMarkRated;
    /// <summary>Re-initialises the quests and achievements after the profile was replaced.</summary>
    public static Action reinitAchievements = DefaultReinitAchievements;
    /// <summary>Whether the social sign-in is active.</summary>
    public static Func<bool> isSocialLoggedIn = static () => false;
    /// <summary>Records the sign-in achievement.</summary>
    public static Action recordSignInAchievement = static () => { };
    /// <summary>Tells the player that no life is left (the lives popup).</summary>
    public static Action showNoLifeLeft = DefaultShowNoLifeLeft;
    /// <summary>Tells the player a song cannot be downloaded (its file name would leave the music folder).</summary>
    public static Action<SongDataModel> songCannotBeDownloaded = DefaultSongCannotBeDownloaded;
    /// <summary>Remote settings: a boolean and a text by key.</summary>
    public static Func<string, bool> remoteBool = static _ => false;
    public static Func<string, string> remoteString = static _ => "";
    /// <summary>Cancels the game's reminders and schedules one (channel, title, text, delay).</summary>
    public static Action<string, string, string, TimeSpan> scheduleReminder = DefaultScheduleReminder;

    /// <summary>Puts every hook back to its default (tests).</summary>
    public static void ResetHooks()
    {
        LoadSceneHook = DefaultLoadScene;
        takeLife = DefaultTakeLife;
        canPlaySong = static () => true;
        changeListBand = DefaultChangeListBand;
        analyticsPlaySong = DefaultAnalyticsPlaySong;
        analyticsLogEvent = DefaultAnalyticsLogEvent;
        openUrl = DefaultOpenUrl;
        markRated = DefaultMarkRated;
        reinitAchievements = DefaultReinitAchievements;
        isSocialLoggedIn = static () => false;
        recordSignInAchievement = static () => { };
        remoteBool = static _ => false;
        remoteString = static _ => "";
        scheduleReminder = DefaultScheduleReminder;
        showNoLifeLeft = DefaultShowNoLifeLeft;
        songCannotBeDownloaded = DefaultSongCannotBeDownloaded;
    }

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

    private GameConfigDataModel? m_gameConfig;
    public StoreDataModel StoreData { get; private set; } = new();
    public List<SongMusicConfig> listSongMusicConfig = new();
    /// <summary>The enabled shipped-song rows (kind 3) taken out of <see cref="listSongMusicConfig"/> when the catalogue was loaded.</summary>
    private readonly List<SongMusicConfig> m_shippedRows = new();
    public List<ConfigUserLevelItem> configUserLevelItems = new();
    public List<int> listLevelUp = new();
    public bool IsHasNewSong;
    public SongDataModel? NewSongAdded;
    public bool IsShowPopupNewSong;
    public string URL_NEW_GAME = "";

    /// <summary>The back-button stack; the first element is the top.</summary>
    public readonly List<Action> _executionQueue = new();

    /// <summary>The start's configuration and catalogue downloads have ended (whatever came of them).</summary>
    public bool gameConfigDownloadEnded, songMusicDownloadEnded;

    private bool m_initialized;
    private Engine.Engine? m_sceneEventsOf;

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
    public GameConfigDataModel GameConfigData
    {
        get
        {
            if (m_gameConfig == null) SetGameConfig(ParseConfig(ShippedText(DEFAULT_CONFIG_RESOURCE)) ?? new GameConfigDataModel());
            return m_gameConfig!;
        }
    }

    private void SetGameConfig(GameConfigDataModel config)
    {
        m_gameConfig = config;
        RunEnvironment.BonusChance = config.BonusChance;
        RunEnvironment.MaxBonusPerGame = config.MaxBonusPerGame;
        RunEnvironment.ScoreToDropBonus = config.ScoreToDropBonus;
    }

    // ---- start-up ----

    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        // No vsync and 100 frames per second are the host's business on the desktop.
        GameEventManager.configProvider = () => GameConfigData;
        RunEnvironment.ClearBackActions = ClearButtonBackAction;

        StoreData = new StoreDataModel();
        Debug.Log("LoadSongDataModel: " + Now());

        StartCoroutine(IEInitGame()); // its first step runs to completion here
        Debug.Log("LoadSongRequirement " + Now());

        configUserLevelItems = ReadLevelTable();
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

    private static string? ShippedText(string resource)
    {
        var text = Resources.LoadText(resource);
        if (text == null) Debug.LogError("Shipped resource missing: " + resource);
        return text;
    }

    private List<ConfigUserLevelItem> ReadLevelTable()
    {
        var text = ShippedText(CONFIG_USER_LEVEL_RESOURCE);
        if (text == null) return new();
        try { return JsonData.Parse<List<ConfigUserLevelItem>>(text).Where(i => i != null).Select(i => { i.SongReward ??= new(); return i; }).ToList(); }
        catch (Exception e) { Debug.LogError("Cant parse file: config_user_level " + e.Message); return new(); }
    }

    /// <summary>The configuration in a text, or null when it is not one (not JSON, wrong types, not an object).</summary>
    public static GameConfigDataModel? ParseConfig(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonData.Parse<GameConfigDataModel>(text).Normalised(); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The catalogue rows in a text, or null when it is not a list of rows, or is longer than
    /// the catalogue download may be or has more than <see cref="MAX_CATALOGUE_ROWS"/> rows
    /// (every later start would stall on it).
    /// </summary>
    public static List<SongMusicConfig>? ParseSongMusic(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        long maxChars = AppSettings.Current.MaxCatalogueBytes;
        if (text.Length > maxChars)
        {
            Debug.LogError($"Catalogue refused: {text.Length} characters, more than the {maxChars} allowed");
            return null;
        }
        try
        {
            var rows = JsonData.Parse<List<SongMusicConfig>>(text);
            if (rows.Count > MAX_CATALOGUE_ROWS)
            {
                Debug.LogError($"Catalogue refused: {rows.Count} rows, more than the {MAX_CATALOGUE_ROWS} allowed");
                return null;
            }
            // A null where a row should be is a wrong type like any other.
            return rows.Any(r => r == null) ? null : rows.Select(r => r.Normalised()).ToList();
        }
        catch (Exception) { return null; }
    }

    /// <summary>A save-store entry's text; empty when it is absent or cannot be read (logged).</summary>
    private static string ReadLocal(string entry, string failureLog)
    {
        if (!SaveStore.Exists(entry)) return "";
        if (SaveStore.TryRead(entry, true, out var text, out _)) return text;
        Debug.LogError(failureLog);
        return "";
    }

    private IEnumerator IEInitGame()
    {
        var text = ReadLocal(ORV.StaticsString.NAME_FILE_GAMECONFIG, "File corrupted: GameConfig.json");
        if (string.IsNullOrEmpty(text)) text = ShippedText(DEFAULT_CONFIG_RESOURCE) ?? "";
        var config = ParseConfig(text);
        if (config == null)
        {
            Debug.LogError("Cant parse file: GameConfig.json");
            config = ParseConfig(ShippedText(DEFAULT_CONFIG_RESOURCE)) ?? new GameConfigDataModel();
        }
        SetGameConfig(config);
        (StorageManager.Instance.storageController ?? new AmazonStorageController()).SetUp(config.URLStorage);
        LoadSongMusicConfig();

        yield return new WaitForSeconds(DOWNLOAD_DELAY);
        Debug.Log("DownLoad GameConfig");
        ConfigDownload.Get(ORV.StaticsString.LINK_DOWNLOAD_GAMECONFIG, AppSettings.Current.MaxConfigBytes, OnGameConfigDownloaded);
    }

    private void OnGameConfigDownloaded(bool success, string body)
    {
        gameConfigDownloadEnded = true;
        if (!success) return; // the local configuration stays in force
        Debug.Log("Load new config file success");
        // Parsed before it is stored, so a bad download never replaces the last good copy.
        var config = ParseConfig(body);
        if (config == null)
        {
            Debug.LogError("Cant parse file: GameConfig.json");
            return;
        }
        if (!SaveStore.Write(ORV.StaticsString.NAME_FILE_GAMECONFIG, body, true))
        {
            Debug.Log("Delete file");
            SaveStore.Delete(ORV.StaticsString.NAME_FILE_GAMECONFIG);
        }
        SetGameConfig(config);
        GameEventManager.Instance.Initialize();
    }

    private void LoadSongMusicConfig()
    {
        var text = ReadLocal(ORV.StaticsString.NAME_FILE_CONFIG_SONGMUSIC, "cant load data: SongMusic.json");
        if (string.IsNullOrEmpty(text)) text = ShippedText(DEFAULT_SONGMUSIC_RESOURCE) ?? "";
        var rows = ParseSongMusic(text);
        if (rows == null)
        {
            Debug.Log("Cant get data SongMusic.json");
            rows = ParseSongMusic(ShippedText(DEFAULT_SONGMUSIC_RESOURCE)) ?? new();
        }
        var (songs, kept, shipped) = BuildCatalogue(rows);
        listSongMusicConfig = kept;
        m_shippedRows.Clear();
        m_shippedRows.AddRange(shipped);
        StoreData.listAllSongs.AddRange(songs);
        StoreData.listSongMusicConfig = listSongMusicConfig;
        StartCoroutine(IEDownloadSongMusicConfig());
    }

    /// <summary>
    /// The songs of the enabled rows, from the last row to the first; the rows that stay in the
    /// row list (all but the enabled shipped songs, kind 3, in their order); and those shipped
    /// rows. One pass each, whatever the number of rows.
    /// </summary>
    public static (List<SongDataModel> songs, List<SongMusicConfig> rows, List<SongMusicConfig> shipped) BuildCatalogue(List<SongMusicConfig> rows)
    {
        var songs = new List<SongDataModel>(rows.Count);
        var shipped = new List<SongMusicConfig>();
        for (int i = rows.Count - 1; i >= 0; i--)
        {
            var row = rows[i];
            if (!row.Enable) continue;
            var song = SongOf(row);
            song.PriceType = row.PriceType;
            if (row.PriceType == "Diamond") song.DiamondToUnlock = row.Price;
            else if (row.PriceType == "Coin") song.CoinToUnlock = row.Price * 50;
            songs.Add(song);
            if (song.Type == 3) shipped.Add(row);
        }
        var kept = new List<SongMusicConfig>(rows.Count - shipped.Count);
        foreach (var row in rows)
            if (!(row.Enable && row.Type == 3)) kept.Add(row);
        return (songs, kept, shipped);
    }

    private static SongDataModel SongOf(SongMusicConfig row) => new()
    {
        ID = row.Id,
        Name = row.SongName,
        TextColor = row.TextColor,
        Author = row.Author,
        IsMusic = true,
        FavoriteRate = row.FavoriteRate,
        Type = row.Type,
        HasBackground = row.HasBackground,
        LvToUnlock = row.LevelRequired,
        BackgroundID = row.BackgroundID,
        UnlockByAds = row.UnlockByAds,
        DurationNote = row.DurationNote,
        Difficulty = row.Difficulty,
    };

    private IEnumerator IEDownloadSongMusicConfig()
    {
        yield return new WaitForSeconds(DOWNLOAD_DELAY);
        Debug.Log("DownLoad list music");
        ConfigDownload.Get(ORV.StaticsString.LINK_DOWNLOAD_CONFIG_SONGMUSIC, AppSettings.Current.MaxCatalogueBytes, OnSongMusicDownloaded);
    }

    private void OnSongMusicDownloaded(bool success, string body)
    {
        songMusicDownloadEnded = true;
        if (!success) return;
        var rows = ParseSongMusic(body);
        if (rows == null)
        {
            // The last good copy stays; a bad download is not kept.
            Debug.LogError("Cant get data SongMusic.json");
            return;
        }
        var entry = ORV.StaticsString.NAME_FILE_CONFIG_SONGMUSIC;
        if (!SaveStore.Write(entry, body, true))
        {
            Debug.LogError("Cant save file SongMusic.json!");
            SaveStore.Delete(entry);
            SaveStore.Write(entry, body, true);
        }
        CheckNewSong(rows);
        GameEventManager.Instance.Initialize();
    }

    /// <summary>Adds the rows of a downloaded catalogue that the loaded one does not have (same Id and SongName).</summary>
    public void CheckNewSong(List<SongMusicConfig>? newList)
    {
        if (newList == null) return;
        // The shipped songs were taken out of the row list; they are not new either.
        var known = new HashSet<(int, string)>();
        foreach (var r in listSongMusicConfig) known.Add((r.Id, r.SongName));
        foreach (var r in m_shippedRows) known.Add((r.Id, r.SongName));
        foreach (var row in newList)
        {
            if (row == null) continue;
            if (known.Contains((row.Id, row.SongName))) continue;
            Debug.Log("new song: " + row.SongName);
            IsHasNewSong = true;
            var song = SongOf(row);
            if (row.PriceType == "Diamond") song.DiamondToUnlock = row.Price;
            else if (row.PriceType == "Coin") song.CoinToUnlock = row.Price;
            else song.DiamondToUnlock = 20;
            NewSongAdded = song;
            StoreData.listAllSongs.Add(song);
            StoreData.AddSongPredium(song);
        }
    }

    // ---- look-ups ----

    /// <summary>The level-table row of a level; levels below 2 read as 1.</summary>
    public ConfigUserLevelItem? GetConfigUserByLevel(int level)
    {
        if (level < 2) level = 1;
        foreach (var item in configUserLevelItems)
            if (item.level == level) return item;
        return null;
    }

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

    public void AddButtonBackAction(Action action)
    {
        if (action == null) return;
        Debug.Log("Add action " + action.Method.Name);
        _executionQueue.Insert(0, action);
    }

    /// <summary>Removes the topmost occurrence of the action, or the top entry when none is given.</summary>
    public void RemoveButtonBackAction(Action? action = null)
    {
        if (action == null)
        {
            if (_executionQueue.Count > 0) _executionQueue.RemoveAt(0);
            return;
        }
        _executionQueue.Remove(action); // the first occurrence is the topmost
    }

    public void ClearButtonBackAction() => _executionQueue.Clear();

    /// <summary>Takes the top action off the stack and runs it; an empty stack does nothing.</summary>
    public void ExcuteButtonBackAction()
    {
        if (_executionQueue.Count == 0) return;
        var action = _executionQueue[0];
        _executionQueue.RemoveAt(0);
        try { action(); }
        catch (Exception e) { Debug.LogError("Back action failed: " + e); }
        Debug.Log("excute action " + action.Method.Name);
    }

    protected internal override void Update()
    {
        if (Input.backPressed) ExcuteButtonBackAction();
    }
}
