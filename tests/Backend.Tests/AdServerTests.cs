/*
 * Drives a running backend's ad endpoints over HTTP and reads the results back from its answers
 * and its stats. An ad is loaded for a network, unit and kind, then shown by the id that load
 * returned; a rewarded one is then completed for a ticket, and the ticket redeemed. Each test gets
 * its own backend and a clock it moves by hand, so expiries and video lengths pass without
 * waiting. Clean-up happens in a sweep during a later request, so tests that check it move the
 * clock and then load once more.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quorvale.Backend.Ads;

namespace Quorvale.Backend.Tests;

public sealed class AdServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body, so the null is replaced before a test can
    /// use it.
    /// </summary>
    private TestBackend b = null!;
    private readonly ManualTime time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    public async Task InitializeAsync() => b = await TestBackend.StartNew(TestBackend.Sqlite, time);
    public async Task DisposeAsync() => await b.DisposeAsync();

    /// <summary>
    /// The backend is already running when a test writes this, so the tests depend on the file
    /// being read after start-up.
    /// </summary>
    private void Settings(string json) => File.WriteAllText(Path.Combine(b.DataDir, "operator", "ads.json"), json);

    /// <summary>
    /// An empty answer gives a null body. Text that is not JSON throws in the parser, which fails
    /// the test.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonNode? Body)> Post(string path)
    {
        var r = await b.Http.PostAsync(b.BaseUrl + path, null);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    private Task<(HttpStatusCode Status, JsonNode? Body)> Load(string network, string unit, string kind) =>
        Post($"/ads/{network}/{unit}/load?kind={kind}");

    /// <summary>
    /// Read from the file on each use; Trim drops any line end, which would not belong in the
    /// header.
    /// </summary>
    private string StatsToken => File.ReadAllText(Path.Combine(b.DataDir, "operator", "stats-token.txt")).Trim();

    /// <summary>
    /// The status is checked here, so a refused token shows up as such and not as a missing key in
    /// some later assertion.
    /// </summary>
    private async Task<JsonNode> AllStats()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, b.BaseUrl + "/ads/stats");
        req.Headers.Authorization = new("Bearer", StatsToken);
        var r = await b.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// The key is the network and unit joined by a slash, as in "gen/1001". A unit that is not
    /// listed yields null despite the "!", and the caller's next index throws.
    /// </summary>
    private async Task<JsonNode> Stats(string key) => (await AllStats())[key]!;

    /// <summary>
    /// The "kept" section tells how many entries the server holds now, such as "ads", "units" or
    /// "redeemed", as opposed to what it has counted.
    /// </summary>
    private async Task<long> Kept(string what) => (long)(await AllStats())["kept"]![what]!;

    [Fact]
    public async Task Defaults_serve_every_network_and_count_the_impression()
    {
        // No operator file is written in this test, so the three networks run on default settings.
        foreach (var (net, unit, kind) in new[] { ("gen", "1001", "banner"), ("mob", "unit-rect", "rect"), ("vamp", "p1", "rewarded") })
        {
            var (status, body) = await Load(net, unit, kind);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True((bool)body!["fill"]!);
            Assert.Equal(kind, (string)body["creative"]!);
            var shown = await Post("/ads/show/" + (string)body["ad"]!);
            Assert.True((bool)shown.Body!["shown"]!);
        }
        var s = await Stats("gen/1001");
        Assert.Equal(1, (int)s["requests"]!);
        Assert.Equal(1, (int)s["impressions"]!);
    }

    [Fact]
    public async Task A_display_ad_shown_twice_counts_once_and_says_it_was_shown_already()
    {
        // Each kind gets a unit of its own, so every impression count starts at zero and must end
        // at exactly 1.
        foreach (var kind in new[] { "banner", "rect", "interstitial" })
        {
            var ad = (string)(await Load("gen", "u-" + kind, kind)).Body!["ad"]!;
            Assert.True((bool)(await Post("/ads/show/" + ad)).Body!["shown"]!);
            var again = (await Post("/ads/show/" + ad)).Body!;
            Assert.False((bool)again["shown"]!);
            Assert.Equal("already shown", (string)again["reason"]!);
            Assert.Equal(1, (int)(await Stats("gen/u-" + kind))["impressions"]!);
        }
        // Past their load expiry the shown ads are forgotten at the next request's sweep.
        Assert.Equal(3, await Kept("ads"));
        time.Now += TimeSpan.FromSeconds(AdUnitSettings.Default.ExpirySeconds + 61);
        await Load("gen", "later", "banner");
        // The three shown ads are gone; the one left is the ad this last load created.
        Assert.Equal(1, await Kept("ads"));
    }

    [Theory]
    [InlineData(100, 10)]
    [InlineData(50, 5)]
    [InlineData(0, 0)]
    public async Task Fill_rate_is_dealt_evenly(int fill, int filled)
    {
        // Fill is a percentage: at 50, ten loads must fill exactly five. An independent random
        // draw for each load would pass only by luck.
        Settings("{\"default\": {\"latencyMs\": 0}, \"networks\": {\"mob\": {\"units\": {\"b1\": {\"fill\": " + fill + "}}}}}");
        int got = 0;
        for (int i = 0; i < 10; i++)
            if ((bool)(await Load("mob", "b1", "banner")).Body!["fill"]!) got++;
        Assert.Equal(filled, got);
        var s = await Stats("mob/b1");
        Assert.Equal(10 - filled, (int)s["noFills"]!);
        // The clock stands still through the loop, so all ten requests fall within the last
        // minute, filled or not.
        Assert.Equal(10, (int)s["requestsLastMinute"]!);
        // Another network's unit of the same name keeps the default.
        Assert.True((bool)(await Load("gen", "b1", "banner")).Body!["fill"]!);
    }

    [Fact]
    public async Task Load_failure_show_failure_and_expiry_follow_the_operator_file()
    {
        // Rates of 100 make each failure certain, and one unit per fault keeps their counts apart.
        Settings("""{"default": {"latencyMs": 0}, "networks": {"gen": {"units": {"7": {"loadFailure": 100}, "8": {"showFailure": 100}, "9": {"expirySeconds": 1}}}}}""");
        // A load failure is an HTTP error, unlike a no-fill, which is a normal answer with "fill"
        // false.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Load("gen", "7", "banner")).Status);

        // Unit 8 loads normally; its failure appears only when the ad is shown, as a reason in the
        // answer.
        var ad = (string)(await Load("gen", "8", "interstitial")).Body!["ad"]!;
        Assert.Equal("show failure", (string)(await Post("/ads/show/" + ad)).Body!["reason"]!);

        var old = (string)(await Load("gen", "9", "interstitial")).Body!["ad"]!;
        // Unit 9's ads live one second, so 1.1 seconds is just past the end.
        time.Now += TimeSpan.FromSeconds(1.1);
        Assert.Equal("expired", (string)(await Post("/ads/show/" + old)).Body!["reason"]!);
        Assert.Equal(1, (int)(await Stats("gen/7"))["failures"]!);
        Assert.Equal(1, (int)(await Stats("gen/9"))["expired"]!);
    }

    [Fact]
    public async Task A_reward_ticket_comes_only_after_a_shown_ad_and_asking_again_after_a_lost_answer_gets_the_same_grant()
    {
        var ad = (string)(await Load("vamp", "p1", "rewarded")).Body!["ad"]!;
        Assert.Equal(HttpStatusCode.Conflict, (await Post("/ads/complete/" + ad)).Status); // not shown yet
        await Post("/ads/show/" + ad);
        // Asked at once, and again a moment before the video's end: refused with the seconds left, to ask again.
        foreach (var (after, left) in new[] { (0.0, 15), (14.5, 1) })
        {
            // The steps add up: at 0 seconds 15 are left, and at 14.5 the remaining half second is
            // rounded up to 1, so the client is not told to retry too soon.
            time.Now += TimeSpan.FromSeconds(after);
            // Sent directly because Post drops the headers, and the wait must agree in both
            // Retry-After and the body.
            var r = await b.Http.PostAsync(b.BaseUrl + "/ads/complete/" + ad, null);
            Assert.Equal(425, (int)r.StatusCode);
            Assert.Equal(left.ToString(), r.Headers.GetValues("Retry-After").Single());
            Assert.Equal(left, (int)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["retryIn"]!);
        }
        // 14.5 + 0.5 = 15 seconds: reaching the video's end exactly is enough.
        time.Now += TimeSpan.FromSeconds(0.5);
        var done = await Post("/ads/complete/" + ad);
        Assert.Equal(HttpStatusCode.OK, done.Status);
        var ticket = (string)done.Body!["ticket"]!;
        // The completion's answer was lost: asking again answers the same ticket, counted once.
        Assert.Equal(ticket, (string)(await Post("/ads/complete/" + ad)).Body!["ticket"]!);
        // Redeeming twice is granted twice, so a client that lost the answer can repeat it, while
        // the reward count below stays at 1.
        Assert.True((bool)(await Post("/ads/redeem/" + ticket)).Body!["granted"]!);
        Assert.True((bool)(await Post("/ads/redeem/" + ticket)).Body!["granted"]!);
        // A restarted server (the same data folder) still knows its tickets; altered ones are refused.
        var (peer, _) = await b.StartPeer(time);
        var again = await b.Http.PostAsync(peer + "/ads/redeem/" + ticket, null);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // In turn: the last character changed, an ad id in place of a ticket, the second
        // dot-separated part swapped under the old signature, and plain junk.
        foreach (var bad in new[] { ticket[..^1] + (ticket[^1] == '0' ? '1' : '0'), ad, ticket.Replace(ticket.Split('.')[1], "6162"), "x" })
            Assert.Equal(HttpStatusCode.Conflict, (await Post("/ads/redeem/" + bad)).Status);

        // A banner has no completion.
        var banner = (string)(await Load("vamp", "p1", "banner")).Body!["ad"]!;
        Assert.Equal(HttpStatusCode.NotFound, (await Post("/ads/complete/" + banner)).Status);
        var s = await Stats("vamp/p1");
        Assert.Equal(1, (int)s["completions"]!);
        // Only the two 425 answers count as too early; the attempt before the ad was shown got a
        // conflict and is not among them.
        Assert.Equal(2, (int)s["tooEarly"]!);
        Assert.Equal(1, (int)s["rewards"]!);
    }

    [Fact]
    public async Task Stats_answer_only_the_operator_token_made_owner_only_on_first_start()
    {
        var file = Path.Combine(b.DataDir, "operator", "stats-token.txt");
        // The mode is owner read and write only. It is skipped on Windows, where GetUnixFileMode
        // is not supported.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        string token = StatsToken;
        // Length is measured on the decoded bytes, so at least 128 bits, and the token must be
        // valid Base64.
        Assert.True(Convert.FromBase64String(token).Length >= 16);
        // No header, no token, a wrong token, another scheme, one character too many, two too few,
        // and a lower-case scheme: the scheme's case matters here.
        foreach (var header in new[] { null, "Bearer", "Bearer wrong", "Basic " + token, "Bearer " + token + "x", "Bearer " + token[..^2], "bearer " + token })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, b.BaseUrl + "/ads/stats");
            // Added without validation so that malformed values reach the server and are not
            // rejected by the client.
            if (header != null) req.Headers.TryAddWithoutValidation("Authorization", header);
            var r = await b.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.DoesNotContain("gen/", await r.Content.ReadAsStringAsync());
        }
        await Load("gen", "1001", "banner");
        Assert.Equal(1, (int)(await Stats("gen/1001"))["requests"]!);
    }

    [Fact]
    public async Task Stats_list_the_named_units_and_the_latest_others_and_idle_made_up_units_are_forgotten()
    {
        // "named" has empty settings but is mentioned in the file, which is what sets it apart
        // from the made-up units. Fill 0 means these loads yield no ads.
        Settings("""{"default": {"latencyMs": 0, "fill": 0}, "networks": {"gen": {"units": {"named": {}}}}}""");
        await Load("gen", "named", "banner");
        for (int i = 0; i < 400; i++)
        {
            // One millisecond between loads gives every unit a different time of last use, so
            // which ones are latest is certain.
            time.Now += TimeSpan.FromMilliseconds(1);
            await Load("mob", "x" + i, "banner");
        }
        var all = await AllStats();
        // Unit keys contain a slash; others, such as "kept", are left out of the count.
        var listed = all.AsObject().Select(p => p.Key).Where(k => k.Contains('/')).ToHashSet();
        // The named unit is listed on top of the limit for others. The checks below put x100 to
        // x399 inside it, 300 units, and x99 outside.
        Assert.Equal(1 + AdServer.ListedOthers, listed.Count);
        Assert.Contains("gen/named", listed);
        Assert.Contains("mob/x399", listed);
        Assert.Contains("mob/x100", listed);
        Assert.DoesNotContain("mob/x99", listed);
        // The limit applies to the listing only: all 400 made-up units and the named one are still
        // held.
        Assert.Equal(401, (long)all["kept"]!["units"]!);

        // Two hours on, the next request sweeps: the operator's unit stays with its counts, the made-up ones go.
        time.Now += TimeSpan.FromHours(2);
        await Load("mob", "fresh", "banner");
        // The two are gen/named and mob/fresh, the unit of the request that swept.
        Assert.Equal(2, await Kept("units"));
        Assert.Equal(1, (int)(await Stats("gen/named"))["requests"]!);
    }

    [Fact]
    public async Task A_flood_of_made_up_units_and_ads_never_shown_stays_under_the_caps()
    {
        Settings("""{"default": {"latencyMs": 0}}""");
        // 500 loads beyond the cap on live ads, each for a new unit, so the cap is certain to be
        // reached.
        int n = AdServer.MaxLiveAds + 500;
        await Parallel.ForAsync(0, n, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var (status, body) = await Load("gen", "u" + i, "banner");
            // Reaching a cap must not refuse the caller: every load still answers OK.
            Assert.True(status == HttpStatusCode.OK, $"{status} {body}");
        });
        // The lower bound of 1 keeps the check from passing on a server that holds nothing.
        Assert.InRange(await Kept("units"), 1, AdServer.MaxUnits);
        Assert.InRange(await Kept("ads"), 1, AdServer.MaxLiveAds);
        // Past their expiry, loaded ads are swept at the next request.
        time.Now += TimeSpan.FromSeconds(AdUnitSettings.Default.ExpirySeconds + 61);
        await Load("gen", "later", "banner");
        Assert.Equal(1, await Kept("ads"));
    }

    [Fact]
    public async Task A_ticket_redeems_until_the_end_of_its_life_and_tickets_of_the_earlier_form_still_redeem()
    {
        Settings("""{"default": {"latencyMs": 0}}""");
        var ad = (string)(await Load("vamp", "p1", "rewarded")).Body!["ad"]!;
        await Post("/ads/show/" + ad);
        time.Now += TimeSpan.FromSeconds(AdUnitSettings.ClientVideoSeconds);
        var ticket = (string)(await Post("/ads/complete/" + ad)).Body!["ticket"]!;
        Assert.True((bool)(await Post("/ads/redeem/" + ticket)).Body!["granted"]!);
        Assert.Equal(1, await Kept("redeemed"));

        // The clock has not moved since the ticket was given, so this lands exactly on the end of
        // its life, and that moment already counts as expired.
        time.Now += AdServer.TicketLifetime;
        var late = await Post("/ads/redeem/" + ticket);
        Assert.Equal(HttpStatusCode.Conflict, late.Status);
        Assert.Equal("the ticket has expired", (string)late.Body!["error"]!);
        Assert.Equal(HttpStatusCode.NotFound, (await Post("/ads/complete/" + ad)).Status);
        await Load("vamp", "p1", "banner"); // sweeps
        // The record of a redeemed ticket may go once the ticket itself has expired, since
        // redeeming it again is refused by its age.
        Assert.Equal(0, await Kept("redeemed"));

        // A ticket given before tickets carried the end of their life, kept by a device that has not redeemed it yet.
        var key = (await b.TokenKey(Quorvale.Backend.Auth.KeyRing.AdTickets)).Secret;
        // The earlier form is an id of 32 characters, a dot and the unit's key in lower-case hex,
        // with no end of life.
        string body = new string('a', 32) + "." + Convert.ToHexStringLower("vamp/p1"u8);
        // Signed as the server would: HMAC-SHA256 with its own ad ticket key over the ASCII body,
        // appended in lower-case hex after another dot.
        string old = body + "." + Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(key, System.Text.Encoding.ASCII.GetBytes(body)));
        Assert.True((bool)(await Post("/ads/redeem/" + old)).Body!["granted"]!);
        Assert.True((bool)(await Post("/ads/redeem/" + old)).Body!["granted"]!);
        Assert.Equal(1, (int)(await Stats("vamp/p1"))["rewards"]!); // the unit's counts began again with the sweep: counted once
    }

    /// <summary>
    /// A value out of range, a value of the wrong type, and text that does not parse. Each must
    /// give an error and not a quiet return to the defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"default\": {\"fill\": 101}}")]
    [InlineData("{\"default\": {\"fill\": \"half\"}}")]
    [InlineData("not json")]
    public async Task A_bad_operator_file_is_an_error_answer(string json)
    {
        Settings(json);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Load("gen", "1", "banner")).Status);
    }

    /// <summary>
    /// One fault per row: an unknown network, an unknown kind, and a unit id with a space in it
    /// once %20 is decoded.
    /// </summary>
    [Theory]
    [InlineData("/ads/other/1/load?kind=banner")]
    [InlineData("/ads/gen/1/load?kind=video")]
    [InlineData("/ads/gen/a%20b/load?kind=banner")]
    public async Task Unknown_networks_kinds_and_ids_are_refused(string path) =>
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(path)).Status);
}
