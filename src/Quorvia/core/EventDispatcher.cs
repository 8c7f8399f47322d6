using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// The in-process event bus. Listeners are called in registration order, synchronously; a post
/// calls the list in force when it began. Callbacks compare by handler and target, so a callback
/// made afresh for the same object and method removes the one registered earlier.
/// </summary>
public sealed class EventDispatcher : SingletonMono<EventDispatcher>
{
    // A multicast delegate per event is exactly an ordered, immutable list of callbacks:
    // "-=" drops the last equal registration, and a post invokes the snapshot it read.
    // A null value is an emptied list, dropped at the next post of its event.
    private readonly Dictionary<EventID, Action<object?>?> m_listeners = new();

    public void Initialize() { }

    internal int ListenedEventCount => m_listeners.Count;

    /// <summary>Callbacks registered over all events (a leak check: screens remove theirs when they go).</summary>
    public int ListenerCount
    {
        get
        {
            int n = 0;
            foreach (var list in m_listeners.Values) if (list != null) n += list.GetInvocationList().Length;
            return n;
        }
    }

    /// <summary>Callbacks registered for one event.</summary>
    public int ListenerCountOf(EventID id) => m_listeners.TryGetValue(id, out var list) && list != null ? list.GetInvocationList().Length : 0;

    /// <summary>The events that have callbacks, for a leak report.</summary>
    public IEnumerable<EventID> ListenedEvents => m_listeners.Where(kv => kv.Value != null).Select(kv => kv.Key);
    internal bool HasEntry(EventID id) => m_listeners.ContainsKey(id);

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        m_listeners.TryGetValue(eventID, out var list);
        m_listeners[eventID] = list + callback;
    }

    public void PostEvent(EventID eventID, object? param = null)
    {
        if (!m_listeners.TryGetValue(eventID, out var list)) return;
        if (list == null) { m_listeners.Remove(eventID); return; }
        list(param);
    }

    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (!m_listeners.TryGetValue(eventID, out var list) || list == null) return;
        m_listeners[eventID] = list - callback;
    }

    public void ClearAllListener() => m_listeners.Clear();
}
