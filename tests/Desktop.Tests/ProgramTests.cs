/*
 * Tests the built program from outside: each test starts it as a separate process and judges it by
 * its exit code, its two output streams and the files it leaves behind. Run and RunOnce put the
 * command line and environment together, Script writes the commands the program is to play, and
 * the picture helpers turn screenshots into numbers that can be compared. The temporary folder dir
 * ties a test together: it is the working directory and holds the data folder, logs and pictures,
 * so a second run in one test finds what the first one saved. Some tests also call the program's
 * own classes directly, to prepare a save, hold the folder lock or host a backend before the
 * process starts.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Quorvale.Desktop.Tests;

/// <summary>Runs the built program (the copy in this test's output folder) as a player or a script would.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no two cases share
    /// this folder, while the runs inside one case do.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-desktop-").FullName;

    public void Dispose()
    {
        // An IOException here leaves the folder behind instead of turning a passed test into a
        // failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll");

    /// <summary>Runs the program; under a virtual screen when <paramref name="window"/>.</summary>
    (int Code, string Out, string Err) Run(bool window, params string[] args)
    {
        // The retry happens once and its result is returned whatever it is. Starting over is
        // harmless because xvfb-run gives up before it launches the program, so the data folder is
        // still as it was.
        var result = RunOnce(window, args);
        // Two virtual screens started at once can pick the same display number; the loser may try again.
        if (window && result.Err.Contains("Xvfb failed to start", StringComparison.Ordinal)) result = RunOnce(window, args);
        return result;
    }

    (int Code, string Out, string Err) RunOnce(bool window, string[] args, bool noDisplay = false)
    {
        // The working directory makes relative names in scripts and options, such as first.png,
        // land in the test's folder.
        var psi = new ProcessStartInfo(window ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        // With -a xvfb-run picks a free display number. The value after -s goes to the X server as
        // a whole, and ArgumentList keeps its spaces inside one argument. The 1280x1280 screen is
        // also what the full-screen sizes in the letterbox test are worked out from.
        if (window)
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1280x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Dll);
        // This comes before the test's own arguments, so a test can pass a second --data-dir,
        // which is then the one the program acts on.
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
        // The child's environment starts as a copy of this process's, so the variable has to be
        // taken out and not merely left unset.
        if (noDisplay) psi.Environment.Remove("DISPLAY");
        InTestFolder(psi);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs. If one were read only after the exit, a
        // full pipe would block the program and the wait below would run into its limit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        // The whole tree is killed because under xvfb-run the program is a child of the started
        // process and would outlive it.
        if (!p.WaitForExit(90_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not quit"); }
        // Result waits until each stream has reached its end, so the texts are complete.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The log, the key file, the cache and screenshots in this test's folder, not the home's.</summary>
    void InTestFolder(ProcessStartInfo psi)
    {
        // These are set for the child only. Tests later look for the log and the key file under
        // state/quorvale in this folder.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "cache");
        psi.Environment["XDG_PICTURES_DIR"] = Path.Combine(dir, "pictures");
    }

    /// <summary>
    /// There is one fixed file name, so each call overwrites the script before it; write a new one
    /// only when the previous run has finished with its own.
    /// </summary>
    string Script(string text)
    {
        string path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Colours in a picture, counted on a sparse grid: a blank or one-colour picture has one or two.</summary>
    static int Colours(string png)
    {
        // Decode returns null when it gets no picture, so the assertion also catches a screenshot
        // that was not written.
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        var seen = new HashSet<uint>();
        // Every seventh pixel each way is enough: a 540 × 960 picture gives 78 × 138 = 10,764
        // samples. The cast packs alpha along with the three colours, so a different alpha counts
        // as another colour.
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7) seen.Add((uint)bmp.GetPixel(x, y));
        return seen.Count;
    }

    /// <summary>Mean difference of the colour channels of two pictures of one size, on a sparse grid.</summary>
    static double Distance(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        // Pixels are compared at equal coordinates, which means something only when the sizes
        // match.
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        double sum = 0;
        int n = 0;
        for (int j = 0; j < x.Height; j += 5)
            for (int i = 0; i < x.Width; i += 5, n++)
            {
                SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                // The three channel differences are added, not averaged: (10, 20, 30) against (13,
                // 18, 30) adds 3 + 2 + 0 = 5. The result per sampled pixel therefore runs from 0
                // for equal pictures to 765 for black against white.
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        return sum / n;
    }

    [WindowFact]
    public void In_a_window_it_draws_takes_screenshots_and_quits()
    {
        // The two shots stand on either side of the tap, so they must differ, and they serve as
        // references for the last run of this test.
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
        // Differing bytes show that the tap changed the picture; the colour counts above rule out
        // that one of them is simply empty.
        Assert.NotEqual(File.ReadAllBytes(first), File.ReadAllBytes(second));

        (code, _, err) = Run(window: true, "--screen", "1080x2340", "--screenshot", "timed.png", "--after", "0.5");
        Assert.True(code == 0, err);
        using var timed = SKBitmap.Decode(Path.Combine(dir, "timed.png"));
        // Only the shape is checked, since 2340 rows do not fit the 1280-row virtual screen. 1080
        // / 2340 is 0.4615, and both sides are rounded to two decimals, 0.46.
        Assert.Equal(1080 / 2340.0, timed.Width / (double)timed.Height, 2);

        // With a script and no --after the screenshot shows where the script ended, even when it quits.
        (code, _, err) = Run(window: true, "--showroom", "--script", Script("tap Next\nwait 0.2\nquit"), "--screenshot", "end.png");
        Assert.True(code == 0, err);
        string end = Path.Combine(dir, "end.png");
        // Comparing two distances needs no fixed tolerance: small differences in timing may alter
        // some pixels, but the page after the tap must still be the nearer one.
        Assert.True(Distance(end, second) < Distance(end, first), "the screenshot was not taken where the script ended");
    }

    [WindowFact]
    public void A_table_at_rest_is_not_painted_again_and_silence_opens_no_sound_device()
    {
        // The start screen opens, the betting table slides in (about 7 s), then nothing moves; ALSA's default is its null device here.
        var (code, output, err) = Run(window: true, "--game", "0", "--seed", "1", "--bench", "--paced", "--after", "9");
        Assert.True(code == 0, err);
        // Group 1 is the count of painted frames and group 2 the count of those left out; the part
        // between runs up to the first comma.
        var frames = System.Text.RegularExpressions.Regex.Match(output, @"bench: frames (\d+) in [^,]*, and (\d+) not painted");
        Assert.True(frames.Success, output);
        int painted = int.Parse(frames.Groups[1].Value), unpainted = int.Parse(frames.Groups[2].Value);
        // The table rests for about 2 of the 9 seconds. At 60 frames a second that is some 120
        // frames, so 90 leaves room for a slow start.
        Assert.True(unpainted > 90, $"{painted} frames painted and {unpainted} not: the table at rest is painted again");
        // Single demands exactly one matching line: none means the silent device went unnoticed,
        // two mean it was reported again.
        Assert.Single(err.Split('\n'), line => line.StartsWith("Audio:", StringComparison.Ordinal) && line.Contains("null device") && line.Contains("running silent"));
    }

    /// <summary>Mean colour difference of two pictures of one shape, both shrunk to one small size first.</summary>
    static double ScaledDistance(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        // Whole-pixel sizes make the shapes differ slightly, so two decimals are compared: 400 /
        // 711 = 0.5626 and 540 / 960 = 0.5625 both round to 0.56.
        Assert.Equal(x.Width / (double)x.Height, y.Width / (double)y.Height, 2);
        // A tenth of 540 × 960 each way. Shrinking evens out differences in text edges, and the
        // picture is then small enough to compare at every pixel; the scale is again 0 to 765.
        var size = new SKImageInfo(54, 96);
        using var sx = x.Resize(size, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var sy = y.Resize(size, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        double sum = 0;
        for (int j = 0; j < size.Height; j++)
            for (int i = 0; i < size.Width; i++)
            {
                SKColor p = sx.GetPixel(i, j), q = sy.GetPixel(i, j);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        return sum / (size.Width * size.Height);
    }

    [WindowFact]
    public void A_resized_or_full_screen_window_shows_the_whole_table_letterboxed()
    {
        // The betting table stands still, so every size must show the same picture, only scaled.
        string script = Script("""
            until VideoPokerCanvas 120
            wait 3
            tap Chip10
            wait 2
            shot start.png
            window 400x1000
            wait 0.3
            shot tall.png
            window 900x700
            wait 0.3
            shot wide.png
            window full
            wait 0.5
            shot full.png
            tap DealBtn
            until DrawBtn 10
            print DataMng.Chips
            quit
            """);
        // A new player has 300 chips, so the single Chip10 bet leaves the 290 expected below.
        var (code, output, err) = Run(window: true, "--seed", "1", "--game", "0", "--script", script);
        Assert.True(code == 0, err);
        // The buttons still take taps where they are drawn: the bet was placed and dealt.
        Assert.Contains("DataMng.Chips=290", output);
        string start = Path.Combine(dir, "start.png");
        using (var first = SKBitmap.Decode(start)) Assert.Equal((540, 960), (first.Width, first.Height));
        // The saved area is the letterboxed screen: the largest 540 × 960 shape in each window (full screen: 1280 × 1280).
        foreach (var (name, w, h) in new[] { ("tall", 400, 711), ("wide", 394, 700), ("full", 720, 1280) })
        {
            // In the 900x700 window the height is the limit: 700 × 540 / 960 = 393.75, so 394
            // wide. In 400x1000 it is the width: 400 × 960 / 540 = 711.1, so 711 high.
            string shot = Path.Combine(dir, name + ".png");
            // The name is part of both tuples only so that a failure message says which window was
            // wrong.
            using (var bmp = SKBitmap.Decode(shot)) Assert.Equal((name, w, h), (name, bmp.Width, bmp.Height));
            // Text drawn at another size differs at its edges (about 10 here); a moved or cut layout far more.
            double d = ScaledDistance(shot, start);
            Assert.True(d < 20, $"the {name} window shows another layout than at the start (difference {d:0.0})");
        }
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
        // This matches the beginning of the number, so 60 and 61 both pass while 59 does not.
        Assert.Contains("Time.frameCount=6", output); // 60 frames of 1/60 s, give or take the first
        // Standard output carries only what the script prints; the log, the in-process backend's line included, goes to standard error.
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            line => Assert.Matches(@"^(DataMng\.Chips|Time\.frameCount)=", line));
        Assert.Contains("Backend: in process at", err);
    }

    [Fact]
    public void Version_prints_the_name_and_the_builds_version()
    {
        var (code, output, _) = Run(window: false, "--version");
        Assert.Equal(0, code);
        Assert.Equal("Quorvale " + Quorvale.Engine.Application.buildVersion, output.Trim());
        // RunOnce did pass a data folder, so its absence shows that printing the version ends the
        // program before it creates anything.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    [Fact]
    public async Task A_scripted_session_is_counted_at_the_backend_with_its_review_and_written_to_the_log_file()
    {
        // The backend runs inside the test process with a folder of its own, apart from the
        // program's data folder. It has to stay up until the statistics have been read, so it is
        // disposed only at the end of the method.
        var (url, stop) = await Quorvale.Backend.BackendHost.StartAsync(new Quorvale.Backend.BackendOptions { DataDir = Path.Combine(dir, "server") });
        await using var _ = stop;
        // The review is due at the next finished game.
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The preferences must be on disk before the program starts, because the launch reads
        // them; the folder is made first so that Save has somewhere to write.
        Assert.True(new Quorvale.Engine.FilePrefsStore(Path.Combine(data, "prefs.txt")).Save(
            new Dictionary<string, Quorvale.Engine.PrefValue> { ["recReviewPlayCnt"] = Quorvale.Engine.PrefValue.Of(1) }));
        // One full round is played, because the review appears only after a finished game and once
        // the advertisement has been closed. The star tap has its own wait, for the time in which
        // the game does not yet take input.
        string script = Script("""
            until VideoPokerCanvas 120
            wait 3.5
            tap Chip10
            wait 0.6
            tap DealBtn
            until DrawBtn 10
            wait 0.3
            tap DrawBtn
            until AdCloseBtn 15
            tap AdCloseBtn
            until ReviewStar5 15
            tap ReviewStar5 wait 20
            tap ReviewSubmit
            wait 1
            quit
            """);
        var (code, _, err) = Run(window: false, "--headless", "--seed", "1", "--game", "0", "--server", url, "--script", script);
        Assert.True(code == 0, err);

        using var http = new HttpClient();
        using var ask = new HttpRequestMessage(HttpMethod.Get, url + "/analytics/stats");
        // The backend keeps the token for its statistics in its data folder; Trim removes any line
        // end that would not be valid in a header.
        ask.Headers.Authorization = new("Bearer", File.ReadAllText(Path.Combine(dir, "server", "operator", "stats-token.txt")).Trim());
        using var answer = await http.SendAsync(ask);
        var counts = System.Text.Json.Nodes.JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        // Exactly one entry is expected and only its value is compared, whatever its key.
        var day = Assert.Single(counts["hits"]!.AsObject()).Value!;
        // The whole JSON text is compared, so a start counted twice or an additional kind of hit
        // fails the test too.
        Assert.Equal("""{"PC":{"end":1,"screen":1,"start":1}}""", day.ToJsonString());
        Assert.Equal("""{"PC":{"5":1}}""", Assert.Single(counts["reviews"]!.AsObject()).Value!.ToJsonString());

        string log = File.ReadAllText(Path.Combine(dir, "state", "quorvale", "quorvale.log"));
        Assert.Contains("Quorvale " + Quorvale.Engine.Application.buildVersion + " starting", log);
        Assert.Contains("review: rated 5 of 5", log);
        // The key belongs with the program's state and must stay out of the data folder, next to
        // which it would otherwise travel.
        Assert.False(File.Exists(Path.Combine(data, "secret-setting.key")));
        Assert.True(File.Exists(Path.Combine(dir, "state", "quorvale", "secret-setting.key")));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_save_alone()
    {
        string data = Path.Combine(dir, "data"), prefs = Path.Combine(data, "prefs.txt");
        string script = Script("wait 0.2\nquit");
        // This run creates the folder and the save whose bytes must survive the refused launch.
        var (code, _, err) = Run(window: false, "--headless", "--script", script);
        Assert.True(code == 0, err);
        byte[] saved = File.ReadAllBytes(prefs);

        // The test process plays the first copy by holding the lock itself. It is released at the
        // closing brace, before the later launches need it.
        using (var first = DataFolderLock.TryTake(data, out _))           // the first copy, still running
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(data, out _));             // a second attempt on the same file
            (code, _, err) = Run(window: false, "--headless", "--script", script);
            Assert.Equal(1, code);
            Assert.Contains($"another copy of Quorvale is already running on the data folder {data}", err);
            Assert.DoesNotContain("Backend:", err);                        // it stopped before starting anything
            Assert.Equal(saved, File.ReadAllBytes(prefs));
        }

        // A copy that was killed holds nothing: the operating system let go of its lock.
        if (File.Exists("/usr/bin/flock"))
        {
            // flock takes the lock in another process and keeps it while sleep runs, so the lock
            // can be lost by a kill instead of an orderly release.
            using var holder = Process.Start("/usr/bin/flock", ["--exclusive", Path.Combine(data, DataFolderLock.FileName), "sleep", "60"])!;
            // flock needs a moment to start. While TryTake still succeeds the lock is given back
            // at once, so that flock can get it, and tried again after 50 ms, at most 100 times or
            // about 5 seconds.
            for (int i = 0; i < 100 && DataFolderLock.TryTake(data, out _) is { } free; i++) { free.Dispose(); Thread.Sleep(50); }
            Assert.Null(DataFolderLock.TryTake(data, out _));
            // sleep inherits the locked file from flock, so both must die; killing flock alone
            // would leave the lock held.
            holder.Kill(entireProcessTree: true);                          // as kill -9 would
            holder.WaitForExit();
        }
        (code, _, err) = Run(window: false, "--headless", "--script", script);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void The_data_folder_and_its_files_are_owner_only_after_a_run_and_a_run_narrows_what_was_wider()
    {
        // Windows has no Unix file modes to check.
        if (OperatingSystem.IsWindows()) return;
        string data = Path.Combine(dir, "data"), script = Script("wait 1\nquit");
        // The listing is read from disk anew on each call, so it sees what the latest run made.
        // The folder itself is appended because the enumeration gives only its contents.
        IEnumerable<FileSystemInfo> All() =>
            new DirectoryInfo(data).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(data));
        void Check()
        {
            var (code, _, err) = Run(window: false, "--headless", "--script", script); // the quit saves the preferences
            Assert.True(code == 0, err);
            // The expected names are checked first; otherwise the test of the modes would also
            // pass on a nearly empty folder.
            var names = All().Select(e => Path.GetRelativePath(data, e.FullName)).ToList();
            foreach (var made in new[] { "prefs.txt", "store-account.txt", DataFolderLock.FileName, Path.Combine("backend", "quorvale.db") })
                Assert.Contains(made, names);
            // In octal, folders must be 700 and files 600; the failure message prints the mode in
            // the same form, for example 644.
            Assert.All(All(), e => Assert.True(e.UnixFileMode == (e is DirectoryInfo ? (UnixFileMode)0b111_000_000 : (UnixFileMode)0b110_000_000),
                $"{Path.GetRelativePath(data, e.FullName)} is {Convert.ToString((int)e.UnixFileMode, 8)}"));
        }

        Check();
        // What an older version left: everything readable by every user of the machine.
        foreach (var e in All()) e.UnixFileMode = e is DirectoryInfo ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100;
        // The second run has to bring folders from 755 to 700 and files from 644 to 600.
        Check();
    }

    [Fact]
    public async Task A_polite_kill_on_a_result_pays_the_win_before_the_program_ends()
    {
        // The script prints the win once the result is up and then idles, so the program is alive,
        // with the win not yet paid out, when the signal comes.
        string play = Script("""
            until DiscriptText0 3600
            tap Chip10
            wait 0.5
            tap Chip10
            wait 0.5
            tap DealBtn
            until DrawBtn 30
            tap DrawBtn
            until BackBtn 30
            print DataMng.gmGetChip
            wait 3600
            """);
        // RunOnce returns only after the exit, but here the output has to be read while the
        // program runs, so the process is started by hand.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (string a in new[] { Dll, "--data-dir", Path.Combine(dir, "data"), "--headless", "--seed", "3", "--game", "0", "--script", play })
            psi.ArgumentList.Add(a);
        InTestFolder(psi);
        using var p = Process.Start(psi)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        string? line;
        // ReadLine blocks until the win is printed. A null means the program ended early, and its
        // error output then becomes the failure message.
        while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("DataMng.gmGetChip=", StringComparison.Ordinal)) { }
        if (line == null) Assert.Fail(await stderr);
        int win = int.Parse(line["DataMng.gmGetChip=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(win > 0, "the seeded deal is a winning hand"); // a pair: the bet back
        // Process.Kill would send SIGKILL, which leaves a program no chance to save. The id is the
        // program's own, as no xvfb-run stands in between.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!p.WaitForExit(30_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not end on SIGTERM"); }
        Assert.True(p.ExitCode == 0, await stderr);

        // The relaunch uses the same data folder. Two bets of 10 leave 300 - 20 = 280, and a win
        // of 20 brings the balance back to 300.
        var (code, output, err) = Run(window: false, "--headless", "--script", Script("wait 1\nprint DataMng.Chips\nquit"));
        Assert.True(code == 0, err);
        Assert.Contains($"DataMng.Chips={300 - 20 + win}", output);
    }

    [Fact]
    public void A_headless_run_on_the_own_server_opens_the_table_in_the_game_time_a_window_takes()
    {
        // The server's first answers take real time; game time waits for them instead of racing on.
        string script = Script("until VideoPokerCanvas 15\nquit");
        // Without --server the program uses its own. Headless frames run faster than real time, so
        // if game time did not wait, the 15 seconds allowed in the script could pass before the
        // first answer and the run would exit with 1.
        var (code, _, err) = Run(window: false, "--headless", "--seed", "1", "--game", "0", "--script", script);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("Request timeout", err);
    }

    [Fact]
    public void A_tap_the_game_drops_fails_its_line_and_a_waiting_tap_lands_when_the_game_takes_it()
    {
        // The chips appear while the table is still sliding in under the input lock.
        var (code, _, err) = Run(window: false, "--headless", "--seed", "1", "--game", "0", "--script", Script("until Chip10 60\ntap Chip10\nquit"));
        // A dropped tap ends the run with the script line that caused it instead of being passed
        // over.
        Assert.Equal(1, code);
        Assert.Contains("line 2: tap Chip10: the tap would be dropped: the game's input lock is set", err);

        (code, string output, err) = Run(window: false, "--headless", "--seed", "1", "--game", "0",
                                         "--script", Script("until Chip10 60\ntap Chip10 wait\nwait 1\nprint DataMng.gmBetCnt\nquit"));
        Assert.True(code == 0, err);
        // One Chip10 tap bets 10, so this shows that the waiting tap landed, and only once.
        Assert.Contains("DataMng.gmBetCnt=10", output);
    }

    /// <summary>
    /// The runs are headless, so in the last two rows the command itself is the error: there is no
    /// window to capture or resize.
    /// </summary>
    [Theory]
    [InlineData("tap Next\nfrobnicate now", "line 2: unknown command 'frobnicate'")]
    [InlineData("wait 0.2\ntap NoSuchButton", "line 2: tap NoSuchButton: no active object named 'NoSuchButton'")]
    [InlineData("shot a.png", "shot needs a window")]
    [InlineData("window full", "window needs a window")]
    public void A_bad_script_exits_non_zero_with_the_error(string text, string message)
    {
        var (code, _, err) = Run(window: false, "--headless", "--showroom", "--script", Script(text));
        Assert.Equal(1, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_instead_of_crashing()
    {
        // RunOnce is called directly because a window run would get a display from xvfb-run;
        // leaving out --headless makes the program try to open a window.
        var (code, _, err) = RunOnce(window: false, ["--showroom", "--after", "1"], noDisplay: true);
        Assert.Equal(1, code);
        Assert.Contains("Could not open a window", err);
    }

    /// <summary>The version the build files give, read from the repository's Directory.Build.props.</summary>
    static string BuildFileVersion()
    {
        // Climbs from the test's output folder towards the root, where Parent is null. A props
        // file without a Version is passed over and the search goes on above it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string props = Path.Combine(d.FullName, "Directory.Build.props");
            if (File.Exists(props) && System.Text.RegularExpressions.Regex.Match(File.ReadAllText(props), "<Version>([^<]+)</Version>") is { Success: true } m)
                return m.Groups[1].Value;
        }
        throw new FileNotFoundException("no Directory.Build.props with a Version above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_program_reports_the_build_version_and_plays_as_a_desktop_on_the_Android_path()
    {
        // The version is read from the build file itself, so the check does not compare the
        // program with its own idea of the version.
        string version = BuildFileVersion();
        var (code, help, _) = Run(window: false, "--help");
        Assert.Equal(0, code);
        Assert.StartsWith($"Quorvale {version} — ", help);

        string script = Script("""
            wait 1
            print Application.version
            print Application.platform
            print Application.followsAndroid
            print DataMng.SettingFlag
            quit
            """);
        var (runCode, output, err) = Run(window: false, "--headless", "--script", script);
        Assert.True(runCode == 0, err);
        Assert.Contains("Application.version=" + version, output);
        Assert.Contains("Application.platform=" + (OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer"), output);
        Assert.Contains("Application.followsAndroid=True", output);
        Assert.Contains("DataMng.SettingFlag=[True, False, True, False]", output); // a desktop cannot vibrate: off on a fresh install
    }

    /// <summary>
    /// Relative paths resolve against the working directory, the test's folder. Attribute arguments
    /// must be constants, so {dir} stands for that folder until the test replaces it.
    /// </summary>
    [Theory]
    [InlineData("afile", "is a file; give --data-dir a folder")]
    [InlineData("afile/inside", "cannot be made: '{dir}/afile' is a file, not a folder")]
    [InlineData("/proc/self/nothing/here", "cannot be made: the system allows no folder at that place")]
    public void A_data_folder_that_cannot_be_one_is_refused_with_the_usage_code(string given, string message)
    {
        File.WriteAllText(Path.Combine(dir, "afile"), "not a folder");
        var (code, _, err) = Run(window: false, "--headless", "--after", "0.1", "--data-dir", given);
        // Code 2 means the command line was at fault; a run that fails later, such as a bad
        // script, gives 1.
        Assert.Equal(2, code);
        Assert.Contains(message.Replace("{dir}", dir), err);
        Assert.DoesNotContain("   at ", err); // no stack trace
    }

    [WindowFact]
    public void When_the_own_server_cannot_start_the_player_is_told_what_failed_and_where()
    {
        // Its folder cannot be made: a file stands in its place (a read-only data folder does the same for other users than root).
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A file with the name of the server's folder stops that folder from being made, even for
        // root.
        File.WriteAllText(Path.Combine(data, "backend"), "");
        string why = $"The game's own server could not start in {Path.Combine(data, "backend")}: a file of that name stands where its folder belongs";

        var (code, _, err) = Run(window: false, "--headless", "--script", Script("wait 1\nquit"));
        Assert.Equal(1, code);
        Assert.Contains(why, err);
        // The player must read about the local cause, not be sent to look at a network connection.
        Assert.DoesNotContain("internet", err);

        (code, _, err) = Run(window: true, "--screenshot", "problem.png");
        Assert.Equal(1, code);
        Assert.Contains(why, err);
        // The window shows the words under the logo: light pixels in the middle band, where the plain launch
        // picture has only its dark grey.
        using var shot = SKBitmap.Decode(Path.Combine(dir, "problem.png"));
        int light = 0;
        // The band is the middle fifth of the height, rows 384 to 575 of 960, with every second
        // column sampled. A pixel is light when all three channels are above 200 of 255.
        for (int y = shot.Height * 2 / 5; y < shot.Height * 3 / 5; y++)
            for (int x = 0; x < shot.Width; x += 2)
                if (shot.GetPixel(x, y) is { Red: > 200, Green: > 200, Blue: > 200 }) light++;
        Assert.True(light > 200, $"the window shows no message ({light} light pixels)");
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
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with that reason instead of running it.
    /// </summary>
    public WindowFactAttribute()
    {
        // An unset PATH counts as empty and leads to a skip. Empty entries are left out because
        // combining one with the name would look in the current folder.
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run")));
        if (!found) Skip = "xvfb-run is not installed (./test.sh installs it as root); the window tests need a virtual screen";
    }
}
