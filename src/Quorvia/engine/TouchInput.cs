using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// Touches and keys. Hosts queue raw events at any time; each frame turns them into touch
/// phases. A finger that goes down and up within one frame is seen as Began in that frame and
/// Ended in the next, so no tap is lost. The column keys press a virtual finger in their column.
/// </summary>
public sealed class TouchInput
{
    private enum RawKind { Down, Move, Up, Cancel }
    private readonly record struct RawEvent(RawKind kind, int finger, Vector2 pos);

    private sealed class Finger
    {
        public Vector2 position, lastPosition;
        public TouchPhase phase;
        public bool endQueued, cancelQueued;
    }

    /// <summary>Finger ids of the column keys (D F J K press fingers 10, 11, 12, 13).</summary>
    public const int COLUMN_FINGER_BASE = 10;
    /// <summary>The current game's keys of the four columns; the player may rebind them.</summary>
    public static KeyCode[] ColumnKeys => Engine.Current.Input.columnKeys;
    /// <summary>The current game's rebindable back key; Escape always goes back as well.</summary>
    public static KeyCode BackKey { get => Engine.Current.Input.backKey; set => Engine.Current.Input.backKey = value; }

    /// <summary>This game's keys of the four columns.</summary>
    public readonly KeyCode[] columnKeys = { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };
    /// <summary>This game's back key.</summary>
    public KeyCode backKey = KeyCode.Backspace;

    private readonly Engine m_engine;
    private readonly object m_lock = new();
    // Hosts fill one pair of queues while the frame works through the other.
    private List<RawEvent> m_raw = new(), m_rawWork = new();
    private List<(KeyCode key, bool down)> m_rawKeys = new(), m_rawKeysWork = new();
    private readonly System.Text.StringBuilder m_rawText = new();
    private float m_rawScroll;
    private bool m_backThisFrame;
    private readonly Dictionary<int, Finger> m_fingers = new();
    private readonly Stack<Finger> m_spareFingers = new();
    private readonly List<int> m_goneFingers = new();
    private readonly HashSet<KeyCode> m_held = new(), m_down = new(), m_up = new();
    private readonly HashSet<KeyCode> m_releaseNextFrame = new();
    private Touch[] m_touches = Array.Empty<Touch>();
    // One array per finger count, refilled each frame: the touches are valid for the frame they belong to.
    private Touch[][] m_touchArrays = { Array.Empty<Touch>() };

    /// <summary>Where a column key presses: the game points it at the next tile of that column.</summary>
    public Func<int, Vector2> ColumnTouchPosition = col => new Vector2(135 + 270 * col, 1440);

    /// <summary>The mouse pointer on the canvas, for hover looks; null when outside the canvas.</summary>
    public Vector2? pointerPosition;

    internal TouchInput(Engine engine) { m_engine = engine; }

    /// <summary>This frame's touches, by finger id. Read them during the frame; copy them to keep them.</summary>
    public IReadOnlyList<Touch> touches => m_touches;
    public int touchCount => m_touches.Length;
    public Touch GetTouch(int i) => m_touches[i];
    public bool GetKeyDown(KeyCode k) => m_down.Contains(k);
    public bool GetKey(KeyCode k) => m_held.Contains(k);
    public bool GetKeyUp(KeyCode k) => m_up.Contains(k);
    /// <summary>
    /// The device's back key this frame (Escape or <see cref="BackKey"/> on the desktop). While a text
    /// field takes the keyboard, Backspace edits and Escape only leaves the field.
    /// </summary>
    public bool backPressed => m_backThisFrame;

    /// <summary>Characters typed this frame (no control characters).</summary>
    public string inputString { get; private set; } = "";
    /// <summary>Mouse wheel notches this frame; positive turns away from the player (scrolls up).</summary>
    public float mouseScrollDelta { get; private set; }
    /// <summary>Set by a focused text field: keys type instead of pressing columns or going back.</summary>
    public bool textEditing;
    public bool shiftHeld => m_held.Contains(KeyCode.LeftShift) || m_held.Contains(KeyCode.RightShift);

    // Raw events, from any thread of the host.
    public void PointerDown(int finger, Vector2 canvasPos) { lock (m_lock) m_raw.Add(new(RawKind.Down, finger, canvasPos)); }
    public void PointerMove(int finger, Vector2 canvasPos) { lock (m_lock) m_raw.Add(new(RawKind.Move, finger, canvasPos)); }
    public void PointerUp(int finger, Vector2 canvasPos) { lock (m_lock) m_raw.Add(new(RawKind.Up, finger, canvasPos)); }
    public void PointerCancel(int finger) { lock (m_lock) m_raw.Add(new(RawKind.Cancel, finger, default)); }
    public void KeyDown(KeyCode key) { lock (m_lock) m_rawKeys.Add((key, true)); }
    public void KeyUp(KeyCode key) { lock (m_lock) m_rawKeys.Add((key, false)); }
    public void TextInput(string text) { lock (m_lock) m_rawText.Append(text); }
    public void Scroll(float notches) { lock (m_lock) m_rawScroll += notches; }

    internal void BeginFrame()
    {
        List<RawEvent> raw;
        List<(KeyCode key, bool down)> keys;
        lock (m_lock)
        {
            raw = m_raw; m_raw = m_rawWork; m_rawWork = raw;
            keys = m_rawKeys; m_rawKeys = m_rawKeysWork; m_rawKeysWork = keys;
            // Text and the wheel are rare: a string only on frames with typing.
            inputString = m_rawText.Length == 0 ? "" : Printable(m_rawText);
            m_rawText.Clear();
            mouseScrollDelta = m_rawScroll;
            m_rawScroll = 0;
        }
        bool editing = textEditing;

        // Fingers that ended last frame are gone; an end held back from last frame lands now.
        foreach (var (id, f) in m_fingers)
            if (f.phase is TouchPhase.Ended or TouchPhase.Canceled) m_goneFingers.Add(id);
        foreach (var id in m_goneFingers)
        {
            m_fingers.Remove(id, out var gone);
            m_spareFingers.Push(gone!);
        }
        m_goneFingers.Clear();
        foreach (var f in m_fingers.Values)
        {
            f.lastPosition = f.position;
            if (f.cancelQueued) f.phase = TouchPhase.Canceled;
            else if (f.endQueued) f.phase = TouchPhase.Ended;
            else f.phase = TouchPhase.Stationary;
            f.endQueued = f.cancelQueued = false;
        }

        m_down.Clear(); m_up.Clear();
        foreach (var k in m_releaseNextFrame) { m_held.Remove(k); m_up.Add(k); }
        m_releaseNextFrame.Clear();
        // Column keys press after the pointer events of the frame.
        foreach (var (key, down) in keys)
        {
            int col = down && editing ? -1 : Array.IndexOf(columnKeys, key);
            if (down)
            {
                if (m_held.Contains(key) && !m_releaseNextFrame.Contains(key)) continue; // auto-repeat
                m_held.Add(key); m_down.Add(key);
                m_releaseNextFrame.Remove(key);
                if (col >= 0) raw.Add(new RawEvent(RawKind.Down, COLUMN_FINGER_BASE + col, ColumnTouchPosition(col)));
            }
            else if (m_held.Contains(key))
            {
                // Pressed this frame: keep it down until the next, so the press is seen.
                if (m_down.Contains(key)) m_releaseNextFrame.Add(key);
                else { m_held.Remove(key); m_up.Add(key); }
                if (col >= 0 && m_fingers.TryGetValue(COLUMN_FINGER_BASE + col, out var cf))
                    raw.Add(new RawEvent(RawKind.Up, COLUMN_FINGER_BASE + col, cf.position));
                else if (col >= 0)
                    raw.Add(new RawEvent(RawKind.Up, COLUMN_FINGER_BASE + col, ColumnTouchPosition(col)));
            }
        }
        keys.Clear();
        m_backThisFrame = !editing && (m_down.Contains(KeyCode.Escape) || m_down.Contains(backKey));

        foreach (var e in raw) Apply(e);
        raw.Clear();

        int n = m_fingers.Count;
        if (n >= m_touchArrays.Length) Array.Resize(ref m_touchArrays, n + 1);
        var touches = m_touchArrays[n] ??= new Touch[n];
        int i = 0;
        foreach (var (id, f) in m_fingers)
        {
            // Insertion by finger id: a handful of fingers, no sort buffers.
            var t = new Touch(id, f.position, f.position - f.lastPosition, f.phase);
            int j = i++;
            while (j > 0 && touches[j - 1].fingerId > id) { touches[j] = touches[j - 1]; j--; }
            touches[j] = t;
        }
        m_touches = touches;
    }

    private static string Printable(System.Text.StringBuilder sb)
    {
        for (int i = sb.Length - 1; i >= 0; i--) if (char.IsControl(sb[i])) sb.Remove(i, 1);
        return sb.ToString();
    }

    private Finger NewFinger(Vector2 pos)
    {
        var f = m_spareFingers.Count > 0 ? m_spareFingers.Pop() : new Finger();
        f.position = f.lastPosition = pos;
        f.phase = TouchPhase.Began;
        f.endQueued = f.cancelQueued = false;
        return f;
    }

    private void Apply(RawEvent e)
    {
        m_fingers.TryGetValue(e.finger, out var finger);
        switch (e.kind)
        {
            case RawKind.Down:
                if (finger != null && finger.phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !finger.endQueued) { finger.position = e.pos; break; }
                if (finger != null) m_spareFingers.Push(finger);
                m_fingers[e.finger] = NewFinger(e.pos);
                break;
            case RawKind.Move:
                if (finger == null || finger.phase is TouchPhase.Ended or TouchPhase.Canceled) break;
                finger.position = e.pos;
                if (finger.phase != TouchPhase.Began) finger.phase = TouchPhase.Moved;
                break;
            case RawKind.Up:
            case RawKind.Cancel:
                if (finger == null) break;
                if (e.kind == RawKind.Up) finger.position = e.pos;
                if (finger.phase == TouchPhase.Began)
                {
                    if (e.kind == RawKind.Up) finger.endQueued = true; else finger.cancelQueued = true;
                }
                else finger.phase = e.kind == RawKind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                break;
        }
    }

}
