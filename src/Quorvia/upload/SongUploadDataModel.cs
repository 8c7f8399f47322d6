namespace Quorvia.Upload;

/// <summary>
/// One song the player brought in from their own music: the file it plays from (its identity),
/// the title shown everywhere, the artist, and what the analysis gave. Serialised as the
/// registry's JSON objects, fields in this order.
/// </summary>
public sealed class SongUploadDataModel
{
    /// <summary>The analysis version the entry was made with; 0 until the song has been analysed once.</summary>
    public int versionCode;
    public string filePath = "";
    /// <summary>The title: the file's title tag, else its name without folder and extension. Shown in every list, the run and the results.</summary>
    public string songName = "";
    public string author = "";
    public float bpm;
    public float frameLength;

    /// <summary>A fresh, not yet analysed entry for a file on the player's disk, titled by its tags when they give a title.</summary>
    public static SongUploadDataModel FromFile(string path, string? author = null, string? title = null) => new()
    {
        filePath = Path.GetFullPath(path),
        songName = string.IsNullOrWhiteSpace(title) ? Path.GetFileNameWithoutExtension(path) : title.Trim(),
        author = author ?? "",
    };
}
