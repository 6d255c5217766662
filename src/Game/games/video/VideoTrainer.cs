namespace Quorvale.Game;

/// <summary>
/// The video-poker trainer's switch: the fourth of the settings panel (<c>DataMng.SettingFlag[3]</c>, saved as
/// "setTrainerFlag", off by default). While it is on, a Draw whose hold gives chips away is stopped once and the
/// best hold shown; every draw it sees goes into the session's hint count (<see cref="SessionStats.Hint"/>).
/// </summary>
public static class VideoTrainer
{
    /// <summary>The index of the trainer's switch among <c>DataMng.SettingFlag</c>.</summary>
    public const int Flag = 3;

    public static bool On => DataMng.SettingFlag is { Length: > Flag } flags && flags[Flag];
}
