using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Upload;

namespace Quorvia.UI.SongList;

/// <summary>
/// A song list of the home screen: one row per song ("btnSong_&lt;ID&gt;") that starts a run.
/// First cut: every row is built; the recycled rows with lock states come next.
/// </summary>
public sealed class UISongList : MonoBehaviour
{
    public const string ITEM_POOL = "UI_Song_Select";
    public const string ITEM_SONG_FUNCTION = "UI_Song_Function";
    public const float ROW_HEIGHT = 224;

    public SongListType songListType;
    public readonly List<SongDataModel> listSongData = new();
    public readonly List<SongDataModel> listSongItem = new();
    public string nameSearch = "", authorSearch = "";
    public RowScroller view = null!;

    /// <summary>Builds a list filling <paramref name="size"/> at <paramref name="center"/> of the parent.</summary>
    public static UISongList Create(Transform parent, string name, Vector2 center, Vector2 size, SongListType type)
    {
        var scroller = RowScroller.Build(parent, name, center, size, ROW_HEIGHT);
        var list = scroller.gameObject.AddComponent<UISongList>();
        list.view = scroller;
        list.songListType = type;
        return list;
    }

    public void RefreshUI(StoreDataModel storeData)
    {
        listSongData.Clear();
        if (songListType == SongListType.Normal) listSongData.AddRange(storeData.listAllSongs);
        OnSearchSong(nameSearch);
    }

    public void OnSearchSong(string name)
    {
        nameSearch = name;
        listSongItem.Clear();
        foreach (var s in listSongData)
            if (name.Length == 0 || s.Name.ToLowerInvariant().Contains(name)) listSongItem.Add(s);
        Redraw();
    }

    public void OnSearchSongByAuthor(string author)
    {
        authorSearch = author;
        listSongItem.Clear();
        foreach (var s in listSongData)
            if (author.Length == 0 || author == "All" || s.Author.Contains(author)) listSongItem.Add(s);
        Redraw();
    }

    private void Redraw()
    {
        view.Clear();
        for (int i = 0; i < listSongItem.Count; i++) view.rows.Add(Row(listSongItem[i], view.RowY(i)));
        view.ScrollTo(0);
    }

    private GameObject Row(SongDataModel song, float y)
    {
        var row = UIKit.Node(view.content, "btnSong_" + song.ID, new Vector2(0, y), new Vector2(960, ROW_HEIGHT - 24));
        row.AddComponent<Image>().sprite = "UI/SongBG/bg_" + Math.Abs(song.ID % 11);
        var b = row.AddComponent<Button>();
        var t = UIKit.Label(row.transform, "txtSongName", new Vector2(-90, -30), new Vector2(720, 70), song.Name, 52, Color.white, TextAlign.MiddleLeft);
        t.outline = 2; t.outlineColor = UIKit.BackTop;
        UIKit.Label(row.transform, "txtAuthor", new Vector2(-90, 40), new Vector2(720, 56), song.Author, 38, UIKit.Text2, TextAlign.MiddleLeft);
        b.onClick += () => { if (!view.dragged) FlowHooks.PlaySong(song); };
        return row;
    }
}
