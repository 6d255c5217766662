using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>One hit for the analytics tracker.</summary>
public sealed record AnalyticsHit(string Kind, string AppName, string AppVersion, string? Screen);

/// <summary>
/// The analytics tracker. It logs every hit and hands it to its <see cref="Poster"/> (the backend's
/// usage counts, <c>UsageLink</c>, in the program); it keeps none of them.
/// </summary>
public sealed class AnalyticsTracker
{
    public const string SessionStart = "start";
    public const string ScreenView = "screen";
    public const string SessionEnd = "end";

    public string ProfileId { get; }
    public string AppVersion { get; private set; } = "";
    public string AppName { get; private set; } = "";
    /// <summary>Where hits go beyond the log; none for the log only.</summary>
    public Action<AnalyticsHit>? Poster { get; set; }

    public AnalyticsTracker(string profileId) => ProfileId = profileId;

    public void SetAppVersion(string version) => AppVersion = version;
    public void SetAppName(string name) => AppName = name;

    public void StartSession() => Send(SessionStart, null);
    public void LogScreen(string screen) => Send(ScreenView, screen);
    public void StopSession() => Send(SessionEnd, null);

    void Send(string kind, string? screen)
    {
        var hit = new AnalyticsHit(kind, AppName, AppVersion, screen);
        Debug.Log(screen == null ? $"Analytics: {kind} of visit ({AppName})" : $"Analytics: view \"{screen}\"");
        Poster?.Invoke(hit);
    }
}
