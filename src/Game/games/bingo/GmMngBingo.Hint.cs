using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

public sealed partial class GmMngBingo : ITableHint
{
    /// <summary>The timed player's settings (tools/Rtp's "timed", the strongest found: a search over it measured no better):
    /// the exchanges it keeps back, the weight of each mark a line lacks, a line's own worth.</summary>
    public const int TimedSlack = 0;
    public const double TimedQ = 0.5, TimedLineWorth = 0.5;

    (BingoTimedHeuristic Player, BingoBoard Board)? hintPlayer;
    int hintBet = -1;

    /// <summary>The hint's player at <paramref name="bet"/>, with the board it reads the play into: it keeps its exchanges
    /// for the last calls and then exchanges the cell of least value by its lines' hands. No play-outs: it answers at once.</summary>
    public static (BingoTimedHeuristic Player, BingoBoard Board) HintPlayer(IReadOnlyList<float> hand, IReadOnlyList<float> bonus, int bet)
    {
        var (pay, bonusPay) = BingoBoard.Rates(hand, bonus, bet);
        return (new BingoTimedHeuristic(TimedSlack, TimedQ, TimedLineWorth, pay), new BingoBoard(pay, bonusPay));
    }

    public int HintTurn => rules == null ? 0 : HashCode.Combine(rules, rules.DealCnt, rules.Exchanged.Count(e => e), changeFlag, DataMng.gmStartFlag);

    /// <summary>The cell to exchange now, or to exchange none and call the next card.</summary>
    public TableHint.Answer? Hint()
    {
        var r = rules;
        if (r == null || r.IsOver || !DataMng.gmStartFlag || DataMng.gmOverFlag) return null;
        int cell = -1;
        if (changeFlag)
        {
            int bet = Math.Max(1, DataMng.gmBetCnt);
            if (hintPlayer == null || hintBet != bet)
            {
                hintPlayer = HintPlayer(gmMng.HandRatio, gmMng.BonusRatio, bet);
                hintBet = bet;
            }
            var (player, board) = hintPlayer.Value;
            board.Load(r);
            cell = player.Pick(board);
        }
        if (cell < 0 || !r.CanExchange(cell))
            return new TableHint.Answer(Catalog.T("hint.bingo.hit"), []);
        string card = TableHint.CardName(r.Cell[cell]);
        var marks = new GameObject?[5];
        marks[0] = gmMng.Cards[cell];
        return new TableHint.Answer(Catalog.F("hint.bingo.exchange", ("card", card)), marks);
    }
}
