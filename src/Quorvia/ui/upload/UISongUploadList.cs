using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Upload;

namespace Quorvia.UI.Upload;

/// <summary>
/// The player's own songs: row 0 opens the music browser ("Upload_Song"), then one row per
/// registered song with play and delete. Shown on the music tab, behind the browser that the home
/// screen's Upload opens. A recycled view keeps only the rows in sight alive, so thousands of
/// songs open as fast as a few; a row takes the names of the song it shows ("btnPlayUpload_3").
/// </summary>
public sealed class UISongUploadList : UIPopUp
{
    public const string UPLOAD_ROW = "Upload_Song";
    public const string ITEM_ROW = "UI_SongUpload_Item";
    private const string UPLOAD_TEMPLATE = "upload", SONG_TEMPLATE = "song";
    public static readonly UIPopUpTemplate Template = new("UISongUploadList", Build);

    public RecycledListView list = null!;
    /// <summary>The upload row's button, once the list has shown it.</summary>
    public Button? btnUploadSong;
    /// <summary>Added to the widget names of the rows (the music tab's copy has its own names).</summary>
    public string nameSuffix = "";
    public bool isInit;
    private IReadOnlyList<SongUploadDataModel> m_songs = Array.Empty<SongUploadDataModel>();
    private string[] m_secondLines = Array.Empty<string>();

    /// <summary>Opens the list as a popup of its own.</summary>
    public static UISongUploadList Open() =>
        (UISongUploadList)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.MoveDownToUp, 0.3f, Vector2.Zero, false);

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UISongUploadList>(parent, Template.name, new Vector2(1000, 1500), Lang.Get("MY_SONGS"), closeButton: true);
        popup.list = RecycledListView.Create(card, "SongUploadRows", new Vector2(0, 80), new Vector2(960, 1240), UISongUploadItem.HEIGHT);
        UploadHintCard.Attach(card, 80 - 1240 / 2 + UISongUploadItem.HEIGHT + 30, 900);
        return popup;
    }

    /// <summary>Registry size plus the upload row.</summary>
    public int RowCount => (SongUploader.HasInstance ? SongUploader.Instance.SongUploadList.Count : 0) + 1;

    /// <summary>The song rows in view, from the top.</summary>
    public IReadOnlyList<UISongUploadItem> items =>
        list.VisibleRows.Select(r => r.GetComponent<UISongUploadItem>()).Where(i => i != null && i.gameObject.activeSelf).ToList()!;

    /// <summary>The line under the title of the song at <paramref name="index"/> of the registry.</summary>
    public string SecondLine(int index) => index < m_secondLines.Length ? m_secondLines[index] : index < m_songs.Count ? m_songs[index].author : "";

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        list.Setup(0, MakeRow, i => i == 0 ? UPLOAD_TEMPLATE : SONG_TEMPLATE, Bind);
    }

    public override void UpdateView() => RefreshUI(null);

    /// <summary>Shows the registry as it is now (the argument is not used); the scroll stays where it can.</summary>
    public void RefreshUI(object? storeData)
    {
        Init();
        m_songs = SongUploader.HasInstance ? SongUploader.Instance.SongUploadList : (IReadOnlyList<SongUploadDataModel>)Array.Empty<SongUploadDataModel>();
        m_secondLines = SongRowNames.SecondLines(m_songs);
        list.SetCount(m_songs.Count + 1);
    }

    private GameObject MakeRow(string template)
    {
        if (template == UPLOAD_TEMPLATE)
        {
            var row = UIKit.Node(list.content, UPLOAD_ROW + nameSuffix, Vector2.Zero, new Vector2(900, UISongUploadItem.HEIGHT - 16));
            var bg = row.AddComponent<Image>();
            bg.color = UIKit.CardTop; bg.cornerRadius = 36;
            btnUploadSong = UIKit.TextButton(row.transform, "btnUploadSong" + nameSuffix, Vector2.Zero, new Vector2(860, 130), "+ " + Lang.Get("UPLOAD_SONG"), UIKit.Pink, OnButtonUploadSong, 48);
            return row;
        }
        var item = UISongUploadItem.Build(list.content, ITEM_ROW, "btnPlayUpload", "btnDeleteUpload", 0);
        item.SongUploadController = this;
        return item.gameObject;
    }

    private void Bind(int row, GameObject go)
    {
        if (row == 0) return;
        var item = go.GetComponent<UISongUploadItem>();
        int n = row - 1;
        if (item == null || n >= m_songs.Count) { go.SetActive(false); return; }
        item.Name(n, ITEM_ROW + "_" + n, "btnPlayUpload_" + n + nameSuffix, "btnDeleteUpload_" + n + nameSuffix);
        item.SetUp(m_songs[n]);
        item.txtAuthor.text = SecondLine(n);
    }

    public void OnButtonUploadSong()
    {
        if (list.dragged) return;
        UIMusicBrowser.Open();
    }
}
