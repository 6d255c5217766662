/*
 * Checks two counters that Norvik keeps in PlayerPrefs: the countdown of finished games to a
 * review request, and the count of checks between reminders about a denied tracking consent. Each
 * test boots the game, waits until Norvik.mng exists, swaps in a fake service and then calls
 * Norvik directly instead of playing games. Results are read from the fake, from the alert object
 * and from the stored counters.
 */
using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Start;

public class ReviewPromptTests
{
    /// <summary>
    /// The fake goes in before the first RequestReview call, so its counts start from zero with the
    /// test.
    /// </summary>
    static (GameHarness, Norvik, FakeReviewService) Boot()
    {
        var h = GameHarness.Boot();
        h.RunUntil(() => Norvik.mng != null, 1);
        var review = new FakeReviewService();
        ShellPlatform.UseFakes(review);
        return (h, Norvik.mng!, review);
    }

    /// <summary>
    /// The default of -1 tells a counter that was not stored from one that has run down.
    /// </summary>
    static int Left => PlayerPrefs.GetInt("recReviewPlayCnt", -1);

    [Fact]
    public void The_review_is_asked_after_5_games_then_after_5_20_and_45_more()
    {
        var (h, norvik, review) = Boot();
        Assert.Equal(5, Left);
        var counts = new List<int>();
        var asked = new List<int>();
        // 75 games cover four requests: 5 + 5 + 20 + 45.
        for (int game = 1; game <= 75; game++)
        {
            int before = review.Launches;
            norvik.RequestReview();
            // The request and the launch are given two frames to finish before the launches are
            // compared.
            h.Frames(2);
            if (review.Launches > before) asked.Add(game);
            if (game <= 5) counts.Add(Left);
        }
        // The fifth game asks and refills the countdown at once, so 5 is read there and not 0.
        Assert.Equal(new[] { 4, 3, 2, 1, 5 }, counts);
        Assert.Equal(new[] { 5, 10, 30, 75 }, asked);
        Assert.Equal(4, PlayerPrefs.GetInt("setReviewCnt", 0));
        // After request n the countdown is set to 5 × n × n: 5, 20, 45 and now 80.
        Assert.Equal(80, Left);
    }

    [Theory]
    [InlineData(ReviewErrorCode.NetworkError, ReviewErrorCode.NoError, "RequestReview: NetworkError")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.PlayStoreNotFound, "LaunchReview: PlayStoreNotFound")]
    public void A_failed_review_step_is_logged_and_the_next_finished_game_asks_again(ReviewErrorCode request, ReviewErrorCode launch, string line)
    {
        var (h, norvik, review) = Boot();
        // At 1 the next finished game asks, which spares the test four calls.
        PlayerPrefs.SetInt("recReviewPlayCnt", 1);
        review.RequestError = request;
        review.LaunchError = launch;
        norvik.RequestReview();
        h.Frames(2);
        Assert.True(h.Logged(line));
        // A failure in either step leaves both counters untouched, and that is why the next game
        // can try again.
        Assert.Equal(1, Left);
        Assert.Equal(0, PlayerPrefs.GetInt("setReviewCnt", 0));

        review.RequestError = review.LaunchError = ReviewErrorCode.NoError;
        norvik.RequestReview();
        h.Frames(2);
        Assert.Equal(5, Left);
        Assert.Equal(1, PlayerPrefs.GetInt("setReviewCnt", 0));
    }

    [Fact]
    public void Off_android_the_countdown_stops_at_one()
    {
        var h = GameHarness.Boot(configure: o => ((FakeDevice)o.Device).Platform = "IPhonePlayer");
        h.RunUntil(() => Norvik.mng != null, 1);
        var review = new FakeReviewService();
        ShellPlatform.UseFakes(review);
        PlayerPrefs.SetInt("recReviewPlayCnt", 1);
        Norvik.mng!.RequestReview();
        h.Frames(2);
        Assert.Equal(0, review.Requests);
        // The countdown is held at 1 and not refilled, and the service is not called.
        Assert.Equal(1, Left);
    }
}

public class TrackingCheckTests
{
    static (GameHarness, Norvik, FakeTrackingConsent) Boot(TrackingStatus status, bool available = true)
    {
        var h = GameHarness.Boot();
        h.RunUntil(() => Norvik.mng != null, 1);
        var consent = new FakeTrackingConsent { Status = status, IsAvailable = available };
        ShellPlatform.UseFakes(tracking: consent);
        return (h, Norvik.mng!, consent);
    }

    [Theory]
    [InlineData(TrackingStatus.Authorized, true)]
    [InlineData(TrackingStatus.NotDetermined, true)]
    [InlineData(TrackingStatus.Denied, false)]
    public void Without_a_denial_or_a_consent_service_the_check_changes_nothing(TrackingStatus status, bool available)
    {
        var (_, norvik, _) = Boot(status, available);
        // Twelve checks go past the sixth and the eleventh, where a denial with the service
        // available would have shown the alert.
        for (int i = 0; i < 12; i++) norvik.CheckATT();
        Assert.False(PlayerPrefs.HasKey("recAttCnt"));
        Assert.False(norvik.AlertAtt.activeSelf);
    }

    [Fact]
    public void A_denial_is_reminded_at_the_sixth_check_then_every_fifth_and_after_while_at_the_tenth()
    {
        var (h, norvik, _) = Boot(TrackingStatus.Denied);
        var shown = new List<int>();
        for (int check = 1; check <= 11; check++)
        {
            norvik.CheckATT();
            if (norvik.AlertAtt.activeSelf)
            {
                shown.Add(check);
                // The alert has to be closed before the next check, or the same one would be
                // counted again. The eleventh check answers "While" to lengthen the next wait.
                norvik.ButtonControl(check == 11 ? "While" : "NotAllow");
                h.Advance(0.3f);
            }
        }
        Assert.Equal(new[] { 6, 11 }, shown);
        Assert.Equal(1, PlayerPrefs.GetInt("recAttCnt", 0)); // "While" does not reset the count
        Assert.Equal("True", PlayerPrefs.GetString("recAttExtend"));

        for (int check = 12; check <= 30; check++)
        {
            norvik.CheckATT();
            if (norvik.AlertAtt.activeSelf)
            {
                shown.Add(check);
                norvik.ButtonControl("NotAllow");
                h.Advance(0.3f);
            }
        }
        // "While" at 11 makes the wait ten checks, so the next is 21. "NotAllow" there brings back
        // the wait of five, giving 26, and 31 would lie beyond the loop.
        Assert.Equal(new[] { 6, 11, 21, 26 }, shown);
    }
}
