using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Quorvale.Backend;

/// <summary>How long the machine has run since it started, and which start that was.</summary>
public class MachineUptime
{
    /// <summary>The running system's: the kernel's boot id and its time since boot, suspend included
    /// (Linux); elsewhere none, and the clock keeps only its lower bound.</summary>
    public static readonly MachineUptime System = new();

    const string BootIdFile = "/proc/sys/kernel/random/boot_id", UptimeFile = "/proc/uptime";

    /// <summary>Names this start of the machine; null when the system does not tell.</summary>
    public virtual string? BootId => Read(BootIdFile)?.Trim() is { Length: > 0 } id ? id : null;

    /// <summary>Time since the machine started, which no setting of its clock moves; null when unknown.</summary>
    public virtual TimeSpan? SinceBoot =>
        Read(UptimeFile)?.Split(' ')[0] is { } s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double secs)
            ? TimeSpan.FromSeconds(secs) : null;

    static string? Read(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>
/// The clock of a backend that runs on the player's own machine (the desktop's in-process one), where the
/// game and its backend share the machine's clock, so a clock set forward would otherwise bring the daily
/// bonus and an event's end early. Two rules, kept across restarts in <see cref="FileName"/> in the data folder:
/// <list type="bullet">
/// <item>it never goes behind the latest time it gave (a clock set back changes nothing either);</item>
/// <item>within one start of the machine it never runs ahead of the time first seen in that start plus the
/// machine's uptime since then (plus <see cref="Slack"/> for the clock's own corrections): setting the clock
/// forward between two launches moves nothing until that much time has really passed.</item>
/// </list>
/// A clock set forward before the machine restarts, with the backend not running in between, is taken as it
/// is: nothing on one machine outlives its restart but the clock itself.
/// </summary>
public sealed class SteadyClock : TimeProvider
{
    public const string FileName = "clock.txt";
    public static readonly TimeSpan Slack = TimeSpan.FromMinutes(2);
    /// <summary>How often the latest time given is written down (and at every stop).</summary>
    public static readonly TimeSpan WriteEvery = TimeSpan.FromSeconds(30);

    readonly TimeProvider wall;
    readonly MachineUptime uptime;
    readonly string file;
    readonly ILogger? log;
    readonly Lock gate = new();
    readonly string? boot;
    DateTimeOffset latest = DateTimeOffset.MinValue, written = DateTimeOffset.MinValue;
    DateTimeOffset anchorUtc;
    TimeSpan anchorUptime;
    bool anchored, writeFailed;

    public SteadyClock(TimeProvider wall, MachineUptime uptime, string dataDir, ILogger? log = null)
    {
        this.wall = wall;
        this.uptime = uptime;
        this.log = log;
        file = Path.Combine(dataDir, FileName);
        boot = uptime.BootId;
        Load();
        var since = uptime.SinceBoot;
        if (!anchored && boot != null && since is { } up)
        {
            // The first time this start of the machine: from here on, time may pass only as fast as the uptime.
            var now = wall.GetUtcNow();
            anchorUtc = now > latest ? now : latest;
            anchorUptime = up;
            anchored = true;
        }
        lock (gate) Write(GetUtcNowLocked());
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            var now = GetUtcNowLocked();
            if (now - written >= WriteEvery) Write(now);
            return now;
        }
    }

    public override TimeZoneInfo LocalTimeZone => wall.LocalTimeZone;
    public override long GetTimestamp() => wall.GetTimestamp();
    public override long TimestampFrequency => wall.TimestampFrequency;

    /// <summary>Writes the latest time given down (the backend's stop calls it).</summary>
    public void Flush()
    {
        lock (gate) Write(latest);
    }

    DateTimeOffset GetUtcNowLocked()
    {
        var now = wall.GetUtcNow();
        if (anchored && uptime.SinceBoot is { } up)
        {
            var bound = anchorUtc + (up - anchorUptime) + Slack;
            if (now > bound) now = bound;
        }
        if (now < latest) now = latest;
        latest = now;
        return now;
    }

    // The file: "latest ISO", then for the machine's start it was written in "boot ID ANCHOR-ISO UPTIME-SECONDS".
    void Load()
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("{File} cannot be read ({Reason}); the clock starts from the machine's", file, e.Message);
            return;
        }
        foreach (var line in lines)
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 2 && f[0] == "latest" && Time(f[1]) is { } t) latest = t;
            else if (f.Length == 4 && f[0] == "boot" && boot != null && f[1] == boot && Time(f[2]) is { } a
                     && double.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) && secs >= 0)
            {
                anchorUtc = a;
                anchorUptime = TimeSpan.FromSeconds(secs);
                anchored = true;
            }
        }
    }

    static DateTimeOffset? Time(string text) =>
        DateTimeOffset.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t.ToUniversalTime() : null;

    void Write(DateTimeOffset now)
    {
        written = now;
        var text = "latest " + now.ToString("O", CultureInfo.InvariantCulture) + "\n"
            + (anchored ? $"boot {boot} {anchorUtc.ToString("O", CultureInfo.InvariantCulture)} {anchorUptime.TotalSeconds.ToString("R", CultureInfo.InvariantCulture)}\n" : "");
        try
        {
            PrivateFiles.WriteAllText(file + ".tmp", text);
            File.Move(file + ".tmp", file, overwrite: true);
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) log?.LogWarning("{File} cannot be written ({Reason}); the clock's bounds last only this run", file, e.Message);
            writeFailed = true;
        }
    }
}
