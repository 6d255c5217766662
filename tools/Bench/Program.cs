using BenchmarkDotNet.Running;

namespace Quorvale.Bench;

/// <summary>
/// Runs the benchmarks of this assembly; each area keeps its own benchmark class in its own file.
/// <c>dotnet run -c Release --project tools/Bench -- --filter '*EngineBench*'</c> runs one class,
/// no filter asks which.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
