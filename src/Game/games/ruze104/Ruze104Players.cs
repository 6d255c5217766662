using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// What a Ruze104 player knows at a decision, as numbers: the hand and the pile as card indices
/// (0..51, suit = index / 13, number = index % 13, -1 for none), the chain, the stage, and by recall
/// which cards of the stage have not been dealt yet (the tracker shows every card dealt). It also
/// plays a play on to its end, for the search players, with the deck order it is given.
/// </summary>
public sealed class Ruze104View
{
    public const int Slots = Ruze104Rules.Slots, Cards = Ruze104Rules.StageCards;

    public readonly int[] Hand = new int[Slots];
    public int Pile = -1, Chain, Stage;
    /// <summary>The cards of the stage not yet dealt: <c>Deck[Next..52)</c>. Read as a set by a player; a
    /// play-out deals them in this order, so it shuffles them first.</summary>
    public readonly int[] Deck = new int[Cards];
    public int Next;
    public bool Over;
    /// <summary>Hit pay won by a play-out, in bets.</summary>
    public double HitPay;

    public int Remain => Cards - Next;

    /// <summary>Card index of a code of the 52 cards ("11" the first ace … "413").</summary>
    static int IndexOfCode(string code) => (CardCodes.Suit(code) - 1) * 13 + CardCodes.Number(code) - 1;

    public static bool Matches(int card, int pile) =>
        pile < 0 || card / 13 == pile / 13 || card % 13 == pile % 13;

    /// <summary>The table's play as its player sees it.</summary>
    public void Read(Ruze104Rules rules)
    {
        for (int s = 0; s < Slots; s++) Hand[s] = rules.HandCards[s];
        Pile = rules.Pile is { } p ? IndexOfCode(p) : -1;
        Chain = rules.Chain;
        Stage = rules.Stage;
        Next = rules.TalonCnt;
        Array.Copy(rules.Talon, Deck, Cards);
        Over = !rules.Playing;
        HitPay = 0;
    }

    public void CopyFrom(Ruze104View o)
    {
        Array.Copy(o.Hand, Hand, Slots);
        Pile = o.Pile; Chain = o.Chain; Stage = o.Stage; Next = o.Next; Over = o.Over; HitPay = o.HitPay;
        Array.Copy(o.Deck, Deck, Cards);
    }

    /// <summary>A new play: a shuffled deck, the opening hand dealt (and scored).</summary>
    public void Start(Rng rng, IReadOnlyList<float> handRatio)
    {
        for (int i = 0; i < Cards; i++) Deck[i] = i;
        Next = 0;
        ShuffleRest(rng);
        for (int s = 0; s < Slots; s++) Hand[s] = Deck[Next++];
        Pile = -1; Chain = 0; Stage = 1; Over = false; HitPay = 0;
        Score(handRatio);
    }

    public bool CanPlay(int slot) => !Over && Hand[slot] >= 0 && Matches(Hand[slot], Pile);

    /// <summary>Puts the undealt cards in a random order (the order a play-out deals them in).</summary>
    public void ShuffleRest(Rng rng)
    {
        for (int i = Cards - 1; i > Next; i--)
        {
            int j = Next + rng.Range(0, i - Next + 1);
            (Deck[i], Deck[j]) = (Deck[j], Deck[i]);
        }
    }

    /// <summary>Plays the card in <paramref name="slot"/> with the rules of <see cref="Ruze104Rules"/>: refill, stage clear, end.</summary>
    public void Play(int slot, Rng rng, IReadOnlyList<float> handRatio)
    {
        Pile = Hand[slot];
        Hand[slot] = -1;
        Chain++;
        if (Remain > 0)
        {
            Hand[slot] = Deck[Next++];
            Score(handRatio);
            if (!AnyPlayable()) Over = true;
            return;
        }
        if (Chain == Cards)
        {
            // The second stage: the 52 cards again, in an order nobody knows yet.
            Stage = 2;
            Pile = -1;
            for (int i = 0; i < Cards; i++) Deck[i] = i;
            Next = 0;
            ShuffleRest(rng);
            for (int s = 0; s < Slots; s++) Hand[s] = Deck[Next++];
            Score(handRatio);
            return;
        }
        if (Chain == Ruze104Rules.MaxChain || !AnyPlayable()) Over = true;
    }

    void Score(IReadOnlyList<float> handRatio)
    {
        int h = FastHands.Of(Hand[0], Hand[1], Hand[2], Hand[3], Hand[4]);
        if (Ruze104Rules.IsHit(h)) HitPay += handRatio[h];
    }

    public bool AnyPlayable()
    {
        for (int s = 0; s < Slots; s++) if (Hand[s] >= 0 && Matches(Hand[s], Pile)) return true;
        return false;
    }

    /// <summary>How many other cards in hand could follow the card in <paramref name="slot"/>.</summary>
    public int Followers(int slot)
    {
        int c = Hand[slot], f = 0;
        for (int s = 0; s < Slots; s++)
            if (s != slot && Hand[s] >= 0 && Matches(Hand[s], c)) f++;
        return f;
    }

    /// <summary>How many undealt cards of the stage could follow <paramref name="card"/>.</summary>
    public int UnseenMatches(int card)
    {
        int m = 0;
        for (int i = Next; i < Cards; i++) if (Matches(Deck[i], card)) m++;
        return m;
    }

    /// <summary>
    /// Once the stage's deck is out nothing is hidden: the longest run of the hand's cards that can
    /// still be played one after the other from the pile, and the slot that starts it.
    /// </summary>
    public (int Slot, int Length) LongestRun()
    {
        int best = -1, length = -1;
        for (int s = 0; s < Slots; s++)
        {
            if (Hand[s] < 0 || !Matches(Hand[s], Pile)) continue;
            int c = Hand[s];
            Hand[s] = -1;
            int l = 1 + Run(c);
            Hand[s] = c;
            if (l > length) { length = l; best = s; }
        }
        return (best, length);
    }

    int Run(int pile)
    {
        int best = 0;
        for (int s = 0; s < Slots; s++)
        {
            int c = Hand[s];
            if (c < 0 || !Matches(c, pile)) continue;
            Hand[s] = -1;
            best = Math.Max(best, 1 + Run(c));
            Hand[s] = c;
        }
        return best;
    }
}

/// <summary>
/// Ruze104 players stronger than the simple ones of <see cref="Ruze104Sim"/>: the chain keeper
/// (never play a card that nothing in hand can follow when another can be played), and a search
/// player that plays every choice out to the end of the play many times and keeps the best.
/// </summary>
public static class Ruze104Players
{
    /// <summary>
    /// Plays a card that another card in the hand can follow, so the chain cannot break on the refill;
    /// failing that, the card with the most undealt cards that could follow it. Ties go at random.
    /// </summary>
    public static int Keeper(Ruze104View v, Rng rng)
    {
        int best = -1, bestScore = int.MinValue, ties = 0;
        for (int s = 0; s < Ruze104View.Slots; s++)
        {
            if (!v.CanPlay(s)) continue;
            int score = v.Followers(s) > 0 ? 1000 : v.UnseenMatches(v.Hand[s]);
            if (score > bestScore) { bestScore = score; best = s; ties = 1; }
            else if (score == bestScore && rng.Range(0, ++ties) == 0) best = s;
        }
        return best;
    }

    /// <summary>
    /// The chain keeper with sense in its choices: once the deck is out it plays the longest run it
    /// can see; before that it keeps the hand that can carry the chain furthest. A card with a follower
    /// comes first; among those, the one whose follower has followers of its own in the cards that
    /// stay, then the hand that stays most joined (pairs of cards that could follow each other,
    /// cards of one suit), then the card with the fewest undealt matches (the cards that stay should be
    /// the easy ones to follow).
    /// </summary>
    public static int Planner(Ruze104View v, Rng rng)
    {
        if (v.Remain == 0) return v.LongestRun().Slot;
        int best = -1;
        double bestScore = double.MinValue;
        Span<int> suits = stackalloc int[4];
        for (int s = 0; s < Ruze104View.Slots; s++)
        {
            if (!v.CanPlay(s)) continue;
            int c = v.Hand[s];
            double score = 0;
            // The cards that stay, the played card as the new pile.
            int safeNext = 0, joined = 0, followers = 0;
            suits.Clear();
            for (int a = 0; a < Ruze104View.Slots; a++)
            {
                int x = v.Hand[a];
                if (a == s || x < 0) continue;
                suits[x / 13]++;
                bool follows = Ruze104View.Matches(x, c);
                if (follows) followers++;
                int second = 0;
                for (int b = 0; b < Ruze104View.Slots; b++)
                {
                    int y = v.Hand[b];
                    if (b == s || b == a || y < 0 || !Ruze104View.Matches(y, x)) continue;
                    second++;
                    if (b > a) joined++;
                }
                if (follows && second > 0) safeNext++;
            }
            int maxSuit = Math.Max(Math.Max(suits[0], suits[1]), Math.Max(suits[2], suits[3]));
            if (followers > 0) score += 1000;
            if (safeNext > 0) score += 100;
            score += 4 * joined + 2 * maxSuit + safeNext;
            score -= v.UnseenMatches(c) * 0.05;
            score += rng.Range(0, 1000) * 1e-6;
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>A fast player the search plays its play-outs with.</summary>
    public delegate int Policy(Ruze104View v, Rng rng);

    /// <summary>
    /// What being still in play at each chain is worth under <paramref name="policy"/>, in bets: the
    /// mean of what plays that reached that chain paid after it (hits still to come and the bonus
    /// at their end), over <paramref name="plays"/> seeded plays. The search player ends its
    /// play-outs early on this table.
    /// </summary>
    public static double[] ValueOfChain(Policy policy, IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, int plays, int seed)
    {
        var after = new double[Ruze104Rules.MaxChain + 1];
        var alive = new long[Ruze104Rules.MaxChain + 1];
        var rng = new Rng(seed);
        var v = new Ruze104View();
        var paidAt = new double[Ruze104Rules.MaxChain + 1];
        for (int p = 0; p < plays; p++)
        {
            v.Start(rng, handRatio);
            Array.Clear(paidAt);
            double before = v.HitPay;
            while (!v.Over)
            {
                v.Play(policy(v, rng), rng, handRatio);
                paidAt[v.Chain] += v.HitPay - before;
                before = v.HitPay;
            }
            int level = Ruze104Rules.BonusLevel(v.Chain);
            double rest = level >= 0 ? bonusRatio[level] : 0;
            // Walking back from the end: what was paid after each chain the play reached.
            for (int c = v.Chain; c >= 0; c--)
            {
                after[c] += rest;
                alive[c]++;
                rest += paidAt[c];
            }
        }
        for (int c = 0; c < after.Length; c++) after[c] = alive[c] > 0 ? after[c] / alive[c] : 0;
        // Chains too rare to measure are worth at least the bonus they have reached.
        for (int c = 0; c < after.Length; c++)
        {
            int level = Ruze104Rules.BonusLevel(c);
            if (alive[c] < 200 && level >= 0) after[c] = Math.Max(after[c], bonusRatio[level]);
        }
        return after;
    }

    /// <summary>
    /// The search player. Each card it may play is tried by <paramref name="rollouts"/> play-outs:
    /// the undealt cards in a random order (the same orders for every card), <paramref name="policy"/>
    /// for the choices after, for at most <paramref name="depth"/> more cards; a play-out still going
    /// then counts <paramref name="value"/> of its chain, one that ended counts its bonus, and every
    /// one counts the hits it scored (all in bets). The card with the best mean is played. With one
    /// card playable, or once the deck is out (nothing is hidden then), there is nothing to search.
    /// </summary>
    public sealed class Searcher(int rollouts, int depth, Policy policy, IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, double[] value)
    {
        readonly Ruze104View root = new(), work = new();
        readonly double[] sums = new double[Ruze104View.Slots];
        readonly int[] candidates = new int[Ruze104View.Slots];

        public int Pick(Ruze104View view, Rng rng)
        {
            int n = 0;
            for (int s = 0; s < Ruze104View.Slots; s++) if (view.CanPlay(s)) candidates[n++] = s;
            if (n == 1) return candidates[0];
            if (view.Remain == 0) return view.LongestRun().Slot;
            root.CopyFrom(view);
            Array.Clear(sums);
            for (int k = 0; k < rollouts; k++)
            {
                // One deck order and one seed of the later choices per play-out, shared by every candidate.
                root.ShuffleRest(rng);
                int seed = unchecked((int)rng.NextULong());
                for (int i = 0; i < n; i++)
                {
                    work.CopyFrom(root);
                    work.HitPay = 0;
                    var r = new Rng(seed);
                    work.Play(candidates[i], r, handRatio);
                    for (int d = 0; d < depth && !work.Over; d++) work.Play(policy(work, r), r, handRatio);
                    double worth;
                    if (work.Over)
                    {
                        int level = Ruze104Rules.BonusLevel(work.Chain);
                        worth = level >= 0 ? bonusRatio[level] : 0;
                    }
                    else worth = value[work.Chain];
                    sums[i] += work.HitPay + worth;
                }
            }
            int best = 0;
            for (int i = 1; i < n; i++) if (sums[i] > sums[best]) best = i;
            return candidates[best];
        }
    }
}
