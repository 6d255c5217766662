using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Defaults, load and save of the player data.</summary>
public sealed partial class DataMng
{
    /// <summary>The text form of every saved date-time (local times, and UTC where a key says so).</summary>
    public const string TimeFormat = "yyyy/MM/dd HH:mm:ss";

    /// <summary>Encrypted keys read with this default count as missing.</summary>
    const string Missing = "f";

    public static string FormatTime(DateTime t) => t.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a saved date-time (the form of <see cref="FormatTime"/>; ISO 8601 is accepted too).</summary>
    public static bool TryParseTime(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParseExact(text.Trim(), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);
    }

    /// <summary>The latest Monday (today on a Monday) of a UTC time, "yyyyMMdd".</summary>
    public static string MondayOf(DateTime utcNow)
    {
        int w = (int)utcNow.DayOfWeek;
        return utcNow.Date.AddDays((7 - w) % 7 - 6).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
    }

    static IClock Clock => World.Current?.Clock ?? new SystemClock();

    /// <summary>The device can vibrate: phones can, a desktop cannot.</summary>
    static bool CanVibrate => Application.platform is "Android" or "IPhonePlayer";

    // ---- start-up defaults ----

    /// <summary>Writes the default of every saved value that is missing, resets the week when a new
    /// Monday has come, and loads everything. A value that cannot be read takes its default too,
    /// with a log line that names the key.</summary>
    public static void Init()
    {
        GameMode = GameModes.Video;
        DateTime now = Clock.Now, utcNow = Clock.UtcNow;
        LastMonday = MondayOf(utcNow);

        PlainTime("setSaveTime", now);
        PlainText("setUserName", "Player");

        EncDefault("setCardFrontOpen", FlagText(DefaultFlags(ChipCntCardF.Length)));
        EncDefault("setCardBackOpen", FlagText(DefaultFlags(ChipCntCardB.Length)));
        EncDefault("setRecTotal", ListText(DefaultTotal()));

        if (CustomPlayerPrefs.LoadString("setRecTotalWeek", Missing) == Missing
            || PlayerPrefs.GetString("setLastMonday", "") != LastMonday)
        {
            CustomPlayerPrefs.SaveString("setRecTotalWeek", "0,0");
            PlayerPrefs.SetString("setLastMonday", LastMonday);
        }

        EncDefault("setRecVideo", ListText(Zeros(20)));
        EncDefault("setRecSolitaire", ListText(Zeros(20)));
        EncDefault("setRecRuze104", ListText(Zeros(15)));
        EncDefault("setRecBingo", ListText(Zeros(20)));
        EncDefault("setRecMemory", ListText(Zeros(20)));
        EncDefault("setNoAdsFlag", "false", IsBool);
        EncDefault("setEventName", "EventName");
        EncDefault("setEventCloseFlag", "false", IsBool);

        PlainText("setFacebookId", "");
        PlainBool("setUserDataFlag", false);
        PlainTime("setDailyBonusTime", now.Date.AddDays(-1).AddSeconds(-1));
        PlainTime("setVideoShowTime", now.AddMinutes(-VideoWaitTime));
        PlainTime("setTimeBonusTime", now.AddMinutes(-TimeWaitTime));
        PlainInt("setCardNo", 0, ChipCntCardF.Length);
        PlainInt("setCardBackNo", 0, ChipCntCardB.Length);
        PlainBool("setSoundFlag", true);
        PlainBool("setVibrateFlag", CanVibrate);
        PlainBool("setNotifyFlag", true);
        PlainTime("recRewardPlayTime", now.Date.AddDays(-1));
        PlainBool("recRewardGetFlag", false);
        PlayerPrefs.Save();

        DataSet(true);
    }

    static void EncDefault(string key, string value, Func<string, bool>? valid = null)
    {
        string v = CustomPlayerPrefs.LoadString(key, Missing);
        if (v == Missing || (valid != null && !valid(v))) WriteDefault(key, v, value);
    }

    static void PlainText(string key, string value)
    {
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetString(key, value);
    }

    static void PlainTime(string key, DateTime value)
    {
        if (!PlayerPrefs.HasKey(key)) { PlayerPrefs.SetString(key, FormatTime(value)); return; }
        string v = PlayerPrefs.GetString(key, "");
        if (!TryParseTime(v, out _)) Heal(key, v, () => PlayerPrefs.SetString(key, FormatTime(value)));
    }

    static void PlainBool(string key, bool value)
    {
        string text = value ? "True" : "False";
        if (!PlayerPrefs.HasKey(key)) { PlayerPrefs.SetString(key, text); return; }
        string v = PlayerPrefs.GetString(key, "");
        if (!IsBool(v)) Heal(key, v, () => PlayerPrefs.SetString(key, text));
    }

    /// <summary>An integer key that must lie in [0, limit).</summary>
    static void PlainInt(string key, int value, int limit)
    {
        if (!PlayerPrefs.HasKey(key)) { PlayerPrefs.SetInt(key, value); return; }
        int v = PlayerPrefs.GetInt(key, int.MinValue);
        if (v < 0 || v >= limit) Heal(key, PlayerPrefs.GetString(key, v == int.MinValue ? "?" : v.ToString(CultureInfo.InvariantCulture)),
            () => PlayerPrefs.SetInt(key, value));
    }

    static void Heal(string key, string found, Action writeDefault)
    {
        string shown = found.Length > 40 ? found[..40] + "…" : found;
        Debug.LogWarning($"DataMng: the saved value of \"{key}\" cannot be read (\"{shown}\"); it takes its default");
        writeDefault();
    }

    static bool IsBool(string s) => bool.TryParse(s, out _);

    // ---- load ----

    /// <summary>Loads every saved value into the record.</summary>
    public static void DataSet(bool init)
    {
        setCardOpenF = LoadFlags("setCardFrontOpen", ChipCntCardF.Length);
        setCardOpenB = LoadFlags("setCardBackOpen", ChipCntCardB.Length);

        RecTotalData = LoadList("setRecTotal", DefaultTotal());
        RecTotalWeekData = LoadList("setRecTotalWeek", Zeros(2));
        RecVideoData = LoadList("setRecVideo", Zeros(20));
        RecSolitaireData = LoadList("setRecSolitaire", Zeros(20));
        RecRuze104Data = LoadList("setRecRuze104", Zeros(15));
        RecBingoData = LoadList("setRecBingo", Zeros(20));
        RecMemoryData = LoadList("setRecMemory", Zeros(20));

        Chips = RecTotalData[RecTotal.Chips];

        NoAdsFlag = LoadEncBool("setNoAdsFlag", false);
        SettingFlag[0] = ReadBool(PlayerPrefs.GetString("setSoundFlag", "True"), true);
        SettingFlag[1] = ReadBool(PlayerPrefs.GetString("setVibrateFlag", "False"), false);
        SettingFlag[2] = ReadBool(PlayerPrefs.GetString("setNotifyFlag", "True"), true);

        int cardNo = PlayerPrefs.GetInt("setCardNo", 0);
        CardsSp = CardFaceSet(cardNo >= 0 && cardNo < ChipCntCardF.Length ? cardNo : 0);

        if (mng != null) nameText = mng.NameText;
        string name = PlayerPrefs.GetString("setUserName", "Player");
        foreach (var t in nameText)
            if (t != null) t.text = name;
    }

    /// <summary>A boolean text read without regard to case; the default when it is not one.</summary>
    public static bool ReadBool(string? text, bool defult) => bool.TryParse(text, out bool v) ? v : defult;

    static bool LoadEncBool(string key, bool defult)
    {
        string v = CustomPlayerPrefs.LoadString(key, defult ? "True" : "false");
        if (bool.TryParse(v, out bool b)) return b;
        WriteDefault(key, v, defult ? "True" : "false");
        return defult;
    }

    /// <summary>A design flag list; one that is shorter than the design table is padded with locked
    /// designs and saved at once (a longer one is kept as it is).</summary>
    static string[] LoadFlags(string key, int designs)
    {
        string text = CustomPlayerPrefs.LoadString(key, Missing);
        string[] flags = text.Split(',');
        if (text == Missing || !Array.TrueForAll(flags, f => f is "t" or "f"))
        {
            string def = FlagText(DefaultFlags(designs));
            WriteDefault(key, text, def);
            return def.Split(',');
        }
        if (flags.Length < designs)
        {
            for (int i = flags.Length; i < designs; i++) text += ",f";
            CustomPlayerPrefs.SaveString(key, text);
            flags = text.Split(',');
        }
        return flags;
    }

    /// <summary>A record list: decimal integers joined by ",", at least as long as its table; anything
    /// else takes the default (saved at once) with a log line.</summary>
    static List<int> LoadList(string key, List<int> defult)
    {
        string text = CustomPlayerPrefs.LoadString(key, Missing);
        if (text != Missing && TryParseList(text, defult.Count, out var list)) return list;
        WriteDefault(key, text, ListText(defult));
        return defult;
    }

    /// <summary>Stores the default of an encrypted key that was missing or could not be read.</summary>
    static void WriteDefault(string key, string found, string defult)
    {
        if (found == Missing) CustomPlayerPrefs.SaveString(key, defult);
        else Heal(key, found, () => CustomPlayerPrefs.SaveString(key, defult));
    }

    internal static bool TryParseList(string text, int minLength, out List<int> list)
    {
        string[] parts = text.Split(',');
        list = new List<int>(parts.Length);
        if (parts.Length < minLength) return false;
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return false;
            list.Add(v);
        }
        return true;
    }

    // ---- save ----

    /// <summary>
    /// Writes the player's values back to the preference store and flushes it once, so the whole
    /// save reaches the disk in one piece (a crash leaves either all of it or the save before) and
    /// is on disk when this returns, unless the store could not be written: then an error is
    /// logged instead of "Save Complete!!" and the next save tries again.
    /// </summary>
    public static void DataSaveControl()
    {
        RecTotalData[RecTotal.Chips] = Chips;

        PlayerPrefs.SetString("setSoundFlag", SettingFlag[0] ? "True" : "False");
        PlayerPrefs.SetString("setVibrateFlag", SettingFlag[1] ? "True" : "False");
        PlayerPrefs.SetString("setNotifyFlag", SettingFlag[2] ? "True" : "False");

        CustomPlayerPrefs.Put("setNoAdsFlag", NoAdsFlag ? "True" : "False");
        CustomPlayerPrefs.Put("setCardFrontOpen", FlagText(setCardOpenF));
        CustomPlayerPrefs.Put("setCardBackOpen", FlagText(setCardOpenB));

        CustomPlayerPrefs.Put("setRecTotal", ListText(RecTotalData));
        CustomPlayerPrefs.Put("setRecTotalWeek", ListText(RecTotalWeekData));
        CustomPlayerPrefs.Put("setRecVideo", ListText(RecVideoData));
        CustomPlayerPrefs.Put("setRecSolitaire", ListText(RecSolitaireData));
        CustomPlayerPrefs.Put("setRecRuze104", ListText(RecRuze104Data));
        CustomPlayerPrefs.Put("setRecBingo", ListText(RecBingoData));
        CustomPlayerPrefs.Put("setRecMemory", ListText(RecMemoryData));

        bool onDisk = PlayerPrefs.Save();
        PushUserData();
        if (onDisk) Debug.Log("Save Complete!!");
        else Debug.LogError("DataMng: the save did not reach the disk; the last complete save is kept");
    }

    public static string ListText(IEnumerable<int> list) =>
        string.Join(",", list.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    static string FlagText(IEnumerable<string> flags) => string.Join(",", flags);

    static List<int> DefaultTotal()
    {
        var l = Zeros(20);
        l[0] = 300;
        return l;
    }
}
