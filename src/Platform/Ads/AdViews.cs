using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Platform.Ads;

/// <summary>Ad sizes: a network's point is 640/360 reference pixels (a 360-point-wide phone across the 640 layout).</summary>
public static class AdSizes
{
    public const float PointToRef = 640f / 360f;
    public static readonly Vector2 Banner = new(320, 50);
    public static readonly Vector2 Rectangle = new(300, 250);

    /// <summary>The rectangle's size in reference pixels: smaller than a phone's, so it fits between a table's cards and its buttons.</summary>
    public static readonly Vector2 RectangleRef = new(360, 300);

    /// <summary>A size in points as reference pixels.</summary>
    public static Vector2 InRef(Vector2 points) => new(points.x * PointToRef, points.y * PointToRef);
}

/// <summary>
/// A banner or rectangle creative at the bottom of the screen, centred, lifted by a margin in
/// reference pixels. It never takes a touch: what lies under it is the game's to keep clear.
/// </summary>
public sealed class AdBannerView
{
    public const string BannerKey = "ad/banner", RectangleKey = "ad/rect";
    readonly GameObject view;

    public AdBannerView(string name, string key, Vector2 sizeRef, float bottomMargin)
    {
        view = Ui.Rect(AdHost.Get().Canvas, name, new CanvasPx(0, bottomMargin, sizeRef.x, sizeRef.y) { Anchor = Anchors.Bottom });
        Ui.Paint(view, key, Palette.White);
        view.SetActive(false);
    }

    public GameObject Object => view;
    public bool Visible => !view.IsDestroyed && view.activeSelf;
    public Vector2 SizeRef => ((RectTransform)view.transform).sizeDelta;
    public float HeightInPixels => SizeRef.y * Engine.Canvas.ScaleFactor;
    public float WidthInPixels => SizeRef.x * Engine.Canvas.ScaleFactor;

    public void Show() { if (!view.IsDestroyed) view.SetActive(true); }
    public void Hide() { if (!view.IsDestroyed) view.SetActive(false); }
    public void Destroy() { if (!view.IsDestroyed) view.world.Destroy(view); }
}

/// <summary>The texts of the dialog shown when the player tries to leave a rewarded video early.</summary>
public sealed record AdCautionTexts(string Title, string Body, string Close, string Continue)
{
    public static readonly AdCautionTexts Japanese = new("注意!", "視聴途中でキャンセルすると報酬がもらえません", "終了", "再開");
    public static readonly AdCautionTexts English = new("Caution!", "If you cancel during the viewing, you will not receive the reward.", "Close", "Continue");

    /// <summary>The texts for a system language (the platform's names: "Japanese", "English", ...), from the text catalogue.</summary>
    public static AdCautionTexts For(string language) =>
        new(Catalog.In(language, "ad.caution.title"), Catalog.In(language, "ad.caution.body"),
            Catalog.In(language, "ad.caution.close"), Catalog.In(language, "ad.caution.continue"));
}

/// <summary>
/// A full-screen creative over everything, taking every touch while it is up. An interstitial shows
/// its close button after <see cref="CloseDelay"/> seconds. A rewarded video counts down
/// <see cref="VideoSeconds"/> with a progress bar; its close button is there from the start, and a tap
/// on it before the end pauses the video under the caution dialog (close: leave without the reward;
/// continue: go on). At the end <see cref="Completed"/> is called once; the close button then leaves.
/// </summary>
public sealed class AdFullScreen : Behaviour
{
    public const float CloseDelay = 3f;
    public const float VideoSeconds = 15f;

    /// <summary>A full-screen ad is up in the running world.</summary>
    public static bool Showing => open > 0;
    static int open;

    public bool Rewarded { get; private set; }
    public float Elapsed { get; private set; }
    public bool Finished { get; private set; }
    public bool Paused => caution != null && caution.activeSelf;

    /// <summary>A rewarded video reached its end.</summary>
    public Action? Completed;
    /// <summary>The ad went away; true when a rewarded video had reached its end.</summary>
    public Action<bool>? Closed;

    GameObject closeBtn = null!;
    GameObject? caution;
    Image? bar;
    Text? count;
    bool closed;

    public static void ResetStatics() => open = 0;

    public static AdFullScreen Interstitial() => Build("AdInterstitial", "ad/interstitial", null);

    public static AdFullScreen Video(AdCautionTexts texts) => Build("AdVideo", "ad/video", texts);

    static AdFullScreen Build(string name, string key, AdCautionTexts? texts)
    {
        var root = Ui.Blocker(AdHost.Get().Canvas, name, 1f);
        var ad = root.AddComponent<AdFullScreen>();
        ad.Rewarded = texts != null;
        Ui.Picture(root, name + "Creative", key, new CanvasPx(0, 20, 600, 860));
        var close = Ui.Button(root, "AdCloseBtn", "btn/close", new CanvasPx(-24, -24, 64, 64) { Anchor = Anchors.TopRight });
        close.onClick.AddListener(ad.CloseTapped);
        ad.closeBtn = close.gameObject;
        if (texts != null)
        {
            var track = Ui.Picture(root, "AdVideoTrack", "ui/white", new CanvasPx(0, 60, 520, 18) { Anchor = Anchors.Bottom }, new Color(1, 1, 1, 0.25f));
            ad.bar = Ui.Picture(track.gameObject, "AdVideoBar", "ui/white", new CanvasPx(0, 0, 520, 18) { Anchor = Anchors.Left }, Palette.Gold);
            ad.bar.fillAmount = 0;
            ad.count = Ui.Label(root, "AdVideoCount", "", new CanvasPx(0, 100, 520, 40) { Anchor = Anchors.Bottom },
                                new TextStyle(26, Palette.White) { Bold = true });
            ad.caution = BuildCaution(root, texts, ad);
        }
        else close.gameObject.SetActive(false);
        open++;
        ad.Refresh();
        return ad;
    }

    static GameObject BuildCaution(GameObject root, AdCautionTexts texts, AdFullScreen ad)
    {
        var veil = Ui.Blocker(root, "AdCaution", 0.5f);
        var box = Ui.Picture(veil, "AdCautionBox", "ui/panel", new CanvasPx(0, 0, 520, 300), Palette.White, true).gameObject;
        Ui.Label(box, "AdCautionTitle", texts.Title, new CanvasPx(0, -30, 460, 44) { Anchor = Anchors.Top },
                 new TextStyle(30, Palette.Gold) { Bold = true, Markup = false });
        Ui.Label(box, "AdCautionBody", texts.Body, new CanvasPx(0, 10, 460, 110), new TextStyle(22, Palette.White) { Markup = false });
        Ui.Button(box, "AdCautionClose", "btn/gray", Ui.Reading(new CanvasPx(-120, 30, 200, 64) { Anchor = Anchors.Bottom }), texts.Close)
            .onClick.AddListener(() => ad.Close());
        Ui.Button(box, "AdCautionContinue", "btn/green", Ui.Reading(new CanvasPx(120, 30, 200, 64) { Anchor = Anchors.Bottom }), texts.Continue)
            .onClick.AddListener(() => veil.SetActive(false));
        veil.SetActive(false);
        return veil;
    }

    public override void Update()
    {
        if (closed) return;
        if (!Paused && !Finished) Elapsed += Time.unscaledDeltaTime;
        if (!Rewarded)
        {
            if (Elapsed >= CloseDelay && !closeBtn.activeSelf) closeBtn.SetActive(true);
            return;
        }
        if (!Finished && Elapsed >= VideoSeconds)
        {
            Finished = true;
            Completed?.Invoke();
        }
        Refresh();
    }

    void Refresh()
    {
        if (bar != null) bar.fillAmount = MathF.Min(1, Elapsed / VideoSeconds);
        if (count != null)
        {
            int left = (int)MathF.Ceiling(MathF.Max(0, VideoSeconds - Elapsed));
            string words = Finished ? Catalog.T("ad.video.done") : Catalog.F("ad.video.left", ("seconds", left));
            if (count.text != words) count.text = words;
        }
    }

    void CloseTapped()
    {
        if (Rewarded && !Finished) caution!.SetActive(true);
        else Close();
    }

    /// <summary>Takes the ad away (the player closed it, or the network did).</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        open = Math.Max(0, open - 1);
        gameObject.world.Destroy(gameObject);
        Closed?.Invoke(Rewarded && Finished);
    }

    public override void OnDestroy()
    {
        if (closed) return;
        closed = true;
        open = Math.Max(0, open - 1);
    }
}
