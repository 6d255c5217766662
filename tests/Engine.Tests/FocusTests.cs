namespace Quorvale.Engine.Tests;

public class FocusTests
{
    // Buttons on one canvas of the 640 x 960 reference screen, placed by their centre from the top-left.
    static (World W, GameObject Canvas) Screen()
    {
        var w = Worlds.New();
        var canvas = w.CreateCanvas("Canvas");
        return (w, canvas);
    }

    static GameObject Btn(GameObject parent, string name, float x, float y, List<string> log, float size = 80)
    {
        var go = parent.world.CreateUi(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(size, size);
        go.AddComponent<Button>().onClick.AddListener(() => log.Add(name + ".onClick"));
        var p = go.AddComponent<Probe>();
        p.Log = log; p.Id = name;
        return go;
    }

    static string Names(IEnumerable<GameObject> list) => string.Join(" ", list.Select(g => g.name));

    [Fact]
    public void Focus_walks_uncovered_interactable_buttons_in_reading_order_and_round_the_ends()
    {
        var (w, canvas) = Screen();
        var log = new List<string>();
        Btn(canvas, "b2", 500, 110, log);
        Btn(canvas, "a1", 100, 100, log);
        Btn(canvas, "a2", 300, 90, log);     // a little higher, but on the same row
        Btn(canvas, "c1", 100, 400, log);
        Btn(canvas, "off", 300, 400, log).GetComponent<Button>()!.interactable = false;
        Btn(canvas, "hidden", 500, 400, log).SetActive(false);
        var covered = Btn(canvas, "covered", 100, 700, log);
        var veil = w.CreateCanvas("Veil", 5);                   // a canvas above with a touch area over "covered"
        var cover = w.CreateUi("Cover", veil);
        var crt = (RectTransform)cover.transform;
        crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
        crt.anchoredPosition = new Vector2(100, -700);
        crt.sizeDelta = new Vector2(120, 120);
        cover.AddComponent<BoxCollider2D>();
        w.Step();

        var ring = w.Input.Ring;
        Assert.Equal("a1 a2 b2 c1", Names(ring.Candidates()));
        Assert.False(ring.Takes(covered));
        ring.Step(1);
        Assert.Equal("a1", ring.Current!.name);
        ring.Step(-1);
        Assert.Equal("c1", ring.Current!.name);                // Shift+Tab goes round the start
        ring.Step(1);
        Assert.Equal("a1", ring.Current!.name);

        // The arrows go to the nearest button that way; there is nothing left of the first.
        ring.Move(1, 0);
        Assert.Equal("a2", ring.Current!.name);
        ring.Move(0, -1);
        Assert.Equal("c1", ring.Current!.name);
        ring.Move(-1, 0);
        Assert.Equal("c1", ring.Current!.name);

        // The game's order comes first; what it leaves out follows in reading order.
        ring.Order = () => [canvas.transform.Find("c1")!.gameObject, canvas.transform.Find("b2")!.gameObject, covered];
        Assert.Equal("c1 b2 a1 a2", Names(ring.Candidates()));
    }

    [Fact]
    public void A_press_is_a_tap_through_the_routing_and_the_mouse_hides_the_ring()
    {
        var (w, canvas) = Screen();
        var log = new List<string>();
        var a = Btn(canvas, "a", 100, 100, log);
        Btn(canvas, "b", 300, 100, log);
        w.Step();
        log.Clear();
        var ring = w.Input.Ring;
        Assert.False(ring.Press());                            // nothing focused: nothing pressed
        ring.Step(1);
        Assert.True(ring.Press());
        w.Step(); w.Step();
        Assert.Equal("a.Enter a.Down a.Up a.Click a.onClick", string.Join(" ", log.Where(l => !l.EndsWith(".Update"))));
        Assert.True(ring.Visible);                             // the key's own tap leaves it showing

        // The ring is drawn last, round the button with a gap, in its colour.
        var item = w.BuildDrawList().Items[^1];
        Assert.Equal(DrawKind.Ring, item.Kind);
        Assert.Same(a, item.Source);
        Assert.Equal((100f, 100f), (item.X, item.Y));
        Assert.True(item.W > 80 && item.H > 80 && item.Line >= 1);

        // A button that stops taking focus loses the ring; the mouse hides it until the next key.
        a.GetComponent<Button>()!.interactable = false;
        Assert.False(ring.Valid);
        Assert.DoesNotContain(w.BuildDrawList().Items, i => i.Kind == DrawKind.Ring);
        a.GetComponent<Button>()!.interactable = true;
        w.Input.PointerMove(new Vector2(10, 10));
        w.Step();
        Assert.False(ring.Visible);
        ring.Step(1);
        Assert.True(ring.Valid);
    }
}
