/*
 * Forwards register, post and remove calls made on any object to the shared EventDispatcher. The
 * receiver only lends the call syntax and is not recorded, so a listener stays registered until
 * RemoveListener gets an equal callback or the bus is cleared.
 */
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>The bus as components call it, as if it were their own operation.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this object listener, EventID eventID, Action<object?> callback) =>
        EventDispatcher.Instance.RegisterListener(eventID, callback);

    public static void PostEvent(this object sender, EventID eventID, object? param) =>
        EventDispatcher.Instance.PostEvent(eventID, param);

    public static void PostEvent(this object sender, EventID eventID) =>
        EventDispatcher.Instance.PostEvent(eventID, null);

    public static void RemoveListener(this object listener, EventID eventID, Action<object?> callback) =>
        EventDispatcher.Instance.RemoveListener(eventID, callback);
}
