using BenchmarkDotNet.Attributes;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>A full save of the player data to a preference file on this machine's disk: every saved
/// value changes, so every key is rewritten, and the store is flushed (with its sync to disk) once.
/// Target: a median of at most 20 ms.</summary>
[MemoryDiagnoser]
[InProcess]
[MedianColumn]
public class DataBench
{
    string dir = "";
    int round;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("quorvale-bench-").FullName;
        var world = App.Boot(new AppOptions { Seed = 1, Prefs = new FilePrefsStore(Path.Combine(dir, "prefs.txt")), Log = new Quiet() });
        world.Step();   // the launch: defaults written, data loaded
    }

    sealed class Quiet : ILogSink
    {
        public void Write(LogLevel level, string message) { }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark]
    public void DataSaveControl()
    {
        round++;
        DataMng.Chips = 300 + round;
        DataMng.SettingFlag[0] = round % 2 == 0;
        DataMng.NoAdsFlag = round % 2 == 0;
        DataMng.setCardOpenF[^1] = round % 2 == 0 ? "t" : "f";
        DataMng.setCardOpenB[^1] = round % 2 == 0 ? "t" : "f";
        foreach (var list in new[] { DataMng.RecTotalWeekData, DataMng.RecVideoData, DataMng.RecSolitaireData,
                     DataMng.RecRuze104Data, DataMng.RecBingoData, DataMng.RecMemoryData })
            list[0] = round;
        DataMng.DataSaveControl();
    }
}
