using System.Collections.Concurrent;

namespace Quorvia.ServerLoad;

/// <summary>
/// What one phase saw: the latency of every answered request (from the moment it was due, so a
/// stall shows however many requests it held up), failed attempts by status, retries.
/// </summary>
public sealed class Stats
{
    private readonly List<long> m_latencyUs = new(1 << 16);
    public readonly ConcurrentDictionary<string, int> failedAttempts = new();
    public int retried, recovered, failed;
    public long firstErrorMs = -1, lastErrorMs = -1;

    public void Answered(long latencyUs, bool afterRetry)
    {
        lock (m_latencyUs) m_latencyUs.Add(latencyUs);
        if (afterRetry) Interlocked.Increment(ref recovered);
    }

    public void FailedAttempt(string status, long atMs)
    {
        failedAttempts.AddOrUpdate(status, 1, (_, n) => n + 1);
        lock (m_latencyUs)
        {
            if (firstErrorMs < 0) firstErrorMs = atMs;
            lastErrorMs = Math.Max(lastErrorMs, atMs);
        }
    }

    public int Count { get { lock (m_latencyUs) return m_latencyUs.Count; } }

    public (double p50, double p99, double max) Percentiles()
    {
        long[] all;
        lock (m_latencyUs) all = m_latencyUs.ToArray();
        if (all.Length == 0) return (double.NaN, double.NaN, double.NaN);
        Array.Sort(all);
        double At(double q) => all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)] / 1000.0;
        return (At(0.50), At(0.99), all[^1] / 1000.0);
    }

    public string Errors()
    {
        if (failedAttempts.IsEmpty) return "0";
        return string.Join(", ", failedAttempts.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key}×{k.Value}"));
    }
}
