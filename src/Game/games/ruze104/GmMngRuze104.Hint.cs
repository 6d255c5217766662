using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

public sealed partial class GmMngRuze104 : ITableHint
{
    /// <summary>Plays of the planner behind the search's value of a chain: fewer than the tool's 400,000, made once a launch.</summary>
    public const int HintValuePlays = 20_000;
    static (IReadOnlyList<float> Hand, IReadOnlyList<float> Bonus, double[] Value)? chainValue;
    readonly Ruze104View hintView = new();

    /// <summary>
    /// The hint's player: the search with the tool's play-outs (64 a card, 4 cards deep) over a value of each chain
    /// measured once a launch by <see cref="HintValuePlays"/> plays of the planner (a few hundred milliseconds, at the
    /// first hint). The player's play-outs draw from a generator seeded by the position: the table's is left alone.
    /// </summary>
    public static Ruze104Players.Searcher HintPlayer(IReadOnlyList<float> hand, IReadOnlyList<float> bonus)
    {
        if (chainValue is not { } known || !known.Hand.SequenceEqual(hand) || !known.Bonus.SequenceEqual(bonus))
            chainValue = known = (hand.ToArray(), bonus.ToArray(), Ruze104Players.ValueOfChain(Ruze104Players.Planner, hand, bonus, HintValuePlays, 1));
        return new Ruze104Players.Searcher(64, 4, Ruze104Players.Planner, hand, bonus, known.Value);
    }

    public int HintTurn => rules == null ? 0 : HashCode.Combine(rules, rules.TalonCnt, rules.Stage, rules.Chain, rules.Pile, DataMng.gmStartFlag);

    /// <summary>The search player's card to play (tools/Rtp's "search", the strongest found), or null when no card may be played now.</summary>
    public TableHint.Answer? Hint()
    {
        var r = rules;
        if (r == null || !r.Playing || !DataMng.gmStartFlag || DataMng.gmOverFlag) return null;
        if (!Enumerable.Range(0, Ruze104Rules.Slots).Any(r.CanPlay)) return null;
        hintView.Read(r);
        int slot = HintPlayer(gmMng.HandRatio, gmMng.BonusRatio).Pick(hintView, new Rng(TableHint.Seed([r.TalonCnt, r.Stage, r.Chain, .. r.HandCards])));
        if (!r.CanPlay(slot)) return null;
        string card = TableHint.CardName(r.HandCards[slot]);
        return new TableHint.Answer(Catalog.F("hint.ruze104.play", ("card", card)), Enumerable.Range(0, 5).Select(i => i == slot ? gmMng.Cards[i] : null).ToArray());
    }

    /// <summary>Forgets the chain values (a new boot measures them again).</summary>
    public static void ResetHintStatics() => chainValue = null;
}
