using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Platform.Ads;

/// <summary>
/// The second network (event-based, ad-unit ids): initialise once with a completion callback, then
/// banner views, interstitials and rewarded ads, each loaded with an empty request and raising its
/// events on the main thread.
/// </summary>
public static class MobAds
{
    public const string Network = "mob";
    static bool initialised;

    public static void ResetStatics() => initialised = false;

    /// <summary>Initialises the network; <paramref name="completed"/> runs on the next frame.</summary>
    public static void Initialize(Action completed)
    {
        AdHost.Get().StartCoroutine(Initialising(completed));
    }

    static IEnumerator Initialising(Action completed)
    {
        yield return null;
        initialised = true;
        completed();
    }

    public static bool Initialized => initialised;
}

public sealed class MobAdRequest
{
}

public enum MobAdPosition { Bottom }

/// <summary>A reward earned by a rewarded ad: its amount and type, and the ad server's one-time ticket for this showing.</summary>
public sealed record MobReward(double Amount, string Type, string Ticket);

/// <summary>A banner or rectangle view of the second network at a size in points; a loaded banner shows itself.</summary>
public sealed class MobBannerView : AdObject
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    readonly string unitId;
    readonly bool rectangle;
    readonly AdBannerView view;
    AdFill? loaded, counted;
    bool hidden;

    /// <summary><paramref name="bottomInset"/>: reference pixels kept free under the view (the safe area).</summary>
    public MobBannerView(string unitId, Vector2 sizePoints, MobAdPosition position, float bottomInset = 0)
    {
        this.unitId = unitId;
        rectangle = sizePoints == AdSizes.Rectangle;
        _ = position;
        view = new AdBannerView(rectangle ? "MobRectangle" : "MobBanner", rectangle ? AdBannerView.RectangleKey : AdBannerView.BannerKey,
            rectangle ? AdSizes.RectangleRef : AdSizes.InRef(sizePoints), bottomInset);
    }

    /// <summary>The size of an anchored adaptive banner across the whole screen width.</summary>
    public static Vector2 AdaptiveBannerSize() => new(360, AdSizes.Banner.y);

    public string MediationAdapterClassName => loaded?.Network ?? "";
    public float GetHeightInPixels() => view.HeightInPixels;
    public float GetWidthInPixels() => view.WidthInPixels;
    public bool Visible => view.Visible;

    public void LoadAd(MobAdRequest request) => Run(Loading());

    IEnumerator Loading()
    {
        var task = AdServerLink.Load(MobAds.Network, unitId, rectangle ? "rect" : "banner");
        yield return task;
        if (task.IsFaulted || task.Result == null)
        {
            Raise(OnAdFailedToLoad, task.Error ?? "No fill.");
            yield break;
        }
        loaded = task.Result;
        Raise(OnAdLoaded);
        if (!hidden) Show();
    }

    public void Show()
    {
        hidden = false;
        if (Destroyed || loaded == null || view.Visible) return;
        view.Show();
        // A banner hidden and shown again shows the same creative: one impression, told once.
        if (counted == loaded) return;
        counted = loaded;
        Run(Impression(loaded));
    }

    static IEnumerator Impression(AdFill ad)
    {
        var show = AdServerLink.Show(ad.Ad);
        yield return show;
    }

    public void Hide()
    {
        hidden = true;
        view.Hide();
    }

    public void Destroy()
    {
        StopAll();
        view.Destroy();
    }
}

/// <summary>An interstitial of the second network.</summary>
public sealed class MobInterstitialAd(string unitId) : AdObject
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdClosed;

    AdFill? loaded;
    AdFullScreen? shown;

    public bool IsLoaded() => loaded != null && !Destroyed;
    public string MediationAdapterClassName => loaded?.Network ?? "";

    public void LoadAd(MobAdRequest request) => Run(Loading());

    IEnumerator Loading()
    {
        var task = AdServerLink.Load(MobAds.Network, unitId, "interstitial");
        yield return task;
        if (task.IsFaulted || task.Result == null) { Raise(OnAdFailedToLoad, task.Error ?? "No fill."); yield break; }
        loaded = task.Result;
        Raise(OnAdLoaded);
    }

    public void Show()
    {
        if (IsLoaded() && shown == null) Run(Showing());
    }

    IEnumerator Showing()
    {
        var ad = loaded!;
        loaded = null;
        var show = AdServerLink.Show(ad.Ad);
        yield return show;
        if (show.IsFaulted || show.Result != null)
        {
            Debug.Log("MobAds: the interstitial was not shown: " + (show.Error ?? show.Result));
            Raise(OnAdClosed);
            yield break;
        }
        shown = AdFullScreen.Interstitial();
        bool gone = false;
        shown.Closed = _ => gone = true;
        yield return Wait.Until(() => gone);
        shown = null;
        Raise(OnAdClosed);
    }

    public void Destroy()
    {
        StopAll();
        shown?.Close();
    }
}

/// <summary>A rewarded ad of the second network: earned-reward comes with the ad server's one-time ticket.</summary>
public sealed class MobRewardedAd(string unitId) : AdObject
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action<MobReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public const double RewardAmount = 1;
    public const string RewardType = "reward";

    AdFill? loaded;
    bool playing;

    public bool IsLoaded() => loaded != null && !Destroyed;
    public string MediationAdapterClassName => loaded?.Network ?? "";

    public void LoadAd(MobAdRequest request) => Run(Loading());

    IEnumerator Loading()
    {
        loaded = null;
        var task = AdServerLink.Load(MobAds.Network, unitId, "rewarded");
        yield return task;
        if (task.IsFaulted || task.Result == null) { Raise(OnAdFailedToLoad, task.Error ?? "No fill."); yield break; }
        loaded = task.Result;
        Raise(OnAdLoaded);
    }

    public void Show()
    {
        if (!IsLoaded() || playing) return;
        var ad = loaded!;
        loaded = null;
        playing = true;
        Run(PlayRewarded(ad, AdCautionTexts.For(Application.systemLanguage),
            failedToShow: why => { playing = false; Debug.Log("MobAds: the video was not shown: " + why); Raise(OnAdClosed); },
            opened: () => { },
            earned: ticket => Raise(OnUserEarnedReward, new MobReward(RewardAmount, RewardType, ticket)),
            closed: _ => { playing = false; Raise(OnAdClosed); }));
    }

    public void Destroy() => StopAll();
}
