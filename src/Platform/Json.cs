using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Platform;

/// <summary>Reads JSON answers of online services without ever throwing.</summary>
public static class Json
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>
    /// Parses <paramref name="text"/>; false for empty text, bad JSON, too deep a nesting or an object with a key
    /// twice. JSON null gives true with a null value.
    /// </summary>
    public static bool TryParse(string? text, out JsonNode? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            value = JsonNode.Parse(text, documentOptions: Options);
            Touch(value); // objects are built on first use: meet a repeated key here, not later
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            value = null;
            return false;
        }
    }

    static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Touch(v);
                break;
            case JsonArray a:
                foreach (var v in a) Touch(v);
                break;
        }
    }

    /// <summary>The text of a string member; null when absent or not a string.</summary>
    public static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
