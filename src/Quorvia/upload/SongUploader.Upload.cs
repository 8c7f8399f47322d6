using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.UI;
using Quorvia.UI.Upload;

namespace Quorvia.Upload;

/// <summary>
/// The uploaded-song half: the registry "song_upload" of the player's own songs, and the flow
/// from a picked file to a run (analysis with progress on screen, registration, the game scene).
/// </summary>
public sealed partial class SongUploader
{
    /// <summary>The registry, in the order songs were first analysed.</summary>
    public List<SongUploadDataModel> SongUploadList = new();
    /// <summary>The uploaded song being loaded or played; kept after the run for its titles.</summary>
    public SongUploadDataModel? currentSong;
    /// <summary>The analysis of <see cref="currentSong"/> once loaded.</summary>
    public SongAnalysis? currentAnalysis;

    /// <summary>The analyser uploaded songs go through; null until the analyser service installs itself.</summary>
    public static ISongAnalyser? analyser;
    /// <summary>Gives the finished analysis to the game scene's loader.</summary>
    public static Action<SongAnalysis?> handOverAnalysis = static a => Charts.LevelLoader.UploadedAnalysis = a;
    /// <summary>Opens a scene for the flow (the game scene once a song is loaded).</summary>
    public static Action<int> openScene = static index => GameManager.LoadSceneHook(index, null, false);

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, WriteIndented = false };

    private CancellationTokenSource? m_uploadCancel;
    private UIPopUpSongProgress? m_progressPopup;
    private readonly UploadProgress m_progress = new();
    /// <summary>The analysis running now (tests wait on it).</summary>
    internal Task<SongAnalysis?>? uploadTask;

    /// <summary>True while a picked song is being analysed.</summary>
    public bool IsUploading => m_uploadCancel != null;
    /// <summary>Analysis progress of the song being loaded, 0 to 1.</summary>
    public float UploadProgressValue => m_progress.value;

    /// <summary>The upload hooks back to their defaults (each test starts from them).</summary>
    internal static void ResetUploadHooks()
    {
        analyser = null;
        handOverAnalysis = static a => Charts.LevelLoader.UploadedAnalysis = a;
        openScene = static index => GameManager.LoadSceneHook(index, null, false);
        MusicScanner.ResetDefaults();
        MusicDrop.ResetDefaults();
    }

    // ---- the registry ----

    /// <summary>Reads the registry; a text that does not parse starts an empty one and is kept aside.</summary>
    public void LoadSongData()
    {
        SongUploadList = new List<SongUploadDataModel>();
        if (!SaveStore.Exists(SONG_DATA_PATH)) return;
        if (!SaveStore.TryRead(SONG_DATA_PATH, false, out var text, out var error))
        {
            Debug.LogError("Song registry unreadable, starting empty: " + error);
            KeepAside(null);
            return;
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        List<SongUploadDataModel?>? parsed;
        try { parsed = JsonSerializer.Deserialize<List<SongUploadDataModel?>>(text, s_json); }
        catch (JsonException e)
        {
            Debug.LogError("Song registry does not parse, starting empty: " + e.Message);
            KeepAside(text);
            return;
        }
        foreach (var song in parsed ?? new())
        {
            // Entries without a file or a name cannot be played or have their cache found.
            if (song == null || string.IsNullOrEmpty(song.filePath) || string.IsNullOrEmpty(song.songName)) continue;
            song.author ??= "";
            // 1e39 reads as an infinite float, which no JSON writer takes back: the next save would throw.
            Finite(song);
            SongUploadList.Add(song);
        }
    }

    /// <summary>An analysis figure that is not a finite number is unknown (0), as before the song was analysed.</summary>
    private static void Finite(SongUploadDataModel song)
    {
        if (!float.IsFinite(song.bpm)) song.bpm = 0;
        if (!float.IsFinite(song.frameLength)) song.frameLength = 0;
    }

    /// <summary>Moves a registry that cannot be read out of the way so the player's list is not lost for good.</summary>
    private static void KeepAside(string? text)
    {
        var aside = SONG_DATA_PATH + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var from = SaveStore.PathOf(SONG_DATA_PATH);
        var to = SaveStore.PathOf(aside);
        if (from == null || to == null) return;
        try
        {
            if (text != null) { SaveStore.Write(aside, text, false); SaveStore.Delete(SONG_DATA_PATH); }
            else File.Move(from, to, true);
            Debug.Log("Song registry kept aside as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Song registry could not be kept aside: " + e.Message);
        }
    }

    public void SaveSongData()
    {
        foreach (var song in SongUploadList) Finite(song);
        var text = JsonSerializer.Serialize(SongUploadList, s_json);
        if (!SaveStore.Write(SONG_DATA_PATH, text, false, out var error)) Debug.LogError("Song registry not saved: " + error);
    }

    /// <summary>
    /// Deletes an entry (this very one) and the analysis caches made from its file, whatever they
    /// are named; a cache of another song with the same file name stays. The player's audio file stays.
    /// </summary>
    public void RemoveSong(SongUploadDataModel? song)
    {
        if (song == null || !SongUploadList.Contains(song)) return;
        List<string> caches;
        try { caches = Analysis.AnalysisCache.CachesOf(song.filePath, Application.persistentDataPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogWarning("No caches looked for, the path is refused: " + song.filePath);
            caches = new List<string>();
        }
        foreach (var cache in caches) SaveStore.Delete(cache);
        SongUploadList.Remove(song);
        SaveSongData();
    }

    /// <summary>
    /// The registry follows the title a song's tags give now (what the browser lists): the entry
    /// of that file takes the found song's title. True when an entry changed (and was saved).
    /// </summary>
    public bool FollowTitle(SongUploadDataModel found)
    {
        var known = FindRegistered(found.filePath);
        if (known == null || ReferenceEquals(known, found) || string.IsNullOrEmpty(found.songName) || known.songName == found.songName) return false;
        Debug.Log("Registered song " + known.songName + " is now titled " + found.songName);
        known.songName = found.songName;
        SaveSongData();
        return true;
    }

    private SongUploadDataModel? FindRegistered(string filePath) => SongUploadList.Find(s => string.Equals(s.filePath, filePath, StringComparison.Ordinal));

    // ---- the upload flow ----

    /// <summary>Starts loading a song the player picked; ends in the game scene or in a notice saying why not.</summary>
    public void OnSongSelected(SongUploadDataModel? song)
    {
        if (song == null || string.IsNullOrEmpty(song.filePath) || IsUploading) return;
        currentSong = song;
        currentAnalysis = null;
        Debug.Log(song.filePath);
        if (!File.Exists(song.filePath))
        {
            ShowFailure(Lang("UPLOAD_FILE_MISSING"));
            return;
        }
        var a = analyser ?? AnalysisServices.Analyser;
        if (a == null)
        {
            ShowFailure(Lang("UPLOAD_NO_ANALYSER"));
            return;
        }
        OnFileLoaded(song.filePath);
        var data = Application.persistentDataPath;
        m_progress.value = 0;
        m_uploadCancel = new CancellationTokenSource();
        var ct = m_uploadCancel.Token;
        var path = song.filePath;
        Task<SongAnalysis?> task;
        try { task = Task.Run(() => a.AnalyseAsync(path, data, m_progress, ct), ct); }
        catch (Exception e) { task = Task.FromException<SongAnalysis?>(e); }
        uploadTask = task;
        m_progressPopup = UIPopUpSongProgress.Show(currentSong.songName, m_progress, CancelUpload);
        StartCoroutine(WaitForAnalysis(task, currentSong));
    }

    /// <summary>
    /// The registry's part before the analysis: a known song of the current version is reused
    /// (its stored tempo and frame length); an out-of-date one goes with its cache, so the
    /// analysis runs afresh and the song is registered again.
    /// </summary>
    public void OnFileLoaded(string filePath)
    {
        var known = FindRegistered(filePath);
        if (known == null) return;
        if (known.versionCode == VERSION_CODE)
        {
            if (currentSong != null) FollowTitle(currentSong);
            currentSong = known;
        }
        else
        {
            Debug.Log("Old analysis of " + known.songName + " (version " + known.versionCode + "), analysing again");
            RemoveSong(known);
        }
    }

    /// <summary>Stops the analysis of the song being loaded; the player stays where they were.</summary>
    public void CancelUpload()
    {
        if (m_uploadCancel == null) return;
        Debug.Log("Upload cancelled");
        m_uploadCancel.Cancel();
    }

    private IEnumerator WaitForAnalysis(Task<SongAnalysis?> task, SongUploadDataModel song)
    {
        while (!task.IsCompleted) yield return null;
        bool cancelled = m_uploadCancel?.IsCancellationRequested == true || task.IsCanceled;
        m_uploadCancel?.Dispose();
        m_uploadCancel = null;
        if (cancelled)
        {
            CloseProgress();
            yield break;
        }
        SongAnalysis? analysis = task.IsCompletedSuccessfully ? task.Result : null;
        if (analysis == null)
        {
            var reason = task.IsFaulted ? task.Exception?.GetBaseException().Message : (analyser ?? AnalysisServices.Analyser)?.LastError;
            Debug.LogWarning("Upload failed for " + song.filePath + ": " + reason);
            ShowFailure(string.IsNullOrEmpty(reason) ? Lang("UPLOAD_NOT_AUDIO") : Lang("UPLOAD_NOT_AUDIO") + "\n" + reason);
            yield break;
        }
        if (!Player.LoadSong(song.filePath))
        {
            ShowFailure(Lang("UPLOAD_NOT_PLAYABLE"));
            yield break;
        }
        currentAnalysis = analysis;
        OnSongLoaded();
    }

    /// <summary>The song is analysed and loaded: register it the first time, then start the run.</summary>
    public void OnSongLoaded()
    {
        var song = currentSong;
        if (song == null) return;
        var analysis = currentAnalysis;
        if (FindRegistered(song.filePath) == null)
        {
            song.versionCode = VERSION_CODE;
            song.bpm = analysis?.bpm ?? 0;
            song.frameLength = analysis?.frameLength ?? 0;
            SongUploadList.Add(song);
            SaveSongData();
        }
        CloseProgress();
        RunEnvironment.IsPlayMusic = false;
        RunEnvironment.PlayMode = PlayMode.SongUpload;
        RunEnvironment.CurrentSong = new SongDataModel { ID = -1, Name = song.songName, Author = song.author, Type = 0 };
        RunEnvironment.CurrentChart = null;
        RunEnvironment.Transport = this;
        LoadingSceneController.LoadingAction = null;
        handOverAnalysis(analysis);
        openScene(GameScene.INDEX);
    }

    private void ShowFailure(string text)
    {
        m_uploadCancel?.Dispose();
        m_uploadCancel = null;
        CloseProgress();
        UIPopUpManager.Instance.CreateNotificationPopUp(Lang("UPLOAD_FAILED"), text, null, true);
    }

    private void CloseProgress()
    {
        var popup = m_progressPopup;
        m_progressPopup = null;
        if (popup != null && popup.IsAlive) popup.Finish();
    }

    private static string Lang(string term) => UI.Localisation.Lang.Get(term);

    /// <summary>Progress written by the analyser's thread and read by the screen each frame.</summary>
    public sealed class UploadProgress : IProgress<float>
    {
        private volatile float m_value;
        public float value { get => m_value; set => m_value = value; }
        public void Report(float v) => m_value = Math.Clamp(v, 0f, 1f);
    }
}
