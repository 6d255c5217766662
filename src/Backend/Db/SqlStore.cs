using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorvale.Backend.Db;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The database tree in SQL, one row per node (objects have a null value), plus the ranking boards
/// in a table of their own ordered by (board, score, key), the device owners and the accounts.
/// The same SQL serves SQLite and PostgreSQL; every value goes in as a parameter.
/// </summary>
internal sealed class SqlStore : IDisposable
{
    public const int MaxReadRows = 100_000;

    private readonly StoreKind kind;
    private readonly string connectionString;
    // SQLite has one writer at a time; queue this process's writers here rather than in its busy loop.
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    private SqlStore(StoreKind kind, string connectionString)
    {
        this.kind = kind;
        this.connectionString = connectionString;
    }

    public StoreKind Kind => kind;

    public static SqlStore Open(StoreKind kind, string dataDir, string? pgConnection)
    {
        SqlStore s;
        if (kind == StoreKind.Postgres)
        {
            if (string.IsNullOrWhiteSpace(pgConnection)) throw new ArgumentException("--store postgres needs --pg CONNECTION");
            s = new SqlStore(kind, pgConnection);
        }
        else
        {
            var csb = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, "quorvale.db"),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            };
            s = new SqlStore(kind, csb.ToString());
        }
        s.CreateSchema();
        return s;
    }

    private string Text => kind == StoreKind.Postgres ? "TEXT COLLATE \"C\"" : "TEXT";

    private void CreateSchema()
    {
        using var c = OpenConnection();
        if (kind == StoreKind.Sqlite) Exec(c, null, "PRAGMA journal_mode=WAL");
        using var tx = c.BeginTransaction();
        if (kind == StoreKind.Postgres) Exec(c, tx, "SELECT pg_advisory_xact_lock(7260140532)");
        string[] ddl =
        [
            $"CREATE TABLE IF NOT EXISTS nodes (path {Text} PRIMARY KEY, parent {Text} NOT NULL, korder {Text} NOT NULL, value TEXT NULL)",
            "CREATE INDEX IF NOT EXISTS nodes_children ON nodes (parent, korder)",
            $"CREATE TABLE IF NOT EXISTS ranks (board {Text} NOT NULL, id {Text} NOT NULL, score BIGINT NOT NULL, korder {Text} NOT NULL, entry TEXT NOT NULL, PRIMARY KEY (board, id))",
            "CREATE INDEX IF NOT EXISTS ranks_order ON ranks (board, score, korder)",
            $"CREATE TABLE IF NOT EXISTS owners (id {Text} PRIMARY KEY, uid TEXT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS accounts (uid {Text} PRIMARY KEY, refresh_hash {Text} NOT NULL UNIQUE, created BIGINT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS meta (name {Text} PRIMARY KEY, value TEXT NOT NULL)",
        ];
        foreach (var sql in ddl) Exec(c, tx, sql);
        // A new database starts its player counter at 1.
        if (Scalar(c, tx, "SELECT value FROM meta WHERE name = 'created'") == null)
        {
            Exec(c, tx, "INSERT INTO meta (name, value) VALUES ('created', @v)", ("v", DateTime.UtcNow.ToString("O")));
            Exec(c, tx, "INSERT INTO nodes (path, parent, korder, value) VALUES (@p, '', @k, '1') ON CONFLICT (path) DO NOTHING",
                ("p", Rules.Counter), ("k", DbPath.SortKey(Rules.Counter)));
        }
        tx.Commit();
    }

    private DbConnection OpenConnection()
    {
        DbConnection c = kind == StoreKind.Postgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        c.Open();
        if (kind == StoreKind.Sqlite) Exec(c, null, "PRAGMA synchronous=NORMAL");
        return c;
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        using var cmd = Command(c, tx, sql, ps);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    // ---- reads ----

    /// <summary>The value at a path, built from its rows; throws when it holds more than <see cref="MaxReadRows"/> nodes.</summary>
    public Tree? Read(string path)
    {
        using var c = OpenConnection();
        return ReadTree(c, null, path);
    }

    private static Tree? ReadTree(DbConnection c, DbTransaction? tx, string path)
    {
        var rows = new List<(string Path, string Value)>();
        string sql = path.Length == 0
            ? "SELECT path, value FROM nodes WHERE value IS NOT NULL LIMIT @n"
            : "SELECT path, value FROM nodes WHERE value IS NOT NULL AND (path = @p OR (path > @lo AND path < @hi)) LIMIT @n";
        using (var cmd = Command(c, tx, sql, ("p", path), ("lo", path + "/"), ("hi", path + "0"), ("n", MaxReadRows + 1)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
        if (rows.Count > MaxReadRows) throw TooLarge();
        return Build(path, rows);
    }

    public static BadRequestException TooLarge() =>
        new("Data requested exceeds the maximum size that can be accessed with a single request.");

    private static Tree? Build(string path, List<(string Path, string Value)> rows)
    {
        if (rows.Count == 0) return null;
        foreach (var (p, v) in rows) if (p == path) return Tree.FromStoredPrimitive(v);
        var root = Tree.NewObject();
        int skip = path.Length == 0 ? 0 : path.Length + 1;
        foreach (var (p, v) in rows)
        {
            var keys = p[skip..].Split('/');
            var t = root;
            for (int i = 0; i < keys.Length - 1; i++)
            {
                var next = t.Child(keys[i]);
                if (next is not { IsObject: true }) { next = Tree.NewObject(); t.Children![keys[i]] = next; }
                t = next;
            }
            if (t.Child(keys[^1]) is not { IsObject: true }) t.Children![keys[^1]] = Tree.FromStoredPrimitive(v);
        }
        return root;
    }

    private const string HasContent = "(n.value IS NOT NULL OR EXISTS (SELECT 1 FROM nodes d WHERE d.parent = n.path))";

    /// <summary>Children of a node in key order within an optional sort-key range: (key, primitive JSON or null for an object).</summary>
    public List<(string Key, string? Value)> Children(string path, string? lo, string? hi, int? limit, bool fromEnd)
    {
        using var c = OpenConnection();
        var sql = new StringBuilder("SELECT n.path, n.value FROM nodes n WHERE n.parent = @p AND n.path <> '' AND " + HasContent);
        if (lo != null) sql.Append(" AND n.korder >= @lo");
        if (hi != null) sql.Append(" AND n.korder <= @hi");
        sql.Append(fromEnd ? " ORDER BY n.korder DESC" : " ORDER BY n.korder");
        sql.Append(" LIMIT @n");
        int n = Math.Min(limit ?? int.MaxValue, MaxReadRows + 1);
        var list = new List<(string, string?)>();
        using (var cmd = Command(c, null, sql.ToString(), ("p", path), ("lo", lo), ("hi", hi), ("n", n)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) list.Add((DbPath.LastKey(r.GetString(0)), r.IsDBNull(1) ? null : r.GetString(1)));
        if (list.Count > MaxReadRows) throw TooLarge();
        if (fromEnd) list.Reverse();
        return list;
    }

    public long CountChildren(string path, string? lo, string? hi)
    {
        using var c = OpenConnection();
        var sql = new StringBuilder("SELECT COUNT(*) FROM nodes n WHERE n.parent = @p AND n.path <> '' AND " + HasContent);
        if (lo != null) sql.Append(" AND n.korder >= @lo");
        if (hi != null) sql.Append(" AND n.korder <= @hi");
        return Convert.ToInt64(Scalar(c, null, sql.ToString(), ("p", path), ("lo", lo), ("hi", hi)));
    }

    /// <summary>Entries of a board by ascending score (ties by key), within an optional score range.</summary>
    public List<(string Id, string Entry)> Board(string board, long? lo, long? hi, int? limit, bool fromEnd)
    {
        using var c = OpenConnection();
        var sql = new StringBuilder("SELECT id, entry FROM ranks WHERE board = @b");
        if (lo != null) sql.Append(" AND score >= @lo");
        if (hi != null) sql.Append(" AND score <= @hi");
        sql.Append(fromEnd ? " ORDER BY score DESC, korder DESC" : " ORDER BY score, korder");
        sql.Append(" LIMIT @n");
        int n = Math.Min(limit ?? int.MaxValue, MaxReadRows + 1);
        var list = new List<(string, string)>();
        using (var cmd = Command(c, null, sql.ToString(), ("b", board), ("lo", lo), ("hi", hi), ("n", n)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
        if (list.Count > MaxReadRows) throw TooLarge();
        if (fromEnd) list.Reverse();
        return list;
    }

    public long CountBoard(string board, long? lo, long? hi)
    {
        using var c = OpenConnection();
        var sql = new StringBuilder("SELECT COUNT(*) FROM ranks WHERE board = @b");
        if (lo != null) sql.Append(" AND score >= @lo");
        if (hi != null) sql.Append(" AND score <= @hi");
        return Convert.ToInt64(Scalar(c, null, sql.ToString(), ("b", board), ("lo", lo), ("hi", hi)));
    }

    public string? OwnerOf(string deviceId)
    {
        using var c = OpenConnection();
        return (string?)Scalar(c, null, "SELECT uid FROM owners WHERE id = @id", ("id", deviceId));
    }

    // ---- accounts ----

    public void AddAccount(string uid, string refreshHash)
    {
        using var c = OpenConnection();
        Exec(c, null, "INSERT INTO accounts (uid, refresh_hash, created) VALUES (@u, @h, @t)",
            ("u", uid), ("h", refreshHash), ("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
    }

    public string? AccountByRefresh(string refreshHash)
    {
        using var c = OpenConnection();
        return (string?)Scalar(c, null, "SELECT uid FROM accounts WHERE refresh_hash = @h", ("h", refreshHash));
    }

    // ---- writes ----

    /// <summary>
    /// Runs <paramref name="body"/> in one transaction that holds the given record locks (across
    /// processes on PostgreSQL); commits when it returns, rolls back when it throws.
    /// </summary>
    public async Task<T> WriteAsync<T>(IEnumerable<string> lockKeys, Func<WriteTx, T> body)
    {
        bool sqlite = kind == StoreKind.Sqlite;
        if (sqlite) await sqliteWriter.WaitAsync();
        try
        {
            using var c = OpenConnection();
            using var tx = c.BeginTransaction();
            if (!sqlite)
                foreach (var key in lockKeys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
                    Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", LockId(key)));
            var result = body(new WriteTx(c, tx));
            tx.Commit();
            return result;
        }
        finally
        {
            if (sqlite) sqliteWriter.Release();
        }
    }

    private static long LockId(string key) => BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("quorvale:" + key)), 0);

    internal sealed class WriteTx(DbConnection c, DbTransaction tx)
    {
        public Tree? ReadRecord(RecordRef r) => ReadTree(c, tx, r.Path);

        /// <summary>The owner of a device id, claiming it for <paramref name="uid"/> when it has none.</summary>
        public string ClaimOwner(string deviceId, string uid)
        {
            Exec(c, tx, "INSERT INTO owners (id, uid) VALUES (@id, @u) ON CONFLICT (id) DO NOTHING", ("id", deviceId), ("u", uid));
            return (string)Scalar(c, tx, "SELECT uid FROM owners WHERE id = @id", ("id", deviceId))!;
        }

        /// <summary>Replaces the stored value of a record (null removes it) and keeps the board table in step.</summary>
        public void ReplaceRecord(RecordRef r, Tree? value)
        {
            string path = r.Path;
            Exec(c, tx, "DELETE FROM nodes WHERE path = @p OR (path > @lo AND path < @hi)", ("p", path), ("lo", path + "/"), ("hi", path + "0"));
            if (value != null)
            {
                var rows = new List<(string Path, string? Value)>();
                for (int i = 1; i < r.Keys.Length; i++) rows.Add((DbPath.Join(r.Keys.Take(i)), null));
                int ancestors = rows.Count;
                value.Flatten(path, rows);
                InsertRows(rows.Take(ancestors).ToList(), ignoreExisting: true);
                InsertRows(rows.Skip(ancestors).ToList(), ignoreExisting: false);
            }
            if (r.Kind == RecordKind.RankEntry)
            {
                if (value == null)
                    Exec(c, tx, "DELETE FROM ranks WHERE board = @b AND id = @id", ("b", r.Board), ("id", r.DeviceId));
                else
                    Exec(c, tx, "INSERT INTO ranks (board, id, score, korder, entry) VALUES (@b, @id, @s, @k, @e) " +
                                "ON CONFLICT (board, id) DO UPDATE SET score = excluded.score, entry = excluded.entry",
                        ("b", r.Board), ("id", r.DeviceId), ("s", (long)value.Child("Score")!.Number),
                        ("k", DbPath.SortKey(r.DeviceId!)), ("e", Tree.ToJson(value)));
            }
        }

        private void InsertRows(List<(string Path, string? Value)> rows, bool ignoreExisting)
        {
            const int chunk = 200;
            for (int start = 0; start < rows.Count; start += chunk)
            {
                var sql = new StringBuilder("INSERT INTO nodes (path, parent, korder, value) VALUES ");
                var ps = new List<(string, object?)>();
                int end = Math.Min(rows.Count, start + chunk);
                for (int i = start; i < end; i++)
                {
                    if (i > start) sql.Append(", ");
                    sql.Append($"(@p{i}, @a{i}, @k{i}, @v{i})");
                    var (p, v) = rows[i];
                    ps.Add(($"p{i}", p)); ps.Add(($"a{i}", DbPath.Parent(p))); ps.Add(($"k{i}", DbPath.SortKey(DbPath.LastKey(p)))); ps.Add(($"v{i}", v));
                }
                if (ignoreExisting) sql.Append(" ON CONFLICT (path) DO NOTHING");
                Exec(c, tx, sql.ToString(), ps.ToArray());
            }
        }
    }

    public void Dispose()
    {
        sqliteWriter.Dispose();
        if (kind == StoreKind.Sqlite) SqliteConnection.ClearAllPools();
    }
}
