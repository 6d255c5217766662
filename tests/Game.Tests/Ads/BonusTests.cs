/*
 * Checks when the daily, video and time bonuses can be claimed, what they pay and how their
 * countdowns read, mostly through the bonus panel of a running game. Most tests take an idle start
 * screen from the fixture, open the panel with Open, claim by a tap or a direct EarnMng call, and
 * move time through the harness or its clock. The last two launch against an AdBackend, whose time
 * counts over the device's. Chips and managers are static, so after a relaunch they speak for the
 * new game, while screen lookups must go through the new harness.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.Ads.AdRun;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Ads;

public class BonusTests
{
    /// <summary>A clock whose local time is <paramref name="local"/> in a zone <paramref name="zoneHours"/> ahead of UTC.</summary>
    static ManualClock LocalClock(DateTime local, int zoneHours = 9) =>
        new(DateTime.SpecifyKind(local.AddHours(-zoneHours), DateTimeKind.Utc), TimeSpan.FromHours(zoneHours));

    /// <summary>
    /// The no-ads flag is set before the panel opens, because it decides whether the video or the
    /// time bonus is offered there. The harness is returned so that calls can be nested, as in
    /// Open(Relaunch(h)).
    /// </summary>
    static GameHarness Open(GameHarness h, bool noAds = false)
    {
        if (noAds) DataMng.NoAdsFlag = true;
        OpenMenu(h);
        h.Tap("EarnBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 2, "the bonus panel");
        return h;
    }

    /// <summary>
    /// Starts the game again and waits until its start screen is idle. Callers must use the
    /// returned harness from here on for the screen.
    /// </summary>
    static GameHarness Relaunch(GameHarness h)
    {
        var again = h.Relaunch();
        LiftCover(again);
        again.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to be idle");
        return again;
    }

    /// <summary>
    /// Turns a countdown into seconds, "00:29:59" into 1799. Hours are not limited to 24, so
    /// "25:00:00" gives 90000.
    /// </summary>
    static int Seconds(string countdown)
    {
        var p = countdown.Split(':').Select(int.Parse).ToArray();
        return p[0] * 3600 + p[1] * 60 + p[2];
    }

    [Theory]
    [InlineData(false, "VideoBonusBtn", "BonusTime")]
    [InlineData(true, "TimeBonusBtn", "BonusVideo")]
    public void A_first_start_offers_the_daily_bonus_and_the_video_or_time_bonus(bool noAds, string offered, string hidden)
    {
        var h = Open(Idle(), noAds);
        Assert.True(Visible(h, "DailyBonusBtn"));
        Assert.True(Visible(h, offered));
        Assert.False(Visible(h, hidden));
        Assert.True(StartMng.BonusReady());
    }

    [Fact]
    public void The_daily_bonus_claimed_at_2359_is_ready_again_after_midnight()
    {
        var h = Open(Idle(o => o.WallClock = LocalClock(new DateTime(2026, 3, 4, 23, 58, 0))));
        // The launch and the opening of the panel have used up some of the minute since 23:58, so
        // the remaining time is worked out from the game's own clock. UtcNow plus LocalOffset is
        // local time, in which the daily bonus turns over.
        var until = new DateTime(2026, 3, 4, 23, 59, 0) - (BonusClock.UtcNow + BonusClock.LocalOffset);
        h.Advance((float)until.TotalSeconds + 0.5f);
        int chips = DataMng.Chips;
        h.Tap("DailyBonusBtn");
        Assert.Equal(chips + EarnMng.DailyChips, DataMng.Chips);
        Assert.Equal("00:01:00", h.TextOf("BonusDailyCountText"));
        // An unclaimed video bonus can keep BonusReady true, so the daily bonus is asked about by
        // itself too.
        Assert.False(StartMng.BonusReady() && EarnMng.Ready(EarnMng.Daily));
        h.Advance(58.4f);
        Assert.Equal("00:00:01", h.TextOf("BonusDailyCountText"));
        Assert.Null(h.Find("DailyBonusBtn"));
        // About a second was left, so this step crosses midnight: the wait runs to the end of the
        // local day and not for 24 hours from the claim.
        h.Advance(1.2f);
        Assert.True(Visible(h, "DailyBonusBtn"));
        h.Tap("DailyBonusBtn");
        Assert.Equal(chips + 2 * EarnMng.DailyChips, DataMng.Chips);
        Assert.InRange(Seconds(h.TextOf("BonusDailyCountText")), 24 * 3600 - 5, 24 * 3600); // to the next day's midnight
    }

    [Theory]
    [InlineData(false, 30, "BonusVideoCountText", "00:30:00", "00:29:59", 50)]
    [InlineData(true, 60, "BonusTimeCountText", "01:00:00", "00:59:59", 100)]
    [InlineData(true, 1500, "BonusTimeCountText", "25:00:00", "24:59:59", 100)]
    public void A_countdown_shows_the_whole_wait_in_total_hours(bool noAds, int wait, string text, string atClaim, string secondLater, int pays)
    {
        var h = Open(Idle(), noAds);
        // The waits are in minutes: 30 reads 00:30:00, and 1500 reads 25:00:00 since hours run on
        // past a day. They are set after the launch and before the claim, which is when the wait
        // is taken.
        DataMng.VideoWaitTime = DataMng.TimeWaitTime = wait;
        // Puts each bonus's next time a second into the past, so that the one under test is ready
        // whatever the launch has stored.
        foreach (var key in EarnMng.NextKeys) PlayerPrefs.SetString(key, DataMng.FormatTime(BonusClock.UtcNow.AddSeconds(-1)));
        int chips = DataMng.Chips;
        if (noAds) h.Tap("TimeBonusBtn");
        else EarnMng.mng!.WatchVideoComplete(); // the ad facade's call once a video has paid
        Assert.Equal(atClaim, h.TextOf(text));
        h.Advance(1);
        Assert.Equal(secondLater, h.TextOf(text));
        Assert.Equal(chips + pays, DataMng.Chips);
    }

    [Fact]
    public void A_claim_checks_readiness_again_and_is_saved_with_its_chips()
    {
        var h = Open(Idle());
        int chips = DataMng.Chips;
        h.Tap("DailyBonusBtn");
        EarnMng.mng!.DailyBonusControl();     // a second claim in the same moment
        EarnMng.mng!.WatchVideoComplete();
        EarnMng.mng!.WatchVideoComplete();    // a video reward reported twice
        Assert.Equal(chips + EarnMng.DailyChips + EarnMng.VideoChips, DataMng.Chips);

        // The buttons stay gone and the chips stay paid after a relaunch, so the claim and its
        // payment were both saved; with only one of them saved a kill could pay twice or lose the
        // chips.
        var again = Open(Relaunch(h));
        Assert.Equal(chips + EarnMng.DailyChips + EarnMng.VideoChips, DataMng.Chips);
        Assert.Null(again.Find("DailyBonusBtn"));
        Assert.Null(again.Find("VideoBonusBtn"));
    }

    [Fact]
    public void Near_the_chip_ceiling_a_bonus_the_balance_cannot_take_waits_greyed_and_a_watched_video_pays_up_to_it()
    {
        var h = Open(Idle());
        Assert.False(Visible(h, "EarnLimitText"));
        // Room for 120 chips: the video bonus of 50 fits, the daily bonus does not.
        DataMng.Chips = ChipLimit.MaxChips - 120;
        h.Step();
        Assert.False(h.Get<Button>("DailyBonusBtn").interactable);
        Assert.True(h.Get<Button>("VideoBonusBtn").interactable);
        Assert.True(Visible(h, "EarnLimitText"));
        Assert.True(StartMng.BonusReady(), "the video bonus still fits");

        // Refused, and the daily bonus stays ready for when there is room.
        h.Tap("DailyBonusBtn");
        // Called directly as well as by the tap, so the refusal is proved in the claim itself and
        // not only in the greyed button.
        EarnMng.mng!.DailyBonusControl();
        Assert.Equal(ChipLimit.MaxChips - 120, DataMng.Chips);
        Assert.True(EarnMng.Ready(EarnMng.Daily));

        // A video that was watched while the balance grew pays what the ceiling leaves.
        DataMng.Chips = ChipLimit.MaxChips - 20;
        // Only 20 chips of room are left for a bonus of 50, so 20 are paid and the log names the
        // other 30. A watched video is not refused as the daily bonus is.
        EarnMng.mng!.WatchVideoComplete();
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
        Assert.Contains(h.Log, l => l.Contains("ChipLimit") && l.Contains("20 are paid, 30 cannot be"));
        Assert.False(StartMng.BonusReady(), "nothing left that the balance can take");

        var again = Open(Relaunch(h));
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
        Assert.False(again.Get<Button>("DailyBonusBtn").interactable);
        // Exactly the daily bonus's amount is free, the boundary case: a bonus that ends right at
        // the ceiling is allowed.
        DataMng.Chips = ChipLimit.MaxChips - EarnMng.DailyChips; // chips spent at a table
        again.Step();
        Assert.False(Visible(again, "EarnLimitText"));
        again.Tap("DailyBonusBtn");
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
    }

    [Theory]
    [InlineData(-24 * 60, 0)]   // the clock set back a day
    [InlineData(-90, 0)]        // back an hour and a half
    [InlineData(0, 12)]         // another time zone
    [InlineData(-24 * 60, -10)] // both
    public void Changing_the_device_clock_between_claims_grants_nothing_extra_and_keeps_the_wait(int minutes, int zoneChange)
    {
        var h = Open(Idle(o => o.WallClock = LocalClock(new DateTime(2026, 3, 4, 10, 0, 0))));
        h.Tap("DailyBonusBtn");
        EarnMng.mng!.WatchVideoComplete();
        int daily = Seconds(h.TextOf("BonusDailyCountText")), video = Seconds(h.TextOf("BonusVideoCountText"));
        int chips = DataMng.Chips;

        // Negative minutes set the wall clock back, while the zone change moves only the local
        // offset. Both happen between two runs, so the new launch has to restore the waits from
        // what was saved.
        h.Clock.Advance(TimeSpan.FromMinutes(minutes));
        h.Clock.LocalOffset += TimeSpan.FromHours(zoneChange);
        var again = Open(Relaunch(h));
        Assert.False(EarnMng.BonusReady());
        Assert.Null(again.Find("DailyBonusBtn"));
        EarnMng.mng!.DailyBonusControl();
        EarnMng.mng!.WatchVideoComplete();
        Assert.Equal(chips, DataMng.Chips);
        // The wait neither shortened nor lengthened (the relaunch itself takes some seconds of play).
        Assert.InRange(daily - Seconds(again.TextOf("BonusDailyCountText")), 0, 60);
        // The earlier reading minus the later one: below 0 the wait would have grown, above 60 it
        // would have shrunk by more than the relaunch can explain.
        Assert.InRange(video - Seconds(again.TextOf("BonusVideoCountText")), 0, 60);
    }

    [Fact]
    public void With_the_backend_answering_a_clock_set_forward_does_not_make_a_bonus_ready()
    {
        using var b = new AdBackend();
        var clock = new ManualClock();
        var (h, web) = Launch(b, configure: o => o.WallClock = clock);
        // Guards the rest of the test: without an offset from the server, the game would have only
        // the device's clock to go by.
        Assert.NotNull(BonusClock.ServerOffset);
        Open(h);
        h.Tap("DailyBonusBtn");
        int chips = DataMng.Chips;

        clock.Advance(TimeSpan.FromDays(3));
        // The stored bonus times travel with h.Prefs, while the backend, which was given no manual
        // clock, has not moved by the three days.
        var (again, web2) = Launch(b, configure: o => o.WallClock = clock, prefs: h.Prefs);
        Open(again);
        Assert.False(EarnMng.Ready(EarnMng.Daily));
        Assert.Null(again.Find("DailyBonusBtn"));
        EarnMng.mng!.DailyBonusControl();
        Assert.Equal(chips, DataMng.Chips);
    }

    [Fact]
    public void With_the_in_process_backend_a_clock_set_forward_pays_nothing_until_the_time_has_passed()
    {
        var clock = new ManualClock();                        // the machine's clock, which the game and its backend share
        // The uptime stands for time that has really passed. The test moves it apart from the wall
        // clock, which a player can change.
        var machine = new ManualUptime("boot-1", TimeSpan.FromHours(1));
        using var b = new AdBackend(clock: clock, machine: machine);
        var (h, _) = Launch(b, configure: o => o.WallClock = clock);
        Open(h);
        h.Tap("DailyBonusBtn");
        int chips = DataMng.Chips;

        // The clock set three days forward, and again once the game runs; ten minutes have really passed.
        clock.Advance(TimeSpan.FromDays(3));
        machine.Since += TimeSpan.FromMinutes(10);
        // The backend is restarted before the launch because a restart sets Url anew, and Launch
        // reads it.
        b.Restart();
        var (again, _) = Launch(b, configure: o => o.WallClock = clock, prefs: h.Prefs);
        clock.Advance(TimeSpan.FromDays(3));
        Open(again);
        Assert.False(EarnMng.Ready(EarnMng.Daily));
        EarnMng.mng!.DailyBonusControl();
        Assert.Equal(chips, DataMng.Chips);

        // The clock set back to the true time a day later: the bonus is due, and paid once.
        clock.UtcNow -= TimeSpan.FromDays(5);
        machine.Since += TimeSpan.FromDays(1);
        b.Restart();
        var (day, _) = Launch(b, configure: o => o.WallClock = clock, prefs: h.Prefs);
        Open(day);
        Assert.True(EarnMng.Ready(EarnMng.Daily));
        day.Tap("DailyBonusBtn");
        // A second claim in the same moment: the total below allows for one daily bonus only.
        EarnMng.mng!.DailyBonusControl();
        Assert.Equal(chips + EarnMng.DailyChips, DataMng.Chips);
    }
}
