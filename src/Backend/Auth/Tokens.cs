/*
 * Makes and checks the signed id tokens, makes the random ids and refresh tokens, and loads the
 * signing key. Sign and Verify share the key and the base64url helpers; the clock sets the expiry
 * on issue and judges it on check. LoadOrCreateKey runs before an instance exists, since its
 * result is the constructor's key, and a changed key makes earlier id tokens Invalid.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quorvale.Backend.Auth;

/// <summary>
/// Expired is told only of a token whose signature holds, so a caller can ask for a renewal rather
/// than treat the token as broken.
/// </summary>
internal enum TokenState { Valid, Expired, Invalid }

/// <summary>
/// Id tokens: HS256-signed JWTs naming the account (sub) and an expiry. Refresh tokens: random
/// texts, kept only as their SHA-256 in the store.
/// </summary>
internal sealed class Tokens(byte[] key, TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    private const int MaxTokenLength = 4096;

    public string IssueIdToken(string uid) => Sign(uid, time.GetUtcNow(), time.GetUtcNow() + Lifetime);

    /// <summary>
    /// The signature covers the exact text "header.payload", so Verify computes it over the text
    /// received and does not serialize anything again.
    /// </summary>
    internal string Sign(string uid, DateTimeOffset issued, DateTimeOffset expires)
    {
        string header = B64(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"));
        string payload = B64(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["iss"] = "quorvale", ["aud"] = "quorvale", ["sub"] = uid, ["user_id"] = uid,
            ["iat"] = issued.ToUnixTimeSeconds(), ["exp"] = expires.ToUnixTimeSeconds(),
            ["firebase"] = new Dictionary<string, object> { ["sign_in_provider"] = "anonymous" },
        }));
        string signed = header + "." + payload;
        return signed + "." + B64(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed)));
    }

    /// <summary>
    /// Checks size, shape and signature before the payload is parsed, then sub, then expiry. The
    /// uid is set only with Valid; for Expired and Invalid it stays null.
    /// </summary>
    public TokenState Verify(string? token, out string? uid)
    {
        uid = null;
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return TokenState.Invalid;
        var parts = token.Split('.');
        if (parts.Length != 3) return TokenState.Invalid;
        byte[]? sig = FromB64(parts[2]);
        if (sig == null) return TokenState.Invalid;
        byte[] expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        // The comparison takes no longer for a nearly right signature than for a wholly wrong one;
        // an ordinary array comparison would stop at the first difference.
        if (!CryptographicOperations.FixedTimeEquals(sig, expected)) return TokenState.Invalid;
        byte[]? payload = FromB64(parts[1]);
        if (payload == null) return TokenState.Invalid;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String || sub.GetString() is not { Length: > 0 } s)
                return TokenState.Invalid;
            if (!root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long e)) return TokenState.Invalid;
            // The expiry second itself is already too late: with exp 1000 the token passes at 999
            // and is Expired at 1000.
            if (time.GetUtcNow().ToUnixTimeSeconds() >= e) return TokenState.Expired;
            uid = s;
            return TokenState.Valid;
        }
        catch (JsonException) { return TokenState.Invalid; }
    }

    /// <summary>
    /// 48 bytes make exactly 64 base64 characters, with no padding to strip.
    /// </summary>
    public static string NewRefreshToken() => B64(RandomNumberGenerator.GetBytes(48));

    /// <summary>
    /// 28 characters out of 62 give about 166 random bits, so no check for an existing uid is made.
    /// </summary>
    public static string NewUid()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(chars, 28);
    }

    /// <summary>
    /// Unsalted on purpose of lookup: the same token must give the same text each time, or the
    /// account could not be found by it.
    /// </summary>
    public static string Hash(string refreshToken) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken)));

    /// <summary>The signing key: the given file, created with 32 random bytes (owner-only) when missing.</summary>
    public static byte[] LoadOrCreateKey(string file)
    {
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            // Text that is not base64 throws FormatException, a short key InvalidDataException;
            // BackendHost.LoadKey catches both to move the file aside when repair is on.
            var k = Convert.FromBase64String(text);
            if (k.Length < 16) throw new InvalidDataException($"the token key in {file} is shorter than 16 bytes");
            return k;
        }
        // GetFullPath gives a bare file name a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var key = RandomNumberGenerator.GetBytes(32);
        // A temporary file of this process's own, made new: a leftover one (whatever its mode) is never written into.
        var tmp = $"{file}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8))}.tmp";
        var fo = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fo.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, fo))
        {
            // The creation mode passes through the umask; say owner-only outright.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var w = new StreamWriter(fs);
            w.Write(Convert.ToBase64String(key));
        }
        // The move comes after the file is closed and does not overwrite, so a reader finds the
        // key whole or not at all. The loser of a race drops its own key and reads the winner's,
        // so both sign alike.
        try { File.Move(tmp, file, overwrite: false); }
        catch (IOException) { File.Delete(tmp); return LoadOrCreateKey(file); } // another process made it first
        return key;
    }

    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Undoes B64, putting back the padding from the length: a 32-byte signature arrives as 43
    /// characters, 43 % 4 is 3, so one "=" is added. A remainder of 1 cannot come from base64 and
    /// gives null, as do foreign characters.
    /// </summary>
    private static byte[]? FromB64(string s)
    {
        if (s.Length > MaxTokenLength) return null;
        string t = s.Replace('-', '+').Replace('_', '/');
        switch (t.Length % 4) { case 2: t += "=="; break; case 3: t += "="; break; case 1: return null; }
        try { return Convert.FromBase64String(t); }
        catch (FormatException) { return null; }
    }
}
