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
    public const string SqliteFile = "quorvale.db";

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
            // No session state outlives a transaction here, so pooled connections need no reset, and the few
            // statement shapes are worth keeping prepared on the server.
            var csb = new NpgsqlConnectionStringBuilder(pgConnection) { NoResetOnClose = true };
            if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 64;
            s = new SqlStore(kind, csb.ConnectionString);
        }
        else
        {
            Directory.CreateDirectory(dataDir);
            var csb = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, SqliteFile),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            };
            s = new SqlStore(kind, csb.ToString());
        }
        s.CreateSchema();
        if (kind == StoreKind.Sqlite) s.StartCheckpointer();
        return s;
    }

    private string Text => kind == StoreKind.Postgres ? "TEXT COLLATE \"C\"" : "TEXT";
    // SQLite keeps these tables in key order without a separate row id.
    private string Clustered => kind == StoreKind.Sqlite ? " WITHOUT ROWID" : "";

    private void CreateSchema()
    {
        using var c = OpenConnection();
        if (kind == StoreKind.Sqlite) Exec(c, null, "PRAGMA journal_mode=WAL");
        using var tx = c.BeginTransaction();
        if (kind == StoreKind.Postgres) Exec(c, tx, "SELECT pg_advisory_xact_lock(7260140532)");
        string[] ddl =
        [
            $"CREATE TABLE IF NOT EXISTS nodes (path {Text} PRIMARY KEY, parent {Text} NOT NULL, korder {Text} NOT NULL, value TEXT NULL){Clustered}",
            "CREATE INDEX IF NOT EXISTS nodes_children ON nodes (parent, korder)",
            $"CREATE TABLE IF NOT EXISTS ranks (board {Text} NOT NULL, id {Text} NOT NULL, score BIGINT NOT NULL, korder {Text} NOT NULL, entry TEXT NOT NULL, PRIMARY KEY (board, id)){Clustered}",
            "CREATE INDEX IF NOT EXISTS ranks_order ON ranks (board, score, korder)",
            // Entry counts of consecutive score ranges of a board: a block starts at its "lo" and runs to the next one.
            $"CREATE TABLE IF NOT EXISTS rank_blocks (board {Text} NOT NULL, lo BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, lo)){Clustered}",
            $"CREATE TABLE IF NOT EXISTS owners (id {Text} PRIMARY KEY, uid TEXT NOT NULL){Clustered}",
            $"CREATE TABLE IF NOT EXISTS accounts (uid {Text} PRIMARY KEY, refresh_hash {Text} NOT NULL UNIQUE, created BIGINT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS meta (name {Text} PRIMARY KEY, value TEXT NOT NULL)",
        ];
        foreach (var sql in ddl) Exec(c, tx, sql);
        // Boards stored before the block counts existed get one block now and are split below.
        Exec(c, tx, "INSERT INTO rank_blocks (board, lo, n) SELECT r.board, @min, COUNT(*) FROM ranks r " +
                    "WHERE NOT EXISTS (SELECT 1 FROM rank_blocks b WHERE b.board = r.board) GROUP BY r.board", ("min", long.MinValue));
        // A new database starts its player counter at 1.
        if (Scalar(c, tx, "SELECT value FROM meta WHERE name = 'created'") == null)
        {
            Exec(c, tx, "INSERT INTO meta (name, value) VALUES ('created', @v)", ("v", DateTime.UtcNow.ToString("O")));
            Exec(c, tx, "INSERT INTO nodes (path, parent, korder, value) VALUES (@p, '', @k, '1') ON CONFLICT (path) DO NOTHING",
                ("p", Rules.Counter), ("k", DbPath.SortKey(Rules.Counter)));
        }
        tx.Commit();
        var oversize = new List<(string, long)>();
        using (var cmd = Command(c, null, "SELECT board, lo FROM rank_blocks WHERE n > @max", ("max", (long)MaxBlock)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) oversize.Add((r.GetString(0), r.GetInt64(1)));
        foreach (var (board, lo) in oversize) SplitBlock(board, lo);
    }

    private async Task<DbConnection> OpenConnectionAsync()
    {
        if (kind == StoreKind.Sqlite) return OpenConnection(); // in process: nothing to wait for
        var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        return c;
    }

    private DbConnection OpenConnection()
    {
        DbConnection c = kind == StoreKind.Postgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        c.Open();
        // WAL commits need no sync of the main file; a larger page cache keeps the indexes of big boards in memory.
        // Checkpoints run in the background (below); a commit checkpoints itself only when the log has grown large.
        if (kind == StoreKind.Sqlite) Exec(c, null, "PRAGMA synchronous=NORMAL; PRAGMA cache_size=-65536; PRAGMA wal_autocheckpoint=16000");
        return c;
    }

    // SQLite: copying the log into the database file (and syncing it) takes longer than the writes themselves on a
    // big board, so it happens here, beside the writer, instead of inside a commit.
    private Timer? checkpointer;
    private int checkpointing;

    private void StartCheckpointer() =>
        checkpointer = new Timer(_ => Checkpoint(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));

    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref checkpointing, 1) != 0) return;
        try
        {
            using var c = OpenConnection();
            Exec(c, null, "PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException) { } // busy or closing: the next round (or a large log's commit) does it
        finally { Volatile.Write(ref checkpointing, 0); }
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Bind(cmd, tx, ps);
    }

    private static DbCommand Bind(DbCommand cmd, DbTransaction? tx, (string Name, object? Value)[] ps)
    {
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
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

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    // ---- reads ----

    /// <summary>The value at a path, built from its rows; throws when it holds more than <see cref="MaxReadRows"/> nodes.</summary>
    public async Task<Tree?> ReadAsync(string path)
    {
        await using var c = await OpenConnectionAsync();
        return InRanking(path) ? await ReadRankingAsync(c, path) : await ReadTreeAsync(c, null, path);
    }

    /// <summary>Ranking entries live in the ranks table only; the nodes table holds "Ranking" and its boards as empty objects.</summary>
    public static bool InRanking(string path) => path == "Ranking" || path.StartsWith("Ranking/", StringComparison.Ordinal);

    private const int MaxReadEntries = MaxReadRows / 4;

    private static async Task<Tree?> ReadRankingAsync(DbConnection c, string path)
    {
        var keys = path.Split('/');
        if (keys.Length >= 3)
        {
            var json = (string?)await ScalarAsync(c, null, "SELECT entry FROM ranks WHERE board = @b AND id = @id", ("b", keys[1]), ("id", keys[2]));
            return json == null ? null : Tree.FromStoredPrimitive(json).At(keys, 3);
        }
        var root = Tree.NewObject();
        string sql = keys.Length == 1
            ? "SELECT board, id, entry FROM ranks LIMIT @n"
            : "SELECT board, id, entry FROM ranks WHERE board = @b LIMIT @n";
        int count = 0;
        await using (var cmd = Command(c, null, sql, ("b", keys.Length > 1 ? keys[1] : ""), ("n", MaxReadEntries + 1)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                if (++count > MaxReadEntries) throw TooLarge();
                string board = r.GetString(0);
                var b = root.Child(board);
                if (b == null) { b = Tree.NewObject(); root.Children![board] = b; }
                b.Children![r.GetString(1)] = Tree.FromStoredPrimitive(r.GetString(2));
            }
        if (count == 0) return null;
        return keys.Length == 1 ? root : root.Child(keys[1]);
    }

    /// <summary>The keys below "Ranking" (boards) or below one board (its entries), for a shallow read; null when there are none.</summary>
    public async Task<List<string>?> RankingKeysAsync(string? board)
    {
        await using var c = await OpenConnectionAsync();
        string sql = board == null
            ? "SELECT n.path FROM nodes n WHERE n.parent = 'Ranking' AND EXISTS (SELECT 1 FROM ranks r WHERE r.board = substr(n.path, 9)) ORDER BY n.korder"
            : "SELECT id FROM ranks WHERE board = @b ORDER BY korder LIMIT @n";
        var keys = new List<string>();
        await using (var cmd = Command(c, null, sql, ("b", board), ("n", MaxReadRows + 1)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) keys.Add(board == null ? DbPath.LastKey(r.GetString(0)) : r.GetString(0));
        if (keys.Count > MaxReadRows) throw TooLarge();
        return keys.Count == 0 ? null : keys;
    }

    /// <summary>Entries of a board in key order within an optional sort-key range, or the one entry <paramref name="exactId"/>.</summary>
    public async Task<List<(string Id, string Entry)>> BoardByKeyAsync(string board, string? lo, string? hi, string? exactId, int? limit, bool fromEnd)
    {
        await using var c = await OpenConnectionAsync();
        var sql = new StringBuilder("SELECT id, entry FROM ranks WHERE board = @b");
        if (exactId != null) sql.Append(" AND id = @id");
        if (lo != null) sql.Append(" AND korder >= @lo");
        if (hi != null) sql.Append(" AND korder <= @hi");
        sql.Append(fromEnd ? " ORDER BY korder DESC" : " ORDER BY korder");
        sql.Append(" LIMIT @n");
        var list = new List<(string, string)>();
        await using (var cmd = Command(c, null, sql.ToString(), ("b", board), ("id", exactId), ("lo", lo), ("hi", hi), ("n", Math.Min(limit ?? int.MaxValue, MaxReadEntries + 1))))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1)));
        if (list.Count > MaxReadEntries) throw TooLarge();
        if (fromEnd) list.Reverse();
        return list;
    }

    public async Task<long> CountBoardByKeyAsync(string board, string? lo, string? hi, string? exactId)
    {
        await using var c = await OpenConnectionAsync();
        var sql = new StringBuilder("SELECT COUNT(*) FROM ranks WHERE board = @b");
        if (exactId != null) sql.Append(" AND id = @id");
        if (lo != null) sql.Append(" AND korder >= @lo");
        if (hi != null) sql.Append(" AND korder <= @hi");
        return Convert.ToInt64(await ScalarAsync(c, null, sql.ToString(), ("b", board), ("id", exactId), ("lo", lo), ("hi", hi)));
    }

    private static async Task<Tree?> ReadTreeAsync(DbConnection c, DbTransaction? tx, string path)
    {
        var rows = new List<(string Path, string Value)>();
        string sql = path.Length == 0
            ? "SELECT path, value FROM nodes WHERE value IS NOT NULL LIMIT @n"
            : "SELECT path, value FROM nodes WHERE value IS NOT NULL AND (path = @p OR (path > @lo AND path < @hi)) LIMIT @n";
        await using (var cmd = Command(c, tx, sql, ("p", path), ("lo", path + "/"), ("hi", path + "0"), ("n", MaxReadRows + 1)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetString(1)));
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
    public async Task<List<(string Key, string? Value)>> ChildrenAsync(string path, string? lo, string? hi, int? limit, bool fromEnd)
    {
        await using var c = await OpenConnectionAsync();
        var sql = new StringBuilder("SELECT n.path, n.value FROM nodes n WHERE n.parent = @p AND n.path <> '' AND " + HasContent);
        if (lo != null) sql.Append(" AND n.korder >= @lo");
        if (hi != null) sql.Append(" AND n.korder <= @hi");
        sql.Append(fromEnd ? " ORDER BY n.korder DESC" : " ORDER BY n.korder");
        sql.Append(" LIMIT @n");
        int n = Math.Min(limit ?? int.MaxValue, MaxReadRows + 1);
        var list = new List<(string, string?)>();
        await using (var cmd = Command(c, null, sql.ToString(), ("p", path), ("lo", lo), ("hi", hi), ("n", n)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) list.Add((DbPath.LastKey(r.GetString(0)), r.IsDBNull(1) ? null : r.GetString(1)));
        if (list.Count > MaxReadRows) throw TooLarge();
        if (fromEnd) list.Reverse();
        return list;
    }

    public async Task<long> CountChildrenAsync(string path, string? lo, string? hi)
    {
        await using var c = await OpenConnectionAsync();
        var sql = new StringBuilder("SELECT COUNT(*) FROM nodes n WHERE n.parent = @p AND n.path <> '' AND " + HasContent);
        if (lo != null) sql.Append(" AND n.korder >= @lo");
        if (hi != null) sql.Append(" AND n.korder <= @hi");
        return Convert.ToInt64(await ScalarAsync(c, null, sql.ToString(), ("p", path), ("lo", lo), ("hi", hi)));
    }

    /// <summary>Entries of a board by ascending score (ties by key), within an optional score range.</summary>
    public async Task<List<(string Id, string Entry)>> BoardAsync(string board, long? lo, long? hi, int? limit, bool fromEnd)
    {
        await using var c = await OpenConnectionAsync();
        var sql = new StringBuilder("SELECT id, entry FROM ranks WHERE board = @b");
        if (lo != null) sql.Append(" AND score >= @lo");
        if (hi != null) sql.Append(" AND score <= @hi");
        sql.Append(fromEnd ? " ORDER BY score DESC, korder DESC" : " ORDER BY score, korder");
        sql.Append(" LIMIT @n");
        int n = Math.Min(limit ?? int.MaxValue, MaxReadRows + 1);
        var list = new List<(string, string)>();
        await using (var cmd = Command(c, null, sql.ToString(), ("b", board), ("lo", lo), ("hi", hi), ("n", n)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1)));
        if (list.Count > MaxReadRows) throw TooLarge();
        if (fromEnd) list.Reverse();
        return list;
    }

    /// <summary>Entries of a board with lo &lt;= score &lt;= hi, from the block counts and at most one block's rows.</summary>
    public async Task<long> CountBoardAsync(string board, long? lo, long? hi)
    {
        await using var c = await OpenConnectionAsync();
        string sql = "SELECT " + (hi == null ? AtMost(null) : AtMost("@hi")) + (lo == null ? "" : " - " + AtMost("@lo1"));
        return Convert.ToInt64(await ScalarAsync(c, null, sql, ("b", board), ("hi", hi), ("lo1", lo == null ? null : lo.Value == long.MinValue ? long.MinValue : lo.Value - 1)));
    }

    // The number of entries with score <= v: the blocks that start at or below v, less the entries of v's block above v.
    private static string AtMost(string? v) => v == null
        ? "(SELECT COALESCE(SUM(n), 0) FROM rank_blocks WHERE board = @b)"
        : $"((SELECT COALESCE(SUM(n), 0) FROM rank_blocks WHERE board = @b AND lo <= {v}) - " +
          $"(SELECT COUNT(*) FROM ranks WHERE board = @b AND score > {v} AND score < " +
          $"COALESCE((SELECT MIN(lo) FROM rank_blocks WHERE board = @b AND lo > {v}), {long.MaxValue})))";

    /// <summary>Blocks hold about this many entries; one grows to twice this before it is split.</summary>
    public const int MaxBlock = 1024;

    /// <summary>Splits a block that has grown too large at its median score (a block of one score stays whole).</summary>
    internal void SplitBlock(string board, long lo)
    {
        for (int round = 0; round < 64; round++)
        {
            var (done, next) = WriteLocked<(bool, long)>(["board:" + board], exclusive: true, tx =>
            {
                tx.Flush(); // takes the board's lock before anything is read
                var (c, t) = (tx.Connection, tx.Transaction);
                object? nObj = Scalar(c, t, "SELECT n FROM rank_blocks WHERE board = @b AND lo = @lo", ("b", board), ("lo", lo));
                if (nObj == null || Convert.ToInt64(nObj) <= MaxBlock) return (true, 0L);
                long n = Convert.ToInt64(nObj);
                object? endObj = Scalar(c, t, "SELECT MIN(lo) FROM rank_blocks WHERE board = @b AND lo > @lo", ("b", board), ("lo", lo));
                long end = endObj == null ? long.MaxValue : Convert.ToInt64(endObj);
                const string InBlock = "board = @b AND score >= @lo AND score < @end";
                object? mid = Scalar(c, t, $"SELECT score FROM ranks WHERE {InBlock} ORDER BY score LIMIT 1 OFFSET @half",
                    ("b", board), ("lo", lo), ("end", end), ("half", n / 2));
                long m = mid == null ? lo : Convert.ToInt64(mid);
                if (m == lo)
                {
                    object? above = Scalar(c, t, $"SELECT MIN(score) FROM ranks WHERE {InBlock} AND score > @lo", ("b", board), ("lo", lo), ("end", end));
                    if (above == null) return (true, 0L); // one score only
                    m = Convert.ToInt64(above);
                }
                long upper = Convert.ToInt64(Scalar(c, t, "SELECT COUNT(*) FROM ranks WHERE board = @b AND score >= @m AND score < @end",
                    ("b", board), ("m", m), ("end", end)));
                Exec(c, t, "INSERT INTO rank_blocks (board, lo, n) VALUES (@b, @m, @u)", ("b", board), ("m", m), ("u", upper));
                Exec(c, t, "UPDATE rank_blocks SET n = n - @u WHERE board = @b AND lo = @lo", ("b", board), ("lo", lo), ("u", upper));
                return (false, upper > n - upper ? m : lo);
            });
            if (done) return;
            lo = next; // keep splitting the larger half while it is still too large
        }
    }

    public async Task<string?> OwnerOfAsync(string deviceId)
    {
        if (owners.TryGetValue(deviceId, out var known)) return known;
        await using var c = await OpenConnectionAsync();
        return (string?)await ScalarAsync(c, null, "SELECT uid FROM owners WHERE id = @id", ("id", deviceId));
    }

    // ---- accounts ----

    public async Task AddAccountAsync(string uid, string refreshHash)
    {
        await using var c = await OpenConnectionAsync();
        await using var cmd = Command(c, null, "INSERT INTO accounts (uid, refresh_hash, created) VALUES (@u, @h, @t)",
            ("u", uid), ("h", refreshHash), ("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<string?> AccountByRefreshAsync(string refreshHash)
    {
        await using var c = await OpenConnectionAsync();
        return (string?)await ScalarAsync(c, null, "SELECT uid FROM accounts WHERE refresh_hash = @h", ("h", refreshHash));
    }

    // ---- writes ----

    /// <summary>
    /// Runs <paramref name="body"/> in one transaction that holds the given record locks (across
    /// processes on PostgreSQL; keys starting "board:" are held shared); commits when it returns,
    /// rolls back when it throws. Board blocks that grew too large are split after the commit.
    /// </summary>
    public async Task<T> WriteAsync<T>(IEnumerable<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable = true)
    {
        WriteTx done;
        T result;
        if (kind == StoreKind.Sqlite)
        {
            // Group commit: one drainer runs every queued write in one transaction, each in a savepoint of its
            // own, so a refused write undoes only itself; writes that arrive meanwhile make the next batch.
            var item = new QueuedWrite(async w => await body(w), durable);
            writeQueue.Enqueue(item);
            StartDraining();
            await item.Done.Task;
            if (item.Error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(item.Error);
            (done, result) = (item.Tx!, (T)item.Result!);
        }
        else (result, done) = await PostgresWriteAsync(lockKeys, body, durable);
        foreach (var (board, lo) in done.Splits) SplitBlock(board, lo);
        return result;
    }

    private sealed class QueuedWrite(Func<WriteTx, Task<object?>> body, bool durable)
    {
        public Func<WriteTx, Task<object?>> Body => body;
        public bool Durable => durable;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result;
        public WriteTx? Tx;
        public Exception? Error;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<QueuedWrite> writeQueue = new();
    private int draining;

    private void StartDraining()
    {
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    private void Drain()
    {
        while (true)
        {
            sqliteWriter.Wait();
            try { while (!writeQueue.IsEmpty) RunQueuedWrites(); }
            finally { sqliteWriter.Release(); }
            Volatile.Write(ref draining, 0);
            // A write queued after the last look but before the flag dropped has no drainer yet: take it.
            if (writeQueue.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
        }
    }

    // Callers hold sqliteWriter.
    private void RunQueuedWrites()
    {
        var batch = new List<QueuedWrite>();
        while (batch.Count < 256 && writeQueue.TryDequeue(out var q)) batch.Add(q);
        if (batch.Count == 0) return;
        try
        {
            var c = sqliteWriteConnection ??= OpenConnection();
            // Ranking posts may be lost to a power cut in their last moment (they are posted again with every
            // save); a batch holding anything else waits for its log to reach the disk.
            SetSynchronous(c, batch.Any(q => q.Durable) ? "FULL" : "NORMAL");
            using var tx = c.BeginTransaction();
            foreach (var q in batch)
            {
                tx.Save("w");
                var w = new WriteTx(this, c, tx);
                try
                {
                    // SQLite runs in process: every statement of a body completes before it returns, so its task
                    // is already done here and the writer never waits on it.
                    q.Result = q.Body(w).GetAwaiter().GetResult();
                    w.Flush();
                    q.Tx = w;
                    tx.Release("w");
                }
                catch (Exception e)
                {
                    tx.Rollback("w");
                    tx.Release("w");
                    q.Error = e;
                }
            }
            tx.Commit();
            foreach (var q in batch)
                if (q.Error == null) Remember(q.Tx!);
        }
        catch (Exception e) // the transaction failed as a whole: every write of it failed
        {
            foreach (var q in batch) { q.Error ??= e; q.Tx = null; }
        }
        foreach (var q in batch) q.Done.TrySetResult();
    }

    private string writerSynchronous = "NORMAL";

    private void SetSynchronous(DbConnection c, string level)
    {
        if (writerSynchronous == level) return;
        Exec(c, null, "PRAGMA synchronous=" + level);
        writerSynchronous = level;
    }

    private T WriteLocked<T>(IEnumerable<string> lockKeys, bool exclusive, Func<WriteTx, T> body)
    {
        if (kind == StoreKind.Sqlite) sqliteWriter.Wait();
        try { return Locked(lockKeys, exclusive, body, out _); }
        finally { if (kind == StoreKind.Sqlite) sqliteWriter.Release(); }
    }

    // SQLite: the one writer keeps one connection (callers hold sqliteWriter), and its statements stay prepared.
    private DbConnection? sqliteWriteConnection;
    private readonly Dictionary<string, DbCommand> writerStatements = new(StringComparer.Ordinal);

    private DbCommand Prepared(DbConnection c, DbTransaction tx, string sql, (string Name, object? Value)[] ps)
    {
        if (!ReferenceEquals(c, sqliteWriteConnection)) return Command(c, tx, sql, ps);
        if (!writerStatements.TryGetValue(sql, out var cmd))
        {
            if (writerStatements.Count > 256) { foreach (var old in writerStatements.Values) old.Dispose(); writerStatements.Clear(); }
            writerStatements[sql] = cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }
        return Bind(cmd, tx, ps);
    }

    private T Locked<T>(IEnumerable<string> lockKeys, bool exclusive, Func<WriteTx, T> body, out WriteTx done, bool durable = true)
    {
        if (kind == StoreKind.Sqlite)
        {
            var sc = sqliteWriteConnection ??= OpenConnection();
            using var stx = sc.BeginTransaction();
            var sw = new WriteTx(this, sc, stx);
            var sresult = body(sw);
            sw.Flush();
            stx.Commit();
            Remember(sw);
            done = sw;
            return sresult;
        }
        // PostgreSQL: the transaction is opened and committed by statements that travel with the others, so a
        // write that needs no answer on the way costs one round trip to the server.
        using var c = OpenConnection();
        var w = new WriteTx(this, c, null);
        try
        {
            BeginPostgres(w, lockKeys, exclusive, durable);
            var result = body(w);
            w.Defer("COMMIT");
            w.Flush();
            Remember(w);
            done = w;
            return result;
        }
        catch
        {
            if (w.Sent)
            {
                // Whatever was sent is undone; a connection that cannot even do that is not put back in the pool.
                try { Exec(c, null, "ROLLBACK"); }
                catch (Exception) { NpgsqlConnection.ClearPool((NpgsqlConnection)c); }
            }
            throw;
        }
    }

    // A request's write on PostgreSQL: the same statements as above, but the connection and the round trip are
    // awaited, so a request waiting on the server holds no thread.
    private async Task<(T, WriteTx)> PostgresWriteAsync<T>(IEnumerable<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable)
    {
        var keys = lockKeys.ToList();
        // Locks are taken in one order, so a deadlock is left only where rows are first made (a new board); the server
        // undoes one of the two transactions, and that one runs again here.
        for (int attempt = 1; ; attempt++)
        {
            try { return await PostgresWriteOnceAsync(keys, body, durable); }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 3) { }
        }
    }

    private async Task<(T, WriteTx)> PostgresWriteOnceAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        var w = new WriteTx(this, c, null);
        try
        {
            BeginPostgres(w, lockKeys, exclusive: false, durable);
            var result = await body(w);
            w.Defer("COMMIT");
            await w.FlushAsync();
            Remember(w);
            return (result, w);
        }
        catch
        {
            if (w.Sent)
            {
                try
                {
                    await using var rollback = new NpgsqlCommand("ROLLBACK", c);
                    await rollback.ExecuteNonQueryAsync();
                }
                catch (Exception) { NpgsqlConnection.ClearPool(c); }
            }
            throw;
        }
    }

    private static void BeginPostgres(WriteTx w, IEnumerable<string> lockKeys, bool exclusive, bool durable)
    {
        w.Defer("BEGIN");
        // Ranking posts are sent again with every save, so they need not wait for the disk: a crash can lose
        // the last moment of them, never leave them half written. Everything else commits durably.
        if (!durable) w.Defer("SET LOCAL synchronous_commit = off");
        var keys = lockKeys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        if (keys.Count > 0)
        {
            var calls = keys.Select((k, i) => (!exclusive && k.StartsWith("board:", StringComparison.Ordinal)
                ? "pg_advisory_xact_lock_shared" : "pg_advisory_xact_lock") + $"(@k{i})");
            w.Defer("SELECT " + string.Join(", ", calls), keys.Select((k, i) => ($"k{i}", (object?)LockId(k))).ToArray());
        }
    }

    private static long LockId(string key) => BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes("quorvale:" + key)), 0);

    private const int MaxRememberedOwners = 200_000;

    private void Remember(WriteTx w)
    {
        foreach (var k in w.NewlyKnown) known.TryAdd(k, 0);
        // Counted here: the dictionary's own count takes every one of its locks, which stalls concurrent writers.
        foreach (var (id, uid) in w.NewOwners)
            if (owners.TryAdd(id, uid) && Interlocked.Increment(ref ownerCount) > MaxRememberedOwners)
            {
                owners.Clear();
                Interlocked.Exchange(ref ownerCount, 0);
            }
    }
    private int ownerCount;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> owners = new(StringComparer.Ordinal);

    // Object rows and board blocks once made are never removed, so this process remembers those it has seen.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> known = new(StringComparer.Ordinal);

    internal sealed class WriteTx(SqlStore store, DbConnection c, DbTransaction? tx)
    {
        public DbConnection Connection => c;
        public DbTransaction? Transaction => tx;
        /// <summary>Whether any statement has gone to the server.</summary>
        public bool Sent { get; private set; }
        public List<string> NewlyKnown { get; } = new();
        public List<(string Id, string Uid)> NewOwners { get; } = new();
        public List<(string Board, long Lo)> Splits { get; } = new();

        // On PostgreSQL statements whose answer is not needed wait here and go to the server together with the
        // next one whose answer is (one round trip); on SQLite they run at once.
        private readonly List<(string Sql, (string, object?)[] Ps)> pending = new();

        public void Defer(string sql, params (string, object?)[] ps)
        {
            pending.Add((sql, ps));
            if (c is not NpgsqlConnection) Flush();
        }

        /// <summary>Runs the waiting statements and then <paramref name="sql"/>; answers the first value of its first row.</summary>
        public object? Query(string sql, params (string, object?)[] ps)
        {
            pending.Add((sql, ps));
            return Flush();
        }

        /// <summary>Runs the waiting statements; notes the blocks they report as grown; answers the last statement's first value.</summary>
        public object? Flush()
        {
            if (pending.Count == 0) return null;
            object? last = null;
            void Take(DbDataReader r)
            {
                do
                {
                    last = null;
                    bool split = IsSplitReport(r);
                    while (r.Read()) Row(r, split, ref last);
                } while (r.NextResult());
            }
            if (c is NpgsqlConnection)
            {
                using var batch = TakeBatch();
                using var r = batch.ExecuteReader();
                Take(r);
            }
            else
            {
                var list = pending.ToList();
                pending.Clear();
                foreach (var (sql, ps) in list)
                {
                    var cmd = store.Prepared(c, tx!, sql, ps);
                    try
                    {
                        using var r = cmd.ExecuteReader();
                        Take(r);
                    }
                    finally { if (!ReferenceEquals(c, store.sqliteWriteConnection)) cmd.Dispose(); }
                }
            }
            return last;
        }

        /// <summary><see cref="Flush"/> with the round trip awaited (PostgreSQL; SQLite runs in process and flushes at once).</summary>
        public async Task<object?> FlushAsync()
        {
            if (c is not NpgsqlConnection) return Flush();
            if (pending.Count == 0) return null;
            object? last = null;
            await using var batch = TakeBatch();
            await using var r = await batch.ExecuteReaderAsync();
            do
            {
                last = null;
                bool split = IsSplitReport(r);
                while (await r.ReadAsync()) Row(r, split, ref last);
            } while (await r.NextResultAsync());
            return last;
        }

        private NpgsqlBatch TakeBatch()
        {
            var batch = new NpgsqlBatch((NpgsqlConnection)c, (NpgsqlTransaction?)tx);
            Sent = true;
            foreach (var (sql, ps) in pending)
            {
                var bc = new NpgsqlBatchCommand(sql);
                foreach (var (name, value) in ps) bc.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
                batch.BatchCommands.Add(bc);
            }
            pending.Clear();
            return batch;
        }

        private static bool IsSplitReport(DbDataReader r) => r.FieldCount == 3 && r.GetName(0) == "split_board";

        private void Row(DbDataReader r, bool split, ref object? last)
        {
            if (split) { if (r.GetInt64(2) > MaxBlock) Splits.Add((r.GetString(0), r.GetInt64(1))); }
            else last ??= r.IsDBNull(0) ? null : r.GetValue(0);
        }

        /// <summary>Runs the waiting statements and then <paramref name="sql"/>, awaiting the round trip on PostgreSQL.</summary>
        public Task<object?> QueryAsync(string sql, params (string, object?)[] ps)
        {
            pending.Add((sql, ps));
            return FlushAsync();
        }

        public async Task<Tree?> ReadRecordAsync(RecordRef r)
        {
            await FlushAsync();
            if (r.Kind != RecordKind.RankEntry) return await ReadTreeAsync(c, tx, r.Path);
            var json = (string?)await ScalarAsync(c, tx, "SELECT entry FROM ranks WHERE board = @b AND id = @id", ("b", r.Board), ("id", r.DeviceId));
            return json == null ? null : Tree.FromStoredPrimitive(json);
        }

        /// <summary>The owner of a device id, claiming it for <paramref name="uid"/> when it has none.</summary>
        public async Task<string> ClaimOwnerAsync(string deviceId, string uid)
        {
            // Owners never change, so a remembered one is still right; a claim writes only when there is none.
            if (store.owners.TryGetValue(deviceId, out var known)) return known;
            var owner = (string?)await QueryAsync("SELECT uid FROM owners WHERE id = @id", ("id", deviceId))
                        ?? (string)(await QueryAsync("INSERT INTO owners (id, uid) VALUES (@id, @u) ON CONFLICT (id) DO UPDATE SET uid = owners.uid RETURNING uid",
                            ("id", deviceId), ("u", uid)))!;
            NewOwners.Add((deviceId, owner)); // remembered once committed
            return owner;
        }

        /// <summary>
        /// <see cref="ReplaceRecord"/> for every record of a write. On PostgreSQL the score blocks all the board entries
        /// among them move between are locked first, in (board, block) order: two writes that move entries across the
        /// same blocks in opposite orders then wait for each other instead of deadlocking.
        /// </summary>
        public void ReplaceRecords(IReadOnlyList<(RecordRef Record, Tree? Value)> records)
        {
            var entries = records.Where(x => x.Record.Kind == RecordKind.RankEntry).ToList();
            if (c is NpgsqlConnection && entries.Count > 1)
            {
                foreach (var board in entries.Select(e => e.Record.Board!).Distinct()) EnsureBlocks(board);
                var values = new StringBuilder();
                var ps = new List<(string, object?)>();
                for (int i = 0; i < entries.Count; i++)
                {
                    var (r, v) = entries[i];
                    if (i > 0) values.Append(", ");
                    values.Append($"(@b{i}, @i{i}, @s{i}::bigint)");
                    ps.Add(($"b{i}", r.Board)); ps.Add(($"i{i}", r.DeviceId)); ps.Add(($"s{i}", v == null ? null : (long)v.Child("Score")!.Number));
                }
                Defer($"WITH w(b, id, s) AS (VALUES {values}), " +
                      "t AS (SELECT w.b, (SELECT MAX(lo) FROM rank_blocks k WHERE k.board = w.b AND k.lo <= w.s) AS nlo, " +
                      "(SELECT MAX(lo) FROM rank_blocks k WHERE k.board = w.b AND k.lo <= " +
                      "(SELECT score FROM ranks r WHERE r.board = w.b AND r.id = w.id)) AS olo FROM w) " +
                      "SELECT 1 FROM rank_blocks k WHERE (k.board, k.lo) IN (SELECT b, nlo FROM t UNION SELECT b, olo FROM t) " +
                      "ORDER BY k.board, k.lo FOR UPDATE", ps.ToArray());
            }
            foreach (var (r, v) in records) ReplaceRecord(r, v);
        }

        private void EnsureBlocks(string board)
        {
            string blocks = "blocks:" + board;
            if (store.known.ContainsKey(blocks) || NewlyKnown.Contains(blocks)) return;
            Defer("INSERT INTO rank_blocks (board, lo, n) VALUES (@b, @min, 0) ON CONFLICT (board, lo) DO NOTHING", ("b", board), ("min", long.MinValue));
            NewlyKnown.Add(blocks);
        }

        /// <summary>Replaces the stored value of a record (null removes it) and keeps the board tables in step.</summary>
        public void ReplaceRecord(RecordRef r, Tree? value)
        {
            string path = r.Path;
            if (r.Kind == RecordKind.RankEntry)
            {
                var ancestors = new List<(string Path, string? Value)>();
                foreach (var a in new[] { "Ranking", "Ranking/" + r.Board })
                    if (!store.known.ContainsKey(a)) { ancestors.Add((a, null)); NewlyKnown.Add(a); }
                InsertRows(ancestors, ignoreExisting: true);
                ReplaceEntry(r.Board!, r.DeviceId!, value);
                return;
            }
            Defer("DELETE FROM nodes WHERE path = @p OR (path > @lo AND path < @hi)", ("p", path), ("lo", path + "/"), ("hi", path + "0"));
            if (value != null)
            {
                var rows = new List<(string Path, string? Value)>();
                for (int i = 1; i < r.Keys.Length; i++)
                {
                    string ancestor = DbPath.Join(r.Keys.Take(i));
                    if (!store.known.ContainsKey(ancestor)) { rows.Add((ancestor, null)); NewlyKnown.Add(ancestor); }
                }
                int ancestors = rows.Count;
                value.Flatten(path, rows);
                InsertRows(rows.Take(ancestors).ToList(), ignoreExisting: true);
                InsertRows(rows.Skip(ancestors).ToList(), ignoreExisting: false);
            }
        }

        private void ReplaceEntry(string board, string id, Tree? value)
        {
            EnsureBlocks(board);
            long? now = value == null ? null : (long)value.Child("Score")!.Number;
            // Move the entry between block counts (the old score is still in ranks here), then store it.
            if (c is NpgsqlConnection)
            {
                // The two block rows are locked lower block first (the sorted FOR UPDATE below), then updated: writers
                // that cross each other's blocks take their locks in one order and never deadlock. Without it the
                // update locks rows in the order its scan meets them, which on a small table is the heap's order.
                Defer("WITH t AS (SELECT (SELECT MAX(lo) FROM rank_blocks WHERE board = @b AND lo <= @new) AS nlo, " +
                      "(SELECT MAX(lo) FROM rank_blocks WHERE board = @b AND lo <= (SELECT score FROM ranks WHERE board = @b AND id = @id)) AS olo), " +
                      "l AS (SELECT lo, CASE WHEN lo = (SELECT nlo FROM t) THEN 1 ELSE -1 END AS d FROM rank_blocks " +
                      "WHERE board = @b AND lo IN ((SELECT nlo FROM t), (SELECT olo FROM t)) AND (SELECT nlo IS DISTINCT FROM olo FROM t) " +
                      "ORDER BY lo FOR UPDATE) " +
                      "UPDATE rank_blocks k SET n = k.n + l.d FROM l WHERE k.board = @b AND k.lo = l.lo RETURNING k.board AS split_board, k.lo AS split_lo, k.n AS split_n",
                    ("b", board), ("id", id), ("new", now));
            }
            else
            {
                // In process, a few point lookups cost less than one statement that makes them all.
                const string BlockOf = "SELECT MAX(lo) FROM rank_blocks WHERE board = @b AND lo <= @v";
                object? old = Query("SELECT score FROM ranks WHERE board = @b AND id = @id", ("b", board), ("id", id));
                object? oldBlock = old == null ? null : Query(BlockOf, ("b", board), ("v", old));
                object? newBlock = now == null ? null : Query(BlockOf, ("b", board), ("v", now));
                if (!Equals(oldBlock, newBlock))
                {
                    const string Move = "UPDATE rank_blocks SET n = n + @d WHERE board = @b AND lo = @lo RETURNING board AS split_board, lo AS split_lo, n AS split_n";
                    if (newBlock != null) Defer(Move, ("d", 1L), ("b", board), ("lo", newBlock));
                    if (oldBlock != null) Defer(Move, ("d", -1L), ("b", board), ("lo", oldBlock));
                }
            }
            if (value == null)
                Defer("DELETE FROM ranks WHERE board = @b AND id = @id", ("b", board), ("id", id));
            else
                Defer("INSERT INTO ranks (board, id, score, korder, entry) VALUES (@b, @id, @s, @k, @e) " +
                      "ON CONFLICT (board, id) DO UPDATE SET score = excluded.score, entry = excluded.entry",
                    ("b", board), ("id", id), ("s", now), ("k", DbPath.SortKey(id)), ("e", Tree.ToJson(value)));
        }

        private void InsertRows(List<(string Path, string? Value)> rows, bool ignoreExisting)
        {
            if (c is not NpgsqlConnection)
            {
                // In process one prepared row at a time is cheapest: a statement of many rows binds its parameters
                // by name, which grows with the square of their number.
                string one = "INSERT INTO nodes (path, parent, korder, value) VALUES (@p, @a, @k, @v)" + (ignoreExisting ? " ON CONFLICT (path) DO NOTHING" : "");
                foreach (var (p, v) in rows) Defer(one, ("p", p), ("a", DbPath.Parent(p)), ("k", DbPath.SortKey(DbPath.LastKey(p))), ("v", v));
                return;
            }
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
                Defer(sql.ToString(), ps.ToArray());
            }
        }
    }

    /// <summary>
    /// Loads many entries onto one board in one transaction, the same rows writes of each would make
    /// (for seeding large boards; no rules are checked and no owners are claimed).
    /// </summary>
    internal void SeedBoard(string board, IEnumerable<(string Id, string Name, long Score)> entries)
    {
        DbPath.CheckKey(board);
        string parent = "Ranking/" + board;
        var rankRows = new List<(string Id, long Score, string Entry)>();
        foreach (var (id, name, score) in entries)
        {
            DbPath.CheckKey(id);
            var entry = Tree.NewObject();
            entry.Children!["FacebookID"] = Tree.FromText("");
            entry.Children!["Name"] = Tree.FromText(name);
            entry.Children!["Score"] = Tree.FromNumber(score);
            rankRows.Add((id, score, Tree.ToJson(entry)));
        }

        rankRows.Sort((x, y) => string.CompareOrdinal(x.Id, y.Id));
        using var c = OpenConnection();
        if (kind == StoreKind.Sqlite) Exec(c, null, "PRAGMA cache_size=-262144");
        using var tx = c.BeginTransaction();
        Exec(c, tx, "INSERT INTO nodes (path, parent, korder, value) VALUES ('Ranking', '', @k, NULL) ON CONFLICT (path) DO NOTHING", ("k", DbPath.SortKey("Ranking")));
        Exec(c, tx, "INSERT INTO nodes (path, parent, korder, value) VALUES (@p, 'Ranking', @k, NULL) ON CONFLICT (path) DO NOTHING",
            ("p", parent), ("k", DbPath.SortKey(board)));
        if (c is NpgsqlConnection pg)
        {
            using (var imp = pg.BeginBinaryImport("COPY ranks (board, id, score, korder, entry) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var r in rankRows)
                {
                    imp.StartRow();
                    imp.Write(board); imp.Write(r.Id); imp.Write(r.Score); imp.Write(DbPath.SortKey(r.Id)); imp.Write(r.Entry);
                }
                imp.Complete();
            }
        }
        else
        {
            using var rank = Command(c, tx, "INSERT INTO ranks (board, id, score, korder, entry) VALUES (@b, @id, @s, @k, @e)",
                ("b", board), ("id", ""), ("s", 0L), ("k", ""), ("e", ""));
            rank.Prepare();
            foreach (var r in rankRows)
            {
                rank.Parameters[1].Value = r.Id; rank.Parameters[2].Value = r.Score; rank.Parameters[3].Value = DbPath.SortKey(r.Id);
                rank.Parameters[4].Value = r.Entry;
                rank.ExecuteNonQuery();
            }
        }
        // Block counts over the whole board, as the writes would have made them.
        Exec(c, tx, "DELETE FROM rank_blocks WHERE board = @b", ("b", board));
        var blocks = new List<(long Lo, long N)> { (long.MinValue, 0) };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long previous = long.MinValue;
        foreach (var score in ExistingScores(c, tx, board).Order())
        {
            if (blocks[^1].N >= MaxBlock / 2 && score != previous) blocks.Add((score, 0));
            blocks[^1] = (blocks[^1].Lo, blocks[^1].N + 1);
            previous = score;
        }
        foreach (var (lo, n) in blocks)
            Exec(c, tx, "INSERT INTO rank_blocks (board, lo, n) VALUES (@b, @lo, @n)", ("b", board), ("lo", lo), ("n", n));
        tx.Commit();
        Exec(c, null, kind == StoreKind.Postgres ? "VACUUM ANALYZE" : "ANALYZE");
    }

    private static List<long> ExistingScores(DbConnection c, DbTransaction tx, string board)
    {
        var list = new List<long>();
        using var cmd = Command(c, tx, "SELECT score FROM ranks WHERE board = @b", ("b", board));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }

    public void Dispose()
    {
        if (checkpointer != null)
        {
            using var stopped = new ManualResetEvent(false);
            if (checkpointer.Dispose(stopped)) stopped.WaitOne();
        }
        foreach (var cmd in writerStatements.Values) cmd.Dispose();
        sqliteWriteConnection?.Dispose();
        sqliteWriter.Dispose();
        if (kind == StoreKind.Sqlite) SqliteConnection.ClearAllPools();
    }
}
