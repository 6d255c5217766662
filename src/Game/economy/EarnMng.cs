using Quorvale.Engine;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The bonus sub-panel: a daily bonus of 200 chips once per calendar day, a video bonus of 50 chips for
/// a rewarded video every <see cref="DataMng.VideoWaitTime"/> minutes while ads are on, and a time bonus
/// of 100 chips every <see cref="DataMng.TimeWaitTime"/> minutes after the no-ads purchase. Each row
/// shows its claim button or the countdown (total hours, so a 25-hour wait reads 25:00:00) to the
/// instant it is ready again. That instant is fixed in UTC at the claim (the daily one: the next local
/// midnight), and time comes from <see cref="BonusClock"/>, so changing the device clock or its time
/// zone between claims yields no extra grant. A claim checks readiness again at the grant, and the
/// claim time and the chips are saved in one save.
/// Near the chip ceiling a bonus that the balance cannot take in full is not offered: its claim button is
/// greyed, <see cref="LimitNotice"/> says why, and the bonus stays ready until there is room for it. A video
/// reward that comes in anyway (the video was already watched) is paid up to the ceiling.
/// </summary>
public sealed class EarnMng : Behaviour
{
    public const int Daily = 0, Video = 1, TimeRow = 2;
    public const int DailyChips = 200, VideoChips = 50, TimeChips = 100;
    /// <summary>The chips of each row.</summary>
    public static readonly int[] RowChips = [DailyChips, VideoChips, TimeChips];

    /// <summary>When each row was last claimed (local time, the save's date-time form).</summary>
    public static readonly string[] TimeKeys = { "setDailyBonusTime", "setVideoShowTime", "setTimeBonusTime" };
    /// <summary>The UTC instant each row is ready again, fixed at its claim.</summary>
    public static readonly string[] NextKeys = { "setDailyBonusNext", "setVideoBonusNext", "setTimeBonusNext" };

    public static EarnMng? mng;

    // Set with the panel layout.
    public StartMng startMng = null!;
    public GameObject[] BonusObjs = new GameObject[3];
    public GameObject[] Buttons = new GameObject[3];
    public GameObject[] CountObj = new GameObject[3];
    public Text[] CountText = new Text[3];
    /// <summary>Shown while a ready bonus is held back at the chip ceiling.</summary>
    public GameObject LimitNotice = null!;

    public TimeSpan[] span = new TimeSpan[3];
    public bool[] CountDownFlag = new bool[3];

    internal static void ResetStatics() => mng = null;

    public override void Awake() => mng = this;

    static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    /// <summary>The instant row <paramref name="k"/> is ready (UTC). A save from before the fixed instants
    /// counts from the claim time it has.</summary>
    public static DateTime NextReady(int k)
    {
        if (DataMng.TryParseTime(PlayerPrefs.GetString(NextKeys[k], ""), out var next)) return DateTime.SpecifyKind(next, DateTimeKind.Utc);
        if (!DataMng.TryParseTime(PlayerPrefs.GetString(TimeKeys[k], ""), out var claimed)) return DateTime.MinValue.AddDays(2);
        var utc = DateTime.SpecifyKind(claimed - BonusClock.LocalOffset, DateTimeKind.Utc);
        return k switch
        {
            Daily => utc.AddDays(1),
            Video => utc.AddMinutes(DataMng.VideoWaitTime),
            _ => utc.AddMinutes(DataMng.TimeWaitTime),
        };
    }

    /// <summary>The wait left on row <paramref name="k"/> (negative once ready).</summary>
    public static TimeSpan Remaining(int k) => NextReady(k) - BonusClock.UtcNow;

    /// <summary>A row is ready when less than one second of its wait is left.</summary>
    public static bool Ready(int k) => Remaining(k) < Second;

    /// <summary>Whether the balance can take all of row <paramref name="k"/>'s chips.</summary>
    public static bool Fits(int k) => ChipLimit.Fits(RowChips[k]);

    /// <summary>Row <paramref name="k"/> is offered: ready, and payable in full.</summary>
    public static bool Offered(int k) => Ready(k) && Fits(k);

    /// <summary>A bonus can be taken now: the daily one, or the video one (the time one after the no-ads purchase).</summary>
    public static bool BonusReady() => Offered(Daily) || Offered(SecondRow);

    /// <summary>A countdown as total hours, minutes and seconds: "00:29:59", "25:00:00".</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        long seconds = (long)left.TotalSeconds;
        return $"{seconds / 3600:00}:{seconds / 60 % 60:00}:{seconds % 60:00}";
    }

    /// <summary>The row shown beside the daily one: the time bonus after the no-ads purchase, else the video bonus.</summary>
    static int SecondRow => DataMng.NoAdsFlag ? TimeRow : Video;

    public override void OnEnable()
    {
        mng = this;
        for (int k = 0; k < 3; k++)
        {
            CountDownFlag[k] = false;
            CountObj[k].SetActive(false);
            Buttons[k].SetActive(false);
            BonusObjs[k].SetActive(false);
        }
        BonusObjs[Daily].SetActive(true);
        BonusObjs[SecondRow].SetActive(true);
        foreach (int k in new[] { Daily, SecondRow })
        {
            span[k] = Remaining(k);
            CountDownFlag[k] = !Ready(k);
        }
        Refresh();
    }

    public override void Update() => Refresh();

    void Refresh()
    {
        bool held = false;
        for (int k = 0; k < 3; k++)
        {
            if (CountDownFlag[k])
            {
                span[k] = Remaining(k);
                CountObj[k].SetActive(true);
                Buttons[k].SetActive(false);
                string words = Countdown(span[k]);
                if (CountText[k].text != words) CountText[k].text = words;
                if (span[k] < Second) CountDownFlag[k] = false;
            }
            else
            {
                CountObj[k].SetActive(false);
                Buttons[k].SetActive(BonusObjs[k].activeSelf);
                bool fits = Fits(k);
                if (Buttons[k].GetComponent<Button>() is { } b && b.interactable != fits) b.interactable = fits;
                held |= BonusObjs[k].activeSelf && !fits;
            }
        }
        if (LimitNotice.activeSelf != held) LimitNotice.SetActive(held);
    }

    public void DailyBonusControl()
    {
        SoundMng.PlayIfOn("menu");
        var now = BonusClock.UtcNow;
        var local = now + BonusClock.LocalOffset;
        var nextMidnight = DateTime.SpecifyKind(local.Date.AddDays(1) - BonusClock.LocalOffset, DateTimeKind.Utc);
        if (HeldBack(Daily)) return;
        Grant(Daily, DailyChips, now, local.Date, nextMidnight);
    }

    public void WatchVieoControl()
    {
        SoundMng.PlayIfOn("menu");
        if (!Ready(Video) || DataMng.NoAdsFlag || HeldBack(Video)) return;
        if (!CmnMng.VideoReady)
        {
            // Nothing to play yet (the networks are still loading or have no fill): say so, the row stays ready.
            Toast.Show(Quorvale.Platform.Texts.Catalog.T("bonus.novideo"));
            return;
        }
        CmnMng.VideoType = "Earn";
        CmnMng.mng.RewardVideoPlay();
    }

    /// <summary>The ad facade's call when a rewarded video for the bonus has paid.</summary>
    public void WatchVideoComplete()
    {
        var now = BonusClock.UtcNow;
        Grant(Video, VideoChips, now, now + BonusClock.LocalOffset, now.AddMinutes(DataMng.VideoWaitTime));
    }

    public void TimeBonusControl()
    {
        SoundMng.PlayIfOn("menu");
        if (!DataMng.NoAdsFlag || HeldBack(TimeRow)) return;
        var now = BonusClock.UtcNow;
        Grant(TimeRow, TimeChips, now, now + BonusClock.LocalOffset, now.AddMinutes(DataMng.TimeWaitTime));
    }

    /// <summary>A claim the balance cannot take in full is refused and the row stays ready for later.</summary>
    bool HeldBack(int k)
    {
        if (Fits(k)) return false;
        Debug.Log($"EarnMng: bonus row {k} of {RowChips[k]} chips would pass the chip ceiling; it waits");
        Refresh();
        return true;
    }

    /// <summary>Pays row <paramref name="k"/> if it is ready at this moment, fixing its next instant; the
    /// claim and the chips go to the disk in one save.</summary>
    void Grant(int k, int chips, DateTime nowUtc, DateTime claimLocal, DateTime nextUtc)
    {
        if (!Ready(k))
        {
            Debug.Log($"EarnMng: bonus row {k} is not ready ({Countdown(Remaining(k))} left); nothing is granted");
            CountDownFlag[k] = true;
            Refresh();
            return;
        }
        PlayerPrefs.SetString(TimeKeys[k], DataMng.FormatTime(claimLocal));
        PlayerPrefs.SetString(NextKeys[k], DataMng.FormatTime(nextUtc));
        BonusClock.Keep(nowUtc);
        CountDownFlag[k] = true;
        ChipLimit.Grant(chips, "bonus row " + k);
        CountObj[k].SetActive(true);
        Buttons[k].SetActive(false);
        DataMng.DataSaveControl();
        Refresh();
    }
}
