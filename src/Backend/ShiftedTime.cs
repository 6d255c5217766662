namespace Quorvale.Backend;

/// <summary>Another clock moved on by a fixed span: the server as it will be on a later day (trial runs, screenshots).</summary>
public sealed class ShiftedTime(TimeProvider clock, TimeSpan by) : TimeProvider
{
    public TimeSpan By => by;

    public override DateTimeOffset GetUtcNow() => clock.GetUtcNow() + by;

    public override TimeZoneInfo LocalTimeZone => clock.LocalTimeZone;

    public override long GetTimestamp() => clock.GetTimestamp();

    public override long TimestampFrequency => clock.TimestampFrequency;
}
