/*
 * Combines a component's own switch with its object's state, and calls a subclass hook when
 * toggling the switch changes the combined result.
 */
using System.Collections;

namespace Quorvia.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            // Read before the write for comparison: under an inactive object both readings are
            // false, so the hook is not called.
            bool was = isActiveAndEnabled;
            m_enabled = value;
            if (was != isActiveAndEnabled) OnEnabledStateChanged(!was);
        }
    }

    public bool isActiveAndEnabled => m_enabled && !m_destroyed && gameObject.activeInHierarchy;

    internal virtual void OnEnabledStateChanged(bool nowEnabled) { }
}
