namespace Quorvia.Online.Platform;

/// <summary>
/// Paths of the realtime database: "/"-joined segments from the root (empty for the root). A
/// segment is one name; anything that could make it reach another path is refused.
/// </summary>
public static class DatabasePath
{
    /// <summary>Whether a name may be one path segment (also the rule for keys inside written JSON).</summary>
    public static bool IsValidSegment(string? name, out string reason)
    {
        if (string.IsNullOrEmpty(name)) { reason = "a path segment cannot be empty"; return false; }
        foreach (var c in name)
        {
            if (c is '/' or '.' or '#' or '$' or '[' or ']')
            {
                reason = $"a path segment cannot contain '{c}'";
                return false;
            }
            if (char.IsControl(c)) { reason = "a path segment cannot contain control characters"; return false; }
        }
        reason = "";
        return true;
    }

    /// <summary>Throws <see cref="ArgumentException"/> when the name is not one valid segment.</summary>
    public static void CheckSegment(string? name, string paramName = "name")
    {
        if (!IsValidSegment(name, out var reason)) throw new ArgumentException($"Invalid database key: {reason}.", paramName);
    }

    public static string Join(string parent, string segment) => parent.Length == 0 ? segment : parent + "/" + segment;

    /// <summary>The parent path; the root's parent is the root.</summary>
    public static string Parent(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    public static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Every proper ancestor, the root first.</summary>
    public static IEnumerable<string> Ancestors(string path)
    {
        if (path.Length == 0) yield break;
        yield return "";
        for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1)) yield return path[..i];
    }

    public static string[] Segments(string path) => path.Length == 0 ? Array.Empty<string>() : path.Split('/');
}
