/*
 * Checks two things on real files: how FileLog rotates and cuts what it is given, and how
 * Folders.MoveOldFiles empties an older data folder. Each test builds its own tree under a fresh
 * temporary folder, runs the code, then reads names, contents, sizes and permissions back from
 * disk. The log test reads only after the log is disposed, and the folder tests call MoveOldFiles
 * twice because the second call has to cope with what the first one left.
 */
using Quorvale.Engine;

namespace Quorvale.Desktop.Tests;

/// <summary>The log file's rotation and what an older version left in the data folder, on real files.</summary>
public sealed class FoldersTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so no two tests share this folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-folders-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so the leftover
        // folder is accepted.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_log_file_rotates_and_never_holds_more_than_its_bound()
    {
        string state = Path.Combine(dir, "state");
        // The clock stands still, so the stamps can be written out in the asserts. With two kept
        // files there are three at most: the live one, .1 and .2.
        var log = new FileLog(state, () => new DateTime(2027, 1, 4, 3, 0, 0, DateTimeKind.Utc), maxBytes: 4096, kept: 2);
        using (log)
        {
            var err = new LoggedErrorWriter(TextWriter.Null, log);
            // A stamped line is about 86 bytes, so the loop writes some 86,000 bytes where three
            // files of about 4,096 are kept; the early lines have to be dropped.
            for (int i = 0; i < 1000; i++) err.WriteLine($"line {i:D4} " + new string('x', 50));
            // The writer holds text back until a newline ends it: the two pieces reach the log as
            // one line with one stamp, and the tail after the newline stays out of the files.
            err.Write("a line in two writes ");
            err.Write("ends here\nand one not ended yet");
            // A runaway line is cut, not let through whole.
            log.WriteLine(new string('y', FileLog.MaxLine * 3));
        }
        var files = Directory.GetFiles(state).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "quorvale.log", "quorvale.log.1", "quorvale.log.2" }, files);
        // No file may be empty, and one may pass maxBytes by a single last line: MaxLine of text
        // plus 64 for what surrounds it.
        Assert.All(Directory.GetFiles(state), f => Assert.InRange(new FileInfo(f).Length, 1, 4096 + FileLog.MaxLine + 64));
        // The long line may itself cause a rotation, so the last ordinary lines can sit in either
        // file; both are read, older first.
        string[] newest = File.ReadAllLines(Path.Combine(state, "quorvale.log.1")).Concat(File.ReadAllLines(Path.Combine(state, "quorvale.log"))).ToArray();
        Assert.Contains("2027-01-04T03:00:00.000Z line 0999 " + new string('x', 50), newest);
        Assert.Contains("2027-01-04T03:00:00.000Z a line in two writes ends here", newest);
        Assert.DoesNotContain(newest, l => l.Contains("not ended yet"));
        Assert.Contains(newest, l => l.EndsWith(new string('y', 100) + " …", StringComparison.Ordinal));
        // The oldest lines went with the rotation; the file is the owner's alone.
        Assert.DoesNotContain("line 0000", File.ReadAllText(Path.Combine(state, "quorvale.log.2")));
        // Unix file modes do not exist on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(state, "quorvale.log")));
    }

    [Fact]
    public void An_older_data_folder_keeps_its_key_and_save_and_gives_up_what_is_not_the_players()
    {
        string data = Path.Combine(dir, "data"), state = Path.Combine(dir, "state"), cache = Path.Combine(dir, "cache"), shots = Path.Combine(dir, "Pictures", "Quorvale");
        Directory.CreateDirectory(Path.Combine(data, "screenshots"));
        Directory.CreateDirectory(Path.Combine(data, "shares"));
        Directory.CreateDirectory(Path.Combine(data, "assets"));
        Directory.CreateDirectory(Path.Combine(data, "cache"));
        Directory.CreateDirectory(shots);
        File.WriteAllText(Path.Combine(data, Folders.KeyFileName), "old-key-0123456789012345678901234567890");
        File.WriteAllText(Path.Combine(data, "prefs.txt"), "QPREFS 1\n");
        // The same file name waits in both places, so the move has to pick a free name instead of
        // overwriting the player's picture.
        File.WriteAllText(Path.Combine(data, "screenshots", "quorvale-1.png"), "new");
        File.WriteAllText(Path.Combine(shots, "quorvale-1.png"), "kept");
        File.WriteAllText(Path.Combine(data, "shares", "Quorvale-1.jpg"), "share");
        File.WriteAllText(Path.Combine(data, "assets", "ShareImg.jpg"), "made again");
        var log = new MemoryLog();

        string key = Folders.MoveOldFiles(data, state, cache, shots, log);

        Assert.Equal(Path.Combine(state, Folders.KeyFileName), key);
        Assert.Equal("old-key-0123456789012345678901234567890", File.ReadAllText(key));
        // Folders are listed too, so the emptied screenshots, shares, assets and cache folders
        // must be gone and not only their files.
        Assert.Equal(new[] { "prefs.txt" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal(("kept", "new"), (File.ReadAllText(Path.Combine(shots, "quorvale-1.png")), File.ReadAllText(Path.Combine(shots, "quorvale-1-2.png"))));
        Assert.Equal("share", File.ReadAllText(Path.Combine(cache, "shares", "Quorvale-1.jpg")));
        // A second start finds nothing to move and the same key.
        Assert.Equal(key, Folders.MoveOldFiles(data, state, cache, shots, log));
        Assert.Equal("old-key-0123456789012345678901234567890", File.ReadAllText(key));
    }

    [Fact]
    public void A_data_folder_whose_key_differs_from_the_state_folders_or_whose_state_folder_refuses_keeps_its_own()
    {
        string data = Path.Combine(dir, "data"), state = Path.Combine(dir, "state");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(state);
        string oldKey = Path.Combine(data, Folders.KeyFileName);
        File.WriteAllText(oldKey, "this-data-folders-key-0123456789012345");
        File.WriteAllText(Path.Combine(state, Folders.KeyFileName), "another-folders-key-01234567890123456789");
        var log = new MemoryLog();
        // With two different keys neither can replace the other: the data folder's own path comes
        // back as the one to use, and the log says why.
        Assert.Equal(oldKey, Folders.MoveOldFiles(data, state, Path.Combine(dir, "cache"), Path.Combine(dir, "shots"), log));
        Assert.Equal("this-data-folders-key-0123456789012345", File.ReadAllText(oldKey));
        Assert.Contains(log.Lines, l => l.Contains("differs"));

        // A file where the state folder should be: the key stays where it is, in use.
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "");
        // The state path runs through a plain file, so the folder cannot be created; the call must
        // return the old path and not throw.
        Assert.Equal(oldKey, Folders.MoveOldFiles(data, Path.Combine(blocked, "quorvale"), Path.Combine(dir, "cache"), Path.Combine(dir, "shots"), log));
        Assert.True(File.Exists(oldKey));
    }
}
