using System.Collections;
using Quorvia.Core;
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Catalogue;

/// <summary>
/// The configuration and the catalogue: the local copy (or the shipped default) at start-up,
/// then the fresh download of every start, each checked before it replaces the copy in force.
/// The coroutines run on the game manager.
/// </summary>
public sealed class CatalogueLoader
{
    public const string DEFAULT_CONFIG_RESOURCE = "Database/GameConfig";
    public const string DEFAULT_SONGMUSIC_RESOURCE = "Database/SongMusic";
    public const float DOWNLOAD_DELAY = 1f;
    /// <summary>Most rows a catalogue may have; a longer one is refused like a broken one.</summary>
    public const int MAX_CATALOGUE_ROWS = 10_000;

    private readonly MonoBehaviour m_runner;
    private GameConfigDataModel? m_gameConfig;
    /// <summary>The enabled shipped-song rows (kind 3) taken out of <see cref="Rows"/> when the catalogue was loaded.</summary>
    private readonly List<SongMusicConfig> m_shippedRows = new();

    public StoreDataModel StoreData { get; private set; } = new();
    /// <summary>The catalogue rows in force (the same list the store holds).</summary>
    public List<SongMusicConfig> Rows = new();
    public bool IsHasNewSong;
    public SongDataModel? NewSongAdded;
    /// <summary>The start's configuration and catalogue downloads have ended (whatever came of them).</summary>
    public bool gameConfigDownloadEnded, songMusicDownloadEnded;

    /// <param name="runner">Runs the loader's coroutines (the game manager).</param>
    public CatalogueLoader(MonoBehaviour runner) { m_runner = runner; }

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

    /// <summary>Loads the local configuration and catalogue now, and starts their downloads.</summary>
    public void Start()
    {
        StoreData = new StoreDataModel();
        m_runner.StartCoroutine(IEInitGame()); // its first step runs to completion here
    }

    internal static string? ShippedText(string resource)
    {
        var text = Resources.LoadText(resource);
        if (text == null) Debug.LogError("Shipped resource missing: " + resource);
        return text;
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
        GameEventManager.Instance.Initialize(); // the event schedule reads both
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
        Rows = kept;
        m_shippedRows.Clear();
        m_shippedRows.AddRange(shipped);
        StoreData.listAllSongs.AddRange(songs);
        StoreData.listSongMusicConfig = Rows;
        m_runner.StartCoroutine(IEDownloadSongMusicConfig());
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
        GameEventManager.Instance.Initialize(); // the event schedule reads both
    }

    /// <summary>Adds the rows of a downloaded catalogue that the loaded one does not have (same Id and SongName).</summary>
    public void CheckNewSong(List<SongMusicConfig>? newList)
    {
        if (newList == null) return;
        // The shipped songs were taken out of the row list; they are not new either.
        var known = new HashSet<(int, string)>();
        foreach (var r in Rows) known.Add((r.Id, r.SongName));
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
}
