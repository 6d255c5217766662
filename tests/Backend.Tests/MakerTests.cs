/*
 * Checks over HTTP what the server answers for app properties, notices, country, remote
 * configuration and help pages, first with its defaults and then with files an operator has put in
 * its data folder. A backend on SQLite is started before each test and disposed after it. Tests
 * write operator files through one helper, send requests through two others, and compare the
 * status and body that come back. Files are written while the server runs, so a passing test also
 * shows that no restart is needed to pick them up.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Quorvale.Backend.Tests;

public sealed class MakerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit builds a new instance
    /// of the class for each test and each theory row, so a file written by one case cannot change
    /// the answers another sees.
    /// </summary>
    private TestBackend b = null!;
    public async Task InitializeAsync() => b = await TestBackend.StartNew(TestBackend.Sqlite);
    public async Task DisposeAsync() => await b.DisposeAsync();

    /// <summary>
    /// Returns the status beside the body instead of throwing on a failure code, so the error tests
    /// can read the text of a 400 or 500.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Form(params (string, string)[] fields)
    {
        var r = await b.Http.PostAsync(b.BaseUrl + "/appli/AppProperty/mysql_GetData.php",
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    private async Task<(HttpStatusCode Status, string Body)> Get(string path)
    {
        var r = await b.Http.GetAsync(b.BaseUrl + path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Replaces the whole file, and has finished writing when it returns, so the next request meets
    /// the new text. File.WriteAllText creates no folders: the operator folder must already exist
    /// once the backend has started.
    /// </summary>
    private void Operator(string name, string text)
    {
        var file = Path.Combine(b.DataDir, "operator", name);
        File.WriteAllText(file, text);
    }

    [Fact]
    public async Task Default_answers_let_a_fresh_launch_pass_without_an_alert()
    {
        Assert.Equal("", (await Get("/appli/ipcheck_v2.php")).Body);

        var info = JsonNode.Parse((await Form(("Mode", "CommonInfo"))).Body)!.AsArray();
        Assert.Contains(info, r => (string)r!["Kind"]! == "iPhoneSize" && (string)r["Data"]! == "1125,2436");
        // Compares the keys as a sequence: a row with an extra key, or with Data before Kind,
        // fails.
        Assert.All(info, r => Assert.Equal(["Kind", "Data"], r!.AsObject().Select(kv => kv.Key)));

        var rows = JsonNode.Parse((await Form(("Mode", "Property"), ("Bundle", "com.quorvale.poker"))).Body)!.AsArray();
        // The order matters here, as the app's own row is taken by index 1 just below.
        Assert.Equal(["All", "com.quorvale.poker"], rows.Select(r => (string)r!["Bundle"]!));
        var app = rows[1]!;
        foreach (var key in new[] { "AndroidID", "AndroidVer", "ReviewVer", "AndroidAdMob", "AndroidAdMobVideo", "Maintenance" })
            Assert.NotNull(app[key]);
        // The flag is the string "False", not a JSON boolean; the cast to string would throw on a
        // boolean.
        Assert.Equal("False", (string)app["Maintenance"]!);

        // Another app's key gets only the "All" row.
        Assert.Single(JsonNode.Parse((await Form(("Mode", "Property"), ("Bundle", "other.app"))).Body)!.AsArray());
        // With no notice to show, the body is the JSON literal null, not an empty array.
        Assert.Equal("null", (await Form(("Mode", "Nortification"), ("OS", "Android"), ("Bundle", "com.quorvale.poker"))).Body);
    }

    [Fact]
    public async Task Operator_edits_take_effect_on_the_next_request()
    {
        // Lower case and a trailing newline, as a text editor leaves it, must still come out as
        // exactly "JP".
        Operator("country.txt", "jp\n");
        Assert.Equal("JP", (await Get("/appli/ipcheck_v2.php")).Body);

        Operator("properties.json", """
            [{"Bundle":"com.quorvale.poker","AndroidVer":"1.2.1","Maintenance":"True"},{"Bundle":"All","Maintenance":"False"}]
            """);
        var rows = JsonNode.Parse((await Form(("Mode", "Property"), ("Bundle", "com.quorvale.poker"))).Body)!.AsArray();
        Assert.Equal(["com.quorvale.poker", "All"], rows.Select(r => (string)r!["Bundle"]!)); // file order is kept

        // The request below is for Android and the poker app. The first notice names neither OS
        // nor Bundle and so passes, the second is dropped by its OS and the third by its Bundle,
        // which leaves one.
        Operator("notices.json", """
            [{"DiscriptJP":"お知らせ","DiscriptEN":"News","LinkURL":"https://example.com/n"},
             {"DiscriptJP":"iOS","DiscriptEN":"iOS only","OS":"iOS"},
             {"DiscriptJP":"別","DiscriptEN":"other app","Bundle":"other.app"}]
            """);
        var notices = JsonNode.Parse((await Form(("Mode", "Nortification"), ("OS", "Android"), ("Bundle", "com.quorvale.poker"))).Body)!.AsArray();
        var n = Assert.Single(notices)!;
        Assert.Equal("News", (string)n["DiscriptEN"]!);
        Assert.Equal("お知らせ", (string)n["DiscriptJP"]!);
        Assert.Equal("https://example.com/n", (string)n["LinkURL"]!);

        Operator("config.json", """{"EventName":"Spring Cup","EventStartTime":"2024/04/01 00:00:00","InstWaitCnt":3}""");
        var cfg = JsonNode.Parse((await Get("/v1/remoteConfig:fetch")).Body)!["entries"]!;
        Assert.Equal("Spring Cup", (string)cfg["EventName"]!);
        // Written as the number 3 in the file, but answered as the string "3".
        Assert.Equal("3", (string)cfg["InstWaitCnt"]!);
        Assert.Equal("30", (string)cfg["WatchVideoWait"]!); // keys the operator leaves out keep their defaults
    }

    [Fact]
    public async Task Broken_operator_files_and_bad_requests_answer_an_error_text()
    {
        // JSON cut off after a key, so parsing it fails; the client must still get a 500 whose
        // text starts with "Error".
        Operator("commoninfo.json", "[{\"Kind\": ");
        var broken = await Form(("Mode", "CommonInfo"));
        Assert.Equal(HttpStatusCode.InternalServerError, broken.Status);
        Assert.StartsWith("Error", broken.Body);
        Operator("country.txt", "Japan");
        Assert.Contains("Error", (await Get("/appli/ipcheck_v2.php")).Body);

        var unknown = await Form(("Mode", "Drop table"));
        Assert.Equal(HttpStatusCode.BadRequest, unknown.Status);
        Assert.StartsWith("Error", unknown.Body);
        // A JSON body where a form is expected counts as the caller's mistake: 400, not 500.
        var notForm = await b.Http.PostAsync(b.BaseUrl + "/appli/AppProperty/mysql_GetData.php", TestBackend.Json("{}"));
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
    }

    [Fact]
    public async Task Default_configuration_has_every_key()
    {
        var r = JsonNode.Parse((await Get("/v1/remoteConfig:fetch")).Body)!;
        var cfg = r["entries"]!.AsObject();
        // Pins the full key list and its order, so adding, removing or moving a default means
        // changing this list too.
        Assert.Equal(["InstWaitCnt", "WatchVideoWait", "TimeBonusWait", "DailyBonusChips", "WatchVideoChips", "TimeBonusChips", "ShareUrl",
            "EventName", "EventRankDisp", "EventStartTime", "EventEndTime", "EventRankOrder", "EventRewardChips", "EventType"],
            cfg.Select(kv => kv.Key));
        Assert.Equal("Debug Event", (string)cfg["EventName"]!);
        Assert.Equal("2017/01/31 23:59:59", (string)cfg["EventEndTime"]!);
    }

    /// <summary>
    /// Lang may be a language name or a code. "Chinese" and "zh" both give zh-Hans, while zh-Hant
    /// has its own page. An unknown or missing value falls back to English, and so does "..%2Fja",
    /// which decodes to "../ja" and must not reach the Japanese page.
    /// </summary>
    [Theory]
    [InlineData("/appli/Quorvale/help.php?Lang=Ja", "ja", "ビデオポーカー")]
    [InlineData("/appli/Quorvale/help.php?Lang=Japanese", "ja", "配当表")]
    [InlineData("/appli/Quorvale/help.php?Lang=En", "en", "Pay table")]
    [InlineData("/appli/Quorvale/help.php?Lang=English", "en", "Double Up")]
    [InlineData("/appli/Quorvale/help.php?Lang=German", "de", "Gewinntabelle")]
    [InlineData("/appli/Quorvale/help.php?Lang=zh-Hant", "zh-Hant", "賠率表")]
    [InlineData("/appli/Quorvale/help.php?Lang=Chinese", "zh-Hans", "赔付表")]
    [InlineData("/appli/Quorvale/help.php?Lang=zh", "zh-Hans", "赔付表")]
    [InlineData("/appli/Quorvale/help.php?Lang=Klingon", "en", "Pay table")]
    [InlineData("/appli/Quorvale/help.php?Lang=Russian", "ru", "Таблица выплат")]
    [InlineData("/appli/Quorvale/help.php?Lang=ar", "ar", "جدول الدفع")]
    [InlineData("/appli/Quorvale/help.php?Lang=..%2Fja", "en", "Pay table")]
    [InlineData("/appli/Quorvale/help.php", "en", "Pay table")]
    [InlineData("/applist/all.php?Name=Quorvale", "en", "Quorvale")]
    public async Task Help_and_app_list_pages_are_served(string path, string lang, string text)
    {
        var r = await b.Http.GetAsync(b.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/html", r.Content.Headers.ContentType!.MediaType);
        var html = await r.Content.ReadAsStringAsync();
        Assert.Contains($"lang=\"{lang}\"", html);
        Assert.Contains(text, html);
    }

    [Theory]
    [InlineData("German")]
    [InlineData("de")]
    [InlineData("DE")]
    public async Task A_help_page_an_operator_adds_for_a_language_is_served_for_its_name_and_code(string lang)
    {
        var file = Path.Combine(b.DataDir, "operator", "help", "Quorvale", "de.html");
        // The default German page is recognised by "Gewinntabelle" in the test above; this heading
        // uses another word, so finding it shows that the operator's file was the one served.
        await File.WriteAllTextAsync(file, "<html lang=\"de\"><body><h1>Auszahlungstabelle</h1></body></html>");
        var html = await b.Http.GetStringAsync(b.BaseUrl + "/appli/Quorvale/help.php?Lang=" + lang);
        Assert.Contains("Auszahlungstabelle", html);
    }

    [Theory]
    [InlineData("/appli/..%2F..%2Fetc/help.php?Lang=En")]
    [InlineData("/appli/Nothing/help.php?Lang=En")]
    [InlineData("/appli/%2E%2E/help.php?Lang=En")]
    public async Task Help_pages_outside_the_help_folder_are_not_found(string path)
    {
        // Without this option Uri would resolve "%2E%2E" itself and send "/help.php", so the
        // server would never see the escaped dots the case is about.
        var r = await b.Http.GetAsync(new Uri(b.BaseUrl + path, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }));
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }
}
