/*
 * Loads and shows the second network's ads and keeps the outcome in static flags that CmnMng reads
 * when it picks a network. Init comes first: its callback asks for the banner and the
 * interstitial, and for the video if that switch is on. Each request method ends the previous ad,
 * makes a new one, attaches the handlers and only then loads. The handlers drive the rest, calling
 * AdGenMng or VampMng after a failed load and CmnMng after an interstitial closes or a reward is
 * earned, so those managers must have set their mng by then.
 */
using Quorvale.Engine;
using Quorvale.Platform.Ads;

namespace Quorvale.Game;

/// <summary>
/// The second ad network's adapter: banner, rectangle, interstitial and rewarded video by ad-unit id.
/// A banner or rectangle that fails to load hands over to the first network for the rest of the run;
/// a video that fails to load hands over to the third network; an interstitial that fails waits for
/// the next interstitial close.
/// </summary>
public sealed class AdMobMng : Behaviour
{
    public static AdMobMng mng = null!;

    public MobBannerView? bannerView, rectangleView;
    public static MobInterstitialAd? interstitial;
    public static MobRewardedAd? rewardedAd;
    public static bool interstitialLoaded, videoLoaded, videoComplete;
    /// <summary>
    /// While bannerFailed or rectangleFailed is true, CmnMng's MobBanner or MobRectangle test is
    /// false and its show calls go to AdGenMng instead.
    /// </summary>
    public static bool bannerFailed, rectangleFailed, interstitialFailed, rewardVideoFailed;

    internal static void ResetStatics()
    {
        mng = null!;
        interstitial = null;
        rewardedAd = null;
        interstitialLoaded = videoLoaded = videoComplete = false;
        bannerFailed = rectangleFailed = interstitialFailed = rewardVideoFailed = false;
    }

    public override void Awake() => mng = this;

    public override void OnEnable()
    {
        mng = this;
        interstitialLoaded = videoLoaded = videoComplete = false;
        bannerFailed = rectangleFailed = interstitialFailed = rewardVideoFailed = false;
    }


    public void Init()
    {
        MobAds.Initialize(() =>
        {
            ShowBannar();
            RequestInterstitial();
            if (Norvik.AdMobVideoFlag) RequestRewardBasedVideo();
        });
    }

    // ---------------------------------------------------------------- banner and rectangle

    void RequestBanner()
    {
        bannerView?.Destroy();
        var view = new MobBannerView(AdIds.Pick(AdIds.MobBannerAndroid, AdIds.MobBannerIos), MobBannerView.AdaptiveBannerSize(), MobAdPosition.Bottom, AdPlacement.BannerBottom);
        bannerView = view;
        view.OnAdLoaded += () =>
        {
            Debug.Log("HandleOnBannerAdLoaded event received. MediationAdapterClassName: " + view.MediationAdapterClassName);
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ad Height: {0}, width: {1}", view.GetHeightInPixels(), view.GetWidthInPixels()));
            bannerFailed = false;
        };
        view.OnAdFailedToLoad += error =>
        {
            Debug.Log("HandleOnBannerAdFailedToLoad event received with message: " + error);
            bannerFailed = true;
            view.Destroy();
            // RequestBanner may have put a newer view in the field by now, so it is cleared only
            // if it still holds the view that failed.
            if (bannerView == view) bannerView = null;
            AdGenMng.mng.InitBanner();
        };
        view.LoadAd(new MobAdRequest());
    }

    /// <summary>
    /// The first call finds no view and requests one; later calls show the kept view again without
    /// a new load, as after HideBannar.
    /// </summary>
    public void ShowBannar()
    {
        if (bannerView != null) bannerView.Show();
        else RequestBanner();
    }

    public void HideBannar() => bannerView?.Hide();

    void RequestRectangle()
    {
        rectangleView?.Destroy();
        // The offset is read once, when the view is made: safe area plus UiMng.addBot plus 221
        // (165 + 44 + 12), so 255 for a safe area of 34 and addBot 0.
        var view = new MobBannerView(AdIds.Pick(AdIds.MobRectangleAndroid, AdIds.MobRectangleIos), AdSizes.Rectangle, MobAdPosition.Bottom, AdPlacement.RectangleBottom);
        rectangleView = view;
        view.OnAdLoaded += () =>
        {
            Debug.Log("HandleOnRectangleAdLoaded event received. MediationAdapterClassName: " + view.MediationAdapterClassName);
            rectangleFailed = false;
        };
        view.OnAdFailedToLoad += error =>
        {
            Debug.Log("HandleOnRectangleAdFailedToLoad event received with message: " + error);
            rectangleFailed = true;
            view.Destroy();
            if (rectangleView == view) rectangleView = null;
            AdGenMng.mng.InitRectangle();
        };
        view.LoadAd(new MobAdRequest());
    }

    public void ShowRectangle()
    {
        if (rectangleView != null) rectangleView.Show();
        else RequestRectangle();
    }

    public void HideRectangle() => rectangleView?.Hide();

    // ---------------------------------------------------------------- interstitial

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = new MobInterstitialAd(AdIds.Pick(AdIds.MobInterstitialAndroid, AdIds.MobInterstitialIos));
        interstitial = ad;
        ad.OnAdLoaded += () =>
        {
            Debug.Log("HandleOnInterstitialAdLoaded event received. MediationAdapterClassName: " + ad.MediationAdapterClassName);
            interstitialLoaded = true;
            interstitialFailed = false;
        };
        ad.OnAdFailedToLoad += error =>
        {
            Debug.Log("HandleOnInterstitialAdFailedToLoad event received with message: " + error);
            // With this false, CmnMng.ShowInterstitial turns to the first network, and the next
            // CmnMng.CloseInterstitial requests a new ad here.
            interstitialLoaded = false;
            interstitialFailed = true;
            ad.Destroy();
            if (interstitial == ad) interstitial = null;
        };
        ad.OnAdClosed += () =>
        {
            Debug.Log("HandleOnInterstitialAdClosed.");
            // Must come before CloseInterstitial below, which requests the next ad only while this
            // flag is false; left true, the follow-up request would be skipped.
            interstitialLoaded = false;
            ad.Destroy();
            if (interstitial == ad) interstitial = null;
            CmnMng.mng.CloseInterstitial();
        };
        ad.LoadAd(new MobAdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitialLoaded && interstitial != null) interstitial.Show();
    }

    // ---------------------------------------------------------------- rewarded video

    void RequestRewardBasedVideo()
    {
        rewardedAd?.Destroy();
        var ad = new MobRewardedAd(AdIds.Pick(AdIds.MobVideoAndroid, AdIds.MobVideoIos));
        rewardedAd = ad;
        ad.OnAdLoaded += () =>
        {
            Debug.Log("HandleOnVideoRewardAdLoaded event received. MediationAdapterClassName: " + ad.MediationAdapterClassName);
            videoLoaded = true;
            rewardVideoFailed = false;
        };
        ad.OnAdFailedToLoad += error =>
        {
            Debug.Log("HandleOnVideoRewardAdFailedToLoad event received with message: " + error);
            videoLoaded = false;
            rewardVideoFailed = true;
            // The failed ad is not loaded again here; VampMng sets up its own ad with its own
            // retries, and CmnMng.RewardVideoPlay tests that network first.
            VampMng.mng.Init();
        };
        ad.OnUserEarnedReward += reward =>
        {
            Debug.Log("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.Type);
            videoComplete = true;
            // CmnMng remembers the ticket, so a repeated event with the same one pays nothing.
            // What is paid follows CmnMng.VideoType as it stands at this call.
            CmnMng.mng.GetReward(reward.Ticket);
        };
        ad.OnAdClosed += () =>
        {
            // A close from a replaced ad must not lower the flag of the current one. For the
            // current ad, the same object is loaded again, whether or not a reward was earned.
            if (rewardedAd != ad) return;
            videoLoaded = false;
            ad.LoadAd(new MobAdRequest());
        };
        videoLoaded = false;
        ad.LoadAd(new MobAdRequest());
    }

    public void ShowVideo()
    {
        if (videoLoaded && rewardedAd != null)
        {
            // Lowered before showing, so CmnMng.VideoReady stops counting an ad already in use;
            // OnAdLoaded raises it again after the reload that follows the close.
            videoLoaded = false;
            rewardedAd.Show();
        }
    }
}
