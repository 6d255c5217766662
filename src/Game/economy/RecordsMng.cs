using System.Globalization;
using System.Text;
using Quorvale.Engine;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The records sub-panel: six pages (all games, then each game) of labelled counters on the left and made
/// hands on the right, read straight from the record lists the games write, and a seventh, this session's
/// numbers (<see cref="SessionStats"/>) beside a chart of the balance over the session and over the last
/// 30 days (<see cref="BalanceHistory"/>).
/// </summary>
public sealed class RecordsMng : Behaviour
{
    public const int Pages = 7;
    /// <summary>The page of this session's numbers and the balance charts.</summary>
    public const int SessionPage = 6;

    // Set with the panel layout.
    public GameObject TextObj = null!;
    public Text HeadLeftText = null!, HeadRightText = null!, NumLeftText = null!, NumRightText = null!;
    /// <summary>Page button text colours: 0 not selected, 1 selected.</summary>
    public Color[] BtnColor = [Color.white, Color.white];
    public Text[] BtnText = [];
    /// <summary>The two charts, shown on the session page only.</summary>
    public GameObject ChartObj = null!;
    public BalanceChart SessionChart = null!, DaysChart = null!;

    /// <summary>The page shown last; kept while the panel is closed.</summary>
    public int PageNo;

    /// <summary>The left and right label blocks of each page (the event line of page 0 is added while an event shows).</summary>
    public readonly string[] HeadLeftString = LeftLabels();
    public readonly string[] HeadRightString = RightLabels();

    static string Hands10 => string.Join("\n", Enumerable.Range(0, 10).Reverse().Select(TableKitUi.HandTitle));
    static string Hands5 => string.Join("\n", Enumerable.Range(4, 5).Reverse().Select(TableKitUi.HandTitle));

    /// <summary>The texts of the ids, one a line.</summary>
    static string Lines(params string[] ids) => string.Join("\n", ids.Select(id => Catalog.T("records." + id)));

    static string[] LeftLabels()
    {
        string common = Lines("totalplay", "totalbet", "maxbet", "totalget", "maxget") + "\n";
        string doubles = "\n" + Lines("playdouble", "windouble", "doublepct");
        return
        [
            Lines("holding") + "\n" + common + Lines("playdouble", "windouble", "doublepct"),
            common + Lines("win", "winpct") + doubles,
            common + Lines("totalhit", "maxhit") + doubles,
            common + Lines("totalchain", "maxchain") + doubles,
            common + Lines("totallines", "maxlines") + doubles,
            common + Lines("win", "winpct") + doubles,
            Lines("rounds", "totalbet", "won", "return", "biggest", "played", "hints", "mistakes"),
        ];
    }

    static string[] RightLabels() => [Hands10, Hands10, Hands10, Hands5, Hands10, Hands10, ""];

    /// <summary>Shown for a figure that has no value yet (no bet placed, no hint asked for).</summary>
    public const string None = "—";

    /// <summary>The record list a page reads.</summary>
    public static List<int> PageList(int page) => page == 0 ? DataMng.RecTotalData : Records.GameList(page - 1);

    /// <summary>The event line of page 0 shows while the event runs, or after it when the operator keeps it shown.</summary>
    public static bool EventShown() => DataMng.EventRankDisp || DataMng.EventRunning(ServerTime.UtcNow);

    public override void OnEnable() => ChangeRecordControl(PageNo);

    /// <summary>Bound to the page buttons.</summary>
    public void OnButtonClick(int no)
    {
        if (CmnMng.processFlag) return;
        SoundMng.PlayIfOn("menu");
        ChangeRecordControl(no);
    }

    /// <summary>Builds and shows page <paramref name="no"/>.</summary>
    public void ChangeRecordControl(int no)
    {
        if (no < 0 || no >= Pages) return;
        TextObj.SetActive(false);
        if (PageNo < BtnText.Length) BtnText[PageNo].color = BtnColor[0];
        if (no < BtnText.Length) BtnText[no].color = BtnColor[1];
        var (headLeft, numLeft, headRight, numRight) = Page(no, EventShown());
        HeadLeftText.text = headLeft;
        HeadRightText.text = headRight;
        NumLeftText.text = numLeft;
        NumRightText.text = numRight;
        ChartObj.SetActive(no == SessionPage);
        if (no == SessionPage) ShowCharts();
        PageNo = no;
        TextObj.SetActive(true);
    }

    /// <summary>The balance after every round of the session, and at the end of each of the last 30 days (today's now).</summary>
    void ShowCharts()
    {
        SessionChart.ShowLine(SessionStats.Balances, "0", N0(SessionStats.Rounds));
        var today = (World.Current?.Clock ?? new SystemClock()).Now.Date;
        DaysChart.ShowBars(BalanceHistory.Window(today, SessionStats.Balance()),
            DayText(today.AddDays(1 - BalanceHistory.Days)), DayText(today));
    }

    static string DayText(DateTime day) => Catalog.DayMonth(day);

    /// <summary>The four texts of a page: left labels and values, right labels and values.</summary>
    public (string HeadLeft, string NumLeft, string HeadRight, string NumRight) Page(int no, bool eventShown)
    {
        if (no == SessionPage) return (HeadLeftString[no], SessionValues(), HeadRightString[no], "");
        var list = PageList(no);
        var left = new StringBuilder();
        string headLeft = HeadLeftString[no];
        for (int r = 0; r < DataMng.RecLeftLine; r++)
        {
            string? value = no == 0 ? TotalRow(list, r, eventShown) : GameRow(list, no, r);
            if (value == null) continue;
            if (left.Length > 0) left.Append('\n');
            left.Append(value);
        }
        if (no == 0 && eventShown) headLeft += "\n" + Catalog.F("records.event", ("type", EventMng.TypeWords(DataMng.EventType)));

        var right = new StringBuilder();
        for (int i = list.Count - 1; i >= DataMng.RecLeftLine; i--)
        {
            if (right.Length > 0) right.Append('\n');
            right.Append(Catalog.F("records.times", ("count", list[i])));
        }
        return (headLeft, left.ToString(), HeadRightString[no], right.ToString());
    }

    static string? TotalRow(List<int> list, int r, bool eventShown) => r switch
    {
        0 => N0(DataMng.Chips),
        8 => Pct(At(list, RecTotal.DoubleUpWins), At(list, RecTotal.DoubleUps)),
        9 => eventShown ? N0(At(list, RecTotal.EventScore)) : null,
        _ => N0(At(list, r)),
    };

    static string GameRow(List<int> list, int page, int r) => r switch
    {
        6 when page is 1 or 5 => Pct(At(list, RecGame.Won), At(list, RecGame.Rounds)),
        9 => Pct(At(list, RecGame.DoubleUpWins), At(list, RecGame.DoubleUps)),
        _ => N0(At(list, r)),
    };

    /// <summary>The session page's values, in the order of its labels.</summary>
    static string SessionValues()
    {
        string[] values =
        [
            N0(SessionStats.Rounds),
            N0(SessionStats.Bet),
            N0(SessionStats.Won),
            SessionStats.ReturnPercent is { } r ? Catalog.F("records.pct", ("pct", r.ToString("0.0", Catalog.Culture))) : None,
            N0(SessionStats.BiggestWin),
            Duration(SessionStats.PlayedSeconds),
            SessionStats.HintAccuracy is { } a ? Catalog.F("records.pct", ("pct", (long)Math.Round(a, MidpointRounding.ToEven))) : None,
            SessionStats.Hints == 0 ? None : N0(SessionStats.HintCost),
        ];
        return string.Join("\n", values);
    }

    /// <summary>Seconds as hours, minutes and seconds ("1:02:05").</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Floor(Math.Clamp(seconds, 0, 359_999_999));
        return (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture)
            + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    static int At(List<int> list, int i) => i < list.Count ? list[i] : 0;

    public static string N0(long n) => Catalog.N0(n);

    /// <summary>a over b as a whole percentage: single precision, an exact half to the even number; 0 when b is 0.</summary>
    public static int Percent(int a, int b) => b == 0 ? 0 : (int)MathF.Round((float)a / b * 100f, MidpointRounding.ToEven);

    static string Pct(int a, int b) => Catalog.F("records.pct", ("pct", Percent(a, b)));
}
