using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Game.Tests.Ads;
using Quorvale.Game.Tests.Online;
using Quorvale.Platform;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Points;

/// <summary>
/// In front of the real backend: a test may answer some requests itself, as a portal that is down, a confirmation
/// that never arrives or an answer out of form would. Everything else is the backend's own answer.
/// </summary>
sealed class PortalGate(IWebTransport inner) : IWebTransport
{
    public Func<WebRequestData, WebResponse?>? Instead;

    public Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel) =>
        Instead?.Invoke(request) is { } answer ? Task.FromResult(answer) : inner.SendAsync(request, cancel);

    /// <summary>No connection to the portal's pages and data script whose path contains <paramref name="part"/>.</summary>
    public static Func<WebRequestData, WebResponse?> Unreachable(string part = "/points/") =>
        r => r.Uri.AbsolutePath.Contains(part, StringComparison.Ordinal) ? WebResponse.Failure("Cannot connect to destination host") : null;
}

/// <summary>
/// A run in area "JP" against a backend of its own, whose country check answers "JP" from its operator file and whose
/// portal gives a new account 1,000 points, with rewarded videos and no other ads. The portal's state is read from the backend's database, as an operator
/// would read it.
/// </summary>
sealed class PointRun : IDisposable
{
    public readonly AdBackend Backend;
    public readonly ManualClock Clock = new();
    public readonly SettlingTransport Web;
    public readonly PortalGate Gate;
    public GameHarness H = null!;
    public const int StartPoints = 1000;

    PointRun()
    {
        // Rewarded videos always load; no banner or interstitial comes over the taps.
        Backend = new AdBackend(ads: AdBackend.Fill(0, 0, 100), clock: Clock);
        File.WriteAllText(Path.Combine(Backend.DataDir, "operator", "country.txt"), "JP");
        string points = Path.Combine(Backend.DataDir, "operator", "points.json");
        var file = JsonNode.Parse(File.ReadAllText(points))!.AsObject();
        file["startPoints"] = StartPoints;
        File.WriteAllText(points, file.ToJsonString());
        Gate = new PortalGate(new HttpWebTransport());
        Web = new SettlingTransport(Gate);
    }

    public static PointRun Launch(Action<AppOptions>? configure = null, IPrefsStore? prefs = null)
    {
        var run = new PointRun();
        run.H = GameHarness.Boot(1, prefs, o =>
        {
            o.ServerUrl = run.Backend.Url;
            o.Web = run.Web;
            o.WallClock = run.Clock;
            configure?.Invoke(o);
        });
        run.Idle();
        return run;
    }

    public PointRun Relaunch(Action<AppOptions>? configure = null)
    {
        H = H.Relaunch(configure);
        Idle();
        return this;
    }

    void Idle() => H.RunOnline(Web, () => CmnMng.initFlag && StartMng.mng.InitFlag && !CmnMng.processFlag
                                          && (H.Options.Game is not int g || DataMng.gmOverFlag || UiMng.mng.GamePanels[g]!.activeInHierarchy), 40, "the launch");

    public void Run(float seconds) => H.Pass(Web, seconds);

    public static WebViewObject View => TesseraSDK.mng!.webView ?? throw new Xunit.Sdk.XunitException("the portal is not open");

    public void Open()
    {
        TesseraSDK.mng!.Show();
        Run(1);
        Assert.True(TesseraSDK.mng.showFlag);
    }

    /// <summary>Taps the shown page's link whose address contains <paramref name="part"/>, through the real input.</summary>
    public void Tap(string part)
    {
        var (target, _) = View.LinkTargets.FirstOrDefault(l => l.Href.Contains(part, StringComparison.Ordinal));
        Assert.True(target != null, $"no link with \"{part}\" on {View.Url}: {string.Join(" ", View.LinkTargets.Select(l => l.Href))}");
        var p = World.ScreenPointOf(target!);
        H.World.Input.PointerDown(p);
        H.Step();
        H.World.Input.PointerUp(p);
        H.Step();
        Run(0.5f);
    }

    /// <summary>Signs in as the player does: the portal's sign-in page, the provider's, and its way back.</summary>
    public void SignIn()
    {
        if (H.Find("InfomationObj") is { activeInHierarchy: true }) H.Tap("InfoCloseBtn");
        Open();
        Tap("/ap/signin");
        Tap("/ap/authorize");
        Tap("webview://userdata");
        Assert.True(TesseraSDK.Logined);
    }

    public static string User => TesseraData.LoadString("UserID", "");

    /// <summary>The data script's reports of a mission so far ("Action" with its key).</summary>
    public int Posts(int mission) => Web.To("/points/data.php").Count(r =>
        r.Form.GetValueOrDefault("mode") == "Action" && r.Form.GetValueOrDefault("MissionSecret") == TesseraSettings.MissionSecrets[mission]);

    // ---- the portal's state in the backend's database ----

    object? Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(Backend.DataDir, "quorvale.db") + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue("@" + name, value);
        return cmd.ExecuteScalar() is { } v and not DBNull ? v : null;
    }

    /// <summary>The service's ledger: the chips of the user's confirmed exchanges.</summary>
    public long Ledger() => Convert.ToInt64(Scalar(
        "SELECT COALESCE(SUM(nums), 0) FROM points_exchanges WHERE user_id = @u AND state = 'done' AND kind = 'Currency'", ("u", User)));

    /// <summary>The user's exchanges as "id:state", oldest first.</summary>
    public string[] Exchanges() => ((string?)Scalar(
        "SELECT group_concat(id || ':' || state, ' ') FROM (SELECT id, state FROM points_exchanges WHERE user_id = @u ORDER BY seq)", ("u", User)) ?? "")
        .Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The user's progress of a mission on the service's day of the run's clock (0 when none that day).</summary>
    public long Progress(int mission) => Convert.ToInt64(Scalar(
        "SELECT progress FROM points_missions WHERE user_id = @u AND mission = @m AND day = @d",
        ("u", User), ("m", TesseraSettings.MissionSecrets[mission]),
        ("d", Clock.UtcNow.AddHours(9).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))) ?? 0L);

    /// <summary>Points the user's missions gave that wait to be collected, and the balance.</summary>
    public (long Waiting, long Balance) Account() =>
        ((long)Scalar("SELECT waiting FROM points_users WHERE id = @u", ("u", User))!, (long)Scalar("SELECT balance FROM points_users WHERE id = @u", ("u", User))!);

    public void Dispose() => Backend.Dispose();
}
