namespace Quorvale.Game;

/// <summary>
/// Settings of the build for the reward-point service: where it is, what it is told, and the keys it knows
/// this app by. They match the backend's shipped operator file for the service (defaults/points.json).
/// </summary>
public static class TesseraSettings
{
    /// <summary>The service root under the maker backend's address; every page name is appended to it.</summary>
    public const string RootPath = "/points/";
    /// <summary>The data script, under the service root.</summary>
    public const string DataScript = "data.php";
    /// <summary>The outside sign-in provider's host; its pages are those whose path starts with <see cref="ProviderPrefix"/>.</summary>
    public const string ProviderHost = "localhost";
    public const string ProviderPrefix = "/ap/";
    /// <summary>The store's app-details address; an app id follows it.</summary>
    public const string StoreDetailsUrl = ShellSettings.StoreDetailsUrl;
    /// <summary>The word the service looks for at the end of the web view's user agent.</summary>
    public const string UserAgentMarker = "QuorvalePoints";
    /// <summary>The app key at the service: 16 letters and digits.</summary>
    public const string AppSecret = "4AUDtmalKCLqwySU";
    /// <summary>The mission keys in mission order: play a game, watch a video from the point panel, win a double up.</summary>
    public static readonly string[] MissionSecrets =
    {
        "uy12ICvMPwksHGFZY5BlTYI80E1xhYYB",
        "JOUz9YKVGytkzV7sZurSBzlythMS7OYh",
        "XFr6s1IJNZsJskpoYK40LTQzkXW7d5za",
    };
    /// <summary>The password and salt of the point client's own encrypted store (not those of the player data).</summary>
    public const string DataPassword = "sODD3J9FDsp9QXxGTA1w";
    public const string DataSalt = "f5gS8YNVQhcfXc2YDX0P";

    /// <summary>The service root of this run: the maker backend's address and <see cref="RootPath"/>.</summary>
    public static string ServiceRoot() => ShellSettings.MakerBackendUrl().TrimEnd('/') + RootPath;
}
