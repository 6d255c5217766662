namespace Quorvale.Platform.Shell;

/// <summary>The platform's tracking-authorisation states.</summary>
public enum TrackingStatus
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
    NotSupported,
}

/// <summary>The platform's app-tracking consent service.</summary>
public interface ITrackingConsent
{
    /// <summary>Whether the platform offers the service at all.</summary>
    bool IsAvailable { get; }
    TrackingStatus Status { get; }
    /// <summary>Asks the player; the answer comes back through <paramref name="onStatus"/>.</summary>
    void RequestPermission(Action<TrackingStatus> onStatus);
}

/// <summary>The desktop (like Android) has no tracking consent service: it says so.</summary>
public sealed class UnavailableTrackingConsent : ITrackingConsent
{
    public bool IsAvailable => false;
    public TrackingStatus Status => TrackingStatus.NotSupported;
    public void RequestPermission(Action<TrackingStatus> onStatus) => onStatus(TrackingStatus.NotSupported);
}

/// <summary>A consent service for tests: availability and status are set by the test.</summary>
public sealed class FakeTrackingConsent : ITrackingConsent
{
    public bool IsAvailable { get; set; } = true;
    public TrackingStatus Status { get; set; } = TrackingStatus.NotDetermined;
    public int Requests { get; private set; }
    public void RequestPermission(Action<TrackingStatus> onStatus)
    {
        Requests++;
        onStatus(Status);
    }
}
