using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.UI.Upload;

namespace Quorvia.UI.SongList;

/// <summary>
/// The music tab of the home screen: three sub-lists (shop songs, favourites, the player's
/// uploaded songs) behind sub-tab buttons, a search field that filters the song lists by name,
/// and an artist filter for the shop list.
/// </summary>
public sealed class MenuTabMusic : MonoBehaviour, IAuthorFilterTarget
{
    public const int TAB_SHOP = 0, TAB_FAVORITE = 1, TAB_UPLOAD = 2;

    public static MenuTabMusic? Instance;
    /// <summary>The selected sub-list; 2 is the uploaded songs.</summary>
    public static int currentTab;

    /// <summary>The song lists of sub-tabs 0 and 1.</summary>
    public readonly List<UISongList> songList = new();
    /// <summary>Sub-tab 2: the player's uploaded songs.</summary>
    public UISongUploadList uploadList = null!;
    /// <summary>The panel of each sub-tab, by index.</summary>
    public readonly List<GameObject> listPanels = new();
    public readonly List<Button> btnChangeTab = new();
    public readonly List<Text> txtButtonName = new();
    public Color colorActive = UIKit.Pink, colorNormal = UIKit.Violet.WithAlpha(0.85f);
    public Color textActive = Color.white, textNormal = UIKit.Text2;
    public InputField inputSearch = null!;
    public Button btnAuthor = null!;
    public Text txtAuthor = null!;
    public GameObject searchBar = null!;
    public SortByAuthor sortByAuthor = null!;

    private bool m_settingSearch;

    /// <summary>Builds the tab's content inside <paramref name="parent"/> (a tab panel of the home screen).</summary>
    public static MenuTabMusic Create(Transform parent, Vector2 center, Vector2 size)
    {
        var go = UIKit.Node(parent, "MenuTabMusic", center, size);
        // Built while inactive, so the first activation finds every part.
        bool wasActive = go.activeSelf;
        go.SetActive(false);
        var tab = go.AddComponent<MenuTabMusic>();
        var t = go.transform;
        float top = -size.Y / 2, width = MathF.Min(size.X, 1080) - 96;

        // Sub-tab buttons: a segmented strip.
        UIKit.Panel(t, "imgTabStrip", new Vector2(0, top + 62), new Vector2(width + 16, 120), UIKit.BackTop.WithAlpha(0.6f), 62);
        string[] names = { "btnListShop", "btnListFavorite", "btnListUpload" };
        string[] terms = { "SONGS", "FAVORITES", "MY_SONGS" };
        string[] labels = { Lang.Get("SONGS"), Lang.Get("FAVORITES"), Lang.Get("MY_SONGS") };
        string[] icons = { "UI/music_note", "UI/favorite_on", "UI/upload" };
        float w = width / 3;
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var b = UIKit.TextButton(t, names[i], new Vector2(-width / 2 + w * (i + 0.5f), top + 62), new Vector2(w - 12, 104), labels[i], tab.colorNormal,
                () => tab.OnButtonChangeListSong(index), 40);
            b.playSound = false; // the tab plays it, unless muted
            var label = b.transform.GetChild(0).gameObject.GetComponent<Text>()!;
            label.transform.localPosition = new Vector2(34, 0);
            label.transform.size = new Vector2(w - 120, 90); // clear of the icon on the left
            string term = terms[i];
            LocalizedText.BindFitted(label, () => Lang.Get(term), 28);
            UIKit.Picture(b.transform, "img" + names[i], new Vector2(-w / 2 + 58, 0), new Vector2(54), icons[i]);
            tab.btnChangeTab.Add(b);
            tab.txtButtonName.Add(label);
        }
        tab.btnChangeTab[TAB_UPLOAD].gameObject.SetActive(!GameConfig.IsIOS);

        // Search field and the artist filter.
        tab.searchBar = UIKit.Node(t, "SearchBar", new Vector2(0, top + 184), new Vector2(width, 104));
        var sb = tab.searchBar.transform;
        float authorW = 300, fieldW = width - authorW - 20;
        tab.inputSearch = InputField.Create(sb, "inputSearch", new Vector2(-width / 2 + fieldW / 2, 0), new Vector2(fieldW, 100), 40, Lang.Get("SEARCH_SONG"));
        tab.inputSearch.textComponent.transform.localPosition = new Vector2(36, 0);
        tab.inputSearch.textComponent.transform.size = new Vector2(fieldW - 140, 100);
        tab.inputSearch.characterLimit = 40;
        UIKit.Picture(tab.inputSearch.transform, "imgSearch", new Vector2(-fieldW / 2 + 50, 0), new Vector2(52), "UI/search");
        tab.inputSearch.onValueChanged += _ => { if (!tab.m_settingSearch) tab.OnSearchSong(); };
        tab.btnAuthor = UIKit.TextButton(sb, "btnAuthor", new Vector2(width / 2 - authorW / 2, 0), new Vector2(authorW, 100), Lang.Get("ALL"), UIKit.Violet,
            tab.OnButtonAuthor, 36);
        tab.txtAuthor = tab.btnAuthor.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        LocalizedText.Bind(tab.txtAuthor, () => tab.currentAuthor == SortByAuthor.ALL ? Lang.Get("ALL") : tab.currentAuthor);
        tab.txtAuthor.transform.localPosition = new Vector2(0, 16);
        tab.txtAuthor.transform.size = new Vector2(authorW - 32, 54);
        LocalizedText.Label(tab.btnAuthor.transform, "txtAuthorCaption", new Vector2(0, -28), new Vector2(authorW - 32, 34), "ARTIST", 24, UIKit.Text2);
        // The placeholder follows the language too.
        var placeholder = tab.inputSearch.gameObject.AddComponent<LocalizedPlaceholder>();
        placeholder.field = tab.inputSearch;
        placeholder.term = "SEARCH_SONG";
        tab.sortByAuthor = go.AddComponent<SortByAuthor>();
        tab.sortByAuthor.songList = tab;
        // The artists of the songs the shop list holds (it lists the shipped and level songs too).
        tab.sortByAuthor.storeData = () => new StoreDataModel { listSongPredium = tab.songList[TAB_SHOP].listSongData };

        // The three lists, under the bars.
        float listTop = top + 248, listH = size.Y / 2 - listTop;
        var listCenter = new Vector2(0, listTop + listH / 2);
        var listSize = new Vector2(MathF.Min(size.X, 1080), listH);
        var shop = UISongList.Create(t, "SongListShop", listCenter, listSize, SongListType.Normal);
        var favorite = UISongList.Create(t, "SongListFavorite", listCenter, listSize, SongListType.Favorite);
        tab.songList.Add(shop);
        tab.songList.Add(favorite);
        tab.uploadList = BuildUploadList(t, listCenter, listSize);
        tab.listPanels.Add(shop.gameObject);
        tab.listPanels.Add(favorite.gameObject);
        tab.listPanels.Add(tab.uploadList.gameObject);
        foreach (var p in tab.listPanels) p.SetActive(false);
        go.SetActive(wasActive);
        return tab;
    }

    /// <summary>The uploaded-song list of the upload screen, in place inside the tab.</summary>
    private static UISongUploadList BuildUploadList(Transform parent, Vector2 center, Vector2 size)
    {
        var go = UIKit.Node(parent, "SongListUpload", center, size);
        go.SetActive(false);
        var list = go.AddComponent<UISongUploadList>();
        list.list = RecycledListView.Create(go.transform, "SongUploadRows", Vector2.Zero, size, UISongUploadItem.HEIGHT);
        list.nameSuffix = TabWidgetNames.SUFFIX;
        UploadHintCard.Attach(go.transform, -size.Y / 2 + UISongUploadItem.HEIGHT + 30, MathF.Min(size.X - 120, 900));
        return list;
    }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void OnEnable()
    {
        int tab = Math.Clamp(currentTab, 0, listPanels.Count - 1);
        DisplayActiveNewButton(tab);
        ShowOnly(tab);
        RefreshUI();
    }

    public void DisplayActiveNewButton(int index)
    {
        for (int i = 0; i < btnChangeTab.Count; i++)
        {
            bool on = i == index;
            var img = btnChangeTab[i].gameObject.GetComponent<Image>()!;
            img.color = on ? colorActive : colorNormal;
            btnChangeTab[i].SetBaseColor(img.color);
            txtButtonName[i].color = on ? textActive : textNormal;
        }
    }

    public void OnButtonChangeListSong(int index) => OnChangeListSong(index, false);

    public void OnChangeListSong(int index, bool muteSound)
    {
        if (!muteSound) SongListHooks.PlayButtonSound();
        if (index == currentTab || index < 0 || index >= listPanels.Count) return;
        DisplayActiveNewButton(index);
        ShowOnly(index);
        RefreshUI();
        currentTab = index;
    }

    private void ShowOnly(int index)
    {
        for (int i = 0; i < listPanels.Count; i++) listPanels[i].SetActive(i == index);
        // The uploaded songs have no search; the artist filter belongs to the shop list.
        searchBar.SetActive(index != TAB_UPLOAD);
        btnAuthor.gameObject.SetActive(index == TAB_SHOP);
    }

    /// <summary>Every active list redraws from the game's catalogue.</summary>
    public void RefreshUI()
    {
        if (!GameManager.HasInstance) return;
        var store = GameManager.Instance.StoreData;
        foreach (var l in songList) if (l.gameObject.activeInHierarchy) l.RefreshUI(store);
        if (uploadList.gameObject.activeInHierarchy) uploadList.RefreshUI(store);
    }

    /// <summary>The search field's text, in lower case, to every song list.</summary>
    public void OnSearchSong()
    {
        var text = (inputSearch.text ?? "").ToLowerInvariant();
        Debug.Log("Search song: " + text);
        foreach (var l in songList) l.OnSearchSong(text);
        ShowAuthor(SortByAuthor.ALL);
    }

    // ---- the artist filter ----

    public void OnButtonAuthor()
    {
        if (songList[TAB_SHOP].storeData == null && GameManager.HasInstance) songList[TAB_SHOP].RefreshUI(GameManager.Instance.StoreData);
        sortByAuthor.BuildOptions();
        UIPopUpAuthorFilter.Open(this, sortByAuthor.options);
    }

    /// <summary>Chosen in the artist chooser: the name search is cleared and the shop list shows the artist.</summary>
    public void OnSearchSongByAuthor(string author)
    {
        if (inputSearch.text.Length > 0)
        {
            m_settingSearch = true;
            try { inputSearch.text = ""; }
            finally { m_settingSearch = false; }
            foreach (var l in songList) l.OnSearchSong("");
        }
        songList[TAB_SHOP].OnSearchSongByAuthor(author);
        ShowAuthor(author);
    }

    /// <summary>The artist the shop list is filtered by ("All" for none).</summary>
    public string currentAuthor { get; private set; } = SortByAuthor.ALL;

    private void ShowAuthor(string author)
    {
        currentAuthor = author.Length == 0 ? SortByAuthor.ALL : author;
        txtAuthor.GetComponent<LocalizedText>()!.Refresh();
    }
}

/// <summary>
/// The uploaded-song list inside the music tab is the upload screen's list, with the same widget
/// names and "_Tab" added to its buttons and upload row, so scripts that click the upload screen
/// by name (it opens over this tab) never find the copies under it.
/// </summary>
public static class TabWidgetNames
{
    public const string SUFFIX = "_Tab";
}

/// <summary>The artist chooser of the music tab: "All" and each artist of the shop list.</summary>
public sealed class UIPopUpAuthorFilter : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpAuthorFilter", Build);
    public const float ROW = 128;

    public Transform content = null!;
    /// <summary>Scrolls the options when a long catalogue has more artists than the card holds.</summary>
    public RowScroller scroller = null!;
    public readonly List<Button> options = new();
    private MenuTabMusic? m_tab;
    private readonly List<string> m_authors = new();

    public static UIPopUpAuthorFilter Open(MenuTabMusic tab, IReadOnlyList<string> authors)
    {
        var popup = (UIPopUpAuthorFilter)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        popup.SetUp(tab, authors);
        return popup;
    }

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopUpAuthorFilter>(parent, Template.name, new Vector2(820, 1320), Lang.Get("ARTIST"), closeButton: true);
        popup.scroller = RowScroller.Build(card, "Options", new Vector2(0, 80), new Vector2(720, 1080), ROW);
        popup.content = popup.scroller.content;
        return popup;
    }

    public void SetUp(MenuTabMusic tab, IReadOnlyList<string> authors)
    {
        m_tab = tab;
        m_authors.Clear();
        m_authors.AddRange(authors);
        while (options.Count < m_authors.Count)
        {
            int i = options.Count;
            var b = UIKit.TextButton(content, "btnAuthorOption_" + i, Vector2.Zero, new Vector2(680, ROW - 18), "", UIKit.Violet, () => OnOption(i), 44);
            UIKit.Picture(b.transform, "imgDisc", new Vector2(-270, 0), new Vector2(88), Quorvia.Skins.DataMusicBand.DEFAULT_CD);
            options.Add(b);
        }
        scroller.rows.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var b = options[i];
            bool shown = i < m_authors.Count;
            b.gameObject.SetActive(shown);
            if (!shown) continue;
            scroller.rows.Add(b.gameObject);
            b.transform.localPosition = new Vector2(0, scroller.RowY(i));
            bool all = m_authors[i] == SortByAuthor.ALL;
            var label = b.transform.GetChild(0).gameObject.GetComponent<Text>()!;
            string author = m_authors[i];
            LocalizedText.Bind(label, () => author == SortByAuthor.ALL ? Lang.Get("ALL") : author);
            var disc = b.transform.Find("imgDisc")!.gameObject;
            disc.SetActive(!all);
            if (!all) disc.GetComponent<Image>()!.sprite = SongListHooks.LoadCD(m_authors[i]);
            bool selected = m_authors[i] == tab.currentAuthor;
            var img = b.gameObject.GetComponent<Image>()!;
            img.color = selected ? UIKit.Pink : UIKit.Violet;
            b.SetBaseColor(img.color);
        }
        scroller.ScrollTo(0);
    }

    private void OnOption(int i)
    {
        if (i >= m_authors.Count) return;
        var author = m_authors[i];
        var tab = m_tab;
        ClosePopUp(false, false);
        if (tab != null && tab.IsAlive) tab.sortByAuthor.OnValueChanged(i);
        Debug.Log("Author chosen " + author);
    }
}
