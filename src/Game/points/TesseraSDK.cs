using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The client of the maker's reward-point service. It shows the portal in a web view that slides up over the
/// screen, keeps the player's sign-in in its own encrypted store (<see cref="TesseraData"/>), reports mission
/// progress to the service's data script and turns the portal pages' messages into calls on the ad facade.
/// Pages are told apart by their parsed host: the service's own, the sign-in provider's (its "/ap/" pages), and
/// any other, which opens in the system browser. An exchange is granted only when a page of the service's own
/// host asks for it and the service confirms it is still open; the grant and its id are saved together, and the
/// service is told only after that save, so an exchange pays once however often its message arrives.
/// </summary>
public sealed class TesseraSDK : Behaviour
{
    public static TesseraSDK? mng;
    public static string AppSecret = "";
    public static List<string> MissionSecret = new();
    /// <summary>A user id is stored: the player is signed in.</summary>
    public static bool Logined;
    /// <summary>Points waiting to be collected at the service.</summary>
    public static int yetPoint;
    public static Dictionary<string, bool> CompleteFlag = new();
    public static Dictionary<string, int> ActionCount = new();
    /// <summary>A rewarded video of the third network is loaded (its adapter sets and clears it).</summary>
    public static bool rewardVideoFlag;
    public static CmnMng? CallbackScript;
    public static string AppOS = "Android";
    /// <summary>The client may be started; the start-up hand-over sets it.</summary>
    public static bool available;

    /// <summary>Exchange ids granted, newest last, saved with the chips they granted (player data "tesseraGranted").</summary>
    public static List<string> grantedExchanges = new();
    /// <summary>Granted exchanges the service has not been told of yet ("tesseraUnconfirmed"), confirmed at the next start.</summary>
    public static List<string> unconfirmedExchanges = new();
    public const string GrantedKey = "tesseraGranted", UnconfirmedKey = "tesseraUnconfirmed";
    public const int KeptExchanges = 200;

    // Set with the panel layout.
    public Canvas canvas = null!;
    public RectTransform TopObj = null!;
    public RectTransform BottomObj = null!;
    public RectTransform WebviewContent = null!;
    public RectTransform WebviewObjRectTransform = null!;
    public Button BackButton = null!;
    public Button CloseButton = null!;
    public Button[] BotMenus = [];
    public GameObject InfomationObj = null!;
    public Toggle InfoToggle = null!;

    /// <summary>The time of the last mission refresh.</summary>
    public DateTime nowTime;
    public string ServiceRoot = "";
    public string adid = "";
    public string appBundle = "";
    /// <summary>The portal is up (opening, open or closing).</summary>
    public bool showFlag;
    public int timeOut = 15;
    public WebViewObject? webView;
    bool closing;
    /// <summary>Exchange ids being checked with the service now: a message that comes again meanwhile waits for that answer.</summary>
    readonly HashSet<string> checking = new(StringComparer.Ordinal);
    /// <summary>The status of the last "Exchange" answer (0 when none came).</summary>
    int exchangeStatus;

    internal static void ResetStatics()
    {
        mng = null;
        AppSecret = "";
        MissionSecret = new();
        Logined = false;
        yetPoint = 0;
        CompleteFlag = new();
        ActionCount = new();
        rewardVideoFlag = false;
        CallbackScript = null;
        AppOS = "Android";
        available = false;
        grantedExchanges = new();
        unconfirmedExchanges = new();
        TesseraData.ResetStatics();
    }

    public override void OnEnable()
    {
        mng = this;
        available = false;
        AppOS = "Android";
    }

    DateTime Now => gameObject.world.Clock.Now;
    static float CanvasHeight => Canvas.ReferenceSize.y;

    // ---------------------------------------------------------------- start

    public void Initialize()
    {
        ServiceRoot = TesseraSettings.ServiceRoot();
        if (UiMng.scrnHeight > 6.4f)
        {
            TopObj.anchoredPosition = new Vector2(TopObj.anchoredPosition.x, -40);
            BottomObj.anchoredPosition = new Vector2(BottomObj.anchoredPosition.x, 40);
        }
        WebviewContent.sizeDelta = new Vector2(Canvas.referenceWidth, CanvasHeight);
        WebviewContent.anchoredPosition = Vector2.zero;
        float top = TopObj.sizeDelta.y + Math.Abs(TopObj.anchoredPosition.y);
        float bottom = BottomObj.sizeDelta.y + Math.Abs(BottomObj.anchoredPosition.y);
        WebviewObjRectTransform.anchorMin = Vector2.zero;
        WebviewObjRectTransform.anchorMax = Vector2.one;
        WebviewObjRectTransform.sizeDelta = new Vector2(0, -(top + bottom));
        WebviewObjRectTransform.anchoredPosition = new Vector2(0, (bottom - top) / 2);
        BackButton.interactable = false;
        adid = ""; // the desktop has no advertising identifier
        appBundle = Uri.EscapeDataString(Application.identifier);
        if (TesseraData.LoadString("UserID", "").Length > 0)
        {
            Logined = true;
            GetData();
            getYetPoint();
            if (unconfirmedExchanges.Count > 0) StartCoroutine(ConfirmGranted());
        }
        if (TesseraData.LoadString("Info", "").Length == 0) TesseraData.SaveString("Info", "False");
        if (TesseraData.LoadString("NoAdsTime", "").Length == 0) TesseraData.SaveString("NoAdsTime", DataMng.FormatTime(Now));
        Debug.Log("Finish TESSERA Initialize");
    }

    // ---------------------------------------------------------------- data script

    string Page(string name) => ServiceRoot + name;

    WebRequest Data(Dictionary<string, string> form)
    {
        form["Token"] = TesseraData.LoadString("Token", "");
        var req = WebRequest.Post(Page(TesseraSettings.DataScript), form);
        req.SetRequestHeader("referer", ServiceRoot);
        req.timeout = timeOut;
        return req;
    }

    static string UserId => TesseraData.LoadString("UserID", "");

    /// <summary>An answer the service gave: a status of 200, its body trimmed; null (logged) for anything else.</summary>
    static string? Answer(WebRequest req, string what)
    {
        if (req.error == null && req.responseCode == 200) return req.text.Trim();
        string body = req.text.Trim();
        if (body.Length > 120) body = body[..120];
        Debug.LogWarning($"TesseraSDK: {what}: {req.error ?? "status " + req.responseCode}{(body.Length > 0 ? " (" + body.Replace('\n', ' ') + ")" : "")}");
        return null;
    }

    static bool TryCount(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>The mission refresh: every mission's completion is asked again.</summary>
    public void GetData()
    {
        foreach (var key in MissionSecret)
        {
            CompleteFlag.TryAdd(key, false);
            ActionCount.TryAdd(key, 0);
            getCompleteCheck(key);
        }
        nowTime = Now;
    }

    public void getCompleteCheck(string missionSecret) => StartCoroutine(CompleteCheck(missionSecret));

    IEnumerator CompleteCheck(string missionSecret)
    {
        var req = Data(new()
        {
            ["mode"] = "Complete", ["AppSecret"] = AppSecret, ["MissionSecret"] = missionSecret, ["UserId"] = UserId, ["AppOS"] = AppOS,
        });
        yield return req.Send();
        if (Answer(req, "Complete") is not { } text || text.Length == 0) yield break;
        if (text == "true") CompleteFlag[missionSecret] = true;
        else if (TryCount(text, out int n))
        {
            CompleteFlag[missionSecret] = false;
            ActionCount[missionSecret] = n;
        }
        else Debug.LogWarning("TesseraSDK: Complete: not a count: " + Short(text));
    }

    public void getYetPoint() => StartCoroutine(YetPoint());

    IEnumerator YetPoint()
    {
        var req = Data(new() { ["mode"] = "Yet", ["AppSecret"] = AppSecret, ["UserId"] = UserId, ["AppOS"] = AppOS });
        yield return req.Send();
        if (Answer(req, "Yet") is not { } text) yield break;
        if (text.Length == 0) yetPoint = 0;
        else if (TryCount(text, out int n)) yetPoint = n;
        else Debug.LogWarning("TesseraSDK: Yet: not a count: " + Short(text));
    }

    /// <summary>Reports progress of a mission; a mission already complete today sends nothing.</summary>
    public void postActionData(string missionSecret, int count)
    {
        // A new day (by date, not by day of the month) asks every mission again first; yesterday's completions no
        // longer hold, so this report is not held back by them while the answers are on their way.
        if (nowTime.Date != Now.Date)
        {
            foreach (var key in CompleteFlag.Keys.ToList()) CompleteFlag[key] = false;
            GetData();
        }
        if (CompleteFlag.TryGetValue(missionSecret, out bool done) && done) return;
        StartCoroutine(Action(missionSecret, count));
    }

    IEnumerator Action(string missionSecret, int count)
    {
        var req = Data(new()
        {
            ["mode"] = "Action", ["AppSecret"] = AppSecret, ["MissionSecret"] = missionSecret,
            ["Count"] = count.ToString(CultureInfo.InvariantCulture), ["UserId"] = UserId, ["AppOS"] = AppOS,
        });
        yield return req.Send();
        if (Answer(req, "Action") is not { } text) yield break;
        if (text == "complete")
        {
            CompleteFlag[missionSecret] = true;
            CallbackScript?.TesseraMissionComplete(missionSecret);
            getYetPoint();
        }
        else if (TryCount(text, out int n)) ActionCount[missionSecret] = n;
        else Debug.LogWarning("TesseraSDK: Action: not a count: " + Short(text));
    }

    static string Short(string text) => text.Length > 60 ? text[..60] : text;

    /// <summary>A finished game: mission 0 when signed in in area "JP", and today's date for the point panel.</summary>
    public static void PlayFinished(DateTime now)
    {
        if (!Logined || DataMng.Area != "JP") return;
        // Saved at once the first time a day: the point panel reads it after a kill too, and a finished game that
        // pays nothing runs no settlement that would save it.
        string today = DataMng.FormatTime(now.Date);
        if (PlayerPrefs.GetString("recRewardPlayTime", "") != today)
        {
            PlayerPrefs.SetString("recRewardPlayTime", today);
            PlayerPrefs.Save();
        }
        if (mng != null && MissionSecret.Count > 0) mng.postActionData(MissionSecret[0], 0);
    }

    /// <summary>A double-up win: mission 2 when signed in in area "JP".</summary>
    public static void DoubleWon()
    {
        if (!Logined || DataMng.Area != "JP") return;
        if (mng != null && MissionSecret.Count > 2) mng.postActionData(MissionSecret[2], 1);
    }

    // ---------------------------------------------------------------- the portal

    public void Show()
    {
        if (showFlag) return;
        showFlag = true;
        closing = false;
        CallbackScript?.TesseraPortalOpen();
        WebviewContent.gameObject.SetActive(true);
        foreach (var b in BotMenus) b.interactable = true;
        CloseButton.interactable = true;
        var view = gameObject.world.CreateUi("TesseraWebView", WebviewObjRectTransform.gameObject);
        webView = view.AddComponent<WebViewObject>();
        webView.Init(message: OnMessage, started: OnStarted, loaded: OnFinished, error: _ => OnFinished(webView.Url), spinner: true);
        webView.UserAgent = "Quorvale/" + Application.version + " (" + Application.platform + ") " + TesseraSettings.UserAgentMarker;
        webView.BackButtonEnabled = false;
        webView.AddUrlScheme("appid");
        webView.FitTo(WebviewObjRectTransform);
        webView.LoadURL(SignInUrl());
        webView.Show(false, 0.4f);
        Tween.Value(WebviewContent.gameObject, WebviewContent.anchoredPosition.y, CanvasHeight, 0.4f, ContentMove);
    }

    string SignInUrl() =>
        Page("signin_connect.php?AppSecret=" + Uri.EscapeDataString(AppSecret) + "&AdId=" + Uri.EscapeDataString(adid)
             + "&AppBundle=" + appBundle + "&RewardVideo=" + (rewardVideoFlag ? "True" : "False")
             + "&Token=" + Uri.EscapeDataString(TesseraData.LoadString("Token", "")) + "&AppOS=" + AppOS);

    public void Hide()
    {
        if (!showFlag || closing) return;
        closing = true;
        Tween.Value(WebviewContent.gameObject, WebviewContent.anchoredPosition.y, 0, 0.4f, ContentMove)
            .OnFinally(Closed);
    }

    void Closed()
    {
        if (!showFlag) return;
        if (webView != null) gameObject.world.Destroy(webView.gameObject);
        webView = null;
        showFlag = false;
        closing = false;
        WebviewContent.anchoredPosition = Vector2.zero;
        WebviewContent.gameObject.SetActive(false);
        CallbackScript?.TesseraCloseComplete();
    }

    public void Menu(string page)
    {
        if (webView == null) return;
        webView.CleanCache(); // menu pages show the service's state of now
        webView.LoadURL(Page(page + ".php?AppSecret=" + Uri.EscapeDataString(AppSecret)));
    }

    public void Back() => webView?.GoBack();

    public void Reload()
    {
        if (webView == null) return;
        webView.CleanCache();
        webView.Reload();
    }

    public void ContentMove(float next)
    {
        WebviewContent.anchoredPosition = new Vector2(0, next);
        webView?.FitTo(WebviewObjRectTransform);
    }

    public void videoResult(bool success)
    {
        if (webView == null) return;
        webView.LoadURL(Page("mission_get.php?AppSecret=" + Uri.EscapeDataString(AppSecret) + "&VideoResult=" + (success ? "True" : "False")));
    }

    string CompleteUrl(string id) =>
        Page("user_app_complete.php?AppSecret=" + Uri.EscapeDataString(AppSecret) + "&ID=" + Uri.EscapeDataString(id));

    /// <summary>Tells the service the exchange was granted: in the portal when it is up, else by a request of its own.</summary>
    public void changeItemResult(string id)
    {
        if (webView != null) webView.LoadURL(CompleteUrl(id));
        else StartCoroutine(Confirm(id));
    }

    // ---------------------------------------------------------------- which pages are whose

    Uri? Root => Uri.TryCreate(ServiceRoot, UriKind.Absolute, out var u) ? u : null;

    /// <summary>Whether <paramref name="url"/> is a page of the service's own host.</summary>
    public bool IsServicePage(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && Root is { } root && u.Scheme is "http" or "https"
        && string.Equals(u.Host, root.Host, StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether <paramref name="url"/> is a page of the outside sign-in provider.</summary>
    public static bool IsProviderPage(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"
        && string.Equals(u.Host, TesseraSettings.ProviderHost, StringComparison.OrdinalIgnoreCase)
        && u.AbsolutePath.StartsWith(TesseraSettings.ProviderPrefix, StringComparison.Ordinal);

    bool IsSignInPage(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && ((IsServicePage(url) && (u.AbsolutePath.EndsWith("/signin_connect.php", StringComparison.Ordinal)
                                    || u.AbsolutePath.EndsWith("/signin_complete.php", StringComparison.Ordinal)))
            || (IsProviderPage(url) && u.AbsolutePath.StartsWith(TesseraSettings.ProviderPrefix + "signin", StringComparison.Ordinal)));

    void OnStarted(string url)
    {
        if (!IsServicePage(url) && !IsProviderPage(url))
        {
            Debug.Log("TesseraSDK: outside the service, opened in the browser: " + WebViewObject.Loggable(url));
            ShellPlatform.Browser.OpenURL(url);
            if (webView == null) return;
            if (webView.CanGoBack) webView.GoBack();
            else webView.StopLoading();
            return;
        }
        if (IsSignInPage(url)) CloseButton.interactable = false;
        foreach (var b in BotMenus) b.interactable = false;
    }

    void OnFinished(string url)
    {
        if (!IsProviderPage(url)) foreach (var b in BotMenus) b.interactable = true;
        CloseButton.interactable = true;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && IsServicePage(url) && webView?.LastError == null
            && u.AbsolutePath.EndsWith("/user_app_complete.php", StringComparison.Ordinal)
            && WebViewObject.ParseMessage(u, url).Args.TryGetValue("ID", out var id))
            Confirmed(id);
    }

    void OnMessage(WebViewMessage m)
    {
        Debug.Log(m.Scheme + ": " + m.Path);
        string page = webView?.Url ?? "";
        if (m.Scheme.Equals("appid", StringComparison.OrdinalIgnoreCase))
        {
            if (m.Path.Length > 0) ShellPlatform.Store.OpenStorePage(TesseraSettings.StoreDetailsUrl + Uri.EscapeDataString(m.Path));
            return;
        }
        string Arg(string name) => m.Args.TryGetValue(name, out var v) ? v : "";
        switch (m.Path)
        {
            case "userdata":
                if (!IsServicePage(page))
                {
                    Debug.LogWarning("TesseraSDK: a sign-in from a page outside the service is dropped");
                    return;
                }
                if (Arg("token").Length == 0 || Arg("userid").Length == 0)
                {
                    Debug.LogWarning("TesseraSDK: a sign-in without its user id or token is dropped");
                    return;
                }
                TesseraData.SaveString("Token", Arg("token"));
                TesseraData.SaveString("UserID", Arg("userid"));
                Logined = true;
                GetData();
                getYetPoint();
                break;
            case "videoPlay":
                CallbackScript?.TesseraPlayVideo();
                break;
            case "changeItem":
                if (!IsServicePage(page))
                {
                    Debug.LogWarning("TesseraSDK: an exchange from a page outside the service is dropped: " + WebViewObject.Loggable(page));
                    return;
                }
                CallbackScript?.TesseraExchangeItem(Arg("ID") + "," + Arg("Kind") + "," + Arg("Nums"));
                break;
            case "logout":
                SignOut();
                Hide();
                break;
            case "caution":
                SignOut();
                break;
            default:
                Debug.Log("TesseraSDK: message not handled: " + m.Path);
                break;
        }
    }

    static void SignOut()
    {
        TesseraData.SaveString("UserID", "");
        TesseraData.SaveString("Token", "");
        Logined = false;
    }

    // ---------------------------------------------------------------- exchanges

    /// <summary>
    /// An exchange a service page asked for: the service is asked what it recorded under <paramref name="id"/>,
    /// and only an exchange it still holds open, not granted before, pays, with the count the service recorded.
    /// </summary>
    public void CheckExchange(string id)
    {
        if (!checking.Add(id))
        {
            Debug.Log("TesseraSDK: exchange " + id + " is being checked already");
            return;
        }
        StartCoroutine(Exchange(id));
    }

    /// <summary>What the service recorded for an exchange: its state ("open" or "done"), kind and count; null when it
    /// does not know it or the answer is not of that form.</summary>
    IEnumerator AskExchange(string id, Action<(string State, string Kind, int Count)?> done)
    {
        var req = Data(new() { ["mode"] = "Exchange", ["AppSecret"] = AppSecret, ["UserId"] = UserId, ["ID"] = id, ["AppOS"] = AppOS });
        yield return req.Send();
        exchangeStatus = req.error == null || req.responseCode >= 400 ? req.responseCode : 0;
        var text = Answer(req, "Exchange " + id);
        var parts = text?.Split(',');
        if (parts is { Length: 3 } && parts[0] is "open" or "done" && parts[1].Length > 0 && TryCount(parts[2], out int n))
            done((parts[0], parts[1], n));
        else
        {
            if (text != null) Debug.LogWarning("TesseraSDK: Exchange " + id + ": not an exchange: " + Short(text));
            done(null);
        }
    }

    IEnumerator Exchange(string id)
    {
        try
        {
            (string State, string Kind, int Count)? found = null;
            yield return AskExchange(id, r => found = r);
            if (found is not { } ex) yield break;
            if (ex.State != "open")
            {
                Confirmed(id);
                Debug.Log("TesseraSDK: exchange " + id + " is confirmed already; nothing is granted");
                yield break;
            }
            if (grantedExchanges.Contains(id))
            {
                Debug.Log("TesseraSDK: exchange " + id + " was granted before; only confirmed");
                changeItemResult(id);
                yield break;
            }
            if (ex.Kind != "Currency")
            {
                Debug.Log("TesseraSDK: exchange " + id + " of kind " + ex.Kind + " grants nothing in this app; confirmed");
                changeItemResult(id);
                yield break;
            }
            int paid = ChipLimit.Grant(ex.Count, "point exchange " + id);
            Keep(grantedExchanges, id);
            Keep(unconfirmedExchanges, id);
            DataMng.DataSaveControl();
            if (PlayerPrefs.SaveFailed)
            {
                // Confirmed at a later start, once a save holds the grant; until then the service keeps it open.
                Debug.LogWarning("TesseraSDK: exchange " + id + " is granted but not saved; it is confirmed once it is");
                yield break;
            }
            Debug.Log("TesseraSDK: exchange " + id + " granted " + paid.ToString("N0", CultureInfo.InvariantCulture) + " chips");
            changeItemResult(id);
        }
        finally
        {
            checking.Remove(id);
        }
    }

    static void Keep(List<string> list, string id)
    {
        list.Remove(id);
        list.Add(id);
        if (list.Count > KeptExchanges) list.RemoveRange(0, list.Count - KeptExchanges);
    }

    void Confirmed(string id)
    {
        if (!unconfirmedExchanges.Remove(id)) return;
        CustomPlayerPrefs.SaveString(UnconfirmedKey, string.Join(",", unconfirmedExchanges));
    }

    /// <summary>Confirms one exchange without the portal: the session is signed in with the stored token first.</summary>
    IEnumerator Confirm(string id)
    {
        var signin = WebRequest.Get(SignInUrl());
        yield return Send(signin);
        var req = WebRequest.Get(CompleteUrl(id));
        yield return Send(req);
        if (req.error == null && req.responseCode == 200) Confirmed(id);
        else Debug.LogWarning("TesseraSDK: exchange " + id + " could not be confirmed: " + (req.error ?? "status " + req.responseCode));
    }

    static IEnumerator Send(WebRequest req)
    {
        WebViewObject.Cookies.AddTo(req);
        req.timeout = 15;
        yield return req.Send();
        WebViewObject.Cookies.Take(req);
    }

    /// <summary>At the start: every granted exchange the service still holds open is confirmed; one it holds
    /// confirmed, or does not know, leaves the list.</summary>
    IEnumerator ConfirmGranted()
    {
        foreach (var id in unconfirmedExchanges.ToList())
        {
            (string State, string Kind, int Count)? found = null;
            yield return AskExchange(id, r => found = r);
            if (found is { State: "open" }) yield return Confirm(id);
            else if (found is { State: "done" } || exchangeStatus == 404) Confirmed(id); // nothing left to confirm
        }
    }

    // ---------------------------------------------------------------- introduction popup

    public void InfoShow()
    {
        if (TesseraData.LoadString("Popup", "").Length == 0)
        {
            TesseraData.SaveString("Popup", "True");
            return;
        }
        if (TesseraData.LoadBool("Info", false)) return;
        CallbackScript?.TesseraInfoShowComplete();
        InfoToggle.SetIsOnWithoutNotify(false);
        InfomationObj.SetActive(true);
    }

    public void InfoToggleValueChange() => TesseraData.SaveBool("Info", InfoToggle.isOn);

    public void InfoCloseButton()
    {
        CallbackScript?.TesseraInfoCloseComplete();
        InfomationObj.SetActive(false);
    }

    public void InfoLoginButton()
    {
        InfomationObj.SetActive(false);
        Show();
    }
}
