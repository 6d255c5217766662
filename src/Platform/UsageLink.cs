using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Platform;

/// <summary>
/// The backend's counts of use: the analytics tracker's hits (/analytics/v1/hit) and the review prompt's answer
/// (/feedback/v1/review). Each is posted once and forgotten: at most <see cref="MaxInFlight"/> wait for an answer at
/// once, and one more, or one the backend does not take (it is away, it refuses), is dropped with a log line. Nothing
/// is kept to send later, so a run without its backend holds no more than a run with it.
/// </summary>
public static class UsageLink
{
    public const int TimeoutSeconds = 5;
    public const int MaxInFlight = 4;

    /// <summary>The backend's base address; empty: nothing is posted.</summary>
    public static string BaseUrl { get; private set; } = "";
    /// <summary>The platform tag sent with every count ("And", "iOS", "PC").</summary>
    public static string Platform { get; private set; } = "";

    static Runner? runner;

    public static void Configure(string baseUrl, string platform)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        Platform = platform;
    }

    public static void ResetStatics()
    {
        BaseUrl = Platform = "";
        runner = null;
    }

    /// <summary>Posts waiting for an answer in the running world.</summary>
    public static int InFlight => runner is { IsDestroyed: false } r && r.gameObject.world == World.Current ? r.InFlight : 0;

    /// <summary>Posts dropped in the running world (too many at once, or the backend did not take them).</summary>
    public static int Dropped => runner is { IsDestroyed: false } r && r.gameObject.world == World.Current ? r.Dropped : 0;

    /// <summary>One analytics hit: "start", "screen" (with the view's name) or "end".</summary>
    public static void Hit(string kind, string appName, string appVersion, string? screen)
    {
        var form = new Dictionary<string, string> { ["kind"] = kind, ["platform"] = Platform, ["app"] = appName, ["version"] = appVersion };
        if (screen != null) form["screen"] = screen;
        Post("/analytics/v1/hit", form);
    }

    /// <summary>The review prompt's answer: the rating "1" to "5", or "dismissed".</summary>
    public static void Review(string answer) =>
        Post("/feedback/v1/review", new Dictionary<string, string> { ["answer"] = answer, ["platform"] = Platform });

    static void Post(string path, Dictionary<string, string> form)
    {
        if (BaseUrl.Length == 0 || World.Current is not { } world) return;
        if (runner == null || runner.IsDestroyed || runner.gameObject.world != world)
            runner = world.CreateObject("UsageLink").AddComponent<Runner>();
        if (runner.InFlight >= MaxInFlight)
        {
            runner.Dropped++;
            Debug.Log($"Usage: {path} dropped, {MaxInFlight} posts still wait for the backend");
            return;
        }
        var req = WebRequest.Post(BaseUrl + path, form);
        req.timeout = TimeoutSeconds;
        runner.InFlight++;
        runner.StartCoroutine(Send(runner, req, path));
    }

    static IEnumerator Send(Runner owner, WebRequest req, string path)
    {
        try
        {
            yield return req.Send();
            if (req.error != null)
            {
                owner.Dropped++;
                Debug.Log($"Usage: {path} not counted: {req.error}");
            }
        }
        finally { owner.InFlight--; }
    }

    sealed class Runner : Behaviour
    {
        public int InFlight, Dropped;
    }
}
