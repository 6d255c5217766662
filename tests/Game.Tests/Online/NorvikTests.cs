/*
 * Tests the start-up checks that Norvik makes against the maker backend: the country, common
 * information, app properties and a notice. MakerFake holds one body for each of these and
 * registers handlers on a FakeWebTransport; Boot installs it, and RunPass runs the game until an
 * alert is up or the canvas has gone. ShownAlert then names the alert, or gives null when start-up
 * went on. A test can alter its MakerFake between a failed pass and a Retry, because bodies are
 * read when a request arrives. The configuration and cloud tests install the same fake to get past
 * these checks.
 */
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>The maker backend as a fake: one answer per request of the check chain.</summary>
public sealed class MakerFake
{
    /// <summary>
    /// Handlers are registered under this address, so a test has to set ServerUrl to it as well, or
    /// its requests match none of them.
    /// </summary>
    public const string Url = "http://maker.test";
    public string Country = "JP";
    public string CommonInfo = """[{"Kind":"iPadModel","Data":"iPad99"},{"Kind":"iPhoneSize","Data":"1179,2556"}]""";
    public string Properties = Props();
    /// <summary>
    /// The JSON literal null is a valid answer that means no notice, so a pass with it can go on to
    /// the end.
    /// </summary>
    public string Notice = "null";
    /// <summary>Steps whose request fails at the transfer ("Country", "CommonInfo", "Property", "Nortification").</summary>
    public HashSet<string> Down = new();
    /// <summary>
    /// Goes out with the body of each step that is not in Down, so 500 spoils all of those at once.
    /// </summary>
    public int Status = 200;

    /// <summary>
    /// Builds the two-row property answer: the app's own row and the "All" row, in the order
    /// allFirst asks for. The flags travel as the strings "True" and "False", which lets a test
    /// send "yes" in their place. With the defaults the pass raises no alert.
    /// </summary>
    public static string Props(string ver = "1.0.0", string review = "0.0.0", string maintenance = "False", string all = "False", bool allFirst = true,
                               string adMob = "False")
    {
        var app = $$"""{"Bundle":"com.quorvale.poker","AndroidID":"com.quorvale.poker","AndroidVer":"{{ver}}","ReviewVer":"{{review}}","AndroidAdMob":"{{adMob}}","AndroidAdMobVideo":"False","Maintenance":"{{maintenance}}"}""";
        var allRow = $$"""{"Bundle":"All","Maintenance":"{{all}}"}""";
        return allFirst ? $"[{allRow},{app}]" : $"[{app},{allRow}]";
    }

    /// <summary>
    /// The handlers hold on to this object and not to copies of its texts, so a change to
    /// Properties, Down or Status after the call shows in the next answer. A second call on the
    /// same transport puts the handlers back over ones added in between, such as a Hang.
    /// </summary>
    public FakeWebTransport Install(FakeWebTransport web)
    {
        web.On("GET", Url + "/appli/ipcheck_v2.php", _ => Answer("Country", Country));
        // One address serves three steps, told apart by the Mode field of the form. The names must
        // match what the game sends, spelling included, or the request gets the error text.
        web.On("POST", Url + "/appli/AppProperty/mysql_GetData.php", r => r.Form.GetValueOrDefault("Mode") switch
        {
            "CommonInfo" => Answer("CommonInfo", CommonInfo),
            "Property" => Answer("Property", Properties),
            "Nortification" => Answer("Nortification", Notice),
            _ => WebResponse.Text(200, "Error: unknown mode"),
        });
        return web;
    }

    /// <summary>
    /// Down comes before Status: a failed transfer has no HTTP answer at all, while a status of 500
    /// still brings the body along.
    /// </summary>
    WebResponse? Answer(string step, string body) => Down.Contains(step) ? WebResponse.Failure("Cannot connect to destination host") : WebResponse.Text(Status, body);
}

/// <summary>
/// Norvik.mng and ShellPlatform.Recorded are static and belong to the latest boot, so read them
/// after the test's own Boot.
/// </summary>
public class NorvikTests
{
    /// <summary>
    /// Both callbacks run before the game starts, so a version or language set on the device is in
    /// place when the checks read it. Configure comes last and can override the server address, the
    /// transport or the clock.
    /// </summary>
    static GameHarness Boot(MakerFake maker, Action<AppOptions>? configure = null, Action<FakeDevice>? device = null)
    {
        ShellPlatform.UseFakes();
        return GameHarness.Boot(configure: o =>
        {
            o.ServerUrl = MakerFake.Url;
            o.Web = maker.Install(new FakeWebTransport());
            if (o.Device is FakeDevice d) device?.Invoke(d);
            configure?.Invoke(o);
        });
    }

    /// <summary>Runs until the pass has decided: an alert is up, or the start-up went on.</summary>
    static void RunPass(GameHarness h) =>
        h.RunUntil(() => Norvik.mng.AlertObj.activeSelf || !Norvik.mng.canvas.gameObject.activeSelf, 10, "the check pass");

    /// <summary>
    /// Looks at the canvas and the alert group first because activeSelf ignores parents: an alert
    /// left on under a hidden canvas would otherwise count as shown. Each call also asserts that
    /// just one of the five alerts is on.
    /// </summary>
    static string? ShownAlert()
    {
        var n = Norvik.mng;
        if (!n.canvas.gameObject.activeSelf || !n.AlertObj.activeSelf) return null;
        var shown = new[] { n.AlertNetwork, n.AlertUpdate, n.AlertMaintenance, n.AlertNews, n.AlertAtt }.Where(a => a.activeSelf).ToList();
        Assert.Single(shown);
        return shown[0].name;
    }

    [Fact]
    public void A_clean_pass_hides_the_canvas_and_starts_the_online_services_which_lift_the_cover_even_offline()
    {
        var h = Boot(new MakerFake());
        RunPass(h);
        Assert.Null(ShownAlert());
        // Asked through the hierarchy, so the collider counts as off when a parent is off,
        // whatever its own flag says.
        Assert.False(Norvik.mng.boxCollider.activeInHierarchy);
        Assert.Equal("JP", DataMng.Area);
        Assert.True(h.Logged("country_code: JP"));
        Assert.Contains("iPad99", Norvik.iPadModelList);
        Assert.Contains(new Vector2(1179, 2556), Norvik.iPhoneList);
        Assert.Equal("com.quorvale.poker", Norvik.AppID);
        Assert.True(h.Find("OnlineObject") != null, "the hand-over switched the online object on");

        // Sign-in, configuration and database are unreachable here: defaults, a random number, and the cover lifts.
        h.RunUntil(() => CmnMng.initFlag, 10, "the cover lift");
        Assert.False(AuthMng.loginFlag);
        // The same defaults that refused configuration values fall back to, here because no
        // configuration arrived.
        Assert.Equal((30, 60, 2), (DataMng.VideoWaitTime, DataMng.TimeWaitTime, CmnMng.InstWaitCnt));
        Assert.Equal(("DebugEvent", 2017), (DataMng.rankType[3], DataMng.EventStart.Year));
        int n = PlayerPrefs.GetInt("setUserId", 0);
        Assert.InRange(n, 1000000, 9999999);
        Assert.Equal("Player " + n, PlayerPrefs.GetString("setUserName", ""));
        Assert.True(h.Logged("CreateUserData unlogin"));
        // Without a sign-in the player's number is drawn on the device, so no request may go to
        // the database, not even for the counter.
        Assert.DoesNotContain(h.Web.Requests, r => r.Uri.AbsolutePath.StartsWith("/db/"));
    }

    /// <summary>
    /// A null body means a failed request. The zone must come from the full offset, not from the
    /// hours of the day: at 15:30 UTC it is 00:30 in Japan, and 0 - 15 gives -15 where 9 is wanted.
    /// </summary>
    [Theory]
    [InlineData("JPN", 9, 10, "JP")]        // a body that is not two letters: the time zone decides
    [InlineData("", 9, 10, "JP")]
    [InlineData(null, 9, 15, "JP")]         // failed request; local 00:30 at UTC 15:30 is still UTC+9
    [InlineData(null, 1, 10, "")]           // another zone leaves the area unset
    [InlineData("US", 9, 10, "US")]
    public void The_country_falls_back_to_the_time_zone(string? body, int offsetHours, int utcHour, string expected)
    {
        var maker = new MakerFake { Country = body ?? "" };
        if (body == null) maker.Down.Add("Country");
        var h = Boot(maker, o => o.WallClock = new ManualClock(new DateTime(2026, 3, 4, utcHour, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(offsetHours)));
        RunPass(h);
        // An area left null and an empty one both count as unset.
        Assert.Equal(expected, DataMng.Area ?? "");
        Assert.Null(ShownAlert()); // a failed country request is no error of the pass
    }

    /// <summary>
    /// An alert needs a store version above the running one and a running version that differs from
    /// the one in review. Missing parts count as 0 and leading zeros vanish, so 1.1.0 equals both
    /// 1.1 and 01.1.0. As text 1.10 would sort before 1.9; as numbers 10 is above 9.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.1", "0.0.0", true)]
    [InlineData("1.10", "1.9", "0.0.0", false)]
    [InlineData("1.9", "1.10", "0.0.0", true)]     // part by part as numbers
    [InlineData("1.0.0", "2.0.0", "1.0.0", false)] // the build under store review never hears of updates
    [InlineData("1.1.0", "2.0.0", "1.1", false)]
    [InlineData("1.0.0", "1.0.1", "0.0.0", true)]
    [InlineData("1.0.0", "1.1", "0.0.0", true)]    // a missing part is 0
    [InlineData("1.0.0", "2.0", "0.0.0", true)]
    [InlineData("1.0.0", "10.0.0", "0.0.0", true)]
    [InlineData("1.0.0", "0.99.9", "0.0.0", false)] // an older store version never alerts
    [InlineData("1.1.0", "1.1", "0.0.0", false)]
    [InlineData("1.1.0", "01.1.0", "0.0.0", false)]
    [InlineData("2.0.0", "1.99.99", "0.0.0", false)]
    public void The_version_check_compares_part_by_part_as_numbers(string running, string store, string review, bool update)
    {
        var h = Boot(new MakerFake { Properties = MakerFake.Props(ver: store, review: review) }, device: d => d.AppVersion = running);
        RunPass(h);
        Assert.Equal(update ? "AlertUpdate" : null, ShownAlert());
        if (!update) return;
        Assert.Equal("New Version Available", h.TextOf("UpdateIndex"));
        h.Tap("UpdateLinkBtn");
        // The page is the store address followed by the bundle name from the property row, opened
        // once.
        Assert.Equal([ServiceCanvas.StoreUrl + "com.quorvale.poker"], ShellPlatform.Recorded!.StorePages);
        Assert.NotNull(ShownAlert()); // no word leads past it
    }

    /// <summary>
    /// The flag passes from row to row: "All" sets it outright, while the app's row can raise it
    /// but not lower it. App True and then All False ends False; All False and then app True ends
    /// True.
    /// </summary>
    [Theory]
    [InlineData("True", "False", false, null)]             // app row first, then "All" decides alone
    [InlineData("False", "True", false, "AlertMaintenance")]
    [InlineData("True", "False", true, "AlertMaintenance")] // "All" first can only be widened by the app row
    [InlineData("False", "True", true, "AlertMaintenance")]
    public void The_order_of_the_property_rows_decides_maintenance(string app, string all, bool allFirst, string? alert)
    {
        var h = Boot(new MakerFake { Properties = MakerFake.Props(maintenance: app, all: all, allFirst: allFirst) });
        RunPass(h);
        Assert.Equal(alert, ShownAlert());
        if (alert == null) return;
        h.Tap("MaintenanceLinkBtn");
        Assert.Equal([ServiceCanvas.TwitterUrl], ShellPlatform.Recorded!.BrowserUrls);
    }

    [Fact]
    public void One_alert_shows_in_priority_order_no_network_then_update_then_maintenance_then_notice()
    {
        const string notice = """[{"DiscriptJP":"日本語","DiscriptEN":"Hello"}]""";
        var props = MakerFake.Props(ver: "9.0.0", all: "True");
        // Each case drops the leading cause of the one before, so the next alert in line comes to
        // the front. The first has all four causes at once. Down = { ... } adds to the set that
        // the fake already holds.
        var cases = new (MakerFake Maker, string Alert)[]
        {
            (new MakerFake { Properties = props, Notice = notice, Down = { "CommonInfo" } }, "AlertNetwork"),
            (new MakerFake { Properties = props, Notice = notice }, "AlertUpdate"),
            (new MakerFake { Properties = MakerFake.Props(all: "True"), Notice = notice }, "AlertMaintenance"),
            (new MakerFake { Notice = notice }, "AlertNews"),
        };
        foreach (var (maker, alert) in cases)
        {
            var h = Boot(maker);
            RunPass(h);
            Assert.Equal(alert, ShownAlert());
            Assert.Null(h.Find("OnlineObject")); // start-up waits
        }
    }

    [Theory]
    [InlineData("""[{"DiscriptJP":"日本語のお知らせ","DiscriptEN":"A notice","LinkURL":"https://example.com/news"}]""", true)]
    [InlineData("""[{"DiscriptJP":"日本語のお知らせ","DiscriptEN":"A notice"}]""", false)]
    public void The_notice_shows_its_buttons_once_laid_out_and_Close_lets_the_start_up_go_on(string notice, bool link)
    {
        var h = Boot(new MakerFake { Notice = notice });
        RunPass(h);
        Assert.Equal("AlertNews", ShownAlert());
        // RunPass returns as soon as the alert is up, which can be before the text is laid out and
        // the buttons are switched on, so a tap has to wait for this.
        h.RunUntil(() => Norvik.mng.NewsCloseObj.activeSelf, 1, "the close button");
        Assert.Equal(link, Norvik.mng.NewsCheckObj.activeSelf);
        Assert.Equal("A notice", h.TextOf("NewsDiscriptObj"));
        Assert.Equal(("Nortification", "Check More", "Close"), (h.TextOf("NewsIndex"), Norvik.mng.NewsCheck.text, h.TextOf("NewsClose")));
        if (link)
        {
            h.Tap("NewsCheckObj");
            Assert.Equal(["https://example.com/news"], ShellPlatform.Recorded!.BrowserUrls);
        }
        h.Tap("NewsCloseObj");
        Assert.False(Norvik.mng.AlertNews.activeSelf);
        Assert.True(Norvik.mng.canvas.gameObject.activeSelf); // the group goes 0.25 s later
        // Just past the 0.25 s after which the canvas goes.
        h.Advance(0.3f);
        Assert.False(Norvik.mng.canvas.gameObject.activeSelf);
        Assert.False(Norvik.mng.boxCollider.activeInHierarchy);
        Assert.NotNull(h.Find("OnlineObject"));
        h.RunUntil(() => CmnMng.initFlag, 10, "the cover lift");
    }

    /// <summary>
    /// Gives the height of an edge in world space, where objects with different parents, pivots and
    /// scales can be compared. Y grows upwards, so the greater value is the higher edge.
    /// </summary>
    static float Edge(GameObject o, bool top)
    {
        var rt = (RectTransform)o.transform;
        return rt.TransformPoint(new Vector3(0, top ? rt.rect.yMax : rt.rect.yMin)).y;
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Japanese")]
    public void A_long_notice_scrolls_in_its_window_and_never_covers_the_buttons(string language)
    {
        // Joins with a backslash and an n, two characters, because the text goes into a JSON
        // string: the parser turns them into line breaks, while real ones would make the answer
        // invalid.
        string Lines(string word) => string.Join("\\n", Enumerable.Range(1, 60).Select(i => word + " " + i));
        var maker = new MakerFake { Notice = $$"""[{"DiscriptJP":"{{Lines("お知らせの行")}}","DiscriptEN":"{{Lines("Notice line")}}","LinkURL":"https://example.com/"}]""" };
        var h = Boot(maker, device: d => d.SystemLanguage = language);
        RunPass(h);
        h.RunUntil(() => Norvik.mng.NewsCloseObj.activeSelf, 1, "the close button");

        var view = h.Get<ScrollRect>("NewsScroll");
        Assert.True(view.CanScroll, "the text is longer than its window");
        Assert.Equal(1, view.verticalNormalizedPosition); // it starts at its first line
        float windowBottom = Edge(view.gameObject, top: false);
        // The window's lower edge lies above the tops of both buttons, so text clipped to the
        // window cannot reach them however long it is.
        Assert.True(windowBottom > Edge(Norvik.mng.NewsCloseObj, top: true) && windowBottom > Edge(Norvik.mng.NewsCheckObj, top: true));
        Assert.True(Edge(view.gameObject, top: true) <= Edge(Norvik.mng.AlertNews, top: true));

        h.Press("NewsScroll");
        var at = Input.mousePosition;
        // The steps are distances from the point of the press, not from one another, with a frame
        // after each so that the drag is seen as movement. Moving up pulls the text up, and the
        // position falls from 1 towards 0.
        foreach (var dy in new[] { 40, 120, 200 })
        {
            h.World.Input.PointerMove(new Vector2(at.x, at.y + dy));
            h.Step();
        }
        h.Release();
        Assert.True(view.verticalNormalizedPosition < 1, "a drag scrolls the text");

        h.Tap("NewsCloseObj"); // still the button under the finger
        Assert.False(Norvik.mng.AlertNews.activeSelf);
    }

    [Fact]
    public void With_the_system_language_Japanese_the_layout_texts_stay_and_the_notice_is_the_Japanese_one()
    {
        var h = Boot(new MakerFake { Notice = """[{"DiscriptJP":"日本語のお知らせ","DiscriptEN":"A notice"}]""" }, device: d => d.SystemLanguage = "Japanese");
        RunPass(h);
        Assert.Equal("日本語のお知らせ", Norvik.mng.NewsDiscript.text);
        Assert.Equal("通信エラー", Norvik.mng.NetworkIndex.text);
        Assert.Equal("お知らせ", Norvik.mng.NewsIndex.text);
        Assert.Equal("トラッキングがオフになっています", Norvik.mng.AttIndex.text);
    }

    [Fact]
    public void Other_languages_get_the_English_texts_of_every_alert()
    {
        Boot(new MakerFake());
        var n = Norvik.mng;
        Assert.Equal("No Network Connection", n.NetworkIndex.text);
        Assert.Equal("Can't connect to the server.\nPlease check your internet connection and retry.", n.NetworkDiscript.text);
        Assert.Equal(("Retry", "Official Twitter", "Update Now"), (n.NetworkLink.text, n.MaintenanceLink.text, n.UpdateLink.text));
        // Compared character by character, including the line breaks and the space at the end.
        Assert.Equal("Not be able to display appropriate Ads because tracking is turned off.\nPlease turn on toggle button and allow tracking,\nto display appropriate Ads for you. ", n.AttDiscript.text);
        Assert.Equal(("Allow Now", "Do Not Display For While", "Do Not Now"), (n.AttAllow.text, n.AttExtend.text, n.AttNotAllow.text));
        Assert.Equal("* If do not allow, inappropriate Ads may be displayed.", n.AttCaution.text);
    }

    [Fact]
    public void A_word_inside_an_operator_text_never_fails_the_answer_and_one_bad_row_is_skipped()
    {
        // "Error" stands here inside good data, in a model name and in the notice. A body such as
        // "Error: database" does fail its step, so a search for the word anywhere would end this
        // pass in AlertNetwork.
        var maker = new MakerFake
        {
            CommonInfo = """[{"Kind":"iPhoneSize","Data":"wide"},{"Kind":"Tablet","Data":3},7,{"Kind":"iPadModel"},{"Kind":"iPadModel","Data":"iPadError"}]""",
            Notice = """[{"DiscriptJP":"お知らせ","DiscriptEN":"We fixed the bonus Error of last week.","LinkURL":null},{"DiscriptEN":"no Japanese text"}]""",
        };
        var h = Boot(maker);
        RunPass(h);
        Assert.Equal("AlertNews", ShownAlert());
        Assert.Contains("iPadError", Norvik.iPadModelList);
        // Counted over the whole log, so rows skipped in the common information and in the notice
        // add to one total.
        Assert.Equal(3, h.Log.Count(l => l.Contains("Skipped a ")));
        h.RunUntil(() => Norvik.mng.NewsCloseObj.activeSelf, 1, "the close button");
        Assert.Equal("We fixed the bonus Error of last week.", Norvik.mng.NewsDiscript.text);
        Assert.False(Norvik.mng.NewsCheckObj.activeSelf); // a null link is no link
    }

    [Fact]
    public void A_Retry_after_the_operator_fixed_the_version_and_ended_maintenance_shows_no_stale_alert()
    {
        var maker = new MakerFake { Properties = MakerFake.Props(ver: "9.0.0", all: "True"), Down = { "CommonInfo" } };
        var h = Boot(maker);
        RunPass(h);
        Assert.Equal("AlertNetwork", ShownAlert());
        // Both causes were found in the first pass but stayed hidden, since the network alert
        // outranks them. They are what a Retry could wrongly bring up.
        Assert.True(Norvik.mng.UpdateFlag && Norvik.MaintenanceFlag);

        // The new answer has neither cause, so the flags end false only if the new pass resets
        // them and does not merely raise them.
        maker.Properties = MakerFake.Props();
        maker.Down.Clear();
        h.Tap("NetworkLinkBtn");
        h.RunUntil(() => !Norvik.mng.canvas.gameObject.activeSelf, 5, "the canvas to go");
        Assert.False(Norvik.mng.UpdateFlag || Norvik.MaintenanceFlag);
        Assert.NotNull(h.Find("OnlineObject"));
    }

    /// <summary>
    /// Each row changes one thing on a clean fake, so its label names the sole cause of the alert.
    /// No row spoils the country alone, because that request falls back to the time zone and raises
    /// no alert.
    /// </summary>
    public static TheoryData<string, Action<MakerFake>> Malformed => new()
    {
        { "property row without a key", m => m.Properties = """[{"Bundle":"com.quorvale.poker","AndroidVer":"1.0.0"}]""" },
        { "non-boolean flag", m => m.Properties = MakerFake.Props(maintenance: "yes") },
        { "version with letters", m => m.Properties = MakerFake.Props(ver: "1.0.0beta") },
        { "notice that is not JSON", m => m.Notice = "<html>oops</html>" },
        { "notice of the wrong shape", m => m.Notice = """{"DiscriptEN":"not a list"}""" },
        { "common information that is not JSON", m => m.CommonInfo = "{{{" },
        { "an error body", m => m.Properties = "Error: database" },
        { "an empty body", m => m.CommonInfo = "" },
        { "a server error", m => m.Status = 500 },
        { "a failed transfer", m => m.Down.Add("Nortification") },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_answer_counts_as_a_failed_one_and_never_stops_the_chain(string what, Action<MakerFake> spoil)
    {
        var maker = new MakerFake();
        spoil(maker);
        var h = Boot(maker);
        RunPass(h);
        // Written with Assert.True so that the row's label can serve as the failure message, which
        // Assert.Equal does not take here.
        Assert.True("AlertNetwork" == ShownAlert(), what);
        // The notice request is still sent after an earlier step has failed, so a bad answer is
        // remembered and does not cut the chain short.
        Assert.True(h.Web.Requests.Any(r => r.Form.GetValueOrDefault("Mode") == "Nortification"), "the chain ran to its end");
        // The reason reaches the log in one of three forms: an unusable body, an HTTP error status
        // or a failed transfer.
        Assert.Contains(h.Log, l => l.StartsWith("Failed: ") || l.Contains("HTTP/1.1 500") || l.Contains("Cannot connect"));
    }

    [Fact]
    public void A_request_that_never_answers_times_out_after_a_minute_and_Retry_runs_a_new_pass()
    {
        var maker = new MakerFake();
        var web = maker.Install(new FakeWebTransport());
        // Added after Install so that it wins over the maker's handlers. It covers the three form
        // requests but not the country, which has another path and still answers.
        web.Hang(MakerFake.Url + "/appli/AppProperty/*");
        ShellPlatform.UseFakes();
        var h = GameHarness.Boot(configure: o => { o.ServerUrl = MakerFake.Url; o.Web = web; });
        h.Advance(59);
        Assert.Null(ShownAlert());
        // Three requests that hang one after another for a minute each take 180 s; the limit of
        // 185 leaves a little room.
        h.RunUntil(() => ShownAlert() == "AlertNetwork", 185, "the no-network alert");

        maker.Install(web); // the server answers again
        h.Tap("NetworkLinkBtn");
        Assert.Equal("AlertNetwork", ShownAlert()); // stays up while the new pass runs
        RunPass(h);
        // RunPass is satisfied while the old alert is still up, so this wait is the one that sees
        // the new pass through.
        h.RunUntil(() => !Norvik.mng.canvas.gameObject.activeSelf, 5, "the canvas to go");
        Assert.NotNull(h.Find("OnlineObject"));
    }
}
