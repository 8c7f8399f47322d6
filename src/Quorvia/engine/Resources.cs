namespace Quorvia.Engine;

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
