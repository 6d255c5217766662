using System.Net;
using System.Net.Sockets;
using Npgsql;
using Quorvale.Backend;
using Quorvale.Backend.Db;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform;

namespace Quorvale.Game.Tests.Online;

/// <summary>
/// In-process backends on free loopback ports, each in a folder of its own, for a test class: one on SQLite, and
/// one on a fresh PostgreSQL database when QUORVALE_TEST_PG names a server. Each starts on first use.
/// </summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    static string? PgServer => Environment.GetEnvironmentVariable("QUORVALE_TEST_PG") is { Length: > 0 } s ? s : null;

    /// <summary>Why the PostgreSQL cases are skipped: no server named and not under CI (CI=true), where they run and a
    /// missing server fails them; null when they run.</summary>
    public static string? PgSkip => PgServer != null || Environment.GetEnvironmentVariable("CI") == "true"
        ? null : "no PostgreSQL cluster: set QUORVALE_TEST_PG (./test.sh starts one)";

    sealed record Running(string Url, string DataDir, IAsyncDisposable Stop, string? PgDatabase);
    readonly Dictionary<string, Running> running = new();

    /// <summary>The address of the backend on <paramref name="store"/>.</summary>
    public string Url(string store = Sqlite) => Start(store).Url;

    /// <summary>An operator file of the backend on <paramref name="store"/>.</summary>
    public string OperatorFile(string name, string store = Sqlite) => Path.Combine(Start(store).DataDir, "operator", name);

    Running Start(string store)
    {
        lock (running)
        {
            if (running.TryGetValue(store, out var r)) return r;
            var dir = Path.Combine(Path.GetTempPath(), "quorvale-online-" + Guid.NewGuid().ToString("N"));
            string? db = null, connection = null;
            if (store == Postgres)
            {
                db = "quorvale_g_" + Guid.NewGuid().ToString("N")[..12];
                using (var c = new NpgsqlConnection(PgServer
                    ?? throw new InvalidOperationException("CI=true but QUORVALE_TEST_PG names no PostgreSQL server: the test cluster did not start")))
                {
                    c.Open();
                    using var cmd = new NpgsqlCommand("CREATE DATABASE " + db, c);
                    cmd.ExecuteNonQuery();
                }
                connection = new NpgsqlConnectionStringBuilder(PgServer) { Database = db }.ConnectionString;
            }
            var (url, stop) = BackendHost.StartAsync(new BackendOptions
            {
                DataDir = dir,
                Store = store == Postgres ? StoreKind.Postgres : StoreKind.Sqlite,
                PgConnection = connection,
            }).GetAwaiter().GetResult();
            return running[store] = new Running(url, dir, stop, db);
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var r in running.Values)
        {
            await r.Stop.DisposeAsync();
            try { Directory.Delete(r.DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (r.PgDatabase == null) continue;
            await using var c = new NpgsqlConnection(PgServer);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + r.PgDatabase + " WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>A loopback port with nothing listening on it (for now).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

static class OnlineHarness
{
    /// <summary>Waits until every request sent so far has its answer.</summary>
    public static void WaitIdle(this SettlingTransport web)
    {
        if (!web.WaitIdle(TimeSpan.FromSeconds(20))) throw new TimeoutException("the loopback server did not answer within 20 s");
    }

    public static IEnumerable<WebRequestData> To(this SettlingTransport web, string pathPart) =>
        web.Requests.Where(r => r.Uri.AbsolutePath.Contains(pathPart));

    /// <summary>Boots against <paramref name="serverUrl"/> over loopback.</summary>
    public static (GameHarness H, SettlingTransport Web) Boot(string serverUrl, IPrefsStore? prefs = null, Action<AppOptions>? configure = null, int seed = 1)
    {
        var web = new SettlingTransport(new HttpWebTransport());
        var h = GameHarness.Boot(seed, prefs, o =>
        {
            o.ServerUrl = serverUrl;
            o.Web = web;
            configure?.Invoke(o);
        });
        return (h, web);
    }

    /// <summary>Runs frames, each after the answers in flight have come, until the condition holds.</summary>
    public static void RunOnline(this GameHarness h, SettlingTransport web, Func<bool> condition, float timeoutSeconds = 30, string? what = null)
    {
        int frames = (int)MathF.Ceiling(timeoutSeconds / GameHarness.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            web.WaitIdle();
            if (condition()) return;
            h.Step();
        }
        web.WaitIdle();
        if (!condition()) Assert.Fail($"{what ?? "the condition"} did not hold within {timeoutSeconds} s of game time");
    }

    /// <summary>The start cover has been lifted: the launch chain is through.</summary>
    public static bool Launched() => CmnMng.initFlag;
}

/// <summary>
/// The PostgreSQL case of a store theory (beside <c>[InlineData(BackendFixture.Sqlite)]</c>), with any further
/// arguments: reported as skipped, with the reason, when no cluster is configured.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresAttribute(params object[] more) : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[BackendFixture.Postgres, .. more]];

    public override string? Skip { get => BackendFixture.PgSkip; set { } }
}
