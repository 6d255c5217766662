/*
 * Builds tree values in memory from SQL rows and lists or counts the children of a node. ReadAsync
 * sends a path by InRanking either to the ranks table, where a row holds a whole entry as JSON, or
 * to the nodes table, where a row holds one primitive or an object's null value. Each public
 * method opens its own connection and runs one statement without a transaction. Size limits are
 * checked on the rows fetched, and a read past them throws TooLarge instead of answering in part.
 */
using System.Data.Common;
using System.Text;

namespace Quorvale.Backend.Db;

// Reads of the tree: values built from their rows, children in key order, the keys below "Ranking".
internal sealed partial class SqlStore
{
    /// <summary>The value at a path, built from its rows; throws when it holds more than <see cref="MaxReadRows"/> nodes.</summary>
    public async Task<Tree?> ReadAsync(string path)
    {
        await using var c = await OpenConnectionAsync();
        return InRanking(path) ? await ReadRankingAsync(c, path) : await ReadTreeAsync(c, null, path);
    }

    /// <summary>
    /// An entry as SeedBoard makes it is an object with three children, so four nodes: 25,000
    /// entries come to the 100,000 of MaxReadRows.
    /// </summary>
    private const int MaxReadEntries = MaxReadRows / 4;

    /// <summary>
    /// The depth of the path picks the query: "Ranking" reads every board, "Ranking/b" one board,
    /// and "Ranking/b/id" or deeper one entry, from which the keys after the id (index 3 on) select
    /// the part.
    /// </summary>
    private static async Task<Tree?> ReadRankingAsync(DbConnection c, string path)
    {
        var keys = path.Split('/');
        if (keys.Length >= 3)
        {
            var json = (string?)await Sql.ScalarAsync(c, null, "SELECT entry FROM ranks WHERE board = @b AND id = @id", ("b", keys[1]), ("id", keys[2]));
            return json == null ? null : Tree.FromStoredPrimitive(json).At(keys, 3);
        }
        var root = Tree.NewObject();
        string sql = keys.Length == 1
            ? "SELECT board, id, entry FROM ranks LIMIT @n"
            : "SELECT board, id, entry FROM ranks WHERE board = @b LIMIT @n";
        int count = 0;
        await using (var cmd = Sql.Command(c, null, sql, ("b", keys.Length > 1 ? keys[1] : ""), ("n", MaxReadEntries + 1)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                // The query asks for one entry more than allowed, so the 25,001st proves the read
                // too large before it is parsed.
                if (++count > MaxReadEntries) throw TooLarge();
                string board = r.GetString(0);
                var b = root.Child(board);
                if (b == null) { b = Tree.NewObject(); root.Children![board] = b; }
                b.Children![r.GetString(1)] = Tree.FromStoredPrimitive(r.GetString(2));
            }
        // A board without entries reads as null, even though the nodes table may hold a row for
        // it.
        if (count == 0) return null;
        return keys.Length == 1 ? root : root.Child(keys[1]);
    }

    /// <summary>The keys below "Ranking" (boards) or below one board (its entries), for a shallow read; null when there are none.</summary>
    public async Task<List<string>?> RankingKeysAsync(string? board)
    {
        await using var c = await OpenConnectionAsync();
        // "Ranking/" has 8 characters and substr counts from 1, so position 9 starts the board's
        // name. The EXISTS leaves out boards that have a row but no entries.
        string sql = board == null
            ? "SELECT n.path FROM nodes n WHERE n.parent = 'Ranking' AND EXISTS (SELECT 1 FROM ranks r WHERE r.board = substr(n.path, 9)) ORDER BY n.korder"
            : "SELECT id FROM ranks WHERE board = @b ORDER BY korder LIMIT @n";
        var keys = new List<string>();
        await using (var cmd = Sql.Command(c, null, sql, ("b", board), ("n", MaxReadRows + 1)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) keys.Add(board == null ? DbPath.LastKey(r.GetString(0)) : r.GetString(0));
        if (keys.Count > MaxReadRows) throw TooLarge();
        return keys.Count == 0 ? null : keys;
    }

    /// <summary>
    /// The rows of path @p and below it (@lo = @p + "/", @hi = @p + "0"), as one range of the key: SQLite reads
    /// "path = @p OR (a range)" of a table without row ids by scanning every row.
    /// </summary>
    internal const string AtOrBelow = "path >= @p AND path < @hi AND (path = @p OR path > @lo)";

    /// <summary>
    /// A caller inside a transaction passes it as tx, so the read sees that transaction's own
    /// writes. Rows of objects are not fetched, so an object with no primitive below it reads as
    /// null.
    /// </summary>
    internal static async Task<Tree?> ReadTreeAsync(DbConnection c, DbTransaction? tx, string path)
    {
        var rows = new List<(string Path, string Value)>();
        string sql = path.Length == 0
            ? "SELECT path, value FROM nodes WHERE value IS NOT NULL LIMIT @n"
            : "SELECT path, value FROM nodes WHERE value IS NOT NULL AND " + AtOrBelow + " LIMIT @n";
        // "0" follows "/" in byte order. For "a/b" the range up to "a/b0" takes in "a/b/c" but
        // also "a/b-c", which the test against "a/b/" then drops.
        await using (var cmd = Sql.Command(c, tx, sql, ("p", path), ("lo", path + "/"), ("hi", path + "0"), ("n", MaxReadRows + 1)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) rows.Add((r.GetString(0), r.GetString(1)));
        if (rows.Count > MaxReadRows) throw TooLarge();
        return Build(path, rows);
    }

    private static Tree? Build(string path, List<(string Path, string Value)> rows)
    {
        if (rows.Count == 0) return null;
        // A primitive stored at the path itself is the whole answer, whatever rows lie below it.
        foreach (var (p, v) in rows) if (p == path) return Tree.FromStoredPrimitive(v);
        var root = Tree.NewObject();
        // Cuts the path and its slash: for "a/b" the skip is 4, so "a/b/c/d" leaves "c/d".
        int skip = path.Length == 0 ? 0 : path.Length + 1;
        foreach (var (p, v) in rows)
        {
            var keys = p[skip..].Split('/');
            var t = root;
            for (int i = 0; i < keys.Length - 1; i++)
            {
                var next = t.Child(keys[i]);
                // Rows come in no set order. With both "x" and "x/y" stored, the object wins
                // either way: here it replaces a primitive already placed, and the check after the
                // loop keeps a later primitive from replacing it.
                if (next is not { IsObject: true }) { next = Tree.NewObject(); t.Children![keys[i]] = next; }
                t = next;
            }
            if (t.Child(keys[^1]) is not { IsObject: true }) t.Children![keys[^1]] = Tree.FromStoredPrimitive(v);
        }
        return root;
    }

    /// <summary>
    /// Looks one level down only: a child row is enough, even one with a null value. The outer
    /// query must name its nodes table n.
    /// </summary>
    private const string HasContent = "(n.value IS NOT NULL OR EXISTS (SELECT 1 FROM nodes d WHERE d.parent = n.path))";

    /// <summary>Children of a node in key order within an optional sort-key range: (key, primitive JSON or null for an object).</summary>
    public async Task<List<(string Key, string? Value)>> ChildrenAsync(string path, string? lo, string? hi, int? limit, bool fromEnd)
    {
        await using var c = await OpenConnectionAsync();
        var sql = new StringBuilder("SELECT n.path, n.value FROM nodes n WHERE n.parent = @p AND n.path <> '' AND " + HasContent);
        if (lo != null) sql.Append(" AND n.korder >= @lo");
        if (hi != null) sql.Append(" AND n.korder <= @hi");
        sql.Append(fromEnd ? " ORDER BY n.korder DESC" : " ORDER BY n.korder");
        sql.Append(" LIMIT @n");
        // No limit gives 100,001, one past the maximum, so an oversized list shows itself; a limit
        // of 10 stays 10.
        int n = Math.Min(limit ?? int.MaxValue, MaxReadRows + 1);
        var list = new List<(string, string?)>();
        await using (var cmd = Sql.Command(c, null, sql.ToString(), ("p", path), ("lo", lo), ("hi", hi), ("n", n)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) list.Add((DbPath.LastKey(r.GetString(0)), r.IsDBNull(1) ? null : r.GetString(1)));
        if (list.Count > MaxReadRows) throw TooLarge();
        // Descending order makes LIMIT keep the last children; reversing restores key order. Of a,
        // b, c, d with a limit of 2, the rows d, c become c, d.
        if (fromEnd) list.Reverse();
        return list;
    }

    /// <summary>
    /// Uses the same conditions as ChildrenAsync, so both must change together for count and list
    /// to agree. Only a number comes back, so no size limit applies.
    /// </summary>
    public async Task<long> CountChildrenAsync(string path, string? lo, string? hi)
    {
        await using var c = await OpenConnectionAsync();
        var sql = new StringBuilder("SELECT COUNT(*) FROM nodes n WHERE n.parent = @p AND n.path <> '' AND " + HasContent);
        if (lo != null) sql.Append(" AND n.korder >= @lo");
        if (hi != null) sql.Append(" AND n.korder <= @hi");
        return Convert.ToInt64(await Sql.ScalarAsync(c, null, sql.ToString(), ("p", path), ("lo", lo), ("hi", hi)));
    }
}
