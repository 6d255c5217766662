using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorvale.Desktop.Host;

namespace Quorvale.Desktop.Tests;

public class RealTimePaceTests
{
    [Fact]
    public void Busy_frames_wait_for_real_time_and_idle_ones_never_do()
    {
        double real = 0;
        var slept = new List<double>();
        // Sleeping just moves the simulated clock on, so the test itself takes no real time and
        // can count the sleeps.
        var pace = new RealTimePace(() => real, d => { slept.Add(d.TotalSeconds); real += d.TotalSeconds; });
        double game = 0;
        // Idle: game time races ahead of a real clock that stands still.
        for (int i = 0; i < 120; i++, game += 1 / 60.0) pace.Hold(false, game);
        Assert.Empty(slept);
        // Busy for 3 s of game time: real time keeps up, frame by frame (each frame's own work counts too).
        double busyFrom = game, realFrom = real;
        // A frame lasts 16.7 ms of game time and its work takes 4 ms, so Hold has about 12.7 ms
        // left to sleep.
        for (int i = 0; i < 180; i++, game += 1 / 60.0)
        {
            pace.Hold(true, game);
            real += 0.004;
        }
        // The first busy Hold only starts the count, so 180 frames give 179 / 60 + 0.004 = 2.987 s
        // of real time for 3 s of game time. The lower bound of 2.983 s allows for that one frame.
        Assert.InRange(real - realFrom, game - busyFrom - 1 / 60.0, game - busyFrom + 0.01);
        // Idle again: no more sleeping, and a new busy spell starts its count afresh.
        int count = slept.Count;
        // These frames put game time a further second ahead. If the old count were kept, the next
        // busy Hold would sleep for about that long.
        for (int i = 0; i < 60; i++, game += 1 / 60.0) pace.Hold(false, game);
        pace.Hold(true, game);
        Assert.Equal(count, slept.Count);
    }
}

/// <summary>The program, headless, against the real backend behind a proxy that answers every request 2.5 s late.</summary>
public sealed class SlowServerTests : IAsyncLifetime
{
    const double Delay = 2.5;
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-slow-").FullName;
    readonly HttpListener listener = new();
    readonly HttpClient client = new();
    readonly List<(string Path, double At)> served = new();
    /// <summary>
    /// One clock serves both the proxy's times and the start of the program, so they can be
    /// subtracted.
    /// </summary>
    readonly Stopwatch clock = Stopwatch.StartNew();
    IAsyncDisposable? backend;
    string backendUrl = "", proxyUrl = "";

    public async Task InitializeAsync()
    {
        (backendUrl, backend) = await Quorvale.Backend.BackendHost.StartAsync(new Quorvale.Backend.BackendOptions { DataDir = Path.Combine(dir, "server") });
        // Port 0 lets the system choose a free port. HttpListener needs the number in its prefix,
        // so the probe finds it and must let go of it before the listener starts.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        proxyUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(proxyUrl + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            // Stopping the listener makes the pending call throw, which is how this loop ends.
            try { c = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so one delayed request does not keep the next from being accepted.
            _ = Task.Run(() => Forward(c));
        }
    }

    async Task Forward(HttpListenerContext c)
    {
        try
        {
            using var body = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(body);
            var msg = new HttpRequestMessage(new HttpMethod(c.Request.HttpMethod), backendUrl + c.Request.RawUrl);
            // A POST, PUT or PATCH gets a content object even when its body is empty, so that its
            // Content-Type has somewhere to go.
            if (body.Length > 0 || c.Request.HttpMethod is "POST" or "PUT" or "PATCH")
            {
                msg.Content = new ByteArrayContent(body.ToArray());
                if (c.Request.ContentType != null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", c.Request.ContentType);
            }
            // Content-Type belongs to the content and is set above; the other three describe the
            // connection to the proxy, and HttpClient makes its own for the backend.
            foreach (string? name in c.Request.Headers.AllKeys)
                if (name is not null and not "Host" and not "Content-Length" and not "Content-Type" and not "Connection")
                    msg.Headers.TryAddWithoutValidation(name, c.Request.Headers[name]);
            await Task.Delay(TimeSpan.FromSeconds(Delay));
            using var answer = await client.SendAsync(msg);
            byte[] bytes = await answer.Content.ReadAsByteArrayAsync();
            c.Response.StatusCode = (int)answer.StatusCode;
            foreach (var h in answer.Headers) c.Response.Headers[h.Key] = string.Join(", ", h.Value);
            if (answer.Content.Headers.ContentType is { } ct) c.Response.ContentType = ct.ToString();
            // Noted before the body is written, so an answer the program has read in full is
            // already in the list.
            lock (served) served.Add((c.Request.Url!.AbsolutePath, clock.Elapsed.TotalSeconds));
            await c.Response.OutputStream.WriteAsync(bytes);
            c.Response.Close();
        }
        catch (Exception) { c.Response.Abort(); }
    }

    public async Task DisposeAsync()
    {
        // The listener goes first, so that no new request arrives while the client and the backend
        // are shut down.
        listener.Stop();
        client.Dispose();
        if (backend != null) await backend.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_headless_script_waits_for_slow_answers_in_real_time()
    {
        string script = Path.Combine(dir, "script.txt");
        // Two slow answers (the country, then the common information) fit in 6.5 s; the third is on its way.
        File.WriteAllText(script, "wait 6.5\nprint DataMng.Area\nquit\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll"), "--headless", "--seed", "1",
                     "--data-dir", Path.Combine(dir, "data"), "--server", proxyUrl, "--script", script })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        var started = clock.Elapsed.TotalSeconds;
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not quit"); }
        string err = await stderr;
        Assert.True(p.ExitCode == 0, err);
        Assert.DoesNotContain("Request timeout", err);
        // The country answer (empty from a fresh server) was taken when it came, not given up on.
        Assert.Contains("LanguageSetting: ", err);
        (string Path, double At)[] seen;
        // The analytics hits of the start go out beside the launch check; only the check's chain is in question here.
        lock (served) seen = served.Where(s => !s.Path.StartsWith("/analytics/", StringComparison.Ordinal)).ToArray();
        // The game went on to its next requests, each sent after the answer before it arrived.
        Assert.True(seen.Length >= 2, $"only {seen.Length} answer(s) were waited for: {string.Join(", ", seen.Select(s => s.Path))}");
        Assert.Equal("/appli/ipcheck_v2.php", seen[0].Path);
        Assert.True(seen[1].At - started >= 2 * Delay, "the second answer came before two delays had passed");
        Assert.Contains("DataMng.Area=", await stdout);
    }
}
