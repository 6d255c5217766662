/*
 * Reads the help pages embedded in the backend and compares the numbers they quote with the tables
 * the games pay from. ShippedPages supplies the page names, Page loads the text, and the small
 * parsers pick numbers out by class and data attributes, so the wording may differ between
 * languages but that markup may not.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.Backend;

namespace Quorvale.Game.Tests.GameRules;

/// <summary>The help pages the backend serves quote the solitaire and memory tables as they pay.</summary>
public class HelpTablesTests
{
    /// <summary>
    /// Takes the name without the resource prefix, as ShippedPages gives it. An unknown name yields
    /// a null stream and fails the assertion.
    /// </summary>
    static string Page(string page)
    {
        using var stream = typeof(BackendHost).Assembly.GetManifestResourceStream("Quorvale.Backend.defaults." + page);
        Assert.NotNull(stream);
        return new StreamReader(stream!).ReadToEnd();
    }

    /// <summary>
    /// Cuts from the list's opening tag to the next closing one, so numbers elsewhere on the page
    /// are not picked up.
    /// </summary>
    static string List(string html, string kind, string game)
    {
        int at = html.IndexOf($"<ul class=\"{kind}\" data-game=\"{game}\">", StringComparison.Ordinal);
        Assert.True(at >= 0, $"no {kind} list for {game}");
        return html[at..html.IndexOf("</ul>", at, StringComparison.Ordinal)];
    }

    /// <summary>
    /// Takes the number that directly precedes each closing li tag, in page order. Parsing is
    /// culture invariant, so 0.5 reads the same on any machine.
    /// </summary>
    static float[] Ratios(string list) =>
        Regex.Matches(list, @"([0-9.]+)</li>").Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    static double Return(string html, string game) =>
        double.Parse(Regex.Match(html, $"<span data-return=\"{game}\">([0-9.]+)</span>").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>Every help page the backend ships, one per language.</summary>
    public static TheoryData<string> ShippedPages()
    {
        var pages = new TheoryData<string>();
        const string prefix = "Quorvale.Backend.defaults.";
        // Sorted so that the test cases come in a stable order.
        foreach (var res in typeof(BackendHost).Assembly.GetManifestResourceNames().Order(StringComparer.Ordinal))
            if (res.StartsWith(prefix + "help-", StringComparison.Ordinal) && res.EndsWith(".html", StringComparison.Ordinal))
                pages.Add(res[prefix.Length..]);
        return pages;
    }

    [Theory]
    [MemberData(nameof(ShippedPages))]
    public void Solitaire_pay_table_bonus_and_return_match_the_table(string page)
    {
        string html = Page(page);
        // Best hand first; five of a kind needs a joker, so a deck without one does not list it.
        int hands = SolitaireTable.RemainCnt > 52 ? 10 : 9;
        // The table runs from the weakest hand up, the page from the best down. Take comes before
        // Reverse so that it is the last entry, five of a kind, that drops out.
        Assert.Equal(SolitaireTable.HandRatio.Take(hands).Reverse().ToArray(), Ratios(List(html, "pay", "solitaire")));

        // Every hit count the deck allows is quoted once, with its bonus.
        var quoted = new float?[SolitaireRules.MaxHits(SolitaireTable.RemainCnt) + 1];
        foreach (Match m in Regex.Matches(List(html, "bonus", "solitaire"), "<li data-hits=\"(\\d+)(?:-(\\d+))?\">[^<]*?([0-9.]+)</li>"))
        {
            // A single count stands for itself; a range such as 3-5 fills slots 3, 4 and 5 with
            // the same bonus.
            int from = int.Parse(m.Groups[1].Value), to = m.Groups[2].Success ? int.Parse(m.Groups[2].Value) : from;
            for (int k = from; k <= to; k++)
            {
                // A slot already filled means that two entries overlap.
                Assert.Null(quoted[k]);
                quoted[k] = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            }
        }
        // A hit count the page leaves out is still null here and fails the comparison.
        Assert.Equal(SolitaireTable.BonusRatio.Select(r => (float?)r), quoted);
        Assert.Equal(SolitaireTable.Return, Return(html, "solitaire"));
        Assert.Equal(SolitaireTable.NaiveReturn, Quoted(html, "naive", "solitaire"));
        Assert.Equal(SolitaireTable.BetStep, Quoted(html, "step", "solitaire"));
    }

    /// <summary>
    /// Accepts thousands separators, so 1,000 is read as 1000.
    /// </summary>
    static double Quoted(string html, string what, string game)
    {
        var m = Regex.Match(html, $"<span data-{what}=\"{game}\">([0-9.,]+)</span>");
        Assert.True(m.Success, $"no {what} quoted for {game}");
        return double.Parse(m.Groups[1].Value.Replace(",", ""), CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(ShippedPages))]
    public void Memory_pay_table_and_return_match_the_table(string page)
    {
        string html = Page(page);
        Assert.Equal(MemoryTable.HandRatio.Reverse().ToArray(), Ratios(List(html, "pay", "memory")));
        Assert.Equal(MemoryTable.Return, Return(html, "memory"));
        Assert.Equal(MemoryTable.NaiveReturn, Quoted(html, "naive", "memory"));
        // The page names the step that keeps the small chips grey.
        Assert.Equal(MemoryTable.BetStep, Quoted(html, "step", "memory"));
    }
}
