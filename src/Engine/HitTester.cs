/*
 * Answers which collider or scroll view lies under a point by walking the scene in reverse drawing
 * order. Topmost tries the canvases from the top down with the point in screen pixels, and only if
 * none is hit converts it through the camera and tests colliders outside canvases. The layers and
 * worldHits lists are instance buffers refilled by each query, so a query must not start while
 * another on the same instance is still reading them.
 */
namespace Quorvale.Engine;

/// <summary>Finds the topmost touch area under a point: screen canvases (highest order first, later
/// siblings above earlier) above world objects (nearest z first, then higher sorting order, then later in the hierarchy).</summary>
internal sealed class HitTester
{
    readonly World world;
    readonly List<Canvas> layers = new();
    readonly List<(BoxCollider2D Col, float Z, int Order, int Index)> worldHits = new();

    public HitTester(World world) => this.world = world;

    public BoxCollider2D? Topmost(Vector2 screenPx)
    {
        SortedCanvases(layers, topFirst: true);
        foreach (var cv in layers)
        {
            var hit = HitUi(cv.transform, screenPx, isLayerRoot: true);
            if (hit != null) return hit;
        }
        var wp = world.Camera.ScreenToWorldPoint(new Vector3(screenPx.x, screenPx.y, 0));
        return OverlapWorld(wp);
    }

    /// <summary>Active canvases, in drawing order (or reversed).</summary>
    internal void SortedCanvases(List<Canvas> into, bool topFirst)
    {
        into.Clear();
        foreach (var c in world.Life.canvases)
            if (c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy && c.transform is RectTransform) into.Add(c);
        // Ranks only break ties between canvases, so a lone canvas spares the walk over the scene.
        // With two or more they are renumbered on each call, as the hierarchy may have changed.
        if (into.Count > 1)
        {
            int rank = 0;
            foreach (var r in world.roots) RankCanvases(r, ref rank);
        }
        into.Sort(topFirst ? TopFirst : BottomFirst);
    }

    // Scene order (a canvas before the ones inside it), the order the draw list meets canvases in.
    static void RankCanvases(Transform t, ref int rank)
    {
        if (!t.gameObject.activeSelfFlag) return;
        if (t.gameObject.GetComponent<Canvas>() is { } c) c.sceneRank = rank++;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) RankCanvases(children[i], ref rank);
    }

    static readonly Comparison<Canvas> BottomFirst = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.sceneRank.CompareTo(b.sceneRank);
    /// <summary>
    /// Swapping the arguments reverses the tie-break as well: with equal sorting orders, rank 1
    /// comes before rank 0.
    /// </summary>
    static readonly Comparison<Canvas> TopFirst = (a, b) => BottomFirst(b, a);

    // Reverse drawing order: later children first, then the node itself.
    BoxCollider2D? HitUi(Transform t, Vector2 p, bool isLayerRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelfFlag) return null;
        // An enabled nested canvas is searched as its own entry in layers, at its own sorting
        // order. A disabled one has no entry, so its content is tested here with the parent
        // canvas.
        if (!isLayerRoot && go.GetComponent<Canvas>() is { enabled: true }) return null; // its own layer
        // Clipping shuts out the children only; the clipping node's own collider is still tested
        // below.
        bool clipOut = ClipRect.Clips(go) && t is RectTransform r && !r.GetScreenRect().Contains(p);
        if (!clipOut)
            for (int i = t.children.Count - 1; i >= 0; i--)
            {
                var hit = HitUi(t.children[i], p, false);
                if (hit != null) return hit;
            }
        var col = go.GetComponent<BoxCollider2D>();
        return col != null && col.enabled && col.OverlapPoint(p) ? col : null;
    }

    /// <summary>The innermost active scroll view of the topmost canvas that has one under the point.</summary>
    public ScrollRect? ScrollAt(Vector2 screenPx)
    {
        SortedCanvases(layers, topFirst: true);
        foreach (var cv in layers)
            if (FindScroll(cv.transform, screenPx) is { } s) return s;
        return null;
    }

    /// <summary>
    /// Children are searched before the node's own scroll view is returned, which makes the
    /// innermost one win. A point outside an enabled scroll view rules out its whole subtree, while
    /// a disabled one neither matches nor prunes.
    /// </summary>
    static ScrollRect? FindScroll(Transform t, Vector2 p)
    {
        if (!t.gameObject.activeSelfFlag) return null;
        var own = t.gameObject.GetComponent<ScrollRect>();
        bool inside = t is RectTransform r && r.GetScreenRect().Contains(p);
        if (own is { enabled: true } && !inside) return null;
        for (int i = t.children.Count - 1; i >= 0; i--)
            if (FindScroll(t.children[i], p) is { } s) return s;
        return own is { enabled: true } ? own : null;
    }

    public BoxCollider2D? OverlapWorld(Vector2 worldPoint)
    {
        CollectWorld(worldPoint);
        if (worldHits.Count == 0) return null;
        // One pass finds the top hit without sorting. Each hit has its own index, so two different
        // hits cannot tie on all three keys.
        var best = worldHits[0];
        foreach (var h in worldHits)
            if (Above(h, best)) best = h;
        return best.Col;
    }

    public BoxCollider2D[] OverlapWorldAll(Vector2 worldPoint)
    {
        CollectWorld(worldPoint);
        worldHits.Sort((a, b) => Above(a, b) ? -1 : Above(b, a) ? 1 : 0);
        return worldHits.Select(h => h.Col).ToArray();
    }

    /// <summary>
    /// Smaller z wins before sorting order is looked at: z 1 with order 0 is above z 2 with order
    /// 9. At equal z and order, the higher index wins.
    /// </summary>
    static bool Above((BoxCollider2D Col, float Z, int Order, int Index) a, (BoxCollider2D Col, float Z, int Order, int Index) b) =>
        a.Z != b.Z ? a.Z < b.Z : a.Order != b.Order ? a.Order > b.Order : a.Index > b.Index;

    void CollectWorld(Vector2 wp)
    {
        worldHits.Clear();
        int index = 0;
        foreach (var r in world.roots) Walk(r, wp, ref index);
    }

    void Walk(Transform t, Vector2 wp, ref int index)
    {
        var go = t.gameObject;
        if (!go.activeSelfFlag) return;
        if (t is RectTransform rt && rt.IsCanvasRoot) return;
        // Counted before the children and even without a collider, so a child ranks above its
        // parent and later siblings above earlier ones.
        index++;
        var col = go.GetComponent<BoxCollider2D>();
        // Without a SpriteRenderer the sorting order counts as 0.
        if (col != null && col.enabled && col.OverlapPoint(wp))
            worldHits.Add((col, t.position.z, go.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0, index));
        foreach (var c in t.children) Walk(c, wp, ref index);
    }
}
