using System.Security.Cryptography;
using Quorvale.Platform;
using Quorvale.Platform.Auth;

namespace Quorvale.Game;

/// <summary>Points the online clients at the run's server, with the install's secret setting (the key file the program names, else one beside the player's data).</summary>
public static class OnlineSetup
{
    public const string SecretFileName = "secret-setting.key";

    /// <summary>Without a data folder (tests, tools) the secret setting lives as long as the process.</summary>
    static readonly SecretBox ProcessSecrets = new(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));

    public static void Configure(AppOptions o)
    {
        string keyFile = o.KeyFile.Length > 0 ? o.KeyFile : o.DataDir.Length > 0 ? Path.Combine(o.DataDir, SecretFileName) : "";
        var secrets = keyFile.Length == 0 ? ProcessSecrets : OnlineServices.SecretsFromFile(keyFile);
        OnlineServices.Configure(o.ServerUrl ?? "", o.WallClock, secrets);
        Platform.Ads.AdServerLink.BaseUrl = o.ServerUrl ?? "";
        UsageLink.Configure(o.ServerUrl ?? "", CmnMng.PlatformTag(o.Device.Platform));
    }

    /// <summary>Game statics of the online part back to their start values.</summary>
    internal static void ResetStatics()
    {
        UsageLink.ResetStatics();
        Norvik.ResetStatics();
        AuthMng.ResetStatics();
        ConfigMng.ResetStatics();
        DbMng.ResetStatics();
        EventMng.ResetStatics();
        RankingMng.ResetStatics();
        ServerTime.ResetStatics();
    }
}
