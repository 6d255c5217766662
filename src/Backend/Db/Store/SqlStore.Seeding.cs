using System.Data.Common;

namespace Quorvale.Backend.Db;

// Large boards loaded in one transaction (benchmarks and tests), with the rows writes would have made.
internal sealed partial class SqlStore
{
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
        using var c = engine.Open();
        engine.BeforeSeed(c);
        using var tx = c.BeginTransaction();
        Sql.Exec(c, tx, "INSERT INTO nodes (path, parent, korder, value) VALUES ('Ranking', '', @k, NULL) ON CONFLICT (path) DO NOTHING", ("k", DbPath.SortKey("Ranking")));
        Sql.Exec(c, tx, "INSERT INTO nodes (path, parent, korder, value) VALUES (@p, 'Ranking', @k, NULL) ON CONFLICT (path) DO NOTHING",
            ("p", parent), ("k", DbPath.SortKey(board)));
        engine.LoadRanks(c, tx, board, rankRows);
        // Block counts over the whole board, as the writes would have made them.
        Sql.Exec(c, tx, "DELETE FROM rank_blocks WHERE board = @b", ("b", board));
        var blocks = new List<(long Lo, long N)> { (long.MinValue, 0) };
        long previous = long.MinValue;
        foreach (var score in ExistingScores(c, tx, board).Order())
        {
            if (blocks[^1].N >= MaxBlock / 2 && score != previous) blocks.Add((score, 0));
            blocks[^1] = (blocks[^1].Lo, blocks[^1].N + 1);
            previous = score;
        }
        foreach (var (lo, n) in blocks)
            Sql.Exec(c, tx, "INSERT INTO rank_blocks (board, lo, n) VALUES (@b, @lo, @n)", ("b", board), ("lo", lo), ("n", n));
        BuildSums(c, tx, board);
        tx.Commit();
        Sql.Exec(c, null, engine.AnalyzeSql);
    }

    private static List<long> ExistingScores(DbConnection c, DbTransaction tx, string board)
    {
        var list = new List<long>();
        using var cmd = Sql.Command(c, tx, "SELECT score FROM ranks WHERE board = @b", ("b", board));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }
}
