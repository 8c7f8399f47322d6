using Quorvia.Upload;

namespace Quorvia.UI.Upload;

/// <summary>
/// The line under a song row's title: the artist; and when another row would read the same (the
/// same title and artist, whatever their case), the song's folder too, going up the path only as
/// far as it takes to tell the rows apart ("a" and "b" for a/intro.mp3 and b/intro.mp3).
/// </summary>
public static class SongRowNames
{
    /// <summary>Longer lines keep their end, where the folders differ.</summary>
    public const int MAX_LENGTH = 48;

    /// <summary>Rows with equal keys read the same.</summary>
    public static string Key(SongUploadDataModel song) => song.songName.Trim() + "\n" + song.author.Trim();

    public static readonly StringComparer KeyComparer = StringComparer.OrdinalIgnoreCase;

    /// <summary>The second line of each song, in the order given.</summary>
    public static string[] SecondLines(IReadOnlyList<SongUploadDataModel> songs)
    {
        var lines = new string[songs.Count];
        // Most songs read like no other: only the groups of two or more need their folders.
        var firstOf = new Dictionary<string, int>(songs.Count, KeyComparer);
        Dictionary<int, List<int>>? alike = null;
        for (int i = 0; i < songs.Count; i++)
        {
            lines[i] = songs[i].author;
            var key = Key(songs[i]);
            if (!firstOf.TryGetValue(key, out int first)) { firstOf.Add(key, i); continue; }
            alike ??= new Dictionary<int, List<int>>();
            if (!alike.TryGetValue(first, out var members)) alike[first] = members = new List<int> { first };
            members.Add(i);
        }
        if (alike == null) return lines;
        foreach (var members in alike.Values)
        {
            var group = new SongUploadDataModel[members.Count];
            for (int m = 0; m < group.Length; m++) group[m] = songs[members[m]];
            var groupLines = Lines(group);
            for (int m = 0; m < group.Length; m++) lines[members[m]] = groupLines[m];
        }
        return lines;
    }

    /// <summary>The second lines of songs that all read the same (one key).</summary>
    public static string[] Lines(IReadOnlyList<SongUploadDataModel> group)
    {
        if (group.Count == 1) return new[] { group[0].author };
        var folders = group.Select(s => Folders(s.filePath)).ToArray();
        var lines = new string[group.Count];
        for (int m = 0; m < group.Count; m++) lines[m] = Join(group[m].author, Telling(folders, m, group[m].filePath));
        return lines;
    }

    private static string[] Folders(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath) ?? "";
        return dir.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The last <paramref name="k"/> folders of a path; the whole folder path once k reaches its depth.</summary>
    private static string Tail(string[] folders, int k) =>
        k >= folders.Length ? "/" + string.Join('/', folders) : string.Join('/', folders, folders.Length - k, k);

    /// <summary>The shortest end of the song's folder path that no other row's has; the file's name too when they share the folder.</summary>
    private static string Telling(string[][] folders, int m, string filePath)
    {
        int deepest = folders.Max(f => f.Length) + 1;
        for (int k = 1; k <= deepest; k++)
        {
            string mine = Tail(folders[m], k);
            bool alone = true;
            for (int j = 0; j < folders.Length && alone; j++)
                if (j != m && KeyComparer.Equals(mine, Tail(folders[j], k))) alone = false;
            if (alone) return mine;
        }
        return Tail(folders[m], 1) + "/" + Path.GetFileName(filePath);
    }

    private static string Join(string author, string folder)
    {
        if (folder.Length > MAX_LENGTH) folder = "…" + folder[^(MAX_LENGTH - 1)..];
        return string.IsNullOrWhiteSpace(author) ? folder : author + " · " + folder;
    }
}
