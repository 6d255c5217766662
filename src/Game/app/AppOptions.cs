using Quorvale.Engine;
using Quorvale.Engine.Web;

namespace Quorvale.Game;

/// <summary>
/// What one run of the app is made of. The defaults suit a headless run and tests (manual clocks,
/// memory preferences, a fake device, web and audio); the program replaces them with real ones.
/// Add fields here for new settings; keep their defaults harmless.
/// </summary>
public sealed class AppOptions
{
    public IFrameClock FrameClock { get; set; } = new ManualFrameClock();
    public IClock WallClock { get; set; } = new ManualClock();
    /// <summary>Seed of the world's random numbers; none draws one from the system.</summary>
    public int? Seed { get; set; }
    public IPrefsStore Prefs { get; set; } = new MemoryPrefsStore();
    public IDevice Device { get; set; } = new FakeDevice();
    public ILogSink Log { get; set; } = new MemoryLog();
    public IAudio Audio { get; set; } = new NullAudio();
    public IWebTransport Web { get; set; } = new FakeWebTransport();
    /// <summary>The program's text measure (wrapped heights as drawn); null headless.</summary>
    public ITextMeasurer? TextMeasurer { get; set; }
    /// <summary>Exceptions from game code escape the frame instead of being logged (tests).</summary>
    public bool ThrowOnError { get; set; }

    /// <summary>Open this game panel (0..4) once the launch is done (--game N).</summary>
    public int? Game { get; set; }
    /// <summary>The companion backend's address; none when it is started in-process or not at all.</summary>
    public string? ServerUrl { get; set; }
    /// <summary>The folder of the player's data (preferences and the backend's files).</summary>
    public string DataDir { get; set; } = "";
    /// <summary>The folder of what can be made again (pictures to share); none: a temporary folder.</summary>
    public string CacheDir { get; set; } = "";
    /// <summary>The install's secret setting, which seals the sign-in; none: the data folder's key file, or one for the run.</summary>
    public string KeyFile { get; set; } = "";
    /// <summary>The sandbox store account to buy with; none: the one kept beside the player's data.</summary>
    public string? StoreAccount { get; set; }
    /// <summary>The desktop's browser, clipboard share, mail program and review dialog; off: stand-ins
    /// that only record what they were asked to open (tests and tools).</summary>
    public bool DesktopShell { get; set; }

    /// <summary>Password and salt of the encrypted preference store. Every install of the app must
    /// use the same pair, or what it saved before cannot be read.</summary>
    public string StorePassword { get; set; } = CustomPlayerPrefs.Enc.DefaultPassword;
    public string StoreSalt { get; set; } = CustomPlayerPrefs.Enc.DefaultSalt;

    /// <summary>The analytics tracker's profile and the product name it reports (in Japanese script).</summary>
    public string AnalyticsProfileId { get; set; } = "UA-QUORVALE-1";
    public string ProductNameJa { get; set; } = "クオーヴェイル";
    /// <summary>Where analytics hits go besides the log; none posts them to the backend's counts (tests record them).</summary>
    public Action<AnalyticsHit>? AnalyticsPoster { get; set; }

    /// <summary>A change to the built scene before the boot checks it (a test's renamed button); none in a run.</summary>
    public Action<World>? EditLayout { get; set; }

    /// <summary>A copy with the same settings and the same service objects (a relaunch on one store).</summary>
    public AppOptions Copy() => (AppOptions)MemberwiseClone();
}
