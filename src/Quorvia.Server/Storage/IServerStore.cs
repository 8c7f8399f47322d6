namespace Quorvia.Server.Storage;

/// <summary>The database could not be reached or was too busy; the request may be tried again.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

public sealed record AccountRecord(string Id, string Name, byte[] Salt, byte[] Hash, int Iterations);

/// <summary>One stored value: its table ("User" or "Leaders"), owner id and JSON text.</summary>
public sealed record StoredRow(string Table, string Id, string Json);

/// <summary>
/// Everything the server keeps: accounts, tokens (by hash), profiles and leaderboard entries.
/// Every write has been committed when its Task completes. Failures to reach the database
/// surface as <see cref="StoreUnavailableException"/>.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Engine { get; }
    /// <summary>Creates or upgrades the schema; safe to run from several servers at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);
    Task<int> SchemaVersionAsync(CancellationToken ct = default);
    Task PingAsync(CancellationToken ct = default);

    /// <summary>Adds the account; false when its name (compared case-insensitively) is taken.</summary>
    Task<bool> CreateAccountAsync(AccountRecord account, CancellationToken ct = default);
    Task<AccountRecord?> FindAccountByNameAsync(string name, CancellationToken ct = default);
    Task AddTokenAsync(byte[] tokenHash, string accountId, DateTimeOffset expiresAt, CancellationToken ct = default);
    /// <summary>The account a token hash belongs to and the token's expiry, when it has not expired by <paramref name="now"/>.</summary>
    Task<(string AccountId, DateTimeOffset ExpiresAt)?> AccountForTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default);
    Task DeleteExpiredTokensAsync(string accountId, DateTimeOffset now, CancellationToken ct = default);

    Task<string?> ReadProfileAsync(string id, CancellationToken ct = default);
    /// <summary>Replaces the profile; null removes it.</summary>
    Task WriteProfileAsync(string id, string? json, CancellationToken ct = default);
    Task<string?> ReadLeaderAsync(string id, CancellationToken ct = default);
    /// <summary>Replaces the leaderboard entry; a null entry removes it.</summary>
    Task WriteLeaderAsync(string id, long crown, string? json, CancellationToken ct = default);
    /// <summary>
    /// Leaderboard entries in ascending (crown, id) order: the first <paramref name="count"/> of
    /// that order when <paramref name="fromTop"/> is false, else the last <paramref name="count"/>.
    /// </summary>
    Task<IReadOnlyList<(string Id, string Json)>> ReadLeadersAsync(int count, bool fromTop, CancellationToken ct = default);

    /// <summary>Every stored profile and leaderboard entry (for backups and checks).</summary>
    Task<IReadOnlyList<StoredRow>> ExportAsync(CancellationToken ct = default);
}
