using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Platform;
using Quorvale.Platform.Database;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The cloud store of the player: gives a first launch its player number and name, writes the user record and
/// the six ranking scores at every launch and after every save, lifts the start cover, and answers the ranking
/// screen's and the event alert's board queries.
/// </summary>
public sealed class DbMng : Behaviour
{
    public static DbMng mng = null!;
    /// <summary>The database root is ready; from then on every save rewrites the record.</summary>
    public static bool initFlag;

    // Set with the layout.
    public CmnMng cmnMng = null!;
    public DataMng dataMng = null!;
    public UiMng? uiMng;
    public SettingMng? setMng;
    public Sprite? defImage;

    public DbReference dataRef = null!;
    /// <summary>Where board answers go, and the slot being loaded; the ranking screen sets both before each load.</summary>
    public RankingMng? rankMng;
    public int rankNo;

    /// <summary>The counter of player numbers: the next number to give out.</summary>
    public const string UserCntKey = "UserCnt";
    public const int BoardSize = 50;

    internal static void ResetStatics()
    {
        mng = null!;
        initFlag = false;
    }

    public override void Awake() => mng = this;
    public override void OnEnable() => mng = this;

    /// <summary>Called when the configuration fetch has ended.</summary>
    public void Init()
    {
        Debug.Log("Database Start Init");
        initFlag = false;
        dataRef = CloudDatabase.DefaultInstance.RootReference;
        initFlag = true;
        if (!DataMng.ReadBool(PlayerPrefs.GetString("setUserDataFlag", "False"), false)) CreateUserData();
        else ChangeUserData(false);
    }

    // ---- first launch ----

    public void CreateUserData()
    {
        Debug.Log("CreateUserData");
        if (AuthMng.loginFlag) StartCoroutine(TakePlayerNumber());
        else
        {
            Debug.Log("CreateUserData unlogin");
            GiveRandomNumber();
        }
    }

    IEnumerator TakePlayerNumber()
    {
        var take = TakeNumber(dataRef.Child(UserCntKey));
        yield return take;
        if (take.IsFaulted)
        {
            Debug.Log("Get UserCnt is fault. Reason:" + take.Error);
            GiveRandomNumber();
            yield break;
        }
        int n = take.Result;
        Debug.Log("UserID: " + n);
        if (!PlayerPrefs.HasKey("setUserId")) PlayerPrefs.SetInt("setUserId", n);
        GiveName(n);
        ChangeUserData(true);
        PlayerPrefs.SetString("setUserDataFlag", "True");
        PlayerPrefs.Save();
        LiftCover();
    }

    /// <summary>
    /// Takes a player number: the server adds one to the counter and answers the new value, in one step, so
    /// first launches at the same moment each get their own number and none has to try again. The number taken is
    /// the counter as it stood before the step.
    /// </summary>
    public static ServiceTask<int> TakeNumber(DbReference counter) => ServiceTask<int>.Run(t => TakeNumberRoutine(t, counter));

    static IEnumerator TakeNumberRoutine(ServiceTask<int> task, DbReference counter)
    {
        var step = counter.Increment(1);
        yield return step;
        if (step.IsFaulted) { task.Fail(step.Error!); yield break; }
        if (!step.Result!.TryGetLong(out var after) || after < 2 || after > int.MaxValue)
        {
            task.Fail("UserCnt is not a number: " + DbQuery.Shorten(step.Result.Value?.ToJsonString() ?? "null"));
            yield break;
        }
        task.Succeed((int)(after - 1));
    }

    /// <summary>Without the counter: a random seven-digit number; the record is first written at the next save.</summary>
    void GiveRandomNumber()
    {
        int n = World.Current!.Rng.Range(1000000, 10000000);
        if (!PlayerPrefs.HasKey("setUserId")) PlayerPrefs.SetInt("setUserId", n);
        GiveName(n);
        PlayerPrefs.SetString("setUserDataFlag", "True");
        PlayerPrefs.Save();
        LiftCover();
    }

    static void GiveName(int n)
    {
        var name = "Player " + n.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString("setUserName", name);
        DataMng.UserName = name;
        foreach (var t in DataMng.nameText) t.text = name;
        Debug.Log("UserName: " + name);
    }

    // ---- the writes ----

    /// <summary>Writes the user record and the ranking entries (at launch, after every save, after the social id is cleared).</summary>
    public void ChangeUserData(bool flag)
    {
        Debug.Log("Start ChangeUserData: " + (flag ? "True" : "False"));
        if (dataRef == null) { Debug.LogWarning("ChangeUserData before the database started; skipped"); return; }
        PlayerPrefs.SetString("setSaveTime", DataMng.FormatTime(World.Current!.Clock.Now));
        Write("UserData", UserRecord());

        var name = PlayerPrefs.GetString("setUserName", "");
        foreach (var t in DataMng.nameText) t.text = name;
        setMng ??= World.Current!.AllObjects.Select(o => o.GetComponent<SettingMng>()).FirstOrDefault(m => m != null);
        if (setMng?.input is { } field && field.text.Length > 0) field.text = name;

        LiftCover();
        foreach (var img in DataMng.userImg) img.sprite = defImage;
        SendRankingData();
    }

    /// <summary>The saved player data as one record; encrypted values are written in their plain text form.</summary>
    public static JsonObject UserRecord() => DataMng.CloudRecord();

    /// <summary>Posts the six scores, negated so that ascending order lists the best first.</summary>
    public void SendRankingData()
    {
        Debug.Log("Start SendRankingData");
        int[] scoreIndex = [0, 4, 5, 9];
        for (int i = 0; i < 4; i++)
        {
            var entry = Entry(-DataMng.RecTotalData[scoreIndex[i]]);
            if (i < 3) Write("Ranking/" + DataMng.rankType[i], entry);
            // Only a score earned in the event puts the device on its board: an entry of 0 would rank and be paid.
            else if (EventBoardOpen() && DataMng.RecTotalData[RecTotal.EventScore] > 0) Write("Ranking/" + DataMng.rankType[3], entry);
        }
        Write("Ranking/WeekTotal-" + DataMng.LastMonday, Entry(-DataMng.RecTotalWeekData[RecWeek.Paid]));
        Write("Ranking/WeekMax-" + DataMng.LastMonday, Entry(-DataMng.RecTotalWeekData[RecWeek.MaxPaid]));
    }

    /// <summary>The event board takes scores while a real event runs, and never from the first release.</summary>
    static bool EventBoardOpen() =>
        !DataMng.rankType[3].Contains("Debug") && DataMng.EventRunning(ServerTime.UtcNow) && Application.version != "1.0.0";

    static JsonObject Entry(int score) => new()
    {
        ["FacebookID"] = PlayerPrefs.GetString("setFacebookId", ""),
        ["Name"] = PlayerPrefs.GetString("setUserName", ""),
        ["Score"] = score,
    };

    /// <summary>Shown once when the server refuses this device's writes: its cloud nodes belong to another account.</summary>
    public const string CloudRefusedNotice = "Online saving is off on this device: its online record belongs to an earlier sign-in. Play goes on and is saved here.";

    // Set when the server refused a write to this device's own nodes: they were claimed by an account this copy can no
    // longer sign in to (its stored sign-in was lost), so every later write would be refused too.
    bool cloudRefused;

    /// <summary>Replaces this device's node under <paramref name="parent"/>; not awaited, a failure is only logged.</summary>
    void Write(string parent, JsonObject value)
    {
        if (cloudRefused) return;
        var task = dataRef.Child(parent).UpdateChildren(new Dictionary<string, JsonNode?> { ["/" + CmnMng.UUID] = value });
        StartCoroutine(LogFailure(task, parent));
    }

    IEnumerator LogFailure(ServiceTask<DataSnapshot> task, string parent)
    {
        yield return task;
        if (!task.IsFaulted) yield break;
        Debug.Log("Write to " + parent + " failed: " + task.Error);
        if (cloudRefused || task.Error?.Contains("HTTP 401: Permission denied") != true) yield break;
        cloudRefused = true;
        Debug.LogWarning("Cloud writes are off for this run: device " + CmnMng.UUID + " belongs to an account this sign-in cannot prove");
        Toast.Show(CloudRefusedNotice);
    }

    void LiftCover()
    {
        if (!CmnMng.initFlag) cmnMng.CoverControl();
    }

    // ---- the ranking screen ----

    /// <summary>
    /// Loads a board's top 50 and the player's own rank into the slot <see cref="rankNo"/> of <see cref="rankMng"/>;
    /// the answers carry <paramref name="tag"/>, so the screen can drop those of a load that a newer one replaced.
    /// </summary>
    public void GetRankingData(int type, int no, int tag)
    {
        int slot = rankNo;
        if (rankMng == null)
        {
            Debug.LogWarning("GetRankingData without a ranking screen to answer");
            return;
        }
        if (dataRef == null)
        {
            Debug.LogWarning("GetRankingData before the database started");
            rankMng.DataFailed(slot, tag);
            return;
        }
        string name = type == 0 ? DataMng.rankType[slot] : (no != 0 ? "WeekMax-" : "WeekTotal-") + DataMng.LastMonday;
        Debug.Log("Start GetRankingData: " + name);
        StartCoroutine(LoadBoard(rankMng, slot, tag, name, type == 0 && no == 3 && DataMng.EventType != "Get Chips"));
    }

    IEnumerator LoadBoard(RankingMng screen, int slot, int tag, string name, bool times)
    {
        var board = dataRef.Child("Ranking/" + name);
        var top = board.OrderByChild("Score").LimitToFirst(BoardSize).GetValue();
        yield return top;
        if (!screen.IsLatest(slot, tag))
        {
            Debug.Log("GetRankingData: the answer for " + name + " came after a newer load; dropped");
            yield break;
        }
        if (top.IsFaulted)
        {
            Debug.Log("GetRankingData failed: " + top.Error);
            screen.DataFailed(slot, tag);
            yield break;
        }
        int p = 0;
        foreach (var child in top.Result!.Children)
        {
            if (!child.Child("Score").TryGetLong(out var score))
            {
                Debug.LogWarning("Ranking entry " + child.Key + " of " + name + " has no whole-number Score; left out");
                continue;
            }
            screen.AddRow(slot, ++p, Quorvale.Platform.Texts.Catalog.N0(-score), child.Child("Name").Text ?? "",
                child.Child("FacebookID").Text ?? "", times);
        }

        Debug.Log("Start GetRankingYourRank");
        long v = screen.Scores[slot];
        var own = board.OrderByChild("Score").EndAt(-v).Count();
        yield return own;
        if (!screen.IsLatest(slot, tag)) yield break;
        if (own.IsFaulted)
        {
            Debug.Log("GetRankingYourRank failed: " + own.Error);
            screen.DataFailed(slot, tag);
            yield break;
        }
        if (own.Result > 0) screen.YourRank[slot].text = Quorvale.Platform.Texts.Catalog.N0(own.Result);
        screen.DataSetNext(slot, tag);
    }

    // ---- the event alert ----

    /// <summary>Finds whether the device is on the event board and at which rank.</summary>
    public void SearchEventRank(EventMng m)
    {
        if (dataRef == null)
        {
            Debug.LogWarning("SearchEventRank before the database started");
            m.DataFailed();
            return;
        }
        StartCoroutine(EventRank(m));
    }

    IEnumerator EventRank(EventMng m)
    {
        Debug.Log("SearchEventRank");
        var key = m.eventKey;
        var board = dataRef.Child("Ranking/" + key);
        var mine = board.OrderByKey().EqualTo(CmnMng.UUID).GetValue();
        yield return mine;
        if (mine.IsFaulted)
        {
            Debug.Log("GetEventRank IsFailsed " + mine.Error);
            m.DataFailed();
            yield break;
        }
        Debug.Log("SearchEventRank IsCompleted: " + mine.Result!.ChildrenCount);
        if (mine.Result.ChildrenCount == 0)
        {
            m.DataSet(false);
            yield break;
        }

        // The rank is counted from the score the board holds for this device, not from the local one, which a
        // failed post can leave ahead of it; the device's own entry is among those counted, so the rank is at least 1.
        if (!mine.Result.Children.First().Child("Score").TryGetLong(out var posted))
        {
            Debug.Log("GetEventRank IsFailsed: the device's entry has no whole-number Score");
            m.DataFailed();
            yield break;
        }
        if (posted >= 0)
        {
            // An entry of 0 (posted by an earlier version at the start alert) earned nothing in the event.
            Debug.Log("SearchEventRank: the device's entry on " + key + " scored nothing");
            m.DataSet(false);
            yield break;
        }
        Debug.Log("GetEventRank: " + key + "  " + posted);
        var rank = board.OrderByChild("Score").EndAt(posted).Count();
        yield return rank;
        if (rank.IsFaulted)
        {
            Debug.Log("GetEventRank IsFailsed " + rank.Error);
            m.DataFailed();
            yield break;
        }
        Debug.Log("GetEventRank IsCompleted");
        m.MyRank = (int)Math.Clamp(rank.Result, 1, int.MaxValue);
        m.DataSet(true);
    }
}
