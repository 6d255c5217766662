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
    public const string Root = "/points/", ProviderRoot = "/ap/", Cookie = "qv_points", ProviderCookie = "qv_ap";
    /// <summary>The index of the video mission, which the portal's own video link completes.</summary>
    const int VideoMission = 1;
    const int MaxField = 256;
    static readonly TimeSpan SessionLife = TimeSpan.FromDays(7), TokenLife = TimeSpan.FromDays(365), CodeLife = TimeSpan.FromMinutes(5);
    static readonly string[] MenuPages = ["top", "mission", "item", "history", "setting"];

    [GeneratedRegex("^[0-9]{1,20}$")]
    private static partial Regex ExchangeIdForm();

    [GeneratedRegex("^[A-Za-z0-9]{1,100}$")]
    private static partial Regex SecretForm();

    public void Map(WebApplication app)
    {
        app.MapGet(Root + "{page}", Page);
        app.MapPost(Root + "data.php", (Delegate)Data);
        app.MapGet(ProviderRoot + "signin", ProviderSignIn);
        app.MapGet(ProviderRoot + "authorize", (Delegate)ProviderAuthorize);
    }

    /// <summary>A request that cannot be answered: its status and a reason the page or the error answer shows.</summary>
    sealed class Refusal(int status, string reason) : Exception(reason)
    {
        public int Status { get; } = status;
    }

    PointsConfig Config() => PointsConfig.Read(configFile);

    static bool IsHost(HttpRequest req, string host) => string.Equals(req.Host.Host, host, StringComparison.OrdinalIgnoreCase);

    /// <summary>The app key compared in constant time (over hashes, so the length tells nothing either).</summary>
    static bool SameKey(string given, string key) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>A query value: absent is empty; one too long, or given twice, is refused.</summary>
    static string Query(HttpRequest req, string name)
    {
        var v = req.Query[name];
        if (v.Count > 1) throw new Refusal(400, $"{name} is given more than once");
        string s = v.ToString();
        if (s.Length > MaxField) throw new Refusal(400, $"{name} is too long");
        return s;
    }

    static string Esc(string s) => Uri.EscapeDataString(s);

    string Origin(HttpRequest req, string host) => $"{req.Scheme}://{host}{(req.Host.Port is int port ? ":" + port.ToString(CultureInfo.InvariantCulture) : "")}";

    /// <summary>Where the provider sends the player back: the service's sign-in completion on the service's host.</summary>
    string ReturnAddress(HttpRequest req, PointsConfig c, string video) =>
        Origin(req, c.ServiceHost) + Root + "signin_complete.php" + (video.Length > 0 ? "?RewardVideo=" + Esc(video) : "");

    string ProviderLink(HttpRequest req, PointsConfig c, string video) =>
        Origin(req, c.ProviderHost) + ProviderRoot + "signin?return=" + Esc(ReturnAddress(req, c, video));

    // ---- pages ----

    async Task<IResult> Page(HttpContext ctx, string page)
    {
        var req = ctx.Request;
        if (IsHostOfProvider(req, out var c, out var broken)) return NotFound(ctx);
        if (broken != null) return broken.Answer(ctx, 500);
        try
        {
            // The completion is reached from the provider, with its one-time code for proof; every other page asks for the app key.
            string key = Query(req, "AppSecret");
            if (page != "signin_complete.php" && !SameKey(key, c!.AppKey)) throw new Refusal(403, "this app is not known to the point service");
            return page switch
            {
                "signin_connect.php" => await Connect(ctx, c!),
                "signin_complete.php" => await Complete(ctx, c!),
                _ when MenuPages.Any(m => page == m + ".php") || page is "caution.php" or "item_exchange.php" or "exchange.php" or "user_app_complete.php"
                    or "mission_get.php" or "point_collect.php" => await Signed(ctx, c!, page),
                _ => NotFound(ctx),
            };
        }
        catch (Refusal r)
        {
            log.LogWarning("points: GET {Path} -> {Status}: {Reason}", req.Path.Value, r.Status, r.Message);
            return new PointsPages("Error").P(r.Message).Answer(ctx, r.Status);
        }
    }

    /// <summary>True when the request came under the provider's host name (portal pages are not served there).</summary>
    bool IsHostOfProvider(HttpRequest req, out PointsConfig? c, out PointsPages? broken)
    {
        broken = null;
        c = null;
        try { c = Config(); }
        catch (Exception e) when (e is OperatorFileException or IOException)
        {
            log.LogError("points: {Message}", e.Message);
            broken = new PointsPages("Error").P("The point service is not available now.");
            return false;
        }
        return IsHost(req, c.ProviderHost);
    }

    IResult NotFound(HttpContext ctx) => new PointsPages("Not found").P("There is no such page.").Answer(ctx, 404);

    async Task<IResult> Connect(HttpContext ctx, PointsConfig c)
    {
        var req = ctx.Request;
        string token = Query(req, "Token"), video = Query(req, "RewardVideo");
        var now = time.GetUtcNow();
        if (SecretForm().IsMatch(token) && await store.FindSecretAsync(PointsStore.TokenKind, token, now) is { } signed)
        {
            await StartSession(ctx, signed.Owner, video == "True", now);
            return await Top(ctx, c, signed.Owner);
        }
        return SignInPage(ctx, c, video);
    }

    IResult SignInPage(HttpContext ctx, PointsConfig c, string video = "") =>
        new PointsPages("Reward points")
            .P("Sign in to collect points for the daily missions of our apps and exchange them for items.")
            .Link(ProviderLink(ctx.Request, c, video), "Sign in")
            .Answer(ctx);

    async Task<IResult> Complete(HttpContext ctx, PointsConfig c)
    {
        var req = ctx.Request;
        string code = Query(req, "code");
        var now = time.GetUtcNow();
        if (!SecretForm().IsMatch(code) || await store.TakeCodeAsync(code, now) is not { } subject)
            throw new Refusal(400, "This sign-in has expired or was used already. Please sign in again.");
        string user = await store.AccountOfSubjectAsync(subject, c.StartPoints, now);
        string token = PointsStore.NewSecret();
        await store.KeepSecretAsync(PointsStore.TokenKind, token, user, now + TokenLife, now);
        await StartSession(ctx, user, Query(req, "RewardVideo") == "True", now);
        log.LogInformation("points: account {User} signed in", user);
        return new PointsPages("Signed in")
            .P("You are signed in to the point service.")
            .Link($"webview://userdata?token={Esc(token)}&userid={Esc(user)}", "Continue")
            .Answer(ctx);
    }

    async Task StartSession(HttpContext ctx, string user, bool video, DateTimeOffset now)
    {
        string session = PointsStore.NewSecret();
        await store.KeepSecretAsync(PointsStore.SessionKind, session, user, now + SessionLife, now, video);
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
    async Task<IResult> Signed(HttpContext ctx, PointsConfig c, string page)
    {
        var now = time.GetUtcNow();
        string cookie = ctx.Request.Cookies[Cookie] ?? "";
        if (!SecretForm().IsMatch(cookie) || await store.FindSecretAsync(PointsStore.SessionKind, cookie, now) is not { } session)
            return SignInPage(ctx, c);
        string user = session.Owner;
        return page switch
        {
            "top.php" => await Top(ctx, c, user),
            "mission.php" => await Missions(ctx, c, user, session.Video),
            "item.php" => Items(ctx, c),
            "history.php" => await History(ctx, c, user),
            "setting.php" => Settings(ctx, c),
            "caution.php" => new PointsPages("Caution")
                .P("Signing out here removes this device's sign-in. Your points stay with your account; sign in again to use them.")
                .Link("webview://caution", "Sign out on this device")
                .Menu(Nav(ctx, c)).Answer(ctx),
            "item_exchange.php" => await Exchange(ctx, c, user),
            "exchange.php" => await Exchanged(ctx, c, user),
            "user_app_complete.php" => await Confirm(ctx, c, user),
            "mission_get.php" => await VideoResult(ctx, c, user),
            _ => await Collect(ctx, c, user),
        };
    }

    /// <summary>The word the app's web view ends its user agent with.</summary>
    const string AppMarker = "QuorvalePoints";

    /// <summary>Links to the menu pages for a browser; none in the app's web view, whose own buttons open them.</summary>
    static string? Nav(HttpContext ctx, PointsConfig c)
    {
        if (ctx.Request.Headers.UserAgent.ToString().TrimEnd().EndsWith(AppMarker, StringComparison.Ordinal)) return null;
        string[] words = ["Top", "Missions", "Items", "History", "Settings"];
        return string.Join(" | ", MenuPages.Select((m, i) => PointsPages.A($"{m}.php?AppSecret={Esc(c.AppKey)}", words[i])));
    }

    async Task<PointsAccount> Account(string user) =>
        await store.AccountAsync(user) ?? throw new Refusal(404, "This account is not known to the point service.");

    async Task<IResult> Top(HttpContext ctx, PointsConfig c, string user)
    {
        var a = await Account(user);
        var p = new PointsPages("Reward points").H2($"{a.Balance.ToString("N0", CultureInfo.InvariantCulture)} points");
        if (a.Waiting > 0)
            p.Raw($"{PointsPages.E(a.Waiting.ToString("N0", CultureInfo.InvariantCulture))} points wait to be collected. " +
                  PointsPages.A($"point_collect.php?AppSecret={Esc(c.AppKey)}", "Collect"));
        else p.P("Finish today's missions to earn points, then exchange them for items.");
        return p.Menu(Nav(ctx, c)).Answer(ctx);
    }

    async Task<IResult> Missions(HttpContext ctx, PointsConfig c, string user, bool videoReady)
    {
        string day = c.Day(time.GetUtcNow());
        var progress = await store.ProgressAsync(user, day);
        var items = c.Missions.Select((m, i) =>
        {
            long n = progress.GetValueOrDefault(m.Key);
            bool done = n >= m.Goal;
            string line = PointsPages.E($"{m.Name}: {n}/{m.Goal}, {(done ? "done" : "open")} ({m.Points} points)");
            if (i == VideoMission && !done && videoReady) line += " " + PointsPages.A("webview://videoPlay", "Watch a video");
            return line;
        });
        return new PointsPages("Today's missions").P($"Missions of {day}; they start again every day.").List(items).Menu(Nav(ctx, c)).Answer(ctx);
    }

    IResult Items(HttpContext ctx, PointsConfig c) =>
        new PointsPages("Items")
            .List(c.Items.Select(i => PointsPages.E($"{i.Name}: {i.Points.ToString("N0", CultureInfo.InvariantCulture)} points ") +
                                      PointsPages.A($"item_exchange.php?AppSecret={Esc(c.AppKey)}&Item={Esc(i.Id)}", "Exchange")))
            .Menu(Nav(ctx, c)).Answer(ctx);

    static string ReceiveLink(PointsExchange x) =>
        $"webview://changeItem?ID={Esc(x.Id)}&Kind={Esc(x.Kind)}&Nums={x.Nums.ToString(CultureInfo.InvariantCulture)}";

    async Task<IResult> History(HttpContext ctx, PointsConfig c, string user)
    {
        var list = await store.HistoryAsync(user);
        var p = new PointsPages("Exchanges");
        if (list.Count == 0) p.P("No exchanges yet.");
        else
            p.List(list.Select(x =>
            {
                string name = c.Item(x.Item)?.Name ?? x.Item;
                string line = PointsPages.E($"{x.At.ToOffset(c.DayOffset).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} {name}, " +
                                            $"{x.Points} points, {(x.State == PointsStore.Done ? "received" : "not received yet")} (No. {x.Id})");
                return x.State == PointsStore.Open ? line + " " + PointsPages.A(ReceiveLink(x), "Receive") : line;
            }));
        return p.Menu(Nav(ctx, c)).Answer(ctx);
    }

    IResult Settings(HttpContext ctx, PointsConfig c)
    {
        var p = new PointsPages("Settings")
            .Link("webview://logout", "Sign out")
            .Link($"caution.php?AppSecret={Esc(c.AppKey)}", "Caution");
        if (c.OtherApps.Count > 0)
            p.H2("Our other apps").List(c.OtherApps.Select(a => PointsPages.A("appid://" + a.Id, a.Name)));
        return p.Menu(Nav(ctx, c)).Answer(ctx);
    }

    async Task<IResult> Exchange(HttpContext ctx, PointsConfig c, string user)
    {
        string id = Query(ctx.Request, "Item");
        var item = c.Item(id) ?? throw new Refusal(404, "There is no such item.");
        if (await store.ExchangeAsync(user, item, time.GetUtcNow()) is not { } x)
        {
            var a = await Account(user);
            return new PointsPages("Not enough points")
                .P($"{item.Name} takes {item.Points.ToString("N0", CultureInfo.InvariantCulture)} points; you have {a.Balance.ToString("N0", CultureInfo.InvariantCulture)}.")
                .Menu(Nav(ctx, c)).Answer(ctx);
        }
        log.LogInformation("points: account {User} exchanged {Points} points for {Item} (exchange {Id})", user, x.Points, x.Item, x.Id);
        // The exchange is shown at an address of its own, so going back to it or reloading it shows it again
        // instead of spending the points a second time.
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Redirect($"exchange.php?AppSecret={Esc(c.AppKey)}&ID={Esc(x.Id)}");
    }

    /// <summary>One exchange of the session's account: its Receive link while it is open.</summary>
    async Task<IResult> Exchanged(HttpContext ctx, PointsConfig c, string user)
    {
        string id = Query(ctx.Request, "ID");
        if (!ExchangeIdForm().IsMatch(id) || await store.ExchangeOfAsync(user, id) is not { } x)
            throw new Refusal(404, "There is no such exchange.");
        var p = new PointsPages("Exchanged")
            .P($"{c.Item(x.Item)?.Name ?? x.Item} for {x.Points.ToString("N0", CultureInfo.InvariantCulture)} points (No. {x.Id}).");
        if (x.State == PointsStore.Open) p.Link(ReceiveLink(x), "Receive");
        else p.P("It has been received.");
        return p.Menu(Nav(ctx, c)).Answer(ctx);
    }

    async Task<IResult> Confirm(HttpContext ctx, PointsConfig c, string user)
    {
        string id = Query(ctx.Request, "ID");
        if (!ExchangeIdForm().IsMatch(id) || await store.ConfirmAsync(user, id) is not { } x)
            throw new Refusal(404, "There is no such exchange.");
        string name = c.Item(x.Item)?.Name ?? x.Item;
        return new PointsPages("Received").P($"{name} (No. {x.Id}) has been received.").Menu(Nav(ctx, c)).Answer(ctx);
    }

    async Task<IResult> VideoResult(HttpContext ctx, PointsConfig c, string user)
    {
        string result = Query(ctx.Request, "VideoResult");
        if (result is not ("True" or "False")) throw new Refusal(400, "VideoResult is True or False");
        var p = new PointsPages("Video");
        if (result == "False" || c.Missions.Count <= VideoMission) p.P("The video did not play to its end; the mission is still open.");
        else
        {
            var (complete, n) = await store.ActAsync(user, c.Missions[VideoMission], 1, c.Day(time.GetUtcNow()));
            p.P(complete ? "Thank you for watching. Today's video mission is done." : $"Thank you for watching ({n}/{c.Missions[VideoMission].Goal}).");
        }
        return p.Menu(Nav(ctx, c)).Answer(ctx);
    }

    async Task<IResult> Collect(HttpContext ctx, PointsConfig c, string user)
    {
        long n = await store.CollectAsync(user);
        var a = await Account(user);
        return new PointsPages("Points collected")
            .P(n > 0 ? $"{n.ToString("N0", CultureInfo.InvariantCulture)} points collected." : "No points wait to be collected.")
            .H2($"{a.Balance.ToString("N0", CultureInfo.InvariantCulture)} points")
            .Menu(Nav(ctx, c)).Answer(ctx);
    }

    // ---- the data script ----

    static readonly FormOptions FormLimits = new() { ValueCountLimit = 16, KeyLengthLimit = 64, ValueLengthLimit = 4096, MultipartBodyLengthLimit = 64 * 1024 };

    /// <summary>POST data.php: the app's queries. Errors answer a status of 400 and up with "Error: reason".</summary>
    async Task<IResult> Data(HttpContext ctx)
    {
        var req = ctx.Request;
        if (IsHostOfProvider(req, out var c, out var broken)) return Results.Text("Error: not found", statusCode: 404);
        if (broken != null) return Results.Text("Error: the point service is not available now", "text/plain; charset=utf-8", statusCode: 500);
        string mode = "";
        try
        {
            if (!req.HasFormContentType) throw new Refusal(400, "a form is expected");
            IFormCollection form;
            try { form = await req.ReadFormAsync(FormLimits); }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { throw new Refusal(400, "the form could not be read"); }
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
                    return Ok(n >= m.Goal ? "true" : Num(n));
                }
                case "Yet":
                    return Ok(Num((await Account(user)).Waiting));
                case "Action":
                {
                    var m = c.Mission(Field("MissionSecret")) ?? throw new Refusal(400, "unknown mission");
                    if (!long.TryParse(Field("Count"), NumberStyles.None, CultureInfo.InvariantCulture, out long count) || count > PointsConfig.MaxAmount)
                        throw new Refusal(400, "Count is not a count");
                    var (complete, n) = await store.ActAsync(user, m, count, day);
                    return Ok(complete ? "complete" : Num(n));
                }
                default:
                {
                    string id = Field("ID");
                    if (!ExchangeIdForm().IsMatch(id) || await store.ExchangeOfAsync(user, id) is not { } x) throw new Refusal(404, "no such exchange");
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

    static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    static IResult Ok(string text) => Results.Text(text, "text/plain; charset=utf-8");

    // ---- the stand-in sign-in provider ----

    /// <summary>The provider's answer to a return address: only the service's own sign-in completion, as a provider
    /// registers it; anything else would hand a one-time code to another site.</summary>
    string CheckedReturn(HttpRequest req, PointsConfig c)
    {
        string back = Query(req, "return");
        if (!Uri.TryCreate(back, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.UserInfo.Length > 0 || u.Fragment.Length > 0
            || !string.Equals(u.Host, c.ServiceHost, StringComparison.OrdinalIgnoreCase) || u.AbsolutePath != Root + "signin_complete.php"
            || (u.Query.Length > 0 && u.Query is not ("?RewardVideo=True" or "?RewardVideo=False")))
            throw new Refusal(400, "the return address is not the point service's");
        return back;
    }

    IResult ProviderPage(HttpContext ctx, Func<PointsConfig, IResult> answer)
    {
        var req = ctx.Request;
        if (!IsHostOfProvider(req, out var c, out var broken))
            return broken?.Answer(ctx, 500) ?? NotFound(ctx);
        try { return answer(c!); }
        catch (Refusal r)
        {
            log.LogWarning("points: GET {Path} -> {Status}: {Reason}", req.Path.Value, r.Status, r.Message);
            return new PointsPages("Error").P(r.Message).Answer(ctx, r.Status);
        }
    }

    /// <summary>GET /ap/signin?return=: the provider's page, with a link that signs in (the account this browser
    /// used before, or a new one) and one that always makes a new account.</summary>
    IResult ProviderSignIn(HttpContext ctx) => ProviderPage(ctx, c =>
    {
        string back = CheckedReturn(ctx.Request, c);
        var p = new PointsPages("Stand-in sign-in").P("This server stands in for the outside sign-in provider.")
            .Link("authorize?return=" + Esc(back), "Sign in");
        if (SecretForm().IsMatch(ctx.Request.Cookies[ProviderCookie] ?? ""))
            p.Link("authorize?new=1&return=" + Esc(back), "New account");
        return p.Answer(ctx);
    });

    /// <summary>GET /ap/authorize?return=[&amp;new=1]: issues a one-time code and sends the player back to the service.</summary>
    async Task<IResult> ProviderAuthorize(HttpContext ctx)
    {
        string? back = null;
        var page = ProviderPage(ctx, c => { back = CheckedReturn(ctx.Request, c); return Results.Empty; });
        if (back == null) return page;
        string subject = ctx.Request.Cookies[ProviderCookie] ?? "";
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
        await store.KeepSecretAsync(PointsStore.CodeKind, code, "ap:" + subject, now + CodeLife, now);
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Redirect(back + (back.Contains('?') ? "&" : "?") + "code=" + code);
    }
}
