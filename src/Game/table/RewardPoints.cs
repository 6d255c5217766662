namespace Quorvale.Game;

/// <summary>The reward-point client's sign-in as the table sees it; the point client sets it once it has signed in.</summary>
public static class RewardPoints
{
    public static bool Logined;

    internal static void ResetStatics() => Logined = false;
}
