using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Where the ranking screen's board answers land: one slot per board (holding chips, total won, largest win,
/// event, weekly total, weekly largest win), each with its rows, the social ids of the rows, the player's own
/// value and the own-rank text. The cloud store fills a slot; the screen shows it.
/// </summary>
public sealed class RankingMng : Behaviour
{
    public const int Slots = 6;

    public static RankingMng mng = null!;
    internal static void ResetStatics() => mng = null!;

    /// <summary>The player's own value on each board (positive: chips, not the stored negated score).</summary>
    public long[] Scores = new long[Slots];
    public List<GameObject>[] rankObjs = NewLists<GameObject>();
    public List<string>[] fbid = NewLists<string>();
    /// <summary>The row template and the content object of each slot; set with the layout.</summary>
    public GameObject RankObj = null!;
    public GameObject[] ContentObj = new GameObject[Slots];
    public Text[] YourRank = new Text[Slots];

    /// <summary>The slots whose board and own rank have arrived, in arrival order; and whether a read failed.</summary>
    public List<int> loadedSlots = new();
    public bool failed;

    public override void OnEnable() => mng = this;

    /// <summary>A board or own-rank read failed: the screen shows its "Failed" state.</summary>
    public void DataFailed()
    {
        failed = true;
        Debug.Log("Ranking: a board could not be read");
    }

    /// <summary>The board of <paramref name="slot"/> and its own rank are in.</summary>
    public void DataSetNext(int slot) => loadedSlots.Add(slot);

    static List<T>[] NewLists<T>()
    {
        var a = new List<T>[Slots];
        for (int i = 0; i < Slots; i++) a[i] = new List<T>();
        return a;
    }
}

/// <summary>One row of a board: rank, value, name and the unit text.</summary>
public sealed class RankObjMng : Component
{
    public Text Rank = null!, Num = null!, Name = null!, Unit = null!;
}
