using System.Diagnostics.Metrics;

namespace Quorvale.Backend.Ops;

/// <summary>
/// The backend's own counters and latencies, on a meter of this host's meter factory (so two backends in one
/// process count apart). <see cref="PrometheusExporter"/> serves them at /metrics.
/// </summary>
internal sealed class BackendMetrics
{
    public const string MeterName = "Quorvale.Backend";

    /// <summary>Requests by route group and status.</summary>
    public readonly Counter<long> Requests;
    /// <summary>Time from a request's arrival to its answer, by route group.</summary>
    public readonly Histogram<double> RequestDuration;
    /// <summary>Database write transactions by outcome (committed, refused by the rules or a condition, error).</summary>
    public readonly Counter<long> DbWrites;
    /// <summary>Store purchases by product and outcome (pending, deferred, declined).</summary>
    public readonly Counter<long> StorePurchases;
    /// <summary>Store transactions the app confirmed as granted, by product.</summary>
    public readonly Counter<long> StoreGrants;
    /// <summary>Ad shows by network, kind and outcome (shown, failed, expired).</summary>
    public readonly Counter<long> AdShows;
    /// <summary>Reward tickets redeemed for the first time, by network.</summary>
    public readonly Counter<long> AdRewards;

    public Meter Meter { get; }

    public BackendMetrics(IMeterFactory factory)
    {
        Meter = factory.Create(MeterName);
        Requests = Meter.CreateCounter<long>("quorvale.http.requests", "{request}", "HTTP requests answered, by route group and status");
        RequestDuration = Meter.CreateHistogram<double>("quorvale.http.request.duration", "s", "Time to answer a request, by route group");
        DbWrites = Meter.CreateCounter<long>("quorvale.db.writes", "{transaction}", "Database write transactions, by outcome");
        StorePurchases = Meter.CreateCounter<long>("quorvale.store.purchases", "{purchase}", "Sandbox store purchases, by product and outcome");
        StoreGrants = Meter.CreateCounter<long>("quorvale.store.grants", "{transaction}", "Store transactions confirmed as granted, by product");
        AdShows = Meter.CreateCounter<long>("quorvale.ads.shows", "{show}", "Test ad server shows, by network, kind and outcome");
        AdRewards = Meter.CreateCounter<long>("quorvale.ads.rewards", "{reward}", "Reward tickets redeemed (first time each), by network");
    }

    /// <summary>The route group of a request path: a handful of fixed names, so the series stay few whatever is asked.</summary>
    public static string GroupOf(string path)
    {
        if (path.StartsWith("/db/", StringComparison.Ordinal)) return "db";
        if (path.StartsWith("/store/", StringComparison.Ordinal)) return "store";
        if (path.StartsWith("/ads/", StringComparison.Ordinal)) return "ads";
        if (path.StartsWith("/points/", StringComparison.Ordinal) || path.StartsWith("/ap/", StringComparison.Ordinal)) return "points";
        if (path.StartsWith("/appli", StringComparison.Ordinal)) return "maker";
        if (path.StartsWith("/v1/accounts", StringComparison.Ordinal) || path.StartsWith("/v1/token", StringComparison.Ordinal)) return "auth";
        if (path.StartsWith("/v1/remoteConfig", StringComparison.Ordinal)) return "config";
        if (path is "/healthz" or "/readyz" or "/metrics") return "ops";
        return "other";
    }
}
