using System.Runtime.Versioning;

namespace Quorvale.Engine;

/// <summary>
/// The player's data is the player's alone: its folders are made 700 and its files 600, and ones found wider are
/// narrowed. A mode narrower than that is left as it is. On a system without Unix permissions nothing changes.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [UnsupportedOSPlatformGuard("windows")]
    static bool Unix => !OperatingSystem.IsWindows();

    /// <summary>Makes the folder (and any missing parent) owner-only; one already there is left to <see cref="Tighten"/>.</summary>
    public static void CreateFolder(string dir)
    {
        if (!Unix) { Directory.CreateDirectory(dir); return; }
        // The mode given to CreateDirectory reaches only the last folder; missing parents are made one by one.
        var missing = new Stack<string>();
        for (string? d = Path.GetFullPath(dir); !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.TryPop(out var d)) Directory.CreateDirectory(d, FolderMode);
    }

    /// <summary>Opens a file for writing that only the owner can read, whether it is made now or was there.</summary>
    public static FileStream OpenWrite(string path, System.IO.FileMode mode = System.IO.FileMode.Create,
        FileAccess access = FileAccess.Write, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (Unix) options.UnixCreateMode = FileMode;
        var fs = new FileStream(path, options);
        if (Unix && (File.GetUnixFileMode(fs.SafeFileHandle) & ~FileMode) != 0)
            File.SetUnixFileMode(fs.SafeFileHandle, File.GetUnixFileMode(fs.SafeFileHandle) & FileMode);
        return fs;
    }

    /// <summary>Writes a whole text file that only the owner can read.</summary>
    public static void WriteAllText(string path, string text)
    {
        using var fs = OpenWrite(path);
        using var w = new StreamWriter(fs);
        w.Write(text);
    }

    /// <summary>
    /// Narrows the data folder and the files directly in it. Its other folders are left alone (a player may keep
    /// more there than this program wrote). Problems (a file of another owner) are logged, never thrown.
    /// </summary>
    public static void Tighten(string dir)
    {
        if (!Unix || !Directory.Exists(dir)) return;
        Narrow(dir, FolderMode);
        try
        {
            foreach (var file in new DirectoryInfo(dir).EnumerateFiles())
                if (file.LinkTarget == null) Narrow(file.FullName, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Data folder {dir} cannot be listed to make its files private ({e.Message})");
        }
    }

    /// <summary>Narrows a file to 600 when it is a file (a folder in its place is left as it is).</summary>
    public static void NarrowFile(string path)
    {
        if (Unix && File.Exists(path)) Narrow(path, FileMode);
    }

    /// <summary>Takes every permission outside <paramref name="allowed"/> off one file or folder.</summary>
    public static void Narrow(string path, UnixFileMode allowed)
    {
        if (!Unix) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~allowed) != 0) File.SetUnixFileMode(path, mode & allowed);
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{path} cannot be made private ({e.Message})");
        }
    }
}
