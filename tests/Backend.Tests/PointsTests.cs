/*
 * Plays the part of the app against the reward-point portal: web views load and follow its pages,
 * while form posts to data.php stand for the app's point client. SignIn walks the provider's pages
 * and yields a SignedIn, whose WebView holds the session cookie and whose user id and token go
 * into the Complete, Yet, Action and Exchange posts. Tests change the rules by rewriting
 * points.json under the running server, and look into the database with Scalar and Ledger. Because
 * pages are read by link text, a view's language and the PointsWords passed to SignIn have to
 * agree.
 */
using System.Data.Common;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Npgsql;
using Quorvale.Backend.Points;
using Quorvale.Platform.Shell;

namespace Quorvale.Backend.Tests;

/// <summary>
/// The reward-point portal through its wire, as the app's web view and point client speak it: the pages read with
/// the app's own page reader, the stand-in provider under its own host name, the data script, and two server
/// processes on one database.
/// </summary>
public sealed class PointsTests
{
    /// <summary>
    /// Sent as AppSecret. It has to equal the app key in the shipped points file, whose text is
    /// also replaced literally in the test of an operator's own file.
    /// </summary>
    const string Key = "4AUDtmalKCLqwySU";
    /// <summary>
    /// Sent as MissionSecret. The play mission is completed by an Action post, the video mission by
    /// the portal's mission_get.php page.
    /// </summary>
    const string PlayKey = "uy12ICvMPwksHGFZY5BlTYI80E1xhYYB", VideoKey = "JOUz9YKVGytkzV7sZurSBzlythMS7OYh";

    /// <summary>A web view of the app: cookies kept per host as a browser keeps them, redirects followed.</summary>
    sealed class WebView : IDisposable
    {
        /// <summary>
        /// Public so that tests can inspect the cookies, or hand the same jar to a second view and
        /// so share its session.
        /// </summary>
        public readonly CookieContainer Jar;
        readonly HttpClient http;

        /// <summary>A view on <paramref name="jar"/> (a new one when null); <paramref name="app"/> ends its user agent with the app's word;
        /// <paramref name="language"/> is its Accept-Language (none when null).</summary>
        public WebView(CookieContainer? jar = null, bool app = false, string? language = null)
        {
            Jar = jar ?? new CookieContainer();
            http = new HttpClient(new SocketsHttpHandler { CookieContainer = Jar, AllowAutoRedirect = true });
            // Headers are added without validation so that malformed values, such as an
            // Accept-Language of ";;", reach the server as written.
            if (app) http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", "Quorvale/1.1.0 (LinuxPlayer) QuorvalePoints");
            if (language != null) http.DefaultRequestHeaders.TryAddWithoutValidation("Accept-Language", language);
        }

        /// <summary>
        /// The raw response, for tests that look at headers or unparsed HTML; the caller disposes
        /// it.
        /// </summary>
        public async Task<HttpResponseMessage> Get(string url) => await http.GetAsync(url);

        /// <summary>
        /// After redirects, RequestMessage is the last request sent, so the returned address is
        /// where the view ended up. The parser gets that address too, so that the page's links are
        /// read against it and not against the address first asked for.
        /// </summary>
        public async Task<(HttpStatusCode Status, HtmlPage Page, string Url)> Load(string url)
        {
            using var r = await http.GetAsync(url);
            string final = r.RequestMessage!.RequestUri!.ToString();
            return (r.StatusCode, HtmlLite.Parse(await r.Content.ReadAsStringAsync(), final), final);
        }

        /// <summary>
        /// Disposes the HTTP client only. The jar outlives it, so other views on the same jar stay
        /// signed in.
        /// </summary>
        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// Finds the first link whose text matches exactly. A missing link fails with the page's title
    /// and texts, which usually shows which page came back instead.
    /// </summary>
    static string Link(HtmlPage page, string words) =>
        page.Blocks.SelectMany(b => b.Links).FirstOrDefault(l => l.Text == words)?.Href
        ?? throw new Xunit.Sdk.XunitException($"no link \"{words}\" on \"{page.Title}\": " + string.Join(" / ", page.Blocks.Select(b => b.Text)));

    static bool HasLink(HtmlPage page, string words) => page.Blocks.SelectMany(b => b.Links).Any(l => l.Text == words);

    /// <summary>
    /// One line per block. Tests rely on this when they split the text and take index 1, the block
    /// after the heading.
    /// </summary>
    static string Text(HtmlPage page) => string.Join("\n", page.Blocks.Select(b => b.Text));

    /// <summary>
    /// Pass a peer's address as baseUrl to reach the same portal through the other server.
    /// </summary>
    static string Root(TestBackend b, string? baseUrl = null) => (baseUrl ?? b.BaseUrl) + "/points/";

    /// <summary>
    /// The view carries the session cookie used by the pages; User and Token are what the data
    /// script asks for.
    /// </summary>
    sealed record SignedIn(string User, string Token, WebView View);

    /// <summary>Signs in as the player does: the sign-in page, the provider's page under its own host, its "Sign in"
    /// link back to the service, and the "Continue" message that hands the app its user id and token.</summary>
    static async Task<SignedIn> SignIn(TestBackend b, WebView? view = null, bool newAccount = false, PointsWords? words = null)
    {
        // A fresh view has no provider cookie either, so it signs in as a new account; passing an
        // existing view signs in as the account it used before.
        view ??= new WebView();
        // These words find the links, so they have to be in the language the view asks for.
        var w = words ?? PointsWords.English;
        // The empty Token makes the page offer its sign-in link even when the view already has a
        // session.
        var (status, connect, _) = await view.Load(Root(b) + $"signin_connect.php?AppSecret={Key}&AdId=&AppBundle=com.quorvale.poker&RewardVideo=True&Token=&AppOS=Android");
        Assert.Equal(HttpStatusCode.OK, status);
        string provider = Link(connect, w.SignIn);
        Assert.Equal("localhost", new Uri(provider).Host);
        var (_, ap, apUrl) = await view.Load(provider);
        Assert.StartsWith("/ap/", new Uri(apUrl).AbsolutePath);
        // Following this link redirects back to the service, which the host check below confirms.
        var (done, complete, url) = await view.Load(Link(ap, newAccount ? w.NewAccount : w.SignIn));
        Assert.Equal(HttpStatusCode.OK, done);
        Assert.Equal("127.0.0.1", new Uri(url).Host);
        // The Continue link is not a web address but a webview message meant for the app, so it is
        // parsed as the app would and never loaded.
        var message = WebViewObject.ParseMessage(new Uri(Link(complete, w.Continue)), Link(complete, w.Continue));
        Assert.Equal(("webview", "userdata"), (message.Scheme, message.Path));
        return new SignedIn(message.Args["userid"], message.Args["token"], view);
    }

    /// <summary>
    /// Posts the fields exactly as given, so callers can leave some out or send bad ones. It goes
    /// through b.Http and not through a web view, so the view's cookie jar takes no part and the
    /// Token field has to identify the user.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body)> Data(TestBackend b, params (string, string)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Root(b) + "data.php")
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        req.Headers.Referrer = new Uri(Root(b));
        using var r = await b.Http.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks how far today's mission is. The answer is "true" once it is complete, otherwise the
    /// count so far, such as "0" or "1".
    /// </summary>
    static Task<(HttpStatusCode Status, string Body)> Complete(TestBackend b, SignedIn s, string mission) =>
        Data(b, ("mode", "Complete"), ("AppSecret", Key), ("MissionSecret", mission), ("UserId", s.User), ("AppOS", "Android"), ("Token", s.Token));

    /// <summary>
    /// Asks for the points earned but not yet collected; collecting them on the portal brings this
    /// back to "0".
    /// </summary>
    static Task<(HttpStatusCode Status, string Body)> Yet(TestBackend b, SignedIn s) =>
        Data(b, ("mode", "Yet"), ("AppSecret", Key), ("UserId", s.User), ("AppOS", "Android"), ("Token", s.Token));

    /// <summary>
    /// Reports progress. The answer is "complete" when the goal is reached, otherwise the new
    /// count: with a goal of 2, a first report of "1" answers "1".
    /// </summary>
    static Task<(HttpStatusCode Status, string Body)> Action(TestBackend b, SignedIn s, string mission, string count) =>
        Data(b, ("mode", "Action"), ("AppSecret", Key), ("MissionSecret", mission), ("Count", count), ("UserId", s.User), ("AppOS", "Android"), ("Token", s.Token));

    /// <summary>
    /// Looks up an exchange by id. The answer is its state, kind and amount, such as
    /// "open,Currency,300", and "done" in place of "open" after confirmation.
    /// </summary>
    static Task<(HttpStatusCode Status, string Body)> Exchange(TestBackend b, SignedIn s, string id) =>
        Data(b, ("mode", "Exchange"), ("AppSecret", Key), ("UserId", s.User), ("ID", id), ("AppOS", "Android"), ("Token", s.Token));

    /// <summary>
    /// Rewrites the operator's file while the server runs, and the next request is served by the
    /// new rules. Edit before signing in when the change concerns new accounts, such as
    /// startPoints.
    /// </summary>
    static void EditPoints(TestBackend b, Action<JsonObject> edit)
    {
        string file = Path.Combine(b.DataDir, "operator", "points.json");
        var o = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        edit(o);
        File.WriteAllText(file, o.ToJsonString());
    }

    /// <summary>One value read from the backend's database, as another process would read it.</summary>
    static async Task<object?> Scalar(TestBackend b, string sql, string user)
    {
        // A non-null PostgreSQL connection string tells which store the backend runs on. SQLite is
        // opened without pooling so no handle stays on the file.
        await using DbConnection c = b.PgConnection != null
            ? new NpgsqlConnection(b.PgConnection)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(b.DataDir, "quorvale.db") + ";Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var p = cmd.CreateParameter();
        p.ParameterName = "u";
        p.Value = user;
        cmd.Parameters.Add(p);
        var v = await cmd.ExecuteScalarAsync();
        // A missing row and a stored NULL both come back as null.
        return v is DBNull ? null : v;
    }

    /// <summary>The ledger: the counts of the user's confirmed exchanges, summed.</summary>
    static async Task<long> Ledger(TestBackend b, string user) =>
        Convert.ToInt64(await Scalar(b, "SELECT COALESCE(SUM(nums), 0) FROM points_exchanges WHERE user_id = @u AND state = 'done'", user));

    /// <summary>
    /// Covers the whole sign-in path on either store: what the session cookie looks like, which
    /// pages it opens, how the stored token replaces it in a new view, and which keys, hosts,
    /// return addresses and codes are turned away.
    /// </summary>
    [Theory]
    [InlineData(TestBackend.Sqlite), Postgres]
    public async Task Sign_in_goes_through_the_provider_under_its_own_host_and_its_token_opens_the_portal_in_a_new_web_view(string storeName)
    {
        var log = new ListLogger();
        await using var b = await TestBackend.StartNew(storeName, logger: log);
        var s = await SignIn(b);
        Assert.Matches("^[A-Za-z0-9]{32,}$", s.Token);

        // The session is an HttpOnly cookie of the service's host, on the portal's path only.
        var cookie = Assert.Single(s.View.Jar.GetCookies(new Uri(Root(b))).Cast<Cookie>(), c => c.Name == "qv_points");
        Assert.True(cookie.HttpOnly);
        Assert.Equal("/points/", cookie.Path);
        // The provider's host must not receive the session cookie, so the jar is asked again under
        // localhost.
        Assert.DoesNotContain(s.View.Jar.GetCookies(new Uri(b.BaseUrl.Replace("127.0.0.1", "localhost") + "/points/")).Cast<Cookie>(), c => c.Name == "qv_points");

        // Every menu page reads in the app's reader: a heading, its paragraphs or list, and links to the others.
        foreach (var (page, shows) in new[] { ("top", "0 points"), ("mission", "Watch one reward video: 0/1, open"), ("item", "300 chips: 30 points"), ("history", "No exchanges yet."), ("setting", "Sign out") })
        {
            var (status, p, _) = await s.View.Load(Root(b) + page + ".php?AppSecret=" + Key);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(HtmlBlockKind.Heading1, p.Blocks[0].Kind);
            Assert.Contains(shows, Text(p));
            Assert.True(HasLink(p, "Items") && HasLink(p, "History"), page);
        }
        var (_, missions, _) = await s.View.Load(Root(b) + "mission.php?AppSecret=" + Key);
        Assert.Equal(3, missions.Blocks.Count(x => x.Kind == HtmlBlockKind.ListItem));
        // Links with the webview and appid schemes are instructions to the app. The exact strings
        // matter, because the app acts on them and no page stands behind them.
        Assert.Equal("webview://videoPlay", Link(missions, "Watch a video"));
        var (_, settings, _) = await s.View.Load(Root(b) + "setting.php?AppSecret=" + Key);
        Assert.Equal("webview://logout", Link(settings, "Sign out"));
        Assert.Equal("appid://com.quorvale.poker", Link(settings, "Quorvale"));
        var (_, caution, _) = await s.View.Load(Link(settings, "Caution"));
        Assert.Equal("webview://caution", Link(caution, "Sign out on this device"));

        // A new web view with the stored token is signed in at once; a wrong or empty token, or no session, gets the sign-in link.
        using var fresh = new WebView();
        // This view has an empty jar, so the token in the address is the only thing that can sign
        // it in.
        var (_, top, _) = await fresh.Load(Root(b) + $"signin_connect.php?AppSecret={Key}&AdId=x&AppBundle=b&RewardVideo=False&Token={s.Token}&AppOS=Android");
        Assert.Contains("0 points", Text(top));
        Assert.False(HasLink(top, "Sign in"));
        // One view for the three addresses: none of them may leave it with a session that would
        // let a later one through.
        using var stranger = new WebView();
        foreach (var url in new[] { $"signin_connect.php?AppSecret={Key}&Token={s.Token}x", $"signin_connect.php?AppSecret={Key}&Token=", $"history.php?AppSecret={Key}" })
            Assert.True(HasLink((await stranger.Load(Root(b) + url)).Page, "Sign in"), url);

        // The same provider account signs in to the same user; "New account" makes another.
        Assert.Equal(s.User, (await SignIn(b, s.View)).User);
        // Both sign-ins reuse the first view, whose provider cookie names the account; only
        // choosing "New account" leads to another user.
        Assert.NotEqual(s.User, (await SignIn(b, s.View, newAccount: true)).User);

        // The app key is checked; pages and provider answer only under their own host names; a code works once.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.View.Load(Root(b) + "top.php?AppSecret=qZoI0gZfdE5SgTPa")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.View.Load(Root(b) + "top.php")).Status);
        // The host decides what is served: portal pages are unknown on localhost, and two lines
        // below the provider's page is unknown on 127.0.0.1.
        Assert.Equal(HttpStatusCode.NotFound, (await s.View.Load(b.BaseUrl.Replace("127.0.0.1", "localhost") + "/points/top.php?AppSecret=" + Key)).Status);
        string back = Uri.EscapeDataString(Root(b) + "signin_complete.php");
        Assert.Equal(HttpStatusCode.NotFound, (await s.View.Load(b.BaseUrl + "/ap/signin?return=" + back)).Status);
        // The provider returns only to the portal's completion page. Another host, another page of
        // the portal, a script address and an empty value are each refused with 400.
        foreach (var evil in new[] { "http://evil.example:1/points/signin_complete.php", Root(b) + "top.php", "javascript:alert(1)", "" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.View.Load(b.BaseUrl.Replace("127.0.0.1", "localhost") + "/ap/authorize?return=" + Uri.EscapeDataString(evil))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.View.Load(Root(b) + "signin_complete.php?code=AAAA")).Status);

        // Tokens live only as hashes, and no log line carries one.
        Assert.Null(await Scalar(b, "SELECT hash FROM points_secrets WHERE hash = @u", s.Token));
        // The owner column is searched too, since a token could be stored there as part of a
        // longer text.
        Assert.Equal(0L, Convert.ToInt64(await Scalar(b, "SELECT COUNT(*) FROM points_secrets WHERE owner LIKE '%' || @u || '%'", s.Token)));
        // Shows that portal requests do reach this log; without it, the next check would also pass
        // on an empty log.
        Assert.Contains(log.Lines, l => l.Contains("/ap/authorize -> 400"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(s.Token));
    }

    /// <summary>
    /// Follows one user across midnight with a manual clock. It pins down three rules: a mission
    /// pays once a day, the day is the one in Tokyo, and days are told apart by their full date.
    /// </summary>
    [Theory]
    [InlineData(TestBackend.Sqlite), Postgres]
    public async Task Missions_count_once_a_day_on_the_services_day_and_the_portal_video_completes_the_video_mission(string storeName)
    {
        // 23:58 in Tokyo, the service's day.
        var time = new ManualTime(new DateTimeOffset(2027, 1, 4, 14, 58, 0, TimeSpan.Zero));
        await using var b = await TestBackend.StartNew(storeName, time);
        // The third mission now needs two reports, so that a half-finished count can be seen; with
        // a goal reached in one step there would be no "1" to observe.
        EditPoints(b, o => o["missions"]![2]!["goal"] = 2);
        var s = await SignIn(b);
        const string WinKey = "XFr6s1IJNZsJskpoYK40LTQzkXW7d5za";

        Assert.Equal((HttpStatusCode.OK, "0"), await Complete(b, s, PlayKey));
        Assert.Equal((HttpStatusCode.OK, "0"), await Yet(b, s));
        // The play mission is reported with count 0: one finished game.
        Assert.Equal((HttpStatusCode.OK, "complete"), await Action(b, s, PlayKey, "0"));
        Assert.Equal((HttpStatusCode.OK, "true"), await Complete(b, s, PlayKey));
        // Reporting a finished mission again still answers "complete", but the waiting points stay
        // at 10.
        Assert.Equal((HttpStatusCode.OK, "complete"), await Action(b, s, PlayKey, "0"));
        Assert.Equal((HttpStatusCode.OK, "10"), await Yet(b, s));
        Assert.Equal((HttpStatusCode.OK, "1"), await Action(b, s, WinKey, "1"));
        Assert.Equal((HttpStatusCode.OK, "1"), await Complete(b, s, WinKey));

        // The portal's video: its link shows while the video mission is open, and its result page completes it.
        var (_, missions, _) = await s.View.Load(Root(b) + "mission.php?AppSecret=" + Key);
        Assert.Equal("webview://videoPlay", Link(missions, "Watch a video"));
        // Only True and False are accepted as the result; anything else is a bad request and
        // leaves the mission as it was.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.View.Load(Root(b) + $"mission_get.php?AppSecret={Key}&VideoResult=yes")).Status);
        Assert.Contains("still open", Text((await s.View.Load(Root(b) + $"mission_get.php?AppSecret={Key}&VideoResult=False")).Page));
        Assert.Equal((HttpStatusCode.OK, "0"), await Complete(b, s, VideoKey));
        Assert.Contains("done", Text((await s.View.Load(Root(b) + $"mission_get.php?AppSecret={Key}&VideoResult=True")).Page));
        Assert.Equal((HttpStatusCode.OK, "true"), await Complete(b, s, VideoKey));
        Assert.False(HasLink((await s.View.Load(Root(b) + "mission.php?AppSecret=" + Key)).Page, "Watch a video"));
        // 10 for the play mission and 10 for the video. The win mission stands at 1 of 2 and adds
        // nothing.
        Assert.Equal((HttpStatusCode.OK, "20"), await Yet(b, s));

        // Collected points move to the balance; collecting again moves none.
        var (_, top, _) = await s.View.Load(Root(b) + "top.php?AppSecret=" + Key);
        Assert.Contains("20 points wait to be collected", Text(top));
        // Collecting is a link on the top page. The second visit finds nothing waiting, so a
        // reload cannot pay twice.
        Assert.Contains("20 points collected", Text((await s.View.Load(Link(top, "Collect"))).Page));
        Assert.Contains("No points wait", Text((await s.View.Load(Root(b) + "point_collect.php?AppSecret=" + Key)).Page));
        Assert.Equal((HttpStatusCode.OK, "0"), await Yet(b, s));

        // Two minutes later it is the next day in Tokyo (still the same UTC date): every mission is open again.
        time.Now += TimeSpan.FromMinutes(2);
        Assert.Equal((HttpStatusCode.OK, "0"), await Complete(b, s, PlayKey));
        Assert.Equal((HttpStatusCode.OK, "0"), await Complete(b, s, WinKey));
        Assert.Equal((HttpStatusCode.OK, "complete"), await Action(b, s, PlayKey, "0"));
        // Only today's play mission: yesterday's 20 points were collected before the day changed.
        Assert.Equal((HttpStatusCode.OK, "10"), await Yet(b, s));
        // A month on, on the same day of the month, is another day too.
        time.Now += TimeSpan.FromDays(31);
        Assert.Equal((HttpStatusCode.OK, "0"), await Complete(b, s, PlayKey));
    }

    /// <summary>
    /// Sends single-field variations of a valid report and expects a fitting status with an "Error:
    /// " body each time, then checks that no progress or points came from them.
    /// </summary>
    [Fact]
    public async Task Hostile_data_requests_get_an_error_answer_and_change_nothing()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        var s = await SignIn(b);
        // A second view means a second account, whose valid token must not work for the first
        // user.
        var other = await SignIn(b);
        (string, string)[] Act(params (string Name, string? Value)[] change)
        {
            // A complete, valid request. Each case changes one field of it, so a refusal can be
            // put down to that change.
            var f = new List<(string, string)> { ("mode", "Action"), ("AppSecret", Key), ("MissionSecret", PlayKey), ("Count", "0"), ("UserId", s.User), ("AppOS", "Android"), ("Token", s.Token) };
            foreach (var (name, value) in change)
            {
                // A null value removes the field, a known name is replaced and an unknown one is
                // added. Removing a name that is not in the list throws, so a misspelt case does
                // not pass unnoticed.
                int i = f.FindIndex(x => x.Item1 == name);
                if (value == null) f.RemoveAt(i);
                else if (i >= 0) f[i] = (name, value);
                else f.Add((name, value));
            }
            return f.ToArray();
        }
        // Malformed input gives 400, an unknown app key 403, and a token that does not fit the
        // user 401. A missing AppSecret counts as malformed, a missing Token as not signed in. The
        // 20-digit count is beyond the range of a 64-bit integer.
        foreach (var (fields, status) in new[]
        {
            (Act(("Count", "many")), HttpStatusCode.BadRequest),
            (Act(("Count", "-1")), HttpStatusCode.BadRequest),
            (Act(("Count", "1e3")), HttpStatusCode.BadRequest),
            (Act(("Count", "99999999999999999999")), HttpStatusCode.BadRequest),
            (Act(("Count", null)), HttpStatusCode.BadRequest),
            (Act(("MissionSecret", null)), HttpStatusCode.BadRequest),
            (Act(("MissionSecret", "00000000000000000000000000000000")), HttpStatusCode.BadRequest),
            (Act(("mode", "Drop")), HttpStatusCode.BadRequest),
            (Act(("mode", null)), HttpStatusCode.BadRequest),
            (Act(("UserId", new string('u', 5000))), HttpStatusCode.BadRequest),
            (Act(("MissionSecret", new string('m', 300))), HttpStatusCode.BadRequest),
            (Act(("AppSecret", "qZoI0gZfdE5SgTPa")), HttpStatusCode.Forbidden),
            (Act(("AppSecret", null)), HttpStatusCode.BadRequest),
            (Act(("Token", null)), HttpStatusCode.Unauthorized),
            (Act(("Token", other.Token)), HttpStatusCode.Unauthorized),
            (Act(("UserId", other.User)), HttpStatusCode.Unauthorized),
            (Act(("Token", s.Token + "'; DROP TABLE points_users; --")), HttpStatusCode.Unauthorized),
        })
        {
            var (got, body) = await Data(b, fields);
            // Values over 40 characters are shortened in the failure message, which would
            // otherwise print thousands of repeated letters.
            Assert.True(got == status, $"{string.Join(",", fields.Select(f => f.Item1 + "=" + (f.Item2.Length > 40 ? "…" : f.Item2)))}: {got} {body}");
            Assert.StartsWith("Error: ", body);
        }
        // Not a form, a form of thousands of fields: error answers too.
        var json = await b.Http.PostAsync(Root(b) + "data.php", TestBackend.Json("{\"mode\":\"Yet\"}"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        var flood = await b.Http.PostAsync(Root(b) + "data.php", new FormUrlEncodedContent(Enumerable.Range(0, 5000).Select(i => new KeyValuePair<string, string>("f" + i, "x"))));
        Assert.Equal(HttpStatusCode.BadRequest, flood.StatusCode);
        // Most of the refused requests named this mission, so a count still at 0 shows that none
        // was applied before its check failed.
        Assert.Equal((HttpStatusCode.OK, "0"), await Complete(b, s, PlayKey));
        Assert.Equal((HttpStatusCode.OK, "0"), await Yet(b, s));

        // Hostile page queries: a huge or repeated item, an unknown page.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.View.Load(Root(b) + $"item_exchange.php?AppSecret={Key}&Item={new string('x', 2000)}")).Status);
        // The parameter is given twice, which is refused even though both values name a real item.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.View.Load(Root(b) + $"item_exchange.php?AppSecret={Key}&Item=chip300&Item=chip300")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await s.View.Load(Root(b) + $"item_exchange.php?AppSecret={Key}&Item=chip999")).Status);
        // The app key is right here, so the 404 is about the page and not about access.
        Assert.Equal(HttpStatusCode.NotFound, (await s.View.Load(Root(b) + $"admin.php?AppSecret={Key}")).Status);

        // A broken operator file is a server fault, answered as an error, never a crash.
        File.WriteAllText(Path.Combine(b.DataDir, "operator", "points.json"), "{ \"appKey\": 3 ");
        var (broken, why) = await Yet(b, s);
        Assert.Equal(HttpStatusCode.InternalServerError, broken);
        Assert.StartsWith("Error: ", why);
        Assert.Equal(HttpStatusCode.InternalServerError, (await s.View.Load(Root(b) + "top.php?AppSecret=" + Key)).Status);
    }

    /// <summary>
    /// Starts with 100 points and spends 30 at a time, so the balance goes 100, 70, 40, 10. Along
    /// the way it repeats, replays and races the requests, checking that points are taken once per
    /// exchange and that the ledger counts only confirmed ones.
    /// </summary>
    [Theory]
    [InlineData(TestBackend.Sqlite), Postgres]
    public async Task An_exchange_is_recorded_and_confirmed_once_and_a_reload_replay_or_forgery_grants_nothing(string storeName)
    {
        await using var b = await TestBackend.StartNew(storeName);
        // Has to come before the sign-in, because the start balance is given to an account when it
        // is made.
        EditPoints(b, o => o["startPoints"] = 100);
        var s = await SignIn(b);
        // A second server on the same database, so a lock held inside one process is not enough to
        // pass the races below.
        var (peer, _) = await b.StartPeer();

        var (_, items, _) = await s.View.Load(Root(b) + "item.php?AppSecret=" + Key);
        // Follows the first Exchange link, 300 chips for 30 points, and is redirected to the
        // exchange's own address.
        var (_, exchanged, exchangedUrl) = await s.View.Load(Link(items, "Exchange"));
        // The exchange is shown at its own address: loading that again (a reload, a step back) takes no more points.
        Assert.Contains("/points/exchange.php?", exchangedUrl);
        Assert.Equal(Link(exchanged, "Receive"), Link((await s.View.Load(exchangedUrl)).Page, "Receive"));
        // A browser gets the menu links; the app's web view, which has buttons of its own, does not.
        Assert.True(HasLink(exchanged, "Top"));
        // The new view borrows the jar, so it is signed in as the same user and differs only in
        // its user agent.
        using (var app = new WebView(s.View.Jar, app: true))
            Assert.False(HasLink((await app.Load(exchangedUrl)).Page, "Top"));
        var receive = WebViewObject.ParseMessage(new Uri(Link(exchanged, "Receive")), Link(exchanged, "Receive"));
        Assert.Equal("changeItem", receive.Path);
        string id = receive.Args["ID"];
        // Sixteen digits without a leading zero, so the id keeps its form when read as a number.
        Assert.Matches("^[1-9][0-9]{15}$", id);
        Assert.Equal(("Currency", "300"), (receive.Args["Kind"], receive.Args["Nums"]));
        // 100 less 30. The reload above took nothing, or this would be 40.
        Assert.Contains("70 points", Text((await s.View.Load(Root(b) + "top.php?AppSecret=" + Key)).Page));
        Assert.Equal((HttpStatusCode.OK, $"open,Currency,300"), await Exchange(b, s, id));

        // An exchange not yet received is listed with its Receive link again.
        var (_, history, _) = await s.View.Load(Root(b) + "history.php?AppSecret=" + Key);
        Assert.Equal(Link(exchanged, "Receive"), Link(history, "Receive"));

        // Confirmed through both processes at once, and again: done once, the ledger counts it once.
        var confirms = await Task.WhenAll(new[] { b.BaseUrl, peer, b.BaseUrl }.Select(u => s.View.Load(Root(b, u) + $"user_app_complete.php?AppSecret={Key}&ID={id}")));
        Assert.All(confirms, c => Assert.Equal(HttpStatusCode.OK, c.Status));
        Assert.Equal((HttpStatusCode.OK, "done,Currency,300"), await Exchange(b, s, id));
        // Once 300, not 900 for the three confirmations.
        Assert.Equal(300, await Ledger(b, s.User));
        Assert.False(HasLink((await s.View.Load(Root(b) + "history.php?AppSecret=" + Key)).Page, "Receive"));

        // Another account's id, a made-up id, a forged one: 404 on the page and in the data script, nothing changes.
        var other = await SignIn(b);
        // In turn: a real id owned by someone else, a well-formed id that was never issued, text
        // that is no number, and an empty one.
        foreach (var forged in new[] { id, "1234567890123456", "7;DROP", "" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await other.View.Load(Root(b) + $"user_app_complete.php?AppSecret={Key}&ID={Uri.EscapeDataString(forged)}")).Status);
            var (status, body) = await Exchange(b, other, forged);
            // The page answers 404 for all of these, while the data script may call a badly formed
            // id a bad request.
            Assert.True(status is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, forged);
            Assert.StartsWith("Error: ", body);
        }
        Assert.Equal(0, await Ledger(b, other.User));

        // Two exchanges at once through the two processes with points for one of them (40 left after a second one):
        // one is recorded, the other says the points are short, and the balance never goes below 0.
        var second = await s.View.Load(Root(b) + $"item_exchange.php?AppSecret={Key}&Item=chip300");
        Assert.Equal(HttpStatusCode.OK, second.Status);
        var racing = await Task.WhenAll(new[] { b.BaseUrl, peer }.Select(u => s.View.Load(Root(b, u) + $"item_exchange.php?AppSecret={Key}&Item=chip300")));
        Assert.Single(racing, r => HasLink(r.Page, "Receive"));
        Assert.Single(racing, r => r.Page.Title == "Not enough points");
        Assert.Equal(10L, Convert.ToInt64(await Scalar(b, "SELECT balance FROM points_users WHERE id = @u", s.User)));
        // The first exchange, the second and the winner of the race. The loser leaves no row.
        Assert.Equal(3L, Convert.ToInt64(await Scalar(b, "SELECT COUNT(*) FROM points_exchanges WHERE user_id = @u", s.User)));
        Assert.Contains("you have 10", Text((await s.View.Load(Root(b) + $"item_exchange.php?AppSecret={Key}&Item=chip300")).Page));
        // A refused exchange is not recorded, so the count is unchanged.
        Assert.Equal(3L, Convert.ToInt64(await Scalar(b, "SELECT COUNT(*) FROM points_exchanges WHERE user_id = @u", s.User)));

        // The ledger equals the counts of the confirmed exchanges, whatever stays open.
        var (_, open, _) = await s.View.Load(Root(b) + "history.php?AppSecret=" + Key);
        // Two exchanges are still open; Link takes the first one listed.
        string next = WebViewObject.ParseMessage(new Uri(Link(open, "Receive")), Link(open, "Receive")).Args["ID"];
        await s.View.Load(Root(b, peer) + $"user_app_complete.php?AppSecret={Key}&ID={next}");
        // Two confirmed exchanges of 300. The third is still open and is left out of the sum.
        Assert.Equal(600, await Ledger(b, s.User));
    }

    /// <summary>
    /// Starts a server from command-line style settings instead of the shared test backend, to show
    /// that relative paths are taken from the given folder and that an explicit setting wins over
    /// the operator's file.
    /// </summary>
    [Fact]
    public async Task The_country_setting_answers_JP_over_the_operator_file_and_a_points_file_of_the_operators_own_is_used()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string points = Path.Combine(dir, "my-points.json");
            // The shipped file with another app key, so the key a request needs shows which file
            // is in use.
            File.WriteAllText(points, Points.PointsConfig.DefaultFile().Replace("4AUDtmalKCLqwySU", "MyZyqNgzPxy12482"));
            // The last argument is a lookup that answers null for any name, which keeps values
            // from the machine's environment out of the test.
            var config = BackendSettings.Load(["--country", "jp", "--points-file", "my-points.json", "--data-dir", "data"], dir, _ => null);
            var o = BackendSettings.Options(config, dir, []) with { Urls = null, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
            // Given as "jp" and normalised to upper case.
            Assert.Equal("JP", o.Country);
            var (url, stop) = await BackendHost.StartAsync(o);
            // The server stops at the end of this block, before the finally deletes the folder it
            // works in.
            await using (stop)
            {
                using var http = new HttpClient();
                File.WriteAllText(Path.Combine(dir, "data", "operator", "country.txt"), "US\n");
                Assert.Equal("JP", await http.GetStringAsync(url + "/appli/ipcheck_v2.php"));
                // The shipped key is refused, so the default file is not consulted alongside the
                // operator's own.
                Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(url + $"/points/top.php?AppSecret={Key}")).StatusCode);
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url + "/points/top.php?AppSecret=MyZyqNgzPxy12482")).StatusCode);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Loads the sign-in page with many Accept-Language values. Japanese is served when it is the
    /// best language the portal has for the request, and English in the remaining cases, malformed
    /// headers included.
    /// </summary>
    [Fact]
    public async Task The_pages_come_in_the_language_the_request_asks_for_and_in_English_for_anything_else()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        string connect = Root(b) + $"signin_connect.php?AppSecret={Key}&Token=";
        // Weights and letter case count: "en;q=0.4, JA" is Japanese because JA has the default
        // weight 1, and "fr, ja;q=0.5" is Japanese because French is not offered. A weight of 0
        // rules Japanese out, and "jax" is another language, not a form of "ja".
        foreach (var (header, lang) in new (string?, string)[]
                 {
                     ("ja", "ja"), ("ja, en;q=0.5", "ja"), ("ja-JP,ja;q=0.9,en-US;q=0.8", "ja"), ("en;q=0.4, JA", "ja"), ("fr, ja;q=0.5", "ja"),
                     ("en", "en"), ("en-GB, ja;q=0.5", "en"), ("de", "en"), ("*", "en"), ("ja;q=0", "en"), ("jax", "en"),
                     ("ja;q=abc", "en"), (";;", "en"), ("ja;q=0.5,,,en;q=1", "en"), ("", "en"), (null, "en"),
                 })
        {
            // A null header leaves Accept-Language out, which differs from sending an empty one;
            // both cases are in the table.
            using var view = new WebView(language: header);
            using var r = await view.Get(connect);
            string html = await r.Content.ReadAsStringAsync();
            var page = HtmlLite.Parse(html, connect);
            var w = lang == "ja" ? PointsWords.Japanese : PointsWords.English;
            Assert.True(r.StatusCode == HttpStatusCode.OK, header);
            Assert.True((lang, w.PortalTitle, true) == (string.Join(",", r.Content.Headers.ContentLanguage), page.Title, HasLink(page, w.SignIn)), $"{header}: {page.Title}");
            Assert.Contains($"<html lang=\"{lang}\">", html);
            // One address serves two languages, so a cache has to be told that the answer depends
            // on this header.
            Assert.Contains("Accept-Language", r.Headers.Vary);
        }

        // Error pages too: an unknown app key and an unknown page, with the same status in either language.
        using var ja = new WebView(language: "ja");
        var (forbidden, refused, _) = await ja.Load(Root(b) + "top.php?AppSecret=qZoI0gZfdE5SgTPa");
        Assert.Equal((HttpStatusCode.Forbidden, PointsWords.Japanese.Error, PointsWords.Japanese.AppNotKnown), (forbidden, refused.Title, Text(refused).Split('\n')[1]));
        var (missing, none, _) = await ja.Load(Root(b) + $"admin.php?AppSecret={Key}");
        Assert.Equal((HttpStatusCode.NotFound, PointsWords.Japanese.NotFoundTitle), (missing, none.Title));
    }

    /// <summary>
    /// The same journey as in English, by Japanese links. The balance starts at 40, gains 10 from
    /// one mission, and the resulting 50 is too little for the 90-point item but enough for the
    /// 30-point one.
    /// </summary>
    [Fact]
    public async Task A_player_in_Japanese_signs_in_collects_and_exchanges_through_Japanese_pages_with_the_operators_Japanese_names()
    {
        // 23:58 in Tokyo, the service's day.
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite, new ManualTime(new DateTimeOffset(2027, 1, 4, 14, 58, 0, TimeSpan.Zero)));
        EditPoints(b, o => o["startPoints"] = 40);
        var ja = PointsWords.Japanese;
        // The words have to be Japanese as well, or SignIn would look for English link texts on
        // Japanese pages.
        var s = await SignIn(b, new WebView(language: "ja, en;q=0.5"), words: ja);
        Assert.Equal((HttpStatusCode.OK, "complete"), await Action(b, s, PlayKey, "0"));

        // Every page: a Japanese heading, the texts in Japanese, the operator's Japanese names and the addresses as they are.
        foreach (var (page, title, shows) in new[]
                 {
                     ("top", ja.PortalTitle, "受け取り待ちのポイントが10ポイントあります。"),
                     ("mission", ja.MissionsTitle, "2027年1月4日のミッションです。ミッションは毎日リセットされます。\nゲームを1回最後まで遊ぶ：1/1 達成（10ポイント）"),
                     ("item", ja.ItemsTitle, "チップ1,000枚：90ポイント"),
                     ("history", ja.HistoryTitle, ja.NoExchanges),
                     ("setting", ja.SettingsTitle, ja.OtherApps),
                 })
        {
            var (status, p, _) = await s.View.Load(Root(b) + page + ".php?AppSecret=" + Key);
            Assert.Equal((HttpStatusCode.OK, title), (status, p.Title));
            Assert.Contains(shows, Text(p));
            // Compares the last path segment with its query, showing that the link's text is
            // translated while its address is not.
            Assert.Equal($"history.php?AppSecret={Key}", Link(p, "交換履歴").Split('/')[^1]);
        }
        var (_, missions, _) = await s.View.Load(Root(b) + "mission.php?AppSecret=" + Key);
        Assert.Equal("webview://videoPlay", Link(missions, ja.WatchVideo));
        var (_, settings, _) = await s.View.Load(Root(b) + "setting.php?AppSecret=" + Key);
        Assert.Equal("webview://logout", Link(settings, ja.SignOut));
        Assert.Equal("appid://com.quorvale.poker", Link(settings, "Quorvale"));
        Assert.Equal("webview://caution", Link((await s.View.Load(Link(settings, ja.CautionTitle))).Page, ja.SignOutHere));

        var (_, top, _) = await s.View.Load(Root(b) + "top.php?AppSecret=" + Key);
        Assert.Contains("10ポイントを受け取りました。", Text((await s.View.Load(Link(top, ja.Collect))).Page));
        var (_, items, _) = await s.View.Load(Root(b) + "item.php?AppSecret=" + Key);
        var (_, poor, _) = await s.View.Load(Root(b) + $"item_exchange.php?AppSecret={Key}&Item=chip1000");
        // 90 points needed against 50 held. The refusal takes nothing, as the 30-point exchange
        // right after it still succeeds.
        Assert.Equal((ja.NotEnoughTitle, "チップ1,000枚との交換には90ポイントが必要です。現在のポイントは50ポイントです。"), (poor.Title, Text(poor).Split('\n')[1]));
        var (_, exchanged, url) = await s.View.Load(Link(items, ja.ExchangeLink));
        Assert.Contains("/points/exchange.php?", url);
        Assert.Matches(@"^30ポイントでチップ300枚と交換しました（No\.[0-9]+）。$", Text(exchanged).Split('\n')[1]);
        var receive = WebViewObject.ParseMessage(new Uri(Link(exchanged, ja.Receive)), Link(exchanged, ja.Receive));
        Assert.Equal(("changeItem", "Currency", "300"), (receive.Path, receive.Args["Kind"], receive.Args["Nums"]));
        // The time shown is 23:58 in Tokyo, although the clock was set to 14:58 UTC.
        Assert.Contains($"2027/01/04 23:58 チップ300枚（30ポイント） 未受け取り（No.{receive.Args["ID"]}）", Text((await s.View.Load(Root(b) + "history.php?AppSecret=" + Key)).Page));
        Assert.Equal(ja.ReceivedTitle, (await s.View.Load(Root(b) + $"user_app_complete.php?AppSecret={Key}&ID={receive.Args["ID"]}")).Page.Title);
        Assert.Contains("受け取り済み", Text((await s.View.Load(Root(b) + "history.php?AppSecret=" + Key)).Page));
        Assert.Contains(ja.VideoNotEnded, Text((await s.View.Load(Root(b) + $"mission_get.php?AppSecret={Key}&VideoResult=False")).Page));
        Assert.Equal(ja.VideoAnswer, Text((await s.View.Load(Root(b) + $"mission_get.php?AppSecret={Key}&VideoResult=yes")).Page).Split('\n')[1]);
    }

    /// <summary>
    /// Checks how a displayed name is picked: the entry under "names" for the page's language if
    /// there is one, otherwise the plain name. The surrounding words follow the page's language
    /// either way.
    /// </summary>
    [Fact]
    public async Task Items_and_missions_show_the_operators_name_for_the_pages_language_else_the_name_and_a_file_without_names_still_serves()
    {
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite);
        var s = await SignIn(b);
        async Task<string> Shown(string language, string page)
        {
            // Shares the signed-in jar, so only the language differs from one call to the next.
            using var view = new WebView(s.View.Jar, language: language);
            var (status, p, _) = await view.Load(Root(b) + page + ".php?AppSecret=" + Key);
            Assert.Equal(HttpStatusCode.OK, status);
            return Text(p);
        }

        // The shipped file: Japanese names on the Japanese pages, the English ones on every other.
        foreach (var (language, mission, item) in new[]
                 {
                     ("ja", "ダブルアップで1回勝つ：0/1 未達成（10ポイント）", "チップ5,000枚：400ポイント"),
                     ("en", "Win one double up", "5,000 chips"),
                     ("fr", "Watch one reward video", "300 chips"),
                 })
        {
            Assert.Contains(mission, await Shown(language, "mission"));
            Assert.Contains(item, await Shown(language, "item"));
        }

        // An older file without "names" serves its names in either language; a name only in Japanese is escaped like any.
        EditPoints(b, o =>
        {
            // Removes "names" from missions and items alike, then gives it back to the first item
            // only, so one page shows both a translated name and a fallback.
            foreach (var entry in o["missions"]!.AsArray().Concat(o["items"]!.AsArray())) entry!.AsObject().Remove("names");
            o["items"]![0]!["names"] = new JsonObject { ["JA"] = "<b>チップ</b>300枚" };
        });
        // An English name inside a Japanese line: only the name falls back.
        Assert.Contains("Play one game to its result：0/1 未達成（10ポイント）", await Shown("ja", "mission"));
        string ja = await Shown("ja", "item");
        // The key was written as "JA", so language codes match regardless of case. The markup
        // appears as plain text because the reader has undone the escaping.
        Assert.Contains("<b>チップ</b>300枚：30ポイント", ja);
        Assert.Contains("1,000 chips：90ポイント", ja);
        Assert.DoesNotContain("チップ", await Shown("en", "item"));
        // The parsed page cannot show whether the markup was escaped, so the HTML itself is
        // checked.
        using var raw = await new WebView(s.View.Jar, language: "ja").Get(Root(b) + "item.php?AppSecret=" + Key);
        Assert.Contains("&lt;b&gt;チップ&lt;/b&gt;300枚", await raw.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each bad "names" value has to be reported in three places: the page answers that the portal
    /// is unavailable, the log names the fault, and PointsConfig.Read throws with the same message.
    /// </summary>
    [Fact]
    public async Task A_malformed_names_is_refused_with_its_error_and_the_pages_answer_unavailable()
    {
        var log = new ListLogger();
        await using var b = await TestBackend.StartNew(TestBackend.Sqlite, logger: log);
        // The shipped text is kept so that each case starts from a valid file and only its own
        // error can be reported.
        string file = Path.Combine(b.DataDir, "operator", "points.json"), shipped = File.ReadAllText(file);
        using var view = new WebView(language: "ja");
        foreach (var (list, names, error) in new (string, JsonNode?, string)[]
                 {
                     ("items", JsonValue.Create("チップ300枚"), "\"names\" must be an object of language codes and names"),
                     ("missions", new JsonArray(), "\"names\" must be an object of language codes and names"),
                     ("items", null, "\"names\" must be an object of language codes and names"),
                     ("items", new JsonObject { ["ja"] = 300 }, "\"names.ja\" must be a text"),
                     ("missions", new JsonObject { ["ja"] = null }, "\"names.ja\" must be a text"),
                     ("items", new JsonObject { ["ja"] = " " }, "\"names.ja\" must be a text of 1 to 200 characters"),
                     ("missions", new JsonObject { ["ja"] = new string('枚', 201) }, "\"names.ja\" must be a text of 1 to 200 characters"),
                     ("items", new JsonObject { ["ja-JP"] = "チップ300枚" }, "\"names\" has \"ja-JP\", which is not a language code"),
                     ("items", new JsonObject { ["ja"] = "チップ300枚", ["JA"] = "チップ三百枚" }, "\"names\" gives \"JA\" twice"),
                 })
        {
            File.WriteAllText(file, shipped);
            // A JSON node can have just one parent, so a copy goes into the file and the case
            // keeps its own for the failure message. A null writes an explicit "names": null,
            // which is refused, unlike leaving the field out.
            EditPoints(b, o => o[list]![1]!["names"] = names?.DeepClone());
            var (status, page, _) = await view.Load(Root(b) + "item.php?AppSecret=" + Key);
            Assert.True((HttpStatusCode.InternalServerError, PointsWords.Japanese.Unavailable) == (status, Text(page).Split('\n')[^1]), $"{list} {names?.ToJsonString()}: {status}");
            // The log grows over the cases, so the newest "points: " line is the one that belongs
            // to this case.
            Assert.True(log.Lines.LastOrDefault(l => l.StartsWith("points: "))?.Contains(error) == true, $"{names?.ToJsonString()}: {log.Lines.LastOrDefault()}");
            var refused = Assert.Throws<Maker.OperatorFileException>(() => PointsConfig.Read(file));
            Assert.Contains(error, refused.Message);
        }
    }

    /// <summary>
    /// Compares the two languages property by property through reflection, so a text added to
    /// PointsWords is covered without touching this test.
    /// </summary>
    [Fact]
    public void Every_portal_text_has_its_Japanese_with_the_same_placeholders()
    {
        // The language code and the two date formats are left out, as they are not sentences to
        // translate. Lists are unrolled to names such as Name[0], and a property of another type
        // throws, so it cannot be skipped unnoticed.
        static IEnumerable<(string Name, string Text)> Texts(PointsWords w) =>
            typeof(PointsWords).GetProperties().Where(p => p.Name is not (nameof(PointsWords.Lang) or nameof(PointsWords.DayFormat) or nameof(PointsWords.TimeFormat))).SelectMany(p => p.GetValue(w) switch
            {
                string t => [(p.Name, t)],
                string[] list => list.Select((t, i) => ($"{p.Name}[{i}]", t)),
                _ => throw new Xunit.Sdk.XunitException($"{p.Name} is neither a text nor a list of texts"),
            });
        // Sorted, because word order differs between languages: "{1} of {0}" gives "{0},{1}".
        // Repeats are kept, so a placeholder used twice has to appear twice in both.
        static string Holes(string t) => string.Join(",", Regex.Matches(t, @"\{[0-9]+\}").Select(m => m.Value).Order());
        var en = Texts(PointsWords.English).ToList();
        var ja = Texts(PointsWords.Japanese).ToList();
        // Equal name lists also mean equal lengths. Zip stops at the shorter sequence, so without
        // this a missing list entry would go unchecked.
        Assert.Equal(en.Select(t => t.Name), ja.Select(t => t.Name));
        foreach (var ((name, e), (_, j)) in en.Zip(ja))
        {
            Assert.True(Holes(e) == Holes(j), $"{name}: \"{e}\" and \"{j}\"");
            // At least one kana or kanji character has to occur, which catches an English text
            // copied over untranslated.
            Assert.True(Regex.IsMatch(j, @"[\u3040-\u30ff\u4e00-\u9fff]"), $"{name} is not Japanese: \"{j}\"");
        }
    }
}
