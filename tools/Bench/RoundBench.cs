using BenchmarkDotNet.Attributes;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// One whole headless round of video poker in simulated time at 60 frames a second: a chip, Deal,
/// the deal, Draw with nothing marked, the result, Bet again, back to betting. Every tap goes
/// through the input routing. Target: at most 5 ms of wall time a round.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class RoundBench
{
    TableDriver t = null!;

    [GlobalSetup]
    public void Setup() => t = new TableDriver(GameModes.Video);

    void Run(Func<bool> until, int maxFrames) => t.Run(until, maxFrames);
    void Tap(string name) => t.Tap(name);
    bool Betting() => t.Betting();

    [Benchmark]
    public int Round()
    {
        if (DataMng.Chips < 100) DataMng.Chips = 300;
        DataMng.gmBetCnt = 0;
        Tap("Chip10");
        Run(() => !CmnMng.processFlag, 120);
        Tap("DealBtn");
        Run(() => DataMng.gmStartFlag && !CmnMng.processFlag, 600);
        Tap("DrawBtn");
        Run(() => DataMng.gmOverFlag && !CmnMng.processFlag, 900);
        Tap("BetBtn");
        Run(Betting, 900);
        return DataMng.Chips;
    }
}
