/*
 * Checks how Options.Parse turns a command line into settings, and how the data, state, cache and
 * picture folders follow from the environment. The environment is handed in as a function, so the
 * results do not depend on the machine's own variables or home folder. Good lines go through Parse
 * and have their values compared; bad ones must give null together with an error text. Only the
 * user-dirs test touches the disk, through a temporary file.
 */
namespace Quorvale.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Not even HOME is set, so whatever is parsed with it must get by without a home folder.
    /// </summary>
    static readonly Func<string, string?> NoEnv = _ => null;

    /// <summary>
    /// Only HOME is known here, so folders not named by a flag fall back to their places under it.
    /// If parsing fails, the parser's own error becomes the assert's message.
    /// </summary>
    static Options Ok(params string[] args)
    {
        var o = Options.Parse(args, name => name == "HOME" ? "/home/p" : null, out string? error);
        Assert.True(o != null, error);
        return o!;
    }

    [Fact]
    public void Defaults_and_every_flag()
    {
        var d = Ok();
        Assert.Equal("/home/p/.local/share/quorvale", d.DataDir);
        Assert.Equal((1080, 1920), (d.ScreenWidth, d.ScreenHeight));
        // The window is the screen scaled down to a height of 960: 1080x1920 halves exactly.
        Assert.Equal((540, 960), d.WindowSize());

        var o = Ok("--data-dir", "/tmp/q", "--screen", "1080x2340", "--lang", "Japanese", "--seed", "-7",
                   "--script", "s.txt", "--screenshot", "a.png", "--after", "2.5", "--bench", "--paced", "--game", "3");
        // A folder given by flag is used as it stands, with no "quorvale" added below it.
        Assert.Equal("/tmp/q", o.DataDir);
        Assert.Equal((1080, 2340), (o.ScreenWidth, o.ScreenHeight));
        // 1080 * 960 / 2340 is 443.08, cut to 443.
        Assert.Equal((443, 960), o.WindowSize());
        Assert.Equal("Japanese", o.Language);
        // A leading minus does not make this a flag: "-7" is taken as the seed's value, while
        // "--headless" after --data-dir is refused below.
        Assert.Equal(-7, o.Seed);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(2.5f, o.After);
        Assert.True(o.Bench && o.Paced);
        Assert.Equal(3, o.Game);

        // Language names in the platform's spelling whatever the case; the server without a trailing slash.
        var p = Ok("--lang", "chinesetraditional", "--server", "http://127.0.0.1:8080/", "--store-account", "taro.second");
        Assert.Equal("ChineseTraditional", p.Language);
        Assert.Equal("http://127.0.0.1:8080", p.ServerUrl);
        Assert.Equal("taro.second", p.StoreAccount);
    }

    [Fact]
    public void Data_dir_follows_xdg()
    {
        // The function answers "/home/p" for every other name, HOME included.
        Assert.Equal("/x/quorvale", Options.DefaultDataDir(n => n == "XDG_DATA_HOME" ? "/x" : "/home/p"));
        // A relative XDG_DATA_HOME is not a base directory.
        Assert.Equal("/home/p/.local/share/quorvale", Options.DefaultDataDir(n => n == "XDG_DATA_HOME" ? "rel" : "/home/p"));
    }

    [Theory]
    [InlineData(null, null, null, "/home/p/.local/state/quorvale", "/home/p/.cache/quorvale", "/home/p/Pictures/Quorvale")]
    [InlineData("/s", "/c", "/pics", "/s/quorvale", "/c/quorvale", "/pics/Quorvale")]
    [InlineData("rel", "rel", "rel", "/home/p/.local/state/quorvale", "/home/p/.cache/quorvale", "/home/p/Pictures/Quorvale")]
    public void State_cache_and_screenshots_follow_xdg_and_data_dir_moves_only_the_data(string? state, string? cache, string? pictures,
                                                                                          string wantState, string wantCache, string wantShots)
    {
        // A variable that is null here reads the same as one that is missing, so the first row
        // stands for nothing set but HOME.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_STATE_HOME"] = state, ["XDG_CACHE_HOME"] = cache, ["XDG_PICTURES_DIR"] = pictures };
        var o = Options.Parse(["--data-dir", "/elsewhere", "--log-level", "Warning"], n => env.GetValueOrDefault(n), out _)!;
        // --data-dir moves the data alone; the other three keep following their variables, and a
        // relative value such as "rel" is passed over for the default under HOME.
        Assert.Equal(("/elsewhere", wantState, wantCache, wantShots), (o.DataDir, o.StateDir, o.CacheDir, o.ScreenshotDir));
        Assert.Equal(Quorvale.Engine.LogLevel.Warning, o.LogLevel);
        Assert.True(Options.Parse(["--version"], NoEnv, out _)!.Version);
    }

    [Fact]
    public void The_pictures_folder_comes_from_user_dirs_unless_it_names_the_home_itself()
    {
        string file = Path.GetTempFileName();
        try
        {
            // The comment line and the desktop entry have to be skipped, and $HOME is replaced by
            // the second argument, not by the real home.
            File.WriteAllText(file, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
            Assert.Equal("/home/p/Bilder", Folders.PicturesFromUserDirs(file, "/home/p"));
            // An entry that is only $HOME/ names no folder of its own, so the answer is null, as
            // for a missing file, and the caller must choose a default.
            File.WriteAllText(file, "XDG_PICTURES_DIR=\"$HOME/\"\n");
            Assert.Null(Folders.PicturesFromUserDirs(file, "/home/p"));
            Assert.Null(Folders.PicturesFromUserDirs(file + ".missing", "/home/p"));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Each row breaks one rule: a size that is malformed, zero, negative or too large, a value
    /// missing or out of range, an unknown name, or flags that do not go together. --paced is
    /// refused here with --after alone, though the line with --bench above accepts it.
    /// </summary>
    [Theory]
    [InlineData("--screen", "1080")]
    [InlineData("--screen", "0x100")]
    [InlineData("--screen", "-5x100")]
    [InlineData("--screen", "99999x100")]
    [InlineData("--screen", "axb")]
    [InlineData("--seed", "many")]
    [InlineData("--after", "-1")]
    [InlineData("--after", "NaN")]
    [InlineData("--game", "9")]
    [InlineData("--script")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--frobnicate")]
    [InlineData("--lang", "Klingon")]
    [InlineData("--server", "ftp://host/")]
    [InlineData("--server", "localhost")]
    [InlineData("--store-account", "../etc")]
    [InlineData("--store-account", "")]
    [InlineData("--headless")]
    [InlineData("--headless", "--screenshot", "a.png", "--after", "1")]
    [InlineData("--showroom", "--game", "1")]
    [InlineData("--paced", "--after", "1")]
    [InlineData("--log-level", "debug")]
    [InlineData("--log-level")]
    [InlineData("--icons")]
    public void Bad_command_lines_are_errors_not_crashes(params string[] args)
    {
        // Null and the error text go together: the caller can tell failure by the null and still
        // has something to print. An exception would fail the test.
        Assert.Null(Options.Parse(args, NoEnv, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        // The list is written by hand, so a new flag is checked against the help text only once it
        // is added here.
        foreach (string flag in new[] { "--data-dir", "--screen", "--lang", "--seed", "--headless", "--script", "--screenshot",
                                        "--after", "--bench", "--paced", "--art-sheet", "--game", "--server", "--store-account", "--showroom", "--help" })
            Assert.Contains(flag, Options.Usage);
    }
}
