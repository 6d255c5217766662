using System.Text;
using Quorvale.Engine.Web;

namespace Quorvale.Engine;

/// <summary>What a world runs on. Defaults suit tests: manual clocks, seed 0, memory preferences, fakes.</summary>
public sealed class WorldServices
{
    public IFrameClock FrameClock { get; init; } = new ManualFrameClock();
    public IClock WallClock { get; init; } = new ManualClock();
    public Rng Rng { get; init; } = new(0);
    public IPrefsStore Prefs { get; init; } = new MemoryPrefsStore();
    public IDevice Device { get; init; } = new FakeDevice();
    public ILogSink Log { get; init; } = new MemoryLog();
    public IAudio Audio { get; init; } = new NullAudio();
    public IWebTransport Web { get; init; } = new FakeWebTransport();
    /// <summary>The host's text measure; null where nothing draws text (tests, headless runs).</summary>
    public ITextMeasurer? TextMeasurer { get; init; }
    /// <summary>Let exceptions from game code escape the frame instead of logging them (tests).</summary>
    public bool ThrowOnError { get; init; }
}

/// <summary>
/// One scene and its frame loop. Making a world makes it <see cref="Current"/> and resets every engine static
/// (Time, PlayerPrefs, Debug, Rng.Shared, Camera.main, Screen), so a program or a test can start afresh.
/// </summary>
public sealed class World
{
    public static World? Current { get; private set; }

    internal readonly List<Transform> roots = new();
    internal readonly List<GameObject> objects = new();
    readonly List<GameObject> toDestroy = new();
    readonly List<Component> componentsToDestroy = new();
    internal int frame;
    internal double gameTime, realTime;
    int nextCreateIndex;

    public WorldServices Services { get; }
    public IFrameClock FrameClock => Services.FrameClock;
    public IClock Clock => Services.WallClock;
    public Rng Rng => Services.Rng;
    public IPrefsStore PrefsStore => Services.Prefs;
    public IDevice Device => Services.Device;
    public ILogSink Log => Services.Log;
    public IAudio Audio => Services.Audio;
    public IWebTransport WebTransport => Services.Web;
    public bool ThrowOnError => Services.ThrowOnError;

    public Input Input { get; }
    public TweenRunner Tweens { get; }
    public CoroutineRunner Coroutines { get; }
    public WebRequests Web { get; }
    internal Lifecycle Life { get; }
    internal HitTester Hits { get; }
    readonly DrawListBuilder drawer;

    /// <summary>The world camera ("Main Camera").</summary>
    public Camera Camera { get; }

    public float deltaTime => Time.deltaTime;
    public float time => Time.time;
    public int frameCount => frame;

    public World() : this(new WorldServices()) { }

    public World(IFrameClock clock, IClock wallClock, Rng rng, IPrefsStore prefs, IDevice device, ILogSink log, IAudio audio)
        : this(new WorldServices { FrameClock = clock, WallClock = wallClock, Rng = rng, Prefs = prefs, Device = device, Log = log, Audio = audio }) { }

    public World(WorldServices services)
    {
        Services = services;
        Current = this;
        Debug.Sink = services.Log;
        Time.Reset();
        Rng.Shared = services.Rng;
        Input = new Input(this);
        Tweens = new TweenRunner(this);
        Coroutines = new CoroutineRunner(this);
        Web = new WebRequests(this);
        Life = new Lifecycle(this);
        Hits = new HitTester(this);
        drawer = new DrawListBuilder(this);
        PlayerPrefs.Attach(services.Prefs);
        var cam = CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.main = Camera;
    }

    // ---------------- objects ----------------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        bool rect = parent?.transform is RectTransform;
        return Create(name, parent, rect);
    }

    /// <summary>A UI object (with a RectTransform), under a canvas or another UI object.</summary>
    public GameObject CreateUi(string name, GameObject? parent = null) => Create(name, parent, true);

    /// <summary>A root screen canvas with the given order.</summary>
    public GameObject CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = Create(name, null, true);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    GameObject Create(string name, GameObject? parent, bool rect)
    {
        var go = new GameObject(this, name ?? "GameObject", rect) { createIndex = nextCreateIndex++ };
        objects.Add(go);
        go.transform.Link(parent?.transform);
        return go;
    }

    /// <summary>Gives an object a RectTransform in place of its Transform (done when a Canvas is added).</summary>
    internal void MakeRect(GameObject go)
    {
        var old = go.transform;
        var rt = new RectTransform { gameObject = go };
        rt.localEuler = old.localEuler;
        rt.localScl = old.localScl;
        var parent = old.parentTf;
        var list = parent != null ? parent.children : roots;
        int index = list.IndexOf(old);
        list[index] = rt;
        rt.parentTf = parent;
        foreach (var c in old.children) { c.parentTf = rt; rt.children.Add(c); }
        old.children.Clear();
        go.transform = rt;
    }

    internal void Reparent(Transform t, Transform? p, bool worldPositionStays)
    {
        if (p == t.parentTf) return;
        if (p != null && p.IsChildOf(t)) throw new InvalidOperationException($"can't parent '{t.name}' under its own child '{p.name}'");
        if (p != null && p.gameObject.world != this) throw new InvalidOperationException("parent belongs to another world");
        bool wasActive = t.gameObject.activeInHierarchy;
        Vector3 pos = t.position, euler = t.eulerAngles, scale = t.lossyScale;
        t.Link(p);
        if (worldPositionStays && t is not RectTransform)
        {
            t.position = pos;
            t.eulerAngles = euler;
            var ps = p?.lossyScale ?? Vector3.one;
            t.localScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        Life.AfterReparent(t.gameObject, wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>A deep copy of an object and its children with their components; references inside the copied
    /// tree point into the copy. Awake and OnEnable run on the copy when it is active.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map);
        var added = new List<Component>();
        foreach (var o in map.Values) if (o is Component c) added.Add(c);
        foreach (var c in added) Cloning.Remap(c, map);
        foreach (var c in added) c.OnCloned();
        Life.AddedTree(copy);
        return copy;
    }

    GameObject CloneTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var go = Create(src.name, parent, src.transform is RectTransform);
        go.tag = src.tag;
        go.layer = src.layer;
        go.activeSelfFlag = src.activeSelfFlag;
        map[src] = go;
        map[src.transform] = go.transform;
        Cloning.CopyTransform(src.transform, go.transform);
        foreach (var c in src.components)
        {
            var cc = Cloning.Shallow(c);
            cc.Attach(go);
            go.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.children.ToArray())
            if (!child.gameObject.destroyPending) CloneTree(child.gameObject, go, map);
        return go;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.destroyPending || go.IsDestroyed) return;
        go.destroyPending = true;
        toDestroy.Add(go);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        componentsToDestroy.Add(c);
    }

    /// <summary>An active object by name (a slash-separated path from a root also works); null when none.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var first = name[..name.IndexOf('/')];
            foreach (var r in roots)
                if (r.gameObject.name == first && r.Find(name[(first.Length + 1)..]) is { } t && t.gameObject.activeInHierarchy)
                    return t.gameObject;
            return null;
        }
        foreach (var go in objects)
            if (go.name == name && !go.IsDestroyed && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>Every object with the name, inactive ones included.</summary>
    public IReadOnlyList<GameObject> FindAll(string name) => objects.Where(g => g.name == name && !g.IsDestroyed).ToList();

    /// <summary>An object with the tag, active ones first; null when none.</summary>
    public GameObject? FindWithTag(string tag) =>
        objects.FirstOrDefault(g => g.tag == tag && !g.IsDestroyed && g.activeInHierarchy)
        ?? objects.FirstOrDefault(g => g.tag == tag && !g.IsDestroyed);

    public GameObject[] FindGameObjectsWithTag(string tag) => objects.Where(g => g.tag == tag && !g.IsDestroyed && g.activeInHierarchy).ToArray();

    /// <summary>The first component of a type on any active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.GetComponent<T>() is { } c) return c;
        return null;
    }

    public IEnumerable<GameObject> AllObjects => objects.Where(g => !g.IsDestroyed);
    public IReadOnlyList<Transform> Roots => roots;

    // ---------------- the frame ----------------

    /// <summary>One frame: input → Update → coroutines → tweens → end-of-frame coroutines → destroys.
    /// Web answers that arrived are handed over first.</summary>
    public void Step()
    {
        Current = this;
        float raw = FrameClock.NextDelta();
        if (!(raw >= 0) || float.IsInfinity(raw)) raw = 0;
        frame++;
        float dt = raw * Time.timeScale;
        gameTime += dt;
        realTime += raw;
        Time.frameCount = frame;
        Time.unscaledDeltaTime = raw;
        Time.deltaTime = dt;
        Time.time = (float)gameTime;
        Time.realtimeSinceStartup = (float)realTime;

        Web.Deliver();
        Input.Process();
        Life.UpdateAll();
        Coroutines.Step(endOfFrame: false);
        Tweens.Step(dt);
        Coroutines.Step(endOfFrame: true);
        FlushDestroys();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames covering at least the given seconds of game time.</summary>
    public void Advance(float seconds)
    {
        double end = gameTime + seconds - 1e-6;
        int guard = 0;
        while (gameTime < end && guard++ < 10_000_000) Step();
    }

    void FlushDestroys()
    {
        if (componentsToDestroy.Count > 0)
        {
            var list = componentsToDestroy.ToArray();
            componentsToDestroy.Clear();
            foreach (var c in list) Life.RemoveComponent(c);
        }
        while (toDestroy.Count > 0)
        {
            var list = toDestroy.ToArray();
            toDestroy.Clear();
            foreach (var go in list) Life.DestroyTree(go);
        }
    }

    /// <summary>Saves preferences and asks the device to end the program.</summary>
    public void Quit()
    {
        PlayerPrefs.Save();
        Device.Quit();
    }

    // ---------------- helpers for hosts, scripts and tests ----------------

    /// <summary>The object a touch at this screen point would land on (its topmost touch area), or null.</summary>
    public GameObject? TouchTargetAt(Vector2 screenPx) => Hits.Topmost(screenPx)?.gameObject;

    /// <summary>The screen pixel (origin bottom-left) at the centre of an object's touch area,
    /// else of its rectangle or sprite, else of its position.</summary>
    public static Vector2 ScreenPointOf(GameObject go)
    {
        var w = go.world;
        if (go.GetComponent<BoxCollider2D>() is { } col)
        {
            var b = col.bounds;
            var centre = col.transform.LocalToWorld.Apply(col.LocalBox.center);
            return IsUi(go) ? centre : w.Camera.WorldToScreenPoint(centre);
        }
        if (go.transform is RectTransform rt && IsUi(go)) return rt.GetScreenRect().center;
        return w.Camera.WorldToScreenPoint(go.transform.position);
    }

    /// <summary>Whether the object lies under a screen canvas.</summary>
    public static bool IsUi(GameObject go) => go.transform is RectTransform rt && rt.CanvasRoot != null;

    /// <summary>The object's rectangle in screen pixels (origin bottom-left): its RectTransform on a canvas,
    /// else its sprite's bounds, else a point.</summary>
    public Rect ScreenRectOf(GameObject go)
    {
        if (go.transform is RectTransform rt && IsUi(go)) return rt.GetScreenRect();
        if (go.GetComponent<SpriteRenderer>() is { } sr) return Camera.WorldToScreenRect(sr.bounds);
        var p = Camera.WorldToScreenPoint(go.transform.position);
        return new Rect(p.x, p.y, 0, 0);
    }

    /// <summary>This frame's draw list (reused between calls): world sprites by depth, then canvases by order.</summary>
    public DrawList BuildDrawList() => drawer.Build();

    DrawListBuilder? comingDrawer;

    /// <summary>What may show next: the items of the switched-off parts of what is on (a panel's result rows, a
    /// table's tracker, a dialog of the table), as they would be drawn if switched on, transparent ones too. A
    /// switched-off scene root (another table) is left out. A list of its own, kept apart from the frame's.</summary>
    public DrawList BuildComingList() => (comingDrawer ??= new DrawListBuilder(this, coming: true)).Build();

    /// <summary>A text dump of the active objects, for debugging.</summary>
    public string DescribeScene()
    {
        var sb = new StringBuilder();
        void Walk(Transform t, int depth)
        {
            if (!t.gameObject.activeSelfFlag || t.gameObject.IsDestroyed) return;
            sb.Append(' ', depth * 2).Append(t.gameObject.name);
            foreach (var c in t.gameObject.components) sb.Append(" [").Append(c.GetType().Name).Append(']');
            if (t.gameObject.GetComponent<Text>() is { } tx) sb.Append(" \"").Append(tx.text.Replace("\n", "\\n")).Append('"');
            sb.Append('\n');
            foreach (var c in t.children) Walk(c, depth + 1);
        }
        foreach (var r in roots) Walk(r, 0);
        return sb.ToString();
    }
}
