using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvale.Backend.Db;

internal enum TreeKind { Bool = 1, Number = 2, Text = 3, Object = 4 }

/// <summary>
/// One value of the database: a primitive or an object of children. Empty objects and nulls do
/// not exist: removing the last child of an object removes the object.
/// </summary>
internal sealed class Tree
{
    public TreeKind Kind { get; private init; }
    public bool Bool { get; private init; }
    public double Number { get; private init; }
    public string Text { get; private init; } = "";
    public SortedDictionary<string, Tree>? Children { get; private init; }

    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Tree FromBool(bool b) => new() { Kind = TreeKind.Bool, Bool = b };
    public static Tree FromNumber(double d) => new() { Kind = TreeKind.Number, Number = d };
    public static Tree FromText(string s) => new() { Kind = TreeKind.Text, Text = s };
    public static Tree NewObject() => new() { Kind = TreeKind.Object, Children = new SortedDictionary<string, Tree>(KeyOrder.Comparer) };

    public bool IsObject => Kind == TreeKind.Object;

    /// <summary>Turns a parsed JSON value into a tree; null for null and for empty objects.</summary>
    /// <exception cref="BadRequestException">an invalid key, a number out of range, too deep</exception>
    public static Tree? FromJson(JsonElement e, int depth)
    {
        if (depth > DbPath.MaxDepth) throw new BadRequestException("Data is nested too deeply.");
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.True: return FromBool(true);
            case JsonValueKind.False: return FromBool(false);
            case JsonValueKind.String:
                var text = Decode(() => e.GetString()!);
                if (!DbPath.IsValidUtf16(text)) throw new BadRequestException("Invalid text: unpaired surrogate.");
                return FromText(text);
            case JsonValueKind.Number:
                if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw new BadRequestException("Number out of range.");
                return FromNumber(d);
            case JsonValueKind.Object:
            {
                var t = NewObject();
                foreach (var p in e.EnumerateObject())
                {
                    string name = Decode(() => p.Name);
                    DbPath.CheckKey(name);
                    var child = FromJson(p.Value, depth + 1);
                    if (child != null) t.Children![name] = child; else t.Children!.Remove(name);
                }
                return t.Children!.Count == 0 ? null : t;
            }
            case JsonValueKind.Array:
            {
                var t = NewObject();
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var child = FromJson(item, depth + 1);
                    if (child != null) t.Children![i.ToString(CultureInfo.InvariantCulture)] = child;
                    i++;
                }
                return t.Children!.Count == 0 ? null : t;
            }
            default: throw new BadRequestException("Invalid data.");
        }
    }

    // An escaped lone surrogate ("\ud800") parses as JSON but has no text form.
    internal static string Decode(Func<string> read)
    {
        try { return read(); }
        catch (InvalidOperationException) { throw new BadRequestException("Invalid text: unpaired surrogate."); }
    }

    /// <summary>Reads a stored primitive (its JSON text).</summary>
    public static Tree FromStoredPrimitive(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return FromJson(doc.RootElement, 0) ?? throw new InvalidDataException("stored null");
    }

    public Tree? Child(string key) => Children != null && Children.TryGetValue(key, out var c) ? c : null;

    /// <summary>The value at a path below this node, or null.</summary>
    public Tree? At(IReadOnlyList<string> rel, int from = 0)
    {
        Tree? t = this;
        for (int i = from; i < rel.Count && t != null; i++) t = t.Child(rel[i]);
        return t;
    }

    /// <summary>Sets the value at a relative path below <paramref name="root"/> (null removes); returns the new root.</summary>
    public static Tree? SetAt(Tree? root, IReadOnlyList<string> rel, int from, Tree? value) =>
        SetAt(root, rel, from, value, new HashSet<Tree>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// <see cref="SetAt(Tree?, IReadOnlyList{string}, int, Tree?)"/> for one of many changes to the same value: objects
    /// already copied by an earlier change (kept in <paramref name="owned"/>) are changed in place, so each object is
    /// copied once however many changes pass through it. The value the changes started from is left as it was.
    /// </summary>
    public static Tree? SetAt(Tree? root, IReadOnlyList<string> rel, int from, Tree? value, HashSet<Tree> owned)
    {
        if (from == rel.Count) return value;
        Tree obj;
        if (root is { IsObject: true } && owned.Contains(root)) obj = root;
        else
        {
            obj = root is { IsObject: true } ? root.ShallowCopy() : NewObject();
            owned.Add(obj);
        }
        var child = SetAt(obj.Child(rel[from]), rel, from + 1, value, owned);
        if (child == null) obj.Children!.Remove(rel[from]); else obj.Children![rel[from]] = child;
        return obj.Children!.Count == 0 ? null : obj;
    }

    private Tree ShallowCopy()
    {
        var t = NewObject();
        foreach (var kv in Children!) t.Children![kv.Key] = kv.Value;
        return t;
    }

    /// <summary>The number of objects and primitives in this value.</summary>
    public int Size()
    {
        if (!IsObject) return 1;
        int n = 1;
        foreach (var c in Children!.Values) n += c.Size();
        return n;
    }

    public int Depth() => IsObject ? 1 + Children!.Values.Max(c => c.Depth()) : 0;

    public static string NumberText(double d) =>
        Math.Floor(d) == d && Math.Abs(d) < 9.007199254740992e15
            ? ((long)d).ToString(CultureInfo.InvariantCulture)
            : d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The JSON text of a primitive, as stored.</summary>
    public string PrimitiveJson()
    {
        switch (Kind)
        {
            case TreeKind.Bool: return Bool ? "true" : "false";
            case TreeKind.Number: return NumberText(Number);
            case TreeKind.Text: return JsonSerializer.Serialize(Text, JsonOptions);
            default: throw new InvalidOperationException("not a primitive");
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Write(Utf8JsonWriter w, Tree? t)
    {
        if (t == null) { w.WriteNullValue(); return; }
        switch (t.Kind)
        {
            case TreeKind.Bool: w.WriteBooleanValue(t.Bool); break;
            case TreeKind.Number: w.WriteRawValue(NumberText(t.Number), skipInputValidation: true); break;
            case TreeKind.Text: w.WriteStringValue(t.Text); break;
            default:
                w.WriteStartObject();
                foreach (var kv in t.Children!) { w.WritePropertyName(kv.Key); Write(w, kv.Value); }
                w.WriteEndObject();
                break;
        }
    }

    public static byte[] ToJsonBytes(Tree? t)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) Write(w, t);
        return ms.ToArray();
    }

    public static string ToJson(Tree? t) => Encoding.UTF8.GetString(ToJsonBytes(t));

    /// <summary>A tag that is equal for equal values (children are always written in key order).</summary>
    public static string ETag(Tree? t) => Convert.ToBase64String(SHA256.HashData(ToJsonBytes(t)), 0, 20);

    /// <summary>Rows of this value stored at <paramref name="path"/>: (path, JSON of a primitive or null for an object).</summary>
    public void Flatten(string path, List<(string Path, string? Value)> rows)
    {
        if (!IsObject) { rows.Add((path, PrimitiveJson())); return; }
        rows.Add((path, null));
        foreach (var kv in Children!) kv.Value.Flatten(path.Length == 0 ? kv.Key : path + "/" + kv.Key, rows);
    }

    /// <summary>Order rank of a value for ordered queries: missing, false, true, numbers, texts, objects.</summary>
    public static int TypeRank(Tree? t) => t == null ? 0 : t.Kind switch
    {
        TreeKind.Bool => t.Bool ? 2 : 1,
        TreeKind.Number => 3,
        TreeKind.Text => 4,
        _ => 5,
    };

    public static int CompareValues(Tree? a, Tree? b)
    {
        int ra = TypeRank(a), rb = TypeRank(b);
        if (ra != rb) return ra.CompareTo(rb);
        if (ra == 3) return a!.Number.CompareTo(b!.Number);
        if (ra == 4) return string.CompareOrdinal(a!.Text, b!.Text);
        return 0;
    }
}

/// <summary>A request the server refuses with 400 and the given text.</summary>
internal class BadRequestException(string message, int status = 400) : Exception(message)
{
    public int Status { get; } = status;
}
