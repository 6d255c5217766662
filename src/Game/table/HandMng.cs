using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvale.Game;

/// <summary>
/// The poker hand evaluator. <see cref="HandCheck"/> names the best hand that a set of card codes
/// makes (jokers "00" stand for any card) and leaves the name in <see cref="rank"/>; callers read
/// it right after the call. Main thread only: the working lists and the result are shared.
/// </summary>
public static class HandMng
{
    public const string NoPair = "NoPair";

    /// <summary>The numbers that make a hand "high": the ace and 10 to king.</summary>
    private const int HighNumbers = (1 << 1) | (1 << 10) | (1 << 11) | (1 << 12) | (1 << 13);

    /// <summary>The suit of each card of the last hand evaluated (0 for a joker), sorted.</summary>
    public static List<int> suit = new(5);
    /// <summary>The number of each card of the last hand evaluated (0 for a joker), sorted.</summary>
    public static List<int> num = new(5);
    /// <summary>The hand name of the last hand evaluated: a <c>DataMng.HandName</c> entry or "NoPair".</summary>
    public static string rank = NoPair;

    internal static void ResetStatics()
    {
        suit = new List<int>(5);
        num = new List<int>(5);
        rank = NoPair;
    }

    public static void HandCheck(string[] hand)
    {
        rank = NoPair;
        suit.Clear();
        num.Clear();
        if (hand is null) return;

        int n = hand.Length;
        CollectionsMarshal.SetCount(suit, n);
        CollectionsMarshal.SetCount(num, n);
        var s = CollectionsMarshal.AsSpan(suit);
        var v = CollectionsMarshal.AsSpan(num);
        if (n == 5 && TryIndices(hand, s, v, out int c0, out int c1, out int c2, out int c3, out int c4))
        {
            rank = RankName[Number(c0, c1, c2, c3, c4)];
            SortFive(s);
            SortFive(v);
            return;
        }
        rank = Evaluate(hand, s, v, out bool bad);
        if (bad)
        {
            suit.Clear();
            num.Clear();
        }
    }

    // Five values in ascending order, by insertion (cheaper than a general sort for five).
    static void SortFive(Span<int> x)
    {
        for (int i = 1; i < 5; i++)
        {
            int a = x[i], j = i - 1;
            while (j >= 0 && x[j] > a) { x[j + 1] = x[j]; j--; }
            x[j + 1] = a;
        }
    }

    /// <summary>The hand name of each hand number, "NoPair" for no hand.</summary>
    static readonly string[] RankName = [.. HandNumbers.Names, NoPair];

    // Reads five codes into suits, numbers and card indices; false when one is not a code.
    static bool TryIndices(ReadOnlySpan<string> hand, Span<int> s, Span<int> v, out int c0, out int c1, out int c2, out int c3, out int c4)
    {
        c1 = c2 = c3 = c4 = 0;
        return Read(hand[0], out s[0], out v[0], out c0) && Read(hand[1], out s[1], out v[1], out c1)
            && Read(hand[2], out s[2], out v[2], out c2) && Read(hand[3], out s[3], out v[3], out c3)
            && Read(hand[4], out s[4], out v[4], out c4);
    }

    static bool Read(string? code, out int suit, out int number, out int index)
    {
        bool ok = CardCodes.TryParse(code, out suit, out number);
        index = suit == 0 ? CardCodes.Joker1 : (suit - 1) * 13 + number - 1;
        return ok;
    }

    /// <summary>
    /// The hand name of <paramref name="hand"/>, as <see cref="HandCheck"/> gives it, without touching
    /// the shared fields: safe on any thread (the pay-table tools play many hands side by side).
    /// </summary>
    public static string Name(ReadOnlySpan<string> hand)
    {
        Span<int> s = stackalloc int[hand.Length];
        Span<int> v = stackalloc int[hand.Length];
        if (hand.Length == 5 && TryIndices(hand, s, v, out int c0, out int c1, out int c2, out int c3, out int c4))
            return RankName[Number(c0, c1, c2, c3, c4)];
        return Evaluate(hand, s, v, out _);
    }

    /// <summary>
    /// The hand number of five card codes (<see cref="HandNumbers"/>: 0 One Pair … 9 Five of a kind,
    /// 10 no hand), touching no shared state: the rules classes and the tools call it from any thread.
    /// </summary>
    public static int Number(ReadOnlySpan<string> hand)
    {
        if (hand.Length == 5)
        {
            int c0 = Index(hand[0]), c1 = Index(hand[1]), c2 = Index(hand[2]), c3 = Index(hand[3]), c4 = Index(hand[4]);
            if ((c0 | c1 | c2 | c3 | c4) >= 0) return Number(c0, c1, c2, c3, c4);
        }
        return HandNumbers.Of(Name(hand));
    }

    // The card index of a code (a joker reads as the first joker), or -1 when it is not a code.
    static int Index(string? code) =>
        CardCodes.TryParse(code, out int s, out int v) ? (s == 0 ? CardCodes.Joker1 : (s - 1) * 13 + v - 1) : -1;

    /// <summary>The hand name by the general rules, which hands of any length take (the index form's tables come from them).</summary>
    internal static string NameByRules(ReadOnlySpan<string> hand)
    {
        Span<int> s = stackalloc int[hand.Length];
        Span<int> v = stackalloc int[hand.Length];
        return Evaluate(hand, s, v, out _);
    }

    /// <summary>
    /// The hand number that the sets of equal numbers among <paramref name="cards"/> make, jokers standing
    /// for any card: pairs up to five of a kind, never a straight or a flush (a part of a hand has none).
    /// Every five-card hand that holds these cards is at least this hand.
    /// </summary>
    public static int SetsNumber(ReadOnlySpan<string> cards)
    {
        int jokers = 0, pairs = 0;
        Span<int> numberCount = stackalloc int[14];
        foreach (var code in cards)
        {
            if (!CardCodes.TryParse(code, out int su, out int x)) return HandNumbers.NoHand;
            if (su == 0) jokers++;
            else pairs += numberCount[x]++;
        }
        return jokers + cards.Length == 0 ? HandNumbers.NoHand : HandNumbers.Of(Groups(jokers, pairs));
    }

    /// <summary>
    /// The hand number (<see cref="HandNumbers"/>) of five cards given by card index
    /// (<see cref="CardCodes"/>: 0..51 naturals, 52 and 53 jokers), the same hand that the codes of
    /// those cards name. No allocation, no shared state, a few table reads: the exact hint and the
    /// pay-table tools evaluate millions of hands with it. Indices outside 0..53 name no hand.
    /// </summary>
    public static int Number(int c0, int c1, int c2, int c3, int c4)
    {
        const uint Size = CardCodes.DeckSize;
        if ((uint)c0 >= Size || (uint)c1 >= Size || (uint)c2 >= Size || (uint)c3 >= Size || (uint)c4 >= Size) return HandNumbers.NoHand;
        var bits = Fast.NumberBit;
        int b0 = bits[c0], b1 = bits[c1], b2 = bits[c2], b3 = bits[c3], b4 = bits[c4];
        // m1 holds the numbers seen once or more, m2 twice or more, and so on: the pairs among the
        // naturals are then 1 for each number in m2, 2 more in m3, 3 more in m4, 4 more in m5.
        int m1 = b0, m2 = m1 & b1; m1 |= b1;
        int m3 = m2 & b2; m2 |= m1 & b2; m1 |= b2;
        int m4 = m3 & b3; m3 |= m2 & b3; m2 |= m1 & b3; m1 |= b3;
        int m5 = m4 & b4; m4 |= m3 & b4; m3 |= m2 & b4; m2 |= m1 & b4; m1 |= b4;
        var joker = Fast.Joker;
        int jokers = joker[c0] + joker[c1] + joker[c2] + joker[c3] + joker[c4];
        if (m2 != 0)
        {
            int pairs = BitOperations.PopCount((uint)m2) + 2 * BitOperations.PopCount((uint)m3)
                + 3 * BitOperations.PopCount((uint)m4) + 4 * BitOperations.PopCount((uint)m5);
            return Fast.Groups[jokers * Fast.PairSlots + pairs];
        }
        var suit = Fast.SuitBit;
        int suits = suit[c0] | suit[c1] | suit[c2] | suit[c3] | suit[c4];
        int at = jokers << Fast.MaskBits | m1;
        return (suits & (suits - 1)) == 0 ? Fast.Suited[at] : Fast.Mixed[at];
    }

    /// <summary>The tables behind the index form, built once from the same rules as the code form.</summary>
    static class Fast
    {
        public const int MaskBits = 14, PairSlots = 11, MaxJokers = 5;
        /// <summary>Per card index: the bit of its number (0 for a joker), its suit's bit, whether a joker.</summary>
        public static readonly int[] NumberBit = new int[CardCodes.DeckSize];
        public static readonly int[] SuitBit = new int[CardCodes.DeckSize];
        public static readonly int[] Joker = new int[CardCodes.DeckSize];
        /// <summary>By jokers × <see cref="PairSlots"/> + pairs among the naturals: the hand of the sets.</summary>
        public static readonly byte[] Groups = new byte[(MaxJokers + 1) * PairSlots];
        /// <summary>By jokers and the numbers of pairless naturals: the hand when they share a suit, and when not.</summary>
        public static readonly byte[] Suited = new byte[(MaxJokers + 1) << MaskBits];
        public static readonly byte[] Mixed = new byte[(MaxJokers + 1) << MaskBits];

        static Fast()
        {
            for (int c = 0; c < CardCodes.DeckSize; c++)
            {
                bool j = CardCodes.IsJoker(c);
                NumberBit[c] = j ? 0 : 1 << (c % 13 + 1);
                SuitBit[c] = j ? 0 : 1 << (c / 13 + 1);
                Joker[c] = j ? 1 : 0;
            }
            for (int j = 0; j <= MaxJokers; j++)
                for (int p = 0; p < PairSlots; p++)
                    Groups[j * PairSlots + p] = (byte)HandNumbers.Of(HandMng.Groups(j, p));
            // Five cards: the naturals' numbers are the mask's bits, the rest are jokers.
            Span<int> v = stackalloc int[5];
            for (int j = 0; j <= MaxJokers; j++)
                for (int mask = 0; mask < 1 << MaskBits; mask += 2)
                {
                    int at = j << MaskBits | mask;
                    Suited[at] = Mixed[at] = HandNumbers.NoHand;
                    if (BitOperations.PopCount((uint)mask) + j != 5) continue;
                    Suited[at] = Pairless(j, mask, true, v) is var suited && suited != NoPair ? (byte)HandNumbers.Of(suited) : Groups[j * PairSlots];
                    Mixed[at] = Pairless(j, mask, false, v) is var mixed && mixed != NoPair ? (byte)HandNumbers.Of(mixed) : Groups[j * PairSlots];
                }
        }
    }

    // Reads the codes into s and v (sorted as the evaluation goes) and names the hand.
    static string Evaluate(ReadOnlySpan<string> hand, Span<int> s, Span<int> v, out bool bad)
    {
        bad = false;
        int n = hand.Length;
        // Jokers, and the natural pairs: the unordered pairs of naturals with equal numbers (each
        // natural pairs with every earlier one of its number). The masks hold the numbers and suits seen.
        int jokers = 0, pairs = 0, numbers = 0, suits = 0;
        Span<int> numberCount = stackalloc int[14];
        Span<int> suitCount = stackalloc int[5];
        for (int i = 0; i < n; i++)
        {
            if (!CardCodes.TryParse(hand[i], out s[i], out v[i]))
            {
                // Codes come from DataMng.CardsKind; anything else names no hand.
                bad = true;
                ReportBadCode(hand[i]);
                return NoPair;
            }
            int x = v[i], su = s[i];
            if (su == 0) { jokers++; continue; }
            pairs += numberCount[x]++;
            numbers |= 1 << x;
            suits |= 1 << su;
            suitCount[su]++;
        }

        if (pairs == 0)
        {
            // The suits in ascending order, for the callers that read them.
            int k = 0;
            while (k < jokers) s[k++] = 0;
            for (int su = 1; su <= 4; su++)
                for (int c = suitCount[su]; c > 0; c--) s[k++] = su;
            string straightOrFlush = Pairless(jokers, numbers, (suits & (suits - 1)) == 0, v[..n]);
            if (straightOrFlush != NoPair) return straightOrFlush;
        }

        return Groups(jokers, pairs);
    }

    /// <summary>
    /// The straight or flush that pairless naturals (the bits of <paramref name="numbers"/>) make with
    /// the jokers, the hand's length being <paramref name="v"/>'s; "NoPair" when they make neither.
    /// Leaves the numbers in ascending order in <paramref name="v"/>, the jokers (0) first.
    /// </summary>
    private static string Pairless(int jokers, int numbers, bool flush, Span<int> v)
    {
        int n = v.Length;
        // High: every natural is an ace or 10 to king.
        bool high = (numbers & ~HighNumbers) == 0;

        int k = 0;
        while (k < jokers) v[k++] = 0;
        for (int m = numbers; m != 0; m &= m - 1) v[k++] = BitOperations.TrailingZeroCount(m);

        bool run = false;
        int free = jokers;
        for (int i = jokers; i < n - 1; i++)
        {
            int a = v[i], b = v[i + 1];
            bool fits;
            if (free == 2 && b == a + 2) { fits = true; free = 1; }
            else if (free == 2 && b == a + 3) { fits = true; free = 0; }
            else if (free == 1 && b == a + 2) { fits = true; free = 0; }
            else fits = b == a + 1;
            run = fits;
            if (!fits && !high) break;
        }

        if (run && flush && high) return "RoyalStraightFlush";
        if (run && flush) return "StraightFlush";
        if (flush) return "Flush";
        if (run || high) return "Straight";
        return NoPair;
    }

    private static string Groups(int jokers, int pairs) => jokers switch
    {
        2 => pairs switch { 0 => "ThreeCard", 1 => "FourCard", 3 => "FiveCard", _ => NoPair },
        1 => pairs switch { 0 => "OnePair", 1 => "ThreeCard", 2 => "FullHouse", 3 => "FourCard", 6 => "FiveCard", _ => NoPair },
        0 => pairs switch { 1 => "OnePair", 2 => "TwoPair", 3 => "ThreeCard", 4 => "FullHouse", 6 => "FourCard", _ => NoPair },
        _ => NoPair,
    };

    private static void ReportBadCode(string? code) =>
        Quorvale.Engine.Debug.LogWarning($"HandMng: \"{code}\" is not a card code; the hand names nothing");
}
