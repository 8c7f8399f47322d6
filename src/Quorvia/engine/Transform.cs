using System.Numerics;

namespace Quorvia.Engine;

/// <summary>Position, scale, rotation, alpha and size of a node, relative to its parent.</summary>
public sealed class Transform
{
    internal readonly List<Transform> m_children = new();
    public readonly GameObject gameObject;
    public Transform? parent { get; private set; }

    public Vector2 localPosition;
    public Vector2 localScale = Vector2.One;
    /// <summary>Degrees, counter-clockwise in world space and clockwise on the canvas (y down).</summary>
    public float localRotation;
    /// <summary>Group alpha, multiplied into every drawing of this node and its children.</summary>
    public float alpha = 1f;
    /// <summary>Size of the node's own rectangle in local units (pixels on a canvas, units on the board).</summary>
    public Vector2 size;
    /// <summary>Where the node's origin lies in its rectangle: (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    internal Transform(GameObject go) { gameObject = go; }

    public IReadOnlyList<Transform> children => m_children;
    public int childCount => m_children.Count;
    public Transform GetChild(int i) => m_children[i];
    public Transform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public string name => gameObject.name;

    /// <summary>Whether this is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.parent) if (t == ancestor) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        var engine = gameObject.m_engine;
        bool wasActive = gameObject.activeInHierarchy;
        var world = worldPositionStays ? position : localPosition;
        if (parent != null) parent.m_children.Remove(this);
        else engine.Scenes.DetachRoot(gameObject);
        parent = newParent;
        if (newParent != null) newParent.m_children.Add(this);
        else engine.Scenes.AttachRoot(gameObject, engine.Scenes.activeScene);
        if (worldPositionStays) position = world;
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive && gameObject.activeSelf) gameObject.PropagateActive(nowActive);
    }

    internal void SetParentRaw(Transform? p)
    {
        parent?.m_children.Remove(this);
        parent = p;
        p?.m_children.Add(this);
    }

    public int GetSiblingIndex() => parent?.m_children.IndexOf(this) ?? 0;
    public void SetAsLastSibling() { if (parent != null) { parent.m_children.Remove(this); parent.m_children.Add(this); } }
    public void SetAsFirstSibling() { if (parent != null) { parent.m_children.Remove(this); parent.m_children.Insert(0, this); } }
    public void SetSiblingIndex(int i)
    {
        if (parent == null) return;
        parent.m_children.Remove(this);
        parent.m_children.Insert(Math.Clamp(i, 0, parent.m_children.Count), this);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in m_children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Local → parent matrix (scale, then rotation, then translation).</summary>
    public Matrix3x2 localMatrix =>
        Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(localRotation * Mathf.Deg2Rad) *
        Matrix3x2.CreateTranslation(localPosition);

    /// <summary>Local → space of the root (world units, or canvas pixels under a canvas).</summary>
    public Matrix3x2 localToRootMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = parent; p != null; p = p.parent) m *= p.localMatrix;
            return m;
        }
    }

    /// <summary>Position in the root's space (world units for board objects, pixels under a canvas).</summary>
    public Vector2 position
    {
        get => parent == null ? localPosition : Vector2.Transform(localPosition, parent.localToRootMatrix);
        set
        {
            if (parent == null) { localPosition = value; return; }
            Matrix3x2.Invert(parent.localToRootMatrix, out var inv);
            localPosition = Vector2.Transform(value, inv);
        }
    }

    public Vector2 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public float effectiveAlpha
    {
        get
        {
            float a = alpha;
            for (var p = parent; p != null; p = p.parent) a *= p.alpha;
            return a;
        }
    }

    /// <summary>The node's rectangle in local coordinates, from its size and pivot.</summary>
    public (Vector2 min, Vector2 max) localRect => (-pivot * size, (Vector2.One - pivot) * size);

    public void Translate(Vector2 delta) => localPosition += delta;
}
