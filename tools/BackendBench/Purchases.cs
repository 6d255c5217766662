using System.Diagnostics;
using System.Net;
using System.Text;

namespace Quorvale.BackendBench;

/// <summary>
/// Ranking reads while the sandbox store sells: a few readers time the top 50 and an own rank, first on an idle
/// server and then while many buyers, each a store account of its own, buy a chip pack and confirm it over and over.
/// </summary>
internal static class Purchases
{
    const string Pack = "jp.norvik.quorvale.chip300";

    public sealed record Result(double IdleTop, double IdleRank, double BusyTop, double BusyRank, int BusyReads, int Purchases, int Failed, double Seconds);

    public static async Task<Result> RunAsync(string server, Func<Task>[] reads, int buyers, int purchases, int readers)
    {
        // Buyers come from their own client and connections, as devices do; the readers keep theirs.
        using var buyHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = buyers }) { Timeout = TimeSpan.FromMinutes(5) };
        var (idleTop, idleRank, _) = await ReadWhile(reads, readers, null);

        int done = 0, failed = 0;
        var clock = Stopwatch.StartNew();
        var buying = Task.WhenAll(Enumerable.Range(0, buyers).Select(b => Task.Run(async () =>
        {
            string account = "bench-buyer-" + b;
            int mine = purchases / buyers + (b < purchases % buyers ? 1 : 0);
            for (int i = 0; i < mine; i++)
            {
                if (await BuyAndConfirm(buyHttp, server, account)) Interlocked.Increment(ref done);
                else if (Interlocked.Increment(ref failed) <= 3) Console.WriteLine($"a purchase of {account} failed");
            }
        })));
        var (busyTop, busyRank, busyReads) = await ReadWhile(reads, readers, buying);
        await buying;
        return new(idleTop, idleRank, busyTop, busyRank, busyReads, done, failed, clock.Elapsed.TotalSeconds);
    }

    static async Task<bool> BuyAndConfirm(HttpClient http, string server, string account)
    {
        using var bought = await http.PostAsync(server + "/store/v1/buy", Body($"{{\"account\":\"{account}\",\"storeId\":\"{Pack}\"}}"));
        if (bought.StatusCode != HttpStatusCode.OK) return false;
        var tx = System.Text.Json.JsonDocument.Parse(await bought.Content.ReadAsStringAsync()).RootElement.GetProperty("transaction").GetProperty("transactionId").GetString();
        using var confirmed = await http.PostAsync(server + "/store/v1/confirm", Body($"{{\"account\":\"{account}\",\"transactionId\":\"{tx}\"}}"));
        return confirmed.StatusCode == HttpStatusCode.OK;
    }

    static StringContent Body(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Medians of the top 50 (reads[0]) and the own rank (reads[1]) over the readers, each taking them in turns: a fixed
    /// 400 rounds when <paramref name="until"/> is null, else as long as it runs.
    /// </summary>
    static async Task<(double Top, double Rank, int Reads)> ReadWhile(Func<Task>[] reads, int readers, Task? until)
    {
        if (until == null) foreach (var r in reads) for (int i = 0; i < 20; i++) await r(); // warm-up, idle only
        var times = reads.Select(_ => new List<double>()).ToArray();
        await Task.WhenAll(Enumerable.Range(0, readers).Select(ci => Task.Run(async () =>
        {
            var mine = reads.Select(_ => new List<double>()).ToArray();
            for (int round = 0; until == null ? round < 400 : !until.IsCompleted; round++)
                for (int k = 0; k < reads.Length; k++)
                {
                    int c = (round + k + ci) % reads.Length;
                    long t0 = Stopwatch.GetTimestamp();
                    await reads[c]();
                    mine[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            lock (times) for (int k = 0; k < reads.Length; k++) times[k].AddRange(mine[k]);
        })));
        double Median(List<double> x) { x.Sort(); return x.Count == 0 ? double.NaN : x[x.Count / 2]; }
        return (Median(times[0]), Median(times[1]), times.Sum(t => t.Count));
    }
}
