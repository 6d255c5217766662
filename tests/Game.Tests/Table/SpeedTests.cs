/*
 * Plays the same seeded round at each table speed and compares what it leaves, then times the chip
 * counter and follows the speed setting through taps, saves and relaunches. Round carries the
 * comparison: it boots a game, plays one round and returns the frames used with a text of the end
 * state. Much of the game's state sits in statics such as DataMng, so the runs go one after
 * another, and each is reduced to text before the next boot.
 */
using Quorvale.Bench;
using Quorvale.Engine;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.Table;

/// <summary>The table speed: the same round at Normal, Fast and Instant ends in the same money, records and save.</summary>
public class SpeedTests
{
    /// <summary>A round of game <paramref name="mode"/> at <paramref name="speed"/> from a fresh boot with <paramref name="seed"/>: the frames it took and what it left
    /// (the saved keys but the speed itself and the device id, which each boot makes afresh).</summary>
    static (int Frames, string End) Round(int mode, int seed, TableSpeed speed, bool doubleUp)
    {
        var h = GameHarness.Boot(seed, configure: o => o.Game = mode);
        StartFixture.LiftCover(h);
        var table = UiMng.mng.GamePanels[mode]!.GetComponent<GmMngCmn>()!;
        var rounds = new TableRounds(table, h.Tap, (until, seconds, what) => h.RunUntil(until, seconds, what));
        h.RunUntil(rounds.Betting, 30, "the table to wait for a bet");
        // Set only once the table waits for a bet, and before the first frame count is read, so
        // the boot and the opening of the table stay out of the measured frames.
        DataMng.Speed = speed;
        int start = h.World.frameCount;
        rounds.Play(mode, doubleUp);
        int frames = h.World.frameCount - start;
        // Sorted by key, so that two saves with equal contents give equal text whatever order the
        // store lists them in.
        var saved = ((MemoryPrefsStore)h.Prefs).Saved.Where(kv => kv.Key is not ("setTableSpeed" or CmnMng.UuidKey)).OrderBy(kv => kv.Key, StringComparer.Ordinal);
        string end = $"chips {DataMng.Chips}; total {DataMng.ListText(DataMng.RecTotalData)}; game {DataMng.ListText(Records.GameList(mode))}; "
                     + string.Join("; ", saved.Select(kv => kv.Key + "=" + kv.Value.Text));
        return (frames, end);
    }

    public static TheoryData<int, bool, int> Rounds()
    {
        var data = new TheoryData<int, bool, int>();
        // Six rows for each of two seeds make twelve cases; only video poker is also played with
        // the double-up.
        foreach (int seed in new[] { 5, 11 })
        {
            data.Add(GameModes.Video, false, seed);
            data.Add(GameModes.Video, true, seed);
            data.Add(GameModes.Solitaire, false, seed);
            data.Add(GameModes.Ruze104, false, seed);
            data.Add(GameModes.Bingo, false, seed);
            data.Add(GameModes.Memory, false, seed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_round_ends_the_same_at_every_speed_and_sooner_the_faster(int mode, bool doubleUp, int seed)
    {
        var normal = Round(mode, seed, TableSpeed.Normal, doubleUp);
        var fast = Round(mode, seed, TableSpeed.Fast, doubleUp);
        var instant = Round(mode, seed, TableSpeed.Instant, doubleUp);
        Assert.Equal(normal.End, fast.End);
        Assert.Equal(normal.End, instant.End);
        // With Normal at 1,000 frames, Fast may take at most 599 and Instant at most 199.
        Assert.True(fast.Frames < normal.Frames * 0.6, $"Fast took {fast.Frames} frames, Normal {normal.Frames}");
        // At Instant every wait of a sequence lasts a frame: what is left is mostly the script's own taps.
        Assert.True(instant.Frames * 5 < normal.Frames, $"Instant took {instant.Frames} frames, Normal {normal.Frames}");
    }

    [Theory]
    [InlineData(50)]
    [InlineData(5_000)]
    [InlineData(2_000_000)]
    public void At_Fast_the_chip_counter_moves_any_win_within_two_seconds_and_at_Instant_at_once(int win)
    {
        foreach (var speed in new[] { TableSpeed.Fast, TableSpeed.Instant })
        {
            var h = VideoPoker.VideoFixture.OpenTable();
            VideoPoker.VideoFixture.Deal(h, "Chip10");
            VideoPoker.VideoFixture.DrawInto(h, VideoPoker.VideoFixture.FullHouse);
            // Replaces what the full house paid, so the counter has exactly the amount under test
            // to move.
            DataMng.gmGetChip = win;
            int chips = DataMng.Chips;
            DataMng.Speed = speed;
            h.Tap("BetBtn");
            // Read after the tap has returned: zero seconds at Instant means the count needed no
            // frame beyond the tap itself.
            int start = h.World.frameCount;
            // The wait allows three seconds, more than the two asserted below, so a slightly slow
            // count fails with its measured time.
            h.RunUntil(() => !DataMng.gmChipCntFlag, 3, "the count");
            Assert.Equal(chips + win, DataMng.Chips);
            Assert.Equal(0, DataMng.gmStockChip);
            float seconds = (h.World.frameCount - start) * GameHarness.FrameSeconds;
            if (speed == TableSpeed.Fast) Assert.True(seconds <= 2, $"{win} chips took {seconds} s");
            else Assert.Equal(0, seconds);
        }
    }

    [Fact]
    public void The_speed_is_chosen_in_the_settings_panel_saved_and_read_back_and_a_save_without_it_reads_Normal()
    {
        var h = StartFixture.Idle();
        var store = (MemoryPrefsStore)h.Prefs;
        StartFixture.OpenMenu(h);
        h.Tap("SettingBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the settings panel");
        Assert.Equal("NORMAL", h.TextOf("SpeedBtnText"));
        // Three taps go full circle back to NORMAL; the fourth leaves FAST, so the relaunch below
        // has to read a value other than the default.
        foreach (var (word, saved) in new[] { ("FAST", "1"), ("INSTANT", "2"), ("NORMAL", "0"), ("FAST", "1") })
        {
            h.Tap("SpeedBtn");
            Assert.Equal(word, h.TextOf("SpeedBtnText"));
            Assert.Equal(saved, store.Saved["setTableSpeed"].Text);
        }
        StartFixture.LiftCover(h.Relaunch());
        Assert.Equal(TableSpeed.Fast, DataMng.Speed);

        // A save from before the setting, and one whose value does not read.
        foreach (string? value in new[] { null, "7" })
        {
            // Edits a copy of the saved values and stores it before the relaunch, since the
            // setting is read back at boot. Assigning by key works whether or not the entry is
            // still there after the pass that removed it.
            var values = store.Saved.ToDictionary(kv => kv.Key, kv => kv.Value);
            if (value == null) values.Remove("setTableSpeed");
            else values["setTableSpeed"] = PrefValue.Of(value);
            store.Save(values);
            var again = h.Relaunch();
            StartFixture.LiftCover(again);
            Assert.Equal(TableSpeed.Normal, DataMng.Speed);
            // A missing setting falls back silently; only the unreadable "7" must log a warning
            // that names the key.
            Assert.Equal(value != null, again.Log.Any(l => l.StartsWith("Warning: ", StringComparison.Ordinal) && l.Contains("setTableSpeed")));
        }
    }
}
