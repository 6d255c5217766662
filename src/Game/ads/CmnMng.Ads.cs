using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Ads;

namespace Quorvale.Game;

/// <summary>
/// The ad facade: the one place the app asks for ads. It starts the networks, routes banners,
/// rectangles and interstitials between the first and second networks by the launch check's switches
/// and the no-ads purchase, plays rewarded video from the third or second network and pays a
/// completed video once per reward ticket of the ad server.
/// </summary>
public sealed partial class CmnMng
{
    /// <summary>What the next rewarded video pays for: "Earn", "TesseraVideo" or "TesseraDouble".</summary>
    public static string VideoType = "";
    /// <summary>Reward tickets already taken this run: a reward event that comes twice pays once.</summary>
    static readonly HashSet<string> rewardTickets = new(StringComparer.Ordinal);

    // Set with the layout.
    public AdGenMng adGen = null!;
    public AdMobMng adMob = null!;
    public VampMng vamp = null!;
    /// <summary>The chip-bonus manager (on the bonus sub-panel); none when the layout has no bonus panel.</summary>
    public EarnMng? earnMng;

    internal static void ResetAdStatics()
    {
        VideoType = "";
        rewardTickets.Clear();
    }

    public void AdInit()
    {
        if (!DataMng.NoAdsFlag)
        {
            if (Norvik.AdMobFlag) adMob.Init();
            else ShowBannerAd();
        }
        adGen.InitInterstitial();
        if (!Norvik.AdMobVideoFlag) vamp.Init();
    }

    static bool MobBanner => Norvik.AdMobFlag && !AdMobMng.bannerFailed;
    static bool MobRectangle => Norvik.AdMobFlag && !AdMobMng.rectangleFailed;

    public void ShowBannerAd()
    {
        if (DataMng.NoAdsFlag) return;
        if (MobBanner) adMob.ShowBannar();
        else adGen.ShowBN();
    }

    public void HideBannerAd()
    {
        if (MobBanner && adMob.bannerView != null) adMob.HideBannar();
        adGen.HideBN();
    }

    public void ShowRectangleAd()
    {
        if (DataMng.NoAdsFlag) return;
        if (MobRectangle) adMob.ShowRectangle();
        else adGen.ShowRC();
    }

    public void HideRectangleAd()
    {
        if (MobRectangle && adMob.rectangleView != null) adMob.HideRectangle();
        adGen.HideRC();
    }

    public void ShowInterstitial()
    {
        if (DataMng.NoAdsFlag) return;
        bool second = Norvik.AdMobFlag && AdMobMng.interstitialLoaded;
        Debug.Log("Interstitial: " + (second ? "second network" : "first network"));
        if (second) adMob.ShowInterstitial();
        else adGen.ShowIS();
    }

    public void CloseInterstitial()
    {
        if (!AdMobMng.interstitialLoaded && Norvik.AdMobFlag) adMob.RequestInterstitial();
        if (!AdGenMng.interstitialInit) adGen.InitInterstitial(); // a load already on its way is not doubled
    }

    public void RewardVideoPlay()
    {
        if (VampMng.videoLoaded)
        {
            VampMng.videoComplete = false;
            vamp.Show();
        }
        else if (AdMobMng.videoLoaded)
        {
            AdMobMng.videoComplete = false;
            adMob.ShowVideo();
        }
    }

    /// <summary>Whether a rewarded video can be played now.</summary>
    public static bool VideoReady => VampMng.videoLoaded || AdMobMng.videoLoaded;

    /// <summary>
    /// A rewarded video has been watched to its end: the ad server's one-time ticket is redeemed, and
    /// only a redeemed ticket pays, by <see cref="VideoType"/>. A ticket seen before pays nothing.
    /// </summary>
    public void GetReward(string ticket)
    {
        if (!rewardTickets.Add(ticket))
        {
            Debug.Log("GetReward: this showing has paid already");
            return;
        }
        StartCoroutine(Redeeming(ticket, VideoType));
    }

    IEnumerator Redeeming(string ticket, string type)
    {
        var redeem = AdServerLink.Redeem(ticket);
        yield return redeem;
        if (redeem.IsFaulted) { Debug.LogWarning("GetReward: the reward could not be confirmed: " + redeem.Error); yield break; }
        if (!redeem.Result) { Debug.Log("GetReward: the ad server has paid this showing already"); yield break; }
        switch (type)
        {
            case "Earn":
                if (earnMng != null) earnMng.WatchVideoComplete();
                else Debug.LogWarning("GetReward: no bonus panel to pay the video bonus");
                break;
            case "TesseraVideo":
            case "TesseraDouble":
                Debug.Log("GetReward: " + type + " is paid by the reward-point service, which this build does not have");
                break;
            default:
                Debug.Log("GetReward: nothing asked for this video");
                break;
        }
    }

    // ---------------------------------------------------------------- reward-point portal callbacks

    public void TesseraPortalOpen() => HideBannerAd();

    public void TesseraCloseComplete()
    {
        if (!DataMng.NoAdsFlag)
        {
            ShowInterstitial();
            ShowBannerAd();
        }
    }

    public void TesseraPlayVideo()
    {
        VideoType = "TesseraDouble";
        RewardVideoPlay();
    }

    /// <summary>
    /// A point exchange from the portal. Exchanges are granted with the reward-point service, which
    /// checks them with the portal; until then an exchange is logged and grants nothing. A checked exchange's
    /// chips go through <see cref="ChipLimit.Grant"/>, as every grant does.
    /// </summary>
    public void TesseraExchangeItem(string data)
    {
        Debug.LogWarning("TesseraExchangeItem: point exchanges are not granted in this build (" + data.Replace('\n', ' ') + ")");
    }

    /// <summary>When the app quits: the first network's units end.</summary>
    public void AdQuit() => adGen?.FinishAll();
}
