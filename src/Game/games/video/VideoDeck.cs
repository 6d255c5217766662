using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The video-poker deck of one round.</summary>
public static class VideoDeck
{
    /// <summary>
    /// Eight rounds in ten use a plain 52-card deck, the others the table's own deck size
    /// (53 or 54 add one or both jokers). The deck is shuffled by giving every card a fresh
    /// 128-bit key and sorting by key.
    /// </summary>
    public static int[] Shuffle(int remainCnt, Rng rng)
    {
        int size = rng.Range(0, 10) <= 7 ? 52 : Math.Clamp(remainCnt, 52, 54);
        var deck = new int[size];
        for (int i = 0; i < size; i++) deck[i] = i;
        return SortByKeys(deck, rng);
    }

    /// <summary>Puts the cards in a uniformly random order by sorting them on random 128-bit keys.</summary>
    public static int[] SortByKeys(int[] cards, Rng rng)
    {
        var keys = new UInt128[cards.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = rng.NextKey();
        Array.Sort(keys, cards);
        return cards;
    }
}
