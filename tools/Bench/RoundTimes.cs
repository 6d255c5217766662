using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// <c>dotnet run -c Release --project tools/Bench -- --round-times</c>: the game time of one scripted round
/// of each game (<see cref="TableRounds"/>, seed 1, 60 frames a second of simulated time) at each table
/// speed, from the first chip tapped to the table waiting for the next bet; the double up is the part of
/// a video-poker round that takes its win to one double up.
/// </summary>
public static class RoundTimes
{
    static readonly (string Name, int Mode, bool DoubleUp)[] Rounds =
    [
        ("video poker", GameModes.Video, false),
        ("double up", GameModes.Video, true),
        ("poker solitaire", GameModes.Solitaire, false),
        ("Ruze104", GameModes.Ruze104, false),
        ("bingo", GameModes.Bingo, false),
        ("memory", GameModes.Memory, false),
    ];

    public static void Run()
    {
        var speeds = Enum.GetValues<TableSpeed>();
        Console.WriteLine($"{"game",-16}" + string.Concat(speeds.Select(s => $"{s,10}")) + "   (game seconds a round)");
        var videoRound = new Dictionary<TableSpeed, double>();
        foreach (var (name, mode, doubleUp) in Rounds)
        {
            var line = $"{name,-16}";
            foreach (var speed in speeds)
            {
                double s = Seconds(mode, doubleUp, speed);
                if (mode == GameModes.Video && !doubleUp) videoRound[speed] = s;
                if (doubleUp) s -= videoRound[speed];
                line += $"{s,10:0.00}";
            }
            Console.WriteLine(line);
        }
    }

    static double Seconds(int mode, bool doubleUp, TableSpeed speed)
    {
        var t = new TableDriver(mode);
        DataMng.Speed = speed;
        DataMng.Chips = 1000;
        var rounds = new TableRounds(t.table, t.Tap, (until, seconds, what) =>
        {
            if (!t.world.RunUntil(until, (int)(seconds * 60))) throw new InvalidOperationException($"{what} did not come within {seconds} s");
        });
        int start = t.world.frameCount;
        rounds.Play(mode, doubleUp);
        return (t.world.frameCount - start) / 60.0;
    }
}
