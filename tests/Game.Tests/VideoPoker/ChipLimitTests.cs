using Quorvale.Engine;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class ChipLimitTests
{
    const int Max = ChipLimit.MaxChips;
    static readonly int[] PairOfTwos = [C(1, 2), C(2, 2), C(3, 7), C(4, 9), C(1, 12)];

    [Theory]
    // bet,  balance before,     best ratio, fits
    [InlineData(10, Max - 2490, 250f, true)]     // the best hand lands exactly on the ceiling
    [InlineData(11, Max - 2490, 250f, false)]
    [InlineData(4_000_000, 4_000_000, 250f, false)]  // a win of 1,000,000,000 alone passes it
    [InlineData(3_999_999, 3_999_999, 250f, true)]
    [InlineData(Max, Max, 1f, true)]                 // the bet back leaves the balance where it was
    [InlineData(Max, Max, 1.5f, false)]
    public void A_bet_fits_when_its_best_hand_stays_under_the_ceilings(int bet, int chips, float top, bool fits)
    {
        long Pays(long b) => ChipLimit.Pays(top, b);
        Assert.Equal(fits, ChipLimit.BetFits(chips, bet, Pays(bet)));
        int most = ChipLimit.MaxBet(chips, bet, Pays);
        Assert.True(ChipLimit.BetFits(chips, most, Pays(most)));
        Assert.Equal(fits, most == bet);
        if (most < bet) Assert.False(ChipLimit.BetFits(chips, most + 1, Pays(most + 1)));
    }

    [Fact]
    public void Near_the_ceiling_the_chips_that_would_pass_it_are_greyed_and_the_notice_says_why()
    {
        var h = OpenTable();
        DataMng.Chips = Max - 249 * 20; // a bet of 20 is the most: 250 × 20 back on a balance 20 short
        Bet(h, "Chip10");
        Assert.Equal([false, false, true, false, false], TableMng.BetChips.Select(GmMngCmn.IsPressable));
        Assert.True(TableMng.LimitText!.gameObject.activeInHierarchy);
        Assert.Equal("CHIP LIMIT: balance and wins stop at 999,999,999", TableMng.LimitText.text);
        Bet(h, "Chip10");
        Assert.All(TableMng.BetChips, c => Assert.False(GmMngCmn.IsPressable(c)));
        Assert.True(GmMngCmn.IsPressable(TableMng.DealBtn));

        h.Tap("ResetBtn");
        h.Frames(1);
        DataMng.Chips = 300;
        Bet(h, "Chip10");
        Assert.False(TableMng.LimitText.gameObject.activeSelf); // far from the ceiling, no notice
    }

    [Fact]
    public void The_notice_is_in_japanese_on_a_japanese_device()
    {
        var h = OpenTable(configure: o => ((FakeDevice)o.Device).SystemLanguage = "Japanese");
        DataMng.Chips = Max - 249 * 10;
        Bet(h, "Chip10");
        Assert.Equal("チップ上限: 所持・獲得とも999,999,999まで", TableMng.LimitText!.text);
        Assert.True(TableMng.LimitText.gameObject.activeInHierarchy);
    }

    public enum Win { PairAtHalf, FullHouse }

    [Theory]
    // A win of 10 (a pair at a ratio of 0.5) on a bet of 20: a retry needs the balance with the win to cover the bet.
    [InlineData(Win.PairAtHalf, 9, false, true, false)]
    [InlineData(Win.PairAtHalf, 10, true, true, false)]
    // A win of 80 doubled to 160: the double up may land on the ceiling, not past it; the retry's best hand may not either.
    [InlineData(Win.FullHouse, Max - 160, false, true, true)]
    [InlineData(Win.FullHouse, Max - 159, false, false, true)]
    [InlineData(Win.FullHouse, Max - 80 - 249 * 20, true, true, false)]
    public void A_result_offers_retry_and_double_only_where_they_fit(Win win, int balance, bool retry, bool doubles, bool notice)
    {
        var h = OpenTable();
        if (win == Win.PairAtHalf) TableMng.HandRatio[0] = 0.5f;
        Deal(h, "Chip10", "Chip10");
        DataMng.Chips = balance;
        DrawInto(h, win == Win.PairAtHalf ? PairOfTwos : FullHouse);
        Assert.Equal(win == Win.PairAtHalf ? 10 : 80, DataMng.gmGetChip);
        var group = TableMng.ResultBtns[0];
        Assert.True(group.activeSelf);
        Assert.Equal(retry, GmMngCmn.IsPressable(group.transform.Find("RetryBtn")!.gameObject));
        Assert.Equal(doubles, GmMngCmn.IsPressable(group.transform.Find("DoubleBtn")!.gameObject));
        Assert.Equal(notice, TableMng.LimitText!.gameObject.activeSelf);
        Assert.True(GmMngCmn.IsPressable(group.transform.Find("BetBtn")!.gameObject)); // taking the win is always possible
    }

    [Fact]
    public void A_double_up_win_that_reaches_the_ceiling_offers_no_further_double()
    {
        var h = OpenTable();
        Deal(h, "Chip10", "Chip10");
        DrawInto(h, FullHouse);              // 80
        DataMng.Chips = Max - 320 + 1;       // 160 may be doubled once more only with a balance of Max - 320
        h.Tap("DoubleBtn");
        h.RunUntil(() => DataMng.gmDoubleFlag && DoubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag, 10);
        DoubleUp.dealNo = C(1, 2);
        DoubleUp.playerNo = C(3, 13);        // a king beats the two
        h.Tap("DoubleCards2");
        h.RunUntil(() => !CmnMng.processFlag, 2);
        h.Tap("DoubleCards2");
        h.RunUntil(() => !CmnMng.processFlag && DoubleUp.ResultBtns[0].activeSelf, 10, "a double-up win");
        Assert.Equal(160, DataMng.gmGetChip);
        Assert.False(GmMngCmn.IsPressable(DoubleUp.ResultBtns[0].transform.Find("DoubleBtn")!.gameObject));
        Assert.True(TableMng.LimitText!.gameObject.activeInHierarchy);

        h.Tap("BetBtn");
        h.RunUntil(Betting, 10);
        Assert.Equal(Max - 160 + 1, DataMng.Chips);
        Assert.Equal(0, DataMng.gmBetCnt); // the kept bet of 20 would now pass the ceiling at its best hand
    }

    [Fact]
    public void Record_totals_stop_at_the_largest_integer()
    {
        var list = new List<int>(new int[20]) { [1] = int.MaxValue - 5 };
        DataMng.RecTotalData[2] = int.MaxValue - 5;
        Records.Start(list, 1_000_000);
        Assert.Equal(int.MaxValue, DataMng.RecTotalData[2]);
        Assert.Equal(int.MaxValue, list[1]);
    }
}
