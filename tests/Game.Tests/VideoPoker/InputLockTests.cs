using Quorvale.Engine;

namespace Quorvale.Game.Tests.VideoPoker;

/// <summary>The result sequence holds the input lock; it must come down however the sequence ends.</summary>
public class InputLockTests
{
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
        Assert.False(CmnMng.processFlag);
        h.Advance(3);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void A_failing_result_sequence_lowers_the_lock_and_logs_where_it_failed()
    {
        var h = InResult(o => o.ThrowOnError = false);
        VideoFixture.TableMng.ResultBtns = null!; // a link lost: the end of the result fails
        h.Advance(3);
        Assert.False(CmnMng.processFlag);
        var line = Assert.Single(h.Log, l => l.Contains("NullReferenceException"));
        Assert.Contains("GmMngVideo.Draw > GmMngVideo.ResultControl", line);
        Assert.Contains("at Quorvale.Game.GmMngVideo", line);
    }

    [Fact]
    public void Only_the_latest_hold_lowers_the_lock()
    {
        var old = CmnMng.HoldInput();
        var current = CmnMng.HoldInput();
        old.Dispose();
        Assert.True(CmnMng.processFlag);
        current.Dispose();
        Assert.False(CmnMng.processFlag);
        var before = CmnMng.HoldInput();
        GameHarness.Boot();
        before.Dispose(); // a hold from the last boot lets go without touching this one's lock
        Assert.True(CmnMng.processFlag);
    }
}
