using System.Data.Common;

namespace Quorvale.Backend.Db;

// Sums over the block counts, so an own rank reads a few rows of each level instead of every block below it.
// Level 1 holds the entry counts of runs of consecutive blocks, each level above (if any) of runs of the nodes of
// the level below; a node starts at the "lo" of its first child and runs to the next node of its level, so every
// node's lo is also one of the level below. A node that grows past the fan-out (it grows only when a node below it
// splits) is split in the same transaction as that split; writes move an entry between nodes in the transaction
// that moves it between blocks. One level of small nodes: every write that crosses nodes locks the top level's rows,
// and with few of them (a second level has two or three on a board of a million) concurrent writers queue for
// them; the fewer blocks a node holds, the further apart the writers, and the more node rows a count reads.
internal sealed partial class SqlStore
{
    /// <summary>Levels of sums above the blocks.</summary>
    public const int SumLevels = 1;
    /// <summary>Children a node of the sums holds before it is split in two.</summary>
    public const int DefaultSumFan = 16;

    private readonly int sumFan;

    /// <summary>The rows a level's nodes are made of: the blocks for level 1, else the level below.</summary>
    private static string Children(int level) => level == 1 ? "rank_blocks WHERE board = @b" : $"rank_sums WHERE board = @b AND level = {level - 1}";

    /// <summary>Builds a board's sums afresh from its blocks, each node holding half the fan-out of children.</summary>
    private void BuildSums(DbConnection c, DbTransaction tx, string board)
    {
        Sql.Exec(c, tx, "DELETE FROM rank_sums WHERE board = @b", ("b", board));
        var nodes = new List<(long Lo, long N)>();
        using (var cmd = Sql.Command(c, tx, "SELECT lo, n FROM rank_blocks WHERE board = @b ORDER BY lo", ("b", board)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) nodes.Add((r.GetInt64(0), r.GetInt64(1)));
        if (nodes.Count == 0 || nodes[0].Lo != long.MinValue) nodes.Insert(0, (long.MinValue, 0));
        int per = Math.Max(1, sumFan / 2);
        for (int level = 1; level <= SumLevels; level++)
        {
            nodes = nodes.Chunk(per).Select(run => (run[0].Lo, run.Sum(x => x.N))).ToList();
            foreach (var (lo, n) in nodes)
                Sql.Exec(c, tx, "INSERT INTO rank_sums (board, level, lo, n) VALUES (@b, @l, @lo, @n)", ("b", board), ("l", level), ("lo", lo), ("n", n));
        }
    }

    /// <summary>After a block was made at <paramref name="lo"/>: splits the nodes above it that now hold too many children.</summary>
    private async Task SplitSumsAsync(DbConnection c, DbTransaction? t, string board, long lo)
    {
        for (int level = 1; level <= SumLevels; level++)
        {
            const string Level = "rank_sums WHERE board = @b AND level = @l";
            long node = Convert.ToInt64(await Sql.ScalarAsync(c, t, $"SELECT MAX(lo) FROM {Level} AND lo <= @lo", ("b", board), ("l", level), ("lo", lo)));
            object? endObj = await Sql.ScalarAsync(c, t, $"SELECT MIN(lo) FROM {Level} AND lo > @lo", ("b", board), ("l", level), ("lo", node));
            long end = endObj == null ? long.MaxValue : Convert.ToInt64(endObj);
            var children = new List<(long Lo, long N)>();
            await using (var cmd = Sql.Command(c, t, $"SELECT lo, n FROM {Children(level)} AND lo >= @lo AND lo < @end ORDER BY lo",
                             ("b", board), ("lo", node), ("end", end)))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) children.Add((r.GetInt64(0), r.GetInt64(1)));
            if (children.Count <= sumFan) return; // nothing grew further up either
            int half = children.Count / 2;
            long upper = children.Skip(half).Sum(x => x.N);
            lo = children[half].Lo;
            await Sql.ExecAsync(c, t, "INSERT INTO rank_sums (board, level, lo, n) VALUES (@b, @l, @lo, @n)", ("b", board), ("l", level), ("lo", lo), ("n", upper));
            await Sql.ExecAsync(c, t, $"UPDATE rank_sums SET n = n - @n WHERE board = @b AND level = @l AND lo = @lo", ("b", board), ("l", level), ("lo", node), ("n", upper));
        }
    }
}
