using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Quorvale.Backend;

/// <summary>
/// While the database is away (PostgreSQL stopped or restarting, a full disk, a SQLite file that is locked or cannot
/// be written) every request that needs it is answered 503 with a short body, and the log gets one line per kind of
/// failure per <see cref="Interval"/> with the count of those it did not log, instead of a stack trace per request.
/// Nothing is kept from a failure: the next request tries the database again, so the server recovers by itself.
/// </summary>
public sealed class Outage(ILogger log, TimeProvider time)
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);
    public const string Body = "{\"error\":\"Service unavailable; try again shortly.\"}";

    private readonly Dictionary<string, (DateTimeOffset Logged, int Quiet)> kinds = new(StringComparer.Ordinal);

    /// <summary>The kind of database failure the exception is (or wraps); null for anything else.</summary>
    public static string? KindOf(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            switch (e)
            {
                case SqliteException s when s.SqliteErrorCode is 5 or 6 or 7 or 8 or 10 or 13 or 14:
                    return "SQLite " + (s.SqliteErrorCode switch { 5 => "busy", 6 => "locked", 7 => "out of memory", 8 => "read-only", 10 => "I/O error", 13 => "disk full", _ => "cannot open" });
                case PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
                                               || p.SqlState.StartsWith("53", StringComparison.Ordinal) || p.SqlState.StartsWith("58", StringComparison.Ordinal):
                    return "PostgreSQL " + p.SqlState;
                case PostgresException:
                    return null;
                case NpgsqlException:
                    return "PostgreSQL unreachable";
            }
        return null;
    }

    /// <summary>Logs the failure if its kind was not logged in the last interval; answers whether it did.</summary>
    public bool Note(string kind, Exception e)
    {
        var now = time.GetUtcNow();
        int quiet;
        lock (kinds)
        {
            if (kinds.TryGetValue(kind, out var k) && now - k.Logged < Interval && now >= k.Logged)
            {
                kinds[kind] = (k.Logged, k.Quiet + 1);
                return false;
            }
            quiet = kinds.TryGetValue(kind, out k) ? k.Quiet : 0;
            kinds[kind] = (now, 0);
        }
        string message = e.Message.ReplaceLineEndings(" ");
        if (message.Length > 160) message = message[..160] + "…";
        log.LogWarning("database unavailable ({Kind}): {Message}; answering 503 ({Quiet} more since the last line)", kind, message, quiet);
        return true;
    }

    public static async Task Answer(Microsoft.AspNetCore.Http.HttpContext ctx)
    {
        ctx.Response.Clear();
        ctx.Response.StatusCode = 503;
        ctx.Response.Headers.RetryAfter = "5";
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(Body));
    }
}
