namespace Quorvale.Engine;

public enum Key
{
    None, Escape, Back = Escape, Enter, Space, Backspace, Tab, Shift,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer and key input. The host queues events (screen pixels, origin bottom-left, y up);
/// the world handles them at the start of the next frame, at most one press or release a frame,
/// and routes them to the topmost touch area: press, release (to the pressed object), enter, exit, click.
/// </summary>
public sealed class Input
{
    enum Kind { Down, Move, Up, KeyDown, KeyUp, Char }
    /// <summary>FromKey: a press or release a key made (<see cref="KeyTap"/>), which leaves the focus ring showing.</summary>
    readonly record struct Event(Kind Kind, Vector2 Pos, Key Key, char Ch, bool FromKey = false);

    readonly World world;
    readonly Queue<Event> queue = new();
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> downNow = new();
    readonly HashSet<Key> upNow = new();
    readonly System.Text.StringBuilder typed = new();
    Vector2 pointer, pressAt;
    bool pointerHeld, pressedNow, releasedNow, scrolled;
    GameObject? pressed, hovered;
    ScrollRect? dragScroll;

    /// <summary>How far (screen pixels) a press may move over a scroll view before it scrolls instead of clicking.</summary>
    public const float DragThreshold = 12f;

    internal Input(World world)
    {
        this.world = world;
        Ring = new FocusRing(world);
    }

    /// <summary>The keyboard's focus over the open screen's buttons.</summary>
    public FocusRing Ring { get; }

    // ---- fed by the host ----
    public void PointerDown(Vector2 screenPx) => queue.Enqueue(new(Kind.Down, screenPx, Key.None, '\0'));
    public void PointerMove(Vector2 screenPx) => queue.Enqueue(new(Kind.Move, screenPx, Key.None, '\0'));
    public void PointerUp(Vector2 screenPx) => queue.Enqueue(new(Kind.Up, screenPx, Key.None, '\0'));
    public void KeyDown(Key k) => queue.Enqueue(new(Kind.KeyDown, pointer, k, '\0'));
    public void KeyUp(Key k) => queue.Enqueue(new(Kind.KeyUp, pointer, k, '\0'));
    /// <summary>A typed character for the focused input field.</summary>
    public void TypeChar(char c) => queue.Enqueue(new(Kind.Char, pointer, Key.None, c));
    public void TypeText(string s) { foreach (var c in s) TypeChar(c); }
    /// <summary>A press then a release at one point: the press is handled in one frame, the release in the next.</summary>
    public void Tap(Vector2 screenPx) { PointerDown(screenPx); PointerUp(screenPx); }
    /// <summary>A key's press of a button: a tap at the centre of its touch area, through the same press and
    /// release as a finger's (two frames), which leaves the focus ring where it is.</summary>
    public void KeyTap(GameObject go)
    {
        var p = World.ScreenPointOf(go);
        queue.Enqueue(new(Kind.Down, p, Key.None, '\0', FromKey: true));
        queue.Enqueue(new(Kind.Up, p, Key.None, '\0', FromKey: true));
    }
    /// <summary>Events queued and not yet handled.</summary>
    public int Pending => queue.Count;

    // ---- read by the game (the running world's state) ----
    static Input? Cur => World.Current?.Input;
    public static Vector3 mousePosition => Cur is { } i ? new Vector3(i.pointer.x, i.pointer.y, 0) : Vector3.zero;
    public static bool GetKeyDown(Key k) => Cur?.downNow.Contains(k) ?? false;
    public static bool GetKeyUp(Key k) => Cur?.upNow.Contains(k) ?? false;
    public static bool GetKey(Key k) => Cur?.held.Contains(k) ?? false;
    /// <summary>Mouse button 0 (the touch) went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && (Cur?.pressedNow ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (Cur?.releasedNow ?? false);
    public static bool GetMouseButton(int button) => button == 0 && (Cur?.pointerHeld ?? false);
    public static bool anyKeyDown => (Cur?.downNow.Count ?? 0) > 0 || GetMouseButtonDown(0);
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => Cur?.typed.ToString() ?? "";

    /// <summary>The object under the press now held, if any.</summary>
    public GameObject? Pressed => pressed;
    public GameObject? Hovered => hovered;
    public InputField? Focused { get; private set; }

    internal void Focus(InputField? f)
    {
        if (Focused == f) return;
        var old = Focused;
        Focused = f;
        old?.EndEdit();
    }

    /// <summary>Handles queued events: every move, key and character up to and including one press or release.</summary>
    internal void Process()
    {
        downNow.Clear(); upNow.Clear(); typed.Clear();
        pressedNow = releasedNow = false;
        while (queue.Count > 0)
        {
            var peek = queue.Peek();
            if ((peek.Kind == Kind.Down || peek.Kind == Kind.Up) && (pressedNow || releasedNow)) break;
            var e = queue.Dequeue();
            // The mouse (or a finger) used: the focus ring hides until the next key.
            if (e.Kind is Kind.Down or Kind.Up || (e.Kind == Kind.Move && e.Pos != pointer)) { if (!e.FromKey) Ring.Hide(); }
            switch (e.Kind)
            {
                case Kind.Down: Down(e.Pos); break;
                case Kind.Move: Move(e.Pos); break;
                case Kind.Up: Up(e.Pos); break;
                case Kind.KeyDown:
                    if (held.Add(e.Key)) downNow.Add(e.Key);
                    if (Focused != null)
                    {
                        if (e.Key == Key.Backspace) Focused.Type('\b');
                        else if (e.Key == Key.Enter) Focus(null);
                    }
                    break;
                case Kind.KeyUp:
                    if (held.Remove(e.Key)) upNow.Add(e.Key);
                    break;
                case Kind.Char:
                    typed.Append(e.Ch);
                    Focused?.Type(e.Ch);
                    break;
            }
        }
        // An object that went away or inactive no longer holds the press or the hover.
        if (pressed != null && !pressed.activeInHierarchy) pressed = null;
        if (hovered != null && !hovered.activeInHierarchy) hovered = null;
    }

    void Down(Vector2 pos)
    {
        pointer = pos;
        pointerHeld = true;
        pressedNow = true;
        var hit = world.Hits.Topmost(pos);
        Hover(hit);
        pressed = hit?.gameObject;
        pressAt = pos;
        scrolled = false;
        // A drag that starts on a scroll view, or on anything inside one, scrolls it.
        dragScroll = pressed != null ? pressed.GetComponentInParent<ScrollRect>() : world.Hits.ScrollAt(pos);
        if (Focused != null && pressed != Focused.gameObject) Focus(null);
        if (pressed != null && Receives(pressed)) Send(pressed, static b => b.OnPointerDown());
    }

    void Move(Vector2 pos)
    {
        var delta = pos - pointer;
        pointer = pos;
        Hover(world.Hits.Topmost(pos)?.gameObject);
        if (!pointerHeld || delta == Vector2.zero) return;
        if (pressed != null && Receives(pressed)) Send(pressed, b => b.OnDrag(delta));
        if (dragScroll == null || dragScroll.IsDestroyed || !dragScroll.isActiveAndEnabled || !dragScroll.CanScroll || dragScroll.gameObject == pressed) return;
        if (!scrolled && Vector2.Distance(pos, pressAt) < DragThreshold) return;
        if (!scrolled) { scrolled = true; delta = pos - pressAt; } // the first scroll takes up the slack
        var scroll = dragScroll;
        Guard(() => scroll.OnDrag(delta));
    }

    void Up(Vector2 pos)
    {
        pointer = pos;
        if (!pointerHeld) return;
        pointerHeld = false;
        releasedNow = true;
        var hit = world.Hits.Topmost(pos)?.gameObject;
        Hover(hit);
        var was = pressed;
        pressed = null;
        if (was == null || !was.activeInHierarchy || !Receives(was)) return;
        Send(was, static b => b.OnPointerUp());
        if (hit != was || !was.activeInHierarchy || scrolled) return; // a press that scrolled is no click
        Send(was, static b => b.OnPointerClick());
        var button = was.GetComponent<Button>();
        if (button != null && button.isActiveAndEnabled && button.interactable) Guard(button.onClick.Invoke);
    }

    void Hover(BoxCollider2D? hit) => Hover(hit?.gameObject);

    void Hover(GameObject? go)
    {
        if (go == hovered) return;
        var old = hovered;
        hovered = go;
        if (old != null && old.activeInHierarchy && Receives(old)) Send(old, static b => b.OnPointerExit());
        if (go != null && Receives(go)) Send(go, static b => b.OnPointerEnter());
    }

    /// <summary>A button that is not interactable swallows the touch.</summary>
    static bool Receives(GameObject go) => go.GetComponent<Button>() is not { interactable: false };

    void Send(GameObject go, Action<Behaviour> call)
    {
        var list = go.components.ToArray();
        foreach (var c in list)
            if (c is Behaviour b && b.isActiveAndEnabled) Guard(() => call(b));
    }

    void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (!world.ThrowOnError) { Debug.LogError($"Input handler failed: {e}"); }
    }

    internal void Reset()
    {
        Ring.Reset();
        pressed = hovered = null;
        dragScroll = null;
        pointerHeld = scrolled = false;
    }
}
