using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>How fast the tables play, the player's choice in the settings panel.</summary>
public enum TableSpeed { Normal, Fast, Instant }

/// <summary>
/// The time of the table sequences, scaled by the player's speed (<see cref="DataMng.Speed"/>). Every
/// wait, tween time and delay of the table managers is a value of its game's timings table
/// (layout/*Timings.cs) read through here: Normal plays the values as written, Fast in half of them,
/// Instant in none, with the same steps in the same order (each wait then lasts a frame, in which the
/// step's tweens end). Reading paces (the pay pages' swap) and waits on the screen cover are read as written.
/// </summary>
public static class TableClock
{
    /// <summary>The share of the written time that Fast takes.</summary>
    public const float FastShare = 0.5f;

    public static TableSpeed Speed => DataMng.Speed;
    public static bool Instant => Speed == TableSpeed.Instant;

    /// <summary>The share of the written time the speed takes: 1, <see cref="FastShare"/> or 0.</summary>
    public static float Share => Speed switch
    {
        TableSpeed.Fast => FastShare,
        TableSpeed.Instant => 0,
        _ => 1,
    };

    /// <summary>A tween time or delay of <paramref name="seconds"/> at Normal, at the player's speed.</summary>
    public static float Seconds(float seconds) => seconds * Share;

    /// <summary>A tween's speed (units a second) at the player's speed: at Instant it arrives at once.</summary>
    public static float Rate(float perSecond) => Share > 0 ? perSecond / Share : float.PositiveInfinity;

    /// <summary>
    /// What a sequence yields to wait <paramref name="seconds"/> at Normal. At Instant it waits one frame:
    /// the tweens the step began (of no time at that speed) end in that frame, so the pieces stand where
    /// they belong before the table takes input again.
    /// </summary>
    public static object? Wait(float seconds) => Share > 0 ? Engine.Wait.Seconds(seconds * Share) : null;

    /// <summary>
    /// The chip counter's step this frame with <paramref name="size"/> chips still to move, the table's own
    /// <paramref name="step"/> (1, 10 or 100 a frame) and <paramref name="largest"/>, the most it has had to
    /// move in this count: Normal takes the table's step; Fast at least the share of the largest that
    /// ends the count within <see cref="TableTimings.FastCount"/>; Instant all of it.
    /// </summary>
    public static int CounterStep(int size, int step, long largest, float deltaTime) => Speed switch
    {
        TableSpeed.Instant => size,
        TableSpeed.Fast => (int)Math.Min(size, Math.Max(step, Math.Ceiling(largest * (double)deltaTime / TableTimings.FastCount))),
        _ => step,
    };
}
