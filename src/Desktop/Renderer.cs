using Quorvale.Art;
using Quorvale.Engine;
using Raylib_cs;
using EColor = Quorvale.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;

namespace Quorvale.Desktop;

/// <summary>Where the emulated screen sits in the window: its size in emulated pixels, the scale to window
/// pixels and the top-left corner of the letterboxed area.</summary>
public readonly record struct Viewport(int ScreenWidth, int ScreenHeight, float Scale, float X, float Y)
{
    public float Width => ScreenWidth * Scale;
    public float Height => ScreenHeight * Scale;

    /// <summary>The largest area of the screen's shape that fits the window, centred.</summary>
    public static Viewport Fit(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        float s = Math.Min(windowWidth / (float)screenWidth, windowHeight / (float)screenHeight);
        if (!(s > 0)) s = 1;
        return new Viewport(screenWidth, screenHeight, s, MathF.Floor((windowWidth - screenWidth * s) / 2), MathF.Floor((windowHeight - screenHeight * s) / 2));
    }

    /// <summary>Widest and tallest phone shapes (width ÷ height) the game's layout is made for: its 640 × 960
    /// reference, and a 9 : 21 phone.</summary>
    public const float WidestPhone = 2f / 3f, TallestPhone = 9f / 21f;

    /// <summary>The emulated screen a window of this size gets when no screen is asked for: the window itself,
    /// cut to the nearest phone shape the layout is made for (a wider window loses width, a taller one height).</summary>
    public static (int Width, int Height) PhoneScreen(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (w > h * WidestPhone) w = Math.Max(1, (int)(h * WidestPhone));
        else if (w < h * TallestPhone) h = Math.Max(1, (int)(w / TallestPhone));
        return (w, h);
    }

    /// <summary>A window pixel (top-left origin) as an emulated screen point (bottom-left origin, y up).</summary>
    public Vector2 ToScreen(float windowX, float windowY) =>
        new((windowX - X) / Scale, ScreenHeight - (windowY - Y) / Scale);

    public bool Contains(float windowX, float windowY) =>
        windowX >= X && windowY >= Y && windowX < X + Width && windowY < Y + Height;
}

/// <summary>Paints a frame's draw list into the window with textures from the art library.</summary>
public sealed class Renderer
{
    readonly ArtLibrary art;

    /// <summary>The art library the renderer draws from.</summary>
    public ArtLibrary Art => art;
    readonly TextureCache textures;

    public Renderer(ArtLibrary art, TextureCache textures)
    {
        this.art = art;
        this.textures = textures;
    }

    public int ItemsDrawn { get; private set; }

    /// <summary>Clears the emulated screen with the camera's colour and draws every item, clipped to the screen;
    /// with <paramref name="part"/> (window pixels) only that rectangle is cleared and painted, and the rest of the
    /// target keeps what it holds.</summary>
    public void Draw(DrawList list, Viewport v, EColor background, int windowWidth, int windowHeight, Rect? part = null)
    {
        this.part = part;
        if (part is { } p) Raylib.BeginScissorMode((int)p.x, (int)p.y, (int)p.width, (int)p.height);
        // Software GL pays for every pixel: clear straight to the camera's colour when the screen fills the window,
        // and not at all when an opaque picture covers it.
        bool filled = v.X <= 0 && v.Y <= 0 && v.Width >= windowWidth && v.Height >= windowHeight;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items);
        Hidden = FirstSeen(items, v, out bool covered);
        if (!(filled && covered)) Raylib.ClearBackground(filled ? ToRaylib(background) : RColor.Black);
        if (!filled) Raylib.DrawRectangle((int)v.X, (int)v.Y, (int)MathF.Ceiling(v.Width), (int)MathF.Ceiling(v.Height), ToRaylib(background));
        int clip = int.MinValue;
        blending = true;
        ItemsDrawn = 0;
        Culled = 0;
        TextureChanges = 0;
        lastTexture = 0;
        long flushes = textures.FilterChanges + blendChanges;
        foreach (ref readonly DrawItem item in items[Hidden..])
        {
            if (!Seen(item, v, list.Clips)) { Culled++; continue; }
            if (item.Clip != clip)
            {
                clip = item.Clip;
                Scissor(v, clip >= 0 && clip < list.Clips.Count ? list.Clips[clip] : null, part);
            }
            if (item.Kind == DrawKind.Picture) Picture(item, v);
            else if (item.Kind == DrawKind.Ring) Ring(item, v);
            else Text(item, v);
        }
        Raylib.EndScissorMode();
        Blend(true);
        StateChanges = (int)(textures.FilterChanges + blendChanges - flushes);
    }

    /// <summary>Draws of the last frame from another texture than the draw before (each a separate draw call).</summary>
    public int TextureChanges { get; private set; }
    /// <summary>Blend and sampling switches of the last frame (each ends a batch).</summary>
    public int StateChanges { get; private set; }
    uint lastTexture;
    long blendChanges;

    void Drawing(Texture2D t)
    {
        if (t.Id != lastTexture) TextureChanges++;
        lastTexture = t.Id;
        ItemsDrawn++;
    }

    bool blending = true;
    /// <summary>Pictures of fewer pixels than this are drawn blended even when opaque, when blending is on already.</summary>
    const float SmallPixels = 96 * 96;

    /// <summary>Items of the last frame not drawn because an opaque picture covered the whole screen above them.</summary>
    public int Hidden { get; private set; }

    /// <summary>Items of the last frame not drawn because they were invisible: wholly transparent, or wholly
    /// outside the screen or their clip rectangle.</summary>
    public int Culled { get; private set; }

    /// <summary>Whether any of an item can show: not wholly transparent, and not wholly outside the screen or its
    /// clip (judged by its box, or a rotated item by the circle around its box). Text is given room for glyphs
    /// reaching out of its box.</summary>
    public static bool Seen(in DrawItem item, Viewport v, IReadOnlyList<Rect> clips)
    {
        if (!(item.Color.a > 0.5f / 255f)) return false;
        float w = MathF.Abs(item.W), h = MathF.Abs(item.H);
        if (item.Kind != DrawKind.Picture) { w += 2 * item.FontPx; h += 2 * item.FontPx; }
        float rx = w / 2 + 1, ry = h / 2 + 1;
        if (item.Rotation % 360f != 0f) rx = ry = 0.5f * MathF.Sqrt(w * w + h * h) + 1;
        float x0 = 0, y0 = 0, x1 = v.ScreenWidth, y1 = v.ScreenHeight;
        if (item.Clip >= 0 && item.Clip < clips.Count)
        {
            Rect c = clips[item.Clip];
            x0 = Math.Max(x0, c.x); y0 = Math.Max(y0, c.y);
            x1 = Math.Min(x1, c.x + c.width); y1 = Math.Min(y1, c.y + c.height);
        }
        return item.X + rx > x0 && item.X - rx < x1 && item.Y + ry > y0 && item.Y - ry < y1;
    }

    /// <summary>The index of the topmost item that covers the whole screen with an opaque picture (the items
    /// under it cannot be seen, so they are neither drawn nor painted), else 0; covered says whether it covers
    /// every pixel, so the screen need not be cleared first.</summary>
    int FirstSeen(ReadOnlySpan<DrawItem> items, Viewport v, out bool covered)
    {
        covered = false;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly DrawItem it = ref items[i];
            if (it.Kind != DrawKind.Picture || it.Clip >= 0 || it.Color.a < 1f || it.Fill < 1f || it.Rotation % 360f != 0f
                || string.IsNullOrEmpty(it.Key)) continue;
            float w = MathF.Abs(it.W), h = MathF.Abs(it.H);
            if (it.X - w / 2 > 0.5f || it.Y - h / 2 > 0.5f || it.X + w / 2 < v.ScreenWidth - 0.5f || it.Y + h / 2 < v.ScreenHeight - 0.5f) continue;
            textures.Picture(it.Key, (int)MathF.Ceiling(w * v.Scale), (int)MathF.Ceiling(h * v.Scale), out bool opaque);
            if (!opaque) continue;
            // The clear beneath may go only when every pixel is painted: no half-pixel edge left to chance.
            covered = it.X - w / 2 <= 0 && it.Y - h / 2 <= 0 && it.X + w / 2 >= v.ScreenWidth && it.Y + h / 2 >= v.ScreenHeight;
            return i;
        }
        return 0;
    }

    /// <summary>Opaque pictures are drawn without blending, which software GL does much faster.</summary>
    void Blend(bool on)
    {
        if (on == blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blending = on;
        blendChanges++;
    }

    Rect? part;

    static void Scissor(Viewport v, Rect? clip, Rect? part)
    {
        float x0 = v.X, y0 = v.Y, x1 = v.X + v.Width, y1 = v.Y + v.Height;
        if (part is { } p)
        {
            x0 = Math.Max(x0, p.x); y0 = Math.Max(y0, p.y);
            x1 = Math.Min(x1, p.x + p.width); y1 = Math.Min(y1, p.y + p.height);
        }
        if (clip is { } c)
        {
            x0 = Math.Max(x0, v.X + c.x * v.Scale); y0 = Math.Max(y0, v.Y + c.y * v.Scale);
            x1 = Math.Min(x1, v.X + (c.x + c.width) * v.Scale); y1 = Math.Min(y1, v.Y + (c.y + c.height) * v.Scale);
        }
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(x0), (int)MathF.Floor(y0), Math.Max(0, (int)MathF.Ceiling(x1 - x0)), Math.Max(0, (int)MathF.Ceiling(y1 - y0)));
    }

    /// <summary>
    /// Gets ready, without drawing, what the list will soon show: the items under an opaque screen-wide picture (a
    /// table being laid out under the cover) and the wholly transparent ones (about to fade in) get their pictures
    /// drawn and uploaded, and their texts shaped, at the sizes they have now, so the frame that first shows them
    /// only draws. Works while the frame that began at <paramref name="frameStart"/> is younger than
    /// <paramref name="untilMs"/> (one item may run past it); answers how many items it made ready.
    /// </summary>
    /// <remarks>With <paramref name="coming"/> every item of the list is one to make ready (a list of what may show
    /// next, <see cref="World.BuildComingList"/>).</remarks>
    public int Prepare(DrawList list, Viewport v, long frameStart, double untilMs, bool coming = false)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Items);
        int hidden = coming ? items.Length : FirstSeen(items, v, out _), made = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawItem item = ref items[i];
            if (item.Kind == DrawKind.Ring) continue;
            bool ahead = i < hidden || !(item.Color.a > 0.5f / 255f);
            if (!ahead) continue;
            // Judged as if shown: in the screen and its clip, at full strength.
            DrawItem shown = item;
            shown.Color.a = 1;
            if (!Seen(shown, v, list.Clips)) continue;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds >= untilMs) break;
            if (item.Kind == DrawKind.Text)
            {
                if (TextImage(item, v) is { } image && !textures.HasText(image)) { textures.Text(image); made++; }
            }
            else if (PixelSize(item, v) is var (w, h) && textures.Ready(item.Key, w, h)) made++;
        }
        return made;
    }

    /// <summary>The pixel size a picture item is drawn at (the texture asked for), or null when it is too small or has no picture.</summary>
    static (int W, int H)? PixelSize(in DrawItem item, Viewport v)
    {
        float w = MathF.Abs(item.W) * v.Scale, h = MathF.Abs(item.H) * v.Scale;
        if (w < 0.5f || h < 0.5f || string.IsNullOrEmpty(item.Key)) return null;
        return ((int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
    }

    void Picture(in DrawItem item, Viewport v)
    {
        float w = MathF.Abs(item.W) * v.Scale, h = MathF.Abs(item.H) * v.Scale;
        if (w < 0.5f || h < 0.5f || string.IsNullOrEmpty(item.Key)) return;
        TextureRegion tex = textures.Picture(item.Key, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), out bool opaque);
        bool blend = !opaque || item.Color.a < 1f || item.Rotation % 90f != 0f;
        // Blending an opaque picture gives the same pixels: a small one is not worth ending a batch for.
        if (!blend && blending && w * h < SmallPixels) blend = true;
        Blend(blend);
        float fill = Math.Clamp(item.Fill, 0, 1);
        var src = new Rectangle(tex.Source.X, tex.Source.Y, tex.Width * fill, tex.Height);
        if (item.FlipX) src.Width = -src.Width;
        if (item.FlipY) src.Height = -src.Height;
        float cx = v.X + item.X * v.Scale, cy = v.Y + item.Y * v.Scale;
        bool pixelExact = tex.Width == (int)MathF.Ceiling(w) && tex.Height == (int)MathF.Ceiling(h) && item.Rotation % 360f == 0f;
        if (pixelExact)
        {
            // Pixel for pixel: snap to whole pixels and sample the nearest texel.
            w = tex.Width; h = tex.Height;
            cx = MathF.Round(cx - w / 2) + w / 2; cy = MathF.Round(cy - h / 2) + h / 2;
        }
        textures.Sampling(tex.Texture, pixelExact);
        var dst = new Rectangle(cx, cy, w * fill, h);
        Raylib.DrawTexturePro(tex.Texture, src, dst, new NVector2(w / 2, h / 2), item.Rotation, ToRaylib(item.Color));
        Drawing(tex.Texture);
    }

    /// <summary>A rounded outline round the item's box: corners of a fifth of the shorter side, at most 16 reference pixels.</summary>
    void Ring(in DrawItem item, Viewport v)
    {
        float w = MathF.Abs(item.W) * v.Scale, h = MathF.Abs(item.H) * v.Scale, line = Math.Max(1, item.Line * v.Scale);
        if (w < 1 || h < 1) return;
        float radius = Math.Min(Math.Min(w, h) * 0.2f, 16 * Canvas.ScaleFactor * v.Scale);
        // Drawn about its centre, turned as the button is.
        var box = new Rectangle(-w / 2, -h / 2, w, h);
        Blend(true);
        Rlgl.PushMatrix();
        Rlgl.Translatef(v.X + item.X * v.Scale, v.Y + item.Y * v.Scale, 0);
        if (item.Rotation % 360f != 0f) Rlgl.Rotatef(item.Rotation, 0, 0, 1);
        // A dark line under the bright one keeps the ring seen on gold and on felt alike.
        var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(140 * Math.Clamp(item.Color.a, 0, 1)));
        Raylib.DrawRectangleRoundedLinesEx(Grow(box, line), radius * 2 / Math.Min(w, h), 12, line, shade);
        Raylib.DrawRectangleRoundedLinesEx(box, radius * 2 / Math.Min(w, h), 12, line, ToRaylib(item.Color));
        Rlgl.PopMatrix();
        ItemsDrawn++;
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>The shaped image of a text item as the screen shows it, or null when there is nothing to draw.</summary>
    TextImage? TextImage(in DrawItem item, Viewport v)
    {
        Quorvale.Engine.Text? t = item.Text;
        if (t == null || string.IsNullOrEmpty(t.text)) return null;
        float boxW = MathF.Round(MathF.Abs(item.W) * v.Scale), boxH = MathF.Round(MathF.Abs(item.H) * v.Scale);
        // Quarter-pixel font sizes keep a text drawn at one size cached while its box moves.
        float fontPx = MathF.Round(item.FontPx * v.Scale * 4) / 4;
        if (fontPx < 1 || boxW < 1 || boxH < 1) return null;
        EColor c = item.Color;
        // The text is drawn opaque in its colour; fading is the tint's alpha, so a fade draws no new text.
        uint argb = 0xFF000000u | (Byte(c.r) << 16) | (Byte(c.g) << 8) | Byte(c.b);
        return TextFit.Shape(art, t, fontPx, argb, boxW, boxH).Image;
    }

    void Text(in DrawItem item, Viewport v)
    {
        if (TextImage(item, v) is not { } image) return;
        float boxW = MathF.Round(MathF.Abs(item.W) * v.Scale), boxH = MathF.Round(MathF.Abs(item.H) * v.Scale);
        EColor c = item.Color;
        TextureRegion tex = textures.Text(image);
        Rectangle src = tex.Source;
        float cx = v.X + item.X * v.Scale, cy = v.Y + item.Y * v.Scale;
        // Rotate about the box centre: the bitmap's corner sits at the box corner plus the image's offset.
        var origin = new NVector2(boxW / 2 - image.OffsetX, boxH / 2 - image.OffsetY);
        bool upright = item.Rotation % 360f == 0f;
        if (upright)
        {
            // Text is drawn at its pixel size: on whole pixels it is sharpest and cheapest.
            cx = MathF.Round(cx - origin.X) + origin.X;
            cy = MathF.Round(cy - origin.Y) + origin.Y;
        }
        textures.Sampling(tex.Texture, upright);
        var dst = new Rectangle(cx, cy, tex.Width, tex.Height);
        Blend(true);
        Raylib.DrawTexturePro(tex.Texture, src, dst, origin, item.Rotation, new RColor((byte)255, (byte)255, (byte)255, (byte)Byte(c.a)));
        Drawing(tex.Texture);
    }

    /// <summary>The text to draw: a text that is not rich shows its angle brackets as written (a zero-width
    /// space after each '&lt;' keeps the art library from reading a tag there).</summary>
    public static string Shown(Quorvale.Engine.Text t) => Shown(t.text, t.richText);

    /// <summary>The text as the shaper gets it: tags of a text that is not rich are kept as written.</summary>
    public static string Shown(string text, bool richText) =>
        richText || !text.Contains('<') ? text : text.Replace("<", "<\u200B", StringComparison.Ordinal);

    static uint Byte(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public static RColor ToRaylib(EColor c) => new((byte)Byte(c.r), (byte)Byte(c.g), (byte)Byte(c.b), (byte)Byte(c.a));
}
