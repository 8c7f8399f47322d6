using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.SongList;

/// <summary>
/// A song list of the home screen: the shop songs or the favourites, filtered by a name search
/// or an artist, in a recycled view that keeps only the visible rows alive. Rows are named
/// "btnSong_&lt;ID&gt;"; the shop list shows the upload offer as its fourth row.
/// </summary>
public sealed class UISongList : MonoBehaviour, IAuthorFilterTarget
{
    public const string ITEM_POOL = "UI_Song_Select";
    public const string ITEM_SONG_FUNCTION = "UI_Song_Function";
    public const float ROW_HEIGHT = 204;
    /// <summary>Where the special row goes.</summary>
    public const int FUNCTION_ROW = 3;
    public const string LOG_UPLOAD_REFRESH = "Chuwa lafm`";

    public SongListType songListType;
    public readonly List<SongDataModel> listSongData = new();
    public readonly List<SongDataModel> listSongItem = new();
    public string nameSearch = "", authorSearch = "";
    public bool isInit;
    public RecycledListView view = null!;
    /// <summary>The row templates the view offers; with more than one the special row appears.</summary>
    public readonly List<string> templates = new() { ITEM_POOL };
    /// <summary>Shown when the list has no rows.</summary>
    public Text txtEmpty = null!;
    public Image imgEmpty = null!;
    /// <summary>The catalogue of the last refresh (the list refreshes from it when it becomes active).</summary>
    public StoreDataModel? storeData;

    // Which filter made the shown list, so a refresh keeps it.
    private bool m_authorFilterLast;

    /// <summary>Builds a list filling <paramref name="size"/> at <paramref name="center"/> of the parent.</summary>
    public static UISongList Create(Transform parent, string name, Vector2 center, Vector2 size, SongListType type)
    {
        var view = RecycledListView.Create(parent, name, center, size, ROW_HEIGHT);
        var list = view.gameObject.AddComponent<UISongList>();
        list.view = view;
        list.songListType = type;
        if (type == SongListType.Normal) list.templates.Add(ITEM_SONG_FUNCTION);
        var empty = UIKit.Panel(view.transform, "Empty", new Vector2(0, -size.Y / 2 + 200), new Vector2(MathF.Min(size.X - 96, 900), 220),
            UIKit.BackTop.WithAlpha(0.7f), 40);
        list.imgEmpty = UIKit.Picture(empty.transform, "imgEmpty", new Vector2(0, -52), new Vector2(72), "UI/search");
        list.txtEmpty = UIKit.Label(empty.transform, "txtEmpty", new Vector2(0, 40), new Vector2(empty.transform.size.X - 60, 110),
            Lang.Get(type == SongListType.Favorite ? "NO_FAVORITES" : "NO_SONGS_MATCH"), 40, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        empty.gameObject.SetActive(false);
        return list;
    }

    protected override void OnEnable()
    {
        // The list refreshes each time it becomes active (after the first refresh has given it a catalogue).
        var store = storeData ?? (isInit && GameManager.HasInstance ? GameManager.Instance.StoreData : null);
        if (store != null) RefreshUI(store);
    }

    public void RefreshUI(StoreDataModel storeData)
    {
        this.storeData = storeData;
        if (!isInit)
        {
            isInit = true;
            view.Setup(0, MakeRow, TemplateFor, Bind);
        }
        switch (songListType)
        {
            case SongListType.Normal:
                FillCatalogue(storeData);
                break;
            case SongListType.Favorite:
                listSongData.Clear();
                listSongData.AddRange(storeData.GetSongInformationByListName(ProfileManager.UserDataModel.listSongFavorite));
                break;
            default:
                Debug.LogError(LOG_UPLOAD_REFRESH);
                return;
        }
        if (m_authorFilterLast) OnSearchSongByAuthor(authorSearch);
        else OnSearchSong(nameSearch);
    }

    private readonly HashSet<SongDataModel> m_inShop = new();

    /// <summary>
    /// The shop songs together with the rest of the catalogue (the shipped and level songs),
    /// ordered by weight, so every song can be found, seen while locked, and played.
    /// </summary>
    private void FillCatalogue(StoreDataModel storeData)
    {
        listSongData.Clear();
        var shop = storeData.GetListSongPredium();
        listSongData.AddRange(shop);
        m_inShop.Clear();
        m_inShop.UnionWith(shop);
        foreach (var s in storeData.listAllSongs) if (m_inShop.Add(s)) listSongData.Add(s);
        m_inShop.Clear();
        // A stable sort keeps the catalogue order among equal weights.
        var sorted = listSongData.OrderBy(static s => s.FavoriteRate).ToList();
        listSongData.Clear();
        listSongData.AddRange(sorted);
    }

    /// <summary>Songs whose name holds <paramref name="name"/>, letter case ignored; empty shows them all.</summary>
    public void OnSearchSong(string name)
    {
        nameSearch = name ?? "";
        m_authorFilterLast = false;
        var lower = nameSearch.ToLowerInvariant();
        Filter(lower.Length == 0, s => s.Name.ToLowerInvariant().Contains(lower, StringComparison.Ordinal));
        Redraw();
    }

    /// <summary>Songs whose artist holds <paramref name="author"/> as written; empty or "All" shows them all.</summary>
    public void OnSearchSongByAuthor(string author)
    {
        Debug.Log("Search authors: \"" + author + "\"");
        authorSearch = author ?? "";
        m_authorFilterLast = true;
        Filter(authorSearch.Length == 0 || authorSearch == SortByAuthor.ALL, s => s.Author.Contains(authorSearch, StringComparison.Ordinal));
        Redraw();
    }

    /// <summary>Fills the shown list from the full one; an empty full list (the last favourite removed) shows nothing.</summary>
    private void Filter(bool all, Func<SongDataModel, bool> keep)
    {
        listSongItem.Clear();
        if (listSongData.Count == 0) return;
        if (all) listSongItem.AddRange(listSongData);
        else
        {
            foreach (var s in listSongData) if (keep(s)) listSongItem.Add(s);
            Debug.Log("Result search: " + listSongItem.Count);
        }
    }

    /// <summary>Whether the special row is shown (four or more songs and two row templates).</summary>
    public bool HasFunctionRow => templates.Count > 1 && listSongItem.Count > FUNCTION_ROW;

    /// <summary>Rows in the view: the songs, plus the special row.</summary>
    public int RowCount => listSongItem.Count + (HasFunctionRow ? 1 : 0);

    /// <summary>The song shown at view position <paramref name="index"/>, or null for the special row and out of range.</summary>
    public SongDataModel? SongAt(int index)
    {
        if (index < 0 || index >= RowCount) return null;
        if (HasFunctionRow)
        {
            if (index == FUNCTION_ROW) return null;
            if (index > FUNCTION_ROW) index--;
        }
        return index < listSongItem.Count ? listSongItem[index] : null;
    }

    private void Redraw()
    {
        if (!isInit) return;
        view.SetCount(RowCount);
        if (txtEmpty == null) return;
        var empty = txtEmpty.transform.parent!.gameObject;
        empty.SetActive(RowCount == 0);
        if (RowCount > 0) return;
        // No favourites yet, or a search that matches none of them.
        bool noFavorites = songListType == SongListType.Favorite && listSongData.Count == 0;
        txtEmpty.text = Lang.Get(noFavorites ? "NO_FAVORITES" : "NO_SONGS_MATCH");
        imgEmpty.sprite = noFavorites ? "UI/favorite_off" : "UI/search";
    }

    private string TemplateFor(int index) => HasFunctionRow && index == FUNCTION_ROW ? ITEM_SONG_FUNCTION : ITEM_POOL;

    private GameObject MakeRow(string template)
    {
        if (template == ITEM_SONG_FUNCTION) return UI_Advance_OptionItem.Create(view.content, ITEM_SONG_FUNCTION).gameObject;
        var item = SongRowLook.Build<UISongMusicItem>(view.content, ITEM_POOL, Vector2.Zero);
        item.songList = this;
        return item.gameObject;
    }

    private void Bind(int index, GameObject row)
    {
        if (HasFunctionRow && index == FUNCTION_ROW)
        {
            row.GetComponent<UI_Advance_OptionItem>()?.SetUp(index);
            return;
        }
        var song = SongAt(index);
        var item = row.GetComponent<UISongMusicItem>();
        if (song == null || item == null) { row.SetActive(false); return; }
        item.SetUp(song, listSongData.IndexOf(song));
    }

    /// <summary>The live row of a song, or null when it is out of view.</summary>
    public UISongMusicItem? ItemOf(int songId)
    {
        foreach (var row in view.VisibleRows)
            if (row.GetComponent<UISongMusicItem>() is { } item && item.songDataModel?.ID == songId && row.activeSelf) return item;
        return null;
    }
}
