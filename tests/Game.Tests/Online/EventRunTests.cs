/*
 * Plays an operator's event against a real backend in the same process, whose clock the tests can
 * shift. Each test has its own backend, data folder and "Summer Cup", which began a day ago and
 * ends in an hour, so a shift of two hours ends it. The usual path is to boot, take the start
 * alert, post a score, shift the clock, relaunch and read the result. EventAlertType tells which
 * alert is due: 0 for the start, 1 for the result and -1 for none. The tier arithmetic is tested
 * separately at the end, without a backend.
 */
using System.Text.Json.Nodes;
using Quorvale.Backend;
using Quorvale.Engine;
using Quorvale.Platform;
using Quorvale.Platform.Auth;
using Quorvale.Platform.Database;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>A backend clock that an operator's test can move: the real time plus a shift.</summary>
sealed class ShiftedTime : TimeProvider
{
    /// <summary>
    /// Added at each call, so a new shift counts from the backend's next look at the clock, with no
    /// restart.
    /// </summary>
    public TimeSpan Shift;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Shift;
}

/// <summary>An event set in the operator's file, run against the real backend from its start alert to its paid reward.</summary>
public sealed class EventRunTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new object for each test, so a shift made in one test does not reach the
    /// next.
    /// </summary>
    readonly ShiftedTime serverTime = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "quorvale-event-" + Guid.NewGuid().ToString("N"));
    string url = "";
    IAsyncDisposable? stop;
    /// <summary>
    /// Taken from the server's clock at start-up, so that a test can place the device's clock
    /// relative to the end.
    /// </summary>
    DateTime eventEnd;

    public async Task InitializeAsync()
    {
        (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dir, Time = serverTime });
        // The configuration is written only after the backend has started: File.WriteAllText
        // creates no folders, so the operator folder must already be there.
        var now = serverTime.GetUtcNow().UtcDateTime;
        eventEnd = now.AddHours(1);
        Configure("Summer Cup", now.AddDays(-1), eventEnd);
    }

    /// <summary>The operator sets the event in config.json.</summary>
    void Configure(string name, DateTime start, DateTime end, string order = "1,2,3,4,11,31,51", string rewards = "5000,4000,3000,1000,800,500,300") =>
        File.WriteAllText(Path.Combine(dir, "operator", "config.json"), $$"""
            {"EventName": "{{name}}", "EventType": "Get Chips",
             "EventStartTime": "{{DataMng.FormatTime(start)}}", "EventEndTime": "{{DataMng.FormatTime(end)}}",
             "EventRankOrder": "{{order}}", "EventRewardChips": "{{rewards}}"}
            """);

    public async Task DisposeAsync()
    {
        // The backend is stopped before its folder is deleted, as it may still hold files open. A
        // folder that cannot be removed does not fail the test.
        if (stop != null) await stop.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs until the start screen is idle or shows the event alert.</summary>
    static void ToStartScreen(GameHarness h, SettlingTransport web) =>
        h.RunOnline(web, () => StartMng.mng.InitFlag && (!CmnMng.processFlag || StartMng.mng.EventAlert!.activeSelf), 60, "the start screen");

    /// <summary>
    /// Reads the object's own flag, not whether its parents are active. The name may be a path,
    /// such as EventCloseAlert/RewardLimitText.
    /// </summary>
    static bool Shown(string name) => StartMng.mng.EventAlert!.transform.Find(name)!.gameObject.activeSelf;

    [Fact]
    public void An_operator_event_runs_from_its_start_alert_to_a_reward_paid_once_whatever_the_kills()
    {
        ShellPlatform.UseFakes();
        // The device's clock says January: the server's time decides that the event runs.
        var (h, web) = OnlineHarness.Boot(url);
        ToStartScreen(h, web);
        Assert.True(ServerTime.Known);
        Assert.Equal(0, StartMng.mng.EventAlertType);
        // ToStartScreen returns as soon as the outer EventAlert object is active; the panel inside
        // it may take a little longer.
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        Assert.Equal("Summer Cup", h.TextOf("EventStartName"));
        Assert.Equal("COMPETE : GET CHIPS", h.TextOf("EventTypeLine"));
        // Each number in the rank order is the first rank of a tier, and the next number less one
        // is its last: 4 and 11 give 4 - 10. The closing 51 only ends the sixth tier, so there is
        // no seventh row.
        Assert.Equal(["1", "2", "3", "  4 - 10", "11 - 30", "31 - 50"], Enumerable.Range(0, 6).Select(b => h.TextOf("EventTierRank" + b)));
        Assert.Null(h.Find("EventTierRank6"));
        h.Tap("EventStartBtn");
        Assert.False(CmnMng.processFlag);

        // Shown once: the next launch during the event lets the player in.
        h = h.Relaunch();
        ToStartScreen(h, web);
        Assert.Equal(-1, StartMng.mng.EventAlertType);

        // Plays post to the event board while it runs; a rival is ahead.
        DataMng.RecTotalData[RecTotal.EventScore] = 700;
        DataMng.DataSaveControl();
        // Boards hold scores negated, so that ascending order puts the best first: 700 is stored
        // as -700. The board is named after the event without its space.
        Assert.Equal(-700, h.Score(web, "SummerCup"));
        // The rival signs in with an account of its own, separate from the one the game uses.
        var rival = new AnonymousAuth(url, new SecretBox("rival"), h.Clock);
        h.Await(web, rival.SignInAnonymously());
        var rivalDb = new CloudDatabase(url + "/db", rival);
        // -1000 sorts before -700, which puts this device at rank 2.
        Entry(h, web, rivalDb, "rival0000000000a", -1000);

        // After the end the board takes no score, whoever posts it.
        serverTime.Shift = TimeSpan.FromHours(2);
        var late = rivalDb.Child("Ranking/SummerCup").UpdateChildren(new Dictionary<string, JsonNode?>
        {
            ["/rival0000000000a"] = new JsonObject { ["FacebookID"] = "", ["Name"] = "rival", ["Score"] = -9000 },
        });
        // Started by hand because Await asserts success, and this post has to fail. Had it gone
        // through, the rival would still lead, so the refusal itself is what must be checked.
        Norvik.mng.StartCoroutine(late);
        h.RunOnline(web, () => late.IsCompleted, 30, "the late post");
        Assert.True(late.IsFaulted);
        Assert.Contains("Permission denied", late.Error);

        // The result: rank 2 of the posted scores pays 4,000, shown again after every kill until it is taken.
        int chips = DataMng.Chips;
        // The first round is killed while the rank is still loading, the later two with the result
        // on screen. Neither may pay or use up the result, so the chips stay the same until the
        // tap.
        for (int kill = 0; kill < 3; kill++)
        {
            h = h.Relaunch();
            ToStartScreen(h, web);
            Assert.Equal(1, StartMng.mng.EventAlertType);
            if (kill == 0) continue; // killed while the rank loads
            h.RunOnline(web, () => Shown("EventCloseAlert"), 10, "the result alert");
            Assert.Equal("2", h.TextOf("YourRankText"));
            Assert.Equal("4,000", h.TextOf("GetChipText"));
            Assert.Equal("Get", h.TextOf("EventCloseBtnText"));
            Assert.Equal(new Vector2(500, 400), ((RectTransform)h.Get("EventCloseAlert").transform).sizeDelta);
            Assert.Equal(chips, DataMng.Chips);
        }
        h.Tap("EventCloseBtn");
        // Rank 2 falls in the second tier, whose reward is 4000.
        Assert.Equal(chips + 4000, DataMng.Chips);
        Assert.False(StartMng.mng.EventAlert!.activeSelf);

        // Killed right after the tap: the closed flag and the chips were saved together.
        for (int i = 0; i < 2; i++)
        {
            h = h.Relaunch();
            ToStartScreen(h, web);
            Assert.Equal(-1, StartMng.mng.EventAlertType);
            Assert.Equal(chips + 4000, DataMng.Chips);
        }
    }

    [Fact]
    public void A_device_clock_set_past_the_end_shows_no_result_while_the_server_says_the_event_runs()
    {
        ShellPlatform.UseFakes();
        // Only the device's clock is moved, to 30 days past the end; the server still places the
        // event in its last hour.
        var (h, web) = OnlineHarness.Boot(url, configure: o => o.WallClock = new ManualClock(eventEnd.AddDays(30)));
        ToStartScreen(h, web);
        Assert.Equal(0, StartMng.mng.EventAlertType); // the start alert, by the server's time
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        h.Tap("EventStartBtn");
        h = h.Relaunch();
        ToStartScreen(h, web);
        Assert.Equal(-1, StartMng.mng.EventAlertType);
        // The same question put to both clocks gets opposite answers, which proves that they
        // really disagreed during the launches above.
        Assert.True(DataMng.EventRunning(ServerTime.UtcNow));
        Assert.False(DataMng.EventRunning(h.Clock.UtcNow));
    }

    [Fact]
    public void An_event_reward_next_to_the_chip_ceiling_shows_and_pays_what_fits_and_the_relaunch_keeps_it()
    {
        // There is no rival on this board, so 700 ranks first and the full reward is 5,000.
        var (h, web) = JoinedWith700();

        serverTime.Shift = TimeSpan.FromHours(2);
        h = h.Relaunch();
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventCloseAlert"), 10, "the result alert");
        Assert.Equal("5,000", h.TextOf("GetChipText"));
        Assert.False(Shown("EventCloseAlert/RewardLimitText"));
        // The result shows what the ceiling lets it pay, and pays that.
        DataMng.Chips = ChipLimit.MaxChips - 1000;
        // The chips changed while the alert was open, and one step makes it work out the payment
        // again. With room for 1,000 under the ceiling, 1,000 of the 5,000 is paid and the other
        // 4,000 is named in the log.
        h.Step();
        Assert.Equal("1,000", h.TextOf("GetChipText"));
        Assert.True(Shown("EventCloseAlert/RewardLimitText"));
        h.Tap("EventCloseBtn");
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
        Assert.Contains(h.Log, l => l.Contains("ChipLimit") && l.Contains("4,000 cannot be"));
        Assert.True(h.Logged("Event reward: 1000 of 5000 chips"));

        // A reward cut short by the ceiling still counts as taken, so the remainder is not offered
        // again.
        h = h.Relaunch();
        ToStartScreen(h, web);
        Assert.Equal(-1, StartMng.mng.EventAlertType);
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
    }

    /// <summary>
    /// With true the next event has been running for five minutes, so its start alert comes before
    /// the old result. With false it begins in three days, and the old result comes up directly.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ended_events_reward_waits_for_the_player_whatever_event_the_operator_sets_next(bool nextRunsAlready)
    {
        var (h, web) = JoinedWith700();
        // Must be posted before the clock is shifted, since the board refuses scores after the
        // end.
        Entry(h, web, Rival(h, web), "rival0000000000a", -1000);

        // The cup ends; before the player is back the operator has set the next event, with other tiers.
        serverTime.Shift = TimeSpan.FromHours(2);
        var now = serverTime.GetUtcNow().UtcDateTime;
        // The new tiers pay 10 chips to rank 1 and nothing to rank 2. The 4,000 checked below can
        // therefore only come from the tiers of the ended cup.
        Configure("Autumn Cup", nextRunsAlready ? now.AddMinutes(-5) : now.AddDays(3), now.AddDays(10), "1,2", "10");
        h.Clock.Advance(TimeSpan.FromHours(2)); // past the configuration's cache
        int chips = DataMng.Chips;
        h = h.Relaunch();
        ToStartScreen(h, web);
        if (nextRunsAlready)
        {
            // The new event starts from 0, and the earlier result follows its start alert.
            Assert.Equal(0, StartMng.mng.EventAlertType);
            Assert.Equal(0, DataMng.RecTotalData[RecTotal.EventScore]);
            h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
            Assert.Equal("Autumn Cup", h.TextOf("EventStartName"));
            h.Tap("EventStartBtn");
        }
        // Both cases meet here. When the new event's alert was shown first, the old result follows
        // its tap without another relaunch.
        Assert.Equal(1, StartMng.mng.EventAlertType);
        h.RunOnline(web, () => Shown("EventCloseAlert"), 10, "the result alert");
        Assert.Equal("Summer Cup", h.TextOf("EventCloseName"));
        Assert.Equal("2", h.TextOf("YourRankText"));
        Assert.Equal("4,000", h.TextOf("GetChipText"));
        h.Tap("EventCloseBtn");
        Assert.Equal(chips + 4000, DataMng.Chips);
        Assert.False(CmnMng.processFlag);

        // Paid once; the new event is untouched by the old result and takes no score of 0.
        h = h.Relaunch();
        ToStartScreen(h, web);
        Assert.Equal(-1, StartMng.mng.EventAlertType);
        Assert.Equal(chips + 4000, DataMng.Chips);
        Assert.False(h.Read(web, "Ranking/AutumnCup/" + CmnMng.UUID).Exists);
    }

    [Fact]
    public void Only_a_score_earned_in_the_event_ranks_and_pays_not_an_idle_device_or_an_entry_of_0()
    {
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(url);
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        h.Tap("EventStartBtn");
        DataMng.DataSaveControl();
        // Idle: acknowledging the alert and saving put nothing on the board.
        Assert.False(h.Read(web, "Ranking/SummerCup/" + CmnMng.UUID).Exists);

        // Idle devices of an earlier version posted 0, this one among them: a tie of the whole board at 0.
        var rivals = Rival(h, web);
        // Three entries of 0 tie on the board. If 0 counted as a score, this device would share a
        // rank and be paid for it.
        Entry(h, web, rivals, "rival0000000000b", 0);
        Entry(h, web, rivals, "rival0000000000c", 0);
        // Written through the game's own database instance, because this node belongs to the
        // device's account and not to the rival's.
        Entry(h, web, CloudDatabase.DefaultInstance, CmnMng.UUID, 0);
        serverTime.Shift = TimeSpan.FromHours(2);
        int chips = DataMng.Chips;
        h = h.Relaunch();
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventCloseAlert"), 10, "the result alert");
        // Without a rank the button reads Close instead of Get, and tapping it leaves the chips as
        // they were.
        Assert.Equal("---", h.TextOf("YourRankText"));
        Assert.Equal("Close", h.TextOf("EventCloseBtnText"));
        h.Tap("EventCloseBtn");
        Assert.Equal(chips, DataMng.Chips);
    }

    [Fact]
    public void A_device_that_scored_ranks_ahead_of_entries_of_0()
    {
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(url);
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        h.Tap("EventStartBtn");
        var rivals = Rival(h, web);
        // An entry of 0 sorts after -5, so a score of just 5 is enough for rank 1 and its 5,000
        // chips.
        Entry(h, web, rivals, "rival0000000000b", 0);
        DataMng.RecTotalData[RecTotal.EventScore] = 5;
        DataMng.DataSaveControl();
        Assert.Equal(-5, h.Score(web, "SummerCup"));
        serverTime.Shift = TimeSpan.FromHours(2);
        int chips = DataMng.Chips;
        h = h.Relaunch();
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventCloseAlert"), 10, "the result alert");
        Assert.Equal("1", h.TextOf("YourRankText"));
        h.Tap("EventCloseBtn");
        Assert.Equal(chips + 5000, DataMng.Chips);
    }

    /// <summary>A device that took the running cup's start alert and scored 700 on its board.</summary>
    (GameHarness, SettlingTransport) JoinedWith700()
    {
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(url);
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        h.Tap("EventStartBtn");
        DataMng.RecTotalData[RecTotal.EventScore] = 700;
        DataMng.DataSaveControl();
        // Reading the score also waits for the post to finish, so a caller can end the event
        // straight away without losing it.
        Assert.Equal(-700, h.Score(web, "SummerCup"));
        return (h, web);
    }

    /// <summary>
    /// Call it after the boot, because the sign-in runs inside the game's world.
    /// </summary>
    CloudDatabase Rival(GameHarness h, SettlingTransport web)
    {
        var rival = new AnonymousAuth(url, new SecretBox("rival"), h.Clock);
        h.Await(web, rival.SignInAnonymously());
        return new CloudDatabase(url + "/db", rival);
    }

    /// <summary>
    /// Takes the score as stored, so negative for a real one. Await asserts success, which limits
    /// this helper to the time while the event runs.
    /// </summary>
    static void Entry(GameHarness h, SettlingTransport web, CloudDatabase db, string id, int score) =>
        h.Await(web, db.Child("Ranking/SummerCup").UpdateChildren(new Dictionary<string, JsonNode?>
        {
            ["/" + id] = new JsonObject { ["FacebookID"] = "", ["Name"] = "rival", ["Score"] = score },
        }));
}

/// <summary>
/// Checks how a rank is matched to a tier, which tier strings are refused and how a tier is written
/// on screen.
/// </summary>
public class EventTierTests
{
    /// <summary>
    /// Rank 10 lies from 4 up to but not including 11, so it wins tier 3 and 1000 chips. Rank 51 is
    /// the closing element and wins nothing, and so does 0, which lies below the first tier.
    /// </summary>
    [Theory]
    // rank, tier won with the default tiers (99: none), chips
    [InlineData(1, 0, 5000)]
    [InlineData(10, 3, 1000)]
    [InlineData(11, 4, 800)]
    [InlineData(50, 5, 500)]
    [InlineData(51, EventMng.NoTier, 0)]
    [InlineData(0, EventMng.NoTier, 0)]
    public void Default_tiers_pay_by_rank_and_the_element_after_the_last_tier_is_never_paid(int rank, int tier, int chips)
    {
        var (orders, rewards) = EventMng.Tiers("1,2,3,4,11,31,51", "5000,4000,3000,1000,800,500,300");
        Assert.Equal(tier, EventMng.TierOf(orders, rank));
        // NoTier is not an index into the rewards, so it has to be handled before the lookup.
        Assert.Equal(chips, tier == EventMng.NoTier ? 0 : rewards[tier]);
    }

    [Fact]
    public void A_rank_above_the_first_tier_wins_nothing_and_malformed_tiers_are_refused_with_a_log_line()
    {
        // Booted for its log, where refused tiers leave their line.
        var h = GameHarness.Boot();
        // Three ranks need only two rewards, since the last rank merely closes the second tier.
        var (orders, _) = EventMng.Tiers("3,5,10", "100,50");
        Assert.Equal(EventMng.NoTier, EventMng.TierOf(orders, 1));
        Assert.Equal(0, EventMng.TierOf(orders, 3));
        // In turn: a part that is not a number, ranks that do not rise, too few rewards, a first
        // rank below 1 and a negative reward. One bad string empties both lists, so ranks and
        // rewards cannot get out of step.
        foreach (var (order, reward) in new[] { ("1,x,3", "1,2"), ("1,5,3", "1,2"), ("1,2,3", "100"), ("0,2", "5"), ("1,2", "-5") })
        {
            Assert.Equal((0, 0), (EventMng.Tiers(order, reward).Orders.Count, EventMng.Tiers(order, reward).Rewards.Count));
            Assert.True(h.Logged($"Event tiers refused: ranks \"{order}\""), order);
        }
        // A one-digit first rank is padded with two spaces, and a tier of a single rank shows just
        // that number.
        Assert.Equal("  4 - 10", EventMng.TierText([1, 2, 3, 4, 11], 3));
        Assert.Equal("11 - 30", EventMng.TierText([11, 31], 0));
        Assert.Equal("2", EventMng.TierText([1, 2, 3], 1));
    }
}
