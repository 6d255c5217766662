using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Quorvale.Backend;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Tests;

/// <summary>One running backend for tests: its address, data folder and a client, with helpers for the wire shapes.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    /// <summary>The stores the suite runs against: SQLite always, PostgreSQL when QUORVALE_TEST_PG names a server.</summary>
    public static TheoryData<string> Stores
    {
        get
        {
            var d = new TheoryData<string> { Sqlite };
            if (PgWanted) d.Add(Postgres);
            return d;
        }
    }

    /// <summary>
    /// The same choice as Stores in plain list form; a new store has to be added to both.
    /// </summary>
    public static IReadOnlyList<string> StoreNames => PgWanted ? [Sqlite, Postgres] : [Sqlite];

    /// <summary>
    /// A variable that is set but empty counts as unset and gives null.
    /// </summary>
    public static string? PgServer => Environment.GetEnvironmentVariable("QUORVALE_TEST_PG") is { Length: > 0 } s ? s : null;

    /// <summary>Under CI (CI=true) the PostgreSQL store stays in the suite without a server, so its tests fail instead of dropping out.</summary>
    static bool PgWanted => PgServer != null || Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>Why the PostgreSQL cases are skipped: no server named and not under CI; null when they run.</summary>
    public static string? PgSkip => PgWanted ? null : "no PostgreSQL cluster: set QUORVALE_TEST_PG (./test.sh starts one)";

    /// <summary>
    /// StartNew reads this when it opens its first connection, so a PostgreSQL run without a server
    /// fails with this message.
    /// </summary>
    static string PgServerOrFail => PgServer
        ?? throw new InvalidOperationException("CI=true but QUORVALE_TEST_PG names no PostgreSQL server: the test cluster did not start");

    /// <summary>
    /// GetOrAdd may run its factory twice when two tests race, but only the Lazy that was stored
    /// has its Value read, so StartNew runs once per store. A failed start stays here too: later
    /// callers get the same faulted task.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Task<TestBackend>>> SharedByStore = new();

    /// <summary>A backend shared by the tests of the run; tests keep to their own ids and boards.</summary>
    public static Task<TestBackend> Shared(string store) =>
        SharedByStore.GetOrAdd(store, s => new Lazy<Task<TestBackend>>(() => StartNew(s))).Value;

    public string BaseUrl { get; private set; } = "";
    public string DataDir { get; private set; } = "";
    /// <summary>
    /// Null means SQLite: Options chooses the store by this value.
    /// </summary>
    public string? PgConnection { get; private set; }
    /// <summary>
    /// At most 64 connections to one server; further requests queue for one, and that wait counts
    /// towards the 60 seconds.
    /// </summary>
    public HttpClient Http { get; } = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(60) };
    private IAsyncDisposable? stop;
    private string? pgDatabase;
    private readonly List<IAsyncDisposable> extra = new();

    /// <summary>A backend of its own: a fresh data folder and, for PostgreSQL, a fresh database.</summary>
    public static async Task<TestBackend> StartNew(string store, TimeProvider? time = null, int pgPool = 16, TimeSpan? tokenKeyPeriod = null,
                                                   Microsoft.Extensions.Logging.ILoggerProvider? logger = null)
    {
        var b = new TestBackend { DataDir = NewFolder(), tokenKeyPeriod = tokenKeyPeriod, logger = logger };
        if (store == Postgres)
        {
            b.pgDatabase = "quorvale_t_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(PgServerOrFail))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE DATABASE {b.pgDatabase}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            // Test classes run side by side on one server: each backend keeps to a few connections unless told.
            b.PgConnection = new NpgsqlConnectionStringBuilder(PgServer) { Database = b.pgDatabase, MaxPoolSize = pgPool }.ConnectionString;
        }
        var (url, handle) = await BackendHost.StartAsync(b.Options(time));
        b.BaseUrl = url;
        b.stop = handle;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => b.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        return b;
    }

    private TimeSpan? tokenKeyPeriod;
    private Microsoft.Extensions.Logging.ILoggerProvider? logger;
    private readonly List<string> peerFolders = new();

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "quorvale-backend-tests", Guid.NewGuid().ToString("N"));

    public BackendOptions Options(TimeProvider? time = null) => new()
    {
        DataDir = DataDir,
        Store = PgConnection != null ? StoreKind.Postgres : StoreKind.Sqlite,
        PgConnection = PgConnection,
        Time = time,
        TokenKeyPeriod = tokenKeyPeriod ?? new BackendOptions { DataDir = "." }.TokenKeyPeriod,
        Logger = logger,
    };

    /// <summary>
    /// A second server process on the same database: on the same data folder, or (<paramref name="ownFolder"/>, as
    /// on another machine) on a folder of its own with the same database (PostgreSQL only).
    /// </summary>
    public async Task<(string Url, string DataDir)> StartPeer(TimeProvider? time = null, bool ownFolder = false)
    {
        var o = Options(time);
        if (ownFolder)
        {
            if (PgConnection == null) throw new InvalidOperationException("a SQLite database is in its data folder: peers share the folder");
            o = o with { DataDir = NewFolder() };
            lock (extra) peerFolders.Add(o.DataDir);
        }
        var (url, handle) = await BackendHost.StartAsync(o);
        lock (extra) extra.Add(handle);
        return (url, o.DataDir);
    }

    private int disposed;
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        foreach (var e in extra) await e.DisposeAsync();
        if (stop != null) await stop.DisposeAsync();
        Http.Dispose();
        if (pgDatabase != null)
        {
            NpgsqlConnection.ClearAllPools();
            try
            {
                await using var c = new NpgsqlConnection(PgServer);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)", c);
                await cmd.ExecuteNonQueryAsync();
            }
            catch (NpgsqlException) { }
        }
        foreach (var dir in peerFolders.Append(DataDir))
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The key of <paramref name="purpose"/> (the id-token key by default) that signs now, read from the
    /// database as another process would.</summary>
    internal async Task<Quorvale.Backend.Auth.SigningKey> TokenKey(string purpose = Quorvale.Backend.Auth.KeyRing.IdTokens)
    {
        await using System.Data.Common.DbConnection c = PgConnection != null
            ? new NpgsqlConnection(PgConnection)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, "quorvale.db") + ";Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kid, secret, signs_from, signs_until FROM signing_keys WHERE purpose = @p ORDER BY signs_from DESC, kid DESC LIMIT 1";
        var p = cmd.CreateParameter();
        p.ParameterName = "p";
        p.Value = purpose;
        cmd.Parameters.Add(p);
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        return new(r.GetString(0), Convert.FromBase64String(r.GetString(1)), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3));
    }

    // ---- wire helpers ----

    public sealed record Account(string Uid, string IdToken, string RefreshToken);

    public async Task<Account> SignUp(string? baseUrl = null)
    {
        var r = await Http.PostAsync((baseUrl ?? BaseUrl) + "/v1/accounts:signUp", Json("{\"returnSecureToken\":true}"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        return new Account((string)o["localId"]!, (string)o["idToken"]!, (string)o["refreshToken"]!);
    }

    private static readonly char[] IdChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ".ToCharArray();

    /// <summary>A fresh device id of the client's form: 16 letters and digits.</summary>
    public static string NewDeviceId() => new(Random.Shared.GetItems(IdChars, 16));

    public static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>A database URL: path keys are escaped; query is appended as given.</summary>
    public string Db(string path, string query = "", string? token = null, string? baseUrl = null)
    {
        // Empty parts are dropped, so "/a//b c/" becomes "a/b%20c", and an empty path gives
        // "/db/.json", the root.
        var escaped = string.Join("/", path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));
        var q = query;
        // The token follows the caller's query: "x=1" with token T ends in "?x=1&auth=T".
        if (token != null) q = (q.Length > 0 ? q + "&" : "") + "auth=" + Uri.EscapeDataString(token);
        return (baseUrl ?? BaseUrl) + "/db/" + escaped + ".json" + (q.Length > 0 ? "?" + q : "");
    }

    public async Task<(HttpStatusCode Status, string Body, string? ETag)> Send(HttpMethod method, string url, string? body = null,
        string? ifMatch = null, bool wantTag = false)
    {
        using var req = new HttpRequestMessage(method, url);
        if (body != null) req.Content = Json(body);
        // The typed header accepts only well-formed quoted tags; without validation the tag goes
        // out exactly as the test wrote it.
        if (ifMatch != null) req.Headers.TryAddWithoutValidation("if-match", ifMatch);
        if (wantTag) req.Headers.Add("X-Firebase-ETag", "true");
        using var r = await Http.SendAsync(req);
        var etag = r.Headers.TryGetValues("ETag", out var v) ? v.First() : null;
        return (r.StatusCode, await r.Content.ReadAsStringAsync(), etag);
    }

    /// <summary>
    /// Always asks the main backend; to reach a peer, pass its URL to Db and the result to Send.
    /// </summary>
    public Task<(HttpStatusCode Status, string Body, string? ETag)> Get(string path, string query = "", string? token = null, bool wantTag = false) =>
        Send(HttpMethod.Get, Db(path, query, token), wantTag: wantTag);

    public Task<(HttpStatusCode Status, string Body, string? ETag)> Put(string path, string body, string? token, string? ifMatch = null) =>
        Send(HttpMethod.Put, Db(path, "", token), body, ifMatch);

    public Task<(HttpStatusCode Status, string Body, string? ETag)> Patch(string path, string body, string? token) =>
        Send(HttpMethod.Patch, Db(path, "", token), body);

    public static string Entry(string name, long score, string fb = "") =>
        new JsonObject { ["FacebookID"] = fb, ["Name"] = name, ["Score"] = score }.ToJsonString();
}

/// <summary>
/// The PostgreSQL case of a store theory (beside <c>[InlineData(TestBackend.Sqlite)]</c>), with any further
/// arguments: reported as skipped, with the reason, when no cluster is configured; under CI it always runs, so a
/// missing cluster fails it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresAttribute(params object[] more) : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[TestBackend.Postgres, .. more]];

    public override string? Skip { get => TestBackend.PgSkip; set { } }
}

/// <summary>A fact about PostgreSQL alone: skipped, with the reason, when no cluster is configured (run under CI).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public override string? Skip { get => TestBackend.PgSkip; set { } }
}
