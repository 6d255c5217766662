/*
 * Checks how the video-poker screen adapts to its device: camera height and bottom inset for three
 * screen shapes, the input lock around a cover fade, and the text slot picked for the system
 * language. Each test boots its own table through OpenTable and then reads static state on UiMng,
 * TableMng and CmnMng. That boot has to come first, because the assertions look at whatever table
 * is current.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class ScreenTests
{
    /// <summary>
    /// In each row the visible half-width stays near 3.2 units, so half is 3.2 * h / w: 1080 x 2340
    /// gives 6.93. The position checks divide the inset by 100, turning 50 into 0.5 units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5.69f, false, 0)]
    [InlineData(1080, 2340, 6.93f, true, 50)]
    [InlineData(640, 960, 4.8f, false, 0)]
    public void The_scene_fits_the_screen(int w, int h, float half, bool tall, int inset)
    {
        var run = OpenTable(configure: o => o.Device = new FakeDevice { ScreenWidth = w, ScreenHeight = h });
        Assert.Equal(half, UiMng.scrnHeight, 2);
        Assert.Equal(half, Camera.main.orthographicSize, 1);
        Assert.Equal(tall, UiMng.safeArea);
        Assert.Equal(inset, UiMng.addBot);
        // The betting panel rests on the bottom edge, above the inset.
        Assert.Equal(inset / 100f - half + AdPlacement.BannerReserve, TableMng.DealObj.transform.position.y, 2); // over the banner's strip
        // Bottom buttons and the hidden betting panel follow the screen's bottom edge.
        var bottom = run.World.FindAll("BottomButtons")[0];
        Assert.Equal(1.65f - half + inset / 100f, bottom.transform.position.y, 2);
        // The top frame sits under the inset, also after the layout ran again (a retried backend check).
        var frame = (RectTransform)run.World.FindAll("TopFrame")[0].transform;
        Assert.Equal(-inset, frame.anchoredPosition.y, 2);
        UiMng.mng.UIControl();
        Assert.Equal(-inset, frame.anchoredPosition.y, 2);
    }

    [Fact]
    public void A_cover_fade_that_is_not_the_start_lowers_the_input_lock()
    {
        var h = OpenTable();
        UiMng.CoverEnableControl();
        h.Advance(0.6f);
        UiMng.CoverDisableControl("Game");
        // The lock is still up right after the call and drops only once the fade has had time to
        // run.
        Assert.True(CmnMng.processFlag);
        h.Advance(1.1f);
        Assert.False(CmnMng.processFlag);
        Assert.False(CmnMng.coverObj!.activeSelf);
    }

    [Theory]
    [InlineData("Korean", 7, "Hello")]
    [InlineData("Japanese", 0, "こんにちは")]
    public void Localised_text_follows_the_system_language(string language, int no, string shown)
    {
        var h = OpenTable(configure: o => o.Device = new FakeDevice { SystemLanguage = language });
        var go = h.World.CreateUi("Greeting", h.World.CreateCanvas("TestCanvas"));
        // Kept inactive until both slots are filled, so the localizer becomes active with its
        // texts in place.
        go.SetActive(false);
        go.AddComponent<Text>();
        var loc = go.AddComponent<TextLocalizer>();
        loc.text[0] = "こんにちは";
        loc.text[7] = "Hello";
        go.SetActive(true);
        Assert.Equal(no, loc.no);
        Assert.Equal(shown, go.GetComponent<Text>()!.text);
    }
}
