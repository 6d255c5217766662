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
        rank = Evaluate(hand, CollectionsMarshal.AsSpan(suit), CollectionsMarshal.AsSpan(num), out bool bad);
        if (bad)
        {
            suit.Clear();
            num.Clear();
        }
    }

    /// <summary>
    /// The hand name of <paramref name="hand"/>, as <see cref="HandCheck"/> gives it, without touching
    /// the shared fields: safe on any thread (the pay-table tools play many hands side by side).
    /// </summary>
    public static string Name(ReadOnlySpan<string> hand)
    {
        Span<int> s = stackalloc int[hand.Length];
        Span<int> v = stackalloc int[hand.Length];
        return Evaluate(hand, s, v, out _);
    }

    /// <summary>
    /// The hand number of five card codes (<see cref="HandNumbers"/>: 0 One Pair … 9 Five of a kind,
    /// 10 no hand), touching no shared state: the rules classes and the tools call it from any thread.
    /// </summary>
    public static int Number(ReadOnlySpan<string> hand) => HandNumbers.Of(Name(hand));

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
            // High: every natural is an ace or 10 to king.
            bool high = (numbers & ~HighNumbers) == 0;

            // The numbers in ascending order: the jokers (0) first, then the naturals, all different here.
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

            // The suits in ascending order; a flush when the naturals share one suit.
            k = 0;
            while (k < jokers) s[k++] = 0;
            for (int su = 1; su <= 4; su++)
                for (int c = suitCount[su]; c > 0; c--) s[k++] = su;
            bool flush = (suits & (suits - 1)) == 0;

            if (run && flush && high) return "RoyalStraightFlush";
            if (run && flush) return "StraightFlush";
            if (flush) return "Flush";
            if (run || high) return "Straight";
        }

        return Groups(jokers, pairs);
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
