using System.Collections;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Upload;

/// <summary>
/// Loads the songs that play from an audio file and is the run's song transport. This file
/// holds the catalogue half: a catalogue song's audio and chart, each downloaded from the
/// storage server on first use. The uploaded-song half (the registry, decoding and analysis)
/// joins this class in its own file.
/// </summary>
public sealed partial class SongUploader : SingletonMono<SongUploader>, ISongTransport
{
    public int VERSION_CODE = 1;
    public static string SONG_DATA_PATH = "song_upload";
    /// <summary>The data folder followed by "/Music"; set by <see cref="Initialize"/>.</summary>
    public static string SONG_MP3_PATH = "";

    /// <summary>The audio half of a catalogue song load has finished.</summary>
    public bool loadSongSuccess;
    /// <summary>The chart half of a catalogue song load has finished.</summary>
    public bool loadSongDataSuccess;
    /// <summary>Download progress of the audio file, 0 to 100.</summary>
    public int downloadProcess;

    /// <summary>The loading scene's "show the download percentage"; null while no loading scene is present.</summary>
    public static Action? showDownloadPercent;
    /// <summary>Clears the cloud controller's pending start-up callbacks.</summary>
    public static Action clearCloudInitCallbacks = static () => { };
    /// <summary>Reports a downloaded song file to analytics.</summary>
    public static Action<string> analyticsDownloadSong = static f => Debug.Log("Analytics DownloadSong " + f);

    /// <summary>Back to the hooks' defaults (each test starts from them).</summary>
    public static void ResetHooks()
    {
        showDownloadPercent = null;
        clearCloudInitCallbacks = static () => { };
        analyticsDownloadSong = static f => Debug.Log("Analytics DownloadSong " + f);
        ResetUploadHooks();
    }

    /// <summary>Where uploaded songs play (the analyser's audio source); until it exists they use the song player too.</summary>
    public ISongTransport? audioSource;

    // Each load gets a number; results of an earlier load (a download still running when the
    // player retried or picked another song) are dropped.
    private int m_loadId;
    private bool m_loadFailed;

    public void Initialize()
    {
        SONG_MP3_PATH = Application.persistentDataPath + "/Music";
        Debug.Log("SONG_MP3_PATH" + SONG_MP3_PATH);
        RunEnvironment.Transport = this;
        LoadSongData();
    }

    private static ISongPlayer Player => AudioServices.SongPlayer;

    // ---- catalogue songs ----

    /// <summary>Loads the current catalogue song's audio and chart; posts LoadSongSucess or LoadSongFailed.</summary>
    public void LoadSongStreaming()
    {
        loadSongDataSuccess = false;
        loadSongSuccess = false;
        m_loadFailed = false;
        int id = ++m_loadId;
        SONG_MP3_PATH = Application.persistentDataPath + "/Music";
        RunEnvironment.Transport = this;

        var song = GameManager.Instance.CurrentSong;
        if (song == null)
        {
            Debug.LogError("LoadSongStreaming: no song chosen");
            Fail(id);
            return;
        }
        var baseName = song.Author + " - " + song.Name;
        clearCloudInitCallbacks();
        StartCoroutine(IELoadSong(id, song, baseName + ".mp3"));
        StartCoroutine(IELoadSongData(id, song, baseName + ".json"));
    }

    /// <summary>
    /// The file of a song in the data folder's Music folder, or null when the name would lead
    /// anywhere else (names come from a downloaded catalogue).
    /// </summary>
    public static string? MusicPath(string fileName)
    {
        if (!AmazonStorageController.IsSafeName("Music/" + fileName)) return null;
        var folder = Path.GetFullPath(Application.persistentDataPath + "/Music");
        string full;
        try { full = Path.GetFullPath(Path.Combine(folder, fileName)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Whether both files of a catalogue song (audio and chart) have names that stay inside the
    /// music folder; a song that fails this can never be loaded, however often it is tried.
    /// </summary>
    public static bool HasLoadableFileNames(SongDataModel song)
    {
        var baseName = song.Author + " - " + song.Name;
        return MusicPath(baseName + ".mp3") != null && MusicPath(baseName + ".json") != null;
    }

    /// <summary>A shipped song's file: the copy in the data folder, else the one in the package.</summary>
    private static string? ShippedSongFile(string fileName, string extension)
    {
        var copy = MusicPath(fileName);
        if (copy != null && File.Exists(copy)) return copy;
        return copy == null ? null : Resources.PathOf("music/" + fileName[..^extension.Length], extension);
    }

    private bool Current(int id) => id == m_loadId && IsAlive;

    private IEnumerator IELoadSong(int id, SongDataModel song, string fileName)
    {
        if (!Current(id)) yield break;
        Debug.Log("Load song " + fileName);
        if (song.Type == 3)
        {
            var shipped = ShippedSongFile(fileName, ".mp3");
            Debug.Log(fileName[..^4]);
            if (shipped == null || !Player.LoadSong(shipped))
            {
                Debug.LogError("Shipped song cannot be loaded: " + fileName);
                Fail(id);
                yield break;
            }
        }
        else
        {
            Debug.Log("Load song");
            var path = MusicPath(fileName);
            if (path == null)
            {
                Debug.LogError("Song name leads outside the music folder: " + fileName);
                Fail(id);
                yield break;
            }
            Directory.CreateDirectory(SONG_MP3_PATH);
            if (!File.Exists(path))
            {
                Debug.Log("File not exist: " + path);
                downloadProcess = 0;
                showDownloadPercent?.Invoke();
                StorageManager.Instance.DownloadFile("Music/" + fileName, false,
                    () =>
                    {
                        if (!Current(id)) return;
                        StartCoroutine(IELoadSong(id, song, fileName));
                        analyticsDownloadSong(fileName);
                    },
                    () =>
                    {
                        if (!Current(id)) return;
                        Debug.Log("Download file failed: " + path);
                        Fail(id);
                    },
                    p => { if (Current(id)) downloadProcess = (int)(p * 100); });
                yield break;
            }
            if (!Player.LoadSong(path))
            {
                // An audio file the player cannot decode would fail the same way every time: drop it so a retry downloads it again.
                Debug.LogError("Song file cannot be played, deleting it: " + path);
                TryDelete(path);
                Fail(id);
                yield break;
            }
            Debug.Log(path);
        }

        loadSongSuccess = true;
        if (loadSongDataSuccess)
        {
            Debug.Log("Post event load song success");
            EventDispatcher.Instance.PostEvent(EventID.LoadSongSucess);
            loadSongSuccess = false;
        }
    }

    private IEnumerator IELoadSongData(int id, SongDataModel song, string fileName)
    {
        if (!Current(id)) yield break;
        Debug.Log("Load song data " + fileName);
        SongMusicDataModel? chart;
        if (song.Type == 3)
        {
            chart = null;
            string? text = null;
            // The data-folder copy first; a missing or damaged copy falls back to the package's.
            var copy = MusicPath(fileName);
            if (copy != null && File.Exists(copy)) chart = Playable(ReadPlain(copy), out text);
            if (chart == null && copy != null)
                chart = Playable(Resources.LoadText("music/" + fileName[..^5]), out text);
            Debug.Log("text song data " + text);
            if (chart == null)
            {
                Debug.LogError("Shipped chart cannot be read: " + fileName);
                Fail(id);
                yield break;
            }
        }
        else
        {
            var key = "Music/" + fileName;
            var path = MusicPath(fileName);
            if (path == null)
            {
                Debug.LogError("Song name leads outside the music folder: " + fileName);
                Fail(id);
                yield break;
            }
            if (!File.Exists(path))
            {
                Debug.Log("File not exists " + key);
                StorageManager.Instance.DownloadFile(key, true,
                    () => { if (Current(id)) StartCoroutine(IELoadSongData(id, song, fileName)); },
                    () => { if (Current(id)) Fail(id); },
                    null);
                yield break;
            }
            // Stored encrypted; a chart written in the clear loads too.
            string? text;
            if (SaveStore.TryRead(path, true, out var stored, out _))
            {
                text = stored;
                Debug.Log("value " + text);
            }
            else text = ReadPlain(path);
            chart = Playable(text, out _);
            if (chart == null)
            {
                Debug.Log("File corrupted! Delete file!");
                TryDelete(path);
                loadSongDataSuccess = false;
                Fail(id);
                yield break;
            }
        }

        GameManager.Instance.m_currentSongMusicData = chart;
        loadSongDataSuccess = true;
        if (loadSongSuccess)
        {
            EventDispatcher.Instance.PostEvent(EventID.LoadSongSucess);
            loadSongDataSuccess = false;
        }
    }

    /// <summary>The chart in a text when it can be played, else null.</summary>
    private static SongMusicDataModel? Playable(string? text, out string? read)
    {
        read = text;
        var chart = SongMusicDataModel.FromJson(text);
        if (chart == null) return null;
        var (ok, message) = ChartValidator.Validate(chart);
        if (!ok) { Debug.LogWarning("Chart refused: " + message); return null; }
        return chart;
    }

    private static string? ReadPlain(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Could not delete " + path + ": " + e.Message); }
    }

    /// <summary>One LoadSongFailed per load, however many halves fail.</summary>
    private void Fail(int id)
    {
        if (id != m_loadId || m_loadFailed) return;
        m_loadFailed = true;
        EventDispatcher.Instance.PostEvent(EventID.LoadSongFailed);
    }

    // ---- the run's transport ----

    /// <summary>Catalogue songs with streamed audio play through the song player; uploaded songs through the audio source.</summary>
    private ISongTransport Output => RunEnvironment.IsPlayMusic || audioSource == null ? Player : audioSource;

    public void Play(float time, bool isPlayMusic)
    {
        if (RunEnvironment.IsPlayMusic || audioSource == null)
        {
            uint ms = time > 0 ? (uint)(time * 1000) : 0u;
            Player.Play(ms / 1000f, true);
        }
        else
        {
            audioSource.Stop();
            audioSource.Resume(time);
        }
    }

    public void Resume(float time)
    {
        if (RunEnvironment.IsPlayMusic || audioSource == null) Player.Resume(time);
        else
        {
            audioSource.Stop();
            audioSource.Resume(time);
        }
    }

    public void Pause() => Output.Pause();
    public void Stop() => Output.Stop();
    public void ChangeSpeed(float pitch) => Output.ChangeSpeed(pitch);
    public bool IsPlaying => Output.IsPlaying;
    public double SongTime => Output.SongTime;
    public float Pitch => Output.Pitch;
}
