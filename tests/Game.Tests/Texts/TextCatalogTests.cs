/*
 * Checks the language files from two sides: the JSON files in src/Game/lang on disk, and the texts
 * Catalog.Files() hands out to the program. Two tests walk the files and gather the problems in a
 * list that must end empty, so one run reports them together. The others give Catalog small inputs
 * and pin its answers. Catalog.Use sets a language that later calls read, so the tests that switch
 * it go back to English in a finally block.
 */
using Quorvale.Platform.Texts;
using Xunit;

namespace Quorvale.Game.Tests.Texts;

/// <summary>The language files: every one reads, has every text English has and the same placeholders.</summary>
public class TextCatalogTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Quorvale.sln, so the
    /// sources are found whatever the working directory is. Above the drive root Parent is null,
    /// which ends the loop and leads to the exception. LiteralTextTests finds the sources it scans
    /// through this too.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorvale.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Quorvale.sln above " + AppContext.BaseDirectory);
    }

    static string LangDir => Path.Combine(RepoRoot(), "src", "Game", "lang");

    [Fact]
    public void Every_language_file_reads_is_named_by_a_known_code_and_is_shipped()
    {
        var codes = Catalog.Languages.Select(l => l.Code).ToHashSet();
        var shipped = Catalog.Files();
        var problems = new List<string>();
        foreach (var path in Directory.GetFiles(LangDir, "*.json"))
        {
            string code = Path.GetFileNameWithoutExtension(path);
            if (!codes.Contains(code)) problems.Add($"{code}.json: no language of the game has the code '{code}'");
            // A file that does not parse gets only its parse problem; whether it is embedded is
            // asked of readable files alone.
            if (!Catalog.Read(File.ReadAllText(path), out _, out var problem)) problems.Add($"{code}.json: {problem}");
            else if (!shipped.ContainsKey(code)) problems.Add($"{code}.json: not embedded in the program");
        }
        Assert.Empty(problems);
        // The loop sees only files that exist on disk, so a deleted en.json or ja.json would pass
        // it unnoticed without these two checks.
        Assert.Contains("en", shipped.Keys);
        Assert.Contains("ja", shipped.Keys);
    }

    [Fact]
    public void Every_file_has_every_english_text_with_the_same_placeholders_and_no_more()
    {
        var files = Catalog.Files();
        var english = files["en"];
        var problems = new List<string>();
        foreach (var (code, texts) in files)
        {
            foreach (var (id, en) in english)
            {
                if (!texts.TryGetValue(id, out var own)) { problems.Add($"{code}: '{id}' is missing"); continue; }
                // Sorted, because a translation may need the same placeholders in another order:
                // "{n} of {max}" agrees with "{max}: {n}".
                var want = Catalog.Placeholders(en).OrderBy(p => p, StringComparer.Ordinal);
                var have = Catalog.Placeholders(own).OrderBy(p => p, StringComparer.Ordinal);
                if (!want.SequenceEqual(have))
                    problems.Add($"{code}: '{id}' has {{{string.Join("}, {", have)}}} where English has {{{string.Join("}, {", want)}}}");
                if (own.Trim().Length == 0 && en.Trim().Length > 0) problems.Add($"{code}: '{id}' is empty");
            }
            // The loop above starts from the English ids and cannot see extra ones, so the
            // comparison is also made the other way round.
            foreach (var id in texts.Keys.Where(k => !english.ContainsKey(k))) problems.Add($"{code}: '{id}' is not an English text");
        }
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("{\"a\": \"x\", \"a\": \"y\"}", "twice")]
    [InlineData("{\"a\": 3}", "not a text")]
    [InlineData("[\"a\"]", "not a JSON object")]
    [InlineData("{\"a\": \"x\"", "")]
    public void A_broken_file_is_refused_with_the_reason(string json, string reason)
    {
        Assert.False(Catalog.Read(json, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_language_without_a_file_or_an_id_without_a_text_falls_back_to_english_and_numbers_follow_the_language()
    {
        try
        {
            Catalog.Use("Klingon");
            Assert.Equal("en", Catalog.Code);
            Assert.Equal("DEAL", Catalog.T("button.deal"));
            Assert.Equal("no.such.text", Catalog.T("no.such.text"));
            Assert.Equal("CHIP LIMIT: balance and wins stop at 999,999,999", Catalog.F("table.limit", ("max", 999_999_999)));
            Catalog.Use("Japanese");
            Assert.Equal("ディール", Catalog.T("button.deal"));
            Assert.Equal("1,234,567", Catalog.N0(1_234_567));
            Catalog.Use("German");
            Assert.Equal("1.234.567", Catalog.N0(1_234_567));
            Catalog.Use("Arabic");
            Assert.Equal("2,500", Catalog.N0(2500)); // Western separators: the number stays one left-to-right piece
            Assert.Equal(Catalog.Files().ContainsKey("ar"), Catalog.RightToLeft); // right to left once its own texts are in
            Catalog.Use("Chinese"); // without a script: the simplified file
            Assert.Equal(Catalog.In("ChineseSimplified", "button.deal"), Catalog.T("button.deal"));
            Assert.NotEqual(Catalog.In("English", "button.deal"), Catalog.T("button.deal"));
            Catalog.Use("Russian");
            // The Russian group separator can be U+202F or U+00A0 depending on the culture data in
            // use, so both are made the same before comparing.
            Assert.Equal("1\u00a0234\u00a0567", Catalog.N0(1_234_567).Replace('\u202f', '\u00a0'));
        }
        finally { Catalog.Use("English"); }
    }

    [Theory]
    // the short date of each language without its year; Thai keeps Gregorian days under its Buddhist-era calendar
    [InlineData("English", "1/4")]
    [InlineData("Japanese", "01/04")]
    [InlineData("German", "04.01")]
    [InlineData("Russian", "04.01")]
    [InlineData("Hungarian", "01. 04.")]
    [InlineData("ChineseSimplified", "1/4")]
    [InlineData("Thai", "4/1")]
    [InlineData("Arabic", "4/1")]
    public void A_day_is_written_as_day_and_month_in_the_language_order(string language, string expected)
    {
        try
        {
            Catalog.Use(language);
            // 4 January tells the orders apart: month first gives 1/4, day first gives 4/1.
            Assert.Equal(expected, Catalog.DayMonth(new DateTime(2027, 1, 4)));
        }
        finally { Catalog.Use("English"); }
    }

    [Fact]
    public void A_placeholder_without_a_value_stays_and_values_fill_every_use()
    {
        // A fixed culture settles the separator: 1000 becomes 1,000 at both uses of {n}, while
        // {max}, given no value, stays as written. A brace that never closes is left as it is
        // rather than throwing.
        var culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        Assert.Equal("1,000 of {max}, 1,000", Catalog.Fill("{n} of {max}, {n}", culture, ("n", 1000)));
        Assert.Equal("{ broken", Catalog.Fill("{ broken", culture, ("n", 1)));
    }
}
