using SkiaSharp;

namespace Quorvale.Art;

/// <summary>
/// The program's icon: the 100 chip, the picture the window shows as its icon. <see cref="Write"/> exports it at
/// the icon theme's usual sizes for a desktop menu entry.
/// </summary>
public static class AppIcon
{
    public const string Key = "chip/100";
    /// <summary>The file name of the icon in every size folder, without its extension (the .desktop entry's Icon).</summary>
    public const string Name = "quorvale";
    public static readonly int[] Sizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Writes DIR/NxN/apps/quorvale.png for every size (folders made as needed); returns the files.</summary>
    public static IReadOnlyList<string> Write(ArtLibrary lib, string dir)
    {
        var files = new List<string>();
        foreach (int n in Sizes)
        {
            string folder = Path.Combine(dir, $"{n}x{n}", "apps");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, Name + ".png"), tmp = path + ".tmp";
            using (var image = SKImage.FromBitmap(lib.Picture(Key, n, n)))
            using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            using (var f = File.Create(tmp))
                data.SaveTo(f);
            File.Move(tmp, path, overwrite: true);
            files.Add(path);
        }
        return files;
    }
}
