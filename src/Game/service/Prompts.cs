using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The two prompts of the service client: the store-review request after a growing number of
/// finished games, and the reminder for players who denied app tracking. Both keep their counters
/// in the preference store.
/// </summary>
public partial class Norvik
{
    bool reviewRunning;

    /// <summary>Called once per finished table game: counts down, and asks for a review when the count is due.</summary>
    public void RequestReview()
    {
        int left = PlayerPrefs.GetInt("recReviewPlayCnt", RequirePlayCount);
        // A count below 1 can only be a damaged value; it is due rather than never.
        if (left > 1)
        {
            PlayerPrefs.SetInt("recReviewPlayCnt", left - 1);
            return;
        }
        if (!Application.followsAndroid || reviewRunning) return;
        StartCoroutine(RequestReviewAndroid(PlayerPrefs.GetInt("setReviewCnt", 0) + 1, CmnMng.AdStepsTaken));
    }

    /// <summary>
    /// The review flow: request it, launch it, then set the next countdown from <paramref name="cnt"/> (the dialogs
    /// shown so far, this one included). It never opens over an interstitial: asked at a result's start (the
    /// cadence had judged <paramref name="adSteps"/> results by then), it waits for that result's interstitial turn,
    /// while ads are on and the table is open, and then for an interstitial shown to close.
    /// </summary>
    public IEnumerator RequestReviewAndroid(int cnt, int adSteps = -1)
    {
        reviewRunning = true;
        try
        {
            var request = ShellPlatform.Review.RequestReviewFlow();
            yield return request;
            if (request.IsFaulted || request.Result == null)
            {
                Debug.Log("RequestReview: " + (request.Error ?? "no review information"));
                yield break;
            }
            if (adSteps >= 0)
                yield return Wait.Until(() => DataMng.NoAdsFlag || CmnMng.AdStepsTaken != adSteps || !GmMngCmn.TableOpen);
            yield return Wait.While(() => CmnMng.InterstitialUp);
            var launch = ShellPlatform.Review.LaunchReviewFlow(request.Result);
            yield return launch;
            if (launch.IsFaulted)
            {
                Debug.Log("LaunchReview: " + launch.Error);
                yield break;
            }
            PlayerPrefs.SetInt("setReviewCnt", cnt);
            PlayerPrefs.SetInt("recReviewPlayCnt", cnt * cnt * RequirePlayCount);
        }
        finally
        {
            reviewRunning = false;
        }
    }

    /// <summary>The tracking check: where tracking was denied, shows the tracking alert every few checks.</summary>
    public void CheckATT()
    {
        var tracking = ShellPlatform.Tracking;
        if (!tracking.IsAvailable || tracking.Status != TrackingStatus.Denied) return;
        int count = PlayerPrefs.GetInt("recAttCnt", 0);
        bool extended = DataMng.ReadBool(PlayerPrefs.GetString("recAttExtend", "False"), false);
        bool due = (!extended && count >= AttDefCheckCount) || (extended && count >= AttMaxCheckCount);
        if (due)
        {
            PlayerPrefs.SetString("recAttExtend", "False");
            canvas.gameObject.SetActive(true);
            AlertObj.SetActive(true);
            AlertAtt.SetActive(true);
            PlayerPrefs.SetInt("recAttCnt", 1);
        }
        else PlayerPrefs.SetInt("recAttCnt", count + 1);
    }

    /// <summary>Asks the platform for tracking permission; the answer is only logged.</summary>
    public void RequestATT() =>
        ShellPlatform.Tracking.RequestPermission(status => Debug.Log($"status: {status}"));
}
