/*
 * Checks tween timing, easing, replacement and the hooks that run when a tween ends. Tests start
 * tweens on an object and move time on with Step, one frame of 1/60 s, or Advance, which takes
 * seconds, then read the object or a list filled by callbacks. A tween ends either by finishing,
 * which calls its completion, or by being stopped, which calls its kill hook; the finally hook
 * runs in both cases. Tests with throwing callbacks build the World directly, since Worlds.New
 * would let the exception escape.
 */
namespace Quorvale.Engine.Tests;

public class TweenTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Each row holds a name, a way to start the tween, a way to read the value it changes and the
    /// value expected at the end. Every row must last half a second, because the test counts
    /// frames.
    /// </summary>
    public static TheoryData<string, Func<GameObject, TweenHandle>, Func<GameObject, float>, float> Ends => new()
    {
        { "move", g => Tween.Move(g, new Vector3(3, 0, 0), 0.5f), g => g.transform.position.x, 3f },
        { "move local", g => Tween.MoveLocal(g, new Vector3(0, -2, 0), 0.5f), g => g.transform.localPosition.y, -2f },
        { "rotate", g => Tween.Rotate(g, new Vector3(0, 0, 90), 0.5f), g => g.transform.localEulerAngles.z, 90f },
        { "scale", g => Tween.Scale(g, new Vector3(2, 2, 1), 0.5f), g => g.transform.localScale.x, 2f },
        { "colour", g => Tween.Color(g, new Color(1, 1, 1, 0), 0.5f), g => g.GetComponent<SpriteRenderer>()!.color.a, 0f },
        // By speed: 3 units at 6 units a second is half a second.
        { "move by speed", g => Tween.Move(g, new Vector3(3, 0, 0), 6f).Speed(), g => g.transform.position.x, 3f },
    };

    [Theory, MemberData(nameof(Ends))]
    public void Tween_is_halfway_at_half_time_and_exact_at_the_end(string name, Func<GameObject, TweenHandle> make, Func<GameObject, float> read, float end)
    {
        var w = Worlds.New();
        var g = w.CreateObject("t");
        // The colour row reads and changes this component.
        g.AddComponent<SpriteRenderer>();
        float start = read(g);
        int completions = 0;
        var h = make(g).OnComplete(() => completions++);
        for (int i = 0; i < 15; i++) w.Step(); // 15 of the 30 frames of half a second
        // Start values differ by row: scale goes from 1 to 2 and must read 1.5 here, while a move
        // from 0 to 3 also reads 1.5.
        Assert.Equal((start + end) / 2, read(g), 3);
        for (int i = 0; i < 14; i++) w.Step();
        // 15 and 14 frames make 29 of 30, so the tween must still be running; the next step ends
        // it.
        Assert.True(h.IsRunning, name);
        w.Step();
        Assert.False(h.IsRunning, name);
        Assert.Equal(end, read(g), 5);
        Assert.Equal(1, completions);
        // One more frame shows that the completion does not run again.
        w.Step();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Value_tween_with_delay_steps_then_completes()
    {
        var w = Worlds.New();
        var g = w.CreateObject("v");
        var seen = new List<float>();
        bool done = false;
        Tween.Value(g, 10, 20, 0.1f, v => seen.Add(v)).Delay(0.05f).OnComplete(() => done = true);
        w.Step(); w.Step();
        Assert.Empty(seen); // still in the delay (3 frames)
        // With the two steps above this makes 9 frames: 3 of delay and 6 for the 0.1 s tween.
        w.Advance(0.15f);
        Assert.True(done);
        Assert.Equal(20, seen[^1]);
        // Six frames of movement, with room for a call at the start or the end.
        Assert.True(seen.Count is >= 6 and <= 8);
        // Equal to its own sorted copy, so the values never go down.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    [Fact]
    public void EaseOutBack_overshoots_and_lands()
    {
        Assert.Equal(0, Easing.OutBack(0), 5);
        Assert.Equal(1, Easing.OutBack(1), 5);
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.OutBack(i / 100f) > 1.05f);
        var w = Worlds.New();
        var g = w.CreateObject("e");
        float max = 0;
        // Records the furthest point on the way, since the final position alone would not show the
        // overshoot.
        Tween.Move(g, new Vector3(1, 0, 0), 0.5f).Ease(Ease.EaseOutBack).OnUpdate(_ => max = MathF.Max(max, g.transform.position.x));
        w.Advance(0.6f);
        Assert.True(max > 1.05f);
        Assert.Equal(1, g.transform.position.x, 5);
    }

    [Fact]
    public void New_tween_replaces_same_kind_kill_skips_completion_and_destroy_stops()
    {
        var w = Worlds.New();
        var g = w.CreateObject("r");
        bool firstDone = false, killedDone = false;
        var first = Tween.Move(g, new Vector3(5, 0, 0), 1).OnComplete(() => firstDone = true);
        // Takes over from the first move, which ends without calling its completion.
        Tween.Move(g, new Vector3(-1, 0, 0), 0.1f);
        var scale = Tween.Scale(g, Vector3.one * 3, 1).OnComplete(() => killedDone = true); // another kind runs beside it
        w.Advance(0.2f);
        Assert.False(first.IsRunning);
        Assert.False(firstDone);
        Assert.Equal(-1, g.transform.position.x, 5);
        Assert.True(scale.IsRunning);
        scale.Kill();
        // Goes past the full second the scale would have taken, so a completion would have shown
        // by now.
        w.Advance(1.2f);
        Assert.False(killedDone);

        var v = Tween.Value(g, 0, 1, 1, _ => { });
        w.Destroy(g);
        w.Step(); w.Step();
        Assert.False(v.IsRunning);
    }

    [Fact]
    public void A_completion_can_chain_the_next_tween_and_a_throwing_callback_is_logged()
    {
        var log = new MemoryLog();
        // Without ThrowOnError the exception from the callback goes to the log, and the world
        // carries on.
        var w = new World(new WorldServices { Log = log });
        var g = w.CreateObject("c");
        Tween.MoveLocal(g, new Vector3(1, 0, 0), 0.1f)
            .OnComplete(() => Tween.MoveLocal(g, new Vector3(1, 1, 0), 0.1f));
        Tween.Value(g, 0, 1, 0.05f, _ => throw new InvalidOperationException("bad step"));
        // Long enough for both chained moves of 0.1 s.
        w.Advance(0.5f);
        Assert.Equal(new Vector3(1, 1, 0), g.transform.localPosition);
        Assert.Contains(log.Lines, l => l.Contains("bad step"));
    }
}

public class TweenHookTests
{
    /// <summary>
    /// Each entry ends the running tween by another route. The last one only adds a hook; the tween
    /// stops when that hook throws in a later frame.
    /// </summary>
    public static TheoryData<string, Action<World, GameObject, TweenHandle>> KillWays => new()
    {
        { "Kill", (w, g, t) => t.Kill() },
        { "Tween.Stop", (w, g, t) => Tween.Stop(g) },
        { "replaced by the same kind", (w, g, t) => Tween.Move(g, Vector3.zero, 0.1f) },
        { "object destroyed", (w, g, t) => w.Destroy(g) },
        { "a callback throws", (w, g, t) => t.OnUpdate(_ => throw new InvalidOperationException("bad step")) },
    };

    [Theory, MemberData(nameof(KillWays))]
    public void A_tween_stopped_early_calls_its_kill_and_finally_hooks_once_and_not_its_completion(string name, Action<World, GameObject, TweenHandle> kill)
    {
        var w = new World(new WorldServices { Log = new MemoryLog() });
        var g = w.CreateObject("t");
        var log = new List<string>();
        var t = Tween.Move(g, new Vector3(1, 0, 0), 1)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")).OnFinally(() => log.Add("finally"));
        // Stops at 0.2 s of a 1 s tween, well before it could finish.
        w.Advance(0.2f);
        kill(w, g, t);
        // Time runs past the planned end, so a tween still alive would log "complete".
        w.Advance(1.5f);
        // Killing a tween that has already ended must not call its hooks a second time.
        t.Kill();
        Assert.False(t.IsRunning, name);
        Assert.Equal(["kill", "finally"], log);
    }

    [Fact]
    public void A_finished_tween_calls_its_completion_then_its_finally_hook_even_when_the_completion_throws()
    {
        var w = new World(new WorldServices { Log = new MemoryLog() });
        var g = w.CreateObject("t");
        var log = new List<string>();
        Tween.Value(g, 0, 1, 0.1f, _ => { })
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")).OnFinally(() => log.Add("finally"));
        // Runs beside the first value tween on the same object. Its completion throws, yet
        // "finally2" must follow, and the failure must not count as a kill.
        Tween.Value(g, 0, 1, 0.1f, _ => { })
            .OnComplete(() => throw new InvalidOperationException("bad end")).OnKill(() => log.Add("kill2")).OnFinally(() => log.Add("finally2"));
        w.Advance(0.5f);
        Assert.Equal(["complete", "finally", "finally2"], log);
    }
}
