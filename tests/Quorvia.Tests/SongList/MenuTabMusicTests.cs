/*
 * Runs the music tab on a headless host over a small catalogue. The Tab helper stores the songs,
 * creates the tab and runs a frame, so the lists are filled before a test looks at them. Tests
 * then switch between the three list panels, narrow the lists by title or artist, or walk the rows
 * by keyboard, and read the outcome from the tab's lists and the base class's recorders. The
 * chosen panel is kept in the static MenuTabMusic.currentTab, which outlives a single tab object.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.SongList;
using Quorvia.UI.Upload;

namespace Quorvia.Tests.SongList;

/// <summary>The music tab: sub-tabs, the search field, the artist chooser, keyboard focus on rows.</summary>
public sealed class MenuTabMusicTests : SongListTest
{
    private MenuTabMusic Tab(params SongDataModel[] songs)
    {
        Store(songs);
        var tab = MenuTabMusic.Create(canvas, new Vector2(540, 1160), new Vector2(1080, 1520));
        host.Frame();
        return tab;
    }

    /// <summary>
    /// The artists first appear in the order in which the chooser is expected to offer them. HANEUL
    /// has nothing but a level song.
    /// </summary>
    private static SongDataModel[] Catalogue() => new[]
    {
        Song(1, "Neon Heartbeat Club", "NEON BLOOM"), Song(2, "Cherry Signal", "NEON BLOOM"),
        Song(3, "Comet Diary", "Star Lune"), Song(4, "Dalbit Dreamer", "Star Lune"), Song(5, "Pado Sunset", "Crystal Wave"),
        Song(6, "Cloud Letter", "HANEUL", type: 1, level: 2),
    };

    [Fact]
    public void SubTabs_ShowOneListAtATime_AndRememberTheChoice()
    {
        var tab = Tab(Catalogue());
        Assert.Equal(0, MenuTabMusic.currentTab);
        Assert.Equal(new[] { true, false, false }, tab.listPanels.Select(p => p.activeSelf));
        Assert.Equal(6, tab.songList[0].listSongItem.Count);
        Assert.Equal(tab.colorActive, tab.btnChangeTab[0].gameObject.GetComponent<Image>()!.color);

        Assert.True(host.Click("btnListUpload"));
        Assert.Equal(2, MenuTabMusic.currentTab);
        Assert.Equal(new[] { false, false, true }, tab.listPanels.Select(p => p.activeSelf));
        Assert.False(Shown(tab.searchBar));
        Assert.NotNull(SceneQuery.FindVisible(engine, UISongUploadList.UPLOAD_ROW + TabWidgetNames.SUFFIX));
        Assert.Null(SceneQuery.FindVisible(engine, "btnUploadSong"));              // that name stays the upload screen's
        Assert.Equal(tab.colorActive, tab.btnChangeTab[2].gameObject.GetComponent<Image>()!.color);
        Assert.Equal(tab.colorNormal, tab.btnChangeTab[0].gameObject.GetComponent<Image>()!.color);

        played.Clear();
        tab.OnChangeListSong(2, muteSound: true);                           // the same tab: nothing
        Assert.Empty(played);

        // The tab opens again on the list chosen last (the home screen sets 2 for the upload flow).
        tab.gameObject.SetActive(false);
        MenuTabMusic.currentTab = 1;
        tab.gameObject.SetActive(true);
        Assert.Equal(new[] { false, true, false }, tab.listPanels.Select(p => p.activeSelf));
        // The artist filter works on list 0, so its button is hidden while list 1 is open.
        Assert.False(Shown(tab.btnAuthor));
    }

    [Fact]
    public void SearchField_FiltersEveryListInLowerCase()
    {
        var songs = Catalogue();
        var tab = Tab(songs);
        // The songs become owned and favourite after the tab was built, so RefreshUI has to run
        // for the lists to take this in.
        foreach (var s in songs) { Own(s); ProfileManager.UserDataModel.listSongFavorite.Add(s.Name); }
        tab.RefreshUI();
        tab.inputSearch.text = "NEON";
        Assert.Equal("neon", tab.songList[0].nameSearch);
        Assert.Equal("neon", tab.songList[1].nameSearch);
        // The search looks at titles only: Cherry Signal is also by NEON BLOOM, yet it is left
        // out.
        Assert.Equal(new[] { "Neon Heartbeat Club" }, tab.songList[0].listSongItem.Select(s => s.Name));
        Assert.Contains(log, l => l.text == "Search song: neon");

        // Typing into the field: click, type, the list follows.
        tab.inputSearch.text = "";
        // The click gives the field the focus, which it needs to receive the typed text.
        Assert.True(host.Click("inputSearch"));
        Assert.True(tab.inputSearch.isFocused);
        engine.Input.TextInput("Comet");
        host.Frame();
        Assert.Equal(new[] { "Comet Diary" }, tab.songList[0].listSongItem.Select(s => s.Name));
    }

    [Fact]
    public void ArtistChooser_OffersAllAndEachArtist_AndFiltersTheShopList()
    {
        var tab = Tab(Catalogue());
        // This search text is left in place on purpose: no Star Lune title contains it, so the
        // artist's songs can appear only if choosing an artist clears it.
        tab.inputSearch.text = "cherry";
        Assert.True(host.Click("btnAuthor"));
        host.RunFor(0.5f);
        var chooser = UIPopUpManager.Instance.listPopUp.OfType<UIPopUpAuthorFilter>().Single();
        // Option buttons that are switched off are skipped, and the label is read from the first
        // child of each remaining one.
        var labels = chooser.options.Where(o => o.gameObject.activeSelf).Select(o => o.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.Equal(new[] { "All", "NEON BLOOM", "Star Lune", "Crystal Wave", "HANEUL" }, labels); // a band of level songs only too

        // Option 0 is All, so option 2 is the second artist, Star Lune, with songs 3 and 4.
        Assert.True(host.Click("btnAuthorOption_2"));
        Assert.False(chooser.gameObject.activeSelf);
        Assert.Equal(new[] { "Comet Diary", "Dalbit Dreamer" }, tab.songList[0].listSongItem.Select(s => s.Name));
        Assert.Equal("", tab.inputSearch.text);                            // the artist replaces the name search
        Assert.Equal("Star Lune", tab.txtAuthor.text);

        tab.OnSearchSongByAuthor(SortByAuthor.ALL);
        Assert.Equal(6, tab.songList[0].listSongItem.Count);
    }

    [Fact]
    public void KeyboardFocus_ReachesRows_AndEnterPlaysAnOwnedSong()
    {
        var songs = Catalogue();
        // Type 2 songs have to be owned before Enter on their row starts them.
        foreach (var s in songs) Own(s);
        Tab(songs);
        var es = engine.UI;
        // Stops at 20 presses, so a focus order that never reaches the row ends in the failed
        // assert below and not in an endless loop.
        for (int i = 0; i < 20 && es.focused?.gameObject.name != "btnSong_1"; i++) host.PressKey(KeyCode.Tab);
        Assert.Equal("btnSong_1", es.focused?.gameObject.name);
        host.PressKey(KeyCode.Return);
        Assert.Equal(new[] { songs[0] }, started);
    }

    [Fact]
    public void ArrowKeys_WalkDownTheRows_AndTheListFollows()
    {
        // Type 3 songs with no required level can be played without being bought, so Return can
        // start one at the end. Forty rows give the list something to scroll.
        var songs = Songs(40, i => Song(i, "Song " + i, type: 3));
        var tab = Tab(songs);
        var es = engine.UI;
        for (int i = 0; i < 20 && es.focused?.gameObject.name != "btnSong_1"; i++) host.PressKey(KeyCode.Tab);
        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            host.PressKey(KeyCode.Down);
            // Gives the list time to scroll to the newly focused row before the next press.
            host.RunFor(0.3f);
            seen.Add(es.focused!.gameObject.name);
        }
        // Song to song, over the upload offer (its button sits off to the side; Tab reaches it).
        Assert.Equal(Enumerable.Range(2, 12).Select(i => "btnSong_" + i), seen);
        Assert.True(tab.songList[0].view.scroll > 0);
        host.PressKey(KeyCode.Return);
        // Twelve steps down from song 1 end on song 13.
        Assert.Equal("Song 13", Assert.Single(started).Name);
    }
}
