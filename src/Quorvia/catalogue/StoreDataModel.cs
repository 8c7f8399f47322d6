using Quorvia.Engine;

namespace Quorvia.Catalogue;

/// <summary>Which list a song-list screen shows.</summary>
public enum SongListType { Normal = 0, Favorite = 1, Upload = 2 }

/// <summary>
/// The catalogue: every song, the shop-song list built from it on first request, and the
/// catalogue rows in force (the same list object the game manager holds).
/// </summary>
public sealed class StoreDataModel
{
    public List<SongDataModel> listAllSongs = new();
    public List<SongDataModel>? listSongPredium;
    public List<SongMusicConfig> listSongMusicConfig = new();

    private readonly Random m_random = new();

    /// <summary>The first song with this identifier, or null.</summary>
    public SongDataModel? GetSongInformationByStoreID(int mID)
    {
        foreach (var s in listAllSongs)
            if (s.ID == mID) return s;
        return null;
    }

    /// <summary>
    /// The songs of the given names, taken from the last name to the first (so the most recently
    /// added favourite comes first); names with no song are skipped.
    /// </summary>
    public List<SongDataModel> GetSongInformationByListName(IReadOnlyList<string>? names)
    {
        var result = new List<SongDataModel>();
        if (names == null) return result;
        for (int i = names.Count - 1; i >= 0; i--)
        {
            var song = FirstByName(names[i]);
            if (song != null) result.Add(song);
        }
        return result;
    }

    private SongDataModel? FirstByName(string? name)
    {
        foreach (var s in listAllSongs)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>The shop songs, built once from the catalogue and sorted by <c>FavoriteRate</c> on every call.</summary>
    public List<SongDataModel> GetListSongPredium()
    {
        Debug.Log("GetListSongPredium");
        if (listSongPredium == null || listSongPredium.Count == 0)
        {
            listSongPredium = new List<SongDataModel>();
            foreach (var s in listAllSongs)
                if (s.Type == 2) listSongPredium.Add(s);
        }
        // A stable sort, so equal weights keep the catalogue order.
        var sorted = listSongPredium.OrderBy(s => s.FavoriteRate).ToList();
        listSongPredium.Clear();
        listSongPredium.AddRange(sorted);
        return listSongPredium;
    }

    /// <summary>Appends to the shop-song list if it has been built; no sort.</summary>
    public void AddSongPredium(SongDataModel songData)
    {
        listSongPredium?.Add(songData);
    }

    /// <summary>Each artist of the shop-song list once, in its current order.</summary>
    public List<string> GetListSongAuthors()
    {
        Debug.Log("GetListSongAuthors");
        var result = new List<string>();
        if (listSongPredium == null) return result;
        foreach (var s in listSongPredium)
            if (!result.Contains(s.Author ?? "")) result.Add(s.Author ?? "");
        return result;
    }

    /// <summary>The identifier of a shop song picked at random. The shop list must not be empty.</summary>
    public int GetSongRamdomPremium()
    {
        var list = GetListSongPredium();
        if (list.Count == 0) throw new InvalidOperationException("There are no shop songs to pick from.");
        int i;
        lock (m_random) i = m_random.Next(list.Count);
        return list[i].ID;
    }
}
