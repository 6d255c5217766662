using System.Security.Cryptography;
using Quorvale.Engine;
using Quorvale.Platform.Auth;
using Quorvale.Platform.Config;
using Quorvale.Platform.Database;

namespace Quorvale.Platform;

/// <summary>
/// Points the hosted-service clients at one server: the maker backend's address is the server's, the sign-in,
/// the configuration service and the cloud database hang below it. Sets each client's default instance,
/// as the phone SDKs have them.
/// </summary>
public static class OnlineServices
{
    /// <summary>The maker backend's address (no trailing slash); "" until configured.</summary>
    public static string ServerUrl { get; private set; } = "";

    /// <param name="serverUrl">the server's address, e.g. "http://127.0.0.1:8080"</param>
    /// <param name="clock">wall clock for token ages and the configuration's cache expiry</param>
    /// <param name="secrets">seals the sign-in's refresh token in the preference store</param>
    public static void Configure(string serverUrl, IClock clock, SecretBox secrets)
    {
        ServerUrl = (serverUrl ?? "").TrimEnd('/');
        AnonymousAuth.DefaultInstance = new AnonymousAuth(ServerUrl, secrets, clock);
        RemoteConfig.DefaultInstance = new RemoteConfig(ServerUrl, clock);
        CloudDatabase.DefaultInstance = new CloudDatabase(ServerUrl + "/db", AnonymousAuth.DefaultInstance);
    }

    /// <summary>
    /// The secret setting of an install: 32 random bytes in <paramref name="file"/>, made on first use and readable
    /// only by the player's account. A missing or unreadable file is made again (the sealed refresh token then
    /// no longer opens and the next sign-in makes a new account).
    /// </summary>
    public static SecretBox SecretsFromFile(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length >= 32) return new SecretBox(text);
                Debug.LogWarning("Secret setting file is too short; making a new one: " + file);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            var tmp = file + ".tmp";
            using (var fs = PrivateFiles.OpenWrite(tmp))
            using (var w = new StreamWriter(fs)) w.Write(key);
            File.Move(tmp, file, overwrite: true);
            return new SecretBox(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable data folder the account lasts for this run only.
            Debug.LogWarning("Secret setting file cannot be used (" + e.Message + "); the sign-in lasts for this run");
            return new SecretBox(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        }
    }
}
