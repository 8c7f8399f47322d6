/*
 * Turns a change to a transform, graphic or number into a Tweener and adds it to the current
 * engine's TweenManager, which drives it. A builder passes an apply step that receives eased
 * progress and, where the start is read from the object, a capture step. Capture runs once, after
 * any delay, so a delayed tween starts from the object's state at that moment. The returned
 * Tweener takes further settings such as ease, delay and loops.
 */
using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Builders of the common tweens: move, scale, rotate, fade, paths and plain values.</summary>
public static class Tween
{
    private static TweenManager M => Engine.Current.Tweens;

    public static Tweener Move(Transform t, Vector2 to, float duration)
    {
        // Shared by both lambdas: capture fills it before the first apply, so it holds the
        // position when motion begins, not when this method is called.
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
        // Degrees are interpolated as plain numbers with no wrap at 360: from 350 to 10 turns back
        // through 340 degrees.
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
        // Rereads the colour on each step and replaces only alpha, so changes made elsewhere to
        // the other channels survive.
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
            pts.Clear(); pts.Add(t.position); pts.AddRange(points);
            // Distance travelled up to each point: a start at (0,0) with points (3,0) and (3,1)
            // gives 0, 3, 4.
            cum = new float[pts.Count];
            for (int i = 1; i < pts.Count; i++) cum[i] = cum[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        }
        void Apply(float k)
        {
            float total = cum[^1];
            // No length to travel, as with an empty list or points equal to the start; going on
            // would divide nothing useful.
            if (total <= 0) { t.position = pts[^1]; return; }
            float d = k * total;
            int i = 1;
            while (i < cum.Length - 1 && cum[i] < d) i++;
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
    /// Matches by reference, so pass what the builder stored: the GameObject for transform tweens,
    /// the Graphic for colour tweens, or the owner.
    /// </summary>
    public static void Kill(object target, bool complete = false) => M.Kill(target, complete);
}
