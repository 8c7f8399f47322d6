using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Upload;

/// <summary>
/// Loads the songs that play from an audio file: a catalogue song's audio and chart
/// (<see cref="CatalogueSongDownload"/>), and the player's own songs (the registry, and the
/// upload flow in its own file); it owns the run's song transport (<see cref="RunTransport"/>).
/// </summary>
public sealed partial class SongUploader : SingletonMono<SongUploader>
{
    public int VERSION_CODE = 1;
    public const string SONG_DATA_PATH = SongRegistry.ENTRY;

    // Each game has its own set, starting from the defaults.
    private sealed class Hooks
    {
        public string SONG_MP3_PATH = "";
        public Action? showDownloadPercent;
        public Action clearCloudInitCallbacks = static () => { };
        public Action<string> analyticsDownloadSong = static f => Debug.Log("Analytics DownloadSong " + f);
        public ISongAnalyser? analyser;
        public Action<SongAnalysis?> handOverAnalysis = static a => Charts.LevelLoader.UploadedAnalysis = a;
        public Action<int> openScene = static index => GameManager.LoadSceneHook(index, null, false);
    }

    private static Hooks H => Engine.Engine.Current.Service<Hooks>();

    /// <summary>The data folder followed by "/Music"; set by <see cref="Initialize"/>.</summary>
    public static string SONG_MP3_PATH { get => H.SONG_MP3_PATH; set => H.SONG_MP3_PATH = value; }
    /// <summary>The loading scene's "show the download percentage"; null while no loading scene is present.</summary>
    public static Action? showDownloadPercent { get => H.showDownloadPercent; set => H.showDownloadPercent = value; }
    /// <summary>Clears the cloud controller's pending start-up callbacks.</summary>
    public static Action clearCloudInitCallbacks { get => H.clearCloudInitCallbacks; set => H.clearCloudInitCallbacks = value; }
    /// <summary>Reports a downloaded song file to analytics.</summary>
    public static Action<string> analyticsDownloadSong { get => H.analyticsDownloadSong; set => H.analyticsDownloadSong = value; }
    /// <summary>The analyser uploaded songs go through; null until the analyser service installs itself.</summary>
    public static ISongAnalyser? analyser { get => H.analyser; set => H.analyser = value; }
    /// <summary>Gives the finished analysis to the game scene's loader.</summary>
    public static Action<SongAnalysis?> handOverAnalysis { get => H.handOverAnalysis; set => H.handOverAnalysis = value; }
    /// <summary>Opens a scene for the flow (the game scene once a song is loaded).</summary>
    public static Action<int> openScene { get => H.openScene; set => H.openScene = value; }

    private readonly RunTransport m_transport = new();
    private readonly SongRegistry m_registry = new();
    private CatalogueSongDownload? m_downloads;

    /// <summary>The run's song transport.</summary>
    public RunTransport Transport => m_transport;
    /// <summary>Where uploaded songs play (the analyser's audio source); until it exists they use the song player too.</summary>
    public ISongTransport? audioSource { get => m_transport.audioSource; set => m_transport.audioSource = value; }
    /// <summary>The player's own songs.</summary>
    public SongRegistry Registry => m_registry;
    /// <summary>Catalogue songs' audio and charts.</summary>
    public CatalogueSongDownload Downloads => m_downloads ??= new CatalogueSongDownload(this);

    /// <summary>The audio half of a catalogue song load has finished.</summary>
    public bool loadSongSuccess => Downloads.loadSongSuccess;
    /// <summary>The chart half of a catalogue song load has finished.</summary>
    public bool loadSongDataSuccess => Downloads.loadSongDataSuccess;
    /// <summary>Download progress of the audio file, 0 to 100.</summary>
    public int downloadProcess => Downloads.downloadProcess;

    public void Initialize()
    {
        SONG_MP3_PATH = Application.persistentDataPath + "/Music";
        Debug.Log("SONG_MP3_PATH" + SONG_MP3_PATH);
        RunEnvironment.Transport = m_transport;
        LoadSongData();
    }

    private ISongPlayer Player => AudioServices.SongPlayer;

    /// <summary>Loads the current catalogue song's audio and chart; posts LoadSongSucess or LoadSongFailed.</summary>
    public void LoadSongStreaming() => Downloads.Load();

    /// <summary>The file of a song in the data folder's Music folder, or null when the name would lead anywhere else.</summary>
    public static string? MusicPath(string fileName) => CatalogueSongDownload.MusicPath(fileName);

    /// <summary>Whether both files of a catalogue song have names that stay inside the music folder.</summary>
    public static bool HasLoadableFileNames(SongDataModel song) => CatalogueSongDownload.HasLoadableFileNames(song);

    // ---- the registry ----

    /// <summary>The registry, in the order songs were first analysed.</summary>
    public List<SongUploadDataModel> SongUploadList { get => m_registry.Songs; set => m_registry.Songs = value; }

    /// <summary>Reads the registry; a text that does not parse starts an empty one and is kept aside.</summary>
    public void LoadSongData() => m_registry.Load();
    public void SaveSongData() => m_registry.Save();
    /// <summary>Deletes an entry and the analysis caches made from its file.</summary>
    public void RemoveSong(SongUploadDataModel? song) => m_registry.Remove(song);
    /// <summary>The entry of the found song's file takes its title; true when an entry changed.</summary>
    public bool FollowTitle(SongUploadDataModel found) => m_registry.FollowTitle(found);
}
