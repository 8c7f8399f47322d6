/*
 * Builds the download addresses from the current settings on each access, and keeps the parsed
 * song list in an engine service, so each engine reads the resource for itself on first use.
 */
using System.Text.Json;
using Quorvia.Core;
using Quorvia.Engine;

namespace ORV;

/// <summary>File names and addresses of the configuration downloads, and the songs shipped with the game.</summary>
public static class StaticsString
{
    public const string NAME_FILE_GAMECONFIG = "GameConfig.json";
    public const string NAME_FILE_CONFIG_SONGMUSIC = "SongMusic.json";
    public const string LOCAL_SONGS_RESOURCE = "Database/local_songs";

    public static string LINK_DOWNLOAD_GAMECONFIG => AppSettings.JoinUrl(AppSettings.Current.DownloadServer, "lanternkeyskpop/" + NAME_FILE_GAMECONFIG);
    public static string LINK_DOWNLOAD_CONFIG_SONGMUSIC => AppSettings.JoinUrl(AppSettings.Current.DownloadServer, "lanternkeyskpop/" + NAME_FILE_CONFIG_SONGMUSIC);
    public static string LINK_POLICY => AppSettings.Current.LinkPolicy;
    public static string LINK_TERM => AppSettings.Current.LinkTerm;

    private sealed class ShippedSongs { public IReadOnlyList<string>? m_list; }

    /// <summary>The shipped songs as "Artist - Title", from the shipped list; empty when it cannot be read.</summary>
    public static IReadOnlyList<string> LOCAL_SONGs
    {
        get
        {
            var cache = Quorvia.Engine.Engine.Current.Service<ShippedSongs>();
            // A failed read yields an empty array, not null, so it is cached too: a missing or
            // unreadable list is logged once and not retried for that engine.
            return cache.m_list ??= ReadLocalSongs();
        }
    }

    private static IReadOnlyList<string> ReadLocalSongs()
    {
        var text = Resources.LoadText(LOCAL_SONGS_RESOURCE);
        if (text == null) { Debug.LogError("Shipped song list missing: " + LOCAL_SONGS_RESOURCE); return Array.Empty<string>(); }
        try
        {
            // The JSON literal null deserialises to a null array without an exception, hence the
            // fallback to an empty one.
            var list = JsonSerializer.Deserialize<string[]>(text, JsonData.Options) ?? Array.Empty<string>();
            // Null and blank entries are dropped, so ["A - B", " ", null] gives one song. The
            // wrapper is read-only because callers share the cached list.
            return Array.AsReadOnly(list.Where(s => !string.IsNullOrWhiteSpace(s)).ToArray());
        }
        catch (JsonException e)
        {
            Debug.LogError($"Shipped song list unreadable: {e.Message}");
            return Array.Empty<string>();
        }
    }
}
