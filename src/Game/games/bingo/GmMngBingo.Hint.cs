using Quorvale.Engine;

namespace Quorvale.Game;

public sealed partial class GmMngBingo : ITableHint
{
    /// <summary>Play-outs per choice of the hint's player (tools/Rtp's "rollout", playing on as "timed").</summary>
    public const int HintPlayouts = 64;
    /// <summary>The timed player's settings: the exchanges it keeps back, the weight of each mark a line lacks, a line's own worth.</summary>
    public const int TimedSlack = 0;
    public const double TimedQ = 0.5, TimedLineWorth = 0.5, RolloutZ = 3;

    BingoRollout? hintPlayer;
    int hintBet = -1;

    /// <summary>The hint's player at <paramref name="bet"/>: every exchange and none weighed by play-outs of the rest under the timed player.
    /// Its play-outs draw from the generator it is given (the hint seeds one by the position; the table's is left alone).</summary>
    public static BingoRollout HintPlayer(IReadOnlyList<float> hand, IReadOnlyList<float> bonus, int bet)
    {
        var (pay, bonusPay) = BingoBoard.Rates(hand, bonus, bet);
        return new BingoRollout(new BingoTimedHeuristic(TimedSlack, TimedQ, TimedLineWorth, pay), HintPlayouts, RolloutZ, pay, bonusPay);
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
            cell = hintPlayer.Pick(r, new Rng(HintTurn));
        }
        if (cell < 0 || !r.CanExchange(cell))
            return new TableHint.Answer("HINT: NO EXCHANGE NOW: HIT FOR THE NEXT CARD", "ヒント: 今は交換せず、HITで次のカードへ", []);
        string card = TableHint.CardName(r.Cell[cell]);
        var marks = new GameObject?[5];
        marks[0] = gmMng.Cards[cell];
        return new TableHint.Answer($"HINT: EXCHANGE {card}, THEN CHANGE", $"ヒント: {card} を選んでCHANGE", marks);
    }
}
