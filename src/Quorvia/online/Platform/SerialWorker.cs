namespace Quorvia.Online.Platform;

/// <summary>
/// Runs work on the thread pool one piece at a time, in the order it was asked for, so two writes
/// issued one after the other land in that order. A failed piece does not stop the next.
/// </summary>
internal sealed class SerialWorker
{
    private readonly object m_lock = new();
    private Task m_tail = Task.CompletedTask;

    public Task<T> Run<T>(Func<T> work)
    {
        lock (m_lock)
        {
            var next = m_tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            m_tail = next;
            return next;
        }
    }

    public Task<T> RunAsync<T>(Func<Task<T>> work)
    {
        lock (m_lock)
        {
            var next = m_tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default).Unwrap();
            m_tail = next;
            return next;
        }
    }
}
