using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The launch check against the maker's backend: country, common information, this app's properties and the
/// notice, in one chain of requests. It raises one alert on the service canvas when a request failed, a newer
/// store version exists, the service is under maintenance or a notice is posted; otherwise it hands over to the
/// online and ad start-up (<see cref="ProcessContinue"/>).
/// </summary>
public sealed partial class Norvik : Behaviour
{
    public static Norvik mng = null!;
    /// <summary>The in-app web panel on <see cref="WebViewObj"/>.</summary>
    public static NorvikWebViewMng? webviewMng;
    public static List<string> iPadModelList = DefaultiPadModels();
    public static List<Vector2> iPhoneList = DefaultiPhoneSizes();
    public static string AppID = "";
    public static string Version = "";
    public static string ReviewVer = "0.0.0";
    public static bool AdMobFlag;
    public static bool AdMobVideoFlag;
    public static bool MaintenanceFlag;

    // Set with the panel layout.
    public string Bundle = "";
    public string Path = "";
    /// <summary>Settings of the build: the maker backend, the maker's social-network page, the store's app-details address.</summary>
    public string ServerUrl = "", TwitterUrl = "", StoreUrl = "";
    public Canvas canvas = null!;
    public GameObject boxCollider = null!, BackgroundObj = null!, AlertObj = null!, WebViewObj = null!;
    public GameObject AlertNetwork = null!, AlertMaintenance = null!, AlertUpdate = null!, AlertNews = null!, AlertAtt = null!;
    public Text NetworkIndex = null!, NetworkDiscript = null!, NetworkLink = null!;
    public Text MaintenanceIndex = null!, MaintenanceDiscript = null!, MaintenanceLink = null!;
    public Text UpdateIndex = null!, UpdateDiscript = null!, UpdateLink = null!;
    public Text NewsIndex = null!, NewsDiscript = null!, NewsCheck = null!, NewsClose = null!;
    public GameObject NewsDiscriptObj = null!, NewsCheckObj = null!, NewsCloseObj = null!;
    public Text AttIndex = null!, AttDiscript = null!, AttAppName = null!, AttCaution = null!, AttAllow = null!, AttExtend = null!, AttNotAllow = null!;
    /// <summary>Sizes the notice box to its text once it is shown (the panel layout's fitter).</summary>
    public Action<GameObject, Text>? FitNoticeBox;

    public string OS = "Android";
    public bool NonNetworkFlag;
    public bool UpdateFlag;
    public bool NewsFlag;
    public bool NewsLinkFlag;
    public string LinkURL = "";
    public int timeOut = 60;
    public int RequirePlayCount = 5, AttDefCheckCount = 5, AttMaxCheckCount = 10;

    bool passRunning;
    bool continued;

    const string DataPath = "/appli/AppProperty/mysql_GetData.php";

    static List<string> DefaultiPadModels() => ["iPad8", "iPad13", "iPad14"];
    static List<Vector2> DefaultiPhoneSizes() =>
        [new(1125, 2436), new(828, 1792), new(1242, 2688), new(1080, 2340), new(1170, 2532), new(1284, 2778), new(1080, 2338)];

    /// <summary>Back to the values of a fresh start (every boot starts from clean statics).</summary>
    internal static void ResetStatics()
    {
        mng = null!;
        webviewMng = null;
        iPadModelList = DefaultiPadModels();
        iPhoneList = DefaultiPhoneSizes();
        AppID = Version = "";
        ReviewVer = "0.0.0";
        AdMobFlag = AdMobVideoFlag = MaintenanceFlag = false;
    }

    public override void OnEnable()
    {
        mng = this;
        OS = "Android";
        if (!PlayerPrefs.HasKey("recReviewCnt")) PlayerPrefs.SetInt("recReviewCnt", 1);
        if (!PlayerPrefs.HasKey("recReviewPlayCnt")) PlayerPrefs.SetInt("recReviewPlayCnt", RequirePlayCount);
    }

    /// <summary>The web panel is built into the canvas after this object wakes; it is found once the scene runs.</summary>
    public override void Start() => webviewMng = WebViewObj.GetComponent<NorvikWebViewMng>();

    /// <summary>Starts a pass of the check chain (at launch, and from the no-network alert's Retry).</summary>
    public void Init()
    {
        if (passRunning) return; // a Retry while a pass runs: that pass decides
        passRunning = true;
        // Each pass decides afresh: a Retry after the operator fixed a version or ended maintenance shows no stale alert.
        NonNetworkFlag = UpdateFlag = MaintenanceFlag = NewsFlag = NewsLinkFlag = false;
        LinkURL = "";
        AppID = Application.identifier;
        Version = Application.version;
        StartCoroutine(CountryCode());
    }

    WebRequest Send(WebRequest req)
    {
        req.timeout = timeOut;
        return req;
    }

    WebRequest PostData(Dictionary<string, string> form) => Send(WebRequest.Post(ServerUrl + DataPath, form));

    IEnumerator CountryCode()
    {
        bool found = false;
        var req = Send(WebRequest.Get(ServerUrl + "/appli/ipcheck_v2.php"));
        yield return req.Send();
        ServerTime.Observe(req);
        if (req.isDone && req.error == null && NorvikAnswers.IsCountryCode(req.text))
        {
            DataMng.Area = req.text;
            found = true;
            Debug.Log("country_code: " + DataMng.Area);
        }
        if (!found)
        {
            var clock = World.Current!.Clock;
            int local = clock.Now.Hour, utc = clock.UtcNow.Hour;
            if (utc == local + 15 || local - utc == 9) DataMng.Area = "JP";
            Debug.Log("LanguageSetting: " + DataMng.Area);
        }
        StartCoroutine(GetCommonInfo());
    }

    IEnumerator GetCommonInfo()
    {
        var req = PostData(new() { ["Mode"] = "CommonInfo" });
        yield return req.Send();
        ServerTime.Observe(req);
        if (Failed(req) is null)
        {
            var info = NorvikAnswers.ParseCommonInfo(req.text);
            if (info == null) Fail(req.text);
            else
            {
                foreach (var model in info.iPadModels)
                    if (!iPadModelList.Contains(model))
                    {
                        iPadModelList.Add(model);
                        Debug.Log(model);
                    }
                foreach (var size in info.iPhoneSizes)
                    if (!iPhoneList.Contains(size)) iPhoneList.Add(size);
            }
        }
        UiMng.mng?.UIControl();
        StartCoroutine(GetProperty());
    }

    IEnumerator GetProperty()
    {
        var req = PostData(new() { ["Mode"] = "Property", ["Bundle"] = Bundle });
        yield return req.Send();
        ServerTime.Observe(req);
        if (Failed(req) is null)
        {
            var rows = NorvikAnswers.ParseProperties(req.text, OS);
            if (rows == null) Fail(req.text);
            else
                foreach (var row in rows)
                {
                    if (row.IsAll) { MaintenanceFlag = row.Maintenance; continue; }
                    AppID = row.ID;
                    Version = row.Ver;
                    ReviewVer = row.ReviewVer;
                    AdMobFlag = row.AdMob;
                    AdMobVideoFlag = row.AdMobVideo;
                    if (!MaintenanceFlag) MaintenanceFlag = row.Maintenance;
                }
        }
        // The build under store review never hears of updates ("1.1" under review is the running "1.1.0").
        bool underReview = NorvikAnswers.IsVersion(ReviewVer) && NorvikAnswers.IsVersion(Application.version)
            ? NorvikAnswers.CompareVersions(Application.version, ReviewVer) == 0 : Application.version == ReviewVer;
        if (!underReview && NorvikAnswers.IsNewer(Version, Application.version)) UpdateFlag = true;
        StartCoroutine(GetNortification());
    }

    IEnumerator GetNortification()
    {
        var req = PostData(new() { ["OS"] = OS, ["Mode"] = "Nortification", ["Bundle"] = Bundle });
        yield return req.Send();
        ServerTime.Observe(req);
        if (req.error != null)
        {
            Debug.Log(req.error);
            NonNetworkFlag = true;
        }
        else if (req.text == "null") Debug.Log("Notification is " + req.text);
        else if (NorvikAnswers.ParseNotices(req.text) is not { } notices) Fail(req.text);
        else if (notices.Count == 0) Debug.Log("Notification is empty");
        else
        {
            NewsFlag = true;
            foreach (var n in notices)
            {
                NewsDiscript.text = Quorvale.Platform.Texts.Catalog.Code == "ja" ? n.DiscriptJP : n.DiscriptEN;
                if (n.LinkURL != null)
                {
                    NewsLinkFlag = true;
                    LinkURL = n.LinkURL;
                }
            }
        }

        passRunning = false;
        if (NonNetworkFlag || UpdateFlag || MaintenanceFlag || NewsFlag) StartCoroutine(ShowAlert());
        else
        {
            HideAlerts();
            AlertObj.SetActive(false);
            canvas.gameObject.SetActive(false);
            boxCollider.SetActive(false);
            ProcessContinue();
        }
    }

    /// <summary>
    /// The transfer error (a failed status among them), or the body when it is empty; null for an answer to read.
    /// Flags the pass. The backend's error answer ("Error: ..." as plain text) is no JSON list, so its reader
    /// fails it; a word inside an operator's text never does.
    /// </summary>
    string? Failed(WebRequest req)
    {
        if (req.error != null)
        {
            Debug.Log(req.error);
            NonNetworkFlag = true;
            return req.error;
        }
        if (req.text.Length == 0)
        {
            Fail(req.text);
            return req.text;
        }
        return null;
    }

    void Fail(string body)
    {
        Debug.Log("Failed: " + body);
        NonNetworkFlag = true;
    }

    /// <summary>Hands over to the online and ad start-up; once per run.</summary>
    void ProcessContinue()
    {
        if (continued) return;
        continued = true;
        DataMng.mng?.AdSetting();
    }

    IEnumerator ShowAlert()
    {
        HideAlerts();
        AlertObj.SetActive(true);
        canvas.gameObject.SetActive(true);
        boxCollider.SetActive(true);
        if (NonNetworkFlag) { AlertNetwork.SetActive(true); yield break; }
        if (UpdateFlag) { AlertUpdate.SetActive(true); yield break; }
        if (MaintenanceFlag) { AlertMaintenance.SetActive(true); yield break; }

        var box = (RectTransform)NewsDiscriptObj.transform;
        float height = box.sizeDelta.y;
        NewsCheckObj.SetActive(false);
        NewsCloseObj.SetActive(false);
        AlertObj.SetActive(true);
        AlertNews.SetActive(true);
        // Wait for the box to grow to the notice text; a short notice that does not grow it still gets its buttons.
        for (int frames = 0; ; frames++)
        {
            yield return Wait.EndOfFrame;
            FitNoticeBox?.Invoke(NewsDiscriptObj, NewsDiscript);
            if (box.sizeDelta.y > height || frames >= 2) break;
        }
        NewsCheckObj.SetActive(NewsLinkFlag);
        NewsCloseObj.SetActive(true);
    }

    /// <summary>Bound to the alert buttons by their word.</summary>
    public void ButtonControl(string type)
    {
        switch (type)
        {
            case "Retry":
                Init();
                break;
            case "Twitter":
                ShellPlatform.Browser.OpenURL(TwitterUrl);
                break;
            case "Store":
                ShellPlatform.Store.OpenStorePage(StoreUrl + AppID);
                break;
            case "Check":
                if (NorvikAnswers.IsWebAddress(LinkURL)) ShellPlatform.Browser.OpenURL(LinkURL);
                else Debug.LogWarning("Notice link is not a web address: " + LinkURL);
                break;
            case "Close":
                OnClose();
                ProcessContinue();
                break;
            case "Allow":
            case "NotAllow":
                OnClose();
                break;
            case "While":
                PlayerPrefs.SetString("recAttExtend", "True");
                OnClose();
                break;
            default:
                Debug.LogWarning("ButtonControl: unknown word " + type);
                break;
        }
    }

    void HideAlerts()
    {
        AlertNetwork.SetActive(false);
        AlertUpdate.SetActive(false);
        AlertMaintenance.SetActive(false);
        AlertNews.SetActive(false);
        AlertAtt.SetActive(false);
    }

    void OnClose()
    {
        HideAlerts();
        StartCoroutine(OnCloseEnd());
    }

    IEnumerator OnCloseEnd()
    {
        yield return Wait.Seconds(0.25f);
        AlertObj.SetActive(false);
        canvas.gameObject.SetActive(false);
        boxCollider.SetActive(false);
    }
}
