using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Auth;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Ads;

/// <summary>
/// The test ad server behind the three ad networks of the client. A load of a unit answers an ad (its
/// id and creative), no fill, or a failure, after the unit's latency, as the operator's ads.json sets;
/// a show of a loaded ad counts an impression or fails; a rewarded ad that was shown and has run its video's
/// length since (the server's monotonic time) is completed (again: the same ticket) and answers its reward
/// ticket, signed with DATA/ad-key.txt so it still redeems after a restart, until it expires; redeeming is
/// idempotent (again: the same grant, counted once), so a client that lost an answer asks again and pays once by
/// its own ticket list. Shares are dealt evenly (a fill of 50 fills every other request), so a run is the same
/// every time. Counters per unit are answered at /ads/stats to the holder of the operator's token.
/// Everything kept is bounded: idle units, expired ads and expired redemptions are swept, and past a cap the
/// oldest go first, so made-up unit ids and ads loaded and never shown cannot grow the memory without end.
/// </summary>
internal sealed partial class AdServer(OperatorFiles files, TimeProvider time, ILogger log, byte[] ticketKey, string statsToken)
{
    public static readonly string[] Networks = ["gen", "mob", "vamp"];
    public static readonly string[] Kinds = ["banner", "rect", "interstitial", "rewarded"];
    /// <summary>Ads loaded and not yet done with, kept at most.</summary>
    internal const int MaxLiveAds = 20_000;
    /// <summary>Units counted at most; the operator's own units are kept beyond it.</summary>
    internal const int MaxUnits = 10_000;
    /// <summary>Redeemed tickets remembered at most, so each counts once.</summary>
    internal const int MaxRedeemed = 100_000;
    /// <summary>Units the operator did not name that /ads/stats lists beside the named ones: the most recently asked.</summary>
    internal const int ListedOthers = 300;
    /// <summary>A unit not asked for this long is forgotten, unless the operator named it.</summary>
    internal static readonly TimeSpan UnitIdle = TimeSpan.FromHours(1);
    /// <summary>How long after its show a rewarded ad can be completed and its ticket redeemed (a client that was
    /// away asks again at its next launch).</summary>
    internal static readonly TimeSpan TicketLifetime = TimeSpan.FromDays(7);
    /// <summary>The answer to a completion asked before the video has run its length ("Too Early"; ask again).</summary>
    internal const int TooEarly = 425;
    static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex UnitId();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Token();

    // A ticket: the ad's id, its unit in hex, the end of its life (Unix seconds in hex) and the signature of them.
    // Tickets given before they carried an end have no third part; they still redeem.
    [GeneratedRegex("^([0-9a-f]{32})\\.([0-9a-f]{2,300})(?:\\.([0-9a-f]{1,12}))?\\.([0-9a-f]{64})$")]
    private static partial Regex TicketForm();

    internal sealed class UnitCounters
    {
        public long Requests, Fills, NoFills, Failures, Impressions, ShowFailures, Expired, Completions, TooEarly, Rewards;
        // Running counts that deal the shares evenly.
        public long FillTurn, FailTurn, ShowTurn;
        // Requests of the last minute, one slot per second: slot s counts the requests of second Seconds[s].
        public readonly long[] Seconds = new long[60], PerSecond = new long[60];
        public DateTimeOffset LastSeen;

        public void Note(DateTimeOffset now)
        {
            long second = now.ToUnixTimeSeconds();
            int slot = (int)(second % 60);
            if (Seconds[slot] != second) { Seconds[slot] = second; PerSecond[slot] = 0; }
            PerSecond[slot]++;
            LastSeen = now;
        }

        public long LastMinute(DateTimeOffset now)
        {
            long second = now.ToUnixTimeSeconds(), n = 0;
            for (int i = 0; i < 60; i++)
                if (second - Seconds[i] < 60) n += PerSecond[i];
            return n;
        }
    }

    sealed class LiveAd(string unit, string kind, long seq, DateTimeOffset expires, int videoSeconds)
    {
        public string Unit => unit;
        public string Kind => kind;
        public long Seq => seq;
        public int VideoSeconds => videoSeconds;
        /// <summary>When the ad is forgotten: its load expiry until it is shown, then the end of its ticket's life.</summary>
        public DateTimeOffset Expires = expires;
        public bool Shown, Completed;
        public long ShownAt; // the server's monotonic timestamp of the show
    }

    readonly ConcurrentDictionary<string, UnitCounters> units = new();
    readonly ConcurrentDictionary<string, LiveAd> ads = new();
    readonly ConcurrentDictionary<string, DateTimeOffset> redeemed = new(); // ticket -> end of its life; each counts once
    readonly byte[] statsTokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(statsToken));
    readonly Lock sweeping = new();
    DateTimeOffset nextSweep = DateTimeOffset.MinValue;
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

    /// <summary>How much the server keeps now: units counted, ads live, tickets remembered as redeemed.</summary>
    internal (int Units, int Ads, int Redeemed) Kept => (units.Count, ads.Count, redeemed.Count);

    /// <summary>Whether this turn falls in a share of <paramref name="percent"/>: exactly that share of turns does, spread evenly.</summary>
    internal static bool Share(ref long turn, int percent)
    {
        long n = turn++;
        return (n + 1) * percent / 100 > n * percent / 100;
    }

    UnitCounters Counters(string key)
    {
        if (units.TryGetValue(key, out var c)) return c;
        if (units.Count >= MaxUnits) Sweep(force: true);
        return units.GetOrAdd(key, _ => new UnitCounters { LastSeen = time.GetUtcNow() });
    }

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
        Sweep(force: false);
        var c = Counters(key);
        bool fail, fill;
        var now = time.GetUtcNow();
        lock (c)
        {
            c.Requests++;
            c.Note(now);
            fail = Share(ref c.FailTurn, s.LoadFailure);
            fill = !fail && Share(ref c.FillTurn, s.Fill);
            if (fail) c.Failures++;
            else if (fill) c.Fills++;
            else c.NoFills++;
        }
        if (s.LatencyMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(s.LatencyMs), time, req.HttpContext.RequestAborted);
        if (fail) return Fail(503, "the ad network failed to answer");
        if (!fill) return Results.Json(new Dictionary<string, object> { ["fill"] = false });

        if (ads.Count >= MaxLiveAds) Sweep(force: true);
        string id = NewToken();
        long n = Interlocked.Increment(ref seq);
        ads[id] = new LiveAd(key, kind, n, time.GetUtcNow().AddSeconds(s.ExpirySeconds), s.VideoSeconds);
        var answer = new Dictionary<string, object>
        {
            ["fill"] = true, ["ad"] = id, ["creative"] = kind, ["network"] = "house-" + network,
            ["seq"] = n, ["expiresIn"] = s.ExpirySeconds,
        };
        if (kind == "rewarded") answer["videoSeconds"] = s.VideoSeconds;
        return Results.Json(answer);
    }

    /// <summary>
    /// Forgets what has had its time: ads past their expiry, redemptions past their ticket's life, units not asked for
    /// a while that the operator did not name; then, past a cap, the oldest of each. Runs at most once a minute unless
    /// <paramref name="force"/>d by a cap reached.
    /// </summary>
    internal void Sweep(bool force)
    {
        var now = time.GetUtcNow();
        if (!force && now < nextSweep) return;
        if (!sweeping.TryEnter()) return; // another request is sweeping
        try
        {
            nextSweep = now + SweepEvery;
            foreach (var (id, ad) in ads)
                if (ad.Expires < now) ads.TryRemove(id, out _);
            foreach (var (ticket, end) in redeemed)
                if (end < now) redeemed.TryRemove(ticket, out _);
            var named = AdSettings.ConfiguredUnits(files);
            foreach (var (key, c) in units)
                if (!named.Contains(key) && now - c.LastSeen > UnitIdle) units.TryRemove(key, out _);
            // Past a cap, down to nine tenths of it, so a flood does not sort at every request. (A snapshot first: LINQ
            // would copy the live dictionary into an array sized before a concurrent add.)
            if (ads.Count >= MaxLiveAds)
                foreach (var (id, _) in ads.ToArray().OrderBy(a => a.Value.Seq).Take(ads.Count - MaxLiveAds * 9 / 10).ToList())
                    ads.TryRemove(id, out _);
            if (redeemed.Count >= MaxRedeemed)
                foreach (var (t, _) in redeemed.ToArray().OrderBy(r => r.Value).Take(redeemed.Count - MaxRedeemed * 9 / 10).ToList())
                    redeemed.TryRemove(t, out _);
            if (units.Count >= MaxUnits)
                foreach (var (key, _) in units.Where(u => !named.Contains(u.Key)).OrderBy(u => u.Value.LastSeen)
                             .Take(units.Count - MaxUnits * 9 / 10).ToList())
                    units.TryRemove(key, out _);
        }
        finally { sweeping.Exit(); }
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
            var now = time.GetUtcNow();
            c.LastSeen = now;
            if (a.Shown) return Results.Json(new Dictionary<string, object> { ["shown"] = false, ["reason"] = "already shown" });
            if (a.Expires < now)
            {
                c.Expired++;
                ads.TryRemove(ad, out _);
                CountShow(a.Unit, a.Kind, "expired");
                return Results.Json(new Dictionary<string, object> { ["shown"] = false, ["reason"] = "expired" });
            }
            if (Share(ref c.ShowTurn, s.ShowFailure))
            {
                c.ShowFailures++;
                ads.TryRemove(ad, out _);
                CountShow(a.Unit, a.Kind, "failed");
                return Results.Json(new Dictionary<string, object> { ["shown"] = false, ["reason"] = "show failure" });
            }
            a.Shown = true;
            a.ShownAt = time.GetTimestamp();
            // Whole seconds, so the ticket, which carries this end, is the same every time it is asked for. A banner,
            // rectangle or interstitial is kept to its load expiry, so a second show of it answers "already shown".
            if (a.Kind == "rewarded") a.Expires = DateTimeOffset.FromUnixTimeSeconds((now + TicketLifetime).ToUnixTimeSeconds());
            c.Impressions++;
        }
        CountShow(a.Unit, a.Kind, "shown");
        return Results.Json(new Dictionary<string, object> { ["shown"] = true });
    }

    /// <summary>
    /// A rewarded ad watched to its end: recorded once, answered with its reward ticket (the same one when asked again).
    /// Asked before the video's length has passed since the show, it is refused with 425 and the seconds left, and
    /// may be asked again.
    /// </summary>
    IResult Complete(string ad, HttpResponse response)
    {
        if (!Token().IsMatch(ad) || !ads.TryGetValue(ad, out var a) || a.Kind != "rewarded") return Fail(404, "no such rewarded ad");
        if (a.Expires < time.GetUtcNow())
        {
            ads.TryRemove(ad, out _);
            return Fail(404, "no such rewarded ad");
        }
        var c = Counters(a.Unit);
        lock (c)
        {
            if (!a.Shown) return Fail(409, "the ad was not shown");
            if (!a.Completed)
            {
                var left = TimeSpan.FromSeconds(a.VideoSeconds) - time.GetElapsedTime(a.ShownAt);
                if (left > TimeSpan.Zero)
                {
                    c.TooEarly++;
                    int wait = (int)Math.Ceiling(left.TotalSeconds);
                    response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return Results.Json(new Dictionary<string, object>
                    {
                        ["error"] = $"the video has not run its length: {wait} s left", ["retryIn"] = wait,
                    }, statusCode: TooEarly);
                }
                c.Completions++;
                a.Completed = true;
            }
        }
        return Results.Json(new Dictionary<string, object> { ["ticket"] = Ticket(ad, a.Unit, a.Expires) });
    }

    string Ticket(string ad, string unit, DateTimeOffset end)
    {
        string body = ad + "." + Convert.ToHexStringLower(Encoding.UTF8.GetBytes(unit)) + "." + end.ToUnixTimeSeconds().ToString("x");
        return body + "." + Sign(body);
    }

    string Sign(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(ticketKey, Encoding.ASCII.GetBytes(body)));

    /// <summary>Redeems a reward ticket: a ticket this server signed is granted, the same way every time it is asked,
    /// until the end of its life.</summary>
    IResult Redeem(string ticket)
    {
        var m = TicketForm().Match(ticket);
        if (!m.Success || m.Groups[2].Value.Length % 2 != 0) return Fail(409, "the ticket is unknown");
        string body = m.Groups[1].Value + "." + m.Groups[2].Value + (m.Groups[3].Success ? "." + m.Groups[3].Value : "");
        if (!CryptographicOperations.FixedTimeEquals(Convert.FromHexString(m.Groups[4].Value), Convert.FromHexString(Sign(body))))
            return Fail(409, "the ticket is unknown");
        string unit = Encoding.UTF8.GetString(Convert.FromHexString(m.Groups[2].Value));
        var now = time.GetUtcNow();
        var end = m.Groups[3].Success ? DateTimeOffset.FromUnixTimeSeconds(Convert.ToInt64(m.Groups[3].Value, 16)) : now + TicketLifetime;
        if (end < now) return Fail(409, "the ticket has expired");
        if (!redeemed.ContainsKey(ticket))
        {
            if (redeemed.Count >= MaxRedeemed) Sweep(force: true);
            if (redeemed.TryAdd(ticket, end))
            {
                var c = Counters(unit);
                lock (c) c.Rewards++;
                Metrics?.AdRewards.Add(1, new KeyValuePair<string, object?>("network", NetworkOf(unit)));
            }
        }
        return Results.Json(new Dictionary<string, object> { ["granted"] = true });
    }

    /// <summary>The counters of the units the operator named and of the most recently asked others, to the holder of
    /// the operator's token (Authorization: Bearer TOKEN), and under "kept" how many units, ads and redeemed tickets
    /// the server holds.</summary>
    IResult Stats(HttpContext ctx)
    {
        if (!Authorized(ctx.Request))
        {
            log.LogWarning("/ads/stats refused to {Remote}: no or a wrong operator token", ctx.Connection.RemoteIpAddress);
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return Fail(401, "the ad stats need the operator's token");
        }
        var now = time.GetUtcNow();
        var named = AdSettings.ConfiguredUnits(files);
        var listed = units.Where(u => named.Contains(u.Key))
            .Concat(units.Where(u => !named.Contains(u.Key)).OrderByDescending(u => u.Value.LastSeen).Take(ListedOthers));
        var answer = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, c) in listed)
            lock (c)
            {
                answer[key] = new Dictionary<string, long>
                {
                    ["requests"] = c.Requests, ["fills"] = c.Fills, ["noFills"] = c.NoFills, ["failures"] = c.Failures,
                    ["impressions"] = c.Impressions, ["showFailures"] = c.ShowFailures, ["expired"] = c.Expired,
                    ["completions"] = c.Completions, ["tooEarly"] = c.TooEarly, ["rewards"] = c.Rewards,
                    ["requestsLastMinute"] = c.LastMinute(now),
                };
            }
        // What the server holds now, beside the units (a unit's name always has a "/").
        var (keptUnits, keptAds, keptRedeemed) = Kept;
        answer["kept"] = new Dictionary<string, long> { ["units"] = keptUnits, ["ads"] = keptAds, ["redeemed"] = keptRedeemed };
        return Results.Json(answer);
    }

    bool Authorized(HttpRequest req) => BearerMatches(req, statsTokenHash);

    /// <summary>True when the request carries "Authorization: Bearer TOKEN" for the token of that SHA-256.</summary>
    internal static bool BearerMatches(HttpRequest req, byte[] tokenHash)
    {
        string given = req.Headers.Authorization.ToString();
        if (!given.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        // Hashes of equal length, compared in constant time: the answer's time tells nothing of the token.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given[7..].Trim())), tokenHash);
    }

    public const string StatsTokenFile = "stats-token.txt";

    /// <summary>The operator's token for /ads/stats: the text of DATA/operator/stats-token.txt (Base64 of at least 16
    /// bytes), made owner-only with a random one on first start.</summary>
    public static string StatsToken(OperatorFiles files)
    {
        string file = Path.Combine(files.Dir, StatsTokenFile);
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            if (Convert.FromBase64String(text).Length < 16) throw new InvalidDataException($"the token in {file} is shorter than 16 bytes");
            return text;
        }
        Directory.CreateDirectory(files.Dir);
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // A temporary file of this process's own, made new and owner-only, then moved into place.
        var tmp = $"{file}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8))}.tmp";
        var fo = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fo.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, fo))
        {
            // The creation mode passes through the umask; say owner-only outright.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var w = new StreamWriter(fs);
            w.Write(token);
        }
        try { File.Move(tmp, file, overwrite: false); }
        catch (IOException) { File.Delete(tmp); return StatsToken(files); } // another process made it first
        return token;
    }

    static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
