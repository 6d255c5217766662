using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Auth;

namespace Quorvale.Backend.Tests;

/// <summary>
/// Several backend processes on one database answer alike: sign-in keys, the store's ledger and its receipt key, the
/// ad ticket key live in the database; a data folder from before (key files, a ledger file, a database without a
/// schema version) opens with everything it held.
/// </summary>
public sealed class SharedStateTests
{
    const string Chip300 = "jp.norvik.quorvale.chip300", NoAds = "jp.norvik.quorvale.chip500noad";

    /// <summary>Requests that go to the two servers in turn.</summary>
    sealed class TwoServers(TestBackend b, string peer)
    {
        int turn;
        public string Next() => Interlocked.Increment(ref turn) % 2 == 0 ? b.BaseUrl : peer;

        public async Task<(HttpStatusCode Status, JsonNode Body)> Post(string path, object? body = null, string? at = null)
        {
            var r = await b.Http.PostAsync((at ?? Next()) + path,
                TestBackend.Json(body == null ? "{}" : System.Text.Json.JsonSerializer.Serialize(body)));
            string text = await r.Content.ReadAsStringAsync();
            return (r.StatusCode, JsonNode.Parse(text.Length > 0 ? text : "{}")!);
        }

        public Task<(HttpStatusCode Status, string Body, string? ETag)> Db(HttpMethod m, string path, string? token, string? body = null,
                                                                         string query = "", string? ifMatch = null, bool wantTag = false) =>
            b.Send(m, b.Db(path, query, token, Next()), body, ifMatch, wantTag);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task The_games_flows_answer_alike_with_requests_alternating_between_two_processes(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        // PostgreSQL: a second machine, its own data folder. SQLite: a second process on the same file.
        var (peer, peerDir) = await b.StartPeer(ownFolder: store == TestBackend.Postgres);
        var now = DateTime.UtcNow;
        string config = $$"""{"EventName": "Shared Cup", "EventStartTime": "{{now.AddDays(-1):yyyy/MM/dd HH:mm:ss}}", "EventEndTime": "{{now.AddDays(1):yyyy/MM/dd HH:mm:ss}}"}""";
        foreach (var dir in new[] { b.DataDir, peerDir }.Distinct())
        {
            File.WriteAllText(Path.Combine(dir, "operator", "config.json"), config);
            // The ad step goes straight from the show to its completion: no video length to wait out.
            File.WriteAllText(Path.Combine(dir, "operator", "ads.json"), """{"default": {"fill": 100, "latencyMs": 0, "videoSeconds": 0}}""");
        }
        var two = new TwoServers(b, peer);

        // Sign-in: the account made at one is refreshed at the other, and each one's token passes at both.
        var signUp = (await two.Post("/v1/accounts:signUp")).Body;
        string uid = (string)signUp["localId"]!, first = (string)signUp["idToken"]!;
        var refresh = await b.Http.PostAsync(two.Next() + "/v1/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token", ["refresh_token"] = (string)signUp["refreshToken"]!,
        }));
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
        string second = (string)JsonNode.Parse(await refresh.Content.ReadAsStringAsync())!["id_token"]!;
        var other = (await two.Post("/v1/accounts:signUp")).Body;
        string otherToken = (string)other["idToken"]!;

        // The player counter's transaction, then the record: written at one, patched at the other, read at both.
        var cnt = await two.Db(HttpMethod.Get, "UserCnt", first, wantTag: true);
        Assert.Equal(HttpStatusCode.OK, (await two.Db(HttpMethod.Put, "UserCnt", second, (long.Parse(cnt.Body) + 1).ToString(), ifMatch: cnt.ETag)).Status);
        Assert.Equal(HttpStatusCode.PreconditionFailed, (await two.Db(HttpMethod.Put, "UserCnt", first, "7", ifMatch: cnt.ETag)).Status);
        string id = TestBackend.NewDeviceId(), theirs = TestBackend.NewDeviceId();
        Assert.Equal(HttpStatusCode.OK, (await two.Db(HttpMethod.Put, $"UserData/{id}", first, """{"ID":2,"Name":"Aki","RecTotal":"5,0,0"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await two.Db(HttpMethod.Patch, $"UserData/{id}", second, """{"Name":"Aki2"}""")).Status);
        // The device is the first account's wherever the other account tries to write it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.Db(HttpMethod.Put, $"UserData/{id}", otherToken, """{"ID":9}""")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.Db(HttpMethod.Put, $"UserData/{id}", otherToken, """{"ID":9}""")).Status);
        for (int i = 0; i < 2; i++)
            Assert.Equal("""{"ID":2,"Name":"Aki2","RecTotal":"5,0,0"}""", (await two.Db(HttpMethod.Get, $"UserData/{id}", first)).Body);

        // Ranking and the event's board: posted at both, the same top and own rank from both.
        string by = "orderBy=" + Uri.EscapeDataString("\"Score\"");
        foreach (var board in new[] { "Hold", "SharedCup" })
        {
            Assert.Equal(HttpStatusCode.OK, (await two.Db(HttpMethod.Patch, $"Ranking/{board}", first, $"{{\"/{id}\":{TestBackend.Entry("Aki", 900)}}}")).Status);
            Assert.Equal(HttpStatusCode.OK, (await two.Db(HttpMethod.Put, $"Ranking/{board}/{theirs}", otherToken, TestBackend.Entry("Ren", 500))).Status);
            Assert.Equal(HttpStatusCode.OK, (await two.Db(HttpMethod.Put, $"Ranking/{board}/{id}", second, TestBackend.Entry("Aki", 1200))).Status);
            var tops = new List<string>();
            for (int i = 0; i < 2; i++)
            {
                var top = await two.Db(HttpMethod.Get, $"Ranking/{board}", null, query: by + "&limitToLast=50");
                Assert.Equal(HttpStatusCode.OK, top.Status);
                tops.Add(top.Body);
                Assert.Equal("1", (await two.Db(HttpMethod.Get, $"Ranking/{board}", null, query: by + "&startAt=1200&count=true")).Body);
                Assert.Equal("2", (await two.Db(HttpMethod.Get, $"Ranking/{board}", null, query: by + "&startAt=500&count=true")).Body);
            }
            Assert.Equal(tops[0], tops[1]);
            Assert.Contains("\"Score\":1200", tops[0]);
            Assert.Contains("\"Score\":500", tops[0]);
        }

        // A purchase made through one is delivered again by the other until confirmed; its receipt passes at both.
        string account = "p" + Guid.NewGuid().ToString("N")[..12];
        var (bought, tx) = await two.Post("/store/v1/buy", new { account, storeId = Chip300 });
        Assert.Equal(HttpStatusCode.OK, bought);
        string txId = (string)tx["transaction"]!["transactionId"]!;
        for (int i = 0; i < 2; i++)
        {
            var start = (await two.Post("/store/v1/start", new { account, device = "d1" })).Body;
            Assert.Equal(txId, (string)Assert.Single(start["pending"]!.AsArray())!["transactionId"]!);
        }
        string receipt = (string)tx["transaction"]!["receipt"]!;
        Assert.Equal(HttpStatusCode.OK, (await two.Post("/store/v1/verify", new { account, device = "d1", receipt })).Status);
        Assert.Equal(HttpStatusCode.OK, (await two.Post("/store/v1/verify", new { account, device = "d1", receipt })).Status);
        var (claimed, why) = await two.Post("/store/v1/verify", new { account, device = "d2", receipt });
        Assert.Equal("ReceiptClaimed", (string)why["error"]!["reason"]!);
        Assert.Empty((await two.Post("/store/v1/start", new { account, device = "d2" })).Body["pending"]!.AsArray());
        Assert.Equal(HttpStatusCode.OK, (await two.Post("/store/v1/confirm", new { account, transactionId = txId })).Status);
        Assert.Empty((await two.Post("/store/v1/start", new { account, device = "d1" })).Body["pending"]!.AsArray());
        Assert.Equal("ReceiptReplayed", (string)(await two.Post("/store/v1/verify", new { account, device = "d1", receipt })).Body["error"]!["reason"]!);

        // A non-consumable bought at both at once is one purchase, and either restores it.
        var buys = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => two.Post("/store/v1/buy", new { account, storeId = NoAds })));
        Assert.All(buys, x => Assert.Equal(HttpStatusCode.OK, x.Status));
        string noAds = Assert.Single(buys.Select(x => (string)x.Body["transaction"]!["transactionId"]!).Distinct());
        for (int i = 0; i < 2; i++)
        {
            var restored = (await two.Post("/store/v1/restore", new { account, device = "d3" })).Body["transactions"]!.AsArray();
            Assert.Equal(noAds, (string)Assert.Single(restored)!["transactionId"]!);
        }
        Assert.Equal(2, (await two.Post("/store/v1/history", new { account })).Body["transactions"]!.AsArray().Count);

        // An ad reward: the ad is loaded, shown and completed where it was served; its ticket redeems at either.
        string at = two.Next();
        var ad = (string)(await two.Post("/ads/vamp/shared-unit/load?kind=rewarded", at: at)).Body["ad"]!;
        Assert.Equal(HttpStatusCode.OK, (await two.Post("/ads/show/" + ad, at: at)).Status);
        string ticket = (string)(await two.Post("/ads/complete/" + ad, at: at)).Body["ticket"]!;
        for (int i = 0; i < 2; i++)
            Assert.True((bool)(await two.Post("/ads/redeem/" + ticket)).Body["granted"]!);
    }

    [Fact]
    public async Task A_new_key_signs_each_period_and_the_old_one_verifies_until_what_it_signed_expired()
    {
        var period = TimeSpan.FromHours(4);
        var time = new ManualTime(new DateTimeOffset(2026, 5, 1, 3, 30, 0, TimeSpan.Zero)); // half an hour before a period ends
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite, time, tokenKeyPeriod: period);
        var (peer, _) = await b.StartPeer(time);
        var old = await b.TokenKey();
        var me = await b.SignUp();
        string id = TestBackend.NewDeviceId();
        TestBackend.Account? next = null;
        async Task<HttpStatusCode> Write(string token, string at) =>
            (await b.Send(HttpMethod.Put, b.Db($"UserData/{(token == next?.IdToken ? id + "x" : id)}", "", token, at), "{\"a\":1}")).Status;
        Assert.Equal(HttpStatusCode.OK, await Write(me.IdToken, peer));

        // The next period: the peer signs with a key of its own making, which the first server learns of at once.
        time.Now += TimeSpan.FromMinutes(40);
        next = await b.SignUp(peer);
        Assert.NotEqual(KidOf(me.IdToken), KidOf(next.IdToken));
        Assert.Equal(HttpStatusCode.OK, await Write(next.IdToken, b.BaseUrl));
        // The old key's token has ten minutes to live, and still passes at both.
        Assert.Equal(HttpStatusCode.OK, await Write(me.IdToken, b.BaseUrl));
        Assert.Equal(HttpStatusCode.OK, await Write(me.IdToken, peer));

        // An hour after the old key stopped signing nothing it signs passes, however long the token says it lives.
        time.Now += TimeSpan.FromMinutes(51);
        string stale = Tokens.Sign(old, me.Uid, time.Now, time.Now.AddHours(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(stale, b.BaseUrl));
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(stale, peer));
        string fresh = Tokens.Sign(await b.TokenKey(), me.Uid, time.Now, time.Now.AddHours(1));
        Assert.Equal(HttpStatusCode.OK, await Write(fresh, peer));
        // A key id nobody made is refused.
        string unknown = Tokens.Sign(old with { Kid = "k-nobody" }, me.Uid, time.Now, time.Now.AddHours(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await Write(unknown, b.BaseUrl));
    }

    static string KidOf(string token)
    {
        string h = token.Split('.')[0].Replace('-', '+').Replace('_', '/');
        return (string)JsonNode.Parse(Convert.FromBase64String(h + new string('=', (4 - h.Length % 4) % 4)))!["kid"]!;
    }

    [Fact]
    public async Task A_data_folder_from_before_opens_with_its_tokens_records_and_purchases_and_imports_them_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // What an older backend left: key files, a ledger file before claims, a database without a schema version.
            byte[] tokenKey = RandomNumberGenerator.GetBytes(32), receiptKey = RandomNumberGenerator.GetBytes(32);
            File.WriteAllText(Path.Combine(dir, "token-key.txt"), Convert.ToBase64String(tokenKey));
            File.WriteAllText(Path.Combine(dir, "store-key.txt"), Convert.ToBase64String(receiptKey));
            Exec(Path.Combine(dir, "store.db"), """
                CREATE TABLE store_tx (
                  id TEXT PRIMARY KEY, account TEXT NOT NULL, store_id TEXT NOT NULL, consumable INTEGER NOT NULL,
                  state TEXT NOT NULL, price TEXT NOT NULL, currency TEXT NOT NULL, purchased_at TEXT NOT NULL, seq INTEGER NOT NULL);
                INSERT INTO store_tx VALUES ('T00AA', 'taro', 'jp.norvik.quorvale.chip300', 1, 'pending', '0.99', 'USD', '2026-01-05T12:00:00.0000000+00:00', 1);
                INSERT INTO store_tx VALUES ('T00AB', 'taro', 'jp.norvik.quorvale.chip500noad', 0, 'confirmed', '2.99', 'USD', '2026-01-04T12:00:00.0000000+00:00', 0);
                """);
            string device = TestBackend.NewDeviceId(), uid = "olduser0000000000000000000001";
            Exec(Path.Combine(dir, "quorvale.db"), $"""
                CREATE TABLE nodes (path TEXT PRIMARY KEY, parent TEXT NOT NULL, korder TEXT NOT NULL, value TEXT NULL) WITHOUT ROWID;
                CREATE INDEX nodes_children ON nodes (parent, korder);
                CREATE TABLE ranks (board TEXT NOT NULL, id TEXT NOT NULL, score BIGINT NOT NULL, korder TEXT NOT NULL, entry TEXT NOT NULL, PRIMARY KEY (board, id)) WITHOUT ROWID;
                CREATE INDEX ranks_order ON ranks (board, score, korder);
                CREATE TABLE rank_blocks (board TEXT NOT NULL, lo BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, lo)) WITHOUT ROWID;
                CREATE TABLE rank_sums (board TEXT NOT NULL, level INTEGER NOT NULL, lo BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, level, lo)) WITHOUT ROWID;
                CREATE TABLE owners (id TEXT PRIMARY KEY, uid TEXT NOT NULL) WITHOUT ROWID;
                CREATE TABLE accounts (uid TEXT PRIMARY KEY, refresh_hash TEXT NOT NULL UNIQUE, created BIGINT NOT NULL);
                CREATE TABLE meta (name TEXT PRIMARY KEY, value TEXT NOT NULL);
                INSERT INTO meta VALUES ('created', '2026-01-01T00:00:00Z');
                INSERT INTO nodes VALUES ('UserCnt', '', 'UserCnt', '41');
                INSERT INTO nodes VALUES ('UserData', '', 'UserData', NULL);
                INSERT INTO nodes VALUES ('UserData/{device}', 'UserData', '{device}', NULL);
                INSERT INTO nodes VALUES ('UserData/{device}/Name', 'UserData/{device}', 'Name', '"Old"');
                INSERT INTO owners VALUES ('{device}', '{uid}');
                """);
            // A token the old backend issued (no key id) and a receipt it signed.
            string oldToken = new Tokens(tokenKey, TimeProvider.System).IssueIdToken(uid);
            oldToken = WithoutKid(oldToken, tokenKey);
            string oldReceipt = new Store.Receipts(KeyRing.Fixed(receiptKey, TimeProvider.System)).Sign(new Store.ReceiptClaim("T00AA", "taro", Chip300));

            var log = new ListLogger();
            for (int start = 0; start < 2; start++)
            {
                var (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dir, Logger = log, LogLevel = LogLevel.Information });
                await using (stop)
                {
                    using var http = new HttpClient();
                    Assert.Equal(start == 0 ? "\"Old\"" : "\"New\"", await http.GetStringAsync($"{url}/db/UserData/{device}/Name.json?auth={oldToken}"));
                    var put = await http.PutAsync($"{url}/db/UserData/{device}/Name.json?auth={oldToken}", TestBackend.Json("\"New\""));
                    Assert.Equal(HttpStatusCode.OK, put.StatusCode);
                    Assert.Equal("41", await http.GetStringAsync($"{url}/db/UserCnt.json?auth={oldToken}"));
                    // The old ledger's pack is delivered and still unclaimed; its old receipt passes; the non-consumable restores.
                    var started = JsonNode.Parse(await (await http.PostAsync(url + "/store/v1/start", TestBackend.Json("""{"account":"taro","device":"a"}"""))).Content.ReadAsStringAsync())!;
                    Assert.Equal("T00AA", (string)Assert.Single(started["pending"]!.AsArray())!["transactionId"]!);
                    Assert.True((bool)started["products"]![6]!["owned"]!);
                    var check = await http.PostAsync(url + "/store/v1/verify", TestBackend.Json($$"""{"account":"taro","device":"a","receipt":"{{oldReceipt}}"}"""));
                    Assert.Equal(HttpStatusCode.OK, check.StatusCode);
                }
                foreach (var name in new[] { "token-key.txt", "store-key.txt", "store.db" })
                {
                    Assert.False(File.Exists(Path.Combine(dir, name)));
                    Assert.True(File.Exists(Path.Combine(dir, name + ".imported")));
                }
            }
            Assert.Single(log.Lines, l => l.Contains("token-key.txt") && l.Contains("imported"));
            Assert.Single(log.Lines, l => l.Contains("store.db") && l.Contains("imported"));
            Assert.DoesNotContain(log.Lines, l => l.Contains(Convert.ToBase64String(tokenKey)) || l.Contains(Convert.ToBase64String(receiptKey)));

            // The schema moved forward in order; a database a newer backend moved further is not opened by this one.
            var db = Path.Combine(dir, "quorvale.db");
            Assert.Equal("1,2,3,4,5", Query(db, "SELECT group_concat(version) FROM (SELECT version FROM schema_version ORDER BY version)"));
            Exec(db, "INSERT INTO schema_version (version, what, applied) VALUES (99, 'later', '2030-01-01')");
            var e = await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(new BackendOptions { DataDir = dir }));
            Assert.Contains("version 99", e.Message);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The token as a backend before key ids signed it: the same claims, a header without "kid".</summary>
    static string WithoutKid(string token, byte[] key)
    {
        string header = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        string signed = header + "." + token.Split('.')[1];
        return signed + "." + Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    static void Exec(string file, string sql)
    {
        using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string? Query(string file, string sql)
    {
        using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString();
    }

}
