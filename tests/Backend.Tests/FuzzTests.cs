/*
 * Two tests send the backend requests it must refuse or survive. The first has Generate build
 * 10,000 probes from a fixed seed, sends them in parallel, collects server faults and accepted
 * cross-device writes, and compares a snapshot of the stored data taken before and after. It
 * starts its own backend because that snapshot covers all rankings and the counter, which other
 * tests would change. The second writes broken chunked requests straight to a socket and then
 * tries key bounds with a NUL character, on the shared backend.
 */
using System.Net;
using System.Text;
using Quorvale.Backend.Auth;

namespace Quorvale.Backend.Tests;

/// <summary>
/// Thousands of malformed and hostile requests, made from a seeded generator: none may get a server
/// fault and none may change what is stored.
/// </summary>
public sealed class FuzzTests
{
    /// <summary>
    /// Target is path and query as they go on the wire, already escaped. A null Body sends no
    /// content. CrossDevice marks writes to a device the sender does not own, which must all be
    /// refused; other probes are held only to causing no fault and no change.
    /// </summary>
    private sealed record Probe(string Method, string Target, byte[]? Body, string? ContentType, string? IfMatch, bool CrossDevice);

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Malformed_requests_never_fault_the_server_nor_change_stored_data(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        var victim = await b.SignUp();
        var attacker = await b.SignUp();
        string vid = TestBackend.NewDeviceId();
        // This write and the ranking entries below make the id the first account's, so a write
        // from anyone else is a cross-device write.
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{vid}", """{"ID":3,"Name":"Player 3","RecTotal":"5,0,0"}""", victim.IdToken)).Status);
        foreach (var board in new[] { "Hold", "Total", "Max" })
            Assert.Equal(HttpStatusCode.OK, (await b.Patch($"Ranking/{board}", $"{{\"/{vid}\":{TestBackend.Entry("Player 3", -500)}}}", victim.IdToken)).Status);
        var cnt = await b.Get("UserCnt", token: victim.IdToken, wantTag: true);
        // This moves the counter from 1 to 2, the value around which the generator picks its wrong
        // steps.
        Assert.Equal(HttpStatusCode.OK, (await b.Put("UserCnt", "2", victim.IdToken, cnt.ETag)).Status);

        // The snapshot joins the raw response texts, so it also relies on the server returning
        // unchanged data in the same order each time.
        async Task<string> Snapshot() =>
            (await b.Get($"UserData/{vid}", token: victim.IdToken)).Body + "|" + (await b.Get("Ranking", "")).Body + "|" +
            (await b.Get("UserCnt", token: victim.IdToken)).Body;
        string before = await Snapshot();

        var past = DateTimeOffset.UtcNow.AddDays(-2);
        // Signed with the server's own key for a real account, this token is wrong only in its
        // time: it ran out almost two days ago.
        string expired = Tokens.Sign(await b.TokenKey(), victim.Uid, past, past.AddHours(1));
        // Here the account and the times are good, and only the key differs from the one the
        // server signs with.
        string forged = new Tokens(new byte[32], TimeProvider.System).IssueIdToken(victim.Uid);

        var probes = Generate(new Random(20240517), 10_000, vid, victim.IdToken, attacker.IdToken, expired, forged);
        // The callbacks run in parallel, so faults go to a concurrent bag and the two counts
        // change through Interlocked.
        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        int crossAccepted = 0, crossTotal = 0;
        await Parallel.ForEachAsync(probes, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) =>
        {
            // By default Uri tidies a path, resolving dot segments for instance, and the malformed
            // targets would never reach the server. This option sends them as written.
            using var req = new HttpRequestMessage(new HttpMethod(p.Method),
                new Uri(b.BaseUrl + p.Target, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }));
            if (p.Body != null)
            {
                req.Content = new ByteArrayContent(p.Body);
                // Adding without validation keeps the client from throwing on odd header values,
                // as with the if-match tags below.
                if (p.ContentType != null) req.Content.Headers.TryAddWithoutValidation("Content-Type", p.ContentType);
                // A server refuses an oversized body before reading it; the client waits for that answer.
                if (p.Body.Length > Quorvale.Backend.BackendHost.MaxBodyBytes) req.Headers.ExpectContinue = true;
            }
            if (p.IfMatch != null) req.Headers.TryAddWithoutValidation("if-match", p.IfMatch);
            using var r = await b.Http.SendAsync(req);
            // Some targets carry tokens of 10,000 characters, so the report keeps only the first
            // 200.
            if ((int)r.StatusCode >= 500) faults.Add($"{p.Method} {p.Target[..Math.Min(200, p.Target.Length)]} -> {(int)r.StatusCode}");
            if (p.CrossDevice)
            {
                Interlocked.Increment(ref crossTotal);
                if (r.IsSuccessStatusCode) Interlocked.Increment(ref crossAccepted);
            }
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Take(20)));
        // Zero accepted writes would prove nothing if none were sent. One group in seven makes
        // them, some 1,400 of 10,000, so 500 leaves a wide margin.
        Assert.True(crossTotal > 500, "the generator makes cross-device writes");
        Assert.Equal(0, crossAccepted);
        Assert.Equal(before, await Snapshot());
    }

    // Shapes a client library cannot send: framing written by hand on the socket, and bounds no key can hold.
    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Broken_framing_and_nul_key_bounds_are_refused_as_bad_requests(string store)
    {
        var b = await TestBackend.Shared(store);
        var me = await b.SignUp();
        string id = TestBackend.NewDeviceId();
        var uri = new Uri(b.BaseUrl);
        // Nine requests, three methods by three bodies. The chunk sizes are one of 18 hex digits,
        // too large for 64 bits, a negative one, and a correct size of 2 whose data is followed by
        // XX where the line end belongs.
        foreach (var (method, path) in new[] { ("PUT", $"UserData/{id}"), ("PATCH", $"UserData/{id}"), ("POST", $"UserData/{id}/Log") })
            foreach (string chunks in new[] { "FFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n", "-1\r\n{}\r\n0\r\n\r\n", "2;x\r\n{}XX\r\n0\r\n\r\n" })
            {
                // HttpClient writes the chunk framing itself, so broken framing needs a plain
                // socket.
                using var tcp = new System.Net.Sockets.TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
                await using var net = tcp.GetStream();
                await net.WriteAsync(Encoding.ASCII.GetBytes($"{method} /db/{path}.json?auth={me.IdToken} HTTP/1.1\r\nHost: {uri.Authority}\r\n" +
                    $"Content-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n{chunks}"));
                using var reader = new StreamReader(net, Encoding.ASCII);
                // If the server closes without an answer, the empty string makes the check below
                // fail with its message.
                string status = await reader.ReadLineAsync() ?? "";
                Assert.True(status.StartsWith("HTTP/1.1 400"), $"{method} with chunks {chunks.Split('\r')[0]}: {status}");
            }
        // None of the refused requests may have stored a part of its body or created the node.
        Assert.Equal("null", (await b.Get($"UserData/{id}", token: me.IdToken)).Body);

        // The JSON escape in the bounds below decodes to a NUL character. PostgreSQL cannot hold
        // one in text, so a bound passed on to the store would end in a database error and not in
        // a bad request.
        string by = "orderBy=" + Uri.EscapeDataString("\"$key\"");
        foreach (var path in new[] { "Ranking/Hold", "UserData", $"UserData/{id}" })
            foreach (var bound in new[] { "startAt", "endAt", "equalTo" })
                Assert.Equal(HttpStatusCode.BadRequest, (await b.Get(path, $"{by}&{bound}=" + Uri.EscapeDataString("\"a\\u0000\""), me.IdToken)).Status);
    }

    /// <summary>
    /// Each probe falls into one of seven groups with equal odds. All choices draw from the one
    /// generator in turn, so adding or moving a draw changes every probe after it.
    /// </summary>
    private static List<Probe> Generate(Random rng, int count, string vid, string victim, string attacker, string expired, string forged)
    {
        // These keys hold forbidden characters, dot segments both plain and encoded, broken
        // percent escapes, bytes that are not valid UTF-8, and an overlong name.
        string[] badKeys = ["..", ".", "a.b", "$x", "#", "[0]", "]", "%00", "%2E%2E", "%2e", "%FF%FE", "%ED%A0%80", "a%2Fb", "%", "%zz",
            new string('k', 800), "%E2%80%AE", "\u0007", "%0A", "x y", "%C0%AF", "~", "UserData%00"];
        // Real names, including the first account's id, are mixed in so that a bad path can begin
        // at stored nodes.
        string[] goodKeys = ["UserData", "Ranking", "Hold", "UserCnt", vid, "Name", "Score", "0", "-1", "x"];
        // The queries have unquoted or wrongly typed values, limits out of range, contradictory or
        // repeated parameters, and strings with lone surrogates or NUL characters.
        string[] badQueries = ["orderBy=Score", "orderBy=%22%24priority%22", "orderBy=%22%22", "orderBy=%22a.b%22", "limitToFirst=-1",
            "limitToFirst=abc", "limitToFirst=99999999999", "limitToLast=0", "orderBy=%22Score%22&limitToFirst=1&limitToLast=1",
            "startAt=5", "orderBy=%22Score%22&startAt=unquoted", "orderBy=%22Score%22&startAt=1&equalTo=2", "shallow=maybe",
            "shallow=true&orderBy=%22Score%22", "count=yes", "print=loud", "orderBy=%22Score%22&orderBy=%22Name%22",
            "orderBy=%22%24key%22&startAt=5", "orderBy=%22Score%22&endAt=%7B%7D", "orderBy=%22Score%22&equalTo=" + new string('9', 5000),
            "orderBy=%22Score%22&startAt=%22%5Cud800%22", "auth=a&auth=b", "orderBy=%5B1%5D", "orderBy=%22Score%22&startAt=1e999",
            "orderBy=%22%24key%22&startAt=%22a%5Cu0000%22", "orderBy=%22%24key%22&equalTo=%22%5Cu0000%22&count=true"];
        // The bodies cover JSON that is cut short or has trailing text, numbers too large for a
        // double, forbidden keys, invalid UTF-8, deep nesting, comments and an empty body.
        byte[][] badBodies =
        [
            "{"u8.ToArray(), "{\"a\":}"u8.ToArray(), "[1,2"u8.ToArray(), "{\"a\":1}x"u8.ToArray(), "nul"u8.ToArray(), "NaN"u8.ToArray(),
            "1e999"u8.ToArray(), "-1e400"u8.ToArray(), "{\"a.b\":1}"u8.ToArray(), "{\"$k\":1}"u8.ToArray(), "{\"\":1}"u8.ToArray(),
            "\"\\ud800\""u8.ToArray(), "{\"\\udc00x\":1}"u8.ToArray(), [0xFF, 0xFE, 0x7B], [0x22, 0xC3, 0x28, 0x22], "'single'"u8.ToArray(),
            Encoding.UTF8.GetBytes(new string('[', 200) + new string(']', 200)),
            Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40)),
            Encoding.UTF8.GetBytes("{\"" + new string('k', 800) + "\":1}"),
            "{\"a\":1,}"u8.ToArray(), "/* c */ 1"u8.ToArray(), [],
        ];
        // It is built once and shared by the probes that use it. The sender compares its length
        // with MaxBodyBytes to decide whether to wait for the server's answer before sending.
        byte[] huge = Encoding.UTF8.GetBytes("\"" + new string('x', 1_100_000) + "\"");
        string[] methods = ["GET", "PUT", "PATCH", "DELETE", "POST", "OPTIONS", "HEAD", "FOO"];
        // This returns something other than a working token: nothing, malformed text, the expired
        // or forged one, 10,000 characters, or the first account's with a changed ending.
        string Token() => rng.Next(8) switch
        {
            0 => "",
            1 => "a.b.c",
            2 => expired,
            3 => forged,
            4 => new string('e', 10_000),
            5 => victim[..^3] + "abc",
            6 => "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4IiwiZXhwIjo5OTk5OTk5OTk5fQ.",
            _ => Uri.EscapeDataString("\u0000\uffff%"),
        };
        // With bad set, each part has one chance in three of being a bad key. The count n must be
        // at least 1; the caller passes 1 to 4.
        string Keys(int n, bool bad)
        {
            var parts = new List<string>();
            for (int i = 0; i < n; i++) parts.Add(bad && rng.Next(3) == 0 ? badKeys[rng.Next(badKeys.Length)] : goodKeys[rng.Next(goodKeys.Length)]);
            // If chance gave good keys only, one part is overwritten, so a bad path always has at
            // least one bad key.
            if (bad && !parts.Any(p => badKeys.Contains(p))) parts[rng.Next(parts.Count)] = badKeys[rng.Next(badKeys.Length)];
            return string.Join("/", parts);
        }
        string VictimPath() => rng.Next(5) switch
        {
            0 => $"UserData/{vid}",
            1 => $"UserData/{vid}/Name",
            2 => $"Ranking/Hold/{vid}",
            3 => $"Ranking/Max/{vid}/Score",
            _ => $"Ranking/Total/{vid}",
        };
        // A ranking path of three parts is a whole entry and gets a full one, a path ending in
        // Score gets a number, and the others a string. The score -999999 lies far below the
        // stored -500, so an accepted write would show in the snapshot.
        byte[] ValidBody(string path) => path.StartsWith("Ranking") && path.Split('/').Length == 3
            ? Encoding.UTF8.GetBytes(TestBackend.Entry("Hacker", -999999)) : path.EndsWith("Score") ? "-999999"u8.ToArray() : "\"Hacker\""u8.ToArray();

        var list = new List<Probe>(count);
        for (int i = 0; i < count; i++)
        {
            switch (rng.Next(7))
            {
                case 0: // a bad path, any method, any token
                {
                    // One path in four lacks the .json ending, so requests outside the database's
                    // usual form are tried too.
                    string path = Keys(rng.Next(1, 5), true) + (rng.Next(4) == 0 ? "" : ".json");
                    list.Add(new Probe(methods[rng.Next(methods.Length)], "/db/" + path + "?auth=" + Token(), rng.Next(2) == 0 ? badBodies[rng.Next(badBodies.Length)] : null, "application/json", null, false));
                    break;
                }
                case 1: // too deep
                {
                    // The path goes 33 to 52 levels below a node the sender owns, with a good
                    // token, so its depth is the only thing wrong.
                    string path = string.Join("/", Enumerable.Range(0, 33 + rng.Next(20)).Select(_ => "d")) + ".json";
                    list.Add(new Probe(rng.Next(2) == 0 ? "GET" : "PUT", $"/db/UserData/{vid}/{path}?auth={victim}", "1"u8.ToArray(), "application/json", null, false));
                    break;
                }
                case 2: // a bad body written to the victim's own nodes with the victim's token
                {
                    // The huge body is picked once in 40 times, some 36 times in a run, which
                    // limits the traffic.
                    var body = rng.Next(40) == 0 ? huge : badBodies[rng.Next(badBodies.Length)];
                    list.Add(new Probe(rng.Next(3) == 0 ? "PATCH" : rng.Next(2) == 0 ? "PUT" : "POST", $"/db/{VictimPath()}.json?auth={victim}", body, "application/json", null, false));
                    break;
                }
                case 3: // bad query values, read or write
                {
                    string q = badQueries[rng.Next(badQueries.Length)];
                    string m = rng.Next(3) == 0 ? "PUT" : "GET";
                    // Writes go to stored nodes with a valid body and the owner's token, so a
                    // server that ignored the bad query would change the snapshot.
                    string path = m == "PUT" ? VictimPath() : rng.Next(2) == 0 ? "Ranking/Hold" : $"UserData/{vid}";
                    list.Add(new Probe(m, $"/db/{path}.json?{q}&auth={victim}", m == "PUT" ? ValidBody(path) : null, "application/json", null, false));
                    break;
                }
                case 4: // another account, or a bad token, writes the victim's nodes with valid data
                {
                    string path = VictimPath();
                    // Half of these probes come from a properly signed-in account that does not
                    // own the device, the rest carry a broken token.
                    string token = rng.Next(2) == 0 ? attacker : Token();
                    string m = rng.Next(3) switch { 0 => "PUT", 1 => "DELETE", _ => "PATCH" };
                    byte[]? body = m switch
                    {
                        "PUT" => ValidBody(path),
                        "PATCH" => Encoding.UTF8.GetBytes(path.Split('/').Length == 3 && path.StartsWith("Ranking") ? "{\"Name\":\"Hacker\"}" : "{\"x\":1}"),
                        _ => null,
                    };
                    if (m == "PATCH" && path.EndsWith("Score")) path = $"Ranking/Max/{vid}";
                    // Only this group sets CrossDevice, so the two counts in the test speak of
                    // these probes alone.
                    list.Add(new Probe(m, $"/db/{path}.json?auth={Uri.EscapeDataString(token)}", body, "application/json", null, true));
                    break;
                }
                case 5: // the counter: unconditional, wrong steps, bad tags
                {
                    // The counter stands at 2, so 3 is the only right next value, and it is sent
                    // without a tag or with one that the server did not issue.
                    string[] values = ["3", "4", "2", "-1", "\"3\"", "null", "3.5", "{\"a\":1}"];
                    string? tag = rng.Next(3) switch { 0 => null, 1 => "garbage", _ => new string('z', 5000) };
                    string v = values[rng.Next(values.Length)];
                    string token = rng.Next(2) == 0 ? attacker : Token();
                    list.Add(new Probe(rng.Next(4) == 0 ? "DELETE" : "PUT", $"/db/UserCnt.json?auth={Uri.EscapeDataString(token)}",
                        Encoding.UTF8.GetBytes(v), "application/json", tag, false));
                    break;
                }
                default: // the maker API and sign-in with junk
                {
                    // These targets lie outside /db. Target, body and content type are drawn
                    // independently, so a form can arrive labelled as JSON, or a multipart body
                    // without its boundary.
                    string[] targets = ["/appli/AppProperty/mysql_GetData.php", "/v1/token", "/v1/accounts:signUp", "/appli/ipcheck_v2.php",
                        "/appli/%2E%2E/help.php?Lang=Ja", "/appli/" + new string('a', 300) + "/help.php", "/v1/remoteConfig:fetch", "/applist/all.php?Name=%00"];
                    string[] types = ["application/x-www-form-urlencoded", "multipart/form-data; boundary=x", "multipart/form-data", "application/json", "text/plain"];
                    byte[][] bodies = ["Mode=%ZZ&Mode=Property"u8.ToArray(), "--x\r\nContent-Disposition: form-data; name=\"Mode\"\r\n\r\nCommonInfo"u8.ToArray(),
                        "grant_type=refresh_token&refresh_token=%00"u8.ToArray(), Encoding.UTF8.GetBytes("Mode=" + new string('M', 100_000)),
                        .. badBodies];
                    list.Add(new Probe(rng.Next(4) == 0 ? "GET" : "POST", targets[rng.Next(targets.Length)], bodies[rng.Next(bodies.Length)],
                        types[rng.Next(types.Length)], null, false));
                    break;
                }
            }
        }
        return list;
    }
}
