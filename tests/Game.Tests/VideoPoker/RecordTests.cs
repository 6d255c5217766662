/*
 * Checks the record lists that a round feeds, RecTotalData over the whole game and RecVideoData
 * for this table, along with the event tally, the interstitial cadence and payout rounding. Some
 * tests play rounds through the fixture and read the lists afterwards; others call Records,
 * GmMngCmn or Payout directly with chosen numbers. The session test adds a Behaviour that reads
 * the saved strings on every frame, so a save that is inconsistent even briefly is caught.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class RecordTests
{
    /// <summary>Checks, every frame, the last save of the record lists against the saved balance.</summary>
    sealed class SavedStory : Behaviour
    {
        public readonly List<string> Broken = new();
        /// <summary>
        /// Counts the frames really compared, so that the test can tell an empty Broken list from a
        /// check that never ran.
        /// </summary>
        public int Checked;

        public override void Update()
        {
            string total = CustomPlayerPrefs.LoadString("setRecTotal", ""), video = CustomPlayerPrefs.LoadString("setRecVideo", "");
            // Before the first save there is nothing to compare, and parsing an empty string as an
            // int would throw.
            if (total.Length == 0) return;
            var t = total.Split(',').Select(int.Parse).ToArray();
            var v = video.Split(',').Select(int.Parse).ToArray();
            // Slot 0 of the total list is the balance, which shifts its other slots one up from
            // the video list. After one bet of 20 that paid 200, the balance must be 300 - 20 +
            // 200 = 480.
            Checked++;
            // 300 to start, less every bet, plus every payout; and the game's own list agrees.
            if (t[0] != 300 - t[2] + t[4] || v[1] != t[2] || v[3] != t[4] || v[0] != t[1])
                Broken.Add($"frame {Time.frameCount}: total {total} video {video}");
        }
    }

    [Fact]
    public void Every_save_of_a_session_holds_a_balance_its_records_explain()
    {
        var h = OpenTable();
        var story = h.World.CreateObject("SavedStory").AddComponent<SavedStory>();
        Deal(h, "Chip10", "Chip10");
        DrawInto(h, FourAces);
        h.Tap("BetBtn");                       // a win counted in
        h.RunUntil(Betting, 10);
        // No chips are tapped, because the bet of 20 is kept from the round before.
        Deal(h);
        DrawInto(h, FullHouse);
        h.Tap("RetryBtn");                     // the next bet out of the win
        h.RunUntil(Marking, 10);
        DrawInto(h, FullHouse);
        h.Tap("DoubleBtn");
        h.RunUntil(() => DataMng.gmDoubleFlag && DoubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag, 10);
        DoubleUp.dealNo = C(2, 1);             // a double up lost
        h.Tap("DoubleCards0");
        h.RunUntil(() => !CmnMng.processFlag, 2);
        h.Tap("DoubleCards0");
        h.RunUntil(() => !CmnMng.processFlag && DoubleUp.ResultBtns[1].activeSelf, 10);
        h.Tap("RetryBtn");
        h.RunUntil(Marking, 10);
        DrawInto(h, FourAces);
        h.Tap("BackBtn");                      // leaving with a win
        h.RunUntil(() => !UiMng.mng.GamePanels[0]!.activeSelf, 5);
        // The checker works in Update, so these frames let it see what leaving has saved.
        h.Frames(2);

        Assert.Empty(story.Broken);
        Assert.True(story.Checked > 100);
        // Four deals: the win counted in, the one retried, the one lost in the double up, and the
        // one left with.
        Assert.Equal(4, DataMng.RecVideoData[0]);
        Assert.Equal(300 - DataMng.RecTotalData[2] + DataMng.RecTotalData[4], DataMng.Chips);
    }

    [Fact]
    public void A_round_moves_the_record_lists()
    {
        var h = OpenTable();
        Deal(h, "Chip10", "Chip10");
        DrawInto(h, FullHouse);
        // Bet 20 on one round. The last of the three stays at 20 after a second bet of 20 below,
        // while the middle one grows to 40, so only the middle one is a sum.
        Assert.Equal([1, 20, 20], DataMng.RecTotalData.Skip(1).Take(3));
        Assert.Equal([1, 20, 20], DataMng.RecVideoData.Take(3));
        Assert.Equal(1, DataMng.RecTotalData[15]);
        Assert.Equal(1, DataMng.RecVideoData[15]);
        Assert.Equal(1, DataMng.RecVideoData[5]); // rounds won
        Assert.Equal(0, DataMng.RecTotalData[4]); // not settled yet

        h.Tap("BetBtn");
        h.RunUntil(Betting, 10);
        // A full house pays four times the bet, 4 x 20 = 80, and it enters the lists when BetBtn
        // settles it, not when the hand is made.
        Assert.Equal([80, 80], DataMng.RecTotalData.Skip(4).Take(2));
        Assert.Equal([80, 80], DataMng.RecVideoData.Skip(3).Take(2));
        Assert.Equal([80, 80], DataMng.RecTotalWeekData);

        Deal(h);
        DrawInto(h, Nothing);
        Assert.Equal([2, 40, 20], DataMng.RecTotalData.Skip(1).Take(3));
        Assert.Equal(1, DataMng.RecVideoData[5]);
    }

    [Theory]
    [InlineData("Get Hands", 5, 1, 0)]
    [InlineData("Get Full House", 5, 1, 0)]
    [InlineData("Get Flush", 5, 0, 0)]
    [InlineData("Get Four of a kind", 6, 1, 0)]
    [InlineData("Get Chips", 5, 0, 20)]
    [InlineData("Win Double Up", 5, 0, 0)]
    public void The_event_tally_counts_what_the_event_names(string type, int hand, int byHand, int bySettling)
    {
        var h = OpenTable();
        DataMng.EventType = type;
        var now = h.Clock.UtcNow;
        DataMng.EventStart = now.AddDays(-1);
        DataMng.EventEnd = now.AddDays(1);
        // Hand 5 is the full house and 6 the four of a kind. A hand event grows by one here,
        // whereas "Get Chips" waits for the settlement and grows by the 20 chips paid.
        Records.Hand(DataMng.RecVideoData, hand, 0);
        Assert.Equal(byHand, DataMng.RecTotalData[9]);
        Records.Settlement(DataMng.RecVideoData, 20);
        Assert.Equal(byHand + bySettling, DataMng.RecTotalData[9]);

        DataMng.EventEnd = now; // not running at its very end
        Records.Hand(DataMng.RecVideoData, hand, 0);
        Records.Settlement(DataMng.RecVideoData, 20);
        Assert.Equal(byHand + bySettling, DataMng.RecTotalData[9]);
    }

    [Fact]
    public void A_double_up_win_counts_for_its_event()
    {
        var h = OpenTable();
        DataMng.EventType = "Win Double Up";
        DataMng.EventStart = h.Clock.UtcNow.AddHours(-1);
        DataMng.EventEnd = h.Clock.UtcNow.AddHours(1);
        Records.DoubleUpWin(DataMng.RecVideoData);
        Assert.Equal(1, DataMng.RecTotalData[9]);
    }

    [Theory]
    [InlineData(2, "100100100")]
    [InlineData(3, "100010001")]
    [InlineData(1, "101010101")]
    [InlineData(0, "101010101")]
    public void The_interstitial_cadence_follows_the_limit(int limit, string shows)
    {
        // The count is carried from call to call by reference. The first call shows one, then as
        // many calls as the limit are skipped: limit 2 gives every third call, limit 3 every
        // fourth. A limit of 0 acts like 1.
        int count = 0;
        var seen = string.Concat(Enumerable.Range(0, shows.Length).Select(_ => GmMngCmn.InstCadence(ref count, limit) ? '1' : '0'));
        Assert.Equal(shows, seen);
    }

    [Theory]
    [InlineData(0, 5, "100100100")] // video poker keeps the limit 2 when signed in
    [InlineData(1, 5, "111111111")] // the other games show one after every result
    public void Signed_in_to_the_reward_points_the_cadence_changes(int mode, int waitCnt, string shows)
    {
        var h = OpenTable();
        TesseraSDK.Logined = true;
        CmnMng.InstWaitCnt = waitCnt;
        DataMng.GameMode = mode;
        var seen = "";
        foreach (var _ in shows)
        {
            // An ad shows itself as a new log line, so the count before and after the call tells
            // whether this call showed one.
            int before = h.Log.Count(l => l.StartsWith("Interstitial: ", StringComparison.Ordinal));
            TableMng.InstAdControl();
            seen += h.Log.Count(l => l.StartsWith("Interstitial: ", StringComparison.Ordinal)) > before ? '1' : '0';
        }
        Assert.Equal(shows, seen);
    }

    /// <summary>
    /// The products are all exact halves, and they go both ways: 7.5 pays 8 but 2.5 pays 2, and 7.5
    /// pays 8 but 4.5 pays 4. Rounding always up or always down would fail one row of each pair.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3, 8)]
    [InlineData(2.5f, 1, 2)]
    [InlineData(1.5f, 5, 8)]
    [InlineData(1.5f, 3, 4)]
    public void Payouts_round_halves_to_the_even_neighbour(float ratio, int bet, int pays) =>
        Assert.Equal(pays, Payout.Of(ratio, bet));
}
