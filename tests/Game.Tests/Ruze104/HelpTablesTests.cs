using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.Backend;
using Quorvale.Rtp;

namespace Quorvale.Game.Tests.Ruze104;

/// <summary>The help pages the backend serves must quote the Ruze104 and bingo tables the game pays.</summary>
public class HelpTablesTests
{
    static string Page(string page)
    {
        using var stream = typeof(BackendHost).Assembly.GetManifestResourceStream("Quorvale.Backend.defaults." + page);
        Assert.NotNull(stream);
        return new StreamReader(stream!).ReadToEnd();
    }

    // The section of a game: from its heading to the next one.
    static string Section(string html, string heading)
    {
        var m = Regex.Match(html, "<h2( id=\"[a-z0-9]+\")?>" + Regex.Escape(heading) + "</h2>");
        Assert.True(m.Success, "no section " + heading);
        int at = m.Index;
        int end = html.IndexOf("<h2", at + 4, StringComparison.Ordinal);
        return html[at..(end < 0 ? html.Length : end)];
    }

    // The lists of a section, each as its rows' text.
    static List<string[]> Lists(string section) =>
        Regex.Matches(section, "<ul>(.*?)</ul>", RegexOptions.Singleline)
            .Select(m => Regex.Matches(m.Groups[1].Value, "<li>(.*?)</li>").Select(li => li.Groups[1].Value).ToArray())
            .ToList();

    // The ratio at the end of a row ("Flush: 3", "フラッシュ：3").
    static float Ratio(string row) => float.Parse(Regex.Match(row, @"([0-9.]+)$").Groups[1].Value, CultureInfo.InvariantCulture);

    static double Quoted(string section, string key) =>
        double.Parse(Regex.Match(section, $"<span data-return=\"{key}\">([0-9.]+)</span>").Groups[1].Value, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("help-en.html", "there is no minimum bet")]
    [InlineData("help-ja.html", "最小ベットはありません")]
    public void Ruze104s_pay_table_chain_bonus_and_returns_match_the_table(string page, string anyBet)
    {
        string section = Section(Page(page), "Ruze104");
        var lists = Lists(section);
        Assert.Equal(2, lists.Count);
        // Royal straight flush down to flush, the only hands that score.
        Assert.Equal(Ruze104Table.HandRatio.Skip(4).Take(5).Reverse(), lists[0].Select(Ratio));
        Assert.Equal(Ruze104Table.BonusRatio, lists[1].Select(Ratio));
        // Each row names the chains of its level: from the chain that reaches it.
        for (int level = 0; level < Ruze104Rules.Levels; level++)
        {
            int from = int.Parse(Regex.Match(lists[1][level], "[0-9]+").Value, CultureInfo.InvariantCulture);
            Assert.Equal(Ruze104Rules.ChainOfLevel(level), from);
        }
        // The returns of the best player found and of the naive one, as the table quotes them.
        Assert.Equal(Ruze104Table.Return, Quoted(section, "ruze104"));
        Assert.Equal(Ruze104Table.NaiveReturn, Quoted(section, "ruze104-naive"));
        // Whole ratios at a step of 1: the page says any bet may be placed.
        Assert.Equal((1, 0), (Ruze104Table.BetStep, Ruze104Table.MinBetCnt));
        Assert.Contains(anyBet, section);
    }

    [Theory]
    [InlineData("help-en.html", "Bingo")]
    [InlineData("help-ja.html", "ビンゴ")]
    public void Bingos_pay_table_line_bonus_and_exact_return_match_the_table(string page, string heading)
    {
        string section = Section(Page(page), heading);
        var lists = Lists(section);
        Assert.Equal(2, lists.Count);
        Assert.Equal(BingoTable.HandRatio.Reverse(), lists[0].Select(Ratio));
        // Entry 2 is never paid and not listed.
        Assert.Equal(BingoTable.BonusRatio.Where((_, i) => i != 2), lists[1].Select(Ratio));
        double exact = BingoSim.Exact.Compute(BingoTable.HandRatio, BingoTable.BonusRatio, 100).Return * 100;
        Assert.Contains(exact.ToString("0.00", CultureInfo.InvariantCulture) + " %", section);
        // The best player's return as measured, inside the band the table is held to, and the bet step.
        double best = double.Parse(Regex.Match(section, "<span data-return=\"bingo\">([0-9.]+)</span>").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(best, 95, 99);
        Assert.Contains(BingoTable.BetStep.ToString(CultureInfo.InvariantCulture) + (page == "help-en.html" ? " chips" : "チップ単位"), section);
        Assert.Contains((page == "help-en.html" ? "minimum bet: " : "最小ベット：") + BingoTable.MinBetCnt, section);
    }
}
