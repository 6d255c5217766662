using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The point panel, a sub-panel of the start screen: the day's point missions as one line of guidance (play one
/// game, then watch one video, then come back tomorrow), the video that completes the video mission, and the
/// button that opens the point portal.
/// </summary>
public sealed class TesseraMng : Behaviour
{
    // Set with the panel layout.
    public StartMng startMng = null!;
    public GameObject VideoButton = null!;
    public Text CautionText = null!;
    public Text ClearText = null!;
    public Text CountText = null!;
    public Text? BadgeText;

    /// <summary>A game was finished today while signed in.</summary>
    public bool playFlag;
    /// <summary>Today's video mission is done.</summary>
    public bool getFlag;
    public bool init;

    // The text ids of the guidance lines.
    public const string SignIn = "points.signin", Tomorrow = "points.tomorrow", Watch = "points.watchvideo",
        NoVideo = "points.novideo", PlayOne = "points.playone";

    /// <summary>A guidance line in the player's language.</summary>
    public static string Words(string id) => Quorvale.Platform.Texts.Catalog.T(id);

    DateTime Today => gameObject.world.Clock.Now.Date;

    public override void OnEnable()
    {
        ClearText.gameObject.SetActive(false);
        CountText.gameObject.SetActive(false);
        VideoButton.SetActive(false);
        bool played = DataMng.TryParseTime(PlayerPrefs.GetString("recRewardPlayTime", ""), out var at) && at.Date == Today;
        playFlag = played;
        if (!played) PlayerPrefs.SetString("recRewardGetFlag", "False");
        ObjectControl();
        init = true;
    }

    static string? VideoMission => TesseraSDK.MissionSecret.Count > 1 ? TesseraSDK.MissionSecret[1] : null;

    /// <summary>Reads the mission state again and sets the texts.</summary>
    public void ObjectControl()
    {
        getFlag = bool.TryParse(PlayerPrefs.GetString("recRewardGetFlag", "False"), out bool got) && got;
        if (!TesseraSDK.Logined) return;
        if (VideoMission is { } key && TesseraSDK.CompleteFlag.TryGetValue(key, out bool done)) getFlag = done;
        TesseraSDK.mng?.getYetPoint();
        if (getFlag)
        {
            VideoButton.SetActive(false);
            CountText.text = Words(Tomorrow);
            CautionText.gameObject.SetActive(false);
            ClearText.gameObject.SetActive(true);
            CountText.gameObject.SetActive(true);
            return;
        }
        if (VideoMission is { } k && TesseraSDK.ActionCount.TryGetValue(k, out int n) && n > 0)
            PlayerPrefs.SetString("recRewardTime", DataMng.FormatTime(Today));
    }

    public override void Update()
    {
        if (!TesseraSDK.Logined)
        {
            Guide(false, SignIn, null);
            return;
        }
        if (getFlag) return;
        if (playFlag && CmnMng.VideoReady) Guide(true, null, Watch);
        else if (playFlag) Guide(false, NoVideo, null);
        else Guide(false, PlayOne, null);
    }

    void Guide(bool video, string? caution, string? count)
    {
        VideoButton.SetActive(video);
        CautionText.gameObject.SetActive(caution != null);
        if (caution is { } c) CautionText.text = Words(c);
        CountText.gameObject.SetActive(count != null);
        if (count is { } n) CountText.text = Words(n);
        ClearText.gameObject.SetActive(false);
    }

    /// <summary>Plays a rewarded video for the video mission; its payout reports the mission.</summary>
    public void VideoButtonControl()
    {
        CmnMng.VideoType = "TesseraVideo";
        CmnMng.mng.RewardVideoPlay();
    }

    public void TesseraButtonControl() => TesseraSDK.mng?.Show();
}
