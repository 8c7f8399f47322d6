using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// Routes canvas touches to widgets before the frame's Update: the topmost graphic that takes
/// hits under a finger decides; its nearest <see cref="Selectable"/> is pressed and clicked on release.
/// </summary>
public sealed class EventSystem
{
    // The sorting order is read once, when the frame's targets are gathered.
    private readonly record struct Target(Graphic g, NodeOnCanvas n, int sortingOrder, int order);

    private readonly Engine m_engine;
    private readonly Dictionary<int, Selectable?> m_pressed = new();
    private readonly HashSet<int> m_overUi = new();
    private Selectable? m_hovered;
    // Gathered at most once a frame, and only when a touch or the pointer needs a hit test.
    private readonly List<NodeOnCanvas> m_nodes = new();
    private readonly List<Target> m_targets = new();
    private bool m_targetsReady;
    private readonly List<int> m_goneFingers = new();
    private Selectable? m_focused;
    private readonly List<(Selectable sel, Rect rect)> m_focusables = new();
    // Widgets that had the keyboard focus when a popup or panel covered them, newest last: each
    // gets it back when what covered it has gone.
    private readonly List<Selectable> m_coveredFocus = new();
    private const int MAX_COVERED = 16;
    private Transform? m_pendingLayer;

    /// <summary>The colour of the keyboard focus ring.</summary>
    public static readonly Color focusColor = Color.FromHex("#3FE0FF");

    /// <summary>Played by every button on click (the game installs its button sound).</summary>
    public Action<Button>? clickSound;
    /// <summary>The text field that holds the keyboard, if any: one at a time.</summary>
    internal InputField? focusedField;

    /// <summary>Below zero when <paramref name="a"/> lies above <paramref name="b"/>: higher canvas, then sorting order, then later in the hierarchy.</summary>
    private static int TopmostFirst(in Target a, in Target b) =>
        a.n.layer != b.n.layer ? b.n.layer.CompareTo(a.n.layer)
        : a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder)
        : b.order.CompareTo(a.order);

    internal EventSystem(Engine engine) { m_engine = engine; }

    /// <summary>True when the finger's press began on a widget (board input should ignore it).</summary>
    public bool IsPointerOverUI(int fingerId) => m_overUi.Contains(fingerId);

    public Selectable? hovered => m_hovered;

    /// <summary>The widget the keyboard acts on (Tab and the arrows move it, Enter or Space clicks it).</summary>
    public Selectable? focused => m_focused is { IsAlive: true, isActiveAndEnabled: true } f ? f : null;
    /// <summary>The ring shows only after a key moved the focus; the pointer hides it.</summary>
    public bool focusVisible { get; private set; }

    public void SetFocus(Selectable? target, bool visible = true)
    {
        m_focused = target;
        focusVisible = visible && target != null;
        if (target == null) return;
        for (var t = target.transform.parent; t != null; t = t.parent)
            foreach (var c in t.gameObject.m_components)
                if (c is IScrollHost host && !c.m_destroyed) host.ScrollIntoView(target.transform);
    }

    internal void Process()
    {
        var input = m_engine.Input;
        FollowLayers();
        ProcessKeys(input);
        int count = input.touchCount;
        if (count == 0 && m_pressed.Count == 0 && input.pointerPosition == null && m_hovered == null) return;
        m_targetsReady = false;
        try { Route(input, count); }
        finally
        {
            m_targets.Clear(); // drops the references until the next hit test
            m_nodes.Clear();
        }
    }

    private void Route(TouchInput input, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var t = input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    {
                        var hit = HitGraphic(t.position);
                        if (hit == null) { m_overUi.Remove(t.fingerId); break; }
                        m_overUi.Add(t.fingerId);
                        var sel = hit.GetComponentInParent<Selectable>();
                        if (sel != null && sel.interactable && sel.isActiveAndEnabled) { m_pressed[t.fingerId] = sel; sel.isPressed = true; }
                        else m_pressed[t.fingerId] = null;
                        break;
                    }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    {
                        if (m_pressed.Remove(t.fingerId, out var sel) && sel != null)
                        {
                            sel.isPressed = false;
                            if (t.phase == TouchPhase.Ended && sel.IsAlive && sel.interactable && sel.isActiveAndEnabled)
                            {
                                var hit = HitGraphic(t.position);
                                if (hit != null && hit.GetComponentInParent<Selectable>() == sel) sel.OnPointerClick();
                            }
                        }
                        break;
                    }
            }
        }
        if (m_overUi.Count > 0)
        {
            foreach (var id in m_overUi)
                if (!HasFinger(input, count, id)) m_goneFingers.Add(id);
            foreach (var id in m_goneFingers) m_overUi.Remove(id);
            m_goneFingers.Clear();
        }

        var pointer = input.pointerPosition;
        Selectable? hover = null;
        if (pointer is { } p) hover = HitGraphic(p)?.GetComponentInParent<Selectable>();
        if (hover != m_hovered)
        {
            if (m_hovered != null) m_hovered.isHovered = false;
            m_hovered = hover;
        }
        if (m_hovered != null) m_hovered.isHovered = m_hovered.interactable;
    }

    private void ProcessKeys(TouchInput input)
    {
        if (input.textEditing) return;
        bool tab = input.GetKeyDown(KeyCode.Tab);
        var dir = input.GetKeyDown(KeyCode.Up) ? new Vector2(0, -1) : input.GetKeyDown(KeyCode.Down) ? new Vector2(0, 1)
            : input.GetKeyDown(KeyCode.Left) ? new Vector2(-1, 0) : input.GetKeyDown(KeyCode.Right) ? new Vector2(1, 0) : Vector2.Zero;
        bool activate = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space);
        for (int i = 0; i < input.touchCount; i++)
            if (input.GetTouch(i).phase == TouchPhase.Began && input.GetTouch(i).fingerId < TouchInput.COLUMN_FINGER_BASE) focusVisible = false;
        if (!tab && dir == Vector2.Zero && !activate) return;
        // A focused slider takes Left and Right for itself.
        if (dir.X != 0 && focusVisible && focused is Slider slider) { slider.StepBy(dir.X); return; }

        m_targetsReady = false;
        try
        {
            GatherFocusables();
            var current = focused;
            int at = current == null ? -1 : m_focusables.FindIndex(f => f.sel == current);
            if (activate)
            {
                if (at < 0 || !focusVisible) return;
                if (current is InputField field) field.Focus();
                else if (current is Button b) b.Click();
                return;
            }
            if (m_focusables.Count == 0) return;
            Selectable next;
            if (at < 0) next = m_focusables[0].sel; // the first key shows the ring where reading starts
            else if (tab)
            {
                int step = input.shiftHeld ? -1 : 1;
                next = m_focusables[(at + step + m_focusables.Count) % m_focusables.Count].sel;
            }
            else next = Nearest(m_focusables[at].rect.center, dir) ?? current!;
            SetFocus(next);
        }
        finally
        {
            m_targets.Clear();
            m_nodes.Clear();
            m_focusables.Clear();
            m_targetsReady = false;
        }
    }

    /// <summary>
    /// A popup or panel has just opened under <paramref name="root"/>: while the keyboard is in use,
    /// the focus moves to its first widget (from the next frame on, once it is laid out).
    /// </summary>
    public void FocusLayer(Transform root) => m_pendingLayer = root;

    /// <summary>
    /// Keeps the keyboard focus on the topmost layer: when a popup or panel opens over the focused
    /// widget, the focus moves to the first widget the keyboard can reach on it (nowhere if it has
    /// none), and when that layer goes, the covered widget has the focus again, ring and all.
    /// </summary>
    private void FollowLayers()
    {
        var layer = m_pendingLayer;
        m_pendingLayer = null;
        if (m_coveredFocus.Count == 0 && (!focusVisible || m_focused == null) && !(layer != null && focusVisible)) return;
        m_targetsReady = false;
        try
        {
            m_coveredFocus.RemoveAll(static s => !s.IsAlive);
            var current = focused;
            if (focusVisible && layer != null && layer.gameObject.activeInHierarchy && (current == null || !current.transform.IsChildOf(layer)))
            {
                GatherFocusables();
                if (FirstFocusable(layer, -1) is { } first) { MoveIntoLayer(current, first); return; }
            }
            if (current != null && focusVisible && CoveringLayer(current) is { } cover)
            {
                GatherFocusables();
                // The first widget on the covering canvas, else the first the keyboard can reach.
                MoveIntoLayer(current, FirstFocusable(null, cover) ?? (m_focusables.Count > 0 ? m_focusables[0].sel : null));
                return;
            }
            if (m_coveredFocus.Count > 0 && (current == null || !IsReachable(current)))
            {
                var back = m_coveredFocus[^1];
                if (!IsReachable(back)) return;
                m_coveredFocus.RemoveAt(m_coveredFocus.Count - 1);
                SetFocus(back, focusVisible);
            }
        }
        finally
        {
            m_targets.Clear();
            m_nodes.Clear();
            m_focusables.Clear();
            m_targetsReady = false;
        }
    }

    /// <summary>The first gathered widget under <paramref name="root"/>, or drawn on canvas layer <paramref name="layer"/>.</summary>
    private Selectable? FirstFocusable(Transform? root, int layer)
    {
        foreach (var (sel, _) in m_focusables)
        {
            if (root != null ? sel.transform.IsChildOf(root) : TargetOf(sel) is { } t && t.n.layer == layer) return sel;
        }
        return null;
    }

    private void MoveIntoLayer(Selectable? from, Selectable? to)
    {
        if (from != null)
        {
            if (m_coveredFocus.Count == MAX_COVERED) m_coveredFocus.RemoveAt(0);
            m_coveredFocus.Remove(from);
            m_coveredFocus.Add(from);
        }
        m_focused = null;
        if (to != null) SetFocus(to);
    }

    /// <summary>The widget's own graphic as it is drawn this frame, if it is.</summary>
    private Target? TargetOf(Selectable sel)
    {
        if (!m_targetsReady) CollectTargets();
        var g = sel.targetGraphic;
        foreach (var t in m_targets)
            if (g != null ? t.g == g : t.g.gameObject == sel.gameObject) return t;
        return null;
    }

    /// <summary>
    /// The canvas layer of what is drawn above the widget and takes the hits at its centre, or
    /// null when nothing covers it. A widget scrolled out of its list or moved off the canvas is
    /// not covered, only out of sight.
    /// </summary>
    private int? CoveringLayer(Selectable sel)
    {
        if (TargetOf(sel) is not { } t) return null;
        var c = t.n.quad.bounds.center;
        if (t.n.clip is { } clip && !clip.Contains(c)) return null;
        if (!OnCanvas(c) || !Contains(t.n.quad, c)) return null;
        var hit = HitGraphic(c);
        if (hit == null || hit.transform.IsChildOf(sel.transform)) return null;
        foreach (var o in m_targets) if (o.g == hit) return o.n.layer;
        return null;
    }

    /// <summary>The keyboard could reach the widget now: enabled, drawn on the canvas, and the topmost at its centre.</summary>
    private bool IsReachable(Selectable sel)
    {
        if (!sel.IsAlive || !sel.interactable || !sel.isActiveAndEnabled) return false;
        if (TargetOf(sel) is not { } t) return false;
        var c = t.n.quad.bounds.center;
        if (t.n.clip is { } clip && !clip.Contains(c)) return false;
        return OnCanvas(c) && HitGraphic(c)?.GetComponentInParent<Selectable>() == sel;
    }

    private static bool OnCanvas(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= BoardCamera.CANVAS_WIDTH && p.Y <= BoardCamera.CANVAS_HEIGHT;

    /// <summary>Widgets the keyboard can reach: enabled, on screen, and not covered (a popup hides what is under it).</summary>
    private void GatherFocusables()
    {
        CollectTargets();
        foreach (var t in m_targets)
        {
            var sel = t.g.GetComponentInParent<Selectable>();
            if (sel == null || !sel.interactable || !sel.isActiveAndEnabled) continue;
            if (sel.targetGraphic != null && sel.targetGraphic != t.g) continue;
            if (m_focusables.Exists(f => f.sel == sel)) continue;
            var r = t.n.quad.bounds;
            if (t.n.clip is { } clip)
            {
                float x0 = MathF.Max(r.x, clip.x), y0 = MathF.Max(r.y, clip.y), x1 = MathF.Min(r.xMax, clip.xMax), y1 = MathF.Min(r.yMax, clip.yMax);
                if (x1 - x0 < 8 || y1 - y0 < 8) continue;
                r = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
            if (HitGraphic(r.center)?.GetComponentInParent<Selectable>() != sel) continue;
            m_focusables.Add((sel, r));
        }
        // Reading order: rows from the top, then left to right.
        m_focusables.Sort(static (a, b) => MathF.Abs(a.rect.center.Y - b.rect.center.Y) > 24
            ? a.rect.center.Y.CompareTo(b.rect.center.Y) : a.rect.center.X.CompareTo(b.rect.center.X));
    }

    private Selectable? Nearest(Vector2 from, Vector2 dir)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (sel, rect) in m_focusables)
        {
            var d = rect.center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = sel; }
        }
        return best;
    }

    /// <summary>Draws the focus ring around the focused widget (after everything else).</summary>
    internal void DrawFocus(IRenderer r, List<NodeOnCanvas> nodes)
    {
        if (!focusVisible || focused is not { } f) return;
        foreach (var n in nodes)
        {
            if (n.node != f.gameObject) continue;
            const float gap = 6, w = 6;
            // Kept inside the canvas: a widget at the edge still shows all four sides of its ring.
            var q = n.quad.bounds;
            float inset = gap + w;
            float x0 = MathF.Max(q.x, inset), y0 = MathF.Max(q.y, inset);
            float x1 = MathF.Min(q.xMax, BoardCamera.CANVAS_WIDTH - inset), y1 = MathF.Min(q.yMax, BoardCamera.CANVAS_HEIGHT - inset);
            var b = x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : q;
            var c = focusColor;
            r.DrawRect(new Quad(new Vector2(b.center.X, b.y - gap - w / 2), new Vector2(b.width + 2 * (gap + w), w), 0), c, 0);
            r.DrawRect(new Quad(new Vector2(b.center.X, b.yMax + gap + w / 2), new Vector2(b.width + 2 * (gap + w), w), 0), c, 0);
            r.DrawRect(new Quad(new Vector2(b.x - gap - w / 2, b.center.Y), new Vector2(w, b.height + 2 * gap), 0), c, 0);
            r.DrawRect(new Quad(new Vector2(b.xMax + gap + w / 2, b.center.Y), new Vector2(w, b.height + 2 * gap), 0), c, 0);
            return;
        }
    }

    /// <summary>
    /// True when the topmost widget at the canvas point belongs to <paramref name="root"/>: a list
    /// under an open popup or panel sees false and leaves the drag or wheel alone.
    /// </summary>
    public bool IsTopmostWithin(Transform root, Vector2 p)
    {
        m_targetsReady = false;
        try { return HitGraphic(p) is { } hit && (hit.transform == root || hit.transform.IsChildOf(root)); }
        finally
        {
            m_targets.Clear();
            m_nodes.Clear();
            m_targetsReady = false;
        }
    }

    private static bool HasFinger(TouchInput input, int count, int id)
    {
        for (int i = 0; i < count; i++) if (input.GetTouch(i).fingerId == id) return true;
        return false;
    }

    private void CollectTargets()
    {
        m_targetsReady = true;
        m_targets.Clear();
        m_nodes.Clear();
        // Board objects never take pointer hits: only the canvases are walked.
        SceneRenderer.CollectVisible(m_engine, m_nodes, canvasesOnly: true);
        int i = 0;
        foreach (var n in m_nodes)
        {
            if (n.layer == int.MinValue || n.alpha <= 0.01f) continue;
            foreach (var c in n.node.m_components)
                if (c is Graphic g && g.raycastTarget && !c.m_destroyed) m_targets.Add(new Target(g, n, g.sortingOrder, i++));
        }
    }

    /// <summary>The topmost graphic under the point: the reverse of the order the renderer draws.</summary>
    private Graphic? HitGraphic(Vector2 p)
    {
        if (!m_targetsReady) CollectTargets();
        // The order is total, so the best hit of one pass is the first hit of the sorted list.
        bool found = false;
        Target best = default;
        foreach (var t in m_targets)
        {
            if (found && TopmostFirst(t, best) >= 0) continue;
            if (t.n.clip is { } clip && !clip.Contains(p)) continue;
            if (Contains(t.n.quad, p)) { best = t; found = true; }
        }
        return found ? best.g : null;
    }

    private static bool Contains(in Quad q, Vector2 p)
    {
        var d = p - q.center;
        if (q.rotation != 0) d = Vector2.Transform(d, Matrix3x2.CreateRotation(-q.rotation * Mathf.Deg2Rad));
        return MathF.Abs(d.X) <= q.size.X / 2 && MathF.Abs(d.Y) <= q.size.Y / 2;
    }
}
