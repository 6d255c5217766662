using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The event alert on the start screen: the start alert (once per event: name, type, period, reward tiers) and
/// the result alert (after the end: the final rank from the event board and the tier's chips, paid once).
/// The closed flag and the reward reach the disk in one save, so a kill at any moment neither loses nor doubles it.
/// Near the chip ceiling the result shows what the reward pays (up to the ceiling), with a line saying it was cut.
/// </summary>
public sealed class EventMng : Behaviour
{
    public static EventMng mng = null!;
    internal static void ResetStatics() => mng = null!;

    public const int NoTier = 99;

    // Set with the layout.
    public DbMng? dbMng;
    public StartMng startMng = null!;
    public GameObject StartAlert = null!;
    public Text TimeText = null!;
    public Text[] RankTexts = [];
    public Text[] ChipTexts = [];
    /// <summary>The event name on the start alert (0) and on the result alert (1).</summary>
    public Text[] RankNameText = [];
    public Text RankTypeText = null!;
    public GameObject CloseAlert = null!;
    public GameObject FailedAlert = null!;
    public Text YourRankText = null!;
    public GameObject GetChipObj = null!;
    public Text GetChipText = null!;
    public Text ButtonText = null!;
    public Text LoadingText = null!;
    /// <summary>Shown under the reward when the chip ceiling cuts it.</summary>
    public GameObject RewardLimitObj = null!;


    /// <summary>0 the start alert, 1 the result alert.</summary>
    public int typeNo;
    public int MyRank;
    public int MyOrder = NoTier;
    public List<int> orders = [];
    public List<int> rewards = [];
    /// <summary>The answer of the rank query: null while waiting, then whether the device is on the board; or a failure.</summary>
    public bool? joined;
    public bool failed;
    /// <summary>The event the alert is about: the configured one for the start alert, the one whose result is due for the result alert.</summary>
    public SeenEvent? alertEvent;
    /// <summary>The board the result is looked up on (the event key).</summary>
    public string eventKey => alertEvent?.Key ?? DataMng.rankType[3];

    Coroutine? loadingCycle;

    public override void OnEnable()
    {
        mng = this;
        typeNo = startMng.EventAlertType;
        MyRank = 0;
        MyOrder = NoTier;
        joined = null;
        failed = false;
        StartAlert.SetActive(false);
        CloseAlert.SetActive(false);
        FailedAlert.SetActive(false);
        GetChipObj.SetActive(false);
        RewardLimitObj.SetActive(false);

        alertEvent = typeNo != 0 && startMng.EventAlertEvent is { } due ? due : SeenEvent.Configured();
        (orders, rewards) = Tiers(alertEvent.RankOrder, alertEvent.RewardChip);
        foreach (var t in RankNameText) t.text = alertEvent.Name;
        RankTypeText.text = Catalog.F("event.compete", ("type", TypeWords(alertEvent.Type)));
        if (typeNo != 0)
        {
            LoadingText.gameObject.SetActive(true);
            loadingCycle = StartCoroutine(RankingMng.LoadingCycle(LoadingText));
            var db = dbMng ?? DbMng.mng;
            if (db != null) db.SearchEventRank(this);
            else DataFailed();
            return;
        }
        TimeText.text = Period(DataMng.EventStart, DataMng.EventEnd, LocalOffset());
        for (int b = 0; b < RankTexts.Length; b++)
        {
            bool shown = b < orders.Count - 1;
            RankTexts[b].gameObject.SetActive(shown);
            ChipTexts[b].gameObject.SetActive(shown);
            if (!shown) continue;
            RankTexts[b].text = TierText(orders, b);
            ChipTexts[b].text = rewards[b].ToString(CultureInfo.InvariantCulture);
        }
        StartCoroutine(ShowLater(StartAlert));
    }

    public override void OnDisable() => StopLoadingCycle();

    // The balance can move while the result is shown (a purchase delivered late), so what it pays is shown every frame.
    public override void Update()
    {
        if (CloseAlert.activeSelf && MyOrder != NoTier) ShowReward();
    }

    /// <summary>The reward line: what the tier pays now, which the chip ceiling may cut.</summary>
    void ShowReward()
    {
        int pays = ChipLimit.WouldPay(rewards[MyOrder]);
        string words = Catalog.N0(pays);
        if (GetChipText.text != words) GetChipText.text = words;
        bool cut = pays < rewards[MyOrder];
        if (RewardLimitObj.activeSelf != cut) RewardLimitObj.SetActive(cut);
    }

    static IEnumerator ShowLater(GameObject alert)
    {
        yield return Wait.Seconds(0.5f);
        alert.SetActive(true);
    }

    /// <summary>
    /// The tier bounds and their rewards: comma-separated whole numbers, the bounds rising from 1, a reward for every
    /// tier. Lists that are not are refused with a log line, and the event then pays no tier.
    /// </summary>
    public static (List<int> Orders, List<int> Rewards) Tiers(string order, string reward)
    {
        var o = Ints(order);
        var r = Ints(reward);
        if (o == null || r == null || o.Count < 2 || o[0] < 1 || o.Zip(o.Skip(1)).Any(p => p.First >= p.Second) || r.Count < o.Count - 1 || r.Any(n => n < 0))
        {
            Debug.LogWarning($"Event tiers refused: ranks \"{Short(order)}\", rewards \"{Short(reward)}\"; no tier is paid");
            return ([], []);
        }
        return (o, r);
    }

    static string Short(string s) => s.Length <= 60 ? s : s[..60] + "…";

    static List<int>? Ints(string s)
    {
        var list = new List<int>();
        foreach (var part in s.Split(','))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
            list.Add(n);
        }
        return list;
    }

    /// <summary>The words of an event type ("Get Chips"): the catalogue's "event.type.GetChips", else the type in capitals.</summary>
    public static string TypeWords(string type)
    {
        string id = "event.type." + type.Replace(" ", "");
        return Catalog.Has(id) ? Catalog.T(id) : type.ToUpperInvariant();
    }

    /// <summary>The tier a rank wins: orders[j] &lt;= rank &lt; orders[j + 1]; <see cref="NoTier"/> above the first or from the last bound on.</summary>
    public static int TierOf(IReadOnlyList<int> orders, int rank)
    {
        for (int j = 0; j + 1 < orders.Count; j++)
            if (orders[j] <= rank && rank < orders[j + 1]) return j;
        return NoTier;
    }

    /// <summary>A tier's ranks: "4" for one rank, "4 - 10" for several (two spaces ahead when the first has fewer digits).</summary>
    public static string TierText(IReadOnlyList<int> orders, int b)
    {
        int first = orders[b], last = orders[b + 1] - 1;
        if (last == first) return first.ToString(CultureInfo.InvariantCulture);
        string pad = first.ToString(CultureInfo.InvariantCulture).Length < orders[b + 1].ToString(CultureInfo.InvariantCulture).Length ? "  " : "";
        return pad + first.ToString(CultureInfo.InvariantCulture) + " - " + last.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The period in local time, each end as the language writes a date and a time ("2027/01/04 3:00:00 〜 …" in Japanese).</summary>
    public static string Period(DateTime startUtc, DateTime endUtc, TimeSpan localOffset) =>
        (startUtc + localOffset).ToString("G", Catalog.Culture) + " \u301C " + (endUtc + localOffset).ToString("G", Catalog.Culture);

    static TimeSpan LocalOffset()
    {
        var clock = World.Current!.Clock;
        return TimeSpan.FromMinutes(Math.Round((clock.Now - clock.UtcNow).TotalMinutes));
    }

    /// <summary>Bound to the start alert's button.</summary>
    public void EventStartBtnControl()
    {
        SoundMng.PlayIfOn("menu");
        CustomPlayerPrefs.Put("setEventStartFlag", "true");
        DataMng.DataSaveControl();
        if (!StartMng.EventResultDue())
        {
            Leave(StartAlert);
            return;
        }
        // An earlier event's result still waits: it follows at once.
        StartAlert.SetActive(false);
        gameObject.SetActive(false);
        startMng.EventControl();
    }

    /// <summary>The cloud store's answer: whether the device is on the event board (its rank in <see cref="MyRank"/>).</summary>
    public void DataSet(bool Join)
    {
        joined = Join;
        StopLoadingCycle();
        LoadingText.gameObject.SetActive(false);
        var box = (RectTransform)CloseAlert.transform;
        MyOrder = Join ? TierOf(orders, MyRank) : NoTier;
        YourRankText.text = Join ? Catalog.N0(MyRank) : "---";
        if (MyOrder != NoTier)
        {
            box.sizeDelta = new Vector2(500, 400);
            ButtonText.text = Catalog.T("event.get");
            GetChipObj.SetActive(true);
            ShowReward();
        }
        else
        {
            box.sizeDelta = new Vector2(500, 300);
            ButtonText.text = Catalog.T("common.close");
            GetChipObj.SetActive(false);
            RewardLimitObj.SetActive(false);
        }
        Debug.Log("Event rank: " + (Join ? "on the board at " + MyRank : "not on the board"));
        CloseAlert.SetActive(true);
    }

    /// <summary>Bound to the result alert's button: the event is closed for this device and its tier paid, in one save.</summary>
    public void EventCloseBtnControl()
    {
        if (!CloseAlert.activeSelf) return;
        SoundMng.PlayIfOn("menu");
        var past = SeenEvent.LoadPast();
        if (past.RemoveAll(p => p.Key == eventKey) > 0) SeenEvent.PutPast(past);
        else CustomPlayerPrefs.Put("setEventCloseFlag", "true");
        if (MyOrder != NoTier)
        {
            int paid = ChipLimit.Grant(rewards[MyOrder], "the event reward");
            Debug.Log("Event reward: " + paid + " of " + rewards[MyOrder] + " chips for rank " + MyRank + " in " + eventKey);
        }
        DataMng.DataSaveControl();
        MyOrder = NoTier;
        Leave(CloseAlert);
    }

    /// <summary>The cloud store could not tell the rank: the result waits for the next visit of the start screen.</summary>
    public void DataFailed()
    {
        failed = true;
        StopLoadingCycle();
        LoadingText.gameObject.SetActive(false);
        CloseAlert.SetActive(false);
        FailedAlert.SetActive(true);
        Debug.Log("Event rank: the board could not be read");
    }

    /// <summary>Bound to the failure alert's button.</summary>
    public void EventFailedBtnControl()
    {
        SoundMng.PlayIfOn("menu");
        CloseAlert.SetActive(false);
        Leave(FailedAlert);
    }

    void Leave(GameObject alert)
    {
        startMng.OpenBtnBlinkControl();
        CmnMng.processFlag = false;
        alert.SetActive(false);
        gameObject.SetActive(false);
    }

    void StopLoadingCycle()
    {
        if (loadingCycle != null) StopCoroutine(loadingCycle);
        loadingCycle = null;
    }
}
