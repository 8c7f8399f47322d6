/*
 * Builds and searches the scene tree: each object holds its components, its Transform links parent
 * and children, and root objects are listed by their Scene. Construction needs a current engine,
 * which the object keeps for its scratch lists and for destruction. SetActive tells behaviours
 * only when the effective state changes, and PropagateActive carries that change down the tree.
 * Component searches and Find walk the same tree depth first, while Destroy hands the object to
 * the engine, which removes it later.
 */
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

    /// <summary>
    /// Read from the root, so moving a root to another scene carries its whole tree along.
    /// </summary>
    public Scene? scene => transform.root.gameObject.m_scene;
    public bool activeSelf => m_activeSelf;
    /// <summary>
    /// Worked out by walking up the parents on each read. An object only marked for destruction can
    /// still be active here while IsAlive is already false.
    /// </summary>
    public bool activeInHierarchy => !m_destroyed && m_activeSelf && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
    /// <summary>False once destroyed (or marked for destruction at the end of this frame).</summary>
    public bool IsAlive => !m_destroyed && !m_pendingDestroy;
    public IReadOnlyList<Component> components => m_components;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed) return;
        // Compared before and after the flag changes: under an inactive parent both are false, so
        // the new flag is stored and no behaviour is told.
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
        // The shared scratch list works as a stack. A callback that calls SetActive pushes its own
        // range above this one, so start and end stay valid as long as every push is popped, even
        // after an exception.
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
                // A child switched off itself was inactive before and stays so, and its whole
                // subtree with it.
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
        // Called last, when the component is already in the list, so a lookup made from inside it
        // can find the new component.
        if (c is MonoBehaviour mb) mb.OnAdded();
        return c;
    }

    /// <summary>
    /// Matches by type test, so a base class or an interface works too; with several matches the
    /// one added first wins.
    /// </summary>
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
        // Activity is tested at each level, so an inactive child is skipped with everything below
        // it.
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

    /// <summary>
    /// Appends to the caller's list, parents before their children, so one list can gather several
    /// roots.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (m_destroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) into.Add(t);
        foreach (var child in transform.m_children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts at this object, not its parent, and ignores whether objects are active. EventSystem
    /// relies on this to get from a hit graphic to its Selectable.
    /// </summary>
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
        // The active scene is searched first, so its object wins when both scenes hold the name.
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
        // Stops the whole branch: nothing under an inactive or dying object is found.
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
    /// <summary>
    /// Moves the whole tree, since the scene is kept on the root.
    /// </summary>
    public static void DontDestroyOnLoad(GameObject go) => go.m_engine.Scenes.MoveToPersistent(go.transform.root.gameObject);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Each scene's roots are copied before the walk.
        foreach (var s in Engine.Current.Scenes.loadedScenes)
            foreach (var root in s.roots.ToArray()) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Gathers every active match before taking the first, so it costs a full scene walk.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    public override string ToString() => $"GameObject({name})";
}
