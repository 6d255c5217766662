using System.Collections;

namespace Quorvale.Engine;

/// <summary>Something a coroutine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    internal virtual void Begin(Coroutine c) { }
    /// <summary>True when the waiting coroutine may go on (checked once a frame in the coroutine step).</summary>
    internal abstract bool Ready(Coroutine c);
}

public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    internal override void Begin(Coroutine c) => c.resumeAt = c.world.gameTime + seconds;
    internal override bool Ready(Coroutine c) => c.world.gameTime >= c.resumeAt - 1e-6;
}

public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    internal override void Begin(Coroutine c) => c.resumeAt = c.world.realTime + seconds;
    internal override bool Ready(Coroutine c) => c.world.realTime >= c.resumeAt - 1e-6;
}

public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool Ready(Coroutine c) => true;
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool Ready(Coroutine c) => condition();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool Ready(Coroutine c) => !condition();
}

/// <summary>What coroutines yield. <c>yield return null</c> waits for the next frame.</summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float s) => new(s);
    public static WaitForSecondsRealtime SecondsRealtime(float s) => new(s);
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}

/// <summary>A running coroutine. Yield it from another coroutine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly World world;
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal double resumeAt;
    internal int lastStepFrame = -1;
    internal int eofFrame = -1;
    internal bool advancing; // inside the top routine's MoveNext: a stop then unwinds after it returns

    internal Coroutine(World world, Behaviour owner, IEnumerator routine)
    {
        this.world = world;
        this.owner = owner;
        stack.Push(routine);
    }

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool isDone { get; internal set; }
    public Behaviour Owner => owner;

    internal override bool Ready(Coroutine c) => isDone;
}

/// <summary>Runs every coroutine of a world.</summary>
public sealed class CoroutineRunner
{
    readonly World world;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> snapshot = new();

    internal CoroutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(world, owner, routine);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{(owner.IsDestroyed ? "?" : owner.gameObject.name)}' is inactive");
            c.isDone = true;
            return c;
        }
        running.Add(c);
        c.lastStepFrame = world.frame;
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        if (c.isDone) return;
        End(c);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in running.FindAll(c => c.owner == owner)) End(c);
    }

    /// <summary>Stops the coroutines of every behaviour under an object (it went inactive or was destroyed).</summary>
    internal void StopUnder(GameObject go)
    {
        foreach (var c in running.FindAll(c => c.owner.IsDestroyed || c.owner.transform.IsChildOf(go.transform))) End(c);
    }

    /// <summary>Ends a coroutine and disposes its routines, innermost first, so their <c>finally</c>
    /// blocks run. A routine stopped from inside itself is unwound once its step returns.</summary>
    void End(Coroutine c)
    {
        if (c.isDone && c.stack.Count == 0) return;
        c.isDone = true;
        running.Remove(c);
        if (c.advancing) return;
        Unwind(c);
    }

    void Unwind(Coroutine c)
    {
        while (c.stack.Count > 0)
        {
            var routine = c.stack.Pop();
            if (routine is not IDisposable d) continue;
            try
            {
                d.Dispose();
            }
            catch (Exception e) when (!world.ThrowOnError)
            {
                Debug.LogError($"Coroutine of '{c.owner}' failed while stopping in {Describe(routine)}: {e}");
            }
        }
        c.waiting = null;
    }

    /// <summary>The routines of a coroutine, outermost first: "StartMng.EventControl > GmMngCmn.ChipControl".</summary>
    static string Trace(Coroutine c, IEnumerator? failed)
    {
        var names = c.stack.Reverse().Select(Describe).ToList();
        if (failed != null && !c.stack.Contains(failed)) names.Add(Describe(failed));
        return string.Join(" > ", names);
    }

    /// <summary>An iterator's method as written ("GmMngVideo.DrawCtr"), else its type name.</summary>
    static string Describe(IEnumerator routine)
    {
        var t = routine.GetType();
        string name = t.Name;
        if (!name.StartsWith('<') || t.DeclaringType == null) return name;
        int local = name.IndexOf("g__", StringComparison.Ordinal); // a local function: <<Outer>g__Inner|1_0>d
        string method = local > 0 ? name[(local + 3)..name.IndexOf('|', local)] : name[1..name.IndexOf('>')];
        return t.DeclaringType.Name + "." + method;
    }

    /// <summary>Resumes coroutines whose wait is over. endOfFrame: the end-of-frame pass.</summary>
    internal void Step(bool endOfFrame)
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var c in snapshot)
        {
            if (c.isDone) continue;
            bool eof = c.waiting is WaitForEndOfFrame;
            if (eof != endOfFrame) continue;
            if (!endOfFrame && c.lastStepFrame == world.frame) continue;
            if (endOfFrame && c.lastStepFrame == world.frame && c.eofFrame == world.frame) continue;
            if (!IsReady(c)) continue;
            c.lastStepFrame = world.frame;
            if (endOfFrame) c.eofFrame = world.frame;
            Advance(c);
        }
    }

    static bool IsReady(Coroutine c) => c.waiting switch
    {
        null => true,
        YieldInstruction y => y.Ready(c),
        Web.WebRequestOperation op => op.isDone,
        Web.WebRequest r => r.isDone, // the request itself yielded after Send()
        _ => true,
    };

    /// <summary>Runs the routine until it yields something that is not ready yet, or ends.</summary>
    void Advance(Coroutine c)
    {
        while (c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool more;
            c.advancing = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e) when (!world.ThrowOnError)
            {
                c.advancing = false;
                c.stack.Pop(); // the failed routine has already run its finally blocks
                Debug.LogError($"Coroutine of '{c.owner}' failed in {Trace(c, top)}: {e}");
                End(c);
                return;
            }
            finally
            {
                c.advancing = false;
            }
            if (c.isDone) { Unwind(c); return; } // stopped from inside
            if (!more)
            {
                c.stack.Pop();
                c.waiting = null;
                continue; // an inner routine ended: the outer one goes on at once
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator inner:
                    c.stack.Push(inner);
                    continue;
                case Coroutine other when other.isDone:
                    continue;
                case YieldInstruction yi:
                    c.waiting = yi;
                    yi.Begin(c);
                    return;
                default:
                    c.waiting = y; // null and anything unknown: the next frame; web operations: until done
                    return;
            }
        }
        c.isDone = true;
        running.Remove(c);
    }
}
