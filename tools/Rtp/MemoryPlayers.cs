using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>A way of playing memory. The places are dealt at random, so it turns them in order.</summary>
public abstract class MemoryPlayer
{
    public abstract string Name { get; }
    public abstract string About { get; }
    public abstract void Play(MemoryRules play, IReadOnlyList<float> handRatio);

    public static MemoryPlayer[] All() => new MemoryPlayer[] { new HoldAllPlayer(), new SeeSevenPlayer(), new ScoutPlayer() };

    /// <summary>Turns a face-down place and holds it unless the turn already locked it.</summary>
    protected static void TakeCard(MemoryRules play, int place)
    {
        play.Turn(place);
        if (!play.Over && play.States[place] == MemoryCard.Open) play.Hold(place);
    }

    /// <summary>
    /// The best hand of the cards <paramref name="locked"/> and <paramref name="need"/> more from
    /// <paramref name="pool"/> (card indexes), by pay; the chosen positions of the pool in <paramref name="chosen"/>.
    /// </summary>
    protected static double Best(ReadOnlySpan<int> locked, ReadOnlySpan<int> pool, int need, IReadOnlyList<float> ratio, Span<int> chosen)
    {
        Span<int> idx = stackalloc int[5];
        Span<int> hand = stackalloc int[5];
        for (int i = 0; i < locked.Length; i++) hand[i] = locked[i];
        double best = -1;
        if (need == 0) return Worth(hand, ratio);
        for (int i = 0; i < need; i++) idx[i] = i;
        while (true)
        {
            for (int i = 0; i < need; i++) hand[locked.Length + i] = pool[idx[i]];
            double w = Worth(hand, ratio);
            if (w > best) { best = w; idx[..need].CopyTo(chosen); }
            int j = need - 1;
            while (j >= 0 && idx[j] == pool.Length - need + j) j--;
            if (j < 0) break;
            idx[j]++;
            for (int k = j + 1; k < need; k++) idx[k] = idx[k - 1] + 1;
        }
        return best;
    }

    static double Worth(ReadOnlySpan<int> h, IReadOnlyList<float> ratio)
    {
        int n = FastHands.Of(h[0], h[1], h[2], h[3], h[4]);
        return n == HandNumbers.NoHand ? 0 : ratio[n] + 1e-3 * (10 - n);
    }
}

/// <summary>Holds every card it turns: the first five cards are the hand.</summary>
sealed class HoldAllPlayer : MemoryPlayer
{
    public override string Name => "naive";
    public override string About => "holds every card it turns (the first five)";
    public override void Play(MemoryRules play, IReadOnlyList<float> handRatio)
    {
        for (int p = 0; !play.Over; p++) TakeCard(play, p);
    }
}

/// <summary>Turns seven cards without holding, then takes the best five of them.</summary>
sealed class SeeSevenPlayer : MemoryPlayer
{
    public override string Name => "see7";
    public override string About => "turns seven cards, then re-opens the best five of them";
    public override void Play(MemoryRules play, IReadOnlyList<float> handRatio)
    {
        int seen = MemoryRules.Turns - MemoryRules.HandSize;
        for (int p = 0; p < seen; p++) play.Turn(p);
        Span<int> pool = stackalloc int[seen];
        for (int p = 0; p < seen; p++) pool[p] = play.CardAt(p);
        Span<int> chosen = stackalloc int[5];
        Best(default, pool, 5, handRatio, chosen);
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
sealed class ScoutPlayer : MemoryPlayer
{
    public override string Name => "scout";
    public override string About => "looks as long as it can, holds jokers and matches of cards seen at once, then takes the best hand seen or draws blind";

    public override void Play(MemoryRules play, IReadOnlyList<float> handRatio)
    {
        Span<int> held = stackalloc int[5];   // card indexes held or locked
        Span<int> down = stackalloc int[MemoryRules.Turns]; // places seen and not held
        Span<int> pool = stackalloc int[MemoryRules.Turns];
        Span<int> chosen = stackalloc int[5];
        int nHeld = 0, nDown = 0, next = 0;
        while (!play.Over)
        {
            int c = play.OpenCardNo;
            if (c != MemoryRules.NoCard && HoldAtOnce(play, play.CardAt(c), held[..nHeld], down[..nDown]))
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
            Span<int> cards = stackalloc int[n];
            for (int i = 0; i < n; i++) cards[i] = play.CardAt(pool[i]);
            double known = Best(held[..nHeld], cards, missing, handRatio, chosen);
            if ((known <= 0 || known <= handRatio[0] + 1e-3 && PairHeld(held[..nHeld])) && play.Places - next >= missing)
            {
                // The cards seen make no hand, or only the pair already held: every turn left
                // takes an unseen card instead, which can only add to the hand.
                while (!play.Over) TakeCard(play, next++);
                return;
            }
            Span<int> places = stackalloc int[missing];
            for (int i = 0; i < missing; i++) places[i] = pool[chosen[i]];
            SeeSevenPlayer.Finish(play, places, c);
            return;
        }
    }

    static bool PairHeld(ReadOnlySpan<int> held)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (CardCodes.IsJoker(held[i])) return true;
            for (int j = 0; j < i; j++) if (!CardCodes.IsJoker(held[j]) && held[j] % 13 == held[i] % 13) return true;
        }
        return false;
    }

    static bool HoldAtOnce(MemoryRules play, int card, ReadOnlySpan<int> held, ReadOnlySpan<int> down)
    {
        if (CardCodes.IsJoker(card)) return true;
        foreach (int h in held)
            if (!CardCodes.IsJoker(h) && h % 13 == card % 13) return true;
        foreach (int p in down)
            if (!CardCodes.IsJoker(play.CardAt(p)) && play.CardAt(p) % 13 == card % 13) return true;
        return false;
    }
}
