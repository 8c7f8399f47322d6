using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Downloads named files from the storage server into the data folder, in the clear or as an
/// encrypted save-store entry. One download service per game.
/// </summary>
public sealed class StorageManager : SingletonMono<StorageManager>
{
    // Each game has its own folder and hooks.
    private sealed class State
    {
        public string m_filePath = "";
        public Action m_loadLastScene = static () => { };
        public Action<string, string> m_downloadFileFailed = static (_, _) => { };
    }

    private static State S => Engine.Engine.Current.Service<State>();

    /// <summary>The persistent data folder; empty until <see cref="Initialize"/>.</summary>
    public static string FILE_PATH => S.m_filePath;

    /// <summary>
    /// Asked to return to the scene before the loading scene when a download is cancelled.
    /// The scene service installs itself here; until then it does nothing.
    /// </summary>
    public static Action loadLastScene { get => S.m_loadLastScene; set => S.m_loadLastScene = value; }

    /// <summary>
    /// Told when a downloaded file could not be saved, with its path and the reason (the
    /// analytics service reports it). Does nothing until one is installed.
    /// </summary>
    public static Action<string, string> downloadFileFailed { get => S.m_downloadFileFailed; set => S.m_downloadFileFailed = value; }

    public IStorageController storageController = null!;

    public void Initialize()
    {
        S.m_filePath = Application.persistentDataPath;
        storageController = new AmazonStorageController();
        DownloadBody.DeleteLeftovers(S.m_filePath);
        _ = MainThreadDispatcher.Instance; // the download results come back through it
    }

    /// <summary>
    /// Downloads <paramref name="fileName"/> (relative to the server and to the data folder, e.g.
    /// "Music/NEON BLOOM - Sparkle Step.mp3") into the data folder. Callbacks arrive on the main
    /// thread; <paramref name="downloadProgress"/> gets the fraction received, 0 to 1.
    /// </summary>
    public void DownloadFile(string fileName, bool isEncryption, Action? downloadSuccess, Action? downloadFailed, Action<float>? downloadProgress)
    {
        if (storageController == null || FILE_PATH.Length == 0) Initialize();
        storageController!.DownloadFile(fileName, Path.Combine(FILE_PATH, fileName ?? ""), isEncryption, downloadSuccess, downloadFailed, downloadProgress);
    }

    /// <summary>Cancels the download in progress (one with a progress callback) at once.</summary>
    public void CancelDownloadFile() => storageController?.CancelDownloadFile();
}
