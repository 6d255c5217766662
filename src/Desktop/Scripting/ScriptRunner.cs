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
    int index;
    bool started;
    float startTime;
    // A tap in progress: its object and point, and whether the release is on its way.
    GameObject? tapped;
    Vector2 tapAt;
    bool released;

    /// <param name="baseDir">Folder that relative <c>shot</c> paths are taken from.</param>
    /// <param name="canShoot">False without a window: <c>shot</c> is then an error.</param>
    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, TextWriter output, string baseDir, bool canShoot)
    {
        this.commands = commands;
        this.output = output;
        this.baseDir = baseDir;
        this.canShoot = canShoot;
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

    /// <summary>The first command a run without a window cannot do, if any.</summary>
    public static ScriptCommand? FirstNeedingWindow(IReadOnlyList<ScriptCommand> commands) =>
        commands.FirstOrDefault(c => c.Kind is CommandKind.Shot or CommandKind.Window);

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
            {
                tapped = Nth(world, c);
                tapAt = World.ScreenPointOf(tapped);
                released = false;
                world.Input.PointerMove(tapAt);
                world.Input.PointerDown(tapAt);
                break;
            }
            case CommandKind.Key:
            {
                Key k = KeyMap.FromName(c.Name) ?? throw new ScriptException(c.Line,
                    $"key {c.Name}: unknown key (try Back, Enter, Space, Backspace, 1..9, A..Z, Left, Right, Up, Down)");
                world.Input.KeyDown(k);
                world.Input.KeyUp(k);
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
                if (world.Input.Pending > 0) return false;
                if (released) return true;
                // The press has been handled: it must have landed on the object (or inside it, or on the
                // touch area it sits in), else something covers it and the tap would hit that instead.
                GameObject? pressed = world.Input.Pressed;
                if (!Related(pressed, tapped!) && !(pressed == null && !tapped!.activeInHierarchy))
                {
                    world.Input.PointerUp(new Vector2(-1e6f, -1e6f)); // let go without clicking anything
                    string what = c.Index == 1 ? $"tap {c.Name}" : $"tap {c.Name}#{c.Index}";
                    throw new ScriptException(c.Line, pressed == null
                        ? $"{what}: nothing at its centre takes a touch (off the screen, or no touch area)"
                        : $"{what}: '{pressed.name}' is on top of it and would take the touch");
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

    /// <summary>Whether the object that took the press is the tapped one, inside it, or one it sits inside.</summary>
    static bool Related(GameObject? pressed, GameObject target) =>
        pressed != null && (pressed == target || pressed.transform.IsChildOf(target.transform) || target.transform.IsChildOf(pressed.transform));

    /// <summary>The k-th (from 1) active object of the name, in scene order (parents before children, siblings in order).</summary>
    static GameObject Nth(World world, ScriptCommand c)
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
        if (found.Count >= c.Index) return found[c.Index - 1];
        string what = c.Index == 1 ? $"tap {c.Name}" : $"tap {c.Name}#{c.Index}";
        throw new ScriptException(c.Line, found.Count == 0
            ? $"{what}: no active object named '{c.Name}'"
            : $"{what}: only {found.Count} active object(s) named '{c.Name}'");
    }
}
