/*
 * These tests drive the backend's JSON tree over HTTP through TestBackend and check reads, ordered
 * queries, conditional writes, ownership of device ids and the player counter. Tests that work
 * under fresh device ids or boards use a backend shared per store, whose data stays from one test
 * to the next. Those that need exact values of the one UserCnt node, or the database file itself,
 * start a backend of their own. An account comes to own a device id by its first accepted write
 * there, so many tests sign up first, write once and then probe with the same or another token.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Quorvale.Backend.Tests;

public sealed class DatabaseTests
{
    /// <summary>
    /// Query values are JSON, so strings carry their quotes and must be percent-encoded: "Score" in
    /// quotes becomes %22Score%22.
    /// </summary>
    private static string Q(string s) => Uri.EscapeDataString(s);

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Writes_reads_updates_and_deletes_an_own_record(string store)
    {
        var b = await TestBackend.Shared(store);
        var me = await b.SignUp();
        string id = TestBackend.NewDeviceId();

        // The id is new, so this first write also makes the account its owner; the reads below
        // depend on that.
        var put = await b.Put($"UserData/{id}", """{"ID":7,"Name":"Player 7","RecTotal":"1,2,3","Nested":{"a":true,"b":1.5}}""", me.IdToken);
        Assert.Equal(HttpStatusCode.OK, put.Status);

        // Keys of an update are paths relative to the patched node, with or without a leading
        // slash. A null removes its node, so Nested keeps only b, and the fields not named stay as
        // they were.
        var patch = await b.Patch("UserData", $$"""{"/{{id}}/Name":"Player 8","{{id}}/Nested/a":null}""", me.IdToken);
        Assert.Equal(HttpStatusCode.OK, patch.Status);

        var got = await b.Get($"UserData/{id}", token: me.IdToken);
        Assert.Equal(HttpStatusCode.OK, got.Status);
        // DeepEquals ignores the order of object members, so this compares content only.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"ID":7,"Name":"Player 8","Nested":{"b":1.5},"RecTotal":"1,2,3"}"""), JsonNode.Parse(got.Body)));

        var name = await b.Get($"UserData/{id}/Name", token: me.IdToken);
        Assert.Equal("\"Player 8\"", name.Body);
        // A shallow read returns primitives as they are and puts true in place of an object, here
        // Nested.
        var shallow = await b.Get($"UserData/{id}", "shallow=true", me.IdToken);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"ID":7,"Name":"Player 8","Nested":true,"RecTotal":"1,2,3"}"""), JsonNode.Parse(shallow.Body)));

        var del = await b.Send(HttpMethod.Delete, b.Db($"UserData/{id}", "", me.IdToken));
        Assert.Equal(HttpStatusCode.OK, del.Status);
        // A missing node reads as the JSON text null, whether it was deleted or, as in the next
        // check, never written.
        Assert.Equal("null", (await b.Get($"UserData/{id}", token: me.IdToken)).Body);
        Assert.Equal("null", (await b.Get($"UserData/{TestBackend.NewDeviceId()}", token: me.IdToken)).Body);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Ordered_board_queries_match_a_sorted_model(string store)
    {
        var b = await TestBackend.Shared(store);
        var me = await b.SignUp();
        // The store is shared, so the board gets a random name; the exact counts below hold only
        // if no other test writes to it.
        string board = "T" + Guid.NewGuid().ToString("N")[..10];
        // The fixed seed gives the same scores on each run, though the device ids differ.
        var rng = new Random(5);
        var model = new List<(string Id, long Score)>();
        var body = new JsonObject();
        for (int i = 0; i < 60; i++)
        {
            string id = TestBackend.NewDeviceId();
            // Scores are stored negated, so ascending order puts the best player first. Sixty
            // entries fall on twenty values from 0 down to -1900, so ties are certain.
            long score = -rng.Next(0, 20) * 100; // many ties
            model.Add((id, score));
            // The names P0 to P59 sort as text, with P10 before P2; the query by Name at the end
            // expects that order.
            body["/" + id] = JsonNode.Parse(TestBackend.Entry("P" + i, score));
        }
        Assert.Equal(HttpStatusCode.OK, (await b.Patch($"Ranking/{board}", body.ToJsonString(), me.IdToken)).Status);
        // Equal scores are ordered by key, compared ordinally. The server must break ties in the
        // same way, or the limited queries below would cut at other entries.
        var sorted = model.OrderBy(m => m.Score).ThenBy(m => m.Id, StringComparer.Ordinal).ToList();

        async Task<List<string>> Keys(string query)
        {
            var r = await b.Get($"Ranking/{board}", query); // rankings read without a token
            Assert.Equal(HttpStatusCode.OK, r.Status);
            // The parsed object keeps the order of the response, so comparing these lists checks
            // the server's sorting as well as its choice of entries.
            return JsonNode.Parse(r.Body)!.AsObject().Select(kv => kv.Key).ToList();
        }
        async Task<long> Count(string query) => long.Parse((await b.Get($"Ranking/{board}", query + "&count=true")).Body);
        string by = "orderBy=" + Q("\"Score\"");

        Assert.Equal(sorted.Take(50).Select(m => m.Id), await Keys(by + "&limitToFirst=50"));
        // limitToLast takes the end of the order but still returns it ascending.
        Assert.Equal(sorted.TakeLast(5).Select(m => m.Id), await Keys(by + "&limitToLast=5"));
        // Both bounds are inclusive: entries at exactly -1200 and -500 belong to the result.
        Assert.Equal(sorted.Where(m => m.Score >= -1200 && m.Score <= -500).Select(m => m.Id), await Keys(by + "&startAt=-1200&endAt=-500"));
        Assert.Equal(sorted.Where(m => m.Score == -700).Select(m => m.Id), await Keys(by + "&equalTo=-700"));
        // A string bound sorts after the numbers, so starting at "a" leaves none of the numeric
        // scores.
        Assert.Empty(await Keys(by + "&startAt=" + Q("\"a\"")));

        // Own rank: every entry at or above the player's value, ties counted alike.
        foreach (long v in new long[] { 0, 700, 1900, 5000 })
            Assert.Equal(model.Count(m => m.Score <= -v), await Count(by + "&endAt=" + (-v)));
        // The lowest score the model can hold is -1900, so nothing lies at or below this bound and
        // the count is 0 rather than null or an error.
        Assert.Equal(0, await Count(by + "&endAt=-100000"));
        // The limit applies before the count, so 10 of the 60 entries are counted.
        Assert.Equal(10, await Count(by + "&limitToFirst=10"));

        // Is a device on the board: by key, equal to its id.
        string some = model[17].Id;
        Assert.Equal([some], await Keys("orderBy=" + Q("\"$key\"") + "&equalTo=" + Q($"\"{some}\"")));
        Assert.Empty(await Keys("orderBy=" + Q("\"$key\"") + "&equalTo=" + Q("\"nobody\"")));
        // Keys sort ordinally too, whatever order the entries were written in.
        Assert.Equal(model.Select(m => m.Id).Order(StringComparer.Ordinal).Take(3), await Keys("orderBy=" + Q("\"$key\"") + "&limitToFirst=3"));
        // Shallow reads list boards and entries without their values.
        var boards = JsonNode.Parse((await b.Get("Ranking", "shallow=true")).Body)!.AsObject();
        // Other tests add boards to the shared store, so only this test's board is looked up, not
        // the whole list.
        Assert.True((bool)boards[board]!);
        var ids = JsonNode.Parse((await b.Get($"Ranking/{board}", "shallow=true")).Body)!.AsObject();
        Assert.Equal(model.Select(m => m.Id).Order(StringComparer.Ordinal), ids.Select(kv => kv.Key));
        var fields = JsonNode.Parse((await b.Get($"Ranking/{board}/{some}", "shallow=true")).Body)!.AsObject();
        Assert.Equal(["FacebookID", "Name", "Score"], fields.Select(kv => kv.Key));
        Assert.Equal("P17", (string)fields["Name"]!); // primitives come as they are
        // A board without entries does not exist, so the answer is null and not an empty object.
        Assert.Equal("null", (await b.Get("Ranking/NoSuchBoard", "shallow=true")).Body);
        // Ordering by another child is served too (without the board index).
        Assert.Equal(model.OrderBy(m => "P" + model.IndexOf(m), StringComparer.Ordinal).Take(4).Select(m => m.Id),
            await Keys("orderBy=" + Q("\"Name\"") + "&limitToFirst=4"));
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Conditional_writes_follow_the_etag(string store)
    {
        var b = await TestBackend.Shared(store);
        var me = await b.SignUp();
        string path = $"UserData/{TestBackend.NewDeviceId()}/Name";

        // A missing node has a tag too, which lets a client write on the condition that nothing is
        // there yet.
        var absent = await b.Get(path, token: me.IdToken, wantTag: true);
        Assert.NotNull(absent.ETag);
        var first = await b.Put(path, "\"A\"", me.IdToken, absent.ETag);
        Assert.Equal(HttpStatusCode.OK, first.Status);

        // The first write changed the node, so its old tag no longer matches. The refusal carries
        // the current value and tag, and the next write uses that tag without reading again.
        var stale = await b.Put(path, "\"B\"", me.IdToken, absent.ETag);
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.Status);
        Assert.Equal("\"A\"", stale.Body);
        Assert.NotEqual(absent.ETag, stale.ETag);

        var ok = await b.Put(path, "\"B\"", me.IdToken, stale.ETag);
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal("\"B\"", (await b.Get(path, token: me.IdToken)).Body);
    }

    /// <summary>
    /// The table covers these rules: rankings are read without a token, UserData only by the owner;
    /// an id is written only by its owner or, if unclaimed, by a signed-in account; nodes above the
    /// device ids are closed even to an owner. The counter needs a token to be read, and the plain
    /// 1 sent to it is no valid step.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> RuleCases => new()
    {
        // who, method, path (ID = a device owned by "owner", NEW = unclaimed), body
        { "none", "PUT", "UserData/NEW", HttpStatusCode.Unauthorized },
        { "other", "PUT", "UserData/ID", HttpStatusCode.Unauthorized },
        { "other", "PATCH", "Ranking/Hold/ID", HttpStatusCode.Unauthorized },
        { "other", "DELETE", "UserData/ID", HttpStatusCode.Unauthorized },
        { "other", "GET", "UserData/ID", HttpStatusCode.Unauthorized },
        { "none", "GET", "UserData/ID", HttpStatusCode.Unauthorized },
        { "none", "GET", "Ranking/Hold/ID", HttpStatusCode.OK },
        { "owner", "PUT", "Ranking/Hold/ID", HttpStatusCode.OK },
        { "owner", "PUT", "Other/ID", HttpStatusCode.Unauthorized },
        { "owner", "PUT", "Ranking/Hold", HttpStatusCode.Unauthorized },
        { "owner", "DELETE", "Ranking", HttpStatusCode.Unauthorized },
        { "owner", "PUT", "UserCnt", HttpStatusCode.Unauthorized },
        { "none", "GET", "UserCnt", HttpStatusCode.Unauthorized },
        { "other", "PUT", "UserData/NEW", HttpStatusCode.OK },
        { "forged", "PUT", "UserData/NEW", HttpStatusCode.Unauthorized },
    };

    [Theory, MemberData(nameof(RuleCases))]
    public async Task Access_rules_decide_who_reads_and_writes(string who, string method, string path, HttpStatusCode expected)
    {
        // The member data holds no store name, so each case runs on every store inside one test.
        foreach (var store in TestBackend.StoreNames)
        {
            var b = await TestBackend.Shared(store);
            var owner = await b.SignUp();
            var other = await b.SignUp();
            string id = TestBackend.NewDeviceId();
            // This write makes owner the owner of the id and leaves the entry that refused writes
            // must not alter.
            Assert.Equal(HttpStatusCode.OK, (await b.Patch("Ranking/Hold", $"{{\"/{id}\":{TestBackend.Entry("O", -5)}}}", owner.IdToken)).Status);
            // The last arm forges a token by replacing the last four characters of a real one. The
            // test for AAAA makes sure that the replacement differs from what was there.
            string? token = who switch
            {
                "owner" => owner.IdToken,
                "other" => other.IdToken,
                "none" => null,
                _ => owner.IdToken[..^4] + (owner.IdToken.EndsWith("AAAA") ? "BBBB" : "AAAA"),
            };
            string p = path.Replace("NEW", TestBackend.NewDeviceId()).Replace("ID", id);
            // A path to an entry gets a complete entry, so a refusal there comes from the access
            // rule and not from the shape of the data.
            string body = p.StartsWith("Ranking/Hold/") ? TestBackend.Entry("X", -1) : method == "PATCH" ? "{\"Name\":\"X\"}" : "1";
            var r = await b.Send(new HttpMethod(method), b.Db(p, "", token), method is "GET" or "DELETE" ? null : body);
            // The message names store and case, since a failure inside the loop would not
            // otherwise show which store it came from.
            Assert.True(expected == r.Status, $"{store} {who} {method} {p}: {r.Status} {r.Body}");
            // The owner's entry is untouched by every refused write.
            if (r.Status != HttpStatusCode.OK)
                Assert.Equal(TestBackend.Entry("O", -5), (await b.Get($"Ranking/Hold/{id}")).Body);
        }
    }

    /// <summary>
    /// In order: a missing field, an extra one, a wrong type for each of the three fields, a
    /// fractional score, a score far beyond the range of a long, and two plain values where an
    /// object is needed.
    /// </summary>
    public static TheoryData<string> BadEntries => new()
    {
        """{"FacebookID":"","Name":"A"}""",
        """{"FacebookID":"","Name":"A","Score":-1,"Extra":1}""",
        """{"FacebookID":1,"Name":"A","Score":-1}""",
        """{"FacebookID":"","Name":true,"Score":-1}""",
        """{"FacebookID":"","Name":"A","Score":"-1"}""",
        """{"FacebookID":"","Name":"A","Score":-1.5}""",
        """{"FacebookID":"","Name":"A","Score":1e300}""",
        "-5",
        "\"text\"",
    };

    [Theory, MemberData(nameof(BadEntries))]
    public async Task Ranking_entries_need_their_three_typed_fields(string entry)
    {
        foreach (var store in TestBackend.StoreNames)
        {
            var b = await TestBackend.Shared(store);
            var me = await b.SignUp();
            string id = TestBackend.NewDeviceId();
            var r = await b.Patch("Ranking/Max", $"{{\"/{id}\":{entry}}}", me.IdToken);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            // The refused update must store nothing, not even the fields that were valid.
            Assert.Equal("null", (await b.Get($"Ranking/Max/{id}")).Body);
            // A partial update that would leave a broken entry is refused too.
            Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/Max/{id}", TestBackend.Entry("A", -3), me.IdToken)).Status);
            // A write to one field is judged by the entry it would produce: text as the Score is
            // refused, while -4 passes and leaves the other two fields alone.
            Assert.Equal(HttpStatusCode.BadRequest, (await b.Put($"Ranking/Max/{id}/Score", "\"x\"", me.IdToken)).Status);
            Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/Max/{id}/Score", "-4", me.IdToken)).Status);
            Assert.Equal(TestBackend.Entry("A", -4), (await b.Get($"Ranking/Max/{id}")).Body);
        }
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task The_player_counter_only_grows_by_one_and_parallel_first_launches_get_distinct_numbers(string store)
    {
        // The counter is a single node for the whole store and its exact value is checked, so this
        // test needs a fresh store.
        await using var b = await TestBackend.StartNew(store);
        var me = await b.SignUp();
        var start = await b.Get("UserCnt", token: me.IdToken, wantTag: true);
        Assert.Equal("1", start.Body);
        // The tag is current in this and the next three requests, so the refusals come from the
        // value: 3 skips a number, 1 stays, "2" is text, and a delete would remove the counter.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Put("UserCnt", "3", me.IdToken, start.ETag)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Put("UserCnt", "1", me.IdToken, start.ETag)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Put("UserCnt", "\"2\"", me.IdToken, start.ETag)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Send(HttpMethod.Delete, b.Db("UserCnt", "", me.IdToken), ifMatch: start.ETag)).Status);
        // An update from the root names the right next value but is refused as well, so this is no
        // way round the condition.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Patch("", "{\"UserCnt\":2}", me.IdToken)).Status);
        Assert.Equal("1", (await b.Get("UserCnt", token: me.IdToken)).Body);

        // 50 first launches at once, spread over two server processes on one store.
        var (peer, _) = await b.StartPeer();
        var numbers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Task.Run(async () =>
        {
            // Even launches use the first server and odd ones its peer, 25 each, so the condition
            // must hold across processes and not just within one.
            string url = i % 2 == 0 ? b.BaseUrl : peer;
            var acc = await b.SignUp(url);
            // Each try reads the value with its tag and writes the next number under that tag. A
            // failed condition means that another launch wrote in between, so the loop reads
            // again; any other refusal fails the test. With 49 rivals that write once each, 500
            // tries are ample.
            for (int attempt = 0; attempt < 500; attempt++)
            {
                var cur = await b.Send(HttpMethod.Get, b.Db("UserCnt", "", acc.IdToken, url), wantTag: true);
                long n = long.Parse(cur.Body);
                var w = await b.Send(HttpMethod.Put, b.Db("UserCnt", "", acc.IdToken, url), (n + 1).ToString(), cur.ETag);
                // The launch takes the value it read, not the one it wrote, so the first player is
                // number 1 and the counter holds the next free number.
                if (w.Status == HttpStatusCode.OK) return n;
                Assert.Equal(HttpStatusCode.PreconditionFailed, w.Status);
            }
            throw new TimeoutException("no turn");
        })));
        // Sorted, the numbers must be 1 to 50 without gap or repeat; fifty steps from 1 then leave
        // the counter at 51.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (long)i), numbers.Order());
        Assert.Equal("51", (await b.Get("UserCnt", token: me.IdToken)).Body);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task The_server_steps_the_player_counter_by_one_and_only_the_counter(string store)
    {
        await using var b = await TestBackend.StartNew(store);
        var me = await b.SignUp();
        // This body asks the server to add 1 itself, so a client needs neither a read nor a retry
        // loop.
        const string step = """{".sv": {"increment": 1}}""";
        var first = await b.Put("UserCnt", step, me.IdToken);
        // The answer carries the value after the step: a new counter stands at 1, so the first
        // step returns 2.
        Assert.Equal((HttpStatusCode.OK, "2"), (first.Status, first.Body));
        // On the counter, a step without a token or by another amount is refused as not allowed.
        // Another server value, an extra member beside .sv, or a step on any other node is a bad
        // request.
        foreach (var (path, body, token, status) in new (string, string, string?, HttpStatusCode)[]
        {
            ("UserCnt", step, null, HttpStatusCode.Unauthorized),
            ("UserCnt", """{".sv": {"increment": 2}}""", me.IdToken, HttpStatusCode.Unauthorized),
            ("UserCnt", """{".sv": {"increment": -1}}""", me.IdToken, HttpStatusCode.Unauthorized),
            ("UserCnt", """{".sv": "timestamp"}""", me.IdToken, HttpStatusCode.BadRequest),
            ("UserCnt", """{".sv": {"increment": 1}, "x": 1}""", me.IdToken, HttpStatusCode.BadRequest),
            ("UserData/abcdefghijklmnop/ID", step, me.IdToken, HttpStatusCode.BadRequest),
            ("Ranking/Hold/abcdefghijklmnop/Score", step, me.IdToken, HttpStatusCode.BadRequest),
        })
            Assert.Equal(status, (await b.Put(path, body, token)).Status);
        // The conditional write of earlier clients still goes on from the stepped value.
        var cur = await b.Get("UserCnt", token: me.IdToken, wantTag: true);
        // Still 2, so none of the seven refused writes moved the counter.
        Assert.Equal("2", cur.Body);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Put("UserCnt", step, me.IdToken, cur.ETag)).Status); // a step has no condition
        // The tag read before the refused step is still good, so that refusal changed nothing; 3
        // is the valid next value after 2.
        Assert.Equal(HttpStatusCode.OK, (await b.Put("UserCnt", "3", me.IdToken, cur.ETag)).Status);
        Assert.Equal("4", (await b.Put("UserCnt", step, me.IdToken)).Body);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task A_refused_first_write_claims_no_device(string store)
    {
        var b = await TestBackend.Shared(store);
        var first = await b.SignUp();
        var second = await b.SignUp();
        string id = TestBackend.NewDeviceId();
        // The entry lacks two fields and is refused for its shape, though the account is signed in
        // and the id is free.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Put($"Ranking/Hold/{id}", "{\"Score\":1}", first.IdToken)).Status);
        // This succeeds only if the refused write left no claim behind. From here on the id
        // belongs to the second account.
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/Hold/{id}", TestBackend.Entry("Second", -2), second.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Put($"Ranking/Hold/{id}", TestBackend.Entry("First", -3), first.IdToken)).Status);
        // Ownership goes with the device id, not the path: a claim made under Ranking also closes
        // UserData to the first account.
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Get($"UserData/{id}", token: first.IdToken)).Status);

        // A write whose condition fails commits nothing either, so it claims nothing.
        string unclaimed = TestBackend.NewDeviceId();
        var stale = await b.Put($"UserData/{unclaimed}/Name", "\"First\"", first.IdToken, ifMatch: "not-the-tag");
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.Status);
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{unclaimed}", "{\"Name\":\"Second\"}", second.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Get($"UserData/{unclaimed}", token: first.IdToken)).Status);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task An_update_naming_a_path_and_one_below_it_is_refused_whatever_sorts_between(string store)
    {
        var b = await TestBackend.Shared(store);
        var me = await b.SignUp();
        string x = TestBackend.NewDeviceId();
        // In ordinal order "-" comes before "/", so the middle path sorts between a node and its
        // child, and comparing neighbours alone would miss the conflict. The second body lists
        // them in reverse; the third names one path twice, differing only in outer slashes. The
        // second literal needs three dollar signs because it has two closing braces in a row as
        // text.
        foreach (var body in new[]
                 {
                     $$"""{"UserData/{{x}}":{"Name":"A"},"UserData/{{x}}-":1,"UserData/{{x}}/Name":"B"}""",
                     $$$"""{"UserData/{{{x}}}/Name":"B","UserData/{{{x}}}-":1,"UserData/{{{x}}}":{"Name":"A"}}""",
                     $$"""{"UserData/{{x}}/A":1,"/UserData/{{x}}/A/":2}""",
                 })
            Assert.Equal(HttpStatusCode.BadRequest, (await b.Patch("", body, me.IdToken)).Status);
        // The whole update is refused, so not even its first path was written.
        Assert.Equal("null", (await b.Get($"UserData/{x}", token: me.IdToken)).Body);
        // A and AB share a beginning but are siblings, so the check must compare whole path
        // segments and not mere text prefixes.
        Assert.Equal(HttpStatusCode.OK, (await b.Patch("", $$"""{"UserData/{{x}}/A":1,"UserData/{{x}}/AB":2}""", me.IdToken)).Status);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task A_write_refused_halfway_leaves_nothing_and_the_next_writes_go_through(string store)
    {
        var b = await TestBackend.Shared(store);
        var me = await b.SignUp();
        var other = await b.SignUp();
        string board = "Half" + TestBackend.NewDeviceId(), mine = TestBackend.NewDeviceId(), theirs = TestBackend.NewDeviceId();
        // The other account claims this id first, which is what makes the second entry of the
        // update below fail.
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/{board}/{theirs}", TestBackend.Entry("Theirs", -5), other.IdToken)).Status);

        // The first entry is claimed and written inside the transaction before the second is refused.
        string both = $$"""{"{{mine}}":{{TestBackend.Entry("Mine", -9)}},"{{theirs}}":{{TestBackend.Entry("Taken", -1)}}}""";
        // Each refusal must end its transaction and give back its connection, or the later writes
        // would find none free.
        for (int i = 0; i < 20; i++) // more refusals than the backend has database connections
            Assert.Equal(HttpStatusCode.Unauthorized, (await b.Patch($"Ranking/{board}", both, me.IdToken)).Status);

        string count = "orderBy=" + Q("\"Score\"") + "&count=true";
        // Only the other account's entry counts, so the first entry of the update was rolled back
        // each time.
        Assert.Equal("1", (await b.Get($"Ranking/{board}", count)).Body);
        Assert.Equal("null", (await b.Get($"Ranking/{board}/{mine}")).Body);
        // The claim was rolled back along with the entry, so another account can still take the
        // id.
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"Ranking/{board}/{mine}", TestBackend.Entry("Other's now", -3), other.IdToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await b.Put($"UserData/{TestBackend.NewDeviceId()}", "{\"ID\":1}", me.IdToken)).Status);
        Assert.Equal("2", (await b.Get($"Ranking/{board}", count)).Body);
    }

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Pushed_children_get_ordered_keys(string store)
    {
        var b = await TestBackend.Shared(store);
        var me = await b.SignUp();
        string id = TestBackend.NewDeviceId();
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A POST stores the body under a new key chosen by the server and returns that key as
            // name.
            var r = await b.Send(HttpMethod.Post, b.Db($"UserData/{id}/Log", "", me.IdToken), $"{{\"n\":{i}}}");
            Assert.Equal(HttpStatusCode.OK, r.Status);
            names.Add((string)JsonNode.Parse(r.Body)!["name"]!);
        }
        var log = JsonNode.Parse((await b.Get($"UserData/{id}/Log", token: me.IdToken)).Body)!.AsObject();
        // The log comes back in key order, so this holds only if later keys sort after earlier
        // ones.
        Assert.Equal(names, log.Select(kv => kv.Key));
        Assert.Equal([0, 1, 2], log.Select(kv => (int)kv.Value!["n"]!));
    }

    [Fact]
    public async Task A_record_is_read_and_replaced_by_its_key_range_not_by_a_scan_of_every_record()
    {
        // "path = @p OR (range)" on SQLite's table without row ids visits every player's rows on each save.
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        // A second connection opens the running server's own file, so the plan is made against the
        // real table and its keys.
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(b.DataDir, Db.SqlStore.SqliteFile));
        await c.OpenAsync();
        // Reading and deleting share the same condition, and both must find their rows through the
        // key.
        foreach (var sql in new[] { "SELECT path, value FROM nodes WHERE ", "DELETE FROM nodes WHERE " })
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "EXPLAIN QUERY PLAN " + sql + Db.SqlStore.AtOrBelow;
            foreach (var (n, v) in new[] { ("@p", "UserData/a"), ("@lo", "UserData/a/"), ("@hi", "UserData/a0") }) cmd.Parameters.AddWithValue(n, v);
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            // Column 3 of SQLite's query plan is the description. SEARCH means that rows are found
            // through the key, while a full pass over the table would say SCAN.
            Assert.StartsWith("SEARCH nodes USING PRIMARY KEY", r.GetString(3));
        }
    }
}
