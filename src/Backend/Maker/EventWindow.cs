using System.Globalization;
using System.Text.Json;

namespace Quorvale.Backend.Maker;

/// <summary>
/// The event the operator set in config.json (name, start and end in UTC): its board takes scores only while the
/// event runs on the server's clock, strictly between its start and its end. The file is read again when it
/// changes, so an edit takes effect with the next write, and a ranking post costs one look at the file's time.
/// </summary>
internal sealed class EventWindow(OperatorFiles files, TimeProvider time, string defaultShareUrl)
{
    sealed record Event(DateTime Stamp, long Length, string Key, DateTime? Start, DateTime? End);
    Event? last;

    /// <summary>Why a write to <paramref name="board"/> is refused now; null when it is not the event's board or the event runs.</summary>
    public string? Refusal(string board)
    {
        var e = Current();
        if (e.Key != board) return null;
        var now = time.GetUtcNow().UtcDateTime;
        if (e.Start is { } start && e.End is { } end && start < now && now < end) return null;
        return $"the event board {board} takes scores only while its event runs";
    }

    Event Current()
    {
        var info = new FileInfo(Path.Combine(files.Dir, OperatorFiles.Config));
        DateTime stamp = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
        long length = info.Exists ? info.Length : -1;
        var seen = last;
        if (seen != null && seen.Stamp == stamp && seen.Length == length) return seen;

        var entries = DefaultFiles.ConfigDefaults(defaultShareUrl).ToDictionary(kv => kv.Key, kv => kv.Value);
        try
        {
            using var doc = files.ReadJson(OperatorFiles.Config);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) entries[p.Name] = p.Value.GetString()!;
        }
        catch (Exception ex) when (ex is OperatorFileException or IOException) { }
        return last = new Event(stamp, length, entries["EventName"].Replace(" ", ""), Utc(entries["EventStartTime"]), Utc(entries["EventEndTime"]));
    }

    static DateTime? Utc(string text) =>
        DateTime.TryParseExact(text.Trim(), "yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : null;
}
