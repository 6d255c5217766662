using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quorvale.Engine;

namespace Quorvale.Platform.Store;

/// <summary>The sandbox store account of an install: a name kept in a file beside the player's data.</summary>
public static partial class StoreAccounts
{
    public const string FileName = "store-account.txt";

    [GeneratedRegex("^[A-Za-z0-9._@-]{1,64}$")]
    private static partial Regex Name();

    public static bool IsName(string? s) => s != null && Name().IsMatch(s);

    public static string NewName() => "player-" + RandomNumberGenerator.GetString("abcdefghijkmnpqrstuvwxyz23456789", 8);

    /// <summary>The account named in the data folder's file; a new name is made and kept there when there is none
    /// (or it is not a name). Without a writable folder the name lasts for this run.</summary>
    public static string FromFolder(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(file))
            {
                var name = File.ReadAllText(file).Trim();
                if (IsName(name)) return name;
                Debug.LogWarning("store: " + file + " holds no account name; making a new account");
            }
            var made = NewName();
            if (!Directory.Exists(dataDir)) PrivateFiles.CreateFolder(dataDir);
            var tmp = file + ".tmp";
            // The name is all it takes to buy from the account and take its pending purchases: owner-only.
            PrivateFiles.WriteAllText(tmp, made + "\n");
            File.Move(tmp, file, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("store: the account file cannot be used (" + e.Message + "); this run buys with a new account");
            return NewName();
        }
    }
}
