namespace Quorvale.Engine;

/// <summary>A list of listeners invoked in order (a copy of the list is made per call, so listeners may change it).</summary>
public class Signal
{
    List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
    internal Signal Copy() => new() { listeners = new List<Action>(listeners) };
}

/// <summary>A list of listeners taking one argument.</summary>
public class Signal<T>
{
    List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value) { foreach (var l in listeners.ToArray()) l(value); }
    internal Signal<T> Copy() => new() { listeners = new List<Action<T>>(listeners) };
}

/// <summary>A clickable control. Needs a touch area (added with the button when missing).
/// Not interactable, it swallows touches and its image is drawn at half brightness.</summary>
public class Button : Behaviour
{
    public bool interactable = true;
    public Signal onClick = new();

    public override bool TakesFocus => interactable;

    public override void Awake()
    {
        if (gameObject.GetComponent<BoxCollider2D>() == null) gameObject.AddComponent<BoxCollider2D>();
    }

    protected internal override void OnCloned() => onClick = onClick.Copy();
}

/// <summary>An on/off switch flipped by a click.</summary>
public class Toggle : Behaviour
{
    bool on;
    public bool interactable = true;
    public Signal<bool> onValueChanged = new();
    public override bool TakesFocus => interactable;
    /// <summary>Shown while on (optional).</summary>
    public GameObject? graphic;

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            graphic?.SetActive(on);
            onValueChanged.Invoke(on);
        }
    }

    /// <summary>Sets the value without calling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) { on = value; graphic?.SetActive(on); }

    public override void Awake()
    {
        if (gameObject.GetComponent<BoxCollider2D>() == null) gameObject.AddComponent<BoxCollider2D>();
    }

    public override void OnPointerClick() { if (interactable) isOn = !isOn; }
    protected internal override void OnCloned() => onValueChanged = onValueChanged.Copy();
}

/// <summary>Clips what this object's children draw, and where they take touches, to its rectangle
/// (a scroll view clips the same way by itself). The object's own picture and text are not clipped.</summary>
public sealed class ClipRect : Component
{
    /// <summary>Whether the children of <paramref name="go"/> are clipped to its rectangle.</summary>
    internal static bool Clips(GameObject go) =>
        go.GetComponent<ClipRect>() is { enabled: true } || go.GetComponent<ScrollRect>() is { enabled: true };
}

/// <summary>A one-line text entry. A tap focuses it; the host feeds typed characters through <see cref="Input"/>;
/// Enter, or a tap elsewhere, ends the edit.</summary>
public class InputField : Behaviour
{
    string value = "";
    public int characterLimit;
    public bool interactable = true;
    /// <summary>Shows the text (optional).</summary>
    public Text? textComponent;
    public Signal<string> onEndEdit = new();
    public Signal<string> onValueChanged = new();

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == this.value) return;
            this.value = v;
            if (textComponent != null) textComponent.text = v;
            onValueChanged.Invoke(v);
        }
    }

    public bool isFocused => gameObject.world.Input.Focused == this;
    public override bool TakesFocus => interactable;

    public override void Awake()
    {
        if (gameObject.GetComponent<BoxCollider2D>() == null) gameObject.AddComponent<BoxCollider2D>();
    }

    public override void OnPointerClick() { if (interactable) gameObject.world.Input.Focus(this); }

    public override void OnDisable()
    {
        if (isFocused) gameObject.world.Input.Focus(null);
    }

    internal void Type(char ch)
    {
        if (ch == '\b') { if (value.Length > 0) text = value[..^1]; return; }
        if (char.IsControl(ch)) return;
        if (characterLimit > 0 && value.Length >= characterLimit) return;
        text = value + ch;
    }

    internal void EndEdit() => onEndEdit.Invoke(value);

    protected internal override void OnCloned()
    {
        onEndEdit = onEndEdit.Copy();
        onValueChanged = onValueChanged.Copy();
    }
}

/// <summary>Vertical scrolling of a content rectangle inside this object's rectangle (the viewport),
/// by dragging. What lies outside the viewport is clipped when drawn.</summary>
public class ScrollRect : Behaviour
{
    public RectTransform? content;
    public bool vertical = true;
    public bool horizontal;
    public Signal<Vector2> onValueChanged = new();

    RectTransform Viewport => (RectTransform)transform;

    /// <summary>How far the content can move, in canvas units.</summary>
    public float ScrollRange => content == null ? 0 : MathF.Max(0, content.size.y - Viewport.size.y);

    /// <summary>Whether a drag would move the content.</summary>
    public bool CanScroll => vertical && content != null && ScrollRange > 0;

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange;
            if (content == null || range <= 0) return 1;
            return Mathf.Clamp01(1 - (ContentTop() - ViewTop()) / range);
        }
        set
        {
            if (content == null) return;
            float range = ScrollRange;
            float offset = (1 - Mathf.Clamp01(value)) * range;
            SetContentTop(ViewTop() + offset);
            onValueChanged.Invoke(new Vector2(0, verticalNormalizedPosition));
        }
    }

    float ViewTop() => Viewport.rect.yMax;

    // The content's top edge in the viewport's local space.
    float ContentTop()
    {
        var c = content!;
        var local = Viewport.InverseTransformPoint(c.TransformPoint(new Vector3(0, c.rect.yMax)));
        return local.y;
    }

    void SetContentTop(float top)
    {
        float delta = top - ContentTop();
        var c = content!;
        // Move in the content parent's units: viewport units scaled by the chain in between.
        var p0 = c.parentTf?.InverseTransformPoint(Viewport.TransformPoint(Vector3.zero)) ?? Vector3.zero;
        var p1 = c.parentTf?.InverseTransformPoint(Viewport.TransformPoint(new Vector3(0, delta))) ?? new Vector3(0, delta);
        c.anchoredPosition += new Vector2(0, p1.y - p0.y);
    }

    public override void OnDrag(Vector2 screenDelta)
    {
        if (content == null || !vertical) return;
        float k = Viewport.LocalToWorld.ScaleXY.y;
        if (k <= 0) return;
        float range = ScrollRange;
        float offset = Mathf.Clamp(ContentTop() - ViewTop() + screenDelta.y / k, 0, range);
        SetContentTop(ViewTop() + offset);
        onValueChanged.Invoke(new Vector2(0, verticalNormalizedPosition));
    }

    protected internal override void OnCloned() => onValueChanged = onValueChanged.Copy();
}
