using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// A node of the scene graph: a name, a transform, components and children.
/// Objects are created into the engine's active scene unless parented.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> m_components = new();
    private bool m_activeSelf = true;

    public string name;
    public string tag = "";
    public readonly Transform transform;
    internal Scene? m_scene;
    internal bool m_destroyed;
    internal bool m_pendingDestroy;
    internal readonly Engine m_engine;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        m_engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        this.name = name;
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent, false);
        else m_engine.Scenes.AttachRoot(this, m_engine.Scenes.activeScene);
    }

    public Scene? scene => transform.root.gameObject.m_scene;
    public bool activeSelf => m_activeSelf;
    public bool activeInHierarchy => !m_destroyed && m_activeSelf && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
    /// <summary>False once destroyed (or marked for destruction at the end of this frame).</summary>
    public bool IsAlive => !m_destroyed && !m_pendingDestroy;
    public IReadOnlyList<Component> components => m_components;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed) return;
        bool was = activeInHierarchy;
        m_activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) PropagateActive(now);
    }

    internal void PropagateActive(bool nowActive)
    {
        if (m_destroyed) return;
        // Snapshots, since OnEnable/OnDisable may add or remove components and children.
        var comps = m_engine.componentScratch;
        int start = comps.Push(m_components), end = comps.Count;
        try
        {
            for (int i = start; i < end; i++)
                if (comps[i] is MonoBehaviour mb) mb.OnHierarchyActiveChanged(nowActive);
        }
        finally { comps.PopTo(start); }
        var kids = m_engine.transformScratch;
        start = kids.Push(transform.m_children);
        end = kids.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var child = kids[i].gameObject;
                if (child.m_activeSelf) child.PropagateActive(nowActive);
            }
        }
        finally { kids.PopTo(start); }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (m_destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        var c = new T();
        c.Attach(this);
        m_components.Add(c);
        if (c is MonoBehaviour mb) mb.OnAdded();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class =>
        m_components.Where(c => !c.m_destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.m_children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (m_destroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) into.Add(t);
        foreach (var child in transform.m_children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    /// <summary>Finds the first active object with this name in every loaded scene.</summary>
    public static GameObject? Find(string name)
    {
        var scenes = Engine.Current.Scenes;
        return FindIn(scenes.activeScene, name) ?? FindIn(scenes.persistentScene, name);
    }

    private static GameObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.m_roots)
        {
            var found = root.FindActive(name);
            if (found != null) return found;
        }
        return null;
    }

    // Depth first in hierarchy order, like AllObjects, without its iterators.
    private GameObject? FindActive(string wanted)
    {
        if (!IsAlive || !activeInHierarchy) return null;
        if (name == wanted) return this;
        foreach (var child in transform.m_children)
        {
            var found = child.gameObject.FindActive(wanted);
            if (found != null) return found;
        }
        return null;
    }

    // Destruction is deferred to the end of the frame's update phase, so nothing half-updates.
    public static void Destroy(GameObject? go) => go?.m_engine.MarkForDestroy(go);
    public static void Destroy(Component? c) => c?.gameObject.m_engine.MarkForDestroy(c);
    public static void DestroyImmediate(GameObject? go) => go?.m_engine.DestroyNow(go);
    public static void DontDestroyOnLoad(GameObject go) => go.m_engine.Scenes.MoveToPersistent(go.transform.root.gameObject);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in Engine.Current.Scenes.loadedScenes)
            foreach (var root in s.roots.ToArray()) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    public override string ToString() => $"GameObject({name})";
}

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
