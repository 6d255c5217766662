using SkiaSharp;

namespace Quorvale.Art;

internal static class Pixels
{
    /// <summary>A copy with unpremultiplied alpha and tightly packed rows, the form textures upload from.</summary>
    public static SKBitmap ToUnpremul(SKBitmap premul)
    {
        var info = new SKImageInfo(premul.Width, premul.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var dst = new SKBitmap(info, info.RowBytes);
        using var src = premul.PeekPixels();
        using var dstPixmap = dst.PeekPixels();
        src.ReadPixels(dstPixmap);
        return dst;
    }

    /// <summary>Draws at a reference size into a bitmap of the requested pixel size.</summary>
    public static SKBitmap Draw(int width, int height, float refW, float refH, Action<SKCanvas> draw)
    {
        using var surface = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / refW, height / refH);
            draw(canvas);
        }
        return ToUnpremul(surface);
    }

    public static bool IsBlank(SKBitmap bmp)
    {
        var span = bmp.GetPixelSpan();
        for (int i = 3; i < span.Length; i += 4) if (span[i] != 0) return false;
        return true;
    }
}
