using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>A way of playing poker solitaire: when to bank a hand and which card to discard.</summary>
public abstract class SolitairePlayer
{
    public abstract string Name { get; }
    public abstract string About { get; }
    /// <summary>The move that <see cref="Move"/> returns to bank the hand.</summary>
    public const int Bank = -1;
    /// <summary>The next move: <see cref="Bank"/> (only when Hit is offered) or the slot to discard.</summary>
    public abstract int Move(SolitaireRules play, Rng rng);

    /// <summary>Plays that one generator plays in a row in a simulation (tools/Rtp's usual block of 4,096): fewer
    /// for a slow player, so every core gets work.</summary>
    public virtual int Block => 4096;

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

    /// <summary>
    /// The named players at <paramref name="bet"/>: each one weighs a hand by what it pays there,
    /// round(ratio × bet) ÷ bet, so a bet whose rounding favours a hand is played for it.
    /// <paramref name="cardCost"/> overrides the patient player's worth of a card and
    /// <paramref name="samples"/> the rollout players' play-outs per choice.
    /// </summary>
    public static SolitairePlayer[] All(IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, int bet, double? cardCost = null, int? samples = null)
    {
        var hand = AtBet(handRatio, bet);
        var bonus = AtBet(bonusRatio, bet);
        var greedy = new SolitaireGreedyPlayer(hand);
        var patient = new SolitairePatientPlayer("patient", cardCost ?? 0.01, hand, bonus);
        var hunter = new SolitairePatientPlayer("hunter", 0.005, hand, bonus);
        return new SolitairePlayer[]
        {
            new SolitaireNaivePlayer(), greedy, patient, hunter,
            new SolitaireDiggerPlayer(hand),
            new SolitaireRollout("audit", samples ?? 16, 0, hand, bonus, greedy),
            new SolitaireRollout("rollout", samples ?? 16, 0, hand, bonus, hunter),
            new SolitaireRollout("expert", samples ?? 32, 2, hand, bonus, greedy, patient, hunter),
        };
    }

    /// <summary>What each ratio pays at <paramref name="bet"/>, in bets: round(ratio × bet) ÷ bet.</summary>
    public static float[] AtBet(IReadOnlyList<float> ratio, int bet) =>
        ratio.Select(r => bet <= 0 ? r : Payout.Of(r, bet) / (float)bet).ToArray();

    /// <summary>What a play's hits pay, in bets, with ratios already taken at the bet.</summary>
    public static double Worth(ReadOnlySpan<int> hitCnts, IReadOnlyList<float> hand, IReadOnlyList<float> bonus)
    {
        double won = bonus[hitCnts[SolitaireRules.TotalHits]];
        for (int h = 0; h < SolitaireRules.TotalHits; h++) won += hitCnts[h] * (double)hand[h];
        return won;
    }
}

/// <summary>Banks every hand at once and discards a card at random.</summary>
public sealed class SolitaireNaivePlayer : SolitairePlayer
{
    public override string Name => "naive";
    public override string About => "banks every hand at once, discards a card at random";
    public override int Move(SolitaireRules play, Rng rng) => play.CanHit ? Bank : rng.Range(0, SolitaireRules.Slots);
}

/// <summary>
/// Banks every hand at once; without a hand it discards the card whose replacement, drawn from
/// the cards not yet seen, pays the most on average.
/// </summary>
public class SolitaireGreedyPlayer : SolitairePlayer
{
    protected readonly IReadOnlyList<float> HandRatio;
    public SolitaireGreedyPlayer(IReadOnlyList<float> handRatio) => HandRatio = handRatio;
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
/// Digs the deck for a royal flush: it picks the suit with the most of A, K, Q, J and 10 in the
/// opening hand, keeps those cards and discards every other one. Every card of the deck comes
/// through the hand, so the five arrive before the deck runs out: a royal flush every play. Then
/// it plays on as the greedy player.
/// </summary>
public sealed class SolitaireDiggerPlayer : SolitaireGreedyPlayer
{
    public SolitaireDiggerPlayer(IReadOnlyList<float> handRatio) : base(handRatio) { }
    public override string Name => "digger";
    public override string About => "digs the whole deck for a royal flush, then banks every hand at once";

    static bool Royal(int card, int suit) => card < 52 && card / 13 == suit && (card % 13 == 0 || card % 13 >= 9);

    public override int Move(SolitaireRules play, Rng rng)
    {
        if (play.HitCnts[HandNumbers.Of("RoyalStraightFlush")] > 0) return base.Move(play, rng);
        if (play.HandNo == HandNumbers.Of("RoyalStraightFlush")) return Bank;
        // The target suit: the one with the most royal cards among the first five dealt.
        int suit = 0, most = -1;
        for (int q = 0; q < 4; q++)
        {
            int held = 0;
            for (int i = 0; i < SolitaireRules.Slots; i++) if (Royal(play.Talon[i], q)) held++;
            if (held > most) (suit, most) = (q, held);
        }
        for (int s = 0; s < SolitaireRules.Slots; s++)
            if (!Royal(play.Cards[s], suit)) return s;
        return Bank;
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
public sealed class SolitairePatientPlayer : SolitaireGreedyPlayer
{
    /// <summary>Cards a hit takes on average, discards included (52 cards give about 7 hits).</summary>
    const double CardsPerHit = 7.4;

    readonly string name;
    readonly double cardCost;
    readonly IReadOnlyList<float> bonusRatio;

    public SolitairePatientPlayer(string name, double cardCost, IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio) : base(handRatio)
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

/// <summary>
/// Decides every move by play-outs. Its first base player proposes a move; then each choice the
/// rules allow (bank, or discard any of the five cards) plays the rest of the play out
/// <c>samples</c> times over the cards not yet seen in a fresh random order, with each base
/// player, and a choice replaces the proposal only when it ends with more chips on average by a
/// clear margin (<c>z</c> standard errors of the difference), so the noise of a few play-outs does
/// not make it play worse than its base. Every choice is tried on the same orders, so the
/// comparison is not blurred by luck. It remembers every card that has come out, as the table
/// shows them.
/// </summary>
public sealed class SolitaireRollout : SolitairePlayer
{
    readonly string name;
    readonly int samples;
    readonly double z;
    readonly IReadOnlyList<float> hand, bonus;
    readonly SolitairePlayer[] bases;

    // Scratch of the play-outs, one per thread: the tools play one player on every core.
    sealed class Scratch
    {
        public SolitaireRules? Sim;
        public int[]? Order;
    }
    readonly ThreadLocal<Scratch> scratch = new(() => new Scratch());

    public SolitaireRollout(string name, int samples, double z, IReadOnlyList<float> hand, IReadOnlyList<float> bonus, params SolitairePlayer[] bases)
    {
        this.name = name;
        this.samples = Math.Max(2, samples);
        this.z = z;
        this.hand = hand;
        this.bonus = bonus;
        this.bases = bases;
    }

    public override string Name => name;
    public override int Block => 4;
    public override string About =>
        $"tries every choice by {samples} play-outs of the rest of the play under {string.Join(" and ", bases.Select(b => b.Name))}"
        + (z > 0 ? $", leaves {bases[0].Name}'s move only for one {z} standard errors better" : "");

    public override int Move(SolitaireRules play, Rng rng)
    {
        int proposed = bases[0].Move(play, rng);
        Span<int> choices = stackalloc int[SolitaireRules.Slots + 1];
        int n = 0;
        choices[n++] = proposed;
        if (play.CanHit && proposed != Bank) choices[n++] = Bank;
        for (int s = 0; s < SolitaireRules.Slots; s++) if (s != proposed && play.CanDiscard(s)) choices[n++] = s;
        if (n == 1) return proposed;

        var talon = play.Talon;
        int rest = play.RemainCnt;
        var own = scratch.Value!;
        if (own.Sim is null || own.Sim.Talon.Length != talon.Length) own.Sim = new SolitaireRules(talon.ToArray());
        if (own.Order is null || own.Order.Length < talon.Length) own.Order = new int[talon.Length];
        var sim = own.Sim;
        var order = own.Order;
        int k = bases.Length;
        // Per (choice, base): the sum and the sum of squares of its difference from the proposal.
        Span<double> sum = stackalloc double[n * k], sq = stackalloc double[n * k];
        sum.Clear();
        sq.Clear();
        for (int j = 0; j < samples; j++)
        {
            // One order of the unseen cards, the same for every choice.
            talon[play.TalonCnt..].CopyTo(order);
            for (int i = rest - 1; i > 0; i--)
            {
                int r = rng.Range(0, i + 1);
                (order[i], order[r]) = (order[r], order[i]);
            }
            double baseline = 0;
            for (int c = 0; c < n; c++)
                for (int b = 0; b < k; b++)
                {
                    if (c == 0 && b > 0) continue;
                    sim.ContinueFrom(play, order.AsSpan(0, rest));
                    if (choices[c] == Bank) sim.Hit();
                    else sim.Discard(choices[c]);
                    bases[b].Play(sim, rng);
                    double v = Worth(sim.HitCnts, hand, bonus);
                    if (c == 0 && b == 0) { baseline = v; continue; }
                    sum[c * k + b] += v - baseline;
                    sq[c * k + b] += (v - baseline) * (v - baseline);
                }
        }
        int best = 0;
        double bestGain = 0;
        for (int i = 1; i < n * k; i++)
        {
            double mean = sum[i] / samples;
            double se = Math.Sqrt(Math.Max(0, sq[i] / samples - mean * mean) / (samples - 1));
            if (mean > z * se && mean > bestGain) { bestGain = mean; best = i / k; }
        }
        return choices[best];
    }
}
