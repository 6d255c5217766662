using Quorvale.Engine;

namespace Quorvale.Game.Tests.Data;

/// <summary>Saves that were damaged on disk or cut off half-way still launch, losing only what broke.</summary>
public class DamagedSaveTests
{
    /// <summary>A store holding a played save: 4321 chips, one video-poker round, sound off, a back design bought.</summary>
    static MemoryPrefsStore PlayedSave()
    {
        var h = GameHarness.Boot();
        DataMng.Chips = 4321;
        DataMng.RecVideoData[0] = 5;
        DataMng.SettingFlag[0] = false;
        DataMng.setCardOpenB[2] = "t";
        DataMng.DataSaveControl();
        return (MemoryPrefsStore)h.Prefs;
    }

    static string Enc(string s) => CustomPlayerPrefs.Enc.EncryptString(s);

    static string OtherPassword(string s)
    {
        CustomPlayerPrefs.Enc.Setup("SomeOtherPassword123", CustomPlayerPrefs.Enc.DefaultSalt);
        string e = CustomPlayerPrefs.Enc.EncryptString(s);
        CustomPlayerPrefs.Enc.ResetStatics();
        return e;
    }

    // key, stored under the plain key name?, the stored text
    public static TheoryData<string, bool, string> Damage => new()
    {
        { "setRecTotal", false, "not base64 at all!" },
        { "setRecTotal", false, "VO8dNClu8Qw1ZzWr8Yvd" },                 // Base64 cut short
        { "setRecVideo", false, Enc("5,0,0,x,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0") },
        { "setRecVideo", false, Enc("5,0,0") },                            // shorter than its table
        { "setRecVideo", false, Enc("5,,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0") },
        { "setRecVideo", false, Enc("5, 0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0") },
        { "setRecVideo", false, Enc("99999999999,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0") },
        { "setRecTotalWeek", false, OtherPassword("7,7") },
        { "setCardBackOpen", false, Enc("t,yes,t") },
        { "setNoAdsFlag", false, Enc("maybe") },
        { "setEventCloseFlag", false, Enc("1") },
        { "setDailyBonusTime", true, "yesterday-ish" },
        { "setSaveTime", true, "2026/13/45 99:00:00" },
        { "setSoundFlag", true, "yes" },
        { "setCardNo", true, "abc" },
        { "setCardNo", true, "42" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_key_takes_its_default_with_a_log_line_and_every_other_key_keeps_its_value(string key, bool plain, string stored)
    {
        var store = PlayedSave();
        var values = new Dictionary<string, PrefValue>(store.Saved);
        if (plain) values[key] = key == "setCardNo" && int.TryParse(stored, out int n) ? PrefValue.Of(n) : PrefValue.Of(stored);
        else values[Enc(key)] = PrefValue.Of(stored);
        var damaged = new MemoryPrefsStore();
        damaged.Save(values);

        var h = GameHarness.Boot(prefs: damaged);

        Assert.Contains(h.Log, l => l.StartsWith("Warning:") && l.Contains($"\"{key}\""));
        Assert.Equal(key == "setRecTotal" ? 300 : 4321, DataMng.Chips);
        Assert.Equal(key == "setRecVideo" ? 0 : 5, DataMng.RecVideoData[0]);
        Assert.Equal(key == "setSoundFlag", DataMng.SettingFlag[0]);
        Assert.Equal(key == "setCardBackOpen" ? "f" : "t", DataMng.setCardOpenB[2]);
        Assert.Equal(20, DataMng.RecVideoData.Count);
        Assert.Equal(2, DataMng.RecTotalWeekData.Count);
        Assert.False(DataMng.NoAdsFlag);
        Assert.Equal("face/0/0", DataMng.CardsSp[0].key);
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setDailyBonusTime"), out _));
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setSaveTime"), out _));

        // The default was written back: the next launch is quiet.
        Assert.DoesNotContain(h.Relaunch().Log, l => l.Contains($"\"{key}\""));
    }

    [Theory]
    [InlineData("write-temp")]
    [InlineData("backup")]
    [InlineData("rename")]
    public void A_save_killed_half_way_loads_the_last_complete_save(string step)
    {
        string dir = Directory.CreateTempSubdirectory("quorvale-save-").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.txt");
            var first = new FilePrefsStore(path);
            GameHarness.Boot(prefs: first);
            DataMng.Chips = 1000;
            DataMng.DataSaveControl();

            first.BeforeStep = s => { if (s == step) throw new ProcessKilled(); };
            DataMng.Chips = 2000;
            DataMng.RecVideoData[0] = 9;
            Assert.Throws<ProcessKilled>(() => DataMng.DataSaveControl());

            GameHarness.Boot(prefs: new FilePrefsStore(path));
            Assert.Equal(1000, DataMng.Chips);
            Assert.Equal(0, DataMng.RecVideoData[0]);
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
            File.WriteAllText(path + ".tmp", "QPREFS 1\ns\tsetRec");

            var h = GameHarness.Boot(prefs: new FilePrefsStore(path));
            Assert.Equal(777, DataMng.Chips);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_is_not_reported_complete()
    {
        var store = new FailingStore();
        var h = GameHarness.Boot(prefs: store);
        store.Failing = true;
        DataMng.Chips = 5;
        DataMng.DataSaveControl();
        Assert.DoesNotContain("Save Complete!!", h.Log);
        Assert.Contains(h.Log, l => l.StartsWith("Error:") && l.Contains("did not reach the disk"));

        store.Failing = false;                                         // the disk is back: the next save goes through
        DataMng.DataSaveControl();
        Assert.Contains("Save Complete!!", h.Log);
        Assert.StartsWith("5,", CustomPlayerPrefs.LoadString("setRecTotal", "f"));
        GameHarness.Boot(prefs: store);
        Assert.Equal(5, DataMng.Chips);
    }

    sealed class FailingStore : IPrefsStore
    {
        readonly MemoryPrefsStore inner = new();
        public bool Failing;
        public Dictionary<string, PrefValue> Load() => inner.Load();
        public bool Save(IReadOnlyDictionary<string, PrefValue> values) => !Failing && inner.Save(values);
    }

    sealed class ProcessKilled : Exception;
}
