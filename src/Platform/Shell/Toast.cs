using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Platform.Shell;

/// <summary>
/// A short message at the bottom of the window, over everything, gone after a few seconds (the
/// phone's toast). One at a time: a new message replaces the one shown.
/// </summary>
public sealed class Toast : Behaviour
{
    public const float Seconds = 2.5f;

    /// <summary>The last message shown in this world (for tests and scripts).</summary>
    public static string? Last { get; private set; }

    static Toast? shown;
    Text label = null!;
    Coroutine? timer;

    /// <summary>Shows <paramref name="message"/> in the running world; without one it is only logged.</summary>
    public static void Show(string message)
    {
        Debug.Log("toast: " + message.Replace("\n", " "));
        Last = message;
        var world = World.Current;
        if (world == null) return;
        if (shown == null || shown.IsDestroyed || shown.gameObject.world != world) shown = Build(world);
        shown.Present(message);
    }

    static Toast Build(World world)
    {
        var canvas = world.CreateCanvas("ToastCanvas", 1000);
        var box = world.CreateUi("ToastBox", canvas);
        var rt = (RectTransform)box.transform;
        rt.anchorMin = new Vector2(0.5f, 0);
        rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.anchoredPosition = new Vector2(0, 150);
        rt.sizeDelta = new Vector2(Width, 110);
        var bg = box.AddComponent<Image>();
        bg.sprite = new Sprite("ui/panel", 64, 64);
        bg.color = new Color(0.08f, 0.08f, 0.1f, 0.92f);
        bg.raycastTarget = false;
        var text = world.CreateUi("ToastText", box);
        var trt = (RectTransform)text.transform;
        trt.Stretch();
        trt.sizeDelta = new Vector2(-Inset.x, -Inset.y);
        var t = text.AddComponent<Text>();
        t.fontSize = 22;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        var toast = canvas.AddComponent<Toast>();
        toast.label = t;
        return toast;
    }

    void Present(string message)
    {
        label.text = message;
        var rt = (RectTransform)label.transform.parent!;
        rt.sizeDelta = new Vector2(Width, Inset.y + 24 + TextHeight(message));
        gameObject.SetActive(true);
        if (timer != null) StopCoroutine(timer);
        timer = StartCoroutine(HideLater());
    }

    const float Width = 560;
    static readonly Vector2 Inset = new(32, 16);

    // The box grows with the wrapped text: a long address breaks onto further lines and stays inside.
    float TextHeight(string message)
    {
        float width = Width - Inset.x;
        var measurer = gameObject.world.Services.TextMeasurer;
        return measurer != null ? measurer.Height(message, label.fontSize, false, false, width)
            : WebViewObject.EstimateHeight(message, label.fontSize, width);
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(Seconds);
        timer = null;
        gameObject.SetActive(false);
    }
}
