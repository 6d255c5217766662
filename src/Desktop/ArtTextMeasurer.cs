using Quorvale.Art;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>Wrapped text heights from the same shaper that draws the text, so laid-out pages (the web
/// panel) leave neither gaps nor overlaps. Measured at the reference size: one canvas unit, one pixel.</summary>
public sealed class ArtTextMeasurer(ArtLibrary art) : ITextMeasurer
{
    // Tall enough for any block of a page; the drawn image is trimmed to its lines, so this costs nothing.
    const float TallBox = 4096;

    public float Height(string text, int fontSize, bool bold, bool richText, float width)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || width < 1) return 0;
        TextImage image = art.Text(Renderer.Shown(text, richText), fontSize, 0xFF000000u, (int)TextAnchor.UpperLeft, MathF.Round(width), TallBox, bold);
        return image.ContentHeight;
    }
}
