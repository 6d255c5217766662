using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The player's numbers since the launch, for the records screen: rounds, bet, won, the biggest win,
/// the time spent at the tables, the hints followed, and the balance after every round. Kept in memory
/// only; every boot starts afresh. The tables report a round where the kit ends play
/// (<see cref="RoundEnded"/>) and where its win is settled (<see cref="Settled"/>).
/// </summary>
public static class SessionStats
{
    /// <summary>The balance points kept at most; past it every second point goes (first and last kept).</summary>
    public const int MaxPoints = 2048;

    public static int Rounds { get; private set; }
    public static long Bet { get; private set; }
    public static long Won { get; private set; }
    public static long BiggestWin { get; private set; }
    /// <summary>Engine seconds with a table open.</summary>
    public static double PlayedSeconds { get; private set; }
    public static int Hints { get; private set; }
    public static int HintsFollowed { get; private set; }
    /// <summary>What the hints not followed cost, in chips of expected return.</summary>
    public static long HintCost { get; private set; }

    static readonly List<long> balances = new();
    // A round has ended and its win is not settled yet.
    static bool unsettled;

    /// <summary>The balance at the first round's bet, then after each settled round.</summary>
    public static IReadOnlyList<long> Balances => balances;

    /// <summary>Won over bet, in percent; null before a round.</summary>
    public static double? ReturnPercent => Bet == 0 ? null : Won * 100.0 / Bet;

    /// <summary>The share of hints followed, in percent; null before the first.</summary>
    public static double? HintAccuracy => Hints == 0 ? null : HintsFollowed * 100.0 / Hints;

    internal static void ResetStatics()
    {
        Rounds = 0;
        Bet = Won = BiggestWin = HintCost = 0;
        PlayedSeconds = 0;
        Hints = HintsFollowed = 0;
        balances.Clear();
        unsettled = false;
    }

    /// <summary>A table's play is over (the kit's end of play): its bet counts, its win follows at the settlement.</summary>
    public static void RoundEnded(long bet)
    {
        // The first point is the balance before the first bet left it.
        if (balances.Count == 0) AddPoint(Balance() + bet);
        Rounds++;
        Bet += Math.Max(0, bet);
        unsettled = true;
    }

    /// <summary>
    /// A result's win of <paramref name="won"/> chips was taken (a result button, a double up's end, or
    /// leaving the table); <paramref name="balance"/> is the balance with it counted in.
    /// </summary>
    public static void Settled(long won, long balance)
    {
        if (won > 0)
        {
            Won += won;
            BiggestWin = Math.Max(BiggestWin, won);
        }
        if (!unsettled) return;
        unsettled = false;
        AddPoint(balance);
    }

    /// <summary>
    /// A hint the player was shown before a move: whether the move made was the hint's, and what the
    /// move cost against it in chips of expected return (0 when followed).
    /// </summary>
    public static void Hint(bool followed, long costChips)
    {
        Hints++;
        if (followed) HintsFollowed++;
        HintCost += Math.Max(0, costChips);
    }

    /// <summary><paramref name="seconds"/> more of engine time with a table open.</summary>
    public static void AtTable(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) PlayedSeconds += seconds;
    }

    /// <summary>The balance as a save would write it: with what the chip counter still has to move.</summary>
    public static long Balance() => (long)DataMng.Chips + DataMng.gmStockChip;

    static void AddPoint(long balance)
    {
        balances.Add(Math.Max(0, balance));
        if (balances.Count <= MaxPoints) return;
        long last = balances[^1];
        int kept = 0;
        for (int i = 0; i < balances.Count - 1; i += 2) balances[kept++] = balances[i];
        balances.RemoveRange(kept, balances.Count - kept);
        balances.Add(last);
    }
}
