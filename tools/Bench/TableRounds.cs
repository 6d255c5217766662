using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// One scripted round of each game, every step a tap through the input routing and each wait a
/// condition on the table: what the round times (<c>tools/Bench --round-times</c>) and the speed tests
/// of Game.Tests (which compile this file too) play. <paramref name="tap"/> taps the active object of a
/// name; <paramref name="until"/> runs frames until the condition holds (at most the seconds given) or fails.
/// A round starts with the table waiting for a bet and ends with it waiting again.
/// </summary>
public sealed class TableRounds(GmMngCmn table, Action<string> tap, Action<Func<bool>, float, string> until)
{
    static bool Free => !CmnMng.processFlag;
    static bool Playing => DataMng.gmStartFlag && !DataMng.gmOverFlag && Free;
    static bool Result => DataMng.gmOverFlag && Free && !DataMng.gmChipCntFlag;

    /// <summary>The table waits for a bet: betting is set up and nothing runs.</summary>
    public bool Betting() =>
        table.gameObject.activeInHierarchy && !table.initFlag && Free && table.FirstTimeFlag && !DataMng.gmChipCntFlag
        && !DataMng.gmStartFlag && !DataMng.gmOverFlag && CmnMng.coverObj is { activeSelf: false };

    /// <summary>The round of game <paramref name="mode"/>; video poker's ends in a double up when <paramref name="doubleUp"/>.</summary>
    public void Play(int mode, bool doubleUp = false)
    {
        switch (mode)
        {
            case GameModes.Video: Video(doubleUp); break;
            case GameModes.Solitaire: Solitaire(); break;
            case GameModes.Ruze104: Ruze104(); break;
            case GameModes.Bingo: Bingo(); break;
            case GameModes.Memory: Memory(); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    void Deal(string chip, Func<bool> dealt)
    {
        tap(chip);
        until(() => Free, 5, "the chip to land");
        tap("DealBtn");
        until(dealt, 30, "the deal");
    }

    void Settle()
    {
        tap("BetBtn");
        until(Betting, 120, "betting again");
    }

    /// <summary>Video poker: ten chips, every card drawn into a full house, then Bet (or a double up of the win, picking the second card, then Bet).</summary>
    void Video(bool doubleUp)
    {
        Deal("Chip10", () => Playing);
        for (int i = 0; i < 5; i++) tap("Cards" + i);
        int[] fullHouse = [2, 15, 28, 8, 21]; // three 3s and two 9s
        for (int i = 0; i < 5; i++) table.Talon[5 + i] = fullHouse[i];
        tap("DrawBtn");
        until(() => Result, 30, "the result");
        if (doubleUp) DoubleUp();
        Settle();
    }

    /// <summary>The double up of a result's win: Double, a card picked (raised, then played), its result.</summary>
    public void DoubleUp()
    {
        var up = table.doubleUp!;
        tap("DoubleBtn");
        until(() => DataMng.gmDoubleFlag && up.DiscriptionText.activeSelf && Free, 30, "the pick");
        tap("DoubleCards1");
        until(() => Free, 5, "the lift");
        tap("DoubleCards1");
        until(() => Free && up.ResultBtns.Any(b => b.activeSelf), 30, "the double up's result");
    }

    /// <summary>Poker solitaire: fifty chips; every hand that can be banked is, otherwise the first card is discarded.</summary>
    void Solitaire()
    {
        var game = table.GetComponent<GmMngSolitaire>()!;
        Deal("Chip50", () => Playing);
        while (!DataMng.gmOverFlag)
        {
            until(() => Playing || DataMng.gmOverFlag, 30, "the table to take a card");
            if (DataMng.gmOverFlag) break;
            var rules = game.rules!;
            if (rules.CanHit)
            {
                tap("HitBtn");
                continue;
            }
            int slot = Enumerable.Range(0, 5).First(rules.CanDiscard);
            tap("Cards" + slot);
            until(() => Free, 5, "the card to rise");
            tap("Cards" + slot);
        }
        until(() => Result, 60, "the result");
        Settle();
    }

    /// <summary>Ruze104: ten chips; the first card that can be played is, the stage button pressed at a stage clear.</summary>
    void Ruze104()
    {
        var game = table.GetComponent<GmMngRuze104>()!;
        bool Ready() => Playing || (game.rules is { StageCleared: true } && Free) || Result;
        Deal("Chip10", Ready);
        while (!DataMng.gmOverFlag)
        {
            until(() => Ready() || DataMng.gmOverFlag, 30, "the table to take a card");
            if (DataMng.gmOverFlag) break;
            var rules = game.rules!;
            if (rules.StageCleared && !DataMng.gmStartFlag)
            {
                tap("DrawBtn");
                until(() => Playing, 30, "the second stage's deal");
                continue;
            }
            int slot = Enumerable.Range(0, 5).First(rules.CanPlay);
            tap("Cards" + slot);
            until(() => Free, 5, "the card to rise");
            tap("Cards" + slot);
            until(() => Ready() || DataMng.gmOverFlag, 30, "the play to settle");
        }
        until(() => Result, 60, "the result");
        Settle();
    }

    /// <summary>Bingo: ten chips; every card called, no cell exchanged.</summary>
    void Bingo()
    {
        Deal("Chip10", () => Playing);
        while (!DataMng.gmOverFlag)
        {
            tap("HitBtn");
            until(() => Playing || Result, 30, "the call");
        }
        until(() => Result, 60, "the result");
        Settle();
    }

    /// <summary>Memory: ten chips; the first five places turned and each held.</summary>
    void Memory()
    {
        Deal("Chip10", () => Playing);
        for (int i = 0; i < 5 && !DataMng.gmOverFlag; i++)
        {
            tap("Cards" + i);
            until(() => Free || DataMng.gmOverFlag, 5, "the turn");
            tap("Cards" + i);
            until(() => Free || DataMng.gmOverFlag, 5, "the hold");
        }
        until(() => Result, 60, "the result");
        Settle();
    }
}
