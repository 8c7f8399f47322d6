using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// Something the pointer can press: hover, pressed and disabled looks, and a click on release
/// over the same widget.
/// </summary>
public class Selectable : MonoBehaviour
{
    public bool interactable = true;
    public Color normalTint = Color.white;
    public Color hoverTint = new(1.08f, 1.08f, 1.12f);
    public Color pressedTint = new(0.82f, 0.8f, 0.88f);
    public Color disabledTint = new(0.55f, 0.55f, 0.6f, 0.8f);
    /// <summary>The graphic tinted by the state; the first graphic of the object when unset.</summary>
    public Graphic? targetGraphic;

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    private Color m_baseColor;
    private bool m_hasBase;
    private Vector2 m_baseScale;
    private float m_punch = 1f;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic.raycastTarget = true;
    }

    protected internal override void LateUpdate()
    {
        if (targetGraphic == null) return;
        if (!m_hasBase) { m_baseColor = targetGraphic.color; m_hasBase = true; }
        var tint = !interactable ? disabledTint : isPressed ? pressedTint : isHovered ? hoverTint : normalTint;
        targetGraphic.color = new Color(MathF.Min(1, m_baseColor.r * tint.r), MathF.Min(1, m_baseColor.g * tint.g),
            MathF.Min(1, m_baseColor.b * tint.b), m_baseColor.a * tint.a);
        // A small press punch: down to 0.94 while held, then back; other scale changes are left alone.
        float target = isPressed && interactable ? 0.94f : 1f;
        if (target != 1f && m_punch == 1f) m_baseScale = transform.localScale;
        if (target != 1f || m_punch != 1f)
        {
            m_punch = Mathf.MoveTowards(m_punch, target, Time.unscaledDeltaTime * 2.5f);
            transform.localScale = m_baseScale * m_punch;
        }
    }

    /// <summary>Sets the colour the state tints are applied to.</summary>
    public void SetBaseColor(Color c) { m_baseColor = c; m_hasBase = true; }

    internal virtual void OnPointerClick() { }
}

/// <summary>A button: <see cref="onClick"/> fires when a press is released over it.</summary>
public class Button : Selectable
{
    /// <summary>Played by every button on click (the game installs its button sound).</summary>
    public static Action<Button>? ClickSound;

    public event Action? onClick;
    public bool playSound = true;

    public void RemoveAllListeners() => onClick = null;

    internal override void OnPointerClick()
    {
        if (playSound) ClickSound?.Invoke(this);
        onClick?.Invoke();
    }

    /// <summary>Acts as if clicked (the keyboard, tests).</summary>
    public void Click() { if (interactable && isActiveAndEnabled) OnPointerClick(); }
}

/// <summary>
/// Routes canvas touches to widgets before the frame's Update: the topmost graphic that takes
/// hits under a finger decides; its nearest <see cref="Selectable"/> is pressed and clicked on release.
/// </summary>
public sealed class EventSystem
{
    private readonly Engine m_engine;
    private readonly Dictionary<int, Selectable?> m_pressed = new();
    private readonly HashSet<int> m_overUi = new();
    private Selectable? m_hovered;

    internal EventSystem(Engine engine) { m_engine = engine; }

    /// <summary>True when the finger's press began on a widget (board input should ignore it).</summary>
    public bool IsPointerOverUI(int fingerId) => m_overUi.Contains(fingerId);

    public Selectable? hovered => m_hovered;

    internal void Process()
    {
        var touches = m_engine.Input.touches;
        if (touches.Count == 0 && m_pressed.Count == 0 && m_engine.Input.pointerPosition == null && m_hovered == null) return;
        List<(Graphic g, NodeOnCanvas n, int order)>? targets = null;
        List<(Graphic g, NodeOnCanvas n, int order)> Targets() => targets ??= CollectTargets();

        foreach (var t in touches)
        {
            switch (t.phase)
            {
                case TouchPhase.Began:
                    {
                        var hit = HitGraphic(Targets(), t.position);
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
                                var hit = HitGraphic(Targets(), t.position);
                                if (hit != null && hit.GetComponentInParent<Selectable>() == sel) sel.OnPointerClick();
                            }
                        }
                        break;
                    }
            }
        }
        foreach (var id in m_overUi.ToArray())
            if (!touches.Any(t => t.fingerId == id)) m_overUi.Remove(id);

        var pointer = m_engine.Input.pointerPosition;
        Selectable? hover = null;
        if (pointer is { } p) hover = HitGraphic(Targets(), p)?.GetComponentInParent<Selectable>();
        if (hover != m_hovered)
        {
            if (m_hovered != null) m_hovered.isHovered = false;
            m_hovered = hover;
        }
        if (m_hovered != null) m_hovered.isHovered = m_hovered.interactable;
    }

    private List<(Graphic g, NodeOnCanvas n, int order)> CollectTargets()
    {
        var list = new List<(Graphic, NodeOnCanvas, int)>();
        int i = 0;
        foreach (var n in SceneRenderer.Visit(m_engine))
        {
            if (n.layer == int.MinValue || n.alpha <= 0.01f) continue;
            foreach (var c in n.node.components)
                if (c is Graphic g && g.raycastTarget && !c.m_destroyed) list.Add((g, n, i++));
        }
        // Topmost first: the same order the renderer draws, reversed.
        list.Sort((a, b) => a.Item2.layer != b.Item2.layer ? b.Item2.layer.CompareTo(a.Item2.layer)
            : a.Item1.sortingOrder != b.Item1.sortingOrder ? b.Item1.sortingOrder.CompareTo(a.Item1.sortingOrder)
            : b.Item3.CompareTo(a.Item3));
        return list;
    }

    private static Graphic? HitGraphic(List<(Graphic g, NodeOnCanvas n, int order)> targets, Vector2 p)
    {
        foreach (var (g, n, _) in targets)
        {
            if (n.clip is { } clip && !clip.Contains(p)) continue;
            if (Contains(n.quad, p)) return g;
        }
        return null;
    }

    private static bool Contains(in Quad q, Vector2 p)
    {
        var d = p - q.center;
        if (q.rotation != 0) d = Vector2.Transform(d, Matrix3x2.CreateRotation(-q.rotation * Mathf.Deg2Rad));
        return MathF.Abs(d.X) <= q.size.X / 2 && MathF.Abs(d.Y) <= q.size.Y / 2;
    }
}
