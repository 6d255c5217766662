using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Ads;

namespace Quorvale.Game;

/// <summary>
/// The ad facade: the one place the app asks for ads. It starts the networks, routes banners,
/// rectangles and interstitials between the first and second networks by the launch check's switches
/// and the no-ads purchase, plays rewarded video from the third or second network and pays a
/// completed video once per reward ticket of the ad server. A video watched to its end is kept in the
/// player's preferences until it is paid: its completion and its redemption are retried with a growing
/// wait, across launches, and it leaves the list in the save that pays it.
/// </summary>
public sealed partial class CmnMng
{
    /// <summary>What the next rewarded video pays for: "Earn", "TesseraVideo" or "TesseraDouble".</summary>
    public static string VideoType = "";
    /// <summary>Reward tickets already taken this run: a reward event that comes twice pays once.</summary>
    static readonly HashSet<string> rewardTickets = new(StringComparer.Ordinal);
    /// <summary>Videos watched and not yet paid ("type|ticket", the ticket or an uncompleted showing), and the
    /// tickets paid last (newest last): encrypted keys, saved with the grant.</summary>
    public const string RewardsKey = "setVideoRewards", PaidRewardsKey = "setVideoRewardsPaid";
    /// <summary>How many paid tickets are remembered, against a reward event that comes again in a later run.</summary>
    public const int KeptPaidRewards = 50;
    /// <summary>The first wait before a reward is asked again, and the longest; it doubles in between.</summary>
    public const float RewardRetryFirst = 2, RewardRetryLongest = 300;
    static bool rewarding;
    /// <summary>Results the interstitial cadence has judged: a prompt asked at a result's start waits for its result's turn.</summary>
    public static int AdStepsTaken;
    static bool interstitialAsked;
    static float interstitialAskedAt;

    // Set with the layout.
    public AdGenMng adGen = null!;
    public AdMobMng adMob = null!;
    public VampMng vamp = null!;
    /// <summary>The chip-bonus manager (on the bonus sub-panel); none when the layout has no bonus panel.</summary>
    public EarnMng? earnMng;

    internal static void ResetAdStatics()
    {
        VideoType = "";
        rewardTickets.Clear();
        rewarding = false;
        AdStepsTaken = 0;
        interstitialAsked = false;
        interstitialAskedAt = 0;
    }

    public void AdInit()
    {
        if (!DataMng.NoAdsFlag)
        {
            if (Norvik.AdMobFlag) adMob.Init();
            else ShowBannerAd();
        }
        adGen.InitInterstitial();
        if (!Norvik.AdMobVideoFlag) vamp.Init();
        // Videos of an earlier run that were watched and not yet paid.
        if (Rewards(RewardsKey).Count > 0) StartRewarding();
    }

    static bool MobBanner => Norvik.AdMobFlag && !AdMobMng.bannerFailed;
    static bool MobRectangle => Norvik.AdMobFlag && !AdMobMng.rectangleFailed;

    public void ShowBannerAd()
    {
        if (DataMng.NoAdsFlag) return;
        if (MobBanner) adMob.ShowBannar();
        else adGen.ShowBN();
    }

    public void HideBannerAd()
    {
        if (MobBanner && adMob.bannerView != null) adMob.HideBannar();
        adGen.HideBN();
    }

    public void ShowRectangleAd()
    {
        if (DataMng.NoAdsFlag) return;
        if (MobRectangle) adMob.ShowRectangle();
        else adGen.ShowRC();
    }

    public void HideRectangleAd()
    {
        if (MobRectangle && adMob.rectangleView != null) adMob.HideRectangle();
        adGen.HideRC();
    }

    public void ShowInterstitial()
    {
        if (DataMng.NoAdsFlag) return;
        bool second = Norvik.AdMobFlag && AdMobMng.interstitialLoaded;
        Debug.Log("Interstitial: " + (second ? "second network" : "first network"));
        if (second || AdGenMng.interstitialInit)
        {
            interstitialAsked = true;
            interstitialAskedAt = Time.realtimeSinceStartup;
        }
        if (second) adMob.ShowInterstitial();
        else adGen.ShowIS();
    }

    /// <summary>
    /// An interstitial is on the screen, or was asked of a network and has neither closed nor failed (a show that
    /// has not appeared within the ad server's time-out no longer counts).
    /// </summary>
    public static bool InterstitialUp => AdFullScreen.Showing
        || (interstitialAsked && Time.realtimeSinceStartup - interstitialAskedAt <= AdServerLink.TimeoutSeconds + 1);

    /// <summary>The interstitial asked for is gone: closed, or its show failed.</summary>
    internal static void InterstitialEnded() => interstitialAsked = false;

    public void CloseInterstitial()
    {
        InterstitialEnded();
        if (!AdMobMng.interstitialLoaded && Norvik.AdMobFlag) adMob.RequestInterstitial();
        if (!AdGenMng.interstitialInit) adGen.InitInterstitial(); // a load already on its way is not doubled
    }

    public void RewardVideoPlay()
    {
        if (VampMng.videoLoaded)
        {
            VampMng.videoComplete = false;
            vamp.Show();
        }
        else if (AdMobMng.videoLoaded)
        {
            AdMobMng.videoComplete = false;
            adMob.ShowVideo();
        }
    }

    /// <summary>Whether a rewarded video can be played now.</summary>
    public static bool VideoReady => VampMng.videoLoaded || AdMobMng.videoLoaded;

    /// <summary>
    /// A rewarded video has been watched to its end: it is kept until its ticket is redeemed at the ad server,
    /// and only a redeemed ticket pays, by <see cref="VideoType"/>. A ticket seen before pays nothing.
    /// </summary>
    public void GetReward(string ticket)
    {
        var pending = Rewards(RewardsKey);
        if (!rewardTickets.Add(ticket) || Rewards(PaidRewardsKey).Contains(ticket) || pending.Any(r => Claim(r) == ticket)
            || ticket.Length == 0 || ticket.Contains('|') || ticket.Contains(','))
        {
            Debug.Log("GetReward: this showing has paid already");
            return;
        }
        pending.Add((VideoType.Length > 0 ? VideoType : "None") + "|" + ticket);
        CustomPlayerPrefs.SaveString(RewardsKey, string.Join(",", pending));
        StartRewarding();
    }

    void StartRewarding()
    {
        if (rewarding) return;
        rewarding = true;
        StartCoroutine(Rewarding());
    }

    static List<string> Rewards(string key) =>
        CustomPlayerPrefs.LoadString(key, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    static string Claim(string entry) => entry[(entry.IndexOf('|') + 1)..];

    /// <summary>Takes the kept videos in turn: completes a showing the ad server did not record, redeems its ticket and
    /// pays; a failure waits and asks again, a refusal (the server does not know the showing) drops the video.</summary>
    IEnumerator Rewarding()
    {
        float wait = RewardRetryFirst;
        try
        {
            while (Rewards(RewardsKey) is { Count: > 0 } pending)
            {
                string entry = pending[0], type = entry[..Math.Max(0, entry.IndexOf('|'))], claim = Claim(entry);
                string? error;
                if (claim.StartsWith(AdServerLink.UncompletedPrefix, StringComparison.Ordinal))
                {
                    var done = AdServerLink.Complete(claim[AdServerLink.UncompletedPrefix.Length..]);
                    yield return done;
                    if (done.IsSucceeded)
                    {
                        pending[0] = type + "|" + done.Result;
                        CustomPlayerPrefs.SaveString(RewardsKey, string.Join(",", pending));
                        continue;
                    }
                    error = done.Error;
                }
                else
                {
                    var redeem = AdServerLink.Redeem(claim);
                    yield return redeem;
                    if (redeem.IsSucceeded)
                    {
                        if (redeem.Result) Pay(type, entry, claim);
                        else Drop(entry, "the ad server does not know this ticket");
                        wait = RewardRetryFirst;
                        continue;
                    }
                    error = redeem.Error;
                }
                if (AdServerLink.Refused(error))
                {
                    Drop(entry, "the ad server does not know this showing (" + error + ")");
                    continue;
                }
                Debug.LogWarning("GetReward: the reward could not be confirmed (" + error + "); asking again in " + wait + " s");
                yield return Wait.SecondsRealtime(wait);
                wait = Math.Min(wait * 2, RewardRetryLongest);
            }
        }
        finally
        {
            rewarding = false;
        }
    }

    static void Drop(string entry, string why)
    {
        Debug.LogWarning("GetReward: " + why + "; the video pays nothing");
        var pending = Rewards(RewardsKey);
        pending.Remove(entry);
        CustomPlayerPrefs.SaveString(RewardsKey, string.Join(",", pending));
    }

    /// <summary>Pays a redeemed video; the video leaves the kept list in the save that pays it.</summary>
    void Pay(string type, string entry, string ticket)
    {
        var pending = Rewards(RewardsKey);
        pending.Remove(entry);
        var paid = Rewards(PaidRewardsKey);
        paid.Add(ticket);
        if (paid.Count > KeptPaidRewards) paid.RemoveRange(0, paid.Count - KeptPaidRewards);
        CustomPlayerPrefs.Put(RewardsKey, string.Join(",", pending));
        CustomPlayerPrefs.Put(PaidRewardsKey, string.Join(",", paid));
        switch (type)
        {
            case "Earn":
                if (earnMng != null) earnMng.WatchVideoComplete();
                else Debug.LogWarning("GetReward: no bonus panel to pay the video bonus");
                break;
            case "TesseraVideo":
            case "TesseraDouble":
                PayPointVideo(type);
                break;
            default:
                Debug.Log("GetReward: nothing asked for this video");
                break;
        }
        PlayerPrefs.Save(); // the grant saved already unless it paid nothing; the list goes to the disk either way
    }

    /// <summary>When the app quits: the first network's units end.</summary>
    public void AdQuit() => adGen?.FinishAll();
}
