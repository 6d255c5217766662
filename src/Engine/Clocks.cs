using System.Diagnostics;

namespace Quorvale.Engine;

/// <summary>Gives the length of each frame in seconds.</summary>
public interface IFrameClock
{
    float NextDelta();
}

/// <summary>Fixed-length frames (1/60 s unless set): tests and headless runs.</summary>
public sealed class ManualFrameClock : IFrameClock
{
    public const float DefaultDelta = 1f / 60f;
    public float Delta { get; set; } = DefaultDelta;
    public ManualFrameClock() { }
    public ManualFrameClock(float delta) { Delta = delta; }
    public float NextDelta() => Delta;
}

/// <summary>Real elapsed time between frames, capped so a stall does not jump the game.</summary>
public sealed class RealFrameClock : IFrameClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    long last;
    /// <summary>Longest frame the game sees, in seconds.</summary>
    public float MaxDelta { get; set; } = 0.1f;

    public float NextDelta()
    {
        long now = watch.ElapsedTicks;
        float d = (float)((now - last) / (double)Stopwatch.Frequency);
        last = now;
        return Math.Clamp(d, 0f, MaxDelta);
    }
}

/// <summary>Wall-clock time.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A settable wall clock. Holds UTC; <see cref="Now"/> applies a fixed offset (default zero).</summary>
public sealed class ManualClock : IClock
{
    public ManualClock() : this(new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc)) { }
    public ManualClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }
    public DateTime UtcNow { get; set; }
    /// <summary>Offset of local time from UTC.</summary>
    public TimeSpan LocalOffset { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Frame time, set by the running world at the start of every frame.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled seconds since the world started.</summary>
    public static float realtimeSinceStartup { get; internal set; }
    /// <summary>Frames started since the world started (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }
    public static float timeScale { get; set; } = 1f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = realtimeSinceStartup = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}
