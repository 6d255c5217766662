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
        Span<int> s = CollectionsMarshal.AsSpan(suit);
        Span<int> v = CollectionsMarshal.AsSpan(num);
        for (int i = 0; i < n; i++)
        {
            if (!CardCodes.TryParse(hand[i], out s[i], out v[i]))
            {
                // Codes come from DataMng.CardsKind; anything else names no hand.
                suit.Clear();
                num.Clear();
                ReportBadCode(hand[i]);
                return;
            }
        }

        // Jokers and natural pairs: the unordered pairs of naturals with equal numbers.
        int jokers = 0, pairs = 0;
        for (int i = 0; i < n; i++)
        {
            if (s[i] == 0) { jokers++; continue; }
            for (int j = i + 1; j < n; j++)
                if (s[j] != 0 && v[j] == v[i]) pairs++;
        }

        if (pairs == 0)
        {
            bool high = true;
            for (int i = 0; i < n; i++)
            {
                int x = v[i];
                if (s[i] != 0 && x != 1 && x < 10) { high = false; break; }
            }

            SortSmall(v);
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

            SortSmall(s);
            bool flush = true;
            for (int i = jokers + 1; i < n; i++)
                if (s[i] != s[jokers]) { flush = false; break; }

            if (run && flush && high) rank = "RoyalStraightFlush";
            else if (run && flush) rank = "StraightFlush";
            else if (flush) rank = "Flush";
            else if (run || high) rank = "Straight";
        }

        if (rank == NoPair)
            rank = Groups(jokers, pairs);
    }

    private static string Groups(int jokers, int pairs) => jokers switch
    {
        2 => pairs switch { 0 => "ThreeCard", 1 => "FourCard", 3 => "FiveCard", _ => NoPair },
        1 => pairs switch { 0 => "OnePair", 1 => "ThreeCard", 2 => "FullHouse", 3 => "FourCard", 6 => "FiveCard", _ => NoPair },
        0 => pairs switch { 1 => "OnePair", 2 => "TwoPair", 3 => "ThreeCard", 4 => "FullHouse", 6 => "FourCard", _ => NoPair },
        _ => NoPair,
    };

    // Insertion sort: the hands are five cards long, where it beats any general sort.
    private static void SortSmall(Span<int> a)
    {
        for (int i = 1; i < a.Length; i++)
        {
            int x = a[i], j = i - 1;
            while (j >= 0 && a[j] > x) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private static void ReportBadCode(string? code) =>
        Quorvale.Engine.Debug.LogWarning($"HandMng: \"{code}\" is not a card code; the hand names nothing");
}
