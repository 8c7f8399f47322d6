namespace Quorvia.Server.Tests.TestSupport;

/// <summary>A clock the test moves by hand (token expiry).</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset m_now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() { lock (this) return m_now; }
    public void Advance(TimeSpan by) { lock (this) m_now += by; }
}
