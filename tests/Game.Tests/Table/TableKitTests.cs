using Quorvale.Engine;
using Quorvale.Game.Tests.Bingo;
using Quorvale.Game.Tests.Ruze104;
using static Quorvale.Game.Tests.CardGames.CardGameFixture;

namespace Quorvale.Game.Tests.Table;

/// <summary>
/// The end of play, the result and the settlement are the kit's for every game: each game, played
/// through the window to its result, shows the same result (menu open on it, the bar, the buttons
/// the win calls for), and its Retry and Bet settle the same way.
/// </summary>
public class TableKitTests
{
    public static TheoryData<int> Games => new() { GameModes.Video, GameModes.Solitaire, GameModes.Ruze104, GameModes.Bingo, GameModes.Memory };

    [Theory]
    [MemberData(nameof(Games))]
    public void Every_game_ends_shows_its_result_and_settles_through_the_kit(int mode)
    {
        var h = OpenTable(mode, seed: 3);
        var table = TableOf(mode);
        Deal(h, mode == GameModes.Solitaire ? "Chip50" : "Chip10"); // solitaire's smallest bet is 50
        int bet = DataMng.gmBetCnt;
        PlayOut(h, mode);
        AssertResult(table, mode);

        // Retry: the bet comes out of the win, a new play is dealt without Deal, the menu is closed.
        long before = DataMng.Chips, win = DataMng.gmGetChip;
        int rounds = DataMng.RecTotalData[RecTotal.Rounds];
        Assert.True(GmMngCmn.IsPressable(h.Get("RetryBtn")), "a balance of hundreds covers the retry");
        h.Tap("RetryBtn");
        h.RunUntil(() => DataMng.gmStartFlag && !CmnMng.processFlag && !DataMng.gmChipCntFlag, 20, "the retry's play");
        Assert.Equal(before + win - bet, DataMng.Chips);
        Assert.Equal(rounds + 1, DataMng.RecTotalData[RecTotal.Rounds]);
        Assert.False(DataMng.GameMenuOpenFlag);
        Assert.False(table.TopBorder.activeSelf);
        Assert.False(table.BackBtn.activeSelf);
        Assert.False(table.ResultBtns[0].activeSelf || table.ResultBtns[1].activeSelf);
        Assert.True(table.OpenBtnImg[1].activeSelf);

        // Bet: the win is counted in, betting opens with the bet kept.
        PlayOut(h, mode);
        AssertResult(table, mode);
        before = DataMng.Chips;
        win = DataMng.gmGetChip;
        h.Tap("BetBtn");
        h.RunUntil(() => Betting(mode), 20, "betting again");
        Assert.Equal(before + win, DataMng.Chips);
        Assert.Equal(bet, DataMng.gmBetCnt);
        Assert.All(table.Cards, c => Assert.False(c.activeSelf));
    }

    public static TheoryData<int, bool, int, string, string, string> PayRows => new()
    {
        // game, bonus row, row, shown at bet 0, chip bet, shown then
        { GameModes.Video, false, 9, "x250", "Chip10", "2,500" },
        { GameModes.Video, false, 2, "x1.5", "Chip10", "15" },
        { GameModes.Solitaire, false, 0, "x0.02", "Chip50", "1" },
        { GameModes.Solitaire, true, 10, "x2.4", "Chip50", "120" },
        { GameModes.Ruze104, false, 8, "x100", "Chip10", "1,000" },
        { GameModes.Bingo, true, 10, "x1,200", "Chip5", "6,000" },
        { GameModes.Bingo, false, 0, "x0.6", "Chip5", "3" },
        { GameModes.Memory, false, 4, "x0.9", "Chip10", "9" },
    };

    [Theory]
    [MemberData(nameof(PayRows))]
    public void With_no_bet_the_pay_pages_show_the_ratios_and_a_bet_turns_them_into_chips(int mode, bool bonus, int row,
        string atZero, string chip, string atBet)
    {
        var h = OpenTable(mode);
        var table = TableOf(mode);
        Text Figure() => (bonus ? table.BonusChipText[row] : table.HandChipText[row])!;
        Assert.Equal(atZero, Figure().text);

        h.Tap(chip);
        h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        Assert.Equal(atBet, Figure().text);

        h.Tap("ResetBtn");
        Assert.Equal(atZero, Figure().text);
    }

    static void AssertResult(GmMngCmn table, int mode)
    {
        Assert.True(DataMng.gmOverFlag && !DataMng.gmStartFlag, "play is over");
        Assert.True(DataMng.GameMenuOpenFlag && table.TopBorder.activeSelf, "the menu is open on the result");
        Assert.Equal(table.openPoint, table.ViewContents.anchoredPosition.y);
        Assert.True(table.OpenBtnImg[0].activeSelf && !table.OpenBtnImg[1].activeSelf);
        bool won = DataMng.gmGetChip >= 1;
        Assert.True(table.ResultInfoBar.gameObject.activeInHierarchy);
        Assert.Equal(won, table.ResultInfoBarText.gameObject.activeSelf);
        Assert.Equal(won, table.ResultBtns[0].activeSelf);
        Assert.Equal(!won, table.ResultBtns[1].activeSelf);
        Assert.True(table.BackBtn.activeSelf);
        Assert.False(CmnMng.processFlag, $"game {mode}: the result takes taps");
    }

    /// <summary>Plays the play on the table to its result with the plainest moves of its game.</summary>
    internal static void PlayOut(GameHarness h, int mode)
    {
        if (mode == GameModes.Video)
        {
            h.Tap("DrawBtn"); // the dealt hand stands
        }
        while (!DataMng.gmOverFlag)
        {
            h.RunUntil(() => (DataMng.gmStartFlag && !CmnMng.processFlag) || Ruze104Waits(mode) || DataMng.gmOverFlag, 30, "the table to take input");
            if (DataMng.gmOverFlag) break;
            switch (mode)
            {
                case GameModes.Solitaire:
                    var s = Solitaire.rules!;
                    if (s.CanHit) { h.Tap("HitBtn"); break; }
                    int slot = Enumerable.Range(0, 5).First(s.CanDiscard);
                    TapCard(h, slot);
                    if (!DataMng.gmOverFlag) TapCard(h, slot);
                    break;
                case GameModes.Ruze104:
                    if (Ruze104Fixture.Rules.StageCleared)
                    {
                        h.Tap("DrawBtn");
                        h.RunUntil(Ruze104Fixture.Playing, 10, "the second stage");
                    }
                    else Ruze104Fixture.Play(h, Enumerable.Range(0, 5).First(Ruze104Fixture.Rules.CanPlay));
                    break;
                case GameModes.Bingo:
                    BingoFixture.Call(h);
                    break;
                case GameModes.Memory:
                    var m = Memory.rules!;
                    TapCard(h, Enumerable.Range(0, m.Places).First(i => m.States[i] == MemoryCard.Down));
                    break;
            }
        }
        h.RunUntil(Result, 30, "the result");
    }

    static bool Ruze104Waits(int mode) => mode == GameModes.Ruze104 && Ruze104Fixture.StageWaiting();
}
