/*
 * Turns marked-up text into a list of runs, each with the size and colour in force where its
 * characters stood. Parse walks the string once, collecting characters in a buffer and offering
 * each bracketed piece to TryTag, which either changes the style stacks or refuses the piece so
 * that it stays as text. The two stacks and the buffer belong to a single Parse call; the
 * named-colour table is the only state calls share, and it is only read. Strip reuses Parse, so
 * both agree on what counts as a tag.
 */
using System.Globalization;

namespace Quorvale.Engine;

/// <summary>A piece of text in one size and colour. Null size or colour: the component's own.</summary>
public readonly record struct TextRun(string Text, int? Size, Color? Color);

/// <summary>Parses the rich-text subset: &lt;size=N&gt;…&lt;/size&gt; and &lt;color=name|#rrggbb[aa]&gt;…&lt;/color&gt;, nested.
/// Anything else, including a malformed or unknown tag, is kept as literal text.</summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case. "green" is the half-strength shade, while "lime" gives Color.green.
    /// </summary>
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red,
        ["green"] = new Color(0, 0.5f, 0), ["lime"] = Color.green, ["blue"] = Color.blue,
        ["yellow"] = new Color(1, 1, 0), ["cyan"] = Color.cyan, ["aqua"] = Color.cyan,
        ["magenta"] = Color.magenta, ["fuchsia"] = Color.magenta,
        ["gray"] = Color.gray, ["grey"] = Color.gray, ["orange"] = new Color(1, 0.647f, 0),
        ["purple"] = new Color(0.5f, 0, 0.5f), ["brown"] = new Color(0.647f, 0.165f, 0.165f),
        ["navy"] = new Color(0, 0, 0.5f), ["maroon"] = new Color(0.5f, 0, 0), ["olive"] = new Color(0.5f, 0.5f, 0),
        ["teal"] = new Color(0, 0.5f, 0.5f), ["silver"] = new Color(0.75f, 0.75f, 0.75f),
    };

    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        var sb = new System.Text.StringBuilder();

        // Closes the current run using the tops of both stacks, so it must run before a tag
        // changes them. An empty buffer adds nothing, so adjacent tags yield no empty runs.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), sizes.Count > 0 ? sizes.Peek() : null, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // A '<' at the very end starts the search at text.Length, which IndexOf accepts,
                // returning -1.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            // After a refused tag only the '<' is kept and scanning resumes at the next character,
            // so in "<<size=30>" the second '<' still opens a tag.
            sb.Append(text[i]);
            i++;
        }
        // Emits the tail; a tag left unclosed applies up to here.
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Returning false leaves stacks and buffer untouched.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, Stack<int> sizes, Stack<Color> colors, Action flush)
    {
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush(); sizes.Pop(); return true;
        }
        // Sizes and colours close independently, so crossed tags such as
        // "<size=30><color=red></size></color>" all count.
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush(); colors.Pop(); return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[5..]);
            // NumberStyles.None admits digits only, so "+20" or "-5" fails, as does a value
            // outside 1 to 1000.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0 || n > 1000) return false;
            flush(); sizes.Push(n); return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColor(Unquote(tag[6..]), out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        return false;
    }

    /// <summary>
    /// The length check stops a lone quote from matching itself, which would make the slice throw.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>A colour name or #rgb / #rrggbb / #rrggbbaa.</summary>
    public static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length == 3)
            {
                // Doubles each digit, so "#f80" becomes "#ff8800"; the recursion goes one level
                // deep.
                Span<char> full = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
                return TryColor("#" + new string(full), out color);
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            // Six digits get full alpha: 0xFF8800 becomes 0xFF8800FF, giving bytes 255, 136, 0,
            // 255.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        return Named.TryGetValue(v.ToString(), out color);
    }
}
