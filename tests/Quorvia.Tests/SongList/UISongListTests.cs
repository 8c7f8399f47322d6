/*
 * Checks which songs a song list holds, which rows it shows and what a click on a row starts, all
 * inside a headless game. A test hands the outcome of Store to List, or reuses
 * GameManager.Instance.StoreData, then acts through search calls, favourite toggles or simulated
 * pointer input. Results are read on two levels: listSongItem is the filtered data, while RowCount
 * and view.RowAt describe the rows, which may include one that is not a song. Favourites sit in
 * ProfileManager.UserDataModel, shared by the lists a test builds, so a list must be refreshed to
 * pick up a change made elsewhere.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.SongList;

namespace Quorvia.Tests.SongList;

/// <summary>The list's filters, its special row, the favourites list and the recycled view.</summary>
public sealed class UISongListTests : SongListTest
{
    /// <summary>
    /// "Neon" occurs in the names of songs 1 and 6 but also in the artist of song 2, so a name
    /// search that looked at artists too would wrongly return Cherry Signal.
    /// </summary>
    private static SongDataModel[] Mixed() => new[]
    {
        Song(1, "Neon Heartbeat Club", "NEON BLOOM"), Song(2, "Cherry Signal", "NEON BLOOM"),
        Song(3, "Comet Diary", "Star Lune"), Song(4, "Dalbit Dreamer", "Star Lune"),
        Song(5, "Sarang 사랑 Rain", "HANEUL"), Song(6, "neon nights", "Velvet Nova"),
    };

    /// <summary>
    /// Expected names are in catalogue order, which the test arranges for the favourites list as
    /// well. The row with no matches also drives the check of the empty message.
    /// </summary>
    public static TheoryData<string, string[]> Searches => new()
    {
        { "neon", new[] { "Neon Heartbeat Club", "neon nights" } },
        { "NEON", new[] { "Neon Heartbeat Club", "neon nights" } },
        { "NeOn HeArT", new[] { "Neon Heartbeat Club" } },
        { "사랑", new[] { "Sarang 사랑 Rain" } },
        { "zzz", new string[0] },
        { "", new[] { "Neon Heartbeat Club", "Cherry Signal", "Comet Diary", "Dalbit Dreamer", "Sarang 사랑 Rain", "neon nights" } },
    };

    [Theory, MemberData(nameof(Searches))]
    public void NameSearch_IgnoresLetterCase_AndEmptyShowsAll(string text, string[] expected)
    {
        var list = List(SongListType.Favorite, Store(Mixed()));
        // Favourites show the latest addition first, so adding the names in reverse brings the
        // list back to catalogue order: "neon nights" goes in first and comes out last.
        ProfileManager.UserDataModel.listSongFavorite.AddRange(Mixed().Reverse().Select(s => s.Name));
        // The list was built before the favourites were added; without this refresh the search
        // would have nothing to filter.
        list.RefreshUI(GameManager.Instance.StoreData);
        list.OnSearchSong(text);
        Assert.Equal(expected, list.listSongItem.Select(s => s.Name));
        Assert.Equal(expected.Length, list.RowCount);
        Assert.Equal(expected.Length == 0, Shown(list.txtEmpty));
        if (expected.Length == 0) Assert.Equal(Quorvia.UI.Localisation.Lang.Get("NO_SONGS_MATCH"), list.txtEmpty.text);
    }

    [Fact]
    public void AuthorFilter_AllShowsEverything_AndKeepsTheNameSearchText()
    {
        var list = List(SongListType.Normal, Store(Mixed()));
        list.OnSearchSong("neon");
        // Counts listSongItem rather than RowCount, because a shop list can carry a row that is
        // not a song.
        Assert.Equal(2, list.listSongItem.Count);

        list.OnSearchSongByAuthor("Star Lune");
        Assert.Equal("neon", list.nameSearch);                              // remembered, not applied
        // No Star Lune song has "neon" in its name, so two results prove that the name search was
        // dropped while the artist filter runs.
        Assert.Equal(new[] { "Comet Diary", "Dalbit Dreamer" }, list.listSongItem.Select(s => s.Name));
        list.OnSearchSongByAuthor("star lune");                             // the artist is matched as written
        Assert.Empty(list.listSongItem);
        Assert.Contains(log, l => l.text == "Search authors: \"star lune\"");

        list.OnSearchSongByAuthor("NEON BLOOM");
        list.RefreshUI(GameManager.Instance.StoreData);                     // a refresh keeps the filter in force
        Assert.Equal(new[] { "Neon Heartbeat Club", "Cherry Signal" }, list.listSongItem.Select(s => s.Name));

        // ALL and the empty string both lift the artist filter. Getting 6 rather than 2 shows that
        // the remembered "neon" is still not applied.
        list.OnSearchSongByAuthor(SortByAuthor.ALL);
        Assert.Equal(6, list.listSongItem.Count);
        list.OnSearchSongByAuthor("");
        Assert.Equal(6, list.listSongItem.Count);
    }

    [Fact]
    public void ShopList_ShowsTheUploadOfferFourth_WithoutHidingASong()
    {
        var songs = Songs(5);
        var list = List(SongListType.Normal, Store(songs));
        // Five songs plus the offer make six rows. Songs 1 to 3 take rows 0 to 2, the offer takes
        // row 3, and Song 4 moves to row 4 while its indexSong stays 3.
        Assert.Equal(6, list.RowCount);
        Assert.NotNull(list.view.RowAt(3)!.GetComponent<UI_Advance_OptionItem>());
        Assert.Equal(UISongList.ITEM_SONG_FUNCTION, list.view.RowAt(3)!.name);
        Assert.Equal(1, list.view.RowAt(3)!.GetComponent<UI_Advance_OptionItem>()!.Id_Item);
        Assert.Equal(new[] { "Song 1", "Song 2", "Song 3", "Song 4", "Song 5" }, VisibleSongs(list));
        Assert.Equal("btnSong_4", list.view.RowAt(4)!.name);
        Assert.Equal(3, list.view.RowAt(4)!.GetComponent<UISongMusicItem>()!.indexSong); // its place in the full list
        int uploads = 0;
        SongListHooks.UploadSong = () => uploads++;
        Assert.True(host.Click("btnUploadOwnSong"));
        Assert.Equal(1, uploads);

        list.OnSearchSong("song 1");                                        // fewer than four: no offer
        Assert.Equal(1, list.RowCount);
        Assert.Null(list.view.RowAt(0)!.GetComponent<UI_Advance_OptionItem>());

        // One row template (the favourites): no offer either.
        ProfileManager.UserDataModel.listSongFavorite.AddRange(songs.Select(s => s.Name));
        var favorites = List(SongListType.Favorite, GameManager.Instance.StoreData);
        Assert.Equal(5, favorites.RowCount);
        Assert.Null(favorites.view.RowAt(3)!.GetComponent<UI_Advance_OptionItem>());
    }

    [Fact]
    public void ShopList_AlsoHoldsTheShippedAndLevelSongs_InWeightOrder()
    {
        var songs = new[]
        {
            Song(1, "Shipped", type: 3), Song(2, "Shop B"), Song(3, "Level", type: 1, level: 9), Song(4, "Shop A"),
        };
        // Lower rates come first: 1, 2, 2, 5. The tie at 2 keeps catalogue order, so Shop B
        // precedes Level.
        songs[0].FavoriteRate = 5; songs[1].FavoriteRate = 2; songs[2].FavoriteRate = 2; songs[3].FavoriteRate = 1;
        var list = List(SongListType.Normal, Store(songs));
        Assert.Equal(new[] { "Shop A", "Shop B", "Level", "Shipped" }, list.listSongData.Select(s => s.Name));
        // The store's own list leaves out the songs given type 3 and type 1; only the song list
        // brings them together with the shop songs.
        Assert.Equal(new[] { "Shop A", "Shop B" }, GameManager.Instance.StoreData.listSongPredium!.Select(s => s.Name));
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    public void OfferRow_PanelFollowsItsPosition(int index, int panel)
    {
        var item = UI_Advance_OptionItem.Create(canvas, "offer");
        item.SetUp(index);
        Assert.Equal(panel, item.Id_Item);
        // Exactly one of the two boards is active, the one whose position equals Id_Item: index 3
        // gives panel 1, so the flags are false, true.
        Assert.Equal(new[] { panel == 0, panel == 1 }, item.boardItem.Select(b => b.activeSelf));
    }

    [Fact]
    public void Favorites_MostRecentFirst_AndTheLastOneRemovedEmptiesTheList()
    {
        var songs = Songs(3);
        Store(songs);
        foreach (var s in songs) Own(s);
        var list = List(SongListType.Favorite, GameManager.Instance.StoreData);
        Assert.Equal(0, list.RowCount);

        var shop = List(SongListType.Normal, GameManager.Instance.StoreData);
        // Song 2 is marked before Song 3, so the refreshed favourites must read 3, 2. ItemOf takes
        // the song's number, not its row.
        shop.ItemOf(2)!.OnFavoriteSong();
        shop.ItemOf(3)!.OnFavoriteSong();
        Assert.Equal("UI/favorite_on", shop.ItemOf(3)!.imgFavorite.sprite);
        list.RefreshUI(GameManager.Instance.StoreData);
        Assert.Equal(new[] { "Song 3", "Song 2" }, list.listSongItem.Select(s => s.Name));

        // The same call that added a favourite removes it when it is already one. No refresh runs
        // between the two removals, so the row of Song 2 is still there to be used.
        list.ItemOf(3)!.OnFavoriteSong();
        list.ItemOf(2)!.OnFavoriteSong();
        Assert.Empty(ProfileManager.UserDataModel.listSongFavorite);
        list.RefreshUI(GameManager.Instance.StoreData);
        Assert.Equal(0, list.RowCount);
        Assert.Empty(VisibleSongs(list));
        Assert.True(Shown(list.txtEmpty));
        // This message differs from the NO_SONGS_MATCH one, which belongs to a search that finds
        // nothing.
        Assert.Equal(Quorvia.UI.Localisation.Lang.Get("NO_FAVORITES"), list.txtEmpty.text);
    }

    [Fact]
    public void UploadList_IsNotRefreshedHere()
    {
        var list = List(SongListType.Upload, Store(Songs(3)));
        // The store holds three songs, yet the list stays empty: for this type a refresh only logs
        // an error.
        Assert.Empty(list.listSongData);
        Assert.Contains(log, l => l.level == LogLevel.Error && l.text == UISongList.LOG_UPLOAD_REFRESH);
    }

    [Fact]
    public void FiveHundredSongs_KeepOnlyTheVisibleRowsAlive_AndScrollByWheelAndDrag()
    {
        var list = List(SongListType.Normal, Store(Songs(500)), height: 1400);
        int alive = list.view.content.childCount;
        // The upper bound leaves room for partly visible rows at both edges and a spare; creating
        // a row for each song would give about 500.
        Assert.InRange(alive, 6, 9);                                        // 1400 / 224 ≈ 6.25 rows in view
        Assert.Equal("btnSong_1", list.view.RowAt(0)!.name);

        // The wheel over the list scrolls it (a few frames of easing).
        engine.Input.pointerPosition = new Vector2(540, 1200);
        for (int i = 0; i < 10; i++) { engine.Input.Scroll(-3); host.Frame(); }
        host.RunFor(0.5f);
        // At 224 a row, 3000 is more than 13 rows, well past the first song.
        Assert.True(list.view.scroll > 3000, "scrolled " + list.view.scroll);
        var shown = VisibleSongs(list);
        Assert.DoesNotContain("Song 1", shown);
        // Without recycling, the rows passed on the way would add up far beyond the two extra
        // allowed here.
        Assert.True(list.view.content.childCount <= alive + 2, "rows made: " + list.view.content.childCount);

        // Drag back up by a whole screen.
        float before = list.view.scroll;
        engine.Input.PointerDown(0, new Vector2(540, 800));
        host.Frame();
        // The pointer moves 70 per frame, 700 in all, and dragging towards larger y lowers the
        // scroll. Asking for only 600 leaves 100 of slack.
        for (int i = 0; i < 10; i++) { engine.Input.PointerMove(0, new Vector2(540, 800 + 70 * (i + 1))); host.Frame(); }
        engine.Input.PointerUp(0, new Vector2(540, 1500));
        host.Frame();
        Assert.True(list.view.dragged);
        Assert.True(list.view.scroll <= before - 600, $"dragged from {before} to {list.view.scroll}");

        // The last song is reachable and bound.
        list.view.ScrollTo(list.view.MaxScroll);
        host.Frame();
        Assert.Contains("Song 500", VisibleSongs(list));
        Assert.True(list.view.content.childCount <= alive + 2);
    }

    [Fact]
    public void ClickingAnOwnedRowByName_StartsTheSong()
    {
        var songs = Songs(3);
        // Only Song 2 is owned, so its neighbours stay locked and serve as the counter-case.
        Own(songs[1]);
        List(SongListType.Normal, Store(songs));
        Assert.True(host.Click("btnSong_2"));
        Assert.Equal(new[] { songs[1] }, started);
        // Click returns true because the button was there to press, so the proof that nothing
        // started is the unchanged count in started.
        Assert.True(host.Click("btnSong_1"));                               // locked: nothing starts
        Assert.Single(started);
    }
}
