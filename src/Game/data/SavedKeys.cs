using System.Globalization;

namespace Quorvale.Game;

/// <summary>How a saved value is written, read and checked.</summary>
public enum SaveForm
{
    /// <summary>Any text.</summary>
    Text,
    /// <summary>The player name: no control characters, at most the name field's limit.</summary>
    Name,
    /// <summary>A decimal integer (plain keys keep the integer kind).</summary>
    Int,
    /// <summary>"True" or "False", read without regard to case.</summary>
    Bool,
    /// <summary>A date-time, <see cref="DataMng.TimeFormat"/>.</summary>
    Time,
    /// <summary>Decimal integers joined by ","; a short list is padded with the default's entries.</summary>
    IntList,
    /// <summary>"t" or "f" per design joined by ","; a short list is padded with locked designs.</summary>
    FlagList,
}

/// <summary>
/// One saved key: its name, whether it goes through the encrypted store, its form, the default
/// written at start when it is missing (null: the manager that owns the key writes it), the check of
/// its values (<see cref="Accepts"/>: integers and list entries, by index), its field in the cloud
/// user record, where its value lives in the player data (<see cref="Load"/> after a launch,
/// <see cref="Save"/> for <see cref="DataMng.DataSaveControl"/>), and the ceiling of a list's entries
/// (<see cref="Ceiling"/>, by index: an entry above it is brought down to it and kept, not taken for damage).
/// </summary>
public sealed record SavedKey(string Key, bool Encrypted, SaveForm Form, Func<DateTime, string>? Default,
    Func<int, int, bool>? Accepts = null, string? Cloud = null, Action<string>? Load = null, Func<string>? Save = null,
    Func<int, int>? Ceiling = null);

public sealed partial class DataMng
{
    static SavedKey Plain(string key, SaveForm form, Func<DateTime, string>? defult, Func<int, int, bool>? accepts = null,
        string? cloud = null, Action<string>? load = null, Func<string>? save = null) =>
        new(key, false, form, defult, accepts, cloud, load, save);

    static SavedKey Secret(string key, SaveForm form, Func<DateTime, string> defult, Func<int, int, bool>? accepts = null,
        string? cloud = null, Action<string>? load = null, Func<string>? save = null) =>
        new(key, true, form, defult, accepts, cloud, load, save);

    static Func<DateTime, string> Fixed(string text) => _ => text;
    static string BoolText(bool b) => b ? "True" : "False";

    static SavedKey RecList(string key, int length, string cloud, Func<List<int>> get, Action<List<int>> set,
        Func<int, int, bool>? accepts = null, Func<List<int>>? defult = null, Func<int, int>? ceiling = null) =>
        Secret(key, SaveForm.IntList, _ => ListText(defult?.Invoke() ?? Zeros(length)), accepts, cloud,
            v => set(ParseList(v)), () => ListText(get())) with
        { Ceiling = ceiling };

    /// <summary>
    /// Every key the game saves, one row each, in the order the start-up writes their defaults. A key
    /// added here is defaulted, checked, loaded, saved and sent to the cloud with no other change.
    /// "setRecTotalWeek" and "setLastMonday" also follow the weekly reset (<see cref="Init"/>).
    /// </summary>
    public static readonly IReadOnlyList<SavedKey> SavedKeys =
    [
        Plain("setSaveTime", SaveForm.Time, FormatTime, cloud: "SaveTime"),
        Plain("setUserName", SaveForm.Name, Fixed("Player"), cloud: "Name", load: ShowName),
        Plain("setLastMonday", SaveForm.Text, _ => LastMonday),
        Secret("setCardFrontOpen", SaveForm.FlagList, _ => FlagText(DefaultFlags(ChipCntCardF.Length)), cloud: "CardFrontOpen",
            load: v => setCardOpenF = v.Split(','), save: () => FlagText(setCardOpenF)),
        Secret("setCardBackOpen", SaveForm.FlagList, _ => FlagText(DefaultFlags(ChipCntCardB.Length)), cloud: "CardBackOpen",
            load: v => setCardOpenB = v.Split(','), save: () => FlagText(setCardOpenB)),
        // Entry 0 is the balance: a negative one is a damaged value; one above the chip ceiling is the ceiling.
        RecList("setRecTotal", 20, "RecTotal", () => RecTotalData, v => RecTotalData = v, (i, v) => i != RecTotal.Chips || v >= 0, DefaultTotal,
            i => i == RecTotal.Chips ? ChipLimit.MaxChips : int.MaxValue),
        RecList("setRecTotalWeek", 2, "RecTotalWeek", () => RecTotalWeekData, v => RecTotalWeekData = v),
        RecList("setRecVideo", 20, "RecVideo", () => RecVideoData, v => RecVideoData = v),
        RecList("setRecSolitaire", 20, "RecSolitaire", () => RecSolitaireData, v => RecSolitaireData = v),
        RecList("setRecRuze104", 15, "RecRuze104", () => RecRuze104Data, v => RecRuze104Data = v),
        RecList("setRecBingo", 20, "RecBingo", () => RecBingoData, v => RecBingoData = v),
        RecList("setRecMemory", 20, "RecMemory", () => RecMemoryData, v => RecMemoryData = v),
        Secret("setNoAdsFlag", SaveForm.Bool, Fixed("false"), cloud: "NoAdsFlag",
            load: v => NoAdsFlag = ReadBool(v, false), save: () => BoolText(NoAdsFlag)),
        // The store transactions already granted, saved with the chips they granted (see PurchaseMng).
        Secret("setPurchaseTx", SaveForm.Text, Fixed(""),
            load: v => PurchaseMng.grantedTransactions = v.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
            save: () => string.Join(",", PurchaseMng.grantedTransactions)),
        // Point exchanges granted, saved with the chips they granted, and those the service was not told of yet (see TesseraSDK).
        Secret(TesseraSDK.GrantedKey, SaveForm.Text, Fixed(""),
            load: v => TesseraSDK.grantedExchanges = v.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
            save: () => string.Join(",", TesseraSDK.grantedExchanges)),
        Secret(TesseraSDK.UnconfirmedKey, SaveForm.Text, Fixed(""),
            load: v => TesseraSDK.unconfirmedExchanges = v.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList(),
            save: () => string.Join(",", TesseraSDK.unconfirmedExchanges)),
        // What a quit would have paid from the table at this save (game mode, chips): a win waiting on a
        // result, a double up's drawn outcome, a play's earnings so far. The launch after a kill pays it.
        Secret(TableKey, SaveForm.IntList, Fixed("0,0"), (i, v) => i == 0 ? v is >= 0 and <= GameModes.Memory : v is >= 0 and <= ChipLimit.MaxWin,
            save: GmMngCmn.TableRow),
        Secret("setEventName", SaveForm.Text, Fixed("EventName"), cloud: "EventName"),
        Secret("setEventCloseFlag", SaveForm.Bool, Fixed("false"), cloud: "EventClose"),
        // The event this device is in and the earlier ones whose result waits (see SeenEvent).
        Secret(SeenEvent.SeenKey, SaveForm.Text, Fixed("")),
        Secret(SeenEvent.PastKey, SaveForm.Text, Fixed("")),
        // Rewarded videos watched and not yet paid, and the tickets paid last (see CmnMng.GetReward).
        Secret(CmnMng.RewardsKey, SaveForm.Text, Fixed("")),
        Secret(CmnMng.PaidRewardsKey, SaveForm.Text, Fixed("")),
        // The balance of each of the last 30 days, for the records screen's chart; each save notes today's.
        Plain(BalanceHistory.Key, SaveForm.Text, Fixed(""), load: BalanceHistory.Load, save: () =>
        {
            BalanceHistory.Note(Clock.Now, RecTotalData[RecTotal.Chips]);
            return BalanceHistory.Text();
        }),
        Plain("setFacebookId", SaveForm.Text, Fixed(""), cloud: "FacebookID"),
        Plain("setUserDataFlag", SaveForm.Bool, Fixed("False")),
        // The bonus times lie far enough back that all three chip bonuses are due on a fresh install.
        Plain("setDailyBonusTime", SaveForm.Time, now => FormatTime(now.Date.AddDays(-1).AddSeconds(-1)), cloud: "BonusTimeDaily"),
        Plain("setVideoShowTime", SaveForm.Time, now => FormatTime(now.AddMinutes(-VideoWaitTime)), cloud: "BonusTimeVideo"),
        Plain("setTimeBonusTime", SaveForm.Time, now => FormatTime(now.AddMinutes(-TimeWaitTime)), cloud: "BonusTimeTime"),
        Plain("setCardNo", SaveForm.Int, Fixed("0"), (_, v) => v >= 0 && v < ChipCntCardF.Length,
            load: v => CardsSp = CardFaceSet(int.Parse(v, CultureInfo.InvariantCulture))),
        Plain("setCardBackNo", SaveForm.Int, Fixed("0"), (_, v) => v >= 0 && v < ChipCntCardB.Length),
        Plain("setSoundFlag", SaveForm.Bool, Fixed("True"), load: v => SettingFlag[0] = ReadBool(v, true), save: () => BoolText(SettingFlag[0])),
        Plain("setVibrateFlag", SaveForm.Bool, _ => BoolText(CanVibrate), load: v => SettingFlag[1] = ReadBool(v, false), save: () => BoolText(SettingFlag[1])),
        Plain("setNotifyFlag", SaveForm.Bool, Fixed("True"), load: v => SettingFlag[2] = ReadBool(v, true), save: () => BoolText(SettingFlag[2])),
        Plain("setTrainerFlag", SaveForm.Bool, Fixed("False"), load: v => SettingFlag[VideoTrainer.Flag] = ReadBool(v, false),
            save: () => BoolText(SettingFlag[VideoTrainer.Flag])),
        // The tables' speed (0 Normal, 1 Fast, 2 Instant); a save from before the setting reads Normal.
        Plain("setTableSpeed", SaveForm.Int, Fixed("0"), (_, v) => v is >= 0 and <= (int)TableSpeed.Instant,
            load: v => Speed = (TableSpeed)int.Parse(v, CultureInfo.InvariantCulture), save: () => ((int)Speed).ToString(CultureInfo.InvariantCulture)),
        Plain("recRewardPlayTime", SaveForm.Time, now => FormatTime(now.Date.AddDays(-1))),
        Plain("recRewardGetFlag", SaveForm.Bool, Fixed("False")),
        // Keys that other managers write; listed for their form (a value that does not read is dropped, and its owner writes it afresh).
        Plain(CmnMng.UuidKey, SaveForm.Text, null),
        Plain("setUserId", SaveForm.Int, null, cloud: "ID"),
        Plain("recAttCnt", SaveForm.Int, null),
        Plain("recAttExtend", SaveForm.Bool, null),
        Plain("recReviewCnt", SaveForm.Int, null),
        Plain("recReviewPlayCnt", SaveForm.Int, null),
        Plain("setReviewCnt", SaveForm.Int, null),
        // The bonuses' next-ready instants (UTC) and the latest time seen; a save without them counts from the claim times.
        Plain(EarnMng.NextKeys[0], SaveForm.Time, null),
        Plain(EarnMng.NextKeys[1], SaveForm.Time, null),
        Plain(EarnMng.NextKeys[2], SaveForm.Time, null),
        Plain(BonusClock.SeenKey, SaveForm.Time, null),
    ];
}
