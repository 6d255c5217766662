/*
 * Renders drawing callbacks into RGBA bitmaps and converts them to straight alpha. Draw runs the
 * callback on a temporary premultiplied surface, and ToUnpremul copies that into a new bitmap for
 * the caller to own. IsBlank stands apart and looks only at alpha.
 */
using SkiaSharp;

namespace Quorvale.Art;

internal static class Pixels
{
    /// <summary>A copy with unpremultiplied alpha and tightly packed rows, the form textures upload from.</summary>
    public static unsafe SKBitmap ToUnpremul(SKBitmap premul)
    {
        int w = premul.Width, h = premul.Height;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var dst = new SKBitmap(info, info.RowBytes);
        // The loop below needs packed RGBA with premultiplied colour, so Skia converts any other
        // layout.
        if (premul.ColorType != SKColorType.Rgba8888 || premul.AlphaType != SKAlphaType.Premul)
        {
            using var src = premul.PeekPixels();
            using var dstPixmap = dst.PeekPixels();
            src.ReadPixels(dstPixmap);
            return dst;
        }
        // by hand: opaque and clear pixels (most of any picture) copy straight through
        byte* from = (byte*)premul.GetPixels(), to = (byte*)dst.GetPixels();
        int srcStride = premul.RowBytes, dstStride = info.RowBytes;
        for (int y = 0; y < h; y++)
        {
            uint* s = (uint*)(from + (long)y * srcStride), d = (uint*)(to + (long)y * dstStride);
            for (int x = 0; x < w; x++)
            {
                uint px = s[x], a = px >> 24;
                // Handling zero alpha here also keeps it out of the divisions below.
                if (a == 255 || a == 0) { d[x] = a == 0 ? 0 : px; continue; }
                uint half = a / 2;
                // Adding half rounds to nearest: channel 64 at alpha 128 gives (16320 + 64) / 128
                // = 128. The cap holds a channel that exceeds its alpha to 255.
                uint r = Math.Min(255u, ((px & 0xFF) * 255 + half) / a);
                uint g = Math.Min(255u, (((px >> 8) & 0xFF) * 255 + half) / a);
                uint b = Math.Min(255u, (((px >> 16) & 0xFF) * 255 + half) / a);
                d[x] = r | (g << 8) | (b << 16) | (a << 24);
            }
        }
        dst.NotifyPixelsChanged();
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
        // Reads the fourth byte of each pixel, so it expects four-byte pixels with alpha last; an
        // empty span counts as blank.
        for (int i = 3; i < span.Length; i += 4) if (span[i] != 0) return false;
        return true;
    }
}
