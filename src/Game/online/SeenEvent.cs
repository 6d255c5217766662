using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// An event as this device took part in it: its key (the board), display name, type, end (UTC) and reward tiers.
/// The device keeps the event it is in ("setEventSeen", refreshed while the configuration still names it) and the
/// events whose result it has not taken yet when a newer one began ("setEventPast"), so a result is shown and paid
/// by the event's own board and tiers whatever the configuration says by then.
/// </summary>
public sealed record SeenEvent(string Key, string Name, string Type, DateTime End, string RankOrder, string RewardChip)
{
    public const string SeenKey = "setEventSeen", PastKey = "setEventPast";

    /// <summary>The event the configuration names now.</summary>
    public static SeenEvent Configured() =>
        new(DataMng.rankType[3], DataMng.EventName, DataMng.EventType, DataMng.EventEnd, DataMng.EventRankOrder, DataMng.EventRewardChip);

    public JsonObject ToJson() => new()
    {
        ["key"] = Key, ["name"] = Name, ["type"] = Type, ["end"] = DataMng.FormatTime(End),
        ["order"] = RankOrder, ["reward"] = RewardChip,
    };

    static SeenEvent? From(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        string? Text(string name) => o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        if (Text("key") is not { Length: > 0 } key || !DataMng.TryParseTime(Text("end"), out var end)) return null;
        return new SeenEvent(key, Text("name") ?? key, Text("type") ?? "", DateTime.SpecifyKind(end, DateTimeKind.Utc),
            Text("order") ?? "", Text("reward") ?? "");
    }

    static JsonNode? Parse(string text)
    {
        if (text.Length == 0) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    /// <summary>The event this device is in; null when none was kept (or it does not read).</summary>
    public static SeenEvent? LoadSeen() => From(Parse(CustomPlayerPrefs.LoadString(SeenKey, "")));

    /// <summary>Puts the event this device is in (flushed by the caller's save).</summary>
    public static void PutSeen(SeenEvent e) => CustomPlayerPrefs.Put(SeenKey, e.ToJson().ToJsonString());

    /// <summary>Earlier events whose result waits to be taken, oldest first; an entry that does not read is dropped with a log line.</summary>
    public static List<SeenEvent> LoadPast()
    {
        var list = new List<SeenEvent>();
        var text = CustomPlayerPrefs.LoadString(PastKey, "");
        if (Parse(text) is not JsonArray a)
        {
            if (text.Length > 0) Debug.LogWarning("SeenEvent: the waiting event results do not read; dropped");
            return list;
        }
        foreach (var n in a)
        {
            if (From(n) is { } e) list.Add(e);
            else Debug.LogWarning("SeenEvent: a waiting event result does not read; dropped");
        }
        return list;
    }

    /// <summary>Puts the waiting results (flushed by the caller's save).</summary>
    public static void PutPast(IEnumerable<SeenEvent> list) =>
        CustomPlayerPrefs.Put(PastKey, new JsonArray(list.Select(e => (JsonNode)e.ToJson()).ToArray()).ToJsonString());
}
