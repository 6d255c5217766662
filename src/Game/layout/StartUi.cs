using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The small pieces the start screen's panels are built from: placed rectangles, pictures, labels
/// and buttons in canvas units, with the colours of the start screen.
/// </summary>
public static class StartUi
{
    public static readonly Color Gold = new(1f, 0.83f, 0.36f, 1);
    public static readonly Color Cream = new(0.98f, 0.95f, 0.88f, 1);
    public static readonly Color Ink = new(0.16f, 0.11f, 0.08f, 1);
    public static readonly Color Wine = new(0.32f, 0.05f, 0.09f, 1);
    public static readonly Color Night = new(0.07f, 0.05f, 0.06f, 1);
    public static readonly Color Clear = new(1, 1, 1, 0);

    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A UI object at (x, y) of size (w, h), anchored and pivoted at <paramref name="anchor"/> (default: the middle).</summary>
    public static GameObject Rect(World world, GameObject parent, string name, float x, float y, float w, float h,
                                  Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = world.CreateUi(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = anchor ?? Middle;
        rt.pivot = pivot ?? anchor ?? Middle;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }

    /// <summary>A UI object filling its parent.</summary>
    public static GameObject Fill(World world, GameObject parent, string name)
    {
        var go = world.CreateUi(name, parent);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    public static Image Picture(GameObject go, string key, Color color, bool touchable = false)
    {
        var img = go.AddComponent<Image>();
        var rt = (RectTransform)go.transform;
        img.sprite = new Sprite(key, Math.Max(1, rt.sizeDelta.x), Math.Max(1, rt.sizeDelta.y));
        img.color = color;
        img.raycastTarget = touchable;
        return img;
    }

    public static Image Picture(World world, GameObject parent, string name, string key, Color color,
                                float x, float y, float w, float h, Vector2? anchor = null, Vector2? pivot = null) =>
        Picture(Rect(world, parent, name, x, y, w, h, anchor, pivot), key, color);

    public static Text Label(World world, GameObject parent, string name, string words, int size, Color color,
                             float x, float y, float w, float h, TextAnchor align = TextAnchor.MiddleCenter,
                             bool bold = false, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = Rect(world, parent, name, x, y, w, h, anchor, pivot);
        var t = go.AddComponent<Text>();
        t.text = words;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button picture with a centred caption; the caption object is named name + "Text".</summary>
    public static Button Button(World world, GameObject parent, string name, string sprite, string caption, int size,
                                float x, float y, float w, float h, Vector2? anchor = null)
    {
        var go = Rect(world, parent, name, x, y, w, h, anchor);
        Picture(go, sprite, Color.white, true);
        if (caption.Length > 0) Label(world, go, name + "Text", caption, size, Color.white, 0, 0, w - 12, h - 8, bold: true);
        go.AddComponent<BoxCollider2D>();
        return go.AddComponent<Button>();
    }

    /// <summary>A full-screen blocker that swallows touches (shown under panels and alerts).</summary>
    public static GameObject Blocker(World world, GameObject parent, string name, float alpha)
    {
        var go = Fill(world, parent, name);
        Picture(go, "ui/white", new Color(0, 0, 0, alpha), true);
        go.AddComponent<BoxCollider2D>();
        return go;
    }
}
