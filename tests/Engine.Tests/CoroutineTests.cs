/*
 * Pins down on which frame coroutines resume and how they unwind. The tests start an iterator on a
 * Runner with Run, which executes it up to its first yield at once, and then move the world on
 * with Step, one frame a call. The iterators write to a list, with the frame number where timing
 * matters, and the test compares that list. The first class covers waits, nesting and errors; the
 * second covers the finally blocks when a routine is stopped or throws.
 */
using System.Collections;

namespace Quorvale.Engine.Tests;

public class CoroutineTests
{
    // Each routine writes the frame number at which each step ran.
    static IEnumerator Steps(List<string> log, params object?[] yields)
    {
        // An iterator's body does not run when Steps is called but when it is first advanced, so
        // this is the frame of the start, not of the call.
        log.Add("start@" + Time.frameCount);
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add($"after{i}@{Time.frameCount}");
        }
    }

    /// <summary>
    /// The waits are made by a delegate, which the test calls after creating its world, so none is
    /// built before that world exists. Real time is simulated as well: 0.1 s is 6 frames, however
    /// fast the test runs.
    /// </summary>
    public static TheoryData<string, Func<object?[]>, string> Cases => new()
    {
        // 1/60 s frames: 0.5 s is 30 frames after the start at frame 0.
        { "next frame", () => [null, null], "start@0 after0@1 after1@2" },
        { "seconds", () => [Wait.Seconds(0.5f)], "start@0 after0@30" },
        { "zero seconds waits a frame", () => [Wait.Seconds(0)], "start@0 after0@1" },
        { "end of frame", () => [Wait.EndOfFrame, Wait.EndOfFrame], "start@0 after0@1 after1@2" },
        { "realtime seconds", () => [Wait.SecondsRealtime(0.1f)], "start@0 after0@6" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Waits_resume_on_the_expected_frame(string name, Func<object?[]> yields, string expected)
    {
        var w = Worlds.New();
        var log = new List<string>();
        var r = w.Runner();
        var c = r.Run(Steps(log, yields()));
        // 40 steps go past the longest wait, 30 frames, and leave room to show that nothing more
        // is logged.
        for (int i = 0; i < 40; i++) w.Step();
        Assert.True(c.isDone, name);
        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void Until_and_while_poll_once_a_frame()
    {
        var w = Worlds.New();
        int n = 0;
        bool flag = true;
        var log = new List<string>();
        var r = w.Runner();
        r.Run(Steps(log, Wait.Until(() => n >= 3)));
        r.Run(Steps(log, Wait.While(() => flag)));
        // n is raised before the step, so it equals the frame number and the Until is met on frame
        // 3.
        for (int i = 0; i < 5; i++) { n++; w.Step(); }
        Assert.Contains("after0@3", log);
        // The While routine logs under the same name, so any other after0 entry would mean it had
        // resumed while flag was still true.
        Assert.DoesNotContain(log, l => l.StartsWith("after0@") && l != "after0@3");
        flag = false;
        w.Step();
        Assert.Contains("after0@6", log);
    }

    [Fact]
    public void Nested_routines_and_coroutines_run_in_order()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var r = w.Runner();
        IEnumerator Inner(string tag) { log.Add(tag + "-in@" + Time.frameCount); yield return null; log.Add(tag + "-out@" + Time.frameCount); }
        IEnumerator Outer()
        {
            yield return Inner("a");                 // a plain iterator runs inside this one
            log.Add("mid@" + Time.frameCount);
            // The started coroutine runs to its own first yield inside this call, before the outer
            // routine begins to wait for it.
            yield return r.StartCoroutine(Inner("b")); // a started coroutine is waited for
            log.Add("end@" + Time.frameCount);
        }
        var c = r.Run(Outer());
        for (int i = 0; i < 5; i++) w.Step();
        Assert.True(c.isDone);
        // A nested iterator hands over within the frame: a-out, mid and b-in share frame 1. A
        // started coroutine costs one frame more: b ends on frame 2 and the outer routine goes on
        // at 3.
        Assert.Equal("a-in@0 a-out@1 mid@1 b-in@1 b-out@2 end@3", string.Join(" ", log));
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_coroutines_and_a_throw_is_logged()
    {
        var log = new MemoryLog();
        var w = new World(new WorldServices { Log = log });
        var r = w.Runner();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
        var c = r.Run(Tick());
        var bad = r.Run(Boom());
        // Boom throws during the first of these steps. The exception must not come out of Step; it
        // ends the routine and goes to the log.
        w.Step(); w.Step();
        Assert.True(bad.isDone);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
        r.gameObject.SetActive(false);
        // Taken after the switch-off, so that a single further tick would show.
        int at = ticks;
        w.Step();
        Assert.True(c.isDone);
        Assert.Equal(at, ticks);
        // Starting on an inactive object does not run and warns.
        var late = r.Run(Tick());
        Assert.True(late.isDone);
        Assert.Equal(at, ticks);
    }
}

public class CoroutineStopTests
{
    /// <summary>
    /// The loop never ends by itself, so "inner" can be logged only when the iterator is disposed
    /// from outside.
    /// </summary>
    static IEnumerator Inner(List<string> log)
    {
        try { while (true) yield return null; }
        finally { log.Add("inner"); }
    }

    static IEnumerator Outer(List<string> log)
    {
        try { yield return Inner(log); }
        finally { log.Add("outer"); }
    }

    public static TheoryData<string, Action<World, Runner, Coroutine>> StopWays => new()
    {
        { "StopCoroutine", (w, r, c) => r.StopCoroutine(c) },
        { "StopAllCoroutines", (w, r, c) => r.StopAllCoroutines() },
        { "object switched off", (w, r, c) => r.gameObject.SetActive(false) },
        { "parent switched off", (w, r, c) => r.transform.parent!.gameObject.SetActive(false) },
        { "object destroyed", (w, r, c) => w.Destroy(r.gameObject) },
        { "behaviour destroyed", (w, r, c) => w.Destroy(r) },
    };

    [Theory, MemberData(nameof(StopWays))]
    public void Stopping_runs_the_finally_blocks_innermost_first(string name, Action<World, Runner, Coroutine> stop)
    {
        var w = Worlds.New();
        var parent = w.CreateObject("parent");
        var r = w.Runner();
        r.transform.SetParent(parent.transform);
        var log = new List<string>();
        var c = r.Run(Outer(log));
        w.Step(); w.Step();
        Assert.Empty(log);
        stop(w, r, c);
        // A step comes before the checks, so they hold whether a way of stopping unwinds at once
        // or during the next frame.
        w.Step();
        Assert.True(c.isDone, name);
        Assert.Equal(["inner", "outer"], log);
        w.Step();
        Assert.Equal(2, log.Count); // disposed once
    }

    [Fact]
    public void A_routine_that_stops_itself_unwinds_after_its_step()
    {
        var w = Worlds.New();
        var r = w.Runner();
        var log = new List<string>();
        Coroutine? self = null;
        IEnumerator Quits()
        {
            try
            {
                // This yield is needed: the first step runs inside Run, before self has been
                // assigned.
                yield return null;
                // The routine stops itself while it is executing, so the step carries on to the
                // next yield; then the finally block runs and "never" is not reached.
                r.StopCoroutine(self);
                log.Add("rest of the step");
                yield return null;
                log.Add("never");
            }
            finally { log.Add("finally"); }
        }
        self = r.Run(Quits());
        w.Step(); w.Step();
        Assert.Equal(["rest of the step", "finally"], log);
    }

    static IEnumerator Throws()
    {
        // Yielding first puts the throw into a Step rather than into Run.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    static IEnumerator Sequence(List<string> log)
    {
        try { yield return Throws(); }
        finally { log.Add("outer"); }
    }

    [Fact]
    public void A_throw_runs_the_outer_finally_and_logs_the_routines_and_the_stack()
    {
        var mem = new MemoryLog();
        var w = new World(new WorldServices { Log = mem });
        var log = new List<string>();
        var c = w.Runner().Run(Sequence(log));
        w.Step(); w.Step();
        Assert.True(c.isDone);
        Assert.Equal(["outer"], log);
        var line = Assert.Single(mem.Lines, l => l.Contains("boom"));
        // The log names the chain of nested iterators from the outermost to the one that threw,
        // which the exception's stack alone need not show.
        Assert.Contains("CoroutineStopTests.Sequence > CoroutineStopTests.Throws", line);
        Assert.Contains("at Quorvale.Engine.Tests.CoroutineStopTests", line); // the exception's stack
    }
}
