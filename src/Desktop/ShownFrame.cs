using Quorvale.Engine;
using EColor = Quorvale.Engine.Color;

namespace Quorvale.Desktop;

/// <summary>
/// What the window shows: the last painted frame's draw list in the terms the renderer reads (a text by its
/// words and look, not by the component that holds them), with the viewport, the window size, the clear colour
/// and how many web pictures had come (colours as the 8-bit channels painted). A frame that would paint the same
/// pixels need not be painted again.
/// </summary>
public sealed class ShownFrame
{
    /// <summary>What a frame changes in the window (<see cref="Compare"/>).</summary>
    public enum Change { None, Part, Whole }

    readonly record struct TextLook(string Words, bool Rich, int FontSize, TextAnchor Alignment, bool Bold);

    DrawItem[] items = [];
    TextLook[] texts = [];
    Rect[] clips = [];
    int count, clipCount;
    Viewport viewport;
    EColor background;
    int windowWidth, windowHeight, webPictures;
    bool known;

    /// <summary>Whether painting this frame would give exactly what the window shows now.</summary>
    public bool Same(DrawList list, Viewport v, EColor clear, int windowW, int windowH, int webPicturesCome) =>
        Compare(list, v, clear, windowW, windowH, webPicturesCome, out _) == Change.None;

    /// <summary>What painting this frame would change in the window: nothing; only the items at the same places
    /// of the list that look different, all inside <paramref name="part"/> (window pixels, top-left origin,
    /// whole pixels, within the viewport); or the whole window (another list, viewport, window or clear colour).</summary>
    public Change Compare(DrawList list, Viewport v, EColor clear, int windowW, int windowH, int webPicturesCome, out Rect part)
    {
        part = default;
        if (!known || v != viewport || !SameBytes(clear, background) || windowW != windowWidth || windowH != windowHeight
            || webPicturesCome != webPictures || list.Items.Count != count || list.Clips.Count != clipCount) return Change.Whole;
        for (int i = 0; i < clipCount; i++)
            if (list.Clips[i] != clips[i]) return Change.Whole;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            ref readonly DrawItem a = ref now[i];
            ref readonly DrawItem b = ref items[i];
            if (SameLook(a, b) && (a.Kind != DrawKind.Text || Look(a.Text) == texts[i])) continue;
            // The item's pixels before and after: whatever lay under it is painted again with it.
            Reach(a, ref x0, ref y0, ref x1, ref y1);
            Reach(b, ref x0, ref y0, ref x1, ref y1);
        }
        if (x0 > x1) return Change.None;
        float left = MathF.Max(v.X, MathF.Floor(v.X + x0 * v.Scale) - 1), top = MathF.Max(v.Y, MathF.Floor(v.Y + y0 * v.Scale) - 1);
        float right = MathF.Min(v.X + v.Width, MathF.Ceiling(v.X + x1 * v.Scale) + 1), bottom = MathF.Min(v.Y + v.Height, MathF.Ceiling(v.Y + y1 * v.Scale) + 1);
        if (!(right > left && bottom > top)) return Change.None; // every change lies off the screen
        // A change over most of the screen is painted whole: clipping it saves nothing.
        if ((right - left) * (bottom - top) > 0.5f * v.Width * v.Height) return Change.Whole;
        part = new Rect(left, top, right - left, bottom - top);
        return Change.Part;
    }

    /// <summary>Grows the box by every pixel an item can paint, in screen pixels: its box, a rotated one's circle,
    /// and a text's room for glyphs reaching out of its box (as the renderer's culling judges them).</summary>
    static void Reach(in DrawItem item, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        float w = MathF.Abs(item.W), h = MathF.Abs(item.H);
        if (!float.IsFinite(w) || !float.IsFinite(h) || !float.IsFinite(item.X) || !float.IsFinite(item.Y))
        {
            // Nothing sensible to clip to: the whole screen.
            x0 = y0 = -1e9f; x1 = y1 = 1e9f;
            return;
        }
        if (item.Kind != DrawKind.Picture) { w += 2 * item.FontPx; h += 2 * item.FontPx; }
        float rx = w / 2 + 1, ry = h / 2 + 1;
        if (item.Rotation % 360f != 0f) rx = ry = 0.5f * MathF.Sqrt(w * w + h * h) + 1;
        x0 = MathF.Min(x0, item.X - rx); x1 = MathF.Max(x1, item.X + rx);
        y0 = MathF.Min(y0, item.Y - ry); y1 = MathF.Max(y1, item.Y + ry);
    }

    /// <summary>Keeps the frame just painted as what the window shows.</summary>
    public void Painted(DrawList list, Viewport v, EColor clear, int windowW, int windowH, int webPicturesCome)
    {
        count = list.Items.Count;
        clipCount = list.Clips.Count;
        if (items.Length < count) { items = new DrawItem[Math.Max(count, items.Length * 2)]; texts = new TextLook[items.Length]; }
        if (clips.Length < clipCount) clips = new Rect[Math.Max(clipCount, clips.Length * 2)];
        list.Items.CopyTo(items);
        list.Clips.CopyTo(clips);
        for (int i = 0; i < count; i++) texts[i] = items[i].Kind == DrawKind.Text ? Look(items[i].Text) : default;
        viewport = v;
        background = clear;
        windowWidth = windowW;
        windowHeight = windowH;
        webPictures = webPicturesCome;
        known = true;
    }

    /// <summary>The window's content may be gone (uncovered, restored): the next frame is painted whatever it holds.</summary>
    public void Forget() => known = false;

    static TextLook Look(Quorvale.Engine.Text? t) =>
        t == null ? default : new TextLook(t.text, t.richText, t.fontSize, t.alignment, t.bold);

    /// <summary>Colours are painted in 8 bits a channel: a tween's last steps change nothing on the screen.</summary>
    static bool SameBytes(EColor a, EColor b)
    {
        Raylib_cs.Color x = Renderer.ToRaylib(a), y = Renderer.ToRaylib(b);
        return x.R == y.R && x.G == y.G && x.B == y.B && x.A == y.A;
    }

    /// <summary>Every field the renderer reads of an item, but its text's content (compared as a look) and the
    /// object it was drawn for. Floats compare exactly (a NaN never equals itself, so it paints).</summary>
    static bool SameLook(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && string.Equals(a.Key, b.Key, StringComparison.Ordinal)
        && a.X == b.X && a.Y == b.Y && a.W == b.W && a.H == b.H && a.Rotation == b.Rotation
        && SameBytes(a.Color, b.Color) && a.FlipX == b.FlipX && a.FlipY == b.FlipY && a.Fill == b.Fill
        && a.FontPx == b.FontPx && a.Line == b.Line && a.Clip == b.Clip;
}
