using System.Globalization;
using Quorvale.Engine;
using Quorvale.Game.Tests.Table;
using static Quorvale.Game.Tests.CardGames.CardGameFixture;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Economy;

/// <summary>
/// The records screen's session page: what the session's rounds add up to, played through the tables,
/// its balance line, and the 30 days of balances saved with the player data.
/// </summary>
public class SessionTests
{
    /// <summary>
    /// Plays one round of 10 at the open table of <paramref name="mode"/> and takes its win with Bet, or by
    /// leaving for the start screen from the result; answers the win.
    /// </summary>
    static long PlayRound(GameHarness h, int mode, bool leave = false)
    {
        if (DataMng.gmBetCnt == 0) Deal(h, "Chip10");
        else Deal(h); // the bet stays at the table
        TableKitTests.PlayOut(h, mode);
        long won = DataMng.gmGetChip;
        if (leave) Leave(h);
        else
        {
            h.Tap("BetBtn");
            h.RunUntil(() => Betting(mode), 20, "betting again");
        }
        return won;
    }

    static void Leave(GameHarness h)
    {
        h.Tap("BackBtn");
        h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to be idle");
    }

    static void Enter(GameHarness h, int mode)
    {
        h.Tap("SelectCard" + mode);
        h.RunUntil(() => !CmnMng.processFlag, 5);
        h.Tap("SelectCard" + mode);
        h.RunUntil(() => Betting(mode), 30, "the table to wait for a bet");
    }

    static void OpenSessionPage(GameHarness h)
    {
        OpenMenu(h);
        h.Tap("RecordsBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the records panel");
        h.Tap("RecordsPageBtn" + RecordsMng.SessionPage);
    }

    static string[] Values(GameHarness h) => h.TextOf("NumLeftText").Split('\n');

    static int Shown(GameHarness h, string chart) =>
        Enumerable.Range(0, 100).Count(i => h.Find(chart + "Mark" + i) != null);

    [Fact]
    public void Rounds_of_two_games_add_up_on_the_session_page_and_a_relaunch_starts_a_new_session()
    {
        var h = OpenTable(GameModes.Video, seed: 3);
        long start = DataMng.Chips;
        var won = new List<long> { PlayRound(h, GameModes.Video), PlayRound(h, GameModes.Video) };
        Leave(h);
        Enter(h, GameModes.Memory);
        won.Add(PlayRound(h, GameModes.Memory, leave: true));
        float atTables = (float)SessionStats.PlayedSeconds;

        SessionStats.Hint(followed: true, 0);
        SessionStats.Hint(followed: false, 12);
        SessionStats.Hint(followed: false, 3);
        OpenSessionPage(h);

        var v = Values(h);
        string pct = (won.Sum() * 100.0 / 30).ToString("0.0", CultureInfo.InvariantCulture) + " %";
        Assert.Equal(["3", "30", Payout.N0(won.Sum()), pct, Payout.N0(won.Max())], v[..5]);
        Assert.Equal(["33 %", "15"], v[6..]);
        // Time at the tables: the engine's, and none of it while the start screen shows.
        Assert.Equal(RecordsMng.Duration(atTables), v[5]);
        Assert.True(atTables > 5 && atTables < Time.time, $"{atTables} s at the tables of {Time.time} s");

        // The balance line: the start, then after each round; the header's balance is its end.
        var balances = SessionStats.Balances;
        Assert.Equal(4, balances.Count);
        Assert.Equal(start, balances[0]);
        Assert.Equal(DataMng.Chips, balances[^1]);
        Assert.Equal(start - 30 + won.Sum(), balances[^1]);
        Assert.Equal(3, Shown(h, "SessionChart"));
        Assert.Equal(Payout.N0(balances.Max()), h.TextOf("SessionChartHigh"));
        Assert.Equal(Payout.N0(balances.Min()), h.TextOf("SessionChartLow"));
        Assert.Equal("3", h.TextOf("SessionChartEnd"));
        // Today's bar is the balance now; no other day has one yet.
        Assert.Equal(1, Shown(h, "DaysChart"));
        Assert.True(h.Find("DaysChartMark" + (BalanceHistory.Days - 1)) != null);

        // The lifetime pages are the same as before, without the charts.
        h.Tap("RecordsPageBtn0");
        Assert.Null(h.Find("RecordsCharts"));
        Assert.Equal("3", Values(h)[1]);

        var again = h.Relaunch(o => o.Game = null); // to the start screen, not the table
        LiftCover(again);
        again.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to be idle");
        OpenSessionPage(again);
        Assert.Equal(["0", "0", "0", RecordsMng.None, "0", "0:00:00", RecordsMng.None, RecordsMng.None], Values(again));
        Assert.True(again.Find("SessionChartEmpty") != null, "no round, no line");
        Assert.Equal(3, DataMng.RecTotalData[RecTotal.Rounds]); // the lifetime records stay
    }

    [Fact]
    public void The_days_are_saved_across_a_day_change_and_read_back_at_the_next_launch_keeping_30()
    {
        var h = Idle();
        var first = h.Clock.Now.Date;
        DataMng.Chips = 500;
        DataMng.DataSaveControl();
        DataMng.Chips = 650; // the last save of a day counts
        DataMng.DataSaveControl();
        h.Clock.Advance(TimeSpan.FromDays(1));
        DataMng.Chips = 900;
        DataMng.DataSaveControl();

        var day = string.Format(CultureInfo.InvariantCulture, "{0:yyyyMMdd}:650,{1:yyyyMMdd}:900", first, first.AddDays(1));
        Assert.Equal(day, PlayerPrefs.GetString(BalanceHistory.Key));

        var again = h.Relaunch();
        Assert.Equal([(first, 650L), (first.AddDays(1), 900L)], BalanceHistory.Entries.Select(e => (e.Key, e.Value)));
        var window = BalanceHistory.Window(again.Clock.Now, 900);
        Assert.Equal([650L, 900L], window[^2..].Select(v => v!.Value));
        Assert.All(window[..^2], v => Assert.Null(v));

        // Thirty days on, the first two days have left the window and the save.
        for (int d = 0; d < 30; d++)
        {
            again.Clock.Advance(TimeSpan.FromDays(1));
            DataMng.Chips = 1000 + d;
            DataMng.DataSaveControl();
        }
        Assert.Equal(BalanceHistory.Days, BalanceHistory.Entries.Count);
        Assert.Equal(again.Clock.Now.Date.AddDays(1 - BalanceHistory.Days), BalanceHistory.Entries[0].Key);
        Assert.Equal(1029, BalanceHistory.Entries[^1].Value);
        Assert.DoesNotContain(first.ToString("yyyyMMdd", CultureInfo.InvariantCulture), PlayerPrefs.GetString(BalanceHistory.Key));

        // A clock set back two days: the days ahead of it leave, today's balance is the one saved now.
        again.Clock.Advance(TimeSpan.FromDays(-2));
        DataMng.Chips = 77;
        DataMng.DataSaveControl();
        Assert.Equal((again.Clock.Now.Date, 77L), (BalanceHistory.Entries[^1].Key, BalanceHistory.Entries[^1].Value));
        Assert.Equal(BalanceHistory.Days - 2, BalanceHistory.Entries.Count);
    }

    // the saved value, the days it keeps (day number from 2026-01-01: balance), a warning
    public static TheoryData<string, string, bool> Damaged => new()
    {
        { "20260101:500,junk,20260102:-5,2026013x:1,20260103:700", "1:500,3:700", true },
        { "20260101:500,20260101:900,20260104:1000000000", "1:500", true },  // a day twice; above the chip ceiling
        { ":::,,,%%%", "", true },
        { "", "", false },
        { " 20260102:7 , 20260101:6 ", "1:6,2:7", false },                    // blanks and order do not matter
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_history_on_disk_keeps_the_days_that_read_and_the_launch_goes_on(string stored, string kept, bool warned)
    {
        string dir = Directory.CreateTempSubdirectory("quorvale-days-").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.txt");
            File.WriteAllText(path, $"QPREFS 1\ns\t{BalanceHistory.Key}\t{stored}\n");
            var h = GameHarness.Boot(prefs: new FilePrefsStore(path));

            string Day(DateTime d) => (d - new DateTime(2026, 1, 1)).Days + 1 + ":";
            Assert.Equal(kept, string.Join(",", BalanceHistory.Entries.Select(e => Day(e.Key) + e.Value)));
            Assert.Equal(warned, h.Log.Any(l => l.StartsWith("Warning:") && l.Contains($"\"{BalanceHistory.Key}\"")));
            Assert.Equal(300, DataMng.Chips);

            // The records screen draws what was kept, and the next launch reads the same without a warning.
            LiftCover(h);
            h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to be idle");
            OpenSessionPage(h);
            Assert.True(h.Find("DaysChartMark" + (BalanceHistory.Days - 1)) != null);
            var again = h.Relaunch();
            Assert.DoesNotContain(again.Log, l => l.Contains($"\"{BalanceHistory.Key}\""));
            Assert.Equal(kept, string.Join(",", BalanceHistory.Entries.Select(e => Day(e.Key) + e.Value)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_long_session_keeps_a_bounded_line_with_its_first_and_last_balance()
    {
        GameHarness.Boot();
        for (int i = 0; i < 5 * SessionStats.MaxPoints; i++)
        {
            SessionStats.RoundEnded(10);
            SessionStats.Settled(0, 1000 + i);
        }
        var b = SessionStats.Balances;
        Assert.InRange(b.Count, SessionStats.MaxPoints / 2, SessionStats.MaxPoints);
        Assert.Equal(DataMng.Chips + 10, b[0]);
        Assert.Equal(1000 + 5 * SessionStats.MaxPoints - 1, b[^1]);
        Assert.True(b.Zip(b.Skip(1)).All(p => p.First <= p.Second), "still in order");
        Assert.Equal(5 * SessionStats.MaxPoints, SessionStats.Rounds);

        var line = BalanceChart.Sample(b, 61);
        Assert.Equal(61, line.Count);
        Assert.Equal((b[0], b[^1]), (line[0], line[^1]));
    }
}
