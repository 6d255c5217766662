/*
 * Tests the cloud database client against a fake transport: the requests it builds, how it reads
 * answers, and how it recovers from an expired token or a lost write race. Tests that involve a
 * token start from SignedIn, while the others pass null as the sign-in and send no token. Routes
 * are registered on the transport, a call is run to its end by ServiceWorld, and the assertions
 * look at the finished task or the recorded requests.
 */
using System.Text.Json.Nodes;
using Quorvale.Engine.Web;
using Quorvale.Platform.Auth;
using Quorvale.Platform.Database;

namespace Quorvale.Platform.Tests;

public class CloudDatabaseTests
{
    const string Db = "http://srv/db";

    /// <summary>A signed-in database client: the fake sign-in hands out "tok1", "tok2", … on each refresh.</summary>
    static (ServiceWorld World, CloudDatabase Db) SignedIn(FakeWebTransport web)
    {
        // Incremented before use, so sign-up hands out tok0 and the first refresh tok1. A test can
        // therefore see from the token whether a refresh took place.
        int issued = 0;
        web.On("POST", "http://srv/v1/accounts:signUp", _ => ServiceWorld.Json(200, """{"localId":"u1","idToken":"tok0","refreshToken":"r1"}"""));
        web.On("POST", "http://srv/v1/token", _ => ServiceWorld.Json(200, $$"""{"user_id":"u1","id_token":"tok{{++issued}}","refresh_token":"r1"}"""));
        var w = new ServiceWorld(web);
        var auth = new AnonymousAuth("http://srv", new SecretBox("k"), w.Clock);
        Assert.True(w.Run(auth.SignInAnonymously()).IsSucceeded);
        return (w, new CloudDatabase(Db, auth));
    }

    [Fact]
    public void Calls_carry_the_path_the_query_and_the_token()
    {
        var web = new FakeWebTransport().On(Db + "/*", _ => ServiceWorld.Json(200, "{}"));
        var (w, db) = SignedIn(web);
        var board = db.Child("Ranking/Hold");

        // The leading slash of the child key is dropped in the body: "/dev1" is sent as "dev1".
        w.Run(board.UpdateChildren(new Dictionary<string, JsonNode?> { ["/dev1"] = new JsonObject { ["Score"] = -500 } }));
        w.Run(board.OrderByChild("Score").LimitToFirst(50).GetValue());
        w.Run(board.OrderByChild("Score").EndAt(-500).Count());
        w.Run(board.OrderByKey().EqualTo("dev1").GetValue());

        // Unescaped so that the quotes around orderBy and equalTo values can be compared as plain
        // text. Those quotes are part of the query: strings carry them, numbers such as -500 do
        // not.
        var sent = web.RequestsTo(Db + "/*").Select(r => r.Method + " " + Uri.UnescapeDataString(r.Url)).ToList();
        Assert.Equal(
        [
            "PATCH http://srv/db/Ranking/Hold.json?auth=tok0",
            "GET http://srv/db/Ranking/Hold.json?orderBy=\"Score\"&limitToFirst=50&auth=tok0",
            "GET http://srv/db/Ranking/Hold.json?orderBy=\"Score\"&endAt=-500&count=true&auth=tok0",
            "GET http://srv/db/Ranking/Hold.json?orderBy=\"$key\"&equalTo=\"dev1\"&auth=tok0",
        ], sent);
        Assert.Equal("""{"dev1":{"Score":-500}}""", web.RequestsTo(Db + "/*").First().BodyText);
    }

    /// <summary>
    /// A plain number is taken as the count, null means no entries, and an object is counted by its
    /// members, here three.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("null", 0)]
    [InlineData("""{"a":{"Score":-9},"b":{"Score":-7},"c":{"Score":-5}}""", 3)] // a server without the count form
    public void The_count_form_takes_a_number_or_counts_the_entries(string answer, long expected)
    {
        var web = new FakeWebTransport().On(Db + "/*", _ => ServiceWorld.Json(200, answer));
        var w = new ServiceWorld(web);
        var db = new CloudDatabase(Db, null);
        var count = w.Run(db.Child("Ranking/Total").OrderByChild("Score").EndAt(-5).Count());
        Assert.True(count.IsSucceeded, count.Error);
        Assert.Equal(expected, count.Result);
    }

    [Fact]
    public void Ordered_answers_are_listed_in_query_order_whatever_the_order_of_their_members()
    {
        // The fake ignores the query and returns five members out of order, so both sorting and
        // the limit of 4 must happen in the client.
        var web = new FakeWebTransport().On(Db + "/*", _ => ServiceWorld.Json(200,
            """{"zed":{"Score":-10},"amy":{"Score":-30},"bob":{"Score":-10},"10":{"Score":-10},"9":{"Score":-10}}"""));
        var w = new ServiceWorld(web);
        var snap = w.Run(new CloudDatabase(Db, null).Child("Ranking/Max").OrderByChild("Score").LimitToFirst(4).GetValue()).Result!;
        // Lowest score first, so amy at -30 leads. The rest tie at -10 and go by key: whole
        // numbers in numeric order, 9 before 10, then text, bob before zed. The limit then cuts
        // zed.
        Assert.Equal(["amy", "9", "10", "bob"], snap.Children.Select(c => c.Key));
        Assert.True(snap.Children[0].Child("Score").TryGetLong(out var s) && s == -30);
    }

    /// <summary>
    /// The first item of each row is also the text that the error must contain, compared without
    /// regard to case.
    /// </summary>
    public static TheoryData<string, Func<FakeWebTransport, FakeWebTransport>> BadAnswers => new()
    {
        { "not JSON", t => t.On(Db + "/*", _ => ServiceWorld.Json(200, "{oops")) },
        { "500", t => t.On(Db + "/*", _ => ServiceWorld.Json(500, "Internal error")) },
        { "Permission denied", t => t.On(Db + "/*", _ => ServiceWorld.Json(401, """{"error":"Permission denied"}""")) },
        { "Cannot connect", t => t.Fail(Db + "/*") },
        { "timeout", t => t.Hang(Db + "/*") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_fails_the_call_with_a_clear_reason_that_never_holds_the_token(string reason, Func<FakeWebTransport, FakeWebTransport> server)
    {
        var web = new FakeWebTransport();
        var (w, db) = SignedIn(web);
        // Installed after the sign-in, so that the client already holds tok0 and could leak it
        // into the error.
        server(web);
        db.TimeoutSeconds = 5;
        // Seven seconds of game time let the row that never answers reach its 5-second time-out.
        var task = w.Run(db.Child("UserCnt").GetValue(), seconds: 7);
        Assert.True(task.IsFaulted);
        Assert.Contains("GET /UserCnt", task.Error);
        Assert.Contains(reason, task.Error, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("tok0", task.Error);
    }

    [Fact]
    public void An_expired_token_is_refreshed_and_the_call_sent_once_more()
    {
        var web = new FakeWebTransport();
        var (w, db) = SignedIn(web);
        // Only requests with the old token are refused, so the read can succeed only after a
        // refresh to tok1.
        web.On(Db + "/*", r => r.Url.Contains("auth=tok0")
            ? ServiceWorld.Json(401, """{"error":"Auth token is expired"}""")
            : ServiceWorld.Json(200, "41"));
        var read = w.Run(db.Child("UserCnt").GetValue());
        Assert.True(read.IsSucceeded, read.Error);
        Assert.Equal("41", read.Result!.Text);
        Assert.Contains(web.Requests, r => r.Url.Contains("auth=tok1"));
    }

    [Fact]
    public void A_transaction_starts_again_from_the_winning_value_when_another_writer_came_first()
    {
        var web = new FakeWebTransport();
        var puts = new List<(string Body, string? IfMatch)>();
        // This route keeps answering 7 with e7 even after the other write. A retry that read it
        // again would lose every time, so the client has to continue from the value and ETag in
        // the 412 answer.
        web.On("GET", Db + "/UserCnt.json", _ => ServiceWorld.Json(200, "7", ("ETag", "e7")));
        web.On("PUT", Db + "/UserCnt.json", r =>
        {
            var ifMatch = r.Headers.GetValueOrDefault("if-match");
            puts.Add((r.BodyText, ifMatch));
            return ifMatch == "e8"
                ? ServiceWorld.Json(200, r.BodyText, ("ETag", "e9"))
                : ServiceWorld.Json(412, "8", ("ETag", "e8")); // someone wrote 8 meanwhile
        });
        var w = new ServiceWorld(web);
        var tx = w.Run(new CloudDatabase(Db, null).Child("UserCnt").RunTransaction(cur =>
            cur.TryGetLong(out var n) ? JsonValue.Create(n + 1) : null));
        Assert.True(tx.IsSucceeded, tx.Error);
        // The first try writes 7 + 1 = 8 against e7 and is refused. The second starts from the
        // winning 8 and writes 9 against e8, so Before is 8, not the 7 first read.
        Assert.Equal([("8", "e7"), ("9", "e8")], puts);
        Assert.True(tx.Result!.Before.TryGetLong(out var before) && before == 8);
        Assert.Equal(2, tx.Result.Attempts);
    }

    /// <summary>
    /// Keys are checked before anything is sent: a dot, a dollar sign, a path that climbs with
    /// "..", or an empty key faults the task and leaves the request list empty.
    /// </summary>
    [Theory]
    [InlineData("a.b")]
    [InlineData("a/../b")]
    [InlineData("x$y")]
    [InlineData("")]
    public void A_key_that_is_not_valid_fails_without_a_request(string key)
    {
        var web = new FakeWebTransport();
        var w = new ServiceWorld(web);
        var task = w.Run(new CloudDatabase(Db, null).Child("UserData").Child(key).SetValue(JsonValue.Create(1)));
        Assert.True(task.IsFaulted);
        Assert.Empty(web.Requests);
    }
}
