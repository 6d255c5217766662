namespace Quorvale.Backend.Db;

// The tables, made when missing; boards stored before the block counts or their sums get them.
internal sealed partial class SqlStore
{
    private string Text => engine.KeyText;
    private string Clustered => engine.Clustered;

    private void CreateSchema()
    {
        using var c = engine.Open();
        engine.BeforeSchema(c);
        using var tx = c.BeginTransaction();
        engine.LockSchema(c, tx);
        string[] ddl =
        [
            $"CREATE TABLE IF NOT EXISTS nodes (path {Text} PRIMARY KEY, parent {Text} NOT NULL, korder {Text} NOT NULL, value TEXT NULL){Clustered}",
            "CREATE INDEX IF NOT EXISTS nodes_children ON nodes (parent, korder)",
            $"CREATE TABLE IF NOT EXISTS ranks (board {Text} NOT NULL, id {Text} NOT NULL, score BIGINT NOT NULL, korder {Text} NOT NULL, entry TEXT NOT NULL, PRIMARY KEY (board, id)){Clustered}",
            "CREATE INDEX IF NOT EXISTS ranks_order ON ranks (board, score, korder)",
            // Entry counts of consecutive score ranges of a board: a block starts at its "lo" and runs to the next one.
            $"CREATE TABLE IF NOT EXISTS rank_blocks (board {Text} NOT NULL, lo BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, lo)){Clustered}",
            // Sums over runs of consecutive blocks (level 1; any level above, of runs of the level below), laid out the same way.
            $"CREATE TABLE IF NOT EXISTS rank_sums (board {Text} NOT NULL, level INTEGER NOT NULL, lo BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, level, lo)){Clustered}",
            $"CREATE TABLE IF NOT EXISTS owners (id {Text} PRIMARY KEY, uid TEXT NOT NULL){Clustered}",
            $"CREATE TABLE IF NOT EXISTS accounts (uid {Text} PRIMARY KEY, refresh_hash {Text} NOT NULL UNIQUE, created BIGINT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS meta (name {Text} PRIMARY KEY, value TEXT NOT NULL)",
        ];
        foreach (var sql in ddl) Sql.Exec(c, tx, sql);
        // Boards stored before the block counts existed get one block now and are split below.
        Sql.Exec(c, tx, "INSERT INTO rank_blocks (board, lo, n) SELECT r.board, @min, COUNT(*) FROM ranks r " +
                    "WHERE NOT EXISTS (SELECT 1 FROM rank_blocks b WHERE b.board = r.board) GROUP BY r.board", ("min", long.MinValue));
        // Boards stored before the sums existed get theirs, built from their blocks.
        var unsummed = new List<string>();
        using (var cmd = Sql.Command(c, tx, "SELECT DISTINCT board FROM rank_blocks b WHERE NOT EXISTS (SELECT 1 FROM rank_sums s WHERE s.board = b.board)"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) unsummed.Add(r.GetString(0));
        foreach (var board in unsummed) BuildSums(c, tx, board);
        // A new database starts its player counter at 1.
        if (Sql.Scalar(c, tx, "SELECT value FROM meta WHERE name = 'created'") == null)
        {
            Sql.Exec(c, tx, "INSERT INTO meta (name, value) VALUES ('created', @v)", ("v", DateTime.UtcNow.ToString("O")));
            Sql.Exec(c, tx, "INSERT INTO nodes (path, parent, korder, value) VALUES (@p, '', @k, '1') ON CONFLICT (path) DO NOTHING",
                ("p", Rules.Counter), ("k", DbPath.SortKey(Rules.Counter)));
        }
        tx.Commit();
        var oversize = new List<(string, long)>();
        using (var cmd = Sql.Command(c, null, "SELECT board, lo FROM rank_blocks WHERE n > @max", ("max", (long)MaxBlock)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) oversize.Add((r.GetString(0), r.GetInt64(1)));
        foreach (var (board, lo) in oversize) SplitBlockAsync(board, lo).GetAwaiter().GetResult(); // at start, before any request
    }
}
