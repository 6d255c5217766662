using Quorvale.Engine;
namespace Quorvale.Desktop;

/// <summary>
/// One running copy per data folder. The program holds an exclusive lock on "quorvale.lock" in its data
/// folder for the whole run; the operating system lets go of it when the process ends, however it ends,
/// so a crash leaves nothing to clean up. A second copy started on the same folder finds the lock taken
/// and stops before it reads or writes the player's data.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quorvale.lock";

    readonly FileStream? file;

    DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>
    /// Takes the lock; null when another process holds it. A folder where the lock file cannot be made at
    /// all (read-only) runs unguarded: <paramref name="warning"/> says so, and saving reports its own failure.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? warning)
    {
        warning = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            return new DataFolderLock(PrivateFiles.OpenWrite(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeld(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"cannot lock {path} ({e.Message}); another copy on this folder would not be noticed";
            return new DataFolderLock(null);
        }
    }

    /// <summary>The error of a file that another process has locked: on Windows the sharing violation, elsewhere
    /// the lock call's "would block" (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs).</summary>
    static bool IsHeld(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x20 or 0x21 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>What a second copy says before it stops.</summary>
    public static string HeldMessage(string dataDir) =>
        $"another copy of Quorvale is already running on the data folder {dataDir}; close it first, or start this one with its own --data-dir";

    public void Dispose() => file?.Dispose();
}
