using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Quorvale.Backend.Tests;

/// <summary>Idle and slow clients by the ten thousand: the server keeps its files and keeps serving.</summary>
public sealed class ConnectionLimitTests
{
    [Fact]
    public void The_connection_limit_leaves_room_for_files_whatever_the_open_file_limit()
    {
        foreach (long files in new long[] { 64, 1024, 20_000, 1_048_576 })
        {
            int n = ConnectionLimits.ConnectionsFor(files);
            Assert.InRange(n, 16, files - Math.Min(files / 2, ConnectionLimits.MinReserve));
        }
        Assert.Equal(16_000, ConnectionLimits.ConnectionsFor(20_000));
        Assert.NotNull(ConnectionLimits.OpenFileLimit());
    }

    // Each flood is a shell of its own (a process has at most its own open-file limit of sockets), holding its
    // connections open without a byte sent until it is told to stop. A connect the machine refuses for a moment (a
    // full accept queue on a busy machine) is tried again after a pause; only a run of refusals ends the flood.
    private static Process Flood(string host, int port, int connections)
    {
        var p = Process.Start(new ProcessStartInfo("bash", ["-c", """
            n=0; failed=0
            while [ $n -lt $3 ]; do
              if { exec {fd}<>/dev/tcp/$1/$2; } 2>/dev/null; then n=$((n+1)); failed=0
              else failed=$((failed+1)); [ $failed -ge 50 ] && break; sleep 0.02; fi
            done
            echo "opened $n"
            read -r line
            """, "flood", host, port.ToString(), connections.ToString()])
        { RedirectStandardInput = true, RedirectStandardOutput = true })!;
        return p;
    }


    [Fact]
    public async Task Idle_connections_past_the_limit_neither_stop_the_in_process_backend_nor_a_clients_writes()
    {
        if (!OperatingSystem.IsLinux()) return; // the flood uses bash's /dev/tcp, the count /proc/self/fd
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-backend-tests", Guid.NewGuid().ToString("N"));
        int port = Ports.Free();
        // QUORVALE_TEST_FLOOD=1: the whole flood, 2 × 15,000 (or as many as a process may open here) against the
        // limit sized to the open-file limit. By default three times a limit of 2,000, which any machine's ports
        // and files allow while the other test projects run beside this one.
        bool whole = Environment.GetEnvironmentVariable("QUORVALE_TEST_FLOOD") == "1";
        long fileLimit = ConnectionLimits.OpenFileLimit()!.Value;
        int? maxConnections = whole ? null : 2_000;
        int perFlood = whole ? (int)Math.Min(15_000, fileLimit - 64) : 3_000;
        // The desktop's own backend, in this process, on two loopback addresses: 30,000 connections from one
        // source address to one port would run out of the system's ephemeral ports.
        var (url, stop) = await BackendHost.StartAsync(new BackendOptions
        {
            DataDir = dir, RepairDamaged = true, SteadyClock = true, Urls = $"http://127.0.0.1:{port};http://127.0.0.2:{port}",
            MaxConnections = maxConnections,
        });
        var floods = new List<Process>();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 });
            var signUp = await http.PostAsync(url + "/v1/accounts:signUp", TestBackend.Json("{\"returnSecureToken\":true}"));
            string token = (string)JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!["idToken"]!;
            string device = TestBackend.NewDeviceId();
            async Task<HttpStatusCode> Write(HttpClient client, int i)
            {
                using var r = await client.PutAsync($"{url}/db/UserData/{device}/Name.json?auth={Uri.EscapeDataString(token)}",
                    TestBackend.Json($"\"Player {i}\""));
                return r.StatusCode;
            }
            Assert.Equal(HttpStatusCode.OK, await Write(http, 0));

            foreach (var host in new[] { "127.0.0.1", "127.0.0.2" }) floods.Add(Flood(host, port, perFlood));
            // Writes go on while the floods open their connections, and after.
            var writes = Task.Run(async () =>
            {
                var failed = new List<string>();
                for (int i = 1; i <= 200; i++)
                    if (await Write(http, i) is var s && s != HttpStatusCode.OK) failed.Add($"{i}: {s}");
                return failed;
            });
            foreach (var f in floods) Assert.Equal($"opened {perFlood}", await f.StandardOutput.ReadLineAsync());
            int openFiles = Directory.GetFiles("/proc/self/fd").Length;
            // The server holds no more than its limit; the test host's own files come on top.
            Assert.InRange(openFiles, 0, maxConnections is int held ? held + 1_000 : fileLimit - ConnectionLimits.MinReserve);
            Assert.Empty(await writes);
            for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, await Write(http, 1000 + i));

            foreach (var f in floods) { f.StandardInput.WriteLine(); await f.WaitForExitAsync(); }
            // Once the crowd is gone a new client gets in at once.
            using var fresh = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, await Write(fresh, 2000));
            using var read = await fresh.GetAsync($"{url}/db/UserData/{device}/Name.json?auth={Uri.EscapeDataString(token)}");
            Assert.Equal("\"Player 2000\"", await read.Content.ReadAsStringAsync());
        }
        finally
        {
            foreach (var f in floods) { if (!f.HasExited) f.Kill(); f.Dispose(); }
            await stop.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
