namespace Quorvale.Engine;

/// <summary>
/// The keyboard's focus over the open screen's buttons, and the ring drawn around the focused one.
/// A button takes focus when it is active, one of its behaviours says it is a control
/// (<see cref="Behaviour.TakesFocus"/>), its touch area is on and a tap at its centre would reach it
/// (nothing covers it, nothing clips it away). The order is the game's (<see cref="Order"/>, a table's own
/// buttons first) and then the screen's reading order: rows from the top, each from the left. A press
/// taps the focused button through the ordinary routing, a press in one frame and its release in the next.
/// The ring shows from the first key that moves or presses it until the mouse is used.
/// </summary>
public sealed class FocusRing
{
    readonly World world;
    internal FocusRing(World world) => this.world = world;

    /// <summary>The focused button (it may since have stopped taking focus: see <see cref="Valid"/>).</summary>
    public GameObject? Current { get; private set; }
    /// <summary>Whether the ring shows: a key moved or pressed it since the mouse was last used.</summary>
    public bool Visible { get; private set; }
    /// <summary>The ring's colour.</summary>
    public Color Color = new(1, 0.82f, 0.35f, 1);
    /// <summary>The ring's line width and its gap outside the button, in reference pixels.</summary>
    public float Width = 4, Gap = 5;
    /// <summary>The open screen's buttons in the game's order, or null for reading order alone. Buttons it
    /// leaves out still take focus after it, in reading order.</summary>
    public Func<IReadOnlyList<GameObject>?>? Order;

    /// <summary>The focused button still takes focus and the ring shows.</summary>
    public bool Valid => Visible && Current != null && Takes(Current);

    /// <summary>Whether a button takes focus now (active, a control, touchable, on screen, uncovered).</summary>
    public bool Takes(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        if (go.GetComponent<BoxCollider2D>() is not { enabled: true } col) return false;
        bool control = false;
        foreach (var c in go.components)
            if (c is Behaviour { enabled: true } b && b.TakesFocus) { control = true; break; }
        return control && Reaches(go, col);
    }

    /// <summary>Whether a tap at the centre of the object's touch area lands on it.</summary>
    public bool Uncovered(GameObject go) =>
        !go.IsDestroyed && go.activeInHierarchy && go.GetComponent<BoxCollider2D>() is { enabled: true } col && Reaches(go, col);

    bool Reaches(GameObject go, BoxCollider2D col)
    {
        var p = World.ScreenPointOf(go);
        if (!(p.x >= 0 && p.y >= 0 && p.x < Screen.width && p.y < Screen.height)) return false;
        return world.Hits.Topmost(p) == col;
    }

    /// <summary>The buttons that take focus now, in focus order.</summary>
    public List<GameObject> Candidates()
    {
        var all = new List<GameObject>();
        foreach (var go in world.objects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.GetComponent<BoxCollider2D>() != null && Takes(go)) all.Add(go);
        var ordered = new List<GameObject>();
        if (Order?.Invoke() is { } first)
            foreach (var go in first)
                if (go != null && !ordered.Contains(go) && all.Contains(go)) ordered.Add(go);
        var rest = all.Where(g => !ordered.Contains(g)).ToList();
        ordered.AddRange(ReadingOrder(rest));
        return ordered;
    }

    /// <summary>Rows from the top of the screen (buttons whose middles lie within the row's first button),
    /// each row from the left.</summary>
    List<GameObject> ReadingOrder(List<GameObject> items)
    {
        var boxes = items.Select(g => (Go: g, Box: ScreenBox(g))).OrderByDescending(b => b.Box.center.y).ToList();
        var result = new List<GameObject>();
        int i = 0;
        while (i < boxes.Count)
        {
            var top = boxes[i].Box;
            int j = i;
            while (j < boxes.Count && boxes[j].Box.center.y >= top.yMin) j++;
            result.AddRange(boxes.Skip(i).Take(j - i).OrderBy(b => b.Box.center.x).Select(b => b.Go));
            i = j;
        }
        return result;
    }

    /// <summary>The object's touch area on the screen (pixels, origin bottom-left).</summary>
    public Rect ScreenBox(GameObject go)
    {
        if (go.GetComponent<BoxCollider2D>() is { } col)
            return World.IsUi(go) ? col.bounds : world.Camera.WorldToScreenRect(col.bounds);
        return world.ScreenRectOf(go);
    }

    /// <summary>Tab (+1) and Shift+Tab (-1): the next or previous button, round the end; shows the ring.</summary>
    public void Step(int direction)
    {
        var list = Candidates();
        Visible = true;
        if (list.Count == 0) { Current = null; return; }
        int at = Current != null ? list.IndexOf(Current) : -1;
        if (at < 0) Current = direction >= 0 ? list[0] : list[^1];
        else Current = list[((at + Math.Sign(direction == 0 ? 1 : direction)) % list.Count + list.Count) % list.Count];
    }

    /// <summary>An arrow: the nearest button that way, within a cone of about 60° either side (its distance
    /// across counts double); shows the ring. With nothing focused it takes the first button.</summary>
    public void Move(int dx, int dy)
    {
        var list = Candidates();
        bool wasShown = Valid;
        Visible = true;
        if (list.Count == 0) { Current = null; return; }
        if (!wasShown || Current == null || !list.Contains(Current)) { Current = list[0]; return; }
        var from = ScreenBox(Current).center;
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var go in list)
        {
            if (go == Current) continue;
            var d = ScreenBox(go).center - from;
            float along = d.x * dx + d.y * dy, across = MathF.Abs(d.x * dy) + MathF.Abs(d.y * dx);
            if (along <= 1 || along * 2 < across) continue;
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = go; }
        }
        if (best != null) Current = best;
    }

    /// <summary>Focuses a button (shown only if the ring already was).</summary>
    public void Set(GameObject? go) => Current = go;

    /// <summary>Enter or Space: taps the focused button through the routing; false when nothing valid is focused.</summary>
    public bool Press()
    {
        if (!Valid) return false;
        world.Input.KeyTap(Current!);
        return true;
    }

    /// <summary>The mouse was used: the ring hides until the next key.</summary>
    public void Hide() => Visible = false;

    /// <summary>The ring's box in drawing terms (centre, size and clockwise turn, pixels from the top-left),
    /// when it shows: round the touch area, turned with a turned world object (a fanned card).</summary>
    internal bool Ring(out float x, out float y, out float w, out float h, out float turn, out float line)
    {
        x = y = w = h = turn = line = 0;
        if (!Valid) return false;
        var go = Current!;
        float k = Canvas.ScaleFactor, pad = Gap * k;
        line = Math.Max(1, Width * k);
        var centre = World.ScreenPointOf(go);
        x = centre.x;
        y = Screen.height - centre.y;
        if (!World.IsUi(go) && go.GetComponent<BoxCollider2D>() is { } col)
        {
            var m = col.transform.LocalToWorld;
            var scale = m.ScaleXY;
            float ppu = world.Camera.PixelsPerWorldUnit;
            w = col.size.x * Math.Abs(scale.x) * ppu + 2 * pad;
            h = col.size.y * Math.Abs(scale.y) * ppu + 2 * pad;
            turn = -m.RotationDegrees;
            return true;
        }
        var box = ScreenBox(go);
        w = box.width + 2 * pad;
        h = box.height + 2 * pad;
        return true;
    }

    internal void Reset()
    {
        Current = null;
        Visible = false;
    }
}
