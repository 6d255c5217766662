using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Tests;

/// <summary>Heavy and hostile load: no request may stall other accounts' writes, deadlock, or fail a crowd.</summary>
public sealed class LoadTests
{
    private static string Keys(int n) => "{" + string.Join(",", Enumerable.Range(0, n).Select(i => $"\"k{i:D5}\":{i}")) + "}";

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task A_large_update_neither_stalls_other_accounts_writes_nor_passes_the_limit(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        var big = await b.SignUp();
        var other = await b.SignUp();
        string bigId = TestBackend.NewDeviceId(), otherId = TestBackend.NewDeviceId();

        // A steady writer of another account; its slowest write is taken from the moment the large updates start.
        var warm = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool stop = false, measuring = false;
        double slowest = 0;
        int measured = 0;
        var writer = Task.Run(async () =>
        {
            for (int i = 0; !Volatile.Read(ref stop) || Volatile.Read(ref measured) < 20; i++)
            {
                long t = Stopwatch.GetTimestamp();
                var r = await b.Put($"UserData/{otherId}/Name", $"\"Player {i}\"", other.IdToken);
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                Assert.Equal(HttpStatusCode.OK, r.Status);
                if (i == 50) warm.TrySetResult();
                if (Volatile.Read(ref measuring)) { slowest = Math.Max(slowest, ms); Interlocked.Increment(ref measured); }
            }
        });
        await warm.Task;
        Volatile.Write(ref measuring, true);

        var took = new List<double>();
        async Task<(HttpStatusCode Status, string Body, string? ETag)> Timed(Task<(HttpStatusCode, string, string?)> call)
        {
            long t = Stopwatch.GetTimestamp();
            var r = await call;
            took.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            return r;
        }
        var tooMany = await Timed(b.Patch($"UserData/{bigId}", Keys(4000), big.IdToken));
        var devices = "{" + string.Join(",", Enumerable.Range(0, 4000).Select(_ => $"\"{TestBackend.NewDeviceId()}\":1")) + "}";
        var tooManyDevices = await Timed(b.Patch("UserData", devices, big.IdToken));
        var atLimit = await Timed(b.Patch($"UserData/{bigId}", Keys(DatabaseApi.MaxUpdatePaths), big.IdToken));
        var again = await Timed(b.Patch($"UserData/{bigId}", Keys(DatabaseApi.MaxUpdatePaths).Replace(":", ":-"), big.IdToken));
        Volatile.Write(ref stop, true);
        await writer;

        Assert.Equal(HttpStatusCode.BadRequest, tooMany.Status);
        Assert.Equal(HttpStatusCode.BadRequest, tooManyDevices.Status);
        Assert.Equal(HttpStatusCode.OK, atLimit.Status);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        var stored = JsonNode.Parse((await b.Get($"UserData/{bigId}", token: big.IdToken)).Body)!.AsObject();
        Assert.Equal(DatabaseApi.MaxUpdatePaths, stored.Count);
        Assert.Equal(1 - DatabaseApi.MaxUpdatePaths, (int)stored[$"k{DatabaseApi.MaxUpdatePaths - 1:D5}"]!);
        Assert.True(slowest < 50, $"another account's slowest write took {slowest:F1} ms (large updates: {string.Join(", ", took.Select(t => t.ToString("F0")))} ms)");

        // One write carrying more values than a request may cost is refused, and so is an update that would grow
        // a record past that; the record stays as it was.
        string wide = Keys(DatabaseApi.MaxWriteValues);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Put($"UserData/{bigId}", wide, big.IdToken)).Status);
        string grow = "{" + string.Join(",", Enumerable.Range(0, 2).Select(i => $"\"more{i}\":" + Keys(DatabaseApi.MaxWriteValues / 2 - 20))) + "}";
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Patch($"UserData/{bigId}", grow, big.IdToken)).Status);
        Assert.Equal(DatabaseApi.MaxUpdatePaths, JsonNode.Parse((await b.Get($"UserData/{bigId}", token: big.IdToken)).Body)!.AsObject().Count);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Updates_moving_entries_across_blocks_and_boards_in_opposite_orders_never_fail(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        var rng = new Random(5);
        using (var s = SqlStore.Open(b.Options().Store, b.DataDir, b.PgConnection))
            foreach (var board in new[] { "StormA", "StormB" })
                s.SeedBoard(board, Enumerable.Range(0, 3000).Select(i => (TestBackend.NewDeviceId(), "P", (long)-rng.Next(0, 100_000))).ToList());
        var accounts = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => b.SignUp()));

        // Each update adds two entries in an order that crosses another client's: low block then high, high then
        // low, board A then B, B then A. Single-entry writers post beside them.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int single = 0;
        var storm = Parallel.ForEachAsync(Enumerable.Range(0, 480), new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (i, _) =>
        {
            int c = i % 8;
            var (d1, d2) = (TestBackend.NewDeviceId(), TestBackend.NewDeviceId());
            string low = TestBackend.Entry("L", -90_000 - i), high = TestBackend.Entry("H", -5_000 - i);
            string body = ((c + i / 8) % 4) switch
            {
                0 => $$"""{"StormA/{{d1}}":{{low}},"StormA/{{d2}}":{{high}}}""",
                1 => $$"""{"StormA/{{d1}}":{{high}},"StormA/{{d2}}":{{low}}}""",
                2 => $$"""{"StormA/{{d1}}":{{low}},"StormB/{{d1}}":{{low}}}""",
                _ => $$"""{"StormB/{{d1}}":{{low}},"StormA/{{d1}}":{{low}}}""",
            };
            var r = await b.Patch("Ranking", body, accounts[c].IdToken);
            if (r.Status != HttpStatusCode.OK) failures.Add($"{(int)r.Status} {r.Body}");
        });
        var singles = Task.WhenAll(Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            var me = await b.SignUp();
            string id = TestBackend.NewDeviceId();
            for (int i = 0; i < 10 || !storm.IsCompleted; i++)
            {
                var r = await b.Patch("Ranking/StormA", $"{{\"/{id}\":{TestBackend.Entry("S", -(i * 7919L % 100_000))}}}", me.IdToken);
                if (r.Status != HttpStatusCode.OK) failures.Add($"single: {(int)r.Status} {r.Body}");
                else Interlocked.Increment(ref single);
            }
        })));
        await storm;
        await singles;
        Assert.True(failures.IsEmpty, $"{failures.Count} failed: " + string.Join("\n", failures.Take(5)));
        Assert.True(single > 0);

        // The block counts are still exact.
        string by = "orderBy=" + Uri.EscapeDataString("\"Score\"");
        foreach (var board in new[] { "StormA", "StormB" })
        {
            var all = JsonNode.Parse((await b.Get($"Ranking/{board}", by)).Body)!.AsObject();
            long atMost = all.Count(e => (long)e.Value!["Score"]! <= -50_000);
            Assert.Equal(atMost, long.Parse((await b.Get($"Ranking/{board}", by + "&endAt=-50000&count=true")).Body));
        }
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Two_hundred_simultaneous_first_launches_on_one_process_all_get_consecutive_numbers(string store)
    {
        // As many connections as a backend has by default. A request waiting for the counter's lock (or for a
        // connection) must hold no thread: were each to block one, the crowd would need a thread apiece.
        await using var b = await TestBackend.StartNew(store, pgPool: 100);
        int threads = 0;
        void NoteThreads() { int n = ThreadPool.ThreadCount; int seen; while (n > (seen = Volatile.Read(ref threads)) && Interlocked.CompareExchange(ref threads, n, seen) != seen) { } }
        var numbers = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Task.Run(async () =>
        {
            // A first launch signs up, then runs the game's counter transaction: read with a tag, write the next
            // number on that tag, and on a conflict go on from the value and tag the refusal carries.
            var acc = await b.SignUp();
            var cur = await b.Send(HttpMethod.Get, b.Db("UserCnt", "", acc.IdToken), wantTag: true);
            Assert.Equal(HttpStatusCode.OK, cur.Status);
            for (int attempt = 0; attempt < 1000; attempt++)
            {
                long n = long.Parse(cur.Body);
                var w = await b.Send(HttpMethod.Put, b.Db("UserCnt", "", acc.IdToken), (n + 1).ToString(), cur.ETag, wantTag: true);
                NoteThreads();
                if (w.Status == HttpStatusCode.OK) return n;
                Assert.True(w.Status == HttpStatusCode.PreconditionFailed, $"{(int)w.Status} {w.Body}");
                cur = w;
            }
            throw new TimeoutException("no turn");
        })));
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), numbers.Order());
        Assert.True(threads < 64, $"the pool grew to {threads} threads");
    }
}
