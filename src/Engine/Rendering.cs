namespace Quorvale.Engine;

/// <summary>A picture: <see cref="key"/> names what the art library draws; size in reference pixels.</summary>
public sealed record Sprite(string key, float width, float height)
{
    public string name => key;
    public Vector2 size => new(width, height);
    public Rect rect => new(0, 0, width, height);
}

/// <summary>Draws a sprite in world space, centred on the transform, sprite pixels / 100 units × lossyScale.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX, flipY;

    /// <summary>Unscaled size in world units.</summary>
    public Vector2 LocalSize => sprite == null ? Vector2.zero : new(sprite.width / Camera.PixelsPerUnit, sprite.height / Camera.PixelsPerUnit);

    /// <summary>World-space bounds (axis-aligned around any rotation).</summary>
    public Rect bounds
    {
        get
        {
            var s = LocalSize;
            return RectTransform.Bounds(transform.LocalToWorld, new Rect(-s.x / 2, -s.y / 2, s.x, s.y));
        }
    }
}

/// <summary>A screen canvas: the root of a UI tree drawn over the world, ordered by <see cref="sortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    public const float referenceWidth = 640f;
    public const float referenceHeight = 960f;
    public int sortingOrder;

    /// <summary>Canvas-to-screen scale: match the reference width.</summary>
    public static float ScaleFactor => Screen.width / referenceWidth;
    /// <summary>A root canvas's size in canvas units: 640 wide, the height following the screen's aspect.</summary>
    public static Vector2 ReferenceSize => new(referenceWidth, referenceWidth * Screen.height / Screen.width);

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Place in scene order, worked out by the hit test to break ties of sorting order as drawing does.</summary>
    internal int sceneRank;
}

/// <summary>A UI picture stretched over its rectangle.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Share drawn, from the left (1: whole).</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The colour to draw with: greyed when a button on the object is not interactable.</summary>
    public Color DrawColor
    {
        get
        {
            var b = gameObject.GetComponent<Button>();
            if (b != null && !b.interactable) return new Color(color.r * 0.5f, color.g * 0.5f, color.b * 0.5f, color.a);
            return color;
        }
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Measures wrapped text the way the host draws it. A headless world has none, and callers
/// then fall back to an estimate of their own.</summary>
public interface ITextMeasurer
{
    /// <summary>Height in canvas units of the text wrapped to <paramref name="width"/> canvas units.</summary>
    float Height(string text, int fontSize, bool bold, bool richText, float width);
}

/// <summary>UI text with the rich-text subset &lt;size=N&gt; and &lt;color=name|#rrggbb&gt;.</summary>
public sealed class Text : Component
{
    public string text = "";
    public int fontSize = 24;
    public Color color = Color.black;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    public bool richText = true;
    public bool raycastTarget = true;
    /// <summary>Each line of the text stays one line (a column of labels): the text is set smaller rather than wrap one.</summary>
    public bool keepLines;

    public RectTransform rectTransform => (RectTransform)transform;
}

/// <summary>A touch area. Size in world units on world objects, canvas units on UI objects;
/// unset (null) it matches the sprite or the rectangle. Centred on the sprite or rectangle centre plus offset.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2? sizeOverride;
    public Vector2 offset;

    public Vector2 size
    {
        get => sizeOverride ?? AutoSize();
        set => sizeOverride = value;
    }

    Vector2 AutoSize()
    {
        if (transform is RectTransform rt) return rt.size;
        var sr = gameObject.GetComponent<SpriteRenderer>();
        return sr?.sprite != null ? sr.LocalSize : Vector2.one;
    }

    /// <summary>The box in the transform's local space.</summary>
    public Rect LocalBox
    {
        get
        {
            var s = size;
            Vector2 centre = offset;
            if (transform is RectTransform rt) centre += rt.rect.center;
            return new Rect(centre.x - s.x / 2, centre.y - s.y / 2, s.x, s.y);
        }
    }

    /// <summary>Whether a point (world units, or screen pixels for UI) lies in the box.</summary>
    public bool OverlapPoint(Vector2 point) => LocalBox.Contains(transform.LocalToWorld.Invert(point));

    /// <summary>Axis-aligned bounds in world units (screen pixels for UI).</summary>
    public Rect bounds => RectTransform.Bounds(transform.LocalToWorld, LocalBox);
}
