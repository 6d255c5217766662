using Quorvale.Art;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>
/// Shapes a text in its box the way the screen shows it: at its set size, or, for a text that asks to be fitted
/// (<see cref="Text.resizeTextForBestFit"/>) and does not fit there, at the largest of a few steps down to its floor
/// that fits. The renderer draws what this gives and the layout check measures it, so both see one size.
/// </summary>
public static class TextFit
{
    /// <summary>Each step down takes this share of the set size off.</summary>
    const float Step = 0.05f;

    /// <summary>The text's image in a box of <paramref name="boxW"/> × <paramref name="boxH"/> pixels and the size it is
    /// drawn at; its markup sizes scale with it.</summary>
    public static (TextImage Image, float FontPx) Shape(ArtLibrary art, Text t, float fontPx, uint argb, float boxW, float boxH)
    {
        string shown = Renderer.Shown(t);
        TextImage At(float px) => art.Text(shown, px, argb, (int)t.alignment, boxW, boxH, t.bold, t.fontSize > 0 ? px / t.fontSize : 1, t.keepLines);
        TextImage image = At(fontPx);
        if (!t.resizeTextForBestFit || Fits(image, fontPx, boxW, boxH)) return (image, fontPx);
        float floor = Quarter(fontPx * t.FitFloor);
        for (int k = 1; ; k++)
        {
            // Quarter pixels, as the renderer rounds sizes, so a fitted text keeps one cached image while it stays.
            float px = Math.Max(floor, Quarter(fontPx * (1 - k * Step)));
            image = At(px);
            if (px <= floor || Fits(image, px, boxW, boxH)) return (image, px);
        }
    }

    /// <summary>Whether the laid-out lines lie within the box and no word is cut across lines.</summary>
    public static bool Fits(TextImage image, float fontPx, float boxW, float boxH) =>
        image.CutWords == 0 && image.ContentWidth <= boxW + 0.5f && InkHeight(image, fontPx) <= boxH + 0.5f;

    /// <summary>The lines' height without the spacing under the last one: what must fit the box.</summary>
    public static float InkHeight(TextImage image, float fontPx) => image.ContentHeight - 0.22f * fontPx;

    static float Quarter(float px) => MathF.Round(px * 4) / 4;
}
