using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Game;

/// <summary>
/// The backend's time, which a player cannot wind forward: each answer of the launch brings the server's "Date";
/// the instant is kept in UTC with the engine's monotonic time at which it arrived, and the time goes on from
/// there by that clock, never behind the latest server time seen. Until an answer has brought one, the device's
/// UTC clock stands in (the launch check does not let the start screen begin without its answers).
/// </summary>
public static class ServerTime
{
    static DateTime? seenUtc;
    static double seenAt;
    static DateTime latest;

    internal static void ResetStatics()
    {
        seenUtc = null;
        seenAt = 0;
        latest = DateTime.MinValue;
    }

    /// <summary>Whether an answer has brought the server's time on this launch.</summary>
    public static bool Known => seenUtc != null;

    /// <summary>The server's time now, in UTC.</summary>
    public static DateTime UtcNow
    {
        get
        {
            if (seenUtc is not { } seen) return World.Current?.Clock.UtcNow ?? DateTime.UtcNow;
            var now = seen.AddSeconds(Math.Max(0, Time.realtimeSinceStartup - seenAt));
            return now > latest ? now : latest;
        }
    }

    /// <summary>Takes the server's time from an answer's "Date" header, if it has a readable one.</summary>
    public static void Observe(WebRequest answer)
    {
        if (answer.responseCode <= 0 || answer.GetResponseHeader("Date") is not { } date) return;
        if (!DateTime.TryParseExact(date.Trim(), "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
        {
            Debug.LogWarning("ServerTime: the answer's Date cannot be read: " + (date.Length > 40 ? date[..40] : date));
            return;
        }
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        var before = UtcNow;
        if (seenUtc != null && before > latest) latest = before;
        seenUtc = utc;
        seenAt = Time.realtimeSinceStartup;
        if (utc > latest) latest = utc;
    }
}
