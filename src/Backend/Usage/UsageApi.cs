using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Ads;
using Quorvale.Backend.Db;

namespace Quorvale.Backend.Usage;

/// <summary>
/// What the apps report of their use, counted per day (the server's, UTC) and platform: the analytics tracker's
/// hits (start of visit, an app view, end of visit) at /analytics/v1/hit, and the review prompt's answer (a rating of
/// 1 to 5, or dismissed) at /feedback/v1/review. Only the counts are kept, in the database, so every process on one
/// database adds to the same rows; nothing an app sends is stored as it was sent (the names it gives are checked
/// against the few known ones), so a row count stays bounded by days × platforms × kinds. The operator reads the
/// counts at /analytics/stats with the token of /ads/stats.
/// </summary>
internal sealed class UsageApi(SqlStore store, TimeProvider time, ILogger log, string statsToken)
{
    /// <summary>The platform tags the apps send; any other counts as "other".</summary>
    public static readonly string[] Platforms = ["And", "iOS", "PC"];
    public static readonly string[] HitKinds = ["start", "screen", "end"];
    public static readonly string[] Answers = ["1", "2", "3", "4", "5", "dismissed"];
    public const int MaxDays = 366;

    readonly byte[] tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(statsToken));

    public void Map(WebApplication app)
    {
        app.MapPost("/analytics/v1/hit", (HttpRequest req) => Count(req, "kind", HitKinds, "hit:"));
        app.MapPost("/feedback/v1/review", (HttpRequest req) => Count(req, "answer", Answers, "review:"));
        app.MapGet("/analytics/stats", (Func<HttpContext, Task<IResult>>)Stats);
    }

    static IResult Fail(int status, string error) => Results.Json(new Dictionary<string, object> { ["error"] = error }, statusCode: status);

    async Task<IResult> Count(HttpRequest req, string field, string[] known, string prefix)
    {
        if (!req.HasFormContentType) return Fail(400, "a form is expected");
        IFormCollection form;
        try { form = await req.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Fail(400, "the form could not be read");
        }
        string what = form[field].ToString();
        if (Array.IndexOf(known, what) < 0) return Fail(400, $"{field} is one of {string.Join(", ", known)}");
        string platform = form["platform"].ToString();
        if (Array.IndexOf(Platforms, platform) < 0) platform = "other";
        string day = Day(time.GetUtcNow());
        long n = Convert.ToInt64(await store.WriteAsync([], w => w.QueryAsync(
            "INSERT INTO usage_counts (day, platform, what, n) VALUES (@d, @p, @w, 1) " +
            "ON CONFLICT (day, platform, what) DO UPDATE SET n = usage_counts.n + 1 RETURNING n",
            ("d", day), ("p", platform), ("w", prefix + what)), durable: false), CultureInfo.InvariantCulture);
        if (prefix == "review:") log.LogInformation("Review answer {Answer} from {Platform} ({N} today)", what, platform, n);
        return Results.NoContent();
    }

    static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The counts of the last <c>days</c> days (7 unless asked, at most a year), to the operator:
    /// {"hits": {day: {platform: {kind: n}}}, "reviews": {day: {platform: {answer: n}}}}.</summary>
    async Task<IResult> Stats(HttpContext ctx)
    {
        if (!AdServer.BearerMatches(ctx.Request, tokenHash))
        {
            log.LogWarning("/analytics/stats refused to {Remote}: no or a wrong operator token", ctx.Connection.RemoteIpAddress);
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            return Fail(401, "the usage counts need the operator's token");
        }
        int days = 7;
        string asked = ctx.Request.Query["days"].ToString();
        if (asked.Length > 0 && (!int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out days) || days < 1 || days > MaxDays))
            return Fail(400, $"days is a whole number from 1 to {MaxDays}");
        string from = Day(time.GetUtcNow().AddDays(1 - days));
        var hits = new SortedDictionary<string, SortedDictionary<string, SortedDictionary<string, long>>>(StringComparer.Ordinal);
        var reviews = new SortedDictionary<string, SortedDictionary<string, SortedDictionary<string, long>>>(StringComparer.Ordinal);
        await using var c = await store.OpenConnectionAsync();
        await using var cmd = Sql.Command(c, null, "SELECT day, platform, what, n FROM usage_counts WHERE day >= @from", ("from", from));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            string what = r.GetString(2);
            var (table, name) = what.StartsWith("hit:", StringComparison.Ordinal) ? (hits, what[4..]) : (reviews, what[(what.IndexOf(':') + 1)..]);
            if (!table.TryGetValue(r.GetString(0), out var byPlatform)) table[r.GetString(0)] = byPlatform = new(StringComparer.Ordinal);
            if (!byPlatform.TryGetValue(r.GetString(1), out var counts)) byPlatform[r.GetString(1)] = counts = new(StringComparer.Ordinal);
            counts[name] = Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture);
        }
        return Results.Json(new Dictionary<string, object> { ["hits"] = hits, ["reviews"] = reviews });
    }
}
