using System.Collections;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Charts;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Upload;

/// <summary>
/// A catalogue song's audio and chart, each read from the data folder's Music folder or
/// downloaded from the storage server on first use; posts LoadSongSucess once both are in, or
/// one LoadSongFailed. The coroutines run on the song uploader.
/// </summary>
public sealed class CatalogueSongDownload
{
    private readonly SongUploader m_owner;
    private readonly GameAudio m_audio = AudioServices.Current;

    /// <summary>The audio half of a catalogue song load has finished.</summary>
    public bool loadSongSuccess;
    /// <summary>The chart half of a catalogue song load has finished.</summary>
    public bool loadSongDataSuccess;
    /// <summary>Download progress of the audio file, 0 to 100.</summary>
    public int downloadProcess;

    // Each load gets a number; results of an earlier load (a download still running when the
    // player retried or picked another song) are dropped.
    private int m_loadId;
    private bool m_loadFailed;

    public CatalogueSongDownload(SongUploader owner) { m_owner = owner; }

    private ISongPlayer Player => m_audio.SongPlayer;

    /// <summary>Loads the current catalogue song's audio and chart; posts LoadSongSucess or LoadSongFailed.</summary>
    public void Load()
    {
        loadSongDataSuccess = false;
        loadSongSuccess = false;
        m_loadFailed = false;
        int id = ++m_loadId;
        SongUploader.SONG_MP3_PATH = Application.persistentDataPath + "/Music";
        RunEnvironment.Transport = m_owner.Transport;

        var song = GameManager.Instance.CurrentSong;
        if (song == null)
        {
            Debug.LogError("LoadSongStreaming: no song chosen");
            Fail(id);
            return;
        }
        var baseName = song.Author + " - " + song.Name;
        SongUploader.clearCloudInitCallbacks();
        m_owner.StartCoroutine(IELoadSong(id, song, baseName + ".mp3"));
        m_owner.StartCoroutine(IELoadSongData(id, song, baseName + ".json"));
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

    private bool Current(int id) => id == m_loadId && m_owner.IsAlive;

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
            Directory.CreateDirectory(SongUploader.SONG_MP3_PATH);
            if (!File.Exists(path))
            {
                Debug.Log("File not exist: " + path);
                downloadProcess = 0;
                SongUploader.showDownloadPercent?.Invoke();
                StorageManager.Instance.DownloadFile("Music/" + fileName, false,
                    () =>
                    {
                        if (!Current(id)) return;
                        m_owner.StartCoroutine(IELoadSong(id, song, fileName));
                        SongUploader.analyticsDownloadSong(fileName);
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
                    () => { if (Current(id)) m_owner.StartCoroutine(IELoadSongData(id, song, fileName)); },
                    () =>
                    {
                        if (!Current(id)) return;
                        Debug.Log("Download file failed: " + path);
                        Fail(id);
                    },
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
}
