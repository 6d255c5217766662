namespace Quorvale.Game;

/// <summary>The reward-point client's sign-in as the table sees it (<see cref="TesseraSDK.Logined"/>).</summary>
public static class RewardPoints
{
    public static bool Logined => TesseraSDK.Logined;

    internal static void ResetStatics() => TesseraSDK.ResetStatics();
}
