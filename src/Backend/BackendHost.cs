using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Ads;
using Quorvale.Backend.Auth;
using Quorvale.Backend.Db;
using Quorvale.Backend.Maker;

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
    /// <summary>The least level logged to the console; warnings by default (in-process use keeps quiet).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;
    /// <summary>Extra log sink (tests); null for none.</summary>
    public ILoggerProvider? Logger { get; init; }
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
        Directory.CreateDirectory(o.DataDir);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = o.DataDir });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(o.LogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        if (o.Logger != null) builder.Logging.AddProvider(o.Logger);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 64 * 1024;
            k.AddServerHeader = false;
            if (o.Urls == null) k.Listen(IPAddress.Loopback, 0);
        });
        if (o.Urls != null) builder.WebHost.UseUrls(o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        builder.Services.AddSingleton(o.Time ?? TimeProvider.System);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvale.Backend");
        var time = o.Time ?? TimeProvider.System;

        if (o.Store == StoreKind.Postgres)
        {
            // Database calls block their thread while the server answers; keep enough threads for many at once.
            ThreadPool.GetMinThreads(out int workers, out int io);
            if (workers < 64) ThreadPool.SetMinThreads(64, io);
        }
        var store = SqlStore.Open(o.Store, o.DataDir, o.PgConnection);
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        var files = new OperatorFiles(o.DataDir);
        files.WriteDefaults(o.ShareUrl);
        var tokens = new Tokens(Tokens.LoadOrCreateKey(Path.Combine(o.DataDir, "token-key.txt")), time);
        var maker = new MakerApi(files, log);
        var auth = new AuthApi(store, tokens, log);
        var db = new DatabaseApi(store, tokens, log);

        app.Use(async (ctx, next) =>
        {
            try { await next(ctx); }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                ctx.Response.StatusCode = e.StatusCode;
                await ctx.Response.WriteAsync("Bad request");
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
        new AdServer(files, time, log).Map(app);
        app.MapGet("/", () => Results.Text("Quorvale backend\n"));
        return app;
    }
}
