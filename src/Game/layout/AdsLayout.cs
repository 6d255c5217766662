using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The three ad network adapters, on an object of their own under the common object, linked to the ad facade.</summary>
public static class AdsLayout
{
    public static GameObject Build(GameObject common)
    {
        var ads = common.world.CreateObject("AdObject", common);
        var cmn = common.GetComponent<CmnMng>()!;
        cmn.adGen = ads.AddComponent<AdGenMng>();
        cmn.adMob = ads.AddComponent<AdMobMng>();
        cmn.vamp = ads.AddComponent<VampMng>();
        return ads;
    }
}
