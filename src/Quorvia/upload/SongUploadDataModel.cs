namespace Quorvia.Upload;

/// <summary>
/// One song the player brought in from their own music: the file it plays from (its identity),
/// the name shown and used for the analysis cache, the artist, and what the analysis gave.
/// Serialised as the registry's JSON objects, fields in this order.
/// </summary>
public sealed class SongUploadDataModel
{
    /// <summary>The analysis version the entry was made with; 0 until the song has been analysed once.</summary>
    public int versionCode;
    public string filePath = "";
    /// <summary>The file's name without folder and extension; also names the "&lt;songName&gt;.rthm" cache.</summary>
    public string songName = "";
    public string author = "";
    public float bpm;
    public float frameLength;

    /// <summary>A fresh, not yet analysed entry for a file on the player's disk.</summary>
    public static SongUploadDataModel FromFile(string path, string? author = null) => new()
    {
        filePath = Path.GetFullPath(path),
        songName = Path.GetFileNameWithoutExtension(path),
        author = author ?? "",
    };
}
