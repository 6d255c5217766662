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
    public bool Same(DrawList list, Viewport v, EColor clear, int windowW, int windowH, int webPicturesCome)
    {
        if (!known || v != viewport || !SameBytes(clear, background) || windowW != windowWidth || windowH != windowHeight
            || webPicturesCome != webPictures || list.Items.Count != count || list.Clips.Count != clipCount) return false;
        for (int i = 0; i < clipCount; i++)
            if (list.Clips[i] != clips[i]) return false;
        var now = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items);
        for (int i = 0; i < count; i++)
        {
            ref readonly DrawItem a = ref now[i];
            ref readonly DrawItem b = ref items[i];
            if (!SameLook(a, b)) return false;
            if (a.Kind == DrawKind.Text && Look(a.Text) != texts[i]) return false;
        }
        return true;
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
