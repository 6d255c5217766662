using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Game;

/// <summary>
/// The time the chip bonuses go by, in UTC. At launch it takes the device clock, corrected by the
/// backend's time when the launch check's first answer carries one; from then on it runs on the
/// engine's own clock, so a device clock changed during a run changes nothing. It never goes below the
/// latest time a claim or the backend showed (kept under <see cref="SeenKey"/>), so a device clock set
/// back between runs neither shortens nor lengthens a wait that was fixed at a claim.
/// </summary>
public static class BonusClock
{
    public const string SeenKey = "setBonusTimeSeen";

    static bool anchored;
    static DateTime anchorUtc;
    static float anchorRealtime;
    static TimeSpan? serverOffset;
    static DateTime latestSeen;

    internal static void ResetStatics()
    {
        anchored = false;
        anchorUtc = default;
        anchorRealtime = 0;
        serverOffset = null;
        latestSeen = DateTime.MinValue;
    }

    static IClock Clock => World.Current!.Clock;

    /// <summary>The device clock's offset from the backend's, once measured at this launch.</summary>
    public static TimeSpan? ServerOffset => serverOffset;

    static void Anchor(DateTime baseUtc)
    {
        if (latestSeen == DateTime.MinValue && DataMng.TryParseTime(PlayerPrefs.GetString(SeenKey, ""), out var seen))
            latestSeen = DateTime.SpecifyKind(seen, DateTimeKind.Utc);
        anchorUtc = baseUtc > latestSeen ? baseUtc : latestSeen;
        anchorRealtime = Time.realtimeSinceStartup;
        anchored = true;
    }

    /// <summary>Now, for the bonuses (UTC, whole seconds).</summary>
    public static DateTime UtcNow
    {
        get
        {
            if (!anchored) Anchor(DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc) + (serverOffset ?? TimeSpan.Zero));
            // Whole seconds, as the save keeps times; hundredths first, so frame steps of 1/60 s add up to exact seconds.
            double elapsed = Math.Round(Math.Max(0, Time.realtimeSinceStartup - anchorRealtime), 2);
            var now = anchorUtc + TimeSpan.FromMilliseconds(elapsed * 1000);
            if (now < latestSeen) now = latestSeen;
            return new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        }
    }

    /// <summary>The device's offset of local time from UTC now (a time-zone change shows here).</summary>
    public static TimeSpan LocalOffset => Clock.Now - Clock.UtcNow;

    /// <summary>Reads the backend's time from an answer's Date header: the first one of a launch fixes the offset.</summary>
    public static void Observe(WebRequest answer)
    {
        if (serverOffset != null || answer.error != null) return;
        if (!DateTime.TryParseExact(answer.GetResponseHeader("Date") ?? "", "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var server)) return;
        var utc = DateTime.SpecifyKind(server, DateTimeKind.Utc);
        serverOffset = utc - DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc);
        Debug.Log("BonusClock: the backend's time is " + DataMng.FormatTime(utc) + " UTC");
        Anchor(utc);
    }

    /// <summary>Records <paramref name="utc"/> as seen (a claim); it is saved with the claim's save.</summary>
    public static void Keep(DateTime utc)
    {
        if (utc > latestSeen) latestSeen = utc;
        PlayerPrefs.SetString(SeenKey, DataMng.FormatTime(latestSeen));
    }
}
