namespace Quorvia.Engine;

/// <summary>The process: its data folder, shipped content, and the request to quit.</summary>
public sealed class ApplicationState
{
    public readonly string persistentDataPath;
    public readonly string contentRoot;
    public bool quitRequested { get; private set; }
    public int exitCode { get; private set; }
    public event Action? quitting;

    internal ApplicationState(string dataPath, string contentRoot)
    {
        persistentDataPath = Path.GetFullPath(dataPath);
        Directory.CreateDirectory(persistentDataPath);
        this.contentRoot = contentRoot;
    }

    public void Quit(int code = 0)
    {
        if (quitRequested) return;
        exitCode = code;
        quitRequested = true;
        quitting?.Invoke();
    }
}

public static class Application
{
    public static string persistentDataPath => Engine.Current.App.persistentDataPath;
    public static string contentRoot => Engine.Current.App.contentRoot;
    public static void Quit(int code = 0) => Engine.Current.App.Quit(code);
    public static bool isQuitting => Engine.Current.App.quitRequested;

    /// <summary>The data folder the desktop game uses when none is given.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "lantern-keys");
    }
}

/// <summary>Shipped resources by name, from the content folder beside the executable.</summary>
public static class Resources
{
    private static readonly string[] TextExtensions = { "", ".json", ".txt", ".csv" };

    /// <summary>The content folder: beside the executable, or found upwards from it (repository runs).</summary>
    public static string FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(c)) return c;
            }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>The file of a resource name (no extension) with the first of the given extensions that exists.</summary>
    public static string? PathOf(string name, params string[] extensions)
    {
        var root = Application.contentRoot;
        var full = Path.GetFullPath(Path.Combine(root, name));
        // Names come from tables and downloads: never look outside the content folder.
        if (!full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (var ext in extensions.Length == 0 ? new[] { "" } : extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    public static bool Exists(string name, params string[] extensions) => PathOf(name, extensions) != null;

    /// <summary>A text resource (".json", ".txt", ".csv" or as named), or null when absent.</summary>
    public static string? LoadText(string name)
    {
        var p = PathOf(name, TextExtensions);
        return p == null ? null : File.ReadAllText(p);
    }

    public static byte[]? LoadBytes(string name, params string[] extensions)
    {
        var p = PathOf(name, extensions);
        return p == null ? null : File.ReadAllBytes(p);
    }

    /// <summary>Names (relative, without extension) of the resources in a folder.</summary>
    public static IEnumerable<string> List(string folder, string extension)
    {
        var dir = Path.Combine(Application.contentRoot, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension).OrderBy(f => f, StringComparer.Ordinal))
            yield return Path.Combine(folder, Path.GetFileNameWithoutExtension(f)).Replace('\\', '/');
    }
}
