using System.Runtime.Versioning;
using Microsoft.Extensions.Logging;

namespace Quorvale.Backend;

/// <summary>
/// The data folder holds the database (accounts, the store's ledger, signing keys) and the operator files: it is the
/// server account's alone. Folders are made 700 and files 600 (SQLite's -wal and -shm files take the mode of their
/// database file), and ones found wider at a start are narrowed; a narrower mode is left as it is. On a system
/// without Unix permissions nothing changes.
/// </summary>
internal static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [UnsupportedOSPlatformGuard("windows")]
    static bool Unix => !OperatingSystem.IsWindows();

    /// <summary>Makes the folder (and any missing parent) owner-only.</summary>
    public static void CreateFolder(string dir)
    {
        if (!Unix) { Directory.CreateDirectory(dir); return; }
        // The mode given to CreateDirectory reaches only the last folder; missing parents are made one by one.
        var missing = new Stack<string>();
        for (string? d = Path.GetFullPath(dir); !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.TryPop(out var d)) Directory.CreateDirectory(d, FolderMode);
    }

    /// <summary>Writes a whole text file that only the owner can read, whether it is made now or was there.</summary>
    public static void WriteAllText(string path, string text)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write };
        if (Unix) options.UnixCreateMode = FileMode;
        using var fs = new FileStream(path, options);
        if (Unix && (File.GetUnixFileMode(fs.SafeFileHandle) & ~FileMode) != 0)
            File.SetUnixFileMode(fs.SafeFileHandle, File.GetUnixFileMode(fs.SafeFileHandle) & FileMode);
        using var w = new StreamWriter(fs);
        w.Write(text);
    }

    /// <summary>Makes an empty, owner-only SQLite file when there is none, so the database SQLite then makes in it
    /// (and its -wal and -shm files) is owner-only too. An empty file is an empty database to SQLite.</summary>
    public static void CreateDatabaseFile(string path)
    {
        if (!Unix || File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
        }
        catch (IOException) when (File.Exists(path)) { } // another process made it first
    }

    /// <summary>
    /// Narrows the data folder and everything in it to the owner (folders 700, files 600), without following links.
    /// A file that cannot be narrowed (of another owner) is logged and left; the start goes on.
    /// </summary>
    public static void Tighten(string dir, ILogger? log)
    {
        if (!Unix || !Directory.Exists(dir)) return;
        Narrow(dir, FolderMode, log);
        try
        {
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo sub) Tighten(sub.FullName, log);
                else Narrow(entry.FullName, FileMode, log);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("{Folder} cannot be listed to make its files private ({Reason})", dir, e.Message);
        }
    }

    static void Narrow(string path, UnixFileMode allowed, ILogger? log)
    {
        if (!Unix) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~allowed) != 0) File.SetUnixFileMode(path, mode & allowed);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("{Path} cannot be made private ({Reason})", path, e.Message);
        }
    }
}
