namespace Quorvale.Game;

/// <summary>
/// The best hold of a dealt hand. A round uses the 52-card deck with chance 0.8 and the table's
/// own deck otherwise; when no joker shows, the player weighs both decks by how likely each is
/// to have dealt this hand. The ratios are what the hands pay per chip at one bet (the rounding
/// of round(ratio × bet) taken in), so the hold is the best for that bet.
///
/// The naive player keeps what it was dealt when that is a straight or better, else the cards of
/// its repeated numbers and its jokers, and draws the rest: no draws to flushes or straights.
/// </summary>
public sealed class VideoPokerStrategy
{
    readonly VideoPokerPayTable.Deck plain, own;
    readonly IReadOnlyList<float> ratio;
    readonly double wPlain, wOwn; // chance of one particular dealt hand in each deck
    readonly bool naive;

    public VideoPokerStrategy(VideoPokerPayTable.Deck plain, VideoPokerPayTable.Deck own, IReadOnlyList<float> ratio, bool naive = false)
    {
        this.plain = plain;
        this.own = own;
        this.ratio = ratio;
        this.naive = naive;
        bool same = ReferenceEquals(plain, own);
        wPlain = (same ? 1.0 : 0.8) / VideoPokerPayTable.Choose(52, 5);
        wOwn = same ? 0 : 0.2 / VideoPokerPayTable.Choose(own.Size, 5);
    }

    /// <summary>Hold mask (bit i = keep slot i) with the highest expected return.</summary>
    public int BestHold(ReadOnlySpan<int> dealt)
    {
        Span<int> sorted = stackalloc int[5];
        Span<int> slotOf = stackalloc int[5];
        for (int i = 0; i < 5; i++) { sorted[i] = dealt[i]; slotOf[i] = i; }
        for (int i = 1; i < 5; i++)
            for (int j = i; j > 0 && sorted[j - 1] > sorted[j]; j--)
            {
                (sorted[j - 1], sorted[j]) = (sorted[j], sorted[j - 1]);
                (slotOf[j - 1], slotOf[j]) = (slotOf[j], slotOf[j - 1]);
            }
        int best = Best(sorted, VideoPokerPayTable.SubsetIndex(sorted), out _, null);
        int mask = 0;
        for (int i = 0; i < 5; i++) if ((best & (1 << i)) != 0) mask |= 1 << slotOf[i];
        return mask;
    }

    int Best(ReadOnlySpan<int> sorted, int index, out double weighted, Span<double> freq)
    {
        Span<double> a = stackalloc double[32];
        Span<double> b = stackalloc double[32];
        bool joker = sorted[4] >= 52;
        double wa = joker ? 0 : wPlain, wb = wOwn;
        if (!joker) VideoPokerPayTable.HoldValues(plain, sorted, index, ratio, a); else a.Clear();
        if (wb > 0) VideoPokerPayTable.HoldValues(own, sorted, index, ratio, b); else b.Clear();
        int best = 0;
        double bestValue = double.MinValue;
        if (naive)
        {
            best = NaiveHold(sorted, own.Names[index]);
            bestValue = wa * a[best] + wb * b[best];
        }
        else
            for (int h = 0; h < 32; h++)
            {
                double v = wa * a[h] + wb * b[h];
                if (v > bestValue + 1e-15) { bestValue = v; best = h; }
            }
        weighted = bestValue;
        if (!freq.IsEmpty)
        {
            Span<long> c = stackalloc long[VideoPokerPayTable.Classes];
            int held = System.Numerics.BitOperations.PopCount((uint)best);
            if (wa > 0)
            {
                plain.DrawCounts(sorted, index, best, c);
                for (int k = 0; k < c.Length; k++) freq[k] += wa * c[k] / plain.Draws(held);
            }
            if (wb > 0)
            {
                own.DrawCounts(sorted, index, best, c);
                for (int k = 0; k < c.Length; k++) freq[k] += wb * c[k] / own.Draws(held);
            }
        }
        return best;
    }

    /// <summary>The naive hold of a dealt hand whose hand number is <paramref name="dealtClass"/>.</summary>
    static int NaiveHold(ReadOnlySpan<int> cards, int dealtClass)
    {
        if (dealtClass is >= 3 and < 10) return 31; // a straight or better stands
        Span<int> count = stackalloc int[13];
        for (int i = 0; i < 5; i++) if (cards[i] < 52) count[cards[i] % 13]++;
        int hold = 0;
        for (int i = 0; i < 5; i++)
            if (cards[i] >= 52 || count[cards[i] % 13] >= 2) hold |= 1 << i;
        return hold;
    }

    /// <summary>The exact return over every dealt hand of both decks, and the final hand chances.</summary>
    public double ExactReturn(out double[] freq)
    {
        int size = own.Size;
        var parts = new (double sum, double[] freq)[size];
        Parallel.For(4, size, e =>
        {
            double s = 0;
            var f = new double[VideoPokerPayTable.Classes];
            Span<int> d = stackalloc int[5];
            for (int c3 = 3; c3 < e; c3++)
                for (int c2 = 2; c2 < c3; c2++)
                    for (int c1 = 1; c1 < c2; c1++)
                        for (int c0 = 0; c0 < c1; c0++)
                        {
                            d[0] = c0; d[1] = c1; d[2] = c2; d[3] = c3; d[4] = e;
                            Best(d, VideoPokerPayTable.Index(c0, c1, c2, c3, e), out double v, f);
                            s += v;
                        }
            parts[e] = (s, f);
        });
        freq = new double[VideoPokerPayTable.Classes];
        double total = 0;
        foreach (var (s, f) in parts)
        {
            if (f is null) continue;
            total += s;
            for (int k = 0; k < f.Length; k++) freq[k] += f[k];
        }
        return total;
    }
}
