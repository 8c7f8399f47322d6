namespace Quorvia.Server.Data;

/// <summary>
/// The game's rule for one segment of a database path, and for keys inside written JSON: not
/// empty, none of "/ . # $ [ ]", no control character.
/// </summary>
public static class PathRules
{
    public const int MAX_SEGMENT_LENGTH = 768;

    public static bool IsValidSegment(string? name, out string reason)
    {
        if (string.IsNullOrEmpty(name)) { reason = "a path segment cannot be empty"; return false; }
        if (name.Length > MAX_SEGMENT_LENGTH) { reason = $"a path segment is at most {MAX_SEGMENT_LENGTH} characters"; return false; }
        foreach (var c in name)
        {
            if (c is '/' or '.' or '#' or '$' or '[' or ']') { reason = $"a path segment cannot contain '{c}'"; return false; }
            if (char.IsControl(c)) { reason = "a path segment cannot contain control characters"; return false; }
        }
        reason = "";
        return true;
    }
}
