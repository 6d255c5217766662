using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>A way of playing poker solitaire: when to bank a hand and which card to discard.</summary>
public abstract class SolitairePlayer
{
    public abstract string Name { get; }
    public abstract string About { get; }
    /// <summary>The move that <see cref="Move"/> returns to bank the hand.</summary>
    public const int Bank = -1;
    /// <summary>The next move: <see cref="Bank"/> (only when Hit is offered) or the slot to discard.</summary>
    public abstract int Move(SolitaireRules play, Rng rng);

    /// <summary>Plays one whole play with the shipped rules; the hits are left in the play.</summary>
    public void Play(SolitaireRules play, Rng rng)
    {
        while (!play.Over)
        {
            // With the deck empty a discard only ends the play: bank the hand instead.
            int move = play.CanHit && play.RemainCnt == 0 ? Bank : Move(play, rng);
            if (move == Bank) play.Hit();
            else play.Discard(move);
        }
    }

    /// <summary>The named players; <paramref name="cardCost"/> overrides the patient player's worth of a card.</summary>
    public static SolitairePlayer[] All(IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, double? cardCost = null) =>
        new SolitairePlayer[]
        {
            new NaivePlayer(), new GreedyPlayer(handRatio),
            new PatientPlayer("patient", cardCost ?? 0.01, handRatio, bonusRatio),
            new PatientPlayer("hunter", 0.005, handRatio, bonusRatio),
        };
}

/// <summary>Banks every hand at once and discards a card at random.</summary>
sealed class NaivePlayer : SolitairePlayer
{
    public override string Name => "naive";
    public override string About => "banks every hand at once, discards a card at random";
    public override int Move(SolitaireRules play, Rng rng) => play.CanHit ? Bank : rng.Range(0, SolitaireRules.Slots);
}

/// <summary>
/// Banks every hand at once; without a hand it discards the card whose replacement, drawn from
/// the cards not yet seen, pays the most on average.
/// </summary>
class GreedyPlayer : SolitairePlayer
{
    protected readonly IReadOnlyList<float> HandRatio;
    public GreedyPlayer(IReadOnlyList<float> handRatio) => HandRatio = handRatio;
    public override string Name => "greedy";
    public override string About => "banks every hand at once, discards for the best one-card draw";
    public override int Move(SolitaireRules play, Rng rng)
    {
        if (play.CanHit) return Bank;
        Span<double> worth = stackalloc double[11];
        Worth(0, worth);
        return BestDiscard(play, worth, out _);
    }

    /// <summary>
    /// Worth of banking each hand number: its ratio, a tie-break for the rarer hand, and
    /// <paramref name="perHit"/> for the hit itself; no hand is worth 0.
    /// </summary>
    protected void Worth(double perHit, Span<double> worth)
    {
        for (int h = 0; h < 10; h++) worth[h] = HandRatio[h] + 1e-3 * (10 - h) + perHit;
        worth[HandNumbers.NoHand] = 0;
    }

    /// <summary>The slot whose discard has the best mean worth over a draw of any unseen card.</summary>
    protected static int BestDiscard(SolitaireRules play, ReadOnlySpan<double> worth, out double best)
    {
        Span<bool> seen = stackalloc bool[CardCodes.DeckSize];
        var talon = play.Talon;
        for (int i = 0; i < play.TalonCnt; i++) seen[talon[i]] = true;
        Span<int> unseen = stackalloc int[CardCodes.DeckSize];
        int n = 0;
        for (int c = 0; c < talon.Length; c++) if (!seen[c]) unseen[n++] = c;

        var cards = play.Cards;
        int bestSlot = 0;
        best = double.MinValue;
        for (int s = 0; s < SolitaireRules.Slots; s++)
        {
            int k0 = cards[(s + 1) % 5], k1 = cards[(s + 2) % 5], k2 = cards[(s + 3) % 5], k3 = cards[(s + 4) % 5];
            double sum = 0;
            for (int i = 0; i < n; i++) sum += worth[FastHands.Of(k0, k1, k2, k3, unseen[i])];
            double mean = n == 0 ? 0 : sum / n;
            if (mean > best) { best = mean; bestSlot = s; }
        }
        return bestSlot;
    }
}

/// <summary>
/// Values every hand made at its ratio plus what one more hit adds to the bonus at the hit count
/// the play is heading for (the hits so far and one per <see cref="CardsPerHit"/> cards left),
/// discards for the best one-card draw by that worth, and keeps drawing to a better hand while
/// the best draw is worth more than banking now less the worth of the card it spends. Once fewer
/// than five cards are left a hit ends the play, so cards cost nothing and it draws until the
/// deck is empty.
/// </summary>
sealed class PatientPlayer : GreedyPlayer
{
    /// <summary>Cards a hit takes on average, discards included (52 cards give about 7 hits).</summary>
    const double CardsPerHit = 7.4;

    readonly string name;
    readonly double cardCost;
    readonly IReadOnlyList<float> bonusRatio;

    public PatientPlayer(string name, double cardCost, IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio) : base(handRatio)
    {
        this.name = name;
        this.cardCost = cardCost;
        this.bonusRatio = bonusRatio;
    }

    public override string Name => name;
    public override string About => $"draws to a better hand while that is worth more than the card it spends ({cardCost} bets)";

    public override int Move(SolitaireRules play, Rng rng)
    {
        int heading = (int)Math.Round(play.HitCnts[SolitaireRules.TotalHits] + play.RemainCnt / CardsPerHit);
        heading = Math.Clamp(heading, 0, bonusRatio.Count - 2);
        Span<double> worth = stackalloc double[11];
        Worth(bonusRatio[heading + 1] - bonusRatio[heading], worth);
        int slot = BestDiscard(play, worth, out double drawn);
        if (!play.CanHit) return slot;
        double cost = play.RemainCnt < SolitaireRules.Slots ? 0 : cardCost;
        return worth[play.HandNo] >= drawn - cost ? Bank : slot;
    }
}
