using System.Globalization;
using System.Text;

namespace Quorvale.Backend.Db;

/// <summary>Paths and keys of the database: parsing, limits and the order of keys.</summary>
internal static class DbPath
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;

    /// <summary>
    /// Splits the raw (still percent-encoded) path below the database prefix, e.g. "Ranking/Hold.json",
    /// into checked keys. Empty segments are ignored, so ".json" is the root.
    /// </summary>
    public static string[] Parse(string raw)
    {
        if (!raw.EndsWith(".json", StringComparison.Ordinal))
            throw new BadRequestException("Paths must end in .json.", 404);
        raw = raw[..^5];
        var keys = new List<string>();
        foreach (var seg in raw.Split('/'))
        {
            if (seg.Length == 0) continue;
            string key;
            try { key = Uri.UnescapeDataString(seg); }
            catch (Exception) { throw new BadRequestException("Invalid path."); }
            CheckKey(key);
            keys.Add(key);
        }
        if (keys.Count > MaxDepth) throw new BadRequestException("Path is too deep.");
        return keys.ToArray();
    }

    /// <summary>Splits a relative path of a multi-path update ("/abc/Score") into checked keys.</summary>
    public static string[] ParseRelative(string rel)
    {
        var keys = rel.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var k in keys) CheckKey(k);
        return keys;
    }

    public static void CheckKey(string key)
    {
        if (key.Length == 0) throw new BadRequestException("Empty key.");
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) throw new BadRequestException("Key is too long.");
        foreach (char c in key)
        {
            if (c < 32 || c == 127 || c is '.' or '$' or '#' or '[' or ']' or '/')
                throw new BadRequestException("Invalid key: keys may not contain . $ # [ ] / or control characters.");
            if (char.IsSurrogate(c) && !IsValidUtf16(key)) throw new BadRequestException("Invalid key.");
        }
    }

    public static bool IsValidUtf16(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i])) { if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false; i++; }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }

    public static string Join(IEnumerable<string> keys) => string.Join('/', keys);

    public static string Parent(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? "" : path[..i];
    }

    public static string LastKey(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// A text that sorts like keys do: keys that read as 32-bit integers first, by value; then the
    /// others as texts. Compared by ordinal (byte) order.
    /// </summary>
    public static string SortKey(string key)
    {
        if (IsIntegerKey(key, out int n))
            return "0" + ((long)n + 2147483648L).ToString("D10", CultureInfo.InvariantCulture);
        return "1" + key;
    }

    private static bool IsIntegerKey(string key, out int n)
    {
        n = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        if (key == "0") return true;
        int start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || key[start] == '0') return false;
        for (int i = start; i < key.Length; i++) if (key[i] is < '0' or > '9') return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
    }
}

internal sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Comparer = new();
    public int Compare(string? x, string? y) => string.CompareOrdinal(DbPath.SortKey(x!), DbPath.SortKey(y!));
}
