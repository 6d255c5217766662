/*
 * Runs the game over a fake web transport where sign-up succeeds but the database answers badly,
 * and checks that the launch still finishes and what is stored on the device survives. MakerFake
 * lays down its default answers first, and each test then adds its own over them. One test breaks
 * only the player counter, the other breaks the whole database. Both end in a relaunch, which
 * shows that the values were really stored and not just held in memory.
 */
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>A signed-in first launch whose player counter cannot be used.</summary>
public class CloudFallbackTests
{
    const string Db = MakerFake.Url + "/db/";

    /// <summary>
    /// Each row pairs a label, used only as an assertion message, with a function that adds one bad
    /// answer to the transport. The handlers ignore the request they are given.
    /// </summary>
    public static TheoryData<string, Func<FakeWebTransport, FakeWebTransport>> BadCounters => new()
    {
        { "a server error", w => w.On(Db + "UserCnt.json", _ => WebResponse.Text(500, "Internal error")) },
        { "an answer that is not JSON", w => w.On(Db + "UserCnt.json", _ => WebResponse.Text(200, "{oops")) },
        { "a counter that is not a number", w => w.On(Db + "UserCnt.json", _ => WebResponse.Text(200, "\"many\"", headers: new Dictionary<string, string> { ["ETag"] = "e1" })) },
        { "a counter that was never stepped", w => w.On(Db + "UserCnt.json", _ => WebResponse.Text(200, "1")) },
        { "no answer at all", w => w.Hang(Db + "*") },
    };

    [Theory]
    [MemberData(nameof(BadCounters))]
    public void The_player_gets_a_random_number_the_start_screen_starts_and_what_was_saved_stays(string what, Func<FakeWebTransport, FakeWebTransport> counter)
    {
        ShellPlatform.UseFakes();
        var web = new MakerFake().Install(new FakeWebTransport());
        web.On("POST", MakerFake.Url + "/v1/accounts:signUp", _ => WebResponse.Text(200, """{"localId":"u1","idToken":"t1","refreshToken":"r1"}"""));
        // The blanket answer keeps the rest of the database working. The bad counter is registered
        // after it, because the hanging row uses this same pattern and has to win over it.
        web.On(Db + "*", _ => WebResponse.Text(200, "{}"));
        counter(web);
        var h = GameHarness.Boot(configure: o => { o.ServerUrl = MakerFake.Url; o.Web = web; });

        // The limit is wider than the 10 used below, since a request that is never answered must
        // first be given up.
        h.RunUntil(() => CmnMng.initFlag, 70, "the cover lift");
        Assert.True(AuthMng.loginFlag, what);
        Assert.Contains(h.Log, l => l.StartsWith("Get UserCnt is fault. Reason:"));
        // The default of 0 lies outside the accepted range, so a number that was not stored fails
        // the next check.
        int n = PlayerPrefs.GetInt("setUserId", 0);
        Assert.InRange(n, 1000000, 9999999);
        Assert.Equal("Player " + n, PlayerPrefs.GetString("setUserName", ""));

        var again = h.Relaunch(o => o.ServerUrl = MakerFake.Url);
        again.RunUntil(() => CmnMng.initFlag, 70, "the second cover lift");
        Assert.Equal(n, PlayerPrefs.GetInt("setUserId", 0));
        Assert.True(again.Logged("Start ChangeUserData: False"));
    }

    [Theory]
    [InlineData(500, "Internal error")]
    [InlineData(200, "{not json")]
    [InlineData(400, "{\"error\":\"Invalid data; a ranking entry has exactly FacebookID, Name and Score.\"}")]
    public void Writes_that_fail_are_logged_and_the_saved_data_stays(int status, string answer)
    {
        ShellPlatform.UseFakes();
        var web = new MakerFake().Install(new FakeWebTransport());
        web.On("POST", MakerFake.Url + "/v1/accounts:signUp", _ => WebResponse.Text(200, """{"localId":"u1","idToken":"t1","refreshToken":"r1"}"""));
        // Reads and writes both get this answer, so the player counter fails here too.
        web.On(Db + "*", _ => WebResponse.Text(status, answer));
        var h = GameHarness.Boot(configure: o => { o.ServerUrl = MakerFake.Url; o.Web = web; });
        h.RunUntil(() => CmnMng.initFlag, 10, "the cover lift");

        DataMng.Chips = 1234;
        DataMng.DataSaveControl();
        // The frames let the failed answers come back and be logged before the log is searched.
        h.Frames(3);
        Assert.Contains(h.Log, l => l.StartsWith("Write to UserData failed: PATCH /UserData"));
        Assert.Contains(h.Log, l => l.StartsWith("Write to Ranking/Hold failed: PATCH /Ranking/Hold"));
        // Chips are the first field of the comma-separated totals.
        Assert.StartsWith("1234,", CustomPlayerPrefs.LoadString("setRecTotal", "f"));
        var again = h.Relaunch(o => o.ServerUrl = MakerFake.Url);
        again.RunUntil(() => CmnMng.initFlag, 10, "the second cover lift");
        Assert.Equal(1234, DataMng.Chips);
    }
}
