namespace Quorvia.Server.Accounts;

/// <summary>
/// Password hashing is CPU work of a sizeable fraction of a second. Only a few hashes run at
/// once, so a crowd signing in cannot take every thread from the data requests; the others
/// wait their turn without holding a thread, and a caller that has gone away meanwhile leaves
/// the queue without its hash being computed.
/// </summary>
public sealed class PasswordWork : IDisposable
{
    private readonly SemaphoreSlim m_slots;

    public PasswordWork(int width) => m_slots = new SemaphoreSlim(Math.Max(1, width), Math.Max(1, width));

    /// <summary>At most half the cores (at least one) unless set.</summary>
    public PasswordWork(ServerSettings s) : this(s.PasswordHashingConcurrency > 0 ? s.PasswordHashingConcurrency : Environment.ProcessorCount / 2) { }

    /// <summary>Whether every slot is taken.</summary>
    public bool Busy => m_slots.CurrentCount == 0;

    public async Task<T> Run<T>(Func<T> work, CancellationToken ct)
    {
        await m_slots.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ct.ThrowIfCancellationRequested();
            return work();
        }
        finally { m_slots.Release(); }
    }

    public void Dispose() => m_slots.Dispose();
}
