/*
 * Damages a stored save, launches the game on it and checks what was loaded, logged and written
 * back. Two routes lead to a damaged save: in-memory stores get one entry replaced between two
 * boots, while tests over real files break off a save or leave a stray temp file behind. The
 * game's state is static, so each boot reloads it from the store it is given, and an assertion
 * sees the latest boot. The last test makes the store refuse writes and follows the notice and the
 * retries until the save is kept.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests.Data;

/// <summary>Saves that were damaged on disk or cut off half-way still launch, losing only what broke.</summary>
public class DamagedSaveTests
{
    /// <summary>A store holding a played save: 4321 chips, one video-poker round, sound off, a back design bought.</summary>
    static MemoryPrefsStore PlayedSave()
    {
        // Boot has to come first, because it fills the static tables that the next lines change;
        // DataSaveControl then writes them to the harness's own store.
        var h = GameHarness.Boot();
        DataMng.Chips = 4321;
        DataMng.RecVideoData[0] = 5;
        DataMng.SettingFlag[0] = false;
        DataMng.setCardOpenB[2] = "t";
        DataMng.DataSaveControl();
        return (MemoryPrefsStore)h.Prefs;
    }

    /// <summary>
    /// Encrypting the same text has to give the same result each time, since the tests use
    /// encrypted key names to find or replace entries.
    /// </summary>
    static string Enc(string s) => CustomPlayerPrefs.Enc.EncryptString(s);

    static string OtherPassword(string s)
    {
        // The cipher object is shared, so this password would stay in force for the table rows
        // built afterwards; ResetStatics has to run before the next Enc call.
        CustomPlayerPrefs.Enc.Setup("SomeOtherPassword123", CustomPlayerPrefs.Enc.DefaultSalt);
        string e = CustomPlayerPrefs.Enc.EncryptString(s);
        CustomPlayerPrefs.Enc.ResetStatics();
        return e;
    }

    /// <summary>
    /// Appends "0" entries up to the wanted count: Pad("5,0,7", 20) adds 17. A list longer than
    /// length throws, as Enumerable.Repeat refuses a negative count.
    /// </summary>
    static string Pad(string list, int length) =>
        string.Join(",", list.Split(',').Concat(Enumerable.Repeat("0", length - list.Split(',').Length)));

    /// <summary>
    /// 3334 times three letters plus the mark gives 10,003 characters, of which the launch is
    /// expected to keep the first 12.
    /// </summary>
    static readonly string LongName = string.Concat(Enumerable.Repeat("Ann", 3334)) + "!";

    // key, stored under the plain key name?, the stored text, the value the key holds after the launch ("time": a date-time)
    public static TheoryData<string, bool, string, string> Damage => new()
    {
        { "setRecTotal", false, "not base64 at all!", Pad("300", 20) },
        { "setRecTotal", false, "VO8dNClu8Qw1ZzWr8Yvd", Pad("300", 20) },                 // Base64 cut short
        { "setRecTotal", false, Enc("5000,1,2"), Pad("5000,1,2", 20) },                    // short: padded
        { "setRecTotal", false, Enc("5000, 1, ..."), Pad("5000,1", 20) },                  // oddly spaced
        { "setRecTotal", false, Enc(Pad("-50,3", 20)), Pad("300,3", 20) },                 // a negative balance
        { "setRecTotal", false, Enc(Pad("1000046460,3", 20)), Pad("999999999,3", 20) },    // above the chip ceiling: the ceiling, kept
        { "setRecTotal", false, Enc(Pad("2147483648,3", 20)), Pad("300,3", 20) },          // past any balance the game can hold
        { "setRecVideo", false, Enc(Pad("5,0,0,x", 20)), Pad("5", 20) },
        { "setRecVideo", false, Enc(Pad("5,,7", 20)), Pad("5,0,7", 20) },
        { "setRecVideo", false, Enc(Pad("99999999999,4", 20)), Pad("0,4", 20) },
        { "setRecVideo", false, Enc("x,y"), Pad("0", 20) },
        { "setRecTotalWeek", false, OtherPassword("7,7"), "0,0" },
        { "setCardBackOpen", false, Enc("t,yes,t"), "t,f,t,f,f,f,f,f,f,f" },
        { "setNoAdsFlag", false, Enc("maybe"), "false" },
        { "setEventCloseFlag", false, Enc("1"), "false" },
        { "setDailyBonusTime", true, "yesterday-ish", "time" },
        { "setSaveTime", true, "2026/13/45 99:00:00", "time" },
        { "setSoundFlag", true, "yes", "True" },
        { "setCardNo", true, "abc", "0" },
        { "setCardNo", true, "42", "0" },
        { "setUserName", true, LongName, "AnnAnnAnnAnn" },                                  // cut to the name field's limit
        { "setUserName", true, "\n\t", "Player" },
    };

    /// <summary>
    /// Each row runs as its own case: play and save, replace one entry, launch, then check the
    /// damaged key and its neighbours.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_key_is_put_right_with_a_log_line_and_every_other_key_keeps_its_value(string key, bool plain, string stored, string loaded)
    {
        var store = PlayedSave();
        // Copying the saved entries and replacing one leaves the others exactly as the game wrote
        // them, so a changed neighbour can only come from the launch.
        var values = new Dictionary<string, PrefValue>(store.Saved);
        // The card number is stored as an integer when the text parses, so "42" tests an
        // out-of-range number, while "abc" tests text where a number belongs.
        if (plain) values[key] = key == "setCardNo" && int.TryParse(stored, out int n) ? PrefValue.Of(n) : PrefValue.Of(stored);
        else values[Enc(key)] = PrefValue.Of(stored);
        var damaged = new MemoryPrefsStore();
        damaged.Save(values);

        var h = GameHarness.Boot(prefs: damaged);

        Assert.Contains(h.Log, l => l.StartsWith("Warning:") && l.Contains($"\"{key}\""));
        // Reads the store rather than the loaded fields, which shows that the corrected value was
        // put back under the key.
        string now = plain ? PlayerPrefs.GetValue(key)!.Value.Text : CustomPlayerPrefs.LoadString(key, "f");
        if (loaded == "time") Assert.True(DataMng.TryParseTime(now, out _));
        else Assert.Equal(loaded, now);
        // The balance is entry 0 of setRecTotal, so those rows expect their own first number, such
        // as 5000 from "5000,1,2"; other rows keep the played 4321.
        Assert.Equal(key == "setRecTotal" ? int.Parse(loaded.Split(',')[0]) : 4321, DataMng.Chips);
        // The setRecVideo rows are left out because their first entry depends on the damage:
        // "5,,7" keeps 5, but "99999999999,4" gives 0.
        if (key != "setRecVideo") Assert.Equal(5, DataMng.RecVideoData[0]);
        // The played save has sound off; a sound flag that cannot be read falls back to on, so
        // that row alone expects true.
        Assert.Equal(key == "setSoundFlag", DataMng.SettingFlag[0]);
        // This holds for the setCardBackOpen row as well: in "t,yes,t" the unreadable middle entry
        // turns to "f" and index 2 stays "t".
        Assert.Equal("t", DataMng.setCardOpenB[2]);
        Assert.Equal(20, DataMng.RecVideoData.Count);
        Assert.Equal(2, DataMng.RecTotalWeekData.Count);
        Assert.False(DataMng.NoAdsFlag);
        Assert.Equal("face/0/0", DataMng.CardsSp[0].key);
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setDailyBonusTime"), out _));
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setSaveTime"), out _));
        if (key == "setUserName") Assert.Equal(loaded, DataMng.CloudRecord()["Name"]!.GetValue<string>());

        // What was put right was written back: the next launch is quiet.
        Assert.DoesNotContain(h.Relaunch().Log, l => l.Contains($"\"{key}\""));
    }

    /// <summary>
    /// Until the old file is moved aside it remains the save that loads, hence 1000 for the first
    /// two steps.
    /// </summary>
    [Theory]
    [InlineData("write-temp", 1000)]
    [InlineData("backup", 1000)]
    [InlineData("rename", 2000)]      // the old file was moved aside; the whole temp file is the newest save
    public void A_save_killed_half_way_loads_a_complete_save(string step, int chips)
    {
        string dir = Directory.CreateTempSubdirectory("quorvale-save-").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.txt");
            var first = new FilePrefsStore(path);
            GameHarness.Boot(prefs: first);
            DataMng.Chips = 1000;
            DataMng.DataSaveControl();

            // Set after the first complete save, so the exception interrupts the second one at the
            // named step and the steps before it have run.
            first.BeforeStep = s => { if (s == step) throw new ProcessKilled(); };
            DataMng.Chips = 2000;
            DataMng.RecVideoData[0] = 9;
            Assert.Throws<ProcessKilled>(() => DataMng.DataSaveControl());

            // A new store object on the same path carries nothing over in memory, so the values
            // below come from the files.
            GameHarness.Boot(prefs: new FilePrefsStore(path));
            Assert.Equal(chips, DataMng.Chips);
            // Chips and video rounds must come from the same save: 2000 goes with 9, and 1000 with
            // 0. A mixture would mean a partly loaded file.
            Assert.Equal(chips == 2000 ? 9 : 0, DataMng.RecVideoData[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_half_written_temp_file_left_behind_is_ignored()
    {
        string dir = Directory.CreateTempSubdirectory("quorvale-save-").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.txt");
            GameHarness.Boot(prefs: new FilePrefsStore(path));
            DataMng.Chips = 777;
            DataMng.DataSaveControl();
            // The text has a valid header but stops inside a key name. With a whole prefs.txt
            // beside it, the launch must load 777 from there and remove this leftover.
            File.WriteAllText(path + ".tmp", "QPREFS 1\ns\tsetRec");

            var h = GameHarness.Boot(prefs: new FilePrefsStore(path));
            Assert.Equal(777, DataMng.Chips);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_is_told_at_once_and_retried_until_it_does()
    {
        var store = new MemoryPrefsStore();
        var h = GameHarness.Boot(prefs: store);
        Assert.Null(h.Find("SaveNoticeBox"));
        store.Failing = true;                                          // the disk is full
        DataMng.Chips = 5;
        DataMng.DataSaveControl();
        Assert.DoesNotContain("Save Complete!!", h.Log);
        Assert.Contains(h.Log, l => l.StartsWith("Error:") && l.Contains("did not reach the disk"));
        // The notice is looked for after one step of the game; the log line above is expected as
        // soon as the save returns.
        h.Step();
        Assert.StartsWith("Saving failed", h.TextOf("SaveNoticeText"));
        Assert.Contains("no space left on device", h.TextOf("SaveNoticeText"));

        h.Advance(3 * SaveNotice.RetrySeconds);                         // retried, still failing: still told
        Assert.True(h.Find("SaveNoticeBox")!.activeInHierarchy);
        // The comma matters: "5," matches a balance of exactly 5, not 50 or 500. An empty store
        // passes too, as nothing was kept.
        Assert.False(store.Saved.Count > 0 && CustomPlayerPrefsIn(store).StartsWith("5,", StringComparison.Ordinal));

        store.Failing = false;                                         // the disk is back: a retry keeps the save, with no new save asked
        // The extra 0.1 s carries the clock past the retry moment. DataSaveControl is not called
        // again, so the stored 5 has to come from the retry.
        h.Advance(SaveNotice.RetrySeconds + 0.1f);
        Assert.Null(h.Find("SaveNoticeBox"));
        Assert.True(h.Logged("the save reached the disk on a retry"));
        GameHarness.Boot(prefs: store);
        Assert.Equal(5, DataMng.Chips);
    }

    /// <summary>
    /// Reads the stored text directly, without going through the loaded game state, and answers an
    /// empty string when the balance was not stored.
    /// </summary>
    static string CustomPlayerPrefsIn(MemoryPrefsStore store) =>
        store.Saved.TryGetValue(CustomPlayerPrefs.Enc.EncryptString("setRecTotal"), out var v)
            ? CustomPlayerPrefs.Enc.DecryptString(v.Text) : "";

    /// <summary>
    /// Assert.Throws wants this exact type, so an ordinary I/O error during the save cannot pass
    /// for the simulated kill.
    /// </summary>
    sealed class ProcessKilled : Exception;
}
