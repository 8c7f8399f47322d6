using System.Numerics;

namespace Quorvia.Engine;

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
