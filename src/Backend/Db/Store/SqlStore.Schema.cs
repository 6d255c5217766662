using System.Data.Common;

namespace Quorvale.Backend.Db;

// The tables, moved forward by ordered migrations recorded in schema_version; boards stored before the block
// counts or their sums get them.
internal sealed partial class SqlStore
{
    private string Text => engine.KeyText;
    private string Clustered => engine.Clustered;

    /// <summary>
    /// The schema's steps, in order: each runs once, in the transaction that records its number. A database made
    /// before the version row existed has the tables of step 1 already, which that step leaves as they are.
    /// </summary>
    private IReadOnlyList<(int Version, string What, string[] Ddl)> Migrations() =>
    [
        (1, "the tree, boards, owners and accounts",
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
        ]),
        (2, "signing keys shared by every process",
        [
            // A key signs from signs_from until signs_until (never ends when null) and verifies a while longer.
            $"CREATE TABLE IF NOT EXISTS signing_keys (purpose {Text} NOT NULL, kid {Text} NOT NULL, secret TEXT NOT NULL, " +
            "signs_from BIGINT NOT NULL, signs_until BIGINT NULL, PRIMARY KEY (purpose, kid))",
        ]),
        (3, "the store's ledger",
        [
            $"CREATE TABLE IF NOT EXISTS store_tx (id {Text} PRIMARY KEY, account {Text} NOT NULL, store_id TEXT NOT NULL, consumable INTEGER NOT NULL, " +
            "state TEXT NOT NULL, price TEXT NOT NULL, currency TEXT NOT NULL, purchased_at TEXT NOT NULL, seq BIGINT NOT NULL, device TEXT NULL)",
            "CREATE INDEX IF NOT EXISTS store_tx_account ON store_tx (account, seq)",
        ]),
        (4, "the reward-point portal",
        [
            // One account per subject of the sign-in provider: the points it holds and those waiting to be collected.
            $"CREATE TABLE IF NOT EXISTS points_users (id {Text} PRIMARY KEY, subject {Text} NOT NULL UNIQUE, balance BIGINT NOT NULL, " +
            "waiting BIGINT NOT NULL, created TEXT NOT NULL)",
            // Sign-in tokens, session cookies and one-time codes, by the SHA-256 of the secret; "owner" is an account
            // (a code's is the provider's subject); "expires" in Unix seconds.
            $"CREATE TABLE IF NOT EXISTS points_secrets (hash {Text} PRIMARY KEY, kind TEXT NOT NULL, owner TEXT NOT NULL, expires BIGINT NOT NULL, " +
            "video INTEGER NOT NULL)",
            "CREATE INDEX IF NOT EXISTS points_secrets_expires ON points_secrets (expires)",
            // A mission's progress on the service's day "day" (yyyy-MM-dd); another day's row counts as none.
            $"CREATE TABLE IF NOT EXISTS points_missions (user_id {Text} NOT NULL, mission {Text} NOT NULL, day TEXT NOT NULL, " +
            "progress BIGINT NOT NULL, PRIMARY KEY (user_id, mission))",
            $"CREATE TABLE IF NOT EXISTS points_exchanges (id {Text} PRIMARY KEY, user_id {Text} NOT NULL, item TEXT NOT NULL, kind TEXT NOT NULL, " +
            "nums BIGINT NOT NULL, points BIGINT NOT NULL, state TEXT NOT NULL, created TEXT NOT NULL, seq BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS points_exchanges_user ON points_exchanges (user_id, seq)",
        ]),
        (5, "the apps' usage counts",
        [
            // Analytics hits ("hit:start", …) and review answers ("review:5", …) per UTC day (yyyy-MM-dd) and platform.
            $"CREATE TABLE IF NOT EXISTS usage_counts (day {Text} NOT NULL, platform {Text} NOT NULL, what {Text} NOT NULL, " +
            "n BIGINT NOT NULL, PRIMARY KEY (day, platform, what))",
        ]),
    ];

    /// <summary>The schema version this build writes.</summary>
    internal int LatestSchema => Migrations()[^1].Version;

    private void CreateSchema()
    {
        using var c = engine.Open();
        engine.BeforeSchema(c);
        using var tx = c.BeginTransaction();
        engine.LockSchema(c, tx);
        Migrate(c, tx);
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

    /// <summary>Runs the steps the database has not had yet, each recorded with its number and time.</summary>
    private void Migrate(DbConnection c, DbTransaction tx)
    {
        Sql.Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, what TEXT NOT NULL, applied TEXT NOT NULL)");
        long current = Convert.ToInt64(Sql.Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0L);
        var steps = Migrations();
        if (current > steps[^1].Version)
            throw new InvalidOperationException(
                $"the database's schema is version {current}, newer than this backend's {steps[^1].Version}: run a backend at least as new as the one that wrote it");
        foreach (var (version, what, ddl) in steps)
        {
            if (version <= current) continue;
            foreach (var sql in ddl) Sql.Exec(c, tx, sql);
            Sql.Exec(c, tx, "INSERT INTO schema_version (version, what, applied) VALUES (@v, @w, @t)",
                ("v", version), ("w", what), ("t", DateTime.UtcNow.ToString("O")));
        }
    }

    /// <summary>The schema version the database is at.</summary>
    internal async Task<int> SchemaVersionAsync()
    {
        await using var c = await OpenConnectionAsync();
        return Convert.ToInt32(await Sql.ScalarAsync(c, null, "SELECT MAX(version) FROM schema_version"));
    }
}
