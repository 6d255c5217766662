/*
 * Drives the video poker table into a sequence that holds CmnMng.processFlag, the input lock, then
 * breaks that sequence off and checks that the lock is down. The first class ends the result
 * sequence by stopping its coroutines or by making it throw, calls the draw on a finished round,
 * and checks how two holds share the lock. The second has one case for each cut: it brings the
 * table to the moment, asserts that the lock is up, stops the tween or coroutines that carry the
 * sequence, and leaves a common tail to check the table.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests.VideoPoker;

/// <summary>The result sequence holds the input lock; it must come down however the sequence ends.</summary>
public class InputLockTests
{
    /// <summary>
    /// Marks all five cards, draws, and returns once gmOverFlag rises with the lock still up. The
    /// assert is the callers' precondition: if the lock were already down, their later checks would
    /// prove nothing.
    /// </summary>
    static GameHarness InResult(Action<AppOptions>? configure = null)
    {
        var h = VideoFixture.OpenTable(configure: configure);
        VideoFixture.Deal(h, "Chip10");
        for (int i = 0; i < 5; i++) h.Tap("Cards" + i);
        h.Tap("DrawBtn");
        h.RunUntil(() => DataMng.gmOverFlag, 15, "the result sequence");
        Assert.True(CmnMng.processFlag);
        return h;
    }

    [Fact]
    public void A_stopped_result_sequence_lowers_the_lock()
    {
        var h = InResult();
        VideoFixture.Video.StopAllCoroutines();
        // No frame runs between the stop and this check, so stopping the coroutines must itself
        // lower the lock. The three seconds after it show that nothing left running raises it
        // again.
        Assert.False(CmnMng.processFlag);
        h.Advance(3);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void A_failing_result_sequence_lowers_the_lock_and_logs_where_it_failed()
    {
        // ThrowOnError is off so that the exception ends up in the harness log, where the test
        // looks for it, and the frames keep running.
        var h = InResult(o => o.ThrowOnError = false);
        VideoFixture.TableMng.ResultBtns = null!; // a link lost: the end of the result fails
        h.Advance(3);
        Assert.False(CmnMng.processFlag);
        var line = Assert.Single(h.Log, l => l.Contains("NullReferenceException"));
        // The result's end is the kit's: the trace names the game's routines and the kit's where it failed.
        Assert.Contains("GmMngVideo.Draw > GmMngVideo.ResultControl > TableKit.ShowResult > TableKit.OpenOnResult", line);
        Assert.Contains("at Quorvale.Game.TableKit", line);
    }

    [Fact]
    public void A_draw_pressed_after_the_round_was_drawn_lets_go_of_the_lock_and_changes_nothing()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Deal(h, "Chip10");
        h.Tap("Cards0");
        VideoFixture.Draw(h);
        var hand = VideoFixture.TableMng.Hand.ToArray();
        CmnMng.processFlag = true; // as the Draw button's tap raises it
        VideoFixture.Video.DrawCtr();
        Assert.False(CmnMng.processFlag);
        h.Advance(2);
        // Five cards dealt and one replaced make 6. The late call must leave both the count and
        // the hand as the first draw left them.
        Assert.Equal(6, DataMng.gmTalonCnt);
        Assert.Equal(hand, VideoFixture.TableMng.Hand);
    }

    [Fact]
    public void Only_the_latest_hold_lowers_the_lock()
    {
        // Taking the second hold makes the first one stale, so disposing of the old one must leave
        // the flag up.
        var old = CmnMng.HoldInput();
        var current = CmnMng.HoldInput();
        old.Dispose();
        Assert.True(CmnMng.processFlag);
        current.Dispose();
        Assert.False(CmnMng.processFlag);
        var before = CmnMng.HoldInput();
        // The new boot has the lock up on its own account here, so an old hold that still reached
        // the flag would show up as a false below.
        GameHarness.Boot();
        before.Dispose(); // a hold from the last boot lets go without touching this one's lock
        Assert.True(CmnMng.processFlag);
    }
}

/// <summary>Each table sequence that holds the input lock, cut short midway: the table must take taps again.</summary>
public class CutShortTableTests
{
    public enum Cut { ChipFlight, InfoBarEntry, MenuSlide, DealLeadIn, Deal, DoubleUpShowdown, DoubleUpSettle }

    [Theory]
    [InlineData(Cut.ChipFlight)]
    [InlineData(Cut.InfoBarEntry)]
    [InlineData(Cut.MenuSlide)]
    [InlineData(Cut.DealLeadIn)]
    [InlineData(Cut.Deal)]
    [InlineData(Cut.DoubleUpShowdown)]
    [InlineData(Cut.DoubleUpSettle)]
    public void A_sequence_cut_short_lowers_the_lock(Cut cut)
    {
        // The info bar enters while the table is opening, and OpenTable would wait until that is
        // over, so this case starts from an earlier point.
        var h = cut == Cut.InfoBarEntry ? Opening() : VideoFixture.OpenTable(seed: 3);
        switch (cut)
        {
            case Cut.ChipFlight:
                h.Tap("Chip10");
                Assert.True(CmnMng.processFlag);
                Tween.Stop(h.Get("DummyChip10"));
                break;
            case Cut.InfoBarEntry:
                h.RunUntil(() => CmnMng.processFlag && h.Find("InfoBar") is { } bar && Tween.IsRunning(bar), 15, "the info bar to enter");
                Tween.Stop(h.Get("InfoBar"));
                break;
            case Cut.MenuSlide:
                VideoFixture.Deal(h, "Chip10");
                h.Tap("MenuBtn");
                Assert.True(CmnMng.processFlag);
                Tween.Stop(VideoFixture.TableMng.ViewContents.gameObject);
                break;
            case Cut.DealLeadIn:
                VideoFixture.Bet(h, "Chip10");
                h.Tap("DealBtn");
                h.Advance(0.2f);
                Assert.True(CmnMng.processFlag);
                // The lead-in runs on the table's own component. The Deal case waits until a
                // DummyCard flies and then stops the coroutines of Video instead, so the two cases
                // cut different owners.
                VideoFixture.TableMng.StopAllCoroutines();
                break;
            case Cut.Deal:
                VideoFixture.Bet(h, "Chip10");
                h.Tap("DealBtn");
                h.RunUntil(() => h.Find("DummyCard") != null, 3, "the cards to fly");
                Assert.True(CmnMng.processFlag);
                VideoFixture.Video.StopAllCoroutines();
                break;
            case Cut.DoubleUpShowdown or Cut.DoubleUpSettle:
                VideoFixture.Deal(h, "Chip10");
                VideoFixture.DrawInto(h, VideoFixture.FullHouse);
                h.Tap("DoubleBtn");
                h.RunUntil(() => DataMng.gmDoubleFlag && VideoFixture.DoubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag, 10, "the pick");
                h.Tap("DoubleCards1");
                // The first tap only lifts the card and holds the lock while it does. The second
                // tap on the same card picks it, so the wait must come between them and both cards
                // must be planted before the second.
                h.RunUntil(() => !CmnMng.processFlag, 2, "the lift");
                VideoFixture.DoubleUp.dealNo = VideoFixture.C(1, 2); // the player's king wins
                VideoFixture.DoubleUp.playerNo = VideoFixture.C(3, 13);
                h.Tap("DoubleCards1");
                Assert.True(CmnMng.processFlag);
                if (cut == Cut.DoubleUpShowdown)
                {
                    Tween.Stop(VideoFixture.DoubleUp.dummy!);
                    break;
                }
                // The settle case lets the showdown finish, then cuts the sequence that the BetBtn
                // tap starts 0.1 s after that tap.
                h.RunUntil(() => !CmnMng.processFlag, 10, "the showdown");
                h.Tap("BetBtn");
                h.Advance(0.1f);
                Assert.True(CmnMng.processFlag);
                VideoFixture.DoubleUp.StopAllCoroutines();
                break;
        }
        // Checked straight after the cut, before another frame, and again three seconds later in
        // case something still pending raises the lock.
        Assert.False(CmnMng.processFlag);
        h.Advance(3);
        Assert.False(CmnMng.processFlag);
        // The menu case has tapped MenuBtn before, so the sound list is emptied first; otherwise
        // an earlier "menu" could satisfy the last assert.
        h.Audio.Clear();
        h.Tap("MenuBtn");
        Assert.Contains("menu", h.Audio.Played);
    }

    /// <summary>A table opening straight after launch, before its info bar has entered.</summary>
    static GameHarness Opening()
    {
        var h = GameHarness.Boot(configure: o => o.Game = 0);
        Start.StartFixture.LiftCover(h);
        return h;
    }
}
