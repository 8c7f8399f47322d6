/*
 * Turns presses, drags and wheel notches into a number within a range and shows it through the
 * fill amount and handle position. Update claims the finger that began a press inside the
 * rectangle and follows it by id until it ends, so a drag goes on outside the widget. Input goes
 * through ValueAt or StepBy into the value setter, which clamps, lays out and then notifies.
 * Create must assign the three images and the range before the first clamp and layout.
 */
using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// A horizontal slider: a press on the track jumps the handle there and a drag moves it; the
/// mouse wheel over it and Left/Right while it has the keyboard focus move it by <see cref="step"/>.
/// The slider's own rectangle (clear, full height) takes the hits; track, fill and handle are drawn inside.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue, maxValue = 1f;
    /// <summary>One wheel notch or arrow press.</summary>
    public float step = 0.05f;
    public bool wholeNumbers;
    public Image track = null!, fill = null!, handle = null!;
    public event Action<float>? onValueChanged;

    private float m_value;
    /// <summary>
    /// Finger id of the drag in progress, or -1 when there is none.
    /// </summary>
    private int m_dragFinger = -1;
    /// <summary>
    /// Untinted handle colour; each frame's tint starts from it, so tints never build up.
    /// </summary>
    private Color m_handleColor = Color.white;

    public float value
    {
        get => m_value;
        set
        {
            float v = Clamp(value);
            // An unchanged value raises no event, so a drag held against one end stays quiet.
            if (v == m_value) return;
            m_value = v;
            // Layout comes before the event, so handlers already see the fill and handle at the
            // new value.
            Layout();
            onValueChanged?.Invoke(m_value);
        }
    }

    /// <summary>
    /// An empty or reversed range gives 0 rather than a division by zero.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (m_value - minValue) / (maxValue - minValue) : 0;
    public bool isDragging => m_dragFinger >= 0;

    public void SetValueWithoutNotify(float v) { m_value = Clamp(v); Layout(); }

    /// <summary>Moves by whole steps (arrows, wheel notches).</summary>
    public void StepBy(float steps) { if (interactable) value = m_value + steps * step; }

    public static Slider Create(Transform parent, string name, Vector2 pos, Vector2 size, float min, float max, float value, Color accent)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var hit = go.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0);
        float h = MathF.Min(size.Y * 0.28f, 22f);
        // The track is shorter than the slider by its height, leaving the handle room at both
        // ends: at 400 by 50 the track is 350 wide, and the 30 wide handle reaches 190 of the 200
        // from centre to edge.
        var track = MakeImage(go.transform, "imgTrack", Vector2.Zero, new Vector2(size.X - size.Y, h), new Color(1, 1, 1, 0.18f), h / 2);
        var fill = MakeImage(track.transform, "imgFill", Vector2.Zero, track.transform.size, accent, h / 2);
        fill.filled = true;
        var handle = MakeImage(go.transform, "imgHandle", Vector2.Zero, new Vector2(size.Y * 0.6f), Color.white, size.Y * 0.3f);
        var s = go.AddComponent<Slider>();
        s.targetGraphic = hit;
        s.track = track; s.fill = fill; s.handle = handle;
        s.m_handleColor = handle.color;
        s.minValue = min; s.maxValue = max;
        // Set through the field, after the range it is clamped to, so creation raises no event.
        s.m_value = s.Clamp(value);
        s.Layout();
        return s;
    }

    private static Image MakeImage(Transform parent, string name, Vector2 pos, Vector2 size, Color c, float radius)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.color = c;
        img.cornerRadius = radius;
        return img;
    }

    private float Clamp(float v)
    {
        // NaN and infinities become minValue, since NaN would pass through Math.Clamp and never
        // equal the stored value.
        if (!float.IsFinite(v)) v = minValue;
        // The bounds are ordered first because Math.Clamp throws when the minimum exceeds the
        // maximum.
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Layout()
    {
        if (track == null) return;
        float k = normalizedValue;
        fill.fillAmount = k;
        float w = track.transform.size.X;
        // The handle is a sibling of the centred track, so track offsets apply directly: width 350
        // at a quarter gives -175 + 87.5 = -87.5.
        handle.transform.localPosition = new Vector2(-w / 2 + k * w, 0);
    }

    /// <summary>The value under a canvas point, by the track's span.</summary>
    public float ValueAt(Vector2 canvas)
    {
        var c = track.transform.position;
        float w = track.transform.size.X * track.transform.lossyScale.X;
        // Inverse of Layout in canvas units: a track 350 wide centred at 400 starts at 225, so x =
        // 312.5 gives 0.25. Points past the ends clamp, and zero width gives minValue.
        float k = w > 0 ? Mathf.Clamp01((canvas.X - (c.X - w / 2)) / w) : 0;
        return minValue + k * (maxValue - minValue);
    }

    private bool Contains(Vector2 p)
    {
        var c = transform.position;
        var s = transform.size * transform.lossyScale;
        return MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Y - c.Y) <= s.Y / 2;
    }

    protected internal override void Update()
    {
        var input = m_engine.Input;
        if (!interactable) { m_dragFinger = -1; return; }
        if (m_dragFinger < 0 && isPressed)
        {
            // The press the event system gave us: take its finger and jump to it.
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.phase == TouchPhase.Began && Contains(t.position)) { m_dragFinger = t.fingerId; value = ValueAt(t.position); break; }
            }
        }
        else if (m_dragFinger >= 0)
        {
            bool found = false;
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.fingerId != m_dragFinger) continue;
                found = true;
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) m_dragFinger = -1;
                else if (t.phase == TouchPhase.Moved) value = ValueAt(t.position);
                else if (t.phase == TouchPhase.Began) value = ValueAt(t.position);
                break;
            }
            // The finger vanished without an end phase; letting go here keeps the drag from
            // sticking and allows a new press.
            if (!found) m_dragFinger = -1;
        }
        // A notch counts as at least one step in its direction: 0.3 moves one step, -2.6 moves
        // three down.
        if (isHovered && input.mouseScrollDelta != 0) StepBy(MathF.Sign(input.mouseScrollDelta) * MathF.Max(1, MathF.Round(MathF.Abs(input.mouseScrollDelta))));
    }

    protected override void OnDisable() => m_dragFinger = -1;

    // The handle shows the state; the slider neither shrinks nor tints its clear hit area.
    protected internal override void LateUpdate()
    {
        // The base method is not called, as it would tint the clear hit image and punch the whole
        // slider's scale.
        if (handle == null) return;
        var tint = !interactable ? disabledTint : isPressed || isDragging ? pressedTint : isHovered ? hoverTint : normalTint;
        handle.color = new Color(MathF.Min(1, m_handleColor.r * tint.r), MathF.Min(1, m_handleColor.g * tint.g),
            MathF.Min(1, m_handleColor.b * tint.b), m_handleColor.a * tint.a);
        float scale = isPressed || isDragging ? 1.12f : 1f;
        handle.transform.localScale = new Vector2(scale);
    }
}
