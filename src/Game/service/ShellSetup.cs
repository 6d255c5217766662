using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>The shell's part of a boot: clean statics, and the browser, store, share, mail, review and tracking services of the run.</summary>
internal static class ShellSetup
{
    public static void ResetStatics()
    {
        StartMng.ResetStatics();
        SubContMng.ResetStatics();
        NorvikWebViewMng.ResetStatics();
        WebImages.Clear();
        WebViewObject.Cookies.Clear();
    }

    /// <summary>The desktop's own services for the program; recording stand-ins for tests and tools.</summary>
    public static void Configure(AppOptions o)
    {
        if (o.DesktopShell) ShellPlatform.UseDesktop(o.CacheDir.Length > 0 ? o.CacheDir : Path.Combine(Path.GetTempPath(), "quorvale-cache"), o.WallClock);
        else ShellPlatform.UseFakes();
    }
}
