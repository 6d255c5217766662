/*
 * Checks how HandMng names a five-card hand, jokers included, in three ways: a table of examples
 * in every order, random hands against a separate brute-force evaluator, and every possible hand
 * through the index form against the rule form. A card code is a suit digit 1 to 4 followed by a
 * number 1 to 13, so "413" is suit 4, number 13, and "00" is a joker. HandCheck leaves its result
 * in static fields, which must be read before the next call overwrites them.
 */
namespace Quorvale.Game.Tests.Table;

public class HandMngTests
{
    private static string Check(params string[] hand)
    {
        HandMng.HandCheck(hand);
        return HandMng.rank;
    }

    // The design's example table; every ordering of each hand must give the same name.
    public static readonly (string[] Hand, string Rank)[] Examples =
    [
        (["110", "111", "112", "113", "11"], "RoyalStraightFlush"),
        (["29", "210", "211", "212", "213"], "StraightFlush"),
        (["11", "22", "33", "44", "15"], "Straight"),
        (["110", "111", "112", "113", "41"], "Straight"),
        (["12", "15", "17", "19", "113"], "Flush"),
        (["33", "43", "13", "27", "17"], "FullHouse"),
        (["12", "22", "35", "45", "19"], "TwoPair"),
        (["12", "23", "34", "45", "17"], "NoPair"),
        (["00", "11", "111", "112", "113"], "RoyalStraightFlush"),
        (["110", "111", "00", "113", "21"], "Straight"),
        (["00", "45", "46", "48", "49"], "StraightFlush"),
        (["00", "11", "22", "33", "44"], "Straight"),
        (["00", "00", "13", "26", "18"], "ThreeCard"),
        (["00", "00", "15", "27", "39"], "Straight"),
        (["00", "12", "27", "39", "413"], "OnePair"),
        (["12", "22", "32", "00", "19"], "FourCard"),
        (["00", "00", "25", "35", "45"], "FiveCard"),
        // Edges: two jokers with three high naturals of one suit; joker upgrades of groups;
        // a suited run is a straight flush, not a flush; wrap-around is no straight.
        (["00", "00", "11", "110", "113"], "RoyalStraightFlush"),
        (["00", "27", "37", "12", "45"], "ThreeCard"),
        (["00", "27", "37", "12", "42"], "FullHouse"),
        (["00", "27", "37", "17", "47"], "FiveCard"),
        (["19", "110", "111", "112", "113"], "StraightFlush"),
        (["112", "213", "31", "42", "00"], "OnePair"),
        (["11", "12", "13", "14", "00"], "StraightFlush"),
        (["21", "12", "33", "44", "00"], "Straight"),
    ];

    [Fact]
    public void Examples_name_the_hand_in_every_order()
    {
        // Failures are gathered and asserted once at the end, so one run lists every order that is
        // named wrongly.
        var wrong = new List<string>();
        foreach (var (hand, expected) in Examples)
            foreach (var order in Permutations(hand))
            {
                string got = Check(order);
                if (got != expected) wrong.Add($"{string.Join(",", order)}: {got}, expected {expected}");
                // The thread-safe form names the same hand.
                if (HandMng.Name(order) != expected) wrong.Add($"{string.Join(",", order)}: Name gives {HandMng.Name(order)}");
            }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Matches_a_brute_force_evaluator_on_random_hands()
    {
        var codes = CardCodes.Build();
        // A fixed seed gives the same hands on each run, so a failure can be repeated.
        var random = new Random(20261223);
        var wrong = new List<string>();
        for (int round = 0; round < 20_000; round++)
        {
            // Pick five distinct indices; every fourth hand is forced to hold one or two jokers.
            var picked = new HashSet<int>();
            // Indices 52 and 53 are the jokers. Round 4 gets one for certain and round 8 both, as
            // a multiple of 8 is also one of 4. The set ignores repeats, so the loop goes on
            // drawing until five different cards are held.
            if (round % 4 == 0) picked.Add(52);
            if (round % 8 == 0) picked.Add(53);
            while (picked.Count < 5) picked.Add(random.Next(54));
            string[] hand = picked.Select(i => codes[i]).ToArray();
            string expected = Reference.Best(hand);
            string got = Check(hand);
            if (got != expected) wrong.Add($"{string.Join(",", hand)}: {got}, expected {expected}");
            if (HandMng.Number(hand) != HandNumbers.Of(expected)) wrong.Add($"{string.Join(",", hand)}: Number {HandMng.Number(hand)}");
        }
        // At most 20 mistakes are handed to the assertion, which keeps a broad failure readable.
        Assert.Empty(wrong.Take(20));
    }

    [Fact]
    public void Index_form_names_every_five_card_hand_as_the_rules_do()
    {
        // Every hand of five from the 54 cards, jokers included: 3,162,510 hands.
        var codes = CardCodes.Build();
        var hand = new string[5];
        var wrong = new List<string>();
        long hands = 0;
        // Each index starts above the one before it, so every set of five cards comes up exactly
        // once and in rising order.
        for (int a = 0; a < 54; a++)
            for (int b = a + 1; b < 54; b++)
                for (int c = b + 1; c < 54; c++)
                    for (int d = c + 1; d < 54; d++)
                        for (int e = d + 1; e < 54; e++)
                        {
                            hands++;
                            (hand[0], hand[1], hand[2], hand[3], hand[4]) = (codes[a], codes[b], codes[c], codes[d], codes[e]);
                            int expected = HandNumbers.Of(HandMng.NameByRules(hand));
                            // The order of the cards does not matter.
                            if (HandMng.Number(a, b, c, d, e) != expected || HandMng.Number(e, c, a, d, b) != expected)
                                if (wrong.Count < 20) wrong.Add($"{string.Join(",", hand)}: {HandMng.Number(a, b, c, d, e)}, expected {expected}");
                        }
        // 54 cards taken five at a time give 3,162,510 sets. The count proves that the loops left
        // none out.
        Assert.Equal(3_162_510, hands);
        Assert.Empty(wrong);
        // Valid indices run from 0 to 53, so one card just outside either end makes the whole hand
        // NoHand.
        Assert.Equal(HandNumbers.NoHand, HandMng.Number(0, 1, 2, 3, 54));
        Assert.Equal(HandNumbers.NoHand, HandMng.Number(-1, 1, 2, 3, 4));
    }

    [Fact]
    public void Leaves_the_sorted_cards_and_reads_bad_codes_as_no_hand()
    {
        // The cards are sorted by number with the joker first, as 0 in both arrays. num and suit
        // stay in step, and num keeps the gap at 4 that the joker fills.
        Check("45", "00", "43", "41", "42");
        Assert.Equal([0, 1, 2, 3, 5], HandMng.num);
        Assert.Equal([0, 4, 4, 4, 4], HandMng.suit);
        Assert.Equal("StraightFlush", HandMng.rank);

        // The other four cards already hold three of a kind, so "NoPair" shows that one bad code
        // voids the whole hand. "114" has a number above 13, "10" the number 0 and "01" the suit
        // 0.
        foreach (var bad in new[] { "", "1", "5", "114", "10", "1x", "01", "000" })
            Assert.Equal("NoPair", Check("11", "11", "11", "12", bad));
        // This passes a null array, not an array holding one null card.
        Assert.Equal("NoPair", Check(null!));
    }

    [Fact]
    public void Card_codes_follow_the_index()
    {
        var codes = CardCodes.Build();
        Assert.Equal(54, codes.Length);
        // Each suit fills a block of 13. Index 13 gives suit 13 / 13 + 1 = 2 and number 13 % 13 +
        // 1 = 1, so "21". Index 51 gives suit 4 and number 13.
        Assert.Equal(("11", "113", "21", "413"), (codes[0], codes[12], codes[13], codes[51]));
        Assert.Equal(("00", "00"), (codes[52], codes[53]));
        for (int i = 0; i < 52; i++)
        {
            Assert.Equal(i / 13 + 1, CardCodes.Suit(codes[i]));
            Assert.Equal(i % 13 + 1, CardCodes.Number(codes[i]));
        }
    }

    /// <summary>
    /// Puts each item first in turn and appends every order of the rest, so five cards give 120
    /// orders. Items are told apart by position, so a hand with two jokers yields some orders
    /// twice.
    /// </summary>
    private static IEnumerable<string[]> Permutations(string[] items)
    {
        if (items.Length <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Length; i++)
        {
            var rest = items.Where((_, j) => j != i).ToArray();
            foreach (var tail in Permutations(rest))
                yield return [items[i], .. tail];
        }
    }

    /// <summary>An independent evaluator: tries every card for every joker and keeps the best hand.</summary>
    private static class Reference
    {
        /// <summary>
        /// Runs from weakest to strongest, and the position is the strength that Best compares.
        /// Every name Plain returns must be in it.
        /// </summary>
        private static readonly string[] Order =
            ["NoPair", "OnePair", "TwoPair", "ThreeCard", "Straight", "Flush", "FullHouse", "FourCard", "StraightFlush", "RoyalStraightFlush", "FiveCard"];

        public static string Best(string[] hand)
        {
            var naturals = hand.Where(c => c != "00").Select(c => (CardCodes.Suit(c), CardCodes.Number(c))).ToList();
            int jokers = hand.Length - naturals.Count;
            int best = 0;
            foreach (var filled in Fill(naturals, jokers))
                best = Math.Max(best, Array.IndexOf(Order, Plain(filled)));
            return Order[best];
        }

        /// <summary>
        /// Replaces the jokers one at a time with each of the 52 cards: 52 hands for one joker,
        /// 2,704 for two. A joker may copy a card already held, without which five of a kind could
        /// not arise.
        /// </summary>
        private static IEnumerable<List<(int S, int N)>> Fill(List<(int, int)> cards, int jokers)
        {
            if (jokers == 0) { yield return cards; yield break; }
            for (int s = 1; s <= 4; s++)
                for (int n = 1; n <= 13; n++)
                    foreach (var f in Fill([.. cards, (s, n)], jokers - 1))
                        yield return f;
        }

        private static string Plain(List<(int S, int N)> cards)
        {
            Span<int> count = stackalloc int[14];
            bool flush = true;
            foreach (var c in cards) { count[c.N]++; flush &= c.S == cards[0].S; }
            int first = 0, second = 0, distinct = 0, low = 14, top = 0;
            for (int n = 1; n <= 13; n++)
            {
                int k = count[n];
                if (k == 0) continue;
                distinct++; low = Math.Min(low, n); top = n;
                // Keeps the two largest group sizes. For a pair followed by a triple, first goes
                // from 2 to 3 and second takes over the 2, giving a full house. A second pair does
                // not exceed first, so it lands in second.
                if (k > first) { second = first; first = k; } else if (k > second) second = k;
            }
            // The run 10, 11, 12, 13, 1 needs its own test because 1 counts as low here: top - low
            // is 12 and not 4.
            bool royal = distinct == 5 && count[1] == 1 && count[10] == 1 && count[13] == 1 && low == 1 && top == 13
                && count[11] == 1 && count[12] == 1;
            bool straight = distinct == 5 && (top - low == 4 || royal);
            // The order decides the name. Filled jokers can make five equal cards of one suit,
            // which also count as a flush, so the larger groups must be tested before it.
            if (first == 5) return "FiveCard";
            if (straight && flush) return royal ? "RoyalStraightFlush" : "StraightFlush";
            if (first == 4) return "FourCard";
            if (first == 3 && second == 2) return "FullHouse";
            if (flush) return "Flush";
            if (straight) return "Straight";
            if (first == 3) return "ThreeCard";
            if (first == 2 && second == 2) return "TwoPair";
            return first == 2 ? "OnePair" : "NoPair";
        }
    }
}
