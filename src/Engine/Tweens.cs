namespace Quorvale.Engine;

public enum Ease { Linear, EaseOutBack }

public static class Easing
{
    /// <summary>Overshoot of <see cref="Ease.EaseOutBack"/>.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.EaseOutBack => OutBack(t),
        _ => t,
    };

    /// <summary>1 + (s+1)(t-1)³ + s(t-1)²: ends at 1 after overshooting it.</summary>
    public static float OutBack(float t)
    {
        float u = t - 1f;
        return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
    }
}

/// <summary>What a tween changes.</summary>
public enum TweenKind { Move, MoveLocal, Rotate, Scale, Color, Value, Value2, Value3 }

/// <summary>A running tween, with fluent options. Options take effect when set before the tween starts.</summary>
public sealed class TweenHandle
{
    internal readonly GameObject owner;
    internal readonly TweenKind kind;
    internal Vector3 from, to;
    internal Color colorFrom, colorTo;
    internal float amount; // duration, or speed when bySpeed
    internal float delay, elapsed, duration;
    internal bool bySpeed, begun, dead;
    internal Ease ease;
    internal int createdFrame;
    internal Action<float>? onValue;
    internal Action<Vector2>? onValue2;
    internal Action<Vector3>? onValue3;
    internal Action<float>? onUpdate;
    internal Action? onComplete;
    internal Action? onKill;
    internal Action? onFinally;
    internal bool fromGiven;

    internal TweenHandle(GameObject owner, TweenKind kind, float amount)
    {
        this.owner = owner;
        this.kind = kind;
        this.amount = amount;
    }

    public GameObject Owner => owner;
    public TweenKind Kind => kind;
    /// <summary>True until it completes or is killed.</summary>
    public bool IsRunning => !dead;

    public TweenHandle Delay(float seconds) { delay = MathF.Max(0, seconds); return this; }
    public TweenHandle Ease(Ease e) { ease = e; return this; }
    /// <summary>Reads the time argument as a speed (units, degrees or value per second).</summary>
    public TweenHandle Speed() { bySpeed = true; return this; }
    /// <summary>Called every step: with the value for a float value tween, else with the eased progress (0..1, may overshoot).</summary>
    public TweenHandle OnUpdate(Action<float> a) { onUpdate += a; return this; }
    public TweenHandle OnComplete(Action a) { onComplete += a; return this; }
    /// <summary>Called when it is stopped before its end: killed, replaced by a tween of the same kind,
    /// stopped with its object, its object destroyed, or one of its callbacks failed.</summary>
    public TweenHandle OnKill(Action a) { onKill += a; return this; }
    /// <summary>Called once however it ends, after the completion or the kill hook.</summary>
    public TweenHandle OnFinally(Action a) { onFinally += a; return this; }
    /// <summary>Stops it where it is: the kill hook runs, the completion does not.</summary>
    public void Kill() => Abort();

    internal void Abort()
    {
        if (dead) return;
        dead = true;
        Run(onKill, "kill hook");
        Run(onFinally, "finally hook");
    }

    internal void Complete()
    {
        dead = true;
        try
        {
            onComplete?.Invoke();
        }
        finally
        {
            Run(onFinally, "finally hook");
        }
    }

    void Run(Action? hook, string what)
    {
        if (hook == null) return;
        if (owner.world.ThrowOnError) { hook(); return; }
        try { hook(); }
        catch (Exception e) { Debug.LogError($"Tween on '{owner.name}' failed in its {what}: {e}"); }
    }
}

/// <summary>Runs a world's tweens once a frame, after coroutines.</summary>
public sealed class TweenRunner
{
    readonly World world;
    readonly List<TweenHandle> tweens = new();

    internal TweenRunner(World world) => this.world = world;

    public int Count { get { int n = 0; foreach (var t in tweens) if (!t.dead) n++; return n; } }

    internal TweenHandle Add(TweenHandle t)
    {
        t.createdFrame = world.frame;
        // A new transform or colour tween replaces a running one of the same kind on the object.
        if (t.kind is not (TweenKind.Value or TweenKind.Value2 or TweenKind.Value3))
            foreach (var o in tweens.ToArray())
                if (o.owner == t.owner && o.kind == t.kind) o.Abort();
        tweens.Add(t);
        return t;
    }

    public void Stop(GameObject go)
    {
        foreach (var t in tweens.ToArray()) if (t.owner == go) t.Abort();
    }

    /// <summary>Whether a move tween carries the object now (one waiting on its delay counts).</summary>
    public bool Moving(GameObject go)
    {
        foreach (var t in tweens) if (t.owner == go && !t.dead && t.kind is TweenKind.Move or TweenKind.MoveLocal) return true;
        return false;
    }

    public int CountOf(GameObject go)
    {
        int n = 0;
        foreach (var t in tweens) if (t.owner == go && !t.dead) n++;
        return n;
    }

    internal void Step(float dt)
    {
        int n = tweens.Count; // tweens added by callbacks start next frame
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.dead) continue;
            if (t.owner.IsDestroyed) { t.Abort(); continue; }
            if (t.createdFrame == world.frame) continue;
            try
            {
                Advance(t, dt);
            }
            catch (Exception e) when (!world.ThrowOnError)
            {
                Debug.LogError($"Tween on '{t.owner.name}' failed: {e}");
                t.Abort();
            }
        }
        tweens.RemoveAll(static t => t.dead);
    }

    static void Advance(TweenHandle t, float dt)
    {
        t.elapsed += dt;
        if (t.elapsed < t.delay - 1e-6f) return;
        if (!t.begun) Begin(t);
        float run = t.elapsed - t.delay;
        bool done = t.duration <= 0 || run >= t.duration - 1e-5f;
        float p = done ? 1f : run / t.duration;
        float e = done ? 1f : Easing.Apply(t.ease, p);
        Apply(t, e);
        if (done) t.Complete();
    }

    static void Begin(TweenHandle t)
    {
        t.begun = true;
        var tr = t.owner.transform;
        switch (t.kind)
        {
            case TweenKind.Move: t.from = tr.position; break;
            case TweenKind.MoveLocal: t.from = tr.localPosition; break;
            case TweenKind.Rotate: t.from = tr.localEulerAngles; t.to = ToLocalEuler(tr, t.to); break;
            case TweenKind.Scale: t.from = tr.localScale; break;
            case TweenKind.Color: t.colorFrom = Tween.ColorOf(t.owner); break;
        }
        if (!t.bySpeed) { t.duration = t.amount; return; }
        float distance = t.kind == TweenKind.Color
            ? MathF.Sqrt(Sq(t.colorTo.r - t.colorFrom.r) + Sq(t.colorTo.g - t.colorFrom.g) + Sq(t.colorTo.b - t.colorFrom.b) + Sq(t.colorTo.a - t.colorFrom.a))
            : Vector3.Distance(t.from, t.to);
        t.duration = t.amount > 0 ? distance / t.amount : 0;
    }

    static float Sq(float v) => v * v;

    static Vector3 ToLocalEuler(Transform tr, Vector3 worldEuler) =>
        tr.parentTf == null ? worldEuler : worldEuler - tr.parentTf.eulerAngles;

    static void Apply(TweenHandle t, float e)
    {
        var tr = t.owner.transform;
        Vector3 v = t.from + (t.to - t.from) * e;
        switch (t.kind)
        {
            case TweenKind.Move: tr.position = v; break;
            case TweenKind.MoveLocal: tr.localPosition = v; break;
            case TweenKind.Rotate: tr.localEulerAngles = v; break;
            case TweenKind.Scale: tr.localScale = v; break;
            case TweenKind.Color: Tween.SetColor(t.owner, Color.LerpUnclamped(t.colorFrom, t.colorTo, e)); break;
            case TweenKind.Value: t.onValue?.Invoke(v.x); break;
            case TweenKind.Value2: t.onValue2?.Invoke(new Vector2(v.x, v.y)); break;
            case TweenKind.Value3: t.onValue3?.Invoke(v); break;
        }
        t.onUpdate?.Invoke(t.kind == TweenKind.Value ? v.x : e);
    }
}

/// <summary>Tweens of the running world. Each call returns a handle for options (delay, easing, speed, callbacks).</summary>
public static class Tween
{
    static TweenRunner Runner => (World.Current ?? throw new InvalidOperationException("no world is running")).Tweens;

    static TweenHandle Make(GameObject go, TweenKind kind, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.world.Tweens.Add(new TweenHandle(go, kind, time) { to = to });
    }

    /// <summary>Moves to a world position.</summary>
    public static TweenHandle Move(GameObject go, Vector3 to, float time) => Make(go, TweenKind.Move, to, time);
    public static TweenHandle MoveLocal(GameObject go, Vector3 to, float time) => Make(go, TweenKind.MoveLocal, to, time);
    /// <summary>Turns to world Euler angles (degrees, values interpolated as given: 0 to 360 is a full turn).</summary>
    public static TweenHandle Rotate(GameObject go, Vector3 eulerTo, float time) => Make(go, TweenKind.Rotate, eulerTo, time);
    public static TweenHandle Scale(GameObject go, Vector3 to, float time) => Make(go, TweenKind.Scale, to, time);

    /// <summary>Fades the colour of the object's SpriteRenderer, Image or Text.</summary>
    public static TweenHandle Color(GameObject go, Color to, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.world.Tweens.Add(new TweenHandle(go, TweenKind.Color, time) { colorTo = to });
    }

    public static TweenHandle Value(GameObject owner, float from, float to, float time, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.world.Tweens.Add(new TweenHandle(owner, TweenKind.Value, time)
        { from = new Vector3(from, 0, 0), to = new Vector3(to, 0, 0), onValue = onUpdate, begun = false, fromGiven = true });
    }

    public static TweenHandle Value(GameObject owner, Vector2 from, Vector2 to, float time, Action<Vector2> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.world.Tweens.Add(new TweenHandle(owner, TweenKind.Value2, time) { from = from, to = to, onValue2 = onUpdate, fromGiven = true });
    }

    public static TweenHandle Value(GameObject owner, Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.world.Tweens.Add(new TweenHandle(owner, TweenKind.Value3, time) { from = from, to = to, onValue3 = onUpdate, fromGiven = true });
    }

    /// <summary>Removes every tween of the object, without completions (their kill hooks run).</summary>
    public static void Stop(GameObject go) => go.world.Tweens.Stop(go);
    public static int Count(GameObject go) => go.world.Tweens.CountOf(go);
    public static bool IsRunning(GameObject go) => Count(go) > 0;
    public static int RunningTotal => Runner.Count;

    internal static Color ColorOf(GameObject go)
    {
        if (go.GetComponent<SpriteRenderer>() is { } s) return s.color;
        if (go.GetComponent<Image>() is { } i) return i.color;
        if (go.GetComponent<Text>() is { } t) return t.color;
        return Engine.Color.white;
    }

    internal static void SetColor(GameObject go, Color c)
    {
        if (go.GetComponent<SpriteRenderer>() is { } s) s.color = c;
        if (go.GetComponent<Image>() is { } i) i.color = c;
        if (go.GetComponent<Text>() is { } t) t.color = c;
    }
}
