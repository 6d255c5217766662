using System.Diagnostics;
using SkiaSharp;

namespace Quorvale.Desktop.Tests;

/// <summary>Runs the built program (the copy in this test's output folder) as a player or a script would.</summary>
public sealed class ProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-desktop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll");

    /// <summary>Runs the program; under a virtual screen when <paramref name="window"/>.</summary>
    (int Code, string Out, string Err) Run(bool window, params string[] args)
    {
        var result = RunOnce(window, args);
        // Two virtual screens started at once can pick the same display number; the loser may try again.
        if (window && result.Err.Contains("Xvfb failed to start", StringComparison.Ordinal)) result = RunOnce(window, args);
        return result;
    }

    (int Code, string Out, string Err) RunOnce(bool window, string[] args, bool noDisplay = false)
    {
        var psi = new ProcessStartInfo(window ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        if (window)
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1280x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(dir, "data"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Silent audio: ALSA's null device, unless the test script already chose one.
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null)
        {
            string conf = Path.Combine(dir, "asound.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            psi.Environment["ALSA_CONFIG_PATH"] = conf;
        }
        if (noDisplay) psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not quit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    string Script(string text)
    {
        string path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Colours in a picture, counted on a sparse grid: a blank or one-colour picture has one or two.</summary>
    static int Colours(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        var seen = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7) seen.Add((uint)bmp.GetPixel(x, y));
        return seen.Count;
    }

    /// <summary>Mean difference of the colour channels of two pictures of one size, on a sparse grid.</summary>
    static double Distance(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        double sum = 0;
        int n = 0;
        for (int j = 0; j < x.Height; j += 5)
            for (int i = 0; i < x.Width; i += 5, n++)
            {
                SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        return sum / n;
    }

    [WindowFact]
    public void In_a_window_it_draws_takes_screenshots_and_quits()
    {
        string script = Script("""
            wait 0.3
            shot first.png
            tap Next
            wait 0.3
            shot second.png
            print Showroom.Page
            quit
            """);
        var (code, output, err) = Run(window: true, "--showroom", "--script", script);
        Assert.True(code == 0, err);
        Assert.Contains("Showroom.Page=1", output);
        string first = Path.Combine(dir, "first.png"), second = Path.Combine(dir, "second.png");
        Assert.True(Colours(first) > 50, "the first screenshot is blank");
        Assert.True(Colours(second) > 50, "the second screenshot is blank");
        Assert.NotEqual(File.ReadAllBytes(first), File.ReadAllBytes(second));

        (code, _, err) = Run(window: true, "--screen", "1080x2340", "--screenshot", "timed.png", "--after", "0.5");
        Assert.True(code == 0, err);
        using var timed = SKBitmap.Decode(Path.Combine(dir, "timed.png"));
        Assert.Equal(1080 / 2340.0, timed.Width / (double)timed.Height, 2);

        // With a script and no --after the screenshot shows where the script ended, even when it quits.
        (code, _, err) = Run(window: true, "--showroom", "--script", Script("tap Next\nwait 0.2\nquit"), "--screenshot", "end.png");
        Assert.True(code == 0, err);
        string end = Path.Combine(dir, "end.png");
        Assert.True(Distance(end, second) < Distance(end, first), "the screenshot was not taken where the script ended");
    }

    [WindowFact]
    public void A_table_at_rest_is_not_painted_again_and_silence_opens_no_sound_device()
    {
        // The start screen opens, the betting table slides in (about 7 s), then nothing moves; ALSA's default is its null device here.
        var (code, output, err) = Run(window: true, "--game", "0", "--seed", "1", "--bench", "--paced", "--after", "9");
        Assert.True(code == 0, err);
        var frames = System.Text.RegularExpressions.Regex.Match(output, @"bench: frames (\d+) in [^,]*, and (\d+) not painted");
        Assert.True(frames.Success, output);
        int painted = int.Parse(frames.Groups[1].Value), unpainted = int.Parse(frames.Groups[2].Value);
        Assert.True(unpainted > 90, $"{painted} frames painted and {unpainted} not: the table at rest is painted again");
        Assert.Single(err.Split('\n'), line => line.StartsWith("Audio:", StringComparison.Ordinal) && line.Contains("null device") && line.Contains("running silent"));
    }

    [Fact]
    public void A_headless_script_plays_the_game_without_a_window()
    {
        string script = Script("""
            wait 1
            print DataMng.Chips
            print Time.frameCount
            quit
            """);
        var (code, output, err) = Run(window: false, "--headless", "--seed", "3", "--script", script);
        Assert.True(code == 0, err);
        Assert.Matches(@"DataMng\.Chips=\d+", output);
        Assert.Contains("Time.frameCount=6", output); // 60 frames of 1/60 s, give or take the first
        // Standard output carries only what the script prints; the log, the in-process backend's line included, goes to standard error.
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => Assert.Matches(@"^(DataMng\.Chips|Time\.frameCount)=", line));
        Assert.Contains("Backend: in process at", err);
    }

    [Theory]
    [InlineData("tap Next\nfrobnicate now", "line 2: unknown command 'frobnicate'")]
    [InlineData("wait 0.2\ntap NoSuchButton", "line 2: tap NoSuchButton: no active object named 'NoSuchButton'")]
    [InlineData("shot a.png", "shot needs a window")]
    public void A_bad_script_exits_non_zero_with_the_error(string text, string message)
    {
        var (code, _, err) = Run(window: false, "--headless", "--showroom", "--script", Script(text));
        Assert.Equal(1, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_instead_of_crashing()
    {
        var (code, _, err) = RunOnce(window: false, ["--showroom", "--after", "1"], noDisplay: true);
        Assert.Equal(1, code);
        Assert.Contains("Could not open a window", err);
    }

    [Fact]
    public void A_bad_command_line_exits_with_the_usage_code()
    {
        var (code, _, err) = Run(window: false, "--screen", "huge");
        Assert.Equal(2, code);
        Assert.Contains("--screen wants WIDTHxHEIGHT", err);
    }
}

/// <summary>A test that needs a virtual screen; skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run")));
        if (!found) Skip = "xvfb-run is not installed (./test.sh installs it as root); the window tests need a virtual screen";
    }
}
