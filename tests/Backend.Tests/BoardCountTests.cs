using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Tests;

public sealed class BoardCountTests
{
    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Rank_counts_stay_exact_while_entries_move_and_blocks_split(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        // The fixed seed makes the scores the same in each run; the ids are new.
        var rng = new Random(77);
        var model = new Dictionary<string, long>();
        var seed = new List<(string, string, long)>();
        for (int i = 0; i < 3000; i++)
        {
            string id = TestBackend.NewDeviceId();
            long score = -rng.Next(0, 100_000);
            model[id] = score;
            seed.Add((id, "P", score));
        }
        // Seeds through a second store on the same database, closed again before the requests
        // start.
        using (var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection)) s.SeedBoard("Big", seed);

        // 1,500 writes crowd one narrow score range (its block must split), some move out again, a few leave.
        var me = await b.SignUp();
        var mine = Enumerable.Range(0, 1500).Select(_ => TestBackend.NewDeviceId()).ToList();
        await Parallel.ForEachAsync(mine.Select((id, i) => (id, i)), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (w, _) =>
        {
            // One in seven goes to its own score below -90,000; the other 1,285 share the 300
            // scores from -50,299 to -50,000, so there are many ties. Entry 7 gets -90,007 and
            // entry 307 gets -50,007.
            long score = w.i % 7 == 0 ? -90_000 - w.i : -50_000 - w.i % 300;
            var r = await b.Patch("Ranking/Big", $"{{\"/{w.id}\":{TestBackend.Entry("M", score)}}}", me.IdToken);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            // The model changes only after the server has accepted the write, and under a lock
            // because a Dictionary does not allow concurrent writers.
            lock (model) model[w.id] = score;
        });
        // Then the same entries move between blocks from 8 writers at once: each move changes two block counts,
        // and writers that cross each other's blocks must neither deadlock nor lose a count.
        await Parallel.ForEachAsync(mine.Select((id, i) => (id, i)), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (w, _) =>
        {
            // The multiplier scatters neighbouring entries over the whole range: entry 1 moves to
            // -7,919 and entry 100 to -91,900.
            long score = -(w.i * 7919L % 100_000);
            var r = await b.Patch("Ranking/Big", $"{{\"/{w.id}\":{TestBackend.Entry("M", score)}}}", me.IdToken);
            Assert.True(r.Status == HttpStatusCode.OK, $"{r.Status} {r.Body}");
            lock (model) model[w.id] = score;
        });
        // These writes address the Score field alone, so the counts must also follow a change that
        // does not replace the whole entry. All 200 end up tied at -1.
        foreach (var id in mine.Take(200))
        {
            Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/Big/{id}/Score", "-1", me.IdToken)).Status);
            model[id] = -1;
        }
        // Skips the 200 tied entries, so the 50 that leave come from scattered scores.
        foreach (var id in mine.Skip(200).Take(50))
        {
            Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Delete, b.Db($"Ranking/Big/{id}", "", me.IdToken))).Status);
            model.Remove(id);
        }

        // The field name is sent as a JSON string, so its quotes belong to the value and must be
        // escaped.
        string by = "orderBy=" + Uri.EscapeDataString("\"Score\"");
        async Task<long> Count(string q) => long.Parse((await b.Get("Ranking/Big", by + q + "&count=true")).Body);
        // The probes lie below the lowest score, inside and at the edges of the crowded range, on
        // the tie at -1 and above the highest score. Both bounds include their own value.
        foreach (long v in new long[] { -100_001, -99_999, -90_500, -50_299, -50_150, -50_000, -20_000, -1, 0, 5 })
        {
            Assert.Equal(model.Values.Count(x => x <= v), await Count("&endAt=" + v));
            Assert.Equal(model.Values.Count(x => x >= v), await Count("&startAt=" + v));
            Assert.Equal(model.Values.Count(x => x >= v && x <= v + 200), await Count($"&startAt={v}&endAt={v + 200}"));
        }
        // 3,000 seeded plus 1,500 written minus 50 deleted leaves 4,450 entries.
        Assert.Equal(model.Count, await Count(""));
        Assert.Equal(model.Values.Count(x => x == -50_007), await Count("&equalTo=-50007"));
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Counts_match_a_brute_force_rank_while_concurrent_writers_split_blocks_and_their_sums(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        // A small fan-out, so both levels of sums split many times over a board of a few thousand entries.
        using var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection, sumFan: 3);
        var rng = new Random(13);
        // A concurrent dictionary, since the eight writers update it without a lock.
        var model = new ConcurrentDictionary<string, long>();
        for (int i = 0; i < 8000; i++) model[TestBackend.NewDeviceId()] = -rng.Next(0, 1_000_000);
        s.SeedBoard("Sums", model.Select(e => (e.Key, "P", e.Value)));
        // Kept for comparison, to prove later that the writes really split nodes on each level.
        var before = await SumNodes(b, "Sums");
        // A fixed copy of the ids, so that number i means the same entry while the dictionary
        // gains and loses keys.
        var seeded = model.Keys.ToArray();

        // Writes the given entries in one transaction; a null score removes the entry. The lock
        // keys of all its records are handed over before the transaction body runs, and the list
        // keeps the order of the arguments, so callers can produce crossing orders.
        Task Write(params (string Id, long? Score)[] entries)
        {
            var records = entries.Select(e => (Record: Rules.WriteRecord(["Ranking", "Sums", e.Id])!, e.Score)).ToList();
            return s.WriteAsync(records.SelectMany(r => r.Record.LockKeys), tx =>
            {
                tx.ReplaceRecords(records.Select(r => (r.Record, r.Score == null ? null : Entry(r.Score.Value))).ToList());
                return Task.FromResult(0);
            }, durable: false);
        }

        // Eight writers: new entries crowd one narrow range (their blocks split, and the nodes above them), seeded
        // entries move anywhere or leave, and some writes move two entries at once in crossing orders. Each write
        // owns its ids, so the model's end state does not depend on their order.
        await Parallel.ForEachAsync(Enumerable.Range(0, 8000), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            // Seeding by i makes the scores independent of which thread runs the step, and no
            // Random is shared between threads.
            var r = new Random(i);
            string own = seeded[i], fresh = TestBackend.NewDeviceId();
            // The crowd falls on only 5,000 scores, from -704,999 to -700,000, while a move may
            // land anywhere on the board.
            long crowd = -700_000 - r.Next(0, 5_000), anywhere = -r.Next(0, 1_000_000);
            // Of 8,000 steps, 800 remove an entry, 800 move one, 1,600 do a move and an insert
            // together and 4,800 insert one. The board ends with 8,000 - 800 + 1,600 + 4,800 =
            // 13,600 entries.
            switch (i % 10)
            {
                case 0:
                    await Write((own, null));
                    model.TryRemove(own, out long _);
                    break;
                case 1:
                    await Write((own, anywhere));
                    model[own] = anywhere;
                    break;
                case 2 or 3:
                    // Both cases write the same pair; only the order differs, so that writers can
                    // meet the two score ranges from opposite sides.
                    bool ownFirst = i % 10 == 3;
                    await Write(ownFirst ? (own, anywhere) : (fresh, crowd), ownFirst ? (fresh, crowd) : (own, anywhere));
                    (model[own], model[fresh]) = (anywhere, crowd);
                    break;
                default:
                    await Write((fresh, crowd));
                    model[fresh] = crowd;
                    break;
            }
        });

        var after = await SumNodes(b, "Sums");
        // Each level must have more nodes than before; otherwise the counts below would say
        // nothing about splitting.
        Assert.True(after.Zip(before).All(x => x.First > x.Second), $"sums were not split: {string.Join(", ", before)} -> {string.Join(", ", after)}");
        var scores = model.Values.Order().ToArray();
        long AtMost(long v) => scores.Count(x => x <= v);
        Assert.Equal(scores.Length, await s.CountBoardAsync("Sums", null, null));
        // The extremes of long must give none and all of the board; the other two lie just outside
        // and on the edge of the seeded range.
        var probes = new List<long> { long.MinValue, long.MaxValue, -1_000_001, 0 };
        for (int i = 0; i < 60; i++)
        {
            long at = scores[rng.Next(scores.Length)];
            // The score itself and its two neighbours show whether a bound is off by one, since at
            // - 1 must leave out the entries that at includes.
            probes.AddRange([at - 1, at, at + 1]);
        }
        foreach (long v in probes)
        {
            Assert.Equal(AtMost(v), await s.CountBoardAsync("Sums", null, v));
            long hi = v + rng.Next(0, 300_000);
            // Near long.MaxValue the addition wraps to a negative number; the upper bound is then
            // set to the maximum, so the range never runs backwards.
            if (hi < v) hi = long.MaxValue;
            Assert.Equal(scores.Count(x => x >= v && x <= hi), await s.CountBoardAsync("Sums", v, hi));
        }
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task A_store_counts_right_after_another_store_on_the_database_split_the_blocks_it_writes_in(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        // Two stores on one database, as two processes sharing it: each has read the board before the other splits it.
        using var one = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection, sumFan: 3);
        using var two = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection, sumFan: 3);
        var rng = new Random(21);
        var model = new Dictionary<string, long>();
        for (int i = 0; i < 6000; i++) model[TestBackend.NewDeviceId()] = -rng.Next(0, 1_000_000);
        one.SeedBoard("Shared", model.Select(e => (e.Key, "P", e.Value)));
        var before = await SumNodes(b, "Shared");

        async Task Write(SqlStore s, string id, long? score)
        {
            var record = Rules.WriteRecord(["Ranking", "Shared", id])!;
            await s.WriteAsync(record.LockKeys, tx =>
            {
                tx.ReplaceRecord(record, score == null ? null : Entry(score.Value));
                return Task.FromResult(0);
            }, durable: false);
            if (score == null) model.Remove(id);
            else model[id] = score.Value;
        }

        var seeded = model.Keys.ToArray();
        foreach (var id in seeded.Take(50)) await Write(two, id, -rng.Next(0, 1_000_000));
        // The first crowds one narrow range: its block splits again and again, and the nodes above it.
        var crowd = Enumerable.Range(0, 4000).Select(_ => TestBackend.NewDeviceId()).ToArray();
        foreach (var id in crowd) await Write(one, id, -500_000 - rng.Next(0, 2_000));
        Assert.True((await SumNodes(b, "Shared"))[0] > before[0], "the sums were not split");
        // The second moves entries out of the crowded range, into it and off the board, by the blocks they are in now.
        for (int i = 0; i < 1500; i++) await Write(two, crowd[i], -rng.Next(0, 1_000_000));
        foreach (var id in seeded.Skip(50).Take(500)) await Write(two, id, -500_000 - rng.Next(0, 2_000));
        foreach (var id in crowd.Skip(1500).Take(300)) await Write(two, id, null);

        var scores = model.Values.Order().ToArray();
        foreach (var s in new[] { one, two })
        {
            Assert.Equal(scores.Length, await s.CountBoardAsync("Shared", null, null));
            foreach (long v in new long[] { -1_000_000, -750_000, -502_001, -501_000, -500_500, -500_000, -499_999, -250_000, 0 })
                Assert.Equal(scores.Count(x => x <= v), await s.CountBoardAsync("Shared", null, v));
        }
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task A_board_stored_without_sums_gets_them_on_open_and_answers_right(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        var rng = new Random(8);
        var model = new Dictionary<string, long>();
        for (int i = 0; i < 40_000; i++) model[TestBackend.NewDeviceId()] = -rng.Next(0, 1_000_000);
        using (var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection)) s.SeedBoard("Old", model.Select(e => (e.Key, "P", e.Value)));
        // As a data folder written before the sums existed: no table of them, nor of schema versions.
        await using (var c = await Open(b)) { await Exec(c, "DROP TABLE rank_sums"); await Exec(c, "DROP TABLE schema_version"); }

        var (peer, _) = await b.StartPeer();
        var me = await b.SignUp();
        for (int i = 0; i < 20; i++)
        {
            string id = TestBackend.NewDeviceId();
            long score = -rng.Next(0, 1_000_000);
            var w = await b.Send(HttpMethod.Patch, b.Db("Ranking/Old", "", me.IdToken, peer), $"{{\"/{id}\":{TestBackend.Entry("N", score)}}}");
            Assert.Equal(HttpStatusCode.OK, w.Status);
            model[id] = score;
        }
        Assert.True((await SumNodes(b, "Old"))[0] > 1);
        string by = "orderBy=" + Uri.EscapeDataString("\"Score\"");
        foreach (long v in new long[] { -1_000_000, -990_001, -500_000, -10_000, 0 })
        {
            var r = await b.Send(HttpMethod.Get, b.Db("Ranking/Old", by + "&endAt=" + v + "&count=true", null, peer));
            Assert.Equal(model.Values.Count(x => x <= v), long.Parse(r.Body));
        }
    }

    internal static Tree Entry(long score)
    {
        var e = Tree.NewObject();
        e.Children!["FacebookID"] = Tree.FromText("");
        e.Children!["Name"] = Tree.FromText("W");
        e.Children!["Score"] = Tree.FromNumber(score);
        return e;
    }

    /// <summary>
    /// Opens a connection of its own to whichever database the backend uses; a null PgConnection
    /// means the SQLite file. Without pooling the file is released as soon as the caller disposes
    /// the connection.
    /// </summary>
    private static async Task<DbConnection> Open(TestBackend b)
    {
        DbConnection c = b.PgConnection != null
            ? new NpgsqlConnection(b.PgConnection)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(b.DataDir, SqlStore.SqliteFile), Pooling = false }.ToString());
        await c.OpenAsync();
        return c;
    }

    private static async Task<object?> Exec(DbConnection c, string sql)
    {
        // ExecuteScalar serves both uses: it returns the number of a COUNT query, and for DROP
        // TABLE the result is ignored.
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }

    /// <summary>The number of nodes of each level of a board's sums.</summary>
    private static async Task<long[]> SumNodes(TestBackend b, string board)
    {
        await using var c = await Open(b);
        // Levels count from 1 and the array from 0, so level 1 is stored at index 0.
        var counts = new long[SqlStore.SumLevels];
        for (int level = 1; level <= counts.Length; level++)
            counts[level - 1] = Convert.ToInt64(await Exec(c, $"SELECT COUNT(*) FROM rank_sums WHERE board = '{board}' AND level = {level}"));
        return counts;
    }
}
