/*
 * Turns a marked-up string into a flat list of spans, each carrying its final size, colour and
 * weight. Parse walks the text once, collecting literal characters until TryTag accepts a tag,
 * then emits what it has collected and changes the current look. TryTag only classifies a tag and
 * reads its value, using TryColor for colours; the nesting state lives in Parse.
 */
namespace Quorvale.Art.Text;

/// <summary>One stretch of text with one look, as the markup of a UI text sets it.</summary>
internal readonly record struct StyledSpan(string Text, float Size, uint Argb, bool Bold);

/// <summary>
/// The small rich-text subset of UI texts: &lt;size=N&gt;, &lt;color=name|#rrggbb[aa]&gt;, &lt;b&gt;.
/// Tags nest; a closing tag ends the innermost tag of its kind. Anything that is not a well-formed tag
/// stays as literal text, and unclosed tags run to the end.
/// </summary>
internal static class Markup
{
    /// <summary>
    /// Values are 0xAARRGGBB, and lookup ignores case, so "Red" and "red" give the same colour.
    /// </summary>
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0xFF00FFFF, ["black"] = 0xFF000000, ["blue"] = 0xFF0000FF, ["brown"] = 0xFFA52A2A,
        ["cyan"] = 0xFF00FFFF, ["darkblue"] = 0xFF0000A0, ["fuchsia"] = 0xFFFF00FF, ["green"] = 0xFF008000,
        ["grey"] = 0xFF808080, ["gray"] = 0xFF808080, ["lightblue"] = 0xFFADD8E6, ["lime"] = 0xFF00FF00,
        ["magenta"] = 0xFFFF00FF, ["maroon"] = 0xFF800000, ["navy"] = 0xFF000080, ["olive"] = 0xFF808000,
        ["orange"] = 0xFFFFA500, ["purple"] = 0xFF800080, ["red"] = 0xFFFF0000, ["silver"] = 0xFFC0C0C0,
        ["teal"] = 0xFF008080, ["white"] = 0xFFFFFFFF, ["yellow"] = 0xFFFFFF00,
    };

    public static List<StyledSpan> Parse(string text, float baseSize, uint baseArgb, bool baseBold, float markupScale)
    {
        var spans = new List<StyledSpan>();
        // One stack per kind holds the looks to return to, so overlapping tags work: in
        // "<b><size=20>x</b>y</size>" the y loses bold but keeps its size.
        var sizes = new Stack<float>(); var colors = new Stack<uint>(); var bolds = new Stack<bool>();
        float size = baseSize; uint argb = baseArgb; bool bold = baseBold;
        var sb = new System.Text.StringBuilder();
        // Reads the current size, argb and bold, so it has to run before a tag changes them. Empty
        // stretches add no span, so "<b></b>" yields nothing.
        void Flush() { if (sb.Length > 0) { spans.Add(new StyledSpan(sb.ToString(), size, argb, bold)); sb.Clear(); } }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                // A '<' at the very end searches from text.Length, which gives -1 and leaves it
                // literal. When a tag is refused only the '<' is kept as text and scanning resumes
                // one character on, so "<<b>x" gives a literal "<" and then a bold x.
                int end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), markupScale, out var kind, out var closing, out float newSize, out uint newArgb))
                {
                    Flush();
                    switch (kind, closing)
                    {
                        case ('s', false): sizes.Push(size); size = newSize; break;
                        // A closing tag with nothing open is still swallowed; it just leaves the
                        // look unchanged.
                        case ('s', true): if (sizes.Count > 0) size = sizes.Pop(); break;
                        case ('c', false): colors.Push(argb); argb = newArgb; break;
                        case ('c', true): if (colors.Count > 0) argb = colors.Pop(); break;
                        case ('b', false): bolds.Push(bold); bold = true; break;
                        case ('b', true): if (bolds.Count > 0) bold = bolds.Pop(); break;
                    }
                    i = end + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return spans;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, float scale, out char kind, out bool closing, out float size, out uint argb)
    {
        kind = ' '; size = 0; argb = 0;
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        // a tag name is written tight against its brackets: "a < b > c" stays text
        var name = eq < 0 ? tag : tag[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..].Trim().Trim('"');
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = 'b'; return eq < 0; }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = 's';
            // A closing tag must not carry a value: "</size>" passes, while "</size=3>" stays in
            // the text.
            if (closing) return eq < 0;
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size)) return false;
            // The clamp comes before the scale, so "<size=20>" at scale 1.5 gives 30 and
            // "<size=5000>" gives 1500. The base size passed to Parse is not scaled here.
            size = Math.Clamp(size, 1, 1000) * scale;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            kind = 'c';
            if (closing) return eq < 0;
            return TryColor(value, out argb);
        }
        return false;
    }

    public static bool TryColor(ReadOnlySpan<char> v, out uint argb)
    {
        argb = 0;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint n)) return false;
            // Six digits get full alpha. Eight digits have alpha last, so it is moved to the top
            // byte: #11223380 becomes 0x80112233.
            argb = hex.Length == 6 ? 0xFF000000 | n : (n >> 8) | (n << 24);
            return true;
        }
        return Names.TryGetValue(v.ToString(), out argb);
    }
}
