using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Upload;

namespace Quorvia.UI.Upload;

/// <summary>
/// A vertical list of rows inside a masked view: drag or the arrow keys scroll it, rows wholly
/// outside the view are switched off (not drawn, not found, not clicked).
/// </summary>
public sealed class RowScroller : MonoBehaviour, IScrollHost
{
    private const float DRAG_SLOP = 24;
    public Transform content = null!;
    public float viewHeight, rowHeight;
    public readonly List<GameObject> rows = new();
    public float scroll { get; private set; }
    /// <summary>The current press turned into a drag (rows ignore it as a click).</summary>
    public bool dragged { get; private set; }
    private float m_dragDistance;
    private bool m_tracking;

    public float MaxScroll => MathF.Max(0, rows.Count * rowHeight + 20 - viewHeight);

    public void ScrollTo(float value)
    {
        scroll = Mathf.Clamp(value, 0, MaxScroll);
        content.localPosition = new Vector2(0, -scroll);
        ShowRowsInView();
    }

    public void ShowRowsInView()
    {
        float half = viewHeight / 2;
        foreach (var row in rows)
        {
            float y = row.transform.localPosition.Y - scroll;
            row.SetActive(y + rowHeight / 2 > -half && y - rowHeight / 2 < half);
        }
    }

    /// <summary>The local y of row i, the first at the top of the view.</summary>
    public float RowY(int i) => -viewHeight / 2 + rowHeight / 2 + 10 + i * rowHeight;

    protected internal override void Update()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId != 0) continue;
            if (t.phase == TouchPhase.Began)
            {
                // Only a press on the list itself drags it, never one on a popup above it.
                m_tracking = Contains(t.position) && Quorvia.Engine.Engine.Current.UI.IsTopmostWithin(transform, t.position);
                dragged = false; m_dragDistance = 0;
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) m_tracking = false;
            else if (t.phase == TouchPhase.Moved && m_tracking)
            {
                m_dragDistance += MathF.Abs(t.deltaPosition.Y);
                if (m_dragDistance > DRAG_SLOP) dragged = true;
                if (dragged) ScrollTo(scroll - t.deltaPosition.Y);
            }
        }
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0 && Input.mousePosition is { } p && Contains(p) && Quorvia.Engine.Engine.Current.UI.IsTopmostWithin(transform, p)) ScrollTo(scroll - wheel * rowHeight * 0.6f);
    }

    private bool Contains(Vector2 p)
    {
        var c = transform.position;
        var s = transform.size * transform.lossyScale;
        return MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Y - c.Y) <= s.Y / 2;
    }

    /// <summary>Keyboard focus on a row brings it, and the row after it, into view.</summary>
    public void ScrollIntoView(Transform item)
    {
        foreach (var row in rows)
        {
            if (!item.IsChildOf(row.transform)) continue;
            float y = row.transform.localPosition.Y - scroll, half = viewHeight / 2;
            if (y - rowHeight * 1.5f < -half) ScrollTo(scroll + (y - rowHeight * 1.5f + half));
            else if (y + rowHeight * 1.5f > half) ScrollTo(scroll + (y + rowHeight * 1.5f - half));
            return;
        }
    }

    public static RowScroller Build(Transform parent, string name, Vector2 pos, Vector2 size, float rowHeight)
    {
        var view = UIKit.Node(parent, name, pos, size);
        view.AddComponent<RectMask>();
        // A clear back so presses between rows still start a drag.
        var back = view.AddComponent<Image>();
        back.color = new Color(0, 0, 0, 0);
        back.raycastTarget = true;
        var s = view.AddComponent<RowScroller>();
        s.content = UIKit.Node(view.transform, "Content", Vector2.Zero, Vector2.Zero).transform;
        s.viewHeight = size.Y;
        s.rowHeight = rowHeight;
        return s;
    }

    public void Clear()
    {
        foreach (var r in rows) GameObject.Destroy(r);
        rows.Clear();
        ScrollTo(0);
    }
}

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
