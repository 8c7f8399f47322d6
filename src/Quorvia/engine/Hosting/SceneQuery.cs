using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvia.Engine.Hosting;

/// <summary>A widget that shows a text without a Text component (digit pictures): dumps report it.</summary>
public interface IDumpText
{
    string? DumpText { get; }
}

/// <summary>Finds widgets by name and writes the visible scene graph, for scripts and tests.</summary>
public static class SceneQuery
{
    private static readonly Rect CanvasRect = new(0, 0, BoardCamera.CANVAS_WIDTH, BoardCamera.CANVAS_HEIGHT);

    /// <summary>
    /// The first visible node of that name, with its rectangle on the canvas. A name with slashes
    /// ("item3/btnClaim") picks the node whose path ends so, for rows that repeat their names.
    /// </summary>
    public static (GameObject node, Rect rect)? FindVisible(Engine engine, string name)
    {
        var nodes = SceneRenderer.Visit(engine).ToList();
        int slash = name.LastIndexOf('/');
        string last = slash < 0 ? name : name[(slash + 1)..];
        foreach (var n in nodes)
        {
            if (n.node.name != last || n.alpha <= 0.01f) continue;
            if (slash >= 0 && !PathOf(n.node.transform).EndsWith("/" + name, StringComparison.Ordinal)) continue;
            var rect = RectOf(n, nodes);
            if (rect is { } r && (r.width <= 0 || r.height <= 0 || r.Overlaps(CanvasRect))) return (n.node, r);
        }
        return null;
    }

    /// <summary>
    /// True when a visible node of that name ("a|b" for any of several) has its centre at or below
    /// canvas height <paramref name="y"/>.
    /// </summary>
    public static bool AnyCentreBelow(Engine engine, string name, float y)
    {
        var names = name.Split('|');
        var nodes = SceneRenderer.Visit(engine).ToList();
        foreach (var n in nodes)
        {
            if (Array.IndexOf(names, n.node.name) < 0 || n.alpha <= 0.01f) continue;
            if (RectOf(n, nodes) is { } r && r.Overlaps(CanvasRect) && r.center.Y >= y) return true;
        }
        return false;
    }

    /// <summary>True when the active scene or a visible node has this name.</summary>
    public static bool IsVisible(Engine engine, string name) =>
        engine.Scenes.activeScene.name == name || FindVisible(engine, name) != null;

    /// <summary>True when the first visible node of that name shows exactly this text.</summary>
    public static bool ShowsText(Engine engine, string name, string text) => TextOf(engine, name) == text;

    /// <summary>The text the first visible node of that name shows, or null.</summary>
    public static string? TextOf(Engine engine, string name)
    {
        if (FindVisible(engine, name) is not { } f) return null;
        return f.node.GetComponent<Text>()?.text ?? f.node.GetComponent<IDumpText>()?.DumpText;
    }

    /// <summary>A node's rectangle; a node without a size of its own spans its children.</summary>
    private static Rect? RectOf(NodeOnCanvas n, List<NodeOnCanvas> all)
    {
        if (n.quad.size.X > 0 && n.quad.size.Y > 0) return Clip(n.quad.bounds, n.clip);
        var parts = all.Where(o => o.quad.size.X > 0 && o.quad.size.Y > 0 && IsUnder(o.node.transform, n.node.transform))
            .Select(o => o.quad.bounds).ToList();
        if (parts.Count == 0) return new Rect(n.quad.center.X, n.quad.center.Y, 0, 0);
        return Clip(Rect.FromPoints(parts.SelectMany(r => new[] { new Vector2(r.x, r.y), new Vector2(r.xMax, r.yMax) })), n.clip);
    }

    private static Rect Clip(Rect r, Rect? clip)
    {
        if (clip is not { } c) return r;
        float x0 = MathF.Max(r.x, c.x), y0 = MathF.Max(r.y, c.y), x1 = MathF.Min(r.xMax, c.xMax), y1 = MathF.Min(r.yMax, c.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.parent; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    public sealed record DumpNode(string name, string kind, string path, float[] rect, string? text, bool visible, string[] components);
    public sealed record Dump(string scene, int frame, double time, List<DumpNode> nodes);

    /// <summary>Every active node: name, kind, canvas rectangle, text and whether it can be seen.</summary>
    public static Dump Snapshot(Engine engine)
    {
        var all = SceneRenderer.Visit(engine).ToList();
        var nodes = new List<DumpNode>();
        foreach (var n in all)
        {
            var rect = RectOf(n, all) ?? default;
            var comps = n.node.components.Select(c => c.GetType().Name).ToArray();
            var text = n.node.GetComponent<Text>()?.text ?? n.node.GetComponent<IDumpText>()?.DumpText;
            bool visible = n.alpha > 0.01f && (rect.width <= 0 || rect.Overlaps(CanvasRect));
            nodes.Add(new DumpNode(n.node.name, KindOf(n.node), PathOf(n.node.transform),
                new[] { rect.x, rect.y, rect.width, rect.height }, text, visible, comps));
        }
        return new Dump(engine.Scenes.activeScene.name, engine.Time.frameCount, engine.Time.timeAsDouble, nodes);
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public static void WriteDump(Engine engine, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(Snapshot(engine), s_json));
    }

    private static string KindOf(GameObject go)
    {
        foreach (var c in go.components) if (c is Selectable) return c.GetType().Name;
        foreach (var c in go.components) if (c is MonoBehaviour) return c.GetType().Name;
        foreach (var c in go.components) if (c is Graphic or Canvas) return c.GetType().Name;
        return "Node";
    }

    private static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;
}
