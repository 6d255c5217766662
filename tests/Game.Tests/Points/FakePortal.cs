/*
 * Answers points-portal requests from memory, so tests can inspect and steer the portal's state.
 * PortalTransport.SendAsync offers each request to FakePortal.Answer, and a null result sends it
 * on to the inner transport. Sign-in runs from signin_connect.php through /ap/signin and
 * /ap/authorize, which creates the user and a one-time code, to signin_complete.php, which trades
 * the code for a session cookie and a token link. Pages then know the user by cookie, the data
 * script by id and token. Both work on the same users and exchanges: item_exchange.php opens an
 * exchange, Data reports it, and user_app_complete.php marks it done.
 */
using Quorvale.Engine.Web;
using WebUtility = System.Net.WebUtility;

namespace Quorvale.Game.Tests.Points;

/// <summary>
/// A small stand-in of the reward-point portal that speaks the service's protocol: the pages under "/points/",
/// the sign-in provider's "/ap/" pages (on the "localhost" host), the data script, a session cookie, daily
/// missions of goal 1, a points balance and recorded exchanges. It answers in front of the real backend
/// (<see cref="PortalTransport"/>); with QUORVALE_POINTS_PORTAL=backend the backend's own portal answers instead.
/// </summary>
sealed class FakePortal
{
    public sealed class User
    {
        public string Id = "", Token = "";
        public int Points = 1000;
        /// <summary>
        /// The date is part of the key, so a new day starts from a missing entry, read as 0, with
        /// no reset.
        /// </summary>
        public readonly Dictionary<(string Mission, DateTime Day), int> Counts = new();
    }

    public sealed record Exchange(string Id, string User, string Kind, int Nums, int Points)
    {
        /// <summary>
        /// Goes from "open" to "done" on confirmation. The history page lists open exchanges, while
        /// Ledger counts done ones.
        /// </summary>
        public string State { get; set; } = "open";
    }

    public readonly List<User> Users = new();
    public readonly List<Exchange> Exchanges = new();
    /// <summary>
    /// Recorded once the sender is accepted but before mode and mission are checked, so a post
    /// answered with 400 or 404 is here too.
    /// </summary>
    public readonly List<(string Mode, string Mission)> Posts = new();
    readonly Dictionary<string, string> sessions = new(); // cookie value → user id
    readonly Dictionary<string, string> codes = new();     // one-time code → user id
    /// <summary>
    /// Asked anew for each accepted data request, so moving the test's clock past midnight opens a
    /// new mission day.
    /// </summary>
    readonly Func<DateTime> today;
    int serial;
    /// <summary>
    /// Fails the portal's and provider's paths alike; other paths still reach the backend, because
    /// the prefix test comes first.
    /// </summary>
    public bool Down;
    /// <summary>The confirmations never arrive, as when the app is killed between the grant and its confirmation.</summary>
    public bool DropConfirmations;

    public const int PointsPerMission = 10;
    /// <summary>
    /// Nums is the amount handed over and Points the price: chips300 gives 300 for 100 points.
    /// </summary>
    public static readonly (string Id, string Kind, int Nums, int Points)[] Items = { ("chips300", "Currency", 300, 100), ("badge", "Badge", 1, 50) };

    public FakePortal(Func<DateTime> today) => this.today = today;

    /// <summary>The chips the service has seen confirmed, per user: its ledger.</summary>
    public int Ledger(string user) => Exchanges.Where(e => e.User == user && e.State == "done" && e.Kind == "Currency").Sum(e => e.Nums);

    static WebResponse Html(string body, string? cookie = null, int status = 200)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Cache-Control"] = "no-store" };
        if (cookie != null) headers["Set-Cookie"] = "qv_points=" + cookie + "; Path=/points/; HttpOnly; SameSite=Lax";
        return WebResponse.Text(status, "<html><body>" + body + "</body></html>", "text/html; charset=utf-8", headers);
    }

    /// <summary>
    /// Only the address is encoded, turning its "&amp;" into "&amp;amp;"; the text goes in as
    /// given, so pass it free of markup.
    /// </summary>
    static string Link(string href, string text) => "<p><a href=\"" + WebUtility.HtmlEncode(href) + "\">" + text + "</a></p>";

    public WebResponse? Answer(WebRequestData r)
    {
        var uri = r.Uri;
        string path = uri.AbsolutePath;
        if (!path.StartsWith("/points/", StringComparison.Ordinal) && !path.StartsWith("/ap/", StringComparison.Ordinal)) return null;
        if (Down || (DropConfirmations && path.EndsWith("/user_app_complete.php", StringComparison.Ordinal)))
            return WebResponse.Failure("Cannot connect to destination host");
        var q = FormEncoding.Decode(uri.Query.TrimStart('?'));
        string root = "http://127.0.0.1:" + uri.Port + "/points/";
        if (path.StartsWith("/ap/", StringComparison.Ordinal))
        {
            if (uri.Host != "localhost") return WebResponse.Text(404, "");
            if (path == "/ap/signin") return Html("<h2>Sign in</h2>" + Link("/ap/authorize?return=" + Uri.EscapeDataString(q.GetValueOrDefault("return", "")), "Sign in"));
            if (path == "/ap/authorize")
            {
                var u = new User { Id = "U" + (++serial), Token = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N") };
                Users.Add(u);
                string code = Guid.NewGuid().ToString("N");
                // Ties the code to the new user until signin_complete.php removes it.
                codes[code] = u.Id;
                return new WebResponse { Status = 302, Headers = new Dictionary<string, string> { ["Location"] = root + "signin_complete.php?code=" + code } };
            }
            return WebResponse.Text(404, "");
        }
        string page = path["/points/".Length..];
        // Must precede the query check below: the data script carries its AppSecret in the form,
        // and Data checks it there.
        if (page == "data.php") return Data(r, root);
        // signin_complete.php is exempt because the provider's redirect brings only a code.
        if (q.GetValueOrDefault("AppSecret") != TesseraSettings.AppSecret && page != "signin_complete.php") return Html("Forbidden", status: 403);
        var user = SessionUser(r);
        switch (page)
        {
            case "signin_connect.php":
            {
                // A known token signs in again without the provider. The length test stops an
                // empty Token from matching a user who has none.
                var u = Users.FirstOrDefault(x => x.Token.Length > 0 && x.Token == q.GetValueOrDefault("Token"));
                if (u == null)
                    return Html("<h2>Points</h2>" + Link("http://localhost:" + uri.Port + "/ap/signin?return=" + Uri.EscapeDataString(root + "signin_complete.php"), "Sign in"));
                return Html(Top(u), Session(u));
            }
            case "signin_complete.php":
            {
                // Remove also uses up the code, so opening the same address twice gives 400 the
                // second time.
                if (!codes.Remove(q.GetValueOrDefault("code", ""), out var id)) return Html("Unknown code", status: 400);
                var u = Users.First(x => x.Id == id);
                return Html(Link("webview://userdata?token=" + u.Token + "&userid=" + u.Id, "Continue"), Session(u));
            }
        }
        // The sign-in pages are handled above because they are reached without a session; the
        // pages below can rely on a user.
        if (user == null) return Html(Link(root + "signin_connect.php?AppSecret=" + TesseraSettings.AppSecret, "Sign in"));
        switch (page)
        {
            case "top.php": return Html(Top(user));
            case "mission.php": return Html("<h2>Missions</h2>" + Link("webview://videoPlay", "Watch a video"));
            case "item.php":
                return Html("<h2>Items</h2>" + string.Concat(Items.Select(i => Link(root + "item_exchange.php?AppSecret=" + TesseraSettings.AppSecret + "&Item=" + i.Id, i.Id))));
            case "item_exchange.php":
            {
                var item = Items.FirstOrDefault(i => i.Id == q.GetValueOrDefault("Item"));
                // An unmatched search yields a default tuple, whose Id is null.
                if (item.Id == null) return Html("Unknown item", status: 404);
                if (user.Points < item.Points) return Html("<p>Not enough points</p>");
                // The price is taken when the exchange opens, not when it is confirmed. From 1000
                // points, chips300 leaves 900 while Ledger stays at 0 until user_app_complete.php
                // is called.
                user.Points -= item.Points;
                var ex = new Exchange(Guid.NewGuid().ToString("N")[..16], user.Id, item.Kind, item.Nums, item.Points);
                Exchanges.Add(ex);
                return Html(ReceiveLink(ex));
            }
            case "history.php":
                return Html("<h2>History</h2>" + string.Concat(Exchanges.Where(e => e.User == user.Id && e.State == "open").Select(ReceiveLink)));
            case "user_app_complete.php":
            {
                var ex = Exchanges.FirstOrDefault(e => e.Id == q.GetValueOrDefault("ID") && e.User == user.Id);
                if (ex == null) return Html("Not found", status: 404);
                // Confirming again leaves the state at "done" and gives the same answer, so a
                // repeat adds nothing to Ledger.
                ex.State = "done";
                return Html("<p>Received</p>");
            }
            case "setting.php": return Html(Link("webview://logout", "Log out") + Link(root + "caution.php?AppSecret=" + TesseraSettings.AppSecret, "Caution"));
            case "caution.php": return Html(Link("webview://caution", "Sign out"));
            case "mission_get.php": return Html("<p>Video " + q.GetValueOrDefault("VideoResult") + "</p>");
        }
        return Html("Not found", status: 404);
    }

    static string ReceiveLink(Exchange ex) => Link("webview://changeItem?ID=" + ex.Id + "&Kind=" + ex.Kind + "&Nums=" + ex.Nums, "Receive");

    static string Top(User u) => "<h2>Points</h2><p>" + u.Points + " points</p>";

    string Session(User u)
    {
        string s = Guid.NewGuid().ToString("N");
        // Earlier sessions of the user stay valid beside the new one.
        sessions[s] = u.Id;
        return s;
    }

    User? SessionUser(WebRequestData r)
    {
        if (!r.Headers.TryGetValue("Cookie", out var cookie)) return null;
        foreach (var part in cookie.Split(';'))
        {
            // Trim drops the space after each semicolon, and the limit of 2 keeps any further "="
            // inside the value.
            var kv = part.Trim().Split('=', 2);
            if (kv.Length == 2 && kv[0] == "qv_points" && sessions.TryGetValue(kv[1], out var id)) return Users.First(u => u.Id == id);
        }
        return null;
    }

    WebResponse Data(WebRequestData r, string root)
    {
        var f = r.Form;
        // Checks run in a fixed order, each with its own status: referer 400, app secret 403, user
        // and token 401.
        if (!r.Headers.TryGetValue("referer", out var referer) || referer != root) return WebResponse.Text(400, "Error: referer");
        if (f.GetValueOrDefault("AppSecret") != TesseraSettings.AppSecret) return WebResponse.Text(403, "Error: app");
        var user = Users.FirstOrDefault(u => u.Id == f.GetValueOrDefault("UserId") && u.Token == f.GetValueOrDefault("Token"));
        if (user == null) return WebResponse.Text(401, "Error: token");
        string mode = f.GetValueOrDefault("mode", ""), mission = f.GetValueOrDefault("MissionSecret", "");
        Posts.Add((mode, mission));
        var day = (mission, today().Date);
        switch (mode)
        {
            case "Complete":
                if (!TesseraSettings.MissionSecrets.Contains(mission)) return WebResponse.Text(400, "Error: mission");
                // With a goal of 1, the answer is "0" before the day's first Action and "true"
                // after it.
                return WebResponse.Text(200, user.Counts.GetValueOrDefault(day) >= 1 ? "true" : user.Counts.GetValueOrDefault(day).ToString());
            case "Yet":
                return WebResponse.Text(200, user.Points.ToString());
            case "Action":
                if (!TesseraSettings.MissionSecrets.Contains(mission)) return WebResponse.Text(400, "Error: mission");
                int n = user.Counts[day] = user.Counts.GetValueOrDefault(day) + 1;
                // Only the day's first report pays: 1000 points become 1010, and a second report
                // raises the count to 2 but still answers "complete" with 1010.
                if (n == 1) user.Points += PointsPerMission;
                return WebResponse.Text(200, n >= 1 ? "complete" : n.ToString());
            case "Exchange":
                var ex = Exchanges.FirstOrDefault(e => e.Id == f.GetValueOrDefault("ID") && e.User == user.Id);
                // State, kind and amount joined by commas, such as "open,Currency,300"; another
                // user's exchange counts as unknown.
                return ex == null ? WebResponse.Text(404, "Error: unknown exchange") : WebResponse.Text(200, ex.State + "," + ex.Kind + "," + ex.Nums);
        }
        return WebResponse.Text(400, "Error: mode");
    }
}

/// <summary>In front of the backend: the country answer is "JP", and the fake portal answers its pages (unless the
/// backend's own portal is asked for). Everything else goes to the backend.</summary>
sealed class PortalTransport(IWebTransport inner, FakePortal portal) : IWebTransport
{
    /// <summary>
    /// When true, Answer is not called, so Down, DropConfirmations and the recorded lists have no
    /// effect.
    /// </summary>
    public static bool RealPortal => Environment.GetEnvironmentVariable("QUORVALE_POINTS_PORTAL") == "backend";

    public Task<WebResponse> SendAsync(WebRequestData request, CancellationToken cancel)
    {
        // Comes before the portal choice, so the country is "JP" with either portal.
        if (request.Uri.AbsolutePath.EndsWith("/ipcheck_v2.php", StringComparison.Ordinal)) return Task.FromResult(WebResponse.Text(200, "JP"));
        if (!RealPortal && portal.Answer(request) is { } answer) return Task.FromResult(answer);
        return inner.SendAsync(request, cancel);
    }
}
