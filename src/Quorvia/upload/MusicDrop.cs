using Quorvia.Engine;
using Quorvia.UI.Upload;

namespace Quorvia.Upload;

/// <summary>
/// Files and folders dropped on the game window: audio files are offered in the music browser,
/// folders become music folders that are scanned from now on.
/// </summary>
public static class MusicDrop
{
    private sealed class Hooks
    {
        public Action<IReadOnlyList<string>> onDropped = OfferInBrowser;
    }

    /// <summary>Where dropped paths go; the browser by default (each game its own).</summary>
    public static Action<IReadOnlyList<string>> onDropped
    {
        get => Engine.Engine.Current.Service<Hooks>().onDropped;
        set => Engine.Engine.Current.Service<Hooks>().onDropped = value;
    }

    /// <summary>Called by the host on the main thread with the paths the player dropped.</summary>
    public static void FilesDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        Debug.Log("Dropped " + paths.Count + " path(s)");
        onDropped(paths);
    }

    private static void OfferInBrowser(IReadOnlyList<string> paths)
    {
        // Offered on the home screen only (not into a run), and not over a song being analysed.
        if (SceneManager.GetActiveScene().name != UI.HomeScreen.NAME) { Debug.Log("Dropped files ignored outside the home screen"); return; }
        if (SongUploader.HasInstance && SongUploader.Instance.IsUploading) return;
        var folders = paths.Where(Directory.Exists).ToList();
        var files = paths.Where(File.Exists).ToList();
        var browser = UIMusicBrowser.Open();
        foreach (var f in folders)
            if (MusicScanner.AddFolder(f)) browser.ScanFolder(Path.GetFullPath(f));
        browser.Offer(files);
    }
}
