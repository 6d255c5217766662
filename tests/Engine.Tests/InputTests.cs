/*
 * Checks how pointer and key input reaches objects: which collider wins a press, how enter, exit,
 * release and click follow from it, and when a drag scrolls a list instead of clicking. Tests
 * place boxes or canvas elements, feed in screen positions, step the world and read what the
 * probes logged. Overlaps are settled by canvases first, then distance, then sorting order.
 * Stepping once and clearing the log before the first input keeps start-up entries out of the
 * comparisons.
 */
namespace Quorvale.Engine.Tests;

public class InputTests
{
    // The default 640 x 960 screen shows 6.4 x 9.6 world units around the camera: 100 pixels a unit.
    static GameObject Box(World w, string name, float x, float z, List<string> log, int order = 0)
    {
        var go = w.CreateObject(name);
        // A smaller z is nearer to the camera: a box at z 1 wins over one at z 5, and one at z -1
        // over one at z 0.
        go.transform.position = new Vector3(x, 0, z);
        go.AddComponent<SpriteRenderer>().sortingOrder = order;
        // A size of 2 reaches 1 unit to each side, so a box at x 3 covers 2 to 4.
        go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var p = go.AddComponent<Probe>();
        p.Log = log; p.Id = name;
        return go;
    }

    /// <summary>
    /// World (0, 0) is the middle of the screen, pixel (320, 480). Px(-0.8f) gives (240, 480).
    /// </summary>
    static Vector2 Px(float worldX, float worldY = 0) => new(320 + worldX * 100, 480 + worldY * 100);

    [Fact]
    public void Press_release_click_enter_exit_go_to_the_topmost_collider()
    {
        var w = Worlds.New();
        var log = new List<string>();
        Box(w, "far", 0, 5, log);
        Box(w, "near", 0.5f, 1, log);      // overlaps "far" on x in [-0.5, 1]
        Box(w, "side", 3, 0, log);
        w.Step();
        log.Clear();

        w.Input.Tap(Px(0.2f));                 // both overlap: the nearer one
        w.Step(); w.Step();
        Assert.Equal("near.Enter near.Down near.Up near.Click", Only(log));
        w.Input.PointerMove(Px(-0.8f));        // only "far" here
        w.Step();
        Assert.Equal("near.Exit far.Enter", Only(log));
        w.Input.PointerDown(Px(-0.8f));
        // The pointer leaves "far" for "side" while still pressed. "side" gets the hover but
        // neither Down nor Up.
        w.Input.PointerMove(Px(3));            // drag off onto another object
        w.Input.PointerUp(Px(3));
        w.Step(); w.Step();
        // The release goes to the pressed object, no click; hover follows the pointer.
        Assert.Equal("far.Down far.Exit side.Enter far.Up", Only(log));
    }

    /// <summary>
    /// Drops the entries that come from merely stepping, then empties the log, so each comparison
    /// covers just what happened since the previous one. The filter looks for a dot, so it needs
    /// probes with an Id.
    /// </summary>
    static string Only(List<string> log)
    {
        var s = string.Join(" ", log.Where(l => !l.EndsWith(".Update") && !l.EndsWith(".Start")));
        log.Clear();
        return s;
    }

    [Fact]
    public void OverlapPoint_prefers_nearest_then_sorting_order_and_skips_inactive()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var a = Box(w, "a", 0, 0, log, order: 1);
        var b = Box(w, "b", 0, 0, log, order: 5);
        var c = Box(w, "c", 0, -1, log);
        // "c" wins with the lowest sorting order of the three because distance is compared first.
        // Order decides only between "a" and "b", which share z 0.
        Assert.Same(c, Physics2D.OverlapPoint(Vector2.zero)!.gameObject);
        c.SetActive(false);
        Assert.Same(b, Physics2D.OverlapPoint(Vector2.zero)!.gameObject);
        // Turning off the collider alone takes "b" out of the search, though its object stays
        // active.
        b.GetComponent<BoxCollider2D>()!.enabled = false;
        Assert.Same(a, Physics2D.OverlapPoint(new Vector2(0.9f, -0.9f))!.gameObject);
        // The box ends at x 1, so 1.1 misses it while 0.9 above is still inside.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.1f, 0)));
        Assert.Equal([a], Physics2D.OverlapPointAll(Vector2.zero).Select(x => x.gameObject));
    }

    [Fact]
    public void Canvases_are_above_the_world_by_order_and_disabled_buttons_swallow_taps()
    {
        var w = Worlds.New();
        var log = new List<string>();
        // Nearer than the other world objects here would be, at z -5, yet it gets a tap only once
        // no canvas element is in the way.
        Box(w, "world", 0, -5, log);
        var low = w.CreateCanvas("low", 0);
        var high = w.CreateCanvas("high", 10);
        GameObject Ui(GameObject canvas, string name)
        {
            var go = w.CreateUi(name, canvas);
            ((RectTransform)go.transform).sizeDelta = new Vector2(200, 200);
            go.AddComponent<BoxCollider2D>();
            var p = go.AddComponent<Probe>(); p.Log = log; p.Id = name;
            return go;
        }
        var lowBtn = Ui(low, "lowBtn");
        var highBtn = Ui(high, "highBtn");
        int clicks = 0;
        // The button sits beside a probe on the same object, and one tap reaches both.
        var button = highBtn.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        // The filter further down removes only Update entries, so those from Awake to Start must
        // be cleared here.
        w.Step();
        log.Clear();

        w.Input.Tap(new Vector2(320, 480));
        w.Step(); w.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(["highBtn.Enter", "highBtn.Down", "highBtn.Up", "highBtn.Click"], log.Where(l => !l.EndsWith(".Update")));

        button.interactable = false;            // swallows: nothing below gets it
        log.Clear();
        w.Input.Tap(new Vector2(320, 480));
        w.Step(); w.Step();
        Assert.Equal(1, clicks);
        // The search covers all three probes: neither the disabled button's own object nor
        // anything beneath it may see the press.
        Assert.DoesNotContain(log, l => l.Contains("Down") || l.Contains("Click"));

        high.SetActive(false);
        log.Clear();
        w.Input.Tap(new Vector2(320, 480));
        w.Step(); w.Step();
        Assert.Contains("lowBtn.Click", log);
        // The low canvas itself stays active; without an element under the pointer it lets the tap
        // through to the world.
        lowBtn.SetActive(false);
        log.Clear();
        w.Input.Tap(new Vector2(320, 480));
        w.Step(); w.Step();
        Assert.Contains("world.Click", log);
    }

    [Fact]
    public void A_tap_outside_everything_and_odd_coordinates_do_no_harm()
    {
        var w = Worlds.New();
        var log = new List<string>();
        Box(w, "only", 0, 0, log);
        w.Input.Tap(new Vector2(-5000, 1e9f));
        w.Input.Tap(new Vector2(float.NaN, float.PositiveInfinity));
        w.Input.PointerUp(new Vector2(1, 1)); // a release without a press
        // Worlds.New lets exceptions escape, so an error while handling these positions would fail
        // the test here.
        for (int i = 0; i < 6; i++) w.Step();
        Assert.DoesNotContain(log, l => l.Contains("Click") || l.Contains("Down"));
    }

    [Fact]
    public void Keys_are_seen_for_one_frame()
    {
        var w = Worlds.New();
        w.Input.KeyDown(Key.Escape);
        w.Step();
        // The press shows as GetKeyDown for one step only, while GetKey lasts as long as the key
        // is held. The release likewise shows as GetKeyUp in its own step.
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKey(Key.Escape));
        w.Input.KeyUp(Key.Escape);
        w.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKeyUp(Key.Escape));
        w.Step();
        Assert.False(Input.GetKey(Key.Escape));
    }
}

public class ScrollDragTests
{
    [Fact]
    public void Dragging_over_a_row_scrolls_its_list_without_clicking_and_a_tap_still_clicks()
    {
        var w = Worlds.New();
        var canvas = w.CreateCanvas("ui");
        var view = w.CreateUi("view", canvas);
        ((RectTransform)view.transform).sizeDelta = new Vector2(400, 300);
        var scroll = view.AddComponent<ScrollRect>();
        var content = w.CreateUi("content", view);
        var crt = (RectTransform)content.transform;
        // Anchored to the view's top edge and stretched over its width, with the pivot at the top.
        // The size below then means no extra width and a height of 900.
        crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, 900);
        scroll.content = crt;
        var row = w.CreateUi("row", content);
        ((RectTransform)row.transform).sizeDelta = new Vector2(400, 300);
        ((RectTransform)row.transform).anchoredPosition = new Vector2(0, 300); // the view's centre
        int clicks = 0;
        row.AddComponent<Button>().onClick.AddListener(() => clicks++);
        w.Step();
        // 1 is the top of the list, 0 the bottom.
        Assert.Equal(1, scroll.verticalNormalizedPosition);

        var at = new Vector2(320, 480);
        w.Input.Tap(at + new Vector2(0, 5)); // a small wobble is still a tap
        w.Step(); w.Step();
        Assert.Equal(1, clicks);

        w.Input.PointerDown(at);
        w.Input.PointerMove(at + new Vector2(0, 100)); // drag up: the content follows
        w.Input.PointerUp(at + new Vector2(0, 100));
        w.Step(); w.Step();
        // The release point is still over the row, so it is the drag, not a miss, that prevents a
        // second click.
        Assert.Equal(1, clicks);
        // The content is 900 high in a view of 300, which leaves 600 to scroll. Dragging by 100
        // gives 1 - 100/600, about 0.833.
        Assert.Equal(1 - 100f / 600f, scroll.verticalNormalizedPosition, 3);
    }
}
