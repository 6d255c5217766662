using System.Globalization;
using System.Security.Cryptography;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Typed values in the preference store in a form a player cannot read or edit by hand: the key
/// name and the value are both encrypted (<see cref="Enc"/>) and kept as Base64 text. Every save
/// flushes the preference store, so a value is on disk when the call returns.
/// A stored value that no longer decrypts (the file was edited, or another password is set) reads
/// as missing: the load logs the key and returns the default; the damaged entry is left as it is
/// until the key is written again.
/// </summary>
public static partial class CustomPlayerPrefs
{
    public static void SaveString(string key, string value)
    {
        Put(key, value);
        PlayerPrefs.Save();
    }

    /// <summary>Stores the encrypted pair without flushing; the caller flushes once for a batch of keys.</summary>
    internal static void Put(string key, string value) =>
        PlayerPrefs.SetString(Enc.EncryptString(key), Enc.EncryptString(value ?? ""));

    public static void SaveInt(string key, int value) => SaveString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SaveFloat(string key, float value) => SaveString(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SaveBool(string key, bool value) => SaveString(key, value ? "True" : "False");

    /// <summary>The text under the key; <paramref name="defult"/> when there is none, it is empty, or it does not decrypt.</summary>
    public static string LoadString(string key, string defult)
    {
        string stored = PlayerPrefs.GetString(Enc.EncryptString(key), "");
        if (stored.Length == 0) return defult;
        try
        {
            return Enc.DecryptString(stored);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Debug.LogWarning($"CustomPlayerPrefs: the stored value of \"{key}\" does not decrypt; using the default");
            return defult;
        }
    }

    public static int LoadInt(string key, int defult) =>
        int.TryParse(LoadString(key, defult.ToString(CultureInfo.InvariantCulture)), NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out int v) ? v : defult;

    public static float LoadFloat(string key, float defult) =>
        float.TryParse(LoadString(key, defult.ToString(CultureInfo.InvariantCulture)), NumberStyles.Float,
            CultureInfo.InvariantCulture, out float v) ? v : defult;

    public static bool LoadBool(string key, bool defult) =>
        bool.TryParse(LoadString(key, defult ? "True" : "False"), out bool v) ? v : defult;

    /// <summary>Whether anything is stored under the key (readable or not).</summary>
    public static bool HasKey(string key) => PlayerPrefs.GetString(Enc.EncryptString(key), "").Length > 0;

    public static void DeleteKey(string key)
    {
        PlayerPrefs.DeleteKey(Enc.EncryptString(key));
        PlayerPrefs.Save();
    }
}
