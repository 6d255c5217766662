/*
 * Drives a running backend over HTTP, and its backup command as a separate process or a direct
 * call, and checks what an operator would see. The metrics tests produce a known set of requests
 * and then compare the scraped text, parsed by Scrape, with counts worked out by hand. The
 * readiness test puts a TcpGate between a second server and PostgreSQL, so the database can be
 * made to hang and come back. The backup test keeps eight writers going while the copy is taken,
 * then starts a server on the copy and compares it with the writes acknowledged before and after.
 * The order of steps matters there: warm up, read the lower bounds, copy, read the upper bounds,
 * stop the writers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Tests;

/// <summary>What an operator runs the backend by: health and readiness probes, the metrics scrape, and the backup command.</summary>
public sealed class OpsTests
{
    /// <summary>
    /// Used both to buy and as the product label expected in the metrics, so the two have to stay
    /// the same id.
    /// </summary>
    const string Chip300 = "jp.norvik.quorvale.chip300";

    /// <summary>
    /// Returns the status without asserting it, because callers expect 401 and 503 as well as 200.
    /// With a null bearer no Authorization header is sent at all.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body)> Get(HttpClient http, string url, string? bearer = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (bearer != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var r = await http.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For steps that have to succeed: a non-success status fails the test with the path and code.
    /// A null body posts no content; otherwise the object's runtime properties are serialized,
    /// which is why anonymous objects work here.
    /// </summary>
    static async Task<JsonNode?> Post(TestBackend b, string path, object? body = null)
    {
        var r = await b.Http.PostAsync(b.BaseUrl + path, body == null ? null : TestBackend.Json(System.Text.Json.JsonSerializer.Serialize(body)));
        Assert.True(r.IsSuccessStatusCode, $"{path}: {(int)r.StatusCode}");
        return JsonNode.Parse(await r.Content.ReadAsStringAsync());
    }

    /// <summary>A scrape read into "name{labels}" → value, every line checked against the text format.</summary>
    static Dictionary<string, double> Scrape(string text)
    {
        // Ordinal keys, since series names and labels are compared byte for byte and two that
        // differ in case are different series.
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('#'))
            {
                Assert.Matches(@"^# (HELP [a-zA-Z_:][a-zA-Z0-9_:]* .*|TYPE [a-zA-Z_:][a-zA-Z0-9_:]* (counter|gauge|histogram))$", line);
                continue;
            }
            // A label value may hold spaces, so the split is at the last one: a{b="x y"} 3 gives
            // the series a{b="x y"} and the value 3.
            int space = line.LastIndexOf(' ');
            string series = line[..space];
            Assert.Matches(@"^[a-zA-Z_:][a-zA-Z0-9_:]*(\{[a-zA-Z_][a-zA-Z0-9_]*=""([^""\\]|\\.)*""(,[a-zA-Z_][a-zA-Z0-9_]*=""([^""\\]|\\.)*"")*\})?$", series);
            // TryAdd returns false for a series already read, so a repeated line fails here
            // instead of overwriting the earlier value. The invariant culture keeps the decimal
            // point independent of the machine's locale.
            Assert.True(samples.TryAdd(series, double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture)), "series twice: " + series);
        }
        return samples;
    }

    /// <summary>
    /// Sends a fixed script of requests to one server and checks the counter each should have
    /// moved. Adding a request before the scrape changes the expected numbers below.
    /// </summary>
    [Fact]
    public async Task Metrics_count_requests_latencies_writes_purchases_and_ads_of_their_own_server()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        // Written while the server is already up. With no latency and no video length, the
        // complete call can follow the show call without a wait.
        File.WriteAllText(Path.Combine(b.DataDir, "operator", "ads.json"), """{"default": {"fill": 100, "latencyMs": 0, "videoSeconds": 0}}""");
        // The peer is up before the traffic starts but receives none of it, so counts shared
        // through the common data would show in its scrape at the end.
        string peer = (await b.StartPeer()).Url;

        var me = await b.SignUp();
        string dev = TestBackend.NewDeviceId();
        // Four database requests follow: two accepted writes, one with a bad score (400) and one
        // without a token (401). They give the group its total of 4 in the histogram.
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{dev}", """{"Name":"P"}""", me.IdToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/Hold/{dev}", TestBackend.Entry("P", 300), me.IdToken)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Put($"Ranking/Hold/{dev}", """{"Score":"many"}""", me.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Put($"UserData/{dev}", "{}", null)).Status);

        var tx = (await Post(b, "/store/v1/buy", new { account = "ops", storeId = Chip300 }))!["transaction"]!;
        // Confirmed twice on purpose: both calls answer 200 and count as requests, yet the grants
        // counter below must stay at 1.
        for (int i = 0; i < 2; i++) await Post(b, "/store/v1/confirm", new { account = "ops", transactionId = (string)tx["transactionId"]! });

        string ad = (string)(await Post(b, "/ads/gen/ops1/load?kind=rewarded"))!["ad"]!;
        await Post(b, "/ads/show/" + ad);
        string ticket = (string)(await Post(b, "/ads/complete/" + ad))!["ticket"]!;
        // The same ticket is redeemed twice, so the ads group reaches 5 requests (load, show,
        // complete, two redeems) while rewards stay at 1.
        for (int i = 0; i < 2; i++) await Post(b, "/ads/redeem/" + ticket);
        Assert.Equal(HttpStatusCode.NotFound, (await b.Http.GetAsync(b.BaseUrl + "/no/such/page")).StatusCode);

        using var scrape = await b.Http.GetAsync(b.BaseUrl + "/metrics");
        Assert.Equal("text/plain; version=0.0.4; charset=utf-8", scrape.Content.Headers.ContentType!.ToString());
        var m = Scrape(await scrape.Content.ReadAsStringAsync());
        // A missing series reads as 0, so a counter that was never written fails as "expected 1,
        // actual 0" and not with a key error.
        double At(string series) => m.GetValueOrDefault(series);

        Assert.Equal(1, At("""quorvale_http_requests_total{group="auth",status="200"}"""));
        Assert.Equal(2, At("""quorvale_http_requests_total{group="db",status="200"}"""));
        Assert.Equal(1, At("""quorvale_http_requests_total{group="db",status="400"}"""));
        Assert.Equal(1, At("""quorvale_http_requests_total{group="db",status="401"}"""));
        // One buy plus two confirms.
        Assert.Equal(3, At("""quorvale_http_requests_total{group="store",status="200"}"""));
        Assert.Equal(5, At("""quorvale_http_requests_total{group="ads",status="200"}"""));
        Assert.Equal(1, At("""quorvale_http_requests_total{group="other",status="404"}"""));
        Assert.Equal(2, At("""quorvale_db_writes_total{kind="data",outcome="committed"}"""));
        // The 400 counts as a refused write. The 401 appears only among the requests, as it adds
        // nothing to this series.
        Assert.Equal(1, At("""quorvale_db_writes_total{kind="data",outcome="refused"}"""));
        Assert.Equal(1, At($$"""quorvale_store_purchases_total{product="{{Chip300}}",outcome="pending"}"""));
        Assert.Equal(1, At($$"""quorvale_store_grants_total{product="{{Chip300}}"}"""));
        Assert.Equal(1, At("""quorvale_ads_shows_total{network="gen",kind="rewarded",outcome="shown"}"""));
        Assert.Equal(1, At("""quorvale_ads_rewards_total{network="gen"}"""));
        Assert.True(At("kestrel_active_connections") >= 1);

        // The latency histogram of the database group: cumulative buckets that end in the count of its requests.
        var buckets = m.Where(kv => kv.Key.StartsWith("""quorvale_http_request_duration_seconds_bucket{group="db",""", StringComparison.Ordinal)).ToList();
        // Thirteen finite bounds and +Inf. A change to the server's bucket list has to change this
        // number.
        Assert.Equal(14, buckets.Count);
        Assert.Equal(4, At("""quorvale_http_request_duration_seconds_bucket{group="db",le="+Inf"}"""));
        Assert.Equal(4, At("""quorvale_http_request_duration_seconds_count{group="db"}"""));
        Assert.True(At("""quorvale_http_request_duration_seconds_sum{group="db"}""") > 0);
        var bounds = buckets.Where(kv => !kv.Key.Contains("+Inf")).Select(kv => kv.Value).ToList();
        // Values are taken in the order they were scraped, so equality with the sorted list shows
        // that no bucket is lower than the one before it.
        Assert.Equal(bounds.Order().ToList(), bounds);

        // The peer on the same data counts only what reached it.
        var other = Scrape(await b.Http.GetStringAsync(peer + "/metrics"));
        // (A peer on a shared data folder may make its own signing keys at start: those are its writes.)
        Assert.DoesNotContain(other.Keys, k => k.StartsWith("quorvale_db_writes_total{kind=\"data\"", StringComparison.Ordinal) || k.Contains("group=\"db\""));
    }

    /// <summary>
    /// Starts a second server with a metrics token and tries no token, one a character short, one a
    /// character long and the exact one. The near misses would pass if only a prefix were compared.
    /// </summary>
    [Fact]
    public async Task Metrics_behind_a_token_answer_only_its_bearer_while_the_probes_stay_open()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        var (url, stop) = await BackendHost.StartAsync(b.Options() with { MetricsToken = "scrape-7f3a" });
        // Disposal runs in reverse order, so this server stops before the backend whose data it
        // uses.
        await using var _ = stop;
        foreach (var (bearer, expected) in new (string?, HttpStatusCode)[]
        {
            (null, HttpStatusCode.Unauthorized), ("scrape-7f3", HttpStatusCode.Unauthorized), ("scrape-7f3ab", HttpStatusCode.Unauthorized),
            ("scrape-7f3a", HttpStatusCode.OK),
        })
            Assert.Equal(expected, (await Get(b.Http, url + "/metrics", bearer)).Status);
        // No bearer is passed here: the probes have to answer even where metrics ask for a token.
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await Get(b.Http, url + "/healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await Get(b.Http, url + "/readyz"));
    }

    /// <summary>
    /// On SQLite only the healthy answers are checked. On PostgreSQL the test goes on to hang the
    /// connection, expects a 503 within ten seconds, and then expects readiness to return without a
    /// restart.
    /// </summary>
    [Theory]
    [InlineData(TestBackend.Sqlite), Postgres]
    public async Task Ready_says_503_in_time_while_the_database_hangs_and_200_when_it_is_back(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        var probe = b.Http;
        Assert.Equal((HttpStatusCode.OK, "ok\n"), await Get(probe, b.BaseUrl + "/healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await Get(probe, b.BaseUrl + "/readyz"));
        if (store != TestBackend.Postgres) return; // SQLite lives in the process: ready whenever the process answers

        // A second server reaches the same database through a gate that can stop passing bytes, as a hung server does.
        var pg = new NpgsqlConnectionStringBuilder(b.PgConnection);
        // The gate takes the real host and port, so it has to be built before the next two lines
        // point the connection string at the gate itself.
        await using var gate = new TcpGate(pg.Host!, pg.Port);
        pg.Host = "127.0.0.1";
        pg.Port = gate.Port;
        var (url, stop) = await BackendHost.StartAsync(b.Options() with { PgConnection = pg.ConnectionString });
        await using var _ = stop;
        // Ready through the gate first, so that the 503 below can only come from holding it.
        Assert.Equal(HttpStatusCode.OK, (await Get(probe, url + "/readyz")).Status);

        gate.Hold();
        for (int i = 0; i < 3; i++) // probes polled while it hangs share the one check under way
        {
            var t = Stopwatch.StartNew();
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "database unreachable\n"), await Get(probe, url + "/readyz"));
            Assert.True(t.Elapsed < TimeSpan.FromSeconds(10), $"readyz took {t.Elapsed}"); // not the driver's 15-30 s
        }
        // Liveness does not depend on the database, so it stays 200 while readiness is refused.
        Assert.Equal(HttpStatusCode.OK, (await Get(probe, url + "/healthz")).Status);

        gate.Release();
        HttpStatusCode back;
        do back = (await Get(probe, url + "/readyz")).Status; // the check that hung finishes first
        while (back != HttpStatusCode.OK && gate.Held);
        Assert.Equal(HttpStatusCode.OK, back);
    }

    /// <summary>
    /// Each write carries the same number n in two places, which lets the copy be checked for torn
    /// transactions by comparing them and for lost writes by comparing n with the acknowledged
    /// range.
    /// </summary>
    [Fact]
    public async Task A_backup_taken_by_the_program_during_writes_is_whole_and_serves_as_a_data_folder()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        // A board big enough that the copy takes a while next to the writes.
        var rng = new Random(24);
        // Seeded through a store of its own, closed before the writers start. The fixed random
        // seed keeps the scores the same from run to run.
        using (var s = SqlStore.Open(StoreKind.Sqlite, b.DataDir, null))
            s.SeedBoard("Big", Enumerable.Range(0, 100_000).Select(i => (TestBackend.NewDeviceId(), "P", (long)rng.Next(0, 1_000_000))).ToList());
        var me = await b.SignUp();
        var devices = Enumerable.Range(0, 8).Select(_ => TestBackend.NewDeviceId()).ToArray();
        // acked[i] holds the last n answered for device i. Only writer i stores it while the test
        // thread reads it, hence the Volatile calls.
        var acked = new long[devices.Length];
        // Continuations run asynchronously so that SetResult does not resume the test's own code
        // on a writer's thread and hold up that writer.
        var warmed = devices.Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        using var stopWriting = new CancellationTokenSource();
        // Each write sets a device's user record and its board entry in one multi-path update: a copy that caught
        // half of a transaction shows them apart.
        var writers = devices.Select((d, i) => Task.Run(async () =>
        {
            for (long n = 1; !stopWriting.IsCancellationRequested; n++)
            {
                var body = new JsonObject { [$"UserData/{d}/Seq"] = n, [$"Ranking/Ops/{d}"] = JsonNode.Parse(TestBackend.Entry("P", n)) };
                var r = await b.Patch("", body.ToJsonString(), me.IdToken);
                Assert.Equal(HttpStatusCode.OK, r.Status);
                Volatile.Write(ref acked[i], n);
                // n passes 20 once per writer, so SetResult, which throws on a second call, is
                // called once.
                if (n == 20) warmed[i].SetResult();
            }
        })).ToArray();
        await Task.WhenAll(warmed.Select(w => w.Task));

        // Lower bounds: these writes were answered before the program started, so the copy has to
        // contain them.
        var before = Enumerable.Range(0, devices.Length).Select(i => Volatile.Read(ref acked[i])).ToArray();
        // A sibling of the data folder with a fresh name. Nothing here creates it, so the backup
        // command has to.
        string copy = Path.Combine(b.DataDir, "..", Guid.NewGuid().ToString("N"), "copy.db");
        var (exit, output) = await RunProgram("backup", "--data-dir", b.DataDir, "--to", copy);
        var after = Enumerable.Range(0, devices.Length).Select(i => Volatile.Read(ref acked[i])).ToArray();
        Assert.True(exit == 0, output);
        Assert.Contains("copy.db", output);
        // Guards the test itself: with no write answered during the copy, the checks below would
        // say nothing about copying under load.
        Assert.True(after.Zip(before).Any(p => p.First > p.Second), "no write was answered while the copy was taken");
        stopWriting.Cancel();
        // Also brings out any assertion that failed inside a writer.
        await Task.WhenAll(writers);

        Assert.False(File.Exists(copy + "-wal"));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        // Without pooling the file handle is released on dispose, so the copy can be moved
        // afterwards.
        using (var c = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
            cmd.CommandText = "SELECT COUNT(*) FROM ranks WHERE board = 'Big'";
            Assert.Equal(100_000L, cmd.ExecuteScalar());
        }

        // The copy is a data folder's database, signing keys included: a server on it answers what it held.
        string restored = Path.GetDirectoryName(copy)!;
        File.Move(copy, Path.Combine(restored, SqlStore.SqliteFile));
        try
        {
            var (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = restored });
            await using var _ = stop;
            var board = JsonNode.Parse((await b.Send(HttpMethod.Get, b.Db("Ranking/Ops", baseUrl: url))).Body)!.AsObject();
            for (int i = 0; i < devices.Length; i++)
            {
                // The token was issued by the first server; it is accepted here because its
                // signing keys came along in the copy.
                var user = JsonNode.Parse((await b.Send(HttpMethod.Get, b.Db($"UserData/{devices[i]}", "", me.IdToken, url))).Body)!;
                long seq = (long)user["Seq"]!;
                Assert.Equal(seq, (long)board[devices[i]]!["Score"]!);
                // A writer waits for each answer, so at most one write per device is
                // unacknowledged: with before 40 and after 55, anything from 40 to 56 is valid.
                Assert.InRange(seq, before[i], after[i] + 1); // +1: committed, its answer not yet read
            }
        }
        finally { try { Directory.Delete(restored, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Calls the command in process with captured writers. Exit code 2 stands for a request it
    /// refuses up front, 1 for a copy that failed once started.
    /// </summary>
    [Fact]
    public void A_backup_that_cannot_be_taken_says_why_and_leaves_no_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-backup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string db = Path.Combine(dir, SqlStore.SqliteFile);
            foreach (var (args, exit, says) in new (string[], int, string)[]
            {
                ([], 2, "usage"),
                (["--data-dir", dir], 2, "usage"),
                (["--data-dir", dir, "--to", Path.Combine(dir, "b.db")], 2, "pg_dump"), // no SQLite database there
                (["--data-dir", dir, "--to", db, "--force"], 2, "unknown option"),
            })
            {
                var (o, e) = (new StringWriter(), new StringWriter());
                Assert.Equal(exit, Ops.BackupCommand.Run(args, o, e));
                Assert.Contains(says, e.ToString());
            }
            // A file with the right name gets past the check for a missing database, so the
            // failure comes from the copying itself.
            File.WriteAllText(db, "damaged: not a database");
            var err = new StringWriter();
            Assert.Equal(1, Ops.BackupCommand.Run(["--data-dir", dir, "--to", Path.Combine(dir, "b.db")], new StringWriter(), err));
            Assert.Contains("could not be copied", err.ToString());
            // Only the damaged source may remain, which shows that neither this run nor the
            // refused ones above left a b.db behind.
            Assert.Equal([SqlStore.SqliteFile], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Runs the backend program as an operator does, answering its exit code and what it printed.</summary>
    static async Task<(int Exit, string Output)> RunProgram(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.Backend.dll");
        // DOTNET_HOST_PATH names the host running the tests when it is set; otherwise dotnet is
        // looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait. If a pipe filled up unread, the child would block on
        // its output and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await stdout + await stderr);
    }
}
