using System.Data.Common;

namespace Quorvale.Backend.Db;

/// <summary>
/// One write transaction: the rows of records it replaces, the owners it claims and the block counts it moves.
/// Statements whose answer is not needed are deferred: each engine decides when they run (SQLite at once in
/// process, PostgreSQL with the next statement whose answer is needed, in one round trip).
/// </summary>
internal abstract class WriteTx(Remembered memory)
{
    public abstract DbConnection Connection { get; }
    public abstract DbTransaction? Transaction { get; }
    public List<string> NewlyKnown { get; } = new();
    public List<(string Id, string Uid)> NewOwners { get; } = new();
    public List<(string Board, long Lo)> Splits { get; } = new();

    protected readonly List<(string Sql, (string, object?)[] Ps)> Pending = new();

    public abstract void Defer(string sql, params (string, object?)[] ps);

    /// <summary>Runs the waiting statements; notes the blocks they report as grown; answers the last statement's first value.</summary>
    public abstract Task<object?> FlushAsync();

    /// <summary>Runs the waiting statements and then <paramref name="sql"/>; answers the first value of its first row.</summary>
    public Task<object?> QueryAsync(string sql, params (string, object?)[] ps)
    {
        Pending.Add((sql, ps));
        return FlushAsync();
    }

    // Block moves report "split_board, split_lo, split_n": a block grown past the limit is split after the commit.
    protected static bool IsSplitReport(DbDataReader r) => r.FieldCount == 3 && r.GetName(0) == "split_board";

    protected void Row(DbDataReader r, bool split, ref object? last)
    {
        if (split) { if (r.GetInt64(2) > SqlStore.MaxBlock) Splits.Add((r.GetString(0), r.GetInt64(1))); }
        else last ??= r.IsDBNull(0) ? null : r.GetValue(0);
    }

    public async Task<Tree?> ReadRecordAsync(RecordRef r)
    {
        await FlushAsync();
        if (r.Kind != RecordKind.RankEntry) return await SqlStore.ReadTreeAsync(Connection, Transaction, r.Path);
        var json = (string?)await Sql.ScalarAsync(Connection, Transaction, "SELECT entry FROM ranks WHERE board = @b AND id = @id",
            ("b", r.Board), ("id", r.DeviceId));
        return json == null ? null : Tree.FromStoredPrimitive(json);
    }

    /// <summary>The owner of a device id, claiming it for <paramref name="uid"/> when it has none.</summary>
    public async Task<string> ClaimOwnerAsync(string deviceId, string uid)
    {
        // Owners never change, so a remembered one is still right; a claim writes only when there is none.
        if (memory.Owners.TryGetValue(deviceId, out var known)) return known;
        var owner = (string?)await QueryAsync("SELECT uid FROM owners WHERE id = @id", ("id", deviceId))
                    ?? (string)(await QueryAsync("INSERT INTO owners (id, uid) VALUES (@id, @u) ON CONFLICT (id) DO UPDATE SET uid = owners.uid RETURNING uid",
                        ("id", deviceId), ("u", uid)))!;
        NewOwners.Add((deviceId, owner)); // remembered once committed
        return owner;
    }

    /// <summary><see cref="ReplaceRecord"/> for every record of a write, after the engine has locked what they share.</summary>
    public void ReplaceRecords(IReadOnlyList<(RecordRef Record, Tree? Value)> records)
    {
        var entries = records.Where(x => x.Record.Kind == RecordKind.RankEntry).ToList();
        if (entries.Count > 1) LockBlocks(entries);
        foreach (var (r, v) in records) ReplaceRecord(r, v);
    }

    /// <summary>Takes the locks of the score blocks that several board entries of one write move between.</summary>
    protected virtual void LockBlocks(List<(RecordRef Record, Tree? Value)> entries) { }

    /// <summary>Replaces the stored value of a record (null removes it) and keeps the board tables in step.</summary>
    public void ReplaceRecord(RecordRef r, Tree? value)
    {
        string path = r.Path;
        if (r.Kind == RecordKind.RankEntry)
        {
            var ancestors = new List<(string Path, string? Value)>();
            foreach (var a in new[] { "Ranking", "Ranking/" + r.Board })
                if (!memory.Known.ContainsKey(a)) { ancestors.Add((a, null)); NewlyKnown.Add(a); }
            InsertRows(ancestors, ignoreExisting: true);
            ReplaceEntry(r.Board!, r.DeviceId!, value);
            return;
        }
        Defer("DELETE FROM nodes WHERE " + SqlStore.AtOrBelow, ("p", path), ("lo", path + "/"), ("hi", path + "0"));
        if (value != null)
        {
            var rows = new List<(string Path, string? Value)>();
            for (int i = 1; i < r.Keys.Length; i++)
            {
                string ancestor = DbPath.Join(r.Keys.Take(i));
                if (!memory.Known.ContainsKey(ancestor)) { rows.Add((ancestor, null)); NewlyKnown.Add(ancestor); }
            }
            int ancestors = rows.Count;
            value.Flatten(path, rows);
            InsertRows(rows.Take(ancestors).ToList(), ignoreExisting: true);
            InsertRows(rows.Skip(ancestors).ToList(), ignoreExisting: false);
        }
    }

    protected void EnsureBlocks(string board)
    {
        string blocks = "blocks:" + board;
        if (memory.Known.ContainsKey(blocks) || NewlyKnown.Contains(blocks)) return;
        Defer("INSERT INTO rank_blocks (board, lo, n) VALUES (@b, @min, 0) ON CONFLICT (board, lo) DO NOTHING", ("b", board), ("min", long.MinValue));
        for (int level = 1; level <= SqlStore.SumLevels; level++)
            Defer("INSERT INTO rank_sums (board, level, lo, n) VALUES (@b, @l, @min, 0) ON CONFLICT (board, level, lo) DO NOTHING",
                ("b", board), ("l", level), ("min", long.MinValue));
        NewlyKnown.Add(blocks);
    }

    private void ReplaceEntry(string board, string id, Tree? value)
    {
        EnsureBlocks(board);
        long? now = value == null ? null : (long)value.Child("Score")!.Number;
        // Move the entry between block counts (the old score is still in ranks here), then store it.
        bool? stored = MoveBetweenBlocks(board, id, now);
        if (value == null)
            Defer("DELETE FROM ranks WHERE board = @b AND id = @id", ("b", board), ("id", id));
        else if (stored == true) // an entry known to be there: one lookup instead of an insert that conflicts
            Defer("UPDATE ranks SET score = @s, entry = @e WHERE board = @b AND id = @id",
                ("s", now), ("e", Tree.ToJson(value)), ("b", board), ("id", id));
        else
            Defer("INSERT INTO ranks (board, id, score, korder, entry) VALUES (@b, @id, @s, @k, @e) " +
                  "ON CONFLICT (board, id) DO UPDATE SET score = excluded.score, entry = excluded.entry",
                ("b", board), ("id", id), ("s", now), ("k", DbPath.SortKey(id)), ("e", Tree.ToJson(value)));
    }

    /// <summary>
    /// Takes the entry out of the block of its stored score and into the block of <paramref name="now"/> (null: none),
    /// and likewise out of and into the nodes of every level of sums above the blocks. Answers whether the entry was
    /// stored before, as this transaction read it (null: not read).
    /// </summary>
    protected abstract bool? MoveBetweenBlocks(string board, string id, long? now);

    protected abstract void InsertRows(List<(string Path, string? Value)> rows, bool ignoreExisting);
}
