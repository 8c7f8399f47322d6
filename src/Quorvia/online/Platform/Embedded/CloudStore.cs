/*
 * Keeps a JSON tree, local accounts, hashed tokens and small key/value state in one SQLite file.
 * Callers pass Run a delegate; it queues on the worker shared by stores of the same file, opens a
 * connection there, and the delegate calls the static methods with it. WriteTree flattens a JSON
 * value into rows, one per object, array or plain value, and ReadTree loads a path's rows and has
 * Build put them together again. Sibling order lives in the seq column, so both sides depend on
 * it. Methods that begin their own transaction need a connection with none open.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Quorvia.Online.Platform;

/// <summary>A local account of the social stand-in.</summary>
internal sealed record LocalAccount(string UserId, string Name, string CloudUid);

/// <summary>
/// The file "cloud.db" in the data folder: the embedded realtime database (one row per node,
/// keyed by path) and the local accounts with the hashes of their access tokens. Every call
/// runs on one worker, in order; SQL is parameterised throughout.
/// </summary>
internal sealed class CloudStore
{
    public const string FILE_NAME = "cloud.db";

    /// <summary>
    /// These numbers are stored in the kind column, so changing one would misread existing files.
    /// Object and array rows carry a null value, because their content is in the child rows.
    /// </summary>
    private const int KIND_VALUE = 0, KIND_OBJECT = 1, KIND_ARRAY = 2;

    private readonly string m_connectionString;
    // One worker per file, so two stores on the same file (a reinstall) still take turns.
    private static readonly Dictionary<string, SerialWorker> s_workers = new(StringComparer.Ordinal);
    /// <summary>
    /// Runs this store's work one item at a time; it may be shared with other CloudStore instances.
    /// </summary>
    private readonly SerialWorker m_worker;
    /// <summary>
    /// Read and set only in Open, which runs on the worker, so it needs no lock of its own.
    /// </summary>
    private bool m_schemaReady;

    public CloudStore(string dataFolder, TimeSpan busyTimeout)
    {
        FilePath = Path.Combine(dataFolder, FILE_NAME);
        // The time-out is in whole seconds, rounded up and at least 1: 0.2 s becomes 1 and 2.5 s
        // becomes 3.
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: the file is closed between calls, so nothing holds it once the game lets go.
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        // The static dictionary can be reached from several constructors at once, hence the lock.
        // The full path is the key, so a relative and an absolute spelling of the same folder lead
        // to the same worker.
        lock (s_workers)
        {
            var key = Path.GetFullPath(FilePath);
            if (!s_workers.TryGetValue(key, out var w)) s_workers[key] = w = new SerialWorker();
            m_worker = w;
        }
    }

    public string FilePath { get; }

    /// <summary>
    /// The connection is disposed as soon as the delegate returns, so the result must be complete
    /// by then; a reader or command handed out would no longer work.
    /// </summary>
    public Task<T> Run<T>(Func<SqliteConnection, T> work) => m_worker.Run(() =>
    {
        using var connection = Open();
        return work(connection);
    });

    /// <summary>
    /// Wraps the action in a function with a dummy result, so both overloads take the same route
    /// through the worker.
    /// </summary>
    public Task Run(Action<SqliteConnection> work) => Run(c => { work(c); return true; });

    /// <summary>
    /// Creates the folder first, since SQLite creates a missing file but not a missing directory.
    /// </summary>
    private SqliteConnection Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var c = new SqliteConnection(m_connectionString);
        c.Open();
        if (!m_schemaReady)
        {
            Execute(c, """
                CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT, seq INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS local_accounts (user_id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, cloud_uid TEXT NOT NULL, created TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS local_tokens (token_hash TEXT PRIMARY KEY NOT NULL, user_id TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS local_state (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);
                """);
            // Set only after the statements succeeded, so a failed set-up is tried again by the
            // next call. IF NOT EXISTS makes the repeat harmless.
            m_schemaReady = true;
        }
        return c;
    }

    // ---- the tree ----

    /// <summary>The value at a path, rebuilt from its rows, or null when the path holds nothing.</summary>
    public static JsonNode? ReadTree(SqliteConnection c, string path)
    {
        using var cmd = c.CreateCommand();
        if (path.Length == 0) cmd.CommandText = "SELECT path, kind, value, seq FROM nodes";
        else
        {
            // Everything under "p/" sorts between "p/" and "p0": '0' follows '/'.
            cmd.CommandText = "SELECT path, kind, value, seq FROM nodes WHERE path = $p OR (path >= $lo AND path < $hi)";
            // For "users/7" the range runs from "users/7/" up to, but not including, "users/70":
            // it takes "users/7/name" and leaves the sibling "users/70" out. A plain prefix match
            // on "users/7" would take both.
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0");
        }
        // One pass over the result fills both maps, rows by path and children by parent path, so
        // Build needs no further queries and the rows may arrive in any order.
        var rows = new Dictionary<string, (int kind, string? value)>(StringComparer.Ordinal);
        var children = new Dictionary<string, List<(long seq, string path)>>(StringComparer.Ordinal);
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var p = r.GetString(0);
                rows[p] = (r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2));
                // The requested node is not listed under a parent, as it is where Build starts.
                // For the root this is vital: its parent is itself, so listing it would make Build
                // recurse without end.
                if (p.Length > 0 && p != path)
                {
                    var parent = DatabasePath.Parent(p);
                    if (!children.TryGetValue(parent, out var list)) children[parent] = list = new();
                    list.Add((r.GetInt64(3), p));
                }
            }
        return Build(path, rows, children);
    }

    /// <summary>
    /// Rebuilds one node and, by recursion, those below it. A path with no row gives null, even if
    /// rows exist beneath it, which is why WriteTree creates the ancestors' rows.
    /// </summary>
    private static JsonNode? Build(string path, Dictionary<string, (int kind, string? value)> rows, Dictionary<string, List<(long seq, string path)>> children)
    {
        if (!rows.TryGetValue(path, out var row)) return null;
        if (row.kind == KIND_VALUE) return row.value == null ? null : JsonNode.Parse(row.value);
        // Children in the order they were written.
        var kids = children.TryGetValue(path, out var list) ? list.OrderBy(k => k.seq).Select(k => k.path).ToList() : new List<string>();
        // An array row is read as an array only while its children's names are all indices. If
        // "name" was later written under [5,7], the result is an object with the keys "0", "1" and
        // "name".
        if (row.kind == KIND_ARRAY && TryIndices(kids, out var indices))
        {
            var array = new JsonArray();
            // The highest index sets the length, and slots without a row stay null: children 0 and
            // 2 give three elements with null in the middle.
            int length = indices.Count == 0 ? 0 : indices.Max() + 1;
            var byIndex = new JsonNode?[length];
            for (int i = 0; i < kids.Count; i++) byIndex[indices[i]] = Build(kids[i], rows, children);
            foreach (var n in byIndex) array.Add(n);
            return array;
        }
        var obj = new JsonObject();
        foreach (var k in kids) obj[DatabasePath.LastSegment(k)] = Build(k, rows, children);
        return obj;
    }

    /// <summary>
    /// False as soon as one name is not a plain run of digits that fits an int; the list is then
    /// incomplete and must not be used. NumberStyles.None refuses signs and spaces, so "-1" fails.
    /// No children at all counts as success and gives an empty array.
    /// </summary>
    private static bool TryIndices(List<string> kids, out List<int> indices)
    {
        indices = new List<int>(kids.Count);
        foreach (var k in kids)
        {
            var name = DatabasePath.LastSegment(k);
            if (!int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)) return false;
            indices.Add(i);
        }
        return true;
    }

    /// <summary>Replaces the value at a path (null removes it), keeping every ancestor an object.</summary>
    public static void WriteTree(SqliteConnection c, string path, JsonNode? value)
    {
        // Delete and insert form one unit: an exception before Commit disposes the transaction and
        // restores the old value. Commands the helpers create on this connection take part in it.
        using var tx = c.BeginTransaction();
        // A replaced node keeps its place among its siblings.
        long? keptSeq = SeqAt(c, path);
        // Must come after the old position was read, as the row goes here. Clearing the whole
        // subtree makes this a replacement, not a merge: old children missing from the new value
        // disappear.
        DeleteSubtree(c, path);
        if (value == null) PruneEmptyAncestors(c, path);
        else
        {
            // New rows are numbered on from the highest remaining seq, or from 1 in an empty
            // table, so they sort after what is already there.
            long seq = Scalar<long>(c, "SELECT COALESCE(MAX(seq), 0) + 1 FROM nodes");
            // One prepared command serves every row; Put only changes its parameter values.
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT OR REPLACE INTO nodes (path, kind, value, seq) VALUES ($p, $k, $v, $s)";
            var pp = insert.Parameters.Add("$p", SqliteType.Text);
            var pk = insert.Parameters.Add("$k", SqliteType.Integer);
            var pv = insert.Parameters.Add("$v", SqliteType.Text);
            var ps = insert.Parameters.Add("$s", SqliteType.Integer);
            insert.Prepare();
            void Put(string p, int kind, string? v)
            {
                pp.Value = p; pk.Value = kind; pv.Value = (object?)v ?? DBNull.Value;
                // Only the written node takes back its old number. If it had 4 and the highest
                // remaining is 9, it stays at 4 while its children get 10, 11 and so on. Ancestors
                // written here also take new numbers.
                ps.Value = p == path && keptSeq is { } kept ? kept : seq++;
                insert.ExecuteNonQuery();
            }
            // Build can reach the new node only through existing parent rows, so missing ones are
            // added from the root down. Objects and arrays already there are left alone.
            foreach (var a in DatabasePath.Ancestors(path))
            {
                var kind = KindAt(c, a);
                // A plain value in the way becomes an object, as the write makes it a parent.
                if (kind is null or KIND_VALUE) Put(a, KIND_OBJECT, null);
            }
            // Writes a node before its children, which take rising numbers in document order; that
            // is how key order survives a round trip.
            void Insert(string p, JsonNode n)
            {
                switch (n)
                {
                    case JsonObject o:
                        // The container gets a row even when it has no members, so {} reads back
                        // as {}. Null members are skipped, since an absent row stands for null.
                        Put(p, KIND_OBJECT, null);
                        foreach (var (k, v) in o) if (v != null) Insert(DatabasePath.Join(p, k), v);
                        break;
                    case JsonArray arr:
                        Put(p, KIND_ARRAY, null);
                        // Null elements get no row, but the index still advances: [5,null,7]
                        // stores 0 and 2 and reads back the same. A trailing null is not kept, so
                        // [5,null] reads back as [5].
                        for (int i = 0; i < arr.Count; i++)
                            if (arr[i] is { } v) Insert(DatabasePath.Join(p, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), v);
                        break;
                    default:
                        // Stored as JSON text, so the string "7" keeps its quotes and stays
                        // distinct from the number 7 when Build parses it.
                        if (n.GetValueKind() != System.Text.Json.JsonValueKind.Null) Put(p, KIND_VALUE, n.ToJsonString());
                        break;
                }
            }
            Insert(path, value);
        }
        tx.Commit();
    }

    /// <summary>
    /// Uses the same key range as ReadTree; the two must stay in step, or a write would leave rows
    /// behind that a read still finds.
    /// </summary>
    private static void DeleteSubtree(SqliteConnection c, string path)
    {
        using var cmd = c.CreateCommand();
        if (path.Length == 0) cmd.CommandText = "DELETE FROM nodes";
        else
        {
            cmd.CommandText = "DELETE FROM nodes WHERE path = $p OR (path >= $lo AND path < $hi)";
            cmd.Parameters.AddWithValue("$p", path);
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0");
        }
        cmd.ExecuteNonQuery();
    }

    // A removal leaves no empty parents behind, as the hosted databases do.
    private static void PruneEmptyAncestors(SqliteConnection c, string path)
    {
        // Walks from the nearest parent to the root, because deleting one level may empty the
        // next. With "a/b/c" just removed and "a/d" present, "a/b" goes and the walk ends at "a".
        foreach (var a in DatabasePath.Ancestors(path).Reverse())
        {
            using var count = c.CreateCommand();
            if (a.Length == 0) count.CommandText = "SELECT COUNT(*) FROM nodes WHERE path <> ''";
            else
            {
                count.CommandText = "SELECT COUNT(*) FROM nodes WHERE path >= $lo AND path < $hi";
                count.Parameters.AddWithValue("$lo", a + "/");
                count.Parameters.AddWithValue("$hi", a + "0");
            }
            // An ancestor that still has descendants also keeps those above it non-empty, so
            // nothing further up needs checking.
            if (Convert.ToInt64(count.ExecuteScalar()) > 0) return;
            using var del = c.CreateCommand();
            del.CommandText = "DELETE FROM nodes WHERE path = $p";
            del.Parameters.AddWithValue("$p", a);
            del.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Null means no row, which tells WriteTree to number the node as new.
    /// </summary>
    private static long? SeqAt(SqliteConnection c, string path)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT seq FROM nodes WHERE path = $p";
        cmd.Parameters.AddWithValue("$p", path);
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    private static int? KindAt(SqliteConnection c, string path)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kind FROM nodes WHERE path = $p";
        cmd.Parameters.AddWithValue("$p", path);
        var v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt32(v);
    }

    // ---- local accounts ----

    /// <summary>The account of that display name (compared without case), made on first use.</summary>
    public static LocalAccount FindOrCreateAccount(SqliteConnection c, string name)
    {
        // The upper-case key is what is searched and what is UNIQUE, while the name is stored as
        // first typed: after "Ada", a request for "ADA" returns the account named "Ada".
        var key = name.ToUpperInvariant();
        using (var find = c.CreateCommand())
        {
            find.CommandText = "SELECT user_id, name, cloud_uid FROM local_accounts WHERE name_key = $k";
            find.Parameters.AddWithValue("$k", key);
            using var r = find.ExecuteReader();
            if (r.Read()) return new LocalAccount(r.GetString(0), r.GetString(1), r.GetString(2));
        }
        var account = new LocalAccount(NewUserId(), name, NewCloudUid());
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO local_accounts (user_id, name, name_key, cloud_uid, created) VALUES ($id, $n, $k, $u, $t)";
        insert.Parameters.AddWithValue("$id", account.UserId);
        insert.Parameters.AddWithValue("$n", account.Name);
        insert.Parameters.AddWithValue("$k", key);
        insert.Parameters.AddWithValue("$u", account.CloudUid);
        insert.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O"));
        insert.ExecuteNonQuery();
        return account;
    }

    public static LocalAccount? AccountById(SqliteConnection c, string userId)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT user_id, name, cloud_uid FROM local_accounts WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new LocalAccount(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>A fresh access token for the account; only its hash is kept, and it replaces the account's earlier ones.</summary>
    public static string IssueToken(SqliteConnection c, string userId)
    {
        // 32 random bytes give 44 Base64 characters, the last a padding '='; without it 43 remain,
        // and the replacements make them usable in a URL.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Revoking and inserting succeed or fail together, so a failed insert leaves the account
        // with its earlier token.
        using var tx = c.BeginTransaction();
        RevokeTokens(c, userId);
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO local_tokens (token_hash, user_id) VALUES ($h, $id)";
        insert.Parameters.AddWithValue("$h", Hash(token));
        insert.Parameters.AddWithValue("$id", userId);
        insert.ExecuteNonQuery();
        tx.Commit();
        return token;
    }

    public static void RevokeTokens(SqliteConnection c, string userId)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM local_tokens WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Hashes the given token the way IssueToken did and looks that up. A revoked or unknown token
    /// gives null, as does one whose account row is missing.
    /// </summary>
    public static LocalAccount? AccountForToken(SqliteConnection c, string token)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT a.user_id, a.name, a.cloud_uid FROM local_tokens t JOIN local_accounts a ON a.user_id = t.user_id WHERE t.token_hash = $h";
        cmd.Parameters.AddWithValue("$h", Hash(token));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new LocalAccount(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>
    /// Null when the key has no row, matching SetState, where null removes it.
    /// </summary>
    public static string? GetState(SqliteConnection c, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM local_state WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    public static void SetState(SqliteConnection c, string key, string? value)
    {
        using var cmd = c.CreateCommand();
        if (value == null) cmd.CommandText = "DELETE FROM local_state WHERE key = $k";
        else
        {
            cmd.CommandText = "INSERT OR REPLACE INTO local_state (key, value) VALUES ($k, $v)";
            cmd.Parameters.AddWithValue("$v", value);
        }
        // Both statements use $k, so it is added once after the branch.
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives 64 upper-case hex digits. Lookups compare this text exactly, so another encoding or
    /// letter case would invalidate the stored tokens.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // Social ids look like the network's: sixteen digits, from a fresh GUID.
    private static string NewUserId()
    {
        // The remainder is at most 8,999,999,999,999,999; adding 1,000,000,000,000,000 keeps the
        // sum at sixteen digits with no leading zero.
        var n = BitConverter.ToUInt64(Guid.NewGuid().ToByteArray(), 0) % 9_000_000_000_000_000UL;
        return (1_000_000_000_000_000UL + n).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string NewCloudUid()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var sb = new StringBuilder(28);
        // Each random byte picks one of 62 characters by remainder: 255 % 62 is 7, which gives
        // 'H'.
        foreach (var b in RandomNumberGenerator.GetBytes(28)) sb.Append(alphabet[b % alphabet.Length]);
        return sb.ToString();
    }

    /// <summary>
    /// The query must yield a non-null value, as the conversion to a number throws on null; the
    /// COALESCE in WriteTree ensures that for an empty table.
    /// </summary>
    private static T Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T));
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
