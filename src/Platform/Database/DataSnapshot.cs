using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Platform.Database;

/// <summary>An answer of the cloud database: a node's key and value, with its children in query order.</summary>
public sealed class DataSnapshot
{
    readonly IReadOnlyList<DataSnapshot>? ordered;

    public DataSnapshot(string? key, JsonNode? value, IReadOnlyList<DataSnapshot>? orderedChildren = null)
    {
        Key = key;
        Value = value;
        ordered = orderedChildren;
    }

    public string? Key { get; }
    public JsonNode? Value { get; }
    public bool Exists => Value != null;

    /// <summary>The children: in the order of the query that produced the snapshot, else in key order.</summary>
    public IReadOnlyList<DataSnapshot> Children => ordered ?? ChildrenOf(Value, null);

    public long ChildrenCount => Value is JsonObject o ? o.Count : Value is JsonArray a ? a.Count : 0;

    public bool HasChild(string name) => Child(name).Exists;

    public DataSnapshot Child(string name)
    {
        JsonNode? v = Value switch
        {
            JsonObject o => o.TryGetPropertyValue(name, out var c) ? c : null,
            JsonArray a when int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count => a[i],
            _ => null,
        };
        return new DataSnapshot(name, v);
    }

    /// <summary>The value as text: strings as they are, numbers and booleans in their JSON form, null when absent.</summary>
    public string? Text => Value switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => Value.ToJsonString(),
    };

    /// <summary>The value as a whole number when it is one (a JSON integer, or a text of one).</summary>
    public bool TryGetLong(out long n)
    {
        n = 0;
        if (Value is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out n)) return true;
                if (v.TryGetValue(out double d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) { n = (long)d; return true; }
                return false;
            case JsonValueKind.String:
                return long.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
            default:
                return false;
        }
    }

    /// <summary>Children of a value in database order: ordered by <paramref name="orderByChild"/>'s value, or by key when null.</summary>
    public static IReadOnlyList<DataSnapshot> ChildrenOf(JsonNode? value, string? orderByChild)
    {
        var list = new List<DataSnapshot>();
        if (value is JsonObject o)
            foreach (var (k, v) in o) list.Add(new DataSnapshot(k, v));
        else if (value is JsonArray a)
            for (int i = 0; i < a.Count; i++)
                if (a[i] != null) list.Add(new DataSnapshot(i.ToString(CultureInfo.InvariantCulture), a[i]));
        list.Sort((x, y) =>
        {
            if (orderByChild != null)
            {
                int c = CompareValues(x.Child(orderByChild).Value, y.Child(orderByChild).Value);
                if (c != 0) return c;
            }
            return CompareKeys(x.Key!, y.Key!);
        });
        return list;
    }

    /// <summary>Key order: keys that are 32-bit integers first, by number; then the others by their UTF-16 text.</summary>
    public static int CompareKeys(string a, string b)
    {
        bool ai = IsIntKey(a, out var na), bi = IsIntKey(b, out var nb);
        if (ai && bi) return na.CompareTo(nb);
        if (ai != bi) return ai ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    static bool IsIntKey(string s, out int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n.ToString(CultureInfo.InvariantCulture) == s;

    /// <summary>Value order of an ordered query: absent, false, true, numbers, texts, objects.</summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => Number(a!).CompareTo(Number(b!)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    static double Number(JsonNode n) => double.Parse(n.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    static int Rank(JsonNode? n) => n switch
    {
        null => 0,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 5,
    };
}
