using Quorvale.Platform.Ads;

namespace Quorvale.Game;

/// <summary>Statics of the ad part and of the ad networks back to their start values for a boot.</summary>
public static class AdsSetup
{
    internal static void ResetStatics()
    {
        CmnMng.ResetAdStatics();
        AdGenMng.ResetStatics();
        AdMobMng.ResetStatics();
        VampMng.ResetStatics();
        EarnMng.ResetStatics();
        BonusClock.ResetStatics();
        AdHost.ResetStatics();
        AdFullScreen.ResetStatics();
        MobAds.ResetStatics();
    }
}
