using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Quorvale.Backend;
using Quorvale.Backend.Db;
using Quorvale.BackendBench;

// Ranking speed of the backend over HTTP on loopback, beside Redis sorted sets.
// dotnet run -c Release --project tools/BackendBench -- [--store sqlite|postgres] [--pg CONN] [--entries N] [--ranks 1,50,99]
//   [--seconds S] [--clients N[,N...]] [--warm-up S] [--no-writes] [--no-redis] [--keep DIR] [--pg-keep DATABASE] [--servers URL,URL]
//   [--processes N] [--purchases [--buyers N] [--purchase-count N]]
// --keep (SQLite) and --pg-keep (PostgreSQL) keep a seeded board between runs; --servers aims the clients at backend
// processes already running on the database that --pg names (the board is seeded there when it is empty); --processes
// starts N backend processes of their own (each its own data folder) on the PostgreSQL database and aims the clients at them.
// --purchases times the top 50 and an own rank idle and while --buyers store accounts (1,000) make --purchase-count
// sandbox-store purchases (5,000), each bought and confirmed, on the first server. --clients 1,8,32 times the writes (over
// HTTP, into the store alone, and Redis's) at each number of clients; the reads use the largest.
var store = StoreKind.Sqlite;
string? pgServer = null, pgKeep = null;
int entries = 1_000_000, seconds = 5, iterations = 300, clients = 8, warmSeconds = 5;
int[] writeClients = [8];
int[] rankPercents = [1, 50, 99];
bool redis = true, writes = true;
string? keepDir = null; // a SQLite data folder kept between runs: seeded once
string[]? servers = null;
int processes = 0;
bool purchases = false;
int buyers = 1000, purchaseCount = 5000;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--store": store = args[++i] == "postgres" ? StoreKind.Postgres : StoreKind.Sqlite; break;
        case "--pg": pgServer = args[++i]; break;
        case "--pg-keep": pgKeep = args[++i]; break;
        case "--entries": entries = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--ranks": rankPercents = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--iterations": iterations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--no-redis": redis = false; break;
        case "--no-writes": writes = false; break;
        case "--clients":
            writeClients = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            clients = writeClients.Max();
            break;
        case "--warm-up": warmSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--keep": keepDir = args[++i]; break;
        case "--processes": processes = int.Parse(args[++i], CultureInfo.InvariantCulture); store = StoreKind.Postgres; break;
        case "--purchases": purchases = true; break;
        case "--buyers": buyers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--purchase-count": purchaseCount = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--servers": servers = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(u => u.TrimEnd('/')).ToArray(); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
pgServer ??= Environment.GetEnvironmentVariable("QUORVALE_TEST_PG");
if (servers != null) store = StoreKind.Postgres;
if (store == StoreKind.Postgres && pgServer == null) { Console.Error.WriteLine("--store postgres needs --pg CONNECTION"); return 2; }

const string Board = "Bench";
var rng = new Random(42);
const string IdChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
string NewId(Random r) => new(Enumerable.Range(0, 16).Select(_ => IdChars[r.Next(IdChars.Length)]).ToArray());
var seed = new List<(string Id, string Name, long Score)>(entries);
var seen = new HashSet<string>();
for (int i = 0; i < entries; i++)
{
    string id;
    do id = NewId(rng); while (!seen.Add(id));
    seed.Add((id, "Player " + (1000000 + i), -rng.Next(0, 50_000_000)));
}
seen = null;
var scores = seed.Select(s => s.Score).Order().ToArray();
// The players ranked at the given shares of the board (the best is rank 1), and how many entries are at or above them.
var targets = rankPercents.Select(pc =>
{
    int rank = Math.Clamp((int)((long)entries * pc / 100), 1, entries);
    long score = scores[rank - 1];
    int upper = Array.BinarySearch(scores, score + 1);
    return (Percent: pc, Rank: rank, Score: score, Count: (long)(upper < 0 ? ~upper : upper));
}).ToArray();

string dataDir = keepDir ?? Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N")[..8]);
bool ownDataDir = keepDir == null && servers == null; // a run's own folder (not --keep's, none with --servers): removed at the end
bool seeded = keepDir != null && File.Exists(Path.Combine(keepDir, "seeded-" + entries));
string? pgDb = null, pgConn = null;
if (servers != null) pgConn = pgServer; // the servers' own database
else if (store == StoreKind.Postgres)
{
    pgDb = pgKeep ?? "quorvale_bench_" + Guid.NewGuid().ToString("N")[..8];
    await using (var c = new NpgsqlConnection(pgServer))
    {
        await c.OpenAsync();
        bool exists = await new NpgsqlCommand($"SELECT 1 FROM pg_database WHERE datname = '{pgDb}'", c).ExecuteScalarAsync() != null;
        if (!exists) await new NpgsqlCommand($"CREATE DATABASE {pgDb}", c).ExecuteNonQueryAsync();
    }
    pgConn = new NpgsqlConnectionStringBuilder(pgServer) { Database = pgDb, MaxPoolSize = 64 }.ConnectionString;
}
if (pgConn != null && (servers != null || pgKeep != null))
{
    // A kept database is seeded once: the board is there when it holds at least the seeded entries.
    await using var c = new NpgsqlConnection(pgConn);
    await c.OpenAsync();
    var n = await new NpgsqlCommand($"SELECT COUNT(*) FROM pg_tables WHERE tablename = 'ranks'", c).ExecuteScalarAsync();
    seeded = Convert.ToInt64(n) > 0 && Convert.ToInt64(await new NpgsqlCommand($"SELECT COUNT(*) FROM ranks WHERE board = '{Board}'", c).ExecuteScalarAsync()) >= entries;
}
bool fresh = !seeded; // only a freshly seeded board holds exactly the seeded entries
var results = new List<(string What, string Ours, string Redis)>();
try
{
    var sw = Stopwatch.StartNew();
    if (!seeded)
    {
        using (var s = SqlStore.Open(store, dataDir, pgConn)) s.SeedBoard(Board, seed);
        Console.WriteLine($"seeded {entries:N0} entries on {store} in {sw.Elapsed.TotalSeconds:F1} s");
        if (keepDir != null && store == StoreKind.Sqlite) File.WriteAllText(Path.Combine(keepDir, "seeded-" + entries), "");
        if (store == StoreKind.Postgres)
        {
            // A board in service has been vacuumed and analysed, and its load is long written out: measure that, not
            // the minutes after a bulk load of a million rows.
            await using var c = new NpgsqlConnection(pgConn);
            await c.OpenAsync();
            foreach (var sql in new[] { "VACUUM ANALYZE", "CHECKPOINT" })
                try { await new NpgsqlCommand(sql, c) { CommandTimeout = 0 }.ExecuteNonQueryAsync(); }
                catch (PostgresException e) { Console.WriteLine($"{sql}: {e.MessageText}"); }
        }
    }

    IAsyncDisposable? stop = null;
    await using var started = processes > 0 ? await BackendProcesses.StartAsync(processes, pgConn!, dataDir) : null;
    if (started != null) servers = started.Urls;
    if (servers == null)
    {
        var (url, handle) = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, Store = store, PgConnection = pgConn });
        (servers, stop) = ([url], handle);
    }
    await using var _ = stop;
    string baseUrl = servers[0];
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
    string by = "orderBy=" + Uri.EscapeDataString("\"Score\"");
    string TopUrl(string server) => $"{server}/db/Ranking/{Board}.json?{by}&limitToFirst=50";
    string RankPath(long score) => $"/db/Ranking/{Board}.json?{by}&endAt={score}&count=true";

    var top = JsonNode.Parse(await http.GetStringAsync(TopUrl(baseUrl)))!.AsObject();
    if (top.Count != 50 || (fresh && (long)top.First().Value!["Score"]! != scores[0])) throw new Exception("top 50 answer is wrong");
    foreach (var t in targets)
    {
        long rank = long.Parse(await http.GetStringAsync(baseUrl + RankPath(t.Score)), CultureInfo.InvariantCulture);
        // A kept board also holds the devices of earlier write runs: its counts are at least the seeded ones.
        if (fresh ? rank != t.Count : rank < t.Count) throw new Exception($"own rank answer {rank} at {t.Percent} % is wrong (seeded: {t.Count})");
    }

    // The top 50 and the own ranks are timed in turns, so a change in the machine's load falls on all of them alike.
    var calls = new List<Func<Task>> { () => http.GetStringAsync(TopUrl(baseUrl)) };
    calls.AddRange(targets.Select(t => (Func<Task>)(() => http.GetStringAsync(baseUrl + RankPath(t.Score)))));
    var medians = await MedianInTurns(iterations, calls);
    results.Add(("top 50 (median ms)", medians[0].ToString("F3"), ""));
    for (int i = 0; i < targets.Length; i++)
        results.Add(($"own rank at {targets[i].Percent} %, #{targets[i].Rank:N0} (median ms)", medians[i + 1].ToString("F3"), ""));
    results.Add(("own rank bytes on the wire", WireBytes(baseUrl, RankPath(targets[^1].Score)).ToString(), ""));
    int redisRows = results.Count;

    // The same clients asking for the top 50 at once, spread over the servers.
    {
        var lat = new System.Collections.Concurrent.ConcurrentBag<double>();
        var until = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(ci => Task.Run(async () =>
        {
            string url = TopUrl(servers[ci % servers.Length]);
            var mine = new List<double>();
            while (until.Elapsed.TotalSeconds < Math.Min(seconds, 3))
            {
                long t0 = Stopwatch.GetTimestamp();
                await http.GetStringAsync(url);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            foreach (var m in mine) lat.Add(m);
        })));
        var sorted = lat.Order().ToArray();
        results.Add(($"top 50, {clients} clients (median ms)", sorted[sorted.Length / 2].ToString("F2"), ""));
        results.Add(($"  the same, reads/s", (sorted.Length / until.Elapsed.TotalSeconds).ToString("N0"), ""));
    }

    if (purchases)
    {
        var mid = targets[targets.Length / 2];
        var p = await Purchases.RunAsync(baseUrl, [() => http.GetStringAsync(TopUrl(baseUrl)), () => http.GetStringAsync(baseUrl + RankPath(mid.Score))],
            buyers, purchaseCount, readers: 2);
        Console.WriteLine($"purchases: {p.Purchases:N0} bought and confirmed by {buyers:N0} buyers in {p.Seconds:F1} s ({p.Purchases / p.Seconds:N0}/s), {p.Failed} failed; {p.BusyReads:N0} ranking reads timed meanwhile");
        results.Add(("top 50 idle (median ms)", p.IdleTop.ToString("F3"), ""));
        results.Add(($"top 50 under {purchaseCount:N0} purchases (median ms)", p.BusyTop.ToString("F3"), ""));
        results.Add(("  ratio to idle (target < 2)", (p.BusyTop / p.IdleTop).ToString("F2"), ""));
        results.Add(($"own rank at {mid.Percent} % idle (median ms)", p.IdleRank.ToString("F3"), ""));
        results.Add(($"own rank under {purchaseCount:N0} purchases (median ms)", p.BusyRank.ToString("F3"), ""));
        results.Add(("  ratio to idle (target < 2)", (p.BusyRank / p.IdleRank).ToString("F2"), ""));
        results.Add(("purchases/s (buy and confirm)", (p.Purchases / p.Seconds).ToString("N0"), ""));
    }

    if (writes)
    {
        // Writes: each client its own account and 100 devices, posting new scores as fast as answers come.
        var allAccounts = await Task.WhenAll(Enumerable.Range(0, clients).Select(async ci =>
        {
            var r = await http.PostAsync(servers[ci % servers.Length] + "/v1/accounts:signUp", new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
            return (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["idToken"]!;
        }));
        // Each client keeps its devices: the warm-up makes them known (first posts also claim their owners, as a
        // returning player's device already has), then the measured run posts to them again. They are new on every
        // run: a kept board's devices belong to earlier accounts.
        var dr = new Random(Random.Shared.Next());
        var devices = allAccounts.Select(_ => Enumerable.Range(0, 100).Select(_ => NewId(dr)).ToArray()).ToArray();
        // A ranking post commits without waiting for the disk; a player's save (a value under UserData) waits for
        // its transaction's sync, so its rate is what the disk's syncs allow, times the saves that share one.
        async Task<double> PostScores(int n, double forSeconds, bool saves = false)
        {
            var accounts = allAccounts.Take(n).ToArray();
            long done = 0, failed = 0;
            var until = Stopwatch.StartNew();
            await Task.WhenAll(accounts.Select((token, ci) => Task.Run(async () =>
            {
                var r = new Random(Random.Shared.Next());
                var ids = devices[ci];
                string server = servers[ci % servers.Length];
                while (until.Elapsed.TotalSeconds < forSeconds)
                {
                    string id = ids[r.Next(ids.Length)];
                    using var resp = saves
                        ? await http.PutAsync($"{server}/db/UserData/{id}/Name.json?auth={token}&print=silent",
                            new StringContent($"\"Player {r.Next()}\"", Encoding.UTF8, "application/json"))
                        : await http.PatchAsync($"{server}/db/Ranking/{Board}.json?auth={token}&print=silent",
                            new StringContent($"{{\"/{id}\":{{\"FacebookID\":\"\",\"Name\":\"W{ci}\",\"Score\":{-r.Next(0, 20_000_000)}}}}}",
                                Encoding.UTF8, "application/json"));
                    if (resp.IsSuccessStatusCode) Interlocked.Increment(ref done);
                    else if (Interlocked.Increment(ref failed) == 1) Console.WriteLine($"first failed write: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
                }
            })));
            if (failed > 0) Console.WriteLine($"warning: {failed} writes failed");
            return done / until.Elapsed.TotalSeconds;
        }
        double warm = await PostScores(clients, warmSeconds);
        Console.WriteLine($"warm-up: {warm:N0} writes/s");
        foreach (int n in writeClients)
            results.Add(($"ranking writes/s, {n} clients, {servers.Length} server(s)", (await PostScores(n, seconds)).ToString("N0"), ""));
        foreach (int n in writeClients)
            results.Add(($"  players' saves/s (synced), {n} clients", (await PostScores(n, seconds, saves: true)).ToString("N0"), ""));
    }

    if (stop != null)
    {
        // The same clients asking for the smallest answer the server has: what HTTP alone allows on this machine.
        long trivial = 0;
        var plain = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (plain.Elapsed.TotalSeconds < seconds)
            {
                using var resp = await http.GetAsync(baseUrl + "/");
                Interlocked.Increment(ref trivial);
            }
        })));
        results.Add(($"  trivial requests/s, {clients} clients", (trivial / plain.Elapsed.TotalSeconds).ToString("N0"), ""));
    }

    if (writes && stop != null)
    {
        // The same writes straight into the store, without HTTP: the share of the store in a write.
        using var s = SqlStore.Open(store, dataDir, pgConn);
        foreach (int k in writeClients)
        {
            long n = 0;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, k).Select(ci => Task.Run(async () =>
            {
                var r = new Random(Random.Shared.Next());
                var ids = Enumerable.Range(0, 100).Select(_ => NewId(r)).ToArray();
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    string id = ids[r.Next(ids.Length)];
                    var rec = Rules.WriteRecord(["Ranking", Board, id])!;
                    var entry = Tree.NewObject();
                    entry.Children!["FacebookID"] = Tree.FromText("");
                    entry.Children!["Name"] = Tree.FromText("D" + ci);
                    entry.Children!["Score"] = Tree.FromNumber(-r.Next(0, 20_000_000));
                    await s.WriteAsync(rec.LockKeys, async tx => { await tx.ClaimOwnerAsync(id, "bench"); tx.ReplaceRecord(rec, entry); return 0; }, durable: false);
                    Interlocked.Increment(ref n);
                }
            })));
            results.Add(($"  the same writes, store only (no HTTP), {k} clients", (n / clock.Elapsed.TotalSeconds).ToString("N0"), ""));
        }
        // What the disk under the data folder allows: one writer appending 4 KB and syncing, as a commit that waits
        // for the disk does. (SQLite's ranking posts commit without waiting, so they are held by its one writer.)
        if (store == StoreKind.Sqlite) results.Add(("  the disk's syncs/s (4 KB append + fsync)", DiskSyncs(dataDir, 2).ToString("N0"), ""));
    }

    if (redis) RedisCompare(results, redisRows, seed, targets.Select(t => t.Score).ToArray(), iterations, seconds, writes);
}
finally
{
    if (pgDb != null && pgKeep == null)
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(pgServer);
        await c.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDb} WITH (FORCE)", c).ExecuteNonQueryAsync();
    }
    // Decided before the run: the in-process server's address fills servers, and a board of 1,000,000 is 176 MB.
    if (ownDataDir) try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

Console.WriteLine();
string title = "board of " + entries.ToString("N0") + ", " + store.ToString().ToLowerInvariant();
int width = results.Select(r => r.What.Length).Append(title.Length).Max();
Console.WriteLine($"{title.PadRight(width)} {"ours",12} {"redis",12} {"ratio",8}");
foreach (var (what, ours, red) in results)
{
    string ratio = double.TryParse(ours, NumberStyles.Any, CultureInfo.CurrentCulture, out var o) && double.TryParse(red, NumberStyles.Any, CultureInfo.CurrentCulture, out var r) && r > 0
        ? (o / r).ToString(o / r < 1 ? "F3" : "F1") + "x" : "";
    Console.WriteLine($"{what.PadRight(width)} {ours,12} {red,12} {ratio,8}");
}
return 0;

static async Task<double[]> MedianInTurns(int n, List<Func<Task>> calls)
{
    foreach (var call in calls) for (int i = 0; i < 20; i++) await call();
    var t = calls.Select(_ => new double[n]).ToArray();
    for (int i = 0; i < n; i++)
        for (int k = 0; k < calls.Count; k++)
        {
            int c = (i + k) % calls.Count; // each round starts with another call
            long s = Stopwatch.GetTimestamp();
            await calls[c]();
            t[c][i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        }
    return t.Select(x => { Array.Sort(x); return x[n / 2]; }).ToArray();
}

static double MedianSync(int n, Action call)
{
    for (int i = 0; i < 20; i++) call();
    var t = new double[n];
    for (int i = 0; i < n; i++)
    {
        long s = Stopwatch.GetTimestamp();
        call();
        t[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
    }
    Array.Sort(t);
    return t[n / 2];
}

// Bytes of one own-rank request and its answer as they cross the socket (a minimal client's request).
static int WireBytes(string baseUrl, string pathAndQuery)
{
    var uri = new Uri(baseUrl);
    using var tcp = new TcpClient();
    tcp.Connect(IPAddress.Loopback, uri.Port);
    using var s = tcp.GetStream();
    var req = Encoding.ASCII.GetBytes($"GET {pathAndQuery} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
    s.Write(req);
    var buf = new byte[65536];
    int total = 0, n;
    while ((n = s.Read(buf, total, buf.Length - total)) > 0) total += n;
    return req.Length + total;
}

// Redis beside the first rows (top 50, each own rank as ZCOUNT, the bytes of the last) and the writes row.
static void RedisCompare(List<(string What, string Ours, string Redis)> results, int rows, List<(string Id, string Name, long Score)> seed,
    long[] ownScores, int iterations, int seconds, bool writes)
{
    using var server = RedisServer.Start();
    if (server == null) { Console.WriteLine("redis-server not found: no comparison"); return; }
    using var c = new RedisClient(server.Port);
    foreach (var chunk in seed.Chunk(10_000))
        c.Pipeline(chunk.Select(e => new[] { "ZADD", "Bench", e.Score.ToString(CultureInfo.InvariantCulture), e.Id }));
    var red = new List<string> { MedianSync(iterations, () => c.Call("ZRANGE", "Bench", "0", "49", "WITHSCORES")).ToString("F3") };
    foreach (long own in ownScores)
        red.Add(MedianSync(iterations, () => c.Call("ZCOUNT", "Bench", "-inf", own.ToString(CultureInfo.InvariantCulture))).ToString("F3"));
    long in0 = c.BytesIn, out0 = c.BytesOut;
    c.Call("ZCOUNT", "Bench", "-inf", ownScores[^1].ToString(CultureInfo.InvariantCulture));
    red.Add((c.BytesIn - in0 + c.BytesOut - out0).ToString());
    for (int i = 0; i < red.Count && i < rows; i++) results[i] = (results[i].What, results[i].Ours, red[i]);
    if (!writes) return;
    // Each row of writes over HTTP ("ranking writes/s, N clients"), beside Redis bare and then, like for like (the
    // backend's writes reach its disk), with an append-only file synced every second (a crash loses up to a second,
    // as the ranking posts may) and at every write, from as many clients.
    var writeRows = results.Select((x, i) => (x.What, Row: i)).Where(x => x.What.StartsWith("ranking writes/s", StringComparison.Ordinal))
        .Select(x => (x.Row, Clients: int.Parse(x.What.Split(", ")[1].Split(' ')[0], CultureInfo.InvariantCulture))).ToList();
    if (writeRows.Count == 0) return;
    var bare = writeRows.Select(r => RedisWrites(server.Port, seconds, r.Clients)).ToList();
    var kept = new List<(string Name, List<string> PerRow)>();
    foreach (var (mode, name) in new[] { (RedisServer.Persistence.AofEverySecond, "AOF every second"), (RedisServer.Persistence.AofEveryWrite, "AOF every write") })
    {
        using var persistent = RedisServer.Start(mode);
        if (persistent == null) continue;
        using (var k = new RedisClient(persistent.Port))
            foreach (var chunk in seed.Chunk(10_000))
                k.Pipeline(chunk.Select(e => new[] { "ZADD", "Bench", e.Score.ToString(CultureInfo.InvariantCulture), e.Id }));
        kept.Add((name, writeRows.Select(r => RedisWrites(persistent.Port, seconds, r.Clients)).ToList()));
    }
    // A synced save is answered once on disk, as Redis's write with its file synced at every write.
    int everyWrite = kept.FindIndex(k => k.Name == "AOF every write");
    for (int row = 0; row < results.Count && everyWrite >= 0; row++)
        if (results[row].What.StartsWith("  players' saves/s", StringComparison.Ordinal))
        {
            int n = int.Parse(results[row].What.Split(", ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            int at = writeRows.FindIndex(r => r.Clients == n);
            if (at >= 0) results[row] = (results[row].What + " (redis AOF every write)", results[row].Ours, kept[everyWrite].PerRow[at]);
        }
    for (int i = writeRows.Count - 1; i >= 0; i--) // from the last, so the rows before keep their places
    {
        int row = writeRows[i].Row;
        results[row] = (results[row].What + " (redis bare)", results[row].Ours, bare[i]);
        for (int j = kept.Count - 1; j >= 0; j--)
            results.Insert(row + 1, ($"  redis with {kept[j].Name}", results[row].Ours, kept[j].PerRow[i]));
    }
}

// Sorted-set writes from the clients at once for the seconds given, as writes a second.
static string RedisWrites(int port, int seconds, int clients)
{
    long n = 0;
    var sw = Stopwatch.StartNew();
    Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, ci =>
    {
        using var w = new RedisClient(port);
        var r = new Random(ci);
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            w.Call("ZADD", "Bench", (-r.Next(0, 50_000_000)).ToString(CultureInfo.InvariantCulture), "w" + ci + "-" + r.Next(100));
            Interlocked.Increment(ref n);
        }
    });
    return (n / sw.Elapsed.TotalSeconds).ToString("N0");
}

// Appends of 4 KB each followed by a sync to the disk, one after another for the seconds given, as syncs a second.
static double DiskSyncs(string dir, double seconds)
{
    string file = Path.Combine(dir, "sync-rate.tmp");
    var block = new byte[4096];
    long n = 0;
    var sw = Stopwatch.StartNew();
    using (var f = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            f.Write(block);
            f.Flush(flushToDisk: true);
            n++;
        }
    File.Delete(file);
    return n / sw.Elapsed.TotalSeconds;
}
