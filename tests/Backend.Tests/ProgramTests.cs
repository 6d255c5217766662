/*
 * Runs the built backend as a separate dotnet process and checks what can be seen from outside:
 * exit codes, console output, HTTP answers, files and their modes. Start prepares a process whose
 * settings come only from the test. RunToEnd uses it for runs that finish by themselves, and
 * Server.Run for runs that keep listening. Server.Run returns once the start line has appeared on
 * standard output, and address and data folder are taken from that line. Each test works in its
 * own temporary folder, which is the program's working directory, so settings files must be
 * written there before the program starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Npgsql;

namespace Quorvale.Backend.Tests;

/// <summary>The server program as an operator runs it: its settings by layers, its help, its log and its files.</summary>
public sealed partial class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder or an appsettings.json left in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-backend-program-").FullName;

    public void Dispose()
    {
        // Removal is best effort: a file still held or protected leaves the folder behind but does
        // not fail a test that passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The program is expected beside the test assembly, in the same output folder.
    /// </summary>
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Quorvale.Backend.dll");

    /// <summary>
    /// Only describes the process; the caller starts it. Inherited keys are copied to a list first
    /// because the loop removes from the collection it walks.
    /// </summary>
    static ProcessStartInfo Start(string cwd, IDictionary<string, string>? env, string[] args)
    {
        // Both streams are redirected, so whoever starts this must read both: a full pipe would
        // block the program in the middle of a write.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The run's settings are the test's alone, whatever the machine's environment holds.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("QUORVALE__", StringComparison.OrdinalIgnoreCase) || key.StartsWith("ASPNETCORE_", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("Logging__", StringComparison.OrdinalIgnoreCase) || key == "DOTNET_ENVIRONMENT")
                psi.Environment.Remove(key);
        // Added after the removal above, so a test may set the very names that were just cleared.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>A run that is expected to end by itself (help, a refused setting).</summary>
    (int Code, string Out, string Err) RunToEnd(IDictionary<string, string>? env, params string[] args)
    {
        // Both reads begin before the wait. Waiting first could deadlock, with the program blocked
        // on a full pipe and the test waiting for its exit.
        using var p = Process.Start(Start(dir, env, args))!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A running server program: its address, its data folder (from its start line) and its output.</summary>
    sealed partial class Server : IAsyncDisposable
    {
        public required Process Process { get; init; }
        public string Url { get; private set; } = "";
        public string DataDir { get; private set; } = "";
        /// <summary>
        /// Filled by the reader task while tests run, so each access takes the lock on this list;
        /// tests read it through Output().
        /// </summary>
        public List<string> Lines { get; } = new();
        /// <summary>
        /// Continuations run elsewhere, so completing this does not make the reader loop execute
        /// the rest of Run before it reads its next line.
        /// </summary>
        readonly TaskCompletionSource<string> started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Groups are address, data folder and store. The folder may hold spaces, since its group
        /// runs up to ", store". Nothing anchors the pattern, so it also matches inside a JSON log
        /// line. A change to the program's wording here makes every Server.Run fail.
        /// </summary>
        [GeneratedRegex(@"Quorvale backend listening on (\S+) \(data in (.+), store (\w+)\)")]
        private static partial Regex StartLine();

        public static async Task<Server> Run(string cwd, IDictionary<string, string>? env, params string[] args)
        {
            var s = new Server { Process = Process.Start(Start(cwd, env, args))! };
            // Standard error is drained from the beginning, and its text explains the failure if
            // the program ends early.
            var err = s.Process.StandardError.ReadToEndAsync();
            // Reads until the program closes its output, not just until it listens, so later log
            // lines are kept and the pipe does not fill up.
            _ = Task.Run(async () =>
            {
                string? line;
                while ((line = await s.Process.StandardOutput.ReadLineAsync()) != null)
                {
                    // Stored before the start is signalled, so Output() already holds the start
                    // line when Run returns.
                    lock (s.Lines) s.Lines.Add(line);
                    if (StartLine().Match(line) is { Success: true } m) s.started.TrySetResult(m.Value);
                }
                // Has no effect once the start line was seen. Otherwise Run fails as soon as the
                // output ends, with the program's own error text, instead of sitting out the 60
                // seconds.
                s.started.TrySetException(new InvalidOperationException("the server ended before it listened: " + await err));
            });
            var first = await s.started.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var match = StartLine().Match(first);
            s.Url = match.Groups[1].Value.Split(' ')[0];
            s.DataDir = match.Groups[2].Value;
            return s;
        }

        public string Output() { lock (Lines) return string.Join("\n", Lines); }

        /// <summary>
        /// 0 until disposal begins, then 1. A test may dispose by hand inside an `await using`, and
        /// the second call must not touch the disposed Process.
        /// </summary>
        int stopped;

        /// <summary>Stops it as a service manager does (SIGTERM), so it closes its files.</summary>
        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref stopped, 1) != 0) return;
            if (!Process.HasExited)
            {
                // The kill command is used because Process.Kill on Unix sends SIGKILL, which gives
                // the program no chance to shut down.
                using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
                // After 30 seconds without an exit the whole process tree is killed, so a hanging
                // shutdown cannot hang the test run.
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try { await Process.WaitForExitAsync(cancel.Token); }
                catch (OperationCanceledException) { Process.Kill(entireProcessTree: true); }
            }
            Process.Dispose();
        }
    }


    /// <summary>
    /// Throws on an error status, so a returned string is the body of a successful answer.
    /// </summary>
    static async Task<string> FetchConfig(string url)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(url + "/v1/remoteConfig:fetch");
    }

    /// <summary>
    /// Declared from weakest to strongest. The test compares members with &gt;=, so a new layer
    /// must be inserted at its place in the precedence.
    /// </summary>
    public enum Layer { Json, EnvironmentJson, Environment, CommandLine }

    /// <summary>
    /// Lower layers stay filled in while the top one is checked. With Environment as top, both JSON
    /// files and the variables are present but no arguments, and port, folder and share address
    /// must be those of Environment.
    /// </summary>
    [Theory]
    [InlineData(Layer.Json)]
    [InlineData(Layer.EnvironmentJson)]
    [InlineData(Layer.Environment)]
    [InlineData(Layer.CommandLine)]
    public async Task Each_layer_of_settings_overrides_the_ones_below(Layer top)
    {
        // Every layer up to `top` names its own port, data folder and share address; the top one must win each.
        var ports = Enum.GetValues<Layer>().ToDictionary(l => l, _ => Ports.Free());
        string Setting(Layer l, string what) => what == "dir" ? "data-" + l : $"https://{l.ToString().ToLowerInvariant()}.example/share";
        string Json(Layer l) => new JsonObject
        {
            ["Urls"] = $"http://127.0.0.1:{ports[l]}",
            ["Quorvale"] = new JsonObject { ["DataDir"] = Setting(l, "dir"), ["ShareUrl"] = Setting(l, "share") },
        }.ToJsonString();
        File.WriteAllText(Path.Combine(dir, "appsettings.json"), Json(Layer.Json));
        var env = new Dictionary<string, string>();
        var args = new List<string>();
        if (top >= Layer.EnvironmentJson)
        {
            File.WriteAllText(Path.Combine(dir, "appsettings.Staging.json"), Json(Layer.EnvironmentJson));
            // Selects appsettings.Staging.json; without it that file would not be read.
            env["ASPNETCORE_ENVIRONMENT"] = "Staging";
        }
        if (top >= Layer.Environment)
        {
            // Configuration reads a double underscore as the section separator and ignores case,
            // so QUORVALE__DATADIR is the same key as Quorvale:DataDir in the JSON.
            env["ASPNETCORE_URLS"] = $"http://127.0.0.1:{ports[Layer.Environment]}";
            env["QUORVALE__DATADIR"] = Setting(Layer.Environment, "dir");
            env["QUORVALE__SHAREURL"] = Setting(Layer.Environment, "share");
        }
        if (top >= Layer.CommandLine)
            args.AddRange(["--urls", $"http://127.0.0.1:{ports[Layer.CommandLine]}", "--data-dir", Setting(Layer.CommandLine, "dir"),
                "--share-url", Setting(Layer.CommandLine, "share")]);

        await using var server = await Server.Run(dir, env, [.. args]);
        Assert.Equal($"http://127.0.0.1:{ports[top]}", server.Url);
        Assert.Equal(Path.Combine(dir, Setting(top, "dir")), server.DataDir);
        // The start line only reports a folder; the database file shows that it was really used.
        Assert.True(File.Exists(Path.Combine(dir, Setting(top, "dir"), "quorvale.db")));
        Assert.Contains(Setting(top, "share"), await FetchConfig(server.Url));
    }

    [Fact]
    public async Task Json_logs_and_log_levels_are_settings()
    {
        // Port 0 below lets the system choose, and the real port comes back through the start
        // line.
        var env = new Dictionary<string, string> { ["QUORVALE__LOGFORMAT"] = "json", ["Logging__LogLevel__Microsoft"] = "Information" };
        await using (var server = await Server.Run(dir, env, "--urls", "http://127.0.0.1:0"))
        {
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.Url + "/")).StatusCode);
            // Stops the program before the log is examined, so shutdown messages are written too.
            // The disposal at the end of the block then returns at once.
            await server.DisposeAsync();
            var lines = server.Output().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var line in lines)
            {
                // Parse throws on plain text, so one unformatted line among the JSON fails the
                // test.
                var o = JsonNode.Parse(line)!;
                Assert.NotNull((string?)o["Message"]);
                Assert.NotNull((string?)o["LogLevel"]);
                Assert.True(DateTimeOffset.TryParse((string?)o["Timestamp"], CultureInfo.InvariantCulture, out _), line);
            }
            // The operator's level for "Microsoft" beats the backend's own quiet default for it.
            Assert.Contains(lines, l => (string?)JsonNode.Parse(l)!["Category"] == "Microsoft.Hosting.Lifetime");
        }
    }

    [Fact]
    public void Help_lists_every_setting_with_its_environment_name_and_default_and_so_does_the_README()
    {
        var (code, output, _) = RunToEnd(null, "--help");
        Assert.Equal(0, code);
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        // Driven by the settings table: a setting added there must also appear in the help and,
        // under all three names in exact case, in README.md.
        foreach (var s in BackendSettings.All)
        {
            Assert.Contains($"{s.Switch} {s.Value}", output);
            Assert.Contains($"key {s.Key}, environment {s.Environment}, default {s.Default}", output);
            foreach (var name in new[] { s.Switch, s.Environment, s.Key })
                Assert.True(readme.Contains(name, StringComparison.Ordinal), $"README.md does not name {name}");
        }
    }

    [Fact]
    public void Version_prints_the_name_and_the_builds_version_and_starts_nothing()
    {
        // A run that went on to start a server would either not end in time or print more than the
        // one line compared below.
        var (code, output, _) = RunToEnd(null, "--version", "--urls", "http://127.0.0.1:1");
        Assert.Equal(0, code);
        // If no version is found the group is empty, and the expected text then ends in a space,
        // which trimmed output cannot equal, so the test fails rather than passing on nothing.
        string version = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props")), "<Version>(.*)</Version>").Groups[1].Value;
        Assert.Equal("Quorvale.Backend " + version, output.Trim());
    }

    /// <summary>
    /// Climbs from the test output folder to the first parent holding Quorvale.sln, so it does not
    /// depend on the current directory.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvale.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Each case gives arguments, an optional appsettings.json and a fragment of the expected
    /// error. Arguments are split at spaces, so no value may contain one. The country case expects
    /// JAPAN because the value is upper-cased before it is reported.
    /// </summary>
    [Theory]
    [InlineData("--bogus 1", null, "unknown option --bogus")]
    [InlineData("-x", null, "unknown option -x")]
    [InlineData("--data-dir", null, "--data-dir needs a value")]
    [InlineData("--store mongo", null, "is sqlite or postgres, not 'mongo'")]
    [InlineData("--log-format xml", null, "is simple or json, not 'xml'")]
    [InlineData("--store postgres", null, "needs a connection string")]
    [InlineData("--store postgres --pg-connection-file missing.txt", null, "connection file '")]
    [InlineData("--store postgres --pg Bogus=1", null, "connection string does not read")]
    [InlineData("", "{ not json", "appsettings.json")]
    [InlineData("--country Japan", null, "is two letters such as JP, not 'JAPAN'")]
    [InlineData("--points-file missing.json", null, "missing.json' (Quorvale:PointsFile, --points-file) does not exist")]
    public void A_setting_that_cannot_be_used_is_refused_with_the_usage_code(string args, string? appsettings, string message)
    {
        if (appsettings != null) File.WriteAllText(Path.Combine(dir, "appsettings.json"), appsettings);
        var (code, _, err) = RunToEnd(null, args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain("   at ", err); // a sentence, not a stack trace
    }

    public enum Source { Environment, File, CommandLine }

    /// <summary>
    /// Starts the server once per source against one new database, and looks for the password in
    /// the process's command line and log.
    /// </summary>
    [PostgresFact]
    public async Task The_connection_string_comes_from_the_environment_or_a_file_and_stays_out_of_the_process_list()
    {
        if (!OperatingSystem.IsLinux()) return; // the process list is read from /proc
        string server = TestBackend.PgServer ?? throw new InvalidOperationException("CI=true but QUORVALE_TEST_PG names no PostgreSQL server");
        // A random name keeps runs on the same server apart; lower-case letters, digits and
        // underscores need no quoting in SQL.
        string database = "quorvale_p_" + Guid.NewGuid().ToString("N")[..12];
        // Outside the try, so the drop in the finally block runs only for a database this test
        // created.
        await Exec(server, $"CREATE DATABASE {database}");
        try
        {
            // A password the server does not check (trust) but that must never show where other users look.
            string secret = "pw" + Guid.NewGuid().ToString("N")[..10];
            string connection = new NpgsqlConnectionStringBuilder(server) { Database = database, Password = secret, MaxPoolSize = 4 }.ConnectionString;
            foreach (var source in Enum.GetValues<Source>())
            {
                var env = new Dictionary<string, string> { ["QUORVALE__STORE"] = "postgres" };
                var args = new List<string> { "--urls", "http://127.0.0.1:0" };
                string file = Path.Combine(dir, "pg.txt");
                switch (source)
                {
                    case Source.Environment: env["QUORVALE__PG__CONNECTION"] = connection; break;
                    case Source.File:
                        File.WriteAllText(file, connection + "\n");
                        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                        // The file's setting is above appsettings.json's connection string, which names no server.
                        File.WriteAllText(Path.Combine(dir, "appsettings.json"), """{"Quorvale":{"Pg":{"Connection":"Host=nowhere.invalid"}}}""");
                        env["QUORVALE__PG__CONNECTIONFILE"] = file;
                        break;
                    case Source.CommandLine: args.AddRange(["--pg", connection]); break;
                }
                // Disposed at the end of each pass, so one server has stopped before the next
                // source is tried.
                await using var s = await Server.Run(dir, env, [.. args]);
                using var http = new HttpClient();
                // Signing up needs the store, so an OK answer shows that the connection string
                // arrived whole and was used.
                var signUp = await http.PostAsync(s.Url + "/v1/accounts:signUp", TestBackend.Json("{}"));
                Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
                // Must be read while the server still runs, as the /proc entry goes away with the
                // process.
                string cmdline = File.ReadAllText($"/proc/{s.Process.Id}/cmdline");
                // Checked in both directions: the password must be visible when given by --pg,
                // which also proves that this check can find it at all.
                Assert.Equal(source == Source.CommandLine, cmdline.Contains(secret, StringComparison.Ordinal));
                Assert.Equal(source == Source.CommandLine, s.Output().Contains("process list", StringComparison.Ordinal));
                Assert.DoesNotContain(secret, s.Output());
                // Leaves the next pass with its own source only; deleting a file that is not there
                // does no harm.
                File.Delete(Path.Combine(dir, "appsettings.json"));
            }
        }
        finally
        {
            // Closes this process's idle pooled connections; FORCE then ends whatever sessions are
            // left, since an open session would otherwise block the drop.
            NpgsqlConnection.ClearAllPools();
            await Exec(server, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    /// <summary>
    /// Runs the text as it stands. Database names cannot be passed as SQL parameters, so callers
    /// put them into the string.
    /// </summary>
    static async Task Exec(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task The_data_folder_and_every_file_in_it_are_owner_only_when_made_and_after_a_start_that_finds_them_wider()
    {
        if (OperatingSystem.IsWindows()) return;
        string data = Path.Combine(dir, "data");
        // Both runs use the same data folder: the first creates it, the second finds it with the
        // modes changed in between.
        async Task StartAndCheck()
        {
            await using var s = await Server.Run(dir, null, "--urls", "http://127.0.0.1:0", "--data-dir", data);
            using var http = new HttpClient();
            // Writes to the database (a record, the store's ledger), so its -wal and -shm files are there.
            var signUp = JsonNode.Parse(await (await http.PostAsync(s.Url + "/v1/accounts:signUp", TestBackend.Json("{}"))).Content.ReadAsStringAsync())!;
            var put = await http.PutAsync($"{s.Url}/db/UserData/{TestBackend.NewDeviceId()}.json?auth={(string)signUp["idToken"]!}", TestBackend.Json("{\"ID\":1}"));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            var start = await http.PostAsync(s.Url + "/store/v1/start", TestBackend.Json("""{"account":"taro","device":"a"}"""));
            Assert.Equal(HttpStatusCode.OK, start.StatusCode);
            // Listed while the server is running, because SQLite normally removes the -wal and
            // -shm files when the last connection closes.
            var names = Modes(data).Select(m => m.Name).ToList();
            Assert.Contains("quorvale.db-wal", names);
            Assert.Contains("quorvale.db-shm", names);
            Assert.Contains(Path.Combine("operator", "config.json"), names);
            Assert.All(Modes(data), m => Assert.True(m.Mode == (m.Folder ? "700" : "600"), $"{m.Name} is {m.Mode}"));
        }

        // The server has stopped when this returns, so the modes are changed with no program using
        // the files. Folders become 755 and files 644.
        await StartAndCheck();
        // An older version left everything readable by all.
        foreach (var entry in new DirectoryInfo(data).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(data)))
            entry.UnixFileMode = entry is DirectoryInfo ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b110_100_100;
        // Passes only if the second start narrows what it finds, 755 to 700 and 644 to 600.
        await StartAndCheck();
    }

    /// <summary>
    /// Includes the root itself, under the name ".". The mode is written in octal, so owner-only
    /// read, write and execute (448) becomes "700". The query is lazy, so each enumeration reads
    /// the disk again.
    /// </summary>
    static IEnumerable<(string Name, bool Folder, string Mode)> Modes(string root) =>
        new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(root))
            .Select(e => (Path.GetRelativePath(root, e.FullName), e is DirectoryInfo, Convert.ToString((int)e.UnixFileMode, 8)));
}
