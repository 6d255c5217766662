/*
 * Tests the double up of video poker at two levels. Some tests play it through the table:
 * WinAndDouble wins 40 chips and opens the double up, Pick settles one round against a chosen
 * dealer card, and the outcome is read from the shared state in DataMng, TableMng and DoubleUp. A
 * won round can be doubled again, or left by Retry or Bet. The others call DoubleUpOdds directly,
 * for the winning rule, the draws and the exact chance that the screen and the help pages quote.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class DoubleUpTests
{
    /// <summary>Opens the double up on a win and waits for the pick.</summary>
    static GameHarness WinAndDouble(int seed = 3)
    {
        var h = OpenTable(seed);
        Deal(h, "Chip10");
        DrawInto(h, FullHouse); // 40 chips
        h.Tap("DoubleBtn");
        h.RunUntil(Picking, 10, "the double up to wait for a pick");
        return h;
    }

    [Fact]
    public void Doubling_twice_then_losing_stakes_the_whole_win_each_time()
    {
        var h = WinAndDouble();
        Assert.Equal(40, DataMng.gmGetChip);
        Assert.Equal(290, DataMng.Chips); // the win is not counted in yet
        Assert.Equal("STAKE 40 CHIPS  ·  CHANCE TO WIN 23.2 %", h.TextOf("DoubleStakeText"));
        int two = C(1, 2), ace = C(2, 1);

        Pick(h, 1, two);
        Assert.Equal(80, DataMng.gmGetChip);
        Assert.True(DoubleUp.ResultBtns[0].activeSelf);
        Assert.Contains("80", DoubleUp.ResultText.text);

        h.Tap("DoubleBtn");
        h.RunUntil(Picking, 10);
        Assert.StartsWith("STAKE 80 CHIPS", h.TextOf("DoubleStakeText"));
        Pick(h, 4, two);
        Assert.Equal(160, DataMng.gmGetChip);

        h.Tap("DoubleBtn");
        h.RunUntil(Picking, 10);
        Pick(h, 0, ace); // nothing beats an ace
        Assert.Equal(0, DataMng.gmGetChip);
        Assert.True(DoubleUp.ResultBtns[1].activeSelf);
        // Three rounds were played and two won. Slot 7 reads 3 in the video record but 2 in the
        // totals, so an index cannot be carried over from one array to the other.
        Assert.Equal(3, DataMng.RecVideoData[7]);
        Assert.Equal(2, DataMng.RecVideoData[8]);
        Assert.Equal(2, DataMng.RecTotalData[7]);

        h.Tap("BetBtn");
        h.RunUntil(Betting, 10, "betting after the double up");
        // Still the balance from before the double up: the stake was the uncounted win, so losing
        // it takes nothing from the chips.
        Assert.Equal(290, DataMng.Chips);
        Assert.False(TableMng.DoubleUpObj.activeSelf);
        Assert.False(DataMng.gmDoubleFlag);
    }

    [Fact]
    public void Retry_after_a_double_up_win_counts_the_win_less_the_bet()
    {
        var h = WinAndDouble();
        Pick(h, 2, C(1, 2));
        Assert.Equal(80, DataMng.gmGetChip);
        h.Tap("RetryBtn");
        h.RunUntil(Marking, 10, "a new round of video poker");
        // The win of 80 is added and the new round's bet of 10 is taken: 290 + 80 - 10 = 360.
        Assert.Equal(290 + 70, DataMng.Chips);
        Assert.False(TableMng.DoubleUpObj.activeSelf);
    }

    [Fact]
    public void Taps_on_the_cards_underneath_do_not_reach_the_game()
    {
        var h = WinAndDouble();
        Assert.False(TableMng.Cards[0].activeSelf);
        var video = TableMng.Cards[0].GetComponent<GmCardMng>()!;
        video.OnPointerUp(); // a stray release on a game slot while the double up is open
        Assert.Equal(0, video.cnt);
        // 99 is what selectCardNo holds while no card is picked, so the release chose nothing in
        // the double up either.
        Assert.Equal(99, DoubleUp.selectCardNo);
    }

    [Theory]
    [InlineData(1, 7, 2, 7, false)]   // ties lose
    [InlineData(1, 13, 3, 1, true)]   // the ace counts 14
    [InlineData(4, 1, 1, 13, false)]  // nothing beats an ace
    [InlineData(2, 9, 2, 10, true)]
    [InlineData(3, 2, 1, 1, true)]
    public void The_higher_number_wins_and_suits_do_not_count(int dealerSuit, int dealer, int playerSuit, int player, bool wins) =>
        Assert.Equal(wins, DoubleUpOdds.PlayerWins(C(dealerSuit, dealer), C(playerSuit, player)));

    [Theory]
    [InlineData("help-en.html")]
    [InlineData("help-ja.html")]
    public void The_help_quotes_the_chance_the_double_up_has(string page)
    {
        using var stream = typeof(Quorvale.Backend.BackendHost).Assembly.GetManifestResourceStream("Quorvale.Backend.defaults." + page);
        string html = new StreamReader(stream!).ReadToEnd();
        // The pattern takes whole per cents only: 287 / 1235 is about 0.2324, so the page must
        // quote 23 although the stake line shows 23.2.
        var quoted = System.Text.RegularExpressions.Regex.Match(html, "<span data-chance=\"double\">(\\d+)</span>");
        Assert.True(quoted.Success, "the page quotes no double-up chance");
        Assert.Equal(Math.Round(DoubleUpOdds.WinChance() * 100), double.Parse(quoted.Groups[1].Value));
    }

    [Fact]
    public void Over_many_double_ups_the_house_odds_hold_and_the_dealer_card_is_never_drawn_again()
    {
        // The fixed seed repeats the same draws on each run, so the ranges below do not pass or
        // fail by luck.
        var rng = new Rng(12345);
        const int n = 40_000;
        int high = 0, low = 0, won = 0;
        for (int i = 0; i < n; i++)
        {
            int dealer = DoubleUpOdds.DealerCard(rng, out _);
            int player = DoubleUpOdds.PlayerCard(rng, dealer, out _);
            Assert.NotEqual(dealer, player);
            if (DoubleUpOdds.HighCards.Contains(dealer)) high++;
            if (DoubleUpOdds.LowCards.Contains(player)) low++;
            if (DoubleUpOdds.PlayerWins(dealer, player)) won++;
        }
        Assert.InRange(high / (double)n, 0.70, 0.76);
        Assert.InRange(low / (double)n, 0.60, 0.66);
        // The chance the screen and the help quote is the exact one of these draws: 287 in 1,235.
        Assert.Equal(287.0 / 1235, DoubleUpOdds.WinChance(), 12);
        // At 40,000 rounds the standard error of a share near 0.232 is about 0.002, so the margin
        // of 0.01 is close to five of them.
        Assert.InRange(won / (double)n, DoubleUpOdds.WinChance() - 0.01, DoubleUpOdds.WinChance() + 0.01);
    }

    [Theory]
    [InlineData(new[] { 7 })]   // low cards of the dealer's card alone
    [InlineData(new int[0])]    // no low cards at all
    public void Low_cards_that_leave_nothing_but_the_dealer_card_still_give_a_player_card(int[] lowCards)
    {
        var rng = new Rng(3);
        for (int i = 0; i < 200; i++)
        {
            // With 7 as the dealer's card and no other low card, the draw has to turn to the
            // remaining cards. The talon it hands back must hold the card it chose.
            int player = DoubleUpOdds.PlayerCard(rng, 7, lowCards, out var talon);
            Assert.NotEqual(7, player);
            Assert.Contains(player, talon);
        }
    }
}
