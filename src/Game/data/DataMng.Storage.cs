using System.Globalization;
using System.Text.Json.Nodes;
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

    /// <summary>Resets the week when a new Monday has come, writes the default of every saved value that
    /// is missing, repairs every one that cannot be read (<see cref="Settle"/>), and loads everything.</summary>
    public static void Init()
    {
        GameMode = GameModes.Video;
        DateTime now = Clock.Now, utcNow = Clock.UtcNow;
        LastMonday = MondayOf(utcNow);

        // The week turns at the first start on or after Monday 00:00 UTC; a running app does not reset.
        if (CustomPlayerPrefs.LoadString("setRecTotalWeek", Missing) == Missing
            || PlayerPrefs.GetString("setLastMonday", "") != LastMonday)
        {
            CustomPlayerPrefs.Put("setRecTotalWeek", "0,0");
            PlayerPrefs.SetString("setLastMonday", LastMonday);
        }
        foreach (var k in SavedKeys) Settle(k, now);
        PlayerPrefs.Save();

        DataSet(true);
        // A run that ended without settling the table (a kill) left its chips there: they are paid now.
        if (Settle(TableRow, now) is { } left) GmMngCmn.PayLeftOnTable(ParseList(left));
        // A launch that changed nothing wrote nothing: find out now, before play, whether the save can be written.
        if (!PlayerPrefs.CheckWrite()) Debug.LogError("DataMng: the save cannot be written; play is not kept until it can");
    }

    /// <summary>The saved key of what is left on the table (see <see cref="GmMngCmn.OnTable"/>).</summary>
    public const string TableKey = "setTableWin";

    static SavedKey TableRow => SavedKeys.First(k => k.Key == TableKey);

    /// <summary>
    /// Saves only what is left on the table (the rest of the save is unchanged since the last full save:
    /// the chip counter saves whenever it takes on chips), without the cloud write of a full save.
    /// </summary>
    public static void SaveTableWin()
    {
        var row = TableRow;
        Write(row, row.Save!());
        if (!PlayerPrefs.Save()) Debug.LogError("DataMng: the table's win did not reach the disk; the last complete save is kept");
    }

    /// <summary>
    /// The readable value of a key, after writing what it needs: the default when it is missing, the
    /// value put right when part of it cannot be read (a list keeps every entry that reads and takes the
    /// default's for the others; a name is cut to the name field's limit), the default when none of it
    /// can. Each repair logs a warning that names the key. Null for a missing key that has no default.
    /// </summary>
    static string? Settle(SavedKey k, DateTime now)
    {
        PrefValue? plain = k.Encrypted ? null : PlayerPrefs.GetValue(k.Key);
        string? stored = Stored(k);
        string? defult = k.Default?.Invoke(now);
        if (stored == null)
        {
            if (defult == null) return null;
            if (PlayerPrefs.LoadedInPart) Debug.LogWarning($"DataMng: \"{k.Key}\" is missing from the damaged save; it takes its default");
            Write(k, defult);
            return defult;
        }
        string? value = Check(k, stored, defult, out string? problem);
        if (problem != null)
        {
            string shown = stored.Length > 40 ? stored[..40] + "…" : stored;
            Debug.LogWarning($"DataMng: the saved value of \"{k.Key}\" {problem} (\"{shown}\"); "
                + (value == null ? "it is dropped" : value == defult ? "it takes its default" : "the rest is kept"));
        }
        PrefKind kind = k.Form == SaveForm.Int ? PrefKind.Int : PrefKind.String;
        if (value == null) PlayerPrefs.DeleteKey(k.Key);
        else if (value != stored || (plain is { } p && p.Kind != kind)) Write(k, value);
        return value;
    }

    /// <summary>The stored text of a key (encrypted ones decrypted); null when it is missing.</summary>
    static string? Stored(SavedKey k) =>
        !k.Encrypted ? PlayerPrefs.GetValue(k.Key)?.Text
        : CustomPlayerPrefs.LoadString(k.Key, Missing) is var text && text != Missing ? text : null;

    /// <summary>The value to keep for a stored text, and what was wrong with it (null when nothing was).</summary>
    static string? Check(SavedKey k, string stored, string? defult, out string? problem)
    {
        problem = null;
        string t = stored.Trim();
        switch (k.Form)
        {
            case SaveForm.Name:
                string name = SettingMng.CleanName(stored);
                if (name == stored) return stored;
                problem = name.Length == 0 ? "is no name" : $"is not a name the name field takes (at most {SettingMng.NameLimit} characters, no control characters)";
                return name.Length == 0 ? defult : name;
            case SaveForm.Int:
                if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && (k.Accepts?.Invoke(0, n) ?? true))
                    return n.ToString(CultureInfo.InvariantCulture);
                problem = "is not an integer in its range";
                return defult;
            case SaveForm.Bool:
                if (bool.TryParse(t, out _)) return stored;
                problem = "is not a boolean";
                return defult;
            case SaveForm.Time:
                if (TryParseTime(stored, out _)) return stored;
                problem = "is not a date-time";
                return defult;
            case SaveForm.IntList:
            case SaveForm.FlagList:
                return CheckList(k, stored, defult!, out problem);
            default:
                return stored;
        }
    }

    /// <summary>A list entry by entry: every entry that reads is kept, one that does not takes the default's
    /// entry at its place, and a list shorter than the default is padded with the default's entries.
    /// A flag list shorter than the design table is padded quietly (designs added since it was saved).</summary>
    static string CheckList(SavedKey k, string stored, string defult, out string? problem)
    {
        problem = null;
        string[] parts = stored.Split(',');
        string[] defaults = defult.Split(',');
        var kept = new string[Math.Max(parts.Length, defaults.Length)];
        int bad = 0, capped = 0;
        for (int i = 0; i < kept.Length; i++)
        {
            string fallback = i < defaults.Length ? defaults[i] : k.Form == SaveForm.FlagList ? "f" : "0";
            if (i >= parts.Length) { kept[i] = fallback; continue; }
            string p = parts[i].Trim();
            string? entry = k.Form == SaveForm.FlagList ? (p is "t" or "f" ? p : null)
                : int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && (k.Accepts?.Invoke(i, v) ?? true)
                    ? v.ToString(CultureInfo.InvariantCulture) : null;
            if (entry == null) bad++;
            else if (k.Ceiling?.Invoke(i) is int ceiling && int.Parse(entry, CultureInfo.InvariantCulture) > ceiling)
            {
                entry = ceiling.ToString(CultureInfo.InvariantCulture);
                capped++;
            }
            kept[i] = entry ?? fallback;
        }
        if (bad == parts.Length) { problem = "cannot be read"; return defult; }
        if (bad > 0) problem = $"has {bad} of its {parts.Length} entries that cannot be read";
        else if (capped > 0) problem = $"has {capped} of its {parts.Length} entries above their ceiling, each kept at its ceiling";
        else if (parts.Length < defaults.Length && k.Form == SaveForm.IntList) problem = $"has {parts.Length} of its {defaults.Length} entries";
        return string.Join(",", kept);
    }

    static void Write(SavedKey k, string value)
    {
        if (k.Encrypted) CustomPlayerPrefs.Put(k.Key, value);
        else if (k.Form == SaveForm.Int) PlayerPrefs.SetInt(k.Key, int.Parse(value, CultureInfo.InvariantCulture));
        else PlayerPrefs.SetString(k.Key, value);
    }

    // ---- load ----

    /// <summary>Loads every saved value into the record (repairing, as <see cref="Init"/> does, any that cannot be read).</summary>
    public static void DataSet(bool init)
    {
        if (mng != null) nameText = mng.NameText;
        DateTime now = Clock.Now;
        foreach (var k in SavedKeys)
            if (k.Load != null && Settle(k, now) is { } v) k.Load(v);
        Chips = RecTotalData[RecTotal.Chips];
        PlayerPrefs.Save();
    }

    static void ShowName(string name)
    {
        foreach (var t in nameText)
            if (t != null) t.text = name;
    }

    /// <summary>A boolean text read without regard to case; the default when it is not one.</summary>
    public static bool ReadBool(string? text, bool defult) => bool.TryParse(text, out bool v) ? v : defult;

    static List<int> ParseList(string text) =>
        text.Split(',').Select(p => int.Parse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)).ToList();

    // ---- save ----

    /// <summary>
    /// Writes the player's values back to the preference store and flushes it once, so the whole
    /// save reaches the disk in one piece (a crash leaves either all of it or the save before) and
    /// is on disk when this returns, unless the store could not be written: then an error is
    /// logged instead of "Save Complete!!" and the next save tries again. The save time moves only
    /// with a save that changes something, so a save of what is on disk already writes nothing (the
    /// chip counter's closing save after its opening one, in every round), and sends nothing to the
    /// cloud either: the record and the scores the last push sent are still the ones saved.
    /// </summary>
    public static void DataSaveControl()
    {
        // The chip counter's pending amount is decided already: the balance saved includes it.
        RecTotalData[RecTotal.Chips] = Chips + gmStockChip;
        foreach (var k in SavedKeys)
            if (k.Save != null) Write(k, k.Save());
        bool changed = PlayerPrefs.HasUnsavedChanges;
        if (changed) PlayerPrefs.SetString("setSaveTime", FormatTime(Clock.Now));

        bool onDisk = PlayerPrefs.Save();
        if (changed) PushUserData();
        if (onDisk) Debug.Log("Save Complete!!");
        else Debug.LogError("DataMng: the save did not reach the disk; the last complete save is kept");
    }

    /// <summary>The saved player data as the cloud user record: one field per key that has one, encrypted
    /// values in their plain form, integers as numbers.</summary>
    public static JsonObject CloudRecord()
    {
        var record = new JsonObject();
        foreach (var k in SavedKeys)
        {
            if (k.Cloud == null) continue;
            string? text = Stored(k);
            text ??= k.Form == SaveForm.Int ? "0" : k.Default?.Invoke(Clock.Now) ?? "";
            record[k.Cloud] = k.Form == SaveForm.Int && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
                ? JsonValue.Create(n) : JsonValue.Create(text);
        }
        return record;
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
