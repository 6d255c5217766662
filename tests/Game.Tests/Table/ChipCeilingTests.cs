using Quorvale.Engine;
using Quorvale.Game.Tests.Ruze104;
using Quorvale.Game.Tests.VideoPoker;

namespace Quorvale.Game.Tests.Table;

/// <summary>The chip ceiling on the table: the largest bet and win near it, the chip counter, and the save that follows.</summary>
public sealed class ChipCeilingTests : IDisposable
{
    const int Max = ChipLimit.MaxChips;
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-ceiling-").FullName;
    string FilePath => Path.Combine(dir, "prefs.txt");
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A save on disk holding <paramref name="chips"/>.</summary>
    void SavedBalance(int chips)
    {
        GameHarness.Boot(prefs: new FilePrefsStore(FilePath));
        DataMng.Chips = chips;
        DataMng.DataSaveControl();
    }

    /// <summary>Taps the largest chip that is still pressable until none is: the largest bet the table offers.</summary>
    static void BetTheMost(GameHarness h, GmMngCmn table)
    {
        while (Enumerable.Range(0, table.BetChips.Length).LastOrDefault(i => GmMngCmn.IsPressable(table.BetChips[i]), -1) is var i and >= 0)
        {
            h.Tap(table.BetChips[i].name);
            h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        }
    }

    [Fact]
    public void A_chain_104_at_the_largest_bet_next_to_the_ceiling_is_paid_whole_and_the_relaunch_keeps_it()
    {
        const int balance = 999_000_000;
        SavedBalance(balance);
        var h = Ruze104Fixture.OpenTable(prefs: new FilePrefsStore(FilePath));
        Assert.Equal(balance, DataMng.Chips);
        var table = Ruze104Fixture.TableMng;
        BetTheMost(h, table);
        int bet = DataMng.gmBetCnt;
        Assert.True(bet > 0, "a bet is offered next to the ceiling");
        Assert.True(table.LimitText!.gameObject.activeSelf); // the chips held back say why

        Ruze104Fixture.Mng.NextDeck = Ruze104Fixture.ThroughDeck;
        h.Tap("DealBtn");
        h.RunUntil(Ruze104Fixture.Ready, 15, "the deal to end");
        Ruze104Fixture.PlayThrough(h);
        Assert.Equal(104, Ruze104Fixture.Rules.Chain);
        int win = DataMng.gmGetChip;
        Assert.Equal(Ruze104Fixture.Rules.Payout(table.HandRatio, table.BonusRatio, bet), win);

        h.Tap("BetBtn");
        h.RunUntil(Ruze104Fixture.Betting, 600, "the win to be counted in");
        Assert.Equal((long)balance - bet + win, DataMng.Chips); // the whole win, and it stays under the ceiling
        Assert.True(DataMng.Chips <= Max);

        var again = GameHarness.Boot(prefs: new FilePrefsStore(FilePath));
        again.RunUntil(() => DataMng.RecTotalData != null, 10, "the player data to load");
        Assert.Equal((long)balance - bet + win, DataMng.Chips);
        Assert.DoesNotContain(again.Log, l => l.StartsWith("Warning:") && l.Contains("setRecTotal"));
    }

    [Theory]
    [InlineData("BetBtn")]   // the chip counter
    [InlineData("BackBtn")]  // leaving the game takes the win at once
    public void A_win_taken_into_a_balance_that_reached_the_ceiling_meanwhile_stops_there_and_the_relaunch_keeps_it(string button)
    {
        SavedBalance(300);
        var h = GameHarness.Boot(prefs: new FilePrefsStore(FilePath), configure: o => o.Game = GameModes.Video);
        Start.StartFixture.LiftCover(h);
        h.RunUntil(VideoFixture.Betting, 30, "the video-poker table to wait for a bet");
        VideoFixture.Deal(h, "Chip10");
        VideoFixture.DrawInto(h, VideoFixture.FullHouse);
        int win = DataMng.gmGetChip;
        Assert.True(win > 1);
        DataMng.Chips = Max - 1; // as a grant that came in while the win waited on the result would leave it

        h.Tap(button);
        h.RunUntil(() => button == "BetBtn" ? VideoFixture.Betting() : UiMng.mng.GamePanels[0] is { activeSelf: false } && !CmnMng.processFlag, 30, "the win to be taken");
        Assert.Equal(Max, DataMng.Chips);
        Assert.Contains(h.Log, l => l.Contains("ChipLimit") && l.Contains($"{win - 1} cannot be"));

        var again = GameHarness.Boot(prefs: new FilePrefsStore(FilePath));
        again.RunUntil(() => DataMng.RecTotalData != null, 10, "the player data to load");
        Assert.Equal(Max, DataMng.Chips);
        Assert.DoesNotContain(again.Log, l => l.StartsWith("Warning:") && l.Contains("setRecTotal"));
    }
}
