using System.Data.Common;

namespace Quorvale.Backend.Db;

/// <summary>
/// What differs between the two databases: connections, the column types of keys, how a write transaction runs
/// (SQLite: one writer in this process, group commit; PostgreSQL: pooled, one round trip, locks in the server)
/// and bulk loading. Everything else is the same SQL in <see cref="SqlStore"/>.
/// </summary>
internal abstract class StoreEngine(Remembered memory) : IDisposable
{
    protected Remembered Memory => memory;

    public abstract StoreKind Kind { get; }
    /// <summary>The column type of keys: compared byte by byte on both databases.</summary>
    public abstract string KeyText { get; }
    /// <summary>Appended to CREATE TABLE for tables kept in key order.</summary>
    public virtual string Clustered => "";

    public abstract DbConnection Open();
    public abstract Task<DbConnection> OpenAsync();

    /// <summary>Before the schema transaction (SQLite's journal mode), and its first statement (PostgreSQL's lock).</summary>
    public virtual void BeforeSchema(DbConnection c) { }
    public virtual void LockSchema(DbConnection c, DbTransaction tx) { }

    /// <summary>
    /// Runs <paramref name="body"/> in one transaction that holds the given record locks (keys starting "board:"
    /// are held shared); commits when it returns, rolls back when it throws. Answers the body's result and the
    /// finished transaction (its block reports).
    /// </summary>
    public abstract Task<(T Result, WriteTx Tx)> WriteAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body, bool durable);

    /// <summary>A maintenance transaction holding its locks exclusively (block splits).</summary>
    public abstract Task<T> WriteExclusiveAsync<T>(List<string> lockKeys, Func<WriteTx, Task<T>> body);

    /// <summary>Loads board rows in bulk inside <paramref name="tx"/>.</summary>
    public abstract void LoadRanks(DbConnection c, DbTransaction tx, string board, List<(string Id, long Score, string Entry)> rows);
    public virtual void BeforeSeed(DbConnection c) { }
    public abstract string AnalyzeSql { get; }

    public virtual void Start() { }
    public virtual void Dispose() { }
}

/// <summary>
/// What this process has seen committed, so writes need not look again: object rows and board blocks once made
/// (never removed) and device owners (never changed).
/// </summary>
internal sealed class Remembered
{
    private const int MaxOwners = 200_000;
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> Known = new(StringComparer.Ordinal);
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Owners = new(StringComparer.Ordinal);
    private int ownerCount;

    public void Remember(WriteTx w)
    {
        foreach (var k in w.NewlyKnown) Known.TryAdd(k, 0);
        // Counted here: the dictionary's own count takes every one of its locks, which stalls concurrent writers.
        foreach (var (id, uid) in w.NewOwners)
            if (Owners.TryAdd(id, uid) && Interlocked.Increment(ref ownerCount) > MaxOwners)
            {
                Owners.Clear();
                Interlocked.Exchange(ref ownerCount, 0);
            }
    }
}
