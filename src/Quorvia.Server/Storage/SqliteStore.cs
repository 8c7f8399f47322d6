using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorvia.Server.Storage;

/// <summary>
/// The default engine: one SQLite file in write-ahead-log mode, synchronous=FULL so that a
/// committed write survives a power cut, not only a crash of the server.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    public const string DEFAULT_FILE = "server.db";
    private readonly string m_connectionString;

    public SqliteStore(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true, DefaultTimeout = 30 };
        if (!string.IsNullOrEmpty(b.DataSource) && b.Mode != SqliteOpenMode.Memory)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(b.DataSource));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        m_connectionString = b.ToString();
        using var c = new SqliteConnection(m_connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        cmd.ExecuteNonQuery();
    }

    public static SqliteStore ForFile(string path) => new(new SqliteConnectionStringBuilder { DataSource = path }.ToString());

    public override string Engine => "sqlite";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(m_connectionString);
        try
        {
            await c.OpenAsync(ct).ConfigureAwait(false);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000";
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return c;
        }
        catch
        {
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // Busy or locked past the time-out, the disk full or failing, the file gone: try again later.
    protected override bool IsUnavailable(Exception e) =>
        e is SqliteException s && (s.SqliteErrorCode & 0xff) is 5 /*BUSY*/ or 6 /*LOCKED*/ or 10 /*IOERR*/ or 13 /*FULL*/ or 14 /*CANTOPEN*/;

    protected override string[] Migrations =>
    [
        """
        CREATE TABLE accounts (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE,
                               salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, created_at INTEGER NOT NULL);
        CREATE TABLE tokens (hash BLOB PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), expires_at INTEGER NOT NULL);
        CREATE INDEX tokens_account ON tokens (account_id);
        CREATE TABLE profiles (id TEXT PRIMARY KEY REFERENCES accounts(id), json TEXT NOT NULL, updated_at INTEGER NOT NULL);
        CREATE TABLE leaders (id TEXT PRIMARY KEY REFERENCES accounts(id), crown INTEGER NOT NULL, json TEXT NOT NULL, updated_at INTEGER NOT NULL);
        CREATE INDEX leaders_crown ON leaders (crown, id);
        """,
    ];

    public override ValueTask DisposeAsync()
    {
        // Closing the pooled connections checkpoints the write-ahead log into the file.
        using (var c = new SqliteConnection(m_connectionString)) SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}
