namespace Quorvale.Game;

public sealed partial class CmnMng
{
    /// <summary>Where the interstitial cadence stands (0 at start): results since the last interstitial.</summary>
    public static int InstCnt;
}
