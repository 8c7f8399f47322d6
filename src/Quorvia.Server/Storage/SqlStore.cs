/*
 * Keeps accounts, tokens, profiles and leaderboard entries in SQL tables. The operations hand a
 * lambda to Run, which gets an open connection from the subclass, and build their statements with
 * Command. The subclass supplies what differs between engines: how to connect, which failures
 * count as unavailable, the lock statement and the schema steps. MigrateAsync has to complete
 * before the account, token, profile and leaderboard calls, because they expect its tables to
 * exist. No state is held here between calls, and times are stored as Unix milliseconds.
 */
using System.Data;
using System.Data.Common;

namespace Quorvia.Server.Storage;

/// <summary>
/// The SQL both engines share. Every statement is parameterised; each call opens a pooled
/// connection, runs in autocommit (so a write has committed when it returns) and gives it back.
/// </summary>
public abstract class SqlStore : IServerStore
{
    public abstract string Engine { get; }
    /// <summary>
    /// Returns a connection that is already open; Run owns it from then on and disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>Whether the failure means the database is out of reach or busy (503), not a fault of ours.</summary>
    protected abstract bool IsUnavailable(Exception e);
    /// <summary>Called after an unavailability, so that broken pooled connections are not handed out again.</summary>
    protected virtual void OnUnavailable() { }
    /// <summary>Runs first in the migration transaction (a lock, for engines that need one).</summary>
    protected virtual string MigrationLockSql => "";
    /// <summary>The schema steps, in order; step i brings the schema to version i + 1.</summary>
    protected abstract string[] Migrations { get; }

    /// <summary>
    /// Cancellation and failures that IsUnavailable does not recognise reach the caller unchanged;
    /// the rest become StoreUnavailableException with the cause as inner exception. Work without a
    /// result returns true just to give T a type, and the Task&lt;bool&gt; then serves as the plain
    /// Task of the interface.
    /// </summary>
    protected async Task<T> Run<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        try
        {
            await using var connection = await OpenAsync(ct).ConfigureAwait(false);
            return await work(connection).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && IsUnavailable(e))
        {
            // The await using scope has ended by now, so the failed connection is already back
            // with its pool when the subclass clears it.
            OnUnavailable();
            throw new StoreUnavailableException($"The {Engine} database is unavailable: {e.GetType().Name}", e);
        }
    }

    /// <summary>
    /// The caller disposes the command. Values travel only as parameters, so the SQL text must stay
    /// free of caller data.
    /// </summary>
    protected static DbCommand Command(DbConnection c, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null can be taken as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Lock, version check, schema steps and version rows share one transaction. If a step throws,
    /// disposing the uncommitted transaction rolls everything back, and a later run starts again
    /// from the old version.
    /// </summary>
    public Task MigrateAsync(CancellationToken ct = default) => Run(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        async Task Exec(string sql, params (string, object?)[] args)
        {
            await using var cmd = Command(c, sql, args);
            // ADO.NET does not enlist a command by itself; a provider may refuse one that lacks
            // the connection's open transaction.
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // The lock comes before the version is read. Otherwise two servers starting together could
        // both read version 0 and both run the first step.
        if (MigrationLockSql.Length > 0) await Exec(MigrationLockSql);
        await Exec("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int current;
        await using (var cmd = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
        {
            cmd.Transaction = tx;
            // An empty table gives 0 through COALESCE. Convert accepts either integer width, since
            // engines differ in the type they return for a scalar.
            current = Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
        }
        // An older server must not write to a schema it does not know, so it stops here before
        // changing anything.
        if (current > Migrations.Length)
            throw new InvalidOperationException($"The database's schema (version {current}) is newer than this server knows ({Migrations.Length}).");
        // With one step, a new database (version 0) runs Migrations[0] and records 1, while a
        // database at 1 skips the loop. Applied steps do not run again, so a schema change belongs
        // in a new step at the end; editing an old one leaves existing databases as they are.
        for (int v = current; v < Migrations.Length; v++)
        {
            await Exec(Migrations[v]);
            await Exec("INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }, ct);

    /// <summary>
    /// Does not create schema_version, so it fails on a database that has not been migrated.
    /// </summary>
    public Task<int> SchemaVersionAsync(CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }, ct);

    public Task PingAsync(CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return true;
    }, ct);

    /// <summary>
    /// The insert itself decides whether the name is free, so two simultaneous sign-ups cannot both
    /// succeed. A conflict affects 0 rows and gives false; as no conflict target is named, a
    /// duplicate id does the same.
    /// </summary>
    public Task<bool> CreateAccountAsync(AccountRecord a, CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c,
            "INSERT INTO accounts (id, name, name_key, salt, hash, iterations, created_at) VALUES (@id, @name, @key, @salt, @hash, @it, @at) ON CONFLICT DO NOTHING",
            ("@id", a.Id), ("@name", a.Name), ("@key", NameKey(a.Name)), ("@salt", a.Salt), ("@hash", a.Hash), ("@it", a.Iterations), ("@at", NowMs()));
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
    }, ct);

    /// <summary>Names are unique regardless of case: "Mina" and "mina" are one account.</summary>
    public static string NameKey(string name) => name.ToUpperInvariant();

    /// <summary>
    /// Searches by the folded key but returns the name as stored: "mina" finds the account created
    /// as "Mina". Null when there is none.
    /// </summary>
    public Task<AccountRecord?> FindAccountByNameAsync(string name, CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c, "SELECT id, name, salt, hash, iterations FROM accounts WHERE name_key = @key", ("@key", NameKey(name)));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new AccountRecord(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), (byte[])r.GetValue(3), r.GetInt32(4));
    }, ct);

    public Task AddTokenAsync(byte[] tokenHash, string accountId, DateTimeOffset expiresAt, CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c, "INSERT INTO tokens (hash, account_id, expires_at) VALUES (@h, @id, @exp)",
            ("@h", tokenHash), ("@id", accountId), ("@exp", Ms(expiresAt)));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return true;
    }, ct);

    /// <summary>
    /// The comparison is strict: a token with expires_at 5000 is found at 4999 but not at 5000.
    /// DeleteExpiredTokensAsync uses the opposite test, so a row is either valid or deletable at a
    /// given moment.
    /// </summary>
    public Task<(string AccountId, DateTimeOffset ExpiresAt)?> AccountForTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c, "SELECT account_id, expires_at FROM tokens WHERE hash = @h AND expires_at > @now", ("@h", tokenHash), ("@now", Ms(now)));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return ((string, DateTimeOffset)?)null;
        return (r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)));
    }, ct);

    public Task DeleteExpiredTokensAsync(string accountId, DateTimeOffset now, CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c, "DELETE FROM tokens WHERE account_id = @id AND expires_at <= @now", ("@id", accountId), ("@now", Ms(now)));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return true;
    }, ct);

    public Task<string?> ReadProfileAsync(string id, CancellationToken ct = default) => ReadJson("SELECT json FROM profiles WHERE id = @id", id, ct);
    public Task<string?> ReadLeaderAsync(string id, CancellationToken ct = default) => ReadJson("SELECT json FROM leaders WHERE id = @id", id, ct);

    /// <summary>
    /// No matching row makes the scalar null, so a missing record reads as null and not as an
    /// error.
    /// </summary>
    private Task<string?> ReadJson(string sql, string id, CancellationToken ct) => Run(async c =>
    {
        await using var cmd = Command(c, sql, ("@id", id));
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }, ct);

    /// <summary>
    /// One upsert covers both first write and replacement, and the last writer wins. Deleting an
    /// absent row is no error.
    /// </summary>
    public Task WriteProfileAsync(string id, string? json, CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = json == null
            ? Command(c, "DELETE FROM profiles WHERE id = @id", ("@id", id))
            : Command(c, "INSERT INTO profiles (id, json, updated_at) VALUES (@id, @json, @at) ON CONFLICT (id) DO UPDATE SET json = excluded.json, updated_at = excluded.updated_at",
                ("@id", id), ("@json", json), ("@at", NowMs()));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return true;
    }, ct);

    /// <summary>
    /// crown is the sort key for ReadLeadersAsync. It is stored as given and not checked against
    /// the JSON, so the caller must keep the two in step; it is ignored when json is null.
    /// </summary>
    public Task WriteLeaderAsync(string id, long crown, string? json, CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = json == null
            ? Command(c, "DELETE FROM leaders WHERE id = @id", ("@id", id))
            : Command(c, "INSERT INTO leaders (id, crown, json, updated_at) VALUES (@id, @crown, @json, @at) ON CONFLICT (id) DO UPDATE SET crown = excluded.crown, json = excluded.json, updated_at = excluded.updated_at",
                ("@id", id), ("@crown", crown), ("@json", json), ("@at", NowMs()));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        return true;
    }, ct);

    /// <summary>
    /// For crowns 10, 20 and 30 with count 2, fromTop reads 30, 20 and returns 20, 30; without it
    /// the result is 10, 20. The id settles ties, so the cut at count is repeatable.
    /// </summary>
    public Task<IReadOnlyList<(string Id, string Json)>> ReadLeadersAsync(int count, bool fromTop, CancellationToken ct = default) => Run(async c =>
    {
        // Both directions walk the (crown, id) index; the top is read backwards and turned round.
        var sql = fromTop
            ? "SELECT id, json FROM leaders ORDER BY crown DESC, id DESC LIMIT @n"
            : "SELECT id, json FROM leaders ORDER BY crown ASC, id ASC LIMIT @n";
        await using var cmd = Command(c, sql, ("@n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<(string, string)>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add((r.GetString(0), r.GetString(1)));
        if (fromTop) list.Reverse();
        return (IReadOnlyList<(string, string)>)list;
    }, ct);

    /// <summary>
    /// An account with both a profile and a leaderboard entry gives two rows, told apart by Table.
    /// The query sets no order, and the whole result is held in memory.
    /// </summary>
    public Task<IReadOnlyList<StoredRow>> ExportAsync(CancellationToken ct = default) => Run(async c =>
    {
        await using var cmd = Command(c, "SELECT 'User', id, json FROM profiles UNION ALL SELECT 'Leaders', id, json FROM leaders");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<StoredRow>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(new StoredRow(r.GetString(0), r.GetString(1), r.GetString(2)));
        return (IReadOnlyList<StoredRow>)list;
    }, ct);

    public abstract ValueTask DisposeAsync();
}
