using System.Globalization;
using System.Text.Json;

namespace Quorvale.Backend.Maker;

/// <summary>
/// The event the operator set in config.json (name, start and end in UTC): its board takes scores only while the
/// event runs on the server's clock, strictly between its start and its end.
/// </summary>
internal sealed class EventWindow(OperatorFiles files, TimeProvider time, string defaultShareUrl)
{
    /// <summary>Why a write to <paramref name="board"/> is refused now; null when it is not the event's board or the event runs.</summary>
    public string? Refusal(string board)
    {
        var entries = DefaultFiles.ConfigDefaults(defaultShareUrl).ToDictionary(kv => kv.Key, kv => kv.Value);
        try
        {
            using var doc = files.ReadJson(OperatorFiles.Config);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) entries[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is OperatorFileException or IOException) { }
        if (entries["EventName"].Replace(" ", "") != board) return null;
        var now = time.GetUtcNow().UtcDateTime;
        if (Utc(entries["EventStartTime"]) is { } start && Utc(entries["EventEndTime"]) is { } end && start < now && now < end) return null;
        return $"the event board {board} takes scores only while its event runs";
    }

    static DateTime? Utc(string text) =>
        DateTime.TryParseExact(text.Trim(), "yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : null;
}
