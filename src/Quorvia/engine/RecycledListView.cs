using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Something that scrolls its content so a child comes into view (keyboard focus uses it).</summary>
public interface IScrollHost
{
    void ScrollIntoView(Transform item);
}

/// <summary>
/// A vertical list that keeps only the rows in view alive: rows are made from named templates,
/// bound to an index when they come into view and parked when they leave, so a list of
/// thousands costs what its visible rows cost. Drag, the mouse wheel over the list, and
/// keyboard focus scroll it. Row 0 sits at the top.
/// </summary>
public sealed class RecycledListView : MonoBehaviour, IScrollHost
{
    private const float DRAG_SLOP = 24, WHEEL_STEP = 120, PAD = 10;

    public Transform content = null!;
    public Vector2 viewSize;
    public float rowHeight;

    public int count { get; private set; }
    public float scroll { get; private set; }
    /// <summary>The current press turned into a drag; rows should not take it as a click.</summary>
    public bool dragged { get; private set; }
    public float MaxScroll => MathF.Max(0, count * rowHeight + 2 * PAD - viewSize.Y);

    private Func<string, GameObject> m_makeRow = null!;
    private Func<int, string> m_templateFor = static _ => "row";
    private Action<int, GameObject> m_bind = static (_, _) => { };
    private readonly Dictionary<string, Stack<GameObject>> m_spare = new();
    private readonly Dictionary<int, (string template, GameObject row)> m_live = new();
    private readonly List<int> m_scratch = new();
    private float m_dragDistance, m_velocity, m_targetScroll;
    private bool m_tracking, m_smooth;

    public static RecycledListView Create(Transform parent, string name, Vector2 center, Vector2 size, float rowHeight)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = center;
        go.transform.size = size;
        go.AddComponent<RectMask>();
        // A clear back so presses between rows still start a drag.
        var back = go.AddComponent<Image>();
        back.color = new Color(0, 0, 0, 0);
        back.raycastTarget = true;
        var list = go.AddComponent<RecycledListView>();
        list.viewSize = size;
        list.rowHeight = rowHeight;
        list.content = new GameObject("Content", go.transform).transform;
        return list;
    }

    /// <summary>Sets the row makers and the count, and shows the rows from the top.</summary>
    public void Setup(int rowCount, Func<string, GameObject> makeRow, Func<int, string>? templateFor, Action<int, GameObject> bind)
    {
        m_makeRow = makeRow;
        m_templateFor = templateFor ?? (static _ => "row");
        m_bind = bind;
        ReleaseAll();
        count = Math.Max(0, rowCount);
        SetScroll(0);
    }

    /// <summary>
    /// Changes the count, keeping the scroll where it can. Every visible row is bound again, or with
    /// <paramref name="rebind"/> false only the rows that come into view (rows were added at the end).
    /// </summary>
    public void SetCount(int rowCount, bool rebind = true)
    {
        count = Math.Max(0, rowCount);
        if (rebind) ReleaseAll();
        else
        {
            foreach (var index in m_live.Keys)
                if (index >= count) m_scratch.Add(index);
            foreach (var index in m_scratch) Release(index);
            m_scratch.Clear();
        }
        SetScroll(scroll);
    }

    /// <summary>Binds one row again when it is in view (the data behind it changed).</summary>
    public void RefreshRow(int index)
    {
        if (m_live.TryGetValue(index, out var live) && live.row.IsAlive) m_bind(index, live.row);
    }

    /// <summary>Binds every visible row again (the data behind them changed).</summary>
    public void Refresh()
    {
        ReleaseAll();
        Layout();
    }

    /// <summary>The live row of an index, or null when it is out of view.</summary>
    public GameObject? RowAt(int index) => m_live.TryGetValue(index, out var r) ? r.row : null;

    /// <summary>The live rows, from the top.</summary>
    public IEnumerable<GameObject> VisibleRows => m_live.OrderBy(static p => p.Key).Select(static p => p.Value.row);

    /// <summary>How many row objects the list holds, in view or parked for reuse.</summary>
    public int RowObjectCount => m_live.Count + m_spare.Values.Sum(static s => s.Count);

    public float RowY(int index) => -viewSize.Y / 2 + PAD + rowHeight * (index + 0.5f);

    public void ScrollTo(float value, bool smooth = false)
    {
        if (smooth) { m_targetScroll = Mathf.Clamp(value, 0, MaxScroll); m_smooth = true; return; }
        m_smooth = false;
        SetScroll(value);
    }

    public void ScrollToRow(int index, bool smooth = false) => ScrollTo(index * rowHeight, smooth);

    public void ScrollIntoView(Transform item)
    {
        foreach (var (index, live) in m_live)
        {
            if (live.row.transform != item && !item.IsChildOf(live.row.transform)) continue;
            float top = index * rowHeight, bottom = top + rowHeight + 2 * PAD;
            // Keep one more row visible beyond the focused one, so arrows can reach it. The jump is
            // immediate: a key pressed again before a smooth scroll ends would miss the next row.
            if (top - rowHeight < scroll) ScrollTo(top - rowHeight);
            else if (bottom + rowHeight > scroll + viewSize.Y) ScrollTo(bottom + rowHeight - viewSize.Y);
            return;
        }
    }

    private void SetScroll(float value)
    {
        scroll = Mathf.Clamp(value, 0, MaxScroll);
        content.localPosition = new Vector2(0, -scroll);
        Layout();
    }

    private void Layout()
    {
        if (m_makeRow == null) return;
        int first = Math.Max(0, (int)MathF.Floor((scroll - PAD) / rowHeight));
        int last = Math.Min(count - 1, (int)MathF.Floor((scroll + viewSize.Y - PAD) / rowHeight));
        foreach (var index in m_live.Keys)
            if (index < first || index > last) m_scratch.Add(index);
        foreach (var index in m_scratch) Release(index);
        m_scratch.Clear();
        bool added = false;
        for (int i = first; i <= last; i++)
        {
            if (m_live.ContainsKey(i)) continue;
            added = true;
            string template = m_templateFor(i);
            GameObject row;
            if (m_spare.TryGetValue(template, out var stack) && stack.Count > 0) row = stack.Pop();
            else
            {
                row = m_makeRow(template);
                row.transform.SetParent(content, false);
            }
            row.transform.localPosition = new Vector2(0, RowY(i));
            row.SetActive(true);
            m_live[i] = (template, row);
            m_bind(i, row);
        }
        // Rows sit in the hierarchy from the top down, so Tab walks them in reading order.
        if (!added) return;
        int sibling = 0;
        for (int i = first; i <= last; i++)
            if (m_live.TryGetValue(i, out var live) && live.row.IsAlive && live.row.transform.parent == content)
                live.row.transform.SetSiblingIndex(sibling++);
    }

    private void Release(int index)
    {
        if (!m_live.Remove(index, out var live)) return;
        if (!live.row.IsAlive) return;
        live.row.SetActive(false);
        if (!m_spare.TryGetValue(live.template, out var stack)) m_spare[live.template] = stack = new Stack<GameObject>();
        stack.Push(live.row);
    }

    private void ReleaseAll()
    {
        m_scratch.AddRange(m_live.Keys);
        foreach (var index in m_scratch) Release(index);
        m_scratch.Clear();
    }

    private bool Contains(Vector2 p)
    {
        var c = transform.position;
        var s = viewSize * transform.lossyScale;
        return MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Y - c.Y) <= s.Y / 2;
    }

    protected internal override void Update()
    {
        var input = Engine.Current.Input;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.fingerId != 0) continue;
            if (t.phase == TouchPhase.Began)
            {
                m_tracking = Contains(t.position) && Engine.Current.UI.IsTopmostWithin(transform, t.position);
                dragged = false; m_dragDistance = 0; m_velocity = 0;
                if (m_tracking) m_smooth = false;
            }
            else if (t.phase == TouchPhase.Moved && m_tracking)
            {
                m_dragDistance += MathF.Abs(t.deltaPosition.Y);
                if (m_dragDistance > DRAG_SLOP) dragged = true;
                if (dragged)
                {
                    SetScroll(scroll - t.deltaPosition.Y);
                    float dt = MathF.Max(Time.unscaledDeltaTime, 1e-3f);
                    m_velocity = -t.deltaPosition.Y / dt;
                }
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) m_tracking = false;
        }
        float wheel = input.mouseScrollDelta;
        if (wheel != 0 && input.pointerPosition is { } p && Contains(p) && Engine.Current.UI.IsTopmostWithin(transform, p))
            ScrollTo((m_smooth ? m_targetScroll : scroll) - wheel * WHEEL_STEP, true);

        float step = Time.unscaledDeltaTime;
        if (m_smooth)
        {
            float next = scroll + (m_targetScroll - scroll) * MathF.Min(1, step * 14);
            if (MathF.Abs(m_targetScroll - next) < 0.5f) { next = m_targetScroll; m_smooth = false; }
            SetScroll(next);
        }
        else if (!m_tracking && MathF.Abs(m_velocity) > 20)
        {
            // A flick keeps going and slows down.
            SetScroll(scroll + m_velocity * step);
            m_velocity *= MathF.Exp(-step * 5);
            if (scroll <= 0 || scroll >= MaxScroll) m_velocity = 0;
        }
    }
}
