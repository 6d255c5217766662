/*
 * Checks the encrypted preference layer: texts, numbers and flags saved through CustomPlayerPrefs
 * must come back unchanged, and unusable ones must give the caller's default. The constructor runs
 * before each test, puts the cipher settings back to their defaults and makes a World whose
 * preferences live in a memory store. The tests can therefore look at the stored form in that
 * store, or plant raw entries beneath the encryption with PlayerPrefs.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests.Data;

public class CustomPlayerPrefsTests
{
    readonly MemoryPrefsStore store = new();

    public CustomPlayerPrefsTests()
    {
        // The cipher settings are static and would otherwise carry over from a test that changed
        // them.
        CustomPlayerPrefs.Enc.ResetStatics();
        _ = new World(new WorldServices { Prefs = store });
    }

    [Fact]
    public void A_saved_text_is_flushed_encrypted_and_reads_back()
    {
        CustomPlayerPrefs.SaveString("name", "abc");
        var (key, value) = Assert.Single(store.Saved);                 // flushed with the save
        Assert.DoesNotContain("abc", value.Text);
        Assert.NotEqual("name", key);
        Assert.Equal("abc", CustomPlayerPrefs.LoadString("name", "f"));

        // Equal input must give equal output, because key names are encrypted too and are found
        // again by encrypting the name once more.
        CustomPlayerPrefs.SaveString("name", "abc");
        Assert.Equal(value, store.Saved[key]);                          // the same text gives the same stored form

        CustomPlayerPrefs.SaveString("jp", "プレイヤー");
        Assert.Equal("プレイヤー", CustomPlayerPrefs.LoadString("jp", "f"));
    }

    [Fact]
    public void An_empty_text_is_a_value_and_only_an_absent_key_is_missing()
    {
        Assert.Equal("f", CustomPlayerPrefs.LoadString("never", "f"));
        CustomPlayerPrefs.SaveString("empty", "");
        Assert.Equal("", CustomPlayerPrefs.LoadString("empty", "f"));
        // Planted without encrypting the value. A saved empty text has a stored form with content,
        // so a stored form that is itself empty counts as missing.
        PlayerPrefs.SetString(CustomPlayerPrefs.Enc.EncryptString("blank"), "");
        Assert.Equal("f", CustomPlayerPrefs.LoadString("blank", "f"));
    }

    /// <summary>
    /// The whole text must parse as an integer: 12x and 1.5 are not cut to 12 or 1 but give the
    /// default 5.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData("12x", 5)]
    [InlineData("", 5)]
    [InlineData("1.5", 5)]
    public void Integers_read_back_or_give_the_default(string text, int expected)
    {
        CustomPlayerPrefs.SaveString("n", text);
        Assert.Equal(expected, CustomPlayerPrefs.LoadInt("n", 5));
        Assert.Equal(5, CustomPlayerPrefs.LoadInt("missing", 5));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("FaLsE", false)]
    [InlineData("yes", true)]          // not a boolean: the default
    public void Booleans_read_without_regard_to_case(string text, bool expected)
    {
        // The default passed below is true, so the false rows can pass only if the text itself was
        // understood.
        CustomPlayerPrefs.SaveString("b", text);
        Assert.Equal(expected, CustomPlayerPrefs.LoadBool("b", true));
    }

    [Fact]
    public void Typed_values_round_trip_in_their_text_form()
    {
        CustomPlayerPrefs.SaveInt("i", -42);
        CustomPlayerPrefs.SaveFloat("f", 0.25f);
        CustomPlayerPrefs.SaveBool("b", false);
        Assert.Equal("-42", CustomPlayerPrefs.LoadString("i", "f"));
        Assert.Equal(0.25f, CustomPlayerPrefs.LoadFloat("f", 1f));
        Assert.Equal("False", CustomPlayerPrefs.LoadString("b", "f"));
    }

    [Fact]
    public void A_value_that_does_not_decrypt_reads_as_the_default_and_says_which_key()
    {
        var log = new MemoryLog();
        // A second World over the same store, this time with a log that can be searched.
        _ = new World(new WorldServices { Prefs = store, Log = log });
        // This text is valid Base64 and fails later, in decryption. The log must name the plain
        // key, as the encrypted name would tell a reader nothing.
        PlayerPrefs.SetString(CustomPlayerPrefs.Enc.EncryptString("chips"), "AAAAAAAAAAAAAAAAAAAAAA==");
        Assert.Equal(9, CustomPlayerPrefs.LoadInt("chips", 9));
        Assert.True(log.Contains("\"chips\""));
    }
}
