using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Platform.Ads;

/// <summary>A load request of the third network: it carries the texts of the dialog shown when the player tries to leave early.</summary>
public sealed record VampRequest(AdCautionTexts Alert);

/// <summary>
/// The third network (event-based rewarded video, one placement id): a rewarded ad raises received,
/// load start, load result, failed to load, failed to show, opened, completed (with the ad server's
/// one-time ticket), closed (with whether the ad was clicked) and expired (a loaded ad not shown in time).
/// </summary>
public sealed class VampRewardedAd(string placementId) : AdObject
{
    public const string Network = "vamp";

    public event Action? OnReceived, OnLoadStart, OnOpened, OnExpired;
    public event Action<bool, string>? OnLoadResult;
    public event Action<string>? OnFailedToLoad, OnFailedToShow;
    public event Action<string>? OnCompleted;
    public event Action<bool>? OnClosed;

    public string PlacementId { get; } = placementId;
    public string NetworkName => (loaded ?? last)?.Network ?? "";
    public string SeqId => (loaded ?? last)?.Seq.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";

    AdFill? loaded;
    AdFill? last;
    VampRequest? request;
    bool playing;
    int generation;

    public bool IsReady() => loaded != null && !Destroyed;

    public void Load(VampRequest request)
    {
        this.request = request;
        if (playing) return;
        Run(Loading());
    }

    IEnumerator Loading()
    {
        loaded = null;
        Raise(OnLoadStart);
        var task = AdServerLink.Load(Network, PlacementId, "rewarded");
        yield return task;
        bool ok = task.IsSucceeded && task.Result != null;
        string message = task.Error ?? (ok ? "" : "no fill");
        last = task.Result ?? last;
        if (!Destroyed) OnLoadResult?.Invoke(ok, message);
        if (!ok) { Raise(OnFailedToLoad, message); yield break; }
        loaded = task.Result;
        int mine = ++generation;
        Raise(OnReceived);
        Run(Expiring(mine, loaded!.ExpiresIn));
    }

    IEnumerator Expiring(int mine, float seconds)
    {
        yield return Wait.SecondsRealtime(seconds);
        if (mine != generation || loaded == null || playing) yield break;
        loaded = null;
        Raise(OnExpired);
    }

    public void Show()
    {
        if (!IsReady() || playing) return;
        var ad = loaded!;
        loaded = null;
        playing = true;
        generation++;
        Run(PlayRewarded(ad, request?.Alert ?? AdCautionTexts.For(Application.systemLanguage),
            failedToShow: why => { playing = false; Raise(OnFailedToShow, why); },
            opened: () => Raise(OnOpened),
            earned: ticket => Raise(OnCompleted, ticket),
            closed: _ => { playing = false; Raise(OnClosed, false); }));
    }

    /// <summary>Ends this rewarded ad: its calls stop and it raises nothing more.</summary>
    public void Dispose() => StopAll();
}
