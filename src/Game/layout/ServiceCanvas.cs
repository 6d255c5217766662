using Quorvale.Engine;
using Quorvale.Platform;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The service canvas of the backend check: an input blocker, a background, the five alerts (no network,
/// maintenance, new version, notice, tracking consent) and the place of the in-app web panel; the object of
/// the <see cref="Norvik"/> client; and the online object (sign-in, configuration, cloud store) that the
/// start-up hand-over switches on. The texts are the catalogue's, in the player's language.
/// </summary>
public static class ServiceCanvas
{
    /// <summary>This app's key and help-page folder at the maker backend.</summary>
    public const string Bundle = "com.quorvale.poker";
    public const string HelpPath = "Quorvale";
    /// <summary>The maker's official social-network page and the store's app-details address (settings of the build).</summary>
    public const string TwitterUrl = "https://twitter.com/quorvale_games";
    public const string StoreUrl = ShellSettings.StoreDetailsUrl;
    public const string ShareUrl = ShellSettings.StoreDetailsUrl + Bundle;

    /// <summary>Above the start cover: the alerts show while the cover is still up.</summary>
    public const int SortingOrder = 2000;
    const float AlertWidth = 560;
    const int TitleSize = 34, BodySize = 24, ButtonSize = 26;

    /// <summary>Builds the service canvas, the Norvik object and the online object; links the online object
    /// into the player data on <paramref name="common"/>. Call before the common object wakes.</summary>
    public static Norvik Build(World world, GameObject common)
    {
        var host = world.CreateObject("NorvikObject");
        host.SetActive(false);
        var n = host.AddComponent<Norvik>();
        n.Bundle = Bundle;
        n.Path = HelpPath;
        n.ServerUrl = OnlineServices.ServerUrl;
        n.TwitterUrl = TwitterUrl;
        n.StoreUrl = StoreUrl;

        var canvasObj = world.CreateCanvas("NorvikCanvas", SortingOrder);
        n.canvas = canvasObj.GetComponent<Canvas>()!;
        n.boxCollider = Ui.Blocker(canvasObj, "NorvikBlocker", 0);
        n.BackgroundObj = Ui.Fill(canvasObj, "BackgroundObj");
        Ui.Paint(n.BackgroundObj, "ui/white", Palette.Shade);

        n.AlertObj = Ui.Fill(canvasObj, "AlertObj");
        BuildNetwork(world, n);
        BuildMaintenance(world, n);
        BuildUpdate(world, n);
        BuildNews(world, n);
        BuildAtt(world, n);
        n.AlertObj.SetActive(false);

        // An empty stand-in: the web panel's builder puts the panel in its place.
        n.WebViewObj = Ui.Fill(canvasObj, "WebViewObj");
        n.WebViewObj.SetActive(false);

        BuildOnline(world, common);
        if (common.GetComponent<UiMng>() is { } ui) ui.NorvikObject = host;
        host.SetActive(true);
        return n;
    }

    /// <summary>The online object: the cloud store, the configuration and the sign-in, off until the hand-over.</summary>
    static void BuildOnline(World world, GameObject common)
    {
        var online = world.CreateObject("OnlineObject");
        online.SetActive(false);
        // The sign-in wakes last: its answer may come at once and goes to the other two.
        var db = online.AddComponent<DbMng>();
        var config = online.AddComponent<ConfigMng>();
        var auth = online.AddComponent<AuthMng>();
        db.cmnMng = common.GetComponent<CmnMng>()!;
        db.dataMng = common.GetComponent<DataMng>()!;
        db.uiMng = common.GetComponent<UiMng>();
        db.defImage = new Sprite("ui/star", 100, 100);
        config.dbMng = db;
        config.ShareUrlDefault = ShareUrl;
        auth.configMng = config;
        auth.dbMng = db;
        auth.uiMng = db.uiMng;
        if (common.GetComponent<DataMng>() is { } data) data.DbObj = online;
    }

    static GameObject Alert(World world, Norvik n, string name, float height)
    {
        var panel = Ui.Rect(n.AlertObj, name, new CanvasPx(0, 0, AlertWidth, height));
        Ui.Paint(panel, "ui/alert", Palette.Paper, touchable: true);
        panel.AddComponent<BoxCollider2D>();
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The coloured band of the alert picture: from 5 % of the shorter side below the top, 16 % of the height tall.</summary>
    static float BandTop(float height) => 0.05f * Math.Min(AlertWidth, height);
    static float BandBottom(float height) => BandTop(height) + 0.16f * height;

    /// <summary>The title sits on the alert picture's coloured band.</summary>
    static Text Title(World world, GameObject panel, string name, string words, float height) =>
        Ui.Label(panel, name, words, new CanvasPx(0, height / 2 - (BandTop(height) + BandBottom(height)) / 2, AlertWidth - 40, 60),
                 new TextStyle(TitleSize, Palette.White) { Bold = true });

    static Text Body(World world, GameObject panel, string name, string words, float y, float h) =>
        Ui.Label(panel, name, words, new CanvasPx(0, y, AlertWidth - 60, h), new TextStyle(BodySize, Palette.Ink));

    /// <summary>A button that passes its word to <see cref="Norvik.ButtonControl"/>; its label is the named text.</summary>
    static Text Link(World world, Norvik n, GameObject panel, string buttonName, string labelName, string words, string word,
                     string sprite, float x, float y, float w = 300)
    {
        var b = Ui.Button(panel, buttonName, sprite, new CanvasPx(x, y, w, 76));
        b.onClick.AddListener(() => n.ButtonControl(word));
        return Ui.Label(b.gameObject, labelName, words, new CanvasPx(0, 0, w - 16, 68), new TextStyle(ButtonSize, Palette.White) { Bold = true });
    }

    /// <summary>An alert of a title, a description and one button: the texts <paramref name="texts"/> + ".title", ".text" and ".button".</summary>
    static (GameObject Panel, Text Index, Text Discript, Text Link) OneButtonAlert(World world, Norvik n, string kind, float height,
        string texts, string word, string sprite)
    {
        var panel = Alert(world, n, "Alert" + kind, height);
        return (panel,
            Title(world, panel, kind + "Index", Catalog.T(texts + ".title"), height),
            Body(world, panel, kind + "Discript", Catalog.T(texts + ".text"), 20, height - 240),
            Link(world, n, panel, kind + "LinkBtn", kind + "Link", Catalog.T(texts + ".button"), word, sprite, 0, -height / 2 + 70));
    }

    static void BuildNetwork(World world, Norvik n) =>
        (n.AlertNetwork, n.NetworkIndex, n.NetworkDiscript, n.NetworkLink) = OneButtonAlert(world, n, "Network", 420,
            "service.network", "Retry", "btn/green");

    static void BuildMaintenance(World world, Norvik n) =>
        (n.AlertMaintenance, n.MaintenanceIndex, n.MaintenanceDiscript, n.MaintenanceLink) = OneButtonAlert(world, n, "Maintenance", 460,
            "service.maintenance", "Twitter", "btn/blue");

    static void BuildUpdate(World world, Norvik n) =>
        (n.AlertUpdate, n.UpdateIndex, n.UpdateDiscript, n.UpdateLink) = OneButtonAlert(world, n, "Update", 420,
            "service.update", "Store", "btn/gold");

    static void BuildNews(World world, Norvik n)
    {
        const float h = 640;
        n.AlertNews = Alert(world, n, "AlertNews", h);
        n.NewsIndex = Title(world, n.AlertNews, "NewsIndex", Catalog.T("service.news.title"), h);
        // The body box grows with its text inside a window between the title band and the buttons; a notice
        // longer than the window scrolls in it (drag or wheel) and never runs under the buttons.
        float top = h / 2 - BandBottom(h) - 18, bottom = -h / 2 + 70 + 76 / 2 + 14;
        var view = Ui.Rect(n.AlertNews, "NewsScroll", new CanvasPx(0, top, AlertWidth - 90, top - bottom) { Pivot = Anchors.Top });
        view.AddComponent<BoxCollider2D>();
        var scroll = view.AddComponent<ScrollRect>();
        n.NewsDiscriptObj = Ui.Rect(view, "NewsDiscriptObj", new CanvasPx(0, 0, AlertWidth - 90, NoticeMinHeight) { Anchor = Anchors.Top });
        scroll.content = (RectTransform)n.NewsDiscriptObj.transform;
        n.NewsDiscript = Ui.Words(n.NewsDiscriptObj, "", Ui.Reading(new TextStyle(BodySize, Palette.Ink) { Align = TextAnchor.UpperLeft }));
        n.NewsCheck = Link(world, n, n.AlertNews, "NewsCheckObj", "NewsCheck", Catalog.T("service.news.check"), "Check", "btn/blue", -130, -h / 2 + 70, 240);
        n.NewsClose = Link(world, n, n.AlertNews, "NewsCloseObj", "NewsClose", Catalog.T("service.news.close"), "Close", "btn/grey", 130, -h / 2 + 70, 240);
        n.NewsCheckObj = n.NewsCheck.transform.parent!.gameObject;
        n.NewsCloseObj = n.NewsClose.transform.parent!.gameObject;
        n.FitNoticeBox = FitNoticeBox;
    }

    static void BuildAtt(World world, Norvik n)
    {
        const float h = 760;
        n.AlertAtt = Alert(world, n, "AlertAtt", h);
        n.AttIndex = Title(world, n.AlertAtt, "AttIndex", Catalog.T("service.att.title"), h);
        n.AttDiscript = Body(world, n.AlertAtt, "AttDiscript",
            Catalog.T("service.att.text"), 150, 200);
        n.AttAppName = Ui.Label(n.AlertAtt, "AttAppName", App.Options.ProductNameJa, new CanvasPx(0, 20, AlertWidth - 60, 40),
            new TextStyle(BodySize, Palette.Ink) { Bold = true });
        n.AttCaution = Ui.Label(n.AlertAtt, "AttCaution", Catalog.T("service.att.caution"),
            new CanvasPx(0, -50, AlertWidth - 60, 60), new TextStyle(20, Palette.Ink));
        n.AttAllow = Link(world, n, n.AlertAtt, "AttAllowBtn", "AttAllow", Catalog.T("service.att.allow"), "Allow", "btn/green", 0, -140, 400);
        n.AttExtend = Link(world, n, n.AlertAtt, "AttExtendBtn", "AttExtend", Catalog.T("service.att.while"), "While", "btn/grey", 0, -230, 400);
        n.AttNotAllow = Link(world, n, n.AlertAtt, "AttNotAllowBtn", "AttNotAllow", Catalog.T("service.att.notallow"), "NotAllow", "btn/grey", 0, -320, 400);
    }

    const float NoticeMinHeight = 40;

    /// <summary>
    /// Grows the notice box to its text, wrapped at the box's width: measured as the host draws it, or, without a
    /// measurer, estimated from the font size with wide characters counting double. The box starts at the top
    /// of its scroll window.
    /// </summary>
    public static void FitNoticeBox(GameObject box, Text text)
    {
        var rt = (RectTransform)box.transform;
        float width = rt.sizeDelta.x;
        var measurer = box.world.Services.TextMeasurer;
        float height = measurer != null
            ? measurer.Height(text.text, text.fontSize, text.bold, text.richText, width) + 8
            : EstimateLines(RichText.Strip(text.text), text.fontSize, width) * text.fontSize * 1.3f + 8;
        rt.sizeDelta = new Vector2(width, Math.Max(NoticeMinHeight, height));
        if (box.transform.parent?.gameObject.GetComponent<ScrollRect>() is { } scroll) scroll.verticalNormalizedPosition = 1;
    }

    static int EstimateLines(string text, int fontSize, float width)
    {
        float perLine = Math.Max(1, width / (fontSize * 0.5f));
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            float units = 0;
            foreach (var c in line) units += c > 0x2E7F ? 2 : 1;
            lines += Math.Max(1, (int)Math.Ceiling(units / perLine));
        }
        return lines;
    }
}
