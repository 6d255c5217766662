using Quorvale.Engine;

namespace Quorvale.Game.Tests.Data;

public class LaunchTests
{
    [Fact]
    public void A_fresh_install_starts_locked_with_a_new_device_id_and_every_default()
    {
        var h = GameHarness.Boot(seed: 7, configure: o => o.WallClock = new ManualClock(new DateTime(2026, 3, 11, 9, 30, 0, DateTimeKind.Utc)));

        Assert.True(CmnMng.processFlag);
        Assert.True(Functions.IsUUID(CmnMng.UUID));
        Assert.Equal(CmnMng.UUID, PlayerPrefs.GetString("setUUIDmock"));

        Assert.Equal(300, DataMng.Chips);
        Assert.All(DataMng.RecTotalData.Skip(1), v => Assert.Equal(0, v));
        Assert.Equal(20, DataMng.RecTotalData.Count);
        Assert.Equal(15, DataMng.RecRuze104Data.Count);
        Assert.Equal(new[] { "t", "f", "f", "f", "f", "f", "f", "f" }, DataMng.setCardOpenF);
        Assert.Equal(10, DataMng.setCardOpenB.Length);
        Assert.Equal(new[] { true, true, true }, DataMng.SettingFlag);   // the fake device is a phone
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
            Assert.True(CustomPlayerPrefs.HasKey(key), key);
            Assert.False(PlayerPrefs.HasKey(key), key);
        }
        Assert.Equal("Player", PlayerPrefs.GetString("setUserName"));
        Assert.Equal("EventName", CustomPlayerPrefs.LoadString("setEventName", "f"));

        // All three chip bonuses are due at once: the stored times lie far enough back.
        var now = h.Clock.Now;
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setDailyBonusTime"), out var daily));
        Assert.Equal(now.Date.AddDays(-1).AddSeconds(-1), daily);
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setVideoShowTime"), out var video));
        Assert.Equal(now.AddMinutes(-30), video);
        Assert.True(DataMng.TryParseTime(PlayerPrefs.GetString("setTimeBonusTime"), out var timed));
        Assert.Equal(now.AddMinutes(-60), timed);
    }
}
