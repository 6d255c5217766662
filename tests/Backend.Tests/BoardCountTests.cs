using System.Net;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Tests;

public sealed class BoardCountTests
{
    [Theory, MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public async Task Rank_counts_stay_exact_while_entries_move_and_blocks_split(string store)
    {
        await using var b = await TestBackend.StartNew(store);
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
        using (var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection)) s.SeedBoard("Big", seed);

        // 1,500 writes crowd one narrow score range (its block must split), some move out again, a few leave.
        var me = await b.SignUp();
        var mine = Enumerable.Range(0, 1500).Select(_ => TestBackend.NewDeviceId()).ToList();
        await Parallel.ForEachAsync(mine.Select((id, i) => (id, i)), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (w, _) =>
        {
            long score = w.i % 7 == 0 ? -90_000 - w.i : -50_000 - w.i % 300;
            var r = await b.Patch("Ranking/Big", $"{{\"/{w.id}\":{TestBackend.Entry("M", score)}}}", me.IdToken);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            lock (model) model[w.id] = score;
        });
        // Then the same entries move between blocks from 8 writers at once: each move changes two block counts,
        // and writers that cross each other's blocks must neither deadlock nor lose a count.
        await Parallel.ForEachAsync(mine.Select((id, i) => (id, i)), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (w, _) =>
        {
            long score = -(w.i * 7919L % 100_000);
            var r = await b.Patch("Ranking/Big", $"{{\"/{w.id}\":{TestBackend.Entry("M", score)}}}", me.IdToken);
            Assert.True(r.Status == HttpStatusCode.OK, $"{r.Status} {r.Body}");
            lock (model) model[w.id] = score;
        });
        foreach (var id in mine.Take(200))
        {
            Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/Big/{id}/Score", "-1", me.IdToken)).Status);
            model[id] = -1;
        }
        foreach (var id in mine.Skip(200).Take(50))
        {
            Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Delete, b.Db($"Ranking/Big/{id}", "", me.IdToken))).Status);
            model.Remove(id);
        }

        string by = "orderBy=" + Uri.EscapeDataString("\"Score\"");
        async Task<long> Count(string q) => long.Parse((await b.Get("Ranking/Big", by + q + "&count=true")).Body);
        foreach (long v in new long[] { -100_001, -99_999, -90_500, -50_299, -50_150, -50_000, -20_000, -1, 0, 5 })
        {
            Assert.Equal(model.Values.Count(x => x <= v), await Count("&endAt=" + v));
            Assert.Equal(model.Values.Count(x => x >= v), await Count("&startAt=" + v));
            Assert.Equal(model.Values.Count(x => x >= v && x <= v + 200), await Count($"&startAt={v}&endAt={v + 200}"));
        }
        Assert.Equal(model.Count, await Count(""));
        Assert.Equal(model.Values.Count(x => x == -50_007), await Count("&equalTo=-50007"));
    }
}
