using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

public sealed partial class GmMngSolitaire : ITableHint
{
    /// <summary>The strongest player (tools/Rtp's "expert") at the bet its hint was last asked at.</summary>
    SolitairePlayer? hintPlayer;
    int hintBet = -1;

    /// <summary>The hint's player: the expert, which weighs hands by what they pay at <paramref name="bet"/>.</summary>
    public static SolitairePlayer HintPlayer(IReadOnlyList<float> hand, IReadOnlyList<float> bonus, int bet) => SolitairePlayer.All(hand, bonus, bet)[^1];

    /// <summary>
    /// The move <paramref name="player"/> makes on <paramref name="play"/>, as it plays a whole play: with the deck
    /// empty a discard only ends the play, so a hand is banked. Its play-outs draw from a generator of their own,
    /// seeded by the position (<paramref name="seed"/>): the table's is left alone.
    /// </summary>
    public static int HintMove(SolitairePlayer player, SolitaireRules play, int seed) =>
        play.CanHit && play.RemainCnt == 0 ? SolitairePlayer.Bank : player.Move(play, new Rng(seed));

    public int HintTurn => rules == null ? 0 : HashCode.Combine(rules, rules.TalonCnt, rules.HitCnts[HandNumbers.NoHand], rules.Over, DataMng.gmStartFlag);

    /// <summary>The expert's move on the play as it lies: bank the hand with Hit, or the card to discard.</summary>
    public TableHint.Answer? Hint()
    {
        var r = rules;
        if (r == null || r.Over || !DataMng.gmStartFlag || DataMng.gmOverFlag) return null;
        int bet = Math.Max(1, DataMng.gmBetCnt);
        if (hintPlayer == null || hintBet != bet)
        {
            hintPlayer = HintPlayer(gmMng.HandRatio, gmMng.BonusRatio, bet);
            hintBet = bet;
        }
        int move = HintMove(hintPlayer, r, TableHint.Seed([r.TalonCnt, r.HitCnts[HandNumbers.NoHand], .. r.Cards]));
        if (move == SolitairePlayer.Bank)
            return new TableHint.Answer(Catalog.F("hint.solitaire.bank", ("hand", VideoPokerPanel.RowTitles[r.HandNo])), []);
        string card = TableHint.CodeName(r.Code(move));
        return new TableHint.Answer(Catalog.F("hint.solitaire.discard", ("card", card)), Enumerable.Range(0, 5).Select(i => i == move ? gmMng.Cards[i] : null).ToArray());
    }
}
