/*
 * Checks the rules for player data that depend on time or on saved lists: the week that turns on
 * Monday UTC, the padding of design flags, the balance kept in the total list, and the event
 * window. Most of the tests change DataMng's statics or a stored text, relaunch, and read both the
 * statics and the store. Time comes from a ManualClock or is passed in, so the results do not
 * depend on the day of the run.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests.Data;

public class PlayerDataTests
{
    /// <summary>
    /// A clock standing at a full hour UTC, noon unless told otherwise.
    /// </summary>
    static ManualClock At(int y, int m, int d, int hour = 12) => new(new DateTime(y, m, d, hour, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// The week starts on Monday, so Sunday belongs to the one before: 8 March gives 2 March, while
    /// 9 March gives itself. RoundtripKind parses the text without shifting it into the machine's
    /// time zone.
    /// </summary>
    [Theory]
    [InlineData("2026-03-08T23:59:59", "20260302")]   // Sunday: the Monday six days before
    [InlineData("2026-03-09T00:00:00", "20260309")]   // Monday: today
    [InlineData("2026-03-10T08:00:00", "20260309")]   // Tuesday: yesterday
    [InlineData("2026-03-14T23:00:00", "20260309")]   // Saturday
    [InlineData("2027-01-01T12:00:00", "20261228")]   // across a year end
    public void The_latest_monday_is_taken_in_utc(string utc, string monday) =>
        Assert.Equal(monday, DataMng.MondayOf(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.RoundtripKind)));

    [Fact]
    public void The_weekly_totals_reset_at_the_first_start_on_or_after_monday_utc()
    {
        var clock = At(2026, 3, 12);                                 // Thursday
        var h = GameHarness.Boot(configure: o => o.WallClock = clock);
        DataMng.RecTotalWeekData[0] = 500;
        DataMng.RecTotalWeekData[1] = 200;
        DataMng.DataSaveControl();

        clock.UtcNow = new DateTime(2026, 3, 15, 23, 59, 59, DateTimeKind.Utc);   // Sunday night: same week
        h.Relaunch();
        Assert.Equal(new[] { 500, 200 }, DataMng.RecTotalWeekData);

        // Local time is already Monday here, UTC is not: the week has not turned.
        clock.LocalOffset = TimeSpan.FromHours(9);
        // Nine hours ahead, Sunday 23:59:59 UTC reads as Monday 08:59:59 local time.
        h.Relaunch();
        Assert.Equal(new[] { 500, 200 }, DataMng.RecTotalWeekData);

        clock.UtcNow = new DateTime(2026, 3, 16, 0, 0, 1, DateTimeKind.Utc);      // Monday UTC
        h.Relaunch();
        Assert.Equal(new[] { 0, 0 }, DataMng.RecTotalWeekData);
        Assert.Equal("20260316", PlayerPrefs.GetString("setLastMonday"));
        // The turn of the week clears the weekly list and leaves the balance alone.
        Assert.Equal(300, DataMng.Chips);
    }

    /// <summary>
    /// There are eight front and ten back designs. A shorter saved list is filled up with f, and a
    /// longer one keeps its extra flags.
    /// </summary>
    [Theory]
    [InlineData("setCardFrontOpen", "t,f,t,f,f", "t,f,t,f,f,f,f,f")]
    [InlineData("setCardFrontOpen", "t,f,f,f,f,f,f,f,t", "t,f,f,f,f,f,f,f,t")]   // more flags than designs: kept
    [InlineData("setCardBackOpen", "t,t", "t,t,f,f,f,f,f,f,f,f")]
    public void Design_flags_are_padded_to_the_design_table_and_saved_at_once(string key, string saved, string loaded)
    {
        var h = GameHarness.Boot();
        CustomPlayerPrefs.SaveString(key, saved);
        h.Relaunch();
        var flags = key == "setCardFrontOpen" ? DataMng.setCardOpenF : DataMng.setCardOpenB;
        Assert.Equal(loaded, string.Join(",", flags));
        // The test calls no save itself, so finding the padded list here shows that the launch
        // wrote it back.
        Assert.Equal(loaded, CustomPlayerPrefs.LoadString(key, "f"));
    }

    [Fact]
    public void A_save_is_on_disk_when_it_returns_and_keeps_the_balance_in_the_total_list()
    {
        var h = GameHarness.Boot();
        var store = (MemoryPrefsStore)h.Prefs;
        DataMng.Chips = 4321;
        DataMng.DataSaveControl();

        // Launching from a copy of the store rules out values that survived merely in memory.
        var copy = new MemoryPrefsStore();
        copy.Save(store.Saved);                                       // only what reached the store
        GameHarness.Boot(prefs: copy);
        Assert.Equal(4321, DataMng.Chips);
        Assert.StartsWith("4321,", CustomPlayerPrefs.LoadString("setRecTotal", "f"));
    }

    [Fact]
    public void The_chip_counter_in_the_header_shows_the_balance_with_separators()
    {
        var h = GameHarness.Boot();
        var text = h.World.CreateUi("ChipText").AddComponent<Text>();
        DataMng.mng.ChipText = text;
        DataMng.Chips = 1_234_567;
        // One frame is run so that the header text can take up the new balance.
        h.Step();
        Assert.Equal("1,234,567", text.text);
    }

    /// <summary>
    /// Both ends are excluded: at exactly the start or the end second the event is not running,
    /// while one second inside either end it is. AdjustToUniversal keeps the parsed time in UTC
    /// like the window.
    /// </summary>
    [Theory]
    [InlineData("2026-03-09T12:00:00Z", true)]
    [InlineData("2026-03-01T00:00:00Z", false)]
    [InlineData("2026-03-01T00:00:01Z", true)]
    [InlineData("2026-03-31T23:59:58Z", true)]
    [InlineData("2026-03-31T23:59:59Z", false)]
    public void An_event_runs_strictly_inside_its_window(string now, bool running)
    {
        DataMng.EventStart = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        DataMng.EventEnd = new DateTime(2026, 3, 31, 23, 59, 59, DateTimeKind.Utc);
        var t = DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(running, DataMng.EventRunning(t));
    }
}
