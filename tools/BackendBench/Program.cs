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
// dotnet run -c Release --project tools/BackendBench -- [--store sqlite|postgres] [--pg CONN] [--entries N] [--seconds S] [--clients N] [--warm-up S] [--no-redis]
var store = StoreKind.Sqlite;
string? pgServer = null;
int entries = 1_000_000, seconds = 5, iterations = 300, clients = 8, warmSeconds = 5;
bool redis = true;
string? keepDir = null; // a SQLite data folder kept between runs: seeded once
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--store": store = args[++i] == "postgres" ? StoreKind.Postgres : StoreKind.Sqlite; break;
        case "--pg": pgServer = args[++i]; break;
        case "--entries": entries = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--iterations": iterations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--no-redis": redis = false; break;
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warm-up": warmSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--keep": keepDir = args[++i]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
pgServer ??= Environment.GetEnvironmentVariable("QUORVALE_TEST_PG");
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
var scores = seed.Select(s => s.Score).Order().ToArray();
int targetRank = entries / 2;
long ownScore = scores[targetRank - 1]; // the player ranked entries/2-th

string dataDir = keepDir ?? Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N")[..8]);
bool seeded = keepDir != null && File.Exists(Path.Combine(keepDir, "seeded-" + entries));
string? pgDb = null, pgConn = null;
if (store == StoreKind.Postgres)
{
    pgDb = "quorvale_bench_" + Guid.NewGuid().ToString("N")[..8];
    await using (var c = new NpgsqlConnection(pgServer)) { await c.OpenAsync(); await new NpgsqlCommand($"CREATE DATABASE {pgDb}", c).ExecuteNonQueryAsync(); }
    pgConn = new NpgsqlConnectionStringBuilder(pgServer) { Database = pgDb, MaxPoolSize = 64 }.ConnectionString;
}
var results = new List<(string What, string Ours, string Redis)>();
try
{
    var sw = Stopwatch.StartNew();
    if (!seeded)
    {
        using (var s = SqlStore.Open(store, dataDir, pgConn)) s.SeedBoard(Board, seed);
        Console.WriteLine($"seeded {entries:N0} entries on {store} in {sw.Elapsed.TotalSeconds:F1} s");
        if (keepDir != null && store == StoreKind.Sqlite) File.WriteAllText(Path.Combine(keepDir, "seeded-" + entries), "");
    }
    if (store == StoreKind.Postgres)
    {
        // A board in service has been vacuumed and analysed, and its load is long written out: measure that, not
        // the minutes after a bulk load of a million rows.
        await using var c = new NpgsqlConnection(pgConn);
        await c.OpenAsync();
        foreach (var sql in new[] { "VACUUM ANALYZE ranks", "VACUUM ANALYZE rank_blocks", "CHECKPOINT" })
            try { await new NpgsqlCommand(sql, c).ExecuteNonQueryAsync(); }
            catch (PostgresException e) { Console.WriteLine($"{sql}: {e.MessageText}"); }
    }

    var (baseUrl, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, Store = store, PgConnection = pgConn });
    await using var _ = stop;
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
    string by = "orderBy=" + Uri.EscapeDataString("\"Score\"");
    string topUrl = $"{baseUrl}/db/Ranking/{Board}.json?{by}&limitToFirst=50";
    string rankPath = $"/db/Ranking/{Board}.json?{by}&endAt={ownScore}&count=true";

    var top = JsonNode.Parse(await http.GetStringAsync(topUrl))!.AsObject();
    if (top.Count != 50 || (long)top.First().Value!["Score"]! != scores[0]) throw new Exception("top 50 answer is wrong");
    long rank = long.Parse(await http.GetStringAsync(baseUrl + rankPath), CultureInfo.InvariantCulture);
    if (rank != scores.Count(v => v <= ownScore)) throw new Exception($"own rank answer {rank} is wrong");

    double topMs = await Median(iterations, () => http.GetStringAsync(topUrl));
    double rankMs = await Median(iterations, () => http.GetStringAsync(baseUrl + rankPath));
    int wire = WireBytes(baseUrl, rankPath);

    // Writes: 8 clients, each its own account and 100 devices, posting new scores as fast as answers come.
    var accounts = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
    {
        var r = await http.PostAsync(baseUrl + "/v1/accounts:signUp", new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        return (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["idToken"]!;
    }));
    // Each client keeps its devices: the warm-up makes them known (first posts also claim their owners, as a
    // returning player's device already has), then the measured run posts to them again. They are new on every
    // run: a kept board's devices belong to earlier accounts.
    var dr = new Random(Random.Shared.Next());
    var devices = accounts.Select(_ => Enumerable.Range(0, 100).Select(_ => NewId(dr)).ToArray()).ToArray();
    async Task<double> PostScores(double forSeconds)
    {
        long writes = 0, failed = 0;
        var until = Stopwatch.StartNew();
        await Task.WhenAll(accounts.Select((token, ci) => Task.Run(async () =>
        {
            var r = new Random(Random.Shared.Next());
            var ids = devices[ci];
            while (until.Elapsed.TotalSeconds < forSeconds)
            {
                string id = ids[r.Next(ids.Length)];
                string body = $"{{\"/{id}\":{{\"FacebookID\":\"\",\"Name\":\"W{ci}\",\"Score\":{-r.Next(0, 20_000_000)}}}}}";
                using var resp = await http.PatchAsync($"{baseUrl}/db/Ranking/{Board}.json?auth={token}&print=silent",
                    new StringContent(body, Encoding.UTF8, "application/json"));
                if (resp.IsSuccessStatusCode) Interlocked.Increment(ref writes);
                else if (Interlocked.Increment(ref failed) == 1) Console.WriteLine($"first failed write: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
            }
        })));
        if (failed > 0) Console.WriteLine($"warning: {failed} writes failed");
        return writes / until.Elapsed.TotalSeconds;
    }
    double warm = await PostScores(warmSeconds);
    Console.WriteLine($"warm-up: {warm:N0} writes/s");
    double wps = await PostScores(seconds);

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
    double trivialRate = trivial / plain.Elapsed.TotalSeconds;

    // The same writes straight into the store, without HTTP: the share of the store in a write.
    double direct;
    using (var s = SqlStore.Open(store, dataDir, pgConn))
    {
        long n = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(ci => Task.Run(async () =>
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
        direct = n / clock.Elapsed.TotalSeconds;
    }

    results.Add(("top 50 (median ms)", topMs.ToString("F2"), ""));
    results.Add(($"own rank of #{targetRank:N0} (median ms)", rankMs.ToString("F2"), ""));
    results.Add(("own rank bytes on the wire", wire.ToString(), ""));
    results.Add(($"ranking writes/s, {clients} clients", wps.ToString("N0"), ""));
    results.Add(($"  the same, store only (no HTTP)", direct.ToString("N0"), ""));
    results.Add(($"  trivial requests/s, {clients} clients", trivialRate.ToString("N0"), ""));

    if (redis) RedisCompare(results, seed, ownScore, iterations, seconds, clients);
}
finally
{
    if (pgDb != null)
    {
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(pgServer);
        await c.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDb} WITH (FORCE)", c).ExecuteNonQueryAsync();
    }
    if (keepDir == null) try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

Console.WriteLine();
Console.WriteLine($"{"board of " + entries.ToString("N0") + ", " + store.ToString().ToLowerInvariant(),-40} {"ours",12} {"redis",12} {"ratio",8}");
foreach (var (what, ours, red) in results)
{
    string ratio = double.TryParse(ours, NumberStyles.Any, CultureInfo.CurrentCulture, out var o) && double.TryParse(red, NumberStyles.Any, CultureInfo.CurrentCulture, out var r) && r > 0
        ? (o / r).ToString(o / r < 1 ? "F3" : "F1") + "x" : "";
    Console.WriteLine($"{what,-40} {ours,12} {red,12} {ratio,8}");
}
return 0;

static async Task<double> Median(int n, Func<Task> call)
{
    for (int i = 0; i < 20; i++) await call();
    var t = new double[n];
    for (int i = 0; i < n; i++)
    {
        long s = Stopwatch.GetTimestamp();
        await call();
        t[i] = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
    }
    Array.Sort(t);
    return t[n / 2];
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

static void RedisCompare(List<(string What, string Ours, string Redis)> results, List<(string Id, string Name, long Score)> seed, long ownScore,
    int iterations, int seconds, int clients)
{
    using var server = RedisServer.Start();
    if (server == null) { Console.WriteLine("redis-server not found: no comparison"); return; }
    using var c = new RedisClient(server.Port);
    foreach (var chunk in seed.Chunk(10_000))
        c.Pipeline(chunk.Select(e => new[] { "ZADD", "Bench", e.Score.ToString(CultureInfo.InvariantCulture), e.Id }));
    double top = MedianSync(iterations, () => c.Call("ZRANGE", "Bench", "0", "49", "WITHSCORES"));
    double count = MedianSync(iterations, () => c.Call("ZCOUNT", "Bench", "-inf", ownScore.ToString(CultureInfo.InvariantCulture)));
    long in0 = c.BytesIn, out0 = c.BytesOut;
    c.Call("ZCOUNT", "Bench", "-inf", ownScore.ToString(CultureInfo.InvariantCulture));
    long wire = c.BytesIn - in0 + c.BytesOut - out0;
    long writes = 0;
    var sw = Stopwatch.StartNew();
    Parallel.For(0, clients, ci =>
    {
        using var w = new RedisClient(server.Port);
        var r = new Random(ci);
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            w.Call("ZADD", "Bench", (-r.Next(0, 50_000_000)).ToString(CultureInfo.InvariantCulture), "w" + ci + "-" + r.Next(100));
            Interlocked.Increment(ref writes);
        }
    });
    double wps = writes / sw.Elapsed.TotalSeconds;
    string[] red = [top.ToString("F2"), count.ToString("F2"), wire.ToString(), wps.ToString("N0")];
    for (int i = 0; i < red.Length && i < results.Count; i++) results[i] = (results[i].What, results[i].Ours, red[i]);
}
