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
    /// <summary>The desktop says what it is; where the game has a behaviour only for a phone it follows the
    /// Android one (<see cref="Application.followsAndroid"/>).</summary>
    public string Platform { get; } = OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
    public string SystemLanguage { get; }
    public string AppId => "com.quorvale.poker";
    public string AppVersion => Application.buildVersion;
    public int VibrateCount { get; private set; }
    public bool QuitRequested { get; private set; }

    public void Vibrate() => VibrateCount++;
    public void Quit() => QuitRequested = true;
}
