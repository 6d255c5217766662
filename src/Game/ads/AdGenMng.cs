using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Ads;

namespace Quorvale.Game;

/// <summary>
/// The first ad network's adapter: a banner, a rectangle and an interstitial with numeric location
/// ids. It sets each unit up, loads it, marks it ready on the network's "receive" message and loads a
/// unit again after a failure (with a growing wait, <see cref="AdRetry"/>) and after an interstitial closed.
/// </summary>
public sealed class AdGenMng : Behaviour, IGenAdReceiver
{
    public static AdGenMng mng = null!;

    public bool bannerInit, rectangleInit;
    public static bool interstitialInit;
    /// <summary>The screen in banner points and the banner scale (iPhone layout).</summary>
    public float w, h, scale = 1;

    public GenAdUnit? banner, rectangle, interstitial;
    /// <summary>
    /// One AdRetry per kind, so failures of one unit don't lengthen the wait of another.
    /// </summary>
    readonly Dictionary<GenAdKind, AdRetry> retries = new()
    {
        [GenAdKind.Banner] = new(), [GenAdKind.Rectangle] = new(), [GenAdKind.Interstitial] = new(),
    };
    /// <summary>
    /// Kinds with a load queued, on its way or waiting to retry. Only a receive message takes a
    /// kind out; a failure keeps it in, because the next try is queued at once.
    /// </summary>
    readonly HashSet<GenAdKind> loading = new();

    internal static void ResetStatics()
    {
        mng = null!;
        interstitialInit = false;
    }

    public override void Awake() => mng = this;

    public override void OnEnable()
    {
        mng = this;
        bannerInit = rectangleInit = false;
        // This flag is static but the interstitial unit belongs to the instance: a true left by an
        // earlier adapter would let ShowIS call Show on a null unit.
        interstitialInit = false;
    }

    public override void Start()
    {
        if (Device.Current.Model.Contains("iPad", StringComparison.Ordinal))
        {
            w = Screen.width / 2;
            h = Screen.height / 2;
            scale = 2;
        }
        else
        {
            // Whole-number division picks the largest divisor that leaves at least 320 points
            // across: 750 pixels give m = 2, w = 375 and scale = 1.171875. Below 320 pixels the
            // division gives 0, so Max keeps m at 1 and the next lines don't divide by zero.
            int m = Math.Max(1, Screen.width / 320);
            w = Screen.width / m;
            h = Screen.height / m;
            scale = w / 320;
        }
    }

    /// <summary>The bottom margin in points: the banner sits on the safe area's bottom edge.</summary>
    static int BottomMargin => (int)(AdPlacement.BannerBottom / AdSizes.PointToRef);

    public void InitBanner()
    {
        banner ??= new GenAdUnit(GenAdKind.Banner) { androidLocationId = AdIds.GenBannerAndroid, iosLocationId = AdIds.GenBannerIos };
        if (Application.followsAndroid)
        {
            banner.adType = "SP";
            banner.scale = 1;
        }
        else
        {
            banner.adType = "FREE";
            banner.scale = scale;
            // The casts drop the fraction: a scale of 1.171875 gives 375 by 58 (from 58.59).
            banner.width = (int)(scale * 320);
            banner.height = (int)(scale * 50);
        }
        banner.easyPosition = true;
        banner.margins = new[] { 0, 0, 0, BottomMargin };
        banner.expandFrame = true;
        banner.hidden = false;
        banner.horizontal = "CENTER";
        banner.vertical = "BOTTOM";
        Start(banner);
    }

    public void InitRectangle()
    {
        rectangle ??= new GenAdUnit(GenAdKind.Rectangle) { androidLocationId = AdIds.GenRectangleAndroid, iosLocationId = AdIds.GenRectangleIos };
        rectangle.adType = "RECT";
        rectangle.scale = 1;
        rectangle.easyPosition = true;
        rectangle.margins = new[] { 0, 0, 0, (int)(AdPlacement.RectangleBottom / AdSizes.PointToRef) };
        rectangle.horizontal = "CENTER";
        rectangle.vertical = "BOTTOM";
        rectangle.expandFrame = false;
        rectangle.hidden = false;
        Start(rectangle);
    }

    public void InitInterstitial()
    {
        interstitial ??= new GenAdUnit(GenAdKind.Interstitial) { androidLocationId = AdIds.GenInterstitialAndroid, iosLocationId = AdIds.GenInterstitialIos };
        interstitial.backgroundType = 0;
        interstitial.closeButtonType = 1;
        interstitial.span = 100;
        interstitial.spanIsPercentage = true;
        interstitial.preventAccidentalClick = false;
        interstitial.fullScreen = true;
        Start(interstitial);
    }

    // One load at a time per unit: a second set-up while one is on its way (or waiting to retry) adds nothing.
    void Start(GenAdUnit unit)
    {
        unit.receiver = this;
        unit.Init();
        if (!loading.Add(unit.Kind)) return;
        StartCoroutine(LoadWhenCallable(unit, 0));
    }

    IEnumerator LoadWhenCallable(GenAdUnit unit, float after)
    {
        // The retry wait counts real seconds, so a game paused with a time scale of 0 doesn't hold
        // it up. After it, the unit is polled once a frame until it can be called.
        if (after > 0) yield return Wait.SecondsRealtime(after);
        while (!unit.IsCallable) yield return null;
        unit.Load();
    }

    GenAdUnit? Unit(GenAdKind kind) => kind switch
    {
        GenAdKind.Banner => banner,
        GenAdKind.Rectangle => rectangle,
        _ => interstitial,
    };

    /// <summary>The unit a message is about: its text starts with the whole location id; an empty id matches nothing.</summary>
    GenAdUnit? UnitOf(string text)
    {
        int colon = text.IndexOf(':');
        // Rejects text with no colon (-1) or nothing before it (0). "1234: ok" gives the id
        // "1234", which must match whole, so a unit with id "123" is not taken for it.
        if (colon <= 0) return null;
        string id = text[..colon].Trim();
        foreach (var unit in new[] { banner, rectangle, interstitial })
            if (unit != null && (Same(unit.androidLocationId, id) || Same(unit.iosLocationId, id))) return unit;
        return null;
    }

    static bool Same(string unitId, string id) => unitId.Length > 0 && string.Equals(unitId, id, StringComparison.Ordinal);

    public void OnGenAdMessage(string message, string text)
    {
        switch (message)
        {
            case GenAdMessages.Receive: AdReceive(text); break;
            case GenAdMessages.FailedToReceive: AdFailedToReceive(text); break;
            case GenAdMessages.InterstitialClosed: InterstitialClosed(text); break;
            default: Debug.Log($"AdGenMng {message}: {text}"); break;
        }
    }

    void AdReceive(string text)
    {
        Debug.Log("AdGenMng AdReceive: " + text);
        var unit = UnitOf(text);
        if (unit == null) return;
        loading.Remove(unit.Kind);
        retries[unit.Kind].Succeeded();
        switch (unit.Kind)
        {
            case GenAdKind.Banner: bannerInit = true; break;
            case GenAdKind.Rectangle: rectangleInit = true; break;
            default: interstitialInit = true; break;
        }
    }

    void AdFailedToReceive(string text)
    {
        Debug.Log("AdGenMng AdFailedToReceive: " + text);
        var unit = UnitOf(text);
        if (unit == null) return;
        switch (unit.Kind)
        {
            case GenAdKind.Banner: bannerInit = false; break;
            case GenAdKind.Rectangle: rectangleInit = false; break;
            default:
                interstitialInit = false;
                CmnMng.InterstitialEnded(); // a show that failed never opens
                break;
        }
        loading.Add(unit.Kind);
        StartCoroutine(LoadWhenCallable(unit, retries[unit.Kind].Failed()));
    }

    void InterstitialClosed(string text)
    {
        Debug.Log("AdGenMng InterstitialClosed: " + text);
        // Cleared before CmnMng is told, so a ShowIS call made from there only logs and doesn't
        // show the used ad again. The text is not parsed, as there is just one interstitial.
        interstitialInit = false;
        if (interstitial != null)
        {
            loading.Add(GenAdKind.Interstitial);
            StartCoroutine(LoadWhenCallable(interstitial, 0));
        }
        CmnMng.mng.CloseInterstitial();
    }

    public void ShowBN()
    {
        // The flag turns true only after UnitOf has matched a non-null banner, which is what the
        // null-forgiving Show call relies on.
        if (bannerInit) banner!.Show();
        else InitBanner();
    }

    public void ShowRC()
    {
        if (rectangleInit) rectangle!.Show();
        else InitRectangle();
    }

    public void ShowIS()
    {
        if (interstitialInit) interstitial!.Show();
        else Debug.Log("AdGenMng: no interstitial is ready");
    }

    public void HideBN() => banner?.Hide();
    public void HideRC() => rectangle?.Hide();

    /// <summary>When the app quits: the three units end.</summary>
    public void FinishAll()
    {
        // Units that were never set up are still null and are skipped.
        banner?.Finish();
        rectangle?.Finish();
        interstitial?.Finish();
    }

    /// <summary>Whether the banner or rectangle creative is on the screen now.</summary>
    public bool BannerShown => banner?.Shown == true;
    public bool RectangleShown => rectangle?.Shown == true;
}
