/*
 * Serves three groups of requests that meet in one store: pages for signed-in players, a form
 * script for the app, and a small sign-in provider. Signing in runs from the portal's link to the
 * provider, which stores a short-lived code and redirects to the completion page; that page trades
 * the code for an account, a long token and a session cookie. Later pages find the account through
 * the cookie, the script through the token. Each request first reads the operator file and checks
 * the host name, and a Refusal thrown while answering becomes the error page or an "Error:" text.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Points;

/// <summary>
/// The reward-point portal: its pages under /points/ for the app's web view, its data script (data.php) for the
/// app's mission reports, and a stand-in for the outside sign-in provider under /ap/, answered only under the
/// provider's own host name (points.json "providerHost"), as an outside provider would be. Pages keep the signed-in
/// account in the HttpOnly cookie "qv_points"; the app keeps the account's id and sign-in token, and sends the
/// token with every data request. Tokens, sessions and codes are random and stored only as hashes; no log line
/// carries one.
/// </summary>
internal sealed partial class PointsPortal(PointsStore store, string configFile, TimeProvider time, ILogger log)
{
    /// <summary>
    /// The two roots are also the cookies' paths, so the browser sends neither cookie to the other
    /// side. Links between pages are relative and rely on the pages sharing one root.
    /// </summary>
    public const string Root = "/points/", ProviderRoot = "/ap/", Cookie = "qv_points", ProviderCookie = "qv_ap";
    /// <summary>The index of the video mission, which the portal's own video link completes.</summary>
    const int VideoMission = 1;
    /// <summary>
    /// Longer values are refused, not cut. The whole return address given to the provider has to
    /// fit as well.
    /// </summary>
    const int MaxField = 256;
    /// <summary>
    /// SessionLife is also the age of the portal cookie. CodeLife has to cover just the redirect
    /// from the provider to the completion page.
    /// </summary>
    static readonly TimeSpan SessionLife = TimeSpan.FromDays(7), TokenLife = TimeSpan.FromDays(365), CodeLife = TimeSpan.FromMinutes(5);
    /// <summary>
    /// The order is that of the labels in PointsWords.Menu: Nav pairs them by index, so a page
    /// added here needs a label at the same place.
    /// </summary>
    static readonly string[] MenuPages = ["top", "mission", "item", "history", "setting"];

    /// <summary>
    /// An id stays text throughout and is checked against this form before the store is asked.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,20}$")]
    private static partial Regex ExchangeIdForm();

    /// <summary>
    /// An absent cookie or token reads as empty and fails this form, so the store is not asked.
    /// What PointsStore.NewSecret makes has to fit it too, or a fresh session or code would be
    /// turned away.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9]{1,100}$")]
    private static partial Regex SecretForm();

    /// <summary>
    /// The script takes POST alone; a GET for data.php falls to Page, which has no such page.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapGet(Root + "{page}", Page);
        // Without the cast to Delegate, a method taking just HttpContext and returning a task
        // would bind as a RequestDelegate, and its IResult would be dropped and never written.
        // ProviderAuthorize needs the cast for the same reason.
        app.MapPost(Root + "data.php", (Delegate)Data);
        app.MapGet(ProviderRoot + "signin", ProviderSignIn);
        app.MapGet(ProviderRoot + "authorize", (Delegate)ProviderAuthorize);
    }

    /// <summary>A request that cannot be answered: its status and its reason, which the log and the data script's
    /// answer give in English and a page gives in the request's language.</summary>
    sealed class Refusal(int status, Func<PointsWords, string> reason) : Exception(reason(PointsWords.English))
    {
        /// <summary>
        /// The status becomes the HTTP status of the answer.
        /// </summary>
        public int Status { get; } = status;
        public string Shown(PointsWords w) => reason(w);

        /// <summary>
        /// For reasons with one wording in all languages, as the data script gives them.
        /// </summary>
        public Refusal(int status, string reason) : this(status, _ => reason) { }
    }

    /// <summary>
    /// Called once per request, by IsHostOfProvider, which hands the result on; a request thus
    /// works with one state of the file even if it is edited meanwhile.
    /// </summary>
    PointsConfig Config() => PointsConfig.Read(configFile);

    /// <summary>
    /// The port takes no part, and case is ignored as host names have none.
    /// </summary>
    static bool IsHost(HttpRequest req, string host) => string.Equals(req.Host.Host, host, StringComparison.OrdinalIgnoreCase);

    /// <summary>The app key compared in constant time (over hashes, so the length tells nothing either).</summary>
    static bool SameKey(string given, string key) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>A query value: absent is empty; one too long, or given twice, is refused.</summary>
    static string Query(HttpRequest req, string name)
    {
        var v = req.Query[name];
        if (v.Count > 1) throw new Refusal(400, w => PointsWords.F(w.GivenTwice, name));
        string s = v.ToString();
        // The value is already decoded here, so the limit counts characters and not percent
        // escapes.
        if (s.Length > MaxField) throw new Refusal(400, w => PointsWords.F(w.TooLong, name));
        return s;
    }

    static string Esc(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// Keeps the scheme and port the request came with and changes just the host: a request on port
    /// 8080 gives the other host with ":8080", one without a port gives no suffix. Both hosts must
    /// therefore be reachable on the same port.
    /// </summary>
    string Origin(HttpRequest req, string host) => $"{req.Scheme}://{host}{(req.Host.Port is int port ? ":" + port.ToString(CultureInfo.InvariantCulture) : "")}";

    /// <summary>Where the provider sends the player back: the service's sign-in completion on the service's host.</summary>
    string ReturnAddress(HttpRequest req, PointsConfig c, string video) =>
        Origin(req, c.ServiceHost) + Root + "signin_complete.php" + (video.Length > 0 ? "?RewardVideo=" + Esc(video) : "");

    /// <summary>
    /// The return address carries a query of its own, so it is escaped again as a whole; the
    /// provider gets it back decoded once. CheckedReturn accepts no RewardVideo but True or False,
    /// so another value here leads to a refusal there.
    /// </summary>
    string ProviderLink(HttpRequest req, PointsConfig c, string video) =>
        Origin(req, c.ProviderHost) + ProviderRoot + "signin?return=" + Esc(ReturnAddress(req, c, video));

    // ---- pages ----

    async Task<IResult> Page(HttpContext ctx, string page)
    {
        var req = ctx.Request;
        // The language is settled before the operator file is read, so the page for an unreadable
        // file can be shown in it too.
        var w = PointsWords.For(req);
        if (IsHostOfProvider(req, w, out var c, out var broken)) return NotFound(ctx, w);
        // A false answer above can also mean that the file could not be read. Past this line c is
        // not null, which each c! below relies on.
        if (broken != null) return broken.Answer(ctx, 500);
        try
        {
            // The completion is reached from the provider, with its one-time code for proof; every other page asks for the app key.
            string key = Query(req, "AppSecret");
            if (page != "signin_complete.php" && !SameKey(key, c!.AppKey)) throw new Refusal(403, x => x.AppNotKnown);
            // The two sign-in pages work without a session; the other names go through Signed,
            // which asks for one. An unknown name gets its 404 after the app key was accepted,
            // since the key is checked first.
            return page switch
            {
                "signin_connect.php" => await Connect(ctx, w, c!),
                "signin_complete.php" => await Complete(ctx, w, c!),
                _ when MenuPages.Any(m => page == m + ".php") || page is "caution.php" or "item_exchange.php" or "exchange.php" or "user_app_complete.php"
                    or "mission_get.php" or "point_collect.php" => await Signed(ctx, w, c!, page),
                _ => NotFound(ctx, w),
            };
        }
        catch (Refusal r)
        {
            // Logs the path without the query, because the query can hold the app key, a token or
            // a code.
            log.LogWarning("points: GET {Path} -> {Status}: {Reason}", req.Path.Value, r.Status, r.Message);
            return new PointsPages(w, w.Error).P(r.Shown(w)).Answer(ctx, r.Status);
        }
    }

    /// <summary>True when the request came under the provider's host name (portal pages are not served there).</summary>
    bool IsHostOfProvider(HttpRequest req, PointsWords w, out PointsConfig? c, out PointsPages? broken)
    {
        broken = null;
        c = null;
        // A missing file or unusable contents come as OperatorFileException, other reading
        // trouble, such as a file held open elsewhere, as IOException. The cause goes to the log,
        // while the page just says the service is unavailable.
        try { c = Config(); }
        catch (Exception e) when (e is OperatorFileException or IOException)
        {
            log.LogError("points: {Message}", e.Message);
            broken = new PointsPages(w, w.Error).P(w.Unavailable);
            return false;
        }
        // ServiceHost is not compared, so the portal answers under any name but the provider's.
        return IsHost(req, c.ProviderHost);
    }

    static IResult NotFound(HttpContext ctx, PointsWords w) => new PointsPages(w, w.NotFoundTitle).P(w.NoSuchPage).Answer(ctx, 404);

    /// <summary>
    /// Where the app enters with the token it kept. A token that is absent, malformed or not found
    /// is no error: the player gets the sign-in link instead.
    /// </summary>
    async Task<IResult> Connect(HttpContext ctx, PointsWords w, PointsConfig c)
    {
        var req = ctx.Request;
        string token = Query(req, "Token"), video = Query(req, "RewardVideo");
        var now = time.GetUtcNow();
        if (SecretForm().IsMatch(token) && await store.FindSecretAsync(PointsStore.TokenKind, token, now) is { } signed)
        {
            await StartSession(ctx, signed.Owner, video == "True", now);
            // The owner is passed on directly, because the cookie just set comes back with the
            // browser's next request and is not in this one.
            return await Top(ctx, w, c, signed.Owner);
        }
        return SignInPage(ctx, w, c, video);
    }

    /// <summary>
    /// Without a video value the return address has no RewardVideo, so the session that follows
    /// starts without the video link.
    /// </summary>
    IResult SignInPage(HttpContext ctx, PointsWords w, PointsConfig c, string video = "") =>
        new PointsPages(w, w.PortalTitle)
            .P(w.SignInInvite)
            .Link(ProviderLink(ctx.Request, c, video), w.SignIn)
            .Answer(ctx);

    async Task<IResult> Complete(HttpContext ctx, PointsWords w, PointsConfig c)
    {
        var req = ctx.Request;
        string code = Query(req, "code");
        var now = time.GetUtcNow();
        // A malformed code and one the store does not give a subject for get the same answer.
        if (!SecretForm().IsMatch(code) || await store.TakeCodeAsync(code, now) is not { } subject)
            throw new Refusal(400, x => x.SignInExpired);
        string user = await store.AccountOfSubjectAsync(subject, c.StartPoints, now);
        // Two secrets are made for one sign-in: this token goes to the app through the link below
        // and lasts a year, while the session stays in the web view's cookie for seven days.
        string token = PointsStore.NewSecret();
        await store.KeepSecretAsync(PointsStore.TokenKind, token, user, now + TokenLife, now);
        await StartSession(ctx, user, Query(req, "RewardVideo") == "True", now);
        log.LogInformation("points: account {User} signed in", user);
        // The link hands the app the token and the account id. Data later asks for both, as Token
        // and UserId, and refuses a token whose owner is another account.
        return new PointsPages(w, w.SignedInTitle)
            .P(w.SignedIn)
            .Link($"webview://userdata?token={Esc(token)}&userid={Esc(user)}", w.Continue)
            .Answer(ctx);
    }

    /// <summary>
    /// The video flag is stored with the session and decides in Missions whether the video link is
    /// offered, so it stays as it was at sign-in until a new session begins. Must run before the
    /// answer's body is started, since it sets a header.
    /// </summary>
    async Task StartSession(HttpContext ctx, string user, bool video, DateTimeOffset now)
    {
        string session = PointsStore.NewSecret();
        await store.KeepSecretAsync(PointsStore.SessionKind, session, user, now + SessionLife, now, video);
        // Secure follows the request's scheme, because a browser would not keep a Secure cookie
        // from a plain HTTP answer. Lax still lets the cookie travel when a link from another site
        // opens a page.
        ctx.Response.Cookies.Append(Cookie, session, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            Path = Root,
            Secure = ctx.Request.IsHttps,
            MaxAge = SessionLife,
        });
    }

    /// <summary>The pages of a signed-in account; without a session each shows the sign-in link.</summary>
    async Task<IResult> Signed(HttpContext ctx, PointsWords w, PointsConfig c, string page)
    {
        var now = time.GetUtcNow();
        string cookie = ctx.Request.Cookies[Cookie] ?? "";
        // Without a session the sign-in link is shown with status 200, and the page asked for is
        // not remembered: sign-in ends at the completion page.
        if (!SecretForm().IsMatch(cookie) || await store.FindSecretAsync(PointsStore.SessionKind, cookie, now) is not { } session)
            return SignInPage(ctx, w, c);
        string user = session.Owner;
        // The last arm is point_collect.php. A page name that Page lets through without an arm of
        // its own here would collect the player's points.
        return page switch
        {
            "top.php" => await Top(ctx, w, c, user),
            "mission.php" => await Missions(ctx, w, c, user, session.Video),
            "item.php" => Items(ctx, w, c),
            "history.php" => await History(ctx, w, c, user),
            "setting.php" => Settings(ctx, w, c),
            "caution.php" => new PointsPages(w, w.CautionTitle)
                .P(w.CautionText)
                .Link("webview://caution", w.SignOutHere)
                .Menu(Nav(ctx, w, c)).Answer(ctx),
            "item_exchange.php" => await Exchange(ctx, w, c, user),
            "exchange.php" => await Exchanged(ctx, w, c, user),
            "user_app_complete.php" => await Confirm(ctx, w, c, user),
            "mission_get.php" => await VideoResult(ctx, w, c, user),
            _ => await Collect(ctx, w, c, user),
        };
    }

    /// <summary>The word the app's web view ends its user agent with.</summary>
    const string AppMarker = "QuorvalePoints";

    /// <summary>Links to the menu pages for a browser; none in the app's web view, whose own buttons open them.</summary>
    static string? Nav(HttpContext ctx, PointsWords w, PointsConfig c)
    {
        if (ctx.Request.Headers.UserAgent.ToString().TrimEnd().EndsWith(AppMarker, StringComparison.Ordinal)) return null;
        // The app key goes into each link because Page asks for it on each of these pages.
        return string.Join(" | ", MenuPages.Select((m, i) => PointsPages.A($"{m}.php?AppSecret={Esc(c.AppKey)}", w.Menu[i])));
    }

    /// <summary>
    /// A session or token can name an account the store does not return; the refusal then becomes a
    /// 404 page, or the script's error text.
    /// </summary>
    async Task<PointsAccount> Account(string user) =>
        await store.AccountAsync(user) ?? throw new Refusal(404, w => w.AccountNotKnown);

    /// <summary>
    /// Groups thousands for reading: 12500 becomes "12,500". Num leaves them ungrouped and is the
    /// one for answers the app parses.
    /// </summary>
    static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    async Task<IResult> Top(HttpContext ctx, PointsWords w, PointsConfig c, string user)
    {
        // Waiting points are shown apart from the balance, with a link to collect them. Raw adds
        // its markup as it stands, so the text before that link is escaped first.
        var a = await Account(user);
        var p = new PointsPages(w, w.PortalTitle).H2(PointsWords.F(w.Points, N(a.Balance)));
        if (a.Waiting > 0)
            p.Raw(PointsPages.E(PointsWords.F(w.Waiting, N(a.Waiting))) + " " +
                  PointsPages.A($"point_collect.php?AppSecret={Esc(c.AppKey)}", w.Collect));
        else p.P(w.TopInvite);
        return p.Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    async Task<IResult> Missions(HttpContext ctx, PointsWords w, PointsConfig c, string user, bool videoReady)
    {
        // Progress is kept under this day text. VideoResult and Data also take it from
        // PointsConfig.Day, and must, or counts would be written under one day and read under
        // another.
        string day = c.Day(time.GetUtcNow());
        var progress = await store.ProgressAsync(user, day);
        var items = c.Missions.Select((m, i) =>
        {
            // A mission without progress today counts as 0. Since a goal is at least 1, that is
            // always open; with a goal of 3, a count of 2 is open and 3 is done.
            long n = progress.GetValueOrDefault(m.Key);
            bool done = n >= m.Goal;
            string line = PointsPages.E(PointsWords.F(w.MissionLine, m.NameIn(w.Lang), Num(n), Num(m.Goal), done ? w.Done : w.Open, Num(m.Points)));
            // Offered on the video mission while it is still open, and just in a session that
            // began with RewardVideo=True.
            if (i == VideoMission && !done && videoReady) line += " " + PointsPages.A("webview://videoPlay", w.WatchVideo);
            return line;
        });
        // The stored form of the day is parsed back so that it can be shown in the language's own
        // format.
        string shownDay = DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).ToString(w.DayFormat, CultureInfo.InvariantCulture);
        return new PointsPages(w, w.MissionsTitle).P(PointsWords.F(w.MissionsOfDay, shownDay)).List(items).Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    /// <summary>
    /// Items are listed whatever the balance is. Following a link spends the points at once;
    /// whether they suffice is settled in Exchange.
    /// </summary>
    IResult Items(HttpContext ctx, PointsWords w, PointsConfig c) =>
        new PointsPages(w, w.ItemsTitle)
            .List(c.Items.Select(i => PointsPages.E(PointsWords.F(w.ItemLine, i.NameIn(w.Lang), N(i.Points))) + " " +
                                      PointsPages.A($"item_exchange.php?AppSecret={Esc(c.AppKey)}&Item={Esc(i.Id)}", w.ExchangeLink)))
            .Menu(Nav(ctx, w, c)).Answer(ctx);

    /// <summary>
    /// Kind and count come from the exchange and not from the item as points.json has it now, so a
    /// later edit of the file does not alter what was bought.
    /// </summary>
    static string ReceiveLink(PointsExchange x) =>
        $"webview://changeItem?ID={Esc(x.Id)}&Kind={Esc(x.Kind)}&Nums={x.Nums.ToString(CultureInfo.InvariantCulture)}";

    async Task<IResult> History(HttpContext ctx, PointsWords w, PointsConfig c, string user)
    {
        // Times below are shown at the service's own offset, the one that also bounds its mission
        // day.
        var list = await store.HistoryAsync(user);
        var p = new PointsPages(w, w.HistoryTitle);
        if (list.Count == 0) p.P(w.NoExchanges);
        else
            p.List(list.Select(x =>
            {
                // An item since removed from points.json is shown by its id.
                string name = c.Item(x.Item)?.NameIn(w.Lang) ?? x.Item;
                string line = PointsPages.E(PointsWords.F(w.HistoryLine, x.At.ToOffset(c.DayOffset).ToString(w.TimeFormat, CultureInfo.InvariantCulture),
                                                          name, Num(x.Points), x.State == PointsStore.Done ? w.Received : w.NotReceived, x.Id));
                return x.State == PointsStore.Open ? line + " " + PointsPages.A(ReceiveLink(x), w.Receive) : line;
            }));
        return p.Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    IResult Settings(HttpContext ctx, PointsWords w, PointsConfig c)
    {
        var p = new PointsPages(w, w.SettingsTitle)
            .Link("webview://logout", w.SignOut)
            .Link($"caution.php?AppSecret={Esc(c.AppKey)}", w.CautionTitle);
        // The heading is left out when there are no apps. Their ids need no escaping in the
        // address, as PointsConfig admits just letters, digits, dots, '_' and '-'.
        if (c.OtherApps.Count > 0)
            p.H2(w.OtherApps).List(c.OtherApps.Select(a => PointsPages.A("appid://" + a.Id, a.Name)));
        return p.Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    async Task<IResult> Exchange(HttpContext ctx, PointsWords w, PointsConfig c, string user)
    {
        string id = Query(ctx.Request, "Item");
        // The item is taken from the file as read for this request, so the price charged is the
        // current one, even if the list the player saw was older.
        var item = c.Item(id) ?? throw new Refusal(404, x => x.NoSuchItem);
        if (await store.ExchangeAsync(user, item, time.GetUtcNow()) is not { } x)
        {
            // No exchange was made. The balance is read after the attempt, so it can differ from
            // the one the store tested if something changed it in between.
            var a = await Account(user);
            return new PointsPages(w, w.NotEnoughTitle)
                .P(PointsWords.F(w.NotEnough, item.NameIn(w.Lang), N(item.Points), N(a.Balance)))
                .Menu(Nav(ctx, w, c)).Answer(ctx);
        }
        log.LogInformation("points: account {User} exchanged {Points} points for {Item} (exchange {Id})", user, x.Points, x.Item, x.Id);
        // The exchange is shown at an address of its own, so going back to it or reloading it shows it again
        // instead of spending the points a second time.
        ctx.Response.Headers.CacheControl = "no-store";
        // The target is relative to the portal's root, and carries the app key because
        // exchange.php asks for it like the other pages.
        return Results.Redirect($"exchange.php?AppSecret={Esc(c.AppKey)}&ID={Esc(x.Id)}");
    }

    /// <summary>One exchange of the session's account: its Receive link while it is open.</summary>
    async Task<IResult> Exchanged(HttpContext ctx, PointsWords w, PointsConfig c, string user)
    {
        string id = Query(ctx.Request, "ID");
        // The lookup takes the account along with the id, so the id alone does not name an
        // exchange. A malformed id gets the same 404 as one not found.
        if (!ExchangeIdForm().IsMatch(id) || await store.ExchangeOfAsync(user, id) is not { } x)
            throw new Refusal(404, x => x.NoSuchExchange);
        var p = new PointsPages(w, w.ExchangedTitle)
            .P(PointsWords.F(w.Exchanged, c.Item(x.Item)?.NameIn(w.Lang) ?? x.Item, N(x.Points), x.Id));
        if (x.State == PointsStore.Open) p.Link(ReceiveLink(x), w.Receive);
        else p.P(w.AlreadyReceived);
        return p.Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    /// <summary>
    /// Reached with the id that ReceiveLink gave out, to confirm the exchange for the session's
    /// account.
    /// </summary>
    async Task<IResult> Confirm(HttpContext ctx, PointsWords w, PointsConfig c, string user)
    {
        string id = Query(ctx.Request, "ID");
        if (!ExchangeIdForm().IsMatch(id) || await store.ConfirmAsync(user, id) is not { } x)
            throw new Refusal(404, x => x.NoSuchExchange);
        string name = c.Item(x.Item)?.NameIn(w.Lang) ?? x.Item;
        return new PointsPages(w, w.ReceivedTitle).P(PointsWords.F(w.ReceivedText, name, x.Id)).Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    async Task<IResult> VideoResult(HttpContext ctx, PointsWords w, PointsConfig c, string user)
    {
        string result = Query(ctx.Request, "VideoResult");
        if (result is not ("True" or "False")) throw new Refusal(400, x => x.VideoAnswer);
        var p = new PointsPages(w, w.VideoTitle);
        // VideoMission is an index, so the order in points.json decides which mission is meant:
        // the second. With a single mission there is none to credit, and the page says the same as
        // for a video that did not end.
        if (result == "False" || c.Missions.Count <= VideoMission) p.P(w.VideoNotEnded);
        else
        {
            // One video adds 1 to the day's count. With a goal of 5, a count of 3 is shown as
            // progress of 3 out of 5.
            var (complete, n) = await store.ActAsync(user, c.Missions[VideoMission], 1, c.Day(time.GetUtcNow()));
            p.P(complete ? w.VideoDone : PointsWords.F(w.VideoProgress, Num(n), Num(c.Missions[VideoMission].Goal)));
        }
        return p.Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    async Task<IResult> Collect(HttpContext ctx, PointsWords w, PointsConfig c, string user)
    {
        // Collecting comes before reading the account, so that the balance shown includes the
        // points just moved. Zero means there was nothing to collect.
        long n = await store.CollectAsync(user);
        var a = await Account(user);
        return new PointsPages(w, w.CollectedTitle)
            .P(n > 0 ? PointsWords.F(w.Collected, N(n)) : w.NoneWaiting)
            .H2(PointsWords.F(w.Points, N(a.Balance)))
            .Menu(Nav(ctx, w, c)).Answer(ctx);
    }

    // ---- the data script ----

    static readonly FormOptions FormLimits = new() { ValueCountLimit = 16, KeyLengthLimit = 64, ValueLengthLimit = 4096, MultipartBodyLengthLimit = 64 * 1024 };

    /// <summary>POST data.php: the app's queries. Errors answer a status of 400 and up with "Error: reason".</summary>
    async Task<IResult> Data(HttpContext ctx)
    {
        var req = ctx.Request;
        if (IsHostOfProvider(req, PointsWords.English, out var c, out var broken)) return Results.Text("Error: not found", statusCode: 404);
        if (broken != null) return Results.Text("Error: the point service is not available now", "text/plain; charset=utf-8", statusCode: 500);
        // Set once the mode is known to be one of the four, so the log line below never repeats
        // arbitrary text from the caller.
        string mode = "";
        try
        {
            // Checked first because reading a form from another content type throws an exception
            // that the catch below does not handle.
            if (!req.HasFormContentType) throw new Refusal(400, "a form is expected");
            IFormCollection form;
            // A body beyond FormLimits shows up here as InvalidDataException and is answered 400.
            try { form = await req.ReadFormAsync(FormLimits); }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { throw new Refusal(400, "the form could not be read"); }
            // Unlike Query, refuses an absent or empty value, so callers get at least one
            // character.
            string Field(string name)
            {
                var v = form[name];
                if (v.Count == 0 || v.ToString().Length == 0) throw new Refusal(400, $"{name} is missing");
                if (v.Count > 1) throw new Refusal(400, $"{name} is given more than once");
                if (v.ToString().Length > MaxField) throw new Refusal(400, $"{name} is too long");
                return v.ToString();
            }
            string asked = Field("mode");
            if (asked is not ("Complete" or "Yet" or "Action" or "Exchange")) throw new Refusal(400, "unknown mode");
            mode = asked;
            if (!SameKey(Field("AppSecret"), c!.AppKey)) throw new Refusal(403, "this app is not known to the point service");
            string user = Field("UserId");
            // Not read through Field, so that a missing token answers 401 and not 400. Two tokens
            // would be joined by a comma, which SecretForm refuses.
            string token = form["Token"].ToString();
            if (!SecretForm().IsMatch(token) || await store.FindSecretAsync(PointsStore.TokenKind, token, time.GetUtcNow()) is not { } signed
                || signed.Owner != user)
                throw new Refusal(401, "not signed in");
            var now = time.GetUtcNow();
            string day = c.Day(now);
            switch (mode)
            {
                case "Complete":
                {
                    var m = c.Mission(Field("MissionSecret")) ?? throw new Refusal(400, "unknown mission");
                    long n = (await store.ProgressAsync(user, day)).GetValueOrDefault(m.Key);
                    // Answers without changing anything: with a goal of 3, a count of 2 gives "2"
                    // and a count of 3 gives "true".
                    return Ok(n >= m.Goal ? "true" : Num(n));
                }
                case "Yet":
                    // The points waiting to be collected; asking does not collect them.
                    return Ok(Num((await Account(user)).Waiting));
                case "Action":
                {
                    var m = c.Mission(Field("MissionSecret")) ?? throw new Refusal(400, "unknown mission");
                    // NumberStyles.None takes digits alone, so "-1", "+5" and " 5" are refused
                    // while "0" passes.
                    if (!long.TryParse(Field("Count"), NumberStyles.None, CultureInfo.InvariantCulture, out long count) || count > PointsConfig.MaxAmount)
                        throw new Refusal(400, "Count is not a count");
                    var (complete, n) = await store.ActAsync(user, m, count, day);
                    return Ok(complete ? "complete" : Num(n));
                }
                // This is "Exchange", the one mode left after the check above. A new mode needs
                // both a place in that check and a case here, or it would be handled as an
                // exchange.
                default:
                {
                    string id = Field("ID");
                    if (!ExchangeIdForm().IsMatch(id) || await store.ExchangeOfAsync(user, id) is not { } x) throw new Refusal(404, "no such exchange");
                    // Three values parted by commas, such as "open,chip,300".
                    return Ok($"{(x.State == PointsStore.Done ? "done" : "open")},{x.Kind},{Num(x.Nums)}");
                }
            }
        }
        catch (Refusal r)
        {
            log.LogWarning("points: data {Mode} -> {Status}: {Reason}", mode.Length > 0 ? mode : "(no mode)", r.Status, r.Message);
            return Results.Text("Error: " + r.Message, "text/plain; charset=utf-8", statusCode: r.Status);
        }
    }

    /// <summary>
    /// Must stay without separators: 1500 written as "1,500" would read as two values in the
    /// comma-separated exchange answer.
    /// </summary>
    static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    static IResult Ok(string text) => Results.Text(text, "text/plain; charset=utf-8");

    // ---- the stand-in sign-in provider ----

    /// <summary>The provider's answer to a return address: only the service's own sign-in completion, as a provider
    /// registers it; anything else would hand a one-time code to another site.</summary>
    string CheckedReturn(HttpRequest req, PointsConfig c)
    {
        string back = Query(req, "return");
        // A fragment is refused because the code is added at the end of the address, and what
        // follows '#' is not sent to the server. The query may be one of two exact texts, so it
        // cannot already hold a code, which would then be given twice and refused by Query.
        if (!Uri.TryCreate(back, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.UserInfo.Length > 0 || u.Fragment.Length > 0
            || !string.Equals(u.Host, c.ServiceHost, StringComparison.OrdinalIgnoreCase) || u.AbsolutePath != Root + "signin_complete.php"
            || (u.Query.Length > 0 && u.Query is not ("?RewardVideo=True" or "?RewardVideo=False")))
            throw new Refusal(400, w => w.NotOurReturn);
        return back;
    }

    /// <summary>
    /// The counterpart of Page for the provider: it serves under the provider's host and answers
    /// 404 elsewhere. The answer function is not awaited, so a Refusal from asynchronous work would
    /// not be caught here.
    /// </summary>
    IResult ProviderPage(HttpContext ctx, Func<PointsConfig, PointsWords, IResult> answer)
    {
        var req = ctx.Request;
        var w = PointsWords.For(req);
        if (!IsHostOfProvider(req, w, out var c, out var broken))
            return broken?.Answer(ctx, 500) ?? NotFound(ctx, w);
        try { return answer(c!, w); }
        catch (Refusal r)
        {
            log.LogWarning("points: GET {Path} -> {Status}: {Reason}", req.Path.Value, r.Status, r.Message);
            return new PointsPages(w, w.Error).P(r.Shown(w)).Answer(ctx, r.Status);
        }
    }

    /// <summary>GET /ap/signin?return=: the provider's page, with a link that signs in (the account this browser
    /// used before, or a new one) and one that always makes a new account.</summary>
    IResult ProviderSignIn(HttpContext ctx) => ProviderPage(ctx, (c, w) =>
    {
        string back = CheckedReturn(ctx.Request, c);
        var p = new PointsPages(w, w.ProviderTitle).P(w.ProviderText)
            .Link("authorize?return=" + Esc(back), w.SignIn);
        // Offered when the browser already has a provider identity. Without one, the first link
        // makes a new account anyway.
        if (SecretForm().IsMatch(ctx.Request.Cookies[ProviderCookie] ?? ""))
            p.Link("authorize?new=1&return=" + Esc(back), w.NewAccount);
        return p.Answer(ctx);
    });

    /// <summary>GET /ap/authorize?return=[&amp;new=1]: issues a one-time code and sends the player back to the service.</summary>
    async Task<IResult> ProviderAuthorize(HttpContext ctx)
    {
        // Doubles as the sign that host, file and return address passed. While it is null, page
        // holds the error to send; otherwise page is the empty result and is dropped.
        string? back = null;
        var page = ProviderPage(ctx, (c, _) => { back = CheckedReturn(ctx.Request, c); return Results.Empty; });
        if (back == null) return page;
        string subject = ctx.Request.Cookies[ProviderCookie] ?? "";
        // The cookie's value is itself the player's identity at the provider, so a browser that
        // loses it signs in as someone new.
        if (!SecretForm().IsMatch(subject) || ctx.Request.Query["new"] == "1")
        {
            subject = PointsStore.NewSecret(32);
            ctx.Response.Cookies.Append(ProviderCookie, subject, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Lax,
                Path = ProviderRoot,
                Secure = ctx.Request.IsHttps,
                MaxAge = TimeSpan.FromDays(365),
            });
        }
        string code = PointsStore.NewSecret(32);
        var now = time.GetUtcNow();
        // Stored before the redirect, because the completion page looks the code up as soon as the
        // browser arrives.
        await store.KeepSecretAsync(PointsStore.CodeKind, code, "ap:" + subject, now + CodeLife, now);
        // A redirect kept in a cache would send the player back with an old code.
        ctx.Response.Headers.CacheControl = "no-store";
        // A return address ending in "?RewardVideo=True" gets "&code=", one without a query gets
        // "?code=".
        return Results.Redirect(back + (back.Contains('?') ? "&" : "?") + "code=" + code);
    }
}
