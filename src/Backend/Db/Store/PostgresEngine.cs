using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Quorvale.Backend.Db;

/// <summary>
/// PostgreSQL, shared by any number of backend processes: pooled connections, a write's statements in one round
/// trip where no answer is needed on the way, records serialised by advisory locks and block counts by row locks.
/// </summary>
internal sealed class PostgresEngine(string connectionString, Remembered memory) : StoreEngine(memory)
{
    public override StoreKind Kind => StoreKind.Postgres;
    public override string KeyText => "TEXT COLLATE \"C\"";
    public override string AnalyzeSql => "VACUUM ANALYZE";

    public override DbConnection Open()
    {
        var c = new NpgsqlConnection(connectionString);
        c.Open();
        return c;
    }

    public override async Task<DbConnection> OpenAsync()
    {
        var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        return c;
    }

    public override void LockSchema(DbConnection c, DbTransaction tx) => Sql.Exec(c, tx, "SELECT pg_advisory_xact_lock(7260140532)");

    public override void LoadRanks(DbConnection c, DbTransaction tx, string board, List<(string Id, long Score, string Entry)> rows)
    {
        using var imp = ((NpgsqlConnection)c).BeginBinaryImport("COPY ranks (board, id, score, korder, entry) FROM STDIN (FORMAT BINARY)");
        foreach (var r in rows)
        {
            imp.StartRow();
            imp.Write(board); imp.Write(r.Id); imp.Write(r.Score); imp.Write(DbPath.SortKey(r.Id)); imp.Write(r.Entry);
        }
        imp.Complete();
    }

    public override async Task<(T Result, WriteTx Tx)> WriteAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable)
    {
        // Locks are taken in one order, so a deadlock is left only where rows are first made (a new board); the
        // server undoes one of the two transactions, and that one runs again here.
        for (int attempt = 1; ; attempt++)
        {
            try { return await WriteOnceAsync(lockKeys, body, durable, exclusive: false); }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 3) { }
        }
    }

    // The transaction is opened and committed by statements that travel with the others, so a write that needs no
    // answer on the way costs one round trip; the connection and every round trip are awaited, so a request
    // waiting on the server (or on a lock in it) holds no thread.
    private async Task<(T, WriteTx)> WriteOnceAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable, bool exclusive)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        var w = new PostgresWriteTx(Memory, c);
        try
        {
            Begin(w, lockKeys, exclusive, durable);
            var result = await body(w);
            w.Defer("COMMIT");
            await w.FlushAsync();
            Memory.Remember(w);
            return (result, w);
        }
        catch
        {
            if (w.Sent)
            {
                // Whatever was sent is undone; a connection that cannot even do that is not put back in the pool.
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

    public override async Task<T> WriteExclusiveAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body) =>
        (await WriteOnceAsync(lockKeys, body, durable: true, exclusive: true)).Item1;

    private static void Begin(PostgresWriteTx w, List<string> lockKeys, bool exclusive, bool durable)
    {
        w.Defer("BEGIN");
        // Ranking posts are sent again with every save, so they need not wait for the disk: a crash can lose the
        // last moment of them, never leave them half written. Everything else commits durably.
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
}

/// <summary>A write on PostgreSQL: deferred statements wait for the next one whose answer is needed, and go with it.</summary>
internal sealed class PostgresWriteTx(Remembered memory, NpgsqlConnection c) : WriteTx(memory)
{
    public override DbConnection Connection => c;
    // BEGIN and COMMIT travel as statements, so commands carry no transaction object.
    public override DbTransaction? Transaction => null;
    /// <summary>Whether any statement has gone to the server.</summary>
    public bool Sent { get; private set; }

    public override void Defer(string sql, params (string, object?)[] ps) => Pending.Add((sql, ps));

    public override async Task<object?> FlushAsync()
    {
        if (Pending.Count == 0) return null;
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
        var batch = new NpgsqlBatch(c);
        Sent = true;
        foreach (var (sql, ps) in Pending)
        {
            var bc = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in ps) bc.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            batch.BatchCommands.Add(bc);
        }
        Pending.Clear();
        return batch;
    }

    // Every score block the entries move between is locked first, in (board, block) order: two writes that move
    // entries across the same blocks in opposite orders then wait for each other instead of deadlocking.
    protected override void LockBlocks(List<(RecordRef Record, Tree? Value)> entries)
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
        // Then the nodes of the sums above them, in (board, level, node) order: every block comes before every sum.
        Defer($"WITH w(b, id, s) AS (VALUES {values}), " +
              "t AS (SELECT w.b, l.level, (SELECT MAX(lo) FROM rank_sums k WHERE k.board = w.b AND k.level = l.level AND k.lo <= w.s) AS nlo, " +
              "(SELECT MAX(lo) FROM rank_sums k WHERE k.board = w.b AND k.level = l.level AND k.lo <= " +
              "(SELECT score FROM ranks r WHERE r.board = w.b AND r.id = w.id)) AS olo FROM w CROSS JOIN " +
              "(SELECT generate_series(1, @levels) AS level) l) " +
              "SELECT 1 FROM rank_sums k WHERE (k.board, k.level, k.lo) IN (SELECT b, level, nlo FROM t UNION SELECT b, level, olo FROM t) " +
              "ORDER BY k.board, k.level, k.lo FOR UPDATE", [.. ps, ("levels", SqlStore.SumLevels)]);
    }

    protected override bool? MoveBetweenBlocks(string board, string id, long? now)
    {
        // One statement moves the entry between blocks and between the nodes of each level of sums. The block rows
        // are locked lower block first (the sorted FOR UPDATE of l), then the nodes in (level, node) order (ls reads
        // l first, so whichever update runs first, the blocks are locked before the nodes): writers that cross each
        // other's blocks and nodes take their locks in one order and never deadlock. Without it an update locks
        // rows in the order its scan meets them, which on a small table is the heap's order.
        var levels = Enumerable.Range(1, SqlStore.SumLevels).ToList();
        string Of(int level, string v) => $"(SELECT MAX(lo) FROM rank_sums WHERE board = @b AND level = {level} AND lo <= {v})";
        string Any(Func<int, string> f) => "(" + string.Join(" OR ", levels.Select(f)) + ")";
        Defer("WITH o AS (SELECT (SELECT score FROM ranks WHERE board = @b AND id = @id) AS old), " +
              "t AS (SELECT (SELECT MAX(lo) FROM rank_blocks WHERE board = @b AND lo <= @new) AS nlo, " +
              "(SELECT MAX(lo) FROM rank_blocks WHERE board = @b AND lo <= (SELECT old FROM o)) AS olo, " +
              string.Join(", ", levels.Select(l => $"{Of(l, "@new")} AS n{l}, {Of(l, "(SELECT old FROM o)")} AS o{l}")) + "), " +
              "l AS (SELECT lo, CASE WHEN lo = (SELECT nlo FROM t) THEN 1 ELSE -1 END AS d FROM rank_blocks " +
              "WHERE board = @b AND lo IN ((SELECT nlo FROM t), (SELECT olo FROM t)) AND (SELECT nlo IS DISTINCT FROM olo FROM t) " +
              "ORDER BY lo FOR UPDATE), " +
              $"ls AS (SELECT level, lo, CASE WHEN {Any(l => $"(level = {l} AND lo = (SELECT n{l} FROM t))")} THEN 1 ELSE -1 END AS d FROM rank_sums " +
              $"WHERE board = @b AND (SELECT COUNT(*) FROM l) >= 0 AND " +
              $"{Any(l => $"(level = {l} AND lo IN ((SELECT n{l} FROM t), (SELECT o{l} FROM t)) AND (SELECT n{l} IS DISTINCT FROM o{l} FROM t))")} " +
              "ORDER BY level, lo FOR UPDATE), " +
              "us AS (UPDATE rank_sums k SET n = k.n + ls.d FROM ls WHERE k.board = @b AND k.level = ls.level AND k.lo = ls.lo) " +
              "UPDATE rank_blocks k SET n = k.n + l.d FROM l WHERE k.board = @b AND k.lo = l.lo RETURNING k.board AS split_board, k.lo AS split_lo, k.n AS split_n",
            ("b", board), ("id", id), ("new", now));
        return null; // deferred: the old score is not read here
    }

    protected override void InsertRows(List<(string Path, string? Value)> rows, bool ignoreExisting)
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
            Defer(sql.ToString(), ps.ToArray());
        }
    }
}
