using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>The desktop as the phone the game thinks it runs on: the screen is the emulated phone screen
/// (or the window, when none is emulated), the language comes from the command line or the environment.</summary>
public sealed class DesktopDevice : IDevice
{
    public DesktopDevice(int screenWidth, int screenHeight, string systemLanguage)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        SystemLanguage = systemLanguage;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public string Model => "Quorvale Desktop";
    /// <summary>The game treats the desktop like the phone build it was made for.</summary>
    public string Platform => "Android";
    public string SystemLanguage { get; }
    public string AppId => "com.quorvale.poker";
    public string AppVersion => typeof(DesktopDevice).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}" : "1.0.0";
    public int VibrateCount { get; private set; }
    public bool QuitRequested { get; private set; }

    public void Vibrate() => VibrateCount++;
    public void Quit() => QuitRequested = true;
}
