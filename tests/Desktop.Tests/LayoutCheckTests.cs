using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quorvale.Backend;
using Quorvale.Platform.Texts;

namespace Quorvale.Desktop.Tests;

/// <summary>
/// Walks every screen the screenshot scripts (scripts/*.txt) reach, with the program's own options for each
/// (as scripts/*.sh run them), in the built program without a window, and checks each screen where the script
/// takes its shot: no text wider or taller than its box or cut inside a word, no two texts overlapping, no
/// button covered by something else. Every language of the catalogue is walked at the three screen shapes, and
/// English also at half the pixels; QUORVALE_LAYOUT_LANGS (names separated by commas) narrows the languages.
/// The walks are independent (each has its own data folders and backend), so they run side by side, as many
/// at once as the machine has cores.
/// </summary>
public sealed class LayoutCheckTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-layout-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll");
    static readonly string Scripts = Path.Combine(FindRepo(), "scripts");

    /// <summary>9:16, a tall phone and the 2:3 of the reference layout.</summary>
    static readonly string[] Screens = ["1080x1920", "1080x2340", "1080x1620"];

    /// <summary>9:16 at half the pixels, where texts are shaped at other sizes and world pictures round to other
    /// pixels; the layout does not depend on the language there, so English stands for all.</summary>
    const string HalfScreen = "540x960";

    /// <summary>The languages walked: QUORVALE_LAYOUT_LANGS when set, else every language of the catalogue.</summary>
    public static IReadOnlyList<string> Languages() =>
        Environment.GetEnvironmentVariable("QUORVALE_LAYOUT_LANGS") is { Length: > 0 } l
            ? l.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : [.. Catalog.Languages.Select(x => x.Name)];

    public static IEnumerable<(string Lang, string Screen)> Walks()
    {
        foreach (string lang in Languages())
        {
            foreach (string screen in Screens) yield return (lang, screen);
            if (lang == "English") yield return (lang, HalfScreen);
        }
    }

    [Fact]
    public async Task Every_scripted_screen_is_laid_out_cleanly_in_every_language()
    {
        var walks = Walks().ToList();
        var faults = new ConcurrentDictionary<(string Lang, string Screen), List<string>>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        await Parallel.ForEachAsync(walks, options, async (walk, _) =>
        {
            // A walk that breaks off (a backend that will not start, a file a script did not write) is reported
            // with the rest rather than stopping the others.
            List<string> found;
            try { found = await Walk(walk.Lang, walk.Screen); }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidOperationException) { found = [$"the walk broke off: {e.Message}"]; }
            if (found.Count > 0) faults[walk] = found;
        });

        var report = faults.OrderBy(f => f.Key.Lang, StringComparer.Ordinal).ThenBy(f => f.Key.Screen, StringComparer.Ordinal)
            .Select(f => $"{f.Key.Lang} at {f.Key.Screen}, {f.Value.Count} fault(s):\n  " + string.Join("\n  ", f.Value));
        Assert.True(faults.IsEmpty, $"layout faults in {faults.Count} of {walks.Count} walks:\n" + string.Join('\n', report));
    }

    /// <summary>One language at one screen shape: every script, each in a data folder of this walk.</summary>
    async Task<List<string>> Walk(string lang, string screen)
    {
        var faults = new List<string>();
        string root = Path.Combine(dir, $"{lang}-{screen}");
        async Task Run(string script, string data, params string[] args)
        {
            var (code, output, err) = await Program(script, Path.Combine(root, data), [.. args, "--screen", screen, "--lang", lang]);
            var lines = output.Split('\n').Where(line => line.StartsWith("layout: ", StringComparison.Ordinal)).ToList();
            faults.AddRange(lines.Where(line => !line.Contains(" fault(s) at ", StringComparison.Ordinal)).Select(line => $"{script}: {line[8..]}"));
            // A script that fails reaches fewer screens than it should: that is a fault of its own.
            if (code != 0 && lines.Count == 0) faults.Add($"{script}: exit {code}: {LastLines(err)}");
        }

        await Run("videopoker.txt", "vp", "--seed", "1", "--game", "0");
        await Run("solitaire.txt", "so", "--seed", "1", "--game", "1");
        await Run("ruze104.txt", "r104", "--seed", "41", "--game", "2");
        await Run("ruze104-hit.txt", "r104-hit", "--seed", "81", "--game", "2");
        await Run("bingo.txt", "bingo", "--seed", "9", "--game", "3");
        await Run("memory.txt", "memory", "--seed", "2", "--game", "4");
        await Run("start-shots.txt", "start", "--seed", "1");
        await Run("ads-shots.txt", "ads", "--seed", "1");
        await Run("showroom.txt", "showroom", "--showroom");
        // The shop in dollars, then in yen and with a store that will not start, from the store file the first run wrote.
        await Run("shop-shots.txt", "usd", "--seed", "1");
        string store = File.ReadAllText(Path.Combine(root, "usd", "backend", "operator", "store.json"));
        Operator(Path.Combine(root, "jpy"), "store.json", store.Replace("\"DefaultStorefront\": \"USD\"", "\"DefaultStorefront\": \"JPY\"", StringComparison.Ordinal));
        await Run("shop-jpy.txt", "jpy", "--seed", "1");
        Operator(Path.Combine(root, "fail"), "store.json", store.Replace("\"FailStart\": \"\"", "\"FailStart\": \"PurchasingUnavailable\"", StringComparison.Ordinal));
        await Run("shop-fail.txt", "fail", "--seed", "1");

        // The panels against a backend of their own: the event running, then 60 rivals ahead on every board,
        // then the event over. The game keeps the fetched event for a minute, so rather than change the event
        // the last launch meets a server whose clock is past its end (the game reads the event's time from it).
        DateTime now = DateTime.UtcNow;
        Operator(Path.Combine(root, "panels"), "config.json", Event(now.AddDays(-1), now.AddDays(3)));
        string backendDir = Path.Combine(root, "panels", "backend");
        await using (var backend = await Backend(backendDir, TimeProvider.System))
        {
            await Run("panels.txt", "panels", "--seed", "1", "--server", backend.Url);
            // A round won in the event puts the player on its board (the event pays only a score earned in it).
            await Run("videopoker.txt", "panels", "--seed", "1", "--game", "0", "--server", backend.Url);
            await Rivals(backend.Url, now);
            await Run("panels-others.txt", "panels", "--seed", "1", "--server", backend.Url);
        }
        await using (var backend = await Backend(backendDir, new ShiftedTime(TimeProvider.System, TimeSpan.FromDays(3) + TimeSpan.FromHours(1))))
            await Run("panels-result.txt", "panels", "--seed", "1", "--server", backend.Url);
        return faults;
    }

    async Task<(int Code, string Out, string Err)> Program(string script, string data, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (string a in new[] { Dll, "--check-layout", "--data-dir", data, "--script", Path.Combine(Scripts, script) })
            psi.ArgumentList.Add(a);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            return (-1, "", $"{script}: the program did not finish");
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    static void Operator(string data, string file, string text)
    {
        string folder = Path.Combine(data, "backend", "operator");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, file), text);
    }

    static string Event(DateTime start, DateTime end) => new JsonObject
    {
        ["EventName"] = "Summer Cup", ["EventType"] = "Get Chips", ["EventRankDisp"] = "true",
        ["EventRankOrder"] = "1,2,3,4,11,31,51,101", ["EventRewardChips"] = "10000,8000,6000,5000,4500,4200,4000,0",
        ["EventStartTime"] = start.ToString("yyyy/MM/dd HH:mm:ss"), ["EventEndTime"] = end.ToString("yyyy/MM/dd HH:mm:ss"),
    }.ToJsonString();

    sealed class RunningBackend(string url, IAsyncDisposable stop) : IAsyncDisposable
    {
        public string Url => url;
        public ValueTask DisposeAsync() => stop.DisposeAsync();
    }

    static async Task<RunningBackend> Backend(string folder, TimeProvider time)
    {
        var (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = folder, Time = time });
        return new RunningBackend(url.TrimEnd('/'), stop);
    }

    /// <summary>Sixty rivals ahead of the player on every board, as scripts/panels.sh enters them.</summary>
    static async Task Rivals(string server, DateTime now)
    {
        using var http = new HttpClient();
        var signUp = await http.PostAsJsonAsync($"{server}/v1/accounts:signUp", new { returnSecureToken = true });
        string token = (await signUp.Content.ReadFromJsonAsync<JsonObject>())!["idToken"]!.GetValue<string>();
        DateTime today = now.Date;
        string monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7)).ToString("yyyyMMdd");
        var rng = new Random(7);
        const string alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var ids = Enumerable.Range(0, 60).Select(_ => new string(Enumerable.Range(0, 16).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray())).ToList();
        foreach (string board in new[] { "Hold", "Total", "Max", "SummerCup", "WeekTotal-" + monday, "WeekMax-" + monday })
        {
            var entries = new JsonObject();
            for (int i = 0; i < ids.Count; i++)
                entries["/" + ids[i]] = new JsonObject { ["FacebookID"] = "", ["Name"] = $"Rival {i + 1:00}", ["Score"] = -(60000 - i * 900) };
            using var body = new StringContent(entries.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
            (await http.PatchAsync($"{server}/db/Ranking/{board}.json?auth={token}", body)).EnsureSuccessStatusCode();
        }
    }

    static string LastLines(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));

    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvale.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository above " + AppContext.BaseDirectory);
    }
}
