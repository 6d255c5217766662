using System.Diagnostics;
using System.Globalization;
using Quorvale.Backend;
using Quorvale.Backend.Db;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Game;
using Quorvale.Platform;

// The ranking panel's open-to-rows time against a board of N entries (1,000,000 by default) over loopback: the
// game boots headless against an in-process backend, opens the ranking panel and opens the holding-chips board
// again and again, each time as a fresh read (top 50 and the own-rank count), from the tap to the rows shown.
// Then it opens the board once more within five minutes and counts the board reads that reached the backend.
//
// dotnet run -c Release --project tools/PanelBench -- [--entries N] [--openings N] [--paced] [--keep DIR]
//   --paced   frames at 60 per second, as the window runs them (else one after another, as the headless host)
//   --keep    the data folder to seed once and reuse
int entries = 1_000_000, openings = 20;
bool paced = false;
string? keepDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--entries": entries = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--openings": openings = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--paced": paced = true; break;
        case "--keep": keepDir = args[++i]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

const string Board = "Hold";
string dir = keepDir ?? Path.Combine(Path.GetTempPath(), "quorvale-panelbench-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(dir);
string marker = Path.Combine(dir, "seeded-" + entries);
if (!File.Exists(marker))
{
    var sw = Stopwatch.StartNew();
    var rng = new Random(42);
    var seen = new HashSet<string>();
    var seed = new List<(string Id, string Name, long Score)>(entries);
    for (int i = 0; i < entries; i++)
    {
        string id;
        do id = new string(Enumerable.Range(0, 16).Select(_ => DataMng.UuidAlphabet[rng.Next(DataMng.UuidAlphabet.Length)]).ToArray());
        while (!seen.Add(id));
        seed.Add((id, "Player " + (1000000 + i), -rng.Next(0, 50_000_000)));
    }
    using (var store = SqlStore.Open(StoreKind.Sqlite, dir, null)) store.SeedBoard(Board, seed);
    File.WriteAllText(marker, "");
    Console.WriteLine($"seeded {entries:N0} entries on {Board} in {sw.Elapsed.TotalSeconds:F1} s");
}

int boardReads = 0;
var (url, stop) = await BackendHost.StartAsync(new BackendOptions
{
    DataDir = dir,
    OnRequest = (_, path) => { if (path == "/db/Ranking/" + Board + ".json") Interlocked.Increment(ref boardReads); },
});
await using var _ = stop;

var web = new SettlingTransport(new HttpWebTransport());
var world = App.Boot(new AppOptions { ServerUrl = url, Web = web, Seed = 1, WallClock = new SystemClock() });
var frameWatch = Stopwatch.StartNew();
long frames = 0;

void Frame()
{
    if (!web.WaitIdle(TimeSpan.FromSeconds(30))) throw new TimeoutException("the backend did not answer within 30 s");
    if (paced)
    {
        double due = ++frames / 60.0;
        double wait = due - frameWatch.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
    world.Step();
}

void RunUntil(Func<bool> done, string what)
{
    for (int i = 0; i < 60 * 120; i++)
    {
        if (done()) return;
        Frame();
    }
    throw new TimeoutException(what + " did not happen within 120 s of frames");
}

void Tap(string name)
{
    var go = world.FindAll(name).First(o => o.activeInHierarchy);
    var p = World.ScreenPointOf(go);
    world.Input.PointerDown(p);
    Frame();
    world.Input.PointerUp(p);
    Frame();
}

RunUntil(() => StartMng.mng != null && StartMng.mng.InitFlag && !CmnMng.processFlag, "the start screen");
Tap("OpenBtn");
RunUntil(() => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, "the menu");
Tap("LeaderBoardBtn");
RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, "the ranking panel");

var times = new List<double>();
for (int i = 0; i < openings; i++)
{
    var screen = RankingMng.mng;
    screen.LoadTime[0] = double.NegativeInfinity; // a fresh read each time, as the first opening of a launch
    var sw = Stopwatch.StartNew();
    Tap("RankHoldBtn");
    RunUntil(() => !screen.LoadingFlag && screen.ContentScrollView[0].activeSelf, "the rows");
    times.Add(sw.Elapsed.TotalMilliseconds);
    if (screen.rankObjs[0].Count != 50) throw new Exception($"{screen.rankObjs[0].Count} rows, not 50");
    Tap("RankBackBtn");
}
times.Sort();
Console.WriteLine($"open-to-rows over {openings} openings of a {entries:N0}-entry board ({(paced ? "60 frames/s" : "frames back to back")}): "
    + $"min {times[0]:F1} ms, median {(times[(openings - 1) / 2] + times[openings / 2]) / 2:F1} ms, max {times[^1]:F1} ms");
Console.WriteLine($"own rank shown: {RankingMng.mng.YourRank[0].text}");

int before = boardReads;
Tap("RankHoldBtn");
RunUntil(() => !RankingMng.mng.LoadingFlag, "the cached rows");
for (int i = 0; i < 30; i++) Frame();
Console.WriteLine($"reopened within five minutes: {boardReads - before} board reads reached the backend");
if (keepDir == null) try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
return 0;
