using System.Text.Json.Nodes;
using Quorvale.Backend;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Game.Tests.Online;
using Quorvale.Platform;

namespace Quorvale.Game.Tests.Ads;

/// <summary>A backend of a test's own (its ad counters start at zero) with the two ad switches of the launch check and an ads.json.</summary>
sealed class AdBackend : IDisposable
{
    public string Url { get; private set; }
    /// <summary>The backend's data folder: its database and operator files.</summary>
    public string DataDir => dir;
    readonly string dir;
    readonly BackendOptions options;
    IAsyncDisposable stop;
    static readonly HttpClient Http = new();

    /// <summary>With <paramref name="machine"/> set, the backend runs as the desktop's own does: on the clock of the
    /// machine it shares with the game (<paramref name="clock"/>), held steady by the machine's uptime.</summary>
    public AdBackend(bool adMob = false, bool adMobVideo = false, string? ads = null, ManualClock? clock = null, MachineUptime? machine = null)
    {
        dir = Path.Combine(Path.GetTempPath(), "quorvale-ads-" + Guid.NewGuid().ToString("N"));
        options = new BackendOptions
        {
            DataDir = dir,
            Time = new MachineClock(clock),
            SteadyClock = machine != null,
            Uptime = machine,
        };
        (Url, stop) = BackendHost.StartAsync(options).GetAwaiter().GetResult();
        var props = Path.Combine(dir, "operator", "properties.json");
        File.WriteAllText(props, File.ReadAllText(props)
            .Replace("\"AndroidAdMob\": \"False\"", $"\"AndroidAdMob\": \"{adMob}\"")
            .Replace("\"AndroidAdMobVideo\": \"False\"", $"\"AndroidAdMobVideo\": \"{adMobVideo}\""));
        Ads(ads ?? """{"default": {"latencyMs": 0}}""");
    }

    /// <summary>Stops the backend and starts it again on its data folder, as the next launch of the program does.</summary>
    public void Restart()
    {
        stop.DisposeAsync().AsTask().GetAwaiter().GetResult();
        (Url, stop) = BackendHost.StartAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The machine the game and its backend share: the wall clock the test sets (the system's when none), and a
    /// monotonic clock that runs with the game's frames, across its relaunches, as the real one runs with the real
    /// frames; so the ad server sees a rewarded video take the seconds the game played it for.
    /// </summary>
    sealed class MachineClock(ManualClock? clock) : TimeProvider
    {
        readonly Lock gate = new();
        double before, last;

        public override DateTimeOffset GetUtcNow() => clock != null ? new(clock.UtcNow, TimeSpan.Zero) : System.GetUtcNow();

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp()
        {
            lock (gate)
            {
                double now = Time.realtimeSinceStartup;
                if (now < last) before += last; // a relaunch started the game's time again
                last = now;
                return (long)((before + now) * TimeSpan.TicksPerSecond);
            }
        }
    }

    public void Ads(string json) => File.WriteAllText(Path.Combine(dir, "operator", "ads.json"), json);

    /// <summary>All networks at one fill, no latency.</summary>
    public static string Fill(int gen, int mob, int vamp) =>
        "{\"default\": {\"latencyMs\": 0}, \"networks\": {" +
        $"\"gen\": {{\"fill\": {gen}}}, \"mob\": {{\"fill\": {mob}}}, \"vamp\": {{\"fill\": {vamp}}}" + "}}";

    /// <summary>A unit's counter at the ad server ("gen/1001", "requests"); 0 for a unit never asked.</summary>
    public long Count(string unit, string counter)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Url + "/ads/stats");
        req.Headers.Authorization = new("Bearer", File.ReadAllText(Path.Combine(dir, "operator", "stats-token.txt")).Trim());
        using var answer = Http.Send(req);
        answer.EnsureSuccessStatusCode();
        var stats = JsonNode.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        return stats[unit] is { } u ? (long)u[counter]! : 0;
    }

    public void Dispose()
    {
        stop.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static class AdRun
{
    public const string GenBanner = "gen/" + AdIds.GenBannerAndroid, GenInter = "gen/" + AdIds.GenInterstitialAndroid,
        GenRect = "gen/" + AdIds.GenRectangleAndroid, MobBanner = "mob/" + AdIds.MobBannerAndroid,
        MobInter = "mob/" + AdIds.MobInterstitialAndroid, MobVideo = "mob/" + AdIds.MobVideoAndroid,
        Vamp = "vamp/" + AdIds.VampPlacementAndroid;

    /// <summary>Boots against the backend and runs until the start screen is idle.</summary>
    public static (GameHarness H, SettlingTransport Web) Launch(AdBackend b, Action<GameHarness>? beforeLaunch = null, Action<AppOptions>? configure = null,
        IPrefsStore? prefs = null)
    {
        var (h, web) = OnlineHarness.Boot(b.Url, prefs, configure);
        beforeLaunch?.Invoke(h);
        h.RunOnline(web, () => CmnMng.initFlag && StartMng.mng.InitFlag && !CmnMng.processFlag, 40, "the start screen after the launch");
        return (h, web);
    }

    /// <summary>Runs <paramref name="seconds"/> of game time, each frame after the answers in flight.</summary>
    public static void Pass(this GameHarness h, SettlingTransport web, float seconds)
    {
        var clock = (ManualFrameClock)h.Options.FrameClock;
        int frames = (int)MathF.Ceiling(seconds / clock.Delta);
        for (int i = 0; i < frames; i++)
        {
            web.WaitIdle();
            h.Step();
        }
        web.WaitIdle();
    }

    public static bool Visible(GameHarness h, string name) => h.Find(name) is { activeInHierarchy: true };
}

/// <summary>In front of the game's transport: fails the requests to one path while <see cref="Failing"/>, either before
/// they go out or (<see cref="LoseAnswer"/>) after the server has handled them, as a dropped connection would.
/// Every other request is the inner transport's own, so waiting for the answers in flight sees it.</summary>
sealed class FlakyPath(IWebTransport inner, string path) : IWebTransport
{
    public bool Failing = true, LoseAnswer;

    public Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel)
    {
        if (!Failing || !request.Uri.AbsolutePath.Contains(path)) return inner.SendAsync(request, cancel);
        if (LoseAnswer) inner.SendAsync(request, cancel).GetAwaiter().GetResult(); // handled, then the answer is lost
        return Task.FromResult(WebResponse.Failure("the connection dropped"));
    }
}
