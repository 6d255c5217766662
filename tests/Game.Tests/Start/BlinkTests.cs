using Quorvale.Engine;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Start;

public class BlinkTests
{
    /// <summary>Sets the three stored bonus times: the daily bonus is never ready here.</summary>
    static void BonusTimes(GameHarness h, bool videoReady, bool timeReady)
    {
        var now = h.Clock.Now;
        PlayerPrefs.SetString("setDailyBonusTime", DataMng.FormatTime(now));
        PlayerPrefs.SetString("setVideoShowTime", DataMng.FormatTime(videoReady ? now.AddMinutes(-DataMng.VideoWaitTime - 1) : now));
        PlayerPrefs.SetString("setTimeBonusTime", DataMng.FormatTime(timeReady ? now.AddMinutes(-DataMng.TimeWaitTime - 1) : now));
    }

    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, false, false, false)]
    public void The_arrow_blinks_for_the_bonus_the_player_can_take(bool noAds, bool videoReady, bool timeReady, bool blinks)
    {
        var h = Idle();
        DataMng.NoAdsFlag = noAds;
        BonusTimes(h, videoReady, timeReady);
        Assert.Equal(blinks, StartMng.BonusReady());

        // The cycle that ran at the start ends or goes on by the condition at its next start.
        h.Advance(1.5f);
        Assert.Equal(blinks, h.TryRunUntil(() => StartMng.mng.ArrowBlinking, 1.5f));
    }

    [Fact]
    public void A_daily_bonus_a_day_old_is_ready_whatever_the_ads()
    {
        var h = Idle();
        BonusTimes(h, false, false);
        PlayerPrefs.SetString("setDailyBonusTime", DataMng.FormatTime(h.Clock.Now.AddDays(-1).AddSeconds(-1)));
        DataMng.NoAdsFlag = true;
        Assert.True(StartMng.BonusReady());
        PlayerPrefs.SetString("setDailyBonusTime", DataMng.FormatTime(h.Clock.Now.AddHours(-23)));
        Assert.False(StartMng.BonusReady());
    }

    [Fact]
    public void One_cycle_rises_in_yellow_then_rests_white_and_a_stop_in_the_pause_does_not_end_it()
    {
        var h = Idle();
        var start = StartMng.mng;
        var arrow = start.OpenBtnArrow;
        // Fresh install: every bonus is ready, so the arrow's cycle runs from the end of the opening.
        h.RunUntil(() => start.ArrowBlinking && arrow.color.b < 0.5f, 2, "a rise");
        Assert.Equal(1, arrow.color.a);
        h.RunUntil(() => !start.ArrowBlinking, 2, "the rise to end");
        Assert.Equal(235f / 255f, arrow.color.g, 2);

        // In the pause there is no tween, so a stop request finds nothing and the next rise comes.
        start.OpenBtnBtnBlinkEnd();
        h.Advance(0.3f);
        Assert.Equal(Color.white, arrow.color);
        Assert.True(h.TryRunUntil(() => start.ArrowBlinking, 0.5f));

        // During a rise the stop ends it and puts the arrow back to white.
        start.OpenBtnBtnBlinkEnd();
        Assert.Equal(Color.white, arrow.color);
        Assert.False(h.TryRunUntil(() => start.ArrowBlinking, 2));
    }

    [Fact]
    public void A_rise_shows_a_few_steps_not_a_colour_every_frame()
    {
        var h = Idle();
        var start = StartMng.mng;
        var arrow = start.OpenBtnArrow;
        h.RunUntil(() => start.ArrowBlinking, 3, "a rise");
        var shown = new List<Color> { arrow.color };
        while (start.ArrowBlinking)
        {
            h.Advance(1 / 60f);
            if (arrow.color != shown[^1]) shown.Add(arrow.color);
        }
        // About 48 frames of rise, at most one colour per step; it ends on the full rise colour.
        Assert.InRange(shown.Count, 3, StartMng.RiseSteps + 1);
        Assert.Equal(235f / 255f, arrow.color.g, 3);
        Assert.Equal(4f / 255f, arrow.color.b, 3);
    }
}
