using System.Collections;
using Quorvale.Engine;
using Quorvale.Platform.Layout;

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
        var box = Ui.Rect(canvas, "ToastBox", new CanvasPx(0, 150, Width, 110) { Anchor = Anchors.Bottom });
        Ui.Paint(box, "ui/panel", new Color(0.08f, 0.08f, 0.1f, 0.92f));
        var text = Ui.Fill(box, "ToastText", new InsetPx(Inset.x / 2, Inset.y / 2, Inset.x / 2, Inset.y / 2));
        var t = Ui.Words(text, "", new TextStyle(22, Palette.White));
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
