using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The in-app web panel on the service canvas: slides a web view with this app's help page up from
/// below the screen, and down again when closed. The caller raises the input lock, sets
/// <see cref="type"/> and switches on the service canvas and this panel; the panel lowers the lock
/// once the page is shown.
/// </summary>
public sealed class NorvikWebViewMng : Behaviour
{
    public const float SlideSeconds = 0.2f;
    /// <summary>Reference pixels kept free under the web view (plus the bottom inset).</summary>
    public const float BottomFree = 102;

    public static NorvikWebViewMng? mng;
    /// <summary>The open web view; none while closed.</summary>
    public static WebViewObject? webView;
    /// <summary>The page kind to open; the start menu sets "help".</summary>
    public static string type = "";
    /// <summary>The last message a page sent through its message scheme.</summary>
    public static WebViewMessage? lastMessage;

    // Set with the panel layout.
    public RectTransform Content = null!;
    public RectTransform TopObj = null!;
    public Text TitleText = null!;
    public RectTransform WebviewObjRectTransform = null!;
    /// <summary>The service canvas's background picture, cleared while the panel is up.</summary>
    public Image? Background;
    public string Url = "";

    bool closing;
    Color backgroundColor;

    internal static void ResetStatics()
    {
        mng = null;
        webView = null;
        type = "";
        lastMessage = null;
    }

    public override void Awake() => mng = this;

    static float CanvasHeight => Canvas.ReferenceSize.y;

    /// <summary>Fits the panel to the screen: header under the tall-screen inset, the panel below the screen, the web area between header and footer.</summary>
    public void Init()
    {
        if (UiMng.safeArea) TopObj.anchoredPosition = new Vector2(TopObj.anchoredPosition.x, -40);
        Content.anchorMin = Vector2.zero;
        Content.anchorMax = Vector2.one;
        Content.sizeDelta = Vector2.zero;
        Content.anchoredPosition = new Vector2(0, -CanvasHeight);
        float headerBottom = -TopObj.anchoredPosition.y + TopObj.sizeDelta.y;
        float bottom = BottomFree + UiMng.addBot;
        WebviewObjRectTransform.anchorMin = Vector2.zero;
        WebviewObjRectTransform.anchorMax = Vector2.one;
        WebviewObjRectTransform.sizeDelta = new Vector2(0, -(headerBottom + bottom));
        WebviewObjRectTransform.anchoredPosition = new Vector2(0, (bottom - headerBottom) / 2);
    }

    /// <summary>
    /// The help page address and the header title for a system language: "Lang=Ja" for Japanese, "Lang=En" for
    /// English and for a language outside the table, the platform's name for the others (the backend answers the
    /// English page where a language has none).
    /// </summary>
    public static (string Url, string Title) HelpPage(string serverUrl, string path, string systemLanguage)
    {
        string code = Quorvale.Platform.Texts.Catalog.CodeOf(systemLanguage);
        string lang = code switch { "ja" => "Ja", "en" => "En", _ => Uri.EscapeDataString(systemLanguage) };
        return (serverUrl.TrimEnd('/') + "/appli/" + path + "/help.php?Lang=" + lang, Quorvale.Platform.Texts.Catalog.In(systemLanguage, "web.help"));
    }

    public override void OnEnable()
    {
        mng = this;
        closing = false;
        if (Background != null)
        {
            backgroundColor = Background.color;
            Background.color = new Color(1, 1, 1, 0);
        }
        if (type == "help")
        {
            string path = Norvik.mng is { Path.Length: > 0 } n ? n.Path : "Quorvale";
            (Url, TitleText.text) = HelpPage(ShellSettings.MakerBackendUrl(), path, Application.systemLanguage);
        }
        StartCoroutine(Opening());
    }

    IEnumerator Opening()
    {
        var input = CmnMng.HoldInput(); // raised by the opener; lowered when the slide ends or the opening is cut short
        bool sliding = false;
        try
        {
            Init();
            var view = gameObject.world.CreateUi("NorvikWebView", WebviewObjRectTransform.gameObject);
            webView = view.AddComponent<WebViewObject>();
            webView.Init(message: OnMessage, spinner: true);
            webView.BackButtonEnabled = false;
            webView.FitTo(WebviewObjRectTransform);
            webView.LoadURL(Url);
            yield return Wait.EndOfFrame;
            Tween.Value(Content.gameObject, -CanvasHeight, 0, SlideSeconds, ContentMove)
                .OnComplete(() =>
                {
                    input.Dispose();
                    webView?.Show(false, 0.4f);
                })
                .OnKill(input.Dispose);
            sliding = true;
        }
        finally
        {
            if (!sliding) input.Dispose();
        }
    }

    static void OnMessage(WebViewMessage m)
    {
        lastMessage = m;
        Debug.Log("web panel message: " + m.Url);
    }

    /// <summary>Bound to the close buttons: ignored while the input lock is up (a second tap during the slide included).</summary>
    public void OnCloseButton()
    {
        if (CmnMng.processFlag || closing) return;
        closing = true;
        var input = CmnMng.HoldInput();
        SoundMng.PlayIfOn("menu");
        Tween.Value(Content.gameObject, 0, -CanvasHeight, SlideSeconds, ContentMove)
            .OnComplete(() =>
            {
                if (webView != null) gameObject.world.Destroy(webView.gameObject);
                webView = null;
                input.Dispose();
                // The service canvas's alerts keep their dimmed background.
                if (Background != null) Background.color = backgroundColor;
                if (Norvik.mng != null) Norvik.mng.canvas.gameObject.SetActive(false);
                gameObject.SetActive(false);
            })
            .OnKill(input.Dispose);
    }

    public void ContentMove(float next)
    {
        Content.anchoredPosition = new Vector2(0, next);
        webView?.FitTo(WebviewObjRectTransform);
    }
}
