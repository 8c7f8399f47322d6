using System.Numerics;
using Quorvia.Engine;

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
