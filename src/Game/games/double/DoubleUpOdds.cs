using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The cards of a double up. The house leans on the deck: half of the dealer cards come from the
/// nines to aces, and four player cards in ten come from the twos to sixes.
/// </summary>
public static class DoubleUpOdds
{
    /// <summary>The nines, tens, jacks, queens, kings and aces of every suit (24 card indices).</summary>
    public static readonly int[] HighCards = Build(i => i % 13 == 0 || i % 13 >= 8);

    /// <summary>The twos to sixes of every suit (20 card indices).</summary>
    public static readonly int[] LowCards = Build(i => i % 13 >= 1 && i % 13 <= 5);

    /// <summary>Dealer cards in a hundred that come from the high cards (the rest from the whole deck).</summary>
    public const int DealerHighPercent = 50;

    /// <summary>Player cards in a hundred that come from the low cards (the rest from the whole deck).</summary>
    public const int PlayerLowPercent = 40;

    static int[] Build(Func<int, bool> keep) => Enumerable.Range(0, 52).Where(keep).ToArray();

    static int[] FullDeck() => Enumerable.Range(0, 52).ToArray();

    /// <summary>The dealer's card: a uniform card, replaced half of the time by a shuffled high card.</summary>
    public static int DealerCard(Rng rng, out int[] talon)
    {
        int dealNo = rng.Range(0, 52);
        talon = FullDeck();
        if (rng.Range(0, 100) < DealerHighPercent)
        {
            talon = VideoDeck.SortByKeys((int[])HighCards.Clone(), rng);
            dealNo = talon[0];
        }
        return dealNo;
    }

    /// <summary>The player's card, never the dealer's very card: drawn from the low cards four times in ten.</summary>
    public static int PlayerCard(Rng rng, int dealNo, out int[] talon) => PlayerCard(rng, dealNo, LowCards, out talon);

    /// <summary>
    /// The player's card with <paramref name="lowCards"/> as the low cards. Low cards that hold nothing but
    /// the dealer's card leave the draw to the whole deck, so the draw always ends.
    /// </summary>
    public static int PlayerCard(Rng rng, int dealNo, int[] lowCards, out int[] talon)
    {
        talon = rng.Range(0, 100) < PlayerLowPercent ? (int[])lowCards.Clone() : FullDeck();
        if (!talon.Any(c => c != dealNo)) talon = FullDeck();
        VideoDeck.SortByKeys(talon, rng);
        int pick;
        do pick = talon[rng.Range(0, talon.Length)]; while (pick == dealNo);
        return pick;
    }

    /// <summary>
    /// The chance that a double up wins, exactly as <see cref="DealerCard"/> and <see cref="PlayerCard"/> draw:
    /// every dealer card by its weight, every player card that differs from it by its weight, and the
    /// share of those that are strictly higher. About 0.232 (287 in 1,235).
    /// </summary>
    public static double WinChance()
    {
        double dealerHigh = DealerHighPercent / 100.0, playerLow = PlayerLowPercent / 100.0;
        double chance = 0;
        for (int d = 0; d < 52; d++)
        {
            double weight = (1 - dealerHigh) / 52 + (HighCards.Contains(d) ? dealerHigh / HighCards.Length : 0);
            int lows = 0, lowWins = 0, wins = 0;
            foreach (int p in LowCards)
                if (p != d) { lows++; if (PlayerWins(d, p)) lowWins++; }
            for (int p = 0; p < 52; p++)
                if (p != d && PlayerWins(d, p)) wins++;
            chance += weight * (playerLow * lowWins / lows + (1 - playerLow) * wins / 51.0);
        }
        return chance;
    }

    /// <summary>The number a double up compares: the card's number with the ace as 14.</summary>
    public static int Strength(int cardIndex)
    {
        int n = cardIndex % 13 + 1;
        return n == 1 ? 14 : n;
    }

    /// <summary>Only a strictly higher number wins; ties lose.</summary>
    public static bool PlayerWins(int dealNo, int playerNo) => Strength(playerNo) > Strength(dealNo);
}
