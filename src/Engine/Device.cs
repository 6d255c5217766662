namespace Quorvale.Engine;

/// <summary>What the game may ask of the device it runs on.</summary>
public interface IDevice
{
    /// <summary>Screen (window) size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    string Model { get; }
    /// <summary>The platform's name: "Android", "IPhonePlayer", …</summary>
    string Platform { get; }
    /// <summary>The platform's language name: "English", "Japanese", "ChineseSimplified", …</summary>
    string SystemLanguage { get; }
    string AppId { get; }
    string AppVersion { get; }
    void Vibrate();
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>A device whose every property can be set; counts vibrations.</summary>
public sealed class FakeDevice : IDevice
{
    public int ScreenWidth { get; set; } = 640;
    public int ScreenHeight { get; set; } = 960;
    public string Model { get; set; } = "Quorvale Desktop";
    public string Platform { get; set; } = "Android";
    public string SystemLanguage { get; set; } = "English";
    public string AppId { get; set; } = "com.quorvale.poker";
    public string AppVersion { get; set; } = Application.buildVersion;
    public int VibrateCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public void Vibrate() => VibrateCount++;
    public void Quit() => QuitRequested = true;
}

/// <summary>The running world's device.</summary>
public static class Device
{
    public static IDevice Current => World.Current?.Device ?? Fallback;
    internal static readonly FakeDevice Fallback = new();
    public static void Vibrate() => Current.Vibrate();
}

public static class Application
{
    /// <summary>The version this build was given (Version in Directory.Build.props), as "major.minor.patch".</summary>
    public static readonly string buildVersion = typeof(Application).Assembly.GetName().Version is { } v
        ? $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}" : "0.0.0";
    public static string version => Device.Current.AppVersion;
    public static string identifier => Device.Current.AppId;
    public static string platform => Device.Current.Platform;
    /// <summary>
    /// Where the game has a behaviour only for Android or only for the iPhone, every platform but the iPhone takes
    /// the Android one: the desktop plays as the Android build does (the back key, the review flow, the store and
    /// app-list buttons). It still reports what it is ("PC" in the analytics name) and vibrates only where the
    /// device can.
    /// </summary>
    public static bool followsAndroid => platform != "IPhonePlayer";
    public static string systemLanguage => Device.Current.SystemLanguage;
    public static bool isPlaying => World.Current != null;
    /// <summary>Asks the host to end the program (saves preferences first).</summary>
    public static void Quit()
    {
        if (World.Current is { } w) w.Quit();
        else Device.Current.Quit();
    }
}

/// <summary>Screen size in pixels, from the device.</summary>
public static class Screen
{
    public static int width => Math.Max(1, Device.Current.ScreenWidth);
    public static int height => Math.Max(1, Device.Current.ScreenHeight);
}
