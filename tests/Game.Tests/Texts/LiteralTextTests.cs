using System.Text;
using System.Text.RegularExpressions;
using Quorvale.Platform.Texts;
using Xunit;

namespace Quorvale.Game.Tests.Texts;

/// <summary>
/// The code shows no words of its own: a text given to a label, a button caption, a toast or a
/// <c>.text</c> comes from the catalogue. The scan reads the sources of the game and the platform and looks
/// at exactly those places; object names, keys, log lines and codes elsewhere are not its business.
/// </summary>
public class LiteralTextTests
{
    /// <summary>A call and the position of its argument that is shown to the player.</summary>
    static readonly (string Call, int Arg)[] Shown =
    [
        ("Ui.Label(", 2), ("Ui.Words(", 1), ("Ui.Button(", 4), ("Toast.Show(", 0), ("Label(", 2),
    ];

    static IEnumerable<string> Sources()
    {
        string root = TextCatalogTests.RepoRoot();
        foreach (var dir in new[] { "src/Game", "src/Platform" })
            foreach (var f in Directory.GetFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
                if (!f.Contains("/obj/") && !f.Contains("/bin/")) yield return f;
    }

    [Fact]
    public void No_player_visible_text_is_written_in_the_code()
    {
        var problems = new List<string>();
        string root = TextCatalogTests.RepoRoot();
        foreach (var file in Sources())
        {
            string src = File.ReadAllText(file);
            string name = Path.GetRelativePath(root, file);
            foreach (var (call, arg) in Shown)
                for (int at = src.IndexOf(call, StringComparison.Ordinal); at >= 0; at = src.IndexOf(call, at + 1, StringComparison.Ordinal))
                {
                    if (at > 0 && (char.IsLetterOrDigit(src[at - 1]) || src[at - 1] == '.' || src[at - 1] == '_')) continue; // TableKitUi.Words, Ink.Label, … are other calls
                    var args = Arguments(src, at + call.Length);
                    if (args.Count > arg && Words(args[arg]) is { } w) problems.Add($"{name}:{Line(src, at)}: {call} shows \"{w}\"");
                }
            foreach (Match m in Regex.Matches(src, @"\.text\s*=(?!=)\s*([^;]*);"))
                if (Words(m.Groups[1].Value) is { } w) problems.Add($"{name}:{Line(src, m.Index)}: .text = \"{w}\"");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_id_the_code_names_is_in_the_english_file()
    {
        var english = Catalog.Files()["en"];
        var problems = new List<string>();
        string root = TextCatalogTests.RepoRoot();
        foreach (var file in Sources())
        {
            string src = File.ReadAllText(file);
            foreach (Match m in Regex.Matches(src, @"Catalog\.(?:T|F)\(\s*""([^""\\]+)""\s*[,)]|Catalog\.In\([^,()]+,\s*""([^""\\]+)""\s*\)"))
            {
                string id = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (!english.ContainsKey(id)) problems.Add($"{Path.GetRelativePath(root, file)}:{Line(src, m.Index)}: no English text '{id}'");
            }
        }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("\"PLAY\"", "PLAY")]
    [InlineData("$\"{n} HITS\"", " HITS")]
    [InlineData("a ? \"SELECT\" : \"\"", "SELECT")]
    [InlineData("Catalog.T(\"shop.title\")", null)]
    [InlineData("Catalog.F(\"a.b\", (\"chips\", n)) + \"\\n<size=13>\" + Catalog.T(\"x\") + \"</size>\"", null)]
    [InlineData("\"\\u2715\"", null)]
    [InlineData("\"0\"", null)]
    [InlineData("(w ?? \"\").Replace(\"\\\\n\", \"\\n\")", null)]
    [InlineData("PlayerPrefs.GetString(\"setUserName\", \"Player\")", null)]
    [InlineData("code == \"ja\" ? a : b", null)]
    [InlineData("n.ToString(\"N0\") + \" CHIPS\"", " CHIPS")]
    public void The_scan_tells_words_from_ids_markup_symbols_and_figures(string expression, string? words) =>
        Assert.Equal(words, Words(expression));

    /// <summary>
    /// The first string literal of an expression that holds a letter once the catalogue's calls, the arguments of
    /// other calls (keys, formats), comparisons, markup and escapes are left out.
    /// </summary>
    internal static string? Words(string expression)
    {
        string e = StripCalls(expression);
        e = Regex.Replace(e, @"[=!]=\s*""(?:[^""\\]|\\.)*""", "");
        foreach (Match m in Regex.Matches(e, @"(\$?)@?""((?:[^""\\]|\\.)*)"""))
        {
            string text = Unescape(m.Groups[2].Value);
            if (m.Groups[1].Value == "$") text = Regex.Replace(text, @"\{[^}]*\}", "");
            text = Regex.Replace(text, @"<[^<>]*>", "").Replace("\\n", "");
            if (text.Any(char.IsLetter)) return text;
        }
        return null;
    }

    /// <summary>Every call (a name and its argument list) replaced by a placeholder, innermost calls included.</summary>
    static string StripCalls(string e)
    {
        for (int from = 0; ;)
        {
            var m = new Regex(@"[A-Za-z_][A-Za-z0-9_]*\s*\(").Match(e, from);
            if (!m.Success) return e;
            if (InString(e, m.Index)) { from = m.Index + 1; continue; }
            int end = Close(e, m.Index + m.Length);
            e = e[..m.Index] + "X" + e[end..];
            from = m.Index + 1;
        }
    }

    /// <summary>True when <paramref name="at"/> is inside a string literal of <paramref name="s"/>.</summary>
    static bool InString(string s, int at)
    {
        for (int i = 0; i < at; i++)
            if (s[i] == '"')
            {
                int end = SkipString(s, i);
                if (at < end) return true;
                i = end - 1;
            }
        return false;
    }

    /// <summary>The index just past the bracket that closes the one opened before <paramref name="i"/>.</summary>
    static int Close(string s, int i)
    {
        int depth = 1;
        while (i < s.Length && depth > 0)
        {
            char c = s[i];
            if (c == '"') { i = SkipString(s, i); continue; }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}') depth--;
            i++;
        }
        return i;
    }

    static int SkipString(string s, int i)
    {
        i++;
        while (i < s.Length && s[i] != '"') i += s[i] == '\\' ? 2 : 1;
        return i + 1;
    }

    /// <summary>The top-level arguments of a call whose argument list starts at <paramref name="i"/>.</summary>
    static List<string> Arguments(string s, int i)
    {
        var args = new List<string>();
        int depth = 0, start = i;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"') { i = SkipString(s, i); continue; }
            if (c is '(' or '[' or '{') depth++;
            else if (c is ')' or ']' or '}')
            {
                if (depth == 0) { args.Add(s[start..i]); break; }
                depth--;
            }
            else if (c == ',' && depth == 0) { args.Add(s[start..i]); start = i + 1; }
            i++;
        }
        return args;
    }

    static string Unescape(string s)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length) { sb.Append(s[i]); continue; }
            char n = s[++i];
            if (n == 'u' && i + 4 < s.Length) { sb.Append((char)Convert.ToInt32(s.Substring(i + 1, 4), 16)); i += 4; }
            else if (n == '\\') sb.Append("\\\\");
            else if (n is 'n' or 'r' or 't') sb.Append(' ');
            else sb.Append(n);
        }
        return sb.ToString();
    }

    static int Line(string s, int at) => s.AsSpan(0, at).Count('\n') + 1;
}
