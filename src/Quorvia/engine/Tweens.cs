/*
 * Animates values over time, from the easing curves up to the builders that game code calls. A
 * builder in Tween makes a Tweener from an apply step and, where the start is read from the
 * object, a capture step, and adds it to the current engine's TweenManager. The manager's Tick
 * gives each tween scaled or unscaled time; the Tweener uses up its delay, captures its start,
 * then maps elapsed time through Easing to the value it applies. A finished or killed tween has
 * IsActive false and stays listed until a manager Tick removes it.
 */
using System.Numerics;

namespace Quorvia.Engine;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, OutElastic, OutBounce,
}

/// <summary>
/// Restart plays each pass from 0 to 1; Yoyo plays every second pass from 1 back to 0.
/// </summary>
public enum LoopType { Restart, Yoyo }

public static class Easing
{
    /// <summary>
    /// Maps progress to eased progress. Input is clamped to 0..1, but the result is not: the Back
    /// and Elastic curves leave that range on the way, so the apply steps must cope with values
    /// outside it.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1;
        switch (ease)
        {
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Two half curves that meet at 0.5: the second is the first one mirrored, so both
            // value and slope join without a jump.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Dips below zero before rising: t = 0.5 gives about -0.088, so the value first moves
            // away from its goal.
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            // The mirror of InBack, passing the goal and coming back: t = 0.5 gives about 1.088.
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.OutElastic:
                // The ends are returned as they are because the formula does not land exactly on
                // 1: at t = 1 it would give about 1.0005.
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
                {
                    // Four parabolas, each shifted to its own centre and lifted so that neighbours
                    // meet at 1. For t = 0.5 the second applies: t becomes about -0.045 and the
                    // result about 0.766.
                    const float n1 = 7.5625f, d1 = 2.75f;
                    if (t < 1 / d1) return n1 * t * t;
                    if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                    if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                    t -= 2.625f / d1; return n1 * t * t + 0.984375f;
                }
            // Linear has no case of its own and ends here.
            default: return t;
        }
    }
}

/// <summary>
/// A value animated over time on the frame clock. Built by <see cref="Tween"/>'s helpers and
/// configured fluently; killed with its target object.
/// </summary>
public sealed class Tweener
{
    /// <summary>
    /// Kill compares this by reference, and the manager stops the tween once a GameObject or
    /// Component held here is no longer alive. With null or another kind of object, no lifetime
    /// check applies.
    /// </summary>
    internal readonly object? target;
    private readonly Action<float> m_apply;
    private readonly Action? m_capture;
    internal float duration, elapsed, delay;
    internal Ease ease = Ease.OutQuad;
    /// <summary>
    /// The count is tested after a pass, so 0 still plays one. A negative count has no last pass.
    /// </summary>
    internal int loops = 1, loopsDone;
    internal LoopType loopType;
    internal bool unscaled, started;
    private Action? m_onComplete, m_onStart;
    private Action<float>? m_onUpdate;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }

    internal Tweener(object? target, float duration, Action<float> apply, Action? capture)
    {
        this.target = target;
        // A negative duration becomes 0, which applies the end value on the first Tick after the
        // delay.
        this.duration = MathF.Max(0, duration);
        m_apply = apply;
        m_capture = capture;
    }

    public Tweener SetEase(Ease e) { ease = e; return this; }
    public Tweener SetDelay(float seconds) { delay = seconds; return this; }
    public Tweener SetLoops(int count, LoopType type = LoopType.Restart) { loops = count; loopType = type; return this; }
    /// <summary>Runs on unscaled time (keeps going while the game is paused).</summary>
    public Tweener SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }
    /// <summary>
    /// Callbacks add up and run in the order added. They run on a normal end or Kill(true), not on
    /// a plain Kill or when the target dies.
    /// </summary>
    public Tweener OnComplete(Action a) { m_onComplete += a; return this; }
    public Tweener OnStart(Action a) { m_onStart += a; return this; }
    public Tweener OnUpdate(Action<float> a) { m_onUpdate += a; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        // Applies 1 directly, without the ease or OnUpdate. Begin is needed for a tween still
        // waiting on its delay: its start value is not captured yet, and OnStart has not run.
        if (complete) { Begin(); m_apply(1f); Finish(); }
        IsActive = false;
    }

    private void Begin()
    {
        if (started) return;
        // Set before the callbacks, so a Kill(true) made from OnStart does not capture and start
        // again.
        started = true;
        m_capture?.Invoke();
        m_onStart?.Invoke();
    }

    private void Finish()
    {
        // Cleared before the callbacks run, so a Kill from inside OnComplete returns at once
        // instead of completing again.
        IsActive = false;
        IsComplete = true;
        m_onComplete?.Invoke();
    }

    internal void Tick(float dt)
    {
        if (!IsActive) return;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            // Carries the overshoot into the animation, so a delay does not stretch to a whole
            // frame: 0.1 left and a step of 0.3 give 0.2 of motion.
            dt = -delay;
            delay = 0;
        }
        Begin();
        elapsed += dt;
        // One long step may cover several passes. With duration 1, three loops and 2.5 elapsed, it
        // applies two full passes, then t = 0.5 of the third.
        while (true)
        {
            float t = duration <= 0 ? 1 : MathF.Min(1, elapsed / duration);
            // Odd passes run in reverse by easing 1 - t, which retraces the forward curve instead
            // of easing afresh from the far end.
            bool backwards = loopType == LoopType.Yoyo && loopsDone % 2 == 1;
            float eased = Easing.Evaluate(ease, backwards ? 1 - t : t);
            m_apply(eased);
            m_onUpdate?.Invoke(eased);
            // The apply step or OnUpdate may have killed the tween; without this check a last pass
            // could run Finish again.
            if (!IsActive) return;
            if (t < 1) return;
            loopsDone++;
            if (loops >= 0 && loopsDone >= loops) { Finish(); return; }
            // Keeps the remainder rather than resetting to 0, so repeated loops do not drift from
            // the clock.
            elapsed -= duration;
            // Subtracting a zero duration makes no progress, so an endless loop would spin here
            // for good.
            if (duration <= 0) { Finish(); return; }
        }
    }
}

/// <summary>Runs the tweens once per frame, after the coroutines.</summary>
public sealed class TweenManager
{
    private readonly List<Tweener> m_tweens = new();
    // Snapshots for the loops that call back into game code (which may add or kill tweens).
    private readonly ScratchStack<Tweener> m_scratch = new();
    internal TweenManager(Engine engine) { }

    public int Count
    {
        get
        {
            // Counts active tweens only, since killed ones stay in the list until the next
            // clean-up in Tick.
            int n = 0;
            foreach (var t in m_tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>True while a tween that comes to an end (not an endless loop) is running or waiting on its delay.</summary>
    internal bool AnyEnding
    {
        get
        {
            foreach (var t in m_tweens) if (t.IsActive && t.loops >= 0) return true;
            return false;
        }
    }

    internal Tweener Add(Tweener t) { m_tweens.Add(t); return t; }

    internal void Tick(float dt, float unscaledDt)
    {
        // Walks a copy of the list: a tween added by a callback gets its first step on the next
        // Tick, and one killed by a callback is skipped by its own IsActive test.
        int start = m_scratch.Push(m_tweens), end = m_scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var t = m_scratch[i];
                // A dead target is checked before the step, so the apply step does not write to a
                // destroyed object. No completion callback runs.
                if (t.target is GameObject go && !go.IsAlive) t.IsActive = false;
                else if (t.target is Component c && !c.IsAlive) t.IsActive = false;
                t.Tick(t.unscaled ? unscaledDt : dt);
            }
        }
        finally { m_scratch.PopTo(start); }
        // Removal waits until the walk is over and also clears tweens stopped by Kill or
        // KillTarget since the last Tick.
        m_tweens.RemoveAll(t => !t.IsActive);
    }

    internal void KillTarget(GameObject go)
    {
        // Only flags are set and no callback runs, so the list can be walked without a copy.
        // Components already marked destroyed match whichever object they belong to.
        foreach (var t in m_tweens)
            if (ReferenceEquals(t.target, go) || (t.target is Component c && c.m_destroyed)) t.IsActive = false;
    }

    public void Kill(object target, bool complete = false)
    {
        // Completing a tween may run callbacks that add others, even for the same target; the copy
        // keeps those out of this call. The finally block restores the stack even when a callback
        // throws.
        int start = m_scratch.Push(m_tweens), end = m_scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var t = m_scratch[i];
                if (ReferenceEquals(t.target, target)) t.Kill(complete);
            }
        }
        finally { m_scratch.PopTo(start); }
    }
}

/// <summary>Builders of the common tweens: move, scale, rotate, fade, paths and plain values.</summary>
public static class Tween
{
    private static TweenManager M => Engine.Current.Tweens;

    public static Tweener Move(Transform t, Vector2 to, float duration)
    {
        // Captured when motion begins. Position is in root space, so each step is converted
        // through the parent as it stands then, and a moving parent does not shift the path.
        Vector2 from = default;
        return M.Add(new Tweener(t.gameObject, duration, k => t.position = Vector2.Lerp(from, to, k), () => from = t.position));
    }

    public static Tweener MoveLocal(Transform t, Vector2 to, float duration)
    {
        Vector2 from = default;
        return M.Add(new Tweener(t.gameObject, duration, k => t.localPosition = Vector2.Lerp(from, to, k), () => from = t.localPosition));
    }

    public static Tweener Scale(Transform t, Vector2 to, float duration)
    {
        Vector2 from = default;
        return M.Add(new Tweener(t.gameObject, duration, k => t.localScale = Vector2.Lerp(from, to, k), () => from = t.localScale));
    }

    public static Tweener Scale(Transform t, float to, float duration) => Scale(t, new Vector2(to), duration);

    public static Tweener Rotate(Transform t, float toDegrees, float duration)
    {
        float from = 0;
        return M.Add(new Tweener(t.gameObject, duration, k => t.localRotation = Mathf.LerpUnclamped(from, toDegrees, k), () => from = t.localRotation));
    }

    /// <summary>Fades the group alpha of a node and its children.</summary>
    public static Tweener Fade(GameObject go, float to, float duration)
    {
        float from = 0;
        return M.Add(new Tweener(go, duration, k => go.transform.alpha = Mathf.LerpUnclamped(from, to, k), () => from = go.transform.alpha));
    }

    /// <summary>Fades one graphic's colour alpha.</summary>
    public static Tweener Fade(Graphic g, float to, float duration)
    {
        float from = 0;
        // Only alpha is written back into the current colour, so another change to red, green or
        // blue can run alongside.
        return M.Add(new Tweener(g, duration, k => g.color = g.color with { a = Mathf.LerpUnclamped(from, to, k) }, () => from = g.color.a));
    }

    public static Tweener Color(Graphic g, Color to, float duration)
    {
        Color from = default;
        return M.Add(new Tweener(g, duration, k => g.color = Quorvia.Engine.Color.Lerp(from, to, k), () => from = g.color));
    }

    /// <summary>Moves through the points (straight segments, evenly timed by length), starting where the node is.</summary>
    public static Tweener Path(Transform t, IReadOnlyList<Vector2> points, float duration)
    {
        var pts = new List<Vector2>();
        float[] cum = Array.Empty<float>();
        void Capture()
        {
            // The points are copied here, when motion begins, so edits to the caller's list during
            // the delay count and later ones do not.
            pts.Clear(); pts.Add(t.position); pts.AddRange(points);
            cum = new float[pts.Count];
            for (int i = 1; i < pts.Count; i++) cum[i] = cum[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        }
        void Apply(float k)
        {
            // Needs Capture to have run, as the array is empty before that; Begin sees to this
            // order.
            float total = cum[^1];
            if (total <= 0) { t.position = pts[^1]; return; }
            float d = k * total;
            // Finds the segment holding distance d, stopping at the last one. With distances 0, 3,
            // 4 and k = 0.875, d is 3.5 and the node is halfway along the second. An ease above 1
            // runs on past the last point.
            int i = 1;
            while (i < cum.Length - 1 && cum[i] < d) i++;
            // Repeated points give a segment of zero length; the test below then takes its end
            // point instead of dividing by zero.
            float seg = cum[i] - cum[i - 1];
            t.position = Vector2.Lerp(pts[i - 1], pts[i], seg <= 0 ? 1 : (d - cum[i - 1]) / seg);
        }
        return M.Add(new Tweener(t.gameObject, duration, Apply, Capture));
    }

    /// <summary>Animates a plain number; the optional owner ends it with its object.</summary>
    public static Tweener Value(float from, float to, float duration, Action<float> onValue, object? owner = null) =>
        M.Add(new Tweener(owner, duration, k => onValue(Mathf.LerpUnclamped(from, to, k)), null));

    /// <summary>Waits and then calls back, on the tween clock.</summary>
    public static Tweener Delay(float seconds, Action callback, object? owner = null) =>
        M.Add(new Tweener(owner, seconds, _ => { }, null)).SetEase(Ease.Linear).OnComplete(callback);

    /// <summary>
    /// Ends every tween built with this same target object; with complete set, each first jumps to
    /// its end value and runs its completion callbacks.
    /// </summary>
    public static void Kill(object target, bool complete = false) => M.Kill(target, complete);
}
