using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Game.Tests;

/// <summary>
/// Boots the whole game headlessly for a test: fixed 1/60 s frames, a settable wall clock, a seed,
/// memory preferences (or the store given), a fake device, web transport and a recording audio.
/// Taps go through the real input routing: a press in one frame and a release in the next, at the
/// centre of the object's touch area. Exceptions from game code fail the test where they happen.
/// </summary>
public sealed class GameHarness
{
    public const float FrameSeconds = 1f / 60f;

    public World World { get; }
    public AppOptions Options { get; }
    public int Seed { get; }

    GameHarness(World world, AppOptions options, int seed)
    {
        World = world;
        Options = options;
        Seed = seed;
    }

    /// <summary>Boots the app and runs its first frame (the launch starts there).</summary>
    public static GameHarness Boot(int seed = 1, IPrefsStore? prefs = null, Action<AppOptions>? configure = null)
    {
        var o = new AppOptions
        {
            FrameClock = new ManualFrameClock(FrameSeconds),
            WallClock = new ManualClock(),
            Seed = seed,
            Prefs = prefs ?? new MemoryPrefsStore(),
            Device = new FakeDevice(),
            Log = new MemoryLog(),
            Audio = new RecordingAudio(),
            Web = new FakeWebTransport(),
            ThrowOnError = true,
        };
        configure?.Invoke(o);
        var h = new GameHarness(App.Boot(o), o, seed);
        h.Step();
        return h;
    }

    /// <summary>Boots again with the same options and services (preference store, wall clock,
    /// device, web transport), a fresh log, audio and frame clock, and the first frame run.</summary>
    public GameHarness Relaunch(Action<AppOptions>? configure = null)
    {
        var o = Options.Copy();
        o.FrameClock = new ManualFrameClock(FrameSeconds);
        o.Log = new MemoryLog();
        o.Audio = new RecordingAudio();
        configure?.Invoke(o);
        var h = new GameHarness(App.Boot(o), o, o.Seed ?? Seed);
        h.Step();
        return h;
    }

    // ---- what the run is made of ----

    public IPrefsStore Prefs => Options.Prefs;
    public ManualClock Clock => Options.WallClock as ManualClock
        ?? throw new InvalidOperationException("this run has no manual wall clock");
    public FakeDevice Device => Options.Device as FakeDevice
        ?? throw new InvalidOperationException("this run has no fake device");
    public FakeWebTransport Web => Options.Web as FakeWebTransport
        ?? throw new InvalidOperationException("this run has no fake web transport");
    public RecordingAudio Audio => Options.Audio as RecordingAudio
        ?? throw new InvalidOperationException("this run has no recording audio");
    public MemoryLog MemoryLog => Options.Log as MemoryLog
        ?? throw new InvalidOperationException("this run has no memory log");

    /// <summary>Every log line so far (warnings start "Warning: ", errors "Error: ").</summary>
    public IReadOnlyList<string> Log => MemoryLog.Lines;
    public bool Logged(string fragment) => MemoryLog.Contains(fragment);

    // ---- time ----

    public void Step() => World.Step();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step();
    }

    /// <summary>Runs frames covering at least the given seconds of game time.</summary>
    public void Advance(float seconds) => World.Advance(seconds);

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the time.</summary>
    public void RunUntil(Func<bool> condition, float timeoutSeconds = 30, string? what = null)
    {
        if (!TryRunUntil(condition, timeoutSeconds))
            Assert.Fail($"{what ?? "the condition"} did not hold within {timeoutSeconds} s of game time");
    }

    public bool TryRunUntil(Func<bool> condition, float timeoutSeconds = 30)
    {
        int frames = (int)MathF.Ceiling(timeoutSeconds / FrameSeconds);
        return World.RunUntil(condition, frames);
    }

    // ---- the scene ----

    /// <summary>The active object of that name ("Name#k": the k-th, counting from 0, in hierarchy order); null when none.</summary>
    public GameObject? Find(string name)
    {
        var (baseName, index) = Split(name);
        var found = ActiveNamed(baseName);
        return index < found.Count ? found[index] : null;
    }

    /// <summary>As <see cref="Find"/>, failing the test when there is none.</summary>
    public GameObject Get(string name) => Find(name) ?? Fail(name);

    public T Get<T>(string name) where T : class =>
        Get(name).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>The text shown by the object's Text component.</summary>
    public string TextOf(string name) => Get<Text>(name).text;

    // ---- input ----

    /// <summary>Press and release at the centre of the named active object (two frames).</summary>
    public void Tap(string name)
    {
        var p = PointOf(name);
        World.Input.PointerDown(p);
        Step();
        World.Input.PointerUp(p);
        Step();
    }

    /// <summary>Press on the named object and hold (one frame).</summary>
    public void Press(string name)
    {
        World.Input.PointerDown(PointOf(name));
        Step();
    }

    /// <summary>Move the held or hovering pointer onto the named object (one frame).</summary>
    public void MoveTo(string name)
    {
        World.Input.PointerMove(PointOf(name));
        Step();
    }

    /// <summary>Release the pointer where it is (one frame).</summary>
    public void Release()
    {
        var m = Input.mousePosition;
        World.Input.PointerUp(new Vector2(m.x, m.y));
        Step();
    }

    /// <summary>A key press and release (two frames).</summary>
    public void Key(Key key)
    {
        World.Input.KeyDown(key);
        Step();
        World.Input.KeyUp(key);
        Step();
    }

    /// <summary>Types text into the focused input field (one frame).</summary>
    public void Type(string text)
    {
        World.Input.TypeText(text);
        Step();
    }

    Vector2 PointOf(string name)
    {
        var go = Get(name);
        if (go.GetComponent<BoxCollider2D>() is not { enabled: true })
            Assert.Fail($"\"{name}\" ({go.Path}) has no enabled touch area (BoxCollider2D), so a tap cannot reach it");
        return World.ScreenPointOf(go);
    }

    static (string Name, int Index) Split(string name)
    {
        int hash = name.LastIndexOf('#');
        if (hash > 0 && int.TryParse(name.AsSpan(hash + 1), out int k) && k >= 0) return (name[..hash], k);
        return (name, 0);
    }

    List<GameObject> ActiveNamed(string name)
    {
        var found = new List<GameObject>();
        void Walk(Transform t)
        {
            var go = t.gameObject;
            if (!go.activeSelf || go.IsDestroyed) return;
            if (go.name == name) found.Add(go);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        foreach (var r in World.Roots.ToArray()) Walk(r);
        return found;
    }

    GameObject Fail(string name)
    {
        var (baseName, index) = Split(name);
        int active = ActiveNamed(baseName).Count;
        int all = World.FindAll(baseName).Count;
        string why = all == 0 ? "no object has that name"
            : active == 0 ? $"{all} object(s) have that name, none of them active"
            : $"only {active} active object(s) have that name (index {index} asked)";
        throw new Xunit.Sdk.XunitException($"object \"{name}\" not found: {why}");
    }
}
