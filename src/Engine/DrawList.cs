namespace Quorvale.Engine;

/// <summary>Ring: a rounded outline (the keyboard's focus) of line width <see cref="DrawItem.Line"/>, in its colour.</summary>
public enum DrawKind { Picture, Text, Ring }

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
    /// <summary>Line width in screen pixels (ring only).</summary>
    public float Line;
    /// <summary>Index into <see cref="DrawList.Clips"/>, or -1 for none (content of a clip or a scroll view).</summary>
    public int Clip;
    /// <summary>The object the item was drawn for.</summary>
    public GameObject? Source;
}

/// <summary>
/// The frame's draw list, back to front: world sprites (sorting order, then far to near, then scene order),
/// then screen canvases by sorting order (ties in hierarchy order), each in hierarchy order, parents below
/// children, and last the keyboard's focus ring when it shows. The lists are reused from frame to frame.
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
    readonly List<DrawItem> spriteItems = new();
    readonly List<(int Order, float Z, int Seq)> sprites = new();
    readonly List<(int Order, int Seq, RectTransform Root, bool Hidden)> canvases = new();
    float screenH, screenW, ppu;
    Vector3 camPos;
    int canvasSeq;

    // Seq is also the index into spriteItems; sorting the small keys keeps the big items still.
    static readonly Comparison<(int Order, float Z, int Seq)> SpriteOrder = (p, q) =>
        p.Order != q.Order ? p.Order.CompareTo(q.Order) : p.Z != q.Z ? q.Z.CompareTo(p.Z) : p.Seq.CompareTo(q.Seq);
    ulong[] keys = new ulong[256];
    static readonly Comparison<(int Order, int Seq, RectTransform Root, bool Hidden)> CanvasOrder = (p, q) =>
        p.Order != q.Order ? p.Order.CompareTo(q.Order) : p.Seq.CompareTo(q.Seq);

    public DrawListBuilder(World world, bool coming = false)
    {
        this.world = world;
        this.coming = coming;
    }

    /// <summary>Builds <see cref="World.BuildComingList"/>: only items under a switched-off object, whatever their alpha.</summary>
    readonly bool coming;
    /// <summary>Whether the walk is under a switched-off object (in a coming list).</summary>
    bool hidden;

    /// <summary>Whether the walk takes this object in: an active one, or in a coming list a switched-off one that is
    /// not a scene root; sets <see cref="hidden"/> for its subtree (the caller puts it back).</summary>
    bool Enter(Transform t)
    {
        GameObject go = t.gameObject;
        if (go.IsDestroyed) return false;
        if (go.activeSelf) return true;
        if (!coming || t.parent == null) return false;
        hidden = true;
        return true;
    }

    bool Wanted(float alpha) => coming ? hidden : alpha > 0;

    public DrawList Build()
    {
        list.Items.Clear(); list.Clips.Clear(); sprites.Clear(); spriteItems.Clear(); canvases.Clear();
        canvasSeq = 0;
        screenH = Screen.height;
        screenW = Screen.width;
        camPos = world.Camera.transform.position;
        ppu = world.Camera.PixelsPerWorldUnit;
        int seq = 0;
        var roots = world.roots;
        for (int i = 0; i < roots.Count; i++) CollectWorld(roots[i], Affine.Identity, ref seq);
        SortSprites();
        canvases.Sort(CanvasOrder);
        foreach (var c in canvases)
        {
            hidden = c.Hidden;
            CollectUi(c.Root, c.Root.LocalToWorld, -1);
        }
        hidden = false;
        // The focus ring lies above everything: only an uncovered button takes focus.
        if (!coming && world.Input.Ring.Ring(out float x, out float y, out float w, out float h, out float turn, out float line))
            list.Items.Add(new DrawItem
            {
                Kind = DrawKind.Ring, Key = "", X = x, Y = y, W = w, H = h, Rotation = turn, Color = world.Input.Ring.Color,
                Line = line, Fill = 1, Clip = -1, Source = world.Input.Ring.Current,
            });
        return list;
    }

    /// <summary>Puts the sprites into the list in drawing order. The usual case (sorting orders within
    /// 16 bits, fewer than 65,536 sprites) sorts one packed 64-bit key per sprite (order, then z far to near,
    /// then scene order), which is unique, so the fast unstable sort gives the same order as the full comparison.</summary>
    void SortSprites()
    {
        int n = sprites.Count;
        bool packable = n <= ushort.MaxValue + 1;
        for (int i = 0; i < n && packable; i++) packable = sprites[i].Order is >= short.MinValue and <= short.MaxValue;
        if (!packable)
        {
            sprites.Sort(SpriteOrder);
            foreach (var s in sprites) list.Items.Add(spriteItems[s.Seq]);
            return;
        }
        if (keys.Length < n) keys = new ulong[Math.Max(n, keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var (order, z, seq) = sprites[i];
            keys[i] = (ulong)(order - short.MinValue) << 48 | (ulong)FarFirst(z) << 16 | (uint)seq;
        }
        var span = keys.AsSpan(0, n);
        span.Sort();
        foreach (ulong k in span) list.Items.Add(spriteItems[(int)(k & 0xFFFF)]);
    }

    /// <summary>A key that grows as z shrinks (far, larger z, first); equal floats give equal keys.</summary>
    static uint FarFirst(float z)
    {
        if (z == 0 || float.IsNaN(z)) z = 0;
        uint bits = BitConverter.SingleToUInt32Bits(z);
        uint ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ~ascending;
    }

    // World objects: everything outside a canvas. A canvas found on the way is queued for the UI pass.
    void CollectWorld(Transform t, in Affine parent, ref int seq)
    {
        bool was = hidden;
        if (Enter(t)) CollectWorldIn(t, parent, ref seq);
        hidden = was;
    }

    void CollectWorldIn(Transform t, in Affine parent, ref int seq)
    {
        GameObject go = t.gameObject;
        if (t is RectTransform rt && rt.IsCanvasRoot)
        {
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null && canvas.enabled) canvases.Add((canvas.sortingOrder, canvasSeq++, rt, hidden));
            return;
        }
        Affine m = parent * t.LocalMatrix;
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null && sr.enabled && sr.sprite != null && Wanted(sr.color.a))
        {
            // The camera's map, as Camera.WorldToScreenPoint does it, worked out once a build.
            Vector3 centre = new((m.tx - camPos.x) * ppu + screenW / 2f, (m.ty - camPos.y) * ppu + screenH / 2f, m.tz - camPos.z);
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
                // Rotation follows the mapped x axis, so a reflection is one along the picture's y.
                FlipX = sr.flipX,
                FlipY = sr.flipY ^ mirrored,
                Fill = 1,
                Clip = -1,
                Source = go,
            };
            sprites.Add((sr.sortingOrder, centre.z, seq++));
            spriteItems.Add(item);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) CollectWorld(children[i], m, ref seq);
    }

    /// <summary>m: the node's map to the screen (worked out down the tree, not per node up to the root).</summary>
    void CollectUi(Transform t, Affine m, int clip)
    {
        bool was = hidden;
        if (Enter(t)) CollectUiIn(t, m, clip);
        hidden = was;
    }

    void CollectUiIn(Transform t, Affine m, int clip)
    {
        GameObject go = t.gameObject;
        if (t is RectTransform rt)
        {
            var image = go.GetComponent<Image>();
            if (image != null && image.enabled && image.sprite != null && Wanted(image.color.a) && image.fillAmount > 0)
                Add(rt, m, DrawKind.Picture, image.sprite.key, null, image.DrawColor, clip, Math.Clamp(image.fillAmount, 0, 1),
                    image.preserveAspect ? image.sprite.width / Math.Max(1f, image.sprite.height) : 0);
            var text = go.GetComponent<Text>();
            if (text != null && text.enabled && Wanted(text.color.a) && !string.IsNullOrEmpty(text.text))
                Add(rt, m, DrawKind.Text, "", text, text.color, clip, 1, 0);
            if (ClipRect.Clips(go))
            {
                Rect r = RectTransform.Bounds(m, rt.rect);
                var box = new Rect(r.x, screenH - r.yMax, r.width, r.height);
                if (clip >= 0) box = Intersect(box, list.Clips[clip]); // a clip inside another stays inside it
                list.Clips.Add(box);
                clip = list.Clips.Count - 1;
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) CollectUi(children[i], m * children[i].LocalMatrix, clip);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.x + a.width, b.x + b.width), y1 = Math.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void Add(RectTransform rt, in Affine m, DrawKind kind, string key, Text? text, Color color, int clip, float fill, float aspect)
    {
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
            // Rotation follows the mapped x axis, so a reflection is one along the picture's y.
            FlipY = m.a * m.d - m.b * m.c < 0,
            Source = rt.gameObject,
        };
        list.Items.Add(item);
    }
}
