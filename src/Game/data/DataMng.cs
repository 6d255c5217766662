using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The player data: chips, settings, unlocked designs, statistics, event settings and the state of
/// the round, one copy for the whole app in static fields that every manager reads and writes.
/// <see cref="Init"/> heals missing or damaged saved values with their defaults and loads them;
/// <see cref="DataSaveControl"/> writes them back (the encrypted ones through <see cref="CustomPlayerPrefs"/>).
/// The online start-up (<c>AdSetting</c>) and the cloud copy of a save live in DataMng.AdSetting.cs.
/// </summary>
public sealed partial class DataMng : Behaviour
{
    public static DataMng mng = null!;

    // ---- links ----
    public static CmnMng cmnMng = null!;
    public static Button? snsBtn;
    public static Text[] nameText = [];
    public static Image[] userImg = [];

    // Set with the screen layout.
    public Button? SnsBtn;
    public Text[] NameText = [];
    public Image[] UserImg = [];
    /// <summary>The chip counter in the screen header.</summary>
    public Text? ChipText;

    // ---- timing ----
    public static float MenuCtrTime;
    public static int VideoWaitTime;
    public static int TimeWaitTime;

    // ---- chips and purchases ----
    public static int Chips;
    public static int[] BonusChips = null!;
    public static decimal[] ChipPrice = null!;
    public static string ChipPriceUnit = null!;
    public static bool NoAdsFlag;

    // ---- profile ----
    public static string UserName = null!;
    public static string Area = null!;
    public static string ShareUrl = null!;

    /// <summary>[0] sound on, [1] vibration on, [2] notifications on, [3] the video-poker trainer on.</summary>
    public static bool[] SettingFlag = null!;
    /// <summary>How fast the tables play (<see cref="TableClock"/>); saved as "setTableSpeed".</summary>
    public static TableSpeed Speed;

    // ---- card designs ----
    public static string[] setCardOpenF = null!;
    public static string[] setCardOpenB = null!;
    public static int[] ChipCntCardF = null!;
    public static int[] ChipCntCardB = null!;
    public static Sprite[] CardsSp = null!;
    public static Sprite[] CardBackSp = null!;

    // ---- statistics ----
    public const int RecLeftLine = 10;
    public static List<int> RecTotalData = null!;
    public static List<int> RecTotalWeekData = null!;
    public static List<int> RecVideoData = null!;
    public static List<int> RecSolitaireData = null!;
    public static List<int> RecRuze104Data = null!;
    public static List<int> RecBingoData = null!;
    public static List<int> RecMemoryData = null!;

    // ---- events ----
    /// <summary>The latest Monday in UTC (today on a Monday), "yyyyMMdd".</summary>
    public static string LastMonday = null!;
    public static bool EventRankDisp;
    public static DateTime EventStart, EventEnd;
    public static string EventName = null!;
    public static string EventRankOrder = null!;
    public static string EventRewardChip = null!;
    public static string EventType = null!;

    // ---- round state ----
    public static int GameMode;
    public static int gmBetCnt, gmGetChip, gmStockChip, gmRemainCnt, gmTalonCnt, gmHandNo;
    public static bool gmStartFlag, gmOverFlag, gmDoubleFlag, gmChipCntFlag;
    public static bool StartMenuOpenFlag, GameMenuOpenFlag;

    // ---- fixed tables ----
    public static string[] CardsKind = null!;
    public static string[] HandName = null!;
    public static string[] rankType = null!;
    public static string[] lang = null!;

    static DataMng() => ResetStatics();

    internal static void ResetStatics()
    {
        mng = null!;
        cmnMng = null!;
        snsBtn = null;
        nameText = [];
        userImg = [];
        MenuCtrTime = 0.5f;
        VideoWaitTime = 30;
        TimeWaitTime = 60;
        Chips = 0;
        BonusChips = [0, 0, 0];
        ChipPrice = [0.99m, 1.99m, 3.99m, 4.99m, 7.99m, 14.99m, 2.99m];
        ChipPriceUnit = "USD";
        NoAdsFlag = false;
        UserName = "";
        Area = "";
        ShareUrl = "";
        SettingFlag = [true, true, true, false]; // sound, vibration, notices, the video-poker trainer
        Speed = TableSpeed.Normal;
        ChipCntCardF = [0, 3000, 3000, 4000, 3000, 4000, 3000, 5000];
        ChipCntCardB = [0, 500, 500, 800, 800, 1500, 1000, 1200, 1200, 1500];
        setCardOpenF = DefaultFlags(ChipCntCardF.Length);
        setCardOpenB = DefaultFlags(ChipCntCardB.Length);
        CardsSp = CardFaceSet(0);
        CardBackSp = CardBackSet();
        RecTotalData = Zeros(20);
        RecTotalData[RecTotal.Chips] = 300;
        RecTotalWeekData = Zeros(2);
        RecVideoData = Zeros(20);
        RecSolitaireData = Zeros(20);
        RecRuze104Data = Zeros(15);
        RecBingoData = Zeros(20);
        RecMemoryData = Zeros(20);
        LastMonday = "";
        EventRankDisp = false;
        EventStart = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        EventEnd = EventStart;
        EventName = "";
        EventRankOrder = "";
        EventRewardChip = "";
        EventType = "";
        GameMode = GameModes.Video;
        gmBetCnt = gmGetChip = gmStockChip = gmRemainCnt = gmTalonCnt = 0;
        gmHandNo = HandNumbers.NoHand;
        gmStartFlag = gmOverFlag = gmDoubleFlag = gmChipCntFlag = false;
        StartMenuOpenFlag = GameMenuOpenFlag = false;
        CardsKind = CardCodes.Build();
        HandName = ["OnePair", "TwoPair", "ThreeCard", "Straight", "Flush", "FullHouse", "FourCard",
            "StraightFlush", "RoyalStraightFlush", "FiveCard"];
        rankType = ["Hold", "Total", "Max", "Event"];
        lang = ["Japanese", "Arabic", "Bulgarian", "Chinese", "Czech", "Danish", "Dutch", "English", "Estonian",
            "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Indonesian", "Italian", "Norwegian",
            "Polish", "Portuguese", "Romanian", "Russian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai",
            "Turkish", "Ukrainian", "Vietnamese", "ChineseSimplified", "ChineseTraditional"];
    }

    // ---- life cycle ----

    public override void Awake()
    {
        mng = this;
        cmnMng = GetComponent<CmnMng>()!;
        userImg = UserImg;
        snsBtn = SnsBtn;
        CardBackSp = CardBackSet();
        LinkOnline();
    }

    public override void OnEnable() => mng = this;

    public override void Update()
    {
        if (ChipText != null) ChipText.text = Quorvale.Platform.Texts.Catalog.N0(Chips);
    }

    /// <summary>Links the cloud-data manager when the instance wakes (DataMng.AdSetting.cs).</summary>
    partial void LinkOnline();

    /// <summary>Pushes the user record to the cloud after a local save, once the cloud manager has started.</summary>
    static partial void PushUserData();

    // ---- the language index ----

    /// <summary>The index of a platform language name in <see cref="lang"/>; English for any other.</summary>
    public static int LangIndex(string systemLanguage)
    {
        int i = Array.IndexOf(lang, systemLanguage);
        return i < 0 ? Languages.English : i;
    }

    /// <summary>An event runs strictly between its start and its end (UTC).</summary>
    public static bool EventRunning(DateTime utcNow) => EventStart < utcNow && utcNow < EventEnd;

    // ---- the user id ----

    /// <summary>The alphabet of the device id.</summary>
    public const string UuidAlphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // ---- card pictures ----

    public const int CardWidth = 140, CardHeight = 200;

    /// <summary>The 54 card faces of a front design, indexed by card index.</summary>
    public static Sprite[] CardFaceSet(int design)
    {
        var set = new Sprite[CardCodes.DeckSize];
        for (int i = 0; i < set.Length; i++) set[i] = new Sprite($"face/{design}/{i}", CardWidth, CardHeight);
        return set;
    }

    /// <summary>One card back per back design.</summary>
    public static Sprite[] CardBackSet()
    {
        var set = new Sprite[ChipCntCardB.Length];
        for (int i = 0; i < set.Length; i++) set[i] = new Sprite($"back/{i}", CardWidth, CardHeight);
        return set;
    }

    // ---- small helpers ----

    static List<int> Zeros(int n) => new(new int[n]);

    static string[] DefaultFlags(int n)
    {
        var f = new string[n];
        Array.Fill(f, "f");
        if (n > 0) f[0] = "t";
        return f;
    }
}
