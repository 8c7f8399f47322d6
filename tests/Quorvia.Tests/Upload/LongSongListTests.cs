using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.Flow;
using Quorvia.UI;
using Quorvia.UI.Home;
using Quorvia.UI.SongList;
using Quorvia.UI.Upload;
using Quorvia.Upload;

namespace Quorvia.Tests.Upload;

/// <summary>
/// My Songs and the music browser with thousands of songs: only the rows in view exist, the
/// frame's walk of behaviours does not grow with the list, and rows keep their names, folder
/// lines, keyboard focus and delete as they are reused.
/// </summary>
public class LongSongListTests : FlowTest
{
    private const string TAB = TabWidgetNames.SUFFIX;

    private static SongUploadDataModel Song(int i, string? title = null) => new()
    {
        versionCode = 1, filePath = $"/music/album{i}/track{i}.mp3", songName = title ?? "Song " + i, author = "Mina",
    };

    /// <summary>Home, with <paramref name="count"/> registered songs, the music tab turned to them.</summary>
    private UISongUploadList MySongs(int count, Func<int, SongUploadDataModel>? song = null)
    {
        MusicScanner.Roots = () => Array.Empty<string>();
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
        SongUploader.Instance.Initialize();
        for (int i = 0; i < count; i++) SongUploader.Instance.SongUploadList.Add((song ?? (n => Song(n)))(i));
        MenuTabMusic.currentTab = MenuTabMusic.TAB_UPLOAD;
        UIMenuHomeController.Instance!.menuTab.SelectTab(1);
        host.RunFor(1);
        return MenuTabMusic.Instance!.uploadList;
    }

    /// <summary>Rows the view can show at once, plus one cut at each edge.</summary>
    private static int InView(RecycledListView list) => (int)MathF.Ceiling(list.viewSize.Y / list.rowHeight) + 2;

    [Fact]
    public void My_songs_with_five_thousand_songs_holds_the_rows_in_view_and_the_frame_walk_does_not_grow()
    {
        // The last two read the same: their rows tell them apart by folder.
        var list = MySongs(5000, i => i >= 4998 ? Song(i, "Intro") : Song(i));
        var view = list.list;
        Assert.Equal(5001, view.count);
        Assert.InRange(view.RowObjectCount, 1, InView(view));
        Assert.InRange(view.content.childCount, 1, InView(view));
        Assert.True(Visible("btnPlayUpload_0" + TAB));
        int walkedAtTop = engine.behavioursWalked;

        // At the far end, the rows reused there show the last songs, under their own names.
        view.ScrollToRow(view.count);
        host.RunFrames(3);
        Assert.True(Visible("btnPlayUpload_4999" + TAB));
        Assert.False(Visible("btnPlayUpload_0" + TAB));
        var last = list.items[^1];
        Assert.Equal(("Intro", "Mina · album4999"), (last.txtSongName.text, last.txtAuthor.text));
        Assert.Equal("Mina · album4998", list.items[^2].txtAuthor.text);
        Assert.Equal("Mina", list.items[^3].txtAuthor.text);
        Assert.InRange(view.RowObjectCount, 1, InView(view));
        int walkedAtEnd = engine.behavioursWalked;

        // Fewer songs, still more than a screenful: the same walk at the top and at the end.
        SongUploader.Instance.SongUploadList.RemoveRange(40, 4960);
        list.RefreshUI(null);
        view.ScrollTo(0);
        host.RunFrames(3);
        Assert.Equal(41, view.count);
        Assert.Equal(walkedAtTop, engine.behavioursWalked);
        view.ScrollToRow(view.count);
        host.RunFrames(3);
        Assert.Equal(walkedAtEnd, engine.behavioursWalked);

        // A delete from a reused row takes that row's song.
        var doomed = SongUploader.Instance.SongUploadList[39];
        Click("btnDeleteUpload_39" + TAB);
        host.RunFor(0.5f);
        Click("btnYes");
        host.RunFrames(2);
        Assert.Equal(39, SongUploader.Instance.SongUploadList.Count);
        Assert.DoesNotContain(doomed, SongUploader.Instance.SongUploadList);
        Assert.False(Visible("btnPlayUpload_39" + TAB));
        Assert.True(Visible("btnPlayUpload_38" + TAB));
    }

    [Fact]
    public void The_arrow_keys_walk_down_my_songs_and_the_list_brings_each_row_into_view()
    {
        var list = MySongs(60);
        var es = engine.UI;
        es.SetFocus(SceneQuery.FindVisible(engine, "btnPlayUpload_0" + TAB)!.Value.node.GetComponent<Button>());
        var seen = new List<string>();
        for (int i = 0; i < 15; i++)
        {
            host.PressKey(KeyCode.Down);
            seen.Add(es.focused!.gameObject.name);
            Assert.True(Visible(es.focused.gameObject.name));
        }
        Assert.Equal(Enumerable.Range(1, 15).Select(i => "btnPlayUpload_" + i + TAB), seen);
        Assert.True(list.list.scroll > 0);
        Assert.InRange(list.list.RowObjectCount, 1, InView(list.list));

        // Back up to the top: the rows parked on the way down come back in reading order.
        for (int i = 0; i < 15; i++) host.PressKey(KeyCode.Up);
        Assert.Equal("btnPlayUpload_0" + TAB, es.focused!.gameObject.name);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("btnDeleteUpload_0" + TAB, es.focused!.gameObject.name);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("btnPlayUpload_1" + TAB, es.focused!.gameObject.name);
    }

    [Fact]
    public void The_music_browser_with_thousands_of_songs_holds_the_rows_in_view_and_a_late_look_alike_relabels_a_shown_row()
    {
        MusicScanner.Roots = () => Array.Empty<string>();
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
        SongUploader.Instance.Initialize();
        var browser = UIMusicBrowser.Open();
        host.RunFor(0.5f);
        browser.scanThread?.Join(10000);
        host.RunFrames(2);
        browser.AddFileItem(Song(0, "Intro"));
        for (int i = 1; i < 3000; i++) browser.AddFileItem(Song(i));
        host.RunFrames(2);
        var view = browser.filePanel;
        Assert.Equal(3000, browser.RowCount);
        Assert.InRange(view.RowObjectCount, 1, InView(view));
        Assert.Equal("Mina", browser.rows[0].txtAuthor.text);

        // Found last, read like the first: the first row, in view, shows its folder now.
        browser.AddFileItem(Song(3000, "Intro"));
        Assert.Equal("Mina · album0", browser.rows[0].txtAuthor.text);
        Assert.Equal("Mina · album3000", browser.SecondLine(3000));

        // A reused row uploads the song it shows.
        view.ScrollToRow(view.count);
        host.RunFrames(2);
        Assert.True(Visible("btnSongFile_3000"));
        Click("btnSongFile_3000");
        Assert.Equal("/music/album3000/track3000.mp3", SongUploader.Instance.currentSong?.filePath);
    }
}
