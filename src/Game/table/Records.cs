using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The record-keeping rules every game applies: start, hand, settlement and double-up bookkeeping,
/// and the event tally. The game list is the record list of the current game mode.
/// </summary>
public static class Records
{
    /// <summary>The record list of a game mode (video poker, solitaire, Ruze104, bingo, memory).</summary>
    public static List<int> GameList(int mode) => mode switch
    {
        GameModes.Solitaire => DataMng.RecSolitaireData,
        GameModes.Ruze104 => DataMng.RecRuze104Data,
        GameModes.Bingo => DataMng.RecBingoData,
        GameModes.Memory => DataMng.RecMemoryData,
        _ => DataMng.RecVideoData,
    };

    public static List<int> GameList() => GameList(DataMng.GameMode);

    /// <summary>A round was dealt with bet <paramref name="bet"/>.</summary>
    public static void Start(List<int> game, int bet)
    {
        var total = DataMng.RecTotalData;
        Add(total, RecTotal.Rounds, 1); Add(game, RecGame.Rounds, 1);
        Add(total, RecTotal.Bet, bet); Add(game, RecGame.Bet, bet);
        Raise(total, RecTotal.MaxBet, bet); Raise(game, RecGame.MaxBet, bet);
    }

    /// <summary>
    /// A made hand with hand number <paramref name="h"/> (0..9). Ruze104 keeps its 15-entry list:
    /// only its scoring hands (Flush and up) count, at entries 6 + h.
    /// </summary>
    public static void Hand(List<int> game, int h, int mode)
    {
        if (h < 0 || h > 9 || (mode == GameModes.Ruze104 && !Ruze104Rules.IsHit(h))) return;
        Add(DataMng.RecTotalData, DataMng.RecLeftLine + h, 1);
        Add(game, mode == GameModes.Ruze104 ? Ruze104Rules.RecordIndex(h) : DataMng.RecLeftLine + h, 1);
        if (mode == GameModes.Video || mode == GameModes.Memory) Add(game, RecGame.Won, 1);
        TallyHand(h);
    }

    /// <summary>The player took <paramref name="g"/> chips from a result (or left the game).</summary>
    public static void Settlement(List<int> game, int g)
    {
        var total = DataMng.RecTotalData;
        var week = DataMng.RecTotalWeekData;
        Add(total, RecTotal.Paid, g); Add(game, RecGame.Paid, g); Add(week, RecWeek.Paid, g);
        Raise(total, RecTotal.MaxPaid, g); Raise(game, RecGame.MaxPaid, g); Raise(week, RecWeek.MaxPaid, g);
        if (EventRunning() && DataMng.EventType == "Get Chips") Add(DataMng.RecTotalData, RecTotal.EventScore, g);
    }

    /// <summary>The play's own count (hits, chain, lines): added to entry 5 of the game list, entry 6 raised to it.</summary>
    public static void PlayCount(List<int> game, int n)
    {
        Add(game, RecGame.Won, n);
        Raise(game, RecGame.Most, n);
    }

    public static void DoubleUpDeal(List<int> game)
    {
        Add(DataMng.RecTotalData, RecTotal.DoubleUps, 1);
        Add(game, RecGame.DoubleUps, 1);
    }

    public static void DoubleUpWin(List<int> game)
    {
        Add(DataMng.RecTotalData, RecTotal.DoubleUpWins, 1);
        Add(game, RecGame.DoubleUpWins, 1);
        if (EventRunning() && DataMng.EventType == "Win Double Up") Add(DataMng.RecTotalData, RecTotal.EventScore, 1);
    }

    /// <summary>The event tally of a made hand (Ruze104 calls it for each scoring hand).</summary>
    public static void TallyHand(int h)
    {
        if (!EventRunning()) return;
        bool counts = DataMng.EventType switch
        {
            "Get Hands" => true,
            "Get Flush" => h == 4,
            "Get Full House" => h == 5,
            "Get Four of a kind" => h == 6,
            "Get Straight Flush" => h == 7,
            "Get Royal Flush" => h == 8,
            _ => false,
        };
        if (counts) Add(DataMng.RecTotalData, RecTotal.EventScore, 1);
    }

    static bool EventRunning() => World.Current is { } w && DataMng.EventRunning(w.Clock.UtcNow);

    // A list read from a damaged save may be short: it grows to the entry written. A total that has
    // reached the largest integer stays there instead of wrapping round.
    static void Add(List<int> list, int index, int v)
    {
        Fit(list, index);
        list[index] = (int)Math.Clamp((long)list[index] + v, int.MinValue, int.MaxValue);
    }

    static void Raise(List<int> list, int index, int v)
    {
        Fit(list, index);
        if (list[index] < v) list[index] = v;
    }

    static void Fit(List<int> list, int index)
    {
        while (list.Count <= index) list.Add(0);
    }
}
