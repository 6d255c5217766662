namespace Quorvale.Game;

/// <summary>Addresses the start screen's link buttons open: settings of the build.</summary>
public static class ShellSettings
{
    /// <summary>The store's app-details address; the app id follows it.</summary>
    public const string StoreDetailsUrl = "https://play.google.com/store/apps/details?id=";
    /// <summary>The maker's web host of the app list; empty: the maker backend's address.</summary>
    public const string MakerWebHost = "";
    public const string SupportMail = "support@quorvale.example";
    /// <summary>The product's social-network page.</summary>
    public const string SocialPageUrl = "https://www.facebook.com/quorvale";

    /// <summary>The maker backend's address: the service client's setting, else the one the app was started with.</summary>
    public static string MakerBackendUrl() =>
        Norvik.mng is { ServerUrl.Length: > 0 } n ? n.ServerUrl : App.Options.ServerUrl ?? "";
}
