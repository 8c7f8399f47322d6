using System.Text.Json;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Upload;

/// <summary>The registry "song_upload" of the player's own songs, in the order they were first analysed.</summary>
public sealed class SongRegistry
{
    /// <summary>The save-store entry of the registry.</summary>
    public const string ENTRY = "song_upload";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, WriteIndented = false };

    public List<SongUploadDataModel> Songs = new();

    /// <summary>Reads the registry; a text that does not parse starts an empty one and is kept aside.</summary>
    public void Load()
    {
        Songs = new List<SongUploadDataModel>();
        if (!SaveStore.Exists(ENTRY)) return;
        if (!SaveStore.TryRead(ENTRY, false, out var text, out var error))
        {
            Debug.LogError("Song registry unreadable, starting empty: " + error);
            KeepAside(null);
            return;
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        List<SongUploadDataModel?>? parsed;
        try { parsed = JsonSerializer.Deserialize<List<SongUploadDataModel?>>(text, s_json); }
        catch (JsonException e)
        {
            Debug.LogError("Song registry does not parse, starting empty: " + e.Message);
            KeepAside(text);
            return;
        }
        foreach (var song in parsed ?? new())
        {
            // Entries without a file or a name cannot be played or have their cache found.
            if (song == null || string.IsNullOrEmpty(song.filePath) || string.IsNullOrEmpty(song.songName)) continue;
            song.author ??= "";
            // 1e39 reads as an infinite float, which no JSON writer takes back: the next save would throw.
            Finite(song);
            Songs.Add(song);
        }
    }

    /// <summary>An analysis figure that is not a finite number is unknown (0), as before the song was analysed.</summary>
    private static void Finite(SongUploadDataModel song)
    {
        if (!float.IsFinite(song.bpm)) song.bpm = 0;
        if (!float.IsFinite(song.frameLength)) song.frameLength = 0;
    }

    /// <summary>Moves a registry that cannot be read out of the way so the player's list is not lost for good.</summary>
    private static void KeepAside(string? text)
    {
        var aside = ENTRY + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var from = SaveStore.PathOf(ENTRY);
        var to = SaveStore.PathOf(aside);
        if (from == null || to == null) return;
        try
        {
            if (text != null) { SaveStore.Write(aside, text, false); SaveStore.Delete(ENTRY); }
            else File.Move(from, to, true);
            Debug.Log("Song registry kept aside as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Song registry could not be kept aside: " + e.Message);
        }
    }

    public void Save()
    {
        foreach (var song in Songs) Finite(song);
        var text = JsonSerializer.Serialize(Songs, s_json);
        if (!SaveStore.Write(ENTRY, text, false, out var error)) Debug.LogError("Song registry not saved: " + error);
    }

    /// <summary>
    /// Deletes an entry (this very one) and the analysis caches made from its file, whatever they
    /// are named; a cache of another song with the same file name stays. The player's audio file stays.
    /// </summary>
    public void Remove(SongUploadDataModel? song)
    {
        if (song == null || !Songs.Contains(song)) return;
        List<string> caches;
        try { caches = Analysis.AnalysisCache.CachesOf(song.filePath, Application.persistentDataPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogWarning("No caches looked for, the path is refused: " + song.filePath);
            caches = new List<string>();
        }
        foreach (var cache in caches) SaveStore.Delete(cache);
        Songs.Remove(song);
        Save();
    }

    /// <summary>
    /// The registry follows the title a song's tags give now (what the browser lists): the entry
    /// of that file takes the found song's title. True when an entry changed (and was saved).
    /// </summary>
    public bool FollowTitle(SongUploadDataModel found)
    {
        var known = Find(found.filePath);
        if (known == null || ReferenceEquals(known, found) || string.IsNullOrEmpty(found.songName) || known.songName == found.songName) return false;
        Debug.Log("Registered song " + known.songName + " is now titled " + found.songName);
        known.songName = found.songName;
        Save();
        return true;
    }

    /// <summary>The entry of a file, or null.</summary>
    public SongUploadDataModel? Find(string filePath) => Songs.Find(s => string.Equals(s.filePath, filePath, StringComparison.Ordinal));
}
