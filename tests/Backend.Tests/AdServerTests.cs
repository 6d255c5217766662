using System.Net;
using System.Text.Json.Nodes;

namespace Quorvale.Backend.Tests;

public sealed class AdServerTests : IAsyncLifetime
{
    private TestBackend b = null!;
    public async Task InitializeAsync() => b = await TestBackend.StartNew(TestBackend.Sqlite);
    public async Task DisposeAsync() => await b.DisposeAsync();

    private void Settings(string json) => File.WriteAllText(Path.Combine(b.DataDir, "operator", "ads.json"), json);

    private async Task<(HttpStatusCode Status, JsonNode? Body)> Post(string path)
    {
        var r = await b.Http.PostAsync(b.BaseUrl + path, null);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    private Task<(HttpStatusCode Status, JsonNode? Body)> Load(string network, string unit, string kind) =>
        Post($"/ads/{network}/{unit}/load?kind={kind}");

    private async Task<JsonNode> Stats(string key) =>
        JsonNode.Parse(await b.Http.GetStringAsync(b.BaseUrl + "/ads/stats"))![key]!;

    [Fact]
    public async Task Defaults_serve_every_network_and_count_the_impression()
    {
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

    [Theory]
    [InlineData(100, 10)]
    [InlineData(50, 5)]
    [InlineData(0, 0)]
    public async Task Fill_rate_is_dealt_evenly(int fill, int filled)
    {
        Settings("{\"default\": {\"latencyMs\": 0}, \"networks\": {\"mob\": {\"units\": {\"b1\": {\"fill\": " + fill + "}}}}}");
        int got = 0;
        for (int i = 0; i < 10; i++)
            if ((bool)(await Load("mob", "b1", "banner")).Body!["fill"]!) got++;
        Assert.Equal(filled, got);
        var s = await Stats("mob/b1");
        Assert.Equal(10 - filled, (int)s["noFills"]!);
        Assert.Equal(10, (int)s["requestsLastMinute"]!);
        // Another network's unit of the same name keeps the default.
        Assert.True((bool)(await Load("gen", "b1", "banner")).Body!["fill"]!);
    }

    [Fact]
    public async Task Load_failure_show_failure_and_expiry_follow_the_operator_file()
    {
        Settings("""{"default": {"latencyMs": 0}, "networks": {"gen": {"units": {"7": {"loadFailure": 100}, "8": {"showFailure": 100}, "9": {"expirySeconds": 1}}}}}""");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Load("gen", "7", "banner")).Status);

        var ad = (string)(await Load("gen", "8", "interstitial")).Body!["ad"]!;
        Assert.Equal("show failure", (string)(await Post("/ads/show/" + ad)).Body!["reason"]!);

        var old = (string)(await Load("gen", "9", "interstitial")).Body!["ad"]!;
        await Task.Delay(1100);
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
        var done = await Post("/ads/complete/" + ad);
        Assert.Equal(HttpStatusCode.OK, done.Status);
        var ticket = (string)done.Body!["ticket"]!;
        // The completion's answer was lost: asking again answers the same ticket, counted once.
        Assert.Equal(ticket, (string)(await Post("/ads/complete/" + ad)).Body!["ticket"]!);
        Assert.True((bool)(await Post("/ads/redeem/" + ticket)).Body!["granted"]!);
        Assert.True((bool)(await Post("/ads/redeem/" + ticket)).Body!["granted"]!);
        // A restarted server (the same data folder) still knows its tickets; altered ones are refused.
        var (peer, _) = await b.StartPeer();
        var again = await b.Http.PostAsync(peer + "/ads/redeem/" + ticket, null);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        foreach (var bad in new[] { ticket[..^1] + (ticket[^1] == '0' ? '1' : '0'), ad, ticket.Replace(ticket.Split('.')[1], "6162"), "x" })
            Assert.Equal(HttpStatusCode.Conflict, (await Post("/ads/redeem/" + bad)).Status);

        // A banner has no completion.
        var banner = (string)(await Load("vamp", "p1", "banner")).Body!["ad"]!;
        Assert.Equal(HttpStatusCode.NotFound, (await Post("/ads/complete/" + banner)).Status);
        var s = await Stats("vamp/p1");
        Assert.Equal(1, (int)s["completions"]!);
        Assert.Equal(1, (int)s["rewards"]!);
    }

    [Theory]
    [InlineData("{\"default\": {\"fill\": 101}}")]
    [InlineData("{\"default\": {\"fill\": \"half\"}}")]
    [InlineData("not json")]
    public async Task A_bad_operator_file_is_an_error_answer(string json)
    {
        Settings(json);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Load("gen", "1", "banner")).Status);
    }

    [Theory]
    [InlineData("/ads/other/1/load?kind=banner")]
    [InlineData("/ads/gen/1/load?kind=video")]
    [InlineData("/ads/gen/a%20b/load?kind=banner")]
    public async Task Unknown_networks_kinds_and_ids_are_refused(string path) =>
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(path)).Status);
}
