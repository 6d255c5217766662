using System.Text;

namespace Quorvale.Platform.Database;

/// <summary>
/// Keys and paths of the cloud database. A key is 1 to 768 bytes of UTF-8 without '.', '$', '#',
/// '[', ']', '/' or control characters; a path is keys joined by '/', at most 32 deep. Names that
/// come from the device or the player are checked here, so they can never reach another node.
/// </summary>
public static class DbPath
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        foreach (var c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Splits a path ("a/b", "/a/b/") into its keys; null when a key is not valid or the path is too deep.</summary>
    public static string[]? Split(string? path)
    {
        if (path == null) return null;
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length > MaxDepth) return null;
        foreach (var k in keys)
            if (!IsValidKey(k)) return null;
        return keys;
    }

    /// <summary>The URL form of a path: every key escaped, joined by '/', no leading slash.</summary>
    public static string Escape(IEnumerable<string> keys) => string.Join("/", keys.Select(Uri.EscapeDataString));
}
