using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Platform.Auth;

/// <summary>
/// Seals small secrets (the sign-in's refresh token) for the preference store: AES-256-CBC with a random IV,
/// then HMAC-SHA256 over IV and cipher text. Both keys come from the build's secret setting through PBKDF2.
/// A sealed text that was altered, or sealed with another setting, opens to null.
/// </summary>
public sealed class SecretBox
{
    readonly byte[] encKey, macKey;

    public SecretBox(string settingKey)
    {
        if (string.IsNullOrEmpty(settingKey)) throw new ArgumentException("the secret setting is empty", nameof(settingKey));
        var keys = Rfc2898DeriveBytes.Pbkdf2(settingKey, Encoding.UTF8.GetBytes("Quorvale.SecretBox"), 10_000, HashAlgorithmName.SHA256, 64);
        encKey = keys[..32];
        macKey = keys[32..];
    }

    public string Seal(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = encKey;
        aes.GenerateIV();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), aes.IV, PaddingMode.PKCS7);
        var body = new byte[aes.IV.Length + cipher.Length];
        aes.IV.CopyTo(body, 0);
        cipher.CopyTo(body, aes.IV.Length);
        var mac = HMACSHA256.HashData(macKey, body);
        return Convert.ToBase64String([.. body, .. mac]);
    }

    public string? Open(string? sealedText)
    {
        if (string.IsNullOrEmpty(sealedText)) return null;
        byte[] all;
        try { all = Convert.FromBase64String(sealedText); }
        catch (FormatException) { return null; }
        if (all.Length < 16 + 16 + 32) return null;
        var body = all[..^32];
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(macKey, body), all[^32..])) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = encKey;
            return Encoding.UTF8.GetString(aes.DecryptCbc(body[16..], body[..16], PaddingMode.PKCS7));
        }
        catch (CryptographicException) { return null; }
    }
}
