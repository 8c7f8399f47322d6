using System.Diagnostics;
using Debug = Quorvia.Engine.Debug;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Upload;

/// <summary>What the file's tags tell about a song; the title falls back to the file name, the duration is 0 when unknown.</summary>
public readonly record struct SongInformation(string title, string artist, long durationMs);

/// <summary>
/// Finds the player's audio files: the music folders of this desktop, mounted volumes and
/// folders the player added, never the game's own data folder. <see cref="Scan"/> runs on a
/// worker thread and only reads <see cref="forceStop"/>; everything it finds goes out through
/// the callbacks, which the caller hands to the main thread.
/// </summary>
public sealed class MusicScanner
{
    /// <summary>What the song player decodes.</summary>
    public static readonly string[] DefaultExtensions = { ".mp3", ".ogg", ".wav", ".flac" };
    /// <summary>The shortest song offered by default.</summary>
    public const long DEFAULT_MIN_DURATION_MS = 60000;

    // Each game has its own limits and roots.
    private sealed class Settings
    {
        public long MinDurationMs = DEFAULT_MIN_DURATION_MS;
        public Func<IReadOnlyList<string>> Roots = DesktopRoots;
    }

    private static Settings S => Engine.Engine.Current.Service<Settings>();

    /// <summary>Songs this long or shorter are not offered (ringtones, effects).</summary>
    public static long MinDurationMs { get => S.MinDurationMs; set => S.MinDurationMs = value; }
    /// <summary>The roots scanned; the desktop's by default (tests give their own).</summary>
    public static Func<IReadOnlyList<string>> Roots { get => S.Roots; set => S.Roots = value; }
    /// <summary>Folders the player added, kept between launches.</summary>
    public const string ADDED_FOLDERS_KEY = "MusicFolders";
    private const int MaxDepth = 32;

    public IReadOnlyList<string> extensions = DefaultExtensions;
    /// <summary>Set on the main thread to stop the scan at the next file.</summary>
    public volatile bool forceStop;
    /// <summary>The file being examined (read by the screen).</summary>
    public volatile string currentPath = "";
    /// <summary>The game's data folder: never listed.</summary>
    public readonly string excludedFolder;

    public MusicScanner(string excludedFolder)
    {
        this.excludedFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(excludedFolder));
    }

    // ---- roots ----

    /// <summary>The XDG music folder, ~/Music, mounted volumes and the player's added folders, each once, existing ones only.</summary>
    public static IReadOnlyList<string> DesktopRoots()
    {
        var roots = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        if (string.IsNullOrWhiteSpace(xdg)) xdg = XdgUserDir("MUSIC");
        // xdg-user-dir answers the home folder when no music folder is set: not a music folder.
        if (!string.IsNullOrWhiteSpace(xdg) && !SamePath(xdg, home)) roots.Add(xdg);
        if (!string.IsNullOrEmpty(home)) roots.Add(Path.Combine(home, "Music"));
        var user = Environment.UserName;
        foreach (var mounts in new[] { "/media/" + user, "/run/media/" + user, "/mnt" })
            roots.AddRange(SubFolders(mounts));
        roots.AddRange(AddedFolders());
        return Distinct(roots);
    }

    /// <summary>Folders the player added (by dropping a folder on the window).</summary>
    public static List<string> AddedFolders()
    {
        var text = PlayerPrefs.GetString(ADDED_FOLDERS_KEY, "");
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    /// <summary>Adds a folder to scan from now on; false when it is no folder or the game's data folder.</summary>
    public static bool AddFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder) || folder.Contains('\n')) return false;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath));
        if (SamePath(full, data) || SaveStore.IsInside(full, data)) return false;
        var list = AddedFolders();
        if (list.Contains(full)) return true;
        list.Add(full);
        PlayerPrefs.SetString(ADDED_FOLDERS_KEY, string.Join('\n', list));
        PlayerPrefs.Save();
        return true;
    }

    private static string? XdgUserDir(string kind)
    {
        foreach (var exe in new[] { "/usr/bin/xdg-user-dir", "/bin/xdg-user-dir", "/usr/local/bin/xdg-user-dir" })
        {
            if (!File.Exists(exe)) continue;
            try
            {
                var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(kind);
                using var p = Process.Start(psi);
                if (p == null) return null;
                var output = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
                return p.ExitCode == 0 ? output : null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { return null; }
        }
        return null;
    }

    private static IEnumerable<string> SubFolders(string folder)
    {
        try { return Directory.Exists(folder) ? Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal).ToArray() : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    private static List<string> Distinct(IEnumerable<string> roots)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var r in roots)
        {
            string full;
            try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(r)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { continue; }
            if (Directory.Exists(full) && seen.Add(full)) list.Add(full);
        }
        return list;
    }

    private static bool SamePath(string a, string b)
    {
        try { return string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    // ---- the scan ----

    /// <summary>True when a folder is the game's data folder or lies inside it.</summary>
    public bool IsExcluded(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return string.Equals(full, excludedFolder, StringComparison.Ordinal) || SaveStore.IsInside(full, excludedFolder);
    }

    /// <summary>
    /// The audio files under a folder, its own first, then each subfolder's. Linked folders are
    /// not followed (they loop); a folder that cannot be listed gives what was found before.
    /// </summary>
    public List<string> DirSearch(string sDir)
    {
        var found = new List<string>();
        DirSearch(sDir, found, 0);
        return found;
    }

    private void DirSearch(string dir, List<string> found, int depth)
    {
        if (string.IsNullOrEmpty(dir) || forceStop || depth > MaxDepth) return;
        if (IsExcluded(dir))
        {
            Debug.Log("Not scanning the game's own folder " + dir);
            return;
        }
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
                if (HasAudioExtension(f)) found.Add(f);
            foreach (var sub in Directory.EnumerateDirectories(dir).OrderBy(d => d, StringComparer.Ordinal))
            {
                if (forceStop) return;
                if ((File.GetAttributes(sub) & FileAttributes.ReparsePoint) != 0) continue;
                DirSearch(sub, found, depth + 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Debug.LogWarning("Cannot list " + dir + ": " + e.Message);
        }
    }

    public bool HasAudioExtension(string path)
    {
        var ext = Path.GetExtension(path);
        foreach (var e in extensions)
            if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Walks the roots and reports each song worth offering, in the order found, each path once;
    /// <see cref="currentPath"/> shows each file as it is looked at. Runs on the caller's thread.
    /// </summary>
    public void Scan(IReadOnlyList<string> roots, Action<SongUploadDataModel, SongInformation> found) => Scan(roots, found, new HashSet<string>(StringComparer.Ordinal));

    /// <summary>As above, with the paths already offered by earlier scans (each is offered once).</summary>
    public void Scan(IReadOnlyList<string> roots, Action<SongUploadDataModel, SongInformation> found, HashSet<string> taken)
    {
        var all = new List<string>();
        foreach (var root in roots)
        {
            if (forceStop) return;
            if (string.IsNullOrEmpty(root)) continue;
            Debug.Log("Path: " + root);
            all.AddRange(DirSearch(root));
        }
        Debug.Log("All file: " + all.Count);
        long minDurationMs = MinDurationMs;
        foreach (var file in all)
        {
            if (forceStop) return;
            currentPath = file;
            string full;
            try { full = Path.GetFullPath(file); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { continue; }
            if (!taken.Add(full)) continue;
            var info = GetSongInformation(full);
            if (info.durationMs > 0 && info.durationMs <= minDurationMs) continue;
            found(SongUploadDataModel.FromFile(full, info.artist, info.title), info);
        }
    }

    // The tag reader prints the stack trace of every damaged file it meets to the console; what
    // the scan needs to know of it goes to the game's log instead, one line per file.
    static MusicScanner() => ATL.Settings.OutputStacktracesToConsole = false;

    /// <summary>Title, artist and duration from the file's tags; the file name and 0 when it has none or is unreadable.</summary>
    public static SongInformation GetSongInformation(string path)
    {
        var fallback = Path.GetFileNameWithoutExtension(path);
        try
        {
            if (new FileInfo(path).Length == 0)
            {
                Debug.LogWarning("No tags read from " + path + ": the file is empty");
                return new SongInformation(fallback, "", 0);
            }
            var track = new ATL.Track(path);
            if (track.AudioFormat == null || track.AudioFormat.ID == ATL.Format.UNKNOWN_FORMAT.ID)
                Debug.LogWarning("No tags read from " + path + ": not an audio format the tag reader knows");
            var title = string.IsNullOrWhiteSpace(track.Title) ? fallback : track.Title.Trim();
            var artist = string.IsNullOrWhiteSpace(track.Artist) ? "" : track.Artist.Trim();
            return new SongInformation(title, artist, Math.Max(0, track.DurationMs > 0 ? (long)track.DurationMs : 0));
        }
        catch (Exception e)
        {
            // The tag reader meets every kind of damaged file; none of it may stop the scan.
            Debug.LogWarning("No tags read from " + path + ": " + e.Message);
            return new SongInformation(fallback, "", 0);
        }
    }
}
