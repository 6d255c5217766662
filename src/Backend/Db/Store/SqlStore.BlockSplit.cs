namespace Quorvale.Backend.Db;

// The block counts of a board: a block that grows too large is split in a transaction of its own.
internal sealed partial class SqlStore
{
    /// <summary>Blocks hold about this many entries; one grows to twice this before it is split.</summary>
    public const int MaxBlock = 1024;

    /// <summary>Splits a block that has grown too large at its median score (a block of one score stays whole).</summary>
    internal async Task SplitBlockAsync(string board, long lo)
    {
        for (int round = 0; round < 64; round++)
        {
            var (done, next) = await engine.WriteExclusiveAsync<(bool, long)>(["board:" + board], async tx =>
            {
                await tx.FlushAsync(); // takes the board's lock before anything is read
                var (c, t) = (tx.Connection, tx.Transaction);
                object? nObj = await Sql.ScalarAsync(c, t, "SELECT n FROM rank_blocks WHERE board = @b AND lo = @lo", ("b", board), ("lo", lo));
                if (nObj == null || Convert.ToInt64(nObj) <= MaxBlock) return (true, 0L);
                long n = Convert.ToInt64(nObj);
                object? endObj = await Sql.ScalarAsync(c, t, "SELECT MIN(lo) FROM rank_blocks WHERE board = @b AND lo > @lo", ("b", board), ("lo", lo));
                long end = endObj == null ? long.MaxValue : Convert.ToInt64(endObj);
                const string InBlock = "board = @b AND score >= @lo AND score < @end";
                object? mid = await Sql.ScalarAsync(c, t, $"SELECT score FROM ranks WHERE {InBlock} ORDER BY score LIMIT 1 OFFSET @half",
                    ("b", board), ("lo", lo), ("end", end), ("half", n / 2));
                long m = mid == null ? lo : Convert.ToInt64(mid);
                if (m == lo)
                {
                    object? above = await Sql.ScalarAsync(c, t, $"SELECT MIN(score) FROM ranks WHERE {InBlock} AND score > @lo", ("b", board), ("lo", lo), ("end", end));
                    if (above == null) return (true, 0L); // one score only
                    m = Convert.ToInt64(above);
                }
                long upper = Convert.ToInt64(await Sql.ScalarAsync(c, t, "SELECT COUNT(*) FROM ranks WHERE board = @b AND score >= @m AND score < @end",
                    ("b", board), ("m", m), ("end", end)));
                await Sql.ExecAsync(c, t, "INSERT INTO rank_blocks (board, lo, n) VALUES (@b, @m, @u)", ("b", board), ("m", m), ("u", upper));
                await Sql.ExecAsync(c, t, "UPDATE rank_blocks SET n = n - @u WHERE board = @b AND lo = @lo", ("b", board), ("lo", lo), ("u", upper));
                // The entries stay within the nodes of the sums that held them; only a node's count of children grew.
                await SplitSumsAsync(c, t, board, m);
                return (false, upper > n - upper ? m : lo);
            });
            if (done) return;
            lo = next; // keep splitting the larger half while it is still too large
        }
    }
}
