using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Desktop.Scripting;

/// <summary>
/// Plays a script against a running world, one step before every frame. Taps and keys go through the
/// world's input routing like a finger or a keyboard would; waits count unscaled game seconds.
/// The first failing command stops the script with <see cref="Error"/> set.
/// </summary>
public sealed class ScriptRunner
{
    readonly IReadOnlyList<ScriptCommand> commands;
    readonly TextWriter output;
    readonly string baseDir;
    readonly bool canShoot;
    readonly Func<bool> inputLocked;
    int index;
    bool started;
    float startTime;
    // A tap in progress: its object and point, and whether the release is on its way.
    GameObject? tapped;
    Vector2 tapAt;
    bool pressed, released;

    /// <summary>Canvases from this sorting order up are the dialogs drawn over the game (the service alerts, the
    /// review dialog): they take taps while the game's input lock is set, as they must.</summary>
    public const int DialogOrder = 900;

    /// <param name="baseDir">Folder that relative <c>shot</c> paths are taken from.</param>
    /// <param name="canShoot">False without a window: <c>shot</c> is then an error.</param>
    /// <param name="inputLocked">The game's input lock: while it is set the game drops every tap below its dialogs.</param>
    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, TextWriter output, string baseDir, bool canShoot, Func<bool>? inputLocked = null)
    {
        this.commands = commands;
        this.output = output;
        this.baseDir = baseDir;
        this.canShoot = canShoot;
        this.inputLocked = inputLocked ?? (() => false);
    }

    /// <summary>Every command ran, or <c>quit</c> did, or one failed.</summary>
    public bool Done => Error != null || QuitRequested || index >= commands.Count;
    public bool QuitRequested { get; private set; }
    public ScriptException? Error { get; private set; }
    /// <summary>A screenshot the host is asked to save (full path) after drawing this frame; it then calls <see cref="ShotTaken"/>.</summary>
    public string? ShotRequest { get; private set; }
    /// <summary>A window change the host is asked to make before this frame ("full" or WxH); it then calls <see cref="WindowDone"/>.</summary>
    public string? WindowRequest { get; private set; }
    public ScriptCommand? Current => index < commands.Count ? commands[index] : null;

    /// <summary>The first command a run without a window cannot do, if any (a shot it can when shots are checked, not saved).</summary>
    public static ScriptCommand? FirstNeedingWindow(IReadOnlyList<ScriptCommand> commands, bool shotsChecked = false) =>
        commands.FirstOrDefault(c => c.Kind == CommandKind.Window || (c.Kind == CommandKind.Shot && !shotsChecked));

    /// <summary>Runs every command that can finish now and starts the next one that takes frames.</summary>
    public void BeforeFrame(World world)
    {
        while (!Done)
        {
            ScriptCommand c = commands[index];
            try
            {
                if (!started)
                {
                    started = true;
                    startTime = Time.realtimeSinceStartup;
                    Start(world, c);
                    if (Done) return;
                }
                if (!Finished(world, c)) return;
            }
            catch (ScriptException e)
            {
                Error = e;
                return;
            }
            index++;
            started = false;
        }
    }

    /// <summary>The host made (error null) or could not make the requested window change.</summary>
    public void WindowDone(string? error)
    {
        if (WindowRequest == null) return;
        if (error != null) Error = new ScriptException(Current?.Line ?? 0, $"window {WindowRequest}: {error}");
        WindowRequest = null;
    }

    /// <summary>The host saved (error null) or could not save the requested screenshot.</summary>
    public void ShotTaken(string? error)
    {
        if (ShotRequest == null) return;
        if (error != null) Error = new ScriptException(Current?.Line ?? 0, $"shot {ShotRequest}: {error}");
        ShotRequest = null;
    }

    void Start(World world, ScriptCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.Tap:
                pressed = released = false;
                // Without wait a tap the game would drop fails at once; with wait it is tried every frame.
                if (c.Seconds <= 0) Press(world, c, Nth(world, c));
                break;
            case CommandKind.Key:
            {
                Key[] keys = KeyMap.Chord(c.Name) ?? throw new ScriptException(c.Line,
                    $"key {c.Name}: unknown key (try Back, Enter, Space, Backspace, Tab, Shift+Tab, F1, 1..9, A..Z, Left, Right, Up, Down)");
                foreach (var k in keys) world.Input.KeyDown(k);
                for (int i = keys.Length - 1; i >= 0; i--) world.Input.KeyUp(keys[i]);
                break;
            }
            case CommandKind.Shot:
                if (!canShoot) throw new ScriptException(c.Line, "shot needs a window; run without --headless");
                ShotRequest = Path.GetFullPath(c.Name, baseDir);
                break;
            case CommandKind.Window:
                if (!canShoot) throw new ScriptException(c.Line, "window needs a window; run without --headless");
                WindowRequest = c.Name;
                break;
            case CommandKind.Print:
            {
                string? value = StaticReader.Read(c.Name, out string? error);
                if (value == null) throw new ScriptException(c.Line, $"print {c.Name}: {error}");
                output.WriteLine($"{c.Name}={value}");
                output.Flush();
                break;
            }
            case CommandKind.Quit:
                QuitRequested = true;
                break;
        }
    }

    bool Finished(World world, ScriptCommand c)
    {
        float elapsed = Time.realtimeSinceStartup - startTime;
        switch (c.Kind)
        {
            // A tap is a press in one frame and a release in the next; a key press and release share one frame.
            case CommandKind.Tap:
                if (!pressed)
                {
                    // tap NAME wait: until the object is there and takes taps, or the time is up.
                    GameObject? target = TryNth(world, c, out string missing);
                    string? why = target == null ? missing : Refusal(target);
                    if (why == null && !Related(world.TouchTargetAt(World.ScreenPointOf(target!)), target!))
                        why = "something else would take the touch at its centre (or nothing there takes one)";
                    if (why == null) { Press(world, c, target!); return false; }
                    if (elapsed >= c.Seconds)
                        throw new ScriptException(c.Line, $"{What(c)}: {why}, still after {c.Seconds.ToString(CultureInfo.InvariantCulture)} s");
                    return false;
                }
                if (world.Input.Pending > 0) return false;
                if (released) return true;
                // The press has been handled: it must have landed on the object (or inside it, or on the
                // touch area it sits in), else something covers it and the tap would hit that instead.
                GameObject? hit = world.Input.Pressed;
                if (!Related(hit, tapped!) && !(hit == null && !tapped!.activeInHierarchy))
                {
                    world.Input.PointerUp(new Vector2(-1e6f, -1e6f)); // let go without clicking anything
                    string what = What(c);
                    throw new ScriptException(c.Line, hit == null
                        ? $"{what}: nothing at its centre takes a touch (off the screen, or no touch area)"
                        : $"{what}: '{hit.name}' is on top of it and would take the touch");
                }
                // A lock raised between the press and the release drops the tap just the same.
                if (Refusal(tapped!) is { } late)
                {
                    world.Input.PointerUp(new Vector2(-1e6f, -1e6f));
                    throw new ScriptException(c.Line, $"{What(c)}: the tap was dropped: {late}{WaitHint(c)}");
                }
                world.Input.PointerUp(tapAt);
                released = true;
                return false;
            case CommandKind.Key:
                return world.Input.Pending == 0;
            case CommandKind.Wait:
                return elapsed >= c.Seconds - 1e-4f;
            case CommandKind.Until:
                if (world.Find(c.Name) != null) return true;
                if (elapsed >= c.Seconds)
                    throw new ScriptException(c.Line, $"until {c.Name}: no active object of that name after {c.Seconds.ToString(CultureInfo.InvariantCulture)} s");
                return false;
            case CommandKind.Shot:
                return ShotRequest == null;
            case CommandKind.Window:
                return WindowRequest == null;
            default:
                return true;
        }
    }

    void Press(World world, ScriptCommand c, GameObject target)
    {
        if (Refusal(target) is { } why) throw new ScriptException(c.Line, $"{What(c)}: the tap would be dropped: {why}{WaitHint(c)}");
        tapped = target;
        tapAt = World.ScreenPointOf(target);
        pressed = true;
        world.Input.PointerMove(tapAt);
        world.Input.PointerDown(tapAt);
    }

    /// <summary>Why the game would drop a tap on the object now, or null when it takes it.</summary>
    string? Refusal(GameObject target)
    {
        if (target.GetComponent<Button>() is { interactable: false }) return "the button is switched off";
        if (inputLocked() && target.GetComponentInParent<Canvas>() is not { sortingOrder: >= DialogOrder })
            return "the game's input lock is set (it takes no taps while something moves or loads)";
        return null;
    }

    static string WaitHint(ScriptCommand c) => c.Seconds > 0 ? "" : $" (write '{What(c)} wait' to wait until it takes taps)";

    static string What(ScriptCommand c) => c.Index == 1 ? $"tap {c.Name}" : $"tap {c.Name}#{c.Index}";

    /// <summary>Whether the object that took the press is the tapped one, inside it, or one it sits inside.</summary>
    static bool Related(GameObject? pressed, GameObject target) =>
        pressed != null && (pressed == target || pressed.transform.IsChildOf(target.transform) || target.transform.IsChildOf(pressed.transform));

    /// <summary>The k-th (from 1) active object of the name, in scene order (parents before children, siblings in order).</summary>
    static GameObject Nth(World world, ScriptCommand c) =>
        TryNth(world, c, out string missing) ?? throw new ScriptException(c.Line, $"{What(c)}: {missing}");

    static GameObject? TryNth(World world, ScriptCommand c, out string missing)
    {
        var found = new List<GameObject>();
        void Walk(Transform t)
        {
            GameObject go = t.gameObject;
            if (go.IsDestroyed || !go.activeSelf) return;
            if (go.name == c.Name) found.Add(go);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        foreach (Transform r in world.Roots.ToArray()) Walk(r);
        missing = found.Count == 0 ? $"no active object named '{c.Name}'" : $"only {found.Count} active object(s) named '{c.Name}'";
        return found.Count >= c.Index ? found[c.Index - 1] : null;
    }
}
