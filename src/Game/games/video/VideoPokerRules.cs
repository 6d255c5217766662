using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The rules of one video-poker round, without timing or pictures: five cards dealt from a freshly
/// shuffled deck, any of them marked for exchange, each marked slot in turn taking the next card of
/// the same deck once, the final hand named and paid. The game manager animates what these steps
/// decide; tools/Rtp plays the same class.
/// </summary>
public sealed class VideoPokerRules
{
    public const int HandSize = 5;

    static readonly string[] Codes = CardCodes.Build();

    /// <summary>The deck of the round, in dealing order: the five dealt cards, then the replacements.</summary>
    public int[] Talon { get; }
    /// <summary>Cards taken from the deck so far.</summary>
    public int TalonCnt { get; private set; }
    /// <summary>Card index in each slot (valid once dealt).</summary>
    public int[] Cards { get; } = new int[HandSize];
    /// <summary>Slots marked for exchange.</summary>
    public bool[] Marked { get; } = new bool[HandSize];
    public bool Dealt { get; private set; }
    public bool Drawn { get; private set; }

    /// <summary>A round dealt from the deck of the table (<paramref name="remainCnt"/>, one round in five), shuffled by <paramref name="rng"/>.</summary>
    public VideoPokerRules(int remainCnt, Rng rng) : this(VideoDeck.Shuffle(remainCnt, rng)) { }

    /// <summary>A round dealt from <paramref name="talon"/> as it lies (at least ten cards).</summary>
    public VideoPokerRules(int[] talon)
    {
        if (talon.Length < 2 * HandSize)
            throw new ArgumentException($"a deck of {talon.Length} cards cannot serve a deal and a full draw", nameof(talon));
        Talon = talon;
    }

    /// <summary>The five cards of the deal, from the top of the deck.</summary>
    public void Deal()
    {
        if (Dealt) throw new InvalidOperationException("the round is dealt already");
        for (int i = 0; i < HandSize; i++) Cards[i] = Talon[TalonCnt++];
        Dealt = true;
    }

    /// <summary>Marks may change between the deal and the draw.</summary>
    public bool CanMark => Dealt && !Drawn;

    /// <summary>Slot <paramref name="slot"/> is marked for exchange (or kept); ignored outside the marking time.</summary>
    public void Mark(int slot, bool marked)
    {
        if (CanMark && (uint)slot < HandSize) Marked[slot] = marked;
    }

    /// <summary>Marks every slot of <paramref name="mask"/> (bit i = slot i) and keeps the others.</summary>
    public void MarkAll(int mask)
    {
        for (int i = 0; i < HandSize; i++) Mark(i, (mask & (1 << i)) != 0);
    }

    /// <summary>
    /// The one exchange: each marked slot in slot order takes the next card of the deck, and the
    /// marks are cleared. Answers the slots replaced, in that order.
    /// </summary>
    public int[] Draw()
    {
        if (!CanMark) throw new InvalidOperationException(Dealt ? "the round is drawn already" : "the round is not dealt");
        var replaced = new List<int>(HandSize);
        for (int i = 0; i < HandSize; i++)
        {
            if (!Marked[i]) continue;
            Cards[i] = Talon[TalonCnt++];
            Marked[i] = false;
            replaced.Add(i);
        }
        Drawn = true;
        return replaced.ToArray();
    }

    /// <summary>Card code in a slot.</summary>
    public string CodeAt(int slot) => Codes[Cards[slot]];

    /// <summary>The five codes of the hand as it stands (the final hand once drawn).</summary>
    public string[] Hand => Cards.Select(c => Codes[c]).ToArray();

    /// <summary>Hand number of the hand as it stands (<see cref="HandNumbers.NoHand"/> for none).</summary>
    public int HandNo => HandMng.Number(Hand);

    /// <summary>What the hand as it stands pays at <paramref name="bet"/>: round(ratio × bet), nothing without a hand.</summary>
    public int Payout(IReadOnlyList<float> ratio, int bet)
    {
        int h = HandNo;
        return h == HandNumbers.NoHand ? 0 : Game.Payout.Of(ratio[h], bet);
    }
}
