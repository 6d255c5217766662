using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>One hit for the analytics tracker.</summary>
public sealed record AnalyticsHit(string Kind, string AppName, string AppVersion, string? Screen);

/// <summary>
/// The analytics tracker. It logs every hit and keeps it in <see cref="Sent"/>; when a
/// <see cref="Poster"/> is set (the backend client), each hit is handed to it as well.
/// </summary>
public sealed class AnalyticsTracker
{
    public const string SessionStart = "start";
    public const string ScreenView = "screen";
    public const string SessionEnd = "end";

    public string ProfileId { get; }
    public string AppVersion { get; private set; } = "";
    public string AppName { get; private set; } = "";
    public List<AnalyticsHit> Sent { get; } = new();
    /// <summary>Where hits go beyond the log; none until a backend client is wired in.</summary>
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
        Sent.Add(hit);
        Debug.Log(screen == null ? $"Analytics: {kind} of visit ({AppName})" : $"Analytics: view \"{screen}\"");
        Poster?.Invoke(hit);
    }
}
