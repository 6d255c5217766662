using Quorvale.Engine;

namespace Quorvale.Desktop.Tests;

public class ShownFrameTests
{
    static readonly Viewport Window = Viewport.Fit(540, 960, 540, 960);
    static readonly Color Felt = new(0.1f, 0.4f, 0.2f);

    /// <summary>A card, a chip in a scroll view and a label, as a frame's draw list would hold them.</summary>
    static (DrawList List, Text Label) Frame()
    {
        // The label is also returned by itself, so that a test can change the Text an item refers
        // to without touching the item.
        var label = new Text { text = "Bet 10", fontSize = 24 };
        var list = new DrawList();
        list.Items.Add(new DrawItem { Kind = DrawKind.Picture, Key = "face/0/12", X = 270, Y = 500, W = 140, H = 200, Color = Color.white, Fill = 1, Clip = -1 });
        // Clip is an index into Clips, here the rectangle added below; -1 on the other two items
        // means unclipped.
        list.Items.Add(new DrawItem { Kind = DrawKind.Picture, Key = "chip/10", X = 60, Y = 800, W = 64, H = 64, Color = Color.white, Fill = 1, Clip = 0 });
        list.Items.Add(new DrawItem { Kind = DrawKind.Text, Key = "", Text = label, X = 270, Y = 900, W = 300, H = 40, FontPx = 24, Color = Color.yellow, Fill = 1, Clip = -1 });
        list.Clips.Add(new Rect(0, 700, 540, 200));
        return (list, label);
    }

    static ShownFrame Shown(DrawList list)
    {
        var shown = new ShownFrame();
        shown.Painted(list, Window, Felt, 540, 960, 0);
        return shown;
    }

    /// <summary>
    /// The with expression gives a changed copy, which has to be stored back at its index to reach
    /// the list.
    /// </summary>
    static void Item(DrawList list, int i, Func<DrawItem, DrawItem> change) => list.Items[i] = change(list.Items[i]);

    /// <summary>
    /// The label rows change only the Text object and leave the draw item as it was, so comparing
    /// items or references is not enough: Same must know the words and look from the time of
    /// painting.
    /// </summary>
    public static TheoryData<string, Action<DrawList, Text>> Changes => new()
    {
        { "a card moved by a quarter pixel", (l, _) => Item(l, 0, d => d with { X = d.X + 0.25f }) },
        { "a card turned", (l, _) => Item(l, 0, d => d with { Rotation = 3 }) },
        { "a card face changed", (l, _) => Item(l, 0, d => d with { Key = "face/0/13" }) },
        { "a chip faded by one step of 8 bits", (l, _) => Item(l, 1, d => d with { Color = new Color(1, 1, 1, 254 / 255f) }) },
        { "a bar filled further", (l, _) => Item(l, 1, d => d with { Fill = 0.5f }) },
        { "a card mirrored", (l, _) => Item(l, 0, d => d with { FlipX = true }) },
        { "the label's words changed in place", (_, t) => t.text = "Bet 20" },
        { "the label turned bold", (_, t) => t.bold = true },
        { "the label's markup read as plain text", (_, t) => t.richText = false },
        { "the scroll view scrolled", (l, _) => l.Clips[0] = new Rect(0, 690, 540, 200) },
        { "an item more", (l, _) => l.Items.Add(l.Items[0]) },
        { "an item less", (l, _) => l.Items.RemoveAt(2) },
        { "a position that is not a number", (l, _) => Item(l, 0, d => d with { X = float.NaN }) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_would_paint_other_pixels_is_painted(string what, Action<DrawList, Text> change)
    {
        // The draw list and its components are changed in place, as the engine reuses them from frame to frame.
        var (list, label) = Frame();
        var shown = Shown(list);
        // The change must come after Shown. Had ShownFrame kept just a reference to the list, it
        // would now compare the list with itself and answer true.
        change(list, label);
        Assert.False(shown.Same(list, Window, Felt, 540, 960, 0), what);
    }

    [Fact]
    public void The_same_scene_built_again_is_not_painted_again()
    {
        var shown = Shown(Frame().List);
        // The colour set below gives 0.922 × 255 = 235.1 and 0.0157 × 255 = 4.004, which round to
        // 235 and 4.
        var list = Frame().List;
        // Another component with the same words and look, and a colour step below what 8 bits can show.
        Item(list, 2, d => d with { Text = new Text { text = "Bet 10", fontSize = 24 }, Color = new Color(1, 0.922f, 0.0157f) });
        Assert.True(shown.Same(list, Window, Felt, 540, 960, 0));
    }

    [Fact]
    public void The_window_and_what_came_meanwhile_count_too()
    {
        var list = Frame().List;
        var shown = Shown(list);
        Assert.False(shown.Same(list, Viewport.Fit(540, 960, 600, 960), Felt, 600, 960, 0), "the window was resized");
        Assert.False(shown.Same(list, Window, Color.black, 540, 960, 0), "the clear colour changed");
        Assert.False(shown.Same(list, Window, Felt, 540, 960, 1), "a web picture came");
        // After Forget even the very arguments that were painted must get false, as with a new
        // ShownFrame.
        shown.Forget();
        Assert.False(shown.Same(list, Window, Felt, 540, 960, 0), "the window's picture may be gone");
        Assert.False(new ShownFrame().Same(list, Window, Felt, 540, 960, 0), "nothing painted yet");
    }

    [Fact]
    public void A_change_in_place_paints_only_the_box_it_had_and_has()
    {
        var (list, label) = Frame();
        var shown = Shown(list);
        // The card moves 30 pixels right: its old and new boxes, and not the chip or the label.
        Item(list, 0, d => d with { X = d.X + 30 });
        Assert.Equal(ShownFrame.Change.Part, shown.Compare(list, Window, Felt, 540, 960, 0, out Rect part));
        Assert.True(part.x <= 200 && part.x + part.width >= 370 && part.y <= 400 && part.y + part.height >= 600, $"{part}");
        Assert.True(part.x + part.width < 380 && part.y + part.height < 610 && part.y > 390, $"{part}: only the card");

        // The label's words: the label's box with room for its glyphs, within the screen.
        shown.Painted(list, Window, Felt, 540, 960, 0);
        label.text = "Bet 20";
        Assert.Equal(ShownFrame.Change.Part, shown.Compare(list, Window, Felt, 540, 960, 0, out part));
        Assert.True(part.y <= 880 - 24 && part.y + part.height is >= 920 + 24 and <= 960 && part.x <= 120 - 24, $"{part}");

        // Another list, or a change over most of the screen, is painted whole.
        Item(list, 0, d => d with { W = 540, H = 960, X = 270, Y = 480 });
        Assert.Equal(ShownFrame.Change.Whole, shown.Compare(list, Window, Felt, 540, 960, 0, out _));
        list.Items.RemoveAt(1);
        Assert.Equal(ShownFrame.Change.Whole, shown.Compare(list, Window, Felt, 540, 960, 0, out _));
    }

    [Fact]
    public void A_letterboxed_change_is_given_in_window_pixels()
    {
        // The 540 x 960 screen at half size in a wide window: the screen's card box lands scaled and shifted.
        var v = Viewport.Fit(540, 960, 1000, 480);
        var (list, _) = Frame();
        var shown = new ShownFrame();
        shown.Painted(list, v, Felt, 1000, 480, 0);
        Item(list, 0, d => d with { Color = new Color(1, 0, 0) });
        Assert.Equal(ShownFrame.Change.Part, shown.Compare(list, v, Felt, 1000, 480, 0, out Rect part));
        float left = v.X + 200 * v.Scale, top = v.Y + 400 * v.Scale;
        Assert.InRange(part.x, left - 3, left);
        Assert.InRange(part.y, top - 3, top);
        Assert.InRange(part.width, 140 * v.Scale, 140 * v.Scale + 5);
    }
}
