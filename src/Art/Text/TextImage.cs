using SkiaSharp;

namespace Quorvale.Art;

/// <summary>A drawn text: a bitmap that covers its lines (overflow included), placed relative to its box.</summary>
public sealed class TextImage
{
    internal TextImage(SKBitmap bitmap, float offsetX, float offsetY, float contentWidth, float contentHeight, int lineCount, int cutWords = 0)
    {
        Bitmap = bitmap; OffsetX = offsetX; OffsetY = offsetY;
        ContentWidth = contentWidth; ContentHeight = contentHeight; LineCount = lineCount; CutWords = cutWords;
    }

    /// <summary>Rgba8888, unpremultiplied, rows tightly packed; owned by the library.</summary>
    public SKBitmap Bitmap { get; }
    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;
    /// <summary>Where the bitmap's top-left corner sits relative to the box's top-left corner, in pixels.</summary>
    public float OffsetX { get; }
    public float OffsetY { get; }
    /// <summary>Width of the widest laid-out line, in pixels.</summary>
    public float ContentWidth { get; }
    /// <summary>Height of all lines, in pixels.</summary>
    public float ContentHeight { get; }
    public int LineCount { get; }
    /// <summary>Lines that end inside a word because the word is wider than the box.</summary>
    public int CutWords { get; }
}
