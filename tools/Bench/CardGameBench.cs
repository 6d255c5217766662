using BenchmarkDotNet.Attributes;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// One whole headless play of poker solitaire and of memory in simulated time at 60 frames a second,
/// every tap through the input routing: a bet, Deal, the play to its result (solitaire banks every
/// hand it can and discards the first card otherwise; memory turns and holds five cards), Bet again.
/// Target: at most 5 ms of wall time a play.
/// </summary>
[MemoryDiagnoser]
[InProcess]
[MinColumn, MedianColumn, MaxColumn]
public class CardGameBench
{
    TableDriver t = null!;

    [Params(GameModes.Solitaire, GameModes.Memory)]
    public int Mode;

    [GlobalSetup]
    public void Setup() => t = new TableDriver(Mode);

    GmMngCmn table => t.table;
    void Run(Func<bool> until, int maxFrames) => t.Run(until, maxFrames);
    void Tap(string name) => t.Tap(name);
    bool Betting() => t.Betting();

    static bool Playing() => DataMng.gmStartFlag && !DataMng.gmOverFlag && !CmnMng.processFlag;

    [Benchmark]
    public int Play()
    {
        if (DataMng.Chips < 200) DataMng.Chips = 300;
        DataMng.gmBetCnt = 0;
        Tap("Chip50");
        Run(() => !CmnMng.processFlag, 120);
        Tap("DealBtn");
        Run(() => Playing(), 600);
        if (Mode == GameModes.Solitaire) PlaySolitaire();
        else PlayMemory();
        Run(() => DataMng.gmOverFlag && !CmnMng.processFlag, 900);
        Tap("BetBtn");
        Run(Betting, 900);
        return DataMng.Chips;
    }

    void PlaySolitaire()
    {
        var game = table.GetComponent<GmMngSolitaire>()!;
        while (!DataMng.gmOverFlag)
        {
            Run(() => Playing() || DataMng.gmOverFlag, 600);
            if (DataMng.gmOverFlag) break;
            var rules = game.rules!;
            if (rules.CanHit) { Tap("HitBtn"); continue; }
            int slot = Enumerable.Range(0, 5).First(rules.CanDiscard);
            Tap("Cards" + slot);
            Run(() => !CmnMng.processFlag, 120);
            Tap("Cards" + slot);
        }
    }

    void PlayMemory()
    {
        for (int i = 0; i < 5; i++)
        {
            Tap("Cards" + i);
            Run(() => !CmnMng.processFlag, 120);
            Tap("Cards" + i);
            Run(() => !CmnMng.processFlag || DataMng.gmOverFlag, 120);
        }
    }
}
