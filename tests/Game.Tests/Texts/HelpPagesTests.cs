using System.Text.RegularExpressions;
using Quorvale.Backend;
using Quorvale.Backend.Maker;
using Xunit;

namespace Quorvale.Game.Tests.Texts;

/// <summary>
/// Every help page the backend ships is the English page in another language: the same markup (so the lists
/// and quoted figures other tests read stay where they are) and the same figures, so a table retuned in
/// English and forgotten in a translation shows here.
/// </summary>
public class HelpPagesTests
{
    const string Prefix = "Quorvale.Backend.defaults.help-", Suffix = ".html";

    static string Page(string resource)
    {
        using var stream = typeof(BackendHost).Assembly.GetManifestResourceStream(resource);
        Assert.NotNull(stream);
        return new StreamReader(stream!).ReadToEnd();
    }

    static List<string> Tags(string html) => Regex.Matches(html, "<[^>]+>").Select(m => m.Value).ToList();

    /// <summary>The quoted figures (data-… spans) and the figure that ends every list row.</summary>
    static List<string> Figures(string html) =>
        Regex.Matches(html, "<span data-[a-z]+=\"[a-z0-9-]+\">([^<]*)</span>|([0-9][0-9.,]*)</li>")
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).ToList();

    [Fact]
    public void Every_help_page_has_the_english_markup_and_figures_and_names_its_language()
    {
        string en = Page(Prefix + "en" + Suffix);
        var problems = new List<string>();
        var pages = typeof(BackendHost).Assembly.GetManifestResourceNames()
            .Where(r => r.StartsWith(Prefix, StringComparison.Ordinal) && r.EndsWith(Suffix, StringComparison.Ordinal)).ToList();
        Assert.Contains(Prefix + "ja" + Suffix, pages);
        foreach (var res in pages)
        {
            string code = res[Prefix.Length..^Suffix.Length], html = Page(res);
            if (HelpLanguages.CodeOf(code) != code) { problems.Add($"help-{code}.html: no language has the code '{code}'"); continue; }
            var want = Tags(en);
            want[want.IndexOf("<html lang=\"en\">")] = code is "ar" or "he" ? $"<html lang=\"{code}\" dir=\"rtl\">" : $"<html lang=\"{code}\">";
            var have = Tags(html);
            int at = Enumerable.Range(0, Math.Min(want.Count, have.Count)).FirstOrDefault(i => want[i] != have[i], -1);
            if (at >= 0) problems.Add($"help-{code}.html: markup {at} is {have[at]} where English has {want[at]}");
            else if (want.Count != have.Count) problems.Add($"help-{code}.html: {have.Count} tags where English has {want.Count}");
            if (!Figures(html).SequenceEqual(Figures(en)))
                problems.Add($"help-{code}.html: figures {string.Join(" ", Figures(html))} where English has {string.Join(" ", Figures(en))}");
        }
        Assert.Empty(problems);
        Assert.Contains("ja", HelpLanguages.Shipped());
    }
}
