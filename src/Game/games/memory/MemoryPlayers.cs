using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// A way of playing memory. The places are dealt at random, so a player turns unseen places in
/// order; it sees only the cards it has turned, and remembers every one of them.
/// </summary>
public abstract class MemoryPlayer
{
    public abstract string Name { get; }
    public abstract string About { get; }
    /// <summary>Plays measured when --plays is not given (a player that searches takes far longer a play).</summary>
    public virtual long DefaultPlays => 4_000_000;

    /// <summary>
    /// Plays one play to its end. <paramref name="pays"/>[h] is what hand number h pays in bets at
    /// the bet played (round(ratio × bet) ÷ bet; [10], no hand, is 0), so a player weighs the
    /// rounding as the table pays it. <paramref name="rng"/> is the player's own (for play-outs).
    /// </summary>
    public abstract void Play(MemoryRules play, double[] pays, Rng rng);

    /// <summary>
    /// Plays that share a generator in a run. One size for every player, so that a seed deals every
    /// player the same plays and two players' figures differ by their play, not by their deals.
    /// </summary>
    public const int Block = 64;

    /// <summary>The players the tool compares, weakest first; the last is the best found.</summary>
    public static MemoryPlayer[] All(int rollouts = MemoryRollout.DefaultPlayOuts) => new MemoryPlayer[]
    {
        new MemoryHoldAllPlayer(), new MemorySeeSevenPlayer(), new MemoryScoutPlayer(), new MemoryAuditPlayer(), new MemoryRollout(rollouts), new MemoryDeep(rollouts),
    };

    /// <summary>The best player found.</summary>
    public static MemoryPlayer Best(int rollouts = MemoryDeep.DefaultPlayOuts) => new MemoryDeep(rollouts);

    /// <summary>What each hand number pays in bets at <paramref name="bet"/>: round(ratio × bet) ÷ bet.</summary>
    public static double[] Pays(IReadOnlyList<float> ratio, int bet)
    {
        var pays = new double[11];
        for (int h = 0; h < 10; h++) pays[h] = Payout.Of(ratio[h], bet) / (double)bet;
        return pays;
    }

    /// <summary>Turns a face-down place and holds it unless the turn already locked it.</summary>
    protected static void TakeCard(MemoryRules play, int place)
    {
        play.Turn(place);
        if (!play.Over && play.States[place] == MemoryCard.Open) play.Hold(place);
    }

    /// <summary>What five card indexes pay, in bets.</summary>
    internal static double PayOf(ReadOnlySpan<int> h, double[] pays) => pays[FastHands.Of(h[0], h[1], h[2], h[3], h[4])];

    /// <summary>
    /// The best hand of the cards <paramref name="locked"/> and <paramref name="need"/> more from
    /// <paramref name="pool"/> (card indexes), by pay, the better hand on a tie; the chosen positions
    /// of the pool in <paramref name="chosen"/>. Returns the pay in bets (−1 when the pool is short).
    /// </summary>
    internal static double Best(ReadOnlySpan<int> locked, ReadOnlySpan<int> pool, int need, double[] pays, Span<int> chosen)
    {
        Span<int> idx = stackalloc int[5];
        Span<int> hand = stackalloc int[5];
        for (int i = 0; i < locked.Length; i++) hand[i] = locked[i];
        if (need == 0) return PayOf(hand, pays);
        if (pool.Length < need) return -1;
        double best = -1, bestPay = -1;
        for (int i = 0; i < need; i++) idx[i] = i;
        while (true)
        {
            for (int i = 0; i < need; i++) hand[locked.Length + i] = pool[idx[i]];
            int n = FastHands.Of(hand[0], hand[1], hand[2], hand[3], hand[4]);
            double w = pays[n] + 1e-7 * (10 - n);
            if (w > best) { best = w; bestPay = pays[n]; idx[..need].CopyTo(chosen); }
            int j = need - 1;
            while (j >= 0 && idx[j] == pool.Length - need + j) j--;
            if (j < 0) break;
            idx[j]++;
            for (int k = j + 1; k < need; k++) idx[k] = idx[k - 1] + 1;
        }
        return bestPay;
    }

    internal static bool SameNumber(int a, int b) => !CardCodes.IsJoker(a) && !CardCodes.IsJoker(b) && a % 13 == b % 13;

    /// <summary>The held cards already make a pair (a joker counts as one).</summary>
    internal static bool PairHeld(ReadOnlySpan<int> held)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (CardCodes.IsJoker(held[i])) return true;
            for (int j = 0; j < i; j++) if (SameNumber(held[j], held[i])) return true;
        }
        return false;
    }

    /// <summary>The scout's rule for a card just turned: hold a joker, or a match of a card held or seen.</summary>
    internal static bool HoldAtOnce(int card, ReadOnlySpan<int> held, ReadOnlySpan<int> down)
    {
        if (CardCodes.IsJoker(card)) return true;
        foreach (int h in held) if (SameNumber(h, card)) return true;
        foreach (int d in down) if (SameNumber(d, card)) return true;
        return false;
    }
}

/// <summary>Holds every card it turns: the first five cards are the hand.</summary>
public sealed class MemoryHoldAllPlayer : MemoryPlayer
{
    public override string Name => "naive";
    public override string About => "holds every card it turns (the first five)";
    public override void Play(MemoryRules play, double[] pays, Rng rng)
    {
        for (int p = 0; !play.Over; p++) TakeCard(play, p);
    }
}

/// <summary>Turns seven cards without holding, then takes the best five of them.</summary>
public sealed class MemorySeeSevenPlayer : MemoryPlayer
{
    public override string Name => "see7";
    public override string About => "turns seven cards, then re-opens the best five of them";
    public override void Play(MemoryRules play, double[] pays, Rng rng)
    {
        int seen = MemoryRules.Turns - MemoryRules.HandSize;
        for (int p = 0; p < seen; p++) play.Turn(p);
        Span<int> pool = stackalloc int[seen];
        for (int p = 0; p < seen; p++) pool[p] = play.CardAt(p);
        Span<int> chosen = stackalloc int[5];
        Best(default, pool, 5, pays, chosen);
        Finish(play, chosen, seen - 1);
    }

    /// <summary>Takes the chosen places, the open one first (held without a turn).</summary>
    internal static void Finish(MemoryRules play, ReadOnlySpan<int> places, int open)
    {
        foreach (int p in places) if (p == open && play.States[p] == MemoryCard.Open) play.Hold(p);
        foreach (int p in places) if (!play.Over && play.States[p] == MemoryCard.Down) TakeCard(play, p);
    }
}

/// <summary>
/// Turns new cards for as long as the turns left allow re-opening the best hand seen, and holds a
/// card at once (which saves a turn for one more look) when it is a joker or matches the number of
/// a card seen before. Then it takes the best hand of the cards seen, or unseen cards when what was
/// seen adds nothing to the held cards. (Holding at once every card
/// of a made straight or better as well did worse: it gives up the cards still to be seen.)
/// </summary>
public sealed class MemoryScoutPlayer : MemoryPlayer
{
    public override string Name => "scout";
    public override string About => "looks as long as it can, holds jokers and matches of cards seen at once, then takes the best hand seen or draws blind";

    public override void Play(MemoryRules play, double[] pays, Rng rng)
    {
        Span<int> held = stackalloc int[5];   // card indexes held or locked
        Span<int> down = stackalloc int[MemoryRules.Turns]; // places seen and not held
        Span<int> pool = stackalloc int[MemoryRules.Turns];
        Span<int> chosen = stackalloc int[5];
        int nHeld = 0, nDown = 0, next = 0;
        Span<int> downCards = stackalloc int[MemoryRules.Turns];
        Span<int> cards = stackalloc int[MemoryRules.Turns];
        while (!play.Over)
        {
            int c = play.OpenCardNo;
            for (int i = 0; i < nDown; i++) downCards[i] = play.CardAt(down[i]);
            if (c != MemoryRules.NoCard && HoldAtOnce(play.CardAt(c), held[..nHeld], downCards[..nDown]))
            {
                held[nHeld++] = play.CardAt(c);
                play.Hold(c);
                if (play.Over) return;
                c = MemoryRules.NoCard;
            }
            int missing = MemoryRules.HandSize - nHeld;
            if (next < play.Places && play.FlipCnt > missing)
            {
                if (c != MemoryRules.NoCard) down[nDown++] = c;
                var turn = play.Turn(next);
                if (turn.AutoLocked) held[nHeld++] = play.CardAt(next);
                next++;
                continue;
            }
            // Take the best hand of what was seen: the open card (free) and the cards turned down.
            int n = 0;
            for (int i = 0; i < nDown; i++) pool[n++] = down[i];
            if (c != MemoryRules.NoCard) pool[n++] = c;
            for (int i = 0; i < n; i++) cards[i] = play.CardAt(pool[i]);
            double known = Best(held[..nHeld], cards[..n], missing, pays, chosen);
            if ((known <= 0 || known <= pays[0] && PairHeld(held[..nHeld])) && play.Places - next >= missing)
            {
                // The cards seen make no hand, or only the pair already held: every turn left
                // takes an unseen card instead, which can only add to the hand.
                while (!play.Over) TakeCard(play, next++);
                return;
            }
            Span<int> places = stackalloc int[missing];
            for (int i = 0; i < missing; i++) places[i] = pool[chosen[i]];
            MemorySeeSevenPlayer.Finish(play, places, c);
            return;
        }
    }
}

/// <summary>
/// What a player has seen of a play: the cards held or locked, the cards seen and turned back down
/// (and where they lie), and the cards of the deck it has not seen, any of which may lie under an
/// unseen place.
/// </summary>
public sealed class MemorySeen
{
    public readonly int[] Held = new int[MemoryRules.HandSize];
    public int NHeld;
    public readonly int[] Down = new int[MemoryRules.Turns];
    public readonly int[] DownPlace = new int[MemoryRules.Turns];
    public int NDown;
    public readonly int[] Unseen;
    public int NUnseen;

    public MemorySeen(int deckSize)
    {
        Unseen = new int[deckSize];
        for (int i = 0; i < deckSize; i++) Unseen[i] = i;
        NUnseen = deckSize;
    }

    public int Missing => MemoryRules.HandSize - NHeld;

    public void Saw(int card)
    {
        int i = Array.IndexOf(Unseen, card, 0, NUnseen);
        Unseen[i] = Unseen[--NUnseen];
    }

    public void AddDown(int card, int place) { Down[NDown] = card; DownPlace[NDown++] = place; }

    public void TakeDown(int k)
    {
        Held[NHeld++] = Down[k];
        NDown--;
        Down[k] = Down[NDown];
        DownPlace[k] = DownPlace[NDown];
    }
}

/// <summary>
/// A player that decides each card by what it has seen. While turns are to spare it turns an
/// unseen place and decides whether to hold the card (which costs no turn beyond the one spent)
/// or to turn it back down (one turn spent on looking, and the card can still be re-opened for a
/// turn). When no turn is to spare, every turn locks its card: it picks a card seen before, or an
/// unseen place.
/// </summary>
public abstract class MemoryDecidingPlayer : MemoryPlayer
{
    /// <summary>Hold the card just turned? <paramref name="turns"/> is the turns left.</summary>
    protected internal abstract bool Hold(MemorySeen seen, int card, int turns, int places, double[] pays, Rng rng);

    /// <summary>With no turn to spare: the position in <see cref="MemorySeen.Down"/> to take, or −1 for an unseen place.</summary>
    protected internal abstract int Take(MemorySeen seen, int turns, int places, double[] pays, Rng rng);

    public override void Play(MemoryRules play, double[] pays, Rng rng)
    {
        var seen = new MemorySeen(play.DeckSize);
        int next = 0;
        while (!play.Over)
        {
            int turns = play.FlipCnt, missing = seen.Missing;
            if (turns > missing && next < play.Places)
            {
                int place = next++;
                play.Turn(place);
                int card = play.CardAt(place);
                seen.Saw(card);
                if (Hold(seen, card, play.FlipCnt, play.Places - next, pays, rng))
                {
                    seen.Held[seen.NHeld++] = card;
                    play.Hold(place);
                }
                else seen.AddDown(card, place);
                continue;
            }
            int k = seen.NDown == 0 ? -1 : Take(seen, turns, play.Places - next, pays, rng);
            if (k < 0)
            {
                int place = next++;
                play.Turn(place);
                int card = play.CardAt(place);
                seen.Saw(card);
                seen.Held[seen.NHeld++] = card;
                if (!play.Over && play.States[place] == MemoryCard.Open) play.Hold(place);
            }
            else
            {
                int place = seen.DownPlace[k];
                seen.TakeDown(k);
                // The card turned back down last is still open until the next turn: holding it costs nothing.
                if (play.OpenCardNo == place) play.Hold(place);
                else TakeCard(play, place);
            }
        }
    }

    /// <summary>
    /// The one move this player makes now on a play under way (the table's hint): hold the open card, or
    /// turn a place (an unseen one, or one seen before to take it). It reads the play as a player with
    /// perfect recall sees it: the locked and held cards, the cards seen and turned back down where they
    /// lie, and the open card not yet decided. Null once the play is over.
    /// </summary>
    public MemoryMove? Next(MemoryRules play, double[] pays, Rng rng)
    {
        if (play.Over) return null;
        var seen = new MemorySeen(play.DeckSize);
        int unseenPlaces = 0, firstUnseen = -1, open = MemoryRules.NoCard;
        for (int p = 0; p < play.Places; p++)
        {
            if (!play.Seen[p])
            {
                unseenPlaces++;
                if (firstUnseen < 0) firstUnseen = p;
                continue;
            }
            int card = play.CardAt(p);
            seen.Saw(card);
            switch (play.States[p])
            {
                case MemoryCard.Locked:
                case MemoryCard.Held: seen.Held[seen.NHeld++] = card; break;
                case MemoryCard.Open: open = p; break;
                default: seen.AddDown(card, p); break;
            }
        }
        int turns = play.FlipCnt;
        if (open != MemoryRules.NoCard)
        {
            // The card just turned: hold it, as the player would on turning it, or let it go down with the next turn.
            if (Hold(seen, play.CardAt(open), turns, unseenPlaces, pays, rng)) return new MemoryMove(true, open);
            seen.AddDown(play.CardAt(open), open);
        }
        if (turns == 0) return null;
        if (turns > seen.Missing && unseenPlaces > 0) return new MemoryMove(false, firstUnseen);
        int k = seen.NDown == 0 ? -1 : Take(seen, turns, unseenPlaces, pays, rng);
        if (k < 0) return firstUnseen >= 0 ? new MemoryMove(false, firstUnseen) : null;
        int place = seen.DownPlace[k];
        return new MemoryMove(place == open, place);
    }

    /// <summary>
    /// Plays the rest of a play by the scout's rules: <paramref name="held"/> (room for five),
    /// <paramref name="down"/> (room for twelve) with their counts, the turns left, and the unseen
    /// places turning up the cards of <paramref name="order"/> in turn (at most <paramref name="places"/>
    /// of them). Returns the pay in bets.
    /// </summary>
    internal static double PlayOut(Span<int> held, int nHeld, Span<int> down, int nDown, int turns, int places, ReadOnlySpan<int> order, int orderLength, double[] pays)
    {
        int next = 0;
        while (nHeld < MemoryRules.HandSize)
        {
            int missing = MemoryRules.HandSize - nHeld;
            if (turns > missing && next < places)
            {
                int card = order[next++];
                turns--;
                if (HoldAtOnce(card, held[..nHeld], down[..nDown])) held[nHeld++] = card;
                else down[nDown++] = card;
                continue;
            }
            return Finish(held, nHeld, down[..nDown], order[next..orderLength], places - next, pays);
        }
        return PayOf(held, pays);
    }

    /// <summary>
    /// The end of a play with no turn to spare: the last card missing is the better of the best card
    /// seen and an unseen card on average; more than one missing, the best hand of the cards seen
    /// unless it adds nothing to the held cards, when unseen cards are drawn instead.
    /// </summary>
    internal static double Finish(Span<int> held, int nHeld, ReadOnlySpan<int> down, ReadOnlySpan<int> unseen, int places, double[] pays)
    {
        int missing = MemoryRules.HandSize - nHeld;
        Span<int> chosen = stackalloc int[5];
        double known = Best(held[..nHeld], down, missing, pays, chosen);
        if (places < missing) return known;
        if (missing == 1) return Math.Max(known, BlindOne(held, unseen, pays));
        if (known <= 0 || known <= pays[0] && PairHeld(held[..nHeld]))
        {
            for (int i = 0; i < missing; i++) held[nHeld + i] = unseen[i];
            return PayOf(held, pays);
        }
        return known;
    }

    /// <summary>What four held cards and an unseen card pay on average.</summary>
    internal static double BlindOne(Span<int> held, ReadOnlySpan<int> unseen, double[] pays)
    {
        if (unseen.Length == 0) return -1;
        double sum = 0;
        foreach (int c in unseen)
        {
            held[4] = c;
            sum += PayOf(held, pays);
        }
        return sum / unseen.Length;
    }

    /// <summary>
    /// The mean pay of <paramref name="n"/> play-outs from the state after a choice: the unseen places
    /// turn up the unseen cards in a fresh random order each time (the same orders for every choice
    /// when <paramref name="orders"/> is shared).
    /// </summary>
    internal static double MeanPlayOut(ReadOnlySpan<int> held, ReadOnlySpan<int> down, int turns, int places, MemorySeen seen, int[][] orders, double[] pays)
    {
        Span<int> h = stackalloc int[5];
        Span<int> d = stackalloc int[MemoryRules.Turns + 1];
        double sum = 0;
        foreach (var order in orders)
        {
            held.CopyTo(h);
            down.CopyTo(d);
            sum += PlayOut(h, held.Length, d, down.Length, turns, places, order, seen.NUnseen, pays);
        }
        return sum / orders.Length;
    }

    /// <summary><paramref name="n"/> random orders of the unseen cards (only the first <paramref name="depth"/> of each are drawn).</summary>
    internal static int[][] Orders(MemorySeen seen, int n, int depth, Rng rng)
    {
        var orders = new int[n][];
        for (int r = 0; r < n; r++)
        {
            var o = orders[r] = new int[seen.NUnseen];
            Array.Copy(seen.Unseen, o, seen.NUnseen);
            for (int i = 0; i < Math.Min(depth, o.Length - 1); i++)
            {
                int j = rng.Range(i, o.Length);
                (o[i], o[j]) = (o[j], o[i]);
            }
        }
        return orders;
    }
}

/// <summary>
/// The outside audit's player, built from its description: perfect recall, each hold decided by a
/// few dozen random play-outs of the rest of the play (32 a choice, drawn afresh for each choice)
/// played on by the scout's rules; with no turn to spare it takes what the scout would.
/// </summary>
public sealed class MemoryAuditPlayer : MemoryDecidingPlayer
{
    const int PlayOuts = 32;
    public override long DefaultPlays => 100_000;
    public override string Name => "audit";
    public override string About => "perfect recall; holds a card when 32 random play-outs of the rest say so";

    protected internal override bool Hold(MemorySeen seen, int card, int turns, int places, double[] pays, Rng rng)
    {
        Span<int> held = stackalloc int[5];
        Span<int> down = stackalloc int[MemoryRules.Turns + 1];
        seen.Held.AsSpan(0, seen.NHeld).CopyTo(held);
        seen.Down.AsSpan(0, seen.NDown).CopyTo(down);
        int n = seen.NHeld, nd = seen.NDown;
        held[n] = card;
        double keep = n == 4 ? PayOf(held, pays) : MeanPlayOut(held[..(n + 1)], down[..nd], turns, places, seen, Orders(seen, PlayOuts, MemoryRules.Turns, rng), pays);
        down[nd] = card;
        double look = MeanPlayOut(held[..n], down[..(nd + 1)], turns, places, seen, Orders(seen, PlayOuts, MemoryRules.Turns, rng), pays);
        return keep >= look;
    }

    protected internal override int Take(MemorySeen seen, int turns, int places, double[] pays, Rng rng)
    {
        int missing = seen.Missing;
        Span<int> chosen = stackalloc int[5];
        var held = seen.Held.AsSpan(0, seen.NHeld);
        double known = Best(held, seen.Down.AsSpan(0, seen.NDown), missing, pays, chosen);
        if (known < 0) return places > 0 ? -1 : 0;
        if (places >= missing && (known <= 0 || known <= pays[0] && PairHeld(held))) return -1;
        return chosen[0];
    }
}

/// <summary>
/// The best player found: perfect recall, and every choice (hold the card just turned or turn it
/// back down; with no turn to spare, which card seen to re-open or an unseen place) weighed by
/// play-outs of the rest of the play on the scout's rules, every choice on the same random orders
/// of the unseen cards so that the choices differ by what they do, not by luck. The last card
/// missing is chosen exactly: the best card seen against the mean of every unseen card.
/// </summary>
public sealed class MemoryRollout : MemoryDecidingPlayer
{
    public const int DefaultPlayOuts = 3200;
    /// <summary>Play-outs a batch, and how many standard errors a difference must stand clear by.</summary>
    const int Batch = 100;
    const double Clear = 3;
    readonly int playOuts;

    public MemoryRollout(int playOuts) => this.playOuts = Math.Max(1, playOuts);

    public override long DefaultPlays => 60_000;
    public override string Name => "rollout";
    public override string About => $"perfect recall; weighs every choice by {playOuts} play-outs on shared random orders, the last card exactly";

    protected internal override bool Hold(MemorySeen seen, int card, int turns, int places, double[] pays, Rng rng)
    {
        Span<int> keepHeld = stackalloc int[5];
        Span<int> lookDown = stackalloc int[MemoryRules.Turns + 1];
        Span<int> h = stackalloc int[5];
        Span<int> d = stackalloc int[MemoryRules.Turns + 1];
        int n = seen.NHeld, nd = seen.NDown;
        seen.Held.AsSpan(0, n).CopyTo(keepHeld);
        keepHeld[n] = card;
        seen.Down.AsSpan(0, nd).CopyTo(lookDown);
        lookDown[nd] = card;
        // Play-outs come in batches on shared orders; a choice is made once the mean difference
        // stands clear of its error, or at the most play-outs allowed.
        double end = n == 4 ? PayOf(keepHeld, pays) : 0;
        double sum = 0, sumSq = 0;
        int count = 0;
        while (count < playOuts)
        {
            foreach (var order in Orders(seen, Math.Min(Batch, playOuts - count), MemoryRules.Turns, rng))
            {
                double keep = end;
                if (n < 4)
                {
                    keepHeld.CopyTo(h);
                    seen.Down.AsSpan(0, nd).CopyTo(d);
                    keep = PlayOut(h, n + 1, d, nd, turns, places, order, seen.NUnseen, pays);
                }
                seen.Held.AsSpan(0, n).CopyTo(h);
                lookDown.CopyTo(d);
                double look = PlayOut(h, n, d, nd + 1, turns, places, order, seen.NUnseen, pays);
                sum += keep - look;
                sumSq += (keep - look) * (keep - look);
                count++;
            }
            double mean = sum / count, se = Math.Sqrt(Math.Max(0, sumSq / count - mean * mean) / count);
            if (Math.Abs(mean) > Clear * se) break;
        }
        return sum >= 0;
    }

    protected internal override int Take(MemorySeen seen, int turns, int places, double[] pays, Rng rng)
    {
        int n = seen.NHeld, nd = seen.NDown;
        Span<int> held = stackalloc int[5];
        Span<int> down = stackalloc int[MemoryRules.Turns];
        seen.Held.AsSpan(0, n).CopyTo(held);
        if (seen.Missing == 1)
        {
            int best = -1;
            double value = places > 0 ? BlindOne(held, seen.Unseen.AsSpan(0, seen.NUnseen), pays) : -1;
            for (int k = 0; k < nd; k++)
            {
                held[4] = seen.Down[k];
                double v = PayOf(held, pays);
                if (v > value) { value = v; best = k; }
            }
            return best;
        }
        // Each card seen, re-opened and locked now, or an unseen place, then the rest by play-outs.
        var orders = Orders(seen, playOuts, MemoryRules.HandSize, rng);
        int choice = -1;
        double top = double.NegativeInfinity;
        Span<int> h = stackalloc int[5];
        Span<int> d = stackalloc int[MemoryRules.Turns];
        if (places > 0)
        {
            // An unseen place: the first card of each order.
            double sum = 0;
            foreach (var order in orders)
            {
                held[..n].CopyTo(h);
                h[n] = order[0];
                seen.Down.AsSpan(0, nd).CopyTo(d);
                sum += Finish(h, n + 1, d[..nd], order.AsSpan(1, seen.NUnseen - 1), places - 1, pays);
            }
            top = sum / orders.Length;
        }
        for (int k = 0; k < nd; k++)
        {
            held[n] = seen.Down[k];
            int m = 0;
            for (int j = 0; j < nd; j++) if (j != k) down[m++] = seen.Down[j];
            double sum = 0;
            foreach (var order in orders)
            {
                held[..(n + 1)].CopyTo(h);
                sum += Finish(h, n + 1, down[..m], order.AsSpan(0, seen.NUnseen), places, pays);
            }
            double v = sum / orders.Length;
            if (v > top) { top = v; choice = k; }
        }
        return choice;
    }
}

/// <summary>A move of memory: hold the open card at <paramref name="Place"/>, or turn the face-down card there.</summary>
public readonly record struct MemoryMove(bool Hold, int Place);
