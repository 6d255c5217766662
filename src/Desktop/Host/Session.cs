using System.Runtime.InteropServices;
using Quorvale.Desktop.Scripting;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Game;

namespace Quorvale.Desktop.Host;

/// <summary>
/// One run of the program, with or without a window: the world, the script and the timed screenshot or exit.
/// The host calls <see cref="BeforeFrame"/> and then steps the world; <see cref="Finished"/> says when to stop.
/// </summary>
public sealed class Session : IDisposable
{
    public const string PrefsFileName = "prefs.txt";

    readonly Options options;
    readonly bool headless;
    readonly HttpWebTransport? web;
    readonly IAsyncDisposable? backend;
    readonly List<PosixSignalRegistration> signals = new();

    public World World { get; }
    public DesktopDevice Device { get; }
    public ScriptRunner? Script { get; }
    /// <summary>The exit code once finished: 0 done, 1 the script failed.</summary>
    public int ExitCode { get; private set; }
    public bool Finished { get; private set; }

    /// <param name="backend">The companion backend, when the host started it already (it takes a moment, so a
    /// window host starts it while the window opens); null starts it here.</param>
    public Session(Options options, IReadOnlyList<ScriptCommand>? script, DesktopDevice device, IAudio audio, ILogSink log,
                   TextWriter output, string baseDir, bool headless, Task<(string ServerUrl, IAsyncDisposable? Stop, string? Problem)>? backend = null,
                   ITextMeasurer? textMeasurer = null)
    {
        this.options = options;
        this.headless = headless;
        Device = device;
        IFrameClock clock = headless ? new ManualFrameClock() : new RealFrameClock();
        var prefs = new FilePrefsStore(Path.Combine(options.DataDir, PrefsFileName));
        web = new HttpWebTransport();
        if (options.Showroom)
        {
            World = new World(new WorldServices
            {
                FrameClock = clock, WallClock = new SystemClock(), Rng = options.Seed is int s ? new Rng(s) : new Rng(),
                Prefs = prefs, Device = device, Log = log, Audio = audio, Web = web,
            });
            Showroom.Build(World);
        }
        else
        {
            // The companion backend runs inside the program unless --server names one.
            (string serverUrl, this.backend, _) = backend?.GetAwaiter().GetResult() ?? StartBackend(options);
            World = App.Boot(new AppOptions
            {
                FrameClock = clock,
                WallClock = new SystemClock(),
                Seed = options.Seed,
                Prefs = prefs,
                Device = device,
                Log = log,
                Audio = audio,
                Web = web,
                Game = options.Game,
                ServerUrl = serverUrl,
                DataDir = options.DataDir,
                CacheDir = options.CacheDir,
                KeyFile = options.KeyFile,
                StoreAccount = options.StoreAccount,
                DesktopShell = true,
                TextMeasurer = textMeasurer,
            });
        }
        if (script != null)
            Script = new ScriptRunner(script, output, baseDir, canShoot: !headless,
                                      inputLocked: options.Showroom ? null : () => CmnMng.processFlag);
        // Ctrl+C and a polite kill end the run like the quit button: at the next frame, preferences saved.
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { signals.Add(PosixSignalRegistration.Create(signal, ctx => { ctx.Cancel = true; device.Quit(); })); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The companion backend of a game run: inside the program unless --server names one.</summary>
    public static (string ServerUrl, IAsyncDisposable? Stop, string? Problem) StartBackend(Options options) =>
        BackendLauncher.Start(options.ServerUrl, options.DataDir);

    /// <summary>Unscaled seconds the world has run.</summary>
    public float Seconds => Time.realtimeSinceStartup;

    /// <summary>True once the timed screenshot is due (the host takes it after drawing, then calls <see cref="End"/>).
    /// With a script and no --after it is taken when the script has finished.</summary>
    public bool ScreenshotDue => options.ScreenshotPath != null && !Finished
        && (ShotAfterScript ? Script!.Done && Script.Error == null : Seconds >= (options.After ?? 1f));

    bool ShotAfterScript => Script != null && options.After == null;

    /// <summary>Runs the script's next steps; decides whether the run is over.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        if (Device.QuitRequested) { End(0); return; }
        if (Script != null)
        {
            Script.BeforeFrame(World);
            if (Script.Error != null)
            {
                Console.Error.WriteLine($"Script failed: {Script.Error.Message}");
                End(1);
                return;
            }
            // A script's quit waits for the screenshot that follows the script.
            if (Script.QuitRequested && !(options.ScreenshotPath != null && ShotAfterScript)) { End(0); return; }
        }
        bool timed = options.After != null || options.ScreenshotPath != null || options.Bench;
        float limit = options.After ?? (options.Bench ? 5f : 1f);
        // A finished script ends a run without a window (and a timed run still waits for its time).
        if (headless && (Script == null || Script.Done) && (!timed || Seconds >= limit)) { End(0); return; }
        if (!headless && options.ScreenshotPath == null && timed && Seconds >= limit && (Script == null || Script.Done)) End(0);
    }

    /// <summary>Stops the run; the round on the table is settled as leaving the game settles it, and
    /// preferences are saved, whatever the reason.</summary>
    public void End(int exitCode)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = Math.Max(ExitCode, exitCode);
        try
        {
            if (!options.Showroom)
            {
                GmMngCmn.SettleOnQuit();
                CmnMng.mng?.AdQuit(); // the first network's units are finished as the app quits
            }
            if (!PlayerPrefs.Save())
            {
                // The window is gone: the terminal and the exit code are all that can still tell.
                Console.Error.WriteLine($"Could not save preferences in {PlayerPrefs.SaveLocation}: {PlayerPrefs.SaveProblem}; play since the last save is lost");
                ExitCode = 1;
            }
        }
        catch (Exception e) { Console.Error.WriteLine($"Could not save preferences: {e.Message}"); ExitCode = 1; }
    }

    public void Dispose()
    {
        // A run that ends without finishing (an error in the host) still keeps what the player has.
        End(1);
        foreach (var s in signals) s.Dispose();
        web?.Dispose();
        if (backend == null) return;
        try { backend.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { Console.Error.WriteLine($"Backend: stopping failed: {e.InnerException?.Message}"); }
    }
}
