using System.Threading.RateLimiting;

namespace Quorvia.Server;

/// <summary>
/// Per-minute windows keyed by address, account or name. A limit of 0 is no limit. Sign-in
/// failures count against the name, so a stranger guessing cannot keep the owner out for
/// longer than a window once the owner's password is right.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? m_signInAddress, m_signInName, m_requestsAddress, m_writesAccount;

    public RateLimits(ServerSettings s)
    {
        m_signInAddress = Make(s.SignInPerAddressPerMinute);
        m_signInName = Make(s.SignInPerNamePerMinute);
        m_requestsAddress = Make(s.RequestsPerAddressPerMinute);
        m_writesAccount = Make(s.WritesPerAccountPerMinute);
    }

    private static PartitionedRateLimiter<string>? Make(int perMinute) => perMinute <= 0 ? null :
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Null when allowed, else how long to wait.</summary>
    public TimeSpan? SignInAttempt(string address) => Take(m_signInAddress, address);
    public TimeSpan? Request(string address) => Take(m_requestsAddress, address);
    public TimeSpan? Write(string accountId) => Take(m_writesAccount, accountId);

    /// <summary>Whether the name has failures left in this window (looks, takes nothing).</summary>
    public bool NameMayTry(string nameKey) => m_signInName == null || m_signInName.GetStatistics(nameKey)?.CurrentAvailablePermits != 0;
    public void NameFailed(string nameKey) { using var _ = m_signInName?.AttemptAcquire(nameKey); }

    private static TimeSpan? Take(PartitionedRateLimiter<string>? limiter, string key)
    {
        if (limiter == null) return null;
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
    }

    public void Dispose()
    {
        m_signInAddress?.Dispose();
        m_signInName?.Dispose();
        m_requestsAddress?.Dispose();
        m_writesAccount?.Dispose();
    }
}
