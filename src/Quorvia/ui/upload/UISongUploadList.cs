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
/// registered song with play and delete. Shown on the music tab, behind the browser that the home screen's Upload opens.
/// </summary>
public sealed class UISongUploadList : UIPopUp
{
    public const string UPLOAD_ROW = "Upload_Song";
    public const string ITEM_ROW = "UI_SongUpload_Item";
    public static readonly UIPopUpTemplate Template = new("UISongUploadList", Build);

    public RowScroller list = null!;
    public Button btnUploadSong = null!;
    public readonly List<UISongUploadItem> items = new();
    public bool isInit;

    /// <summary>Opens the list as a popup of its own.</summary>
    public static UISongUploadList Open() =>
        (UISongUploadList)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.MoveDownToUp, 0.3f, Vector2.Zero, false);

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UISongUploadList>(parent, Template.name, new Vector2(1000, 1500), Lang.Get("MY_SONGS"), closeButton: true);
        popup.list = RowScroller.Build(card, "SongUploadRows", new Vector2(0, 80), new Vector2(960, 1240), UISongUploadItem.HEIGHT);
        UploadHintCard.Attach(card, 80 - 1240 / 2 + UISongUploadItem.HEIGHT + 30, 900);
        return popup;
    }

    /// <summary>Registry size plus the upload row.</summary>
    public int RowCount => (SongUploader.HasInstance ? SongUploader.Instance.SongUploadList.Count : 0) + 1;

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        var row = UIKit.Node(list.content, UPLOAD_ROW, new Vector2(0, list.RowY(0)), new Vector2(900, UISongUploadItem.HEIGHT - 16));
        var bg = row.AddComponent<Image>();
        bg.color = UIKit.CardTop; bg.cornerRadius = 36;
        btnUploadSong = UIKit.TextButton(row.transform, "btnUploadSong", Vector2.Zero, new Vector2(860, 130), "+ " + Lang.Get("UPLOAD_SONG"), UIKit.Pink, OnButtonUploadSong, 48);
        list.rows.Add(row);
    }

    public override void UpdateView() => RefreshUI(null);

    /// <summary>Redraws the rows from the registry (the argument is not used).</summary>
    public void RefreshUI(object? storeData)
    {
        Init();
        var registry = SongUploader.HasInstance ? SongUploader.Instance.SongUploadList : new List<SongUploadDataModel>();
        // Rows are made once and reused; extra ones go.
        while (items.Count < registry.Count)
        {
            int n = items.Count;
            var item = UISongUploadItem.Build(list.content, ITEM_ROW + "_" + n, "btnPlayUpload_" + n, "btnDeleteUpload_" + n, list.RowY(n + 1));
            item.SongUploadController = this;
            items.Add(item);
            list.rows.Add(item.gameObject);
        }
        while (items.Count > registry.Count)
        {
            var last = items[^1];
            items.RemoveAt(items.Count - 1);
            list.rows.Remove(last.gameObject);
            GameObject.Destroy(last.gameObject);
        }
        var secondLines = SongRowNames.SecondLines(registry);
        for (int i = 0; i < registry.Count; i++)
        {
            items[i].SetUp(registry[i]);
            items[i].txtAuthor.text = secondLines[i];
        }
        list.ScrollTo(list.scroll);
    }

    public void OnButtonUploadSong()
    {
        if (list.dragged) return;
        UIMusicBrowser.Open();
    }
}
