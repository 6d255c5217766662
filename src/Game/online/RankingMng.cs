using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The ranking sub-panel: a menu of six boards (holding chips, total won, largest win, the event, this week's
/// total and largest win); a board shows its top 50 and the player's own rank. A loaded board stays valid for five
/// minutes of the engine's monotonic clock and can be reloaded after 30 seconds. Every load is tagged: an answer
/// of a load that a newer load of its board replaced is dropped, so rows are never appended after a clear.
/// </summary>
public sealed class RankingMng : Behaviour
{
    public const int Slots = 6;
    /// <summary>Minutes a loaded board stays valid; seconds before the reload button shows.</summary>
    public const int ReloadTime = 5;
    public const float ReloadButtonAfter = 30;

    public static RankingMng mng = null!;
    internal static void ResetStatics() => mng = null!;

    // Set with the layout.
    public DbMng? dbMng;
    /// <summary>0 the board menu, 1 the board view.</summary>
    public GameObject[] LbContents = [];
    public GameObject[] ContentScrollView = new GameObject[Slots];
    public GameObject[] ContentObj = new GameObject[Slots];
    public Text LoadingText = null!;
    public GameObject BackBtn = null!;
    public GameObject EventObj = null!;
    public Text EventNameText = null!, EventTimeText = null!, EventTypeText = null!;
    public GameObject RankObj = null!;
    public Sprite? defImage;
    public GameObject BotMenuObj = null!;
    public GameObject ReloadObj = null!;
    public Text[] YourRank = new Text[Slots];
    public Text RankingNameText = null!;
    /// <summary>The height of one row in the list.</summary>
    public float RowHeight = 48;

    /// <summary>The player's own value on each board (positive: chips, not the stored negated score).</summary>
    public long[] Scores = new long[Slots];
    public List<GameObject>[] rankObjs = NewLists<GameObject>();
    public List<string>[] fbid = NewLists<string>();

    public string[] RankingType = [Catalog.T("ranking.type.0"), Catalog.T("ranking.type.1")];
    public string[] RankingName = [Catalog.T("ranking.name.0"), Catalog.T("ranking.name.1"), Catalog.T("ranking.name.2"), ""];
    public bool EventFlag;
    public bool LoadingFlag = true;
    public int PageType, PageNo;
    /// <summary>When each slot was last loaded, in seconds of the engine's monotonic clock.</summary>
    public double[] LoadTime = Enumerable.Repeat(double.NegativeInfinity, Slots).ToArray();
    /// <summary>The tag of each slot's latest load; an answer carrying another is stale.</summary>
    public int[] LoadTag = new int[Slots];

    int CurrentSlot => dbMng?.rankNo ?? 0;
    Coroutine? loadingCycle;

    static double Now => Time.realtimeSinceStartup;

    public override void OnEnable()
    {
        mng = this;
        LbContents[0].SetActive(true);
        LbContents[1].SetActive(false);
        BackBtn.SetActive(false);
        Scores =
        [
            DataMng.RecTotalData[RecTotal.Chips], DataMng.RecTotalData[RecTotal.Paid], DataMng.RecTotalData[RecTotal.MaxPaid],
            DataMng.RecTotalData[RecTotal.EventScore], DataMng.RecTotalWeekData[RecWeek.Paid], DataMng.RecTotalWeekData[RecWeek.MaxPaid],
        ];
        EventObj.SetActive(false);
        EventFlag = false;
        if (DataMng.EventRunning(ServerTime.UtcNow))
        {
            RankingName[3] = DataMng.EventName.ToUpperInvariant();
            EventNameText.text = RankingName[3];
            EventTypeText.text = EventMng.TypeWords(DataMng.EventType);
            EventFlag = true;
            EventObj.SetActive(true);
        }
        else if (DataMng.EventRankDisp)
        {
            // The ended event's board keeps its name as its title.
            RankingName[3] = DataMng.EventName.ToUpperInvariant();
            EventNameText.text = RankingName[3];
            EventTypeText.text = EventMng.TypeWords(DataMng.EventType);
            EventTimeText.text = Catalog.T("ranking.closed");
            EventObj.SetActive(true);
        }
    }

    public override void OnDisable() => StopLoadingCycle();

    /// <summary>Bound to the menu's board buttons: "type,no".</summary>
    public void OnButtonClick(string typeno)
    {
        if (CmnMng.processFlag) return;
        var parts = typeno.Split(',');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int type) || !int.TryParse(parts[1], out int no)) return;
        SoundMng.PlayIfOn("menu");
        RankingChange(type, no);
    }

    /// <summary>The slot of a board: all-time boards by their number, the weekly total 4, the weekly largest win 5.</summary>
    public static int SlotOf(int type, int no) => type == 0 ? no : no == 0 ? 4 : 5;

    /// <summary>Opens a board: the stored rows while they are fresh, else a new load.</summary>
    public void RankingChange(int type, int no)
    {
        if (type == 0 && (no < 0 || no > 3)) return;
        LbContents[0].SetActive(false);
        LoadingFlag = true;
        ContentScrollView[CurrentSlot].SetActive(false);
        YourRank[CurrentSlot].gameObject.SetActive(false);
        ReloadObj.SetActive(false);
        LoadingText.gameObject.SetActive(false);
        BotMenuObj.SetActive(false);

        RankingNameText.text = type == 0 && no == 3 ? RankingName[3] : RankingType[type] + "  -  " + RankingName[type == 1 ? (no == 0 ? 1 : 2) : no];
        int slot = SlotOf(type, no);
        var holder = (RectTransform)ContentObj[slot].transform;
        holder.anchoredPosition = new Vector2(0, holder.anchoredPosition.y);
        PageType = type;
        PageNo = no;
        if (dbMng != null) dbMng.rankNo = slot;

        if (Now - LoadTime[slot] < ReloadTime * 60)
        {
            YourRank[slot].gameObject.SetActive(true);
            BotMenuObj.SetActive(true);
            ContentScrollView[slot].SetActive(true);
            LoadingFlag = false;
        }
        else
        {
            YourRank[slot].text = "-";
            LoadingText.gameObject.SetActive(true);
            StopLoadingCycle();
            loadingCycle = StartCoroutine(LoadingCycle(LoadingText));
            ClearSlot(slot);
            int tag = ++LoadTag[slot];
            if (dbMng != null)
            {
                dbMng.rankMng = this;
                dbMng.GetRankingData(type, no, tag);
            }
        }
        LbContents[1].SetActive(true);
        BackBtn.SetActive(true);
    }

    void ClearSlot(int slot)
    {
        foreach (var row in rankObjs[slot]) World.Current!.Destroy(row);
        rankObjs[slot] = new List<GameObject>();
        fbid[slot] = new List<string>();
        var holder = (RectTransform)ContentObj[slot].transform;
        holder.sizeDelta = new Vector2(holder.sizeDelta.x, 0);
    }

    /// <summary>Whether an answer with this tag is still the latest load of its slot.</summary>
    public bool IsLatest(int slot, int tag) => slot is >= 0 and < Slots && LoadTag[slot] == tag;

    /// <summary>Adds a row of the latest load of <paramref name="slot"/>: rank, value, name (shown as written), unit.</summary>
    public void AddRow(int slot, int rank, string num, string name, string facebookId, bool times)
    {
        var row = World.Current!.Instantiate(RankObj, ContentObj[slot]);
        row.name = "RankRow";
        row.SetActive(true);
        var rt = (RectTransform)row.transform;
        rt.anchoredPosition = new Vector2(0, -RowHeight * rankObjs[slot].Count);
        rankObjs[slot].Add(row);
        fbid[slot].Add(facebookId);
        var cells = row.GetComponent<RankObjMng>()!;
        cells.Rank.text = Catalog.N0(rank);
        cells.Num.text = num;
        cells.Name.text = name;
        cells.Unit.text = times ? Catalog.T("ranking.times") : "";
        if (defImage != null) cells.Img.sprite = defImage;
        var holder = (RectTransform)ContentObj[slot].transform;
        holder.sizeDelta = new Vector2(holder.sizeDelta.x, RowHeight * rankObjs[slot].Count);
    }

    /// <summary>The rows and own rank of a load are in. A board that is no longer the one shown keeps them for its next opening.</summary>
    public void DataSetNext(int slot, int tag)
    {
        if (!IsLatest(slot, tag)) return;
        Debug.Log("Start GetFbProfileImage");
        LoadTime[slot] = Now;
        if (!isActiveAndEnabled || slot != CurrentSlot || !LbContents[1].activeSelf) return;
        // Every row shows the default picture (no social pictures in this build), so the list is shown at once.
        StopLoadingCycle();
        LoadingText.text = Catalog.T("common.loading");
        LoadingText.gameObject.SetActive(false);
        YourRank[slot].gameObject.SetActive(true);
        BotMenuObj.SetActive(true);
        ContentScrollView[slot].SetActive(true);
        LoadingFlag = false;
    }

    /// <summary>A board or own-rank read of the latest load failed: "Failed" stays until the board is opened again.</summary>
    public void DataFailed(int slot, int tag)
    {
        if (!IsLatest(slot, tag)) return;
        Debug.Log("Ranking: a board could not be read");
        if (!isActiveAndEnabled || slot != CurrentSlot) return;
        StopLoadingCycle();
        LoadingText.text = Catalog.T("ranking.failed");
        LoadingText.gameObject.SetActive(true);
        YourRank[slot].gameObject.SetActive(true);
        BotMenuObj.SetActive(true);
    }

    /// <summary>Bound to the reload button: the current board loads again whatever its age.</summary>
    public void ReloadBtnControl()
    {
        if (CmnMng.processFlag) return;
        LoadTime[CurrentSlot] = double.NegativeInfinity;
        RankingChange(PageType, PageNo);
    }

    /// <summary>Bound to the back button: the board menu again; a load under way goes on.</summary>
    public void OnBackButtonControl()
    {
        if (CmnMng.processFlag) return;
        BackBtn.SetActive(false);
        LbContents[1].SetActive(false);
        SoundMng.PlayIfOn("menu");
        StopLoadingCycle();
        LoadingText.gameObject.SetActive(false);
        LbContents[0].SetActive(true);
    }

    public override void Update()
    {
        if (!LoadingFlag && !ReloadObj.activeSelf && Now > LoadTime[CurrentSlot] + ReloadButtonAfter) ReloadObj.SetActive(true);
        if (!EventFlag) return;
        var r = DataMng.EventEnd - ServerTime.UtcNow;
        if (r <= TimeSpan.Zero)
        {
            EventTimeText.text = Countdown(TimeSpan.Zero);
            EventFlag = false;
        }
        else EventTimeText.text = Countdown(r);
    }

    /// <summary>Days and a clock of what is left, "3d 04:05:06" in English.</summary>
    public static string Countdown(TimeSpan r) =>
        Catalog.F("ranking.countdown", ("days", r.Days), ("time", $"{r.Hours:00}:{r.Minutes:00}:{r.Seconds:00}"));

    /// <summary>The loading line: "Loading" with zero to three dots, a step every 0.8 s, until stopped.</summary>
    public static IEnumerator LoadingCycle(Text text)
    {
        string word = Catalog.T("common.loading");
        string[] steps = [word, word + ".", word + "..", word + "..."];
        for (int i = 0; ; i = (i + 1) % steps.Length)
        {
            text.text = steps[i];
            yield return Wait.Seconds(0.8f);
        }
    }

    void StopLoadingCycle()
    {
        if (loadingCycle != null) StopCoroutine(loadingCycle);
        loadingCycle = null;
    }

    static List<T>[] NewLists<T>()
    {
        var a = new List<T>[Slots];
        for (int i = 0; i < Slots; i++) a[i] = new List<T>();
        return a;
    }
}

/// <summary>One row of a board: rank, picture, name, value and the unit text.</summary>
public sealed class RankObjMng : Component
{
    public Text Rank = null!, Num = null!, Name = null!, Unit = null!;
    public Image Img = null!;
}
