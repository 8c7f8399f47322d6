using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// The orthographic board camera. The canvas is the 1080×1920 portrait reference; the view is
/// <see cref="orthographicSize"/> × 2 world units tall (19.2 by default, so 100 pixels a unit),
/// world y grows upwards and the camera's position is the centre of the view.
/// </summary>
public sealed class BoardCamera
{
    public const float CANVAS_WIDTH = 1080, CANVAS_HEIGHT = 1920;
    public float orthographicSize = 9.6f;
    public Vector2 position;

    public float pixelsPerUnit => CANVAS_HEIGHT / (2 * orthographicSize);
    public float worldWidth => CANVAS_WIDTH / pixelsPerUnit;
    public float worldHeight => 2 * orthographicSize;

    public Matrix3x2 WorldToCanvasMatrix =>
        Matrix3x2.CreateTranslation(-position) * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit) *
        Matrix3x2.CreateTranslation(CANVAS_WIDTH / 2, CANVAS_HEIGHT / 2);

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToCanvasMatrix);

    public Vector2 ScreenToWorldPoint(Vector2 canvas)
    {
        Matrix3x2.Invert(WorldToCanvasMatrix, out var inv);
        return Vector2.Transform(canvas, inv);
    }
}

/// <summary>A rectangle on a board object that point queries can hit.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    public bool enabled = true;

    /// <summary>True when the world point lies inside this box (rotation and scale honoured).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var m = transform.localToRootMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var local = Vector2.Transform(worldPoint, inv) - offset;
        return MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
    }
}

/// <summary>Point queries against the board's colliders.</summary>
public static class Physics2D
{
    /// <summary>Every active collider under the point, topmost (last in hierarchy order) first.</summary>
    public static List<BoxCollider2D> OverlapPointAll(Vector2 worldPoint)
    {
        var hits = new List<BoxCollider2D>();
        OverlapPointNonAlloc(worldPoint, hits);
        return hits;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every active collider under the point,
    /// topmost first, as <see cref="OverlapPointAll"/> does; returns how many. Allocates nothing
    /// once the list has room, so it suits a query every frame.
    /// </summary>
    public static int OverlapPointNonAlloc(Vector2 worldPoint, List<BoxCollider2D> results)
    {
        results.Clear();
        var scenes = Engine.Current.Scenes;
        Collect(scenes.activeScene, worldPoint, results);
        Collect(scenes.persistentScene, worldPoint, results);
        results.Reverse();
        return results.Count;
    }

    public static BoxCollider2D? OverlapPoint(Vector2 worldPoint)
    {
        // The topmost is the last hit in hierarchy order.
        var scenes = Engine.Current.Scenes;
        return LastHit(scenes.persistentScene, worldPoint) ?? LastHit(scenes.activeScene, worldPoint);
    }

    private static BoxCollider2D? LastHit(Scene scene, Vector2 worldPoint)
    {
        BoxCollider2D? last = null;
        foreach (var root in scene.m_roots)
            if (root.GetComponent<Canvas>() == null) last = LastHit(root, worldPoint) ?? last;
        return last;
    }

    private static void Collect(Scene scene, Vector2 worldPoint, List<BoxCollider2D> into)
    {
        // Objects under a canvas are UI, never board colliders.
        foreach (var root in scene.m_roots)
            if (root.GetComponent<Canvas>() == null) Collect(root, worldPoint, into);
    }

    private static void Collect(GameObject go, Vector2 worldPoint, List<BoxCollider2D> into)
    {
        if (!go.IsAlive || !go.activeInHierarchy) return;
        foreach (var c in go.m_components)
            if (c is BoxCollider2D box && box.enabled && !c.m_destroyed && box.OverlapPoint(worldPoint)) into.Add(box);
        foreach (var child in go.transform.m_children) Collect(child.gameObject, worldPoint, into);
    }

    private static BoxCollider2D? LastHit(GameObject go, Vector2 worldPoint)
    {
        if (!go.IsAlive || !go.activeInHierarchy) return null;
        BoxCollider2D? last = null;
        foreach (var c in go.m_components)
            if (c is BoxCollider2D box && box.enabled && !c.m_destroyed && box.OverlapPoint(worldPoint)) last = box;
        foreach (var child in go.transform.m_children) last = LastHit(child.gameObject, worldPoint) ?? last;
        return last;
    }
}
