using System.Collections;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Hands work from other threads (cloud replies, the music scan) to the main thread: one
/// first-in-first-out queue per game under one lock, drained once per frame, each action
/// started as a routine on the main thread. Work queued from a game's threads and tasks goes
/// to that game's queue, so a game never runs another's replies.
/// </summary>
public sealed class MainThreadDispatcher : SingletonMono<MainThreadDispatcher>
{
    // A game's queue, apart from the dispatcher object: work may be queued before it exists.
    private sealed class WorkQueue
    {
        public readonly Queue<IEnumerator> items = new();
    }

    private WorkQueue? m_work;

    public static void Enqueue(IEnumerator routine)
    {
        var work = Engine.Engine.Current.Service<WorkQueue>();
        lock (work) work.items.Enqueue(routine);
    }

    public static void Enqueue(Action action) => Enqueue(Wrap(action));

    private static IEnumerator Wrap(Action action)
    {
        action();
        yield return null;
    }

    protected internal override void Update()
    {
        var work = m_work ??= m_engine.Service<WorkQueue>();
        lock (work)
        {
            while (work.items.Count > 0) StartCoroutine(work.items.Dequeue());
        }
    }
}
