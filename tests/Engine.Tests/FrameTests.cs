/*
 * Pins down the order of work within a frame, the life-cycle callbacks, copying of object trees,
 * and the statics a new world resets. Behaviours append to a log while the test drives the world
 * with Step, and the log is then compared with the exact sequence expected. Entries from set-up
 * steps have to be cleared before the part under test.
 */
using System.Collections;

namespace Quorvale.Engine.Tests;

public class FrameTests
{
    sealed class Ordered : Behaviour
    {
        public List<string> Log = null!;
        public override void Start() => StartCoroutine(Loop());
        public override void Update() => Log.Add("update");
        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                Log.Add("coroutine");
                // A tween first steps in the frame after it is made, so the one "tween" in the
                // expected text belongs to the tween from the previous pass of the loop.
                Tween.Value(gameObject, 0, 1, 1, _ => Log.Add("tween")).OnComplete(() => { });
                yield return Wait.EndOfFrame;
                Log.Add("end of frame");
            }
        }
        public override void OnPointerDown() => Log.Add("input");
    }

    [Fact]
    public void A_frame_runs_input_update_coroutines_tweens_end_of_frame_then_destroys()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var go = w.CreateObject("o");
        // The press below needs a collider to hit, or "input" would be missing from the log.
        go.AddComponent<BoxCollider2D>();
        var b = go.AddComponent<Ordered>();
        b.Log = log;
        var probe = w.CreateObject("gone").AddComponent<Probe>();
        probe.Log = log;
        w.Step(); // Start, then the loop waits a frame
        log.Clear();
        w.Input.PointerDown(World.ScreenPointOf(go));
        // Destruction waits for the end of the step, so the probe still gets its Update in that
        // frame, before OnDisable and OnDestroy.
        w.Destroy(probe.gameObject);
        w.Step(); // the tween made this frame starts stepping next frame
        w.Step();
        // Lower-case "update" comes from Ordered and "Update" from the probe. The first line is
        // the second step, the other line the third.
        Assert.Equal(
            "input update Update coroutine end of frame OnDisable OnDestroy " +
            "update coroutine tween end of frame",
            string.Join(" ", log));
    }

    [Fact]
    public void Life_cycle_calls_follow_activation()
    {
        var w = Worlds.New();
        var parent = w.CreateObject("p");
        // Deactivated before the child exists, so that adding the probe cannot wake it.
        parent.SetActive(false);
        var child = w.CreateObject("c", parent);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Log); // inactive: nothing yet
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], p.Log);
        w.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], p.Log);
        // The step while disabled adds no Update, and enabling again gives OnEnable without a
        // second Awake. Deactivating the parent then reaches the child at once, with no step
        // between.
        p.enabled = false;
        w.Step();
        p.enabled = true;
        parent.SetActive(false);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "OnDisable"], p.Log);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_repoints_references_and_destroy_waits_for_the_frame_end()
    {
        var w = Worlds.New();
        var template = w.CreateObject("card");
        var face = w.CreateObject("face", template);
        face.AddComponent<SpriteRenderer>().sprite = new Sprite("c1", 100, 150);
        var holder = template.AddComponent<Holder>();
        holder.Target = face;
        holder.Outside = w.CreateObject("table");
        holder.List.Add(face.transform);
        // Cleared on the template so that a true value on the copy can only come from the copy's
        // own Awake, not from a copied field.
        holder.Awoken = false;

        var copy = w.Instantiate(template);
        var h2 = copy.GetComponent<Holder>()!;
        var face2 = copy.transform.GetChild(0).gameObject;
        Assert.NotSame(face, face2);
        Assert.Same(face2, h2.Target);                  // inside the tree: the copy's own child
        Assert.Same(holder.Outside, h2.Outside);        // outside the tree: kept
        Assert.Same(face2.transform, h2.List[0]);
        Assert.NotSame(holder.List, h2.List);
        Assert.Equal("c1", face2.GetComponent<SpriteRenderer>()!.sprite!.key);
        Assert.True(h2.Awoken);

        w.Destroy(copy);
        Assert.False(copy.IsDestroyed);
        // Until the step ends, the copy can still be found under the name it took from the
        // template.
        Assert.Equal(2, w.FindAll("card").Count);
        w.Step();
        Assert.True(copy.IsDestroyed);
        Assert.True(face2.IsDestroyed);
        Assert.Single(w.FindAll("card"));
        Assert.False(template.IsDestroyed);
    }

    public sealed class Holder : Behaviour
    {
        public GameObject? Target, Outside;
        public List<Transform> List = new();
        public bool Awoken;
        public override void Awake() => Awoken = true;
    }

    [Fact]
    public void World_statics_reset_and_time_comes_from_the_frame_clock()
    {
        var clock = new ManualFrameClock(0.25f);
        var w = new World(new WorldServices { FrameClock = clock });
        w.Step(); w.Step();
        // Two frames of 0.25 s each.
        Assert.Equal(0.5f, Time.time);
        Assert.Equal(2, Time.frameCount);
        clock.Delta = float.NaN; // a broken clock never moves time backwards or to NaN
        w.Step();
        Assert.Equal(0.5f, Time.time);
        // Making a second world is enough to move the statics over to it and start time again from
        // 0.
        var w2 = new World();
        Assert.Same(w2, World.Current);
        Assert.Equal(0, Time.time);
        Assert.Same(w2.Camera, Camera.main);
    }
}
