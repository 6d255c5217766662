/*
 * Checks what a world's draw list holds: which objects appear, in what order, where on the screen
 * and under which clip. Each test takes a new world from Worlds.New, fills it with Sprite (world
 * objects) and Picture (UI under a canvas), builds the list and compares it. Tests of order turn
 * the list into one string of names, while tests of place compare numbers. Two tests also send
 * touches, because clipping and canvas order must give the same answer for taps as for drawing.
 */
namespace Quorvale.Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// The key names both the object and its sprite, so lists can be read back by name. At 100 px a
    /// unit the sprite covers one world unit; z is a world position even under a parent.
    /// </summary>
    static GameObject Sprite(World w, string key, float z, int order = 0, GameObject? parent = null)
    {
        var go = w.CreateObject(key, parent);
        go.transform.position = new Vector3(0, 0, z);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(key, 100, 100);
        sr.sortingOrder = order;
        return go;
    }

    static GameObject Picture(World w, string key, GameObject parent)
    {
        var go = w.CreateUi(key, parent);
        go.AddComponent<Image>().sprite = new Sprite(key, 10, 10);
        return go;
    }

    /// <summary>
    /// A text item reads as T: and its text, so it cannot pass for a picture's key.
    /// </summary>
    static string Keys(World w) => string.Join(" ", w.BuildDrawList().Items.Select(i => i.Kind == DrawKind.Text ? "T:" + i.Text!.text : i.Key));

    [Fact]
    public void The_coming_list_holds_the_switched_off_parts_of_what_is_on_and_leaves_the_frame_alone()
    {
        var w = Worlds.New();
        var canvas = w.CreateCanvas("ui");
        Picture(w, "shown", canvas);
        var rows = Picture(w, "rows", canvas);
        Picture(w, "row", rows);
        var label = w.CreateUi("label", rows);
        var text = label.AddComponent<Text>();
        text.text = "Flush";
        text.color = new Color(1, 1, 1, 0);      // fading in once shown: still coming
        rows.SetActive(false);
        var table = w.CreateObject("table");      // another table, switched off at the root: not coming
        Sprite(w, "felt", 0, parent: table);
        table.SetActive(false);
        var card = Sprite(w, "card", 0);          // a world object switched off under one that is on
        var face = Sprite(w, "face", 0, parent: card);
        face.SetActive(false);
        var dialog = w.CreateCanvas("dialog", 3); // a canvas switched off under one that is on
        dialog.transform.SetParent(card.transform);
        Picture(w, "ok", dialog);
        dialog.SetActive(false);

        string Coming() => string.Join(" ", w.BuildComingList().Items.Select(i => i.Kind == DrawKind.Text ? "T:" + i.Text!.text : i.Key));
        // Checked before and after the coming list is built: building one list must not disturb
        // the other.
        Assert.Equal("card shown", Keys(w));
        // The order is that of a drawn frame: the world object, then the canvases, parents before
        // children, with the canvas of order 3 last.
        Assert.Equal("face rows row T:Flush ok", Coming());
        Assert.Equal("card shown", Keys(w));
        rows.SetActive(true);
        Assert.Equal("face ok", Coming());
    }

    [Fact]
    public void World_by_order_then_far_to_near_then_scene_order_then_canvases_by_order()
    {
        var w = Worlds.New();
        var top = w.CreateCanvas("top", 5);
        Picture(w, "topPic", top);
        Sprite(w, "near", -1);
        Sprite(w, "far", 3);
        Sprite(w, "same1", 0);
        Sprite(w, "same2", 0);
        Sprite(w, "ordered", 9, order: 2);      // far away but a higher order: drawn later
        var bottom = w.CreateCanvas("bottom", 0);
        var panel = Picture(w, "panel", bottom);
        Picture(w, "child", panel);             // children above their parents
        var label = w.CreateUi("label", panel);
        label.AddComponent<Text>().text = "Hi";
        Picture(w, "sibling", bottom);
        Sprite(w, "hidden", 0).SetActive(false);
        Sprite(w, "clear", 0).GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0);
        // Order outweighs depth: far (z 3), the two at 0 and near (-1) share order 0, while
        // ordered, at z 9, waits for its order 2. topPic was made first, but canvas order 5 puts
        // it last. hidden is off and clear has alpha 0, so neither is listed.
        Assert.Equal("far same1 same2 near ordered panel child T:Hi sibling topPic", Keys(w));
    }

    /// <summary>
    /// X and Y are the item's centre, W and H its full size, compared to three decimals.
    /// </summary>
    static void Near(float[] expected, DrawItem i)
    {
        float[] got = [i.X, i.Y, i.W, i.H];
        for (int k = 0; k < 4; k++) Assert.Equal(expected[k], got[k], 3);
    }

    [Fact]
    public void Items_are_in_screen_pixels_from_the_top_left_and_scroll_content_is_clipped()
    {
        var w = Worlds.New();
        var go = Sprite(w, "card", 0);
        go.transform.position = new Vector3(1, 2, 0);   // 100 px right of and 200 px above the centre
        go.transform.localScale = new Vector3(2, 1, 1);
        go.GetComponent<SpriteRenderer>()!.flipX = true;
        var canvas = w.CreateCanvas("ui");
        var view = w.CreateUi("view", canvas);
        var vrt = (RectTransform)view.transform;
        vrt.sizeDelta = new Vector2(200, 100);
        vrt.anchoredPosition = new Vector2(0, 100);
        view.AddComponent<ScrollRect>();
        var row = Picture(w, "row", view);
        ((RectTransform)row.transform).sizeDelta = new Vector2(50, 20);

        var list = w.BuildDrawList();
        var card = list.Items[0];
        // From the screen centre (320, 480), x is 320 + 100 = 420 and y is 480 - 200 = 280, as
        // screen y grows downwards. The x scale of 2 doubles the width to 200.
        Near([420, 280, 200, 100], card);
        Assert.True(card.FlipX);
        // An item under no clip has -1, so test for it before using Clip as an index into
        // list.Clips.
        Assert.Equal(-1, card.Clip);
        var r = list.Items.Single(i => i.Key == "row");
        Near([320, 380, 50, 20], r);
        // The view is centred on (320, 380). Unlike an item, a clip gives its top-left corner: 320
        // - 100 and 380 - 50.
        Assert.Equal(new Rect(220, 330, 200, 100), list.Clips[r.Clip]);
        Assert.Same(row, r.Source);
    }

    [Fact]
    public void A_clip_cuts_its_childrens_drawing_and_touches_to_its_rectangle_and_not_its_own()
    {
        var w = Worlds.New();
        var canvas = w.CreateCanvas("ui");
        var view = w.CreateUi("view", canvas);
        ((RectTransform)view.transform).sizeDelta = new Vector2(100, 400);   // screen x 270..370
        view.AddComponent<ScrollRect>().vertical = false;
        var frame = Picture(w, "frame", view);
        ((RectTransform)frame.transform).sizeDelta = new Vector2(200, 100); // screen 220..420 x 430..530
        var clip = frame.AddComponent<ClipRect>();
        var inside = Picture(w, "inside", frame);
        ((RectTransform)inside.transform).sizeDelta = new Vector2(400, 400);
        inside.AddComponent<BoxCollider2D>();

        var list = w.BuildDrawList();
        var own = list.Items.Single(i => i.Key == "frame");
        Assert.Equal(new Rect(270, 280, 100, 400), list.Clips[own.Clip]);      // only the scroll view's
        var child = list.Items.Single(i => i.Key == "inside");
        // The scroll view is tighter in x (270..370) and the frame in y (430..530).
        Assert.Equal(new Rect(270, 430, 100, 100), list.Clips[child.Clip]);    // the two intersected
        Assert.Same(inside, w.Hits.Topmost(new Vector2(320, 480))?.gameObject);
        // The child and the scroll view both span y 280..680, so only the frame's clip can refuse
        // this touch.
        Assert.Null(w.Hits.Topmost(new Vector2(320, 600)));                   // on the child, outside the clip

        clip.enabled = false;
        list = w.BuildDrawList();
        Assert.Equal(new Rect(270, 280, 100, 400), list.Clips[list.Items.Single(i => i.Key == "inside").Clip]);
        Assert.Same(inside, w.Hits.Topmost(new Vector2(320, 600))?.gameObject);
    }

    // A reflection must come out as the same picture on screen: a y mirror stays upright and flips
    // top to bottom; an x mirror is the y flip turned half a turn, i.e. left to right.
    [Theory]
    [InlineData(1, -1, 0f)]
    [InlineData(-1, 1, 180f)]
    public void A_negative_scale_mirrors_the_picture_along_that_axis(float sx, float sy, float rotation)
    {
        var w = Worlds.New();
        var go = Sprite(w, "arrow", 0);
        go.transform.localScale = new Vector3(sx, sy, 1);
        var item = w.BuildDrawList().Items[0];
        Assert.False(item.FlipX);
        Assert.True(item.FlipY);
        // Half a turn may come out as 180 or -180, which look the same, so the sign is dropped.
        Assert.Equal(rotation, System.Math.Abs(item.Rotation), 3);
    }

    [Theory]
    [InlineData(5, 0)]          // small orders: the packed sort
    [InlineData(5, 40_000)]     // an order beyond 16 bits: the full comparison
    public void Many_sprites_come_out_by_order_then_far_to_near_then_scene_order(int orders, int bigOrder)
    {
        var w = Worlds.New();
        var rng = new Rng(4);
        var made = new List<(string Key, int Order, float Z, int Seq)>();
        for (int i = 0; i < 300; i++)
        {
            // One big order among 300 sprites must be enough to leave the packed sort, and sprite
            // 7 must then come last.
            int order = i == 7 && bigOrder != 0 ? bigOrder : rng.Range(-orders, orders);
            // 0 and -0 are equal and must tie, leaving scene order to decide; a sort on raw float
            // bits would part them.
            float z = rng.Range(0, 4) switch { 0 => 0f, 1 => -0f, _ => rng.Range(-3, 4) * 0.5f };
            Sprite(w, "s" + i, z, order);
            made.Add(("s" + i, order, z, i));
        }
        var expected = made.OrderBy(m => m.Order).ThenByDescending(m => m.Z).ThenBy(m => m.Seq).Select(m => m.Key);
        Assert.Equal(expected, w.BuildDrawList().Items.Select(i => i.Key));
    }

    [Fact]
    public void Canvases_of_one_order_are_drawn_and_tapped_in_scene_order()
    {
        var w = Worlds.New();
        var names = new List<string>();
        // Both panels lie at the middle of the screen, so the tap below falls on the two at once
        // and the canvases' order has to pick one.
        GameObject Layer(string name)
        {
            var canvas = w.CreateCanvas(name, 3);
            var panel = Picture(w, name + "Pic", canvas);
            panel.AddComponent<Button>().onClick.AddListener(() => names.Add(name));
            return canvas;
        }
        var first = Layer("first");
        Layer("second");
        first.transform.SetAsLastSibling(); // brought to the front
        Assert.Equal("secondPic firstPic", Keys(w));
        w.Input.Tap(new Vector2(320, 480));
        w.Step(); w.Step();
        Assert.Equal(["first"], names);
    }
}
