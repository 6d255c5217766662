/*
 * Keeps one rewarded video loaded and reports a finished one for payment. Init wires the ad's
 * events and starts the first load; a received ad sets videoLoaded, which CmnMng reads before it
 * calls Show. Completion hands the ticket to CmnMng.GetReward, while failures, expiry and a close
 * without a ready ad go through LoadAgain to the Reload coroutine. The static rewardedAd marks the
 * current ad, and only that one is loaded again.
 */
using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Platform.Ads;

namespace Quorvale.Game;

/// <summary>
/// The third ad network's adapter: rewarded video for one placement id. Every set-up makes a fresh
/// rewarded ad (the one before is ended first, so it stops loading and cannot pay); a failed load or
/// show is loaded again after a growing wait (<see cref="AdRetry"/>), an expired ad at once. Each
/// event is written to the log and to a message list that keeps its last <see cref="MaxMessages"/> entries.
/// </summary>
public sealed class VampMng : Behaviour
{
    public const int MaxMessages = 100;

    public static VampMng mng = null!;
    public string placementId = AdIds.Pick(AdIds.VampPlacementAndroid, AdIds.VampPlacementIos);

    public static VampRewardedAd? rewardedAd;
    public static bool isReady, videoLoaded, videoComplete;

    readonly Queue<string> messages = new();
    /// <summary>
    /// Outlives Init, so setting up a new ad does not shorten a wait that has already grown; only a
    /// received ad does.
    /// </summary>
    readonly AdRetry retry = new();
    Coroutine? retrying;

    /// <summary>The message list, oldest first.</summary>
    public IReadOnlyCollection<string> Messages => messages;

    internal static void ResetStatics()
    {
        mng = null!;
        rewardedAd = null;
        isReady = videoLoaded = videoComplete = false;
    }

    public override void Awake() => mng = this;
    public override void OnEnable() => mng = this;

    public void Init()
    {
        rewardedAd?.Dispose();
        if (retrying != null) StopCoroutine(retrying);
        retrying = null;
        var ad = new VampRewardedAd(placementId);
        rewardedAd = ad;
        ad.OnReceived += () =>
        {
            Record(ad, "Receive", "Receive adnwName=" + ad.NetworkName);
            retry.Succeeded();
            videoLoaded = true;
            TesseraSDK.rewardVideoFlag = true;
        };
        // Load and show failures share one wait: failures in a row give 1, 2, 4 s and so on up to
        // 300, and a received ad returns it to 1.
        ad.OnFailedToLoad += error => { Record(ad, "FailToLoad", $"FailToLoad error={error}"); LoadAgain(ad, retry.Failed()); };
        ad.OnFailedToShow += error => { Record(ad, "FailToShow", $"FailToShow error={error}"); LoadAgain(ad, retry.Failed()); };
        ad.OnExpired += () => { Record(ad, "Expire", "Expire"); LoadAgain(ad, 0); };
        ad.OnOpened += () => Record(ad, "Open", "Open adnwName=" + ad.NetworkName);
        ad.OnCompleted += ticket =>
        {
            Record(ad, "Complete", "Complete adnwName=" + ad.NetworkName);
            TesseraSDK.rewardVideoFlag = false;
            videoLoaded = false;
            videoComplete = true;
            // GetReward files the ticket under the VideoType set at this moment and ignores a
            // ticket it already knows.
            CmnMng.mng.GetReward(ticket);
        };
        ad.OnClosed += clicked =>
        {
            Record(ad, "Close", string.Format(CultureInfo.InvariantCulture, "Close adnwname={0}, AdClicked={1}", ad.NetworkName, clicked));
            if (!ad.IsReady()) LoadAgain(ad, 0);
        };
        ad.OnLoadStart += () => Record(ad, "LoadStart", "LoadStart adnwName=" + ad.NetworkName);
        ad.OnLoadResult += (success, message) =>
        {
            string text = string.Format(CultureInfo.InvariantCulture, "LoadResult adnwName={0}, success={1}, message={2}", ad.NetworkName, success, message);
            AddMessage(text);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "VampMng LoadResult placementId={0}, adnwName={1}, seqId={2}, success={3}, message={4}",
                placementId, ad.NetworkName, ad.SeqId, success, message));
        };
        // Cleared before Load, so a receive event raised during the call is not overwritten.
        videoLoaded = false;
        isReady = true;
        ad.Load(NewRequest());
    }

    static VampRequest NewRequest() => new(AdCautionTexts.For(Application.systemLanguage));

    void LoadAgain(VampRewardedAd ad, float after)
    {
        videoLoaded = false;
        if (ad != rewardedAd) return;
        // At most one reload waits: a newer event replaces the pending one and its delay.
        if (retrying != null) StopCoroutine(retrying);
        retrying = StartCoroutine(Reload(ad, after));
    }

    IEnumerator Reload(VampRewardedAd ad, float after)
    {
        if (after > 0) yield return Wait.SecondsRealtime(after);
        // Cleared before Load, so a failure raised inside that call does not try to stop this
        // running coroutine.
        retrying = null;
        if (ad == rewardedAd) ad.Load(NewRequest());
    }

    public void Show()
    {
        if (rewardedAd != null && rewardedAd.IsReady())
        {
            // The loaded ad is used up by showing it; the flag returns with the next receive
            // event.
            videoLoaded = false;
            rewardedAd.Show();
        }
    }

    void Record(VampRewardedAd ad, string evt, string text)
    {
        AddMessage(text);
        Debug.Log($"VampMng {evt} placementId={placementId}, adnwName={ad.NetworkName}, seqId={ad.SeqId}");
    }

    void AddMessage(string text)
    {
        var now = gameObject.world.Clock.Now;
        // The invariant culture keeps the date and time separators fixed. The 101st entry pushes
        // out the oldest.
        messages.Enqueue(now.ToString("MM/dd HH:mm:ss ", CultureInfo.InvariantCulture) + text);
        while (messages.Count > MaxMessages) messages.Dequeue();
    }
}
