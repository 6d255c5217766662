namespace Quorvale.Engine;

public enum DrawKind { Picture, Text }

/// <summary>One thing to draw, in emulated-screen pixels with the origin at the top-left and y down
/// (the way the window's pixels run). X, Y is the centre; the rotation is clockwise on screen.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    /// <summary>The picture's key ("" for text).</summary>
    public string Key;
    public Text? Text;
    public float X, Y, W, H;
    public float Rotation;
    public Color Color;
    public bool FlipX, FlipY;
    /// <summary>Share of the picture drawn from the left (Image.fillAmount).</summary>
    public float Fill;
    /// <summary>Font size in screen pixels (text only).</summary>
    public float FontPx;
    /// <summary>Index into <see cref="DrawList.Clips"/>, or -1 for none (content of a scroll view).</summary>
    public int Clip;
    /// <summary>The object the item was drawn for.</summary>
    public GameObject? Source;
}

/// <summary>
/// The frame's draw list, back to front: world sprites (sorting order, then far to near, then scene order),
/// then screen canvases by sorting order (ties in hierarchy order), each in hierarchy order, parents below
/// children. The lists are reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawItem> Items = new();
    /// <summary>Clip rectangles (x, y, width, height in screen pixels, top-left origin).</summary>
    public readonly List<Rect> Clips = new();
}

/// <summary>Builds a world's <see cref="DrawList"/>. Headless: the host only paints the items.</summary>
public sealed class DrawListBuilder
{
    readonly World world;
    readonly DrawList list = new();
    readonly List<(int Order, float Z, int Seq, DrawItem Item)> sprites = new();
    readonly List<(int Order, int Seq, RectTransform Root)> canvases = new();
    float screenH;

    static readonly Comparison<(int Order, float Z, int Seq, DrawItem Item)> SpriteOrder = (p, q) =>
        p.Order != q.Order ? p.Order.CompareTo(q.Order) : p.Z != q.Z ? q.Z.CompareTo(p.Z) : p.Seq.CompareTo(q.Seq);
    static readonly Comparison<(int Order, int Seq, RectTransform Root)> CanvasOrder = (p, q) =>
        p.Order != q.Order ? p.Order.CompareTo(q.Order) : p.Seq.CompareTo(q.Seq);

    public DrawListBuilder(World world) => this.world = world;

    public DrawList Build()
    {
        list.Items.Clear(); list.Clips.Clear(); sprites.Clear(); canvases.Clear();
        screenH = Screen.height;
        int seq = 0;
        var roots = world.roots;
        for (int i = 0; i < roots.Count; i++) CollectWorld(roots[i], ref seq);
        sprites.Sort(SpriteOrder);
        foreach (var s in sprites) list.Items.Add(s.Item);
        canvases.Sort(CanvasOrder);
        foreach (var c in canvases) CollectUi(c.Root, -1);
        return list;
    }

    // World objects: everything outside a canvas. A canvas found on the way is queued for the UI pass.
    void CollectWorld(Transform t, ref int seq)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        if (t is RectTransform rt && rt.IsCanvasRoot)
        {
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null && canvas.enabled) canvases.Add((canvas.sortingOrder, seq++, rt));
            return;
        }
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null && sr.enabled && sr.sprite != null && sr.color.a > 0)
        {
            Affine m = t.LocalToWorld;
            Camera cam = world.Camera;
            Vector3 centre = cam.WorldToScreenPoint(m.Apply(Vector3.zero));
            float ppu = cam.PixelsPerWorldUnit;
            Vector2 scale = m.ScaleXY;
            bool mirrored = m.a * m.d - m.b * m.c < 0;
            var item = new DrawItem
            {
                Kind = DrawKind.Picture,
                Key = sr.sprite.key,
                X = centre.x,
                Y = screenH - centre.y,
                W = sr.sprite.width / Camera.PixelsPerUnit * scale.x * ppu,
                H = sr.sprite.height / Camera.PixelsPerUnit * scale.y * ppu,
                Rotation = -m.RotationDegrees,
                Color = sr.color,
                FlipX = sr.flipX ^ mirrored,
                FlipY = sr.flipY,
                Fill = 1,
                Clip = -1,
                Source = go,
            };
            sprites.Add((sr.sortingOrder, centre.z, seq++, item));
        }
        for (int i = 0; i < t.childCount; i++) CollectWorld(t.GetChild(i), ref seq);
    }

    void CollectUi(Transform t, int clip)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        if (t is RectTransform rt)
        {
            var image = go.GetComponent<Image>();
            if (image != null && image.enabled && image.sprite != null && image.color.a > 0 && image.fillAmount > 0)
                Add(rt, DrawKind.Picture, image.sprite.key, null, image.DrawColor, clip, Math.Clamp(image.fillAmount, 0, 1),
                    image.preserveAspect ? image.sprite.width / Math.Max(1f, image.sprite.height) : 0);
            var text = go.GetComponent<Text>();
            if (text != null && text.enabled && text.color.a > 0 && !string.IsNullOrEmpty(text.text))
                Add(rt, DrawKind.Text, "", text, text.color, clip, 1, 0);
            var scroll = go.GetComponent<ScrollRect>();
            if (scroll != null && scroll.enabled)
            {
                Rect r = rt.GetScreenRect();
                var box = new Rect(r.x, screenH - r.yMax, r.width, r.height);
                if (clip >= 0) box = Intersect(box, list.Clips[clip]); // a scroll view inside another stays inside it
                list.Clips.Add(box);
                clip = list.Clips.Count - 1;
            }
        }
        for (int i = 0; i < t.childCount; i++) CollectUi(t.GetChild(i), clip);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.x + a.width, b.x + b.width), y1 = Math.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void Add(RectTransform rt, DrawKind kind, string key, Text? text, Color color, int clip, float fill, float aspect)
    {
        Affine m = rt.LocalToWorld;
        Rect r = rt.rect;
        float w = r.width, h = r.height;
        Vector2 local = r.center;
        if (aspect > 0)
        {
            // Fit the picture's proportions inside the rectangle.
            if (w / Math.Max(h, 0.001f) > aspect) w = h * aspect; else h = w / aspect;
        }
        Vector3 c = m.Apply(new Vector3(local.x, local.y));
        Vector2 scale = m.ScaleXY;
        var item = new DrawItem
        {
            Kind = kind,
            Key = key,
            Text = text,
            X = c.x,
            Y = screenH - c.y,
            W = w * scale.x,
            H = h * scale.y,
            Rotation = -m.RotationDegrees,
            Color = color,
            Fill = fill,
            FontPx = text == null ? 0 : text.fontSize * scale.y,
            Clip = clip,
            FlipX = m.a * m.d - m.b * m.c < 0,
            Source = rt.gameObject,
        };
        list.Items.Add(item);
    }
}
