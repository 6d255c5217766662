/*
 * Plays to one of five phases, leaves by BackBtn, and checks balance, payout records and a cleared
 * table, then the numbers again after a relaunch. The phases build on each other: all but Betting
 * deal and draw, and the double-up ones go on to stake the four aces. Planted cards fix the
 * outcome: 300 - 10 + 100 = 390 for the win, and 300 - 10 + 200 = 490 once it is doubled.
 */
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class LeavingTests
{
    public enum Phase { Betting, Win, Loss, DoubleUpWin, DoubleUpLoss }

    [Theory]
    [InlineData(Phase.Betting, 300, 0)]
    [InlineData(Phase.Win, 390, 100)]        // four aces at a bet of 10 pay 100, added at once
    [InlineData(Phase.Loss, 290, 0)]
    [InlineData(Phase.DoubleUpWin, 490, 200)]
    [InlineData(Phase.DoubleUpLoss, 290, 0)]
    public void Leaving_settles_the_round_and_saves(Phase phase, int chips, int paid)
    {
        var h = OpenTable();
        if (phase != Phase.Betting)
        {
            Deal(h, "Chip10");
            DrawInto(h, phase == Phase.Loss ? Nothing : FourAces);
        }
        if (phase is Phase.DoubleUpWin or Phase.DoubleUpLoss)
        {
            h.Tap("DoubleBtn");
            h.RunUntil(() => DataMng.gmDoubleFlag && DoubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag, 10);
            DoubleUp.dealNo = phase == Phase.DoubleUpWin ? C(1, 2) : C(1, 1);
            DoubleUp.playerNo = C(3, 13); // a king: beats the two, not the ace
            h.Tap("DoubleCards2");
            // The first tap lifts the card; the second, once the lock is down, picks it.
            h.RunUntil(() => !CmnMng.processFlag, 2);
            h.Tap("DoubleCards2");
            h.RunUntil(() => !CmnMng.processFlag && DataMng.gmOverFlag && h.Find("BackBtn") != null, 10, "the double-up result");
        }

        h.Tap("BackBtn");
        h.RunUntil(() => UiMng.mng.GamePanels[0]!.activeSelf == false, 5, "the game panel to close");
        Assert.Equal(chips, DataMng.Chips);
        Assert.Equal(paid, DataMng.RecTotalData[4]);
        Assert.Equal(paid, DataMng.RecVideoData[3]);
        Assert.False(TableMng.DoubleUpObj.activeSelf);
        Assert.Empty(h.World.FindGameObjectsWithTag("Dummy"));

        var again = h.Relaunch();
        // The numbers are read only after the relaunched game has its record list.
        again.RunUntil(() => DataMng.RecTotalData != null, 5);
        Assert.Equal(chips, DataMng.Chips);
        Assert.Equal(paid, DataMng.RecTotalData[4]);
    }
}
