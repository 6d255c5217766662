using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Platform.Shell;

/// <summary>A message a page sent through the web view's message scheme.</summary>
public sealed record WebViewMessage(string Scheme, string Path, IReadOnlyDictionary<string, string> Args, string Url);

/// <summary>
/// An in-window web view: a panel built from scene objects that loads a page over HTTP and
/// shows its plain part (headings, paragraphs, lists, links, images). It never runs scripts.
/// A link whose scheme is the message scheme (or a scheme registered with
/// <see cref="AddUrlScheme"/>) is not followed: it reaches the owner as a
/// <see cref="WebViewMessage"/>. Add it to an object under a canvas; it fills the area given to
/// <see cref="FitTo"/> and stays hidden until <see cref="Show"/>.
/// </summary>
public sealed class WebViewObject : Behaviour
{
    /// <summary>Pages talk to the app with links like "webview://path?name=value".</summary>
    public const string MessageScheme = "webview";

    public const float Margin = 28;
    /// <summary>Starts every text of a right-to-left page, so the text engine reads it right to left from its start.</summary>
    public const string RightToLeftMark = "\u200F";
    const float ContentWidthFallback = 560;
    static readonly Color PageColor = new(0.985f, 0.98f, 0.965f, 1);

    readonly HashSet<string> schemes = new(StringComparer.OrdinalIgnoreCase) { MessageScheme };
    readonly List<string> history = new();
    /// <summary>Pages kept by language and address: a page asked in another language is fetched again.</summary>
    readonly Dictionary<(string Language, string Page), string> cache = new();
    /// <summary>How far down the shown page each heading with an id starts (canvas pixels from the page's top).</summary>
    readonly Dictionary<string, float> anchors = new(StringComparer.Ordinal);

    Action<WebViewMessage>? onMessage;
    Action<string>? onStarted;
    Action<string>? onLoaded;
    Action<string>? onError;
    bool spinnerWanted = true;
    RectTransform? area;
    GameObject? frame;
    GameObject? spinner;
    GameObject? content;
    ScrollRect? scroll;
    Coroutine? loading;
    int loadSerial;

    /// <summary>The address shown (or loading).</summary>
    public string Url { get; private set; } = "";
    public bool IsLoading { get; private set; }
    public bool IsVisible { get; private set; }
    /// <summary>The page as read, once loaded.</summary>
    public HtmlPage? Page { get; private set; }
    /// <summary>The last load error, or null.</summary>
    public string? LastError { get; private set; }
    /// <summary>User agent sent with every request (empty: the transport's own).</summary>
    public string UserAgent { get; set; } = "";
    /// <summary>
    /// The Accept-Language every request sends: the game's language, then English at a lower quality (English alone
    /// when the game is in English), so pages that have the game's language show it and others fall back to English.
    /// </summary>
    public static string AcceptLanguage => Catalog.Code == "en" ? "en" : Catalog.Code + ", en;q=0.5";

    /// <summary>Whether the device back key goes back one page (off: the key is left to the app).</summary>
    public bool BackButtonEnabled { get; set; }
    /// <summary>The tap targets of the shown page, by link address (for scripts and tests).</summary>
    public IReadOnlyList<(GameObject Target, string Href)> LinkTargets => linkTargets;
    readonly List<(GameObject, string)> linkTargets = new();

    /// <summary>Sets the handlers: messages, page started, page finished, load errors.</summary>
    public void Init(Action<WebViewMessage>? message = null, Action<string>? started = null,
                     Action<string>? loaded = null, Action<string>? error = null, bool spinner = true)
    {
        onMessage = message;
        onStarted = started;
        onLoaded = loaded;
        onError = error;
        spinnerWanted = spinner;
        Build();
    }

    /// <summary>Registers one more scheme whose links come back as messages.</summary>
    public void AddUrlScheme(string scheme) => schemes.Add(scheme);

    /// <summary>Fills <paramref name="rect"/>: call again whenever it moved or changed size.</summary>
    public void FitTo(RectTransform rect)
    {
        area = rect;
        Build();
        if (transform.parent != rect) transform.SetParent(rect);
        var rt = (RectTransform)transform;
        rt.Stretch();
        rt.localScale = Vector3.one;
        transform.SetAsLastSibling();
    }

    public void LoadURL(string url)
    {
        Build();
        if (Url.Length > 0 && Url != url) history.Add(Url);
        StartLoad(url);
    }

    /// <summary>Makes the view visible (the fade of a phone's web view is not drawn here).</summary>
    public void Show(bool transition = false, float duration = 0.4f) => SetVisibility(true);
    public void Hide(bool transition = false, float duration = 0.4f) => SetVisibility(false);

    public void SetVisibility(bool visible)
    {
        Build();
        IsVisible = visible;
        frame!.SetActive(visible);
    }

    public bool CanGoBack => history.Count > 0;

    public void GoBack()
    {
        if (history.Count == 0) return;
        var url = history[^1];
        history.RemoveAt(history.Count - 1);
        StartLoad(url);
    }

    public void Reload() => StartLoad(Url);
    public void CleanCache() => cache.Clear();

    /// <summary>Stops the page that is loading; the address shown goes back to the page before it.</summary>
    public void StopLoading()
    {
        if (loading != null) StopCoroutine(loading);
        loading = null;
        loadSerial++;
        IsLoading = false;
        if (spinner != null) spinner.SetActive(false);
        if (history.Count > 0 && Page != null) Url = history[^1];
    }

    /// <summary>The cookies of the run, kept per host as a browser keeps them; every web view shares them.</summary>
    public static WebCookies Cookies { get; } = new();

    /// <summary>An address as it may be logged: without its query, which can carry a sign-in token.</summary>
    public static string Loggable(string url)
    {
        int q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q] + "?\u2026";
    }

    public override void Update()
    {
        if (spinner != null && spinner.activeSelf)
        {
            var e = spinner.transform.localEulerAngles;
            spinner.transform.localEulerAngles = new Vector3(0, 0, e.z - 360f * Time.deltaTime);
        }
        if (BackButtonEnabled && IsVisible && Input.GetKeyDown(Key.Back) && CanGoBack) GoBack();
    }

    /// <summary>What a tap on a link does: a message, another page, or the desktop's mail program.</summary>
    public void FollowLink(string href)
    {
        if (!Uri.TryCreate(href, UriKind.Absolute, out var uri))
        {
            Debug.Log("web view: not an address: " + href);
            return;
        }
        if (schemes.Contains(uri.Scheme))
        {
            onMessage?.Invoke(ParseMessage(uri, href));
            return;
        }
        if (uri.Scheme is "http" or "https" || uri.IsFile)
        {
            LoadURL(href);
            return;
        }
        if (uri.Scheme == "mailto")
        {
            ShellPlatform.Mail.Compose(href);
            return;
        }
        Debug.Log("web view: scheme not handled: " + href);
    }

    /// <summary>Splits a message link into scheme, path and named arguments.</summary>
    public static WebViewMessage ParseMessage(Uri uri, string raw)
    {
        string rest = raw[(uri.Scheme.Length + 1)..];
        if (rest.StartsWith("//")) rest = rest[2..];
        string path = rest, query = "";
        int q = rest.IndexOf('?');
        if (q >= 0) { path = rest[..q]; query = rest[(q + 1)..]; }
        int hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        path = Uri.UnescapeDataString(path.TrimEnd('/'));
        var args = new Dictionary<string, string>();
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string k = eq < 0 ? pair : pair[..eq];
            string v = eq < 0 ? "" : pair[(eq + 1)..];
            args[Unescape(k)] = Unescape(v);
        }
        return new WebViewMessage(uri.Scheme, path, args, raw);
    }

    static string Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }

    void StartLoad(string url)
    {
        Url = url;
        if (loading != null) StopCoroutine(loading);
        loading = null;
        if (!gameObject.activeInHierarchy)
        {
            Debug.Log("web view: not active, not loading " + Loggable(url));
            return;
        }
        loading = StartCoroutine(Load(url, ++loadSerial));
    }

    IEnumerator Load(string url, int serial)
    {
        IsLoading = true;
        LastError = null;
        onStarted?.Invoke(url);
        if (serial != loadSerial || Url != url) yield break; // the handler sent us elsewhere
        if (spinner != null) spinner.SetActive(spinnerWanted);
        // "page#id" fetches the page and shows it from the heading of that id.
        int hash = url.IndexOf('#');
        string page = hash >= 0 ? url[..hash] : url, tail = hash >= 0 ? url[hash..] : "";
        string fragment = tail.Length > 1 ? Uri.UnescapeDataString(tail[1..]) : "";
        string? body = null;
        string language = AcceptLanguage;
        if (!cache.TryGetValue((language, page), out body))
        {
            // Redirects are followed here, as a browser does: each address is started (and judged by the
            // owner's handler) and each answer's cookies are kept.
            for (int hops = 0; ; hops++)
            {
                var req = WebRequest.Get(page);
                if (UserAgent.Length > 0) req.SetRequestHeader("User-Agent", UserAgent);
                req.SetRequestHeader("Accept-Language", language);
                Cookies.AddTo(req);
                req.timeout = 30;
                yield return req.Send();
                if (serial != loadSerial) yield break;
                Cookies.Take(req);
                string? next = req.error == null && req.responseCode is >= 300 and < 400 ? Redirect(req, page) : null;
                if (next != null && hops < MaxRedirects)
                {
                    page = next;
                    url = next + tail; // the part of the page asked for goes along, as a browser keeps it
                    Url = url;
                    onStarted?.Invoke(url);
                    if (serial != loadSerial || Url != url) yield break;
                    continue;
                }
                if (req.error != null || next != null)
                {
                    LastError = req.error ?? "too many redirects";
                    Debug.Log($"web view: {Loggable(url)}: {LastError}");
                    body = null;
                }
                else
                {
                    body = req.text ?? "";
                    if (!NoStore(req)) cache[(language, page)] = body;
                }
                break;
            }
        }
        IsLoading = false;
        if (spinner != null) spinner.SetActive(false);
        if (body == null)
        {
            Page = new HtmlPage { Title = Catalog.T("web.error.title") };
            Page.Blocks.Add(new HtmlBlock { Kind = HtmlBlockKind.Heading2, Text = Catalog.T("web.error.heading"), Markup = Catalog.T("web.error.heading") });
            Page.Blocks.Add(new HtmlBlock { Kind = HtmlBlockKind.Paragraph, Text = Catalog.T("web.error.text"), Markup = Catalog.T("web.error.text") });
            Render(Page);
            onError?.Invoke(LastError ?? "error");
            yield break;
        }
        Page = HtmlLite.Parse(body, page);
        Render(Page);
        if (fragment.Length > 0 && !ScrollToAnchor(fragment)) Debug.Log($"web view: {Loggable(page)} has no heading \"{fragment}\"");
        onLoaded?.Invoke(url);
    }

    const int MaxRedirects = 10;

    static string? Redirect(WebRequest req, string from)
    {
        var location = req.GetResponseHeader("Location");
        if (string.IsNullOrWhiteSpace(location) || !Uri.TryCreate(from, UriKind.Absolute, out var baseUri)
            || !Uri.TryCreate(baseUri, location.Trim(), out var next) || next.Scheme is not ("http" or "https")) return null;
        return next.AbsoluteUri;
    }

    /// <summary>A page that asks not to be kept ("Cache-Control: no-store" or "no-cache") is fetched again every time.</summary>
    static bool NoStore(WebRequest req) =>
        req.GetResponseHeader("Cache-Control") is { } c
        && (c.Contains("no-store", StringComparison.OrdinalIgnoreCase) || c.Contains("no-cache", StringComparison.OrdinalIgnoreCase));

    void Build()
    {
        if (frame != null) return;
        ((RectTransform)transform).Stretch();
        frame = Ui.Fill(gameObject, "WebFrame");
        Ui.Paint(frame, "ui/white", PageColor);
        var view = Ui.Fill(frame, "WebScroll");
        scroll = view.AddComponent<ScrollRect>();
        Ui.Paint(view, "ui/white", Palette.Clear, touchable: true);
        view.AddComponent<BoxCollider2D>(); // a drag anywhere on the page scrolls it
        content = Ui.Rect(view, "WebContent", new CanvasPx(0, 0, 0, 0) { Anchor = Anchors.TopLeft, Pivot = Anchors.Top });
        var crt = (RectTransform)content.transform;
        crt.anchorMax = new Vector2(1, 1); // as wide as the view
        scroll.content = crt;
        spinner = Ui.Picture(gameObject, "WebSpinner", "ui/spinner", new CanvasPx(0, 0, 72, 72)).gameObject;
        spinner.SetActive(false);
        frame.SetActive(false);
    }

    float ViewWidth()
    {
        var rt = (RectTransform)transform;
        float w = rt.rect.width;
        return w > 40 ? w : ContentWidthFallback + 2 * Margin;
    }

    void Render(HtmlPage page)
    {
        Build();
        var world = gameObject.world;
        foreach (Transform child in content!.transform) world.Destroy(child.gameObject);
        linkTargets.Clear();
        anchors.Clear();
        float width = ViewWidth() - 2 * Margin;
        // A page read right to left keeps its lines to the right edge and its bullets right of the items, and every
        // block reads right to left from its start, even one that opens with a Latin word (the mark is invisible).
        bool rtl = page.RightToLeft;
        var align = rtl ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        string lead = rtl ? RightToLeftMark : "";
        float y = -Margin;
        int n = 0;
        foreach (var block in page.Blocks)
        {
            n++;
            switch (block.Kind)
            {
                case HtmlBlockKind.Rule:
                    y -= 10;
                    AddBox($"Rule{n}", Margin, y, width, 2, new Color(0.8f, 0.78f, 0.74f, 1));
                    y -= 14;
                    break;
                case HtmlBlockKind.Image:
                {
                    float w = block.ImageWidth > 0 ? Math.Min(width, block.ImageWidth) : width;
                    float h = block.ImageHeight > 0 ? block.ImageHeight * (w / Math.Max(1, block.ImageWidth > 0 ? block.ImageWidth : w)) : w * 0.5f;
                    var go = AddBox($"Img{n}", Margin + (width - w) / 2, y, w, h, Color.white);
                    var img = go.GetComponent<Image>()!;
                    img.sprite = new Sprite(WebImages.KeyFor(block.ImageSrc), w, h);
                    if (block.ImageAlt.Length > 0) AddText(go, "Alt", block.ImageAlt, 18, new Color(0.45f, 0.45f, 0.45f, 1), TextAnchor.LowerCenter, 0, -h, w, h, false);
                    WebImages.Request(this, block.ImageSrc);
                    y -= h + 16;
                    break;
                }
                default:
                {
                    var (size, bold, color, gapBefore, gapAfter) = block.Kind switch
                    {
                        HtmlBlockKind.Heading1 => (34, true, new Color(0.42f, 0.06f, 0.1f, 1), 10f, 14f),
                        HtmlBlockKind.Heading2 => (28, true, new Color(0.42f, 0.06f, 0.1f, 1), 10f, 10f),
                        HtmlBlockKind.Heading3 => (24, true, new Color(0.2f, 0.2f, 0.2f, 1), 8f, 8f),
                        HtmlBlockKind.ListItem => (22, false, new Color(0.15f, 0.15f, 0.15f, 1), 0f, 8f),
                        _ => (22, false, new Color(0.15f, 0.15f, 0.15f, 1), 0f, 14f),
                    };
                    y -= gapBefore;
                    if (block.Id.Length > 0) anchors.TryAdd(block.Id, -y);
                    float indent = block.Kind == HtmlBlockKind.ListItem ? 30 + 26 * block.Depth : 0;
                    string markup = lead + block.Markup;
                    float h = BlockHeight(markup, block.Text, size, bold, width - indent);
                    var holder = Ui.Rect(content, $"Block{n}", OnPage(Margin, y, width, h));
                    // The text's side of the block is away from the bullet: the indent is on the reading side.
                    float textLeft = rtl ? 0 : indent;
                    if (indent > 0)
                    {
                        if (rtl) AddText(holder, "Bullet", block.Bullet, size, color, TextAnchor.UpperLeft, width - indent + 6, 0, 28, size * 1.4f, bold);
                        else AddText(holder, "Bullet", block.Bullet, size, color, TextAnchor.UpperRight, indent - 34, 0, 28, size * 1.4f, bold);
                    }
                    AddText(holder, "Text", markup, size, color, align, textLeft, 0, width - indent, h, bold);
                    if (block.Links.Count > 0)
                    {
                        // The whole block is the tap target of its first link; further links get rows.
                        AddLinkTarget(holder, block.Links[0].Href, width, h);
                        for (int k = 1; k < block.Links.Count; k++)
                        {
                            y -= h + 4;
                            h = size * 1.4f;
                            var row = Ui.Rect(content, $"Block{n}Link{k}", OnPage(Margin, y, width, h));
                            AddText(row, "Text", lead + "<color=" + HtmlLite.LinkColor + ">\u203a " + block.Links[k].Text.Replace("<", "\u2039") + "</color>", size, color, align, textLeft, 0, width - indent, h, false);
                            AddLinkTarget(row, block.Links[k].Href, width, h);
                        }
                    }
                    y -= h + gapAfter;
                    break;
                }
            }
        }
        var crt = (RectTransform)content.transform;
        crt.sizeDelta = new Vector2(0, -y + Margin);
        crt.anchoredPosition = Vector2.zero;
    }

    /// <summary>Scrolls the shown page so the heading of id <paramref name="id"/> is at the top (as far as the page
    /// goes); false when the page has no such heading.</summary>
    public bool ScrollToAnchor(string id)
    {
        if (scroll == null || !anchors.TryGetValue(id, out float top)) return false;
        float range = scroll.ScrollRange;
        // Half a margin above the heading: clear of the block before it, which ends a paragraph gap higher.
        scroll.verticalNormalizedPosition = range <= 0 ? 1 : 1 - Math.Clamp(top - Margin / 2, 0, range) / range;
        return true;
    }

    /// <summary>How far the shown page is scrolled down from its top, in canvas pixels.</summary>
    public float ScrolledDown => scroll == null ? 0 : (1 - scroll.verticalNormalizedPosition) * scroll.ScrollRange;

    void AddLinkTarget(GameObject holder, string href, float w, float h)
    {
        var link = holder.AddComponent<WebLink>();
        link.view = this;
        link.href = href;
        var col = holder.AddComponent<BoxCollider2D>();
        col.size = new Vector2(w, h);
        linkTargets.Add((holder, href));
    }

    /// <summary>A rectangle of the page: from the content's top-left corner, y down negative, in canvas pixels.</summary>
    static CanvasPx OnPage(float left, float top, float w, float h) => new(left, top, w, h) { Anchor = Anchors.TopLeft };

    GameObject AddBox(string name, float left, float top, float w, float h, Color color) =>
        Ui.Picture(content!, name, "ui/white", OnPage(left, top, w, h), color).gameObject;

    static void AddText(GameObject parent, string name, string markup, int size, Color color, TextAnchor anchor,
                        float left, float top, float w, float h, bool bold) =>
        Ui.Label(parent, name, markup, OnPage(left, top, w, h), new TextStyle(size, color) { Align = anchor, Bold = bold });

    /// <summary>The wrapped height as the host draws it, or, where nothing draws text, a generous guess.</summary>
    float BlockHeight(string markup, string plain, int fontSize, bool bold, float width)
    {
        var measurer = gameObject.world.Services.TextMeasurer;
        if (measurer == null) return EstimateHeight(plain, fontSize, width);
        // One line's height at least, so an empty block still keeps its place.
        return Math.Max(fontSize * 1.35f, measurer.Height(markup, fontSize, bold, true, width));
    }

    /// <summary>A generous guess of the wrapped height: wide scripts count double.</summary>
    public static float EstimateHeight(string text, int fontSize, float width)
    {
        float lineH = fontSize * 1.35f;
        int lines = 0;
        foreach (var seg in text.Split('\n'))
        {
            float w = 0;
            foreach (char c in seg) w += c >= 0x1100 ? fontSize * 1.0f : fontSize * 0.55f;
            lines += Math.Max(1, (int)MathF.Ceiling(w / Math.Max(1, width)));
        }
        return lines * lineH;
    }

    public override void OnDestroy()
    {
        if (loading != null) StopCoroutine(loading);
        loadSerial++;
    }

    /// <summary>Follows its link on a tap; a drag that starts on it scrolls the page instead.</summary>
    sealed class WebLink : Behaviour
    {
        const float DragSlop = 12;
        public WebViewObject? view;
        public string href = "";
        float dragged;

        public override void OnPointerDown() => dragged = 0;

        public override void OnDrag(Vector2 screenDelta)
        {
            dragged += Math.Abs(screenDelta.x) + Math.Abs(screenDelta.y);
            view?.scroll?.OnDrag(screenDelta);
        }

        public override void OnPointerClick()
        {
            if (dragged < DragSlop) view?.FollowLink(href);
        }
    }
}

/// <summary>
/// Pictures of web pages: the web view fetches their bytes and keeps them here under the sprite
/// key "web:" + address, where the program's renderer finds and decodes them.
/// </summary>
public static class WebImages
{
    static readonly Dictionary<string, byte[]> images = new();
    /// <summary>Addresses being fetched, by the behaviour whose coroutine fetches them.</summary>
    static readonly Dictionary<string, Behaviour> pending = new();

    public const string Prefix = "web:";
    public static string KeyFor(string url) => Prefix + url;

    /// <summary>Goes up whenever a picture comes or all go, so a window that shows a picture before it has come
    /// knows to paint again.</summary>
    public static int Version { get { lock (images) return version; } }
    static int version;

    public static bool TryGet(string key, out byte[] bytes)
    {
        lock (images) return images.TryGetValue(key, out bytes!);
    }

    internal static void Request(Behaviour owner, string url)
    {
        lock (images)
        {
            if (images.ContainsKey(KeyFor(url))) return;
            // A fetch whose web view went away mid-way never ends: a new view fetches again.
            if (pending.TryGetValue(url, out var fetcher) && fetcher.isActiveAndEnabled) return;
            pending[url] = owner;
        }
        owner.StartCoroutine(Fetch(url));
    }

    static IEnumerator Fetch(string url)
    {
        var req = WebRequest.Get(url);
        req.timeout = 30;
        yield return req.Send();
        lock (images)
        {
            pending.Remove(url);
            if (req.error == null && req.data is { Length: > 0 } bytes) { images[KeyFor(url)] = bytes; version++; }
        }
        if (req.error != null) Debug.Log($"web image {url}: {req.error}");
    }

    public static void Clear() { lock (images) { images.Clear(); pending.Clear(); version++; } }
}
