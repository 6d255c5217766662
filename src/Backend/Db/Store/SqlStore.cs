using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorvale.Backend.Db;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The database tree in SQL, one row per node (objects have a null value), plus the ranking boards
/// in a table of their own ordered by (board, score, key), the device owners and the accounts.
/// The same SQL serves SQLite and PostgreSQL; every value goes in as a parameter. What differs between
/// them (connections, how a write transaction runs) is the <see cref="StoreEngine"/>'s; the reads, the
/// schema, the block splits and seeding are in the other files of this class, one concern each.
/// </summary>
internal sealed partial class SqlStore : IDisposable
{
    public const int MaxReadRows = 100_000;
    public const string SqliteFile = "quorvale.db";

    private readonly StoreEngine engine;
    private readonly Remembered memory;

    private SqlStore(StoreEngine engine, Remembered memory, int sumFan)
    {
        this.engine = engine;
        this.memory = memory;
        this.sumFan = sumFan;
    }

    public StoreKind Kind => engine.Kind;

    /// <summary>The most connections to PostgreSQL the process keeps (its pool); null on SQLite, which has no such bound.</summary>
    public int? PoolSize { get; private init; }

    /// <summary>Where write transactions are counted; null counts nothing.</summary>
    public Ops.BackendMetrics? Metrics { get; set; }

    /// <param name="sumFan">How many nodes of the level below a node of the sums holds before it is split (tests make it small).</param>
    public static SqlStore Open(StoreKind kind, string dataDir, string? pgConnection, int sumFan = DefaultSumFan, TimeSpan? dataSyncDelay = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sumFan, 2);
        var memory = new Remembered();
        StoreEngine engine;
        if (kind == StoreKind.Postgres)
        {
            if (string.IsNullOrWhiteSpace(pgConnection)) throw new ArgumentException("--store postgres needs --pg CONNECTION");
            // No session state outlives a transaction here, so pooled connections need no reset, and the few
            // statement shapes are worth keeping prepared on the server.
            var csb = new NpgsqlConnectionStringBuilder(pgConnection) { NoResetOnClose = true };
            if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 64;
            engine = new PostgresEngine(csb.ConnectionString, memory);
        }
        else
        {
            PrivateFiles.CreateFolder(dataDir);
            PrivateFiles.CreateDatabaseFile(Path.Combine(dataDir, SqliteFile));
            var csb = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, SqliteFile),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            };
            engine = new SqliteEngine(csb.ToString(), memory) { DataSyncDelay = dataSyncDelay };
        }
        var s = new SqlStore(engine, memory, sumFan)
        {
            PoolSize = kind == StoreKind.Postgres ? new NpgsqlConnectionStringBuilder(pgConnection).MaxPoolSize : null,
        };
        try { s.CreateSchema(); }
        catch { engine.Dispose(); throw; }
        engine.Start();
        return s;
    }

    internal Task<DbConnection> OpenConnectionAsync() => engine.OpenAsync();

    /// <summary>Ranking entries live in the ranks table only; the nodes table holds "Ranking" and its boards as empty objects.</summary>
    public static bool InRanking(string path) => path == "Ranking" || path.StartsWith("Ranking/", StringComparison.Ordinal);

    public static BadRequestException TooLarge() =>
        new("Data requested exceeds the maximum size that can be accessed with a single request.");

    public async Task<string?> OwnerOfAsync(string deviceId)
    {
        if (memory.Owners.TryGetValue(deviceId, out var known)) return known;
        await using var c = await OpenConnectionAsync();
        return (string?)await Sql.ScalarAsync(c, null, "SELECT uid FROM owners WHERE id = @id", ("id", deviceId));
    }

    // ---- accounts ----

    public async Task AddAccountAsync(string uid, string refreshHash)
    {
        await using var c = await OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, "INSERT INTO accounts (uid, refresh_hash, created) VALUES (@u, @h, @t)",
            ("u", uid), ("h", refreshHash), ("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task<string?> AccountByRefreshAsync(string refreshHash)
    {
        await using var c = await OpenConnectionAsync();
        return (string?)await Sql.ScalarAsync(c, null, "SELECT uid FROM accounts WHERE refresh_hash = @h", ("h", refreshHash));
    }

    // ---- writes ----

    /// <summary>
    /// Runs <paramref name="body"/> in one transaction that holds the given record locks (across
    /// processes on PostgreSQL; keys starting "board:" are held shared); commits when it returns,
    /// rolls back when it throws. Board blocks that grew too large are split after the commit.
    /// </summary>
    /// <summary>What a write is for, by its first lock: "keys" (signing keys), "store" (the store's ledger) or "data" (the players').</summary>
    internal static string WriteKind(List<string> locks) => locks.Count == 0 ? "data"
        : locks[0].StartsWith("keys:", StringComparison.Ordinal) ? "keys"
        : locks[0].StartsWith("store:", StringComparison.Ordinal) ? "store"
        : locks[0].StartsWith("points:", StringComparison.Ordinal) ? "points" : "data";

    public async Task<T> WriteAsync<T>(IEnumerable<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable = true)
    {
        T result;
        WriteTx done;
        var locks = lockKeys.ToList();
        // What the write was for, by its first lock: signing keys, the store's ledger, the point portal, or the players' data.
        var kind = new KeyValuePair<string, object?>("kind", WriteKind(locks));
        try { (result, done) = await engine.WriteAsync(locks, body, durable); }
        catch (Exception e)
        {
            // A database fault is the database's; anything else was the body refusing the write.
            Metrics?.DbWrites.Add(1, kind, new KeyValuePair<string, object?>("outcome", e is DbException ? "error" : "refused"));
            throw;
        }
        Metrics?.DbWrites.Add(1, kind, new KeyValuePair<string, object?>("outcome", "committed"));
        foreach (var (board, lo) in done.Splits) await SplitBlockAsync(board, lo);
        return result;
    }

    public void Dispose() => engine.Dispose();
}
