using Quorvale.Platform.Ads;

namespace Quorvale.Game;

/// <summary>
/// Where ads sit so they cover none of a game's buttons: the banner on the safe area's bottom edge,
/// with the betting panel lifted over it while ads are on; the rectangle above the table's bottom
/// buttons (in reference pixels from the screen's bottom edge).
/// </summary>
public static class AdPlacement
{
    /// <summary>The banner's bottom edge: the safe area's.</summary>
    public static float BannerBottom => SafeAreaSupport.bottom;

    /// <summary>The strip at the bottom the banner takes, with a small gap (reference pixels).</summary>
    public static float BannerStrip => AdSizes.InRef(AdSizes.Banner).y + 6;

    /// <summary>World units the betting panel rises while ads are on, to leave the banner its strip.</summary>
    public static float BannerReserve => DataMng.NoAdsFlag ? 0 : BannerStrip / 100f;

    /// <summary>The rectangle's bottom edge: over the table's bottom buttons (1.65 units above the bottom, 88 pixels high), with a gap.</summary>
    public static float RectangleBottom => SafeAreaSupport.bottom + UiMng.addBot + 165 + 44 + 12;
}
