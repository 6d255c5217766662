using System.Collections;

namespace Quorvale.Engine;

/// <summary>A 2D affine map (with a z that only shifts and scales), used for transform chains.</summary>
public readonly struct Affine
{
    // x' = a x + c y + tx, y' = b x + d y + ty, z' = z + tz (scaled by sz)
    public readonly float a, b, c, d, tx, ty, tz, sz;
    public Affine(float a, float b, float c, float d, float tx, float ty, float tz, float sz)
    { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; this.tz = tz; this.sz = sz; }

    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0, 0, 1);

    public static Affine TRS(Vector3 pos, float degrees, Vector3 scale)
    {
        float cos = 1, sin = 0;
        if (degrees != 0) (sin, cos) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        return new(cos * scale.x, sin * scale.x, -sin * scale.y, cos * scale.y, pos.x, pos.y, pos.z, scale.z);
    }

    public Vector3 Apply(Vector3 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty, tz + p.z * sz);
    public Vector2 ApplyVector(Vector2 v) => new(a * v.x + c * v.y, b * v.x + d * v.y);

    public Vector3 Invert(Vector3 p)
    {
        float det = a * d - b * c;
        if (det == 0) return new(0, 0, p.z - tz);
        float x = p.x - tx, y = p.y - ty;
        return new((d * x - c * y) / det, (-b * x + a * y) / det, sz == 0 ? 0 : (p.z - tz) / sz);
    }

    public static Affine operator *(Affine p, Affine l) => new(
        p.a * l.a + p.c * l.b, p.b * l.a + p.d * l.b,
        p.a * l.c + p.c * l.d, p.b * l.c + p.d * l.d,
        p.a * l.tx + p.c * l.ty + p.tx, p.b * l.tx + p.d * l.ty + p.ty,
        p.tz + l.tz * p.sz, p.sz * l.sz);

    /// <summary>Length of the mapped x and y unit vectors.</summary>
    public Vector2 ScaleXY => new(MathF.Sqrt(a * a + b * b), MathF.Sqrt(c * c + d * d));
    /// <summary>Rotation of the mapped x axis, degrees counter-clockwise.</summary>
    public float RotationDegrees => MathF.Atan2(b, a) * Mathf.Rad2Deg;
}

/// <summary>Position, rotation (Euler degrees, only z is used) and scale in a parent chain.</summary>
public class Transform : IEnumerable<Transform>
{
    internal Transform? parentTf;
    internal readonly List<Transform> children = new();
    internal Vector3 localPos;
    internal Vector3 localEuler;
    internal Vector3 localScl = Vector3.one;

    public GameObject gameObject { get; internal set; } = null!;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public Transform? parent
    {
        get => parentTf;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parentTf != null) t = t.parentTf; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Moves under a new parent (null: a root). With worldPositionStays the object keeps its place on screen.</summary>
    public void SetParent(Transform? p, bool worldPositionStays = false) => gameObject.world.Reparent(this, p, worldPositionStays);

    internal void Link(Transform? p)
    {
        if (parentTf != null) parentTf.children.Remove(this);
        else gameObject.world.roots.Remove(this);
        parentTf = p;
        if (p != null) p.children.Add(this);
        else gameObject.world.roots.Add(this);
    }

    /// <summary>A direct child by name (inactive ones too); a slash-separated path walks down.</summary>
    public Transform? Find(string childName)
    {
        Transform? t = this;
        foreach (var part in childName.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parentTf) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parentTf != null ? parentTf.children.IndexOf(this) : gameObject.world.roots.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = parentTf != null ? parentTf.children : gameObject.world.roots;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public virtual Vector3 localPosition { get => localPos; set => localPos = value; }
    public Vector3 localEulerAngles { get => localEuler; set => localEuler = value; }
    public Vector3 localScale { get => localScl; set => localScl = value; }

    /// <summary>This transform's own map into its parent's space.</summary>
    internal virtual Affine LocalMatrix => Affine.TRS(localPosition, localEuler.z, localScl);

    /// <summary>Map from this transform's local space to world space (screen pixels for screen canvases).</summary>
    public virtual Affine LocalToWorld => parentTf == null ? LocalMatrix : parentTf.LocalToWorld * LocalMatrix;

    public Vector3 position
    {
        get => parentTf == null ? localPosition : parentTf.LocalToWorld.Apply(localPosition);
        set => localPosition = parentTf == null ? value : parentTf.LocalToWorld.Invert(value);
    }

    /// <summary>Euler angles in world space (Euler values add up the chain).</summary>
    public Vector3 eulerAngles
    {
        get => parentTf == null ? localEuler : parentTf.eulerAngles + localEuler;
        set => localEuler = parentTf == null ? value : value - parentTf.eulerAngles;
    }

    public Vector3 lossyScale => parentTf == null ? localScl : Vector3.Scale(parentTf.lossyScale, localScl);

    public Vector3 TransformPoint(Vector3 local) => LocalToWorld.Apply(local);
    public Vector3 InverseTransformPoint(Vector3 world) => LocalToWorld.Invert(world);
    public void Translate(Vector3 by) => position += by;
    public void Rotate(Vector3 euler) => localEuler += euler;

    internal virtual void CopyFrom(Transform src)
    {
        localPos = src.localPos;
        localEuler = src.localEuler;
        localScl = src.localScl;
    }

    public override string ToString() => gameObject?.name ?? "Transform";
}

/// <summary>
/// A transform laid out in canvas units (reference pixels) from anchors, pivot and size in its parent's rectangle.
/// A root canvas spans the reference width (640) and the height that the screen's aspect gives.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchored;
    float z;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 anchoredPosition { get => anchored; set => anchored = value; }

    /// <summary>True for the root of a screen canvas: its layout follows the screen.</summary>
    public bool IsCanvasRoot => parentTf is not RectTransform && gameObject.GetComponent<Canvas>() != null;

    RectTransform? ParentRect => IsCanvasRoot ? null : parentTf as RectTransform;

    /// <summary>Size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            if (IsCanvasRoot) return Canvas.ReferenceSize;
            var p = ParentRect;
            if (p == null) return sizeDelta;
            var ps = p.size;
            return new(ps.x * (anchorMax.x - anchorMin.x) + sizeDelta.x, ps.y * (anchorMax.y - anchorMin.y) + sizeDelta.y);
        }
    }

    /// <summary>The rectangle in local space: relative to the pivot, in canvas units.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            var pv = IsCanvasRoot ? new Vector2(0.5f, 0.5f) : pivot;
            return new Rect(-pv.x * s.x, -pv.y * s.y, s.x, s.y);
        }
    }

    /// <summary>Pivot position relative to the parent's pivot (canvas units), z kept as set.</summary>
    public override Vector3 localPosition
    {
        get
        {
            if (IsCanvasRoot) return new(Screen.width / 2f, Screen.height / 2f, 0);
            var a = AnchorReference();
            return new(a.x + anchored.x, a.y + anchored.y, z);
        }
        set
        {
            if (IsCanvasRoot) return;
            var a = AnchorReference();
            anchored = new(value.x - a.x, value.y - a.y);
            z = value.z;
        }
    }

    Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.zero;
        var pr = p.rect;
        return new(pr.x + pr.width * (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x),
                   pr.y + pr.height * (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y));
    }

    internal override Affine LocalMatrix =>
        IsCanvasRoot ? Affine.TRS(localPosition, 0, new Vector3(Canvas.ScaleFactor, Canvas.ScaleFactor, 1)) : base.LocalMatrix;

    public override Affine LocalToWorld =>
        IsCanvasRoot || parentTf == null ? LocalMatrix : parentTf.LocalToWorld * LocalMatrix;

    /// <summary>Sets a fixed size (both anchors equal keeps sizeDelta the size).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var parentSize = ParentRect?.size ?? Vector2.zero;
        if (axis == Axis.Horizontal) sizeDelta.x = value - parentSize.x * (anchorMax.x - anchorMin.x);
        else sizeDelta.y = value - parentSize.y * (anchorMax.y - anchorMin.y);
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.zero; anchorMax = Vector2.one; sizeDelta = Vector2.zero; anchored = Vector2.zero;
    }

    /// <summary>The root canvas above this transform, or null.</summary>
    public RectTransform? CanvasRoot
    {
        get
        {
            for (Transform? t = this; t != null; t = t.parentTf)
                if (t is RectTransform r && r.IsCanvasRoot) return r;
            return null;
        }
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left, y up); the bounds when rotated.</summary>
    public Rect GetScreenRect() => Bounds(LocalToWorld, rect);

    /// <summary>The rectangle in canvas units of its root canvas (origin at the canvas's bottom-left).</summary>
    public Rect GetCanvasRect()
    {
        var root = CanvasRoot;
        var screen = GetScreenRect();
        if (root == null) return screen;
        float k = Canvas.ScaleFactor;
        return new Rect(screen.x / k, screen.y / k, screen.width / k, screen.height / k);
    }

    internal static Rect Bounds(Affine m, Rect r)
    {
        var p0 = m.Apply(new Vector3(r.xMin, r.yMin));
        var p1 = m.Apply(new Vector3(r.xMax, r.yMin));
        var p2 = m.Apply(new Vector3(r.xMin, r.yMax));
        var p3 = m.Apply(new Vector3(r.xMax, r.yMax));
        float x0 = MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x));
        float x1 = MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x));
        float y0 = MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y));
        float y1 = MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal override void CopyFrom(Transform src)
    {
        base.CopyFrom(src);
        if (src is not RectTransform r) return;
        anchored = r.anchored; z = r.z;
        anchorMin = r.anchorMin; anchorMax = r.anchorMax; pivot = r.pivot; sizeDelta = r.sizeDelta;
    }

    public enum Axis { Horizontal, Vertical }
}
