using Quorvale.Engine;
using static Quorvale.Game.Tests.Bingo.BingoFixture;

namespace Quorvale.Game.Tests.Bingo;

public class BingoPlayTests
{
    static bool Marked(int cell) => Mng.BingoCardBacks[cell].color == Mng.BackColors[2];

    [Fact]
    public void A_scripted_play_marks_exchanges_and_counts_lines_through_the_window()
    {
        var h = OpenTable();
        // Card 24 is called first; then the cells of row 0 and column 0 but the corner; the corner (card 0) completes both.
        int[] calls = [24, 1, 2, 3, 4, 5, 10, 14, 19, 0, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43];
        Mng.NextDecks = () => Decks(calls);
        Deal(h, "Chip10");
        Assert.True(Marked(BingoRules.Centre));
        Assert.Equal(1, Enumerable.Range(0, 25).Count(Marked));

        Call(h);
        // Arrows point at a cell (the first press shows the cursor on the centre), Enter presses it, C changes it.
        h.Key(Key.Right);
        foreach (var k in new[] { Key.Right, Key.Right, Key.Down, Key.Down }) h.Key(k);
        Assert.Equal(24, Mng.cursor);
        Assert.False(GmMngCmn.IsPressable(h.Get("ChangeBtn")));
        h.Key(Key.Enter);
        h.Frames(3);
        Assert.Equal(24, Mng.ClickCelNo);
        Assert.True(GmMngCmn.IsPressable(h.Get("ChangeBtn")));
        h.Key(Key.C);
        h.Frames(3);
        h.RunUntil(Playing, 5, "the exchange");
        // The card exchanged in (24) was called already: it is marked at once.
        Assert.Equal(24, Rules.Cell[24]);
        Assert.True(Marked(24));
        Assert.True(Mng.BingoCardHolds[24].gameObject.activeSelf);
        // One exchange an interval: another cell cannot be chosen until the next call.
        h.Tap("Cel23");
        h.Frames(2);
        Assert.Equal(GmMngBingo.NoCell, Mng.ClickCelNo);
        Assert.False(GmMngCmn.IsPressable(h.Get("ChangeBtn")));

        for (int i = 0; i < 8; i++) Call(h);
        Assert.Equal(0, Rules.Lines);
        // The tenth call completes row 0 and column 0 at once: one bingo banner, two lines.
        int bingoBanners = 0;
        bool was = false;
        h.Tap("HitBtn");
        while (!Playing())
        {
            bool now = TableMng.InfoBarImg.sprite?.key == "bar/bingo" && TableMng.InfobarObj.localScale.x > 0.01f;
            if (now && !was) bingoBanners++;
            was = now;
            h.Step();
        }
        Assert.Equal(1, bingoBanners);
        Assert.Equal(2, Rules.Lines);
        Assert.Equal(1, Rules.HitCnts[7]); // row 0 holds the spade one to five
        Assert.Equal(HandNumbers.NoHand, Rules.LineHand[5]); // column 0 has no pair and still counts
        Assert.Equal(1, DataMng.RecBingoData[DataMng.RecLeftLine + 7]);

        while (!DataMng.gmOverFlag) Call(h);
        Assert.Equal(24, Rules.Called);
        h.RunUntil(Result, 15, "the result");
        Assert.Null(h.Find("HitBtn"));
        long paid = Rules.Payout(BingoTable.HandRatio, BingoTable.BonusRatio, 10);
        Assert.Equal(paid, DataMng.gmGetChip);
        Assert.Equal("2", h.TextOf("ResultChip10"));
        Assert.Equal(2, DataMng.RecBingoData[RecGame.Won]);
        Assert.True(h.Get("DoubleBtn").activeInHierarchy);
    }
}
