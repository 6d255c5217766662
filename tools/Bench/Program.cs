using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Quorvale.Bench;

/// <summary>
/// Runs the benchmarks of this assembly; each area keeps its own benchmark class in its own file.
/// <c>dotnet run -c Release --project tools/Bench -- --filter '*EngineBench*'</c> runs one class,
/// no filter asks which; <c>--round-times</c> prints the game time of a round of each game at each speed
/// instead (<see cref="RoundTimes"/>); <c>--hint-times</c> times the hints (<see cref="HintBench"/>). Benchmarks run in this process (the project file is not named after the
/// assembly, so a separately generated benchmark program could not find it).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--hands") return HandFileBench.Run(args[1]);
        if (args.Length > 0 && args[0] == "--hint-times") return HintBench.Run(args);
        if (args.Contains("--round-times"))
        {
            RoundTimes.Run();
            return 0;
        }
        var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
