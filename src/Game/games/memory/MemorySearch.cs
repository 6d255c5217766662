using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Exact values of small memory states. A state is the cards held, the cards seen and turned back
/// down, and the spare turns (turns left beyond the cards missing): every turn spent on a card
/// that is turned back down uses one. Re-opening a card seen costs a turn but also fills a card of
/// the hand, and it can wait until no unseen card is to be turned any more (taking it earlier
/// only gives up what the unseen cards would have told), so a player's choices reduce to: hold the
/// card just turned, or turn it back down while a spare turn is left; with none left, turn unseen
/// cards (each is locked at once) or fill the hand from the cards seen.
/// </summary>
public static class MemoryExact
{
    /// <summary>
    /// The value in bets of holding <paramref name="held"/> with <paramref name="down"/> seen and
    /// <paramref name="spare"/> spare turns, playing on perfectly. <paramref name="unseen"/> holds the
    /// cards not seen (reordered while searching, restored on return); <paramref name="places"/> is
    /// how many unseen places are left to turn. <paramref name="held"/> and <paramref name="down"/>
    /// need room for one more card.
    /// </summary>
    public static double Value(Span<int> held, int nHeld, Span<int> down, int nDown, Span<int> unseen, int nUnseen, int spare, int places, double[] pays)
    {
        int missing = MemoryRules.HandSize - nHeld;
        if (missing == 0) return MemoryPlayer.PayOf(held, pays);
        if (missing == 1) return One(held, down[..nDown], unseen[..nUnseen], spare, places, pays);
        if (spare == 0) return Stop(held, nHeld, down[..nDown], unseen, nUnseen, places, pays);
        if (places == 0 || nUnseen == 0) return Fill(held, nHeld, down[..nDown], pays);
        double sum = 0;
        for (int i = 0; i < nUnseen; i++)
        {
            int c = unseen[i];
            unseen[i] = unseen[nUnseen - 1];
            // Turned back down: one spare turn spent, the card still to be had later.
            down[nDown] = c;
            double look = Value(held, nHeld, down, nDown + 1, unseen, nUnseen - 1, spare - 1, places - 1, pays);
            // With one card missing, holding it can never beat looking on: the card stays on offer.
            if (missing > 1)
            {
                held[nHeld] = c;
                double keep = Value(held, nHeld + 1, down, nDown, unseen, nUnseen - 1, spare, places - 1, pays);
                if (keep > look) look = keep;
            }
            sum += look;
            unseen[i] = c;
        }
        return sum / nUnseen;
    }

    /// <summary>
    /// The value with no spare turn: every unseen card turned is locked, so the player turns unseen
    /// cards for as long as that is worth more than filling the hand from the cards seen.
    /// </summary>
    public static double Stop(Span<int> held, int nHeld, ReadOnlySpan<int> down, Span<int> unseen, int nUnseen, int places, double[] pays)
    {
        int missing = MemoryRules.HandSize - nHeld;
        if (missing == 0) return MemoryPlayer.PayOf(held, pays);
        double fill = Fill(held, nHeld, down, pays);
        if (places == 0 || nUnseen == 0) return fill;
        double sum = 0;
        for (int i = 0; i < nUnseen; i++)
        {
            int c = unseen[i];
            held[nHeld] = c;
            if (missing == 1) sum += MemoryPlayer.PayOf(held, pays);
            else
            {
                unseen[i] = unseen[nUnseen - 1];
                sum += Stop(held, nHeld + 1, down, unseen, nUnseen - 1, places - 1, pays);
                unseen[i] = c;
            }
        }
        return Math.Max(fill, sum / nUnseen);
    }

    /// <summary>
    /// The value with one card missing: every spare turn looks at an unseen card (the card stays on
    /// offer), then the player takes the best card seen or an unseen one. Only what each unseen card
    /// would make of the hand matters, so the unseen cards are counted by the hand they make and the
    /// looks are searched over those counts, drawn without replacement.
    /// </summary>
    public static double One(Span<int> held, ReadOnlySpan<int> down, ReadOnlySpan<int> unseen, int spare, int places, double[] pays)
    {
        double best = -1;
        foreach (int d in down)
        {
            held[4] = d;
            best = Math.Max(best, MemoryPlayer.PayOf(held, pays));
        }
        if (places == 0 || unseen.Length == 0) return best;
        Span<int> counts = stackalloc int[11];
        double sum = 0;
        foreach (int c in unseen)
        {
            held[4] = c;
            int h = FastHands.Of(held[0], held[1], held[2], held[3], c);
            counts[h]++;
            sum += pays[h];
        }
        return Looks(best, Math.Min(spare, places - 1), counts, unseen.Length, sum, pays);
    }

    static double Looks(double best, int looks, Span<int> counts, int n, double sum, double[] pays)
    {
        if (looks <= 0 || n <= 1) return Math.Max(best, sum / n);
        double v = 0;
        for (int h = 0; h < counts.Length; h++)
        {
            if (counts[h] == 0) continue;
            int k = counts[h];
            counts[h]--;
            v += k * Looks(Math.Max(best, pays[h]), looks - 1, counts, n - 1, sum - pays[h], pays);
            counts[h]++;
        }
        return v / n;
    }

    /// <summary>The best hand of the held cards filled from the cards seen (−1 when too few were seen).</summary>
    public static double Fill(Span<int> held, int nHeld, ReadOnlySpan<int> down, double[] pays)
    {
        Span<int> chosen = stackalloc int[5];
        return MemoryPlayer.Best(held[..nHeld], down, MemoryRules.HandSize - nHeld, pays, chosen);
    }

    /// <summary>Hand evaluations <see cref="Value"/> makes, about: the unseen cards to the power of the turns left.</summary>
    public static double Cost(int turns, int nUnseen) => Math.Pow(nUnseen, turns);
}

/// <summary>
/// A stronger player than the rollout: the same shared-order play-outs on the scout's rules where the
/// rest of the play is long, and the end searched exactly: every hold once the turns left are few
/// enough; with no spare turn, whether to turn unseen cards or fill from the cards seen while three
/// cards or fewer are missing; and with one card missing it never holds while a spare turn is left
/// (the card turned back down stays on offer, so that is never worse).
/// </summary>
public sealed class MemoryDeep : MemoryDecidingPlayer
{
    public const int DefaultPlayOuts = 3200, DefaultExactTurns = 3;
    readonly int playOuts, exactTurns;
    readonly MemoryRollout fallback;

    public MemoryDeep(int playOuts, int exactTurns = DefaultExactTurns)
    {
        this.playOuts = Math.Max(1, playOuts);
        this.exactTurns = exactTurns;
        fallback = new MemoryRollout(this.playOuts);
    }

    public override long DefaultPlays => 61_440;
    public override string Name => "deep";
    public override string About => $"perfect recall; up to {playOuts} shared-order play-outs a choice on better rules, the last {exactTurns} turns and the fill searched exactly";

    protected internal override bool Hold(MemorySeen seen, int card, int turns, int places, double[] pays, Rng rng)
    {
        int n = seen.NHeld, nd = seen.NDown;
        if (n == 4) return false; // the last card missing: looking on keeps it on offer
        Span<int> held = stackalloc int[6];
        Span<int> down = stackalloc int[MemoryRules.Turns + 2];
        seen.Held.AsSpan(0, n).CopyTo(held);
        seen.Down.AsSpan(0, nd).CopyTo(down);
        if (turns <= exactTurns)
        {
            var unseen = seen.Unseen.AsSpan(0, seen.NUnseen).ToArray();
            held[n] = card;
            double keep = MemoryExact.Value(held, n + 1, down, nd, unseen, unseen.Length, turns - (MemoryRules.HandSize - n - 1), places, pays);
            down[nd] = card;
            double look = MemoryExact.Value(held, n, down, nd + 1, unseen, unseen.Length, turns - (MemoryRules.HandSize - n), places, pays);
            return keep >= look;
        }
        // Further from the end: the rollout's shared-order play-outs, the same search as its own.
        return fallback.Hold(seen, card, turns, places, pays, rng);
    }

    protected internal override int Take(MemorySeen seen, int turns, int places, double[] pays, Rng rng)
    {
        int n = seen.NHeld, missing = seen.Missing;
        if (missing > 3) return fallback.Take(seen, turns, places, pays, rng);
        Span<int> held = stackalloc int[5];
        Span<int> chosen = stackalloc int[5];
        seen.Held.AsSpan(0, n).CopyTo(held);
        var down = seen.Down.AsSpan(0, seen.NDown);
        double fill = MemoryPlayer.Best(held[..n], down, missing, pays, chosen);
        if (places == 0) return fill < 0 ? 0 : chosen[0];
        var unseen = seen.Unseen.AsSpan(0, seen.NUnseen).ToArray();
        double sum = 0;
        for (int i = 0; i < unseen.Length; i++)
        {
            int c = unseen[i];
            held[n] = c;
            unseen[i] = unseen[^1];
            sum += missing == 1 ? PayOf(held, pays) : MemoryExact.Stop(held, n + 1, down, unseen, unseen.Length - 1, places - 1, pays);
            unseen[i] = c;
        }
        return fill >= sum / unseen.Length ? chosen[0] : -1;
    }
}

/// <summary>
/// Two levels of search: every hold is weighed by play-outs in which the rest of the play is played
/// by a searching player of its own (the deep player with few play-outs), on shared orders of the
/// unseen cards; the fill is the deep player's. Far too slow for long runs: it measures how much a
/// second level adds over the first, on the same deals.
/// </summary>
public sealed class MemoryNested : MemoryDecidingPlayer
{
    readonly int playOuts;
    readonly MemoryDeep inner;

    public MemoryNested(int playOuts, int innerPlayOuts)
    {
        this.playOuts = Math.Max(1, playOuts);
        inner = new MemoryDeep(innerPlayOuts);
        InnerPlayOuts = innerPlayOuts;
    }

    public int InnerPlayOuts { get; }
    public override long DefaultPlays => 1_500;
    public override string Name => "nested";
    public override string About => $"two levels: {playOuts} play-outs a hold, each played on by the deep player with {InnerPlayOuts} play-outs a choice";

    protected internal override bool Hold(MemorySeen seen, int card, int turns, int places, double[] pays, Rng rng)
    {
        // Where the deep player is exact (or the choice is forced by its rule), the second level adds nothing.
        if (seen.NHeld == 4 || turns <= MemoryDeep.DefaultExactTurns) return inner.Hold(seen, card, turns, places, pays, rng);
        double sum = 0;
        foreach (var order in Orders(seen, playOuts, MemoryRules.Turns, rng))
        {
            int seed = rng.Range(0, int.MaxValue);
            var keep = Copy(seen);
            keep.Held[keep.NHeld++] = card;
            double k = PlayOn(keep, turns, places, order, pays, new Rng(seed));
            var look = Copy(seen);
            look.AddDown(card, -1);
            sum += k - PlayOn(look, turns, places, order, pays, new Rng(seed));
        }
        return sum >= 0;
    }

    protected internal override int Take(MemorySeen seen, int turns, int places, double[] pays, Rng rng) => inner.Take(seen, turns, places, pays, rng);

    /// <summary>Plays the rest of a play as the inner player, the unseen places turning up <paramref name="order"/> in turn.</summary>
    double PlayOn(MemorySeen seen, int turns, int places, int[] order, double[] pays, Rng rng)
    {
        int next = 0;
        while (seen.NHeld < MemoryRules.HandSize)
        {
            if (turns > seen.Missing && next < places)
            {
                int card = order[next++];
                turns--;
                seen.Saw(card);
                if (inner.Hold(seen, card, turns, places - next, pays, rng)) seen.Held[seen.NHeld++] = card;
                else seen.AddDown(card, -1);
                continue;
            }
            int k = seen.NDown == 0 ? -1 : inner.Take(seen, turns, places - next, pays, rng);
            turns--;
            if (k < 0)
            {
                int card = order[next++];
                seen.Saw(card);
                seen.Held[seen.NHeld++] = card;
            }
            else seen.TakeDown(k);
        }
        return PayOf(seen.Held, pays);
    }

    static MemorySeen Copy(MemorySeen s)
    {
        var c = new MemorySeen(s.Unseen.Length);
        s.Held.CopyTo(c.Held, 0);
        c.NHeld = s.NHeld;
        s.Down.CopyTo(c.Down, 0);
        s.DownPlace.CopyTo(c.DownPlace, 0);
        c.NDown = s.NDown;
        s.Unseen.CopyTo(c.Unseen, 0);
        c.NUnseen = s.NUnseen;
        return c;
    }
}
