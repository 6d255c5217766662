/*
 * Starts a backend on a clock moved by hand, posts analytics hits and review answers as forms on
 * both sides of a midnight, then compares the JSON of the operator's stats endpoint with exact
 * strings. Post and Stats wrap the HTTP calls, and Token reads the bearer token from the backend's
 * data folder. The counts add up in one store during the test, so every post has to come before
 * the reads, and an added post changes the expected strings.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Quorvale.Backend.Tests;

/// <summary>The apps' analytics hits and review answers, counted per day and platform and read by the operator.</summary>
public sealed class UsageTests
{
    static async Task<HttpStatusCode> Post(TestBackend b, string path, params (string, string)[] form)
    {
        using var r = await b.Http.PostAsync(b.BaseUrl + path, new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return r.StatusCode;
    }

    /// <summary>
    /// Body is null when the answer is JSON but not an object. The text is parsed whatever the
    /// status, and empty text makes the parser throw, so a refused request has to answer with JSON
    /// too.
    /// </summary>
    static async Task<(HttpStatusCode Status, JsonObject? Body)> Stats(TestBackend b, string? token, string query = "")
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, b.BaseUrl + "/analytics/stats" + query);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await b.Http.SendAsync(req);
        return (r.StatusCode, JsonNode.Parse(await r.Content.ReadAsStringAsync()) as JsonObject);
    }

    static string Token(TestBackend b) => File.ReadAllText(Path.Combine(b.DataDir, "operator", "stats-token.txt")).Trim();

    [Theory, InlineData(TestBackend.Sqlite), Postgres]
    public async Task Hits_and_review_answers_are_counted_per_day_and_platform_and_only_the_operator_reads_them(string store)
    {
        // One minute before midnight UTC, so the two minutes added later land on 00:01 of 5
        // January.
        var time = new ManualTime(new DateTimeOffset(2027, 1, 4, 23, 59, 0, TimeSpan.Zero));
        await using var b = await TestBackend.StartNew(store, time);
        foreach (var kind in new[] { "start", "screen", "end" })
            Assert.Equal(HttpStatusCode.NoContent, await Post(b, "/analytics/v1/hit", ("kind", kind), ("platform", "PC"), ("app", "クオーヴェイル_PC_1.1.0"), ("version", "1.1.0")));
        // No app or version is sent here, and the hit still counts: kind and platform are enough.
        Assert.Equal(HttpStatusCode.NoContent, await Post(b, "/analytics/v1/hit", ("kind", "start"), ("platform", "And")));
        // A platform the backend does not know is counted, as "other": the name is never kept as sent.
        Assert.Equal(HttpStatusCode.NoContent, await Post(b, "/analytics/v1/hit", ("kind", "start"), ("platform", "<script>" + new string('x', 500))));
        Assert.Equal(HttpStatusCode.NoContent, await Post(b, "/feedback/v1/review", ("answer", "5"), ("platform", "PC")));
        time.Now += TimeSpan.FromMinutes(2); // the next day
        Assert.Equal(HttpStatusCode.NoContent, await Post(b, "/analytics/v1/hit", ("kind", "start"), ("platform", "PC")));
        Assert.Equal(HttpStatusCode.NoContent, await Post(b, "/feedback/v1/review", ("answer", "5"), ("platform", "PC")));
        Assert.Equal(HttpStatusCode.NoContent, await Post(b, "/feedback/v1/review", ("answer", "dismissed"), ("platform", "PC")));
        // What is not a hit or an answer is refused and counts nothing.
        Assert.Equal(HttpStatusCode.BadRequest, await Post(b, "/analytics/v1/hit", ("kind", "purchase"), ("platform", "PC")));
        Assert.Equal(HttpStatusCode.BadRequest, await Post(b, "/feedback/v1/review", ("answer", "6"), ("platform", "PC")));
        // StringContent goes out as text/plain, so this is refused as not being a form at all,
        // before any field could matter.
        using (var notForm = await b.Http.PostAsync(b.BaseUrl + "/analytics/v1/hit", new StringContent("{}")))
            Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, (await Stats(b, null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Stats(b, "wrong")).Status);
        var (status, body) = await Stats(b, Token(b));
        Assert.Equal(HttpStatusCode.OK, status);
        // The comparison is of text, so key order counts: ordinal, with capitals first ("And",
        // "PC", "other"), and kinds sorted although they were posted as start, screen, end. The
        // refused "purchase" must not show up.
        Assert.Equal(
            """{"2027-01-04":{"And":{"start":1},"PC":{"end":1,"screen":1,"start":1},"other":{"start":1}},"2027-01-05":{"PC":{"start":1}}}""",
            body!["hits"]!.ToJsonString());
        // One "5" before midnight, then a "5" and a "dismissed" after it; the refused "6" leaves
        // no key.
        Assert.Equal("""{"2027-01-04":{"PC":{"5":1}},"2027-01-05":{"PC":{"5":1,"dismissed":1}}}""", body["reviews"]!.ToJsonString());
        // The last day alone, and a bad span.
        Assert.Equal("""{"2027-01-05":{"PC":{"start":1}}}""", (await Stats(b, Token(b), "?days=1")).Body!["hits"]!.ToJsonString());
        Assert.Equal(HttpStatusCode.BadRequest, (await Stats(b, Token(b), "?days=0")).Status);
    }
}
