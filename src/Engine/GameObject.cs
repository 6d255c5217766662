/*
 * Keeps a scene node's own active flag, component list and transform, and answers lookups by type
 * over the node, its ancestors or its subtree. Construction links object and transform both ways,
 * and the upward and downward walks follow the transform's parent and children. Activation and
 * newly added components are handed to the world's Life, which runs the life-cycle side. Lookups
 * go by type alone and do not test whether a component is enabled.
 */
namespace Quorvale.Engine;

/// <summary>An object of the scene: a name, a tag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal bool destroyPending;
    internal int createIndex;

    public string name;
    public string tag = "Untagged";
    public int layer;
    public World world { get; }
    public Transform transform { get; internal set; }

    internal GameObject(World world, string name, bool rect)
    {
        this.world = world;
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.gameObject = this;
    }

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        // The walk starts at the object itself, so one cleared flag anywhere up to the root gives
        // false. The destroyed check at the end covers this object only.
        get
        {
            for (Transform? t = transform; t != null; t = t.parentTf)
                if (!t.gameObject.activeSelfFlag) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>True once the world has removed this object.</summary>
    public bool IsDestroyed { get; internal set; }

    public void SetActive(bool value) => world.Life.SetActive(this, value);

    /// <summary>Adds a component. On an active object its Awake and OnEnable run now.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component c)
    {
        // A Canvas needs a RectTransform, so the swap comes before attaching. Attach must precede
        // Life.Added, because a component's gameObject throws while it has no owner and Awake may
        // read it.
        if (c is Canvas && transform is not RectTransform) world.MakeRect(this);
        c.Attach(this);
        components.Add(c);
        world.Life.Added(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in the order components were added, or null.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Depth first, with the object's own components before its children's. A child switched off is
    /// skipped with its whole subtree unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelfFlag) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy) Collect(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Does not test the starting object's activity; GetComponentsInChildren does that once, and
    /// the recursion then checks only each child's own flag.
    /// </summary>
    void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in components) if (c is T t) list.Add(t);
        foreach (var child in transform.children)
            if (includeInactive || child.gameObject.activeSelfFlag) child.gameObject.Collect(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object, then climbs, whatever the active flags say.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parentTf)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Slash-separated names from the root, for logs.</summary>
    public string Path
    {
        get
        {
            // Names are gathered from leaf to root, then reversed: Card under Hand under Table
            // gives "Table/Hand/Card".
            var parts = new List<string>();
            for (Transform? t = transform; t != null; t = t.parentTf) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public override string ToString() => name;
}
