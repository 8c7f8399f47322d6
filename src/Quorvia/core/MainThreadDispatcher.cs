using System.Collections;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Hands work from other threads (cloud replies, the music scan) to the main thread: one
/// first-in-first-out queue under one lock, drained once per frame, each action started as a
/// routine on the main thread.
/// </summary>
public sealed class MainThreadDispatcher : SingletonMono<MainThreadDispatcher>
{
    private static readonly Queue<IEnumerator> s_queue = new();
    private static readonly object s_lock = new();

    public static void Enqueue(IEnumerator routine)
    {
        lock (s_lock) s_queue.Enqueue(routine);
    }

    public static void Enqueue(Action action) => Enqueue(Wrap(action));

    /// <summary>Drops work queued for an earlier engine (tests start many).</summary>
    internal static void ClearQueue() { lock (s_lock) s_queue.Clear(); }

    private static IEnumerator Wrap(Action action)
    {
        action();
        yield return null;
    }

    protected internal override void Update()
    {
        lock (s_lock)
        {
            while (s_queue.Count > 0) StartCoroutine(s_queue.Dequeue());
        }
    }
}
