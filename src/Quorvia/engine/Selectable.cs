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
    /// <summary>How far a hovered widget moves towards white: a tint alone hardly shows on saturated or dark colours.</summary>
    public float hoverLift = 0.14f;
    /// <summary>The graphic tinted by the state; the first graphic of the object when unset.</summary>
    public Graphic? targetGraphic;

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    private Color m_baseColor, m_applied;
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
        // A colour set on the graphic since the last frame (a tab turning active...) is the new base.
        if (!m_hasBase || targetGraphic.color != m_applied) { m_baseColor = targetGraphic.color; m_hasBase = true; }
        var tint = !interactable ? disabledTint : isPressed ? pressedTint : isHovered ? hoverTint : normalTint;
        var c = new Color(MathF.Min(1, m_baseColor.r * tint.r), MathF.Min(1, m_baseColor.g * tint.g),
            MathF.Min(1, m_baseColor.b * tint.b), m_baseColor.a * tint.a);
        if (isHovered && !isPressed && interactable && hoverLift > 0)
            c = new Color(c.r + (1 - c.r) * hoverLift, c.g + (1 - c.g) * hoverLift, c.b + (1 - c.b) * hoverLift, c.a);
        targetGraphic.color = m_applied = c;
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
    public void SetBaseColor(Color c)
    {
        m_baseColor = c; m_hasBase = true;
        if (targetGraphic != null) m_applied = targetGraphic.color;
    }

    internal virtual void OnPointerClick() { }
}
