using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorvale.Backend.Db;

/// <summary>
/// SQLite in process: one writer at a time, queued here rather than in SQLite's busy loop; queued writes commit
/// together (group commit); the log is copied into the database file beside the writer (checkpointer).
/// </summary>
internal sealed class SqliteEngine(string connectionString, Remembered memory) : StoreEngine(memory)
{
    private readonly SemaphoreSlim writer = new(1, 1);

    public override StoreKind Kind => StoreKind.Sqlite;
    public override string KeyText => "TEXT";
    // SQLite keeps these tables in key order without a separate row id.
    public override string Clustered => " WITHOUT ROWID";
    public override string AnalyzeSql => "ANALYZE";

    public override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // WAL commits need no sync of the main file; a larger page cache keeps the indexes of big boards in memory,
        // and the file is read through a map of its first GB (no system call a page read). Checkpoints run in the
        // background (below); a commit checkpoints itself only when the log has grown large.
        Sql.Exec(c, null, "PRAGMA synchronous=NORMAL; PRAGMA cache_size=-65536; PRAGMA wal_autocheckpoint=16000; PRAGMA mmap_size=1073741824");
        return c;
    }

    public override Task<DbConnection> OpenAsync() => Task.FromResult(Open()); // in process: nothing to wait for

    public override void BeforeSchema(DbConnection c) => Sql.Exec(c, null, "PRAGMA journal_mode=WAL");

    public override void BeforeSeed(DbConnection c) => Sql.Exec(c, null, "PRAGMA cache_size=-262144");

    public override void LoadRanks(DbConnection c, DbTransaction tx, string board, List<(string Id, long Score, string Entry)> rows)
    {
        using var rank = Sql.Command(c, tx, "INSERT INTO ranks (board, id, score, korder, entry) VALUES (@b, @id, @s, @k, @e)",
            ("b", board), ("id", ""), ("s", 0L), ("k", ""), ("e", ""));
        rank.Prepare();
        foreach (var r in rows)
        {
            rank.Parameters[1].Value = r.Id; rank.Parameters[2].Value = r.Score; rank.Parameters[3].Value = DbPath.SortKey(r.Id);
            rank.Parameters[4].Value = r.Entry;
            rank.ExecuteNonQuery();
        }
    }

    // ---- the checkpointer ----

    // Copying the log into the database file (and syncing it) takes longer than the writes themselves on a big
    // board, so it happens here, beside the writer, instead of inside a commit: every 50 ms, and at once again while
    // it finds the log grown, so under a stream of writes it keeps up and the log starts over from its beginning
    // as soon as a checkpoint has caught up. The writer copies the log itself only when it has outrun this by far
    // (WriterCheckpointPages), as a bound on the log's size.
    private Timer? checkpointer;
    private int checkpointing;
    private SqliteConnection? checkpointConnection;
    private const int WriterCheckpointPages = 64_000;

    public override void Start()
    {
        if (DataSyncDelay is { } delay)
        {
            // Few writes and a disk to spare: the log is synced at most once a delay and copied into the database
            // file by the commits themselves when it has grown (SQLite's own 1,000 pages), not every 250 ms.
            Sql.Exec(WriteConnection, null, "PRAGMA wal_autocheckpoint=1000");
            walPath = WriteConnection.DataSource + "-wal";
            syncer = new Timer(_ => SyncLog(), null, delay, delay);
            return;
        }
        Sql.Exec(WriteConnection, null, "PRAGMA wal_autocheckpoint=" + WriterCheckpointPages);
        checkpointer = new Timer(_ => Checkpoint(), null, TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(50));
    }

    // ---- the deferred sync (BackendOptions.DataSyncDelay) ----

    /// <summary>Set: writes of the players' data commit without a sync and the log is synced at most once in this time.</summary>
    public TimeSpan? DataSyncDelay { get; init; }
    private Timer? syncer;
    private int unsynced;

    /// <summary>Syncs the log when a commit left it unsynced: one sync of the -wal file makes every commit in it durable.</summary>
    private void SyncLog()
    {
        // A commit sets the mark after its frames are written, so a commit after this exchange marks again.
        if (walPath == null || Interlocked.Exchange(ref unsynced, 0) == 0) return;
        try
        {
            if (!File.Exists(walPath)) return; // copied in and gone: the database file was synced
            // Opened for writing, as a sync of a file opened only to read is skipped; nothing is written.
            using var f = new FileStream(walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            f.Flush(flushToDisk: true);
        }
        catch (IOException) { Volatile.Write(ref unsynced, 1); } // tried again at the next turn
        catch (UnauthorizedAccessException) { Volatile.Write(ref unsynced, 1); }
    }

    private string? walPath;

    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref checkpointing, 1) != 0) return;
        try
        {
            var c = checkpointConnection ??= (SqliteConnection)Open();
            // Answers (busy, frames in the log, frames copied in); again at once while the writer added many frames
            // during the last copy. (A log that started over has fewer frames than before: all of them are new.)
            long before = 0;
            for (int pass = 0; pass < 100; pass++)
            {
                using var cmd = Sql.Command(c, null, "PRAGMA wal_checkpoint(PASSIVE)");
                using var r = cmd.ExecuteReader();
                if (!r.Read() || r.GetInt64(0) != 0) break;
                long log = r.GetInt64(1), copied = r.GetInt64(2);
                if (copied < log) break; // a reader still needs the rest: the next turn
                if ((log >= before ? log - before : log) < 256) break; // caught up
                before = log;
            }
        }
        catch (SqliteException) { } // busy or closing: the next turn (or a very large log's commit) does it
        catch (ObjectDisposedException) { } // closing
        finally { Volatile.Write(ref checkpointing, 0); }
    }

    // ---- the single writer ----

    public override async Task<(T Result, WriteTx Tx)> WriteAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable)
    {
        // Group commit: one drainer runs every queued write in one transaction, each in a savepoint of its own, so
        // a refused write undoes only itself; writes that arrive meanwhile make the next batch.
        var item = new QueuedWrite(async w => await body(w), durable, SqlStore.WriteKind(lockKeys));
        queue.Enqueue(item);
        StartDraining();
        await item.Done.Task;
        if (item.Error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(item.Error);
        return ((T)item.Result!, item.Tx!);
    }

    private sealed class QueuedWrite(Func<WriteTx, Task<object?>> body, bool durable, string kind)
    {
        public Func<WriteTx, Task<object?>> Body => body;
        public bool Durable => durable;
        public string Kind => kind;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result;
        public WriteTx? Tx;
        public Exception? Error;
    }

    private readonly ConcurrentQueue<QueuedWrite> queue = new();
    private int draining;
    private volatile bool closed; // set under the writer by Dispose; a write after it fails on its own

    private void StartDraining()
    {
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    private void Drain()
    {
        while (true)
        {
            writer.Wait();
            try { while (!queue.IsEmpty) RunQueuedWrites(); }
            finally { writer.Release(); }
            Volatile.Write(ref draining, 0);
            // A write queued after the last look but before the flag dropped has no drainer yet: take it.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
        }
    }

    // Callers hold the writer.
    private void RunQueuedWrites()
    {
        var batch = new List<QueuedWrite>();
        while (batch.Count < 256 && queue.TryDequeue(out var q)) batch.Add(q);
        if (batch.Count == 0) return;
        try
        {
            ObjectDisposedException.ThrowIf(closed, this);
            var c = WriteConnection;
            // Ranking posts may be lost to a power cut in their last moment (they are posted again with every
            // save); a batch holding anything else waits for its log to reach the disk.
            // With a deferred sync, only the store's and the keys' writes wait for the disk; the players' data
            // is synced by the syncer.
            bool syncNow = batch.Any(q => q.Durable && (DataSyncDelay == null || q.Kind != "data"));
            SetSynchronous(c, syncNow ? "FULL" : "NORMAL");
            if (!syncNow && batch.Any(q => q.Durable)) Volatile.Write(ref unsynced, 1);
            using var tx = c.BeginTransaction(); // BEGIN IMMEDIATE: the write lock is held from here
            CheckStarts(c, tx);
            foreach (var q in batch)
            {
                // Savepoints by prepared statements: the transaction's own methods parse theirs each time.
                Prepared(c, tx, "SAVEPOINT w", []).ExecuteNonQuery();
                var w = new SqliteWriteTx(this, Memory, c, tx);
                try
                {
                    // In process every statement of a body completes before it returns, so its task is already
                    // done here and the writer never waits on it.
                    q.Result = q.Body(w).GetAwaiter().GetResult();
                    w.Flush();
                    q.Tx = w;
                    Prepared(c, tx, "RELEASE w", []).ExecuteNonQuery();
                }
                catch (Exception e)
                {
                    Prepared(c, tx, "ROLLBACK TO w", []).ExecuteNonQuery();
                    Prepared(c, tx, "RELEASE w", []).ExecuteNonQuery();
                    q.Error = e;
                }
            }
            tx.Commit();
            foreach (var q in batch)
                if (q.Error == null) Memory.Remember(q.Tx!);
        }
        catch (Exception e) // the transaction failed as a whole: every write of it failed
        {
            starts.Clear(); // it may have read starts that it made itself
            foreach (var q in batch) { q.Error ??= e; q.Tx = null; }
        }
        foreach (var q in batch) q.Done.TrySetResult();
    }

    public override async Task<T> WriteExclusiveAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body)
    {
        await writer.WaitAsync();
        try
        {
            ObjectDisposedException.ThrowIf(closed, this);
            var c = WriteConnection;
            using var tx = c.BeginTransaction();
            var w = new SqliteWriteTx(this, Memory, c, tx);
            var result = await body(w);
            w.Flush();
            tx.Commit();
            Memory.Remember(w);
            return result;
        }
        finally
        {
            starts.Clear(); // a block split moves the starts
            writer.Release();
        }
    }

    // ---- the starts of the boards' blocks and sum nodes ----

    // The writer's copy of where each board's blocks (level 0) and nodes of the sums (levels 1 and up) start, read once
    // instead of looked up by every write. Only a block split moves them (a transaction of its own on this writer,
    // which drops the copy) or another connection's commit: a process sharing the file or a tool. Those change the
    // database's data_version, which each batch reads once it holds the write lock, dropping the copy when it moved.
    private readonly Dictionary<(string Board, int Level), long[]> starts = new();
    private long dataVersion = -1;

    /// <summary>The start of the board's block (level 0) or node of the sums (1 and up) that holds <paramref name="v"/>; null when none does.</summary>
    internal object? StartAtOrBelow(SqliteConnection c, SqliteTransaction tx, string board, int level, long v)
    {
        if (!starts.TryGetValue((board, level), out var los))
        {
            var list = new List<long>();
            var read = level == 0 ? Prepared(c, tx, "SELECT lo FROM rank_blocks WHERE board = @b ORDER BY lo", [("b", board)])
                : Prepared(c, tx, "SELECT lo FROM rank_sums WHERE board = @b AND level = @l ORDER BY lo", [("b", board), ("l", (long)level)]);
            using (var r = read.ExecuteReader())
                while (r.Read()) list.Add(r.GetInt64(0));
            los = [.. list];
            // A board without blocks yet is not kept: its first block is made by a write that may still be undone.
            if (los.Length > 0) starts[(board, level)] = los;
        }
        int i = Array.BinarySearch(los, v);
        if (i < 0) i = ~i - 1;
        return i < 0 ? null : los[i];
    }

    /// <summary>At the start of a batch, holding the write lock: drops the copy of the starts when another connection committed.</summary>
    private void CheckStarts(SqliteConnection c, SqliteTransaction tx)
    {
        long v = Convert.ToInt64(Prepared(c, tx, "PRAGMA data_version", []).ExecuteScalar());
        if (v != dataVersion) starts.Clear();
        dataVersion = v;
    }

    private string writerSynchronous = "NORMAL";

    private void SetSynchronous(DbConnection c, string level)
    {
        if (writerSynchronous == level) return;
        Sql.Exec(c, null, "PRAGMA synchronous=" + level);
        writerSynchronous = level;
    }

    // The one writer keeps one connection (callers hold the writer), and its statements stay prepared with their
    // parameters: a statement run again with the same names only takes the new values.
    private SqliteConnection? writeConnection;
    private readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);

    private SqliteConnection WriteConnection => writeConnection ??= (SqliteConnection)Open();

    internal DbCommand Prepared(DbConnection c, DbTransaction tx, string sql, (string Name, object? Value)[] ps)
    {
        if (!statements.TryGetValue(sql, out var cmd))
        {
            if (statements.Count > 256) { foreach (var old in statements.Values) old.Dispose(); statements.Clear(); }
            statements[sql] = cmd = ((SqliteConnection)c).CreateCommand();
            cmd.CommandText = sql;
        }
        cmd.Transaction = (SqliteTransaction)tx;
        var bound = cmd.Parameters;
        bool same = bound.Count == ps.Length;
        for (int i = 0; same && i < ps.Length; i++) same = IsNamed(bound[i].ParameterName, ps[i].Name);
        if (!same)
        {
            // Named as written in the statement ("@b"): a bare name is looked up under every prefix SQLite knows.
            bound.Clear();
            foreach (var (name, _) in ps) bound.Add(new SqliteParameter("@" + name, null));
        }
        for (int i = 0; i < ps.Length; i++) bound[i].Value = ps[i].Value ?? DBNull.Value;
        return cmd;
    }

    private static bool IsNamed(string bound, string name) =>
        bound.Length == name.Length + 1 && bound[0] == '@' && bound.AsSpan(1).SequenceEqual(name);

    public override void Dispose()
    {
        // The writer is taken first, so a batch that is being written (on a pool thread) finishes before its
        // connection goes; the semaphore itself stays, as a drainer started later still waits on it and then
        // fails its writes as closed.
        writer.Wait();
        try
        {
            if (closed) return;
            closed = true;
            foreach (var timer in new[] { checkpointer, syncer })
            {
                if (timer == null) continue;
                using var stopped = new ManualResetEvent(false);
                if (timer.Dispose(stopped)) stopped.WaitOne();
            }
            checkpointConnection?.Dispose();
            SyncLog(); // what is still unsynced goes to the disk before the close
            foreach (var cmd in statements.Values) cmd.Dispose();
            writeConnection?.Dispose();
            SqliteConnection.ClearAllPools();
        }
        finally { writer.Release(); }
    }
}

/// <summary>A write on SQLite's writer connection: every statement runs at once, prepared once.</summary>
internal sealed class SqliteWriteTx(SqliteEngine engine, Remembered memory, SqliteConnection c, SqliteTransaction tx) : WriteTx(memory)
{
    public override DbConnection Connection => c;
    public override DbTransaction? Transaction => tx;

    public override void Defer(string sql, params (string, object?)[] ps)
    {
        Pending.Add((sql, ps));
        Flush();
    }

    /// <summary>Runs the waiting statements; notes the blocks they report as grown; answers the last statement's first value.</summary>
    public object? Flush()
    {
        object? last = null;
        foreach (var (sql, ps) in Pending)
        {
            using var r = engine.Prepared(c, tx, sql, ps).ExecuteReader();
            do
            {
                last = null;
                bool split = IsSplitReport(r);
                while (r.Read()) Row(r, split, ref last);
            } while (r.NextResult());
        }
        Pending.Clear();
        return last;
    }

    public override Task<object?> FlushAsync() => Task.FromResult(Flush());

    private object? Query(string sql, params (string, object?)[] ps)
    {
        Pending.Add((sql, ps));
        return Flush();
    }

    protected override bool? MoveBetweenBlocks(string board, string id, long? now)
    {
        // In process, a few point lookups cost less than one statement that makes them all; the blocks and nodes
        // that scores fall in are looked up in the writer's copy of their starts.
        object? old = Query("SELECT score FROM ranks WHERE board = @b AND id = @id", ("b", board), ("id", id));
        object? oldBlock = old == null ? null : engine.StartAtOrBelow(c, tx, board, 0, Convert.ToInt64(old));
        object? newBlock = now == null ? null : engine.StartAtOrBelow(c, tx, board, 0, now.Value);
        if (Equals(oldBlock, newBlock)) return old != null;
        // Only the block that gains an entry can grow past the limit: it alone reports its count.
        const string Gain = "UPDATE rank_blocks SET n = n + 1 WHERE board = @b AND lo = @lo RETURNING board AS split_board, lo AS split_lo, n AS split_n";
        const string Lose = "UPDATE rank_blocks SET n = n - 1 WHERE board = @b AND lo = @lo";
        if (newBlock != null) Defer(Gain, ("b", board), ("lo", newBlock));
        if (oldBlock != null) Defer(Lose, ("b", board), ("lo", oldBlock));
        // The same for each level of sums: the node of a block is the node of any score in it.
        const string MoveSum = "UPDATE rank_sums SET n = n + @d WHERE board = @b AND level = @l AND lo = @lo";
        for (int level = 1; level <= SqlStore.SumLevels; level++)
        {
            object? oldNode = oldBlock == null ? null : engine.StartAtOrBelow(c, tx, board, level, (long)oldBlock);
            object? newNode = newBlock == null ? null : engine.StartAtOrBelow(c, tx, board, level, (long)newBlock);
            if (Equals(oldNode, newNode)) break; // the levels above hold both in one node too
            if (newNode != null) Defer(MoveSum, ("d", 1L), ("b", board), ("l", level), ("lo", newNode));
            if (oldNode != null) Defer(MoveSum, ("d", -1L), ("b", board), ("l", level), ("lo", oldNode));
        }
        return old != null;
    }

    protected override void InsertRows(List<(string Path, string? Value)> rows, bool ignoreExisting)
    {
        // One prepared row at a time is cheapest in process: a statement of many rows binds its parameters by name,
        // which grows with the square of their number.
        string one = "INSERT INTO nodes (path, parent, korder, value) VALUES (@p, @a, @k, @v)" + (ignoreExisting ? " ON CONFLICT (path) DO NOTHING" : "");
        foreach (var (p, v) in rows) Defer(one, ("p", p), ("a", DbPath.Parent(p)), ("k", DbPath.SortKey(DbPath.LastKey(p))), ("v", v));
    }
}
