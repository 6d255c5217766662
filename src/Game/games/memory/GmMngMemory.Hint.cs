using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

public sealed partial class GmMngMemory : ITableHint
{
    /// <summary>Play-outs per choice of the hint's player: the deep player (the strongest found) with fewer than the tool's 3,200, to answer in time.</summary>
    public const int HintPlayOuts = 400;
    MemoryDecidingPlayer? hintPlayer;

    public int HintTurn => rules == null ? 0 : HashCode.Combine(rules, rules.FlipCnt, rules.OpenCardNo, rules.HoldCnt, rules.States.Count(s => s == MemoryCard.Held), DataMng.gmStartFlag);

    /// <summary>The deep player's move: hold the open card, or the place to turn.</summary>
    public TableHint.Answer? Hint()
    {
        var r = rules;
        if (r == null || r.Over || !DataMng.gmStartFlag || DataMng.gmOverFlag) return null;
        hintPlayer ??= new MemoryDeep(HintPlayOuts);
        var pays = MemoryPlayer.Pays(gmMng.HandRatio, Math.Max(1, DataMng.gmBetCnt));
        if (hintPlayer.Next(r, pays, new Rng(TableHint.Seed(r.FlipCnt, r.OpenCardNo, r.HoldCnt, r.DeckSize))) is not { } move || !r.CanTap(move.Place)) return null;
        var marks = new GameObject?[5];
        marks[0] = gmMng.Cards[move.Place];
        if (move.Hold)
        {
            string card = TableHint.CardName(r.CardAt(move.Place));
            return new TableHint.Answer(Catalog.F("hint.memory.hold", ("card", card)), marks);
        }
        if (!r.Seen[move.Place])
            return new TableHint.Answer(Catalog.T("hint.memory.new"), marks);
        string seen = TableHint.CardName(r.CardAt(move.Place));
        return new TableHint.Answer(Catalog.F("hint.memory.again", ("card", seen)), marks);
    }
}
