using Quorvale.Art;
using Quorvale.Engine;
using Quorvale.Platform.Shell;
using SkiaSharp;

namespace Quorvale.Desktop.Host;

/// <summary>
/// Looks at one frame's draw list the way a player looks at the screen and names what is wrong with it: a
/// text that does not fit its box (wider or taller than it, or cut inside a word), two texts that overlap, a text
/// that a picture drawn over it hides in part, a caption drawn into a picture that only fits squeezed past reading well, and a
/// button that something else covers in part (or wholly, but not so that it is hidden). Texts are
/// measured with the shaper that draws them, and a picture covers what lies under its painted pixels, not
/// its whole rectangle, so a round chip does not cover the corner of the button beside it.
/// </summary>
public sealed class LayoutCheck(ArtLibrary art)
{
    /// <summary>Pixels of slack: anti-aliased edges and rounding to whole pixels are not faults.</summary>
    const float Slack = 1.5f;
    /// <summary>A picture covers a point where its pixel is at least this opaque; at the higher figure it hides it.</summary>
    const float Covers = 0.3f, Hides = 0.95f;
    /// <summary>A plate at least this opaque between two texts parts them: the lower one is dimmed under it, as under a toast.</summary>
    const float Parts = 0.6f;
    /// <summary>A picture under at least this share of a button is the backdrop it stands on.</summary>
    const float Stands = 0.75f;
    /// <summary>Samples a side over a button's touch area.</summary>
    const int Grid = 5;

    sealed record Shown(int Index, Rect Ink, string What);

    /// <summary>The faults of the frame, one line each; empty when the screen is sound.</summary>
    public List<string> Check(World world, DrawList list)
    {
        var faults = new List<string>();
        var items = list.Items;
        float sw = Screen.width, sh = Screen.height;
        var texts = new List<Shown>();
        int veil = LastVeil(world, items, sw, sh);
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem it = items[i];
            if (it.Kind != DrawKind.Text || it.Text == null || !(it.Color.a > 0.05f)) continue;
            if (Measure(it) is not var (image, fontPx, ink)) continue;
            Rect seen = Intersect(ink, Visible(list, it.Clip, sw, sh));
            if (seen.width < 1 || seen.height < 1) continue;
            if (!Uncovered(items, list.Clips, i, seen)) continue;
            string what = $"text \"{Short(it.Text.text)}\" ({PathOf(it.Source)})";
            float boxW = MathF.Round(MathF.Abs(it.W)), boxH = MathF.Round(MathF.Abs(it.H));
            if (image.CutWords > 0)
                faults.Add($"{what}: a word is cut across lines (box {boxW:0} px wide)");
            else if (image.ContentWidth > boxW + Slack)
                faults.Add($"{what}: {image.ContentWidth:0} px wide in a box of {boxW:0}");
            if (TextFit.InkHeight(image, fontPx) > boxH + Slack)
                faults.Add($"{what}: {image.LineCount} line(s), {TextFit.InkHeight(image, fontPx):0} px tall in a box of {boxH:0}");
            // Under a veil that takes every touch the text is out of use, and the dialog over it lies there on purpose.
            if (i > veil && PartlyHidden(items, list.Clips, i, seen) is { } under)
                faults.Add($"{what}: partly hidden by {under}");
            // A turned text has no upright box to compare with its neighbours'.
            if (it.Rotation % 360f == 0f) texts.Add(new Shown(i, seen, what));
        }
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
            {
                Rect both = Intersect(texts[a].Ink, texts[b].Ink);
                if (both.width <= Slack || both.height <= Slack) continue;
                // A plate between the two that dims the lower one there parts them.
                if (HiddenBetween(items, list.Clips, texts[a].Index, texts[b].Index, both.center)) continue;
                faults.Add($"{texts[b].What} overlaps {texts[a].What}");
            }
        CheckCaptions(list, sw, sh, faults);
        CheckButtons(world, list, sw, sh, faults);
        return faults;
    }

    /// <summary>Every shown picture with words drawn into it (a button's caption, a bar's title) whose words the art
    /// library could set only by squeezing them past reading well, once per picture and words.</summary>
    void CheckCaptions(DrawList list, float sw, float sh, List<string> faults)
    {
        var told = new HashSet<(string, string)>();
        foreach (DrawItem it in list.Items)
        {
            if (it.Kind != DrawKind.Picture || string.IsNullOrEmpty(it.Key) || !(it.Color.a > 0.05f) || !ArtLibrary.CarriesWords(it.Key)) continue;
            float w = MathF.Abs(it.W), h = MathF.Abs(it.H);
            Rect shown = Intersect(Bounds(it), Visible(list, it.Clip, sw, sh));
            if (w < 1 || h < 1 || shown.width < 1 || shown.height < 1) continue;
            foreach (string note in art.CrowdedCaptions(it.Key, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h)))
                if (told.Add((it.Key, note))) faults.Add($"picture {it.Key} ({PathOf(it.Source)}): caption {note}");
        }
    }

    /// <summary>The text's image as drawn at one screen pixel a canvas pixel (shrunk to fit where it asks to be), the
    /// size it is drawn at, and where its ink lies on the screen (top-left origin): the laid-out lines placed in the box
    /// by its alignment, without the gap under the last line.</summary>
    (TextImage, float, Rect)? Measure(in DrawItem it)
    {
        Text t = it.Text!;
        float boxW = MathF.Round(MathF.Abs(it.W)), boxH = MathF.Round(MathF.Abs(it.H));
        float setPx = MathF.Round(it.FontPx * 4) / 4;
        if (setPx < 1 || boxW < 1 || boxH < 1) return null;
        var (image, fontPx) = TextFit.Shape(art, t, setPx, 0xFF000000u, boxW, boxH);
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float w = image.ContentWidth, h = image.ContentHeight;
        float x = col switch { 0 => 0, 1 => (boxW - w) / 2, _ => boxW - w };
        float y = row switch { 0 => 0, 1 => (boxH - h) / 2, _ => boxH - h };
        float left = it.X - boxW / 2 + x, top = it.Y - boxH / 2 + y;
        // The first line's ink starts below the line's top (the room for accents), the last ends above the line gap.
        return (image, fontPx, new Rect(left, top + 0.2f * fontPx, w, Math.Max(1, TextFit.InkHeight(image, fontPx) - 0.2f * fontPx)));
    }

    static Rect Visible(DrawList list, int clip, float sw, float sh)
    {
        var screen = new Rect(0, 0, sw, sh);
        return clip >= 0 && clip < list.Clips.Count ? Intersect(screen, list.Clips[clip]) : screen;
    }

    /// <summary>Whether some of the rectangle is not hidden by an opaque picture drawn after item i.</summary>
    bool Uncovered(List<DrawItem> items, IReadOnlyList<Rect> clips, int i, Rect r)
    {
        foreach (Vector2 p in new[] { r.center, new Vector2(r.x + 2, r.center.y), new Vector2(r.xMax - 2, r.center.y) })
            if (Cover(items, clips, i + 1, items.Count, p, skip: null).Alpha < Hides) return true;
        return false;
    }

    /// <summary>The picture that hides some of the text's ink but not all of it, or null.</summary>
    string? PartlyHidden(List<DrawItem> items, IReadOnlyList<Rect> clips, int i, Rect ink)
    {
        const int across = 5, down = 3;
        int hidden = 0;
        string? by = null;
        for (int gy = 0; gy < down; gy++)
            for (int gx = 0; gx < across; gx++)
            {
                var p = new Vector2(ink.x + ink.width * (0.1f + 0.8f * gx / (across - 1)), ink.y + ink.height * (0.2f + 0.6f * gy / (down - 1)));
                var (alpha, k) = Cover(items, clips, i + 1, items.Count, p, skip: items[i].Source);
                if (alpha < Hides) continue;
                hidden++;
                by ??= PathOf(items[k].Source);
            }
        return hidden > 0 && hidden < across * down ? by : null;
    }

    /// <summary>The last item drawn by a layer that takes every touch over the screen (a dialog's veil, the cover under a
    /// panel), or -1: what is drawn before it is out of use.</summary>
    static int LastVeil(World world, List<DrawItem> items, float sw, float sh)
    {
        for (int k = items.Count - 1; k >= 0; k--)
            if (items[k].Kind == DrawKind.Picture && items[k].Source is { activeInHierarchy: true } s
                && s.GetComponent<BoxCollider2D>() is { enabled: true } && Blocker(world, s, sw, sh))
                return k;
        return -1;
    }

    /// <summary>Whether the touch area covers (nearly) the whole screen: a layer that keeps the taps from what lies under it.</summary>
    static bool Blocker(World world, GameObject go, float sw, float sh)
    {
        var col = go.GetComponent<BoxCollider2D>();
        if (col == null) return false;
        Rect r = ScreenRect(world, col, sh);
        return r.width * r.height >= 0.9f * sw * sh;
    }

    bool HiddenBetween(List<DrawItem> items, IReadOnlyList<Rect> clips, int lower, int upper, Vector2 p) =>
        Cover(items, clips, lower + 1, upper, p, skip: null).Alpha >= Parts;

    /// <summary>The most opaque picture pixel at p among items [from, to), leaving out the items of one object
    /// and what it holds (and what holds it); with the item it came from.</summary>
    (float Alpha, int Index) Cover(List<DrawItem> items, IReadOnlyList<Rect> clips, int from, int to, Vector2 p, GameObject? skip)
    {
        float best = 0;
        int index = -1;
        for (int k = from; k < to; k++)
        {
            DrawItem it = items[k];
            if (it.Kind != DrawKind.Picture || string.IsNullOrEmpty(it.Key) || !(it.Color.a > 0.05f)) continue;
            if (skip != null && Related(it.Source, skip)) continue;
            if (it.Clip >= 0 && it.Clip < clips.Count && !clips[it.Clip].Contains(p)) continue;
            float a = PixelAlpha(it, p) * it.Color.a;
            if (a > best) { best = a; index = k; }
        }
        return (best, index);
    }

    /// <summary>How opaque the item's picture is at screen point p (top-left origin), 0 outside it.</summary>
    float PixelAlpha(in DrawItem it, Vector2 p)
    {
        float w = MathF.Abs(it.W), h = MathF.Abs(it.H);
        if (w < 1 || h < 1) return 0;
        float dx = p.x - it.X, dy = p.y - it.Y;
        if (it.Rotation % 360f != 0f)
        {
            float r = -it.Rotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            (dx, dy) = (dx * c - dy * s, dx * s + dy * c);
        }
        float lx = dx + w / 2, ly = dy + h / 2;
        if (lx < 0 || ly < 0 || lx >= w || ly >= h || lx > w * Math.Clamp(it.Fill, 0, 1)) return 0;
        if (it.FlipX) lx = w - 1 - lx;
        if (it.FlipY) ly = h - 1 - ly;
        SKBitmap bmp = art.Picture(it.Key, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        int px = Math.Clamp((int)lx, 0, bmp.Width - 1), py = Math.Clamp((int)ly, 0, bmp.Height - 1);
        return bmp.GetPixel(px, py).Alpha / 255f;
    }

    /// <summary>Every shown button (a touch area with a picture of its own) that another picture or another
    /// touch area covers in part, or wholly but see-through.</summary>
    void CheckButtons(World world, DrawList list, float sw, float sh, List<string> faults)
    {
        var items = list.Items;
        var firstItem = new Dictionary<GameObject, int>();
        for (int i = 0; i < items.Count; i++)
            if (items[i].Kind == DrawKind.Picture && items[i].Source is { } s && !firstItem.ContainsKey(s)) firstItem[s] = i;
        int veil = LastVeil(world, items, sw, sh);
        foreach (BoxCollider2D col in Colliders(world))
        {
            GameObject go = col.gameObject;
            if (!col.enabled || !go.activeInHierarchy) continue;
            // On a canvas a button is what has a Button; a touch area alone (a panel's back that keeps taps from
            // falling through) is not. In the world every touch area with a sprite is one: a card, a chip.
            var button = go.GetComponent<Button>();
            if (button is { interactable: false } || (button == null && World.IsUi(go))) continue;
            if (!firstItem.TryGetValue(go, out int own)) continue; // a touch area without a picture: nothing to see covered
            // A card that a move carries is on its way (dealt, gathered, raised): it is checked where it comes to rest.
            if (InFlight(world, go)) continue;
            Rect r = ScreenRect(world, col, sh);
            // A touch area over (nearly) the whole screen is a blocker that catches the taps around a dialog, not a button.
            if (Blocker(world, go, sw, sh)) continue;
            r = Intersect(r, Visible(list, items[own].Clip, sw, sh));
            if (r.width < 4 || r.height < 4) continue;
            int covered = 0, hidden = 0, reached = 0, n = 0, fanned = 0;
            string? by = null;
            for (int gy = 0; gy < Grid; gy++)
                for (int gx = 0; gx < Grid; gx++)
                {
                    var p = new Vector2(r.x + r.width * (0.12f + 0.76f * gx / (Grid - 1)), r.y + r.height * (0.12f + 0.76f * gy / (Grid - 1)));
                    n++;
                    var (alpha, k) = Cover(items, list.Clips, own + 1, items.Count, p, skip: go);
                    // A flying copy (tagged "Dummy") or a card in flight passes over in a moment: it covers nothing for good.
                    if (alpha >= Covers && items[k].Source is { } over && (Passing(over) || InFlight(world, over))) alpha = 0;
                    // A toast takes no touch and goes by itself in a few seconds, over whatever is there, as the phone's does.
                    if (alpha >= Covers && items[k].Source?.GetComponentInParent<Toast>() != null) alpha = 0;
                    // A small mark centred on the button (a lock on a bingo cell) is a badge of it, as a count on a button is.
                    if (alpha >= Covers && Badge(items[k], r)) alpha = 0;
                    GameObject? touch = world.TouchTargetAt(new Vector2(p.x, sh - p.y));
                    if (touch != null && InFlight(world, touch)) touch = null;
                    bool takenElsewhere = touch != null && !Related(touch, go);
                    if (!takenElsewhere && touch != null) reached++;
                    if (alpha < Covers && !takenElsewhere) continue;
                    covered++;
                    if (alpha >= Hides) hidden++;
                    if (alpha >= Covers ? FanNeighbour(go, items[k].Source) : FanNeighbour(go, touch)) fanned++;
                    by ??= alpha >= Covers ? PathOf(items[k].Source) : $"the touch area of {PathOf(touch)}";
                }
            // Wholly under a layer that takes its touches (a dimmed table under a menu, the cards under a panel) the
            // button is out of use and the layer says so on purpose; seen but not wholly, or still taking touches, it is covered.
            bool outOfUse = covered == n && reached == 0;
            // Cards of one hand lie over a neighbour's edge, a strip of it at most, as a fanned hand does (the start screen's games).
            bool fan = fanned == covered && covered <= Grid;
            if (covered > 0 && hidden < n && !outOfUse && !fan)
                faults.Add($"button {PathOf(go)}: {covered} of {n} points covered by {by}");
            if (!outOfUse && Underneath(world, items, list.Clips, own > veil ? veil + 1 : 0, own, go, r) is { } under)
                faults.Add($"button {PathOf(go)} lies over part of {under}");
        }
    }

    /// <summary>
    /// A picture drawn before the button that lies partly under it and shows beside it: a card sticking out from under
    /// a button. A picture under (nearly) all of the button is its backdrop (the felt, a plate, a panel), one behind a
    /// plate the button stands on is another layer, one wholly under it is hidden, one on its way is checked where it
    /// comes to rest, and a card of the button's own hand is its fan. Only pictures from <paramref name="from"/> on count:
    /// those drawn before a veil over the screen are out of use when the button is above it.
    /// </summary>
    string? Underneath(World world, List<DrawItem> items, IReadOnlyList<Rect> clips, int from, int own, GameObject go, Rect button)
    {
        // What lies under a veil that takes every touch is out of use, and a panel over the veil lies on it on purpose.
        for (int k = from; k < own; k++)
        {
            DrawItem it = items[k];
            if (it.Kind != DrawKind.Picture || string.IsNullOrEmpty(it.Key) || !(it.Color.a > 0.05f) || it.Source is not { } src) continue;
            if (Related(src, go) || InFlight(world, src) || FanNeighbour(go, src)) continue;
            // A mark of a card's hand without a touch area of its own (a hold mark) is tucked under the card's foot.
            if (!World.IsUi(go) && !World.IsUi(src) && src.transform.parent == go.transform.parent && src.GetComponent<BoxCollider2D>() == null) continue;
            Rect pic = Bounds(it);
            Rect both = Intersect(pic, button);
            if (both.width < 4 || both.height < 4) continue;
            // A picture under (nearly) all of the button is what it stands on, though the button may reach over its edge.
            if (both.width * both.height >= Stands * button.width * button.height) continue;
            // Under the button somewhere it paints with no plate between that parts the two (a panel the button stands
            // on, a veil over the screen behind a dialog), and seen somewhere beside it.
            if (!Samples(both).Any(p => PixelAlpha(it, p) >= Covers && Cover(items, clips, k + 1, own, p, skip: null).Alpha < Parts)) continue;
            bool seenBeside = Samples(pic).Any(p => !button.Contains(p) && PixelAlpha(it, p) * it.Color.a >= Covers
                && (it.Clip < 0 || it.Clip >= clips.Count || clips[it.Clip].Contains(p))
                && Cover(items, clips, k + 1, items.Count, p, skip: src).Alpha < Hides);
            if (seenBeside) return PathOf(src);
        }
        return null;
    }

    /// <summary>The item's upright bounding box on the screen (top-left origin).</summary>
    static Rect Bounds(in DrawItem it)
    {
        float w = MathF.Abs(it.W), h = MathF.Abs(it.H);
        float r = it.Rotation * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        float bw = w * c + h * s, bh = w * s + h * c;
        return new Rect(it.X - bw / 2, it.Y - bh / 2, bw, bh);
    }

    /// <summary>A grid of points over the rectangle, a little inside its edges.</summary>
    static IEnumerable<Vector2> Samples(Rect r)
    {
        for (int gy = 0; gy < Grid; gy++)
            for (int gx = 0; gx < Grid; gx++)
                yield return new Vector2(r.x + r.width * (0.08f + 0.84f * gx / (Grid - 1)), r.y + r.height * (0.08f + 0.84f * gy / (Grid - 1)));
    }

    /// <summary>Whether the picture's centre lies on the button and it takes a quarter of the button's area at most.</summary>
    static bool Badge(in DrawItem it, Rect button) =>
        MathF.Abs(it.W * it.H) <= 0.25f * button.width * button.height && button.Contains(new Vector2(it.X, it.Y));

    /// <summary>Whether a move tween carries the object or what holds it.</summary>
    static bool InFlight(World world, GameObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (world.Tweens.Moving(t.gameObject)) return true;
        return false;
    }

    /// <summary>Whether the object is, or lies in, a flying copy (the holder tagged "Dummy" that a sequence makes and destroys).</summary>
    static bool Passing(GameObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (t.gameObject.tag == "Dummy") return true;
        return false;
    }

    /// <summary>Whether the cover is another card of the button's hand: a world touch area beside it under one parent.</summary>
    static bool FanNeighbour(GameObject go, GameObject? cover) =>
        cover != null && cover != go && !World.IsUi(go) && !World.IsUi(cover) && cover.transform.parent == go.transform.parent
        && cover.GetComponent<BoxCollider2D>() != null;

    static IEnumerable<BoxCollider2D> Colliders(World world)
    {
        var found = new List<BoxCollider2D>();
        void Walk(Transform t)
        {
            GameObject go = t.gameObject;
            if (go.IsDestroyed || !go.activeSelf) return;
            if (go.GetComponent<BoxCollider2D>() is { } c) found.Add(c);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        foreach (Transform r in world.Roots.ToArray()) Walk(r);
        return found;
    }

    /// <summary>The touch area in screen pixels, top-left origin.</summary>
    static Rect ScreenRect(World world, BoxCollider2D col, float sh)
    {
        Rect b = World.IsUi(col.gameObject) ? col.bounds : world.Camera.WorldToScreenRect(col.bounds);
        return new Rect(b.x, sh - b.yMax, b.width, b.height);
    }

    static bool Related(GameObject? a, GameObject b) =>
        a != null && (a == b || a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform));

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static string Short(string text)
    {
        string s = text.Replace("\n", " / ", StringComparison.Ordinal).Replace("\\n", " / ", StringComparison.Ordinal);
        return s.Length <= 40 ? s : s[..37] + "...";
    }

    /// <summary>The object's name with its parent's, enough to find it in the layout files.</summary>
    static string PathOf(GameObject? go)
    {
        if (go == null) return "nothing";
        Transform? parent = go.transform.parent;
        return parent == null ? go.name : $"{parent.gameObject.name}/{go.name}";
    }
}
