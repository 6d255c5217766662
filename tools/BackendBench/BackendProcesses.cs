/*
 * Starts backend processes for the bench, each on a free loopback port, and hands out their
 * addresses once every one has answered. StartAsync launches them all before polling any, so they
 * start up side by side. Each process is recorded in the running list as soon as it starts, which
 * lets DisposeAsync stop them after a normal run and after a failed start alike.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvale.BackendBench;

/// <summary>Backend processes of the bench's own on one PostgreSQL database, each with a data folder of its own.</summary>
internal sealed class BackendProcesses : IAsyncDisposable
{
    private readonly List<Process> running = new();
    public string[] Urls { get; private set; } = [];

    public static async Task<BackendProcesses> StartAsync(int n, string pgConnection, string dataDir)
    {
        var p = new BackendProcesses();
        string program = Path.Combine(AppContext.BaseDirectory, "Quorvale.Backend.dll");
        var urls = new List<string>();
        try
        {
            for (int i = 0; i < n; i++)
            {
                int port = FreePort();
                string url = $"http://127.0.0.1:{port}";
                var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { program, "--urls", url, "--data-dir", Path.Combine(dataDir, "process-" + i), "--store", "postgres" })
                    info.ArgumentList.Add(a);
                info.Environment["QUORVALE__PG__CONNECTION"] = pgConnection; // not in the process list
                var proc = Process.Start(info) ?? throw new InvalidOperationException("the backend did not start");
                p.running.Add(proc);
                // Output is read even though it is discarded: a redirected pipe that nobody
                // empties fills up and blocks the child.
                proc.OutputDataReceived += (_, _) => { };
                proc.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[backend {i}] {e.Data}"); };
                proc.BeginOutputReadLine();
                proc.BeginErrorReadLine();
                urls.Add(url);
            }
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            foreach (var url in urls)
            {
                // Each address gets its own 60 seconds. A refused connection, a request over the
                // 2-second limit (TaskCanceledException) or an error status leads to another try
                // after 100 ms.
                var until = Stopwatch.StartNew();
                while (true)
                {
                    try { if ((await http.GetAsync(url + "/")).IsSuccessStatusCode) break; }
                    catch (HttpRequestException) { }
                    catch (TaskCanceledException) { }
                    if (until.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"the backend at {url} did not answer");
                    await Task.Delay(100);
                }
            }
        }
        catch
        {
            await p.DisposeAsync();
            throw;
        }
        p.Urls = urls.ToArray();
        Console.WriteLine($"{n} backend process(es) on PostgreSQL: {string.Join(", ", urls)}");
        return p;
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port; disposing the listener releases it for the
        // backend to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var proc in running)
        {
            try { if (!proc.HasExited) proc.Kill(); } catch (InvalidOperationException) { }
            // Kill does not wait for the exit, and the bench may delete the data folder next, so
            // the process must be gone first.
            await proc.WaitForExitAsync();
            proc.Dispose();
        }
    }
}
