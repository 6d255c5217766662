using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Ads;

/// <summary>
/// The test ad server behind the three ad networks of the client. A load of a unit answers an ad (its
/// id and creative), no fill, or a failure, after the unit's latency, as the operator's ads.json sets;
/// a show of a loaded ad counts an impression or fails; a rewarded ad that was shown and watched to its
/// end is completed (again: the same ticket) and answers its reward ticket, signed with DATA/ad-key.txt so it
/// still redeems after a restart; redeeming is idempotent (again: the same grant, counted once), so a client
/// that lost an answer asks again and pays once by its own ticket list. Shares are dealt
/// evenly (a fill of 50 fills every other request), so a run is the same every time. Counters per unit
/// are answered at /ads/stats.
/// </summary>
internal sealed partial class AdServer(OperatorFiles files, TimeProvider time, ILogger log, byte[] ticketKey)
{
    public static readonly string[] Networks = ["gen", "mob", "vamp"];
    public static readonly string[] Kinds = ["banner", "rect", "interstitial", "rewarded"];
    const int MaxLiveAds = 20_000;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex UnitId();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Token();

    // A ticket: the ad's id, its unit in hex, and the signature of both.
    [GeneratedRegex("^([0-9a-f]{32})\\.([0-9a-f]{2,300})\\.([0-9a-f]{64})$")]
    private static partial Regex TicketForm();

    internal sealed class UnitCounters
    {
        public long Requests, Fills, NoFills, Failures, Impressions, ShowFailures, Expired, Completions, Rewards;
        // Running counts that deal the shares evenly.
        public long FillTurn, FailTurn, ShowTurn;
        public readonly Queue<DateTimeOffset> Recent = new();
    }

    sealed record LiveAd(string Unit, string Kind, DateTimeOffset Expires)
    {
        public bool Shown, Completed;
    }

    readonly ConcurrentDictionary<string, UnitCounters> units = new();
    readonly ConcurrentDictionary<string, LiveAd> ads = new();
    readonly ConcurrentDictionary<string, byte> redeemed = new(); // tickets redeemed since the start, counted once
    long seq;

    /// <summary>Where shows and rewards are counted; null counts nothing.</summary>
    public Ops.BackendMetrics? Metrics { get; init; }

    void CountShow(string unit, string kind, string outcome) => Metrics?.AdShows.Add(1,
        new KeyValuePair<string, object?>("network", NetworkOf(unit)), new KeyValuePair<string, object?>("kind", kind),
        new KeyValuePair<string, object?>("outcome", outcome));

    // A unit key is "network/unit"; the network is one of the fixed few, never the unit (which callers name).
    static string NetworkOf(string unit) => unit[..Math.Max(0, unit.IndexOf('/'))];

    public void Map(WebApplication app)
    {
        app.MapPost("/ads/{network}/{unit}/load", Load);
        app.MapPost("/ads/show/{ad}", Show);
        app.MapPost("/ads/complete/{ad}", Complete);
        app.MapPost("/ads/redeem/{ticket}", Redeem);
        app.MapGet("/ads/stats", Stats);
    }

    /// <summary>Whether this turn falls in a share of <paramref name="percent"/>: exactly that share of turns does, spread evenly.</summary>
    internal static bool Share(ref long turn, int percent)
    {
        long n = turn++;
        return (n + 1) * percent / 100 > n * percent / 100;
    }

    UnitCounters Counters(string key) => units.GetOrAdd(key, _ => new UnitCounters());

    static IResult Fail(int status, string error) => Results.Json(new Dictionary<string, object> { ["error"] = error }, statusCode: status);

    async Task<IResult> Load(string network, string unit, HttpRequest req)
    {
        string kind = req.Query["kind"].ToString();
        if (Array.IndexOf(Networks, network) < 0 || !UnitId().IsMatch(unit) || Array.IndexOf(Kinds, kind) < 0)
            return Fail(400, "unknown network, unit or kind");
        string key = network + "/" + unit;
        AdUnitSettings s;
        try { s = AdSettings.For(files, network, unit); }
        catch (OperatorFileException e)
        {
            log.LogError("{Message}", e.Message);
            return Fail(500, "the ad settings cannot be read");
        }
        var c = Counters(key);
        bool fail, fill;
        var now = time.GetUtcNow();
        lock (c)
        {
            c.Requests++;
            c.Recent.Enqueue(now);
            while (c.Recent.Count > 0 && now - c.Recent.Peek() > TimeSpan.FromMinutes(1)) c.Recent.Dequeue();
            fail = Share(ref c.FailTurn, s.LoadFailure);
            fill = !fail && Share(ref c.FillTurn, s.Fill);
            if (fail) c.Failures++;
            else if (fill) c.Fills++;
            else c.NoFills++;
        }
        if (s.LatencyMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(s.LatencyMs), time, req.HttpContext.RequestAborted);
        if (fail) return Fail(503, "the ad network failed to answer");
        if (!fill) return Results.Json(new Dictionary<string, object> { ["fill"] = false });

        if (ads.Count > MaxLiveAds) Prune();
        string id = NewToken();
        long n = Interlocked.Increment(ref seq);
        ads[id] = new LiveAd(key, kind, time.GetUtcNow().AddSeconds(s.ExpirySeconds));
        return Results.Json(new Dictionary<string, object>
        {
            ["fill"] = true, ["ad"] = id, ["creative"] = kind, ["network"] = "house-" + network,
            ["seq"] = n, ["expiresIn"] = s.ExpirySeconds,
        });
    }

    void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (id, ad) in ads)
            if (ad.Expires < now) ads.TryRemove(id, out _);
    }

    IResult Show(string ad)
    {
        if (!Token().IsMatch(ad) || !ads.TryGetValue(ad, out var a)) return Results.Json(new Dictionary<string, object> { ["shown"] = false, ["reason"] = "unknown" });
        var c = Counters(a.Unit);
        var parts = a.Unit.Split('/');
        AdUnitSettings s;
        try { s = AdSettings.For(files, parts[0], parts[1]); }
        catch (OperatorFileException e)
        {
            log.LogError("{Message}", e.Message);
            return Fail(500, "the ad settings cannot be read");
        }
        lock (c)
        {
            if (a.Expires < time.GetUtcNow())
            {
                c.Expired++;
                ads.TryRemove(ad, out _);
                CountShow(a.Unit, a.Kind, "expired");
                return Results.Json(new Dictionary<string, object> { ["shown"] = false, ["reason"] = "expired" });
            }
            if (a.Shown) return Results.Json(new Dictionary<string, object> { ["shown"] = false, ["reason"] = "already shown" });
            if (Share(ref c.ShowTurn, s.ShowFailure))
            {
                c.ShowFailures++;
                ads.TryRemove(ad, out _);
                CountShow(a.Unit, a.Kind, "failed");
                return Results.Json(new Dictionary<string, object> { ["shown"] = false, ["reason"] = "show failure" });
            }
            a.Shown = true;
            c.Impressions++;
        }
        CountShow(a.Unit, a.Kind, "shown");
        if (a.Kind != "rewarded") ads.TryRemove(ad, out _);
        return Results.Json(new Dictionary<string, object> { ["shown"] = true });
    }

    /// <summary>A rewarded ad watched to its end: recorded once, answered with its reward ticket (the same one when asked again).</summary>
    IResult Complete(string ad)
    {
        if (!Token().IsMatch(ad) || !ads.TryGetValue(ad, out var a) || a.Kind != "rewarded") return Fail(404, "no such rewarded ad");
        var c = Counters(a.Unit);
        lock (c)
        {
            if (!a.Shown) return Fail(409, "the ad was not shown");
            if (!a.Completed) c.Completions++;
            a.Completed = true;
        }
        return Results.Json(new Dictionary<string, object> { ["ticket"] = Ticket(ad, a.Unit) });
    }

    string Ticket(string ad, string unit)
    {
        string body = ad + "." + Convert.ToHexStringLower(Encoding.UTF8.GetBytes(unit));
        return body + "." + Convert.ToHexStringLower(HMACSHA256.HashData(ticketKey, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>Redeems a reward ticket: a ticket this server signed is granted, the same way every time it is asked.</summary>
    IResult Redeem(string ticket)
    {
        var m = TicketForm().Match(ticket);
        string? unit = null;
        if (m.Success && m.Groups[2].Value.Length % 2 == 0)
        {
            var body = m.Groups[1].Value + "." + m.Groups[2].Value;
            var sig = Convert.FromHexString(m.Groups[3].Value);
            if (CryptographicOperations.FixedTimeEquals(sig, HMACSHA256.HashData(ticketKey, Encoding.ASCII.GetBytes(body))))
                unit = Encoding.UTF8.GetString(Convert.FromHexString(m.Groups[2].Value));
        }
        if (unit == null) return Fail(409, "the ticket is unknown");
        if (redeemed.TryAdd(ticket, 0))
        {
            var c = Counters(unit);
            lock (c) c.Rewards++;
            Metrics?.AdRewards.Add(1, new KeyValuePair<string, object?>("network", NetworkOf(unit)));
        }
        return Results.Json(new Dictionary<string, object> { ["granted"] = true });
    }

    IResult Stats()
    {
        var now = time.GetUtcNow();
        var answer = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, c) in units)
            lock (c)
            {
                while (c.Recent.Count > 0 && now - c.Recent.Peek() > TimeSpan.FromMinutes(1)) c.Recent.Dequeue();
                answer[key] = new Dictionary<string, long>
                {
                    ["requests"] = c.Requests, ["fills"] = c.Fills, ["noFills"] = c.NoFills, ["failures"] = c.Failures,
                    ["impressions"] = c.Impressions, ["showFailures"] = c.ShowFailures, ["expired"] = c.Expired,
                    ["completions"] = c.Completions, ["rewards"] = c.Rewards, ["requestsLastMinute"] = c.Recent.Count,
                };
            }
        return Results.Json(answer);
    }

    static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
