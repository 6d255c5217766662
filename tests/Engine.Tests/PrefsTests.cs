using System.Text;

namespace Quorvale.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "qv-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "prefs.txt");
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    sealed class Killed : Exception { }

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
    [InlineData("rename", false)]       // killed between moving the old file aside and the rename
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
                var whole = Encoding.UTF8.GetBytes(FilePrefsStore.Serialize(Values("999")));
                File.WriteAllBytes(first.TempPath, whole[..(whole.Length / 2)]);
                throw new Killed();
            }
            if (step == killAt) throw new Killed();
        };
        if (killAt == null) Assert.True(first.Save(Values("999")));
        else Assert.Throws<Killed>(() => first.Save(Values("999")));

        var log = new MemoryLog();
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
        GC.KeepAlive(w);
    }

    [Fact]
    public void A_first_save_killed_before_its_rename_is_not_lost()
    {
        var s = new FilePrefsStore(FilePath);
        s.Load();
        s.BeforeStep = step => { if (step == "rename") throw new Killed(); };
        Assert.Throws<Killed>(() => s.Save(Values("777")));
        Assert.False(File.Exists(FilePath));
        Assert.Equal("777", new FilePrefsStore(FilePath).Load()["chips"].Text);
    }

    [Fact]
    public void A_damaged_main_file_falls_back_to_the_last_good_save()
    {
        var s = new FilePrefsStore(FilePath);
        s.Load();
        s.Save(Values("100"));
        s.Save(Values("200")); // 100 is now the backup
        var good = File.ReadAllBytes(FilePath);
        var damages = new List<byte[]>();
        for (int n = 0; n < good.Length; n += Math.Max(1, good.Length / 25)) damages.Add(good[..n]); // truncated
        var flipped = (byte[])good.Clone(); flipped[good.Length / 2] ^= 0x20; damages.Add(flipped);  // one bit changed
        damages.Add([0xFF, 0xFE, 0x00, 0xC3]);                                                       // not text
        damages.Add(Encoding.UTF8.GetBytes("QPREFS 1\ns\tchips\t5\n"));                              // no end line
        foreach (var bytes in damages)
        {
            File.WriteAllBytes(FilePath, bytes);
            var log = new MemoryLog();
            Worlds.New(log: log); // routes the log
            var loaded = new FilePrefsStore(FilePath).Load();
            Assert.Equal("100", loaded["chips"].Text);
            Assert.Contains(log.Lines, l => l.Contains("damaged"));
        }
        // Both damaged: start empty, with a log line, no throw.
        File.WriteAllText(FilePath, "junk");
        File.WriteAllText(FilePath + ".bak", "junk");
        Assert.Empty(new FilePrefsStore(FilePath).Load());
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
        Assert.False(PlayerPrefs.Save());
        Directory.Delete(s.TempPath);
        Assert.Equal("300", new FilePrefsStore(FilePath).Load()["chips"].Text);
        Assert.True(PlayerPrefs.Save()); // still dirty: the next save writes it
        Assert.Equal("1", new FilePrefsStore(FilePath).Load()["chips"].Text);
    }
}
