/*
 * Checks how Options reads a command line, using argument arrays and a made-up environment so that
 * the machine's own variables play no part. Lines that must be accepted go through Ok, which fails
 * with the parser's own error text; lines that must be refused go straight to Parse, which has to
 * return null and a message. The other tests cover the default data folder and the usage text.
 */
namespace Quorvale.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// An environment with no variable set, not even HOME.
    /// </summary>
    static readonly Func<string, string?> NoEnv = _ => null;

    static Options Ok(params string[] args)
    {
        // Only HOME is set, which is why the default folder below lies under /home/p.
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
        Assert.Equal((540, 960), d.WindowSize());

        var o = Ok("--data-dir", "/tmp/q", "--screen", "1080x2340", "--lang", "Japanese", "--seed", "-7",
                   "--script", "s.txt", "--screenshot", "a.png", "--after", "2.5", "--bench", "--paced", "--game", "3");
        Assert.Equal("/tmp/q", o.DataDir);
        Assert.Equal((1080, 2340), (o.ScreenWidth, o.ScreenHeight));
        // The window keeps the screen's shape at 960 high: 1080 × 960 / 2340 is 443.08, cut to
        // 443.
        Assert.Equal((443, 960), o.WindowSize());
        Assert.Equal("Japanese", o.Language);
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
        // The lambda stands for the environment: it answers "/x" for XDG_DATA_HOME and "/home/p"
        // for any other name.
        Assert.Equal("/x/quorvale", Options.DefaultDataDir(n => n == "XDG_DATA_HOME" ? "/x" : "/home/p"));
        // A relative XDG_DATA_HOME is not a base directory.
        Assert.Equal("/home/p/.local/share/quorvale", Options.DefaultDataDir(n => n == "XDG_DATA_HOME" ? "rel" : "/home/p"));
    }

    /// <summary>
    /// The rows cover malformed values, missing values and flags that do not go together. In
    /// "--data-dir --headless" the second flag must not be swallowed as the folder's name.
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
    public void Bad_command_lines_are_errors_not_crashes(params string[] args)
    {
        Assert.Null(Options.Parse(args, NoEnv, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        // The list is kept by hand, so a new flag is checked only once it is added here.
        foreach (string flag in new[] { "--data-dir", "--screen", "--lang", "--seed", "--headless", "--script", "--screenshot",
                                        "--after", "--bench", "--paced", "--art-sheet", "--game", "--server", "--store-account", "--showroom", "--help" })
            Assert.Contains(flag, Options.Usage);
    }
}
