/*
 * Pins down how StoreDataModel derives its views from listAllSongs: the shop list, lookups by name
 * and ID, the author list and a random pick. The shop list is the shared state here:
 * GetListSongPredium builds it, AddSongPredium extends it, and the author list stays empty until
 * it exists. Each test builds a small catalogue with the Song and Store helpers and compares IDs,
 * so order counts as much as membership.
 */
using Quorvia.Catalogue;

namespace Quorvia.Tests.Catalogue;

public class StoreDataModelTests : CatalogueTest
{
    private static SongDataModel Song(int id, string name, int type = 2, int rate = 0, string author = "") =>
        new() { ID = id, Name = name, Type = type, FavoriteRate = rate, Author = author };

    private static StoreDataModel Store(params SongDataModel[] songs) => new() { listAllSongs = songs.ToList() };

    [Fact]
    public void Shop_list_holds_type_2_songs_sorted_by_favourite_rate_and_is_built_only_once()
    {
        var store = Store(Song(1, "a", 2, 5), Song(2, "b", 1, 0), Song(3, "c", 2, 1), Song(4, "d", 3, 0), Song(5, "e", 2, 3));
        // Songs 1, 3 and 5 have type 2 with rates 5, 1 and 3, and the sort is ascending, which
        // gives 3, 5, 1.
        Assert.Equal(new[] { 3, 5, 1 }, store.GetListSongPredium().Select(s => s.ID));

        // Built once: a song added to the catalogue later reaches it only through AddSongPredium.
        store.listAllSongs.Add(Song(6, "f", 2, 0));
        Assert.Equal(new[] { 3, 5, 1 }, store.GetListSongPredium().Select(s => s.ID));

        // A level song arriving in a download is listed at the end until the next sort.
        store.AddSongPredium(Song(7, "g", 1, 2));
        Assert.Equal(new[] { 3, 5, 1, 7 }, store.listSongPredium!.Select(s => s.ID));
        // Each call sorts again even though it does not rebuild: song 7 with rate 2 moves from the
        // end to between rates 1 and 3. Its type 1 does not keep it out, because AddSongPredium
        // does not filter by type.
        Assert.Equal(new[] { 3, 7, 5, 1 }, store.GetListSongPredium().Select(s => s.ID));
        Assert.True(Logged("GetListSongPredium"));
    }

    [Fact]
    public void A_catalogue_with_no_shop_songs_rebuilds_the_empty_list_on_every_call()
    {
        var store = Store(Song(1, "a", 1), Song(2, "b", 3));
        Assert.Empty(store.GetListSongPredium());
        store.listAllSongs.Add(Song(3, "c", 2));
        // An empty list counts as not built, so the shop song added after the first call is picked
        // up, unlike in a catalogue that already had shop songs.
        Assert.Equal(new[] { 3 }, store.GetListSongPredium().Select(s => s.ID));
    }

    [Fact]
    public void AddSongPredium_before_the_list_is_built_does_nothing()
    {
        var store = Store(Song(1, "a"));
        store.AddSongPredium(Song(2, "b"));
        Assert.Null(store.listSongPredium);
        // Song 2 was dropped rather than queued: the later build reads only listAllSongs, which
        // AddSongPredium does not touch.
        Assert.Equal(new[] { 1 }, store.GetListSongPredium().Select(s => s.ID));
    }

    public static TheoryData<string[]?, int[]> NameLookups => new()
    {
        { new[] { "A", "B", "C" }, new[] { 3, 1 } }, // B is not in the catalogue; the last name comes first
        { new[] { "Twin" }, new[] { 4 } },           // the earlier of two songs with one name
        { new[] { "C", "C" }, new[] { 3, 3 } },
        { Array.Empty<string>(), Array.Empty<int>() },
        { null, Array.Empty<int>() },
    };

    [Theory, MemberData(nameof(NameLookups))]
    public void Name_lookups_go_from_the_last_name_to_the_first_and_find_the_earliest_song(string[]? names, int[] ids)
    {
        var store = Store(Song(1, "A"), Song(3, "C"), Song(4, "Twin"), Song(5, "Twin"));
        // For A, B, C the walk starts at C and gives 3, skips the unknown B, then gives 1 for A.
        // Repeated names give repeated songs, and null behaves like an empty array.
        Assert.Equal(ids, store.GetSongInformationByListName(names).Select(s => s.ID));
    }

    [Fact]
    public void Id_lookup_finds_the_first_song_or_none()
    {
        var store = Store(Song(7, "first"), Song(7, "second"));
        Assert.Equal("first", store.GetSongInformationByStoreID(7)!.Name);
        Assert.Null(store.GetSongInformationByStoreID(8));
    }

    [Fact]
    public void Authors_appear_once_in_shop_list_order_and_the_filter_puts_All_first()
    {
        var store = Store(Song(1, "a", 2, 3, "Moon"), Song(2, "b", 2, 1, "Star"), Song(3, "c", 1, 0, "Solo"), Song(4, "d", 2, 2, "Moon"));
        Assert.Empty(store.GetListSongAuthors()); // asked before the list is built
        store.GetListSongPredium();
        // Sorted by rate the shop songs are Star 1, Moon 2, Moon 3, so Star leads and the second
        // Moon is dropped. Solo is missing because its song has type 1.
        Assert.Equal(new[] { "Star", "Moon" }, store.GetListSongAuthors());

        var target = new FilterTarget();
        var filter = new Quorvia.Engine.GameObject("SortByAuthor").AddComponent<SortByAuthor>();
        filter.storeData = () => store;
        filter.songList = target;
        // The store and the target must be assigned before this frame, since Start reads the
        // authors during it.
        host.Frame(); // Start builds the options
        Assert.Equal(new[] { "All", "Star", "Moon" }, filter.options);
        filter.OnValueChanged(2);
        filter.OnValueChanged(0);
        filter.OnValueChanged(9); // out of range: ignored
        // Index 2 is Moon and index 0 is All, while index 9 lies past the three options and sends
        // no request.
        Assert.Equal(new[] { "Moon", "All" }, target.asked);
    }

    [Fact]
    public void Random_shop_song_is_one_of_the_shop_songs()
    {
        var store = Store(Song(1, "a", 2), Song(2, "b", 1), Song(3, "c", 2));
        // The method returns a song ID, not a song. If both shop songs are equally likely, 200
        // draws miss one of them with a chance of about 1 in 2 to the power 199, so the exact set
        // comparison is dependable.
        var seen = Enumerable.Range(0, 200).Select(_ => store.GetSongRamdomPremium()).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 3 }, seen);
    }

    private sealed class FilterTarget : IAuthorFilterTarget
    {
        public readonly List<string> asked = new();
        public void OnSearchSongByAuthor(string author) => asked.Add(author);
    }
}
