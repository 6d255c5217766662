using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Ops;

/// <summary>
/// What an operator's probes and scrapers ask: /healthz (the process answers), /readyz (the database answers a
/// cheap query within <see cref="ReadyTimeout"/>; 503 when not) and /metrics (the Prometheus text format, behind
/// a bearer token when one is set). Every request is counted and timed by route group and status.
/// </summary>
internal sealed class OpsApi(BackendMetrics metrics, PrometheusExporter exporter, SqlStore store, string? metricsToken, ILogger log)
{
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(2);

    private int lastReady = -1; // -1 not asked yet, 0 not ready, 1 ready

    /// <summary>Counts and times every request; put first, so the time and status are those the client sees.</summary>
    public void UseRequestMetrics(WebApplication app) => app.Use(async (ctx, next) =>
    {
        long start = Stopwatch.GetTimestamp();
        string group = BackendMetrics.GroupOf(ctx.Request.Path.Value ?? "");
        int status = 500; // what the server answers when the rest throws
        try
        {
            await next(ctx);
            status = ctx.Response.StatusCode;
        }
        finally
        {
            var g = new KeyValuePair<string, object?>("group", group);
            metrics.Requests.Add(1, g, new KeyValuePair<string, object?>("status", StatusText(status)));
            metrics.RequestDuration.Record(Stopwatch.GetElapsedTime(start).TotalSeconds, g);
        }
    });

    public void Map(WebApplication app)
    {
        app.MapMethods("/healthz", ["GET", "HEAD"], () => Results.Text("ok\n"));
        app.MapMethods("/readyz", ["GET", "HEAD"], Ready);
        app.MapGet("/metrics", Metrics);
    }

    async Task<IResult> Ready()
    {
        string? problem = await store.PingAsync(ReadyTimeout);
        int now = problem == null ? 1 : 0;
        // One line when readiness changes, not one per probe.
        int before = Interlocked.Exchange(ref lastReady, now);
        if (before != now && (before != -1 || now == 0))
        {
            if (now == 0) log.LogWarning("not ready: the database does not answer ({Problem})", problem);
            else log.LogInformation("ready again: the database answers");
        }
        return problem == null ? Results.Text("ready\n") : Results.Text("database unreachable\n", statusCode: 503);
    }

    IResult Metrics(HttpRequest req)
    {
        if (metricsToken != null && !Authorized(req.Headers.Authorization.ToString(), metricsToken))
            return Results.Text("metrics need the operator's token\n", statusCode: 401);
        return Results.Text(exporter.Write(), PrometheusExporter.ContentType);
    }

    static bool Authorized(string header, string token)
    {
        const string Bearer = "Bearer ";
        if (!header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase)) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[Bearer.Length..].Trim()));
        var wanted = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        return CryptographicOperations.FixedTimeEquals(given, wanted);
    }

    static readonly string[] Statuses = Enumerable.Range(0, 600).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static string StatusText(int status) => (uint)status < Statuses.Length ? Statuses[status] : status.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
