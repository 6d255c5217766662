using System.Data.Common;
using System.Text;

namespace Quorvale.Backend.Db;

// Reads of the boards: entries by score or by key, and counts from the block counts.
internal sealed partial class SqlStore
{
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
        await using (var cmd = Sql.Command(c, null, sql.ToString(), ("b", board), ("id", exactId), ("lo", lo), ("hi", hi), ("n", Math.Min(limit ?? int.MaxValue, MaxReadEntries + 1))))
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
        return Convert.ToInt64(await Sql.ScalarAsync(c, null, sql.ToString(), ("b", board), ("id", exactId), ("lo", lo), ("hi", hi)));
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
        await using (var cmd = Sql.Command(c, null, sql.ToString(), ("b", board), ("lo", lo), ("hi", hi), ("n", n)))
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
        return Convert.ToInt64(await Sql.ScalarAsync(c, null, sql, ("b", board), ("hi", hi), ("lo1", lo == null ? null : lo.Value == long.MinValue ? long.MinValue : lo.Value - 1)));
    }

    // The number of entries with score <= v: the top level's nodes that start at or below v, less what lies above v
    // inside v's node of each level: the nodes of the level below that start above v and before the next node of
    // this level, down to the entries of v's block above v. A few rows of each level, however far up v is.
    private static string AtMost(string? v)
    {
        if (v == null) return $"(SELECT COALESCE(SUM(n), 0) FROM rank_sums WHERE board = @b AND level = {SumLevels})";
        string Level(int level) => level == 0 ? "rank_blocks WHERE board = @b" : $"rank_sums WHERE board = @b AND level = {level}";
        string Next(int level) => $"COALESCE((SELECT MIN(lo) FROM {Level(level)} AND lo > {v}), {long.MaxValue})";
        var sql = new StringBuilder($"((SELECT COALESCE(SUM(n), 0) FROM {Level(SumLevels)} AND lo <= {v})");
        for (int level = SumLevels - 1; level >= 0; level--)
            sql.Append($" - (SELECT COALESCE(SUM(n), 0) FROM {Level(level)} AND lo > {v} AND lo < {Next(level + 1)})");
        sql.Append($" - (SELECT COUNT(*) FROM ranks WHERE board = @b AND score > {v} AND score < {Next(0)}))");
        return sql.ToString();
    }
}
