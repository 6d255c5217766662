/*
 * Lays out the reward-point screens and wires their buttons to two managers: TesseraMng for the
 * sub-panel and TesseraSDK for the portal. Build makes the portal first, then the panel, and
 * finally hands both managers to the CmnMng on the common object, if there is one. The portal has
 * a root object of its own, so it does not depend on the sub-panel being shown. Panel, web view
 * content and popup are all left switched off, and the managers hold the references to them.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The reward-point service's screens: the point panel (a start-screen sub-panel with the day's guidance, the
/// mission video and the portal button) and the portal canvas ("TesseraObject" with <see cref="TesseraSDK"/>):
/// the sliding web view with its header (back, reload, close) and bottom menu of portal pages, and the
/// introduction popup.
/// </summary>
public static class PointPanel
{
    /// <summary>
    /// Height at which the sub-panel container comes to rest for this panel; the panel's own height
    /// is worked out from it too.
    /// </summary>
    public const float RestY = 112;
    /// <summary>
    /// Above the help canvas (40) and below the keyboard canvas (2100), so the key list and the
    /// quit question still cover the portal.
    /// </summary>
    public const int SortingOrder = 45;
    /// <summary>
    /// On the 960-high content the two bars leave 960 - 88 - 96 = 776 units between them.
    /// </summary>
    public const float HeaderHeight = 88, BottomHeight = 96;

    /// <summary>The portal's bottom menu: object name, page name (its caption is "points.menu.{page}").</summary>
    public static readonly (string Name, string Page)[] MenuPages =
    {
        ("TesseraTopBtn", "top"),
        ("TesseraMissionBtn", "mission"),
        ("TesseraItemBtn", "item"),
        ("TesseraHistoryBtn", "history"),
        ("TesseraSettingBtn", "setting"),
    };

    /// <summary>Builds the point sub-panel in <paramref name="container"/> and the portal canvas, and links both with the common manager.</summary>
    public static GameObject Build(World world, GameObject container, StartMng start, SubContMng sub, int no, GameObject common)
    {
        var sdk = BuildPortal(world);
        // The slot number must be the one the container uses for this sub-panel, as the resting
        // height is stored under it.
        sub.Yposi[no] = RestY;
        // The height is the distance from the resting to the closed position, so a change of RestY
        // moves the resting place and resizes the panel together.
        var panel = Ui.Rect(container, "TesseraPanel", new CanvasPx(0, 0, 620, SubContMng.ClosedY - RestY) { Anchor = Anchors.Bottom });
        panel.SetActive(false);
        Ui.Paint(panel, "ui/panel", Palette.White, touchable: true);
        panel.AddComponent<BoxCollider2D>();
        var mng = panel.AddComponent<TesseraMng>();
        mng.startMng = start;
        var title = Ui.Label(panel, "TesseraTitle", Catalog.T("points.title"), new CanvasPx(0, -18, 420, 34) { Anchor = Anchors.Top },
                             new TextStyle(26, Palette.Gold) { Bold = true });

        var row = Ui.Rect(panel, "TesseraGuide", new CanvasPx(0, -58, 560, 120) { Anchor = Anchors.Top });
        Ui.Paint(row, "ui/panel", new Color(0.2f, 0.15f, 0.13f, 1));
        // The row's labels share one space: this text spans x -260 to 260 and CountText -260 to
        // 120, so they print over each other if both hold text at once. Both start empty.
        mng.CautionText = Ui.Label(row, "CautionText", "", new CanvasPx(0, 0, 520, 100), new TextStyle(22, Palette.White) { Bold = true });
        mng.CountText = Ui.Label(row, "CountText", "", new CanvasPx(-70, 0, 380, 100), new TextStyle(24, Palette.Gold) { Bold = true });
        mng.ClearText = Ui.Label(row, "ClearText", Catalog.T("points.clear"), new CanvasPx(150, 0, 150, 40), new TextStyle(22, new Color(0.45f, 0.95f, 0.5f, 1)) { Bold = true });
        var video = Ui.Button(row, "TesseraVideoBtn", "btn/green", new CanvasPx(-86, 0, 150, 62) { Anchor = Anchors.Right }, Catalog.T("points.watch"), 22);
        video.onClick.AddListener(() =>
        {
            // The flag is read at the moment of the click, so a tap that comes while it is set is
            // dropped, not queued. The portal button below keeps the same rule.
            if (!CmnMng.processFlag) mng.VideoButtonControl();
        });
        mng.VideoButton = video.gameObject;
        mng.BadgeText = Ui.Label(panel, "BadgeText", "", new CanvasPx(0, -190, 560, 26) { Anchor = Anchors.Top }, new TextStyle(16, new Color(1, 1, 1, 0.7f)));

        var open = Ui.Button(panel, "TesseraPortalBtn", "btn/gold", new CanvasPx(0, -222, 360, 66) { Anchor = Anchors.Top }, Catalog.T("points.open"), 22);
        open.onClick.AddListener(() =>
        {
            if (!CmnMng.processFlag) mng.TesseraButtonControl();
        });

        // Without a CmnMng the panel and portal are still built and returned, only not linked.
        // BtnCover is copied from the start manager here, so it must be set there before Build is
        // called.
        if (common.GetComponent<CmnMng>() is { } cmn)
        {
            cmn.tesseraSDK = sdk;
            cmn.tesseraMng = mng;
            cmn.BtnCover = start.BtnCover;
        }
        return panel;
    }

    static TesseraSDK BuildPortal(World world)
    {
        var root = world.CreateObject("TesseraObject");
        var sdk = root.AddComponent<TesseraSDK>();
        var canvasObj = world.CreateCanvas("TesseraCanvas", SortingOrder);
        canvasObj.transform.SetParent(root.transform);
        sdk.canvas = canvasObj.GetComponent<Canvas>()!;

        // The sliding container: its top edge rests on the bottom of the screen, and the portal is up when it
        // has risen by the canvas height.
        var content = Ui.Rect(canvasObj, "WebviewContent", new CanvasPx(0, 0, 640, 960) { Anchor = Anchors.Bottom, Pivot = Anchors.Top });
        Ui.Paint(content, "ui/white", Palette.Night, touchable: true);
        content.AddComponent<BoxCollider2D>();
        sdk.WebviewContent = (RectTransform)content.transform;

        var header = Ui.Rect(content, "TesseraHeader", new CanvasPx(0, 0, 640, HeaderHeight) { Anchor = Anchors.Top });
        Ui.Paint(header, "ui/white", Palette.Wine);
        // Sits on the header's top edge and reaches 120 units above it, so the header's colour
        // goes on over whatever shows there. TesseraBottomFoot does the same below the bottom bar.
        Ui.Picture(header, "TesseraHeaderTop", "ui/white", new CanvasPx(0, 0, 640, 120) { Anchor = Anchors.Top, Pivot = Anchors.Bottom }, Palette.Wine);
        sdk.TopObj = (RectTransform)header.transform;
        var caption = Ui.Label(header, "TesseraHeaderTitle", Catalog.T("points.title"), new CanvasPx(0, 0, 340, 56), new TextStyle(28, Palette.Gold) { Bold = true });
        sdk.BackButton = Ui.Button(header, "TesseraBackBtn", "btn/round", new CanvasPx(20, 0, 64, 64) { Anchor = Anchors.Left }, "\u2039", 34);
        sdk.BackButton.onClick.AddListener(sdk.Back);
        var reload = Ui.Button(header, "TesseraReloadBtn", "btn/round", new CanvasPx(96, 0, 64, 64) { Anchor = Anchors.Left }, "\u21BB", 30);
        reload.onClick.AddListener(sdk.Reload);
        sdk.CloseButton = Ui.Button(header, "TesseraCloseBtn", "btn/round", new CanvasPx(-20, 0, 64, 64) { Anchor = Anchors.Right }, "\u2715", 30);
        sdk.CloseButton.onClick.AddListener(sdk.Hide);

        var bottom = Ui.Rect(content, "TesseraBottom", new CanvasPx(0, 0, 640, BottomHeight) { Anchor = Anchors.Bottom });
        Ui.Paint(bottom, "ui/white", Palette.Wine);
        Ui.Picture(bottom, "TesseraBottomFoot", "ui/white", new CanvasPx(0, 0, 640, 120) { Anchor = Anchors.Bottom, Pivot = Anchors.Top }, Palette.Wine);
        sdk.BottomObj = (RectTransform)bottom.transform;
        var menus = new List<Button>();
        for (int k = 0; k < MenuPages.Length; k++)
        {
            // Both names are declared inside the loop body, so each click listener keeps its own
            // page; a variable shared by all rounds would send the last page from every button.
            var (name, page) = MenuPages[k];
            // Five buttons 120 wide at a step of 128 have centres from -256 to 256 and outer edges
            // at ±316, which just fits the 640-wide bar. A sixth page needs a new step and width.
            var b = Ui.Button(bottom, name, "btn/gray", new CanvasPx(-256 + k * 128, 0, 120, 72), Catalog.T("points.menu." + page), 17);
            b.onClick.AddListener(() => sdk.Menu(page));
            menus.Add(b);
        }
        // Keeps the order of MenuPages: BotMenus[k] is the button of MenuPages[k].
        sdk.BotMenus = menus.ToArray();

        // Gets no position or size here; the SDK holds its rect next to those of the header and
        // the bottom bar.
        var area = world.CreateUi("TesseraWebArea", content);
        sdk.WebviewObjRectTransform = (RectTransform)area.transform;
        // Only the sliding content is switched off. The popup hangs on the canvas beside it, so it
        // can be shown while the web view is hidden.
        content.SetActive(false);

        BuildPopup(canvasObj, sdk);
        return sdk;
    }

    static void BuildPopup(GameObject canvas, TesseraSDK sdk)
    {
        var popup = Ui.Blocker(canvas, "InfomationObj", 0.6f);
        const float width = 560, height = 470;
        var box = Ui.Rect(popup, "InfomationView", new CanvasPx(0, 30, width, height));
        // The alerts' paper picture; the title sits on its coloured band (5 % of the shorter side below the top, 16 % of the height tall).
        Ui.Paint(box, "ui/alert", Palette.Paper, touchable: true);
        box.AddComponent<BoxCollider2D>();
        // Distance from the box's top to the middle of the coloured band: 0.05 × 470 + 0.08 × 470
        // = 23.5 + 37.6 = 61.1, where 0.08 is half the band's 16 %. The title's centre thus lies
        // at 235 - 61.1 = 173.9.
        float band = 0.05f * Math.Min(width, height) + 0.08f * height;
        var title = Ui.Label(box, "InfoTitle", Catalog.T("points.info.title"), new CanvasPx(0, height / 2 - band, width - 60, 56),
                             new TextStyle(32, Palette.White) { Bold = true });
        var text = Ui.Label(box, "InfoText",
            Catalog.T("points.info.text"),
            new CanvasPx(0, 40, 500, 180), new TextStyle(21, Palette.Ink));

        var toggleObj = Ui.Rect(box, "InfoToggle", new CanvasPx(0, 128, 420, 44) { Anchor = Anchors.Bottom });
        // The touchable paint covers the whole 420 × 44 row, so a tap on the caption counts as
        // well as one on the small box.
        Ui.Paint(toggleObj, "ui/white", Palette.Clear, touchable: true);
        var check = Ui.Picture(toggleObj, "InfoToggleBox", "ui/white", new CanvasPx(14, 0, 34, 34) { Anchor = Anchors.Left }, new Color(0.85f, 0.82f, 0.76f, 1));
        var mark = Ui.Label(check.gameObject, "InfoToggleMark", "\u2714", new CanvasPx(0, 0, 34, 34), new TextStyle(26, Palette.Wine) { Bold = true });
        var label = Ui.Label(toggleObj, "InfoToggleText", Catalog.T("points.info.again"), new CanvasPx(62, 0, 340, 34) { Anchor = Anchors.Left, Pivot = Anchors.Left },
                             new TextStyle(20, Palette.Ink) { Align = TextAnchor.MiddleLeft });
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.graphic = mark.gameObject;
        // Starts unticked. The state is set without notice and before the listener is added, so
        // building the popup does not run InfoToggleValueChange.
        toggle.SetIsOnWithoutNotify(false);
        // The new value is dropped here, so the handler has to read the state from InfoToggle
        // itself.
        toggle.onValueChanged.AddListener(_ => sdk.InfoToggleValueChange());
        sdk.InfoToggle = toggle;

        var login = Ui.Button(box, "InfoLoginBtn", "btn/green", Ui.Reading(new CanvasPx(120, 34, 220, 72) { Anchor = Anchors.Bottom }), Catalog.T("points.info.signin"), 24);
        login.onClick.AddListener(sdk.InfoLoginButton);
        var close = Ui.Button(box, "InfoCloseBtn", "btn/gray", Ui.Reading(new CanvasPx(-120, 34, 220, 72) { Anchor = Anchors.Bottom }), Catalog.T("common.closecaps"), 24);
        close.onClick.AddListener(sdk.InfoCloseButton);
        popup.SetActive(false);
        sdk.InfomationObj = popup;
    }
}
