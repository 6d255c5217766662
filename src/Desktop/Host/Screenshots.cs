using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using SkiaSharp;

namespace Quorvale.Desktop.Host;

/// <summary>Saves what the window shows of the emulated screen as PNG.</summary>
public static partial class Screenshots
{
    /// <summary>Reads the frame drawn so far (call before the frame ends) inside the viewport and writes it
    /// to the path as PNG, through a temporary file so a failed write leaves no broken picture.
    /// Returns null when saved, else what went wrong.</summary>
    public static unsafe string? Save(string path, Viewport v)
    {
        Rlgl.DrawRenderBatchActive();
        Image screen = Raylib.LoadImageFromScreen();
        try
        {
            if (screen.Width <= 0 || screen.Height <= 0 || screen.Data == null) return "the window gave no picture";
            int x = Math.Clamp((int)v.X, 0, screen.Width - 1), y = Math.Clamp((int)v.Y, 0, screen.Height - 1);
            int w = Math.Clamp((int)MathF.Round(v.Width), 1, screen.Width - x), h = Math.Clamp((int)MathF.Round(v.Height), 1, screen.Height - y);
            Raylib.ImageFormat(ref screen, PixelFormat.UncompressedR8G8B8A8);
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            byte* src = (byte*)screen.Data;
            byte* dst = (byte*)bitmap.GetPixels();
            int srcStride = screen.Width * 4;
            for (int row = 0; row < h; row++)
                Buffer.MemoryCopy(src + (long)(y + row) * srcStride + x * 4, dst + (long)row * info.RowBytes, info.RowBytes, w * 4);
            return WritePng(path, bitmap);
        }
        finally
        {
            Raylib.UnloadImage(screen);
        }
    }

    public static string? WritePng(string path, SKBitmap bitmap)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path"; }
        string tmp = full + ".tmp";
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            {
                if (data == null) return "the picture could not be encoded";
                using var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
                data.SaveTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return e.Message;
        }
    }

    /// <summary>A new file name in the screenshots folder that no earlier screenshot has.</summary>
    public static string NextIn(string dir, DateTime now)
    {
        string stem = "quorvale-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>The window library saves its own F12 picture into the working folder (the data folder, set
    /// at start); ours is the one kept, so its copies are removed.</summary>
    public static void RemoveLibraryCopies(string dataDir)
    {
        try
        {
            foreach (string f in Directory.EnumerateFiles(dataDir, "screenshot*.png"))
                if (LibraryName().IsMatch(Path.GetFileName(f))) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next time */ }
    }

    [GeneratedRegex(@"^screenshot\d{3}\.png$")]
    private static partial Regex LibraryName();
}
