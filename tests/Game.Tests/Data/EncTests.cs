/*
 * Pins the cipher behind the encrypted preferences: its exact output under the default settings,
 * its round trips, and the exceptions it throws on text it cannot read. The settings are static
 * and one test changes them, so they are reset both before and after each test. Loading code can
 * tell damage from data because DecryptString throws.
 */
using System.Security.Cryptography;

namespace Quorvale.Game.Tests.Data;

public class EncTests : IDisposable
{
    public EncTests() => CustomPlayerPrefs.Enc.ResetStatics();
    public void Dispose() => CustomPlayerPrefs.Enc.ResetStatics();

    [Fact]
    public void Encrypts_with_the_shipped_settings_as_an_independent_implementation_does()
    {
        // Reference values made with PBKDF2-HMAC-SHA1 (1000 rounds, 48 bytes: key, then vector)
        // and AES-256-CBC with PKCS#7 from other tools.
        Assert.Equal("VO8dNClu8Qw1ZzWr8YvdQg==", CustomPlayerPrefs.Enc.EncryptString("abc"));
        // Key names are stored in this form, so a change in the output would leave existing saves
        // unfound, not just unreadable.
        Assert.Equal("0RhHj01sCoylSI3UbWqUig==", CustomPlayerPrefs.Enc.EncryptString("setRecTotal"));
        Assert.Equal("vhZZl4jEqT3O9SUbKeuoGQ==", CustomPlayerPrefs.Enc.EncryptString(""));
        Assert.Equal("abc", CustomPlayerPrefs.Enc.DecryptString("VO8dNClu8Qw1ZzWr8YvdQg=="));
        Assert.Equal("", CustomPlayerPrefs.Enc.DecryptString("vhZZl4jEqT3O9SUbKeuoGQ=="));
    }

    [Fact]
    public void Round_trips_any_text_and_follows_the_settings()
    {
        // Covers multi-byte characters and a text longer than one cipher block: 100 letters are
        // padded to 112 bytes.
        foreach (var text in new[] { "プレイヤー名", "300,0,0,0", new string('x', 100), "äöü 🂡" })
            Assert.Equal(text, CustomPlayerPrefs.Enc.DecryptString(CustomPlayerPrefs.Enc.EncryptString(text)));

        string shipped = CustomPlayerPrefs.Enc.EncryptString("abc");
        CustomPlayerPrefs.Enc.Setup("OtherPassword1234567", "OtherSalt12345678901");
        string other = CustomPlayerPrefs.Enc.EncryptString("abc");
        Assert.NotEqual(shipped, other);
        Assert.Equal(other, CustomPlayerPrefs.Enc.EncryptString("abc"));
        Assert.Throws<CryptographicException>(() => CustomPlayerPrefs.Enc.DecryptString(shipped));
    }

    [Fact]
    public void Damaged_stored_texts_throw_instead_of_returning_garbage()
    {
        Assert.Throws<FormatException>(() => CustomPlayerPrefs.Enc.DecryptString("not base64!"));
        // Twenty Base64 characters decode to 15 bytes, which is not a whole number of 16-byte
        // blocks.
        Assert.Throws<CryptographicException>(() => CustomPlayerPrefs.Enc.DecryptString("VO8dNClu8Qw1ZzWr8Yvd"));   // cut short
        Assert.Throws<CryptographicException>(() => CustomPlayerPrefs.Enc.DecryptString("AAAAAAAAAAAAAAAAAAAAAA=="));
    }
}
