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
            new PatientPlayer("patient", cardCost ?? 0.015, handRatio, bonusRatio),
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
    public override int Move(SolitaireRules play, Rng rng) => play.CanHit ? Bank : BestDiscard(play, Value, out _);

    /// <summary>Value of a hand number when banked (no hand: 0).</summary>
    protected virtual double Value(int handNo) => handNo == HandNumbers.NoHand ? 0 : HandRatio[handNo] + 1e-3 * (10 - handNo);

    /// <summary>The slot whose discard has the best mean value over a draw of any unseen card.</summary>
    protected static int BestDiscard(SolitaireRules play, Func<int, double> value, out double best)
    {
        Span<bool> seen = stackalloc bool[CardCodes.DeckSize];
        var talon = play.Talon;
        for (int i = 0; i < play.TalonCnt; i++) seen[talon[i]] = true;
        Span<int> unseen = stackalloc int[CardCodes.DeckSize];
        int n = 0;
        for (int c = 0; c < talon.Length; c++) if (!seen[c]) unseen[n++] = c;

        var cards = play.Cards;
        Span<double> worth = stackalloc double[11];
        for (int h = 0; h < 11; h++) worth[h] = value(h);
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
/// Values every hand made at its ratio plus what one more hit adds to the bonus, discards for the
/// best one-card draw by that value, and keeps drawing to a better hand while the best draw is
/// worth more than banking now less the worth of the card it spends. Once fewer than five cards
/// are left a hit ends the play, so cards cost nothing and it draws until the deck is empty.
/// </summary>
sealed class PatientPlayer : GreedyPlayer
{
    readonly string name;
    readonly double cardCost, hitWorth;

    public PatientPlayer(string name, double cardCost, IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio) : base(handRatio)
    {
        this.name = name;
        this.cardCost = cardCost;
        // What one more hit adds to the bonus, on average over the hit counts a play reaches.
        hitWorth = (bonusRatio[^1] - bonusRatio[Math.Max(0, bonusRatio.Count - 6)]) / 5.0;
    }

    public override string Name => name;
    public override string About => $"draws to a better hand while that is worth more than the card it spends ({cardCost} bets)";

    public override int Move(SolitaireRules play, Rng rng)
    {
        // Every hand made is worth its ratio and what one more hit adds to the bonus.
        int slot = BestDiscard(play, WithHit, out double drawn);
        if (!play.CanHit) return slot;
        double cost = play.RemainCnt < SolitaireRules.Slots ? 0 : cardCost;
        return Value(play.HandNo) + hitWorth >= drawn - cost ? Bank : slot;
    }

    double WithHit(int handNo) => Value(handNo) + (handNo == HandNumbers.NoHand ? 0 : hitWorth);
}
