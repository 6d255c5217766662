using Quorvale.Engine;

namespace Quorvale.Platform.Layout;

/// <summary>The colours of every screen of the game, the web view's page chrome included.</summary>
public static class Palette
{
    /// <summary>Titles, captions and chip counts.</summary>
    public static readonly Color Gold = new(1f, 0.83f, 0.36f, 1);
    /// <summary>Light text on the felt and on dark plates.</summary>
    public static readonly Color Cream = new(0.98f, 0.95f, 0.88f, 1);
    /// <summary>The paper of alerts and dialogs.</summary>
    public static readonly Color Paper = new(0.98f, 0.96f, 0.92f, 1);
    /// <summary>Dark text on light plates.</summary>
    public static readonly Color Ink = new(0.16f, 0.11f, 0.08f, 1);
    /// <summary>Header bars of the help and web panels.</summary>
    public static readonly Color Wine = new(0.32f, 0.05f, 0.09f, 1);
    /// <summary>The background of full-screen panels.</summary>
    public static readonly Color Night = new(0.07f, 0.05f, 0.06f, 1);
    /// <summary>The dark veil under alerts and win lines.</summary>
    public static readonly Color Shade = new(0, 0, 0, 0.55f);
    public static readonly Color White = new(1, 1, 1, 1);
    /// <summary>Transparent: pictures that only catch touches, or fade in later.</summary>
    public static readonly Color Clear = new(1, 1, 1, 0);
}

/// <summary>Anchor and pivot points of a rectangle, (0, 0) its bottom-left corner, (1, 1) its top-right.</summary>
public static class Anchors
{
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
}

/// <summary>
/// A rectangle on a canvas, in canvas pixels of the 640-wide reference layout: the pivot's offset
/// from the anchor point of the parent, and the size. The pivot is the anchor unless set.
/// </summary>
public readonly record struct CanvasPx(float X, float Y, float Width, float Height)
{
    public Vector2 Anchor { get; init; } = Anchors.Middle;
    public Vector2? Pivot { get; init; }

    /// <summary>The same rectangle seen in a mirror: left and right swap (offset, anchor and pivot).</summary>
    public CanvasPx Mirrored() => this with
    {
        X = -X,
        Anchor = new Vector2(1 - Anchor.x, Anchor.y),
        Pivot = Pivot is { } p ? new Vector2(1 - p.x, p.y) : null,
    };
}

/// <summary>Distances of a stretched rectangle's edges inside its parent's, in canvas pixels.</summary>
public readonly record struct InsetPx(float Left = 0, float Top = 0, float Right = 0, float Bottom = 0)
{
    public static InsetPx All(float px) => new(px, px, px, px);
}

/// <summary>How a label draws: its size in canvas pixels, colour, alignment, weight, and whether its words may carry text markup.</summary>
public readonly record struct TextStyle(int SizePx, Color Color)
{
    public TextAnchor Align { get; init; } = TextAnchor.MiddleCenter;
    public bool Bold { get; init; }
    /// <summary>Off for words a player or a page wrote, which are shown as written.</summary>
    public bool Markup { get; init; } = true;
    /// <summary>Each line stays one line (a column of labels): set smaller rather than wrap one.</summary>
    public bool KeepLines { get; init; }
}

/// <summary>
/// Builds scene objects for screens: canvas pieces placed in <see cref="CanvasPx"/>, and world
/// pictures placed in world units (100 reference pixels to a unit). Every piece gets the name it is
/// found and tapped by.
/// </summary>
public static class Ui
{
    /// <summary>
    /// A place in the reading order of the player's language: as given for a language read left to right,
    /// mirrored for one read right to left (Arabic, Hebrew). For rows of a label and a value and for the
    /// buttons of a dialog, whose order a reader follows.
    /// </summary>
    public static CanvasPx Reading(CanvasPx at) => Texts.Catalog.RightToLeft ? at.Mirrored() : at;

    /// <summary>A horizontal offset in the reading order of the player's language (negated right to left).</summary>
    public static float Reading(float x) => Texts.Catalog.RightToLeft ? -x : x;

    /// <summary>A text alignment for the player's language: left and right swap for a language read right to left.</summary>
    public static TextStyle Reading(TextStyle style) => style with { Align = Reading(style.Align) };

    /// <summary>An alignment in the reading order of the player's language.</summary>
    public static TextAnchor Reading(TextAnchor a) => !Texts.Catalog.RightToLeft ? a : a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };

    /// <summary>An empty canvas rectangle.</summary>
    public static GameObject Rect(GameObject parent, string name, CanvasPx at)
    {
        var go = parent.world.CreateUi(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = at.Anchor;
        rt.pivot = at.Pivot ?? at.Anchor;
        rt.anchoredPosition = new Vector2(at.X, at.Y);
        rt.sizeDelta = new Vector2(at.Width, at.Height);
        return go;
    }

    /// <summary>A canvas rectangle that fills its parent, less the given insets.</summary>
    public static GameObject Fill(GameObject parent, string name, InsetPx inset = default)
    {
        var go = parent.world.CreateUi(name, parent);
        var rt = (RectTransform)go.transform;
        rt.Stretch();
        if (inset != default)
        {
            rt.sizeDelta = new Vector2(-(inset.Left + inset.Right), -(inset.Top + inset.Bottom));
            rt.anchoredPosition = new Vector2((inset.Left - inset.Right) / 2, (inset.Bottom - inset.Top) / 2);
        }
        return go;
    }

    /// <summary>Puts a picture over the whole of an existing rectangle; <paramref name="touchable"/> marks it as a touch surface.</summary>
    public static Image Paint(GameObject go, string key, Color color, bool touchable = false)
    {
        var img = go.AddComponent<Image>();
        var rt = (RectTransform)go.transform;
        img.sprite = new Sprite(key, Math.Max(1, rt.sizeDelta.x), Math.Max(1, rt.sizeDelta.y));
        img.color = color;
        img.raycastTarget = touchable;
        return img;
    }

    /// <summary>A picture in a new rectangle (white tint unless given).</summary>
    public static Image Picture(GameObject parent, string name, string key, CanvasPx at, Color? color = null, bool touchable = false) =>
        Paint(Rect(parent, name, at), key, color ?? Palette.White, touchable);

    /// <summary>A text in a new rectangle. Labels never take touches.</summary>
    public static Text Label(GameObject parent, string name, string words, CanvasPx at, TextStyle style) =>
        Words(Rect(parent, name, at), words, style);

    /// <summary>Puts a text on an existing rectangle.</summary>
    public static Text Words(GameObject go, string words, TextStyle style)
    {
        var t = go.AddComponent<Text>();
        t.text = words;
        t.fontSize = style.SizePx;
        t.color = style.Color;
        t.alignment = style.Align;
        t.bold = style.Bold;
        t.richText = style.Markup;
        t.keepLines = style.KeepLines;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A tappable button picture; a caption, if any, is a bold white label named name + "Text".</summary>
    public static Button Button(GameObject parent, string name, string key, CanvasPx at, string caption = "", int captionPx = 24)
    {
        var go = Rect(parent, name, at);
        Paint(go, key, Palette.White, true);
        if (caption.Length > 0)
            Label(go, name + "Text", caption, new CanvasPx(0, 0, at.Width - 12, at.Height - 8), new TextStyle(captionPx, Palette.White) { Bold = true });
        go.AddComponent<BoxCollider2D>();
        return go.AddComponent<Button>();
    }

    /// <summary>A full-screen dark veil that swallows touches (under panels and alerts).</summary>
    public static GameObject Blocker(GameObject parent, string name, float alpha)
    {
        var go = Fill(parent, name);
        Paint(go, "ui/white", new Color(0, 0, 0, alpha), true);
        go.AddComponent<BoxCollider2D>();
        return go;
    }

    /// <summary>
    /// A world object showing <paramref name="picture"/> (its size in reference pixels) at
    /// <paramref name="atWorld"/>, a local position in world units, optionally with a touch area.
    /// </summary>
    public static GameObject Sprite(GameObject parent, string name, Sprite picture, Vector3 atWorld, float scale = 1, bool touch = false)
    {
        var go = parent.world.CreateObject(name, parent);
        go.transform.localPosition = atWorld;
        go.transform.localScale = new Vector3(scale, scale, 1);
        go.AddComponent<SpriteRenderer>().sprite = picture;
        if (touch) go.AddComponent<BoxCollider2D>();
        return go;
    }
}
