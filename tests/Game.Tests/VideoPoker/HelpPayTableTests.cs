/*
 * Reads each shipped help page from the backend's assembly and compares the figures it quotes for
 * video poker with those of VideoPokerTable: the pay table row by row, then the bet step and the
 * two return figures from their marked spans.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quorvale.Backend;

namespace Quorvale.Game.Tests.VideoPoker;

/// <summary>The help pages the backend serves must quote the ratios the table really pays.</summary>
public class HelpPayTableTests
{
    [Theory]
    [MemberData(nameof(GameRules.HelpTablesTests.ShippedPages), MemberType = typeof(GameRules.HelpTablesTests))]
    public void The_help_pages_pay_table_matches_the_tables_ratios(string page)
    {
        using var stream = typeof(BackendHost).Assembly.GetManifestResourceStream("Quorvale.Backend.defaults." + page);
        Assert.NotNull(stream);
        string html = new StreamReader(stream!).ReadToEnd();
        // The video-poker pay table is the first list after its heading, best hand first.
        int at = html.IndexOf("<h3>", StringComparison.Ordinal);
        Assert.True(at >= 0, "no pay-table heading");
        // Cutting at the first closing tag keeps the rows of later lists from being read as hands.
        string list = html[at..html.IndexOf("</ul>", at, StringComparison.Ordinal)];
        var quoted = Regex.Matches(list, @"([0-9.]+)</li>")
            .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // HandRatio starts with the weakest hand and the page with the best, hence the reversal.
        Assert.Equal(VideoPokerTable.HandRatio.Reverse().ToArray(), quoted);
        Assert.Equal(VideoPokerTable.BetStep.ToString(CultureInfo.InvariantCulture), Quoted(html, "data-step"));
        Assert.Equal(VideoPokerTable.Return.ToString(CultureInfo.InvariantCulture), Quoted(html, "data-return"));
        Assert.Equal(VideoPokerTable.NaiveReturn.ToString(CultureInfo.InvariantCulture), Quoted(html, "data-naive"));
    }

    /// <summary>
    /// The figure is compared as text, so 0.50 would not match 0.5. A missing span yields no digits
    /// and shows up as a mismatch.
    /// </summary>
    static string Quoted(string html, string attribute) =>
        Regex.Match(html, $"<span {attribute}=\"video\">([0-9.]+)</span>").Groups[1].Value;
}
