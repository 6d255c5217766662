using System.Globalization;
using System.Security.Cryptography;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The point client's own encrypted store over the preference store: the scheme of the player data's encrypted
/// store (<see cref="CustomPlayerPrefs.Enc"/>) with the password and salt of <see cref="TesseraSettings"/>. Key name
/// and value are both encrypted; every save flushes the preference store. A value that does not decrypt reads as
/// the default, with a warning naming the key (never the value).
/// </summary>
public static class TesseraData
{
    static Aes? cipher;
    static byte[] iv = [];
    static string password = TesseraSettings.DataPassword, salt = TesseraSettings.DataSalt;

    public static void Setup(string passwordText, string saltText)
    {
        password = passwordText;
        salt = saltText;
        cipher?.Dispose();
        cipher = null;
        iv = [];
    }

    internal static void ResetStatics() => Setup(TesseraSettings.DataPassword, TesseraSettings.DataSalt);

    static Aes Cipher() => cipher ??= CustomPlayerPrefs.Enc.MakeCipher(password, salt, out iv);

    /// <summary>The stored form of a text in this store.</summary>
    public static string Encrypt(string plain) => CustomPlayerPrefs.Enc.Encrypt(Cipher(), iv, plain);

    public static string Decrypt(string stored) => CustomPlayerPrefs.Enc.Decrypt(Cipher(), iv, stored);

    public static void SaveString(string key, string value)
    {
        PlayerPrefs.SetString(Encrypt(key), Encrypt(value ?? ""));
        PlayerPrefs.Save();
    }

    public static void SaveBool(string key, bool value) => SaveString(key, value ? "True" : "False");
    public static void SaveInt(string key, int value) => SaveString(key, value.ToString(CultureInfo.InvariantCulture));

    public static string LoadString(string key, string defult)
    {
        string stored = PlayerPrefs.GetString(Encrypt(key), "");
        if (stored.Length == 0) return defult;
        try
        {
            return Decrypt(stored);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Debug.LogWarning($"TesseraData: the stored value of \"{key}\" does not decrypt; using the default");
            return defult;
        }
    }

    public static bool LoadBool(string key, bool defult) =>
        bool.TryParse(LoadString(key, defult ? "True" : "False"), out bool v) ? v : defult;

    public static int LoadInt(string key, int defult) =>
        int.TryParse(LoadString(key, ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : defult;
}
