using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Quorvia.Server.Storage;

/// <summary>
/// PostgreSQL through one pooled data source. Several servers may share the database: the
/// schema migration takes an advisory lock, and nothing is kept in a server's memory.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource m_source;

    public PostgresStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "lantern-keys-server";
        m_source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Engine => "postgresql";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await m_source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override bool IsUnavailable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case PostgresException p:
                    // 08: connection; 53: out of resources; 57P0x: shutting down, starting up; 40001/40P01: try again.
                    return p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || p.SqlState is "57P01" or "57P02" or "57P03" or "40001" or "40P01";
                case NpgsqlException:
                case SocketException:
                case IOException:
                case TimeoutException:
                    return true;
            }
        }
        return false;
    }

    // A restart of the database breaks every idle pooled connection; drop them at once.
    protected override void OnUnavailable() => m_source.Clear();

    // One number for this server's schema lock; held until the migration commits.
    protected override string MigrationLockSql => "SELECT pg_advisory_xact_lock(7411905)";

    protected override string[] Migrations =>
    [
        """
        CREATE TABLE accounts (id TEXT COLLATE "C" PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE,
                               salt BYTEA NOT NULL, hash BYTEA NOT NULL, iterations INTEGER NOT NULL, created_at BIGINT NOT NULL);
        CREATE TABLE tokens (hash BYTEA PRIMARY KEY, account_id TEXT COLLATE "C" NOT NULL REFERENCES accounts(id), expires_at BIGINT NOT NULL);
        CREATE INDEX tokens_account ON tokens (account_id);
        CREATE TABLE profiles (id TEXT COLLATE "C" PRIMARY KEY REFERENCES accounts(id), json TEXT NOT NULL, updated_at BIGINT NOT NULL);
        CREATE TABLE leaders (id TEXT COLLATE "C" PRIMARY KEY REFERENCES accounts(id), crown BIGINT NOT NULL, json TEXT NOT NULL, updated_at BIGINT NOT NULL);
        CREATE INDEX leaders_crown ON leaders (crown, id);
        """,
    ];

    public override ValueTask DisposeAsync() => m_source.DisposeAsync();
}
