
namespace Quorvale.Game;

/// <summary>
/// Exact return of the video-poker pay table under the best hold of every dealt hand.
///
/// Every 5-card hand of the 54-card deck is named once with the game's own evaluator. For every
/// subset X of at most four cards, <c>counts</c> holds how many 5-card hands of the deck contain X,
/// split by hand number. The draws that follow a hold H of a dealt hand D are the 5-card hands
/// that contain H and none of the discarded cards D \ H; inclusion–exclusion over the discards
/// turns that into at most 32 table lookups per dealt hand. Subsets are indexed in colex order,
/// so the hands of a 52-card deck are a prefix of those of the 54-card deck.
/// </summary>
public sealed class VideoPokerPayTable
{
    public const int Classes = 11; // hand numbers 0..9 and 10 for no hand
    static readonly long[,] Binomial = BuildBinomial(60, 6);

    /// <summary>Hand number of every 5-card hand of the 54-card deck, by colex index.</summary>
    public static byte[] NameAllHands()
    {
        var codes = CardCodes.Build();
        var names = new byte[Binomial[54, 5]];
        var hand = new string[5];
        for (int e = 4; e < 54; e++)
            for (int d = 3; d < e; d++)
                for (int c = 2; c < d; c++)
                    for (int b = 1; b < c; b++)
                        for (int a = 0; a < b; a++)
                        {
                            hand[0] = codes[a]; hand[1] = codes[b]; hand[2] = codes[c]; hand[3] = codes[d]; hand[4] = codes[e];
                            names[Index(a, b, c, d, e)] = (byte)HandMng.Number(hand); // no shared state: any thread
                        }
        return names;
    }

    public static long Choose(int n, int k) => k < 0 || k > n ? 0 : Binomial[n, k];

    public static int Index(int a, int b, int c, int d, int e) =>
        (int)(Binomial[a, 1] + Binomial[b, 2] + Binomial[c, 3] + Binomial[d, 4] + Binomial[e, 5]);

    static long[,] BuildBinomial(int n, int k)
    {
        var t = new long[n + 1, k + 1];
        for (int i = 0; i <= n; i++)
        {
            t[i, 0] = 1;
            for (int j = 1; j <= Math.Min(i, k); j++) t[i, j] = t[i - 1, j - 1] + (j <= i - 1 ? t[i - 1, j] : 0);
        }
        return t;
    }

    /// <summary>Colex index of a sorted subset given by its cards.</summary>
    public static int SubsetIndex(ReadOnlySpan<int> sorted)
    {
        long idx = 0;
        for (int i = 0; i < sorted.Length; i++) idx += Binomial[sorted[i], i + 1];
        return (int)idx;
    }

    /// <summary>Hand counts of one deck size, per subset of at most four cards.</summary>
    public sealed class Deck
    {
        public readonly int Size;
        public readonly byte[] Names;
        // counts[k][index * Classes + class]
        public readonly int[][] Counts = new int[5][];

        public Deck(int size, byte[] names)
        {
            Size = size;
            Names = names;
            for (int k = 0; k <= 4; k++) Counts[k] = new int[Binomial[size, k] * Classes];
            Span<int> cards = stackalloc int[5];
            Span<int> sub = stackalloc int[5];
            for (int e = 4; e < size; e++)
                for (int d = 3; d < e; d++)
                    for (int c = 2; c < d; c++)
                        for (int b = 1; b < c; b++)
                            for (int a = 0; a < b; a++)
                            {
                                cards[0] = a; cards[1] = b; cards[2] = c; cards[3] = d; cards[4] = e;
                                int cls = names[Index(a, b, c, d, e)];
                                for (int mask = 0; mask < 31; mask++)
                                {
                                    int k = 0;
                                    for (int i = 0; i < 5; i++) if ((mask & (1 << i)) != 0) sub[k++] = cards[i];
                                    Counts[k][SubsetIndex(sub[..k]) * Classes + cls]++;
                                }
                            }
        }

        /// <summary>
        /// Hand-number distribution (summed counts, not yet divided) of the draws after holding
        /// <paramref name="hold"/> (a mask over the five dealt cards).
        /// </summary>
        public void DrawCounts(ReadOnlySpan<int> dealt, int dealtIndex, int hold, Span<long> into)
        {
            into.Clear();
            Span<int> sub = stackalloc int[5];
            int discards = 31 & ~hold;
            // Subsets T of the discards, signed by their size.
            for (int t = discards; ; t = (t - 1) & discards)
            {
                int mask = hold | t;
                int sign = (BitCount(t) & 1) == 0 ? 1 : -1;
                if (mask == 31) into[Names[dealtIndex]] += sign;
                else
                {
                    int k = 0;
                    for (int i = 0; i < 5; i++) if ((mask & (1 << i)) != 0) sub[k++] = dealt[i];
                    int baseIdx = SubsetIndex(sub[..k]) * Classes;
                    var row = Counts[k];
                    for (int c = 0; c < Classes; c++) into[c] += sign * row[baseIdx + c];
                }
                if (t == 0) break;
            }
        }

        /// <summary>Number of equally likely draws after a hold of <paramref name="held"/> cards.</summary>
        public long Draws(int held) => Choose(Size - 5, 5 - held);
    }

    static int BitCount(int x) => System.Numerics.BitOperations.PopCount((uint)x);

    /// <summary>Expected return of every hold mask of a dealt hand, for one deck.</summary>
    public static void HoldValues(Deck deck, ReadOnlySpan<int> dealt, int dealtIndex, IReadOnlyList<float> ratio, Span<double> values)
    {
        Span<long> counts = stackalloc long[Classes];
        for (int hold = 0; hold < 32; hold++)
        {
            deck.DrawCounts(dealt, dealtIndex, hold, counts);
            double sum = 0;
            for (int c = 0; c < 10; c++) sum += counts[c] * (double)ratio[c];
            values[hold] = sum / deck.Draws(BitCount(hold));
        }
    }
}
