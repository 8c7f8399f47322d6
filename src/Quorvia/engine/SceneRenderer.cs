using System.Numerics;

namespace Quorvia.Engine;

/// <summary>What one node looks like on the canvas this frame: for drawing, hit tests and dumps.</summary>
public readonly record struct NodeOnCanvas(GameObject node, Quad quad, float alpha, float scale, Rect? clip, int layer);

/// <summary>
/// Walks the visible scene graph and draws it: board objects through the board camera first,
/// then each canvas by its sorting order. Within a layer, graphics draw by sorting order and
/// then in hierarchy order.
/// </summary>
public static class SceneRenderer
{
    internal readonly record struct Item(Graphic g, NodeOnCanvas n, int order, int index);

    /// <summary>What a frame's drawing reuses: the visible nodes and the sorted graphics.</summary>
    internal sealed class Buffers
    {
        public readonly List<NodeOnCanvas> nodes = new();
        public readonly List<Item> items = new();
    }

    private static readonly Comparison<Item> DrawOrder = (a, b) =>
        a.n.layer != b.n.layer ? a.n.layer.CompareTo(b.n.layer)
        : a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index);

    public static void Draw(Engine engine, IRenderer r)
    {
        var buffers = engine.renderBuffers;
        var nodes = buffers.nodes;
        var items = buffers.items;
        nodes.Clear();
        items.Clear();
        try
        {
            CollectVisible(engine, nodes);
            int index = 0;
            foreach (var n in nodes)
                foreach (var comp in n.node.m_components)
                    if (comp is Graphic g && !comp.m_destroyed)
                        items.Add(new Item(g, n, g.sortingOrder, index++));
            items.Sort(DrawOrder);

            r.Clear(engine.clearColor);
            Rect? clip = null;
            r.SetClip(null);
            var shade = default(Color);
            foreach (var it in items)
            {
                if (it.n.clip != clip) { clip = it.n.clip; r.SetClip(clip); }
                it.g.Draw(r, it.n.quad, it.n.alpha, it.n.scale);
                if (IsCanvasShade(it, out var layer)) shade = Over(layer, shade);
            }
            engine.barShade = shade;
            if (clip != null) r.SetClip(null);
            engine.UI.DrawFocus(r, nodes);
        }
        finally
        {
            // Keep the capacity, drop the references.
            nodes.Clear();
            items.Clear();
        }
    }

    /// <summary>A flat translucent fill over the whole canvas of a UI layer (a dimmer), with its colour as drawn.</summary>
    private static bool IsCanvasShade(in Item it, out Color color)
    {
        color = default;
        if (it.g is not Image { sprite: null, gradientBottom: null, filled: false } img || it.n.layer == int.MinValue || it.n.clip != null) return false;
        var q = it.n.quad;
        if (q.rotation != 0) return false;
        var b = q.bounds;
        const float slack = 1f;
        if (b.x > slack || b.y > slack || b.xMax < BoardCamera.CANVAS_WIDTH - slack || b.yMax < BoardCamera.CANVAS_HEIGHT - slack) return false;
        color = img.color with { a = img.color.a * it.n.alpha };
        // Opaque fills are scene backgrounds: the bars keep their own picture beside those.
        return color.a > 0.001f && color.a < 0.999f;
    }

    /// <summary>Colour <paramref name="top"/> laid over <paramref name="under"/> (both straight alpha).</summary>
    private static Color Over(Color top, Color under)
    {
        float a = top.a + under.a * (1 - top.a);
        if (a <= 0) return default;
        float k = under.a * (1 - top.a);
        return new Color((top.r * top.a + under.r * k) / a, (top.g * top.a + under.g * k) / a, (top.b * top.a + under.b * k) / a, a);
    }

    /// <summary>Every active node with its place on the canvas, in hierarchy order.</summary>
    public static IEnumerable<NodeOnCanvas> Visit(Engine engine)
    {
        var nodes = new List<NodeOnCanvas>();
        CollectVisible(engine, nodes);
        foreach (var n in nodes) yield return n;
    }

    /// <summary>
    /// Adds every active node with its place on the canvas, in hierarchy order: the active scene's
    /// roots, then the kept ones. Reads the graph only, so it walks the live lists.
    /// </summary>
    internal static void CollectVisible(Engine engine, List<NodeOnCanvas> into, bool canvasesOnly = false)
    {
        var cam = engine.Camera.WorldToCanvasMatrix;
        CollectScene(engine.Scenes.activeScene, cam, into, canvasesOnly);
        CollectScene(engine.Scenes.persistentScene, cam, into, canvasesOnly);
    }

    private static void CollectScene(Scene scene, in Matrix3x2 cam, List<NodeOnCanvas> into, bool canvasesOnly)
    {
        foreach (var root in scene.m_roots)
        {
            if (!root.activeInHierarchy) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null && canvasesOnly) continue;
            int layer = canvas == null ? int.MinValue : canvas.sortingOrder;
            CollectNode(root, canvas == null ? cam : Matrix3x2.Identity, 1f, null, layer, into);
        }
    }

    private static void CollectNode(GameObject go, in Matrix3x2 parentMatrix, float parentAlpha, Rect? clip, int layer, List<NodeOnCanvas> into)
    {
        // Reached only through active parents, so the node's own switch is enough (no walk up).
        if (!go.activeSelf || go.m_destroyed) return;
        var t = go.transform;
        var m = t.localMatrix * parentMatrix;
        float alpha = parentAlpha * t.alpha;
        var quad = ToQuad(m, t);
        float scale = new Vector2(m.M21, m.M22).Length();
        into.Add(new NodeOnCanvas(go, quad, alpha, scale, clip, layer));
        if (go.GetComponent<RectMask>() != null)
        {
            var b = quad.bounds;
            clip = clip is { } c ? Intersect(c, b) : b;
        }
        foreach (var child in t.m_children) CollectNode(child.gameObject, m, alpha, clip, layer, into);
    }

    /// <summary>The node's rectangle, carried by its matrix onto the canvas.</summary>
    public static Quad ToQuad(in Matrix3x2 m, Transform t)
    {
        var (min, max) = t.localRect;
        var centerLocal = (min + max) / 2;
        var center = Vector2.Transform(centerLocal, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var size = new Vector2(t.size.X * ax.Length(), t.size.Y * ay.Length());
        float rot = MathF.Atan2(ax.Y, ax.X) / Mathf.Deg2Rad;
        if (MathF.Abs(rot) < 1e-4f) rot = 0;
        return new Quad(center, size, rot);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The rectangle of a node on the canvas, or null when it is not shown.</summary>
    public static NodeOnCanvas? Locate(Engine engine, GameObject go)
    {
        foreach (var n in Visit(engine)) if (n.node == go) return n;
        return null;
    }
}
