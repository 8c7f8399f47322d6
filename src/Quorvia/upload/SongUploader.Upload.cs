using System.Collections;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.UI;
using Quorvia.UI.Upload;

namespace Quorvia.Upload;

/// <summary>
/// The upload flow: from a song file the player picked to a run (analysis with progress on
/// screen, registration, the game scene), or to a notice saying why not.
/// </summary>
public sealed partial class SongUploader
{
    /// <summary>The uploaded song being loaded or played; kept after the run for its titles.</summary>
    public SongUploadDataModel? currentSong;
    /// <summary>The analysis of <see cref="currentSong"/> once loaded.</summary>
    public SongAnalysis? currentAnalysis;

    private CancellationTokenSource? m_uploadCancel;
    private UIPopUpSongProgress? m_progressPopup;
    private readonly UploadProgress m_progress = new();
    /// <summary>The analysis running now (tests wait on it).</summary>
    internal Task<SongAnalysis?>? uploadTask;

    /// <summary>True while a picked song is being analysed.</summary>
    public bool IsUploading => m_uploadCancel != null;
    /// <summary>Analysis progress of the song being loaded, 0 to 1.</summary>
    public float UploadProgressValue => m_progress.value;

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
        var known = m_registry.Find(filePath);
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
        if (m_registry.Find(song.filePath) == null)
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
        RunEnvironment.Transport = m_transport;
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
