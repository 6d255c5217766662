using Quorvale.Engine;

namespace Quorvale.Platform.Shell;

/// <summary>
/// The phone shell's services as the running program has them: the browser, the store page,
/// share, mail, the review prompt and tracking consent, plus the folders and addresses the
/// shell reads. The program picks the desktop ones at boot; anything else (tests, tools) gets
/// the recording fakes, so nothing ever leaves the process by accident.
/// </summary>
public static class ShellPlatform
{
    public static IBrowser Browser { get; private set; } = null!;
    public static IAppStore Store { get; private set; } = null!;
    public static IShareSheet Share { get; private set; } = null!;
    public static IMailComposer Mail { get; private set; } = null!;
    public static IReviewService Review { get; private set; } = null!;
    public static ITrackingConsent Tracking { get; private set; } = null!;

    /// <summary>The fakes in use after <see cref="UseFakes"/>, for a test to read.</summary>
    public static RecordingOpeners? Recorded { get; private set; }

    /// <summary>Address of packaged assets that must be read through web requests (a phone's installation
    /// package); empty where they are plain files in <see cref="AssetsFolder"/>, as on the desktop.</summary>
    public static string AssetsUrl { get; set; } = "";

    /// <summary>The packaged assets folder of the desktop build.</summary>
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The bytes of a packaged asset file; empty (and a log line) when it cannot be read.</summary>
    public static byte[] ReadAsset(string name)
    {
        string path = Path.Combine(AssetsFolder, Path.GetFileName(name));
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"asset {name} not read: {e.Message}");
            return Array.Empty<byte>();
        }
    }

    /// <summary>The app's temporary cache folder.</summary>
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "quorvale-cache");

    static ShellPlatform() => UseFakes();

    /// <summary>Recording openers, an answering review service, no tracking service.</summary>
    public static RecordingOpeners UseFakes(IReviewService? review = null, ITrackingConsent? tracking = null)
    {
        var rec = new RecordingOpeners();
        Recorded = rec;
        Browser = rec;
        Store = rec;
        Share = rec;
        Mail = rec;
        Review = review ?? new FakeReviewService();
        Tracking = tracking ?? new UnavailableTrackingConsent();
        return rec;
    }

    /// <summary>The desktop's own: xdg-open, the clipboard, the in-window review dialog.</summary>
    /// <param name="cacheFolder">the app's cache: shared pictures go to its shares/, temporary files to its temp/</param>
    public static void UseDesktop(string cacheFolder, IClock clock)
    {
        Recorded = null;
        Browser = new DesktopBrowser();
        Store = new DesktopAppStore();
        Share = new DesktopShare(Path.Combine(cacheFolder, "shares"), clock);
        Mail = new DesktopMail();
        Review = new DesktopReviewService();
        Tracking = new UnavailableTrackingConsent();
        CacheFolder = Path.Combine(cacheFolder, "temp");
    }
}
