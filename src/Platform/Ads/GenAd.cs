using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Platform.Ads;

/// <summary>The first network's messages, by name. Each carries a text that starts with the unit's location id and ":".</summary>
public static class GenAdMessages
{
    public const string Receive = "AdReceive";
    public const string FailedToReceive = "AdFailedToReceive";
    public const string ErrorLimitExceeded = "AdErrorLimitExceeded";
    public const string ConnectionNeeded = "AdConnectionNeeded";
    public const string FillerReceived = "AdFillerReceived";
    public const string InterstitialClosed = "InterstitialClosed";
}

/// <summary>The receiver of a first-network unit's messages.</summary>
public interface IGenAdReceiver
{
    void OnGenAdMessage(string message, string text);
}

public enum GenAdKind { Banner, Rectangle, Interstitial }

/// <summary>
/// One unit of the first network (message-based, numeric location ids): set its settings, name the
/// receiver, <see cref="Init"/>, wait until <see cref="IsCallable"/>, then <see cref="Load"/>. Banners
/// and rectangles that are not hidden show themselves once loaded; an interstitial shows on
/// <see cref="Show"/> and sends "interstitial closed" when the player closes it.
/// </summary>
public sealed class GenAdUnit(GenAdKind kind) : AdObject
{
    public const string Network = "gen";

    public GenAdKind Kind { get; } = kind;
    public string androidLocationId = "", iosLocationId = "";
    public string adType = "SP";
    public float scale = 1;
    public int width, height;
    public bool easyPosition;
    public string horizontal = "CENTER", vertical = "BOTTOM";
    /// <summary>Left, top, right, bottom margins in points.</summary>
    public int[] margins = new int[4];
    public bool expandFrame, hidden;
    // Interstitial settings.
    public int backgroundType, closeButtonType, span;
    public bool spanIsPercentage, preventAccidentalClick, fullScreen;
    public IGenAdReceiver? receiver;

    bool initialised;
    int initFrame = -1;
    AdFill? loaded;
    /// <summary>The loaded ad whose impression the ad server has been told of: a banner hidden and shown
    /// again shows the same creative, which is one impression, not a second.</summary>
    AdFill? counted;
    AdBannerView? view;
    AdFullScreen? shown;
    bool wantShown;

    /// <summary>The location id of the running platform.</summary>
    public string LocationId => Application.followsAndroid ? androidLocationId : iosLocationId;

    /// <summary>The unit takes calls from the frame after <see cref="Init"/>.</summary>
    public bool IsCallable => initialised && Time.frameCount > initFrame;

    public bool Loaded => loaded != null;

    /// <summary>The unit's creative is on the screen.</summary>
    public bool Shown => view?.Visible == true || shown != null;

    public void Init()
    {
        initialised = true;
        initFrame = Time.frameCount;
        wantShown = !hidden;
    }

    public void Load()
    {
        if (!IsCallable) { Debug.LogWarning($"GenAd {LocationId}: load before the unit can be called"); return; }
        Run(Loading());
    }

    string KindName => Kind switch { GenAdKind.Banner => "banner", GenAdKind.Rectangle => "rect", _ => "interstitial" };

    void Send(string message, string detail) => Raise(() => receiver?.OnGenAdMessage(message, LocationId + ": " + detail));

    IEnumerator Loading()
    {
        var task = AdServerLink.Load(Network, LocationId, KindName);
        yield return task;
        if (task.IsFaulted)
        {
            if (task.Error!.Contains("Cannot connect", StringComparison.OrdinalIgnoreCase) || task.Error.StartsWith("no ad server", StringComparison.Ordinal))
                Send(GenAdMessages.ConnectionNeeded, "a connection is needed");
            Send(GenAdMessages.FailedToReceive, "failed: " + task.Error);
            yield break;
        }
        if (task.Result == null)
        {
            Send(GenAdMessages.FailedToReceive, "no fill");
            yield break;
        }
        loaded = task.Result;
        Send(GenAdMessages.Receive, "received " + loaded.Network + " #" + loaded.Seq);
        if (Kind != GenAdKind.Interstitial && wantShown) Run(ShowPlaced());
    }

    public void Show()
    {
        if (Destroyed) return;
        wantShown = true;
        if (Kind == GenAdKind.Interstitial) { Run(ShowInterstitial()); return; }
        if (loaded != null) Run(ShowPlaced());
    }

    public void Hide()
    {
        wantShown = false;
        view?.Hide();
    }

    IEnumerator ShowPlaced()
    {
        if (view == null)
        {
            var size = Kind == GenAdKind.Rectangle ? AdSizes.RectangleRef
                : adType == "FREE" && width > 0 ? new Vector2(width * AdSizes.PointToRef / Math.Max(0.01f, scale), height * AdSizes.PointToRef / Math.Max(0.01f, scale))
                : AdSizes.InRef(AdSizes.Banner);
            view = new AdBannerView(Kind == GenAdKind.Rectangle ? "GenRectangle" : "GenBanner",
                Kind == GenAdKind.Rectangle ? AdBannerView.RectangleKey : AdBannerView.BannerKey, size, margins[3] * AdSizes.PointToRef);
        }
        if (view.Visible || !wantShown) yield break;
        view.Show();
        if (loaded == null || counted == loaded) yield break;
        var ad = counted = loaded;
        var show = AdServerLink.Show(ad.Ad);
        yield return show;
        if (show.IsFaulted || show.Result != null) Debug.Log($"GenAd {LocationId}: impression not counted: {show.Error ?? show.Result}");
    }

    IEnumerator ShowInterstitial()
    {
        if (loaded == null || shown != null) { Debug.Log($"GenAd {LocationId}: no interstitial to show"); yield break; }
        var ad = loaded;
        loaded = null;
        var show = AdServerLink.Show(ad.Ad);
        yield return show;
        if (show.IsFaulted || show.Result != null)
        {
            Send(GenAdMessages.FailedToReceive, "show failed: " + (show.Error ?? show.Result));
            yield break;
        }
        shown = AdFullScreen.Interstitial();
        bool gone = false;
        shown.Closed = _ => gone = true;
        yield return Wait.Until(() => gone);
        shown = null;
        Send(GenAdMessages.InterstitialClosed, "closed");
    }

    /// <summary>Ends the unit: its creative goes and it sends nothing more.</summary>
    public void Finish()
    {
        shown?.Close();
        StopAll();
        view?.Destroy();
        view = null;
        loaded = null;
    }
}
