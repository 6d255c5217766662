/*
 * Boots the game on three screen shapes and compares the screen rectangles of what is shown once
 * movement has stopped. Each test gets its own harness from IdleAt, opens the menu through the
 * shared fixture and only then measures, since both helpers wait until the process flag is down.
 * Heights grow upwards from the bottom edge, where the banner's strip lies, so "above" means a
 * larger y.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Start;

/// <summary>The start screen's layout on short and tall screens: what lies where once the opening has ended.</summary>
public class StartLayoutTests
{
    /// <summary>
    /// The size goes in through the options because Idle boots the game and plays the opening
    /// before it returns.
    /// </summary>
    static GameHarness IdleAt(int width, int height) => Idle(o => o.Device = new FakeDevice { ScreenWidth = width, ScreenHeight = height });

    /// <summary>2:3, 9:16 and a tall phone.</summary>
    public static TheoryData<int, int> Shapes => new() { { 1080, 1620 }, { 540, 960 }, { 1080, 2340 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_open_menu_ends_above_the_cards_whose_captions_stand_on_one_line_clear_of_the_chip_stacks(int width, int height)
    {
        var h = IdleAt(width, height);
        OpenMenu(h);
        var start = StartMng.mng;
        // Measured after the menu has opened: the tab's lower edge is the limit for the top of
        // each card.
        Rect tab = h.World.ScreenRectOf(start.OpenBtn);
        foreach (var card in start.SelectCards)
            Assert.True(h.World.ScreenRectOf(card).yMax <= tab.yMin, $"{card.name} reaches over the menu's tab at {width}x{height}");

        // The rows are compared to one decimal place, so tiny rounding differences pass.
        var labels = Enumerable.Range(0, 5).Select(i => h.World.ScreenRectOf(h.Get("CardLabel" + i))).ToList();
        Assert.All(labels, r => Assert.Equal(labels[0].y, r.y, 1));
        var hint = h.World.ScreenRectOf(start.CardHint!);
        // The strip's height is scaled by the canvas factor to compare with screen rectangles.
        var banner = AdPlacement.BannerStrip * Canvas.ScaleFactor;
        foreach (var chip in h.World.FindAll("DecorChip").Select(h.World.ScreenRectOf))
        {
            Assert.All(labels, r => Assert.False(Overlap(r, chip), $"a chip stack lies over a caption at {width}x{height}"));
            Assert.False(Overlap(hint, chip));
            Assert.True(chip.yMin > banner);
        }
    }

    /// <summary>
    /// Strict comparisons let edges touch: a rectangle ending at x = 100 does not overlap one
    /// starting at 100.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_shop_with_its_close_tab_ends_above_the_banner_and_the_card_hint_hides_while_it_is_open(int width, int height)
    {
        var h = IdleAt(width, height);
        var start = StartMng.mng;
        OpenMenu(h);
        h.Tap("ShopBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 2, "the shop to open");
        float banner = AdPlacement.BannerStrip * Canvas.ScaleFactor;
        Assert.True(h.World.ScreenRectOf(h.Get("SubContCloseBtn")).yMin >= banner, $"the close tab lies in the banner's strip at {width}x{height}");
        Assert.True(h.World.ScreenRectOf(h.Get("ChipObj6")).yMin >= banner);
        Assert.False(start.CardHint!.activeSelf);

        h.Tap("SubContCloseBtn");
        // The hint is checked only after the panel is inactive and the process flag is down, not
        // right after the tap.
        h.RunUntil(() => !start.SubContObj.activeSelf && !CmnMng.processFlag, 2, "the shop to close");
        Assert.True(start.CardHint.activeSelf);
    }
}
