/*
 * Drives the callbacks of behaviours from three sides: components or trees being added, objects
 * and behaviours being switched on or off or destroyed, and the per-frame UpdateAll. The flags
 * awoken, enabledCalled and started sit on the behaviour and record what has run, so a walk that
 * reaches it again repeats nothing. Loops that run callbacks go over copies, because a callback
 * may add, remove or switch off objects meanwhile. Destroyed entries stay in the two lists until
 * the next UpdateAll sweeps them out.
 */
namespace Quorvale.Engine;

/// <summary>Calls Awake, OnEnable, Start, Update, OnDisable and OnDestroy at the right moments.</summary>
internal sealed class Lifecycle
{
    readonly World world;
    readonly List<Behaviour> behaviours = new();
    /// <summary>
    /// Refilled by each UpdateAll, so a behaviour added during a Start or Update gets its own first
    /// Update in the next frame.
    /// </summary>
    readonly List<Behaviour> snapshot = new();
    internal readonly List<Canvas> canvases = new();
    bool compact;

    public Lifecycle(World world) => this.world = world;

    public void Added(Component c)
    {
        // Registering comes before Awake, so behaviours that Awake adds land later in the update
        // order.
        Register(c);
        if (c is Behaviour b && c.gameObject.activeInHierarchy) Activate(b);
    }

    /// <summary>A whole new tree (an instantiated copy): register, then wake what is active.</summary>
    public void AddedTree(GameObject root)
    {
        // The whole tree is registered before the first Awake runs.
        ForTree(root, go => { foreach (var c in go.components) Register(c); });
        if (root.activeInHierarchy) ActivateTree(root);
    }

    void Register(Component c)
    {
        if (c is Behaviour b) behaviours.Add(b);
        if (c is Canvas cv) canvases.Add(cv);
    }

    /// <summary>
    /// Awake runs even when the behaviour itself is disabled; only OnEnable waits for enabled. Each
    /// flag is set before its call, so a callback that leads back here does not run twice.
    /// </summary>
    void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.Awake());
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Call(b, static x => x.OnEnable());
        }
    }

    void Deactivate(Behaviour b)
    {
        // Keeps the pair matched: without an earlier OnEnable there is no OnDisable.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Call(b, static x => x.OnDisable());
    }

    public void Enable(Behaviour b) => Activate(b);
    public void Disable(Behaviour b) => Deactivate(b);

    public void SetActive(GameObject go, bool value)
    {
        if (go.activeSelfFlag == value || go.IsDestroyed) return;
        // Read before the flag changes, because Changed compares it with the state afterwards.
        // Under an inactive parent both are false, so only the flag changes and no callback runs.
        bool was = go.activeInHierarchy;
        go.activeSelfFlag = value;
        Changed(go, was);
    }

    public void AfterReparent(GameObject go, bool was) => Changed(go, was);

    void Changed(GameObject go, bool was)
    {
        bool now = go.activeInHierarchy;
        if (was == now) return;
        if (now) ActivateTree(go);
        else
        {
            DeactivateTree(go);
            world.Coroutines.StopUnder(go);
        }
    }

    void ActivateTree(GameObject go)
    {
        if (!go.activeSelfFlag) return;
        foreach (var c in go.components.ToArray())
        {
            // An earlier component's callback may have removed this one after the copy was taken.
            if (c is Behaviour b && !b.IsDestroyed) Activate(b);
            if (!go.activeInHierarchy) return; // switched off again by its own Awake or OnEnable
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeInHierarchy) ActivateTree(child.gameObject);
    }

    /// <summary>OnDisable for every switched-on behaviour under go (children already inactive have none).</summary>
    void DeactivateTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b) Deactivate(b);
        // Tests the object's own flag, since after SetActive(false) the top is already off and
        // activeInHierarchy would no longer tell which children had been on.
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelfFlag) DeactivateTree(child.gameObject);
    }

    public void UpdateAll()
    {
        if (compact) { behaviours.RemoveAll(static b => b.IsDestroyed); canvases.RemoveAll(static c => c.IsDestroyed); compact = false; }
        snapshot.Clear();
        snapshot.AddRange(behaviours);
        foreach (var b in snapshot)
        {
            // Checked at each turn, because an Update earlier in this frame may have disabled or
            // destroyed this one.
            if (!b.enabled || b.IsDestroyed || !b.gameObject.activeInHierarchy) continue;
            if (!b.started)
            {
                b.started = true;
                Call(b, static x => x.Start());
                // Start may switch its own behaviour off; started stays true, so Start is not
                // repeated later.
                if (!b.isActiveAndEnabled) continue;
            }
            if (world.ThrowOnError) b.Update();
            else
            {
                try { b.Update(); }
                catch (Exception e) { Debug.LogError($"Update of '{b}' failed: {e}"); }
            }
        }
    }

    public void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.awoken) Call(b, static x => x.OnDestroy());
            world.Coroutines.StopAll(b);
        }
        c.gameObject.components.Remove(c);
        c.removed = true;
        compact = true;
    }

    public void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.activeInHierarchy) { DeactivateTree(go); }
        var all = new List<GameObject>();
        // Collected after the OnDisable calls, so children added by those handlers are destroyed
        // too.
        ForTree(go, all.Add);
        foreach (var g in all)
            foreach (var c in g.components.ToArray())
                if (c is Behaviour b && b.awoken) Call(b, static x => x.OnDestroy());
        world.Coroutines.StopUnder(go);
        if (go.transform.parentTf != null) go.transform.parentTf.children.Remove(go.transform);
        else world.roots.Remove(go.transform);
        go.transform.parentTf = null;
        // Marked only after the OnDestroy calls and the detaching, so the handlers run before this
        // method takes the tree apart.
        foreach (var g in all) g.IsDestroyed = true;
        world.objects.RemoveAll(static g => g.IsDestroyed);
        compact = true;
    }

    static void ForTree(GameObject go, Action<GameObject> a)
    {
        a(go);
        foreach (var child in go.transform.children.ToArray()) ForTree(child.gameObject, a);
    }

    void Call(Behaviour b, Action<Behaviour> a)
    {
        if (world.ThrowOnError) { a(b); return; }
        try { a(b); }
        catch (Exception e) { Debug.LogError($"{b.GetType().Name} on '{(b.IsDestroyed ? "?" : b.gameObject.name)}' failed: {e}"); }
    }
}
