/*
 * Checks what UsageLink sends through a fake transport and how it counts the posts it gives up.
 * UsageLink is static, so the constructor configures it before each test and Dispose resets it
 * afterwards. Each test builds its ServiceWorld before calling Hit or Review, then runs frames
 * until InFlight reaches zero.
 */
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Platform.Tests;

/// <summary>The usage counts are posted and forgotten: bounded while the backend is slow, dropped when it is away.</summary>
public sealed class UsageLinkTests : IDisposable
{
    const string Hits = "http://backend.test/analytics/v1/hit", Reviews = "http://backend.test/feedback/v1/review";

    public UsageLinkTests() => UsageLink.Configure("http://backend.test", "PC");

    public void Dispose() => UsageLink.ResetStatics();

    [Fact]
    public void A_hit_and_a_review_answer_go_to_their_routes_with_the_platform()
    {
        var w = new ServiceWorld(new FakeWebTransport().Respond(Hits, 204, "").Respond(Reviews, 204, ""));
        UsageLink.Hit("screen", "クオーヴェイル_PC_1.1.0", "1.1.0", "クオーヴェイル_PC_1.1.0 | StartUp");
        UsageLink.Review("5");
        w.World.RunUntil(() => UsageLink.InFlight == 0, 60);

        var hit = Assert.Single(w.Web.RequestsTo(Hits));
        Assert.Equal("POST", hit.Method);
        Assert.Equal(("screen", "PC", "クオーヴェイル_PC_1.1.0 | StartUp"), (hit.Form["kind"], hit.Form["platform"], hit.Form["screen"]));
        Assert.Equal(("5", "PC"), (Assert.Single(w.Web.RequestsTo(Reviews)).Form["answer"], w.Web.RequestsTo(Reviews).Single().Form["platform"]));
        Assert.Equal(0, UsageLink.Dropped);
    }

    [Fact]
    public void A_backend_that_does_not_answer_holds_at_most_four_posts_and_one_that_is_away_gets_none_again()
    {
        var web = new FakeWebTransport().Hang(Hits);
        var w = new ServiceWorld(web);
        for (int i = 0; i < 10; i++) UsageLink.Hit("start", "app", "1.1.0", null);
        // With a limit of 4, as the test's name has it, ten hits leave 4 in flight and drop 6 at
        // once; the 4 that then time out bring Dropped to 10.
        Assert.Equal(UsageLink.MaxInFlight, UsageLink.InFlight);
        Assert.Equal(10 - UsageLink.MaxInFlight, UsageLink.Dropped);
        Assert.Equal(UsageLink.MaxInFlight, web.Requests.Count);

        // Past the time-out the held posts are dropped too, and nothing is sent again.
        w.World.RunUntil(() => UsageLink.InFlight == 0, (UsageLink.TimeoutSeconds + 1) * 60);
        Assert.Equal(0, UsageLink.InFlight);
        Assert.Equal(10, UsageLink.Dropped);
        // The condition is never true, so all 120 frames run, giving a late retry time to show up
        // in the request count.
        w.World.RunUntil(() => false, 120);
        Assert.Equal(UsageLink.MaxInFlight, web.Requests.Count);

        var away = new FakeWebTransport().Fail("*");
        var w2 = new ServiceWorld(away);
        UsageLink.Review("dismissed");
        w2.World.RunUntil(() => UsageLink.InFlight == 0, 60);
        // Dropped stood at 10 in the first world, so 1 here also requires the count to start
        // afresh with the second.
        Assert.Equal(1, UsageLink.Dropped);
        Assert.Contains(w2.Log.Lines, l => l.Contains("/feedback/v1/review not counted"));
        Assert.Single(away.Requests);
    }

    [Fact]
    public void Without_a_backend_nothing_is_posted()
    {
        // Undoes the constructor's Configure, so Hit runs with no backend address.
        UsageLink.ResetStatics();
        var w = new ServiceWorld();
        UsageLink.Hit("start", "app", "1.1.0", null);
        Assert.Empty(w.Web.Requests);
    }
}
