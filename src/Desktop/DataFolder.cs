using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>The folder of the player's data, made ready before anything is read from it or written to it.</summary>
public static class DataFolder
{
    /// <summary>Makes the folder when it is missing, owner-only. Returns null when it is there, else why it cannot be
    /// (in words that name the folder, not the system's).</summary>
    public static string? Prepare(string dir)
    {
        string said = $"the data folder '{dir}'";
        try
        {
            if (File.Exists(dir)) return $"{said} is a file; give --data-dir a folder";
            for (string? up = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
                if (File.Exists(up)) return $"{said} cannot be made: '{up}' is a file, not a folder";
            // The player's own: folder 700 and its files 600, narrowed where an older run left them wider.
            PrivateFiles.CreateFolder(dir);
            PrivateFiles.Tighten(dir);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"{said} cannot be made: no permission to create it there; give --data-dir a folder of yours";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return $"{said} cannot be made: the system allows no folder at that place ({e.GetType().Name}); give --data-dir another folder";
        }
    }
}
