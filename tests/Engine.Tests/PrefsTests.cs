/*
 * Checks that saved preferences survive an interrupted save, damaged or foreign content and a path
 * that cannot be written. FilePrefsStore.Save writes a temp file, moves the old save to the backup
 * and renames the temp file into place, calling BeforeStep ahead of each step so that a test can
 * stop it there. Load sorts out what was left behind, so most results are read back through a new
 * store. PlayerPrefs is static and uses the store given to Worlds.New. That world's log also
 * receives the store's messages, so it must be made before the Load being checked.
 */
using System.Text;

namespace Quorvale.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases cannot see one another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "qv-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "prefs.txt");
    /// <summary>
    /// A test that never touched the disk has no folder; the DirectoryNotFoundException this raises
    /// is an IOException and is swallowed as well.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// A type of its own, because Save answers false when a write fails but must let this one
    /// through to the test.
    /// </summary>
    sealed class Killed : Exception { }

    /// <summary>
    /// chips tells the old save from the new. The rest are hard cases for a format of tab-separated
    /// lines: tabs, line ends and a backslash to escape, text beyond ASCII, and numbers that must
    /// keep their kind.
    /// </summary>
    static Dictionary<string, PrefValue> Values(string chips) => new()
    {
        ["chips"] = PrefValue.Of(chips),
        ["odd key\twith\ttabs"] = PrefValue.Of("line1\nline2\\end\r"),
        ["n"] = PrefValue.Of(42),
        ["f"] = PrefValue.Of(0.1f),
        ["ünï"] = PrefValue.Of("日本語"),
    };

    [Theory]
    [InlineData("write-temp", false)]   // killed before anything was written
    [InlineData("torn-temp", false)]    // killed half way through writing the temp file
    [InlineData("backup", false)]       // killed after the temp file was flushed
    [InlineData("rename", true)]        // killed between moving the old file aside and the rename: the whole temp file is newest
    [InlineData(null, true)]            // not killed
    public void A_save_killed_at_any_step_loads_the_old_or_the_new_save(string? killAt, bool expectNew)
    {
        var first = new FilePrefsStore(FilePath);
        first.Load();
        Assert.True(first.Save(Values("300")));
        first.Load();
        first.BeforeStep = step =>
        {
            if (killAt == "torn-temp" && step == "write-temp")
            {
                // Stands in for the real write: half of the very bytes Save would produce reach
                // the temp file before the stop.
                var whole = Encoding.UTF8.GetBytes(FilePrefsStore.Serialize(Values("999")));
                File.WriteAllBytes(first.TempPath, whole[..(whole.Length / 2)]);
                throw new Killed();
            }
            if (step == killAt) throw new Killed();
        };
        if (killAt == null) Assert.True(first.Save(Values("999")));
        else Assert.Throws<Killed>(() => first.Save(Values("999")));

        var log = new MemoryLog();
        // Loading decides which file counts. After a stop at backup the temp file is whole, but
        // the old file still stands, so 300 loads. After a stop at rename the old file has been
        // moved away, so the temp file's 999 loads.
        var w = Worlds.New(prefs: new FilePrefsStore(FilePath), log: log); // the next launch
        Assert.Equal(expectNew ? "999" : "300", PlayerPrefs.GetString("chips"));
        Assert.Equal("line1\nline2\\end\r", PlayerPrefs.GetString("odd key\twith\ttabs"));
        Assert.Equal("日本語", PlayerPrefs.GetString("ünï"));
        Assert.Equal(42, PlayerPrefs.GetInt("n"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        // And the launch after a recovery saves and loads normally.
        PlayerPrefs.SetString("chips", "1000");
        Assert.True(PlayerPrefs.Save());
        Assert.Equal("1000", new FilePrefsStore(FilePath).Load()["chips"].Text);
        // Keeps the world reachable to the end, so it cannot be collected while PlayerPrefs is in
        // use.
        GC.KeepAlive(w);
    }

    [Fact]
    public void A_first_save_killed_before_its_rename_becomes_the_save_at_once()
    {
        var s = new FilePrefsStore(FilePath);
        s.Load();
        s.BeforeStep = step => { if (step == "rename") throw new Killed(); };
        Assert.Throws<Killed>(() => s.Save(Values("777")));
        Assert.False(File.Exists(FilePath));

        // With no file under the real name, Load itself finishes the rename instead of leaving
        // that to the next Save.
        Assert.Equal("777", new FilePrefsStore(FilePath).Load()["chips"].Text);
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        // A launch that changes nothing writes nothing; the one after still finds the save.
        Assert.Equal("777", new FilePrefsStore(FilePath).Load()["chips"].Text);
    }

    /// <summary>A good save of four values (lines a, b, c, n in that order), with "old" as the backup's value of a.</summary>
    byte[] GoodSaveWithBackup()
    {
        var s = new FilePrefsStore(FilePath);
        s.Load();
        // The second save pushes this one into the backup; the differing value of a shows which
        // file a load came from.
        s.Save(new Dictionary<string, PrefValue> { ["a"] = PrefValue.Of("old") });
        s.Save(new Dictionary<string, PrefValue>
        {
            ["a"] = PrefValue.Of("1"), ["b"] = PrefValue.Of("two"), ["c"] = PrefValue.Of("3"), ["n"] = PrefValue.Of(42),
        });
        return File.ReadAllBytes(FilePath);
    }

    /// <summary>
    /// Gives a character index, which the callers use as a byte offset. The two agree only while
    /// the text before it is ASCII, as the keys and values of the good save are.
    /// </summary>
    static int At(byte[] file, string text) => Encoding.UTF8.GetString(file).IndexOf(text, StringComparison.Ordinal);

    /// <summary>
    /// Goes through a string, so it cannot plant a byte that is not valid UTF-8; the 0xFF case
    /// splices the bytes instead.
    /// </summary>
    static byte[] Replace(byte[] file, string from, string to) =>
        Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(file).Replace(from, to, StringComparison.Ordinal));

    // case, what the damaged file holds, the values that load (key=value, "-" for none), the key a warning names
    public static TheoryData<string, string, string?> Damage => new()
    {
        { "cut inside the value of b", "a=1", "b" },
        { "cut after the line of b", "a=1 b=two", null },
        { "cut inside the end line", "a=1 b=two c=3 n=42", null },
        { "one value edited by hand", "a=1 b=TWO c=3 n=42", null },
        { "a flipped byte in the kind of c", "a=1 b=two n=42", "c" },
        { "a byte that is not text in c", "a=1 b=two n=42", "c" },
        { "a line with no fields between b and c", "a=1 b=two c=3 n=42", null },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_keeps_every_line_that_reads_and_names_the_key_of_each_that_does_not(string damage, string loads, string? warned)
    {
        byte[] good = GoodSaveWithBackup();
        // A line is kind, tab, key, tab, value, line end. Cutting at "two" + 1 leaves a lone t
        // without a line end, so b is dropped though its key can still be named. Cutting at
        // "two\n" + 4 keeps the line end, so b is whole.
        byte[] bad = damage switch
        {
            "cut inside the value of b" => good[..(At(good, "two") + 1)],
            "cut after the line of b" => good[..(At(good, "two\n") + 4)],
            "cut inside the end line" => good[..(At(good, "END ") + 6)],
            "one value edited by hand" => Replace(good, "\ttwo\n", "\tTWO\n"),
            "a flipped byte in the kind of c" => Replace(good, "s\tc\t", "S\tc\t"),
            "a byte that is not text in c" => [.. good[..(At(good, "\t3\n") + 1)], 0xFF, .. good[(At(good, "\t3\n") + 2)..]],
            "a line with no fields between b and c" => Replace(good, "two\n", "two\n???\n"),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(FilePath, bad);
        var log = new MemoryLog();
        Worlds.New(log: log);

        var loaded = new FilePrefsStore(FilePath).Load();

        // a=1 in every case, not the backup's old, shows that the backup stays unused while some
        // lines still read. Sorting makes the text independent of dictionary order.
        Assert.Equal(loads, string.Join(" ", loaded.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value.Text}")));
        if (loaded.TryGetValue("n", out var n)) Assert.Equal(PrefKind.Int, n.Kind);
        // Expected even where all four values load: a value edited by hand still reads, but the
        // change must be noticed.
        Assert.Contains(log.Lines, l => l.StartsWith("Warning:") && l.Contains("read line by line"));
        if (warned != null) Assert.Contains(log.Lines, l => l.Contains($"(key \"{warned}\")"));
        Assert.Empty(Directory.GetFiles(dir, "*unreadable*"));
    }

    [Theory]
    [InlineData("not text", new byte[] { 0xFF, 0xFE, 0x00, 0xC3 })]
    [InlineData("cut inside the header", new byte[] { (byte)'Q', (byte)'P', (byte)'R' })]
    [InlineData("a header and nothing else readable", new byte[] { (byte)'Q', (byte)'P', (byte)'R', (byte)'E', (byte)'F', (byte)'S', (byte)' ', (byte)'1', (byte)'\n', (byte)'x', (byte)'\n' })]
    public void A_file_of_which_nothing_reads_is_kept_aside_under_a_dated_name_and_the_backup_loads(string what, byte[] bytes)
    {
        GoodSaveWithBackup();
        File.WriteAllBytes(FilePath, bytes);
        var log = new MemoryLog();
        Worlds.New(log: log);
        // A fixed clock makes the kept file's name predictable: 9:30:05 gives the ending 093005.
        var clock = new ManualClock(new DateTime(2026, 12, 25, 9, 30, 5, DateTimeKind.Utc));

        var loaded = new FilePrefsStore(FilePath, clock).Load();

        Assert.Equal("old", loaded["a"].Text);
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".unreadable-20261225-093005"));
        Assert.Contains(log.Lines, l => l.StartsWith("Error:") && l.Contains("unreadable-20261225-093005"));
        // The backup was written back as the save: the file itself holds it, with the backup gone.
        File.Delete(FilePath + ".bak");
        Assert.Equal("old", new FilePrefsStore(FilePath).Load()["a"].Text);
        // A second unreadable file on the same second does not replace the first one kept.
        File.WriteAllText(FilePath, "junk");
        // The clock has not moved, so the name is already taken and this file gets -2 added.
        new FilePrefsStore(FilePath, clock).Load();
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".unreadable-20261225-093005"));
        Assert.Equal("junk", File.ReadAllText(FilePath + ".unreadable-20261225-093005-2"));
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_and_saves_work_again()
    {
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        var clock = new ManualClock(new DateTime(2026, 12, 25, 9, 30, 5, DateTimeKind.Utc));
        var s = new FilePrefsStore(FilePath, clock);
        Worlds.New(log: new MemoryLog());

        Assert.Empty(s.Load());
        // The folder is moved with its contents, not deleted, which also frees the path for the
        // save below.
        Assert.True(Directory.Exists(Path.Combine(FilePath + ".unreadable-20261225-093005", "inside")));
        Assert.True(s.Save(Values("5")));
        Assert.Equal("5", new FilePrefsStore(FilePath).Load()["chips"].Text);
    }

    [Fact]
    public void An_empty_file_loads_nothing_and_the_backup_loads()
    {
        GoodSaveWithBackup();
        File.WriteAllBytes(FilePath, []);
        Worlds.New(log: new MemoryLog());
        Assert.Equal("old", new FilePrefsStore(FilePath).Load()["a"].Text);
        // With the backup gone and the file emptied again, nothing is left to load, and the result
        // is an empty set, not an exception.
        File.Delete(FilePath + ".bak");
        File.WriteAllBytes(FilePath, []);
        Assert.Empty(new FilePrefsStore(FilePath).Load());
    }

    [Fact]
    public void A_file_without_our_header_loads_its_key_value_lines_as_texts()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "setUserName=Ann = B\r\nsetCardNo\t3\ni\tsetUserId\t17\n\nno separator here\nsetSoundFlag=False");
        var log = new MemoryLog();
        Worlds.New(log: log);

        var loaded = new FilePrefsStore(FilePath).Load();

        Assert.Equal(PrefValue.Of("Ann = B"), loaded["setUserName"]);
        Assert.Equal(PrefValue.Of("3"), loaded["setCardNo"]);
        Assert.Equal(PrefValue.Of(17), loaded["setUserId"]);
        Assert.Equal(PrefValue.Of("False"), loaded["setSoundFlag"]);   // a last line without a line end is whole here
        Assert.Equal(4, loaded.Count);
        Assert.Contains(log.Lines, l => l.Contains("line 5") && l.Contains("cannot be read"));
    }

    [Fact]
    public void PlayerPrefs_round_trip_kinds_defaults_and_save_only_when_changed()
    {
        var store = new MemoryPrefsStore();
        Worlds.New(prefs: store);
        PlayerPrefs.SetString("s", "a");
        PlayerPrefs.SetInt("i", -7);
        PlayerPrefs.SetFloat("f", 2.5f);
        Assert.True(PlayerPrefs.Save());
        // Nothing has changed since the last save, so this answers true without reaching the
        // store, and SaveCount stays at 1.
        Assert.True(PlayerPrefs.Save());
        Assert.Equal(1, store.SaveCount);
        PlayerPrefs.SetInt("i", -7); // same value: nothing to write
        PlayerPrefs.Save();
        Assert.Equal(1, store.SaveCount);

        Worlds.New(prefs: store); // relaunch on the same store
        Assert.Equal("a", PlayerPrefs.GetString("s"));
        Assert.Equal(-7, PlayerPrefs.GetInt("i"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("f"));
        Assert.Equal(9, PlayerPrefs.GetInt("s", 9));      // another kind reads as the default
        Assert.Equal("d", PlayerPrefs.GetString("missing", "d"));
        PlayerPrefs.DeleteKey("s");
        Assert.False(PlayerPrefs.HasKey("s"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_reports_false_and_keeps_the_old_file()
    {
        var s = new FilePrefsStore(FilePath);
        s.Load();
        s.Save(Values("300"));
        Directory.CreateDirectory(s.TempPath); // the temp file cannot be made
        Worlds.New(prefs: s);
        PlayerPrefs.SetString("chips", "1");
        // The failure comes back as false, not as an exception, and the new value stays in memory
        // as unsaved.
        Assert.False(PlayerPrefs.Save());
        Directory.Delete(s.TempPath);
        Assert.Equal("300", new FilePrefsStore(FilePath).Load()["chips"].Text);
        Assert.True(PlayerPrefs.Save()); // still dirty: the next save writes it
        Assert.Equal("1", new FilePrefsStore(FilePath).Load()["chips"].Text);
    }
}
