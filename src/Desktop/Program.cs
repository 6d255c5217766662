/*
 * Turns the command line into one run of the program and an exit code. Launcher.Run parses the
 * options, answers the modes that need no game (help, version, art sheet, icons) and returns early
 * from them. Otherwise it sends standard error to a log file as well and hands over to RunGame.
 * That loads the script if one is named, prepares and locks the data folder, makes it the working
 * directory and then starts the headless or the window host. The order matters: relative paths are
 * resolved against the starting directory before it changes, and old files are moved only while
 * the lock is held.
 */
using Quorvale.Art;
using Quorvale.Desktop;
using Quorvale.Desktop.Host;
using Quorvale.Desktop.Scripting;
using Quorvale.Engine;

return Launcher.Run(args);

namespace Quorvale.Desktop
{
    /// <summary>Reads the command line and runs the program in the mode it asks for.</summary>
    public static class Launcher
    {
        /// <summary>
        /// Zero is success. ExitUsage covers options that do not parse and a data folder that
        /// cannot be used; the other failures reported here give ExitFailed.
        /// </summary>
        public const int ExitFailed = 1, ExitUsage = 2;

        /// <summary>
        /// The first mode that matches wins, so --help together with --version prints only the
        /// usage text.
        /// </summary>
        public static int Run(string[] args)
        {
            Options? o = Options.Parse(args, Environment.GetEnvironmentVariable, out string? error);
            if (o == null)
            {
                Console.Error.WriteLine($"quorvale: {error}");
                Console.Error.WriteLine("Try --help.");
                return ExitUsage;
            }
            if (o.Help)
            {
                Console.WriteLine(Options.Usage);
                return 0;
            }
            if (o.Version)
            {
                Console.WriteLine(VersionLine);
                return 0;
            }
            ILogSink log = new LevelLog(new ConsoleLog(), o.LogLevel);
            // Taken before RunGame changes the working directory; a later call would give the data
            // folder instead.
            string baseDir = Directory.GetCurrentDirectory();
            // The art modes return before the log file is opened, so their output goes to the
            // console only.
            if (o.ArtSheetDir != null) return ArtSheet(Path.GetFullPath(o.ArtSheetDir, baseDir), log);
            if (o.IconDir != null) return Icons(Path.GetFullPath(o.IconDir, baseDir));
            // Every line of standard error goes to the log file too; the game's lines go there by it.
            using var logFile = new FileLog(o.StateDir);
            var terminal = Console.Error;
            // The finally below puts the terminal back before logFile is disposed, so nothing
            // writes to a closed log through Console.Error.
            Console.SetError(new LoggedErrorWriter(terminal, logFile));
            try
            {
                log.Write(LogLevel.Info, $"{VersionLine} starting: data in {Path.GetFullPath(o.DataDir, baseDir)}, log in {logFile.Path}");
                return RunGame(o, log, baseDir);
            }
            finally { Console.SetError(terminal); }
        }

        /// <summary>
        /// Exceptions are caught here rather than in Run because standard error is still
        /// redirected, so their messages reach the log file too.
        /// </summary>
        static int RunGame(Options o, ILogSink log, string baseDir)
        {
            try
            {
                IReadOnlyList<ScriptCommand>? script = null;
                if (o.ScriptPath != null)
                {
                    // Loaded before the data folder is touched: a bad script ends the run with no
                    // folder prepared and no lock taken.
                    script = LoadScript(Path.GetFullPath(o.ScriptPath, baseDir), o.Headless, out string? error);
                    if (script == null)
                    {
                        Console.Error.WriteLine($"Script failed: {error}");
                        return ExitFailed;
                    }
                }
                // Paths given on the command line keep meaning what they meant where the program was started.
                if (o.ScreenshotPath != null) o.ScreenshotPath = Path.GetFullPath(o.ScreenshotPath, baseDir);
                o.DataDir = Path.GetFullPath(o.DataDir, baseDir);
                // Prepare answers null for a usable folder, otherwise the reason to print.
                if (DataFolder.Prepare(o.DataDir) is { } unusable)
                {
                    Console.Error.WriteLine($"quorvale: {unusable}");
                    return ExitUsage;
                }
                // Held until the host returns. Null means the run must stop; a lock that comes
                // with a warning lets it go on.
                using var folderLock = DataFolderLock.TryTake(o.DataDir, out string? lockWarning);
                if (folderLock == null)
                {
                    Console.Error.WriteLine($"quorvale: {DataFolderLock.HeldMessage(o.DataDir)}");
                    return ExitFailed;
                }
                if (lockWarning != null) log.Write(LogLevel.Warning, lockWarning);
                // What an older version kept in the data folder goes to its own place, under the folder's lock.
                o.KeyFile = Folders.MoveOldFiles(o.DataDir, o.StateDir, o.CacheDir, o.ScreenshotDir, log);
                // The window library drops its own F12 picture into the working folder; keep it in ours.
                Directory.SetCurrentDirectory(o.DataDir);
                // A language set by the options wins; the environment only fills a gap.
                o.Language ??= SystemLanguages.FromEnvironment(Environment.GetEnvironmentVariable);
                return o.Headless ? HeadlessHost.Run(o, script, log, baseDir) : WindowHost.Run(o, script, log, baseDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"quorvale: {e.Message}");
                return ExitFailed;
            }
            catch (Exception e)
            {
                // Prints the whole exception with its stack trace, unlike the I/O case above,
                // where the message is enough.
                Console.Error.WriteLine($"quorvale: stopped by an unexpected error: {e}");
                return ExitFailed;
            }
        }

        /// <summary>What --version prints: the name and the build's version.</summary>
        public static string VersionLine => "Quorvale " + Application.buildVersion;

        /// <summary>The script's commands, or null with the error (unreadable file, bad line, or a command
        /// that needs a window in a run without one).</summary>
        public static IReadOnlyList<ScriptCommand>? LoadScript(string path, bool headless, out string? error)
        {
            error = null;
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read {path}: {e.Message}";
                return null;
            }
            try
            {
                var commands = ScriptParser.Parse(text);
                // Thrown into the catch below, so this refusal gets the same file name prefix as a
                // parse error.
                if (headless && ScriptRunner.FirstNeedingWindow(commands) is { } needs)
                    throw new ScriptException(needs.Line, $"{needs.Kind.ToString().ToLowerInvariant()} needs a window; run without --headless");
                return commands;
            }
            catch (ScriptException e)
            {
                error = $"{Path.GetFileName(path)}: {e.Message}";
                return null;
            }
        }

        static int Icons(string dir)
        {
            try
            {
                using var art = new ArtLibrary();
                foreach (string f in AppIcon.Write(art, dir)) Console.WriteLine(f);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"quorvale: icons not written in {dir}: {e.Message}");
                return ExitFailed;
            }
        }

        static int ArtSheet(string dir, ILogSink log)
        {
            IReadOnlyList<string> files = ArtSheets.Write(dir, line => log.Write(LogLevel.Info, line));
            foreach (string f in files) Console.WriteLine(f);
            // An empty list counts as failure, so a caller can tell from the exit code that no
            // sheet was written.
            return files.Count > 0 ? 0 : ExitFailed;
        }
    }
}
