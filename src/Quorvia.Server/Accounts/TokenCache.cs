using System.Collections.Concurrent;
using Quorvia.Server.Storage;

namespace Quorvia.Server.Accounts;

/// <summary>
/// Tokens seen lately, so that a player's requests do not each cost a database read. A token is
/// never changed once issued, so an entry stays right until the token expires; entries are
/// kept a minute at most and the cache is emptied when it grows past its size.
/// </summary>
public sealed class TokenCache(IServerStore store, TimeProvider clock)
{
    private const int MAX_ENTRIES = 100_000;
    private static readonly TimeSpan s_keep = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, (string account, DateTimeOffset expires, DateTimeOffset until)> m_seen = new();

    /// <summary>The account the token belongs to, or null for an unknown or expired one.</summary>
    public async Task<string?> AccountFor(string token, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var hash = Tokens.HashOf(token);
        var key = Convert.ToBase64String(hash);
        if (m_seen.TryGetValue(key, out var e))
        {
            if (now < e.expires && now < e.until) return e.account;
            m_seen.TryRemove(key, out _);
        }
        var found = await store.AccountForTokenAsync(hash, now, ct);
        if (found is not { } f) return null;
        if (m_seen.Count >= MAX_ENTRIES) m_seen.Clear();
        m_seen[key] = (f.AccountId, f.ExpiresAt, now + s_keep);
        return f.AccountId;
    }
}
