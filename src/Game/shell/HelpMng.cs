using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The help panel: slides a web view with the maker's help page, in the system language, up over
/// the screen, and back down when closed. The web view exists from the opening to the end of the
/// closing.
/// </summary>
public sealed class HelpMng : Behaviour
{
    public const float SlideSeconds = 0.4f;

    // Set with the panel layout.
    /// <summary>The sliding container: anchored at the bottom edge, its top at the anchored y.</summary>
    public RectTransform Content = null!;
    public GameObject CloseBtn = null!;
    public Canvas canvas = null!;
    /// <summary>The area the web view fills.</summary>
    public RectTransform WebviewObjRectTransform = null!;

    public WebViewObject? webView;
    /// <summary>The panel is sliding in; a close asked for meanwhile (<see cref="closeWhenOpen"/>) runs when it is in.</summary>
    bool opening, closeWhenOpen;
    public string Url = "";
    /// <summary>The part of the help the page opens at: a heading's id ("video", "double", …); empty: the top.</summary>
    public string Part = "";

    /// <summary>The help's part for a game mode (the double up's while one runs on top of it).</summary>
    public static string PartOf(int gameMode, bool doubleUp) => doubleUp ? "double" : gameMode switch
    {
        GameModes.Video => "video",
        GameModes.Solitaire => "solitaire",
        GameModes.Ruze104 => "ruze104",
        GameModes.Bingo => "bingo",
        GameModes.Memory => "memory",
        _ => "",
    };

    /// <summary>The help page for a system language: the backend address, the app's path and the language's name.</summary>
    public static string HelpUrl(string serverUrl, string systemLanguage) =>
        serverUrl.TrimEnd('/') + "/appli/Quorvale/help.php?Lang=" + Uri.EscapeDataString(systemLanguage);

    public override void Awake()
    {
        Url = HelpUrl(ShellSettings.MakerBackendUrl(), Application.systemLanguage);
    }

    /// <summary>Switches the panel on (it opens itself, at <paramref name="part"/> of the help) unless another
    /// operation holds the input lock.</summary>
    public void Open(string part = "")
    {
        if (CmnMng.processFlag || gameObject.activeSelf) return;
        Part = part;
        CmnMng.processFlag = true; // the opening, started as the panel comes on, holds it from here
        SoundMng.PlayIfOn("menu");
        gameObject.SetActive(true);
    }

    public override void OnEnable()
    {
        if (!DataMng.NoAdsFlag) CmnMng.mng.HideBannerAd();
        StartCoroutine(Opening());
    }

    float OpenY => Canvas.ReferenceSize.y - UiMng.addTop;

    IEnumerator Opening()
    {
        var input = CmnMng.HoldInput(); // raised by Open; lowered when the slide ends or the opening is cut short
        bool sliding = false;
        opening = true;
        closeWhenOpen = false;
        try
        {
            yield return Wait.EndOfFrame;
            var size = Canvas.ReferenceSize;
            Content.sizeDelta = new Vector2(size.x, size.y - UiMng.addTop);
            Content.anchoredPosition = Vector2.zero;

            var view = gameObject.world.CreateUi("HelpWebView", WebviewObjRectTransform.gameObject);
            webView = view.AddComponent<WebViewObject>();
            webView.Init(message: m => Debug.Log("help page message: " + m.Path), spinner: true);
            webView.BackButtonEnabled = false;
            webView.FitTo(WebviewObjRectTransform);
            webView.LoadURL(Part.Length > 0 ? Url + "#" + Uri.EscapeDataString(Part) : Url);
            yield return Wait.EndOfFrame;
            Tween.Value(Content.gameObject, Content.anchoredPosition.y, OpenY, SlideSeconds, ContentMove)
                .OnComplete(() =>
                {
                    input.Dispose();
                    webView?.Show(false, 0.4f);
                    opening = false;
                    if (closeWhenOpen) CloseControl();
                })
                .OnKill(input.Dispose)
                .OnFinally(() => opening = closeWhenOpen = false);
            sliding = true;
        }
        finally
        {
            if (!sliding)
            {
                input.Dispose();
                opening = false;
            }
        }
    }

    public void ContentMove(float next)
    {
        Content.anchoredPosition = new Vector2(0, next);
        webView?.FitTo(WebviewObjRectTransform);
    }

    /// <summary>Bound to the close button (and Esc): slides the panel away and removes the web view. Pressed while
    /// the panel still slides in, it closes as soon as it is in; pressed again while it closes, nothing more.</summary>
    public void CloseControl()
    {
        if (CmnMng.processFlag)
        {
            if (opening) closeWhenOpen = true;
            return;
        }
        SoundMng.PlayIfOn("menu");
        var input = CmnMng.HoldInput();
        Tween.Value(Content.gameObject, Content.anchoredPosition.y, 0, SlideSeconds, ContentMove)
            .OnComplete(() =>
            {
                if (webView != null) gameObject.world.Destroy(webView.gameObject);
                webView = null;
                if (!DataMng.NoAdsFlag) CmnMng.mng.ShowBannerAd();
                input.Dispose();
                gameObject.SetActive(false);
            })
            .OnKill(input.Dispose);
    }
}
