using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The time the chip bonuses go by, in UTC. At launch it takes the device clock, or the backend's time
/// (<see cref="ServerTime"/>) once the launch check's answers have brought it; from then on it runs on the
/// engine's own clock, so a device clock changed during a run changes nothing. It never goes below the
/// latest time a claim or the backend showed (kept under <see cref="SeenKey"/>), so a device clock set
/// back between runs neither shortens nor lengthens a wait that was fixed at a claim.
/// </summary>
public static class BonusClock
{
    public const string SeenKey = "setBonusTimeSeen";

    static bool anchored, fromServer;
    static DateTime anchorUtc;
    static float anchorRealtime;
    static TimeSpan? serverOffset;
    static DateTime latestSeen;

    internal static void ResetStatics()
    {
        anchored = fromServer = false;
        anchorUtc = default;
        anchorRealtime = 0;
        serverOffset = null;
        latestSeen = DateTime.MinValue;
    }

    static IClock Clock => World.Current!.Clock;

    /// <summary>The device clock's offset from the backend's, once measured at this launch.</summary>
    public static TimeSpan? ServerOffset => serverOffset;

    static void Anchor()
    {
        var device = DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc);
        fromServer = ServerTime.Known;
        var baseUtc = fromServer ? ServerTime.UtcNow : device;
        if (fromServer)
        {
            serverOffset = baseUtc - device;
            Debug.Log("BonusClock: the backend's time is " + DataMng.FormatTime(baseUtc) + " UTC");
        }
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
            // The device clock stands in until the backend's time is known; then the bonuses go by the backend's.
            if (!anchored || (!fromServer && ServerTime.Known)) Anchor();
            // Whole seconds, as the save keeps times; hundredths first, so frame steps of 1/60 s add up to exact seconds.
            double elapsed = Math.Round(Math.Max(0, Time.realtimeSinceStartup - anchorRealtime), 2);
            var now = anchorUtc + TimeSpan.FromMilliseconds(elapsed * 1000);
            if (now < latestSeen) now = latestSeen;
            return new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        }
    }

    /// <summary>The device's offset of local time from UTC now (a time-zone change shows here).</summary>
    public static TimeSpan LocalOffset => Clock.Now - Clock.UtcNow;

    /// <summary>Records <paramref name="utc"/> as seen (a claim); it is saved with the claim's save.</summary>
    public static void Keep(DateTime utc)
    {
        if (utc > latestSeen) latestSeen = utc;
        PlayerPrefs.SetString(SeenKey, DataMng.FormatTime(latestSeen));
    }
}
