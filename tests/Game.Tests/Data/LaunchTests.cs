/*
 * Boots the game on empty, played and hand-changed stores and checks what a launch sets up, keeps
 * and reports. Relaunch starts again on the same store, whereas a plain Boot without one begins as
 * a new install. Managers and preferences are static and describe the latest boot, so a value to
 * be compared across launches is copied into a local first. The later tests cover the start
 * itself: usage hits, the back key, the cover and the device id.
 */
using Quorvale.Engine;
using Quorvale.Game.Tests.Online;

namespace Quorvale.Game.Tests.Data;

public class LaunchTests
{
    [Fact]
    public void A_fresh_install_starts_locked_with_a_new_device_id_and_every_default()
    {
        // The clock is pinned to a whole second because the bonus times below are stored as text
        // and compared for equality after parsing.
        var h = GameHarness.Boot(seed: 7, configure: o => o.WallClock = new ManualClock(new DateTime(2026, 3, 11, 9, 30, 0, DateTimeKind.Utc)));

        // The launch leaves the game marked as busy; the start screen clears the flag later.
        Assert.True(CmnMng.processFlag);
        Assert.True(Functions.IsUUID(CmnMng.UUID));
        Assert.Equal(CmnMng.UUID, PlayerPrefs.GetString("setUUIDmock"));

        Assert.Equal(300, DataMng.Chips);
        // Entry 0 is skipped because it holds the balance, 300 here; the other 19 counters start
        // at zero.
        Assert.All(DataMng.RecTotalData.Skip(1), v => Assert.Equal(0, v));
        Assert.Equal(20, DataMng.RecTotalData.Count);
        Assert.Equal(15, DataMng.RecRuze104Data.Count);
        Assert.Equal(new[] { "t", "f", "f", "f", "f", "f", "f", "f" }, DataMng.setCardOpenF);
        Assert.Equal(10, DataMng.setCardOpenB.Length);
        Assert.Equal(new[] { true, true, true, false }, DataMng.SettingFlag);   // the fake device is a phone
        Assert.False(DataMng.NoAdsFlag);
        Assert.Equal("face/0/0", DataMng.CardsSp[0].key);
        Assert.Equal("20260309", DataMng.LastMonday);                       // Wednesday → that week's Monday

        // Every key of the table is written, the encrypted ones unreadable in the store.
        foreach (var key in new[] { "setSaveTime", "setUserName", "setLastMonday", "setFacebookId", "setUserDataFlag",
                     "setDailyBonusTime", "setVideoShowTime", "setTimeBonusTime", "setCardNo", "setCardBackNo",
                     "setSoundFlag", "setVibrateFlag", "setNotifyFlag", "recRewardPlayTime", "recRewardGetFlag" })
            Assert.True(PlayerPrefs.HasKey(key), key);
        foreach (var key in new[] { "setCardFrontOpen", "setCardBackOpen", "setRecTotal", "setRecTotalWeek", "setRecVideo",
                     "setRecSolitaire", "setRecRuze104", "setRecBingo", "setRecMemory", "setNoAdsFlag", "setEventName", "setEventCloseFlag" })
        {
            // The encrypted store finds the key through its encrypted name, while a lookup by the
            // plain name must miss. Together they show that the name is hidden as well as the
            // value.
            Assert.True(CustomPlayerPrefs.HasKey(key), key);
            Assert.False(PlayerPrefs.HasKey(key), key);
        }
        Assert.Equal("Player", PlayerPrefs.GetString("setUserName"));
        // The fallback "f" differs from the expected default, so a missing key cannot pass
        // unnoticed.
        Assert.Equal("EventName", CustomPlayerPrefs.LoadString("setEventName", "f"));

        // All three chip bonuses are due at once: the stored times lie far enough back.
        var now = h.Clock.Now;
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setDailyBonusTime"), out var daily));
        // One second before yesterday began: for a now of 11 March 09:30 that is 9 March 23:59:59.
        Assert.Equal(now.Date.AddDays(-1).AddSeconds(-1), daily);
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setVideoShowTime"), out var video));
        Assert.Equal(now.AddMinutes(-30), video);
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setTimeBonusTime"), out var timed));
        Assert.Equal(now.AddMinutes(-60), timed);
    }
}

public class RelaunchTests
{
    [Fact]
    public void Balance_statistics_settings_and_device_id_survive_a_relaunch_on_one_store()
    {
        var h = GameHarness.Boot(seed: 3);
        string id = CmnMng.UUID;
        DataMng.Chips = 12_345;
        DataMng.RecTotalData[1] = 17;
        DataMng.RecTotalWeekData[0] = 900;
        // RecLeftLine is 10, as the check after the relaunch reads the same cell as index 14.
        DataMng.RecVideoData[DataMng.RecLeftLine + 4] = 2;
        // Index 14 is the last of the 15 entries, so a list cut short while saving or loading
        // would show here.
        DataMng.RecRuze104Data[14] = 1;
        DataMng.SettingFlag[0] = false;
        DataMng.SettingFlag[2] = false;
        DataMng.NoAdsFlag = true;
        DataMng.setCardOpenB[3] = "t";
        DataMng.DataSaveControl();
        Assert.True(h.Logged("Save Complete!!"));

        h.Clock.Advance(TimeSpan.FromHours(5));                 // same week
        // With another seed, an unchanged id must have been read from the store and not made
        // again.
        var h2 = h.Relaunch(o => o.Seed = 99);                   // another seed would make another id

        Assert.Equal(id, CmnMng.UUID);
        Assert.Equal(12_345, DataMng.Chips);
        // The balance is also entry 0 of the total records, and both views must agree after
        // loading.
        Assert.Equal(12_345, DataMng.RecTotalData[0]);
        Assert.Equal(17, DataMng.RecTotalData[1]);
        Assert.Equal(900, DataMng.RecTotalWeekData[0]);
        Assert.Equal(2, DataMng.RecVideoData[14]);
        Assert.Equal(1, DataMng.RecRuze104Data[14]);
        Assert.Equal(new[] { false, true, false, false }, DataMng.SettingFlag);
        Assert.True(DataMng.NoAdsFlag);
        Assert.Equal("t", DataMng.setCardOpenB[3]);
        // None of the three loading classes may log anything for an undamaged save; a line here
        // would mean that a value was corrected or reported.
        Assert.DoesNotContain(h2.Log, l => l.Contains("DataMng:") || l.Contains("CustomPlayerPrefs:") || l.Contains("CmnMng:"));
    }

    [Fact]
    public void Deleting_the_device_id_makes_a_new_one_at_the_next_launch()
    {
        var h = GameHarness.Boot(seed: 3);
        string first = CmnMng.UUID;
        // This first relaunch shows that the id normally stays, so the change further down can be
        // put down to the deleted key.
        h.Relaunch();
        Assert.Equal(first, CmnMng.UUID);

        PlayerPrefs.DeleteKey(CmnMng.UuidKey);
        // The deletion has to reach the store before the relaunch, which reads its values from
        // there.
        PlayerPrefs.Save();
        h.Relaunch(o => o.Seed = 4);
        Assert.NotEqual(first, CmnMng.UUID);
        Assert.True(Functions.IsUUID(CmnMng.UUID));
        Assert.Equal(CmnMng.UUID, PlayerPrefs.GetString(CmnMng.UuidKey));
    }

    [Fact]
    public void Fresh_folders_started_with_one_seed_get_ids_of_their_own_over_the_whole_alphabet()
    {
        var ids = new HashSet<string>();
        for (int i = 0; i < 3; i++)
        {
            // No store is passed, so each turn is a new install. Three different ids from one seed
            // show that the seed alone does not decide the id.
            GameHarness.Boot(seed: 11);
            Assert.True(Functions.IsUUID(CmnMng.UUID));
            ids.Add(CmnMng.UUID);
        }
        Assert.Equal(3, ids.Count);

        var seen = new HashSet<char>();
        // UnionWith takes each id as a sequence of characters. Over 400 ids, fewer than 62
        // different ones means part of the alphabet is not drawn, and more means a character from
        // outside it.
        for (int i = 0; i < 400; i++) seen.UnionWith(Functions.makeUUID());
        Assert.Equal(62, seen.Count);
    }

    [Fact]
    public void Two_fresh_folders_with_one_seed_both_write_their_cloud_records()
    {
        // Both launches talk to this one backend, so two equal ids would make the second player
        // write to the first one's records.
        using var b = new Ads.AdBackend();
        var (first, _) = Ads.AdRun.Launch(b, prefs: new MemoryPrefsStore());
        // Copied now, because the second launch replaces the static id.
        string firstId = CmnMng.UUID;
        var (second, web) = Ads.AdRun.Launch(b, prefs: new MemoryPrefsStore());
        DataMng.DataSaveControl();
        // The condition is true from the start; the further second and WaitIdle let outstanding
        // requests finish before the logs are read.
        second.RunOnline(web, () => true);
        second.Advance(1);
        web.WaitIdle();

        Assert.DoesNotContain(second.Log, l => l.Contains("Cloud writes are off") || l.Contains("Write to "));
        Assert.DoesNotContain(first.Log, l => l.Contains("Cloud writes are off"));
        Assert.NotEqual(firstId, CmnMng.UUID);
    }
}

public class CommonStartTests
{
    [Theory]
    [InlineData("Android", "And")]
    [InlineData("IPhonePlayer", "iOS")]
    [InlineData("LinuxPlayer", "PC")]
    public void The_start_is_reported_as_three_hits_under_the_app_name(string platform, string tag)
    {
        var hits = new List<AnalyticsHit>();
        var h = GameHarness.Boot(configure: o =>
        {
            o.Device = new FakeDevice { Platform = platform, AppVersion = "2.3.1" };
            o.ProductNameJa = "クオーヴェイル";
            // Each hit is collected in the order it is sent, which the checks below rely on.
            o.AnalyticsPoster = hits.Add;
        });

        string name = $"クオーヴェイル_{tag}_2.3.1";
        Assert.Equal(new[] { AnalyticsTracker.SessionStart, AnalyticsTracker.ScreenView, AnalyticsTracker.SessionEnd },
            hits.Select(x => x.Kind));
        Assert.All(hits, x => Assert.Equal((name, "2.3.1"), (x.AppName, x.AppVersion)));
        // The screen name belongs to the middle hit, between session start and session end.
        Assert.Equal(name + " | StartUp", hits[1].Screen);
        Assert.True(h.Logged(name + " | StartUp"));

        h.Advance(2);
        Assert.Equal(3, hits.Count);                             // nothing more during the run
    }

    [Fact]
    public void The_back_key_asks_before_quitting_on_the_Android_path_outside_a_game()
    {
        var android = GameHarness.Boot();
        android.Key(Key.Back);
        Assert.False(android.Device.QuitRequested);
        android.Tap("QuitCancelBtn");                             // cancelled: the question goes, the game stays
        Assert.Null(android.Find("QuitAlertObj"));
        android.Key(Key.Back);
        android.Tap("QuitOkBtn");
        Assert.True(android.Device.QuitRequested);

        var inGame = GameHarness.Boot();
        // The panel must be open before the key is pressed; otherwise the key would bring up the
        // quit question as above.
        UiMng.mng.OpenGamePanel(0);                              // a game panel takes the key as its Back
        inGame.Key(Key.Back);
        Assert.Null(inGame.Find("QuitAlertObj"));
        Assert.False(inGame.Device.QuitRequested);

        // The desktop follows the Android path (its Esc is the back key); the iPhone has no back key.
        foreach (var (platform, asks) in new[] { ("LinuxPlayer", true), ("IPhonePlayer", false) })
        {
            var other = GameHarness.Boot(configure: o => o.Device = new FakeDevice { Platform = platform });
            other.Key(Key.Back);
            // Passing the platform as the message names the failing case, since both run in one
            // loop.
            Assert.True(asks == (other.Find("QuitAlertObj") != null), platform);
            Assert.False(other.Device.QuitRequested, platform);
        }
    }

    [Fact]
    public void Lifting_the_start_cover_stops_the_indicator_and_fades_the_cover_out()
    {
        var h = GameHarness.Boot();
        UiMng.mng.StartConnect();
        Assert.NotNull(h.Find("ConnectObj"));
        Assert.False(CmnMng.initFlag);

        CmnMng.mng.CoverControl();
        Assert.True(CmnMng.initFlag);
        // The indicator must be gone at once, with no time advanced, whereas the cover needs the
        // 1.1 s below to fade.
        Assert.Null(h.Find("ConnectObj"));
        Assert.True(CmnMng.processFlag);                         // the start screen lowers it later
        h.Advance(1.1f);
        Assert.Null(h.Find("CoverObj"));
    }

    [Fact]
    public void A_hand_edited_device_id_is_not_used_to_name_cloud_nodes()
    {
        var store = new MemoryPrefsStore();
        // Stored before the boot, so the launch meets it as an existing id. The id becomes part of
        // cloud node names, and its path parts would point to another node; the launch must make a
        // new id and name the key in the log.
        store.Save(new Dictionary<string, PrefValue> { [CmnMng.UuidKey] = PrefValue.Of("../UserData/other") });
        var h = GameHarness.Boot(prefs: store);
        Assert.True(Functions.IsUUID(CmnMng.UUID));
        Assert.True(h.Logged("\"setUUIDmock\""));
    }
}
