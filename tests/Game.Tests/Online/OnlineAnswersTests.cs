/*
 * Boots the game on a faked web transport whose sign-in or configuration answer is unusable, then
 * checks that the start cover still lifts and what was logged. The stock answers are installed
 * first and the test's own one second, both before the boot, because the launch sends its requests
 * as soon as frames run. Results are read from the game's static state once CmnMng.initFlag is
 * set.
 */
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>Sign-in and configuration answers that cannot be used never stop the launch.</summary>
public class OnlineAnswersTests
{
    const string Auth = MakerFake.Url + "/v1/accounts:signUp", Config = MakerFake.Url + "/v1/remoteConfig:fetch";

    [Theory]
    [InlineData(200, "not json", "Anonymous sign-in failed: sign-in answer is not a JSON object")]
    [InlineData(200, """{"localId":7,"idToken":[],"refreshToken":"r"}""", "Anonymous sign-in failed: sign-up answer lacks its fields")]
    [InlineData(500, """{"error":{"message":"INTERNAL"}}""", "Anonymous sign-in failed: HTTP 500: INTERNAL")]
    public void A_sign_in_answer_that_cannot_be_used_leaves_the_player_signed_out_and_the_launch_goes_on(int status, string body, string line)
    {
        var web = new MakerFake().Install(new FakeWebTransport());
        web.On("POST", Auth, _ => WebResponse.Text(status, body));
        ShellPlatform.UseFakes();
        var h = GameHarness.Boot(configure: o => { o.ServerUrl = MakerFake.Url; o.Web = web; });
        h.RunUntil(() => CmnMng.initFlag, 10, "the cover lift");
        Assert.False(AuthMng.loginFlag);
        // Matches a whole log entry, unlike the substring searches in the test below, so extra
        // text around the message fails the case.
        Assert.Contains(line, h.Log);
        Assert.True(h.Logged("CreateUserData unlogin"));
    }

    [Fact]
    public void Configuration_values_that_are_not_what_their_key_needs_take_the_default_with_a_log_line()
    {
        var web = new MakerFake().Install(new FakeWebTransport());
        web.On(Config, _ => WebResponse.Text(200,
            """{"entries":{"InstWaitCnt":"three","WatchVideoWait":"45","EventStartTime":"soon","EventName":"Summer Cup","EventRankDisp":"TRUE"}}"""));
        ShellPlatform.UseFakes();
        var h = GameHarness.Boot(configure: o => { o.ServerUrl = MakerFake.Url; o.Web = web; });
        h.RunUntil(() => CmnMng.initFlag, 10, "the cover lift");
        // "three" does not parse, so the count is the default 2, while the quoted "45" beside it
        // is still read: one bad value does not spoil the rest.
        Assert.Equal((2, 45), (CmnMng.InstWaitCnt, DataMng.VideoWaitTime));
        Assert.Equal(new DateTime(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc), DataMng.EventStart);
        // The board key in slot 3 is the event name without its space, and "TRUE" counts as true
        // despite its capitals.
        Assert.Equal(("SummerCup", true), (DataMng.rankType[3], DataMng.EventRankDisp));
        Assert.Contains(h.Log, l => l.Contains("Config InstWaitCnt is not a whole number: three"));
        Assert.Contains(h.Log, l => l.Contains("Config EventStartTime is not a date-time: soon"));
    }
}
