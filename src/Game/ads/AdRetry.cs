namespace Quorvale.Game;

/// <summary>
/// When a failed ad load is tried again: after 1 s, then twice as long after each further failure, at
/// most 5 minutes; a success starts again from 1 s. At 0 % fill a unit asks about seven times in its
/// first minute and then once every 5 minutes.
/// </summary>
public sealed class AdRetry
{
    public const float FirstSeconds = 1, MaxSeconds = 300;

    public float NextSeconds { get; private set; } = FirstSeconds;

    /// <summary>The wait before the next try after a failure; the one after it doubles.</summary>
    public float Failed()
    {
        float wait = NextSeconds;
        NextSeconds = MathF.Min(MaxSeconds, NextSeconds * 2);
        return wait;
    }

    public void Succeeded() => NextSeconds = FirstSeconds;
}
