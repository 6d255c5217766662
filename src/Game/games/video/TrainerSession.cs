namespace Quorvale.Game;

/// <summary>
/// The trainer's count for this launch: every video-poker draw made while the trainer is on, how many kept
/// the hold of the highest expected return, and the chips the others cost on average (the best hold's
/// expected chips less the hold played). Kept until the next launch; the session summary reads it.
/// </summary>
public static class TrainerSession
{
    /// <summary>The trainer is on (the fourth switch of the settings panel, saved as "setTrainerFlag"; off by default).</summary>
    public static bool On => DataMng.SettingFlag is { Length: > TrainerFlag } flags && flags[TrainerFlag];

    /// <summary>The index of the trainer's switch among <c>DataMng.SettingFlag</c>.</summary>
    public const int TrainerFlag = 3;

    public static int Draws { get; private set; }
    public static int BestDraws { get; private set; }
    /// <summary>Expected chips given away by the holds that were not the best.</summary>
    public static double ChipsLost { get; private set; }

    /// <summary>The share of draws that kept the best hold, 0..1 (1 before any draw).</summary>
    public static double Accuracy => Draws == 0 ? 1 : BestDraws / (double)Draws;

    /// <summary>One draw: <paramref name="lost"/> is the best hold's expected chips less the hold played (0 for the best).</summary>
    public static void Record(double lost)
    {
        Draws++;
        if (lost <= VideoPokerHint.Tie) BestDraws++;
        else ChipsLost += lost;
    }

    public static void ResetStatics()
    {
        Draws = BestDraws = 0;
        ChipsLost = 0;
    }
}
