using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Game;

public static partial class CustomPlayerPrefs
{
    /// <summary>
    /// The cipher of the encrypted store: AES-256-CBC with PKCS#7 padding, key and vector derived
    /// once by PBKDF2-HMAC-SHA1 (1000 iterations) from the password and salt settings; the first
    /// 32 bytes of the derived stream are the key, the next 16 the vector. The vector is fixed, so
    /// a text always encrypts to the same stored text, which is how an encrypted key is found again.
    /// </summary>
    public static class Enc
    {
        /// <summary>The password and salt the app ships with; every install must use the same pair.</summary>
        public const string DefaultPassword = "Hn4eGu9WzQ6pDk2rMa7F";
        public const string DefaultSalt = "Pq7mRw2XkT8vLb3nYs5C";
        public const int Iterations = 1000;

        private static string password = DefaultPassword;
        private static string salt = DefaultSalt;
        private static Aes? cipher;
        private static byte[] iv = [];
        private static readonly UTF8Encoding Utf8 = new(false, true);

        /// <summary>Sets the password and salt; the cipher is made again on its next use.</summary>
        public static void Setup(string passwordText, string saltText)
        {
            password = passwordText;
            salt = saltText;
            cipher?.Dispose();
            cipher = null;
        }

        private static Aes Cipher()
        {
            if (cipher is not null) return cipher;
            cipher = MakeCipher(password, salt, out iv);
            return cipher;
        }

        /// <summary>The scheme's cipher for a password and salt: AES-256-CBC, PKCS#7, key and vector from PBKDF2-HMAC-SHA1.</summary>
        public static Aes MakeCipher(string passwordText, string saltText, out byte[] vector)
        {
            byte[] stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passwordText), Encoding.UTF8.GetBytes(saltText),
                Iterations, HashAlgorithmName.SHA1, 48);
            var aes = Aes.Create();
            aes.KeySize = 256;
            aes.Key = stream.AsSpan(0, 32).ToArray();
            vector = stream.AsSpan(32, 16).ToArray();
            aes.IV = vector;
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            return aes;
        }

        /// <summary>Base64 of <paramref name="plain"/> encrypted with <paramref name="aes"/> and <paramref name="vector"/>.</summary>
        public static string Encrypt(Aes aes, byte[] vector, string plain) =>
            Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), vector, PaddingMode.PKCS7));

        /// <summary>The text behind <see cref="Encrypt"/>'s form; throws as <see cref="DecryptString"/> does.</summary>
        public static string Decrypt(Aes aes, byte[] vector, string stored)
        {
            byte[] plain = aes.DecryptCbc(Convert.FromBase64String(stored), vector, PaddingMode.PKCS7);
            try { return Utf8.GetString(plain); }
            catch (DecoderFallbackException e) { throw new CryptographicException("the decrypted bytes are not UTF-8 text", e); }
        }

        /// <summary>The stored form of a text: Base64 of its encrypted UTF-8 bytes.</summary>
        public static string EncryptString(string plain) => Encrypt(Cipher(), iv, plain);

        /// <summary>
        /// The text behind a stored form. Throws <see cref="FormatException"/> when the text is not
        /// Base64 and <see cref="CryptographicException"/> when it does not decrypt to UTF-8 text.
        /// </summary>
        public static string DecryptString(string stored) => Decrypt(Cipher(), iv, stored);

        internal static void ResetStatics() => Setup(DefaultPassword, DefaultSalt);
    }
}
