using System.Diagnostics.Metrics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Ads;
using Quorvale.Backend.Auth;
using Quorvale.Backend.Db;
using Quorvale.Backend.Maker;
using Quorvale.Backend.Ops;
using Quorvale.Backend.Points;
using Quorvale.Backend.Store;

namespace Quorvale.Backend;

/// <summary>How a backend is started: where its data lives, which store it uses, where it listens.</summary>
public sealed record BackendOptions
{
    /// <summary>The data folder: the SQLite file, the token key and the operator files.</summary>
    public required string DataDir { get; init; }
    public StoreKind Store { get; init; } = StoreKind.Sqlite;
    /// <summary>The PostgreSQL connection string for <see cref="StoreKind.Postgres"/>.</summary>
    public string? PgConnection { get; init; }
    /// <summary>Listen addresses; null listens on a free loopback port.</summary>
    public string? Urls { get; init; }
    /// <summary>The "ShareUrl" configuration value when the operator sets none.</summary>
    public string ShareUrl { get; init; } = DefaultFiles.DefaultShareUrl;
    /// <summary>The clock of token expiry; the system clock when null.</summary>
    public TimeProvider? Time { get; init; }
    /// <summary>
    /// The server's time never goes behind the latest it gave, nor, within one start of the machine, ahead of the
    /// machine's uptime (<see cref="SteadyClock"/>, kept in the data folder): for a backend on the player's own
    /// machine, whose clock the player sets. An operator's server leaves it off.
    /// </summary>
    public bool SteadyClock { get; init; }
    /// <summary>
    /// SQLite only: the players' records and boards commit without waiting for the disk, and their log is synced
    /// at most once in this time (store and key writes still sync as they commit). A power cut can then lose the
    /// data writes of the last moment, which a game posts again with its next save: for the backend inside the
    /// game, whose player's own save is the record. Null (an operator's server): every write syncs as it commits.
    /// </summary>
    public TimeSpan? DataSyncDelay { get; init; }
    /// <summary>The machine's uptime that <see cref="SteadyClock"/> goes by; the system's when null (tests set one).</summary>
    public MachineUptime? Uptime { get; init; }
    /// <summary>The least level logged to the console; warnings by default (in-process use keeps quiet).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;
    /// <summary>Console logs as one JSON object a line (the framework's JSON formatter) instead of text lines.</summary>
    public bool JsonLogs { get; init; }
    /// <summary>The server program's layered settings (<see cref="BackendSettings"/>), over the host's own; their
    /// "Logging" section overrides the levels above. Null for none (in-process use).</summary>
    public Microsoft.Extensions.Configuration.IConfiguration? Configuration { get; init; }
    /// <summary>Extra log sink (tests); null for none.</summary>
    public ILoggerProvider? Logger { get; init; }
    /// <summary>
    /// A token key or SQLite file that cannot be read is moved aside under a dated name and made afresh, instead of
    /// stopping the start (the game's own backend, whose data is written again from the device). An operator's
    /// server leaves this off and stops with the reason.
    /// </summary>
    public bool RepairDamaged { get; init; }
    /// <summary>Called with the method and path of every request as it arrives (tests and tools count what reaches
    /// the server); null for none.</summary>
    public Action<string, string>? OnRequest { get; init; }
    /// <summary>How long each id-token signing key signs before the next one takes over (every process on the database alike).</summary>
    public TimeSpan TokenKeyPeriod { get; init; } = TimeSpan.FromDays(30);
    /// <summary>The bearer token /metrics asks for; null serves it to anyone who reaches the server.</summary>
    public string? MetricsToken { get; init; }
    /// <summary>The operator's token for the ad server's stats; null takes DATA/operator/stats-token.txt (made on first start).</summary>
    public string? AdStatsToken { get; init; }
    /// <summary>The reward-point portal's operator file; null takes DATA/operator/points.json (written on first start).</summary>
    public string? PointsFile { get; init; }
    /// <summary>The country the country check answers (two letters, "JP" shows the point portal); null answers
    /// DATA/operator/country.txt.</summary>
    public string? Country { get; init; }
    /// <summary>The connections held at once; null sizes it to the process's open-file limit (<see cref="ConnectionLimits"/>).</summary>
    public int? MaxConnections { get; init; }
}

/// <summary>Builds and runs the backend: the maker API, sign-in, configuration and the JSON database.</summary>
public static class BackendHost
{
    public const long MaxBodyBytes = 1024 * 1024;

    /// <summary>Starts a backend; returns its base address (no trailing slash) and the handle that stops it.</summary>
    public static async Task<(string BaseUrl, IAsyncDisposable Stop)> StartAsync(BackendOptions options, CancellationToken cancel = default)
    {
        var app = Build(options, Array.Empty<string>());
        await app.StartAsync(cancel);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        string url = addresses.First().TrimEnd('/').Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1");
        return (url, new Running(app));
    }

    private sealed class Running(WebApplication app) : IAsyncDisposable
    {
        private int stopped;
        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref stopped, 1) != 0) return;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    internal static WebApplication Build(BackendOptions o, string[] args)
    {
        PrivateFiles.CreateFolder(o.DataDir);
        // The operator's settings are read once (BackendSettings); the framework's own appsettings.json layer must not
        // watch the content root, which is the data folder: its watcher woke on every write of the database's log.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [.. args, "--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = o.DataDir,
        });
        if (o.Configuration != null) builder.Configuration.AddConfiguration(o.Configuration);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(o.LogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (o.JsonLogs) builder.Logging.AddJsonConsole(c => { c.UseUtcTimestamp = true; c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; });
        else builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        // The operator's levels come after the ones above, so they win where both name a category.
        if (o.Configuration != null) builder.Logging.AddConfiguration(o.Configuration.GetSection("Logging"));
        // The framework's request lines carry query strings, and a point portal sign-in address carries the player's
        // token: they stay out of the log whatever levels the operator sets.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        if (o.Logger != null) builder.Logging.AddProvider(o.Logger);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 64 * 1024;
            k.AddServerHeader = false;
            ConnectionLimits.Apply(k, o.MaxConnections);
            if (o.Urls == null) k.Listen(IPAddress.Loopback, 0);
        });
        if (o.Urls != null) builder.WebHost.UseUrls(o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        var time = o.Time ?? TimeProvider.System;
        SteadyClock? steady = null;
        if (o.SteadyClock) time = steady = new SteadyClock(time, o.Uptime ?? MachineUptime.System, o.DataDir);
        builder.Services.AddSingleton(time);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvale.Backend");
        if (steady != null) app.Lifetime.ApplicationStopping.Register(steady.Flush);
        PrivateFiles.Tighten(o.DataDir, log);

        var store = OpenStore(o, log, time);
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        var meters = app.Services.GetRequiredService<IMeterFactory>();
        var metrics = new BackendMetrics(meters);
        var exporter = new PrometheusExporter(meters);
        app.Lifetime.ApplicationStopped.Register(exporter.Dispose);
        store.Metrics = metrics;
        var files = new OperatorFiles(o.DataDir);
        files.WriteDefaults(o.ShareUrl);
        var shared = SharedState.Open(o, store, log, time);
        var tokens = shared.Tokens;
        var maker = new MakerApi(files, log, o.Country);
        var auth = new AuthApi(store, tokens, log);
        var db = new DatabaseApi(store, tokens, log) { BoardGate = new EventWindow(files, time, o.ShareUrl).Refusal };

        var ops = new OpsApi(metrics, exporter, store, o.MetricsToken, log);
        ops.UseRequestMetrics(app);
        var outage = new Outage(log, time);
        app.Use(async (ctx, next) =>
        {
            o.OnRequest?.Invoke(ctx.Request.Method, ctx.Request.Path.Value ?? "");
            // Every answer carries the server's own time, which clients judge event windows by.
            ctx.Response.OnStarting(() => { ctx.Response.Headers.Date = time.GetUtcNow().ToString("r", System.Globalization.CultureInfo.InvariantCulture); return Task.CompletedTask; });
            try { await next(ctx); }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                ctx.Response.StatusCode = e.StatusCode;
                await ctx.Response.WriteAsync("Bad request");
            }
            catch (Exception e) when (!ctx.Response.HasStarted && Outage.KindOf(e) is string kind)
            {
                outage.Note(kind, e);
                await Outage.Answer(ctx);
            }
        });

        app.MapGet("/appli/ipcheck_v2.php", maker.Country);
        app.MapPost("/appli/AppProperty/mysql_GetData.php", maker.GetData);
        app.MapGet("/appli/{folder}/help.php", maker.Help);
        app.MapGet("/applist/all.php", maker.AppList);
        app.MapMethods("/v1/remoteConfig:fetch", ["GET", "POST"], () => maker.FetchConfig(o.ShareUrl));
        app.MapPost("/v1/accounts:signUp", auth.SignUp);
        app.MapPost("/v1/token", auth.Refresh);
        app.Map(DatabaseApi.Prefix + "/{**path}", db.Handle);
        new StoreApi(shared.Ledger, shared.ReceiptKeys, files, time, log) { Metrics = metrics }.Map(app);
        new PointsPortal(new PointsStore(store), o.PointsFile ?? Path.Combine(files.Dir, PointsConfig.FileName), time, log).Map(app);
        string statsToken = o.AdStatsToken ?? AdServer.StatsToken(files);
        new AdServer(files, time, log, shared.AdKey, statsToken) { Metrics = metrics }.Map(app);
        new Usage.UsageApi(store, time, log, statsToken).Map(app);
        ops.Map(app);
        app.MapGet("/", () => Results.Text("Quorvale backend\n"));
        return app;
    }

    private static SqlStore OpenStore(BackendOptions o, ILogger log, TimeProvider time)
    {
        try { return SqlStore.Open(o.Store, o.DataDir, o.PgConnection, dataSyncDelay: o.DataSyncDelay); }
        catch (SqliteException e) when (o.RepairDamaged && o.Store == StoreKind.Sqlite && e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            SqliteConnection.ClearAllPools();
            string db = Path.Combine(o.DataDir, SqlStore.SqliteFile);
            string aside = MoveAside(db, e.Message, log, time);
            foreach (var part in new[] { "-wal", "-shm" })
                if (File.Exists(db + part)) File.Move(db + part, aside + part);
            return SqlStore.Open(o.Store, o.DataDir, o.PgConnection, dataSyncDelay: o.DataSyncDelay);
        }
    }

    private const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26;

    internal static string MoveAside(string file, string reason, ILogger log, TimeProvider time)
    {
        string aside = $"{file}.damaged-{time.GetUtcNow():yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{file}.damaged-{time.GetUtcNow():yyyyMMdd-HHmmss}-{n}";
        File.Move(file, aside);
        log.LogWarning("{File} could not be read ({Reason}); moved aside to {Aside} and made afresh", file, reason, aside);
        return aside;
    }
}
