/*
 * Base of what a GameObject carries: Attach sets the owner, and the name, transform and lookup
 * members all forward to it, so they throw until then.
 */
using System.Collections;

namespace Quorvia.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? m_gameObject;
    internal bool m_destroyed;

    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    /// <summary>
    /// Reads the field, not the property, so an unattached component answers false instead of
    /// throwing.
    /// </summary>
    public bool IsAlive => !m_destroyed && m_gameObject != null && m_gameObject.IsAlive;

    internal void Attach(GameObject go) => m_gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>
    /// Runs after m_destroyed is set but before removal from the owner.
    /// </summary>
    internal virtual void OnRemoved() { }
}
