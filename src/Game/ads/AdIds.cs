namespace Quorvale.Game;

/// <summary>The ad networks' unit, location and placement ids of this build, for Android and iOS.</summary>
public static class AdIds
{
    // First network: numeric location ids.
    public const string GenBannerAndroid = "1001", GenBannerIos = "2001";
    public const string GenRectangleAndroid = "1002", GenRectangleIos = "2002";
    public const string GenInterstitialAndroid = "1003", GenInterstitialIos = "2003";

    // Second network: ad-unit ids.
    public const string MobBannerAndroid = "mob-banner-android", MobBannerIos = "mob-banner-ios";
    public const string MobRectangleAndroid = "mob-rect-android", MobRectangleIos = "mob-rect-ios";
    public const string MobInterstitialAndroid = "mob-inter-android", MobInterstitialIos = "mob-inter-ios";
    public const string MobVideoAndroid = "mob-video-android", MobVideoIos = "mob-video-ios";

    // Third network: the placement id.
    public const string VampPlacementAndroid = "vamp-video-android", VampPlacementIos = "vamp-video-ios";

    public static string Pick(string android, string ios) => Engine.Application.followsAndroid ? android : ios;
}
