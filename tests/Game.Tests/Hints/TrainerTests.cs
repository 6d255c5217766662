using Quorvale.Engine;
using Quorvale.Game.Tests.VideoPoker;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.Hints;

/// <summary>The video-poker hint and the trainer, played through the table's own taps and keys.</summary>
public class TrainerTests
{
    // Four to a royal (slots 0..3) and a ten that pairs the first (slot 4): the four are worth far more.
    static readonly int[] FourToARoyal = [C(1, 10), C(1, 11), C(1, 12), C(1, 13), C(2, 10)];

    /// <summary>Deals a round and makes its dealt hand <paramref name="cards"/> (before anything has counted it).</summary>
    static void DealHand(GameHarness h, int[] cards)
    {
        Deal(h);
        cards.CopyTo(Video.rules!.Cards, 0);
    }

    static TableHint Hint => TableMng.GetComponent<TableHint>()!;

    [Fact]
    public void The_hint_shows_the_best_hold_and_follows_the_players_marks()
    {
        var h = OpenTable();
        Bet(h, "Chip10");
        DealHand(h, FourToARoyal);
        h.Key(Key.T);
        h.Step();
        Assert.True(Hint.Shown);
        Assert.Equal("BEST: HOLD 10♠ J♠ Q♠ K♠  ·  " + TableHint.Chips(Video.Value(0b01111)) + " CHIPS\nYOUR HOLD: 10.0 CHIPS", Hint.HintText.text);
        Assert.Equal(0b01111, Video.BestHold());
        Assert.Equal([true, true, true, true, false], Hint.Marks.Select(m => m.activeSelf));
        // Marking the ten changes the player's figure at once: the hold is now the best.
        h.Tap("Cards4");
        h.Step();
        Assert.True(Hint.Shown);
        Assert.EndsWith("YOUR HOLD IS THE BEST", Hint.HintText.text);
        // The draw takes the hint away.
        Draw(h);
        Assert.False(Hint.Shown);
        Assert.False(Hint.HintText.gameObject.activeSelf);
        // On a result there is no move: the button shows nothing.
        h.Tap("HintBtn");
        h.Step();
        Assert.False(Hint.Shown);
        // The draw after a hint counts in the session: the hold was the hint's.
        Assert.Equal(1, SessionStats.Hints);
        Assert.Equal(1, SessionStats.HintsFollowed);
        Assert.Equal(0, SessionStats.HintCost);
    }

    [Fact]
    public void The_trainer_stops_a_draw_that_gives_chips_away_once_and_counts_the_accuracy()
    {
        var h = OpenTable();
        Assert.False(VideoTrainer.On);
        DataMng.SettingFlag[VideoTrainer.Flag] = true;
        Bet(h, "Chip10");
        DealHand(h, FourToARoyal);
        // Keep the pair of tens: the trainer stops the draw, says so and stars the best hold.
        for (int i = 1; i < 4; i++) h.Tap("Cards" + i);
        h.Tap("DrawBtn");
        h.Frames(5);
        Assert.False(Video.rules!.Drawn);
        Assert.True(Marking());
        Assert.True(Hint.Shown);
        double lost = Video.Value(0b01111) - Video.Value(0b10001);
        Assert.StartsWith($"THIS HOLD GIVES UP {TableHint.Chips(lost)} CHIPS: BEST HOLD 10♠ J♠ Q♠ K♠", Hint.HintText.text);
        Assert.Equal([true, true, true, true, false], Hint.Marks.Select(m => m.activeSelf));
        Assert.Equal(0, SessionStats.Hints);
        // Draw again: the player's hold is played, and its cost counted.
        h.Tap("DrawBtn");
        h.RunUntil(Result, 15, "the result");
        Assert.Equal(1, SessionStats.Hints);
        Assert.Equal(0, SessionStats.HintsFollowed);
        long cost = (long)Math.Round(lost, MidpointRounding.ToEven);
        Assert.True(cost > 0);
        Assert.Equal(cost, SessionStats.HintCost);

        // The next round keeps the best hold: no warning, and the accuracy is one in two.
        h.Tap("RetryBtn");
        h.RunUntil(Marking, 10, "the deal");
        FourToARoyal.CopyTo(Video.rules!.Cards, 0);
        h.Tap("Cards4");
        h.Tap("DrawBtn");
        h.RunUntil(Result, 15, "the result");
        Assert.Equal(2, SessionStats.Hints);
        Assert.Equal(50, SessionStats.HintAccuracy);
        Assert.Equal(cost, SessionStats.HintCost);
    }

    [Fact]
    public void The_trainer_switch_is_saved_with_the_player_data()
    {
        var h = Start.StartFixture.Idle();
        Assert.False(DataMng.SettingFlag[VideoTrainer.Flag]);
        Start.StartFixture.OpenMenu(h);
        h.Tap("SettingBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the settings panel");
        Assert.True(((RectTransform)h.Get("TrainerBtnKnob").transform).anchoredPosition.x < 0, "the trainer's switch shows off");
        h.Tap("TrainerBtn");
        h.RunUntil(() => !CmnMng.processFlag, 5, "the switch");
        Assert.True(VideoTrainer.On);
        Assert.Equal("True", h.Prefs.Load()["setTrainerFlag"].Text);
        var again = h.Relaunch();
        again.RunUntil(() => DataMng.SettingFlag != null && PlayerPrefs.HasKey("setTrainerFlag"), 10, "the launch to load the data");
        Start.StartFixture.LiftCover(again);
        Assert.True(VideoTrainer.On);
    }
}
