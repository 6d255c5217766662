namespace Quorvale.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    GameObject? owner;
    bool isEnabled = true;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Whether this component takes part (drawn, hit, updated). Components start enabled.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Set by the world when the object is destroyed.</summary>
    public bool IsDestroyed => removed || owner == null || owner.IsDestroyed;

    internal bool removed;
    internal void Attach(GameObject go) => owner = go;
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.removed = false;
        if (c is Behaviour b) b.awoken = b.started = b.enabledCalled = false;
        return c;
    }
    internal void SetEnabledSilently(bool value) => isEnabled = value;
    private protected virtual void OnEnabledChanged() { }

    /// <summary>Called on the copy after <see cref="World.Instantiate"/> has remapped references;
    /// copy mutable state that the copy must not share with its template (listener lists, buffers).</summary>
    protected internal virtual void OnCloned() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;
    public override string ToString() => $"{(owner?.name ?? "?")} ({GetType().Name})";
}

/// <summary>A component with a life cycle, per-frame update, pointer hooks and coroutines.</summary>
public abstract class Behaviour : Component
{
    internal bool awoken, started, enabledCalled;

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnPointerDown() { }
    public virtual void OnPointerUp() { }
    public virtual void OnPointerEnter() { }
    public virtual void OnPointerExit() { }
    /// <summary>Press and release on the same object.</summary>
    public virtual void OnPointerClick() { }
    /// <summary>Pointer moved while this object is pressed (delta in screen pixels).</summary>
    public virtual void OnDrag(Vector2 screenDelta) { }
    /// <summary>Whether the object is a control the keyboard's focus ring may land on (see <see cref="FocusRing"/>).</summary>
    public virtual bool TakesFocus => false;

    /// <summary>Starts a coroutine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => gameObject.world.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) gameObject.world.Coroutines.Stop(routine); }
    public void StopAllCoroutines() { if (!IsDestroyed) gameObject.world.Coroutines.StopAll(this); }

    private protected override void OnEnabledChanged()
    {
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        if (enabled) gameObject.world.Life.Enable(this);
        else gameObject.world.Life.Disable(this);
    }
}
